/*
 * Loads game scenes that pair the generated railway line with its scenery, then checks where
 * things were placed, how repeatable the result is and how faults in a scenery file are reported.
 * SceneryScenes.Load writes a small scene in memory, lays it and extra files over the real content
 * and returns a running game. SceneryFixture holds one such game with its tracks, scattered items
 * and shapes, and the placement tests share it, so they must leave it unchanged. Those tests
 * reduce items and shapes to ground points and rectangles and compare them. The load and file
 * tests build games of their own, because they alter the scene or its input.
 */
using System.Numerics;
using Hizawa.Desktop;
using Hizawa.Engine;

namespace Hizawa.Tests.Line.World;

/// <summary>A scene of the real line and its scenery prefab, from the real content with files laid over it.</summary>
internal static class SceneryScenes
{
    public const string WithPrefab = """{ "prefab": "line-scenery" }""";

    /// <summary>
    /// The scenery argument is raw JSON pasted after the line's node in the root's children, so it
    /// must be an object, or several separated by commas. The extra files hide real content of the
    /// same path.
    /// </summary>
    public static Game Load(string scenery, params (string Path, string Text)[] files)
    {
        // With two dollar signs, single braces stay literal JSON and the doubled braces mark the
        // inserted text.
        var scene = $$"""
            { "format": 1, "root": { "name": "s", "children": [
              { "name": "Line", "generate": { "type": "Line", "line": "hizawa", "direction": "up" } },
              {{scenery}} ] } }
            """;
        var top = new MemoryContentSource().Add("scenes/s.json", scene);
        foreach (var (path, text) in files) top.Add(path, text);
        // The game's seed is fixed at 1, so loads differ only through the scene and files passed
        // in.
        var game = GameFactory.Create(new Overlay(top), new MemoryStore(), seed: 1);
        game.LoadScene("s");
        return game;
    }

    /// <summary>Every scattered item: its kind, materials and world matrix.</summary>
    public static List<(string Kind, IReadOnlyList<Hizawa.Engine.Material?> Materials, Matrix4x4 World)> Items(Game game) =>
        [.. game.Scenes.AllComponents<Scatter>().SelectMany(s => Enumerable.Range(0, s.Count)
            .Select(i => (s.Item, (IReadOnlyList<Hizawa.Engine.Material?>)s.Materials, s.LocalMatrix(i) * s.Transform.LocalToWorld)))];

    /// <summary>
    /// A read tries the in-memory files first and falls back to the real content when they return
    /// null.
    /// </summary>
    private sealed class Overlay(MemoryContentSource top) : IContentSource
    {
        private readonly FileContentSource _content = new(RepoPaths.Content);

        public string? ReadText(string relativePath) => top.ReadText(relativePath) ?? _content.ReadText(relativePath);

        public byte[]? ReadBytes(string relativePath) => top.ReadBytes(relativePath) ?? _content.ReadBytes(relativePath);

        /// <summary>
        /// Listing looks at the real content alone, so an in-memory file can be read by its path
        /// but does not appear here.
        /// </summary>
        public IReadOnlyList<string> List(string folder, string extension) => _content.List(folder, extension);

        /// <summary>
        /// An in-memory file is described by its relative path, which is the text the file tests
        /// expect to find in an error message.
        /// </summary>
        public string Describe(string relativePath) => top.ReadText(relativePath) is not null ? relativePath : _content.Describe(relativePath);
    }
}

/// <summary>The real line with the real scenery, loaded once for the tests that only look at it.</summary>
public sealed class SceneryFixture
{
    /// <summary>
    /// Load must come first, since the lists are taken from the loaded game. They are snapshots:
    /// objects added to the game later would not appear in them.
    /// </summary>
    public SceneryFixture()
    {
        Game = SceneryScenes.Load(SceneryScenes.WithPrefab);
        // Tracks of zero length are left out, so the tests that walk along a track always have a
        // stretch to sample.
        Tracks = [.. Game.Scenes.AllComponents<Track>().Where(t => t.Length > 0f)];
        Items = SceneryScenes.Items(Game);
        Shapes = [.. Game.Scenes.AllComponents<MeshShape>()];
    }

