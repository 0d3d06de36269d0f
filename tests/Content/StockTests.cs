/*
 * Checks vehicle prefabs by running them in a small scene made in memory: a straight 300-unit
 * track, the cab layer and whatever a test places on it. Placed writes one scene object as JSON,
 * Load joins these into a scene over the repository's content and returns the loaded game, and the
 * test then steps it and measures. Steps come before checks that need components to have run, such
 * as the active camera, the needle or trigger contacts. Measurements are mostly taken in the
 * vehicle's own frame, through Local for colliders and Box, Corners and Hits for visible shapes,
 * so they do not depend on where the vehicle stands.
 */
using System.Numerics;
using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.Driving;
using Hizawa.Line.State;

namespace Hizawa.Tests.Content;

/// <summary>
/// The rolling stock prefabs: they load, the player's cars keep the door leaves, collider and volumes the game
/// relies on, the cab view is clear and shows its instruments, and every vehicle stands on the track gauge.
/// </summary>
public class StockTests
{
    /// <summary>
    /// The distance between the wheel centres of an axle; half of it, 0.27, is where each wheel
    /// must stand from the middle.
    /// </summary>
    private const float Gauge = 0.54f;
    /// <summary>
    /// Leaves room on the 300-long track for a trailer at 89.6, another vehicle at 130 and the
    /// spare car that Load parks at 250.
    /// </summary>
    private const float CarAt = 100f;

    public static TheoryData<string> PlayerCars() => new() { "railcar", "kiha1", "kiha2", "kiha20" };

    /// <summary>
    /// Read from the content folder, so a newly added prefab is tested without being listed here.
    /// </summary>
    public static TheoryData<string> Prefabs()
    {
        var data = new TheoryData<string>();
        foreach (var path in new FileContentSource(RepoPaths.Content).List("prefabs", ".json")) data.Add(Path.GetFileNameWithoutExtension(path));
        return data;
    }

    public static TheoryData<string> RailVehicles() => new()
    {
        "kiha1", "kiha2", "kiha20", "trailer-kiha2", "standing-kiha2", "dd101", "wagon-tank", "wagon-container", "wagon-hopper",
    };

    public static TheoryData<string> OtherVehicles() => new()
    {
        "trailer-kiha2", "standing-kiha2", "dd101", "wagon-tank", "wagon-container", "wagon-hopper",
    };

    [Theory]
    [MemberData(nameof(Prefabs))]
    public void Every_prefab_loads_on_the_line_and_runs(string prefab)
    {
        // Load puts cab-ui in every scene, so here it needs no second copy; Load drops the empty
        // string.
        string vehicle = prefab == "cab-ui" ? "" : Placed(prefab, "Subject", CarAt);
        var game = Load(vehicle);
        game.Step(30);
        if (prefab != "cab-ui") Assert.NotNull(game.Find("Subject"));
    }

    [Theory]
    [MemberData(nameof(PlayerCars))]
    public void The_player_car_keeps_its_door_leaves_at_the_closed_positions(string car)
    {
        var game = Load(Placed(car, "Train", CarAt));
        // The leaves are read after a step, so a component that moved them at its start would be
        // caught as well.
        game.Step();
        var root = game.Find("Train")!;
        foreach (var (leaf, closed) in new[] { ("Door1", new Vector3(0.7f, 1f, -5.02f)), ("Door2", new Vector3(0.7f, 1f, 0.74f)),
                                               ("Door12", new Vector3(-0.65f, 1f, -5.02f)), ("Door22", new Vector3(-0.65f, 1f, 0.74f)) })
        {
            var t = root.Transform.Find(leaf)!;
            Assert.Equal(closed, t.LocalPosition);
            Assert.Equal(Quaternion.Identity, t.LocalRotation);
        }
    }

