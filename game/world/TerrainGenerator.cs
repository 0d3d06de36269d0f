using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Hizawa.Engine;

namespace Hizawa.Line.World;

/// <summary>A rectangle on the ground turned to a heading: half its size across (along its right) and along (its heading).</summary>
internal readonly record struct GroundBox(double X, double Z, double HalfAcross, double HalfAlong, double Heading)
{
    private const double DegToRad = Math.PI / 180;

    public (double X, double Z) Forward => (Math.Sin(Heading * DegToRad), Math.Cos(Heading * DegToRad));

    public (double X, double Z) Right => (Math.Cos(Heading * DegToRad), -Math.Sin(Heading * DegToRad));

    /// <summary>A point in the box's own frame: across (right) and along.</summary>
    public (double Across, double Along) Local(double x, double z)
    {
        double dx = x - X, dz = z - Z;
        var (rx, rz) = Right;
        var (fx, fz) = Forward;
        return (dx * rx + dz * rz, dx * fx + dz * fz);
    }

    /// <summary>A point given in the box's frame, in the world.</summary>
    public (double X, double Z) World(double across, double along)
    {
        var (rx, rz) = Right;
        var (fx, fz) = Forward;
        return (X + across * rx + along * fx, Z + across * rz + along * fz);
    }

    /// <summary>How far a point lies outside the box (0 inside).</summary>
    public double Distance(double x, double z)
    {
        var (a, b) = Local(x, z);
        double da = Math.Max(0, Math.Abs(a) - HalfAcross), db = Math.Max(0, Math.Abs(b) - HalfAlong);
        return Math.Sqrt(da * da + db * db);
    }

    /// <summary>Whether two boxes come within a margin of each other (separating axes).</summary>
    public bool Near(GroundBox other, double margin)
    {
        foreach (var (ux, uz) in new[] { Right, Forward, other.Right, other.Forward })
        {
            double centre = Math.Abs((other.X - X) * ux + (other.Z - Z) * uz);
            if (centre > Reach(ux, uz) + other.Reach(ux, uz) + margin) return false;
        }
        return true;
    }

    /// <summary>Radius of the smallest circle round the box.</summary>
    public double Radius => Math.Sqrt(HalfAcross * HalfAcross + HalfAlong * HalfAlong);

    private double Reach(double ux, double uz)
    {
        var (rx, rz) = Right;
        var (fx, fz) = Forward;
        return HalfAcross * Math.Abs(rx * ux + rz * uz) + HalfAlong * Math.Abs(fx * ux + fz * uz);
    }
}

/// <summary>What an obstacle keeps away.</summary>
[Flags]
internal enum Keeps
{
    Trees = 1,
    Buildings = 2,
    All = Trees | Buildings,
}

/// <summary>
/// Where nothing more may stand: track centre lines (kept at a distance the asker chooses), boxes (platforms, roads,
/// water, houses, plots) and hills (for buildings only: trees grow on them). Kept in ground cells for quick answers.
/// </summary>
internal sealed class ClearanceMap
{
    private const double CellSize = 25;
    private const double TrackStep = 2;

    // A track point stands for its stretch of centre line: a box may pass within half a step of the line between points.
    private const double TrackSlack = TrackStep / 2;

    private readonly Dictionary<(int, int), List<int>> _cells = [];
    private readonly List<(GroundBox Box, Keeps Keeps, string What)> _boxes = [];
    private readonly List<int> _large = [];
    private readonly Dictionary<(int, int), List<(double X, double Z, string Track)>> _trackCells = [];
    private readonly List<(GroundBox Frame, SceneryHill Hill, double Reach)> _hills = [];

    // Boxes already looked at in the current question, by a stamp per question, so that none is tested twice.
    private readonly List<int> _candidates = [];
    private int[] _seen = new int[64];
    private int _stamp;

    /// <summary>Adds a track's centre line.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddTrack(LaidTrack track)
    {
        int steps = Math.Max(1, (int)Math.Ceiling(track.Length / TrackStep));
        for (int i = 0; i <= steps; i++)
        {
            var p = track.PoseAt(track.Length * i / steps);
            var key = Cell(p.X, p.Z);
            if (!_trackCells.TryGetValue(key, out var list)) _trackCells[key] = list = [];
            list.Add((p.X, p.Z, track.Name));
        }
    }

    /// <summary>Adds a box that keeps away what <paramref name="keeps"/> says; <paramref name="what"/> names it in messages.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(GroundBox box, string what, Keeps keeps = Keeps.All)
    {
        int index = _boxes.Count;
        _boxes.Add((box, keeps, what));
        if (_seen.Length <= index) Array.Resize(ref _seen, _seen.Length * 2);
        double r = box.Radius;
        if (r > 150)
        {
            _large.Add(index);
            return;
        }
        var (i0, j0) = Cell(box.X - r, box.Z - r);
        var (i1, j1) = Cell(box.X + r, box.Z + r);
        for (int i = i0; i <= i1; i++)
            for (int j = j0; j <= j1; j++)
            {
                if (!_cells.TryGetValue((i, j), out var list)) _cells[(i, j)] = list = [];
                list.Add(index);
            }
    }

