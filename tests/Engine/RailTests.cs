/*
 * Checks track geometry on its own, then vehicles that are kept on such tracks. Tracks are chains
 * of straight and arc pieces placed by their object's position and heading, and are queried by
 * chainage, the distance along them from the start. In the follower tests a mover pushes the
 * vehicle along its own axes, and the follower then puts it back on a track within the same step.
 * Expected chainages are therefore the start plus or minus the steps driven, carried over where
 * tracks join. The second class borrows its piece builders and vector comparison from the first.
 */
using System.Numerics;
using Hizawa.Engine;
using static Hizawa.Tests.Engine.PhysicsFixtures;

namespace Hizawa.Tests.Engine;

public class TrackGeometryTests
{
    /// <summary>
    /// From the origin heading north, a right turn ends at x = r(1 - cos a), z = r sin a: radius 10
    /// and 45 degrees give 2.93 and 7.07. Negative angles turn left, and headings come back within
    /// 0 to 360, hence 270 for -90.
    /// </summary>
    [Theory]
    [InlineData(90f, 10f, 10f, 10f, 90f)]
    [InlineData(-90f, 10f, -10f, 10f, 270f)]
    [InlineData(180f, 5f, 10f, 0f, 180f)]
    [InlineData(45f, 10f, 2.928932f, 7.071068f, 45f)]
    public void An_arc_ends_where_circle_geometry_puts_it(float angle, float radius, float x, float z, float heading)
    {
        var track = MakeTrack(Vector3.Zero, 0f, Arc(radius, angle));

        // The sign of the angle picks the side only; length uses its absolute value.
        Assert.Equal(radius * MathF.Abs(angle) * MathF.PI / 180f, track.Length, 4);
        var end = track.PoseAt(track.Length);
        AssertNear(new Vector3(x, 0f, z), end.Position);
        Assert.Equal(heading, end.Heading, 3);
        AssertNear(Rotations.DirectionOf(heading), end.Tangent);
    }

    [Fact]
    public void Pieces_follow_on_from_the_moved_and_turned_track_object()
    {
        // Straight 10, a right quarter of radius 20 to (20, 30) heading east, a left quarter back to north at (40, 50).
        var track = MakeTrack(new Vector3(100f, 2f, 50f), 90f, Straight(10f), Arc(20f, 90f), Arc(20f, -90f));
        // A quarter circle of radius 20 is 20 × π / 2 = 10π long.
        float quarter = 10f * MathF.PI;

        // This chainage falls exactly on the joint between the two arcs, where position and
        // heading must agree from both sides.
        var bend = track.LocalPoseAt(10f + quarter);
        AssertNear(new Vector3(20f, 0f, 30f), bend.Position);
        Assert.Equal(90f, bend.Heading, 3);
        // Halfway round the left quarter, whose centre is (20, 50): the heading has come back from
        // 90 to 45.
        var local = track.LocalPoseAt(10f + 1.5f * quarter);
        AssertNear(new Vector3(20f + 20f * MathF.Sin(MathF.PI / 4f), 0f, 50f - 20f * MathF.Cos(MathF.PI / 4f)), local.Position);
        Assert.Equal(45f, local.Heading, 3);

        // The object stands at (100, 2, 50) facing east, so local +z runs along world +x and local +x along world -z.
        var end = track.PoseAt(track.Length + 50f);
        // Asking 50 past the end is held at the end, local (40, 50). Turned and moved, that
        // becomes x = 100 + 50 and z = 50 - 40. The local heading of 0 adds to the object's 90.
        AssertNear(new Vector3(150f, 2f, 10f), end.Position);
        Assert.Equal(90f, end.Heading, 3);
        Assert.Equal(180f, track.PoseAt(10f + quarter).Heading, 3);
        // A negative chainage is held at the start in the same way.
        AssertNear(new Vector3(100f, 2f, 50f), track.PoseAt(-5f).Position);
        Assert.Equal(90f, track.PoseAt(0f).Heading, 3);
    }

