/*
 * Builds small scenes in code, steps them at 60 steps a second and measures how a trailing car
 * (huzui) moves, how it keeps its distance from a driven car on rails, and which controls kikansha
 * leaves active. The build callback runs inside LoadScene and fills the locals the test reads
 * afterwards. Drive then writes speed, direction and power flags to the run's DriveController, and
 * the cars respond at the next Step. Both cars take their speed from that one controller, so the
 * gap between them changes only through their different rates. Store values must be set before
 * LoadScene, because the cab choice is made during it.
 */
using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.Driving;
using Hizawa.Line.State;

namespace Hizawa.Tests.Line.Driving;

/// <summary>Moves its body as the cab moves the driven car: height 0, heading only, 70 units per second per speed unit.</summary>
public sealed class LeadCarStandIn : Component
{
    protected override void Update()
    {
        var cab = this.Run().DriveController;
        var p = Transform.Position;
        // Height and tilt are cleared before the move, so the step is taken from a level pose with
        // only the heading left.
        Transform.Position = new(p.X, 0f, p.Z);
        Transform.Rotation = Rotations.FromEuler(0f, Transform.EulerAngles.Y, 0f);
        // At speed 0.1 this is 7 units per second, or about 0.117 per step. Reverse comes from the
        // back flag, not from the sign of myspeed, so a negative speed with back set would move
        // the car forward.
        float travel = 70f * cab.myspeed * Game.Time.DeltaTime;
        Transform.Translate(0f, 0f, cab.back ? -travel : travel);
    }
}

internal static class TrailingCarScene
{
    public const float CarLength = 20f;

    /// <summary>
    /// The build callback has run by the time this returns, which is why callers can declare their
    /// objects as null! and use them straight after.
    /// </summary>
    public static Game Load(Action<Game, GameObject> build)
    {
        var game = new Game(new GameOptions { Scenes = new CodeSceneSource().Add("t", build) });
        game.LoadScene("t");
        return game;
    }

    /// <summary>A car body 3 wide, 4 high and 20 long; a trailing car when <paramref name="trailing"/>.</summary>
    public static GameObject Car(Game game, Transform parent, string name, Vector3 position, float heading, bool trailing)
    {
        var car = new GameObject(game, name, parent);
        // Position is the world position, whereas Volume places its box relative to its parent.
        car.Transform.Position = position;
        car.Transform.Rotation = Rotations.FromEuler(0f, heading, 0f);
        car.AddComponent<BoxCollider>().Size = new Vector3(3f, 4f, CarLength);
        car.AddComponent<RigidBody>();
        if (trailing) car.AddComponent<huzui>();
        return car;
    }

    /// <summary>
    /// Adds a trigger box that is parented and placed locally, so one hung on a car rides along
    /// with it. The name matters, because the trailing car reacts only to huzui.GangwayName.
    /// </summary>
    public static GameObject Volume(Game game, Transform parent, string name, Vector3 localPosition, Vector3 size)
    {
        var volume = new GameObject(game, name, parent);
        volume.Transform.LocalPosition = localPosition;
        var box = volume.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return volume;
    }

    /// <summary>
    /// Writes all five fields on each call, so an omitted argument clears that flag instead of
    /// leaving its earlier value. The values stay in force for the following steps.
    /// </summary>
    public static void Drive(Game game, float speed, bool back = false, bool p1 = false, bool p2 = false, bool p3 = false)
    {
        var cab = game.Run().DriveController;
        cab.myspeed = speed;
        cab.back = back;
        cab.kasoku1 = p1;
        cab.kasoku2 = p2;
        cab.kasoku3 = p3;
    }
}

public class TrailingCarTests
{
    /// <summary>
    /// Lies off both horizontal axes, so a car that moved along a world axis instead of its own
    /// heading would show up as sideways drift.
    /// </summary>
    private const float Heading = 30f;

