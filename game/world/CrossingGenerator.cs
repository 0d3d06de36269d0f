using System.Text.Json.Nodes;

namespace Hizawa.Line.World;

/// <summary>
/// The level crossings' equipment, for every crossing of the line: <c>Crossings/NAME</c> stands where the line's own
/// crossing does, turned along the road (local +z runs from the track's left side to its right), with
/// <c>RoadLeft</c> and <c>RoadRight</c> (the road on beyond the line's piece), <c>Lamps</c> (the posts
/// <c>PostLeft</c> and <c>PostRight</c> with their crossbucks and dark lamps, and <c>FlashA</c> and <c>FlashB</c>,
/// switched off: the lit faces of the first and of the second lamp of every post, flashed in turn by the
/// <see cref="Humikiri"/> on <c>Lamps</c>), and the barriers
/// <c>BarrierLeft</c> and <c>BarrierRight</c> on the track's left and right. A barrier is a pivot with its arm along
/// its local x across the road: turned 0 about its local z it is down; it starts raised, turned
/// <see cref="RaisedLeft"/> (left) or <see cref="RaisedRight"/> (right).
/// </summary>
internal sealed class CrossingGenerator(SceneryWorld world)
{
    /// <summary>The left barrier's raised turn about its local z, degrees (its arm lies along +x).</summary>
    public const double RaisedLeft = 80;

    /// <summary>The right barrier's raised turn about its local z, degrees (its arm lies along -x).</summary>
    public const double RaisedRight = -80;

    // Where the equipment stands along the road from the track's centre line, and the height of a lowered arm.
    private const double PostAlong = 3.4, BarrierAlong = 3.0, ArmHeight = 0.55, LampHeight = 2.15;

    private const double LineRoadHalf = 20;

    public void Lay()
    {
        foreach (var entry in world.Data.Crossings)
            if (!world.Layout.Line.Crossings.Any(c => c.Name == entry.Name))
                throw world.Data.Fail($"{entry.Field}.name", $"the line has no crossing '{entry.Name}' ({string.Join(", ", world.Layout.Line.Crossings.Select(c => c.Name))})");
        foreach (var crossing in world.Layout.Line.Crossings)
        {
            var entry = world.Data.Crossings.FirstOrDefault(c => c.Name == crossing.Name);
            var at = world.Layout.Place(crossing.Track, crossing.At, 0, crossing.Field);
            var pose = at with { Heading = LaidTrack.Wrap(at.Heading + crossing.Angle) };
            var obj = SceneryJson.Posed(crossing.Name, pose.X, 0, pose.Z, pose.Heading);
            var children = SceneryJson.Children(obj);
            double w = crossing.Width, y = world.Data.Ground.Y + 0.24;
            if (entry is { Left: > 0 }) children.Add(Road("RoadLeft", pose, entry, w, -LineRoadHalf - entry.Left / 2, entry.Left, y));
            if (entry is { Right: > 0 }) children.Add(Road("RoadRight", pose, entry, w, LineRoadHalf + entry.Right / 2, entry.Right, y));

            // Traffic keeps left: each approach has its post and barrier on its own left, lamps facing it.
            double half = w / 2;
            children.Add(new JsonObject
            {
                ["name"] = "Lamps",
                ["components"] = new JsonArray(new JsonObject { ["type"] = nameof(Humikiri), ["Aka1"] = "./FlashA", ["Aka2"] = "./FlashB" }),
                ["children"] = new JsonArray(
                    Post("PostLeft", -half - 0.6, -PostAlong, facing: -1),
                    Post("PostRight", half + 0.6, PostAlong, facing: 1),
                    Flash("FlashA", [(-half - 0.6 - 0.32, -PostAlong, -1), (half + 0.6 + 0.32, PostAlong, 1)]),
                    Flash("FlashB", [(-half - 0.6 + 0.32, -PostAlong, -1), (half + 0.6 - 0.32, PostAlong, 1)])),
            });
            double arm = w + 0.5;
            children.Add(Barrier("BarrierLeft", -half - 0.35, -BarrierAlong, arm, RaisedLeft));
            children.Add(Barrier("BarrierRight", half + 0.35, BarrierAlong, -arm, RaisedRight));
            children.Add(SceneryJson.Part("BarrierLeftBase", SceneryJson.Shape("Box", [0.36, 0.9, 0.36], [-half - 0.55, 0.45, -BarrierAlong], 0, "crossing-box")));
            children.Add(SceneryJson.Part("BarrierRightBase", SceneryJson.Shape("Box", [0.36, 0.9, 0.36], [half + 0.55, 0.45, BarrierAlong], 0, "crossing-box")));
            foreach (double side in new[] { -1.0, 1.0 })
            {
                var p = pose.Moved(side * PostAlong, side * (half + 0.6));
                world.Clear.Add(new GroundBox(p.X, p.Z, 1.2, 1.2, pose.Heading), $"the posts of {crossing.Name}");
            }
            world.Add("Crossings", obj);
        }
    }

