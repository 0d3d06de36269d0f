using System.Reflection;
using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.Autopilot;
using Hizawa.Line.State;
using Hizawa.Tests.Content;
using Xunit.Abstractions;

namespace Hizawa.Tests.Scenario;

/// <summary>The kinds of mission a session moves between, each leaving different facts behind.</summary>
public enum MissionKind { Passenger, Depot, Excursion, Freight, Coupling }

/// <summary>Missions by kind, and the shared run state read and written field by field.</summary>
public static class RunStateFacts
{
    public static MissionKind KindOf(Mission m) =>
        m.Scene.StartsWith("SimRen", StringComparison.Ordinal) ? MissionKind.Coupling
        : m.Has(MissionTraits.Excursion) ? MissionKind.Excursion
        : m.StockLabel == "DD101形" ? MissionKind.Freight
        : m.Has(MissionTraits.NoPassengerService) ? MissionKind.Depot
        : MissionKind.Passenger;

    /// <summary>
    /// Facts that belong to the session, not to a run, so a run's set-up leaves them: the destination code
    /// (no run writes it), the menu movie's flag (the menu writes it every frame) and a press on the score
    /// control (ended by its release).
    /// </summary>
    public static readonly string[] SessionFacts = ["HousouTram.num", "StartMovie.movie", "PointController.PointDown"];

    /// <summary>The run's facts after a launch, as its set-up leaves them (the power notches included).</summary>
    public static SortedDictionary<string, string> AfterLaunch(Game game, string launch)
    {
        MissionVerb.LaunchFromMenu(game, launch);
        return Read(game);
    }

    /// <summary>Every fact of a run as "Group.field" and its printed value.</summary>
    public static SortedDictionary<string, string> Read(Game game)
    {
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, group, f) in RunFacts(game))
            all[name] = ScriptValues.Format(f.GetValue(group));
        return all;
    }

    /// <summary>Sets every fact of a run away from its value, as some earlier run might have left it.</summary>
    public static void Dirty(Game game)
    {
        foreach (var (name, group, f) in RunFacts(game))
        {
            f.SetValue(group, f.GetValue(group) switch
            {
                bool b => !b,
                int i => i + 7,
                float x => x + 0.5f,
                _ => throw new InvalidOperationException($"no dirty value for {f.FieldType.Name} {name}"),
            });
        }
    }

    private static IEnumerable<(string Name, object Group, FieldInfo Field)> RunFacts(Game game) =>
        from p in typeof(RunState).GetProperties()
        let g = p.GetValue(game.Run())!
        from f in g.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance)
        let name = $"{p.Name}.{f.Name}"
        where !SessionFacts.Contains(name)
        select (name, g, f);
}

// Every mission launched after a run of another kind that left every fact of a run dirty: its run state after
// set-up is the one a fresh game has after the same set-up. A mission of the freight, depot or excursion kind
// (one mission each) follows a run of every other kind; the passenger and coupling missions take the other
// kinds in turn, so every kind follows every other. The stored keys are cleared before each launch, as the
// Drive menu clears them, so only what the run state carries over counts.
public abstract class RunStateResetAfterOtherKinds
{
    protected static void Check(params MissionKind[] kinds)
    {
        var failures = new List<string>();
        int turn = 0;
        foreach (var mission in MissionCatalog.Missions.Where(m => kinds.Contains(RunStateFacts.KindOf(m))))
        {
            var kind = RunStateFacts.KindOf(mission);
            var others = Representatives.Where(r => r.Kind != kind).ToList();
            bool single = MissionCatalog.Missions.Count(m => RunStateFacts.KindOf(m) == kind) == 1;
            var befores = single ? others : [others[turn++ % others.Count]];

            var expected = RunStateFacts.AfterLaunch(MissionPlay.NewGame(), mission.Launch);
            var game = MissionPlay.NewGame();
            foreach (var before in befores)
            {
                MissionVerb.LaunchFromMenu(game, before.Launch);
                game.Step(30);
                RunStateFacts.Dirty(game);
                StoreKeys.ResetMissionKeys(game.Store);
                var actual = RunStateFacts.AfterLaunch(game, mission.Launch);
                foreach (var (fact, value) in expected)
                    if (actual[fact] != value) failures.Add($"{mission.Launch} after {before.Launch}: {fact} = {actual[fact]}, fresh {value}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    // One mission of each kind, the first in the catalogue.
    private static readonly (MissionKind Kind, string Launch)[] Representatives =
        Enum.GetValues<MissionKind>().Select(k => (k, MissionCatalog.Missions.First(m => RunStateFacts.KindOf(m) == k).Launch)).ToArray();
}

public class RunStateResetPassengerRuns : RunStateResetAfterOtherKinds
{
    [Fact]
    public void Every_passenger_run_starts_from_a_fresh_run_state() => Check(MissionKind.Passenger);
}

public class RunStateResetOtherRuns : RunStateResetAfterOtherKinds
{
    [Fact]
    public void Every_freight_depot_excursion_and_coupling_run_starts_from_a_fresh_run_state() =>
        Check(MissionKind.Freight, MissionKind.Depot, MissionKind.Excursion, MissionKind.Coupling);
}

// A mission launched while an autopilot run is under power (a script's "mission" line, the runner's next launch):
// its train stands still in its first steps exactly as in a fresh game. The notches the last run left on used to
// survive the launch and push the new train off before its handle was read.
public class RunStateResetUnderPower
{
    [Theory]
    [InlineData("Loadingsim1", "Loadingsim2")]
    [InlineData("Loadingsim11", "Loadingsim1")]
    [InlineData("Loadingsim5", "Loadingsren1")]
    public void A_launch_during_a_powered_autopilot_run_starts_standing(string before, string launch)
    {
        var fresh = MissionPlay.NewGame();
        MissionVerb.Launch(fresh, launch);
        var expected = FirstSpeeds(fresh);

        var game = MissionPlay.NewGame();
        MissionVerb.Launch(game, before);
        game.Step();
        AutopilotRun.Find(game)!.Engage();
        var f = game.Run().DriveController;
        int steps = 0;
        while (!(f.kasoku1 || f.kasoku2 || f.kasoku3) || f.myspeed < 0.01f)
        {
            game.Step();
            Assert.True(++steps < 3000, $"{before}: the autopilot never powered away");
        }
        MissionVerb.Launch(game, launch);
        Assert.Equal(expected, FirstSpeeds(game));
    }

    private static List<float> FirstSpeeds(Game game)
    {
        var speeds = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            game.Step();
            speeds.Add(game.Run().DriveController.myspeed);
        }
        return speeds;
    }
}
