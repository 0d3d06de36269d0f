using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Hizawa.Engine;

namespace Hizawa.Line.World;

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
        // Nothing grows or stands on a tunnel's hill or in the cutting before its portals.
        foreach (var t in Layout.Line.Tunnels)
        {
            var pose = Layout.Place(t.Track, (t.From + t.To) / 2, 0, t.Field);
            Clear.Add(new GroundBox(pose.X, pose.Z, TunnelShape.HillHalfWidth, (t.To - t.From) / 2 + TunnelShape.Approach, pose.Heading), $"the tunnel {t.Name}");
        }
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
