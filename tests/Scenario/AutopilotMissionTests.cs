/*
 * Plays the whole mission catalogue on the autopilot and holds each run to the same standard.
 * Shard deals out the launches with the stop each must clear at, every concrete class passes its
 * own number to it, and Clears plays one launch and checks the result. AutopilotShardTests then
 * uses reflection to compare what the classes really play, and what the table of final stops
 * lists, with the catalogue. A change to the catalogue, the table, the number of classes or
 * ShardCount therefore has to be matched in the others.
 */
using System.Reflection;
using Hizawa.Line.Autopilot;
using Hizawa.Line.State;
using Xunit.Abstractions;

namespace Hizawa.Tests.Scenario;

// Every mission of the catalogue, launched as the menu launches it and played by the autopilot with ATS on. The
// missions are dealt from the catalogue's table over fifteen classes in turn (three each) so that xunit runs them
// side by side.

/// <summary>What every autopilot run must show, whatever the mission, and how the missions are shared out.</summary>
public abstract class AutopilotMissionRuns(ITestOutputHelper output)
{
    /// <summary>How many classes share the missions; each is one class below.</summary>
    public const int ShardCount = 15;

    // Where each run clears: the stop the clear rules give for its scene and keys, not always the end of its route
    // label (Loadingsim3 and Loadingsim20 are labelled 日沢→水巻 but clear at the third station).
    private static readonly Dictionary<FinalStop, string[]> ClearsAt = new()
    {
        [FinalStop.Station1] = ["Loadingsim6", "Loadingsim10", "Loadingsim12", "Loadingsim13", "Loadingsim15", "Loadingsim23",
            "Loadingsim133", "Loadingsim134", "Loadingsim141", "Loadingsim142"],
        [FinalStop.Station3] = ["Loadingsim1", "Loadingsim3", "Loadingsim5", "Loadingsim7", "Loadingsim9", "Loadingsim16",
            "Loadingsim18", "Loadingsim20", "Loadingsim22", "Loadingsim111", "Loadingsim112", "Loadingsim131", "Loadingsim132"],
        [FinalStop.Station6] = ["Loadingsim2", "Loadingsim4", "Loadingsim8", "Loadingsim11", "Loadingsim17", "Loadingsim19",
            "Loadingsim21", "Loadingsim24", "Loadingsim25", "Loadingsim113", "Loadingsim114", "Loadingsim121", "Loadingsim122"],
        [FinalStop.StopLimit] = ["Loadingsim14"],
        [FinalStop.Coupling] = ["Loadingsren1", "Loadingsren2", "Loadingsren3", "Loadingsren4", "Loadingsren5", "Loadingsren6",
            "Loadingsren7", "Loadingsren8"],
    };

    /// <summary>The stop a mission's run clears at; throws for a launch the table above does not place.</summary>
    public static FinalStop FinalStopOf(string launch) =>
        ClearsAt.Single(stop => stop.Value.Contains(launch)).Key;

    /// <summary>The launches the table above places, each as often as it is listed.</summary>
    public static IEnumerable<string> PlacedLaunches => ClearsAt.Values.SelectMany(v => v);

    /// <summary>The missions of one class (1 to <see cref="ShardCount"/>): every fifteenth of the catalogue, from its place.</summary>
    public static TheoryData<string, FinalStop> Shard(int shard)
    {
        var data = new TheoryData<string, FinalStop>();
        // Shards count from 1 and the catalogue from 0: shard 1 takes indexes 0, 15 and 30, shard
        // 15 takes 14, 29 and 44. A shard number beyond the catalogue's length gives no rows.
        for (int i = shard - 1; i < MissionCatalog.Missions.Count; i += ShardCount)
        {
            string launch = MissionCatalog.Missions[i].Launch;
            // FinalStopOf throws for a launch found under no stop or under two, so such a gap
            // shows while the rows are built, before any run of this class is played.
            data.Add(launch, FinalStopOf(launch));
        }
        return data;
    }