    /// <summary>Adds a hill, which keeps buildings off its slopes.</summary>
    public void AddHill(SceneryHill hill) =>
        _hills.Add((new GroundBox(hill.X, hill.Z, hill.RadiusAcross, hill.RadiusAlong, hill.Heading), hill, Math.Max(hill.RadiusAcross, hill.RadiusAlong)));

    /// <summary>Distance from a point to the nearest track centre line, up to <paramref name="within"/> (beyond it, that).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public double TrackDistance(double x, double z, double within)
    {
        double best = within + TrackSlack;
        var (i0, j0) = Cell(x - best, z - best);
        var (i1, j1) = Cell(x + best, z + best);
        for (int i = i0; i <= i1; i++)
            for (int j = j0; j <= j1; j++)
            {
                if (!_trackCells.TryGetValue((i, j), out var list)) continue;
                foreach (var (px, pz, _) in list)
                {
                    double d = (px - x) * (px - x) + (pz - z) * (pz - z);
                    if (d < best * best) best = Math.Sqrt(d);
                }
            }
        return Math.Clamp(best - TrackSlack, 0, within);
    }

    /// <summary>Whether a circle is clear of every obstacle for <paramref name="who"/> and at least <paramref name="fromTrack"/> from every track.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Free(double x, double z, double radius, Keeps who, double fromTrack)
    {
        if (TrackDistance(x, z, fromTrack + radius) < fromTrack + radius) return false;
        foreach (int i in Candidates(x - radius, z - radius, x + radius, z + radius))
        {
            var (box, keeps, _) = _boxes[i];
            if ((keeps & who) != 0 && box.Distance(x, z) < radius) return false;
        }
        return !who.HasFlag(Keeps.Buildings) || !OnHill(x, z, radius);
    }

    /// <summary>Whether a box is clear of every obstacle for <paramref name="who"/> (by a margin) and at least <paramref name="fromTrack"/> from every track.</summary>
    public bool Free(GroundBox box, Keeps who, double fromTrack, double margin = 0) => Blocker(box, who, fromTrack, margin) is null;

    /// <summary>What keeps a box from standing there (see <see cref="Free(GroundBox, Keeps, double, double)"/>), or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public string? Blocker(GroundBox box, Keeps who, double fromTrack, double margin = 0)
    {
        double r = box.Radius + fromTrack + TrackSlack;
        var (i0, j0) = Cell(box.X - r, box.Z - r);
        var (i1, j1) = Cell(box.X + r, box.Z + r);
        for (int i = i0; i <= i1; i++)
            for (int j = j0; j <= j1; j++)
            {
                if (!_trackCells.TryGetValue((i, j), out var list)) continue;
                foreach (var (px, pz, track) in list)
                    if (box.Distance(px, pz) < fromTrack + TrackSlack) return $"the track '{track}'";
            }
        r = box.Radius + margin;
        foreach (int i in Candidates(box.X - r, box.Z - r, box.X + r, box.Z + r))
        {
            var (other, keeps, what) = _boxes[i];
            if ((keeps & who) != 0 && other.Near(box, margin)) return what;
        }
        if (!who.HasFlag(Keeps.Buildings)) return null;
        // Corners, edge middles and the centre: a box is small beside a hill.
        for (int i = -1; i <= 1; i++)
            for (int j = -1; j <= 1; j++)
            {
                var (x, z) = box.World(i * box.HalfAcross, j * box.HalfAlong);
                if (OnHill(x, z, margin)) return "a hill";
            }
        return null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool OnHill(double x, double z, double margin)
    {
        foreach (var (frame, hill, reach) in _hills)
        {
            double dx = x - frame.X, dz = z - frame.Z, r = reach + margin;
            if (dx * dx + dz * dz > r * r) continue;
            var (a, b) = frame.Local(x, z);
            if (HillShape.RingRadius((float)(a / (hill.RadiusAcross + margin)), (float)(b / (hill.RadiusAlong + margin))) < 1f) return true;
        }
        return false;
    }

    // The boxes whose cells meet a rectangle, each once, and the large ones.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private List<int> Candidates(double x0, double z0, double x1, double z1)
    {
        _candidates.Clear();
        _candidates.AddRange(_large);
        _stamp++;
        var (i0, j0) = Cell(x0, z0);
        var (i1, j1) = Cell(x1, z1);
        for (int i = i0; i <= i1; i++)
            for (int j = j0; j <= j1; j++)
            {
                if (!_cells.TryGetValue((i, j), out var list)) continue;
                foreach (int index in list)
                {
                    if (_seen[index] == _stamp) continue;
                    _seen[index] = _stamp;
                    _candidates.Add(index);
                }
            }
        return _candidates;
    }

    private static (int, int) Cell(double x, double z) => ((int)Math.Floor(x / CellSize), (int)Math.Floor(z / CellSize));
}

/// <summary>
/// The ground: flat at the land's height, with hills on it; land and sea laid as planes round the line's own water; the
/// hills checked against the tracks (none may cover open track, and over a tunnel they must clear its vault).
/// </summary>
internal sealed class TerrainGenerator(SceneryWorld world)
{
    // Hills stand a little sunk, so that their foot meets the ground at a slant instead of lying on it.
    private const double HillSink = 0.3;

