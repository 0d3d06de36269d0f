/*
 * Builds one fixed play order of the missions from the catalogue, checks that order, then plays it
 * through the autopilot. The order is computed once and read by the order test and by the part
 * classes, which each cut their own stretch of it by index. A part plays its stretch in a single
 * game through MissionPlay.Run, so the state one mission leaves is what the next one launches
 * into. Failures are gathered along the way and asserted at the end of the part.
 */
using Hizawa.Line.Autopilot;
using Hizawa.Line.State;
using Xunit.Abstractions;

namespace Hizawa.Tests.Scenario;

/// <summary>
/// All 45 missions in one order of play in which kinds mix (three passenger runs, then one of another kind,
/// so each freight, depot, excursion and coupling run comes straight after a passenger run and before one)
/// and neighbouring passenger runs are in different scenes.
/// </summary>
public static class MissionChain
{
    /// <summary>
    /// Built once, when the type is first used. The parts slice it independently, so it must come
    /// out the same in every test process.
    /// </summary>
    public static IReadOnlyList<string> Order { get; } = Build();

    private static List<string> Build()
    {
        var passengers = RoundRobinByScene(MissionCatalog.Missions.Where(m => RunStateFacts.KindOf(m) == MissionKind.Passenger));
        var couplings = new Queue<Mission>(MissionCatalog.Missions.Where(m => RunStateFacts.KindOf(m) == MissionKind.Coupling));
        var singles = new Queue<Mission>(new[] { MissionKind.Freight, MissionKind.Depot, MissionKind.Excursion }
            .SelectMany(k => MissionCatalog.Missions.Where(m => RunStateFacts.KindOf(m) == k)));
        // Alternates the two queues until both are empty: singles F, D, E with couplings c1 to c4
        // give F, c1, D, c2, E, c3, c4.
        var others = new List<Mission>();
        while (singles.Count > 0 || couplings.Count > 0)
        {
            if (singles.Count > 0) others.Add(singles.Dequeue());
            if (couplings.Count > 0) others.Add(couplings.Dequeue());
        }
        var order = new List<string>();
        int p = 0;
        foreach (var other in others)
        {
            // The bound on p lets the remaining other missions still be added once the passenger
            // runs are used up.
            for (int i = 0; i < 3 && p < passengers.Count; i++) order.Add(passengers[p++].Launch);
            order.Add(other.Launch);
        }
        while (p < passengers.Count) order.Add(passengers[p++].Launch);
        return order;
    }

    /// <summary>
    /// Takes one mission from each scene in turn: scenes with A1, A2, A3 and B1 give A1, B1, A2,
    /// A3. As the tail shows, a scene much larger than the rest ends up next to itself, which the
    /// order test would report.
    /// </summary>
    private static List<Mission> RoundRobinByScene(IEnumerable<Mission> missions)
    {
        var byScene = missions.GroupBy(m => m.Scene).Select(g => new Queue<Mission>(g)).ToList();
        var order = new List<Mission>();
        while (byScene.Any(q => q.Count > 0))
            foreach (var q in byScene.Where(q => q.Count > 0)) order.Add(q.Dequeue());
        return order;
    }
}

public class MissionChainOrderTests
{
    [Fact]
    public void The_order_holds_every_mission_once_and_no_two_neighbours_share_a_kind_unless_both_carry_passengers()
    {
        var order = MissionChain.Order;
        // Both sides are sorted, so a missing, repeated or unknown launch name fails here whatever
        // its position.
        Assert.Equal(MissionCatalog.Missions.Select(m => m.Launch).Order(), order.Order());
        for (int i = 1; i < order.Count; i++)
        {
            var (a, b) = (MissionCatalog.Find(order[i - 1])!, MissionCatalog.Find(order[i])!);
            var (ka, kb) = (RunStateFacts.KindOf(a), RunStateFacts.KindOf(b));
            Assert.True(ka != kb || (ka == MissionKind.Passenger && a.Scene != b.Scene), $"{a} then {b}");
        }
        // Pairs each mission with its successor and requires at least one freight run straight
        // after a passenger run.
        Assert.Contains((MissionKind.Passenger, MissionKind.Freight), order.Zip(order.Skip(1), (x, y) => (RunStateFacts.KindOf(MissionCatalog.Find(x)!), RunStateFacts.KindOf(MissionCatalog.Find(y)!))));
    }
}

