using System.Text.Json;
using Hizawa.Engine;
using Hizawa.Line.State;
using Node = Hizawa.Line.World.DataNode;

namespace Hizawa.Line.World;

/// <summary>A direction of running: up towards 水巻, down towards 日沢.</summary>
internal enum LineDirection
{
    Up,
    Down,
}

/// <summary>A line file (<c>content/line/NAME.json</c>) as read, every item keeping the field path it came from.</summary>
internal sealed record LineFile(
    string Name,
    IReadOnlyList<LineTrack> Tracks,
    IReadOnlyList<LinePoints> Points,
    IReadOnlyList<LineStation> Stations,
    IReadOnlyList<LineSignal> Signals,
    IReadOnlyList<LineMark> Approaches,
    IReadOnlyList<LineMark> Ats,
    LineAnnouncements? Announcements,
    IReadOnlyList<LineMark> StopLimits,
    IReadOnlyList<LineSpan> Tunnels,
    IReadOnlyList<LineCrossing> Crossings,
    LineCurves Curves,
    IReadOnlyList<LineSpan> Sheds,
    IReadOnlyList<LineWater> Water,
    IReadOnlyList<LineWarning> Warnings,
    IReadOnlyList<LineVehicle> Vehicles,
    IReadOnlyList<LineTrain> Trains);

/// <summary>A track: where it starts (absolute or from another track's end), its pieces, its sense and the directions it is taken in.</summary>
internal sealed record LineTrack(
    string Name, string Field, LineStart? Start, LineFrom? From, IReadOnlyList<TrackPiece> Pieces, bool UpSense, IReadOnlySet<LineDirection> Active);

/// <summary>An absolute start pose.</summary>
internal sealed record LineStart(double X, double Z, double Heading);

/// <summary>
/// A start at another track's end (its far end or its beginning) or at a chainage along it (<see cref="At"/>), turned
/// round or not, stepped sideways (+ right).
/// </summary>
internal sealed record LineFrom(string Track, bool AtStart, bool Reverse, double Offset, double? At = null);

/// <summary>A points set: route groups under Tracks/NAME, one of them switched on.</summary>
internal sealed record LinePoints(string Name, string Field, IReadOnlyList<string> Routes, string Set);

/// <summary>A station: its stop area's name, platforms, berths and departure signals.</summary>
internal sealed record LineStation(
    string Name, string Field, string Area, IReadOnlyList<LinePlatform> Platforms, IReadOnlyList<LineBerth> Berths, IReadOnlyList<LineSignal> Signals,
    LineFigures? Figures, LineNeighbours? Neighbours = null);

/// <summary>
/// The stations a station's name board names, by the way they lie along its platform's track: Up is the end the up
/// trains leave towards. Given only where the file's order would be wrong (a branch's terminus); null for none that way.
/// </summary>
internal sealed record LineNeighbours(string Field, string? Up, string? Down);

/// <summary>
/// The passengers of a station: its number (1 to 6) for the figures' station flags, and how many wait at each
/// berth of a direction and how many places by the car's doors alighting passengers step off from.
/// </summary>
internal sealed record LineFigures(string Field, int Station, int Waiting, int Alighting);

/// <summary>A road vehicle waiting on a crossing's road, Distance from the track on its Side (+1 right, -1 left of the track's chainage).</summary>
internal sealed record LineVehicle(string Name, string Field, string Crossing, int Side, double Distance, string Colour);

/// <summary>A horn-warning point for trains of Dir, with the person in danger Person further on, Offset to the right of the track.</summary>
internal sealed record LineWarning(string Name, string Field, string Track, double At, LineDirection Dir, double Person, double Offset);

/// <summary>
/// A train that runs by itself (scenes with "figures": true, of the directions in <see cref="For"/>): its prefab stands
/// at <see cref="At"/> on <see cref="Track"/> facing the trains of <see cref="Facing"/>, keeps to the tracks of
/// <see cref="Route"/>, and either waits to leave (<see cref="Departs"/>, stopping at <see cref="Stops"/>), shunts
/// between two chainages of its track (<see cref="Shunt"/>), or just stands.
/// </summary>
internal sealed record LineTrain(
    string Name, string Field, string Prefab, IReadOnlySet<LineDirection> For, string Track, double At, LineDirection Facing,
    IReadOnlyList<string> Route, LineDeparture? Departs, IReadOnlyList<LineMark> Stops, LineShunt? Shunt);

