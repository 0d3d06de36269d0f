using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Hizawa.Engine;
using Node = Hizawa.Line.World.DataNode;

namespace Hizawa.Line.World;

/// <summary>
/// The world around a line, from <c>line/scenery-NAME.json</c> and the line file it names (the generating object
/// stands at the origin): <c>Ground</c> and <c>Sea</c> (land and water to the horizon, around the line's own water),
/// <c>Crossings/NAME</c> (the road beyond the line's crossing, lamps and barriers; see <see cref="CrossingGenerator"/>)
/// and <c>Landscape</c>, which the lowest quality leaves out: <c>Landscape/Hills</c>, <c>Forest</c>, <c>Fields</c>,
/// <c>Towns/NAME</c> (houses and streets), <c>Roads</c>, <c>Buildings</c>, <c>Poles</c> (beside the line),
/// <c>Shore</c> (sea walls, beaches, wave breakers) and <c>Harbours</c> (quays and boats). Trees, houses, rocks, boats, poles and hills are
/// <see cref="Scatter"/> lists the renderer draws instanced (hills merged). Everything keeps clear of the tracks, platforms,
/// roads and water; the random source is the block's, so every load is the same. Parameter: <c>"scenery"</c>.
/// </summary>
public sealed class Scenery : ISceneGenerator
{
    /// <inheritdoc />
    public IEnumerable<JsonObject> Generate(GeneratorContext context)
    {
        foreach (var prop in context.Parameters.EnumerateObject())
            if (prop.Name is not ("type" or "seed" or "scenery"))
                throw context.Error(prop.Name, "unknown parameter (the scenery takes scenery and seed)");
        string name = context.Parameters.TryGetProperty("scenery", out var n) && n.ValueKind == JsonValueKind.String && n.GetString() is { Length: > 0 } s
            ? s
            : throw context.Error("scenery", "expected a text: the NAME of line/scenery-NAME.json");
        var owner = context.Owner.Transform;
        if (owner.Position != System.Numerics.Vector3.Zero || owner.Rotation != System.Numerics.Quaternion.Identity)
            throw context.Error("type", "the scenery is laid in world coordinates: its object must stand at the origin, unturned");

        string file = $"line/scenery-{name}.json";
        string text = context.Content.ReadText(file) ?? throw context.Error("scenery", $"no scenery file '{file}'");
        try
        {
            var materials = context.Owner.Game.Materials;
            var data = SceneryFileReader.Read(text, context.Content.Describe(file), m => materials.Get(m) is not null);
            string lineFile = $"line/{data.Line}.json";
            string lineText = context.Content.ReadText(lineFile) ?? throw data.Fail("line", $"no line file '{lineFile}'");
            var layout = LineLayout.Lay(LineFileReader.Read(lineText, context.Content.Describe(lineFile)), context.Content.Describe(lineFile));
            return new SceneryWorld(layout, data, context.Random).Build();
        }
        catch (SceneLoadException ex) { throw context.Error("scenery", ex.Message); }
    }
}

/// <summary>Which side of a track a band lies on.</summary>
internal enum BandSide
{
    Left,
    Right,
    Both,
}

/// <summary>Where a zone lies: a band beside a track, or a turned rectangle in the world.</summary>
internal abstract record SceneryRegion(string Field);

/// <summary>A band beside a track from one chainage to another (beyond the ends the track runs on straight), Near to Far from its centre line.</summary>
internal sealed record TrackBand(string Field, string Track, double From, double To, BandSide Side, double Near, double Far) : SceneryRegion(Field);

/// <summary>A rectangle Width across and Depth along its heading, round a centre.</summary>
internal sealed record WorldRect(string Field, double X, double Z, double Width, double Depth, double Heading) : SceneryRegion(Field);

/// <summary>Land or water: an axis-aligned rectangle of a material at a height.</summary>
internal sealed record SceneryArea(double MinX, double MinZ, double MaxX, double MaxZ, string Material, double Y);

/// <summary>A hill: a dome of two radii (across and along its heading) and a height, with trees on it.</summary>
internal sealed record SceneryHill(string Name, string Field, double X, double Z, double RadiusAcross, double RadiusAlong, double Height, double Heading, string Material, double Trees, double Conifer);

/// <summary>A forest: trees per 100 square units and the share of conifers.</summary>
internal sealed record SceneryForest(string Name, string Field, SceneryRegion Region, double Trees, double Conifer, string Conifers, string Broadleaves);

