/*
 * Drives the NewScene menu component through launches, navigation, the advert-gated stage and
 * outside links, in scenes that MenuWorld builds in code. A launch operation sets its own flag and
 * shows the overlay; later steps advance one counter shared by the pending launches, and at 101
 * the mission's keys are written and its scene is loaded. Tests call operations by name or set
 * flags by reflection, then count steps exactly, so a change of one frame in the delay breaks
 * them. The recording store shows which keys were written and in what order.
 */
using Hizawa.Engine;
using Hizawa.Line.Menu;
using Hizawa.Line.State;
using K = Hizawa.Line.State.StoreKeys;
using S = Hizawa.Line.State.SceneNames;

namespace Hizawa.Tests.Line.Menu;

public class MenuLaunchTests
{
    // Each launch flag is named after its operation: s16 for Loadingsim16, sren3 for Loadingsren3.
    private static string FlagOf(string launch) =>
        launch.StartsWith("Loadingsren", StringComparison.Ordinal) ? "sren" + launch["Loadingsren".Length..] : "s" + launch["Loadingsim".Length..];

    /// <summary>
    /// The flags are looked up as public fields by name, so renaming a field or its operation
    /// breaks this at run time, not when compiling.
    /// </summary>
    private static bool Flag(NewScene menu, string launch) => (bool)typeof(NewScene).GetField(FlagOf(launch))!.GetValue(menu)!;

    /// <summary>
    /// Sets the flag without running the operation, which also skips the uncounted frame of a tap:
    /// the very next step already advances the counter.
    /// </summary>
    private static void SetFlag(NewScene menu, string launch) => typeof(NewScene).GetField(FlagOf(launch))!.SetValue(menu, true);

    /// <summary>
    /// Runs once for each launch in the catalogue. Gallery is the starting scene because entering
    /// Drive would add its own key reset to the record.
    /// </summary>
    [Theory]
    [MemberData(nameof(CatalogData.Launches), MemberType = typeof(CatalogData))]
    public void A_launch_shows_the_overlay_and_on_the_101st_step_after_the_tap_writes_its_keys_with_a_save_each_then_loads_its_scene(string launch)
    {
        var mission = MissionCatalog.Find(launch)!;
        var world = new MenuWorld(root => MenuWorld.BuildMenu(root));
        var menu = world.Load<NewScene>(S.Gallery);
        world.Store.Calls.Clear();

        // A tap between steps is delivered with the next step, whose frame is the tap's own and does not count.
        MenuWorld.Call(menu, launch);
        Assert.True(menu.Loading!.ActiveSelf);
        Assert.True(Flag(menu, launch));
        // The first of these 101 steps is the tap's own frame, so the counter stands at 100 and
        // nothing has been written yet.
        world.Game.Step(101);
        Assert.Equal(S.Gallery, world.Game.Scenes.ActiveSceneName);
        Assert.Equal(100, menu.time);
        Assert.Empty(world.Store.Calls);

        world.Game.Step();
        Assert.Equal(mission.Scene, world.Game.Scenes.ActiveSceneName);
        // Each write must be followed directly by its own save; one save after all the writes
        // would fail.
        Assert.Equal(mission.Writes.SelectMany(w => new[] { w.ToString(), "save" }), world.Store.Calls);
    }

    /// <summary>
    /// The same delay through real pointer input. The button is given no position, so the test
    /// relies on it lying under (640, 360) by default.
    /// </summary>
    [Fact]
    public void A_tap_through_the_finger_counts_from_the_step_after_the_one_it_lands_in()
    {
        var world = new MenuWorld(root =>
        {
            var menu = MenuWorld.BuildMenu(root);
            var canvas = MenuWorld.Make(root, "Canvas");
            canvas.AddComponent<Canvas>();
            var button = MenuWorld.Make(canvas, "Launch").AddComponent<Button>();
            button.OnClick.Add(OperationBinding.Resolve(menu.GameObject, nameof(NewScene.Loadingsim16), null));
        });
        var menu = world.Load<NewScene>(S.Drive);
        var centre = new System.Numerics.Vector2(640, 360);

        world.Game.Input.PointerDown(centre);
        world.Game.Step();
        // Pressing alone launches nothing.
        Assert.False(menu.s16);
        // The click comes with the release; that step's frame does not count.
        world.Game.Input.PointerUp(centre);
        world.Game.Step();
        Assert.True(menu.s16);
        Assert.Equal(0, menu.time);
        world.Game.Step(100);
        Assert.Equal(S.Drive, world.Game.Scenes.ActiveSceneName);
        world.Game.Step();
        Assert.Equal(S.Sim1, world.Game.Scenes.ActiveSceneName);
        Assert.Equal(1, world.Store.GetInt(K.Sim16));
    }

