/*
 * Drives real mission scenes from the content folder and works the pause menu as a player would,
 * by key and by tap. Driving launches a mission, hands the train to the autopilot and steps the
 * game, so that there is a moving run to pause. Press and Tap each advance one step, in which the
 * input takes effect. Run and Start take snapshots that are compared as whole tuples, to show that
 * a paused run stands still and that a restarted one begins alike. The recording store shows what
 * leaving or restarting writes, once the calls from the launch are cleared.
 */
using System.Drawing;
using System.Numerics;
using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.Ads;
using Hizawa.Line.Autopilot;
using Hizawa.Line.Menu;
using Hizawa.Line.Passengers;
using Hizawa.Line.State;
using Hizawa.Tests.Content;
using Hizawa.Tests.Line.State;

namespace Hizawa.Tests.Line.Menu;

/// <summary>The pause menu of the cab layer in real mission scenes: what stands still, resuming, restarting and leaving.</summary>
public class PauseMenuTests
{
    /// <summary>
    /// Object paths start with a slash and the name of a root object; the tests append the menu's
    /// parts to this one.
    /// </summary>
    private const string Layer = "/PauseMenu";

    // A mission launched from its menu over a store that records every write, its train handed to the autopilot.
    private static (Game Game, RecordingStore Store) Driving(string launch, int steps, params (string Key, int Value)[] keys)
    {
        // The keys are stored before the game exists, so the launch already sees them. Their
        // writes are recorded too, which is why tests that compare writes clear Calls after this
        // method.
        var store = new RecordingStore();
        foreach (var (key, value) in keys) store.SetAndSave(key, value);
        // The seed is fixed, so a run repeats itself from test to test.
        var game = GameFactory.Create(new FileContentSource(RepoPaths.Content), store, seed: 1);
        MissionVerb.LaunchFromMenu(game, launch);
        AutopilotRun.Find(game)!.Engage();
        game.Step(steps);
        return (game, store);
    }

    /// <summary>
    /// The key is down for one step. Its release is set afterwards without a step of its own.
    /// </summary>
    private static void Press(Game game, string action)
    {
        game.Input.SetKey(action, true);
        game.Step();
        game.Input.SetKey(action, false);
    }

    /// <summary>
    /// A control that cannot be tapped, for example because the menu covers it, fails here with its
    /// path instead of leading to a puzzling failure later.
    /// </summary>
    private static void Tap(Game game, string path)
    {
        Assert.True(game.UI.Tap(game.Find(path)!), $"{path} could not be tapped");
        game.Step();
    }

    private static (Vector3 Train, float Speed, float Clock, string ClockText) Run(Game game)
    {
        // Single demands exactly one clock among the loaded scenes, so one left over from an
        // earlier scene would fail here.
        var clock = game.Scenes.AllComponents<TimeController>().Single();
        return (Missions.Cab(game).Transform.Position, game.Run().DriveController.myspeed, clock.NowTime, clock.timeLabel!.Value);
    }

    // The run as its scene has just started it, before the first step: the train, its speed, the clock.
    private static (Vector3 Train, float Speed, float Clock, int Hour) Start(Game game)
    {
        var clock = game.Scenes.AllComponents<TimeController>().Single();
        return (Missions.Cab(game).Transform.Position, game.Run().DriveController.myspeed, clock.NowTime, clock.zikan);
    }

    // The keys a menu scene writes by itself when it is entered (the "Drive" menu clears the selection and draws the weather).
    private static HashSet<string> WrittenOnEntering(string menu)
    {
        var store = new RecordingStore();
        GameFactory.Create(new FileContentSource(RepoPaths.Content), store, seed: 1).LoadScene(menu);
        return store.Calls.Where(c => c != "save").Select(c => c.Split('=')[0]).ToHashSet();
    }

    [Fact]
    public void The_pause_key_stops_the_train_and_the_clock_shows_the_menu_and_resumes_where_the_run_stood()
    {
        var (game, _) = Driving("Loadingsim1", 900);
        // Without this check a train that never left would pass the standstill test below.
        Assert.True(game.Run().DriveController.myspeed > 0f);

        Press(game, InputNames.Pause);
        Assert.True(game.Paused);
        // Taken after the pausing step, so that step cannot count as movement. The comparison
        // after 600 more steps is exact, without tolerance.
        var stood = Run(game);
        game.Step(600);

        Assert.Equal(stood, Run(game));
        Assert.True(game.Find(Layer)!.ActiveInHierarchy);
        // The cab's own controls are covered while the menu is up.
        Assert.False(game.UI.Tap(game.Find("/Canvas01/Horn")!));

        Press(game, InputNames.Pause);
        Assert.False(game.Paused);
        Assert.False(game.Find(Layer)!.ActiveInHierarchy);
        // Resuming is shown by movement, not just by the flag.
        game.Step(60);
        Assert.NotEqual(stood.Train, Run(game).Train);
    }

