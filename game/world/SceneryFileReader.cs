/*
 * Turns the text of a scenery file into a SceneryFile of plain records, checking each value as it
 * is read, so that the generators can work without checking it again. Read parses the JSON and
 * takes the palettes first, because forests, buildings and poles are checked against them, and
 * then builds the sections in turn through the private readers. Those share small helpers for
 * regions, rectangles, densities and shares. The first bad value ends the read with a
 * SceneLoadException, which Scenery.Generate catches and reports against its own parameter.
 * Nothing is kept between calls.
 */
using System.Text.Json;
using Hizawa.Engine;
using Node = Hizawa.Line.World.DataNode;

namespace Hizawa.Line.World;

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

    /// <summary>
    /// Comments and trailing commas are let through because the files are written by hand; the
    /// strictness lies in the checks on keys and values.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Reads the file; <paramref name="isMaterial"/> tells which material names exist.</summary>
    public static SceneryFile Read(string text, string file, Func<string, bool> isMaterial)
    {
        // Only the parse sits inside the try, so a syntax error becomes the exception type that
        // Scenery.Generate catches, while failures raised further down pass through with their own
        // field paths.
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, Options); }
        catch (JsonException ex) { throw new SceneLoadException($"{file}: not valid JSON: {ex.Message}", ex); }
        // The nodes read from this document, which is disposed on leaving the block, so the
        // records must take out plain strings and numbers here and never hold on to a node.
        using (doc)
        {
            var top = new Node(doc.RootElement, "", file);
            top.Only("format", "line", "ground", "sea", "palettes", "hills", "forests", "fields", "towns", "shores", "roads",
                "crossings", "buildings", "quays", "boats", "poles", "keepClear");
            if (top.Get("format").Int() != 1) throw top.Get("format").Fail("expected 1");
            // Reads a material name and refuses one the caller doesn't know. It is handed to the
            // other readers as a delegate, so the failure lands on the exact node that held the
            // name.
            string Material(Node m)
            {
                string name = m.Text();
                return isMaterial(name) ? name : throw m.Fail($"no material named '{name}'");
            }
            // Must come before the sections: the Palette function, the buildings and the poles all
            // look up kinds in this dictionary.
            var palettes = ReadPalettes(top.Get("palettes"), Material);
            // Gives the palette kind under a key, or the default kind when the key is absent;
            // either must have palettes in this file. A forest without "conifers" asks for
            // "conifer", and if that is missing the failure names the forest itself, as there is
            // no key to point at.
            string Palette(Node n, string key, string kind)
            {
                var node = n.Opt(key);
                string k = node?.Text() ?? kind;
                if (!palettes.ContainsKey(k)) throw (node ?? n).Fail($"no palettes for '{k}'");
                return k;
            }
            // Arguments are evaluated in the order written, so with several mistakes in a file the
            // one in the earliest section here is the one reported.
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
                    // Density counts trees per 100 square units, hence the division: 5 over a
                    // region of 20000 gives 1000 trees, well within MaxItems.
                    Bounded(n, trees * SceneryWorld.Area(region) / 100, "trees");
                    return new SceneryForest(Name(n), n.Path, region, trees, Share(n.Opt("conifer"), 0.5),
                        Palette(n, "conifers", "conifer"), Palette(n, "broadleaves", "broadleaf"));
                }),
                top.List("fields", n =>
                {
                    n.Only([.. RegionKeys, "name", "plot", "crops", "farms"]);
                    var plot = n.Get("plot").Numbers(2);
                    // The lower limit also keeps the plot area used as a divisor below at 9 or
                    // more, so it can't be zero or negative.
                    if (plot[0] < 3 || plot[1] < 3) throw n.Get("plot").Fail("expected plots at least 3 by 3");
                    var crops = n.Get("crops").Items(Material);
                    if (crops.Count == 0) throw n.Get("crops").Fail("expected at least one crop (a material)");
                    var region = ReadRegion(n);
                    // Plots of 3 by 3 reach the limit of 100000 at a region of 900000 square
                    // units; larger plots allow a larger region.
                    Bounded(n, SceneryWorld.Area(region) / (plot[0] * plot[1]), "plots");
                    return new SceneryFields(Name(n), n.Path, region, plot[0], plot[1], crops, Share(n.Opt("farms"), 0));
                }),
                top.List("towns", n =>
                {
                    n.Only([.. RegionKeys, "name", "houses", "lot", "streets"]);
                    int houses = n.Get("houses").Int();
                    if (houses is < 0 or > MaxCount) throw n.Get("houses").Fail($"expected a count from 0 to {MaxCount}");
                    double lot = n.Opt("lot")?.Number() ?? 9;
                    // An absent "lot" falls back to 9 and passes, so Get("lot") is reached only
                    // when the key was written.
                    if (lot < 6) throw n.Get("lot").Fail("expected lots at least 6 across");
                    var region = ReadRegion(n);
                    // The limit is on the lots the region could hold, not on the houses asked for:
                    // a town of ten houses still fails if its region is too large for its lot
                    // size.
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
                    // ReadPalettes refuses empty lists, so the default 0 is a valid index and this
                    // can fail only for a palette that was written out.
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
                    // PoleGenerator takes the first "pole" palette without choosing, so one must
                    // exist as soon as a file has poles. The failure points at the palettes
                    // section, where the remedy belongs, rather than at the poles.
                    if (!palettes.ContainsKey("pole")) throw top.Get("palettes").Fail("no palettes for 'pole'");
                    // The side becomes a sign that PoleGenerator multiplies by the offset: "left"
                    // with an offset of 3 puts the poles at -3, "right" at 3.
                    return new SceneryPoles(Name(n), n.Path, n.Get("track").Text(), from, to, n.Get("side").Choice("left", "right") == "left" ? -1 : 1, offset, spacing);
                }),
                top.List("keepClear", n =>
                {
                    n.Only("center", "size", "heading");
                    return ReadRect(n);
                }));
        }
    }

    /// <summary>
    /// The keys of both ways to give a region, a track band and a centred rectangle. Entries with a
    /// region add their own keys to these, and ReadRegion then settles which form was meant.
    /// </summary>
    private static readonly string[] RegionKeys = ["track", "from", "to", "side", "band", "center", "size", "heading"];

    private static string Name(Node n) => n.Get("name").Text();

    /// <summary>
    /// Reads the palettes kind by kind. A kind the file leaves out gets no entry and is no error
    /// here; it fails only where an item needs it. The order within a kind is kept, since buildings
    /// choose a palette by its index.
    /// </summary>
    private static Dictionary<string, IReadOnlyList<string[]>> ReadPalettes(Node n, Func<Node, string> material)
    {
        n.Only([.. PaletteKinds]);
        var result = new Dictionary<string, IReadOnlyList<string[]>>(StringComparer.Ordinal);
        foreach (string kind in PaletteKinds)
        {
            if (n.Opt(kind) is not { } list) continue;
            // Each palette becomes one array that is passed on as it is. ScatterLists groups by
            // array reference, so copying a palette later would split its items into separate
            // lists.
            var palettes = list.Items(p => p.Items(material).ToArray());
            // Rules out empty lists, which lets users of a kind take palette 0 without looking.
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
        // Both extents must be above zero; a corner that is beyond "min" in x but level with it in
        // z is refused.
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
        // Radii of 40 and 25 allow a height up to 25, so a dome never stands taller than its
        // narrower half.
        if (height <= 0 || height > Math.Min(r[0], r[1])) throw n.Get("height").Fail("expected a height above 0 and no more than the smaller radius");
        double trees = n.Opt("trees") is { } t ? Density(t) : 0;
        // The footprint is an ellipse of area pi times both radii: 10 trees per 100 square units
        // on radii of 40 and 25 come to about 314.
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

    /// <summary>
    /// Gives a place with either X and Z or Track set, and the other form null. Heading holds the
    /// world heading in the first case and the turn relative to the track in the second.
    /// </summary>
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

    /// <summary>
    /// A "center" selects the rectangle and a "track" the band; both together or neither is a
    /// failure. The returned type is what tells the two forms apart later.
    /// </summary>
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
        // Near may be 0, which starts the band on the centre line, but the band must have some
        // width.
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

    /// <summary>
    /// Refuses an entry whose estimated item count is above MaxItems, before anything is built from
    /// it; exactly 100000 still passes. The test is written as a negated "at most" so that a count
    /// that is not a number fails too, which a plain "greater than" would let by.
    /// </summary>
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

    /// <summary>
    /// The fallback is returned as it stands, without the range check, so callers must pass one
    /// from 0 to 1.
    /// </summary>
    private static double Share(Node? n, double fallback)
    {
        if (n is not { } node) return fallback;
        double v = node.Number();
        if (v < 0 || v > 1) throw node.Fail("expected a share from 0 to 1");
        return v;
    }
}
