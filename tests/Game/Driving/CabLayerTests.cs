/*
 * Launches real runs and checks when the cab's canvas and the HUD canvas are visible. Two measures
 * are used: Alpha reads the opacity set on a canvas, while Drawn asks the UI whether anything
 * beneath that canvas is really in the draw order. Input is set on the game and takes effect on
 * the next step, so each change is followed by a step before it is checked.
 */
using Hizawa.Engine;
using Hizawa.Line.Driving;
using Hizawa.Line.Menu;
using Hizawa.Line.State;
using Hizawa.Tests.Content;

namespace Hizawa.Tests.Line.Driving;

// How much of the cab's on-screen layer (and the HUD with it) shows: hidden by its key or the setting, back with the
// mouse or at the end of the run, see-through while the train runs.
public class CabLayerTests
{
    private static void Press(Game game, string action)
    {
        game.Input.SetKey(action, true);
        game.Step();
        game.Input.SetKey(action, false);
        game.Step();
    }

    private static float Alpha(Game game, string layer) => game.Find(layer)!.GetComponent<Canvas>()!.Alpha;

    /// <summary>
    /// The added slash keeps "Canvas" from also matching paths under "Canvas01". Layer names are
    /// given here without the leading slash that Find is passed, because the compared paths have
    /// none.
    /// </summary>
    private static bool Drawn(Game game, string layer) => game.UI.DrawOrder().Any(o => o.Transform.Path.StartsWith(layer + "/", StringComparison.Ordinal));

    [Fact]
    public void The_key_hides_the_layer_and_the_hud_which_keep_working_and_the_mouse_or_the_key_brings_them_back()
    {
        var game = Missions.Launch("Loadingsim1");
        game.Step(2);
        var horn = game.Find("/Canvas01/Horn")!;
        Assert.True(Drawn(game, "Canvas01") && Drawn(game, "Canvas"));

        Press(game, InputNames.HideLayer);
        Assert.Equal(0f, Alpha(game, "/Canvas01"));
        Assert.Equal(0f, Alpha(game, "/Canvas"));
        Assert.False(Drawn(game, "Canvas01") || Drawn(game, "Canvas") || Drawn(game, "Info"));
        Assert.False(game.UI.Tap(horn), "a hidden button still takes a tap");
        // Still active: the keys work the levers as before.
        var power = game.Find("/Canvas01/PowerPanel/PowerLever")!.GetComponent<Slider>()!;
        // Compared with its own earlier value, so the test does not depend on which notch the run
        // starts in.
        float before = power.Value;
        Press(game, "PowerUp");
        Assert.True(power.Value > before);
        Assert.True(game.Find("/Canvas01")!.ActiveSelf);

        Press(game, InputNames.HideLayer);
        Assert.True(Drawn(game, "Canvas01") && game.UI.Tap(horn));

        Press(game, InputNames.HideLayer);
        // Movement is an axis and not a key: one step at 1 counts as the mouse moving, and it is
        // put back to 0 so that later steps do not count as further movement.
        game.Input.SetAxis(InputNames.PointerMoved, 1f);
        game.Step();
        game.Input.SetAxis(InputNames.PointerMoved, 0f);
        Assert.Equal(1f, Alpha(game, "/Canvas01"));

        Press(game, InputNames.HideLayer);
        game.Input.PointerDown(new System.Numerics.Vector2(640, 300));
        game.Step();
        game.Input.PointerUp(new System.Numerics.Vector2(640, 300));
        game.Step();
        Assert.True(Drawn(game, "Canvas01"));
    }

    [Fact]
    public void The_setting_starts_a_run_hidden_and_the_pause_menu_switch_shows_it_again_mid_run()
    {
        // The stored key says "off", so 1 means hidden. It is written before the launch, and
        // tappedLayerOn below turns it to 0.
        var game = Missions.Launch("Loadingsim1", (StoreKeys.CabLayerOff, 1));
        game.Step(2);
        Assert.False(Drawn(game, "Canvas01"));
        // Single also requires that the scene holds exactly one LayerSetting.
        game.Scenes.AllComponents<LayerSetting>().Single().tappedLayerOn();
        game.Step();
        Assert.Equal(0, game.Store.GetInt(StoreKeys.CabLayerOff));
        Assert.True(Drawn(game, "Canvas01"));
        game.Scenes.AllComponents<LayerSetting>().Single().tappedLayerOff();
        game.Step();
        Assert.False(Drawn(game, "Canvas01"));

        // Never written: shown.
        var fresh = Missions.Launch("Loadingsim1");
        fresh.Step(2);
        Assert.True(Drawn(fresh, "Canvas01"));
    }

    [Fact]
    public void The_end_of_the_run_shows_a_hidden_layer_with_its_overlay()
    {
        var game = Missions.Launch("Loadingsim1");
        game.Step(2);
        Press(game, InputNames.HideLayer);
        Assert.False(Drawn(game, "Canvas01"));
        // Switching this overlay on by hand ends the run without having to drive into a failure.
        // The gameclear fact turns true for this ending too, so it marks a run that is over and
        // not just a successful one.
        game.Find("/Canvas01/kiken2")!.SetActive(true);
        game.Step(2);
        Assert.True(game.Run().DriveController.gameclear);
        Assert.Contains(game.UI.DrawOrder(), o => o.Transform.Path == "Canvas01/kiken2");
        Assert.Equal(1f, Alpha(game, "/Canvas01"));
    }

    [Fact]
    public void The_layer_is_see_through_while_the_train_runs_and_solid_standing_or_for_a_while_after_the_mouse()
    {
        var game = Missions.Launch("Loadingsim1");
        game.Step(2);
        var layer = game.Find("/Canvas01")!.GetComponent<CabLayer>()!;
        Assert.Equal(1f, Alpha(game, "/Canvas01"));
        // Brake 6 is B0 and power 4 is P3. Two seconds of this bring the speed above the limit at
        // which the layer counts the train as running.
        game.Find("/Canvas01/BrakePanel/BrakeLever")!.GetComponent<Slider>()!.Value = 6f;
        game.Find("/Canvas01/PowerPanel/PowerLever")!.GetComponent<Slider>()!.Value = 4f;
        game.Step(120);
        Assert.True(game.Run().DriveController.myspeed > CabRates.RunningAbove);
        Assert.Equal(layer.DrivingAlpha, Alpha(game, "/Canvas01"));
        Assert.Equal(layer.DrivingAlpha, Alpha(game, "/Canvas"));

        game.Input.SetAxis(InputNames.PointerMoved, 1f);
        game.Step();
        game.Input.SetAxis(InputNames.PointerMoved, 0f);
        // The two checks stand on either side of the moment the solid time runs out. If it were 2
        // seconds, the first would come after 110 further steps and the second after 130, against
        // a limit of about 120.
        game.Step((int)(layer.SolidAfterPointer * 60) - 10);
        Assert.Equal(1f, Alpha(game, "/Canvas01"));
        game.Step(20);
        Assert.Equal(layer.DrivingAlpha, Alpha(game, "/Canvas01"));
    }
}