    public Game Game { get; }

    public List<Track> Tracks { get; }

    internal List<(string Kind, IReadOnlyList<Hizawa.Engine.Material?> Materials, Matrix4x4 World)> Items { get; }

    public List<MeshShape> Shapes { get; }

    /// <summary>The ground rectangle a flat shape covers in the world: centre, half extents along its own x and z, and those axes.</summary>
    public static (Vector2 Center, Vector2 AxisX, Vector2 AxisZ, float HalfX, float HalfZ) Footprint(MeshShape s)
    {
        // Vectors are rows here, so the mesh's own matrix applies first and the object's world
        // matrix second.
        var world = ShapeMeshes.LocalMatrix(s) * s.Transform.LocalToWorld;
        var c = Vector3.Transform(Vector3.Zero, world);
        // TransformNormal ignores translation but keeps scale, so the length of the result is the
        // scale along that axis. A Size.X of 10 under a scale of 2 gives a half extent of 10 * 2 /
        // 2 = 10. Both axes need a horizontal part, because normalising a zero vector gives NaN
        // and Inside would then be false for all points.
        var ax = Vector3.TransformNormal(Vector3.UnitX, world);
        var az = Vector3.TransformNormal(Vector3.UnitZ, world);
        return (new(c.X, c.Z), Vector2.Normalize(new(ax.X, ax.Z)), Vector2.Normalize(new(az.X, az.Z)),
            s.Size.X * new Vector2(ax.X, ax.Z).Length() / 2, s.Size.Z * new Vector2(az.X, az.Z).Length() / 2);
    }

    /// <summary>
    /// Projects the offset from the centre onto the rectangle's axes, which must be unit length, so
    /// a turned rectangle needs no special case. The Y of each Vector2 holds world z. The bounds
    /// are strict: with HalfX 5, a point 5 along the axis is outside unless the margin is above
    /// zero.
    /// </summary>
    public static bool Inside((Vector2 Center, Vector2 AxisX, Vector2 AxisZ, float HalfX, float HalfZ) r, Vector2 p, float margin = 0f)
    {
        var d = p - r.Center;
        return MathF.Abs(Vector2.Dot(d, r.AxisX)) < r.HalfX + margin && MathF.Abs(Vector2.Dot(d, r.AxisZ)) < r.HalfZ + margin;
    }

    /// <summary>The ground points an item covers: its foot, and for buildings and boats the corners and edge middles of its mesh.</summary>
    internal static List<Vector2> Covered((string Kind, IReadOnlyList<Hizawa.Engine.Material?> Materials, Matrix4x4 World) item)
    {
        var foot = Vector3.Transform(Vector3.Zero, item.World);
        var points = new List<Vector2> { new(foot.X, foot.Z) };
        // These kinds are judged by their foot alone; the rest go on to have their mesh outline
        // sampled.
        if (item.Kind is "conifer" or "broadleaf" or "pole" or "hill") return points;
        var mesh = ScatterMeshes.Item(item.Kind, item.Materials)!.Near;
        // Starting from the largest float, and below from the smallest, lets the first vertex
        // replace the start value on each axis.
        var min = mesh.Positions.Aggregate(new Vector3(float.MaxValue), Vector3.Min);
        var max = mesh.Positions.Aggregate(new Vector3(float.MinValue), Vector3.Max);
        // Steps 0, 1 and 2 give the start, middle and end of each side of the bounding box, so x
        // from -4 to 4 yields -4, 0 and 4. The nine points include the centre, and with the foot
        // the list has ten. They are taken at local height 0 and then turned and moved with the
        // item.
        for (int i = 0; i <= 2; i++)
            for (int j = 0; j <= 2; j++)
            {
                var p = Vector3.Transform(new Vector3(min.X + (max.X - min.X) * i / 2, 0f, min.Z + (max.Z - min.Z) * j / 2), item.World);
                points.Add(new(p.X, p.Z));
            }
        return points;
    }
}