    [Theory]
    [MemberData(nameof(PlayerCars))]
    public void The_player_car_has_one_solid_collider_and_keeps_its_volumes_to_themselves(string car)
    {
        var game = Load(Placed(car, "Train", CarAt));
        var root = game.Find("Train")!;
        var body = root.GetComponent<RigidBody>();
        Assert.NotNull(body);
        // GetComponents looks at the root object alone, while Colliders below walks the whole
        // tree, so the difference is the volumes on child objects.
        var own = Assert.Single(root.GetComponents<BoxCollider>());
        Assert.False(own.IsTrigger);
        var others = Colliders(root).Where(c => c != own).ToList();
        Assert.NotEmpty(others);
        Assert.All(others, c =>
        {
            Assert.True(c.IsTrigger, $"{c.GameObject.Transform.Path} is solid");
            // A volume must hang on a kinematic body of its own; attached to the car's body, its
            // contacts would count as the car's, which the stop test below rules out.
            Assert.NotSame(body, c.AttachedBody);
            Assert.True(c.AttachedBody is { IsKinematic: true }, $"{c.GameObject.Transform.Path} should be its own kinematic body");
        });
    }

    // A station area touched only by the car's passenger volumes is no stop; touched by the car itself it is.
    [Theory]
    [InlineData("kiha2", 0f, 0.74f, true)]      // the car's collider
    [InlineData("kiha2", 1.05f, 0.74f, false)]  // only the right door volume of the middle doorway
    [InlineData("kiha2", -1.05f, -5.02f, false)] // only the left door volume of the rear doorway
    [InlineData("kiha2", 0f, -6.2f, false)]     // only the gangway behind the rear
    [InlineData("kiha20", 1.05f, -5.02f, false)]
    [InlineData("kiha1", 0f, -6.2f, false)]
    public void Only_the_car_s_own_collider_makes_a_stop(string car, float offset, float along, bool stop)
    {
        // A trigger box 0.2 wide and long, centred on the given spot. With offset 1.05 and along
        // 0.74 it spans 0.95 to 1.15 across and 100.64 to 100.84 along the track, which is beside
        // the car's body but within a door volume.
        string area = $$"""{ "name": "030303", "place": { "track": "Main", "at": {{Num(CarAt + along)}}, "offset": {{Num(offset)}} }, "components": [ { "type": "BoxCollider", "IsTrigger": true, "Center": [0, 1, 0], "Size": [0.2, 1, 0.2] } ] }""";
        var game = Load(Placed(car, "Train", CarAt), area);
        game.Step(5);
        var f = game.Run().DriveController;
        // The car must have stood still, or it could have rolled into or out of the area during
        // the five steps.
        Assert.Equal(0f, f.myspeed);
        Assert.Equal(stop, f.st3);
    }

    [Theory]
    [MemberData(nameof(PlayerCars))]
    public void The_passenger_volumes_sit_inside_the_car_and_beside_each_doorway(string car)
    {
        var game = Load(Placed(car, "Train", CarAt));
        var root = game.Find("Train")!.Transform;
        var body = Local(root, root.GameObject.GetComponent<BoxCollider>()!);

        // Assert.Single fails on no match as well as on several, so the name must be unique within
        // the car.
        var shanai = Assert.Single(Colliders(root.GameObject), c => c.GameObject.Name == "Shanai");
        var inside = Local(root, shanai);
        Assert.True(shanai.IsTrigger);
        Assert.True(body.Contains(inside), $"Shanai {inside} is not inside the car {body}");

        var doors = Colliders(root.GameObject).Where(c => c.GameObject.Tag == "Door").ToList();
        Assert.Equal(4, doors.Count);
        Assert.All(doors, d => Assert.True(d.IsTrigger));
        foreach (var (z, width) in new[] { (-5.02f, 0.6f), (0.74f, 0.62f) })
        {
            foreach (int side in new[] { 1, -1 })
            {
                // Picks the volumes whose length covers the doorway's middle and whose centre lies
                // on the wanted side; exactly one may remain.
                var near = doors.Select(d => Local(root, d)).Where(b => b.Min.Z <= z && b.Max.Z >= z && Math.Sign(b.Center.X) == side).ToList();
                var zone = Assert.Single(near);
                // The face nearest the car, as a positive distance on both sides: a left volume
                // from -1.2 to -0.75 gives 0.75, so one range serves left and right.
                float inner = side > 0 ? zone.Min.X : -zone.Max.X;
                Assert.InRange(inner, 0.69f, 0.8f);                   // just outside the body side, where a figure waits
                Assert.InRange(zone.Size.Z, width - 0.05f, width + 0.05f);
                Assert.InRange(zone.Size.X, 0.4f, 0.6f);
                Assert.False(zone.Overlaps(body), "a door volume inside the car would count a figure as touching the door from within");
            }
        }

        var horo = Local(root, Assert.Single(Colliders(root.GameObject), c => c.GameObject.Name == "Horo"));
        // The car's rear is its lowest Z. The gangway's front face must lie behind it, by less
        // than 0.6.
        Assert.True(horo.Max.Z < body.Min.Z && horo.Max.Z > body.Min.Z - 0.6f, $"Horo {horo} is not just behind the car {body}");
        Assert.InRange(horo.Size.Z, 0.1f, 0.5f);
    }

