/*
 * Tests how the Drive menu reveals controls by score and coins, and how the information button
 * picks a panel in a mission scene. Menu fills the fields of a Buttunon with hidden objects named
 * after them, so a test can look a field up in the scene by its name; the component does its
 * revealing on a step, not on load. InfoIn registers a scene under the mission's own name, because
 * some handlers choose by scene name as well as by stored keys. The last test seeds the store with
 * the catalogue's writes for each launch and expects the panel that the catalogue names.
 */
using Hizawa.Engine;
using Hizawa.Line.Menu;
using Hizawa.Line.State;
using K = Hizawa.Line.State.StoreKeys;
using S = Hizawa.Line.State.SceneNames;

namespace Hizawa.Tests.Line.Menu;

public class MenuUnlockTests
{
    /// <summary>
    /// The order is that of the expected strings below, since Revealed joins the active names in
    /// array order. A new field has to be put in the same place in both.
    /// </summary>
    private static readonly string[] ScoreFields =
        ["obj2", "obj3", "obj4", "obj5", "obj6", "obj7", "obj8", "obj9", "obj24", "obj25", "obj10", "obj11", "obj12", "obj13", "obj14", "obj15",
         "obj16", "obj17", "obj18", "obj19", "obj20", "obj111", "obj121", "obj131", "obj141", "obj112", "obj122", "obj132", "obj142", "obj113",
         "obj133", "obj114", "obj134"];

    private static readonly string[] CoinFields = ["d1", "d2", "d3", "d4", "d5", "d6", "d7", "d8", "d9", "d10", "d11"];

    // Every Buttunon field gets a hidden object of its own name.
    private static (MenuWorld World, Buttunon Unlocks) Menu(int score, int coins, string? shownAtStart = null)
    {
        // Score and coins are in the store before the scene loads, so the first step already sees
        // them.
        var world = new MenuWorld(root =>
        {
            var unlocks = MenuWorld.Make(root, "Unlocks").AddComponent<Buttunon>();
            // The fields are set by reflection, so a name here that is no public field of Buttunon
            // fails while the scene is built.
            foreach (var field in ScoreFields.Concat(CoinFields))
                typeof(Buttunon).GetField(field)!.SetValue(unlocks, MenuWorld.Make(root, field, active: field == shownAtStart));
        }, (K.Score, score), (K.Coin, coins));
        return (world, world.Load<Buttunon>(S.Drive));
    }

    /// <summary>
    /// Works on object names, which Menu makes equal to the field names; the component's fields are
    /// not read.
    /// </summary>
    private static string Revealed(Game game, IEnumerable<string> fields) =>
        string.Join(" ", fields.Where(f => game.Find(f)!.ActiveSelf));

    /// <summary>
    /// The rows 409 and 410 pin the last threshold: one point more adds obj114 and obj134. Likewise
    /// 4 reveals nothing and 5 reveals obj2.
    /// </summary>
    [Theory]
    [InlineData(4, "")]
    [InlineData(5, "obj2")]
    [InlineData(100, "obj2 obj3 obj4 obj5 obj6 obj7 obj8 obj9 obj24 obj25")]
    [InlineData(369, "obj2 obj3 obj4 obj5 obj6 obj7 obj8 obj9 obj24 obj25 obj10 obj11 obj12 obj13 obj14 obj15 obj16 obj17 obj18 obj19 obj20 obj111 obj121 obj131 obj141 obj112 obj122 obj132")]
    [InlineData(409, "obj2 obj3 obj4 obj5 obj6 obj7 obj8 obj9 obj24 obj25 obj10 obj11 obj12 obj13 obj14 obj15 obj16 obj17 obj18 obj19 obj20 obj111 obj121 obj131 obj141 obj112 obj122 obj132 obj142 obj113 obj133")]
    [InlineData(410, "obj2 obj3 obj4 obj5 obj6 obj7 obj8 obj9 obj24 obj25 obj10 obj11 obj12 obj13 obj14 obj15 obj16 obj17 obj18 obj19 obj20 obj111 obj121 obj131 obj141 obj112 obj122 obj132 obj142 obj113 obj133 obj114 obj134")]
    public void The_score_reveals_mission_controls_at_their_thresholds(int score, string expected)
    {
        var (world, _) = Menu(score, coins: 0);
        // Nothing is shown between the load and the first step, even with a score that reveals
        // much.
        Assert.Equal("", Revealed(world.Game, ScoreFields));
        world.Game.Step();
        Assert.Equal(expected, Revealed(world.Game, ScoreFields));
        Assert.Equal("", Revealed(world.Game, CoinFields));
    }

