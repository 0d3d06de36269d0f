using Hizawa.Engine;
using Hizawa.Line.Menu;
using Hizawa.Line.State;
using Hizawa.Tests.Line.Menu;
using Hizawa.Tests.Line.World;

namespace Hizawa.Tests.Line.State;

/// <summary>
/// The catalogue's answers for what follows from the running mission, with the keys an earlier run left set:
/// each component's own way of testing the keys decides, and these cases pin it.
/// </summary>
public class MissionRulesTests
{
    // "key=value,key=value" into a fresh store.
    private static MemoryStore StoreWith(string keys)
    {
        var store = new MemoryStore();
        foreach (var pair in keys.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = pair.Split('=');
            store.SetInt(parts[0], int.Parse(parts[1]));
        }
        return store;
    }

    [Theory]
    [InlineData("sim3", 3, "", true)]
    [InlineData("sim3", 3, "sim11=1", false)]
    [InlineData("sim3", 3, "sim11=2", false)]              // "sim3" clears at 3 only while "sim11" reads 0
    [InlineData("sim3", 3, "sim14=1,sim11=1", false)]
    [InlineData("sim5", 3, "sim12=-1", false)]
    [InlineData("sim5", 1, "sim12=1", true)]
    [InlineData("sim7", 3, "sim24=2", true)]               // "sim7" only stops clearing at 3 for a key at exactly 1
    [InlineData("sim7", 3, "sim18=1,sim24=1", false)]
    [InlineData("sim7", 6, "sim18=1,sim24=1", true)]
    [InlineData("sim11", 3, "sim113=1,sim111=1", true)]
    [InlineData("sim11", 3, "", false)]                    // no base mission: no key, no stop at 3
    [InlineData("sim14", 1, "", true)]                     // reached without its key, it still clears at 1
    [InlineData("sim13", 3, "sim131=2", false)]
    [InlineData("sim1", 6, "sim16=1", false)]
    [InlineData("SimRen", 1, "simren1=0", false)]          // the coupling runs clear another way
    [InlineData("Drive", 6, "", false)]
    [InlineData("sim10", 7, "", false)]
    public void A_final_stop_holds_by_the_cabs_own_key_tests(string scene, int station, string keys, bool clears) =>
        Assert.Equal(clears, MissionCatalog.ClearsAt(scene, station, StoreWith(keys)));

    [Theory]
    [InlineData("Loadingsim3", "3,6")]
    [InlineData("Loadingsim11", "6")]
    [InlineData("Loadingsim12", "1")]
    [InlineData("Loadingsim10", "1,6")]
    [InlineData("Loadingsim133", "1")]
    [InlineData("Loadingsren1", "")]
    public void A_missions_final_stops_are_those_its_own_launch_leaves(string launch, string stops) =>
        Assert.Equal(stops, string.Join(",", MissionCatalog.FinalStops(MissionCatalog.Find(launch)!)));

    [Fact]
    public void Every_mission_but_the_coupling_runs_has_a_final_stop_on_the_line()
    {
        foreach (var mission in MissionCatalog.Missions)
        {
            var stops = MissionCatalog.FinalStops(mission);
            bool coupling = MissionCatalog.FindScene(mission.Scene)!.KeyHoldsVariant;
            Assert.True(coupling ? stops.Count == 0 : stops.Count > 0, $"{mission}: {string.Join(",", stops)}");
            Assert.All(stops, n => Assert.InRange(n, 1, 6));
        }
    }

    [Theory]
    [InlineData("sim3", "sim11=1,sim14=1", "Gallery")]     // any key of a gallery run at 1 wins
    [InlineData("sim3", "sim14=2", "Drive")]
    [InlineData("sim6", "sim23=1,sim13=1", "Gallery")]
    [InlineData("sim1", "sim14=1", "Drive")]               // another scene's gallery key is not read
    [InlineData("SimRen", "simren1=7", "Gallery")]         // a coupling scene returns there whatever its key holds
    [InlineData("SimRen2", "", "Gallery")]
    [InlineData("sim13", "sim131=1", "Drive")]
    [InlineData("Gallery", "sim14=1", "Drive")]
    public void The_return_scene_with_keys_left_set(string scene, string keys, string returnsTo) =>
        Assert.Equal(returnsTo, MissionCatalog.ReturnScene(scene, StoreWith(keys)));