    // Clearance of a hill's foot from open track, and its height over a tunnel's track (the vault is about 3.1 high).
    private const double HillClearance = 3;
    private const double OverVault = 3.6;

    /// <summary>The height of the ground at a point: the land, or the highest hill there.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public double HeightAt(double x, double z)
    {
        double y = world.Data.Ground.Y;
        foreach (var hill in world.Data.Hills) y = Math.Max(y, HillTop(hill, x, z));
        return y;
    }

    /// <summary>Lays the ground, the sea and the hills, and enters the water and the hills in the clearance map.</summary>
    public void Lay()
    {
        var data = world.Data;
        var lineWater = world.Layout.Line.Water.Select(w => (w.MinX, w.MinZ, w.MaxX, w.MaxZ)).ToList();
        var sea = (data.Sea.MinX, data.Sea.MinZ, data.Sea.MaxX, data.Sea.MaxZ);
        Planes("Ground", data.Ground, Subtract((data.Ground.MinX, data.Ground.MinZ, data.Ground.MaxX, data.Ground.MaxZ), [.. lineWater, sea, .. TunnelFloors()]));
        Planes("Sea", data.Sea, Subtract(sea, lineWater));
        foreach (var (x0, z0, x1, z1) in lineWater.Append(sea))
            world.Clear.Add(new GroundBox((x0 + x1) / 2, (z0 + z1) / 2, (x1 - x0) / 2, (z1 - z0) / 2, 0), "the water");

        var points = new List<(LaidTrack, double, double, double)>();
        foreach (var track in world.Layout.Tracks)
            for (double s = 0; s <= track.Length; s += 2)
            {
                var p = track.PoseAt(s);
                points.Add((track, s, p.X, p.Z));
            }
        foreach (var hill in data.Hills)
        {
            Check(hill, points);
            world.Clear.AddHill(hill);
            world.Items.Add("Hills", "hill", hill.Material, hill.X, data.Ground.Y - HillSink, hill.Z, hill.Heading, hill.RadiusAcross, hill.Height, hill.RadiusAlong);
        }
    }