/// <summary>
/// xUnit builds one fixture for this class and hands it to each test, so the costly load happens
/// once. A test that changed the game would affect the others.
/// </summary>
public class SceneryPlacementTests(SceneryFixture world) : IClassFixture<SceneryFixture>
{
    [Theory]
    [InlineData("conifer", 3f)]
    [InlineData("broadleaf", 3f)]
    [InlineData("house-a", 3f)]
    [InlineData("house-b", 3f)]
    [InlineData("barn", 3f)]
    [InlineData("greenhouse", 3f)]
    [InlineData("pole", 2f)]
    public void Items_keep_clear_of_every_track_centre_line(string kind, float clearance)
    {
        var items = world.Items.Where(i => i.Kind == kind).ToList();
        // Without this check a kind that was never placed would pass, because the loop would have
        // nothing to test.
        Assert.NotEmpty(items);
        foreach (var item in items)
            foreach (var p in SceneryFixture.Covered(item))
            {
                // The nearest track is kept along with its distance so that the failure message
                // can name it. The query point lies at height 0, with p.Y passed as world z.
                var near = world.Tracks.Select(t => (t, t.Nearest(new Vector3(p.X, 0f, p.Y)).Distance)).MinBy(x => x.Distance);
                Assert.True(near.Distance >= clearance, $"a {kind} at ({p.X:0.0}, {p.Y:0.0}) is {near.Distance:0.00} from {near.t.GameObject.Transform.Path}");
            }
    }

    [Fact]
    public void Nothing_stands_on_a_platform_a_road_a_field_or_in_the_water()
    {
        // Decks count as platforms only below a Stations node. The other areas are recognised by
        // material name.
        var platforms = world.Shapes.Where(s => s.GameObject.Name == "Deck" && s.Transform.Path.Contains("/Stations/")).Select(SceneryFixture.Footprint).ToList();
        var roads = world.Shapes.Where(s => s.Material?.Name is "road" or "plaza").Select(SceneryFixture.Footprint).ToList();
        var water = world.Shapes.Where(s => s.Material?.Name == "sea").Select(SceneryFixture.Footprint).ToList();
        var fields = world.Shapes.Where(s => s.Material?.Name is "paddy" or "paddy-green" or "paddy-water" or "field-soil" or "field-crop" or "meadow")
            .Select(SceneryFixture.Footprint).ToList();
        // These minimum counts stop the test passing on empty lists, which is what a renamed
        // material or object would produce.
        Assert.True(platforms.Count >= 7 && roads.Count > 50 && water.Count > 10 && fields.Count > 200,
            $"{platforms.Count} platforms, {roads.Count} road pieces, {water.Count} water planes, {fields.Count} plots");
        // Each rule pairs forbidden areas with a test on the item's kind. Boats and rocks are
        // exempt from the water rule but still have to keep off platforms, roads and fields.
        var rules = new (string Name, List<(Vector2, Vector2, Vector2, float, float)> Areas, Func<string, bool> Applies)[]
        {
            ("a platform", platforms, _ => true),
            ("a road", roads, _ => true),
            ("the water", water, kind => kind is not ("boat" or "rock")),
            ("a field", fields, _ => true),
        };
        foreach (var item in world.Items.Where(i => i.Kind != "hill"))
            foreach (var p in SceneryFixture.Covered(item))
                foreach (var (name, areas, applies) in rules)
                {
                    if (!applies(item.Kind)) continue;
                    Assert.False(areas.Any(a => SceneryFixture.Inside(a, p)), $"a {item.Kind} at ({p.X:0.0}, {p.Y:0.0}) stands on {name}");
                }
    }

