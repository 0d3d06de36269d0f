using System.Numerics;
using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.World;

namespace Hizawa.Tests.Line.World;

/// <summary>The sun of a run stands by its clock start; the starting signals show clear except where a scene's dressing holds one.</summary>
public class TimeOfDayTests
{
    private static Game Launched(string launch)
    {
        var game = GameFactory.Create(new FileContentSource(RepoPaths.Content), new MemoryStore(), seed: 1);
        MissionVerb.LaunchFromMenu(game, launch);
        game.Step();
        return game;
    }

    // Height of the sun above the horizon, degrees, from the way its light falls.
    private static float Elevation(Game game) => -MathF.Asin(game.Find("/Sky/Sun")!.Transform.Forward.Y) * 180f / MathF.PI;

    [Theory]
    [InlineData(5.2, 4, 12, 45, 90)]       // sim9's 5:12: low in the north-east
    [InlineData(8.2, 35, 50, 70, 110)]
    [InlineData(12.2, 70, 80, 150, 210)]   // midday: high in the south
    [InlineData(15.2, 38, 50, 250, 280)]
    public void The_sun_climbs_from_a_low_morning_sun_to_a_high_midday_one(double hours, double minElevation, double maxElevation, double minBearing, double maxBearing)
    {
        var sun = SunByClock.At(hours);
        Assert.InRange(sun.Elevation, minElevation, maxElevation);
        Assert.InRange(sun.Azimuth, minBearing, maxBearing);
        bool low = sun.Elevation < 20;
        Assert.Equal(low, sun.Color.Z < 0.7f);
        Assert.True(SunByClock.At(hours + 0.5).Azimuth > sun.Azimuth, "the sun moves round clockwise");
    }

    [Theory]
    [InlineData("Loadingsim9", 4f, 12f)]     // 5:12
    [InlineData("Loadingsim3", 38f, 48f)]    // 8:12
    [InlineData("Loadingsim1", 70f, 80f)]    // 12:12
    [InlineData("Loadingsim7", 13.9f, 14.1f)] // a dusk run keeps the low sun its scene sets
    public void A_day_run_stands_its_sun_by_the_clock_and_a_dusk_run_keeps_its_own(string launch, float min, float max)
    {
        var game = Launched(launch);
        Assert.InRange(Elevation(game), min, max);
    }

    [Fact]
    public void A_night_run_keeps_the_sky_and_moon_the_rules_pick()
    {
        var game = Launched("Loadingsim16");
        Assert.True(game.Render.Night);
        Assert.False(game.Find("/Sky/Sun")!.ActiveSelf);
        Assert.True(game.Find("/Sky/Moon")!.ActiveSelf);
    }

    [Theory]
    [InlineData("Loadingsim1", null, false)]   // no dressing: every starting signal clear
    [InlineData("Loadingsim9", null, false)]
    [InlineData("Loadingsren1", null, false)]
    [InlineData("Loadingsim3", "日沢/track-right/Signal-up", false)]  // held at danger, the dressing leaves it
    [InlineData("Loadingsim11", "日沢/track-right/Signal-up", true)]  // held, and this mission clears it
    [InlineData("Loadingsim5", "水巻/track-left/Signal-down", false)]
    [InlineData("Loadingsim12", "水巻/track-left/Signal-down", true)]
    [InlineData("Loadingsim7", "日沢/track-left/Signal-up", false)]
    [InlineData("Loadingsim24", "日沢/track-left/Signal-up", true)]
    public void Starting_signals_show_clear_unless_the_scene_holds_one_for_its_dressing(string launch, string? held, bool cleared)
    {
        var game = Launched(launch);
        var signals = game.Find("/Line/Stations")!.SelfAndDescendants()
            .Where(o => o.Name.StartsWith("Signal-", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(signals);
        foreach (var signal in signals)
        {
            string path = signal.Transform.Path;
            bool isHeld = held is not null && path.EndsWith("/Stations/" + held, StringComparison.Ordinal);
            bool green = !isHeld || cleared;
            Assert.True(signal.Transform.Find("Green")!.GameObject.ActiveSelf == green && signal.Transform.Find("Red")!.GameObject.ActiveSelf != green,
                $"{path} in {launch}: green {green} expected");
        }
        Assert.True(held is null || signals.Any(s => s.Transform.Path.EndsWith("/Stations/" + held, StringComparison.Ordinal)));
    }
}