/// <summary>Fields: plots of a size (along, across) with crops drawn from a list, and a share of plots with a farm building.</summary>
internal sealed record SceneryFields(string Name, string Field, SceneryRegion Region, double PlotAlong, double PlotAcross, IReadOnlyList<string> Crops, double Farms);

/// <summary>A town: about this many houses on lots of a size, in rows with a street after every second row.</summary>
internal sealed record SceneryTown(string Name, string Field, SceneryRegion Region, int Houses, double Lot, bool Streets);

/// <summary>A stretch of shore: a sea wall with wave breakers in front, a beach, or rocks.</summary>
internal sealed record SceneryShore(string Name, string Field, SceneryRegion Region, string Kind, double Rocks);

/// <summary>A road (or a square, in its own material) through world points.</summary>
internal sealed record SceneryRoad(string Name, string Field, IReadOnlyList<(double X, double Z)> Points, double Width, string Material);

/// <summary>A level crossing of the line: how far its road runs on beyond the line's own piece, on the track's left and right.</summary>
internal sealed record SceneryCrossing(string Name, string Field, double Left, double Right);

/// <summary>One item placed by hand (a station building, a house by a platform): its kind, palette, place, heading and scale.</summary>
internal sealed record SceneryBuilding(string Name, string Field, string Kind, int Palette, SceneryPlace Place, double[] Scale);

/// <summary>Where one thing stands: world x, z and heading, or beside a track (heading = the track's plus Turn).</summary>
internal sealed record SceneryPlace(string Field, double? X, double? Z, string? Track, double At, double Offset, double Heading);

/// <summary>A quay: a concrete deck over a rectangle, standing a little above the water.</summary>
internal sealed record SceneryQuay(string Name, string Field, WorldRect Rect, double Height);

/// <summary>Poles beside a track from one chainage to another, on one side at an offset, so far apart.</summary>
internal sealed record SceneryPoles(string Name, string Field, string Track, double From, double To, int Side, double Offset, double Spacing);

/// <summary>Boats moored in a rectangle of water.</summary>
internal sealed record SceneryBoats(string Name, string Field, WorldRect Rect, int Count);

/// <summary>A scenery file as read, every item keeping the field path it came from.</summary>
internal sealed record SceneryFile(
    string File,
    string Line,
    SceneryArea Ground,
    SceneryArea Sea,
    IReadOnlyDictionary<string, IReadOnlyList<string[]>> Palettes,
    IReadOnlyList<SceneryHill> Hills,
    IReadOnlyList<SceneryForest> Forests,
    IReadOnlyList<SceneryFields> Fields,
    IReadOnlyList<SceneryTown> Towns,
    IReadOnlyList<SceneryShore> Shores,
    IReadOnlyList<SceneryRoad> Roads,
    IReadOnlyList<SceneryCrossing> Crossings,
    IReadOnlyList<SceneryBuilding> Buildings,
    IReadOnlyList<SceneryQuay> Quays,
    IReadOnlyList<SceneryBoats> Boats,
    IReadOnlyList<SceneryPoles> Poles,
    IReadOnlyList<WorldRect> KeepClear)
{
    /// <summary>A load failure naming this file and a field.</summary>
    public SceneLoadException Fail(string field, string message) => new($"{File}: field '{field}': {message}");

    /// <summary>The palettes of an item kind; a load failure naming the field that needs them when the file gives none.</summary>
    public IReadOnlyList<string[]> PalettesOf(string kind, string neededBy) =>
        Palettes.TryGetValue(kind, out var palettes) ? palettes : throw Fail("palettes", $"no palettes for '{kind}', which {neededBy} needs");
}

/// <summary>Reads a scenery file strictly: unknown keys, wrong types and missing fields fail with the file and the field path.</summary>
internal static class SceneryFileReader
{
    /// <summary>Item kinds the scenery places, with the palettes (material lists by slot) it must be given.</summary>
    public static IReadOnlyList<string> PaletteKinds { get; } = Array.AsReadOnly<string>(
        ["conifer", "pine", "broadleaf", "house-a", "house-b", "barn", "greenhouse", "boat", "pole"]);

    /// <summary>The most houses of a town or boats of a harbour: a few times the largest the line has.</summary>
    public const int MaxCount = 1000;