    /// <summary>
    /// Plays one mission to its end and checks it from the general to the particular: that it
    /// cleared, that it did so at the expected stop, that nothing went wrong on the way, and then
    /// what was earned.
    /// </summary>
    protected void Clears(string launch, FinalStop final)
    {
        var mission = MissionCatalog.Find(launch)!;
        var r = MissionPlay.Run(launch);
        // Written before the first assertion, so that a failing run still leaves its figures in
        // the test output.
        output.WriteLine($"{launch}: {r.Report} cleared at {r.ClearedAt}; figures {r.Figures}; other trains {r.Traffic.Trains} ({r.Traffic.Moved} ran); {r.WallSeconds:0.0} s");

        // Checked first because the later values mean little for a run that did not clear.
        Assert.Equal(Outcomes.Cleared, r.Report.Outcome);
        Assert.Equal(final, r.ClearedAt);
        Assert.False(r.FailureShown, "the failure overlay was shown");
        Assert.Equal(0, r.Warnings);
        // The report alone is not enough: the coin it names must also appear as exactly one coin
        // added, and its points as the score added.
        Assert.Equal("earned", r.Report.Coin);
        Assert.Equal(1, r.CoinsAdded);
        Assert.Equal(r.Report.Points, r.ScoreAdded);
        // The other trains are there and never come near the player's train.
        Assert.True(r.Traffic.Trains >= 3, $"{launch}: {r.Traffic.Trains} other trains in the scene");
        // Assert.True instead of Assert.Equal, so that the failure message is the first near
        // encounter and not just a count.
        Assert.True(r.Traffic.NearSteps == 0, r.Traffic.FirstNear);
        if (mission.Has(MissionTraits.NoPassengerService))
        {
            // With no passengers to carry, the points are a fixed 2, so any other total is an
            // error.
            Assert.Equal(2, r.Report.Points);
        }
        else
        {
            // Checked before boarding, to tell a scene without figures from one whose figures
            // stayed on the platform.
            Assert.True(r.Figures > 0, $"{launch}: the scene has no boarding figures");
            Assert.True(r.Report.Boarded >= 1, $"{launch}: nobody boarded");
        }
    }
}

/// <summary>
/// Like its fourteen siblings, differs from the others only in the shard number given to
/// MemberData. By default xunit treats a class as one collection: its own rows run one after
/// another while other classes may run at the same time, which is why the split is by class.
/// </summary>
public class AutopilotMissions01(ITestOutputHelper output) : AutopilotMissionRuns(output)
{
    [Theory]
    [MemberData(nameof(Shard), 1, MemberType = typeof(AutopilotMissionRuns))]
    public void Clears_with_one_coin_and_its_points(string launch, FinalStop final) => Clears(launch, final);
}

public class AutopilotMissions02(ITestOutputHelper output) : AutopilotMissionRuns(output)
{
    [Theory]
    [MemberData(nameof(Shard), 2, MemberType = typeof(AutopilotMissionRuns))]
    public void Clears_with_one_coin_and_its_points(string launch, FinalStop final) => Clears(launch, final);
}

public class AutopilotMissions03(ITestOutputHelper output) : AutopilotMissionRuns(output)
{
    [Theory]
    [MemberData(nameof(Shard), 3, MemberType = typeof(AutopilotMissionRuns))]
    public void Clears_with_one_coin_and_its_points(string launch, FinalStop final) => Clears(launch, final);
}

public class AutopilotMissions04(ITestOutputHelper output) : AutopilotMissionRuns(output)
{
    [Theory]
    [MemberData(nameof(Shard), 4, MemberType = typeof(AutopilotMissionRuns))]
    public void Clears_with_one_coin_and_its_points(string launch, FinalStop final) => Clears(launch, final);
}

public class AutopilotMissions05(ITestOutputHelper output) : AutopilotMissionRuns(output)
{
    [Theory]
    [MemberData(nameof(Shard), 5, MemberType = typeof(AutopilotMissionRuns))]
    public void Clears_with_one_coin_and_its_points(string launch, FinalStop final) => Clears(launch, final);
}

public class AutopilotMissions06(ITestOutputHelper output) : AutopilotMissionRuns(output)
{
    [Theory]
    [MemberData(nameof(Shard), 6, MemberType = typeof(AutopilotMissionRuns))]
    public void Clears_with_one_coin_and_its_points(string launch, FinalStop final) => Clears(launch, final);
}

public class AutopilotMissions07(ITestOutputHelper output) : AutopilotMissionRuns(output)
{
    [Theory]
    [MemberData(nameof(Shard), 7, MemberType = typeof(AutopilotMissionRuns))]
    public void Clears_with_one_coin_and_its_points(string launch, FinalStop final) => Clears(launch, final);
}

public class AutopilotMissions08(ITestOutputHelper output) : AutopilotMissionRuns(output)
{
    [Theory]
    [MemberData(nameof(Shard), 8, MemberType = typeof(AutopilotMissionRuns))]
    public void Clears_with_one_coin_and_its_points(string launch, FinalStop final) => Clears(launch, final);
}

public class AutopilotMissions09(ITestOutputHelper output) : AutopilotMissionRuns(output)
{
    [Theory]
    [MemberData(nameof(Shard), 9, MemberType = typeof(AutopilotMissionRuns))]
    public void Clears_with_one_coin_and_its_points(string launch, FinalStop final) => Clears(launch, final);
}