    [Fact]
    public void Boats_float_in_the_water_and_wave_breakers_lie_off_the_sea_wall()
    {
        var water = world.Shapes.Where(s => s.Material?.Name == "sea").Select(SceneryFixture.Footprint).ToList();
        var boats = world.Items.Where(i => i.Kind == "boat").ToList();
        Assert.NotEmpty(boats);
        // Each sampled point of a boat must lie in some water plane, though not all in the same
        // one, so a boat may straddle two planes.
        foreach (var boat in boats)
            Assert.All(SceneryFixture.Covered(boat), p => Assert.True(water.Any(w => SceneryFixture.Inside(w, p)), $"a boat at ({p.X:0.0}, {p.Y:0.0}) is aground"));
        var walls = world.Shapes.Where(s => s.Material?.Name == "sea-wall").ToList();
        Assert.NotEmpty(walls);
        // Measures from the centre of each sea-wall shape, taken to world space, to the closest
        // track; it must be more than 8.
        Assert.All(walls, w => Assert.True(world.Tracks.Min(t => t.Nearest(w.Transform.TransformPoint(w.Center)).Distance) > 8f));
    }

    [Fact]
    public void Hills_leave_open_track_uncovered_and_pass_over_tunnels_above_the_vault()
    {
        // The inverse matrices are worked out once per hill, because the loops below use them at
        // each step along each track.
        var hills = world.Items.Where(i => i.Kind == "hill").Select(h => (h.World, ToLocal: Inverse(h.World))).ToList();
        Assert.True(hills.Count > 10);
        var tunnels = world.Game.Scenes.AllComponents<BoxCollider>().Where(b => b.GameObject.Name == "InTonnel").ToList();
        foreach (var track in world.Tracks)
            for (float s = 0f; s <= track.Length; s += 1f)
            {
                var p = track.PoseAt(s).Position;
                // A point is in a tunnel when, in the box's own space, it is within half the box's
                // length along z and within 1 of the middle across x. Height is ignored.
                bool inTunnel = tunnels.Any(t => MathF.Abs(t.Transform.InverseTransformPoint(p).Z) < t.Size.Z / 2 && MathF.Abs(t.Transform.InverseTransformPoint(p).X) < 1f);
                foreach (var (hill, toLocal) in hills)
                {
                    var local = Vector3.Transform(p, toLocal);
                    // HeightAt works in the hill's unscaled space. The length of the matrix's
                    // second row is the vertical scale and M42 is the base height, so 0.5 on a
                    // hill scaled by 20 with its base at 0 stands 10 high.
                    float height = HillShape.HeightAt(local.X, local.Z) * new Vector3(hill.M21, hill.M22, hill.M23).Length() + hill.M42;
                    // Inside a tunnel the hill's surface must be at or below 0, or at least 3.2
                    // up. On open track the unscaled height must be exactly 0, meaning the point
                    // is outside the hill's outline.
                    if (inTunnel) Assert.True(height <= 0f || height >= 3.2f, $"a hill stands {height:0.0} high in the tunnel at {p}");
                    else Assert.True(HillShape.HeightAt(local.X, local.Z) == 0f, $"a hill covers open track at {p} ({track.GameObject.Transform.Path} {s:0})");
                }
            }
    }

    [Fact]
    public void Trees_stand_on_the_ground_or_on_the_hill_beneath_them()
    {
        var hills = world.Items.Where(i => i.Kind == "hill").Select(h => (h.World, ToLocal: Inverse(h.World))).ToList();
        // Gives the highest hill surface under a point. A hill that does not reach the point
        // yields negative infinity and so cannot win, and the appended -0.3 is the level used
        // where no hill does. With base 0, scale 20 and f 0.25, the surface is at 5.
        float Ground(Vector3 p) => hills.Select(h =>
        {
            var local = Vector3.Transform(p, h.ToLocal);
            float f = HillShape.HeightAt(local.X, local.Z);
            return f > 0f ? h.World.M42 + f * new Vector3(h.World.M21, h.World.M22, h.World.M23).Length() : float.NegativeInfinity;
        }).Append(-0.3f).Max();
        // Placements are written to a tenth of a unit, so a foot may be that much off a slope.
        foreach (var tree in world.Items.Where(i => i.Kind is "conifer" or "broadleaf"))
        {
            var foot = Vector3.Transform(Vector3.Zero, tree.World);
            Assert.True(MathF.Abs(Ground(foot) - foot.Y) < 0.15f, $"a tree at {foot} stands {foot.Y - Ground(foot):0.00} off the ground");
        }
    }