    [Theory]
    [MemberData(nameof(PlayerCars))]
    public void The_seated_view_is_clear_ahead_and_shows_the_desk_handles_and_speedometer(string car)
    {
        var game = Load(Placed(car, "Train", CarAt));
        game.Step();
        var root = game.Find("Train")!;
        var cab = root.Transform.Find("Cab")!;
        var eye = cab.Find("View/DriveCamera")!;
        Assert.Equal(new Vector3(0f, 0.7f, 1f), eye.LocalPosition);
        var camera = eye.GameObject.GetComponent<Camera>()!;
        Assert.Same(camera, Cameras.Active(game));

        var (pos, fwd, up) = Cameras.Pose(camera);
        // A dot product of 0.999 allows about 2.6 degrees between the camera and the car's
        // heading.
        Assert.True(Vector3.Dot(fwd, root.Transform.Forward) > 0.999f);
        // This order of the cross product gives the right-hand side: Y up and Z forward yield X.
        var right = Vector3.Cross(up, fwd);
        // Inactive shapes are left out, since All does not look at whether an object is active.
        var shapes = All<MeshShape>(root).Where(s => s.GameObject.ActiveInHierarchy).ToList();
        // Casts 11 by 9 rays in steps of 3 degrees; a shape that fits between two rays is not
        // noticed.
        for (int h = -15; h <= 15; h += 3)
        {
            for (int v = -12; v <= 12; v += 3)
            {
                // The tangents are offsets on a plane one unit ahead. Normalizing makes the reach
                // of 6 given to Hits a true distance.
                var dir = Vector3.Normalize(fwd + right * MathF.Tan(h * MathF.PI / 180f) + up * MathF.Tan(v * MathF.PI / 180f));
                var hit = shapes.FirstOrDefault(s => Hits(Box(s), pos, dir, 6f));
                Assert.True(hit is null, $"looking {h}° right, {v}° up the view meets {hit?.GameObject.Transform.Path}");
            }
        }

        // In the lower part of the picture: below the horizon, above the bottom edge, across within the picture's width.
        float tanV = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        // Dividing by the distance ahead turns a point into tangents comparable with tanV, the
        // tangent of half the vertical field of view. At 60 degrees tanV is 0.577 and the sideways
        // limit for a 16:9 picture 1.026. Points beside or behind the eye fail on ahead, whatever
        // the division gave.
        bool InPicture(Vector3 world)
        {
            var p = world - pos;
            float ahead = Vector3.Dot(p, fwd);
            float down = -Vector3.Dot(p, up) / ahead;
            return ahead > 0f && down > 0.05f && down < tanV && MathF.Abs(Vector3.Dot(p, right) / ahead) < tanV * 16f / 9f;
        }
        var dial = cab.Find("Meter")!.GameObject.GetComponents<MeshShape>().First(s => s.Material?.Name == "meter-face");
        Assert.True(Corners(Box(dial)).All(InPicture), "the speedometer's face is not wholly in the picture");
        foreach (var handle in new[] { "accelhandle", "brakehandle" })
        {
            // The knob is taken to be the last shape on the handle's object, so the order of
            // shapes in the prefab matters.
            var knob = cab.Find(handle)!.GameObject.GetComponents<MeshShape>().Last();
            Assert.True(InPicture(knob.Transform.TransformPoint(knob.Center)), $"the knob of {handle} is out of the picture");
        }
        Assert.Contains(All<MeshShape>(cab.Find("Desk")!.GameObject), s => Corners(Box(s)).Any(InPicture));

        // The dial is read from the side its Forward points away from, hence the minus; 0.95
        // allows about 18 degrees off the line to the eye.
        var meterFace = -cab.Find("Meter")!.Forward;
        Assert.True(Vector3.Dot(meterFace, Vector3.Normalize(pos - cab.Find("Meter")!.Position)) > 0.95f, "the speedometer does not face the driver");
    }