    /// <summary>
    /// The expected rates are 80 or 60 units per second per speed unit: forward 0.06 × 80 = 4.8
    /// when clear and 0.06 × 60 = 3.6 when touching, while in reverse the two swap. A speed of
    /// -0.005 must give no movement at all, but -0.0005 still counts and gives -0.0005 × 80 =
    /// -0.04.
    /// </summary>
    [Theory]
    [InlineData(0.06f, false, false, 4.8f)]
    [InlineData(0.06f, false, true, 3.6f)]
    [InlineData(0.06f, true, false, -3.6f)]
    [InlineData(0.06f, true, true, -4.8f)]
    [InlineData(0.12f, false, false, 9.6f)]
    [InlineData(-0.005f, false, false, 0f)]
    [InlineData(-0.005f, true, true, 0f)]
    [InlineData(-0.0005f, false, false, -0.04f)]
    [InlineData(-0.0005f, true, false, 0.03f)]
    [InlineData(0f, false, true, 0f)]
    public void Runs_at_the_shared_speed_faster_or_slower_by_the_gangway(float speed, bool back, bool touching, float perSecond)
    {
        GameObject car = null!;
        var game = TrailingCarScene.Load((g, root) =>
        {
            car = TrailingCarScene.Car(g, root.Transform, "Car2", Vector3.Zero, Heading, trailing: true);
            // Long enough to keep overlapping the car for the whole measurement.
            if (touching) TrailingCarScene.Volume(g, root.Transform, huzui.GangwayName, Vector3.Zero, new Vector3(6f, 6f, 200f));
        });
        TrailingCarScene.Drive(game, speed, back);
        game.Step(2); // the gangway is felt from the step after the overlap begins
        // Confirms the touching state before measuring, since a missed overlap would make the
        // wrong rate look like a speed error.
        Assert.Equal(touching, car.GetComponent<huzui>()!.horo);

        var start = car.Transform.Position;
        // Sixty steps are one second, so the distance moved can be compared directly with the
        // rate.
        game.Step(60);
        var moved = car.Transform.Position - start;

        // The dot product gives the signed distance along the heading, negative in reverse; the
        // cross product's length below is the drift off that line, which must be zero.
        Assert.Equal(perSecond, Vector3.Dot(moved, Rotations.DirectionOf(Heading)), 3);
        Assert.Equal(0f, Vector3.Cross(moved, Rotations.DirectionOf(Heading)).Length(), 3);
    }

    /// <summary>
    /// Kinematic needs speed exactly zero and all three power flags off. Each other row breaks one
    /// condition alone, including a speed as small as -0.0005.
    /// </summary>
    [Theory]
    [InlineData(0f, false, false, false, true)]
    [InlineData(0f, true, false, false, false)]
    [InlineData(0f, false, true, false, false)]
    [InlineData(0f, false, false, true, false)]
    [InlineData(0.06f, false, false, false, false)]
    [InlineData(-0.0005f, false, false, false, false)]
    public void Is_kinematic_only_when_standing_without_power(float speed, bool p1, bool p2, bool p3, bool kinematic)
    {
        GameObject car = null!;
        var game = TrailingCarScene.Load((g, root) => car = TrailingCarScene.Car(g, root.Transform, "Car2", Vector3.Zero, 0f, trailing: true));
        var body = car.GetComponent<RigidBody>()!;
        // Starts from the opposite of the expected value, so the step has to write the flag in
        // each row and cannot pass by leaving it alone.
        body.IsKinematic = !kinematic;

        TrailingCarScene.Drive(game, speed, p1: p1, p2: p2, p3: p3);
        game.Step();

        Assert.Equal(kinematic, body.IsKinematic);
    }

    [Fact]
    public void Starts_free_and_clear_of_the_gangway_whatever_the_scene_set()
    {
        GameObject car = null!;
        TrailingCarScene.Load((g, root) =>
        {
            car = TrailingCarScene.Car(g, root.Transform, "Car2", Vector3.Zero, 0f, trailing: true);
            car.GetComponent<RigidBody>()!.IsKinematic = true;
            car.GetComponent<huzui>()!.horo = true;
        });

        // No Step comes before these checks: the values set in the build callback must already
        // have been reset when LoadScene returns.
        Assert.False(car.GetComponent<RigidBody>()!.IsKinematic);
        Assert.False(car.GetComponent<huzui>()!.horo);
    }