    [Fact]
    public void Every_crossing_has_its_road_lamps_and_barriers_named_for_the_crossing_equipment()
    {
        // The line's own crossings supply the names. The scenery must hold a node of the same name
        // at the same position, with the child names listed below, so renaming either side breaks
        // the match.
        var game = world.Game;
        var crossings = game.Find("Line/Lineside/Crossings")!.Transform.Children.Select(c => c.GameObject).ToList();
        Assert.Equal(6, crossings.Count);
        foreach (var line in crossings)
        {
            string path = $"Scenery/Crossings/{line.Name}";
            var crossing = game.Find(path) ?? throw new Xunit.Sdk.XunitException($"no {path}");
            Assert.True(Vector3.Distance(line.Transform.Position, crossing.Transform.Position) < 1e-3f);
            foreach (var part in new[] { "Lamps", "Lamps/PostLeft", "Lamps/PostRight", "Lamps/FlashA", "Lamps/FlashB", "BarrierLeft", "BarrierRight" })
                Assert.NotNull(game.Find($"{path}/{part}"));
            foreach (var flash in new[] { "FlashA", "FlashB" })
            {
                var lamps = game.Find($"{path}/Lamps/{flash}")!;
                // The flash lamps must load switched off, each with exactly two red shapes that
                // are not marked static.
                Assert.False(lamps.ActiveSelf);
                Assert.Equal(2, lamps.GetComponents<MeshShape>().Count(m => !m.Static && m.Material?.Name == "lamp-red"));
            }
        }
    }

    /// <summary>
    /// Matrix4x4.Invert returns false for a singular matrix, such as a hill scaled to zero height.
    /// Throwing then keeps NaN values out of the height comparisons.
    /// </summary>
    private static Matrix4x4 Inverse(Matrix4x4 m) => Matrix4x4.Invert(m, out var inverse) ? inverse : throw new Xunit.Sdk.XunitException("a hill cannot be inverted");

    [Fact]
    public void The_world_reaches_past_the_far_clip_from_every_point_of_the_line()
    {
        var cover = world.Shapes.Where(s => s.Shape == ShapeKind.Plane && s.Material?.Name is "grass" or "sea").Select(SceneryFixture.Footprint).ToList();
        foreach (var track in world.Tracks)
            for (float s = 0f; s <= track.Length; s += 50f)
            {
                var p = track.PoseAt(s).Position;
                for (int a = 0; a < 360; a += 15)
                {
                    // Heading 0 points along +z and 90 along +x. Steps of 15 degrees give 24
                    // points on a circle of radius 800 around each sampled track position.
                    var q = new Vector2(p.X, p.Z) + 800f * new Vector2(MathF.Sin(a * MathF.PI / 180f), MathF.Cos(a * MathF.PI / 180f));
                    // Inside excludes the edge itself, so the 0.01 margin keeps a point on the
                    // seam between two adjoining planes from counting as uncovered.
                    Assert.True(cover.Any(c => SceneryFixture.Inside(c, q, 0.01f)), $"nothing lies 800 from {p} at heading {a}");
                }
            }
    }
}