    /// <summary>
    /// The first control needs 2 coins, and 50 are enough for all eleven; 900 shows that a large
    /// total adds nothing and breaks nothing. The score stays 0, so the two totals are seen to work
    /// apart from each other.
    /// </summary>
    [Theory]
    [InlineData(1, "")]
    [InlineData(2, "d1")]
    [InlineData(34, "d1 d2 d3 d4 d5 d6 d7")]
    [InlineData(50, "d1 d2 d3 d4 d5 d6 d7 d8 d9 d10 d11")]
    [InlineData(900, "d1 d2 d3 d4 d5 d6 d7 d8 d9 d10 d11")]
    public void Coins_reveal_the_d_controls_at_their_thresholds(int coins, string expected)
    {
        var (world, _) = Menu(score: 0, coins);
        world.Game.Step();
        Assert.Equal(expected, Revealed(world.Game, CoinFields));
        Assert.Equal("", Revealed(world.Game, ScoreFields));
    }

    [Fact]
    public void The_totals_are_read_afresh_every_frame_and_nothing_is_hidden_again()
    {
        // obj134 is shown although a score of 0 does not earn it, which tells "not revealed" from
        // "hidden".
        var (world, _) = Menu(score: 0, coins: 0, shownAtStart: "obj134");
        world.Game.Step();
        Assert.Equal("obj134", Revealed(world.Game, ScoreFields));
        // The store is changed while the scene runs: 10 points reach obj2 and obj3 on the next
        // step, and going back to 0 leaves them shown.
        world.Store.SetInt(K.Score, 10);
        world.Game.Step();
        Assert.Equal("obj2 obj3 obj134", Revealed(world.Game, ScoreFields));
        world.Store.SetInt(K.Score, 0);
        world.Game.Step();
        Assert.Equal("obj2 obj3 obj134", Revealed(world.Game, ScoreFields));
    }

    /// <summary>
    /// The whole list is compared, so a second initialization would fail as well as a wrong
    /// identifier.
    /// </summary>
    [Fact]
    public void The_unlock_component_starts_the_second_network_with_the_builds_identifier()
    {
        var (world, _) = Menu(0, 0);
        Assert.Equal([MenuWorld.GameId], world.Ads.Initialized);
    }

    private static readonly string[] Panels = ["Stuff", "Stuff2", "Stuff3", "Stuff4"];

    private static (MenuWorld World, stuff Info) InfoIn(string scene, params (string, int)[] keys)
    {
        // The common builder adds nothing here, because the panels belong to the scene registered
        // below.
        var world = new MenuWorld(_ => { }, keys);
        var source = (CodeSceneSource)world.Game.Scenes.Source;
        // The scene has to be registered before the load at the end of this method, which finds it
        // by name.
        source.Add(scene, (_, root) =>
        {
            var info = MenuWorld.Make(root, "Info").AddComponent<stuff>();
            // Shown in the scene file; the set-up hides them all.
            info.Stuff = MenuWorld.Make(root, "Stuff");
            info.Stuff2 = MenuWorld.Make(root, "Stuff2");
            info.Stuff3 = MenuWorld.Make(root, "Stuff3");
            info.Stuff4 = MenuWorld.Make(root, "Stuff4");
        });
        return (world, world.Load<stuff>(scene));
    }

    private static string Shown(Game game) => string.Join(" ", Panels.Where(p => game.Find(p)!.ActiveSelf));

