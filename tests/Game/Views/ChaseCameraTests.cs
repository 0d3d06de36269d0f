using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.Driving;
using Hizawa.Line.State;
using Hizawa.Line.Views;

namespace Hizawa.Tests.Line.Views;

public class ChaseCameraTests
{
    // A car at the origin facing +z with the outside camera as the car prefab places it, a trailing car behind it if
    // asked, and the scenery boxes given (all static), each (centre, size).
    private sealed class Chase
    {
        public Chase(bool trailer = false, params (Vector3 Centre, Vector3 Size)[] boxes)
        {
            var source = new CodeSceneSource().Add("sim1", (g, root) =>
            {
                Car = new GameObject(g, "Train", root.Transform);
                Body(Car);
                var pivot = new GameObject(g, "MyCamera", Car.Transform);
                pivot.Transform.LocalPosition = new Vector3(0f, 0f, -0.8f);
                var carrier = new GameObject(g, "Traincamera", pivot.Transform);
                carrier.Transform.LocalPosition = new Vector3(3.2f, 2.4f, -8.2f);
                Camera = carrier.AddComponent<Camera>();
                Camera.FieldOfView = 50f;
                Controller = pivot.AddComponent<TrainCameraController>();
                Controller.Traincamera = carrier;
                if (trailer)
                {
                    var behind = new GameObject(g, "Trailer", root.Transform);
                    behind.Transform.LocalPosition = new Vector3(0f, 0f, -10.45f);
                    Body(behind);
                    behind.AddComponent<huzui>();
                }
                int n = 0;
                foreach (var (centre, size) in boxes)
                {
                    var shape = new GameObject(g, $"Box{n++}", root.Transform).AddComponent<MeshShape>();
                    shape.Center = centre;
                    shape.Size = size;
                    shape.Static = true;
                }
            });
            Game = new Game(new GameOptions { Scenes = source, Store = new MemoryStore() });
            Game.LoadScene("sim1");
            Boxes = boxes;
        }

        public Game Game { get; }

        public GameObject Car { get; private set; } = null!;

        public Camera Camera { get; private set; } = null!;

        public TrainCameraController Controller { get; private set; } = null!;

        public (Vector3 Centre, Vector3 Size)[] Boxes { get; }

        public Vector3 Eye => Camera.Transform.Position;

        public float PivotHeading => Rotations.HeadingOf(Controller.Transform.Forward);

        private static void Body(GameObject car)
        {
            car.AddComponent<RigidBody>().IsKinematic = true;
            var body = car.AddComponent<BoxCollider>();
            body.Center = new Vector3(0f, 1.1f, -0.8f);
            body.Size = new Vector3(1.3f, 1.8f, 10f);
        }
    }

    [Theory]
    [InlineData(-3f, 0f, 0f, 0f, 6f, 1f / 3f)]        // straight through from the side
    [InlineData(-3f, 2f, 0f, 0f, 6f, 1f)]             // passes over it
    [InlineData(0f, 0f, 0f, 0f, 6f, 1f)]              // starts inside: the box holds the train looked at
    [InlineData(-3f, 0f, 0f, 0f, 1f, 1f)]             // stops short of it
    [InlineData(-3f, 0f, 0f, 45f, 6f, 0.2643f)]       // the box turned 45°: its corner comes first, at x -1.414
    public void A_sight_line_enters_a_box_where_it_first_meets_it(float x, float y, float z, float turn, float length, float expected)
    {
        var box = new OrientedBox(Vector3.Zero, Rotations.FromEuler(0f, turn, 0f), Vector3.One);
        Assert.Equal(expected, SightLines.Enter(box, new Vector3(x, y, z), new Vector3(length, 0f, 0f)), 1e-3f);
    }