    // The road on beyond the line's piece, checked clear of every track, and entered in the clearance map.
    private JsonObject Road(string name, LinePose pose, SceneryCrossing entry, double width, double along, double length, double y)
    {
        int n = Math.Max(1, (int)Math.Ceiling(length));
        for (int i = 0; i <= n; i++)
        {
            var p = pose.Moved(along - length / 2 + length * i / n, 0);
            if (world.Clear.TrackDistance(p.X, p.Z, width / 2 + 2) < width / 2 + 1.5)
                throw world.Data.Fail($"{entry.Field}.road", FormattableString.Invariant($"the road of '{entry.Name}' runs over another track near ({p.X:0}, {p.Z:0})"));
            if (world.Terrain.HeightAt(p.X, p.Z) > world.Data.Ground.Y)
                throw world.Data.Fail($"{entry.Field}.road", FormattableString.Invariant($"the road of '{entry.Name}' runs into a hill near ({p.X:0}, {p.Z:0})"));
        }
        var centre = pose.Moved(along, 0);
        world.Clear.Add(new GroundBox(centre.X, centre.Z, width / 2 + 0.4, length / 2, pose.Heading), $"the road of {entry.Name}");
        return SceneryJson.Part(name, SceneryJson.Shape("Plane", [width, 0.02, length], [0, y, along], 0, "road"));
    }

    // A post with a striped foot, a crossbuck on top and two dark lamps under it facing the traffic (facing -1 or +1 along z).
    private static JsonObject Post(string name, double x, double z, int facing)
    {
        double f = facing;
        var obj = SceneryJson.Posed(name, x, 0, z, 0);
        obj["components"] = new JsonArray(
            SceneryJson.Shape("Cylinder", [0.12, 3.1, 0.12], [0, 1.55, 0], 0, "signal-post"),
            SceneryJson.Shape("Cylinder", [0.14, 1.1, 0.14], [0, 0.55, 0], 0, "barrier-arm"),
            Turned(SceneryJson.Shape("Box", [1.05, 0.14, 0.04], [0, 2.85, f * 0.08], 0, "barrier-arm"), 35),
            Turned(SceneryJson.Shape("Box", [1.05, 0.14, 0.04], [0, 2.85, f * 0.08], 0, "barrier-arm"), -35),
            SceneryJson.Shape("Box", [0.9, 0.12, 0.06], [0, LampHeight, f * 0.06], 0, "underframe"),
            Lens(-0.32, f, "crossing-lamp-off", 0.1),
            Lens(0.32, f, "crossing-lamp-off", 0.1));
        return obj;
    }

    // The lit lamp faces of one phase: just in front of the dark lenses, on both posts.
    private static JsonObject Flash(string name, (double X, double Z, int Facing)[] lamps)
    {
        var components = new JsonArray();
        foreach (var (x, z, facing) in lamps)
        {
            var lens = Lens(0, facing, "lamp-red", 0.13, isStatic: false);
            lens["Center"] = SceneryJson.Numbers(x, LampHeight, z + facing * 0.13);
            components.Add(lens);
        }
        return new JsonObject { ["name"] = name, ["active"] = false, ["components"] = components };
    }

    private static JsonObject Lens(double x, double facing, string material, double forward, bool isStatic = true)
    {
        var lens = SceneryJson.Shape("Cylinder", [0.24, 0.04, 0.24], [x, LampHeight, facing * forward], 0, material, isStatic);
        lens["Rotation"] = SceneryJson.Numbers(90, 0, 0);
        return lens;
    }

    private static JsonObject Turned(JsonObject shape, double roll)
    {
        shape["Rotation"] = SceneryJson.Numbers(0, 0, roll);
        return shape;
    }

    // A pivot at the road's edge with a striped arm of the given length along its local x (negative: along -x), raised.
    private static JsonObject Barrier(string name, double x, double z, double arm, double raised)
    {
        var obj = SceneryJson.Posed(name, x, ArmHeight, z, 0);
        obj["rotation"] = SceneryJson.Numbers(0, 0, raised);
        obj["components"] = new JsonArray(SceneryJson.Shape("Box", [Math.Abs(arm), 0.09, 0.09], [arm / 2, 0, 0], 0, "barrier-arm", isStatic: false));
        return obj;
    }
}
