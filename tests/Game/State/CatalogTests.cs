/*
 * Pins down how missions are stored and recognised: a launch writes integer keys to the store, and
 * the catalog later works out the mission from the scene's name and those keys. The tests cover
 * the catalog's contents, the order of writes and saves, keys left over from earlier launches, and
 * the script verb that launches a mission. Only the drive reset clears the whole set of mission
 * keys; a launch touches just its own, so leftovers can change what is recognised.
 */
using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Tests.Line.State;

/// <summary>A store that records every call in order, to show which writes are saved and when.</summary>
internal sealed class RecordingStore : IStore
{
    /// <summary>
    /// Holds the values, so that reads still work while SetInt and Save also leave an entry in
    /// Calls. Reads are not recorded.
    /// </summary>
    private readonly MemoryStore _inner = new();

    public List<string> Calls { get; } = [];

    public int GetInt(string key) => _inner.GetInt(key);

    public void SetInt(string key, int value)
    {
        Calls.Add($"{key}={value}");
        _inner.SetInt(key, value);
    }

    public void Save()
    {
        Calls.Add("save");
        _inner.Save();
    }
}

public class CatalogTests
{
    [Fact]
    public void Every_mission_is_in_a_listed_scene_and_every_scene_key_selects_exactly_one_mission()
    {
        string[] scenes = ["sim1", "sim2", "sim3", "sim4", "sim5", "sim6", "sim7", "sim8", "sim9", "sim10",
            "sim11", "sim12", "sim13", "sim14", "SimRen", "SimRen2"];
        Assert.Equal(scenes, MissionCatalog.Scenes.Select(s => s.Name));
        // Made up of 25 missions in sim1 to sim10, 12 in sim11 to sim14 and four in each of the
        // two SimRen scenes.
        Assert.Equal(45, MissionCatalog.Scenes.Sum(s => s.Missions.Count));
        foreach (var scene in MissionCatalog.Scenes)
        {
            // In these scenes one key selects among four missions by its value, 0 to 3, so the
            // rule of one mission per key checked below does not apply.
            if (scene.KeyHoldsVariant)
            {
                Assert.Equal([0, 1, 2, 3], scene.Missions.Select(m => m.Selection!.Value.Value).Order());
                continue;
            }
            foreach (var key in scene.Keys) Assert.Single(scene.Missions, m => m.Selection?.Key == key);
            // Scenes "sim1" to "sim10" have a base mission; "sim11" to "sim14" have only keyed ones.
            bool hasBase = Array.IndexOf(scenes, scene.Name) < 10;
            Assert.Equal(hasBase ? 1 : 0, scene.Missions.Count(m => m.Selection is null));
            // With the two checks above, this rules out a mission that neither is the base nor
            // belongs to a listed key. For example, sim3 has three keys and a base, so four
            // missions.
            Assert.Equal(scene.Keys.Count + (hasBase ? 1 : 0), scene.Missions.Count);
        }
    }

    /// <summary>
    /// The joined text also fixes the order of the keys, which decides the mission when more than
    /// one is set.
    /// </summary>
    [Theory]
    [InlineData("sim1", "sim16")]
    [InlineData("sim2", "sim17")]
    [InlineData("sim3", "sim11,sim14,sim20")]
    [InlineData("sim4", "sim21")]
    [InlineData("sim5", "sim12,sim15,sim22")]
    [InlineData("sim6", "sim13,sim23")]
    [InlineData("sim7", "sim18,sim24,sim25")]
    [InlineData("sim8", "sim19")]
    [InlineData("sim9", "")]
    [InlineData("sim10", "")]
    [InlineData("sim11", "sim111,sim112,sim113,sim114")]
    [InlineData("sim12", "sim121,sim122")]
    [InlineData("sim13", "sim131,sim132,sim133,sim134")]
    [InlineData("sim14", "sim141,sim142")]
    [InlineData("SimRen", "simren1")]
    [InlineData("SimRen2", "simren2")]
    public void Keys_each_scene_reads(string scene, string keys) =>
        Assert.Equal(keys, string.Join(",", MissionCatalog.FindScene(scene)!.Keys));