    /// <summary>
    /// A null key means an empty store. Rows with the same handler differ in key, value or scene:
    /// Sim19 at 2 still gives the first panel, so not just any value selects the second. For the
    /// linked scenes the value itself chooses, with 0, 2, 1 and 3 giving panels one to four and 4
    /// giving none. SimRen2 goes by Simren2, so Simren1 at 3 leaves it on the first panel.
    /// </summary>
    [Theory]
    [InlineData("TappedButtun", S.Sim1, null, 0, "Stuff")]
    [InlineData("TappedButtun", S.Sim1, K.Sim16, 1, "Stuff2")]
    [InlineData("TappedButtun", S.Sim4, K.Sim21, 1, "Stuff2")]
    [InlineData("TappedButtun", S.Sim8, K.Sim19, 2, "Stuff")]
    [InlineData("TappedButtunInSIm3", S.Sim3, K.Sim11, 1, "Stuff2")]
    [InlineData("TappedButtunInSIm3", S.Sim3, K.Sim14, 1, "Stuff3")]
    [InlineData("TappedButtunInSIm3", S.Sim3, K.Sim20, 1, "Stuff4")]
    [InlineData("TappedButtunInSIm3", S.Sim3, null, 0, "Stuff")]
    [InlineData("TappedButtunInSIm5", S.Sim5, K.Sim12, 1, "Stuff2")]
    [InlineData("TappedButtunInSIm5", S.Sim5, K.Sim15, 1, "Stuff3")]
    [InlineData("TappedButtunInSIm5", S.Sim5, K.Sim22, 1, "Stuff4")]
    [InlineData("TappedButtunInSIm6", S.Sim6, K.Sim13, 1, "Stuff2")]
    [InlineData("TappedButtunInSIm6", S.Sim6, K.Sim23, 1, "Stuff4")]
    [InlineData("TappedButtunInSIm6", S.Sim6, null, 0, "Stuff")]
    // "sim7" is the reverse of the others: the base run has the fourth panel, "sim18" the first.
    [InlineData("TappedButtunInSIm7", S.Sim7, null, 0, "Stuff4")]
    [InlineData("TappedButtunInSIm7", S.Sim7, K.Sim18, 1, "Stuff")]
    [InlineData("TappedButtunInSIm7", S.Sim7, K.Sim24, 1, "Stuff2")]
    [InlineData("TappedButtunInSIm7", S.Sim7, K.Sim25, 1, "Stuff3")]
    [InlineData("TappedButtunInRenketu", S.SimRen, K.Simren1, 0, "Stuff")]
    [InlineData("TappedButtunInRenketu", S.SimRen, K.Simren1, 2, "Stuff2")]
    [InlineData("TappedButtunInRenketu", S.SimRen, K.Simren1, 1, "Stuff3")]
    [InlineData("TappedButtunInRenketu", S.SimRen2, K.Simren2, 3, "Stuff4")]
    [InlineData("TappedButtunInRenketu", S.SimRen2, K.Simren1, 3, "Stuff")]
    [InlineData("TappedButtunInRenketu", S.SimRen, K.Simren1, 4, "")]
    [InlineData("TappedButtunInRenketu", S.Sim1, K.Simren1, 0, "")]
    [InlineData("TappedButtunInSim2022", S.Sim11, K.Sim111, 1, "Stuff")]
    [InlineData("TappedButtunInSim2022", S.Sim14, K.Sim142, 1, "Stuff2")]
    [InlineData("TappedButtunInSim2022", S.Sim13, K.Sim133, 1, "Stuff3")]
    [InlineData("TappedButtunInSim2022", S.Sim11, K.Sim114, 1, "Stuff4")]
    [InlineData("TappedButtunInSim2022", S.Sim12, null, 0, "")]
    public void Each_information_handler_toggles_the_panel_of_the_running_mission(string handler, string scene, string? key, int value, string panel)
    {
        var (world, info) = key is null ? InfoIn(scene) : InfoIn(scene, (key, value));
        // The panels were built active, so this shows that the set-up has hidden them before any
        // handler runs.
        Assert.Equal("", Shown(world.Game));
        MenuWorld.Call(info, handler);
        Assert.Equal(panel, Shown(world.Game));
        // The second call of the same handler has to hide what the first one showed; where no
        // panel fits, both calls leave all four hidden.
        MenuWorld.Call(info, handler);
        Assert.Equal("", Shown(world.Game));
    }

    // Which handler each scene's information button uses.
    private static string HandlerOf(string scene) => scene switch
    {
        S.Sim3 => "TappedButtunInSIm3",
        S.Sim5 => "TappedButtunInSIm5",
        S.Sim6 => "TappedButtunInSIm6",
        S.Sim7 => "TappedButtunInSIm7",
        S.SimRen or S.SimRen2 => "TappedButtunInRenketu",
        S.Sim11 or S.Sim12 or S.Sim13 or S.Sim14 => "TappedButtunInSim2022",
        _ => "TappedButtun",
    };

    [Theory]
    [MemberData(nameof(CatalogData.Launches), MemberType = typeof(CatalogData))]
    public void Launched_from_Drive_every_mission_shows_the_panel_the_catalogue_gives_it(string launch)
    {
        // An unknown launch name fails at the next use of the mission, as Find's result is not
        // checked.
        var mission = MissionCatalog.Find(launch)!;
        // A fresh store reads every key as 0, as entering Drive leaves them.
        var (world, info) = InfoIn(mission.Scene, mission.Writes.Select(w => (w.Key, w.Value)).ToArray());
        MenuWorld.Call(info, HandlerOf(mission.Scene));
        // The catalogue's panel is compared as text, so its names have to match the object names
        // in Panels.
        Assert.Equal(mission.Panel.ToString(), Shown(world.Game));
    }
}