    // The controller turns the needle 2 degrees per km/h from 120 degrees at rest; a mark must stand wherever it points every 10 km/h.
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(90)]
    [InlineData(110)]
    [InlineData(120)]
    public void The_speedometer_needle_points_at_a_mark_every_ten_kmh(int kmh)
    {
        var game = Load(Placed("kiha2", "Train", CarAt));
        game.Step();
        // The controller's speed is in thousandths of a km/h figure, so 120 km/h is 0.12. The step
        // after it lets the needle take up the new speed.
        game.Run().DriveController.myspeed = kmh / 1000f;
        game.Step();
        var meter = game.Find("Train/Cab/Meter")!;
        var marks = meter.GetComponents<MeshShape>().Where(s => s.Material?.Name == "meter-mark").ToList();
        // One mark for each ten from 0 to 120, both ends included.
        Assert.Equal(13, marks.Count);
        // Each mark must be turned to lie along the radius through its centre. Atan2(-x, y) gives
        // 0 straight up and grows towards negative X, and Wrap180 makes angles a full turn apart
        // compare as equal.
        Assert.All(marks, m => Assert.InRange(Rotations.Wrap180(m.Rotation.Z - MathF.Atan2(-m.Center.X, m.Center.Y) * 180f / MathF.PI), -0.5f, 0.5f));
        var needle = meter.Transform.Find("Hari")!;
        // The needle points along its own Y axis, so turning that axis gives the direction of its
        // tip.
        var tip = Vector3.Transform(Vector3.UnitY, needle.LocalRotation);
        float needleAngle = MathF.Atan2(-tip.X, tip.Y) * 180f / MathF.PI;
        // At 90 km/h the needle should stand at 120 - 180 = -60 degrees. The whole scale runs from
        // 120 to -120, so no angle here reaches the jump at 180.
        Assert.InRange(needleAngle, 120f - 2f * kmh - 1.5f, 120f - 2f * kmh + 1.5f);
        var nearest = marks.Select(m => MathF.Atan2(-m.Center.X, m.Center.Y) * 180f / MathF.PI).MinBy(a => MathF.Abs(a - needleAngle));
        Assert.InRange(nearest, needleAngle - 1.5f, needleAngle + 1.5f);
        var shape = needle.GameObject.GetComponent<MeshShape>()!;
        float reach = shape.Center.Y + shape.Size.Y / 2f;
        // As the marks lie along the radius, the inner end is the centre's distance less half the
        // length.
        float markInner = marks.Min(m => new Vector2(m.Center.X, m.Center.Y).Length() - m.Size.Y / 2f);
        Assert.True(reach > markInner, "the needle is too short to reach the marks");
    }

    // The wiper component will set (angle, -90, 90) and sweep the angle between 0 and 90.
    [Theory]
    [InlineData("kiha1")]
    [InlineData("kiha20")]
    public void The_wipers_sweep_across_the_front_windows(string car)
    {
        // The game is not stepped in this test, so no component update turns the arms between
        // setting an angle and measuring it.
        var game = Load(Placed(car, "Train", CarAt));
        var root = game.Find("Train")!.Transform;
        foreach (var name in new[] { "WiperLeft", "WiperRight" })
        {
            var wiper = root.Find(name)!;
            // The resting rotation must match angle 0 of the sweep, or the arm would jump when it
            // is first driven.
            Assert.Equal(Rotations.FromEuler(0f, -90f, 90f), wiper.LocalRotation, new QuaternionComparer());
            var arm = wiper.GameObject.GetComponent<MeshShape>()!;
            foreach (float angle in new[] { 0f, 45f, 90f })
            {
                wiper.LocalEulerAngles = new Vector3(angle, -90f, 90f);
                // The arm starts at the pivot, so twice its centre is the far end, here brought
                // into the car's frame.
                var tip = root.InverseTransformPoint(wiper.TransformPoint(arm.Center * 2f));
                var pivot = wiper.LocalPosition;
                Assert.True(tip.Z > 4.3f, $"{name} at {angle}° is not outside the glass");
                Assert.InRange(tip.Y, 1.15f, 1.72f);
                Assert.InRange(tip.X, -0.64f, 0.64f);
                // The pillar stands at X = -0.13, and adding 0.13 puts the change of sign there. A
                // pivot at -0.4 and a tip at -0.2 give -0.27 and -0.07, the same side; a tip at 0
                // would fail.
                Assert.True(MathF.Sign(tip.X + 0.13f) == MathF.Sign(pivot.X + 0.13f), $"{name} at {angle}° crosses the middle pillar");
            }
        }
    }

    [Fact]
    public void A_trailer_10_4_behind_touches_the_gangway_but_not_the_car()
    {
        var game = Load(Placed("kiha2", "Train", CarAt), Placed("trailer-kiha2", "Car2", CarAt - 10.4f));
        var trailer = game.Find("Car2")!;
        // Added before stepping, so that it is there when the first contacts are reported.
        var probe = trailer.AddComponent<TouchProbe>();
        game.Step(3);

        var car = game.Find("Train")!;
        var carBox = car.GetComponent<BoxCollider>()!.WorldBox;
        var trailerCollider = Assert.Single(trailer.GetComponents<BoxCollider>());
        Assert.False(trailerCollider.IsTrigger);
        Assert.False(trailerCollider.WorldBox.Overlaps(in carBox));
        // The trailer reaches the gangway volume while its solid box stays clear of the car's, so
        // coupling distance can be sensed without a collision.
        Assert.Contains("Horo", probe.Staying);
        Assert.DoesNotContain(probe.Touched, name => name == "Train");

        Assert.False(trailer.GetComponent<RigidBody>()!.IsKinematic);
        Assert.NotNull(trailer.GetComponent<RailFollower>());
        Assert.Null(trailer.GetComponent<DriveController>());
    }

    [Theory]
    [MemberData(nameof(RailVehicles))]
    public void Rail_vehicles_stand_on_the_track_gauge(string prefab)
    {
        var game = Load(Placed(prefab, "Subject", CarAt));
        game.Step(2);
        var root = game.Find("Subject")!;
        var wheels = All<MeshShape>(root).Where(s => s.GameObject.Name == "Wheels").ToList();
        Assert.True(wheels.Count >= 8, $"{wheels.Count} wheels");
        foreach (var w in wheels)
        {
            Assert.Equal(ShapeKind.Cylinder, w.Shape);
            // A cylinder's axis is its own Y. The shape's rotation applies first, then the
            // object's; Abs accepts an axle pointing either way.
            var axle = Vector3.Transform(Vector3.UnitY, w.Transform.Rotation * Rotations.FromEuler(w.Rotation));
            Assert.True(MathF.Abs(Vector3.Dot(axle, root.Transform.Right)) > 0.99f, "a wheel's axle must lie across the track");
            var c = root.Transform.InverseTransformPoint(w.Transform.TransformPoint(w.Center));
            Assert.InRange(MathF.Abs(c.X), Gauge / 2f - 0.02f, Gauge / 2f + 0.02f);
            // Size.X is the diameter, so this is the height of the wheel's lowest point above the
            // vehicle's origin, which must be at zero.
            Assert.InRange(c.Y - w.Size.X / 2f, -0.01f, 0.01f);
        }

        var collider = Assert.Single(root.GetComponents<BoxCollider>());
        Assert.False(collider.IsTrigger);
        Assert.Equal(0f, collider.Center.X);
        Assert.InRange(collider.Size.X, 1.2f, 1.5f);
        Assert.InRange(collider.Center.Y - collider.Size.Y / 2f, 0.05f, 0.4f);
        // The root must still be where the track places it after two steps; the difference is
        // compared with zero to allow a tolerance.
        Assert.Equal(Vector3.Zero, root.Transform.Position - Placement(game, CarAt), new VectorComparer(0.001f));

        // A player's car is made kinematic by its controller while it stands; the others keep what the prefab says.
        var body = root.GetComponent<RigidBody>()!;
        if (root.GetComponent<DriveController>() is null) Assert.Equal(prefab == "standing-kiha2", body.IsKinematic);
        if (prefab != "standing-kiha2") Assert.NotNull(root.GetComponent<RailFollower>());
        // The kinematic test comes first because a standing vehicle is not required to have a
        // RailFollower, and reading its track would then fail.
        if (!body.IsKinematic) Assert.Same(game.Find("Main")!.GetComponent<Track>(), root.GetComponent<RailFollower>()!.CurrentTrack);
    }

    [Theory]
    [MemberData(nameof(OtherVehicles))]
    public void Other_vehicles_leave_the_view_to_the_player_s_cab(string prefab)
    {
        // Placed first, so that a camera of theirs would win among equals.
        var game = Load(Placed(prefab, "Other", CarAt + 30f), Placed("kiha2", "Train", CarAt));
        game.Step();
        Assert.Same(game.Find("Train/Cab/View/DriveCamera")!.GetComponent<Camera>(), Cameras.Active(game));
    }

    // --- fixture ------------------------------------------------------------------------------------

    private static string Num(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Load searches for the name exactly as spaced here, so both must change together. The values
    /// are inserted without escaping.
    /// </summary>
    private static string Placed(string prefab, string name, float at) =>
        $$"""{ "prefab": "{{prefab}}", "name": "{{name}}", "place": { "track": "Main", "at": {{Num(at)}} } }""";

    // A straight line with the cab layer and the given objects, over the repository's content. The layer's
    // buttons work a car named "Train"; one is parked far down the line when the objects have none.
    private static Game Load(params string[] objects)
    {
        var all = objects.Where(o => o.Length > 0).ToList();
        if (!all.Any(o => o.Contains("\"name\": \"Train\"", StringComparison.Ordinal))) all.Add(Placed("kiha2", "Train", 250f));
        // Each Prepend goes to the front, so the order is the track, the cab layer, then the
        // placed objects.
        string children = string.Join(",\n", all.Prepend("""{ "prefab": "cab-ui", "name": "Canvas01" }""")
            .Prepend("""{ "name": "Main", "components": [ { "type": "Track", "Pieces": [ { "Length": 300 } ] } ] }"""));
        string scene = $$"""{ "format": 1, "root": { "name": "stockfixture", "children": [ {{children}} ] } }""";
        // The made-up scene is found in memory, while prefabs and everything else fall through to
        // the repository.
        var content = new Overlay(new MemoryContentSource().Add("scenes/stockfixture.json", scene), new FileContentSource(RepoPaths.Content));
        // A new store and a fixed seed for each game keep tests from affecting one another and
        // make runs repeatable.
        var game = GameFactory.Create(content, new MemoryStore(), seed: 1);
        game.LoadScene("stockfixture");
        return game;
    }

    private static Vector3 Placement(Game game, float at) => game.Find("Main")!.GetComponent<Track>()!.PlaceAt(at, 0f);

    private static IEnumerable<BoxCollider> Colliders(GameObject root) => All<BoxCollider>(root);

    /// <summary>
    /// Lists an object's own components before those of its children, at every depth, without
    /// regard to whether objects are active.
    /// </summary>
    private static IEnumerable<T> All<T>(GameObject obj) where T : class =>
        obj.GetComponents<T>().Concat(obj.Transform.Children.SelectMany(c => All<T>(c.GameObject)));

    // A collider's box in its car's frame (the cars stand unturned on a straight line).
    private static Bounds Local(Transform car, BoxCollider c)
    {
        var box = c.WorldBox;
        // Bounds sorts the two corners, so Min stays below Max even if the transform swaps them.
        return new Bounds(car.InverseTransformPoint(box.Min), car.InverseTransformPoint(box.Max));
    }

    /// <summary>
    /// Every shape is treated as its enclosing box, cylinders too. OrientedBox takes half extents,
    /// hence the 0.5.
    /// </summary>
    private static OrientedBox Box(MeshShape s)
    {
        var t = s.Transform;
        return new OrientedBox(t.TransformPoint(s.Center), t.Rotation * Rotations.FromEuler(s.Rotation), s.Size * t.LossyScale * 0.5f);
    }

    private static IEnumerable<Vector3> Corners(OrientedBox b)
    {
        for (int i = 0; i < 8; i++)
        {
            // Each of the three bits of i picks a side on one axis: i = 5 is +X, -Y, +Z.
            yield return b.Center + b.AxisX * (((i & 1) == 0 ? -1 : 1) * b.HalfExtents.X) + b.AxisY * (((i & 2) == 0 ? -1 : 1) * b.HalfExtents.Y)
                + b.AxisZ * (((i & 4) == 0 ? -1 : 1) * b.HalfExtents.Z);
        }
    }

    // Slab test of a ray against an oriented box, up to a distance.
    private static bool Hits(OrientedBox b, Vector3 origin, Vector3 dir, float reach)
    {
        // Starting at 0 ignores boxes behind the origin, but a box that encloses it counts as hit.
        float near = 0f, far = reach;
        var rel = origin - b.Center;
        foreach (var (axis, half) in new[] { (b.AxisX, b.HalfExtents.X), (b.AxisY, b.HalfExtents.Y), (b.AxisZ, b.HalfExtents.Z) })
        {
            float o = Vector3.Dot(rel, axis), d = Vector3.Dot(dir, axis);
            // A ray parallel to this pair of faces never crosses them, so only its start decides,
            // and the division by zero is avoided.
            if (MathF.Abs(d) < 1e-7f)
            {
                if (MathF.Abs(o) > half) return false;
                continue;
            }
            // Distances at which the ray meets the two faces: o = -3, half = 1 and d = 1 give 2
            // and 4. A negative d reverses them, hence the swap.
            float t1 = (-half - o) / d, t2 = (half - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            // The ray is inside the box only where all three intervals overlap; once they do not,
            // it misses.
            if (near > far) return false;
        }
        return true;
    }

    private readonly record struct Bounds
    {
        public Bounds(Vector3 a, Vector3 b)
        {
            Min = Vector3.Min(a, b);
            Max = Vector3.Max(a, b);
        }

        public Vector3 Min { get; }

        public Vector3 Max { get; }

        public Vector3 Center => (Min + Max) / 2f;

        public Vector3 Size => Max - Min;

        /// <summary>
        /// Holds when no corner of the other box widens this one; shared faces still count as
        /// inside.
        /// </summary>
        public bool Contains(Bounds o) => Vector3.Min(o.Min, Min) == Min && Vector3.Max(o.Max, Max) == Max;

        /// <summary>
        /// Strict comparisons, so boxes that merely share a face do not overlap.
        /// </summary>
        public bool Overlaps(Bounds o) => Min.X < o.Max.X && o.Min.X < Max.X && Min.Y < o.Max.Y && o.Min.Y < Max.Y && Min.Z < o.Max.Z && o.Min.Z < Max.Z;

        public override string ToString() => $"{Min} to {Max}";
    }

    /// <summary>
    /// Collects the names of what its object touches. Names are never removed, so a set tells what
    /// was met at any time since the probe was added.
    /// </summary>
    private sealed class TouchProbe : Component
    {
        public HashSet<string> Staying { get; } = [];

        public HashSet<string> Touched { get; } = [];

        protected override void OnTriggerStay(Collider other) => Staying.Add(other.GameObject.Name);

        protected override void OnCollisionEnter(Collider other) => Touched.Add(other.GameObject.Name);
    }

    /// <summary>
    /// Reads from the first source and falls back to the second when the first returns null, so a
    /// test can replace single files.
    /// </summary>
    internal sealed class Overlay(IContentSource top, IContentSource under) : IContentSource
    {
        public string? ReadText(string relativePath) => top.ReadText(relativePath) ?? under.ReadText(relativePath);

        public byte[]? ReadBytes(string relativePath) => top.ReadBytes(relativePath) ?? under.ReadBytes(relativePath);

        /// <summary>
        /// A path present in both sources is listed once, and the ordinal sort keeps the order the
        /// same on every machine.
        /// </summary>
        public IReadOnlyList<string> List(string folder, string extension) =>
            top.List(folder, extension).Union(under.List(folder, extension)).Order(StringComparer.Ordinal).ToList();

        public string Describe(string relativePath) => top.ReadText(relativePath) is not null ? $"(test) {relativePath}" : under.Describe(relativePath);
    }

    private sealed class QuaternionComparer : IEqualityComparer<Quaternion>
    {
        /// <summary>
        /// A quaternion and its negative are the same rotation, hence Abs. The limit allows about
        /// 1.6 degrees.
        /// </summary>
        public bool Equals(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.9999f;

        /// <summary>
        /// Values that are nearly equal must not differ in hash, so all share one.
        /// </summary>
        public int GetHashCode(Quaternion q) => 0;
    }

    private sealed class VectorComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}