    [Fact]
    public void The_pivot_swings_after_the_train_round_a_curve_and_jumps_with_a_train_put_elsewhere()
    {
        var c = new Chase();
        c.Game.Step(2);
        Assert.Equal(0f, c.PivotHeading, 0.01f);

        c.Car.Transform.Rotation = Rotations.FromEuler(0f, 30f, 0f);
        c.Game.Step();
        Assert.InRange(c.PivotHeading, 0.05f, 5f);           // lags: the train turns in the picture
        c.Game.Step(600);
        Assert.Equal(30f, c.PivotHeading, 0.1f);

        c.Car.Transform.Rotation = Rotations.FromEuler(0f, 210f, 0f);
        c.Game.Step();
        Assert.Equal(210f, c.PivotHeading, 0.05f);
    }

    public static TheoryData<string, (Vector3, Vector3)[]> Obstacles() => new()
    {
        // A canopy 2 over the platform on the right, under the camera's place.
        { "canopy", [(new Vector3(3.5f, 2.05f, -5f), new Vector3(3f, 0.1f, 30f))] },
        // A tunnel: walls 1.4 either side of the track, the vault at 2.7.
        { "tunnel", [(new Vector3(1.6f, 1.4f, 0f), new Vector3(0.4f, 2.8f, 60f)), (new Vector3(-1.6f, 1.4f, 0f), new Vector3(0.4f, 2.8f, 60f)), (new Vector3(0f, 2.9f, 0f), new Vector3(3.6f, 0.4f, 60f))] },
        // A building standing where the camera would be, and beyond.
        { "building", [(new Vector3(5f, 3f, -9f), new Vector3(3f, 6f, 6f))] },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void The_camera_is_brought_in_front_of_whatever_would_hide_the_train(string what, (Vector3, Vector3)[] boxes)
    {
        var c = new Chase(false, boxes);
        c.Game.Step(3);
        var target = c.Controller.Target;
        foreach (var (centre, size) in boxes)
        {
            var box = new OrientedBox(centre, Quaternion.Identity, size / 2f);
            Assert.False(SightLines.Holds(box, c.Eye), $"{what}: the camera at {c.Eye} is inside a box");
            Assert.True(SightLines.Enter(box, target, c.Eye - target) >= 1f, $"{what}: a box stands between the camera at {c.Eye} and the train");
        }
        Assert.True(Vector3.Distance(c.Eye, target) > 3f, $"{what}: the camera at {c.Eye} came in too close");
    }

    [Fact]
    public void With_nothing_in_the_way_the_camera_keeps_its_place_and_looks_at_the_train()
    {
        var c = new Chase();
        c.Game.Step(3);
        Assert.Equal(new Vector3(3.2f, 2.4f, -9f), c.Eye, new Vector3EqualityTolerance(1e-3f));
        var towards = Vector3.Normalize(c.Controller.Target - c.Eye);
        Assert.True(Vector3.Dot(towards, c.Camera.Transform.Forward) > 0.9999f);
    }

    [Theory]
    [InlineData(0f, 1, -1f)]       // standing at sim1's first station: its platform is on the left
    [InlineData(0.05f, 1, 1f)]     // running: the right, as placed
    [InlineData(0f, 2, 1f)]        // standing at station 2 going up: the right
    public void Standing_at_a_station_the_camera_goes_round_to_the_platform(float speed, int station, float side)
    {
        var c = new Chase();
        var run = c.Game.Run().DriveController;
        run.myspeed = speed;
        run.OnStop(station) = true;
        c.Game.Step(600);
        Assert.Equal(side, c.Controller.Side, 0.01f);
        Assert.Equal(MathF.Sign(side), MathF.Sign(c.Eye.X));
    }

    [Fact]
    public void A_two_car_train_is_framed_whole_from_further_out()
    {
        var c = new Chase(trailer: true);
        c.Game.Step(3);
        Assert.Equal(2, c.Controller.Consist.Count);
        // The middle of the pair: from the front car's front (4.2) to the trailer's rear (-10.45 - 5.8).
        Assert.Equal(-6.025f, c.Controller.Transform.Position.Z, 1e-3f);
        float single = new Vector3(3.2f, 2.4f, -8.2f).Length();
        Assert.Equal(single * 20.45f / 10f, Vector3.Distance(c.Eye, c.Controller.Transform.Position), 1e-2f);
    }

    private sealed class Vector3EqualityTolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}
