/*
 * Checks collision detection at three levels: how successive readings of pairs become enter, stay
 * and exit, whether two turned boxes overlap, and which events reach the objects of a running
 * game. The game tests build a scene through the fixtures, advance it with Step, then compare one
 * log that the event logs of several objects write into. Because that log is shared, its order is
 * part of what is asserted, both inside a pair and between pairs. Clearing the log between phases
 * leaves only the later events to compare.
 */
using System.Numerics;
using Hizawa.Engine;
using static Hizawa.Tests.Engine.PhysicsFixtures;

namespace Hizawa.Tests.Engine;

public class OverlapTrackerTests
{
    private readonly OverlapTracker<string> _tracker = new();
    /// <summary>
    /// Reused for each reading: the assertions expect Advance to replace the contents, not append.
    /// After the second reading _entered holds just "c", without the earlier "a" and "b".
    /// </summary>
    private readonly List<string> _entered = [];
    private readonly List<string> _stayed = [];
    private readonly List<string> _exited = [];

    [Fact]
    public void Pairs_are_sorted_into_entered_stayed_and_exited_in_order()
    {
        // The repeated "a" must collapse into one entry, since two colliders can turn up as the
        // same pair more than once in a reading.
        Advance("a", "b", "a");
        Assert.Equal(["a", "b"], _entered);
        Assert.Empty(_stayed);
        Assert.Empty(_exited);

        Advance("c", "b");
        Assert.Equal(["c"], _entered);
        Assert.Equal(["b"], _stayed);
        Assert.Equal(["a"], _exited);

        // An empty reading ends all pairs. They leave in the order of the previous reading, "c"
        // then "b", although "b" had entered first.
        Advance();
        Assert.Empty(_entered);
        Assert.Empty(_stayed);
        Assert.Equal(["c", "b"], _exited);

        // A pair that has exited keeps no memory, so "b" enters afresh instead of staying.
        Advance("b");
        Assert.Equal(["b"], _entered);
    }

    [Fact]
    public void Forgotten_and_cleared_pairs_leave_silently_and_enter_again()
    {
        Advance("a", "b");
        // Forgetting "a" removes it from the previous reading, so its absence from the next one
        // produces no exit, while "b" still counts as staying.
        _tracker.Forget(p => p == "a");
        Advance("b");
        Assert.Empty(_exited);
        Assert.Equal(["b"], _stayed);

        Advance("a", "b");
        Assert.Equal(["a"], _entered);

        // Clearing drops "b" too, which is why the same "b" is entered, not stayed, straight
        // afterwards.
        _tracker.Clear();
        Advance("b");
        Assert.Equal(["b"], _entered);
        Assert.Empty(_exited);
        Assert.Equal(["b"], _tracker.Current);
    }

    private void Advance(params string[] now) => _tracker.Advance(now, _entered, _stayed, _exited);
}

/// <summary>
/// The third constructor argument is a half extent: 5 makes a bar 10 long, and 0.5 makes a unit
/// cube.
/// </summary>
public class OrientedBoxTests
{
    // A 10 × 1 × 1 bar turned about the vertical: its bounds cover both cubes, the bar itself only the one along it.
    [Theory]
    [InlineData(45f, 3f, 3f, false)]
    [InlineData(45f, 3f, -3f, true)]
    [InlineData(-45f, 3f, 3f, true)]
    [InlineData(-45f, 3f, -3f, false)]
    public void A_turned_bar_meets_only_what_lies_along_it(float heading, float x, float z, bool expected)
    {
        var bar = new OrientedBox(Vector3.Zero, Rotations.FromEuler(0f, heading, 0f), new Vector3(5f, 0.5f, 0.5f));
        var cube = new OrientedBox(new Vector3(x, 0f, z), Quaternion.Identity, new Vector3(0.5f));

        // The bounds must overlap in all four rows, or the rough test alone could give the answer.
        // At 45 degrees they reach 5 × 0.707 + 0.5 × 0.707 = 3.89 along x and z, while the cube
        // starts at 2.5.
        Assert.True(bar.BoundsOverlap(cube));
        Assert.Equal(expected, bar.Overlaps(cube));
        // Overlap has to be symmetric: swapping the boxes swaps whose axes are tested, not the
        // result.
        Assert.Equal(expected, cube.Overlaps(bar));
    }