    [Fact]
    public void Is_held_at_height_zero_with_only_its_heading()
    {
        GameObject car = null!;
        var game = TrailingCarScene.Load((g, root) =>
        {
            car = TrailingCarScene.Car(g, root.Transform, "Car2", new Vector3(3f, 2.5f, 4f), 0f, trailing: true);
            // Replaces the level rotation given by Car with one that also has pitch and roll, to
            // be removed by the step.
            car.Transform.Rotation = Rotations.FromEuler(10f, 40f, -5f);
        });

        game.Step();

        Assert.Equal(new Vector3(3f, 0f, 4f), car.Transform.Position);
        var angles = car.Transform.EulerAngles;
        // Wrap180 brings an angle just under 360 back to just below zero, so a tiny negative tilt
        // does not fail the comparison.
        Assert.Equal(0f, Rotations.Wrap180(angles.X), 3);
        Assert.Equal(0f, Rotations.Wrap180(angles.Z), 3);
        // The heading is only held near its initial 40 degrees, within 10 either way, while pitch
        // and roll must vanish.
        Assert.InRange(angles.Y, 30f, 50f);
    }

    [Fact]
    public void Feels_only_a_volume_named_Horo_and_lets_go_when_it_leaves()
    {
        GameObject car = null!, gangway = null!;
        var game = TrailingCarScene.Load((g, root) =>
        {
            car = TrailingCarScene.Car(g, root.Transform, "Car2", Vector3.Zero, 0f, trailing: true);
            // Overlaps the car from the start under another name, so horo staying false shows that
            // the name decides and not the overlap.
            TrailingCarScene.Volume(g, root.Transform, "Shanai", Vector3.Zero, new Vector3(6f, 6f, 30f));
            gangway = TrailingCarScene.Volume(g, root.Transform, huzui.GangwayName, new Vector3(0f, 0f, 100f), new Vector3(2f, 3f, 1f));
        });
        var trailer = car.GetComponent<huzui>()!;

        game.Step(3);
        Assert.False(trailer.horo);

        // The box is 1 long, so at 9 it spans 8.5 to 9.5 and lies just inside the car's front end
        // at 10.
        gangway.Transform.Position = new Vector3(0f, 0f, 9f);
        game.Step();
        Assert.False(trailer.horo); // entering alone is not enough: the car feels it while it stays
        game.Step();
        Assert.True(trailer.horo);

        gangway.Transform.Position = new Vector3(0f, 0f, 100f);
        // Letting go takes a single step, unlike the two needed to feel the volume.
        game.Step();
        Assert.False(trailer.horo);
    }
}

/// <summary>
/// A driven car (the stand-in) with its gangway volume "Horo" just behind it and a trailing car, both with rail
/// followers, on a straight or on an arc of radius 120.
/// </summary>
public class TrailingCarHoverTests
{
    private const float Speed = 0.1f;

