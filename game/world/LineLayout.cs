using Hizawa.Engine;

namespace Hizawa.Line.World;

/// <summary>A point of the line on the ground with a heading in degrees (clockwise from +z).</summary>
internal readonly record struct LinePose(double X, double Z, double Heading)
{
    private const double DegToRad = Math.PI / 180;

    /// <summary>Unit vector along the heading.</summary>
    public (double X, double Z) Forward => (Math.Sin(Heading * DegToRad), Math.Cos(Heading * DegToRad));

    /// <summary>Unit vector to the right of the heading.</summary>
    public (double X, double Z) Right => (Math.Cos(Heading * DegToRad), -Math.Sin(Heading * DegToRad));

    /// <summary>The same pose moved along and across its heading (+ forward, + right).</summary>
    public LinePose Moved(double along, double across) =>
        new(X + along * Forward.X + across * Right.X, Z + along * Forward.Z + across * Right.Z, Heading);

    /// <summary>The same point facing the other way.</summary>
    public LinePose Reversed => this with { Heading = LaidTrack.Wrap(Heading + 180) };
}

/// <summary>
/// A track laid out in double precision, in the same way as the engine's <see cref="Track"/> lays its pieces, so
/// that positions computed here for line-side objects agree with where the rails are.
/// </summary>
internal sealed class LaidTrack
{
    private const double DegToRad = Math.PI / 180;
    private readonly Segment[] _segments;

    public LaidTrack(LineTrack data, LinePose start)
    {
        Data = data;
        Start = start;
        var segments = new List<Segment>();
        double x = start.X, z = start.Z, heading = start.Heading * DegToRad, chainage = 0;
        foreach (var piece in data.Pieces)
        {
            var segment = piece.Radius == 0
                ? new Segment(chainage, piece.Length, x, z, heading, 0, 0, 0)
                : new Segment(chainage, piece.Radius * Math.Abs(piece.Angle) * DegToRad, x, z, heading, piece.Radius, Math.Sign(piece.Angle), piece.Angle);
            segments.Add(segment);
            (x, z, heading) = segment.At(segment.Length);
            chainage += segment.Length;
        }
        _segments = [.. segments];
        Length = chainage;
    }

    public LineTrack Data { get; }

    public string Name => Data.Name;

    public LinePose Start { get; }

    public double Length { get; }

    public LinePose End => PoseAt(Length);

    /// <summary>The arcs of the track: where each begins, its length, radius and turn in degrees.</summary>
    public IEnumerable<(double Start, double Length, double Radius, double Angle)> Arcs =>
        _segments.Where(s => s.Turn != 0).Select(s => (s.Start, s.Length, s.Radius, s.Angle));

    /// <summary>The pose at a chainage (clamped to the track), heading along increasing chainage.</summary>
    public LinePose PoseAt(double chainage)
    {
        chainage = Math.Clamp(chainage, 0, Length);
        var segment = _segments.Last(s => s.Start <= chainage);
        var (x, z, h) = segment.At(chainage - segment.Start);
        return new LinePose(x, z, Wrap(h / DegToRad));
    }

    /// <summary>A pose beside the track: positive offsets to the right of increasing chainage.</summary>
    public LinePose PlaceAt(double chainage, double offset) => PoseAt(chainage).Moved(0, offset);

    /// <summary>Whether the stretch lies on one straight piece.</summary>
    public bool IsStraight(double from, double to) =>
        _segments.Any(s => s.Turn == 0 && s.Start - 1e-6 <= from && to <= s.Start + s.Length + 1e-6);

    /// <summary>The chainage of the point of the track nearest to a ground point.</summary>
    public double Nearest(double x, double z)
    {
        double best = 0, bestDistance = double.PositiveInfinity;
        foreach (var segment in _segments)
        {
            double s = segment.Nearest(x, z);
            var (px, pz, _) = segment.At(s);
            double d = (px - x) * (px - x) + (pz - z) * (pz - z);
            if (d < bestDistance) (best, bestDistance) = (segment.Start + s, d);
        }
        return best;
    }

    internal static double Wrap(double degrees)
    {
        double h = degrees % 360;
        return h < 0 ? h + 360 : h;
    }

