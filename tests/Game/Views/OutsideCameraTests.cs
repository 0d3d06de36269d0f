/*
 * Covers the orbiting outside camera: its far clipping distance by stored quality, and turning and
 * zooming by finger, wheel and keys. Orbit hangs the camera on a pivot and loads that into a Game;
 * the controller turns the pivot and slides the camera along its own line, so tests read Heading
 * from the pivot and Distance from the camera's local position. Input is set first and read on the
 * next step, at 1/60 s a step.
 */
using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.State;
using Hizawa.Line.Views;

namespace Hizawa.Tests.Line.Views;

public class OutsideCameraTests
{
    // The orbit pivot over a car, the outside camera 10 out behind it.
    private sealed class Orbit
    {
        public Orbit(int? qual = null)
        {
            var store = new MemoryStore();
            // The pattern matches any number, 0 and -1 included. With null the key is left out of
            // the store. It is written before the scene loads, so that the controller finds it
            // when it starts.
            if (qual is { } q) store.SetInt(StoreKeys.Qual, q);
            var source = new CodeSceneSource().Add("sim1", (g, root) =>
            {
                var pivot = new GameObject(g, "MyCamera", root.Transform);
                var carrier = new GameObject(g, "Traincamera", pivot.Transform);
                carrier.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
                Camera = carrier.AddComponent<Camera>();
                // 123 matches none of the distances for qualities 0 to 3, so finding it again for
                // 4 or -1 proves the controller left the camera's own value alone.
                Camera.FarClip = 123f;
                Controller = pivot.AddComponent<TrainCameraController>();
                Controller.Traincamera = carrier;
            });
            Game = new Game(new GameOptions { Scenes = source, Store = store });
            Game.LoadScene("sim1");
        }

        public Game Game { get; }

        public Camera Camera { get; private set; } = null!;

        public TrainCameraController Controller { get; private set; } = null!;

        public float Heading => Rotations.HeadingOf(Controller.Transform.Forward);

        /// <summary>
        /// The camera is a child of the pivot, so the length of its local position is its distance
        /// from the point it circles, 10 at the start.
        /// </summary>
        public float Distance => Camera.Transform.LocalPosition.Length();
    }

    [Theory]
    [InlineData(0, 200f)]
    [InlineData(1, 400f)]
    [InlineData(2, 70f)]
    [InlineData(3, 250f)]
    [InlineData(4, 123f)]
    [InlineData(-1, 123f)]
    public void The_far_clipping_distance_follows_the_stored_quality(int qual, float far) =>
        Assert.Equal(far, new Orbit(qual).Camera.FarClip);

    // One finger from x 400, then moves of these many pixels a step, at 1/60 s: 30 degrees per pixel per second.
    [Theory]
    [InlineData(1, 10f, 0f, 3, 15f)]        // 10 px a step: 5 degrees a step
    [InlineData(1, -4f, 0f, 3, -6f)]
    [InlineData(1, 0f, 25f, 3, 0f)]         // straight up or down: no turn
    [InlineData(2, 10f, 0f, 3, 0f)]         // two fingers: no turn
    public void A_sideways_drag_of_one_finger_turns_the_pivot(int fingers, float dx, float dy, int moves, float degrees)
    {
        var o = new Orbit();
        var input = o.Game.Input;
        for (int finger = 0; finger < fingers; finger++) input.PointerDown(new Vector2(400 + finger * 100, 300), finger);
        o.Game.Step();
        for (int i = 1; i <= moves; i++)
        {
            // Pointer positions are absolute, so step i sends the start plus i times the move,
            // which makes the change per step exactly dx and dy.
            for (int finger = 0; finger < fingers; finger++) input.PointerMove(new Vector2(400 + finger * 100 + dx * i, 300 + dy * i), finger);
            o.Game.Step();
        }
        Assert.Equal(Wrap(degrees), o.Heading, 0.01f);
        // horizontalAngle holds the turn of the last step, not the sum: 10 px × 30 / 60 = 5
        // degrees, while the heading has reached 15 after three steps.
        if (fingers == 1 && dx != 0f) Assert.Equal(dx * 30f / 60f, o.Controller.horizontalAngle, 1e-4f);
    }