    /// <summary>
    /// Each set flag adds one to the counter and then checks it. From 99, the earlier flag makes
    /// 100 and waits, and the later makes 101 and launches. From 100, they make 101 and 102 and
    /// both launch, so the check must accept values above 101. From 97 they only reach 99.
    /// </summary>
    [Theory]
    // The counter before the step; the later flag reaches 101 and launches; the earlier one waits a frame and is lost with the scene.
    [InlineData(99, false, true, S.Sim1)]
    // The earlier flag reaches 101 and every set flag after it launches too; the last scene asked for is loaded.
    [InlineData(100, true, true, S.Sim1)]
    [InlineData(97, false, false, S.Drive)]
    public void Two_pending_launches_advance_the_shared_counter_twice_a_step_in_declaration_order(int timeBefore, bool earlierLaunches, bool laterLaunches, string sceneAfter)
    {
        var world = new MenuWorld(root => MenuWorld.BuildMenu(root), (K.Sim12, 7));
        var menu = world.Load<NewScene>(S.Drive);
        // Stored again after the load, because entering Drive sets the mission keys to 0. A 0
        // after the step can then come only from the launch's own write.
        world.Store.SetInt(K.Sim12, 7);
        SetFlag(menu, "Loadingsim5");   // writes "sim12" = 0, loads "sim5"
        SetFlag(menu, "Loadingsim16");  // writes "sim16" = 1, loads "sim1"
        menu.time = timeBefore;

        world.Game.Step();

        Assert.Equal(sceneAfter, world.Game.Scenes.ActiveSceneName);
        Assert.Equal(earlierLaunches ? 0 : 7, world.Store.GetInt(K.Sim12));
        Assert.Equal(laterLaunches ? 1 : 0, world.Store.GetInt(K.Sim16));
        if (sceneAfter == S.Drive) Assert.Equal(timeBefore + 2, menu.time);
    }

    [Fact]
    public void The_counter_is_never_reset_after_a_launch_so_a_second_pending_launch_follows_at_once()
    {
        var world = new MenuWorld(root => MenuWorld.BuildMenu(root));
        var menu = world.Load<NewScene>(S.Gallery);
        MenuWorld.Call(menu, nameof(NewScene.Loadingsren3));
        // One uncounted frame and 59 counted ones: the counter is at 59.
        world.Game.Step(60);
        MenuWorld.Call(menu, nameof(NewScene.Loadingsren7));
        // From here both count: sren3 reaches 101 first, sren7 (declared later) launches in the same step.
        world.Game.Step(21);
        Assert.Equal(S.Gallery, world.Game.Scenes.ActiveSceneName);
        // The first of the 21 steps is the second tap's own frame, so only sren3 counts and makes
        // 60; the other 20 add two each, which gives 100.
        Assert.Equal(100, menu.time);
        world.Game.Step();
        // The counter passes 101 for sren3 and is already 102 for sren7, whose scene is the last
        // one asked for.
        Assert.Equal(S.SimRen2, world.Game.Scenes.ActiveSceneName);
        Assert.Equal(2, world.Store.GetInt(K.Simren2));
    }

    [Fact]
    public void Entering_Drive_clears_the_29_mission_keys_in_order_with_one_save_and_starts_the_second_network()
    {
        // The mission keys start at 1 so that clearing them shows. Sim1 and Score lie outside that
        // list and must keep their values.
        var keys = K.MissionKeys.Select(k => (k, 1)).Append((K.Sim1, 1)).Append((K.Score, 50)).ToArray();
        var world = new MenuWorld(root =>
        {
            var menu = MenuWorld.BuildMenu(root);
            // The builder leaves these objects inactive, so they are switched on here to prove
            // that entering Drive hides them.
            menu.Loading!.SetActive(true);
            menu.Muridesu!.SetActive(true);
            menu.Play!.SetActive(true);
        }, keys);
        var menu = world.Load<NewScene>(S.Drive);

        // One save closes the whole reset, unlike a launch, which saves after each write.
        Assert.Equal(K.MissionKeys.Select(k => $"{k}=0").Append("save"), world.Store.Calls);
        Assert.Equal(29, K.MissionKeys.Count);
        Assert.Equal(1, world.Store.GetInt(K.Sim1));
        Assert.Equal(50, world.Store.GetInt(K.Score));
        Assert.False(menu.Loading!.ActiveSelf || menu.Muridesu!.ActiveSelf || menu.Play!.ActiveSelf);
        Assert.Equal([MenuWorld.GameId], world.Ads.Initialized);
    }

    [Theory]
    [InlineData(S.Start)]
    [InlineData(S.Menu)]
    [InlineData(S.Gallery)]
    public void The_other_menu_scenes_leave_the_keys_and_overlays_alone(string scene)
    {
        var world = new MenuWorld(root => MenuWorld.BuildMenu(root).Muridesu!.SetActive(true), (K.Sim14, 1), (K.Simren1, 3));
        var menu = world.Load<NewScene>(scene);
        Assert.Empty(world.Store.Calls);
        Assert.True(menu.Muridesu!.ActiveSelf);
        Assert.Empty(world.Ads.Initialized);

        // A launch from here writes only its own keys: "sim14" left at 1 by an earlier run stays 1.
        MenuWorld.Call(menu, nameof(NewScene.Loadingsim15));
        // One uncounted frame plus the 101 counted ones a launch needs.
        world.Game.Step(102);
        Assert.Equal(S.Sim5, world.Game.Scenes.ActiveSceneName);
        Assert.Equal((1, 1, 3), (world.Store.GetInt(K.Sim15), world.Store.GetInt(K.Sim14), world.Store.GetInt(K.Simren1)));
    }