    // Track: straight 10 north from the origin, then a right quarter of radius 20 centred on (20, 10).
    [Theory]
    [InlineData(3f, 5f, 4f, 4f, 3f)]
    [InlineData(-2f, 0f, -5f, 0f, 5.385165f)]
    [InlineData(2.322330f, 0f, 27.677670f, 25.707963f, 5f)]
    [InlineData(9.393398f, -3f, 20.606602f, 25.707963f, 5f)]
    [InlineData(25f, 0f, 31f, 41.415927f, 5.099020f)]
    public void Nearest_finds_the_closest_point_across_the_ground(float x, float y, float z, float chainage, float distance)
    {
        // The rows cover a point beside the straight, one before the start, one outside the arc,
        // one inside it and one past the end. The third lies 25 from the arc's centre at 45
        // degrees, so its distance is 25 - 20 = 5 and its chainage 10 + 20 × π / 4 = 25.708.
        var track = MakeTrack(Vector3.Zero, 0f, Straight(10f), Arc(20f, 90f));

        var hit = track.Nearest(new Vector3(x, y, z));

        Assert.Equal(chainage, hit.Chainage, 3);
        // Height is left out: the first point is 5 up, yet its distance is 3, not 5.83.
        Assert.Equal(distance, hit.Distance, 3);
        AssertNear(track.PoseAt(chainage).Position, hit.Position);
        AssertNear(track.PoseAt(chainage).Tangent, hit.Tangent);
    }

    /// <summary>
    /// Right is relative to the heading at that chainage. Chainage 100 is held at the end (20, 30),
    /// which faces east, so an offset of 2 goes south to z = 28.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 2f, 2f, 0f, 5f)]
    [InlineData(0f, 5f, -2f, -2f, 0f, 5f)]
    [InlineData(0f, 100f, 2f, 20f, 0f, 28f)]
    [InlineData(90f, 0f, 1f, 0f, 0f, -1f)]
    public void PlaceAt_puts_positive_offsets_to_the_right_of_travel(float trackHeading, float chainage, float offset, float x, float y, float z)
    {
        var track = MakeTrack(Vector3.Zero, trackHeading, Straight(10f), Arc(20f, 90f));
        AssertNear(new Vector3(x, y, z), track.PlaceAt(chainage, offset));
    }

    [Fact]
    public void Rebuild_takes_changed_pieces_and_rejects_bad_ones()
    {
        var track = MakeTrack(Vector3.Zero, 0f, Straight(10f));
        track.Pieces.Add(Straight(5f));
        // Changing the list alone has no effect; the length stays at 10 until Rebuild takes the
        // pieces in.
        Assert.Equal(10f, track.Length);
        track.Rebuild();
        Assert.Equal(15f, track.Length);

        // A negative length, a negative radius, a NaN angle and an infinite length must all be
        // refused. The good piece in front puts the bad one at index 1, and the message must name
        // that index, counted from zero.
        foreach (var bad in new[] { Straight(-1f), Arc(-5f, 90f), Arc(5f, float.NaN), Straight(float.PositiveInfinity) })
        {
            track.Pieces = [Straight(1f), bad];
            var error = Assert.Throws<InvalidOperationException>(track.Rebuild);
            Assert.Contains("piece 1", error.Message);
        }
    }

    internal static TrackPiece Straight(float length) => new() { Length = length };

    /// <summary>
    /// The piece gets no length; the track derives it from radius and angle. A positive angle turns
    /// right.
    /// </summary>
    internal static TrackPiece Arc(float radius, float angle) => new() { Radius = radius, Angle = angle };

    /// <summary>
    /// Returns the track after its scene has loaded. Pieces are assigned after the component is
    /// added, so the track must take them without a call to Rebuild here.
    /// </summary>
    private static Track MakeTrack(Vector3 position, float heading, params TrackPiece[] pieces)
    {
        Track? track = null;
        Run((g, root) =>
        {
            var obj = new GameObject(g, "Track", root.Transform);
            obj.Transform.Position = position;
            obj.Transform.EulerAngles = new Vector3(0f, heading, 0f);
            track = obj.AddComponent<Track>();
            track.Pieces = [.. pieces];
        });
        return track!;
    }

