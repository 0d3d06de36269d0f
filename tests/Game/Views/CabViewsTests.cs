/*
 * Checks how the cab canvas, its view buttons and the matching keys drive the cab cameras and the
 * scenic camera. Layer builds a small scene in code, loads it into a real Game and exposes the
 * parts, so a test acts through an operation or Press and then reads active flags, positions and
 * soto. State lives in the scene objects, and a key or a changed run flag takes effect only when
 * the game steps.
 */
using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.State;
using Hizawa.Line.Views;

namespace Hizawa.Tests.Line.Views;

// The cab layer's view buttons and keys, and the scenic camera's pair of buttons.
public class CabViewsTests
{

    private sealed class Layer
    {
        public Layer(bool scenic = true)
        {
            // The callback needs the game it is handed, so it runs no earlier than the LoadScene
            // call below; the properties it fills are null until then.
            var source = new CodeSceneSource().Add("sim1", (g, root) =>
            {
                Canvas01 = new GameObject(g, "Canvas01", root.Transform);
                Canvas01.AddComponent<Canvas>();
                // CabViews goes on the canvas before the buttons are made, because ButtonOn
                // resolves operation names against that canvas at once.
                Views = Canvas01.AddComponent<CabViews>();
                Views.StandButton = ButtonOn("tati", "TappedTati");
                Views.SeatButton = ButtonOn("isu", "TappedIsu");
                Views.OutsideButton = ButtonOn("sotobuttun", "Tappedsoto");
                Views.SakuraButton = ButtonOn("ToSakura", "Tosakura").GameObject;

                // Two cabs, of which the second runs.
                for (int i = 1; i <= 2; i++)
                {
                    var car = new GameObject(g, "Train" + i, root.Transform);
                    // Cabs follows build order: Cabs[0] belongs to the inactive Train1 and Cabs[1]
                    // to the active Train2. Both cameras share the same three button objects, so a
                    // wrong choice of cab shows in the camera positions.
                    car.SetActive(i == 2);
                    var eye = new GameObject(g, "DriveCamera", new GameObject(g, "View", car.Transform).Transform);
                    var camera = eye.AddComponent<Kamera1>();
                    camera.isu = Views.SeatButton.GameObject;
                    camera.tati = Views.StandButton.GameObject;
                    camera.sotobuttun = Views.OutsideButton.GameObject;
                    Cabs.Add(camera);
                }
                // Returning here leaves Spot null and the scene without a scenic camera. The local
                // function below can still be called, since it is in scope throughout the lambda.
                if (!scenic) return;
                var spot = new GameObject(g, "Sakura", root.Transform);
                Spot = spot.AddComponent<Buttun>();
                Spot.SakuraCamera = new GameObject(g, "SakuraCamera", spot.Transform);
                Spot.SakuraCamera.SetActive(false);
                // The spot and the canvas hold the same button object, so hiding it through either
                // is seen by both.
                Spot.ToSakura = Views.SakuraButton;

                Button ButtonOn(string name, string operation)
                {
                    var obj = new GameObject(g, name, Canvas01.Transform);
                    obj.AddComponent<UIRect>();
                    var button = obj.AddComponent<Button>();
                    button.OnClick.Add(OperationBinding.Resolve(Canvas01, operation, null));
                    return button;
                }
            });
            Game = new Game(new GameOptions { Scenes = source, Store = new MemoryStore() });
            Game.LoadScene("sim1");
        }

        public Game Game { get; }

        public GameObject Canvas01 { get; private set; } = null!;

        public CabViews Views { get; private set; } = null!;

        public List<Kamera1> Cabs { get; } = [];

        public Buttun? Spot { get; private set; }

        /// <summary>
        /// One whole key press takes two steps, one with the key down and one with it up. Without
        /// the second, a following Press would find the key still held and would not be a new
        /// press.
        /// </summary>
        public void Press(string key)
        {
            Game.Input.SetKey(key, true);
            Game.Step();
            Game.Input.SetKey(key, false);
            Game.Step();
        }
    }

    [Fact]
    public void The_scenic_camera_swaps_with_the_cab_layer_and_back_by_button_and_by_key()
    {
        var l = new Layer();
        var sakura = l.Spot!.SakuraCamera!;
        // This hides the canvas together with its buttons, so the way back, Fromsakura, is called
        // on the spot instead.
        l.Views.Tosakura();
        Assert.True(sakura.ActiveSelf);
        Assert.False(l.Canvas01.ActiveSelf);
        l.Spot.Fromsakura();
        Assert.False(sakura.ActiveSelf);
        Assert.True(l.Canvas01.ActiveSelf);

        l.Press(InputNames.Scenic);
        Assert.True(sakura.ActiveSelf && !l.Canvas01.ActiveSelf);
        l.Press(InputNames.Scenic);
        Assert.True(!sakura.ActiveSelf && l.Canvas01.ActiveSelf);

        // Not while the cab layer's button is off the screen (the outside camera is live).
        l.Views.SakuraButton!.SetActive(false);
        l.Press(InputNames.Scenic);
        Assert.False(sakura.ActiveSelf);
    }

    /// <summary>
    /// The button starts out active in both scenes, so the false in the second case comes from the
    /// layer itself during loading.
    /// </summary>
    [Fact]
    public void Without_a_scenic_camera_the_layer_hides_its_button()
    {
        Assert.True(new Layer().Views.SakuraButton!.ActiveSelf);
        Assert.False(new Layer(scenic: false).Views.SakuraButton!.ActiveSelf);
    }

    [Fact]
    public void The_view_buttons_and_keys_work_the_cab_that_runs()
    {
        var l = new Layer();
        var (spare, live) = (l.Cabs[0], l.Cabs[1]);
        // The stand key toggles. The first press gives height 0.8 and offers the seat button, the
        // second gives 0.7 and offers the stand button; the spare cab stays at zero.
        l.Press(InputNames.Stand);
        Assert.True(l.Views.SeatButton!.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(0f, 0.8f, 1f), live.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, spare.Transform.LocalPosition);
        l.Press(InputNames.Stand);
        Assert.True(l.Views.StandButton!.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(0f, 0.7f, 1f), live.Transform.LocalPosition);

        // The outside key does only what the screen offers: the button is hidden away from a stop area.
        l.Press(InputNames.Outside);
        Assert.False(live.soto);
        // OnStop returns a reference, so this assignment writes the run's flag. The step after it
        // lets the running cab show the outside button before the key is tried.
        l.Game.Run().DriveController.OnStop(2) = true;
        l.Game.Step();
        l.Press(InputNames.Outside);
        Assert.True(live.soto);
    }
}