    [Theory]
    [MemberData(nameof(CatalogData.Launches), MemberType = typeof(CatalogData))]
    public void A_launch_saves_after_each_write_and_touches_no_other_key(string launch)
    {
        var mission = MissionCatalog.Find(launch)!;
        var recording = new RecordingStore();
        mission.WriteLaunchKeys(recording);
        // Each write must be followed directly by its own save, so a write left for a later save
        // fails here even if the final values are right.
        Assert.Equal(mission.Writes.SelectMany(w => new[] { w.ToString(), "save" }), recording.Calls);

        // Every key of the game at 9 beforehand: only the launch's keys change, and the last save holds them.
        var store = new MemoryStore();
        string[] all = [.. StoreKeys.MissionKeys, StoreKeys.Sim1, StoreKeys.Score, StoreKeys.Coin, StoreKeys.Weather];
        foreach (var key in all) store.SetInt(key, 9);
        store.Save();
        mission.WriteLaunchKeys(store);
        // The 1 is the save made above while preparing the store.
        Assert.Equal(1 + mission.Writes.Count, store.SaveCount);
        foreach (var key in all)
        {
            // The last write to a key is the one that counts. A key the launch does not write
            // gives a default value whose Key is null, and must still hold 9.
            var write = mission.Writes.LastOrDefault(w => w.Key == key);
            Assert.Equal(write.Key is null ? 9 : write.Value, store.GetInt(key));
        }
        // Equal only if nothing was written after the last save.
        Assert.Equal(store.Values, store.Saved);
    }

    [Fact]
    public void The_drive_reset_writes_the_29_mission_keys_in_order_then_saves_once()
    {
        // Spelled out here and not taken from StoreKeys, so a key added, dropped or moved there
        // makes the test fail.
        string[] order = ["sim11", "sim12", "sim13", "sim14", "sim15", "sim16", "sim17", "sim18", "sim19", "sim20", "sim21", "sim22",
            "sim23", "sim24", "sim25", "simren1", "simren2", "sim111", "sim112", "sim113", "sim114", "sim121", "sim122", "sim131",
            "sim132", "sim133", "sim134", "sim141", "sim142"];
        var recording = new RecordingStore();
        StoreKeys.ResetMissionKeys(recording);
        Assert.Equal([.. order.Select(k => k + "=0"), "save"], recording.Calls);

        var store = new MemoryStore();
        foreach (var key in order) store.SetInt(key, 1);
        // "sim1" is not among the mission keys, so the reset must leave it at 1.
        store.SetInt("sim1", 1);
        StoreKeys.ResetMissionKeys(store);
        Assert.Equal(1, store.SaveCount);
        Assert.All(order, k => Assert.Equal(0, store.Saved[k]));
        Assert.Equal(1, store.GetInt("sim1"));
    }

    [Theory]
    [MemberData(nameof(CatalogData.Launches), MemberType = typeof(CatalogData))]
    public void Each_launch_is_recognised_from_its_scene_and_the_store(string launch)
    {
        var mission = MissionCatalog.Find(launch)!;
        var fresh = new MemoryStore();
        mission.WriteLaunchKeys(fresh);
        Assert.Same(mission, MissionCatalog.Recognise(mission.Scene, fresh));
        Assert.Equal(mission.Has(MissionTraits.NoPassengerService), MissionCatalog.StartsWithoutPassengers(mission.Scene, fresh));

        // From "Drive" after any earlier runs: the reset clears what they left.
        var used = new MemoryStore();
        // Sets the mission keys to 1, as if they had all been left over. Without the reset, a key
        // earlier in the scene's order could win over the launched mission.
        foreach (var key in StoreKeys.MissionKeys) used.SetInt(key, 1);
        StoreKeys.ResetMissionKeys(used);
        mission.WriteLaunchKeys(used);
        Assert.Same(mission, MissionCatalog.Recognise(mission.Scene, used));
    }