public class AutopilotMissions10(ITestOutputHelper output) : AutopilotMissionRuns(output)
{
    [Theory]
    [MemberData(nameof(Shard), 10, MemberType = typeof(AutopilotMissionRuns))]
    public void Clears_with_one_coin_and_its_points(string launch, FinalStop final) => Clears(launch, final);
}

public class AutopilotMissions11(ITestOutputHelper output) : AutopilotMissionRuns(output)
{
    [Theory]
    [MemberData(nameof(Shard), 11, MemberType = typeof(AutopilotMissionRuns))]
    public void Clears_with_one_coin_and_its_points(string launch, FinalStop final) => Clears(launch, final);
}

public class AutopilotMissions12(ITestOutputHelper output) : AutopilotMissionRuns(output)
{
    [Theory]
    [MemberData(nameof(Shard), 12, MemberType = typeof(AutopilotMissionRuns))]
    public void Clears_with_one_coin_and_its_points(string launch, FinalStop final) => Clears(launch, final);
}

public class AutopilotMissions13(ITestOutputHelper output) : AutopilotMissionRuns(output)
{
    [Theory]
    [MemberData(nameof(Shard), 13, MemberType = typeof(AutopilotMissionRuns))]
    public void Clears_with_one_coin_and_its_points(string launch, FinalStop final) => Clears(launch, final);
}

public class AutopilotMissions14(ITestOutputHelper output) : AutopilotMissionRuns(output)
{
    [Theory]
    [MemberData(nameof(Shard), 14, MemberType = typeof(AutopilotMissionRuns))]
    public void Clears_with_one_coin_and_its_points(string launch, FinalStop final) => Clears(launch, final);
}

/// <summary>
/// The highest shard number equals ShardCount. If ShardCount were lowered to 14 with this class
/// kept, index 14 would be played here and by shard 1 as well; if it were raised without a new
/// class, some missions would be played by none.
/// </summary>
public class AutopilotMissions15(ITestOutputHelper output) : AutopilotMissionRuns(output)
{
    [Theory]
    [MemberData(nameof(Shard), 15, MemberType = typeof(AutopilotMissionRuns))]
    public void Clears_with_one_coin_and_its_points(string launch, FinalStop final) => Clears(launch, final);
}

/// <summary>
/// Guards the sharing out, which is written by hand and which the compiler cannot check; it reads
/// the data only and plays no mission.
/// </summary>
public class AutopilotShardTests
{
    /// <summary>
    /// Found by reflection, so a newly added class is counted without being listed here.
    /// </summary>
    private static readonly Type[] Shards = typeof(AutopilotMissionRuns).Assembly.GetTypes()
        .Where(t => t.IsSubclassOf(typeof(AutopilotMissionRuns)) && !t.IsAbstract).ToArray();

    // The launches a class plays, read through its theory's own data attribute as xunit reads it.
    private static IEnumerable<string> PlayedBy(Type shard)
    {
        // The name is taken from the first class but looked up on each one, so every class must
        // give its theory this same name; otherwise GetMethod returns null and the next line
        // throws.
        var theory = shard.GetMethod(nameof(AutopilotMissions01.Clears_with_one_coin_and_its_points))!;
        return theory.GetCustomAttributes<MemberDataAttribute>().SelectMany(a => a.GetData(theory)).Select(row => (string)row[0]);
    }

    [Fact]
    public void Every_mission_of_the_catalogue_is_played_by_exactly_one_class()
    {
        // Two classes with the same shard number still pass this count; they are caught below,
        // where their launches appear twice and another shard's are missing.
        Assert.Equal(AutopilotMissionRuns.ShardCount, Shards.Length);
        var played = Shards.SelectMany(PlayedBy).ToList();
        // Sorted lists, not sets, are compared: order does not matter, but a launch played twice
        // fails just as a missing one does.
        Assert.Equal(MissionCatalog.Missions.Select(m => m.Launch).Order(), played.Order());
        var sizes = Shards.Select(shard => PlayedBy(shard).Count()).ToList();
        // Dealing in turn keeps the classes within one mission of each other: 45 missions give
        // three each, and a 46th would give one class four.
        Assert.True(sizes.Max() - sizes.Min() <= 1, $"classes of {string.Join(", ", sizes)} missions");
    }

    [Fact]
    public void Every_mission_of_the_catalogue_has_exactly_one_final_stop()
    {
        // Duplicates count here too, so a launch listed twice under the same stop fails, which
        // FinalStopOf would not notice.
        Assert.Equal(MissionCatalog.Missions.Select(m => m.Launch).Order(), AutopilotMissionRuns.PlacedLaunches.Order());
    }
}
