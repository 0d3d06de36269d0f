/*
 * Checks that each ref accessor of DriveControllerFacts lands on the one field whose name carries
 * the same station number. A test writes through an accessor, then reads the matching fields back
 * by reflection, so a write to a wrong or second flag shows up by name. Stations run from 1 to 6,
 * and the numbers just outside must throw.
 */
using Hizawa.Line.State;

namespace Hizawa.Tests.Line.State;

public class StationFlagTests
{
    /// <summary>
    /// Returns by ref, so a test can assign the flag through it as well as read it.
    /// </summary>
    private delegate ref bool Accessor(DriveControllerFacts f, int station);

    /// <summary>
    /// Keyed by the field's name pattern: "onst{0}" with station 3 gives "onst3", the field
    /// OnStop(3) must reach.
    /// </summary>
    private static readonly Dictionary<string, Accessor> Accessors = new()
    {
        ["st{0}"] = (f, n) => ref f.Stood(n),
        ["onst{0}"] = (f, n) => ref f.OnStop(n),
        ["st{0}opened"] = (f, n) => ref f.Opened(n),
    };

    public static TheoryData<string, int> Flags()
    {
        var data = new TheoryData<string, int>();
        foreach (var field in Accessors.Keys)
            for (int n = 1; n <= 6; n++) data.Add(field, n);
        return data;
    }

    private static IEnumerable<(string Name, bool Value)> AllFlags(DriveControllerFacts f) =>
        typeof(DriveControllerFacts).GetFields().Where(x => System.Text.RegularExpressions.Regex.IsMatch(x.Name, @"^(on)?st\d(opened)?$"))
            .Select(x => (x.Name, (bool)x.GetValue(f)!));

    [Theory]
    [MemberData(nameof(Flags))]
    public void Each_station_number_reaches_its_own_flag_and_no_other(string field, int station)
    {
        var f = new DriveControllerFacts();
        Accessors[field](f, station) = true;

        var set = AllFlags(f).Where(x => x.Value).Select(x => x.Name);
        Assert.Equal([string.Format(field, station)], set);
        Assert.True(Accessors[field](f, station));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_number_outside_the_line_is_refused(int station)
    {
        var f = new DriveControllerFacts();
        foreach (var accessor in Accessors.Values)
            Assert.Throws<ArgumentOutOfRangeException>(() => accessor(f, station));
    }
}