    /// <summary>
    /// The most items one entry may scatter or lay out (trees of a forest or hill, rocks of a shore, plots of fields,
    /// lots of a town): many times the most the line has, and few enough to build in bounded time and memory.
    /// </summary>
    public const int MaxItems = 100000;

    /// <summary>What a stretch of shore can be.</summary>
    public static IReadOnlyList<string> ShoreKinds { get; } = Array.AsReadOnly<string>(["wall", "beach", "rocks"]);

    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Reads the file; <paramref name="isMaterial"/> tells which material names exist.</summary>
    public static SceneryFile Read(string text, string file, Func<string, bool> isMaterial)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, Options); }
        catch (JsonException ex) { throw new SceneLoadException($"{file}: not valid JSON: {ex.Message}", ex); }
        using (doc)
        {
            var top = new Node(doc.RootElement, "", file);
            top.Only("format", "line", "ground", "sea", "palettes", "hills", "forests", "fields", "towns", "shores", "roads",
                "crossings", "buildings", "quays", "boats", "poles", "keepClear");
            if (top.Get("format").Int() != 1) throw top.Get("format").Fail("expected 1");
            string Material(Node m)
            {
                string name = m.Text();
                return isMaterial(name) ? name : throw m.Fail($"no material named '{name}'");
            }
            var palettes = ReadPalettes(top.Get("palettes"), Material);
            string Palette(Node n, string key, string kind)
            {
                var node = n.Opt(key);
                string k = node?.Text() ?? kind;
                if (!palettes.ContainsKey(k)) throw (node ?? n).Fail($"no palettes for '{k}'");
                return k;
            }
            return new SceneryFile(
                file,
                top.Get("line").Text(),
                ReadArea(top.Get("ground"), Material),
                ReadArea(top.Get("sea"), Material),
                palettes,
                top.List("hills", h => ReadHill(h, Material)),
                top.List("forests", n =>
                {
                    n.Only([.. RegionKeys, "name", "trees", "conifer", "conifers", "broadleaves"]);
                    var region = ReadRegion(n);
                    double trees = Density(n.Get("trees"));
                    Bounded(n, trees * SceneryWorld.Area(region) / 100, "trees");
                    return new SceneryForest(Name(n), n.Path, region, trees, Share(n.Opt("conifer"), 0.5),
                        Palette(n, "conifers", "conifer"), Palette(n, "broadleaves", "broadleaf"));
                }),
                top.List("fields", n =>
                {
                    n.Only([.. RegionKeys, "name", "plot", "crops", "farms"]);
                    var plot = n.Get("plot").Numbers(2);
                    if (plot[0] < 3 || plot[1] < 3) throw n.Get("plot").Fail("expected plots at least 3 by 3");
                    var crops = n.Get("crops").Items(Material);
                    if (crops.Count == 0) throw n.Get("crops").Fail("expected at least one crop (a material)");
                    var region = ReadRegion(n);
                    Bounded(n, SceneryWorld.Area(region) / (plot[0] * plot[1]), "plots");
                    return new SceneryFields(Name(n), n.Path, region, plot[0], plot[1], crops, Share(n.Opt("farms"), 0));
                }),
                top.List("towns", n =>
                {
                    n.Only([.. RegionKeys, "name", "houses", "lot", "streets"]);
                    int houses = n.Get("houses").Int();
                    if (houses is < 0 or > MaxCount) throw n.Get("houses").Fail($"expected a count from 0 to {MaxCount}");
                    double lot = n.Opt("lot")?.Number() ?? 9;
                    if (lot < 6) throw n.Get("lot").Fail("expected lots at least 6 across");
                    var region = ReadRegion(n);
                    Bounded(n, SceneryWorld.Area(region) / (lot * lot), "lots");
                    return new SceneryTown(Name(n), n.Path, region, houses, lot, n.Opt("streets")?.Bool() ?? true);
                }),
                top.List("shores", n =>
                {
                    n.Only([.. RegionKeys, "name", "kind", "rocks"]);
                    var region = ReadRegion(n);
                    double rocks = n.Opt("rocks") is { } r ? Density(r) : 0;
                    Bounded(n, rocks * SceneryWorld.Area(region) / 100, "rocks");
                    return new SceneryShore(Name(n), n.Path, region, n.Get("kind").Choice([.. ShoreKinds]), rocks);
                }),
                top.List("roads", r => ReadRoad(r, Material)),
                top.List("crossings", n =>
                {
                    n.Only("name", "road");
                    var road = n.Get("road").Numbers(2);
                    if (road[0] < 0 || road[1] < 0) throw n.Get("road").Fail("expected lengths of 0 or more");
                    return new SceneryCrossing(n.Get("name").Text(), n.Path, road[0], road[1]);
                }),
                top.List("buildings", n =>
                {
                    n.Only("name", "kind", "palette", "position", "heading", "track", "at", "offset", "turn", "scale");
                    string kind = n.Get("kind").Text();
                    if (!palettes.TryGetValue(kind, out var list)) throw n.Get("kind").Fail($"no palettes for '{kind}'");
                    int palette = n.Opt("palette")?.Int() ?? 0;
                    if (palette < 0 || palette >= list.Count) throw n.Get("palette").Fail($"expected a palette from 0 to {list.Count - 1}");
                    var scale = n.Opt("scale")?.Numbers(3) ?? [1, 1, 1];
                    if (scale.Any(v => v <= 0)) throw n.Get("scale").Fail("expected scales above 0");
                    return new SceneryBuilding(Name(n), n.Path, kind, palette, ReadPlace(n), scale);
                }),
                top.List("quays", n =>
                {
                    n.Only("name", "center", "size", "heading", "height");
                    return new SceneryQuay(Name(n), n.Path, ReadRect(n), n.Opt("height")?.Number() ?? 0.4);
                }),
                top.List("boats", n =>
                {
                    n.Only("name", "center", "size", "heading", "count");
                    int count = n.Get("count").Int();
                    if (count is < 0 or > MaxCount) throw n.Get("count").Fail($"expected a count from 0 to {MaxCount}");
                    return new SceneryBoats(Name(n), n.Path, ReadRect(n), count);
                }),
                top.List("poles", n =>
                {
                    n.Only("name", "track", "from", "to", "side", "offset", "spacing");
                    double from = n.Get("from").Number(), to = n.Get("to").Number();
                    if (to <= from) throw n.Get("to").Fail("expected a chainage beyond \"from\"");
                    double offset = n.Get("offset").Number(), spacing = n.Get("spacing").Number();
                    if (offset < 2.5) throw n.Get("offset").Fail("expected an offset of at least 2.5 from the track");
                    if (spacing < 10) throw n.Get("spacing").Fail("expected poles at least 10 apart");
                    if (!palettes.ContainsKey("pole")) throw top.Get("palettes").Fail("no palettes for 'pole'");
                    return new SceneryPoles(Name(n), n.Path, n.Get("track").Text(), from, to, n.Get("side").Choice("left", "right") == "left" ? -1 : 1, offset, spacing);
                }),
                top.List("keepClear", n =>
                {
                    n.Only("center", "size", "heading");
                    return ReadRect(n);
                }));
        }
    }

    private static readonly string[] RegionKeys = ["track", "from", "to", "side", "band", "center", "size", "heading"];

    private static string Name(Node n) => n.Get("name").Text();

    private static Dictionary<string, IReadOnlyList<string[]>> ReadPalettes(Node n, Func<Node, string> material)
    {
        n.Only([.. PaletteKinds]);
        var result = new Dictionary<string, IReadOnlyList<string[]>>(StringComparer.Ordinal);
        foreach (string kind in PaletteKinds)
        {
            if (n.Opt(kind) is not { } list) continue;
            var palettes = list.Items(p => p.Items(material).ToArray());
            if (palettes.Count == 0 || palettes.Any(p => p.Length == 0)) throw list.Fail("expected a list of palettes, each a list of materials");
            result[kind] = palettes;
        }
        return result;
    }

    private static SceneryArea ReadArea(Node n, Func<Node, string> material)
    {
        n.Only("min", "max", "material", "y");
        var min = n.Get("min").Numbers(2);
        var max = n.Get("max").Numbers(2);
        if (max[0] <= min[0] || max[1] <= min[1]) throw n.Get("max").Fail("expected a corner beyond \"min\" in x and z");
        return new SceneryArea(min[0], min[1], max[0], max[1], material(n.Get("material")), n.Get("y").Number());
    }

    private static SceneryHill ReadHill(Node n, Func<Node, string> material)
    {
        n.Only("name", "position", "radius", "height", "heading", "material", "trees", "conifer");
        var p = n.Get("position").Numbers(2);
        var r = n.Get("radius").Numbers(2);
        if (r[0] < 5 || r[1] < 5) throw n.Get("radius").Fail("expected radii of at least 5");
        double height = n.Get("height").Number();
        if (height <= 0 || height > Math.Min(r[0], r[1])) throw n.Get("height").Fail("expected a height above 0 and no more than the smaller radius");
        double trees = n.Opt("trees") is { } t ? Density(t) : 0;
        Bounded(n, trees * Math.PI * r[0] * r[1] / 100, "trees");
        return new SceneryHill(Name(n), n.Path, p[0], p[1], r[0], r[1], height, n.Opt("heading")?.Number() ?? 0,
            n.Opt("material") is { } m ? material(m) : "hill", trees, Share(n.Opt("conifer"), 0.7));
    }

    private static SceneryRoad ReadRoad(Node n, Func<Node, string> material)
    {
        n.Only("name", "points", "width", "material");
        var points = n.Get("points").Items(p => { var v = p.Numbers(2); return (v[0], v[1]); });
        if (points.Count < 2) throw n.Get("points").Fail("expected at least two points");
        double width = n.Get("width").Number();
        if (width <= 0) throw n.Get("width").Fail("expected a width above 0");
        return new SceneryRoad(Name(n), n.Path, points, width, n.Opt("material") is { } m ? material(m) : "road");
    }

    private static SceneryPlace ReadPlace(Node n)
    {
        if (n.Opt("position") is { } p)
        {
            if (n.Opt("track") is not null) throw n.Fail("expected either \"position\" or \"track\", not both");
            var v = p.Numbers(2);
            return new SceneryPlace(n.Path, v[0], v[1], null, 0, 0, n.Opt("heading")?.Number() ?? 0);
        }
        if (n.Opt("track") is null) throw n.Fail("expected a \"position\" or a \"track\" with \"at\" and \"offset\"");
        return new SceneryPlace(n.Path, null, null, n.Get("track").Text(), n.Get("at").Number(), n.Opt("offset")?.Number() ?? 0, n.Opt("turn")?.Number() ?? 0);
    }

    private static SceneryRegion ReadRegion(Node n)
    {
        if (n.Opt("center") is not null)
        {
            if (n.Opt("track") is not null) throw n.Fail("expected either a \"track\" band or a \"center\" rectangle, not both");
            return ReadRect(n);
        }
        if (n.Opt("track") is null) throw n.Fail("expected a \"track\" band (track, from, to, side, band) or a \"center\" rectangle (center, size, heading)");
        double from = n.Get("from").Number(), to = n.Get("to").Number();
        if (to <= from) throw n.Get("to").Fail("expected a chainage beyond \"from\"");
        var band = n.Get("band").Numbers(2);
        if (band[0] < 0 || band[1] <= band[0]) throw n.Get("band").Fail("expected [near, far] with 0 <= near < far");
        var side = n.Get("side").Choice("left", "right", "both") switch
        {
            "left" => BandSide.Left,
            "right" => BandSide.Right,
            _ => BandSide.Both,
        };
        return new TrackBand(n.Path, n.Get("track").Text(), from, to, side, band[0], band[1]);
    }

    private static WorldRect ReadRect(Node n)
    {
        var c = n.Get("center").Numbers(2);
        var size = n.Get("size").Numbers(2);
        if (size[0] <= 0 || size[1] <= 0) throw n.Get("size").Fail("expected a size above 0 both ways");
        return new WorldRect(n.Path, c[0], c[1], size[0], size[1], n.Opt("heading")?.Number() ?? 0);
    }

    private static void Bounded(Node n, double count, string what)
    {
        if (!(count <= MaxItems)) throw n.Fail($"{count:0} {what} are more than {MaxItems}: a smaller area, or fewer to a hundred square units");
    }

    private static double Density(Node n)
    {
        double v = n.Number();
        if (v < 0 || v > 20) throw n.Fail("expected a density from 0 to 20 per 100 square units");
        return v;
    }

    private static double Share(Node? n, double fallback)
    {
        if (n is not { } node) return fallback;
        double v = node.Number();
        if (v < 0 || v > 1) throw node.Fail("expected a share from 0 to 1");
        return v;
    }

}