    // A straight (Turn 0) or a circular arc; headings in radians. The same construction as the engine's track.
    private readonly record struct Segment(double Start, double Length, double X, double Z, double Heading, double Radius, int Turn, double Angle)
    {
        private double CenterX => X + Turn * Radius * Math.Cos(Heading);

        private double CenterZ => Z - Turn * Radius * Math.Sin(Heading);

        public (double X, double Z, double Heading) At(double s)
        {
            if (Turn == 0) return (X + s * Math.Sin(Heading), Z + s * Math.Cos(Heading), Heading);
            double h = Heading + Turn * s / Radius;
            return (CenterX - Turn * Radius * Math.Cos(h), CenterZ + Turn * Radius * Math.Sin(h), h);
        }

        public double Nearest(double px, double pz)
        {
            if (Turn == 0) return Math.Clamp((px - X) * Math.Sin(Heading) + (pz - Z) * Math.Cos(Heading), 0, Length);
            double vx = px - CenterX, vz = pz - CenterZ;
            if (vx == 0 && vz == 0) return 0;
            double h = Math.Atan2(Turn * vz, -Turn * vx);
            double swept = (Turn * (h - Heading)) % (2 * Math.PI);
            if (swept < 0) swept += 2 * Math.PI;
            double span = Length / Radius;
            if (swept <= span) return swept * Radius;
            return swept - span < 2 * Math.PI - swept ? Length : 0;
        }
    }
}

/// <summary>A place where track ends meet (or one ends alone): its position, the heading of the first end that meets there, and the ends.</summary>
internal sealed record LineJunction(LinePose Pose, IReadOnlyList<(LaidTrack Track, bool AtStart)> Ends)
{
    /// <summary>Three or more ends: points.</summary>
    public bool IsSwitch => Ends.Count >= 3;

    /// <summary>One end alone: the track stops here.</summary>
    public bool IsDeadEnd => Ends.Count == 1;
}

/// <summary>
/// A line file laid out: every track's start pose from its "from" chain, every item checked against the track it
/// names, and the junctions found where track ends meet. Failures name the file and the field.
/// </summary>
internal sealed class LineLayout
{
    /// <summary>How close two track ends must be to meet.</summary>
    public const double JoinTolerance = 0.05;

    private readonly Dictionary<string, LaidTrack> _byName = new(StringComparer.Ordinal);
    private readonly string _file;

    private LineLayout(LineFile line, string file)
    {
        Line = line;
        _file = file;
        var tracks = new List<LaidTrack>();
        foreach (var data in line.Tracks)
        {
            if (_byName.ContainsKey(data.Name)) throw Fail($"{data.Field}.name", $"a second track named '{data.Name}'");
            var laid = new LaidTrack(data, StartOf(data));
            tracks.Add(laid);
            _byName[data.Name] = laid;
        }
        Tracks = tracks;
        Junctions = FindJunctions(tracks);
        Check();
    }

    public LineFile Line { get; }

    public IReadOnlyList<LaidTrack> Tracks { get; }

    public IReadOnlyList<LineJunction> Junctions { get; }

    /// <summary>Lays out a line file read from <paramref name="file"/> (named in messages).</summary>
    public static LineLayout Lay(LineFile line, string file) => new(line, file);

    public SceneLoadException Fail(string field, string message) => new($"{_file}: field '{field}': {message}");

    /// <summary>The track of that name; a failure naming the field when there is none.</summary>
    public LaidTrack Track(string name, string field) =>
        _byName.TryGetValue(name, out var t) ? t : throw Fail(field, $"no track named '{name}'");

    /// <summary>The pose at a chainage of a named track, checked to lie on it; field is the item's, whose "track" and "at" are meant.</summary>
    public LinePose Place(string track, double at, double offset, string field) =>
        Track(track, $"{field}.track").PlaceAt(OnTrack(track, at, $"{field}.at", field), offset);

    // The chainage, checked to lie on the track; atField names the chainage's own field.
    private double OnTrack(string track, double at, string atField, string field)
    {
        var t = Track(track, $"{field}.track");
        if (at < 0 || at > t.Length)
            throw Fail(atField, FormattableString.Invariant($"chainage {at} is off the track '{track}' (0 to {t.Length:0.###})"));
        return at;
    }

    /// <summary>The points set and route a track belongs to, from its name ("DepotPoints/Point2/turnout"), or null.</summary>
    public (LinePoints Set, string Route)? RouteOf(LaidTrack track)
    {
        var parts = track.Name.Split('/');
        var set = Line.Points.FirstOrDefault(p => p.Name == parts[0]);
        return set is null || parts.Length < 3 ? null : (set, parts[1]);
    }

    private LinePose StartOf(LineTrack data)
    {
        if (data.Start is { } s) return new LinePose(s.X, s.Z, s.Heading);
        var from = data.From!;
        if (!_byName.TryGetValue(from.Track, out var other))
            throw Fail($"{data.Field}.from.track", $"no track named '{from.Track}' before this one");
        var pose = from.At is { } at
            ? other.PoseAt(OnTrack(from.Track, at, $"{data.Field}.from.at", data.Field))
            : from.AtStart ? other.Start : other.End;
        if (from.Reverse) pose = pose.Reversed;
        return pose.Moved(0, from.Offset);
    }

