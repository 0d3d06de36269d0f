/*
 * Turns the scene's parameters and a line file into a tree of JSON scene objects. Generate checks
 * the parameters and lays the track geometry, then makes one Builder holding the layout and the
 * settings, and calls its methods for the features asked for. Those methods share two pieces of
 * state, the list of root objects and a dictionary of groups by path; a group is made the first
 * time something is added under its path, so features can be left out freely. Bad input stops the
 * load with an error tied to the parameter at fault. Groups carry no position, which is why the
 * objects placed in them can hold world coordinates.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.World;

/// <summary>
/// Lays a line from <c>line/NAME.json</c> in world coordinates (the generating object stands at the origin):
/// <c>Tracks/…</c> (Track objects; those of the other direction laid but switched off; points routes as groups
/// <c>Tracks/SET/Point1</c>, <c>Tracks/SET/Point2</c>, one of them active, holding their tracks and curve volumes),
/// <c>Stations/NAME/…</c> (platforms with "HomeHome", stop areas, departure signals, stop marks, passenger places
/// under <c>Stations/NAME/Passengers</c>), <c>Lineside/…</c> (ATS, "Shingou", home signals, "CarveRailObj",
/// tunnels with "InTonnel", "PointSoundBlock" at every switch, announcement volumes, "0000", buffer stops tagged
/// "Player" at every track end, level crossings) and <c>Scenery/…</c>. Parameters: <c>"line"</c>,
/// <c>"direction"</c> ("up" or "down"), and optionally <c>"start"</c> ("STATION/BERTH": that berth's track is
/// taken and a <c>Start</c> marker stands where its train starts), <c>"points"</c>
/// (<c>{ "DepotPoints": "Point2" }</c>), <c>"include"</c> (only these of <see cref="Features"/>) and
/// <c>"figures"</c> (true in a mission scene: the passengers on the platforms, who need the scene's tally
/// "Canvas", the horn-warning points with their person in danger, and the other trains under <c>Traffic/…</c> with
/// their command volumes).
/// </summary>
[GeneratorName("Line")]
public sealed partial class LineGenerator : ISceneGenerator
{
    /// <summary>What "include" may name.</summary>
    public static IReadOnlyList<string> Features { get; } = Array.AsReadOnly<string>(
        ["tracks", "points", "buffers", "curves", "tunnels", "stations", "passengers", "signals", "ats", "approaches", "announcements", "stoplimits", "crossings", "scenery"]);

    /// <summary>Height of a platform's deck above the rails, level with the car's floor.</summary>
    public const double PlatformHeight = 0.55;

    // The car stands with its collider centre 0.8 behind its origin; doors 5.02 behind and 0.74 ahead of it.
    private const double ColliderBehind = 0.8;
    /// <summary>
    /// Offsets from the car's origin along its direction of travel, negative behind. MidCar is
    /// halfway between the doors: (-5.02 + 0.74) / 2 = -2.14.
    /// </summary>
    private const double RearDoor = -5.02, FrontDoor = 0.74, MidCar = -2.14;

    /// <inheritdoc />
    public IEnumerable<JsonObject> Generate(GeneratorContext context)
    {
        var p = context.Parameters;
        // An unknown name is refused rather than ignored, so a misspelt optional parameter can't
        // quietly fall back to its default. A new parameter must be added to this list as well as
        // read below.
        foreach (var prop in p.EnumerateObject())
            if (prop.Name is not ("type" or "seed" or "line" or "direction" or "start" or "include" or "points" or "figures" or "held"))
                throw context.Error(prop.Name, "unknown parameter (the line takes line, direction, start, points, include, figures, held)");

        // Required, as is "direction": Text throws when the key is missing or its value is empty
        // or not a string.
        string name = Text(context, "line");
        string file = $"line/{name}.json";
        string text = context.Content.ReadText(file) ?? throw context.Error("line", $"no line file '{file}'");
        // The match is exact, so "Up" is refused.
        var direction = Text(context, "direction") switch
        {
            "up" => LineDirection.Up,
            "down" => LineDirection.Down,
            var other => throw context.Error("direction", $"expected \"up\" or \"down\", not \"{other}\""),
        };
        // Poses go out exactly as the layout computes them and nothing here applies the owner's
        // transform, so a moved or turned owner would put the line out of step with its
        // coordinates. The comparison has no tolerance: a tiny offset is refused too.
        var owner = context.Owner.Transform;
        if (owner.Position != System.Numerics.Vector3.Zero || owner.Rotation != System.Numerics.Quaternion.Identity)
            throw context.Error("type", "the line is laid in world coordinates: its object must stand at the origin, unturned");

        LineLayout layout;
        // Reading and laying report faults as SceneLoadException. Its message is passed on as an
        // error of the "line" parameter; other kinds of exception go through unchanged.
        try { layout = LineLayout.Lay(LineFileReader.Read(text, context.Content.Describe(file)), context.Content.Describe(file)); }
        catch (SceneLoadException ex) { throw context.Error("line", ex.Message); }

        // The remaining parameters can only be checked now, since points, start and held name
        // things that must exist in the line just laid. The start berth comes before the settings
        // because they take its track.
        var features = Include(context);
        var points = Points(context, layout.Line);
        var startBerth = Start(context, layout, direction);
        var settings = new LineSettings(direction, points, startBerth is null ? null : layout.Track(startBerth.Track, "start"), Held(context, layout.Line));
        bool figures = Flag(context, "figures");

        // The generator's own draw and the scene's name: each scene's crowds differ, and stay the same at every load.
        var build = new Builder(layout, settings) { CrowdSeed = context.Random.Range(0, int.MaxValue) ^ Builder.StableSeed(context.SceneName) };
        // Roots and their children appear in the order in which these calls first touch them.
        if (features.Contains("tracks")) build.Tracks();
        // Passengers without stations still get their places under the station's path, but no
        // platforms, berths or station signals are laid.
        if (features.Contains("stations")) build.Stations(features.Contains("passengers"));
        else if (features.Contains("passengers")) build.Stations(passengers: true, platforms: false);
        if (figures && features.Contains("passengers")) build.Figures(startBerth);
        if (figures && features.Contains("passengers") && features.Contains("stations")) build.Crowds();
        if (figures) build.Warnings();
        if (figures) build.Vehicles();
        // A train's route names objects under Tracks by relative path, and those exist only with
        // the "tracks" feature.
        if (figures && features.Contains("tracks")) build.Trains();
        if (features.Contains("signals")) build.HomeSignals();
        // The name passed here replaces the marks' own names, so these objects share one name;
        // approaches and stop limits do the same.
        if (features.Contains("ats")) build.Marks(layout.Line.Ats, "ATS", VolumeNames.AtsTag, Builder.AtsSize, Builder.AtsCenter, beacon: true);
        if (features.Contains("approaches")) build.Marks(layout.Line.Approaches, "Approaches", VolumeNames.SignalApproach, Builder.ApproachSize, Builder.VolumeCenter);
        if (features.Contains("announcements")) build.Announcements();
        if (features.Contains("stoplimits")) build.Marks(layout.Line.StopLimits, "StopLimits", VolumeNames.StopLimit, Builder.StopAreaSize, Builder.VolumeCenter);
        if (features.Contains("curves")) build.Curves();
        if (features.Contains("tunnels")) build.Tunnels();
        if (features.Contains("points")) build.PointSounds();
        if (features.Contains("buffers")) build.Buffers();
        if (features.Contains("crossings")) build.Crossings();
        if (features.Contains("scenery")) build.Scenery();
        // The marker depends on "start" alone and is laid whatever "include" says.
        if (startBerth is not null) build.StartMarker(startBerth);
        return build.Roots;
    }

    private static string Text(GeneratorContext context, string key) =>
        context.Parameters.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
            ? s
            : throw context.Error(key, "expected a text");

    /// <summary>
    /// A missing flag counts as false, but a present one must be a real JSON boolean: "true" in
    /// quotes or 1 is an error.
    /// </summary>
    private static bool Flag(GeneratorContext context, string key)
    {
        if (!context.Parameters.TryGetProperty(key, out var v)) return false;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw context.Error(key, "expected true or false"),
        };
    }

    /// <summary>A station signal as "held" names it: station, berth and signal, as its path under the station.</summary>
    private static string StationSignal(LineStation station, LineSignal signal) => $"{station.Name}/{signal.Berth}/{signal.Name}";

    // "held": the station signals that keep the line's aspect (danger) at scene start, for a scene whose dressing
    // clears them for some of its missions; every other station signal is laid clear.
    private static HashSet<string> Held(GeneratorContext context, LineFile line)
    {
        // Without the parameter the set stays empty and no station signal is held at danger.
        var held = new HashSet<string>(StringComparer.Ordinal);
        if (!context.Parameters.TryGetProperty("held", out var list)) return held;
        // Built with the same StationSignal helper that Stations uses to look a signal up, so a
        // name accepted here is sure to match there. Changing the form of the path in one place
        // only would break the holding.
        var known = line.Stations.SelectMany(st => st.Signals.Select(sg => StationSignal(st, sg))).ToHashSet(StringComparer.Ordinal);
        if (list.ValueKind != JsonValueKind.Array) throw context.Error("held", "expected an array of station signals (\"STATION/BERTH/SIGNAL\")");
        foreach (var item in list.EnumerateArray())
        {
            // An item that is not a string becomes null and gets the same error as an unknown
            // name. Repeated names collapse in the set.
            string? name = item.ValueKind == JsonValueKind.String ? item.GetString() : null;
            if (name is null || !known.Contains(name)) throw context.Error("held", $"'{item}' is not a station signal of the line ({string.Join(", ", known)})");
            held.Add(name);
        }
        return held;
    }

    private static HashSet<string> Include(GeneratorContext context)
    {
        // No "include" means the full list of features, while an empty array means none of them.
        if (!context.Parameters.TryGetProperty("include", out var list)) return [.. Features];
        if (list.ValueKind != JsonValueKind.Array) throw context.Error("include", $"expected an array of features ({string.Join(", ", Features)})");
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in list.EnumerateArray())
        {
            string? f = item.ValueKind == JsonValueKind.String ? item.GetString() : null;
            if (f is null || !Features.Contains(f)) throw context.Error("include", $"'{item}' is not a feature ({string.Join(", ", Features)})");
            set.Add(f);
        }
        return set;
    }

    /// <summary>
    /// Holds only the sets the scene names; a set left out has no entry, and it is for the settings
    /// to decide which of its routes is taken.
    /// </summary>
    private static Dictionary<string, string> Points(GeneratorContext context, LineFile line)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!context.Parameters.TryGetProperty("points", out var obj)) return result;
        if (obj.ValueKind != JsonValueKind.Object) throw context.Error("points", "expected { \"SET\": \"ROUTE\" }");
        foreach (var entry in obj.EnumerateObject())
        {
            // Names are matched exactly, and an unknown one is answered with the list of those the
            // line has.
            var set = line.Points.FirstOrDefault(s => s.Name == entry.Name)
                ?? throw context.Error($"points.{entry.Name}", $"the line has no points '{entry.Name}' ({string.Join(", ", line.Points.Select(s => s.Name))})");
            string? route = entry.Value.ValueKind == JsonValueKind.String ? entry.Value.GetString() : null;
            if (route is null || !set.Routes.Contains(route))
                throw context.Error($"points.{entry.Name}", $"expected one of {string.Join(", ", set.Routes)}");
            // Assignment by key, so if a set is given twice the later route stands.
            result[set.Name] = route;
        }
        return result;
    }

    private static LineBerth? Start(GeneratorContext context, LineLayout layout, LineDirection direction)
    {
        // Leaving "start" out is fine and gives null, but once present it must be a text that
        // names a berth.
        if (!context.Parameters.TryGetProperty("start", out _)) return null;
        string start = Text(context, "start");
        // Splits at the first slash: "A/1" is station "A", berth "1". With no slash (-1) or a
        // leading one (0) the station stays null, and so does the berth, which leads to the error
        // below.
        int slash = start.IndexOf('/');
        var station = slash > 0 ? layout.Line.Stations.FirstOrDefault(s => s.Name == start[..slash]) : null;
        var berth = station?.Berths.FirstOrDefault(b => b.Name == start[(slash + 1)..]);
        if (station is null || berth is null)
            throw context.Error("start", $"no berth '{start}' (STATION/BERTH, e.g. {string.Join(", ", layout.Line.Stations.SelectMany(s => s.Berths.Select(b => $"{s.Name}/{b.Name}")).Take(3))})");
        // The berth must serve the scene's direction, because the start marker is turned to face
        // that way.
        if (!berth.Dirs.Contains(direction))
            throw context.Error("start", $"no {(direction == LineDirection.Up ? "up" : "down")} train stands at '{start}'");
        return berth;
    }

    /// <summary>Builds the scene-file objects: groups by path, leaves with world poses.</summary>
    private sealed partial class Builder(LineLayout layout, LineSettings settings)
    {
        /// <summary>
        /// With the 2-high volumes this makes a box from rail level to 2 above it. A new array is
        /// made at each read, so a caller can't change the value for others.
        /// </summary>
        public static double[] VolumeCenter => [0, 1, 0];

        /// <summary>
        /// Half of the 0.4 height in AtsSize, so the volume rests on rail level; change the two
        /// together.
        /// </summary>
        public static double[] AtsCenter => [0, 0.2, 0];

        public static double[] AtsSize => [0.6, 0.4, 1.0];

        public static double[] ApproachSize => [1.6, 2, 2];

        public static double[] AnnouncementSize => [1.6, 2, 2];

        // Six long: a 10-long car overlaps it while its front stands within about 8 of the stop mark.
        public static double[] StopAreaSize => [1.6, 2, 6];

        /// <summary>
        /// One object per full path, which is what brings things added by different methods, such
        /// as a route's tracks and its curve volumes, together in the same group.
        /// </summary>
        private readonly Dictionary<string, JsonObject> _groups = new(StringComparer.Ordinal);

        /// <summary>
        /// Top-level groups, and the start marker, which belongs to no group.
        /// </summary>
        public List<JsonObject> Roots { get; } = [];

        public void Tracks()
        {
            foreach (var track in layout.Tracks)
            {
                // Slashes in a track's name become groups: "SET/Point1/A" is laid as "A" in
                // Tracks/SET/Point1, and a plain "A" directly in Tracks.
                var parts = track.Name.Split('/');
                var obj = Posed(parts[^1], track.Start);
                var pieces = new JsonArray();
                // Radius 0 stands for a straight piece, which is written with its length; a curve
                // is written with radius and angle instead.
                foreach (var piece in track.Data.Pieces)
                    pieces.Add(piece.Radius == 0 ? new JsonObject { ["Length"] = piece.Length } : new JsonObject { ["Radius"] = piece.Radius, ["Angle"] = piece.Angle });
                var component = new JsonObject { ["type"] = "Track", ["Pieces"] = pieces };
                // Only the component is disabled; the object stays in the tree, so paths to it
                // still resolve.
                if (!settings.Takes(track)) component["Enabled"] = false;
                obj["components"] = new JsonArray(component);
                var parent = Group("Tracks" + (parts.Length > 1 ? "/" + string.Join('/', parts[..^1]) : ""));
                Children(parent).Add(obj);

                // A points route is switched by its group's active flag, which also hides its rails; a twin that
                // is drawn but never followed keeps the route that is not set visible on the ground.
                if (parts.Any(p => p is "Point1" or "Point2"))
                {
                    var twin = Posed(parts[^1], track.Start);
                    // The pieces are cloned because a JSON node can have only one parent, and the
                    // array already belongs to the first Track. Adding it again would throw.
                    twin["components"] = new JsonArray(new JsonObject { ["type"] = "Track", ["Pieces"] = pieces.DeepClone(), ["Enabled"] = false });
                    // The twin goes under Rails, since Group switches off unset routes only under
                    // Tracks. There it stays visible whichever route is set.
                    Children(Group("Rails/" + string.Join('/', parts[..^1]))).Add(twin);
                }
            }
        }

        public void Stations(bool passengers, bool platforms = true)
        {
            foreach (var station in layout.Line.Stations)
            {
                string root = $"Stations/{station.Name}";
                if (platforms)
                {
                    foreach (var platform in station.Platforms) Add(root, Platform(station, platform));
                    foreach (var berth in station.Berths) Berth(root, station, berth);
                    // A station's starting signal shows clear, unless the scene holds it for its dressing to clear.
                    foreach (var signal in station.Signals)
                        Add($"{root}/{signal.Berth}", Signal(signal, signal.Green || !settings.Held.Contains(StationSignal(station, signal))));
                }
                if (passengers)
                {
                    // Unlike stop marks, passenger places are laid only for berths that serve the
                    // scene's direction.
                    foreach (var berth in station.Berths.Where(b => b.Dirs.Contains(settings.Direction)))
                        Passengers($"{root}/Passengers", station, berth);
                }
            }
        }

        public void HomeSignals()
        {
            // These take their aspect from the line file alone; "held" has no effect on them.
            foreach (var signal in layout.Line.Signals)
                Add("Lineside/Signals", Signal(signal, signal.Green));
        }

        public void Marks(IEnumerable<LineMark> marks, string group, string? name, double[] size, double[] center, bool beacon = false)
        {
            // A mark without a direction applies to both.
            foreach (var mark in marks.Where(m => m.Dir is null || m.Dir == settings.Direction))
            {
                var obj = Posed(name ?? mark.Name, layout.Place(mark.Track, mark.At, 0, mark.Field));
                var components = new JsonArray(Volume(size, center));
                if (beacon)
                {
                    obj["tag"] = VolumeNames.AtsTag;
                    // The visible beacon, 0.5 by 0.12 by 0.9, fits inside the trigger volume given
                    // by AtsSize.
                    components.Add(Shape("Box", [0.5, 0.12, 0.9], [0, 0.06, 0], "ats-beacon"));
                }
                obj["components"] = components;
                Add($"Lineside/{group}", obj);
            }
        }

        public void Curves()
        {
            var rule = layout.Line.Curves;
            foreach (var track in layout.Tracks)
            {
                // Only arcs both tight enough and turning far enough count. The angle is signed by
                // the side it bends to, hence the absolute value.
                foreach (var arc in track.Arcs.Where(a => a.Radius <= rule.MaxRadius && Math.Abs(a.Angle) >= rule.MinAngle))
                {
                    // Short enough pieces that the arc stays within 0.6 of each box's centre line.
                    double maxChunk = Math.Min(20, 2 * Math.Sqrt(2 * arc.Radius * 0.6));
                    // An arc of length L and radius R bows about L² / 8R from its chord; solving
                    // for a bow of 0.6 gives the limit above. Radius 60 allows about 17, so a
                    // 40-long arc becomes 3 pieces of 13.33. From a radius of about 83 up, the cap
                    // of 20 decides.
                    int count = (int)Math.Ceiling(arc.Length / maxChunk);
                    double chunk = arc.Length / count;
                    // A curve of a points route exists only while that route is set, so it goes in the route's group.
                    string parent = layout.RouteOf(track) is { } r ? $"Tracks/{r.Set.Name}/{r.Route}" : "Lineside/Curves";
                    for (int i = 0; i < count; i++)
                    {
                        // Each box is centred on its piece and turned to the track's heading
                        // there.
                        var obj = Posed(VolumeNames.Curve, track.PoseAt(arc.Start + (i + 0.5) * chunk));
                        // One longer than the piece, so neighbouring boxes overlap and a train
                        // passing from one to the next meets no gap.
                        obj["components"] = new JsonArray(Volume([3, 2, chunk + 1], VolumeCenter));
                        Add(parent, obj);
                    }
                }
            }
        }

        public void PointSounds()
        {
            // Laid at a switch whichever route is set and whichever way the scene runs, so these
            // are not put in the route groups.
            foreach (var junction in layout.Junctions.Where(j => j.IsSwitch))
            {
                var obj = Posed(VolumeNames.PointSound, junction.Pose);
                obj["components"] = new JsonArray(Volume([1.6, 2, 4], VolumeCenter));
                Add("Lineside/Points", obj);
            }
        }

        public void Buffers()
        {
            foreach (var junction in layout.Junctions.Where(j => j.IsDeadEnd))
            {
                // The pose must look off the end of the rails. A track's start pose looks into the
                // track and is reversed; its end pose already looks outwards.
                var (track, atStart) = junction.Ends[0];
                var outward = atStart ? track.Start.Reversed : track.End;
                // Moved on by half the volume's depth of 1.0, so the trigger begins right at the
                // end of the rails and takes up no usable track.
                var obj = Posed("Buffer", outward.Moved(0.5, 0));
                obj["tag"] = VolumeNames.PlayerTag;
                obj["components"] = new JsonArray(
                    Volume([1.6, 1.2, 1.0], [0, 0.6, 0]),
                    Shape("Box", [1.6, 0.45, 0.3], [0, 0.75, -0.2], "buffer-stop"),
                    Shape("Box", [1.2, 0.5, 0.9], [0, 0.25, 0.2], "underframe"));
                Add("Lineside/Buffers", obj);
            }
        }

        public void Crossings()
        {
            foreach (var crossing in layout.Line.Crossings)
            {
                // The crossing's local z is the road's direction: the track's heading plus the
                // angle, so 90 lays the road square across the rails.
                var pose = layout.Place(crossing.Track, crossing.At, 0, crossing.Field);
                var obj = Posed(crossing.Name, pose with { Heading = LaidTrack.Wrap(pose.Heading + crossing.Angle) });
                // The second child is empty and carries the width in its name alone. The invariant
                // culture keeps the decimal point the same on any machine: 4.5 gives "Width-4.5".
                obj["children"] = new JsonArray(
                    Part("Road", Shape("Plane", [crossing.Width, 0.02, 40], [0, -0.05, 0], "road")),
                    new JsonObject { ["name"] = $"Width-{crossing.Width.ToString(CultureInfo.InvariantCulture)}" });
                // Must follow the assignment of "children" above, which would otherwise replace
                // the lamps.
                foreach (var lamp in CrossingLamps(crossing.Width)) Children(obj).Add(lamp);
                Add("Lineside/Crossings", obj);
            }
        }

        public void Scenery()
        {
            foreach (var shed in layout.Line.Sheds)
            {
                double length = shed.To - shed.From;
                var obj = Posed(shed.Name, layout.Place(shed.Track, (shed.From + shed.To) / 2, 0, shed.Field));
                // The roof is 0.8 high and centred at 3.0, so its eaves rest on the 2.6-high
                // walls. It overhangs their outer faces by 0.2 on each side and at each end.
                obj["children"] = new JsonArray(
                    Part("WallLeft", Shape("Box", [0.2, 2.6, length], [-1.8, 1.3, 0], "shed-wall")),
                    Part("WallRight", Shape("Box", [0.2, 2.6, length], [1.8, 1.3, 0], "shed-wall")),
                    Part("Roof", Shape("Roof", [4.2, 0.8, length + 0.4], [0, 3.0, 0], "railcar-roof")));
                Add("Scenery", obj);
            }
            foreach (var water in layout.Line.Water)
            {
                // An unturned rectangle in world axes. At -0.22 it lies below the rails but above
                // the ground level of -0.3 used for the tunnels.
                var obj = Posed(water.Name, new LinePose((water.MinX + water.MaxX) / 2, (water.MinZ + water.MaxZ) / 2, 0), y: -0.22);
                obj["components"] = new JsonArray(Shape("Plane", [water.MaxX - water.MinX, 0.02, water.MaxZ - water.MinZ], [0, 0, 0], "sea"));
                Add("Scenery", obj);
            }
        }

        public void StartMarker(LineBerth berth)
        {
            var track = layout.Track(berth.Track, berth.Field);
            Roots.Add(Posed("Start", Origin(track, berth.At)));
        }

        // Where a standing car's origin is: 0.8 ahead of the stop area's centre in the direction of travel, facing it.
        private LinePose Origin(LaidTrack track, double at)
        {
            // For a berth at 100 the origin is at 100.8 with increasing chainage and at 99.2,
            // reversed, against it. Either way the collider's centre, 0.8 behind the origin, falls
            // on 100.
            bool forward = settings.Forward(track);
            var pose = track.PoseAt(at + (forward ? ColliderBehind : -ColliderBehind));
            return forward ? pose : pose.Reversed;
        }

        private JsonObject Platform(LineStation station, LinePlatform platform)
        {
            double length = platform.To - platform.From, mid = (platform.From + platform.To) / 2;
            double w = platform.Width, half = w / 2;
            // The track lies on the side opposite the offset; an island has track on both sides.
            double back = Math.Sign(platform.Offset);
            var obj = Posed(platform.Name, layout.Place(platform.Track, mid, platform.Offset, platform.Field));
            const double deck = PlatformHeight;
            var children = new JsonArray(Part("Deck", Shape("Box", [w, deck, length], [0, deck / 2, 0], "concrete")));
            // With the platform to the right of its track (offset above 0) the track is on the
            // platform's left, so the edge strip goes there; an island gets both strips.
            if (platform.Island || back > 0) children.Add(Part("EdgeLeft", Shape("Box", [0.2, 0.02, length], [-(half - 0.1), deck + 0.01, 0], "platform-edge")));
            if (platform.Island || back < 0) children.Add(Part("EdgeRight", Shape("Box", [0.2, 0.02, length], [half - 0.1, deck + 0.01, 0], "platform-edge")));
            // The direction away from the track, used to push posts and the "HomeHome" volume to
            // the back of the deck. It is 0 on an island, which centres them.
            double side = platform.Island ? 0 : back;
            if (platform.Canopy is { } canopy)
            {
                // The canopy is given as chainages along the track, while parts are placed from
                // the platform's middle.
                double z0 = canopy[0] - mid, z1 = canopy[1] - mid;
                children.Add(Part("Canopy", Shape("Box", [w - 0.3, 0.1, z1 - z0], [0, deck + 1.45, (z0 + z1) / 2], "canopy")));
                // Enough posts for gaps of 6 at most, the outer ones 0.5 in from the ends: 20 long
                // gives 4 + 1 = 5 posts, 4.75 apart. The minimum of 2 also keeps the division by
                // posts - 1 from being by zero.
                int posts = Math.Max(2, (int)Math.Ceiling((z1 - z0) / 6) + 1);
                for (int i = 0; i < posts; i++)
                {
                    double z = z0 + 0.5 + i * (z1 - z0 - 1) / (posts - 1);
                    // The posts are 1.4 high and centred 0.7 above the deck, so they meet the
                    // canopy's underside.
                    children.Add(Part($"CanopyPost{i + 1}", Shape("Cylinder", [0.12, 1.4, 0.12], [side * (half - 0.4), deck + 0.7, z], "signal-post")));
                }
            }
            foreach (var part in Dressing(station, platform, mid, side)) children.Add(part);
            // Stands on the deck, stops 1 short of each end and is set 0.4 back from the middle,
            // away from the track.
            children.Add(Part(VolumeNames.HomeHome, Volume([1.0, 2, length - 2], [side * 0.4, deck + 1.0, 0])));
            obj["children"] = children;
            return obj;
        }

        private void Berth(string root, LineStation station, LineBerth berth)
        {
            var track = layout.Track(berth.Track, berth.Field);
            string path = $"{root}/{berth.Name}";
            var group = Group(path);
            // The stop area is laid only for the scene's own direction, whereas the stop marks
            // below are laid for both if the berth serves both.
            if (berth.Dirs.Contains(settings.Direction))
            {
                var area = Posed(station.Area, track.PoseAt(berth.At));
                area["components"] = new JsonArray(Volume(StopAreaSize, VolumeCenter));
                Children(group).Add(area);
            }
            double side = PlatformSide(station, track, berth.At);
            foreach (var dir in berth.Dirs)
            {
                // "Up" runs with increasing chainage only on tracks laid in the up sense; on the
                // others the signs turn over.
                bool forward = (dir == LineDirection.Up) == track.Data.UpSense;
                double f = forward ? 1 : -1;
                // The origin is 0.8 ahead of the berth, the car's front 4.2 further and the mark
                // 0.4 beyond that. For a berth at 100 the mark stands at 105.4, or at 94.6 for a
                // train running the other way.
                var front = track.PoseAt(berth.At + f * (ColliderBehind + 4.2 + 0.4));
                var mark = Posed($"StopMark-{Name(dir)}", front.Moved(0, side * 1.25));
                mark["children"] = StopMarkParts(PlatformHeight);
                Children(group).Add(mark);
            }
        }

        private void Passengers(string root, LineStation station, LineBerth berth)
        {
            var track = layout.Track(berth.Track, berth.Field);
            double side = PlatformSide(station, track, berth.At);
            bool forward = settings.Forward(track);
            double f = forward ? 1 : -1;
            // The same point as Origin gives the start marker, so the places line up with the
            // doors of a car standing exactly at the berth.
            double origin = berth.At + f * ColliderBehind;
            var group = Children(Group($"{root}/{berth.Name}-{Name(settings.Direction)}"));
            // The order sets the numbers: Wait-1 is at the rear door, Wait-2 at the front door and
            // Wait-3 between them.
            double[] waits = [RearDoor, FrontDoor, MidCar];
            for (int i = 0; i < waits.Length; i++)
            {
                // The factor f mirrors the offsets with the direction of travel: for a berth at
                // 100 the rear door is at 95.78 going forward and at 104.22 going back.
                var pose = track.PoseAt(origin + f * waits[i]).Moved(0, side * 1.7);
                group.Add(Posed($"Wait-{i + 1}", pose with { Heading = LaidTrack.Wrap(pose.Heading - side * 90) }, y: PlatformHeight));
            }
            double[] alights = [RearDoor, FrontDoor];
            for (int i = 0; i < alights.Length; i++)
            {
                // Half a unit nearer the track than the waiting places and turned the opposite
                // way. Using side in the turn keeps both headings right for a platform on either
                // side.
                var pose = track.PoseAt(origin + f * alights[i]).Moved(0, side * 1.2);
                group.Add(Posed($"Alight-{i + 1}", pose with { Heading = LaidTrack.Wrap(pose.Heading + side * 90) }, y: PlatformHeight));
            }
        }

        // +1 when the station's nearest platform lies to the right of the track's increasing chainage, -1 to the left.
        private double PlatformSide(LineStation station, LaidTrack track, double at)
        {
            var here = track.PoseAt(at);
            // A station without platforms gives side 1.
            double best = double.PositiveInfinity, side = 1;
            foreach (var platform in station.Platforms)
            {
                var ptrack = layout.Track(platform.Track, platform.Field);
                // The berth may lie on another track than the platform's, so its position is
                // projected onto that track. Clamping keeps the point on the platform: past its
                // end, the distance is taken to the end.
                double s = Math.Clamp(ptrack.Nearest(here.X, here.Z), platform.From, platform.To);
                var centre = ptrack.PlaceAt(s, platform.Offset);
                double dx = centre.X - here.X, dz = centre.Z - here.Z, d = Math.Sqrt(dx * dx + dz * dz);
                // The dot product with the track's right-hand vector is positive for a platform on
                // the right. An island between two tracks set the same way thus gives them
                // opposite sides. On equal distances the first platform wins.
                if (d < best) (best, side) = (d, Math.Sign(dx * here.Right.X + dz * here.Right.Z));
            }
            return side;
        }

        // A signal faces the trains it governs: its local +z looks back along their way.
        private JsonObject Signal(LineSignal signal, bool clear)
        {
            // With "along" the trains run towards increasing chainage, so the signal is turned by
            // 180 to face them; otherwise the track's own heading already does.
            var place = layout.Place(signal.Track, signal.At, signal.Offset, signal.Field);
            bool along = (signal.Dir == LineDirection.Up) == layout.Track(signal.Track, signal.Field).Data.UpSense;
            var facing = place with { Heading = LaidTrack.Wrap(place.Heading + (along ? 180 : 0)) };
            var obj = Posed(signal.Name, facing);
            // Both lamps are laid whatever the aspect, and only the active flag tells them apart,
            // so a signal can change by swapping the flags. For that reason they are not static,
            // unlike the post and head.
            var red = Part("Red", Shape("Sphere", [0.14, 0.14, 0.04], [0, 3.15, 0.07], "lamp-red", isStatic: false));
            var green = Part("Green", Shape("Sphere", [0.14, 0.14, 0.04], [0, 2.85, 0.07], "lamp-green", isStatic: false));
            (clear ? red : green)["active"] = false;
            obj["children"] = new JsonArray(
                Part("Post", Shape("Cylinder", [0.1, 3, 0.1], [0, 1.5, 0], "signal-post")),
                Part("Head", Shape("Box", [0.34, 0.6, 0.12], [0, 3.0, 0], "underframe")),
                red,
                green);
            return obj;
        }

        /// <summary>
        /// Used in object names such as "StopMark-up", so changing these words changes the paths.
        /// </summary>
        private static string Name(LineDirection dir) => dir == LineDirection.Up ? "up" : "down";

        /// <summary>
        /// Attaches the object to the tree; it can then not be added elsewhere without a clone.
        /// </summary>
        private void Add(string parentPath, JsonObject obj) => Children(Group(parentPath)).Add(obj);

        private JsonObject Group(string path)
        {
            if (_groups.TryGetValue(path, out var existing)) return existing;
            int slash = path.LastIndexOf('/');
            var group = new JsonObject { ["name"] = path[(slash + 1)..] };
            var parts = path.Split('/');
            // Matches exactly three parts, so the route's own group is switched off and takes its
            // tracks and curve volumes with it. Groups above it stay active, as do those whose set
            // the line doesn't know.
            if (parts is ["Tracks", var setName, var route] && layout.Line.Points.FirstOrDefault(p => p.Name == setName) is { } set && !settings.IsSet(set, route))
                group["active"] = false;
            _groups[path] = group;
            // Parents are made by recursion until a path has no slash: "Tracks/SET/Point1" asks
            // for "Tracks/SET", which asks for "Tracks", and that becomes a root.
            if (slash < 0) Roots.Add(group);
            else Children(Group(path[..slash])).Add(group);
            return group;
        }

        /// <summary>
        /// Makes the list on first use and attaches it, so what the caller adds goes straight into
        /// the object.
        /// </summary>
        private static JsonArray Children(JsonObject obj)
        {
            if (obj["children"] is JsonArray list) return list;
            list = [];
            obj["children"] = list;
            return list;
        }

        /// <summary>
        /// Here y is height and the pose supplies x, z and heading in degrees about the vertical.
        /// </summary>
        private static JsonObject Posed(string name, LinePose pose, double y = 0) => new()
        {
            ["name"] = name,
            ["position"] = Numbers(pose.X, y, pose.Z),
            ["rotation"] = Numbers(0, pose.Heading, 0),
        };

        /// <summary>
        /// A part has no position of its own, so its component's centre is measured in the frame of
        /// the object that holds it.
        /// </summary>
        private static JsonObject Part(string name, JsonObject component) => new()
        {
            ["name"] = name,
            ["components"] = new JsonArray(component),
        };

        private static JsonObject Shape(string kind, double[] size, double[] center, string material, bool isStatic = true) => new()
        {
            ["type"] = "MeshShape",
            ["Shape"] = kind,
            ["Size"] = Numbers(size),
            ["Center"] = Numbers(center),
            ["Material"] = material,
            ["Static"] = isStatic,
        };

        /// <summary>
        /// A trigger only: it reports what overlaps it and doesn't block the train.
        /// </summary>
        private static JsonObject Volume(double[] size, double[] center) => new()
        {
            ["type"] = "BoxCollider",
            ["IsTrigger"] = true,
            ["Center"] = Numbers(center),
            ["Size"] = Numbers(size),
        };

        /// <summary>
        /// Rounding to 5 places keeps floating-point noise out of the scene data. A new array is
        /// built at each call, as a node can't be shared between objects.
        /// </summary>
        private static JsonArray Numbers(params double[] values) =>
            new([.. values.Select(v => (JsonNode?)JsonValue.Create(Math.Round(v, 5)))]);
    }
}