    [Fact]
    public void A_pending_launch_is_lost_when_the_scene_is_left_and_a_new_visit_starts_clear()
    {
        var world = new MenuWorld(root => MenuWorld.BuildMenu(root));
        var menu = world.Load<NewScene>(S.Gallery);
        MenuWorld.Call(menu, nameof(NewScene.Loadingsim13));
        world.Game.Step(50);
        MenuWorld.Call(menu, nameof(NewScene.LoadingDrive));
        world.Game.Step();
        var again = world.Game.Scenes.AllComponents<NewScene>().Single();
        Assert.Equal(S.Drive, world.Game.Scenes.ActiveSceneName);
        Assert.Equal(0, again.time);
        Assert.False(again.s13);
        // Well past the 102 steps a launch takes, so a flag or counter carried over from the old
        // scene would have launched by now.
        world.Game.Step(200);
        Assert.Equal(S.Drive, world.Game.Scenes.ActiveSceneName);
        Assert.Equal(0, world.Store.GetInt(K.Sim13));
    }

    /// <summary>
    /// Unlike a launch, navigation needs a single step and leaves the overlay hidden.
    /// </summary>
    [Theory]
    [InlineData(nameof(NewScene.LoadigStart), S.Start)]
    [InlineData(nameof(NewScene.LoadingMenu), S.Menu)]
    [InlineData(nameof(NewScene.LoadingDrive), S.Drive)]
    [InlineData(nameof(NewScene.LoadingGallery), S.Gallery)]
    public void Navigation_loads_at_the_end_of_the_step_without_overlay_delay_or_key_write(string operation, string scene)
    {
        var world = new MenuWorld(root => MenuWorld.BuildMenu(root), (K.Sim11, 1));
        var menu = world.Load<NewScene>(S.Gallery);
        world.Store.Calls.Clear();
        MenuWorld.Call(menu, operation);
        Assert.False(menu.Loading!.ActiveSelf);
        world.Game.Step();
        Assert.Equal(scene, world.Game.Scenes.ActiveSceneName);
        // Only entering Drive writes: its reset.
        Assert.Equal(scene == S.Drive, world.Store.Calls.Count > 0);
        if (scene != S.Drive) Assert.Equal(1, world.Store.GetInt(K.Sim11));
    }

    /// <summary>
    /// Play or the notice is already active when the call returns, with no step in between. Closing
    /// the notice must not touch Play.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_advert_gated_stage_shows_a_ready_advert_and_reveals_Play_or_else_the_notice(bool ready)
    {
        var world = new MenuWorld(root => MenuWorld.BuildMenu(root));
        var menu = world.Load<NewScene>(S.Drive);
        world.Ads.Ready = ready;
        MenuWorld.Call(menu, nameof(NewScene.LoadngADSstage));
        Assert.Equal(ready ? 1 : 0, world.Ads.Shown);
        Assert.Equal(ready, menu.Play!.ActiveSelf);
        Assert.Equal(!ready, menu.Muridesu!.ActiveSelf);

        MenuWorld.Call(menu, nameof(NewScene.TappedMuridesu));
        Assert.False(menu.Muridesu.ActiveSelf);
        Assert.Equal(ready, menu.Play.ActiveSelf);
    }

    [Theory]
    [InlineData(nameof(NewScene.Opentwitter), MenuWorld.SocialPage)]
    [InlineData(nameof(NewScene.OpenPIMSA), MenuWorld.WebSite)]
    [InlineData(nameof(NewScene.YoutubeMovie), MenuWorld.Video)]
    public void Each_outside_page_opens_the_address_the_build_sets(string operation, string address)
    {
        var world = new MenuWorld(root => MenuWorld.BuildMenu(root));
        var menu = world.Load<NewScene>(S.Menu);
        MenuWorld.Call(menu, operation);
        // The world sets no device of its own, so the cast relies on the default launcher being
        // one that records.
        var opened = ((RecordingUrlLauncher)world.Game.Device.Launcher).Opened;
        Assert.Equal([new Uri(address)], opened);
    }

    /// <summary>
    /// A bare game is enough here; what is checked is that no vibration pulse was sent.
    /// </summary>
    [Fact]
    public void The_sound_hook_only_asks_whether_the_device_vibrates()
    {
        var game = new Game();
        soundreset.resetsound(game);
        Assert.Equal(0, ((RecordingVibrator)game.Device.Vibrator).Pulses);
    }
}