    private static List<LineJunction> FindJunctions(IReadOnlyList<LaidTrack> tracks)
    {
        var junctions = new List<(LinePose Pose, List<(LaidTrack, bool)> Ends)>();
        foreach (var track in tracks)
        {
            foreach (bool atStart in new[] { true, false })
            {
                var pose = atStart ? track.Start : track.End;
                var found = junctions.FindIndex(j => Math.Sqrt((j.Pose.X - pose.X) * (j.Pose.X - pose.X) + (j.Pose.Z - pose.Z) * (j.Pose.Z - pose.Z)) <= JoinTolerance);
                if (found >= 0) junctions[found].Ends.Add((track, atStart));
                else junctions.Add((pose, [(track, atStart)]));
            }
        }
        return [.. junctions.Select(j => new LineJunction(j.Pose, j.Ends))];
    }

    private void Check()
    {
        foreach (var track in Tracks)
        {
            var parts = track.Name.Split('/');
            if (Line.Points.FirstOrDefault(p => p.Name == parts[0]) is { } set
                && (parts.Length < 3 || !set.Routes.Contains(parts[1])))
                throw Fail($"{track.Data.Field}.name", $"a track of the points '{set.Name}' is named '{set.Name}/ROUTE/NAME' with ROUTE one of {string.Join(", ", set.Routes)}");
        }
        foreach (var station in Line.Stations)
        {
            foreach (var p in station.Platforms)
            {
                OnTrack(p.Track, p.From, $"{p.Field}.from", p.Field);
                OnTrack(p.Track, p.To, $"{p.Field}.to", p.Field);
                if (!Track(p.Track, $"{p.Field}.track").IsStraight(p.From, p.To))
                    throw Fail(p.Field, $"the platform must lie along one straight piece of '{p.Track}'");
            }
            foreach (var b in station.Berths) Place(b.Track, b.At, 0, b.Field);
            foreach (var s in station.Signals) Place(s.Track, s.At, s.Offset, s.Field);
        }
        foreach (var s in Line.Signals) Place(s.Track, s.At, s.Offset, s.Field);
        foreach (var m in Line.Approaches.Concat(Line.Ats).Concat(Line.StopLimits)) Place(m.Track, m.At, 0, m.Field);
        foreach (var c in Line.Crossings) Place(c.Track, c.At, 0, c.Field);
        foreach (var w in Line.Warnings) Place(w.Track, w.At, 0, w.Field);
        foreach (var t in Line.Trains)
        {
            Place(t.Track, t.At, 0, t.Field);
            foreach (var r in t.Route) Track(r, $"{t.Field}.route");
            foreach (var stop in t.Stops)
            {
                Place(stop.Track, stop.At, 0, stop.Field);
                if (t.Route.Count > 0 && !t.Route.Contains(stop.Track)) throw Fail($"{stop.Field}.track", "the stop must lie on the train's route");
            }
            if (t.Shunt is { } s)
            {
                OnTrack(t.Track, s.From, $"{s.Field}.from", t.Field);
                OnTrack(t.Track, s.To, $"{s.Field}.to", t.Field);
                if (Math.Abs(s.To - s.From) < 10) throw Fail($"{s.Field}.to", "expected a move of at least 10 along the track");
            }
        }
        StationNeighbours.Check(this);
        foreach (var v in Line.Vehicles)
            if (!Line.Crossings.Any(c => c.Name == v.Crossing))
                throw Fail($"{v.Field}.crossing", $"the line has no crossing '{v.Crossing}'");
        foreach (var span in Line.Tunnels.Concat(Line.Sheds))
        {
            var t = Track(span.Track, $"{span.Field}.track");
            OnTrack(span.Track, span.From, $"{span.Field}.from", span.Field);
            OnTrack(span.Track, span.To, $"{span.Field}.to", span.Field);
            if (!t.IsStraight(span.From, span.To)) throw Fail(span.Field, $"'{span.Name}' must lie along one straight piece of '{span.Track}'");
        }
    }
}

/// <summary>What a scene asks of the line: its direction of running, the route of each points set, and the track it starts on.</summary>
internal sealed record LineSettings(LineDirection Direction, IReadOnlyDictionary<string, string> Points, LaidTrack? StartTrack, IReadOnlySet<string>? HeldSignals = null)
{
    /// <summary>The station signals laid at danger ("STATION/BERTH/SIGNAL"); every other station signal shows clear.</summary>
    public IReadOnlySet<string> Held => HeldSignals ?? EmptySet;

    private static readonly IReadOnlySet<string> EmptySet = new HashSet<string>();

    /// <summary>Whether trains of this scene take the track (its route group aside).</summary>
    public bool Takes(LaidTrack track) => track.Data.Active.Contains(Direction) || track == StartTrack;

    /// <summary>Whether this route of a points set is the one switched on.</summary>
    public bool IsSet(LinePoints set, string route) => (Points.TryGetValue(set.Name, out var r) ? r : set.Set) == route;

    /// <summary>Whether trains of this direction run along increasing chainage of the track.</summary>
    public bool Forward(LaidTrack track) => (Direction == LineDirection.Up) == track.Data.UpSense;
}