/// <summary>
/// One build of the scenery: the line laid out, the scenery file, the random source, what is taken (the clearance
/// map), the scattered items collected by kind and palette, and the objects made so far, by group path.
/// </summary>
internal sealed class SceneryWorld
{
    private readonly Dictionary<string, JsonObject> _groups = new(StringComparer.Ordinal);
    private readonly List<JsonObject> _roots = [];
    private readonly Dictionary<string, LaidTrack> _tracks = new(StringComparer.Ordinal);

    public SceneryWorld(LineLayout layout, SceneryFile data, GameRandom random)
    {
        Layout = layout;
        Data = data;
        Random = random;
        Terrain = new TerrainGenerator(this);
    }

    public LineLayout Layout { get; }

    public SceneryFile Data { get; }

    public GameRandom Random { get; }

    public ClearanceMap Clear { get; } = new();

    public ScatterLists Items { get; } = new();

    public TerrainGenerator Terrain { get; }

    /// <summary>Builds everything, in the order that lets later things keep clear of earlier ones.</summary>
    public List<JsonObject> Build()
    {
        foreach (var track in Layout.Tracks) Clear.AddTrack(track);
        LineObstacles();
        foreach (var rect in Data.KeepClear) Clear.Add(Box(rect), $"the ground kept clear at {rect.Field}");
        Terrain.Lay();
        var towns = new TownGenerator(this);
        towns.LayRoads();
        towns.LayBuildings();
        new CrossingGenerator(this).Lay();
        new ShoreGenerator(this).Lay();
        new PoleGenerator(this).Lay();
        towns.LayTowns();
        new FieldGenerator(this).Lay();
        new ForestGenerator(this).Lay();
        Items.Emit(this);
        // The ground, the sea and the crossings stay at the lowest quality; the rest is the landscape it leaves out.
        var landscape = new JsonObject { ["name"] = Landscape, ["children"] = new JsonArray() };
        var kept = new List<JsonObject>();
        foreach (var root in _roots)
        {
            if (root["name"]?.GetValue<string>() is "Ground" or "Sea" or "Crossings") kept.Add(root);
            else SceneryJson.Children(landscape).Add(root);
        }
        kept.Add(landscape);
        return kept;
    }