    /// <summary>
    /// Looser than the comparison in the physics tests, since arc positions pass through sines,
    /// cosines and rounded expected values.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}

public class RailFollowerTests
{
    private static TrackPiece Straight(float length) => TrackGeometryTests.Straight(length);

    private static TrackPiece Arc(float radius, float angle) => TrackGeometryTests.Arc(radius, angle);

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        TrackGeometryTests.AssertNear(expected, actual, tolerance);

    // Straight 20 north, then a right quarter of radius 30 (length 20 + 47.12).
    [Theory]
    [InlineData(5f, true, 0.5f, 80, 45f)]
    [InlineData(60f, false, 0.5f, 100, 10f)]
    [InlineData(60f, true, -0.5f, 100, 10f)]
    [InlineData(5f, false, -0.5f, 80, 45f)]
    public void A_vehicle_driven_along_its_forward_stays_on_the_track_facing_as_it_was(
        float startChainage, bool facingAlong, float stepDistance, int steps, float endChainage)
    {
        // Facing and driving direction combine: forward against the track lowers the chainage, 60
        // - 100 × 0.5 = 10, and so does reversing along it. Backwards against the track raises it,
        // 5 + 80 × 0.5 = 45. The track is 67.12 long, so no row reaches an end.
        Track? track = null;
        var game = Run((g, root) =>
        {
            track = AddTrack(g, root, "Main", Vector3.Zero, 0f, Straight(20f), Arc(30f, 90f));
            var start = track.PoseAt(startChainage);
            AddVehicle(g, root, start.Position, facingAlong ? start.Heading : start.Heading + 180f).Step = new Vector3(0f, 0f, stepDistance);
        });

        game.Step(steps);

        var train = game.Find("Train")!;
        var follower = train.GetComponent<RailFollower>()!;
        Assert.Same(track, follower.CurrentTrack);
        // One decimal only: on the arc a vehicle moves along the tangent and is then pulled back
        // onto the curve, which loses a little each step.
        Assert.Equal(endChainage, follower.Chainage, 1);
        var pose = track!.PoseAt(follower.Chainage);
        AssertNear(pose.Position, train.Transform.Position);
        float expectedHeading = Rotations.Wrap360(facingAlong ? pose.Heading : pose.Heading + 180f);
        // The difference is wrapped, so that 359.99 and 0 count as nearly equal.
        Assert.Equal(0f, Rotations.Wrap180(train.Transform.EulerAngles.Y - expectedHeading), 2);
        Assert.False(follower.AtEnd);
    }

    /// <summary>
    /// The rows run off the far end and off the start. Twenty steps go well beyond either, so the
    /// vehicle must be held step after step, not just once.
    /// </summary>
    [Theory]
    [InlineData(8f, 1f, 10f, 10f)]
    [InlineData(2f, -1f, 0f, 0f)]
    public void A_vehicle_running_off_an_end_is_held_there(float startZ, float stepDistance, float endChainage, float endZ)
    {
        var game = Run((g, root) =>
        {
            AddTrack(g, root, "Spur", Vector3.Zero, 0f, Straight(10f));
            AddVehicle(g, root, new Vector3(0f, 0f, startZ), 0f).Step = new Vector3(0f, 0f, stepDistance);
        });
        var train = game.Find("Train")!;
        var follower = train.GetComponent<RailFollower>()!;

        game.Step(20);
        Assert.True(follower.AtEnd);
        // Compared exactly: the chainage is set to the end, not merely brought near it.
        Assert.Equal(endChainage, follower.Chainage);
        AssertNear(new Vector3(0f, 0f, endZ), train.Transform.Position);

        // Standing still at the buffer keeps the flag; moving away clears it.
        train.GetComponent<Mover>()!.Step = Vector3.Zero;
        game.Step();
        Assert.True(follower.AtEnd);
        train.GetComponent<Mover>()!.Step = new Vector3(0f, 0f, -stepDistance);
        game.Step();
        Assert.False(follower.AtEnd);
        // Moving away starts from the end itself, with no stored overshoot to work off: 10 - 1 =
        // 9, or 0 + 1 = 1.
        Assert.Equal(endChainage - stepDistance, follower.Chainage, 3);
    }