/// <summary>A train leaves After seconds after the player's train has stood at station Stood (1 to 6).</summary>
internal sealed record LineDeparture(string Field, int Stood, double After);

/// <summary>A shunting move between the chainages From (where the train stands at first) and To of its track, standing Dwell seconds at each end.</summary>
internal sealed record LineShunt(string Field, double From, double To, double Dwell);

/// <summary>A platform along one straight of a track, its centre line Offset to the right.</summary>
internal sealed record LinePlatform(
    string Name, string Field, string Track, double From, double To, double Offset, double Width, bool Island, double[]? Canopy, double? Board);

/// <summary>Where trains of the given directions stand: At is the centre of the stop area and of the standing car.</summary>
internal sealed record LineBerth(string Name, string Field, string Track, double At, IReadOnlySet<LineDirection> Dirs);

/// <summary>A signal beside a track facing the trains of Dir; a station's signal names its berth's track.</summary>
internal sealed record LineSignal(string Name, string Field, string Track, double At, double Offset, LineDirection Dir, bool Green, string? Berth);

/// <summary>A volume at a point of a track, for one direction or both (Dir null); Name for named marks.</summary>
internal sealed record LineMark(string Name, string Field, string Track, double At, LineDirection? Dir);

/// <summary>
/// Where the announcement volumes go, by rule: the opening this far ahead of the first station's stop area, each
/// leaving volume this far past the end of the platform just left (at the first station at least AfterOpening
/// past the opening), each approach volume ApproachSeconds of running at Speed (units a second) short of the
/// stop area; the excursion's own volume on the part of its way that only it takes.
/// </summary>
internal sealed record LineAnnouncements(
    string Field, double Speed, double Opening, double Leaving, double AfterOpening, double ApproachSeconds, LineExcursion? Excursion);

/// <summary>The excursion's way from one station to another, and the name of the volume it hears on it.</summary>
internal sealed record LineExcursion(string Field, string From, string To, string Volume);

/// <summary>A stretch of a track (tunnels, sheds).</summary>
internal sealed record LineSpan(string Name, string Field, string Track, double From, double To);

/// <summary>A road crossing the track at an angle.</summary>
internal sealed record LineCrossing(string Name, string Field, string Track, double At, double Width, double Angle);

/// <summary>Which arcs squeal: at most MaxRadius and at least MinAngle degrees.</summary>
internal sealed record LineCurves(double MaxRadius, double MinAngle);

/// <summary>A rectangle of water on the ground.</summary>
internal sealed record LineWater(string Name, string Field, double MinX, double MinZ, double MaxX, double MaxZ);

/// <summary>Reads a line file strictly: unknown keys, wrong types and missing fields fail with the file and the field path.</summary>
internal static class LineFileReader
{
    /// <summary>The longest straight a line file may lay in one piece: a few times the longest the line has, less than the whole line.</summary>
    public const double MaxPieceLength = 1000;

    /// <summary>The widest curve radius: a curve wider than this is a straight written wrongly.</summary>
    public const double MaxRadius = 5000;