    /// <summary>The group of everything but the ground, the sea and the crossings, which the lowest quality leaves out.</summary>
    public const string Landscape = "Landscape";

    /// <summary>A track of the line; a failure naming this file's field when there is none.</summary>
    public LaidTrack Track(string name, string field)
    {
        if (_tracks.Count == 0) foreach (var t in Layout.Tracks) _tracks[t.Name] = t;
        return _tracks.TryGetValue(name, out var track) ? track : throw Data.Fail($"{field}.track", $"the line has no track '{name}'");
    }

    /// <summary>The pose at a chainage of a track; beyond its ends the track is taken on straight.</summary>
    public static LinePose Along(LaidTrack track, double s) =>
        s < 0 ? track.Start.Moved(s, 0) : s > track.Length ? track.End.Moved(s - track.Length, 0) : track.PoseAt(s);

    /// <summary>A rectangle of the file as a ground box.</summary>
    public static GroundBox Box(WorldRect r) => new(r.X, r.Z, r.Width / 2, r.Depth / 2, r.Heading);

    /// <summary>Where a hand-placed thing stands: world x, z and heading.</summary>
    public (double X, double Z, double Heading) Place(SceneryPlace place)
    {
        if (place.Track is null) return (place.X!.Value, place.Z!.Value, place.Heading);
        var p = Along(Track(place.Track, place.Field), place.At).Moved(0, place.Offset);
        return (p.X, p.Z, LaidTrack.Wrap(p.Heading + place.Heading));
    }

