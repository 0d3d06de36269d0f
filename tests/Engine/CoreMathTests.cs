/*
 * Checks rotation, transform and random-number rules through the engine's public calls. The
 * rotation tests pin the left-handed convention and the conversion to angles and back. The
 * transform tests build short parent chains in a game with an empty scene, then compare world
 * poses with hand-worked positions or with WorldOf, which recomputes them from local values.
 * AssertNear absorbs rounding in the hand-worked cases, while the WorldOf comparison is exact.
 */
using System.Numerics;
using Hizawa.Engine;

namespace Hizawa.Tests.Engine;

public class CoreMathTests
{
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]     // heading 90: forward turns to the right (clockwise from above)
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]    // pitch 90: forward tips down
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]     // roll 90: right turns up
    [InlineData(90, 90, 0, 0, 1, 0, 1, 0, 0)]    // x first (up tips forward), then y (forward turns right)
    public void Euler_angles_turn_vectors_in_the_left_handed_frame(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        var r = Vector3.Transform(new Vector3(vx, vy, vz), Rotations.FromEuler(ex, ey, ez));
        Assert.Equal(rx, r.X, 4);
        Assert.Equal(ry, r.Y, 4);
        Assert.Equal(rz, r.Z, 4);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 181, 5)]
    [InlineData(45, 270, 300)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var back = Rotations.ToEuler(Rotations.FromEuler(x, y, z));
        var again = Rotations.FromEuler(back);
        // Compares rotations, not angles, since different triples can name one turn, such as 350
        // and -10 about x. A quaternion and its negation are also the same rotation, so the dot
        // product may be near 1 or -1, and Abs accepts both.
        Assert.True(MathF.Abs(Quaternion.Dot(again, Rotations.FromEuler(x, y, z))) > 0.99999f, $"{back}");
    }

    [Fact]
    public void Child_transforms_follow_the_parent_and_move_along_their_own_axes()
    {
        var game = new Game(new GameOptions { Scenes = new CodeSceneSource().Add("t", (_, _) => { }) });
        game.LoadScene("t");
        var train = new GameObject(game, "Train");
        train.Transform.Position = new Vector3(10, 0, 0);
        train.Transform.TurnAboutVertical(90);
        var door = new GameObject(game, "Door", train.Transform);
        door.Transform.LocalPosition = new Vector3(0.7f, 0, 0);   // on the right of the car
        // Heading 90 turns local right (1, 0, 0) into (0, 0, -1), so 0.7 to the right of x = 10
        // lands at z = -0.7.
        AssertNear(new Vector3(10, 0, -0.7f), door.Transform.Position);

        train.Transform.Translate(0, 0, 5);   // forward is now +x
        AssertNear(new Vector3(15, 0, 0), train.Transform.Position);
        Assert.Equal(90f, train.Transform.EulerAngles.Y, 3);

        // Detaching with the default arguments must keep the world pose, so the door stays where
        // the moved train had carried it.
        door.Transform.SetParent(null);
        AssertNear(new Vector3(15, 0, -0.7f), door.Transform.Position);
    }

    [Fact]
    public void A_world_pose_read_once_follows_every_later_change_above_it()
    {
        var game = new Game(new GameOptions { Scenes = new CodeSceneSource().Add("t", (_, _) => { }) });
        game.LoadScene("t");
        var car = new GameObject(game, "Car");
        var bogie = new GameObject(game, "Bogie", car.Transform);
        var wheel = new GameObject(game, "Wheel", bogie.Transform);
        var other = new GameObject(game, "Other");
        bogie.Transform.LocalPosition = new Vector3(1, 0, 0);
        wheel.Transform.LocalPosition = new Vector3(0, 0.5f, 2);
        other.Transform.Position = new Vector3(-3, 0, 7);
        // The changes pile up in order, with edits at the root, the middle and the wheel itself.
        // Moving other reaches the wheel only because the step before hangs bogie under it.
        var changes = new Action[]
        {
            () => car.Transform.Position = new Vector3(10, 0, 0),
            () => car.Transform.TurnAboutVertical(90),
            () => car.Transform.LocalScale = new Vector3(2, 1, 3),
            () => bogie.Transform.LocalRotation = Rotations.FromEuler(0, 30, 0),
            () => wheel.Transform.Translate(0, 0, 1),
            () => bogie.Transform.SetParent(other.Transform, keepWorldPose: false),
            () => other.Transform.Position = new Vector3(4, 1, 4),
            () => bogie.Transform.SetParent(null),
        };
        foreach (var change in changes)
        {
            _ = wheel.Transform.Position;   // read, so a stale pose would be the one kept
            change();
            var (position, rotation, scale) = WorldOf(wheel.Transform);
            // Equality is exact here, so reordering the arithmetic in WorldOf could fail this
            // through rounding alone.
            Assert.Equal(position, wheel.Transform.Position);
            Assert.Equal(rotation, wheel.Transform.Rotation);
            Assert.Equal(scale, wheel.Transform.LossyScale);
        }
    }

    // The world pose worked out from the local ones up the chain, nothing kept.
    private static (Vector3 Position, Quaternion Rotation, Vector3 Scale) WorldOf(Transform t)
    {
        if (t.Parent is null) return (t.LocalPosition, t.LocalRotation, t.LocalScale);
        var (p, r, s) = WorldOf(t.Parent);
        // Parent scale applies first, then parent rotation, then parent position. With the car at
        // (10, 0, 0), heading 90 and scale (2, 1, 3), the bogie's (1, 0, 0) becomes (2, 0, 0),
        // then (0, 0, -2), then (10, 0, -2). Scales multiply per axis, whatever the rotation.
        return (p + Vector3.Transform(t.LocalPosition * s, r), Quaternion.Normalize(r * t.LocalRotation), s * t.LocalScale);
    }

    [Fact]
    public void Random_draws_are_seeded_and_keep_to_their_ranges()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        // ToList fixes the draws; a lazy sequence would take fresh numbers from a each time it was
        // read below.
        var ints = Enumerable.Range(0, 2000).Select(_ => a.Range(0, 3)).ToList();
        Assert.Equal(ints, Enumerable.Range(0, 2000).Select(_ => b.Range(0, 3)));
        Assert.Equal([0, 1, 2], ints.Distinct().Order());   // upper bound excluded
        Assert.Equal(5, a.Range(5, 5));
        for (int i = 0; i < 2000; i++)
        {
            float f = a.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
        }
        Assert.NotEqual(new GameRandom(1).Range(0, 1000000), new GameRandom(2).Range(0, 1000000));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