    // Launches in a row with no "Drive" in between, as from "Gallery": the keys an earlier launch set stay set.
    [Theory]
    [InlineData("Loadingsim14,Loadingsim15", "sim5", "Loadingsim15")]
    [InlineData("Loadingsim14,Loadingsim3", "sim3", "Loadingsim14")]
    [InlineData("Loadingsim20,Loadingsim3", "sim3", "Loadingsim20")]
    [InlineData("Loadingsim11,Loadingsim3", "sim3", "Loadingsim3")]
    [InlineData("Loadingsim12,Loadingsim5", "sim5", "Loadingsim5")]
    [InlineData("Loadingsim13,Loadingsim6", "sim6", "Loadingsim6")]
    [InlineData("Loadingsim16,Loadingsim1", "sim1", "Loadingsim16")]
    [InlineData("Loadingsim20,Loadingsim14", "sim3", "Loadingsim14")]
    [InlineData("Loadingsim14,Loadingsim11", "sim3", "Loadingsim11")]
    [InlineData("Loadingsim25,Loadingsim18", "sim7", "Loadingsim18")]
    [InlineData("Loadingsren6,Loadingsren1", "SimRen", "Loadingsren1")]
    public void Keys_left_from_an_earlier_launch_decide_by_the_scene_order(string launches, string scene, string expected)
    {
        var store = new MemoryStore();
        foreach (var launch in launches.Split(',')) MissionCatalog.Find(launch)!.WriteLaunchKeys(store);
        Assert.Equal(expected, MissionCatalog.Recognise(scene, store)?.Launch);
    }

    [Fact]
    public void After_a_depot_run_the_next_gallery_launch_still_reads_sim14_and_starts_without_passengers()
    {
        var store = new MemoryStore();
        var depot = MissionCatalog.Find("Loadingsim14")!;
        depot.WriteLaunchKeys(store);
        Assert.Equal("Gallery", depot.ReturnsTo);

        var excursion = MissionCatalog.Find("Loadingsim15")!;
        excursion.WriteLaunchKeys(store);
        Assert.Equal(1, store.GetInt("sim14"));
        Assert.Same(excursion, MissionCatalog.Recognise("sim5", store));
        // The mission itself carries no such trait. The run starts without passengers only because
        // sim14 is still 1, and that rule looks at the key whatever the scene.
        Assert.False(excursion.Has(MissionTraits.NoPassengerService));
        Assert.True(MissionCatalog.StartsWithoutPassengers("sim5", store));
    }

    [Fact]
    public void A_component_order_decides_when_two_keys_are_set()
    {
        var store = new MemoryStore();
        store.SetInt("sim18", 1);
        store.SetInt("sim24", 1);
        Assert.Equal("Loadingsim18", MissionCatalog.Recognise("sim7", store)?.Launch);
        // The caller's order replaces the scene's own, so with the same two keys set sim24 now
        // comes before sim18.
        Assert.Equal("Loadingsim24", MissionCatalog.Recognise("sim7", store, ["sim24", "sim25", "sim18"])?.Launch);
        // An order that does not fit the scene is refused with an exception; sim16 is a key of
        // sim1, not of sim7.
        Assert.Throws<ArgumentException>(() => MissionCatalog.Recognise("sim7", store, ["sim16"]));
    }

    [Theory]
    [InlineData("sim1", "sim16", 2, "Loadingsim1")]   // only exactly 1 chooses a mission
    [InlineData("sim3", "sim14", -1, "Loadingsim3")]
    [InlineData("sim11", "sim111", 2, null)]          // no base mission in "sim11" to "sim14"
    [InlineData("sim14", "sim141", 0, null)]
    [InlineData("sim9", "sim16", 1, "Loadingsim9")]   // a key of another scene is not looked at
    [InlineData("SimRen", "simren1", 4, null)]        // a variant outside 0 to 3 is no mission
    [InlineData("SimRen2", "simren2", 0, "Loadingsren3")]
    [InlineData("SimRen2", "simren1", 3, "Loadingsren3")]
    [InlineData("Drive", "sim16", 1, null)]           // not a mission scene
    [InlineData("Gallery", "sim14", 1, null)]
    public void Recognition_reads_exactly_one_as_chosen(string scene, string key, int value, string? expected)
    {
        var store = new MemoryStore();
        store.SetInt(key, value);
        Assert.Equal(expected, MissionCatalog.Recognise(scene, store)?.Launch);
    }