    /// <summary>
    /// The lots of a region, row by row outwards from the track (or across a rectangle), each Along long and Across
    /// deep, with <paramref name="gapAfterRow"/> left free after a row and <paramref name="gapAfterColumn"/> after a
    /// column (streets). Heading is the region's there.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public List<Lot> Lots(SceneryRegion region, double along, double across, Func<int, double>? gapAfterRow = null, Func<int, double>? gapAfterColumn = null)
    {
        var lots = new List<Lot>();
        var (from, to, near, far, sides) = region switch
        {
            TrackBand b => (b.From, b.To, b.Near, b.Far, Sides(b.Side)),
            WorldRect r => (-r.Depth / 2, r.Depth / 2, -r.Width / 2, r.Width / 2, new[] { 1 }),
            _ => (0, 0, 0, 0, Array.Empty<int>()),
        };
        foreach (int side in sides)
        {
            double offset = near;
            for (int row = 0; offset + across <= far + 1e-6; row++)
            {
                double a = from;
                for (int column = 0; a + along <= to + 1e-6; column++)
                {
                    var (x, z, heading) = Point(region, side, a + along / 2, offset + across / 2);
                    lots.Add(new Lot(side, row, column, x, z, heading, offset, offset + across, a, a + along));
                    a += along + (gapAfterColumn?.Invoke(column) ?? 0);
                }
                offset += across + (gapAfterRow?.Invoke(row) ?? 0);
            }
        }
        return lots;
    }

