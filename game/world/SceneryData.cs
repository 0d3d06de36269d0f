using Hizawa.Engine;

namespace Hizawa.Line.World;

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