    [Fact]
    public void The_cab_button_pauses_resume_goes_on_and_a_lost_focus_pauses_too()
    {
        var (game, _) = Driving("Loadingsim1", 120);

        Tap(game, "/Canvas01/PauseButton");
        Assert.True(game.Paused);
        Tap(game, Layer + "/Box/Resume");
        Assert.False(game.Paused);

        // The pause is requested directly, without a window that loses focus, and is checked after
        // one step.
        game.RequestPause();
        game.Step();
        Assert.True(game.Paused);
        Assert.True(game.Find(Layer)!.ActiveInHierarchy);
    }

    /// <summary>
    /// While the link panel shows, the key closes it and goes no further; only the second press,
    /// with the panel gone, pauses the game.
    /// </summary>
    [Fact]
    public void The_key_closes_the_link_panel_of_the_end_screen_without_pausing()
    {
        var (game, _) = Driving("Loadingsim1", 10);
        var panel = LinkPanel.Of(game);
        panel.ShowPost("post", opened: false);
        game.Step();

        Press(game, InputNames.Pause);
        Assert.False(panel.Showing);
        Assert.False(game.Paused);
        // A step with the key up separates the two presses.
        game.Step();
        Press(game, InputNames.Pause);
        Assert.True(game.Paused);
    }

    /// <summary>
    /// The two rows lead to different menus: the menu button goes to the one that belongs to the
    /// mission, not to a fixed scene. The stored totals differ from 0, so a reset would show as
    /// well as an addition.
    /// </summary>
    [Theory]
    [InlineData("Loadingsim1", SceneNames.Drive)]
    [InlineData("Loadingsim14", SceneNames.Gallery)]
    public void Leaving_a_run_for_the_menu_stores_nothing_and_keeps_the_stored_totals(string launch, string menu)
    {
        var (game, store) = Driving(launch, 2400, (StoreKeys.Score, 37), (StoreKeys.Coin, 4), (StoreKeys.Ads, 3));
        // The run must not have ended by itself in these 2400 steps, or the writes of a finished
        // run would be mixed in.
        Assert.False(game.Run().DriveController.gameclear);
        store.Calls.Clear();

        Tap(game, "/Canvas01/PauseButton");
        Tap(game, Layer + "/Box/Menu");
        game.Step(5);

        Assert.Equal(menu, game.Scenes.ActiveSceneName);
        Assert.False(game.Paused);
        Assert.Equal((37, 4, 3), (store.GetInt(StoreKeys.Score), store.GetInt(StoreKeys.Coin), store.GetInt(StoreKeys.Ads)));
        // Only what entering the menu always does.
        var own = WrittenOnEntering(menu);
        // Compares key names only. The two checks that follow make sure that the allowed set does
        // not itself hold the totals, which would let a changed score pass.
        Assert.All(store.Calls.Where(c => c != "save"), c => Assert.Contains(c.Split('=')[0], own));
        Assert.DoesNotContain(StoreKeys.Score, own);
        Assert.DoesNotContain(StoreKeys.Coin, own);
    }

    [Fact]
    public void Restart_launches_the_running_mission_again_from_its_start()
    {
        // Driving is not used here, because the snapshot has to be taken before the autopilot is
        // engaged and before the first step.
        var store = new RecordingStore();
        var game = GameFactory.Create(new FileContentSource(RepoPaths.Content), store, seed: 1);
        MissionVerb.LaunchFromMenu(game, "Loadingsim11");
        var start = Start(game);
        AutopilotRun.Find(game)!.Engage();
        game.Step(1500);
        Assert.NotEqual(start.Train, Run(game).Train);
        store.Calls.Clear();

        Tap(game, "/Canvas01/PauseButton");
        Tap(game, Layer + "/Box/Restart");

        Assert.Equal("sim3", game.Scenes.ActiveSceneName);
        Assert.False(game.Paused);
        Assert.False(game.Find(Layer)!.ActiveInHierarchy);
        // Tap has made one step since the button was hit. That step carries out the relaunch but
        // must not advance the new run, or this snapshot would differ from the one taken before
        // any step.
        Assert.Equal(start, Start(game));
        // The writes have to be those of the catalogue, in its order, each followed by its own
        // save and with nothing between or after them.
        Assert.Equal(MissionCatalog.Find("Loadingsim11")!.Writes.SelectMany(w => new[] { $"{w.Key}={w.Value}", "save" }), store.Calls);
    }