    /// <summary>
    /// Two kinds of rule meet here: the SimRen scenes run without passengers whatever their keys
    /// hold, while elsewhere it takes sim13 or sim14 at exactly 1. Other keys, such as sim20, have
    /// no say.
    /// </summary>
    [Theory]
    [InlineData("sim6", "sim13", 2, false)]   // the passenger rule compares with 1
    [InlineData("sim6", "sim13", 1, true)]
    [InlineData("sim1", "sim14", 1, true)]    // whatever the scene
    [InlineData("SimRen", "simren1", 7, true)]
    [InlineData("SimRen2", "sim16", 0, true)]
    [InlineData("sim3", "sim20", 1, false)]
    public void Runs_without_passengers(string scene, string key, int value, bool expected)
    {
        var store = new MemoryStore();
        store.SetInt(key, value);
        Assert.Equal(expected, MissionCatalog.StartsWithoutPassengers(scene, store));
    }

    private static (Hizawa.Engine.Game game, ScriptRunner runner, StringWriter output) MissionRunner()
    {
        // The scenes are empty, so loading one changes nothing in the store and each save counted
        // later comes from the script. Even "Drive" resets no keys here.
        var scenes = new CodeSceneSource().Add("Drive", (_, _) => { });
        foreach (var scene in MissionCatalog.Scenes) scenes.Add(scene.Name, (_, _) => { });
        var game = new Hizawa.Engine.Game(new GameOptions { Scenes = scenes });
        var output = new StringWriter();
        var runner = new ScriptRunner(game, output);
        MissionVerb.Register(runner, game);
        return (game, runner, output);
    }

    [Fact]
    public void The_mission_verb_writes_the_launch_keys_with_a_save_each_and_loads_the_scene()
    {
        var (game, runner, output) = MissionRunner();
        // sim14 is set by hand and no reset follows, so it outlives the launch of Loadingsim3,
        // which clears only sim11 and sim1.
        bool ok = runner.Run("""
            scene Drive
            store sim11 1
            store sim1 5
            store sim14 1
            mission Loadingsim3
            expect scene == sim3
            expect store.sim11 == 0
            expect store.sim1 == 0
            expect store.sim14 == 1
            mission Loadingsren7
            expect scene == SimRen2
            expect store.simren2 == 2
            """);
        Assert.True(ok, output.ToString());
        var store = (MemoryStore)game.Store;
        // Three saves from the store lines, two from Loadingsim3's writes and one from
        // Loadingsren7's.
        Assert.Equal(3 + 2 + 1, store.SaveCount);
        Assert.Equal(store.Values, store.Saved);
        // The scene loaded was sim3 for the base mission, yet the leftover sim14 makes the catalog
        // name the depot run.
        Assert.Equal("Loadingsim14", MissionCatalog.Recognise("sim3", store)?.Launch);
    }

    /// <summary>
    /// Launch names are matched with their exact case, and the verb takes exactly one argument.
    /// </summary>
    [Theory]
    [InlineData("mission Loadingsim26", "unknown mission 'Loadingsim26': launches are named Loadingsim1 … Loadingsim25")]
    [InlineData("mission loadingsim3", "unknown mission 'loadingsim3'")]
    [InlineData("mission", "usage: mission LAUNCH")]
    [InlineData("mission Loadingsim3 now", "usage: mission LAUNCH")]
    public void The_mission_verb_stops_the_script_on_a_bad_launch(string line, string message)
    {
        var (game, runner, output) = MissionRunner();
        // The second line would be a harmless check; the script has to stop at the first, with
        // Completed still false and nothing saved.
        Assert.False(runner.Run(line + "\nexpect frame == 0\n"));
        Assert.False(runner.Completed);
        Assert.Contains($"ERROR line 1: {line}: {message}", output.ToString());
        Assert.Equal(0, ((MemoryStore)game.Store).SaveCount);
    }

    [Fact]
    public void Headless_scripts_have_the_mission_verb()
    {
        string script = Path.GetTempFileName();
        // Loadingsim0 is unknown to the catalog. If headless runs lacked the verb, the script
        // would fail as well, so the message is checked and not just the exit code of 1.
        File.WriteAllText(script, "mission Loadingsim0\n");
        try
        {
            var output = new StringWriter();
            var cl = CommandLine.Parse(["--headless", "--scene", "testtrack", "--script", script, "--content", RepoPaths.Content]);
            Assert.Equal(1, Headless.Run(cl, output));
            Assert.Contains("unknown mission 'Loadingsim0'", output.ToString());
        }
        finally { File.Delete(script); }
    }
}