    [Fact]
    public void The_overshoot_carries_onto_a_joined_track_even_one_laid_the_other_way()
    {
        Track? second = null, reversed = null;
        var game = Run((g, root) =>
        {
            AddTrack(g, root, "First", Vector3.Zero, 0f, Straight(10f));
            second = AddTrack(g, root, "Second", new Vector3(0f, 0f, 10f), 0f, Straight(10f));
            // Starts at z = 30 and runs south, so its far end meets the end of Second at z = 20.
            reversed = AddTrack(g, root, "Reversed", new Vector3(0f, 0f, 30f), 180f, Straight(10f));
            AddVehicle(g, root, new Vector3(0f, 0f, 9.8f), 0f).Step = Vector3.UnitZ;
        });
        var train = game.Find("Train")!;
        var follower = train.GetComponent<RailFollower>()!;

        // The move goes from 9.8 to 10.8, and the 0.8 beyond the joint must appear on the second
        // track, not be cut off at 10.
        game.Step();
        Assert.Same(second, follower.CurrentTrack);
        Assert.Equal(0.8f, follower.Chainage, 3);

        // Ten more steps reach z = 20.8. Measured from the start at z = 30, that is chainage 9.2,
        // and it now falls as the vehicle moves on.
        game.Step(10);
        Assert.Same(reversed, follower.CurrentTrack);
        Assert.Equal(9.2f, follower.Chainage, 3);
        // The track's heading is 180, but the vehicle must not turn round at the joint.
        Assert.Equal(0f, Rotations.Wrap180(train.Transform.EulerAngles.Y), 2);

        // The tenth step would reach z = 30.8, beyond the reversed track's start, where nothing
        // joins. Here an end means chainage 0.
        game.Step(10);
        Assert.True(follower.AtEnd);
        Assert.Equal(0f, follower.Chainage);
        AssertNear(new Vector3(0f, 0f, 30f), train.Transform.Position);
    }

    [Fact]
    public void Through_points_the_vehicle_takes_whichever_continuation_is_active()
    {
        Track? straight = null, diverging = null, main = null;
        var game = Run((g, root) =>
        {
            // Continuations first in scene order, so reversing onto the main line cannot win on order alone.
            straight = AddTrack(g, root, "Straight", new Vector3(0f, 0f, 10f), 0f, Straight(20f));
            diverging = AddTrack(g, root, "Diverging", new Vector3(0f, 0f, 10f), 0f, Arc(40f, 30f));
            main = AddTrack(g, root, "Main", Vector3.Zero, 0f, Straight(10f));
            diverging.GameObject.SetActive(false);
            AddVehicle(g, root, new Vector3(0f, 0f, 2f), 0f).Step = Vector3.UnitZ;
        });
        var train = game.Find("Train")!;
        var mover = train.GetComponent<Mover>()!;
        var follower = train.GetComponent<RailFollower>()!;

        // From z = 2 the vehicle reaches 17: 8 of the 15 steps finish Main and 7 run onto the
        // continuation.
        game.Step(15);
        Assert.Same(straight, follower.CurrentTrack);
        Assert.Equal(7f, follower.Chainage, 3);
        AssertNear(new Vector3(0f, 0f, 17f), train.Transform.Position);

        mover.Step = -Vector3.UnitZ;
        game.Step(15);
        Assert.Same(main, follower.CurrentTrack);
        Assert.Equal(2f, follower.Chainage, 3);

        // The points are changed while the vehicle stands on Main, so the new setting matters only
        // when it next reaches z = 10.
        straight!.GameObject.SetActive(false);
        diverging!.GameObject.SetActive(true);
        mover.Step = Vector3.UnitZ;
        game.Step(15);
        Assert.Same(diverging, follower.CurrentTrack);
        Assert.Equal(7f, follower.Chainage, 2);
        AssertNear(diverging.PoseAt(follower.Chainage).Position, train.Transform.Position);
        // An arc of 7 on a radius of 40 is 7 / 40 radians, about 10 degrees of heading.
        Assert.Equal(7f / 40f * 180f / MathF.PI, train.Transform.EulerAngles.Y, 1);

        // Backing out with both continuations on: the straight one starts at the same point but faces away.
        straight.GameObject.SetActive(true);
        mover.Step = -Vector3.UnitZ;
        game.Step(15);
        Assert.Same(main, follower.CurrentTrack);
        Assert.Equal(2f, follower.Chainage, 2);
    }