    /// <summary>
    /// A point of a region by its own coordinates: along (chainage, or along a rectangle from its middle) and across
    /// (offset from the track on a side, or across a rectangle from its middle), with the region's heading there.
    /// </summary>
    public (double X, double Z, double Heading) Point(SceneryRegion region, int side, double along, double across)
    {
        if (region is TrackBand band)
        {
            var p = Along(Track(band.Track, band.Field), along).Moved(0, side * across);
            return (p.X, p.Z, p.Heading);
        }
        var rect = (WorldRect)region;
        var (x, z) = Box(rect).World(across, along);
        return (x, z, rect.Heading);
    }

    /// <summary>A point drawn evenly over a region (over chainage and offset for a band), with the region's heading there.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public (double X, double Z, double Heading) Sample(SceneryRegion region)
    {
        if (region is TrackBand band)
        {
            var track = Track(band.Track, band.Field);
            int side = band.Side switch { BandSide.Left => -1, BandSide.Right => 1, _ => Random.Value < 0.5f ? -1 : 1 };
            var p = Along(track, Random.Range((float)band.From, (float)band.To)).Moved(0, side * Random.Range((float)band.Near, (float)band.Far));
            return (p.X, p.Z, p.Heading);
        }
        var rect = (WorldRect)region;
        var (x, z) = Box(rect).World(Random.Range((float)(-rect.Width / 2), (float)(rect.Width / 2)), Random.Range((float)(-rect.Depth / 2), (float)(rect.Depth / 2)));
        return (x, z, rect.Heading);
    }

    /// <summary>The ground area of a region.</summary>
    public static double Area(SceneryRegion region) => region switch
    {
        TrackBand b => (b.To - b.From) * (b.Far - b.Near) * (b.Side == BandSide.Both ? 2 : 1),
        WorldRect r => r.Width * r.Depth,
        _ => 0,
    };

    /// <summary>Adds an object under a group path ("" for the top).</summary>
    public void Add(string parentPath, JsonObject obj)
    {
        if (parentPath.Length == 0) _roots.Add(obj);
        else SceneryJson.Children(Group(parentPath)).Add(obj);
    }

    /// <summary>The group object at a path, made on first use.</summary>
    public JsonObject Group(string path)
    {
        if (_groups.TryGetValue(path, out var existing)) return existing;
        int slash = path.LastIndexOf('/');
        var group = new JsonObject { ["name"] = path[(slash + 1)..] };
        _groups[path] = group;
        if (slash < 0) _roots.Add(group);
        else SceneryJson.Children(Group(path[..slash])).Add(group);
        return group;
    }

    private static int[] Sides(BandSide side) => side switch { BandSide.Left => [-1], BandSide.Right => [1], _ => [-1, 1] };

    // The line's own things: platforms and the road pieces of its crossings, with a little room round them.
    private void LineObstacles()
    {
        foreach (var station in Layout.Line.Stations)
            foreach (var p in station.Platforms)
            {
                var pose = Layout.Place(p.Track, (p.From + p.To) / 2, p.Offset, p.Field);
                Clear.Add(new GroundBox(pose.X, pose.Z, p.Width / 2 + 1, (p.To - p.From) / 2 + 1, pose.Heading), $"the platform of {station.Name}");
            }
        foreach (var c in Layout.Line.Crossings)
        {
            var pose = Layout.Place(c.Track, c.At, 0, c.Field);
            Clear.Add(new GroundBox(pose.X, pose.Z, c.Width / 2 + 0.5, 20, pose.Heading + c.Angle), $"the road of {c.Name}");
        }
    }
}

/// <summary>A lot of a region: its side of the track (-1 left, +1 right), row and column, centre, heading, and the offsets and chainages (or rectangle coordinates) it spans.</summary>
internal readonly record struct Lot(int Side, int Row, int Column, double X, double Z, double Heading, double RowFrom, double RowTo, double AlongFrom, double AlongTo);