    /// <summary>The longest a train of the line waits to leave or stands at a shunting end, in seconds: ten minutes, longer than any run stands.</summary>
    public const double MaxWait = 600;

    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public static LineFile Read(string text, string file)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, Options); }
        catch (JsonException ex) { throw new SceneLoadException($"{file}: not valid JSON: {ex.Message}", ex); }
        using (doc)
        {
            var top = new Node(doc.RootElement, "", file);
            top.Only("format", "name", "tracks", "points", "stations", "signals", "approaches", "ats", "announcements",
                "stopLimits", "tunnels", "crossings", "curves", "sheds", "water", "warnings", "vehicles", "trains");
            if (top.Get("format").Int() != 1) throw top.Get("format").Fail("expected 1");
            var curves = top.Opt("curves") is { } c ? ReadCurves(c) : new LineCurves(0, 0);
            return new LineFile(
                top.Get("name").Text(),
                top.Get("tracks").Items(ReadTrack),
                top.List("points", ReadPoints),
                top.List("stations", ReadStation),
                top.List("signals", n => ReadSignal(n, "track", n.Get("track").Text())),
                top.List("approaches", n => ReadMark(n)),
                top.List("ats", n => ReadMark(n)),
                top.Opt("announcements") is { } a ? ReadAnnouncements(a) : null,
                top.List("stopLimits", n => ReadMark(n)),
                top.List("tunnels", ReadSpan),
                top.List("crossings", ReadCrossing),
                curves,
                top.List("sheds", ReadSpan),
                top.List("water", ReadWater),
                top.List("warnings", ReadWarning),
                top.List("vehicles", ReadVehicle),
                top.List("trains", ReadTrain));
        }
    }

    private static LineTrack ReadTrack(Node n)
    {
        n.Only("name", "start", "from", "pieces", "sense", "active");
        LineStart? start = null;
        LineFrom? from = null;
        if (n.Opt("start") is { } s)
        {
            s.Only("position", "heading");
            var p = s.Get("position").Numbers(2);
            start = new LineStart(p[0], p[1], s.Get("heading").Number());
        }
        if (n.Opt("from") is { } f)
        {
            f.Only("track", "end", "at", "reverse", "offset");
            bool atStart = f.Opt("end") is { } e && e.Choice("end", "start") == "start";
            double? at = f.Opt("at")?.Number();
            if (at is not null && f.Opt("end") is not null) throw f.Fail("a track starts at an \"end\" of another or \"at\" a chainage of it, not both");
            from = new LineFrom(f.Get("track").Text(), atStart, f.Opt("reverse")?.Bool() ?? false, f.Opt("offset")?.Number() ?? 0, at);
        }
        if ((start is null) == (from is null)) throw n.Fail("a track needs exactly one of \"start\" and \"from\"");
        var pieces = n.Get("pieces").Items(ReadPiece);
        if (pieces.Count == 0) throw n.Get("pieces").Fail("a track needs at least one piece");
        bool upSense = n.Opt("sense") is not { } sense || sense.Choice("up", "down") == "up";
        return new LineTrack(n.Get("name").Name(), n.Path, start, from, pieces, upSense, Directions(n.Opt("active")));
    }

    private static TrackPiece ReadPiece(Node n)
    {
        if (n.Opt("Radius") is { } r)
        {
            n.Only("Radius", "Angle");
            double radius = r.Number();
            if (radius <= 0 || radius > MaxRadius) throw r.Fail($"expected a radius above 0 and up to {MaxRadius}");
            double angle = n.Get("Angle").Number();
            if (angle == 0 || Math.Abs(angle) >= 360) throw n.Get("Angle").Fail("expected a turn between -360 and 360 degrees, not 0");
            return new TrackPiece { Radius = (float)radius, Angle = (float)angle };
        }
        n.Only("Length");
        double length = n.Get("Length").Number();
        if (length <= 0 || length > MaxPieceLength) throw n.Get("Length").Fail($"expected a length above 0 and up to {MaxPieceLength}");
        return new TrackPiece { Length = (float)length };
    }

    private static LinePoints ReadPoints(Node n)
    {
        n.Only("name", "routes", "set");
        var routes = n.Get("routes").Items(r => r.Name());
        string set = n.Get("set").Text();
        if (!routes.Contains(set)) throw n.Get("set").Fail($"'{set}' is not one of the routes");
        return new LinePoints(n.Get("name").Name(), n.Path, routes, set);
    }

    private static LineStation ReadStation(Node n)
    {
        n.Only("name", "area", "platforms", "berths", "signals", "figures", "neighbours");
        var berths = n.Get("berths").Items(ReadBerth);
        var signals = n.List("signals", s =>
        {
            var berthNode = s.Get("berth");
            string berth = berthNode.Text();
            var found = berths.FirstOrDefault(b => b.Name == berth) ?? throw berthNode.Fail($"no berth named '{berth}'");
            return ReadSignal(s, "berth", found.Track) with { Berth = found.Name };
        });
        var figures = n.Opt("figures") is { } f ? ReadFigures(f) : null;
        var platforms = n.Get("platforms").Items(ReadPlatform);
        if (platforms.Count == 0) throw n.Get("platforms").Fail("a station needs at least one platform");
        var neighbours = n.Opt("neighbours") is { } nb ? ReadNeighbours(nb) : null;
        return new LineStation(n.Get("name").Name(), n.Path, n.Get("area").Name(), platforms, berths, signals, figures, neighbours);
    }

    private static LineNeighbours ReadNeighbours(Node n)
    {
        n.Only("up", "down");
        return new LineNeighbours(n.Path, n.Opt("up")?.Name(), n.Opt("down")?.Name());
    }

    private static LineFigures ReadFigures(Node n)
    {
        n.Only("station", "waiting", "alighting");
        int station = n.Get("station").Int();
        if (station is < 1 or > 6) throw n.Get("station").Fail("expected a station number from 1 to 6");
        int waiting = n.Get("waiting").Int(), alighting = n.Get("alighting").Int();
        if (waiting is < 0 or > 40) throw n.Get("waiting").Fail("expected 0 to 40 figures");
        if (alighting is < 0 or > 12) throw n.Get("alighting").Fail("expected 0 to 12 places");
        return new LineFigures(n.Path, station, waiting, alighting);
    }

    private static LineVehicle ReadVehicle(Node n)
    {
        n.Only("name", "crossing", "side", "distance", "colour");
        double distance = n.Get("distance").Number();
        if (distance < 5 || distance > 18) throw n.Get("distance").Fail("expected 5 to 18 from the track (clear of the barriers, on the crossing's road)");
        int side = n.Get("side").Choice("left", "right") == "right" ? 1 : -1;
        return new LineVehicle(n.Get("name").Name(), n.Path, n.Get("crossing").Text(), side, distance, n.Get("colour").Text());
    }

    private static LineTrain ReadTrain(Node n)
    {
        n.Only("name", "prefab", "for", "track", "at", "facing", "route", "departs", "stops", "shunt");
        LineDeparture? departs = null;
        if (n.Opt("departs") is { } d)
        {
            d.Only("stood", "after");
            int stood = d.Get("stood").Int();
            if (stood is < 1 or > 6) throw d.Get("stood").Fail("expected a station number from 1 to 6");
            double after = d.Get("after").Number();
            if (after < 0 || after > MaxWait) throw d.Get("after").Fail($"expected 0 to {MaxWait} seconds");
            departs = new LineDeparture(d.Path, stood, after);
        }
        LineShunt? shunt = null;
        if (n.Opt("shunt") is { } s)
        {
            s.Only("from", "to", "dwell");
            double dwell = s.Get("dwell").Number();
            if (dwell < 1 || dwell > MaxWait) throw s.Get("dwell").Fail($"expected 1 to {MaxWait} seconds");
            shunt = new LineShunt(s.Path, s.Get("from").Number(), s.Get("to").Number(), dwell);
        }
        if (departs is not null && shunt is not null) throw n.Fail("a train either \"departs\" or \"shunt\"s, not both");
        var stops = n.List("stops", ReadMark);
        if (stops.Count > 0 && departs is null) throw n.Get("stops").Fail("only a train that departs has stops");
        var route = n.List("route", r => r.Text());
        string track = n.Get("track").Text();
        if (route.Count > 0 && !route.Contains(track)) throw n.Get("route").Fail($"the route must hold the train's own track '{track}'");
        return new LineTrain(n.Get("name").Name(), n.Path, n.Get("prefab").Name(), Directions(n.Opt("for")), track, n.Get("at").Number(),
            Direction(n.Get("facing")), route, departs, stops, shunt);
    }

    private static LineWarning ReadWarning(Node n)
    {
        n.Only("name", "track", "at", "dir", "person", "offset");
        double person = n.Get("person").Number();
        if (person <= 0) throw n.Get("person").Fail("expected a distance beyond the point, above 0");
        double offset = n.Get("offset").Number();
        if (Math.Abs(offset) < 0.8 || Math.Abs(offset) > 2) throw n.Get("offset").Fail("expected 0.8 to 2 either side of the track");
        return new LineWarning(n.Get("name").Name(), n.Path, n.Get("track").Text(), n.Get("at").Number(), Direction(n.Get("dir")), person, offset);
    }

    private static LinePlatform ReadPlatform(Node n)
    {
        n.Only("name", "track", "from", "to", "offset", "width", "island", "canopy", "board");
        double from = n.Get("from").Number(), to = n.Get("to").Number();
        if (to <= from) throw n.Get("to").Fail("expected a chainage beyond \"from\"");
        double width = n.Get("width").Number();
        if (width <= 0) throw n.Get("width").Fail("expected a width above 0");
        double[]? canopy = n.Opt("canopy")?.Numbers(2);
        if (canopy is not null && (canopy[0] < from || canopy[1] > to || canopy[1] <= canopy[0]))
            throw n.Get("canopy").Fail("expected [from, to] within the platform");
        return new LinePlatform(n.Get("name").Name(), n.Path, n.Get("track").Text(), from, to, n.Get("offset").Number(), width,
            n.Opt("island")?.Bool() ?? false, canopy, n.Opt("board")?.Number());
    }

    private static LineBerth ReadBerth(Node n)
    {
        n.Only("name", "track", "at", "dirs");
        var dirs = Directions(n.Get("dirs"));
        if (dirs.Count == 0) throw n.Get("dirs").Fail("expected at least one direction");
        return new LineBerth(n.Get("name").Name(), n.Path, n.Get("track").Text(), n.Get("at").Number(), dirs);
    }

    // A home signal names its track; a station's departure signal names its berth instead.
    private static LineSignal ReadSignal(Node n, string placedBy, string track)
    {
        n.Only("name", placedBy, "at", "offset", "dir", "aspect");
        return new LineSignal(n.Get("name").Name(), n.Path, track, n.Get("at").Number(), n.Get("offset").Number(),
            Direction(n.Get("dir")), n.Get("aspect").Choice("red", "green") == "green", null);
    }

    private static LineMark ReadMark(Node n)
    {
        n.Only("track", "at", "dir");
        return new LineMark("", n.Path, n.Get("track").Text(), n.Get("at").Number(), n.Opt("dir") is { } d ? Direction(d) : null);
    }

    private static LineAnnouncements ReadAnnouncements(Node n)
    {
        n.Only("speed", "opening", "leaving", "afterOpening", "approach", "excursion");
        double Positive(string key) => n.Get(key).Number() is var v && v > 0 ? v : throw n.Get(key).Fail("expected a number above 0");
        LineExcursion? excursion = null;
        if (n.Opt("excursion") is { } e)
        {
            e.Only("from", "to", "volume");
            var volume = e.Get("volume");
            string name = volume.Text();
            if (!VolumeNames.LeavingTowards.Contains(name) && !VolumeNames.Reaching.Contains(name))
                throw volume.Fail($"'{name}' is not an announcement volume ({string.Join(", ", VolumeNames.LeavingTowards.Concat(VolumeNames.Reaching))})");
            excursion = new LineExcursion(e.Path, e.Get("from").Text(), e.Get("to").Text(), name);
        }
        return new LineAnnouncements(n.Path, Positive("speed"), Positive("opening"), Positive("leaving"), Positive("afterOpening"), Positive("approach"), excursion);
    }

    private static LineSpan ReadSpan(Node n)
    {
        n.Only("name", "track", "from", "to");
        double from = n.Get("from").Number(), to = n.Get("to").Number();
        if (to <= from) throw n.Get("to").Fail("expected a chainage beyond \"from\"");
        return new LineSpan(n.Get("name").Name(), n.Path, n.Get("track").Text(), from, to);
    }

    private static LineCrossing ReadCrossing(Node n)
    {
        n.Only("name", "track", "at", "width", "angle");
        double width = n.Get("width").Number();
        if (width <= 0) throw n.Get("width").Fail("expected a road width above 0");
        double angle = n.Opt("angle")?.Number() ?? 90;
        if (angle <= 0 || angle >= 180) throw n.Get("angle").Fail("expected an angle between 0 and 180 degrees");
        return new LineCrossing(n.Get("name").Name(), n.Path, n.Get("track").Text(), n.Get("at").Number(), width, angle);
    }

    private static LineCurves ReadCurves(Node n)
    {
        n.Only("maxRadius", "minAngle");
        return new LineCurves(n.Get("maxRadius").Number(), n.Get("minAngle").Number());
    }

    private static LineWater ReadWater(Node n)
    {
        n.Only("name", "min", "max");
        var min = n.Get("min").Numbers(2);
        var max = n.Get("max").Numbers(2);
        if (max[0] <= min[0] || max[1] <= min[1]) throw n.Get("max").Fail("expected a corner beyond \"min\" in x and z");
        return new LineWater(n.Get("name").Name(), n.Path, min[0], min[1], max[0], max[1]);
    }

    private static HashSet<LineDirection> Directions(Node? n)
    {
        if (n is not { } list) return [LineDirection.Up, LineDirection.Down];
        return [.. list.Items(Direction)];
    }

    private static LineDirection Direction(Node n) => n.Choice("up", "down") == "up" ? LineDirection.Up : LineDirection.Down;

}