    [Theory]
    [InlineData("sim7", "sim18=1,sim24=1", true)]          // unlike the clock, any cleared run's key at 1 clears it
    [InlineData("sim11", "sim111=1,sim114=1", true)]
    [InlineData("sim3", "sim14=1,sim11=1", true)]
    [InlineData("sim3", "sim11=2", false)]
    [InlineData("sim6", "sim13=1", false)]
    [InlineData("sim1", "sim11=1", false)]
    [InlineData("SimRen", "simren1=1", false)]
    public void The_departure_signal_with_keys_left_set(string scene, string keys, bool clear) =>
        Assert.Equal(clear, MissionCatalog.DepartureSignalClears(scene, StoreWith(keys)));

    [Theory]
    [InlineData("sim7", "sim18=1,sim24=1", "Loadingsim24")] // the clock and the post: "sim24", "sim25", then "sim18"
    [InlineData("sim7", "sim18=1,sim25=1", "Loadingsim25")]
    [InlineData("sim6", "sim13=1,sim23=1", "Loadingsim23")] // "sim23" before "sim13"
    [InlineData("sim3", "sim20=1,sim14=1", "Loadingsim14")] // elsewhere the catalogue's order
    [InlineData("sim12", "sim122=1,sim121=1", "Loadingsim121")]
    [InlineData("sim14", "", null)]
    public void The_clock_tests_keys_in_its_own_order(string scene, string keys, string? launch) =>
        Assert.Equal(launch, MissionCatalog.ClockFor(scene, StoreWith(keys))?.Launch);

    [Theory]
    [InlineData("sim13=1", true)]
    [InlineData("sim13=2", true)]                          // the cab set reads anything but 0, in any scene
    [InlineData("sim13=-1", true)]
    [InlineData("sim13=0,sim23=1", false)]
    public void The_locomotive_cab_follows_its_key_whatever_the_scene(string keys, bool locomotive) =>
        Assert.Equal(locomotive, MissionCatalog.UsesLocomotive(StoreWith(keys)));

    [Theory]
    [InlineData(MissionTraits.DepotRun, "sim14=1", true)]
    [InlineData(MissionTraits.DepotRun, "sim14=2", false)]
    [InlineData(MissionTraits.EndsAtPort, "sim13=1", true)]
    [InlineData(MissionTraits.EndsAtPort, "sim15=1", true)]
    [InlineData(MissionTraits.EndsAtPort, "sim12=1,sim23=1", false)]
    [InlineData(MissionTraits.Excursion, "sim15=1,sim14=1", true)]
    public void A_feature_read_in_any_scene_follows_its_missions_key(MissionTraits traits, string keys, bool chosen) =>
        Assert.Equal(chosen, MissionCatalog.AnyChosen(traits, StoreWith(keys)));

    [Theory]
    [InlineData("TappedButtun", "sim1", "sim18=1", "Stuff2")]              // "sim7"'s night key shows the second panel here
    [InlineData("TappedButtun", "sim9", "sim25=1", "Stuff")]
    [InlineData("TappedButtunInSIm3", "sim5", "sim14=1", "Stuff3")]         // the handler reads its own scene's keys
    [InlineData("TappedButtunInSIm3", "sim3", "sim20=1,sim14=1", "Stuff3")]
    [InlineData("TappedButtunInSIm7", "sim7", "sim25=1,sim18=1", "Stuff")]  // "sim18" first, unlike the clock
    [InlineData("TappedButtunInSIm6", "sim6", "sim23=1,sim13=1", "Stuff2")] // "sim13" first, unlike the clock
    [InlineData("TappedButtunInSim2022", "sim11", "sim114=1,sim121=1", "Stuff")] // any of the four scenes' keys, first panel first
    [InlineData("TappedButtunInSim2022", "sim12", "sim133=1,sim142=1", "Stuff2")]
    [InlineData("TappedButtunInRenketu", "sim3", "simren1=0", "")]
    public void The_information_handlers_with_keys_left_set(string handler, string scene, string keys, string shown)
    {
        string[] panels = ["Stuff", "Stuff2", "Stuff3", "Stuff4"];
        var store = StoreWith(keys);
        var game = DressingScene.Load(scene, root =>
        {
            var info = DressingScene.Make(root, "Info").AddComponent<stuff>();
            info.Stuff = DressingScene.Make(root, panels[0]);
            info.Stuff2 = DressingScene.Make(root, panels[1]);
            info.Stuff3 = DressingScene.Make(root, panels[2]);
            info.Stuff4 = DressingScene.Make(root, panels[3]);
        }, [.. store.Values.Select(kv => (kv.Key, kv.Value))]);
        game.Step();
        MenuWorld.Call(game.Scenes.AllComponents<stuff>().Single(), handler);
        Assert.Equal(shown, string.Join(" ", panels.Where(p => game.Find(p)!.ActiveSelf)));
    }
}