/// <summary>Scattered items collected per group, kind and palette, written out as one <see cref="Scatter"/> object each.</summary>
internal sealed class ScatterLists
{
    private readonly List<(string Group, string Item, string[] Materials, List<double> Numbers)> _lists = [];
    private readonly Dictionary<(string, string, string[]), List<double>> _byKey = new(new KeyComparer());

    /// <summary>Adds an item: its foot, heading and scales across, up and along. Palettes are told apart as arrays, not by their names.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(string group, string item, string[] materials, double x, double y, double z, double heading, double across, double up, double along)
    {
        if (!_byKey.TryGetValue((group, item, materials), out var numbers))
        {
            _byKey[(group, item, materials)] = numbers = [];
            _lists.Add((group, item, materials, numbers));
        }
        numbers.AddRange([x, y, z, heading, across, up, along]);
    }

    /// <summary>Adds an item of one material (a hill); items of the same material share one list.</summary>
    public void Add(string group, string item, string material, double x, double y, double z, double heading, double across, double up, double along)
    {
        var same = _lists.FirstOrDefault(l => l.Group == group && l.Item == item && l.Materials is [var m] && m == material).Materials;
        Add(group, item, same ?? [material], x, y, z, heading, across, up, along);
    }

    /// <summary>Writes one object per list under its group, named by kind and number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Emit(SceneryWorld world)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (group, item, materials, numbers) in _lists)
        {
            string key = $"{group}/{item}";
            int n = counts.GetValueOrDefault(key) + 1;
            counts[key] = n;
            var placements = new JsonArray();
            // Tenths of a unit for positions, whole degrees and hundredths of scales: finer than anyone sees, and short to read.
            for (int i = 0; i < numbers.Count; i++)
                placements.Add(JsonValue.Create(Math.Round(numbers[i], (i % Scatter.Stride) switch { < 3 => 1, 3 => 0, _ => 2 })));
            world.Add(group, new JsonObject
            {
                ["name"] = $"{item}-{n}",
                ["components"] = new JsonArray(new JsonObject
                {
                    ["type"] = "Scatter",
                    ["Item"] = item,
                    ["Materials"] = new JsonArray([.. materials.Select(m => (JsonNode?)JsonValue.Create(m))]),
                    ["Placements"] = placements,
                }),
            });
        }
    }
}

/// <summary>Group and kind by value, the palette by reference.</summary>
internal sealed class KeyComparer : IEqualityComparer<(string Group, string Item, string[] Materials)>
{
    public bool Equals((string Group, string Item, string[] Materials) a, (string Group, string Item, string[] Materials) b) =>
        ReferenceEquals(a.Materials, b.Materials) && a.Group == b.Group && a.Item == b.Item;

    public int GetHashCode((string Group, string Item, string[] Materials) key) =>
        HashCode.Combine(key.Group, key.Item, System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(key.Materials));
}

/// <summary>Scene-file JSON for generated objects.</summary>
internal static class SceneryJson
{
    public static JsonObject Posed(string name, double x, double y, double z, double heading) => new()
    {
        ["name"] = name,
        ["position"] = Numbers(x, y, z),
        ["rotation"] = Numbers(0, heading, 0),
    };

    public static JsonObject Part(string name, params JsonObject[] components) => new()
    {
        ["name"] = name,
        ["components"] = new JsonArray([.. components]),
    };

    /// <summary>A mesh shape, turned about y by <paramref name="heading"/> round its centre.</summary>
    public static JsonObject Shape(string kind, double[] size, double[] center, double heading, string material, bool isStatic = true)
    {
        var shape = new JsonObject
        {
            ["type"] = "MeshShape",
            ["Shape"] = kind,
            ["Size"] = Numbers(size),
            ["Center"] = Numbers(center),
            ["Material"] = material,
            ["Static"] = isStatic,
        };
        if (heading != 0) shape["Rotation"] = Numbers(0, heading, 0);
        return shape;
    }

    public static JsonArray Children(JsonObject obj)
    {
        if (obj["children"] is JsonArray list) return list;
        list = [];
        obj["children"] = list;
        return list;
    }

    public static JsonArray Numbers(params double[] values) =>
        new([.. values.Select(v => (JsonNode?)JsonValue.Create(Math.Round(v, 4)))]);
}