    [Fact]
    public void Switching_the_current_track_off_moves_the_vehicle_to_the_nearest_active_one()
    {
        Track? straight = null, diverging = null;
        var game = Run((g, root) =>
        {
            straight = AddTrack(g, root, "Straight", Vector3.Zero, 0f, Straight(20f));
            diverging = AddTrack(g, root, "Diverging", Vector3.Zero, 0f, Arc(40f, 30f));
            // A worse candidate than Diverging, which passes about 0.61 from the vehicle while
            // this one is 8 away. It comes last in scene order.
            AddTrack(g, root, "Distant", new Vector3(8f, 0f, 0f), 0f, Straight(20f));
            AddVehicle(g, root, new Vector3(0f, 0f, 7f), 0f);
        });
        var follower = game.Find("Train")!.GetComponent<RailFollower>()!;

        // Straight runs right through the vehicle's position, so it is nearest and taken first.
        game.Step();
        Assert.Same(straight, follower.CurrentTrack);

        straight!.GameObject.SetActive(false);
        game.Step();
        Assert.Same(diverging, follower.CurrentTrack);
        // The vehicle has no step set, so its new position comes from snapping alone: the closest
        // point on the arc to where it stood.
        AssertNear(diverging!.Nearest(new Vector3(0f, 0f, 7f)).Position, game.Find("Train")!.Transform.Position);
    }

    [Fact]
    public void A_vehicle_with_a_route_keeps_to_its_tracks_switched_off_or_not_and_through_points_takes_the_one_of_its_route()
    {
        // A passing loop: the main road and a loop beside it 4 away, both from the end of the approach. The loop is
        // switched off (the scene's own trains take the main road); the other train's route is the loop.
        Track? approach = null, main = null, loop = null;
        var game = Run((g, root) =>
        {
            approach = AddTrack(g, root, "Approach", Vector3.Zero, 0f, Straight(20f));
            main = AddTrack(g, root, "Main", new Vector3(0f, 0f, 20f), 0f, Straight(40f));
            loop = AddTrack(g, root, "Loop", new Vector3(0f, 0f, 20f), 0f, Arc(100f, -6f), Straight(20f));
            // Only the component is disabled here, not the object, and that must be enough to keep
            // the train without a route off the loop.
            loop.Enabled = false;
            var other = AddVehicle(g, root, new Vector3(0f, 0f, 10f), 0f);
            // AddVehicle names its objects "Train", so this one is renamed for Find to tell the
            // two apart.
            other.GameObject.Name = "Other";
            other.Step = Vector3.UnitZ;
            var follower = other.GameObject.GetComponent<RailFollower>()!;
            follower.Route = [approach, loop];
            // Both vehicles start at the same spot. They have bodies but no colliders, so they do
            // not meet each other.
            AddVehicle(g, root, new Vector3(0f, 0f, 10f), 0f).Step = Vector3.UnitZ;
        });
        var otherFollower = game.Find("Other")!.GetComponent<RailFollower>()!;
        var ownFollower = game.Find("Train")!.GetComponent<RailFollower>()!;

        // Each drives 25 from z = 10: 10 to the end of the approach and 15 beyond it, within both
        // continuations.
        game.Step(25);
        Assert.Same(loop, otherFollower.CurrentTrack);
        Assert.Same(main, ownFollower.CurrentTrack);
        AssertNear(loop!.PoseAt(otherFollower.Chainage).Position, game.Find("Other")!.Transform.Position);

        // Along the loop it never snaps across to the main road, though that is switched on and near.
        game.Step(10);
        Assert.Same(loop, otherFollower.CurrentTrack);
        // At 25 along the loop, the arc has moved it 0.55 sideways and the 14.5 of straight at 6
        // degrees another 1.5, about 2.1 in all. On the main road x would be 0.
        Assert.True(MathF.Abs(game.Find("Other")!.Transform.Position.X) > 1f);
    }