    // The ground is cut out along each tunnel's bore, whose own floor lies there, where the tunnel runs along x or z
    // (the cut goes in rectangles on the world's axes); a tunnel at a slant keeps the ground under its floor.
    private IEnumerable<(double MinX, double MinZ, double MaxX, double MaxZ)> TunnelFloors()
    {
        foreach (var t in world.Layout.Line.Tunnels)
        {
            var pose = world.Layout.Place(t.Track, (t.From + t.To) / 2, 0, t.Field);
            double half = (t.To - t.From) / 2, across = TunnelShape.BoreHalfWidth;
            double turn = ((pose.Heading % 180) + 180) % 180;
            if (Math.Abs(turn) < 1e-6 || Math.Abs(turn - 180) < 1e-6) yield return (pose.X - across, pose.Z - half, pose.X + across, pose.Z + half);
            else if (Math.Abs(turn - 90) < 1e-6) yield return (pose.X - half, pose.Z - across, pose.X + half, pose.Z + across);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private double HillTop(SceneryHill hill, double x, double z)
    {
        double dx = x - hill.X, dz = z - hill.Z, reach = Math.Max(hill.RadiusAcross, hill.RadiusAlong);
        if (dx * dx + dz * dz >= reach * reach) return double.NegativeInfinity;
        var (a, b) = new GroundBox(hill.X, hill.Z, 0, 0, hill.Heading).Local(x, z);
        float h = HillShape.HeightAt((float)(a / hill.RadiusAcross), (float)(b / hill.RadiusAlong));
        return h <= 0 ? double.NegativeInfinity : world.Data.Ground.Y - HillSink + hill.Height * h;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Check(SceneryHill hill, List<(LaidTrack Track, double At, double X, double Z)> points)
    {
        var frame = new GroundBox(hill.X, hill.Z, 0, 0, hill.Heading);
        double reach = Math.Max(hill.RadiusAcross, hill.RadiusAlong) + HillClearance;
        foreach (var (track, s, x, z) in points)
        {
            double dx = x - hill.X, dz = z - hill.Z;
            if (dx * dx + dz * dz > reach * reach) continue;
            var (a, b) = frame.Local(x, z);
            bool near = HillShape.RingRadius((float)(a / (hill.RadiusAcross + HillClearance)), (float)(b / (hill.RadiusAlong + HillClearance))) < 1f;
            if (!near) continue;
            // In a tunnel a hill may pass overhead, or reach down beside the tunnel's walls.
            bool inTunnel = world.Layout.Line.Tunnels.Any(t => t.Track == track.Name && s >= t.From && s <= t.To);
            double over = hill.Height * HillShape.HeightAt((float)(a / hill.RadiusAcross), (float)(b / hill.RadiusAlong)) - HillSink;
            bool beside = HillShape.RingRadius((float)(a / (hill.RadiusAcross + 1.5)), (float)(b / (hill.RadiusAlong + 1.5))) >= 1f;
            if (inTunnel && (over >= OverVault || beside)) continue;
            throw world.Data.Fail(hill.Field, FormattableString.Invariant(
                $"the hill '{hill.Name}' {(inTunnel ? "comes down into the tunnel" : "covers the track")} '{track.Name}' at chainage {s:0}"));
        }
    }

    // Land and water go down in tiles on a square grid, so that each falls whole into the renderer's ground cells.
    private const double Tile = 200;

    private void Planes(string group, SceneryArea area, List<(double MinX, double MinZ, double MaxX, double MaxZ)> rects)
    {
        var components = new JsonArray();
        foreach (var (x0, z0, x1, z1) in rects)
            for (double tx = Math.Floor(x0 / Tile) * Tile; tx < x1; tx += Tile)
                for (double tz = Math.Floor(z0 / Tile) * Tile; tz < z1; tz += Tile)
                {
                    double ax = Math.Max(x0, tx), bx = Math.Min(x1, tx + Tile), az = Math.Max(z0, tz), bz = Math.Min(z1, tz + Tile);
                    if (bx - ax < 1e-6 || bz - az < 1e-6) continue;
                    components.Add(SceneryJson.Shape("Plane", [bx - ax, 0.02, bz - az], [(ax + bx) / 2, area.Y, (az + bz) / 2], 0, area.Material));
                }
        world.Add("", new JsonObject { ["name"] = group, ["components"] = components });
    }

    /// <summary>A rectangle less some others, as rectangles: cut along every edge, keep the cells outside the holes, join runs.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static List<(double MinX, double MinZ, double MaxX, double MaxZ)> Subtract(
        (double MinX, double MinZ, double MaxX, double MaxZ) outer, IReadOnlyList<(double MinX, double MinZ, double MaxX, double MaxZ)> holes)
    {
        var xs = new SortedSet<double> { outer.MinX, outer.MaxX };
        var zs = new SortedSet<double> { outer.MinZ, outer.MaxZ };
        foreach (var h in holes)
        {
            foreach (double hx in new[] { h.MinX, h.MaxX }) if (hx > outer.MinX && hx < outer.MaxX) xs.Add(hx);
            foreach (double hz in new[] { h.MinZ, h.MaxZ }) if (hz > outer.MinZ && hz < outer.MaxZ) zs.Add(hz);
        }
        double[] x = [.. xs], z = [.. zs];
        bool Kept(int i, int j)
        {
            double cx = (x[i] + x[i + 1]) / 2, cz = (z[j] + z[j + 1]) / 2;
            return !holes.Any(h => cx > h.MinX && cx < h.MaxX && cz > h.MinZ && cz < h.MaxZ);
        }
        // Runs along x in each row, then rows with the same run joined along z.
        var open = new Dictionary<(int, int), (double MinZ, double MaxZ)>();
        var result = new List<(double, double, double, double)>();
        for (int j = 0; j + 1 < z.Length; j++)
        {
            var runs = new List<(int, int)>();
            for (int i = 0; i + 1 < x.Length; i++)
            {
                if (!Kept(i, j)) continue;
                int start = i;
                while (i + 2 < x.Length && Kept(i + 1, j)) i++;
                runs.Add((start, i + 1));
            }
            foreach (var key in open.Keys.ToList())
            {
                if (runs.Contains(key)) continue;
                var (z0, z1) = open[key];
                result.Add((x[key.Item1], z0, x[key.Item2], z1));
                open.Remove(key);
            }
            foreach (var run in runs) open[run] = open.TryGetValue(run, out var span) ? (span.MinZ, z[j + 1]) : (z[j], z[j + 1]);
        }
        foreach (var (key, (z0, z1)) in open) result.Add((x[key.Item1], z0, x[key.Item2], z1));
        return result;
    }
}
