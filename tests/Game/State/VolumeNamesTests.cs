/*
 * Pins how line-side objects get their meaning from exact, case-sensitive names and tags.
 * VolumeNames.Classify reports the name's kind, a station number and the tag's kind side by side,
 * while LineMarks.Classify reduces an object to a single mark or none for the autopilot. An object
 * named "0000" and tagged "Player" shows the difference: it keeps both kinds in the first test and
 * yields only the stop limit in the second.
 */
using Hizawa.Engine;
using Hizawa.Line.Autopilot;
using Hizawa.Line.State;

namespace Hizawa.Tests.Line.State;

public class VolumeNamesTests
{
    // Name and tag are read apart: a meaning of the name is no meaning of the tag, and the other way round.
    [Theory]
    [InlineData("010101", "Untagged", VolumeKind.StopArea, 1, VolumeKind.None)]
    [InlineData("060606", "Untagged", VolumeKind.StopArea, 6, VolumeKind.None)]
    [InlineData("070707", "Untagged", VolumeKind.None, 0, VolumeKind.None)]
    [InlineData("0000", "Untagged", VolumeKind.StopLimit, 0, VolumeKind.None)]
    [InlineData("090909", "Untagged", VolumeKind.CouplingMark, 0, VolumeKind.None)]
    [InlineData("Shingou", "Untagged", VolumeKind.SignalApproach, 0, VolumeKind.None)]
    [InlineData("PointSoundBlock", "Untagged", VolumeKind.PointSound, 0, VolumeKind.None)]
    [InlineData("CarveRailObj", "Untagged", VolumeKind.Curve, 0, VolumeKind.None)]
    [InlineData("InTonnel", "Untagged", VolumeKind.Tunnel, 0, VolumeKind.None)]
    [InlineData("Transponder", "ATS", VolumeKind.None, 0, VolumeKind.Ats)]
    [InlineData("Coupler", "Renketsu", VolumeKind.None, 0, VolumeKind.Coupler)]
    [InlineData("Buffer", "Player", VolumeKind.None, 0, VolumeKind.Obstacle)]
    [InlineData("kikenman", "kikenman", VolumeKind.None, 0, VolumeKind.Danger)]
    [InlineData("ATS", "Untagged", VolumeKind.None, 0, VolumeKind.None)]
    [InlineData("Player", "InTonnel", VolumeKind.None, 0, VolumeKind.None)]
    [InlineData("0000", "Player", VolumeKind.StopLimit, 0, VolumeKind.Obstacle)]
    [InlineData("intonnel", "player", VolumeKind.None, 0, VolumeKind.None)]
    public void A_volume_is_known_by_its_name_and_by_its_tag(string name, string tag, VolumeKind byName, int station, VolumeKind byTag)
    {
        var volume = VolumeNames.Classify(name, tag);

        Assert.Equal(new LineSideVolume(byName, station, byTag), volume);
        // Is answers for either side, so "0000" tagged "Player" is both a StopLimit and an
        // Obstacle. Where a side is None, the expected answer is false.
        Assert.Equal(byName != VolumeKind.None, volume.Is(byName));
        Assert.Equal(byTag != VolumeKind.None, volume.Is(byTag));
        // None is the lack of a meaning and not a kind to match, so this is false even for
        // "070707", where name and tag both give nothing.
        Assert.False(volume.Is(VolumeKind.None));
    }

    // The autopilot takes the name's meaning before the tag's, and only what asks something of the driver.
    [Theory]
    [InlineData("030303", "Untagged", MarkKind.StopArea, 3)]
    [InlineData("0000", "Player", MarkKind.StopLimit, 0)]
    [InlineData("090909", "Untagged", MarkKind.CouplingMark, 0)]
    [InlineData("Coupler", "Renketsu", MarkKind.Coupler, 0)]
    [InlineData("InTonnel", "Player", MarkKind.Obstacle, 0)]
    [InlineData("kikenman", "kikenman", MarkKind.Danger, 0)]
    [InlineData("CarveRailObj", "Untagged", null, 0)]
    [InlineData("Transponder", "ATS", null, 0)]
    public void The_autopilot_marks_what_the_driver_must_stop_or_act_for(string name, string tag, MarkKind? kind, int station)
    {
        // No scene is loaded and no frame is stepped, so only the object's own name and tag can
        // decide.
        var obj = new GameObject(new Game(), name) { Tag = tag };

        var mark = LineMarks.Classify(obj);

        // The mark is nullable: a row with a null kind passes only if no mark comes back, and its
        // station is then not compared.
        Assert.Equal(kind, mark?.Kind);
        if (kind is not null) Assert.Equal(station, mark!.Value.Station);
    }
}