    // A thin bar tilted on two axes past a cube's edge: every face axis overlaps, only an edge-by-edge axis separates.
    [Theory]
    [InlineData(1.9f, true)]
    [InlineData(2.3f, false)]
    public void Boxes_separated_only_across_their_edges_do_not_overlap(float z, bool expected)
    {
        // The separating axis is the cross product of a cube edge and the bar's long axis. Along
        // it the two boxes together reach about 1.74 from centre to centre. A z of 1.9 projects to
        // 1.55, so they overlap; 2.3 projects to 1.88, so they are apart.
        var cube = new OrientedBox(Vector3.Zero, Quaternion.Identity, Vector3.One);
        var bar = new OrientedBox(new Vector3(0f, 0f, z), Rotations.FromEuler(45f, 45f, 0f), new Vector3(0.25f, 0.25f, 2f));

        Assert.True(cube.BoundsOverlap(bar));
        Assert.Equal(expected, cube.Overlaps(bar));
    }

    /// <summary>
    /// The gap is measured between centres. Two half extents of 0.5 add up to 1.0, which still
    /// counts as contact; 1.001 does not.
    /// </summary>
    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(1.001f, false)]
    public void Touching_faces_count_as_overlapping(float gap, bool expected)
    {
        var a = new OrientedBox(Vector3.Zero, Quaternion.Identity, new Vector3(0.5f));
        var b = new OrientedBox(new Vector3(gap, 0f, 0f), Quaternion.Identity, new Vector3(0.5f));
        Assert.Equal(expected, a.Overlaps(b));
    }
}

public class PhysicsTests
{
    [Fact]
    public void Box_collider_world_box_follows_offset_rotation_and_parent_scale()
    {
        // Assigned inside the build callback, which has run by the time Run returns.
        BoxCollider? box = null;
        var game = Run((g, root) =>
        {
            var parent = new GameObject(g, "Parent", root.Transform);
            parent.Transform.Position = new Vector3(10f, 0f, 0f);
            parent.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
            parent.Transform.LocalScale = new Vector3(2f);
            var child = new GameObject(g, "Child", parent.Transform);
            box = child.AddComponent<BoxCollider>();
            box.Center = new Vector3(0f, 0f, 1f);
            box.Size = new Vector3(1f, 2f, 3f);
        });

        var world = box!.WorldBox;
        // The parent's quarter turn sends local +z to world +x, and its scale doubles the offset
        // of 1: 10 + 2 = 12. Half extents are size / 2 × 2, so they equal the size here.
        AssertNear(new Vector3(12f, 0f, 0f), world.Center);
        AssertNear(new Vector3(1f, 2f, 3f), world.HalfExtents);
        AssertNear(Vector3.UnitX, world.AxisZ);

        // The box is cached; resizing the box or moving its parent must still show.
        box.Size = new Vector3(1f, 2f, 4f);
        AssertNear(new Vector3(1f, 2f, 4f), box.WorldBox.HalfExtents);
        game.Find("Parent")!.Transform.Position = new Vector3(0f, 5f, 0f);
        AssertNear(new Vector3(2f, 5f, 0f), box.WorldBox.Center);
    }

    /// <summary>
    /// A kinematic body must cause the same events as a free one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_passing_a_volume_tells_both_sides_enter_stay_and_exit(bool kinematic)
    {
        var log = new List<string>();
        var game = Run((g, root) =>
        {
            Body(g, root.Transform, "Train", Vector3.Zero, log, kinematic: kinematic).GetComponent<Mover>()!.Step = Vector3.UnitZ;
            Box(g, root.Transform, "Zone", new Vector3(0f, 0f, 10f), new Vector3(2f), trigger: true, log);
            // Touches the zone but not the train's path: two volumes without a body never meet.
            Box(g, root.Transform, "Decor", new Vector3(1.5f, 0f, 10f), Vector3.One, trigger: true, log);
        });

        // The train reaches z = n in step n; it overlaps the zone (z 9..11, touching included) at z = 9, 10 and 11.
        game.Step(8);
        Assert.Empty(log);
        game.Step();
        Assert.Equal(["Train Enter Zone", "Zone Enter Train"], log);
        game.Step(2);
        Assert.Equal(["Train Enter Zone", "Zone Enter Train", "Train Stay Zone", "Zone Stay Train", "Train Stay Zone", "Zone Stay Train"], log);
        log.Clear();
        // The first of these steps takes the train to z = 12, where its rear at 11.5 has cleared
        // the zone's end at 11. The other four must add nothing.
        game.Step(5);
        Assert.Equal(["Train Exit Zone", "Zone Exit Train"], log);
    }