// The chain is played in nine parts side by side, each part in one game; each part starts with the mission
// the part before it ended with, so every two neighbours of the order are played one after the other in one
// game. Between missions the output shows the managed heap and the working set.
public abstract class MissionChainPart(ITestOutputHelper output)
{
    /// <summary>
    /// Must match the part classes below, numbered from 0: with a higher value and no added class,
    /// the end of the chain would go unplayed.
    /// </summary>
    private const int Parts = 9;

    protected void Plays(int part)
    {
        // Neighbour pairs per part, rounded up: 45 missions have 44 pairs, and (44 + 8) / 9 gives
        // 5. Taking one launch more than that makes the parts overlap by one mission.
        int length = (MissionChain.Order.Count - 1 + Parts - 1) / Parts;
        var launches = MissionChain.Order.Skip(part * length).Take(length + 1).ToList();
        var game = MissionPlay.NewGame();
        var failures = new List<string>();
        foreach (var launch in launches)
        {
            var r = MissionPlay.Run(game, launch);
            // The heap is read without forcing a collection, so it includes garbage not yet
            // collected; the shift by 20 turns bytes into MiB.
            output.WriteLine($"{launch}: {r.Report}; heap {GC.GetTotalMemory(false) >> 20} MiB, working set {Environment.WorkingSet >> 20} MiB; {r.WallSeconds:0.0} s");
            // A failed mission doesn't stop the part, so later ones still run in the same game.
            // The message names the mission played before it, since leftover state may be the
            // cause.
            if (r.Report.Outcome != Outcomes.Cleared || r.CoinsAdded != 1 || r.FailureShown || r.Warnings != 0)
                failures.Add($"{launch} after {launches.TakeWhile(l => l != launch).LastOrDefault() ?? "nothing"}: {r.Report}, coins +{r.CoinsAdded}, failure shown {r.FailureShown}, warnings {r.Warnings}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}

/// <summary>
/// One class per part, because xUnit by default runs classes in parallel but the tests within a
/// class one by one.
/// </summary>
public class MissionChain0(ITestOutputHelper output) : MissionChainPart(output)
{
    [Fact]
    public void Part_0_clears_every_mission_in_one_game() => Plays(0);
}

public class MissionChain1(ITestOutputHelper output) : MissionChainPart(output)
{
    [Fact]
    public void Part_1_clears_every_mission_in_one_game() => Plays(1);
}

public class MissionChain2(ITestOutputHelper output) : MissionChainPart(output)
{
    [Fact]
    public void Part_2_clears_every_mission_in_one_game() => Plays(2);
}

public class MissionChain3(ITestOutputHelper output) : MissionChainPart(output)
{
    [Fact]
    public void Part_3_clears_every_mission_in_one_game() => Plays(3);
}

public class MissionChain4(ITestOutputHelper output) : MissionChainPart(output)
{
    [Fact]
    public void Part_4_clears_every_mission_in_one_game() => Plays(4);
}

public class MissionChain5(ITestOutputHelper output) : MissionChainPart(output)
{
    [Fact]
    public void Part_5_clears_every_mission_in_one_game() => Plays(5);
}

public class MissionChain6(ITestOutputHelper output) : MissionChainPart(output)
{
    [Fact]
    public void Part_6_clears_every_mission_in_one_game() => Plays(6);
}

public class MissionChain7(ITestOutputHelper output) : MissionChainPart(output)
{
    [Fact]
    public void Part_7_clears_every_mission_in_one_game() => Plays(7);
}

/// <summary>
/// The last stretch is shorter: it skips 40 of the 45 missions and plays the remaining 5.
/// </summary>
public class MissionChain8(ITestOutputHelper output) : MissionChainPart(output)
{
    [Fact]
    public void Part_8_clears_every_mission_in_one_game() => Plays(8);
}