public class SceneryLoadTests
{
    [Fact]
    public void Two_loads_build_the_same_world_and_another_seed_another_forest()
    {
        // Turns a world into lines of text, so two loads are compared by value, with materials by
        // name rather than by object. Order counts too: the same items in another order would fail
        // the equality check.
        static List<string> Describe(Game game) =>
        [
            .. SceneryScenes.Items(game).Select(i => $"{i.Kind} {string.Join(",", i.Materials.Select(m => m?.Name))} {i.World}"),
            .. game.Scenes.AllComponents<MeshShape>().Select(s => $"{s.Transform.Path} {s.Shape} {s.Size} {s.Center} {s.Material?.Name}"),
        ];
        var first = Describe(SceneryScenes.Load(SceneryScenes.WithPrefab));
        var second = Describe(SceneryScenes.Load(SceneryScenes.WithPrefab));
        Assert.Equal(first, second);

        // Here the seed belongs to the scenery generator; the game's own seed is still 1. Just the
        // conifer lines are compared, and one difference among them is enough.
        var reseeded = Describe(SceneryScenes.Load("""{ "name": "Scenery", "generate": { "type": "Scenery", "scenery": "hizawa", "seed": 99 } }"""));
        Assert.NotEqual(first.Where(l => l.StartsWith("conifer")), reseeded.Where(l => l.StartsWith("conifer")));
    }

    /// <summary>
    /// Loads its own game because it turns the arm. The side is the sign of the crossing's local z
    /// on which the barrier must lie.
    /// </summary>
    [Theory]
    [InlineData("BarrierLeft", -1f)]
    [InlineData("BarrierRight", 1f)]
    public void A_barrier_starts_raised_and_lowered_closes_the_road_on_its_side_of_the_track(string barrier, float side)
    {
        var game = SceneryScenes.Load(SceneryScenes.WithPrefab);
        var crossing = game.Find("Scenery/Crossings/Crossing2")!;
        var arm = game.Find($"Scenery/Crossings/Crossing2/{barrier}")!;
        var shape = arm.GetComponent<MeshShape>()!;
        // Gives one tip of the arm in the crossing's space, so the checks hold whichever way the
        // crossing faces. The arm runs along its local x: a centre at 1.5 and a length of 3 put
        // the tips at 0 and 3.
        Vector3 End(float sign) => crossing.Transform.InverseTransformPoint(arm.Transform.TransformPoint(shape.Center + sign * new Vector3(shape.Size.X / 2, 0f, 0f)));

        Assert.True(MathF.Max(End(1f).Y, End(-1f).Y) > 2.5f && MathF.Min(End(1f).Y, End(-1f).Y) < 1f, "raised, the arm stands up from its pivot");
        // No rotation is the lowered pose; the arm is loaded with the rotation that raises it.
        arm.Transform.LocalRotation = Quaternion.Identity;
        float width = 2f;
        var (a, b) = (End(-1f), End(1f));
        // Lowered: level, across the whole road (local x), on the barrier's own side of the track (local z).
        Assert.Equal(a.Y, b.Y, 3);
        // The road is taken as 2 wide, so the tips must lie beyond -1 and +1.
        Assert.True(MathF.Min(a.X, b.X) < -width / 2 && MathF.Max(a.X, b.X) > width / 2);
        // Multiplying by side lets one test serve both barriers: a left tip at z -3 gives -3 * -1
        // = 3, which passes.
        Assert.True(a.Z * side > 2f && b.Z * side > 2f);
    }
}

public class SceneryFileTests
{
    /// <summary>
    /// The path has to agree with the scenery name "test" used in Load, and the error messages are
    /// searched for it.
    /// </summary>
    private const string File = "line/scenery-test.json";

    // A small world: a forest, a town, a hill, a road, a building and a crossing's road, all where they may be.
    private const string Valid = """
        {
          "format": 1,
          "line": "hizawa",
          "ground": { "min": [-300, -1500], "max": [900, -254], "material": "grass", "y": -0.3 },
          "sea": { "min": [-300, -254], "max": [900, 300], "material": "sea", "y": -0.22 },
          "palettes": {
            "conifer": [ ["bark", "conifer"] ], "broadleaf": [ ["bark", "broadleaf"] ],
            "house-a": [ ["wall-white", "roof-tile", "house-window"] ], "house-b": [ ["wall-cream", "roof-blue", "house-window"] ],
            "barn": [ ["wall-wood", "roof-tin", "wall-dark"] ], "greenhouse": [ ["greenhouse"] ],
            "boat": [ ["boat-white", "boat-blue", "boat-deck"] ], "pole": [ ["concrete", "underframe"] ]
          },
          "hills": [ { "name": "Hill", "position": [330, -900], "radius": [60, 50], "height": 20, "trees": 1 } ],
          "forests": [ { "name": "Wood", "track": "main-2", "from": 100, "to": 200, "side": "both", "band": [6, 30], "trees": 3 } ],
          "towns": [ { "name": "Town", "track": "main-3", "from": 470, "to": 560, "side": "left", "band": [9, 50], "houses": 20 } ],
          "roads": [ { "name": "Lane", "points": [[300, -1100], [300, -1200]], "width": 3 } ],
          "buildings": [ { "name": "Shed", "kind": "barn", "track": "main-2", "at": 300, "offset": 20 } ],
          "crossings": [ { "name": "Crossing2", "road": [20, 20] } ]
        }
        """;