    /// <summary>
    /// The vehicle keeps whichever direction of the rail is closer to its own: 30 and 300 are
    /// within 90 degrees of north, 100 and 260 are closer to south.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f)]
    [InlineData(100f, 180f)]
    [InlineData(260f, 180f)]
    [InlineData(300f, 0f)]
    public void Snapping_puts_the_vehicle_level_on_the_rail_at_track_height(float heading, float expectedHeading)
    {
        var game = Run((g, root) =>
        {
            AddTrack(g, root, "Main", new Vector3(0f, 2f, 0f), 0f, Straight(20f));
            // Starts 1.5 to the side, 1 too high and tilted on two axes, so that position, height
            // and tilt all need correcting.
            AddVehicle(g, root, new Vector3(1.5f, 3f, 5f), heading).Transform.Rotate(new Vector3(10f, 0f, 5f));
        });

        game.Step();

        var train = game.Find("Train")!;
        AssertNear(new Vector3(0f, 2f, 5f), train.Transform.Position);
        AssertNear(Vector3.UnitY, train.Transform.Up);
        AssertNear(Rotations.DirectionOf(expectedHeading), train.Transform.Forward);
    }

    /// <summary>
    /// An offset of 1 lies within snapping range, so the first two rows fail to snap because of the
    /// body alone. In the third the body is fine, but 6 is too far.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1f)]
    [InlineData(false, true, 1f)]
    [InlineData(false, false, 6f)]
    public void Kinematic_bodyless_or_distant_vehicles_are_left_alone(bool kinematic, bool bodyOnParent, float offset)
    {
        var game = Run((g, root) =>
        {
            AddTrack(g, root, "Main", Vector3.Zero, 0f, Straight(20f));
            var train = AddVehicle(g, root, new Vector3(offset, 0f, 5f), 0f).GameObject;
            train.GetComponent<RigidBody>()!.IsKinematic = kinematic;
            if (bodyOnParent)
            {
                // The body must be on the vehicle's own object; one on a parent does not count.
                var rake = new GameObject(g, "Rake", root.Transform);
                rake.AddComponent<RigidBody>();
                var loco = new GameObject(g, "Loco", rake.Transform);
                loco.Transform.Position = new Vector3(offset, 0f, 5f);
                loco.AddComponent<RailFollower>();
                // Takes the ordinary vehicle out of the scene, leaving Loco as the one under test.
                train.SetActive(false);
            }
        });
        var vehicle = game.Find(bodyOnParent ? "Loco" : "Train")!;

        game.Step();

        AssertNear(new Vector3(offset, 0f, 5f), vehicle.Transform.Position);
        // Staying put is not enough: the follower must not have picked a track either.
        Assert.Null(vehicle.GetComponent<RailFollower>()!.CurrentTrack);
    }

    /// <summary>
    /// The order of calls sets the scene order of the tracks, which the points test relies on.
    /// Position and heading are those of the track's start.
    /// </summary>
    private static Track AddTrack(Game game, GameObject root, string name, Vector3 position, float heading, params TrackPiece[] pieces)
    {
        var obj = new GameObject(game, name, root.Transform);
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = new Vector3(0f, heading, 0f);
        var track = obj.AddComponent<Track>();
        track.Pieces = [.. pieces];
        return track;
    }

    /// <summary>
    /// Returns the mover so that callers can set the step in the same expression; left alone, the
    /// vehicle stands still.
    /// </summary>
    private static Mover AddVehicle(Game game, GameObject root, Vector3 position, float heading)
    {
        var obj = new GameObject(game, "Train", root.Transform);
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = new Vector3(0f, heading, 0f);
        obj.AddComponent<RigidBody>();
        // Added before the mover, yet the tests expect the chainage to include the move of the
        // same step. The follower therefore has to act after the mover's Update, whatever order
        // the components were added in.
        obj.AddComponent<RailFollower>();
        return obj.AddComponent<Mover>();
    }
}