    /// <summary>
    /// Cab and Coach overlap from the start, but belong to one body and so stay silent. An event on
    /// a child collider goes to the child, then to the body's object; the zone is told of the
    /// collider it met, Coach, not of Train.
    /// </summary>
    [Fact]
    public void A_body_made_of_child_colliders_hears_its_childrens_events_and_never_meets_itself()
    {
        var log = new List<string>();
        var game = Run((g, root) =>
        {
            var train = new GameObject(g, "Train", root.Transform);
            train.AddComponent<RigidBody>();
            train.AddComponent<EventLog>().Log = log;
            Box(g, train.Transform, "Cab", Vector3.Zero, Vector3.One, trigger: false, log);
            Box(g, train.Transform, "Coach", new Vector3(0f, 0f, 0.5f), Vector3.One, trigger: false, log);
            Box(g, root.Transform, "Zone", new Vector3(0f, 0f, 5f), new Vector3(1f), trigger: true, log);
        });

        game.Step();
        Assert.Empty(log);

        // Coach now spans 3.6 to 4.6 and reaches the zone, which starts at 4.5. Cab ends at 4.1
        // and stays outside, so one pair is expected.
        game.Find("Train")!.Transform.Position = new Vector3(0f, 0f, 3.6f);
        game.Step();
        Assert.Equal(["Coach Enter Zone", "Train Enter Zone", "Zone Enter Coach"], log);
    }

    [Fact]
    public void Volumes_entered_in_one_step_are_told_in_scene_order_whatever_their_position()
    {
        var log = new List<string>();
        var game = Run((g, root) =>
        {
            Body(g, root.Transform, "Train", Vector3.Zero, log);
            Box(g, root.Transform, "Far", new Vector3(0f, 0f, 5.5f), Vector3.One, trigger: true, log);
            Box(g, root.Transform, "Near", new Vector3(0f, 0f, 4.5f), Vector3.One, trigger: true, log);
        });

        // The train spans 4.5 to 5.5 and meets both volumes in the same step. Far was created
        // first, so it is told first, although Near lies closer to the train's starting point.
        game.Find("Train")!.Transform.Position = new Vector3(0f, 0f, 5f);
        game.Step();
        Assert.Equal(["Train Enter Far", "Far Enter Train", "Train Enter Near", "Near Enter Train"], log);
    }

    [Fact]
    public void Solid_contact_is_reported_once_per_touch_to_both_sides()
    {
        var log = new List<string>();
        var game = Run((g, root) =>
        {
            Body(g, root.Transform, "Car", Vector3.Zero, log).GetComponent<Mover>()!.Step = new Vector3(0f, 0f, 0.5f);
            Box(g, root.Transform, "Buffer", new Vector3(0f, 0f, 3f), Vector3.One, trigger: false, log);
        });
        var mover = game.Find("Car")!.GetComponent<Mover>()!;

        // Touching from z = 2; the car then waits inside the buffer, backs out and comes back.
        game.Step(6);
        mover.Step = Vector3.Zero;
        game.Step(5);
        Assert.Equal(["Car Collide Buffer", "Buffer Collide Car"], log);

        // From z = 3 the car is still touching at 2, is clear at 1 and ends at -1. Parting from a
        // solid writes nothing to the log. Three steps forward bring it back to 2, where a new
        // touch is reported.
        mover.Step = new Vector3(0f, 0f, -1f);
        game.Step(4);
        mover.Step = new Vector3(0f, 0f, 1f);
        game.Step(3);
        Assert.Equal(["Car Collide Buffer", "Buffer Collide Car", "Car Collide Buffer", "Buffer Collide Car"], log);
    }

    /// <summary>
    /// With a body on both sides, the pair could be found from either one, yet it must be reported
    /// once.
    /// </summary>
    [Fact]
    public void Two_bodies_meet_once_and_stay_met_when_their_scene_order_changes()
    {
        var log = new List<string>();
        var game = Run((g, root) =>
        {
            Body(g, root.Transform, "Front", Vector3.Zero, log, trigger: true);
            Body(g, root.Transform, "Rear", new Vector3(0f, 0f, 0.5f), log);
            new GameObject(g, "Yard", root.Transform);
        });

        game.Step();
        Assert.Equal(["Front Enter Rear", "Rear Enter Front"], log);

        log.Clear();
        // Moving Front under Yard puts it after Rear in scene order. That swaps who is told first,
        // but the pair must still be recognised as the same one: Stay, not Enter.
        game.Find("Front")!.Transform.SetParent(game.Find("Yard")!.Transform);
        game.Step();
        Assert.Equal(["Rear Stay Front", "Front Stay Rear"], log);
    }

    /// <summary>
    /// Three ways to take a volume out of play: its own object, an ancestor or just the collider.
    /// </summary>
    public enum TakeAway { Deactivate, DeactivateParent, DisableCollider }