    // The gangway reaches 11 units behind the driven car's middle and the trailing car's front is 10 ahead of its own.
    private const float TouchingGap = 21f;

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Hovers_at_the_edge_of_the_gangway(bool curved, bool reverse)
    {
        Track track = null!;
        GameObject lead = null!, car = null!;
        // Both starts leave the cars clear of each other, with gaps of 24 forward and 22 in
        // reverse against 21 at touch. The lead covers 210 units, from 40 to 250 or from 280 to
        // 70, so it stays on the 320-long straight and on the arc of about 314.
        float leadAt = reverse ? 280f : 40f;
        float carAt = reverse ? 258f : 16f;
        var game = TrailingCarScene.Load((g, root) =>
        {
            track = new GameObject(g, "line", root.Transform).AddComponent<Track>();
            track.Pieces.Add(curved ? new TrackPiece { Radius = 120f, Angle = 150f } : new TrackPiece { Length = 320f });

            lead = Place(g, root, track, "Car1", leadAt, trailing: false);
            lead.AddComponent<LeadCarStandIn>();
            // Centred 10.5 behind the lead and 1 long, the volume ends 11 behind its middle. As a
            // child of the lead it moves and turns with it.
            TrailingCarScene.Volume(g, lead.Transform, huzui.GangwayName, new Vector3(0f, 0f, -10.5f), new Vector3(2f, 3f, 1f));
            car = Place(g, root, track, "Car2", carAt, trailing: true);
        });
        var leadFollower = lead.GetComponent<RailFollower>()!;
        var carFollower = car.GetComponent<RailFollower>()!;
        var trailer = car.GetComponent<huzui>()!;

        // At 0.1 the lead runs at 7 units per second. Forward, the trailing car does 8 when clear
        // and 6 when touching; in reverse it does 6 and 8. Either way the gap closes by 1 per
        // second when clear and opens by 1 when touching.
        TrailingCarScene.Drive(game, Speed, reverse);
        // Ten seconds let the starting gap close, which takes about 3 seconds forward and 1 in
        // reverse, so only the settled hovering is measured.
        game.Step(10 * 60);

        var gaps = new List<float>();
        int changes = 0;
        bool last = trailer.horo;
        for (int i = 0; i < 20 * 60; i++)
        {
            game.Step();
            gaps.Add(leadFollower.Chainage - carFollower.Chainage);
            // Counts flips in both directions, so one touch and release adds two.
            if (trailer.horo != last) changes++;
            last = trailer.horo;

            var pose = track.PoseAt(carFollower.Chainage);
            Assert.True(Vector3.Distance(pose.Position, car.Transform.Position) < 1e-3f, "the trailing car left the track");
            Assert.True(MathF.Abs(Rotations.Wrap180(car.Transform.EulerAngles.Y - pose.Heading)) < 0.1f, "the trailing car does not face along the track");
        }

        // Both cars ran the whole way: the pair moved about 7 units per second.
        float travelled = MathF.Abs(leadFollower.Chainage - leadAt);
        // The 30 seconds are the 600 settling steps plus the 1200 measured ones.
        Assert.InRange(travelled, 7f * 30f - 1f, 7f * 30f + 1f);
        Assert.InRange(gaps.Min(), TouchingGap - 0.25f, TouchingGap + 0.25f);
        Assert.InRange(gaps.Max(), TouchingGap - 0.25f, TouchingGap + 0.25f);
        // Tighter than the band around TouchingGap: the gap changes by only about 1/60 unit per
        // step, so the wander stays small even though contact is felt a step late.
        Assert.True(gaps.Max() - gaps.Min() < 0.1f, $"the gap wandered from {gaps.Min()} to {gaps.Max()}");
        // Guards against a steady gap reached without contact; the car must really alternate
        // between its two rates.
        Assert.True(changes >= 20, $"the car touched and left the gangway only {changes} times");
    }

    private static GameObject Place(Game game, GameObject root, Track track, string name, float chainage, bool trailing)
    {
        // The start pose is taken from the track, so the car begins on the rails and facing along
        // them. The follower itself is handed neither track nor chainage here.
        var pose = track.PoseAt(chainage);
        var car = TrailingCarScene.Car(game, root.Transform, name, pose.Position, pose.Heading, trailing);
        car.AddComponent<RailFollower>();
        return car;
    }
}

public class LocomotiveCabTests
{
    /// <summary>
    /// These names are also the names of kikansha's public fields, which the test below uses to
    /// assign the objects.
    /// </summary>
    private static readonly string[] RailcarSet =
        ["DoorButtun1", "DoorButtun2", "DoorButtun3", "DoorButtun4", "Camerabuttun", "Forward", "Reverse", "L", "KI", "Train", "DoorLamps", "Riders"];

    private static readonly string[] LocomotiveSet = ["CamerabuttunSL", "ForwardSL", "ReverseSL", "LSL", "KISL", "Trainkikansha"];