    private static Game Load(string text) =>
        SceneryScenes.Load("""{ "name": "Scenery", "generate": { "type": "Scenery", "scenery": "test" } }""", (File, text));

    /// <summary>
    /// Shows that the unaltered text is accepted, so a failure in the cases below comes from the
    /// one change each makes.
    /// </summary>
    [Fact]
    public void The_small_world_loads()
    {
        var items = SceneryScenes.Items(Load(Valid));
        Assert.Contains(items, i => i.Kind == "conifer");
        Assert.Contains(items, i => i.Kind is "house-a" or "house-b");
        Assert.Contains(items, i => i.Kind == "hill");
    }

    /// <summary>
    /// Each row gives a piece of the valid text, its replacement, the field path expected in the
    /// error and part of the reason. Indices count from zero, so palettes.conifer[0][1] is the
    /// second material of the first set. An unknown name at the outer level is reported under
    /// '(top)'.
    /// </summary>
    [Theory]
    [InlineData("\"format\": 1,", "\"format\": 1, \"forest\": [],", "field '(top)'", "unknown field 'forest'")]
    [InlineData("\"trees\": 3 }", "\"trees\": -1 }", "field 'forests[0].trees'", "density")]
    [InlineData("\"track\": \"main-3\"", "\"track\": \"main-9\"", "field 'towns[0].track'", "no track 'main-9'")]
    [InlineData("\"band\": [9, 50]", "\"band\": [50, 9]", "field 'towns[0].band'", "near < far")]
    [InlineData("[\"bark\", \"conifer\"]", "[\"bark\", \"pine-cone\"]", "field 'palettes.conifer[0][1]'", "no material named 'pine-cone'")]
    [InlineData("\"position\": [330, -900]", "\"position\": [400, -1051]", "field 'hills[0]'", "covers the track 'main-2'")]
    [InlineData("[[300, -1100], [300, -1200]]", "[[300, -1000], [300, -1100]]", "field 'roads[0].points[1]'", "runs over a track")]
    [InlineData("\"at\": 300, \"offset\": 20", "\"at\": 300, \"offset\": 2", "field 'buildings[0]'", "stands on the track 'main-2'")]
    [InlineData("\"name\": \"Crossing2\"", "\"name\": \"Crossing9\"", "field 'crossings[0].name'", "no crossing 'Crossing9'")]
    [InlineData("\"road\": [20, 20]", "\"road\": [120, 20]", "field 'crossings[0].road'", "runs into a hill")]
    [InlineData("\"line\": \"hizawa\"", "\"line\": \"nowhere\"", "field 'line'", "no line file")]
    public void A_fault_in_the_scenery_file_names_the_file_and_the_field(string from, string to, string field, string message)
    {
        // If the text to replace were missing, Replace would change nothing and the test would
        // complain of a missing exception instead. This check points to the real cause when the
        // valid text has been edited.
        Assert.Contains(from, Valid);
        // Assert.Throws accepts exactly this exception type, not one derived from it.
        var error = Assert.Throws<SceneLoadException>(() => Load(Valid.Replace(from, to)));
        Assert.Contains(File, error.Message);
        Assert.Contains(field, error.Message);
        Assert.Contains(message, error.Message);
    }
}