    [Theory]
    [InlineData(TakeAway.Deactivate)]
    [InlineData(TakeAway.DeactivateParent)]
    [InlineData(TakeAway.DisableCollider)]
    public void A_volume_taken_away_mid_overlap_leaves_without_exit_and_enters_again_on_return(TakeAway how)
    {
        var log = new List<string>();
        var game = Run((g, root) =>
        {
            var group = new GameObject(g, "Group", root.Transform);
            Box(g, group.Transform, "Zone", Vector3.Zero, new Vector3(4f), trigger: true, log);
            // The train has no step set, so it stays inside the zone and only Set can end the
            // overlap.
            Body(g, root.Transform, "Train", Vector3.Zero, log);
        });
        var zone = game.Find("Zone")!;
        void Set(bool on)
        {
            switch (how)
            {
                case TakeAway.Deactivate: zone.SetActive(on); break;
                case TakeAway.DeactivateParent: zone.Parent!.SetActive(on); break;
                case TakeAway.DisableCollider: zone.GetComponent<BoxCollider>()!.Enabled = on; break;
            }
        }

        game.Step(2);
        Assert.Equal(["Train Enter Zone", "Zone Enter Train", "Train Stay Zone", "Zone Stay Train"], log);

        log.Clear();
        Set(false);
        game.Step(3);
        Assert.Empty(log);

        Set(true);
        game.Step();
        Assert.Equal(["Train Enter Zone", "Zone Enter Train"], log);
    }

    [Fact]
    public void Inactive_and_destroyed_volumes_are_ignored()
    {
        var log = new List<string>();
        var game = Run((g, root) =>
        {
            Body(g, root.Transform, "Train", Vector3.Zero, log);
            Box(g, root.Transform, "Hidden", Vector3.Zero, new Vector3(3f), trigger: true, log).SetActive(false);
            Box(g, root.Transform, "Doomed", Vector3.Zero, new Vector3(3f), trigger: true, log);
        });

        game.Step();
        Assert.Equal(["Train Enter Doomed", "Doomed Enter Train"], log);

        log.Clear();
        // Destroying a volume mid-overlap gives the train no exit event, just as switching it off
        // does.
        game.Destroy(game.Find("Doomed")!);
        game.Step(3);
        Assert.Empty(log);
        Assert.Null(game.Find("Doomed"));
    }

    [Fact]
    public void Callbacks_may_destroy_switch_off_and_create_colliders()
    {
        var log = new List<string>();
        var game = Run((g, root) =>
        {
            Body(g, root.Transform, "Train", Vector3.Zero, log);
            var pickup = Box(g, root.Transform, "Pickup", Vector3.Zero, new Vector3(2f), trigger: true, log);
            Box(g, root.Transform, "Later", Vector3.Zero, new Vector3(2f), trigger: true, log);
            // Runs in the middle of event delivery, after the pickup's own entry has been written.
            pickup.GetComponent<EventLog>()!.OnEnter = _ =>
            {
                // Collected: gone, switches off the next volume, and drops a new one on the spot.
                g.Destroy(pickup);
                g.Find("Later")!.SetActive(false);
                Box(g, root.Transform, "Spawned", Vector3.Zero, new Vector3(2f), trigger: true, log);
            };
        });

        // Later overlaps the train as well, but is switched off before its turn and must not be
        // told. Spawned must wait for the next step, even though it appears on top of the train.
        game.Step();
        Assert.Equal(["Train Enter Pickup", "Pickup Enter Train"], log);

        log.Clear();
        game.Step(2);
        Assert.Equal(["Train Enter Spawned", "Spawned Enter Train", "Train Stay Spawned", "Spawned Stay Train"], log);
    }

    [Fact]
    public void A_scene_load_forgets_every_overlap()
    {
        var log = new List<string>();
        var scenes = new CodeSceneSource()
            .Add("a", (g, root) =>
            {
                // Both objects survive the load and still overlap. Only a tracker emptied by the
                // load can report Enter again; a kept pair would give Stay.
                g.Scenes.DontDestroyOnLoad(Body(g, root.Transform, "Train", Vector3.Zero, log));
                g.Scenes.DontDestroyOnLoad(Box(g, root.Transform, "Zone", Vector3.Zero, new Vector3(2f), trigger: true, log));
            })
            .Add("b", (_, _) => { });
        // Built directly because Run offers a single scene, and a second one is needed here.
        var game = new Game(new GameOptions { Scenes = scenes });
        game.LoadScene("a");
        game.Step();

        log.Clear();
        game.LoadScene("b");
        game.Step();
        Assert.Equal(["Train Enter Zone", "Zone Enter Train"], log);
    }

    /// <summary>
    /// Compares the distance between the points, not the components one by one. A NaN in either
    /// vector makes the comparison false and so fails.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