    [Fact]
    public void Settings_open_over_the_menu_switch_the_captions_and_close_again()
    {
        var (game, store) = Driving("Loadingsim1", 10);
        Tap(game, "/Canvas01/PauseButton");
        var panel = game.Find(Layer + "/SettingsPanel")!;
        Assert.False(panel.ActiveInHierarchy);

        Tap(game, Layer + "/Box/Settings");
        Assert.True(panel.ActiveInHierarchy);
        // The settings take the place of the menu's box, so only one of the two is shown; Back
        // reverses this and the game stays paused.
        Assert.False(game.Find(Layer + "/Box")!.ActiveSelf);
        Tap(game, Layer + "/SettingsPanel/CaptionsOff");
        // The key holds the negative: 1 means captions off, and 0 means on.
        Assert.Equal(1, store.GetInt(StoreKeys.CaptionsOff));
        Assert.False(game.Find(Layer + "/SettingsPanel/CaptionsOn/OnLamp")!.ActiveSelf);
        Tap(game, Layer + "/SettingsPanel/CaptionsOn");
        Assert.Equal(0, store.GetInt(StoreKeys.CaptionsOff));

        Tap(game, Layer + "/SettingsPanel/Back");
        Assert.False(panel.ActiveInHierarchy);
        Assert.True(game.Find(Layer + "/Box")!.ActiveSelf);
        Assert.True(game.Paused);
        // Left with the settings open, the menu opens on its own page the next time.
        Tap(game, Layer + "/Box/Settings");
        Press(game, InputNames.Pause);
        Assert.False(game.Paused);
        Press(game, InputNames.Pause);
        Assert.False(panel.ActiveInHierarchy);
    }

    /// <summary>
    /// The shapes run from 4:3 (800x600, 1024x768) over 16:10 and 16:9 to the very wide 2560x1080,
    /// since a layout may fit one shape and collide in another.
    /// </summary>
    public static TheoryData<string> Screens() => ["1280x720", "1920x1080", "800x600", "1280x800", "2560x1080", "1024x768"];

    // The cab's pause button covers nothing else of the cab layer, the HUD or the information button; the menu and
    // its settings stay in the window.
    [Theory]
    [MemberData(nameof(Screens))]
    public void The_pause_button_is_clear_of_every_other_control_and_the_menu_fits_the_window(string screen)
    {
        var size = screen.Split('x').Select(float.Parse).ToArray();
        var (game, _) = Driving("Loadingsim1", 2);
        (game.UI.ScreenWidth, game.UI.ScreenHeight) = (size[0], size[1]);
        var button = game.Find("/Canvas01/PauseButton")!;
        // The end-of-run overlays and the information panels cover the screen on purpose.
        string[] overlays = [.. Hizawa.Tests.Content.Missions.EndOfRunLayers, "Info/Stuff"];
        // Gathers what has a screen rectangle under the three roots, without the roots themselves,
        // the button and its own parts. Whether an object is active is not asked here.
        var others = new[] { "/Canvas01", "/Canvas", "/Info" }
            .SelectMany(root => game.Find(root)!.SelfAndDescendants().Skip(1))
            .Where(o => o.GetComponent<UIRect>() is not null && o != button && !o.IsDescendantOf(button)
                && !overlays.Any(p => o.Transform.Path.StartsWith(p, StringComparison.Ordinal)))
            .ToList();
        // Guards the loop below: with a wrong root or filter the list could be nearly empty and
        // the test would pass without checking much.
        Assert.True(others.Count > 80);

        var rect = game.UI.ScreenRect(button);
        Assert.True(rect.Left >= 0 && rect.Top >= 0 && rect.Right <= size[0] && rect.Bottom <= size[1], $"{screen}: {rect} leaves the screen");
        foreach (var other in others)
        {
            var r = game.UI.ScreenRect(other);
            var i = RectangleF.Intersect(rect, r);
            // An overlap counts only if it is at least half a pixel both ways, so edges that touch
            // or differ by rounding pass: a strip 0.4 wide and 30 high is accepted.
            Assert.False(i.Width >= 0.5f && i.Height >= 0.5f, $"{screen}: the pause button {rect} covers {other.Transform.Path} {r}");
        }

        Tap(game, "/Canvas01/PauseButton");
        Tap(game, Layer + "/Box/Settings");
        foreach (var part in game.Find(Layer)!.SelfAndDescendants().Skip(1).Where(o => o.GetComponent<UIRect>() is not null))
        {
            var r = game.UI.ScreenRect(part);
            // Unlike the overlap check this one has no tolerance; a part may touch the window's
            // edge but not cross it.
            Assert.True(r.Left >= 0 && r.Top >= 0 && r.Right <= size[0] && r.Bottom <= size[1], $"{screen}: {part.Transform.Path} {r} leaves the screen");
        }
    }
}