    /// <summary>
    /// Any sim13 other than 0, even -1, selects the locomotive, and any ats other than 0 in these
    /// rows shows the unit of the chosen cab.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true, true)]
    [InlineData(2, 1, true, true)]
    [InlineData(-1, 1, true, true)]
    [InlineData(0, 1, false, true)]
    [InlineData(0, 2, false, true)]
    [InlineData(1, 0, true, false)]
    [InlineData(2, 0, true, false)]
    [InlineData(0, 0, false, false)]
    public void Shows_one_cab_set_and_its_ats_unit_only_with_ats_on(int sim13, int ats, bool locomotive, bool atsShown)
    {
        // Running from both starting states shows that the chosen set is switched on and the other
        // is switched off, not merely left as it was.
        foreach (bool startActive in new[] { true, false })
        {
            var objects = new Dictionary<string, GameObject>();
            var source = new CodeSceneSource().Add(SceneNames.Sim6, (g, root) =>
            {
                foreach (var name in RailcarSet.Concat(LocomotiveSet).Append("ATS01").Append("ATS02"))
                {
                    objects[name] = new GameObject(g, name, root.Transform);
                    objects[name].SetActive(startActive);
                }
                var cab = new GameObject(g, "kikansha", root.Transform).AddComponent<kikansha>();
                // Fills each public field by name. A field added to kikansha without an object of
                // that name throws a KeyNotFoundException here, so the name lists have to be kept
                // in step.
                foreach (var field in typeof(kikansha).GetFields())
                    field.SetValue(cab, objects[field.Name]);
            });
            var game = new Game(new GameOptions { Scenes = source });
            game.Store.SetInt(StoreKeys.Sim13, sim13);
            game.Store.SetInt(StoreKeys.ATS, ats);
            game.LoadScene(SceneNames.Sim6);

            foreach (var name in RailcarSet) Assert.True(objects[name].ActiveSelf == !locomotive, $"{name} with sim13={sim13}");
            foreach (var name in LocomotiveSet) Assert.True(objects[name].ActiveSelf == locomotive, $"{name} with sim13={sim13}");
            Assert.Equal(atsShown && !locomotive, objects["ATS01"].ActiveSelf);
            Assert.Equal(atsShown && locomotive, objects["ATS02"].ActiveSelf);
        }
    }

    // The freight run's locomotive has no passenger doors and carries nobody: no door lamps, no riders' figures.
    [Theory]
    [InlineData("Loadingsim13", false)]
    [InlineData("Loadingsim6", true)]
    public void The_locomotive_cab_shows_no_door_lamps_and_no_riders(string launch, bool railcar)
    {
        var game = Hizawa.Tests.Content.Missions.Launch(launch);
        game.Step(2);
        var shown = game.UI.DrawOrder().Select(o => o.Transform.Path).ToHashSet();
        Assert.Equal(railcar, shown.Contains("Canvas01/DoorPanel/doorlight"));
        Assert.Equal(railcar, shown.Any(p => p.StartsWith("Canvas/Riders", StringComparison.Ordinal)));
        Assert.Equal(railcar, shown.Contains("Canvas01/LeftOpenButtun"));
        // Expected in both cabs, so an empty draw order cannot satisfy the locomotive's absence
        // checks.
        Assert.Contains("Canvas01/PowerPanel/PowerLever", shown);
    }

    [Fact]
    public void Chooses_the_set_before_any_scene_start()
    {
        // Stays null unless the probe runs, and Assert.False also fails on null, so a probe that
        // never started cannot pass.
        bool? trainShownAtStart = null;
        GameObject train = null!;
        var source = new CodeSceneSource().Add(SceneNames.Sim6, (g, root) =>
        {
            train = new GameObject(g, "Train", root.Transform);
            // Created before the cab, so a choice left until the cab's own Start could come too
            // late for the probe to see.
            var probe = new GameObject(g, "probe", root.Transform).AddComponent<StartProbe>();
            probe.OnStart = () => trainShownAtStart = train.ActiveSelf;
            new GameObject(g, "kikansha", root.Transform).AddComponent<kikansha>().Train = train;
        });
        var game = new Game(new GameOptions { Scenes = source });
        game.Store.SetInt(StoreKeys.Sim13, 1);
        game.LoadScene(SceneNames.Sim6);

        Assert.False(trainShownAtStart);
    }
}

/// <summary>Runs an action at its scene start.</summary>
public sealed class StartProbe : Component
{
    /// <summary>
    /// May be assigned after AddComponent, as Start runs only once the scene is built; when left
    /// null, Start does nothing.
    /// </summary>
    public Action? OnStart;

    protected override void Start() => OnStart?.Invoke();
}