    [Fact]
    public void A_held_score_control_and_a_still_or_lifting_finger_turn_nothing()
    {
        var o = new Orbit();
        var input = o.Game.Input;
        o.Game.Run().PointController.PointDown = true;
        input.PointerDown(new Vector2(400, 300));
        o.Game.Step();
        // 50 pixels would turn the pivot 25 degrees if the score control did not block the drag.
        input.PointerMove(new Vector2(450, 300));
        o.Game.Step();
        Assert.Equal(0f, o.Heading, 0.01f);

        // Let go of the score control: the drag goes on from where it was last seen.
        o.Game.Run().PointController.PointDown = false;
        // The finger has not moved since 450, so this step turns nothing: the movement made while
        // blocked is not caught up afterwards.
        o.Game.Step();                              // stationary
        // The finger lifts 50 pixels further on, and that last stretch must not turn the pivot
        // either.
        input.PointerUp(new Vector2(500, 300));
        o.Game.Step();                              // ending
        Assert.Equal(0f, o.Heading, 0.01f);
        // A new touch starts its own measure. Counted from 500, the jump to 100 would give 200
        // degrees; as it is, the 2 pixels that follow give 2 × 0.5 = 1.
        input.PointerDown(new Vector2(100, 300));
        o.Game.Step();
        input.PointerMove(new Vector2(102, 300));
        o.Game.Step();
        Assert.Equal(1f, o.Heading, 0.01f);
    }

    [Fact]
    public void The_wheel_brings_the_camera_nearer_or_further_within_limits_and_keeps_its_line()
    {
        var o = new Orbit();
        o.Game.Input.SetAxis(InputNames.Zoom, 1f);
        o.Game.Step();
        Assert.Equal(10f * (1f - o.Controller.ZoomStep), o.Distance, 1e-4f);
        // The axis keeps its value until set again, so the zoom goes on through these steps and
        // stops at the nearest distance; the reversed axis then runs it out to the furthest.
        o.Game.Step(50);
        Assert.Equal(o.Controller.NearestDistance, o.Distance, 1e-4f);
        o.Game.Input.SetAxis(InputNames.Zoom, -1f);
        o.Game.Step(50);
        Assert.Equal(o.Controller.FurthestDistance, o.Distance, 1e-4f);
        var direction = Vector3.Normalize(o.Camera.Transform.LocalPosition);
        // The camera began at (0, 0, -10), so a direction still at -Z shows that only the distance
        // changed.
        Assert.Equal(-1f, direction.Z, 1e-5f);
    }

    [Fact]
    public void The_turn_keys_go_round_the_train_at_their_own_rate()
    {
        var o = new Orbit();
        o.Game.Input.SetAxis(InputNames.LookX, -1f);
        o.Game.Step(60);
        // 60 steps make one second, so the keys turn 90 degrees a second. The second run, with the
        // axis at zero, shows that the pivot stops without drifting on.
        Assert.Equal(Wrap(-90f), o.Heading, 0.05f);
        o.Game.Input.SetAxis(InputNames.LookX, 0f);
        o.Game.Step(60);
        Assert.Equal(Wrap(-90f), o.Heading, 0.05f);
    }

    /// <summary>
    /// Brings an expected angle into 0 to 360, the range Heading is compared in. The remainder
    /// keeps the sign in C#, so -6 stays -6, becomes 354 with 360 added, and the second remainder
    /// leaves it; 15 becomes 375 and then 15 again.
    /// </summary>
    private static float Wrap(float degrees) => ((degrees % 360f) + 360f) % 360f;
}
