/*
 * Generates the railway line from its data file and checks that a train can run on it: connected
 * tracks, points, stations, announcements and timings. LineScenes writes a small scene around the
 * generator and loads it over the real content. LineRoute then follows the tracks from a starting
 * end and turns world positions into distances along the route, which most of the station tests
 * compare. The line file tests use a tiny line held in memory to check the other trains and the
 * error messages. A last test plays a driving script through the headless runner.
 */
using System.Numerics;
using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.Traffic;

namespace Hizawa.Tests.Line.World;

/// <summary>Scenes over the real line file: the generated line alone, optionally with a body that runs along it.</summary>
internal static class LineScenes
{
    /// <summary>
    /// Points is a raw JSON object, start is a plain berth name that gets its quotes here, and
    /// extra is raw JSON with a leading comma, as it follows the line in the children list. Empty
    /// strings leave their part out.
    /// </summary>
    public static Game Load(string direction, string points = "", string extra = "", string start = "")
    {
        // With two dollar signs a value goes in doubled braces, so the single braces of the JSON
        // stay as text.
        string generate = $$"""{ "type": "Line", "line": "hizawa", "direction": "{{direction}}"{{(points.Length > 0 ? $", \"points\": {points}" : "")}}{{(start.Length > 0 ? $", \"start\": \"{start}\"" : "")}} }""";
        var scene = $$"""{ "format": 1, "root": { "name": "l", "children": [ { "name": "Line", "generate": {{generate}} }{{extra}} ] } }""";
        // The scene exists in memory alone, while the line, materials and prefabs come from the
        // content folder through the overlay.
        var game = GameFactory.Create(new Overlay(new MemoryContentSource().Add("scenes/l.json", scene)), new MemoryStore(), seed: 1);
        game.LoadScene("l");
        return game;
    }

    /// <summary>
    /// Throws instead of returning null, so a renamed track is reported by name and not as a null
    /// reference later on.
    /// </summary>
    public static Track Track(Game game, string name) =>
        game.Find($"Line/Tracks/{name}")?.GetComponent<Track>() ?? throw new Xunit.Sdk.XunitException($"no track '{name}'");

    /// <summary>
    /// A track counts when it is enabled and its object and all parents are active. This is how
    /// switching a Point object changes the route.
    /// </summary>
    public static List<Track> Usable(Game game) =>
        [.. game.Scenes.AllComponents<Track>().Where(t => t.Enabled && t.GameObject.ActiveInHierarchy)];

    /// <summary>
    /// Several objects may bear the same name, such as one volume per berth, so callers narrow the
    /// list down by position or path.
    /// </summary>
    public static List<GameObject> Named(Game game, string name) =>
        [.. game.Scenes.Ordered().Where(o => o.Name == name && o.ActiveInHierarchy)];

    /// <summary>
    /// Looks in memory first and falls back to the content folder, so a test can add a file or
    /// cover one without touching the disk.
    /// </summary>
    private sealed class Overlay(MemoryContentSource top) : IContentSource
    {
        private readonly FileContentSource _content = new(RepoPaths.Content);

        public string? ReadText(string relativePath) => top.ReadText(relativePath) ?? _content.ReadText(relativePath);

        public byte[]? ReadBytes(string relativePath) => top.ReadBytes(relativePath) ?? _content.ReadBytes(relativePath);

        /// <summary>
        /// Lists the content folder alone: files held in memory can be read by name but do not turn
        /// up in a listing.
        /// </summary>
        public IReadOnlyList<string> List(string folder, string extension) => _content.List(folder, extension);

        public string Describe(string relativePath) => top.ReadText(relativePath) is not null ? relativePath : _content.Describe(relativePath);
    }
}

/// <summary>
/// A route through the usable tracks the way a rail vehicle takes it: from one end of a track to the other, then
/// onto the one usable track whose end meets it. Meeting means within 0.05 and aligned to half a degree; an end
/// that nearly meets another (within the vehicle's 0.5 reach) but not that well is a fault, as are two choices.
/// </summary>
internal sealed class LineRoute
{
    /// <summary>
    /// The cosine of half a degree, about 0.99996. The dot product of two unit tangents must reach
    /// it for the tracks to count as aligned.
    /// </summary>
    private static readonly float Aligned = MathF.Cos(0.5f * MathF.PI / 180f);

    private LineRoute(List<(Track Track, bool Forward, float From)> steps) => Steps = steps;

    /// <summary>
    /// In order of travel. From is the distance from the start of the route to the point where the
    /// track is entered, and Forward is false when the track is run from its end to its start.
    /// </summary>
    public List<(Track Track, bool Forward, float From)> Steps { get; }

    public float Length => Steps.Count == 0 ? 0 : Steps[^1].From + Steps[^1].Track.Length;

    public Track Last => Steps[^1].Track;

    /// <summary>
    /// Run forward, a track is left at its full length; run backward, it is left at 0.
    /// </summary>
    public TrackPose EndPose => Steps[^1].Forward ? Last.PoseAt(Last.Length) : Last.PoseAt(0);

    /// <summary>
    /// Cuts off the common path prefix by its length, so it expects each track to lie below
    /// Line/Tracks.
    /// </summary>
    public IEnumerable<string> Names => Steps.Select(s => s.Track.GameObject.Transform.Path["Line/Tracks/".Length..]);

    /// <summary>
    /// Builds the route from the tracks usable at the moment of the call. After points are
    /// switched, it has to be walked again; an older route does not change.
    /// </summary>
    public static LineRoute Walk(Game game, string startTrack, bool forward)
    {
        var usable = LineScenes.Usable(game);
        var track = LineScenes.Track(game, startTrack);
        var steps = new List<(Track, bool, float)> { (track, forward, 0f) };
        float from = 0f;
        // The cap keeps a layout that loops back on itself from running forever.
        for (int hop = 0; hop < 60; hop++)
        {
            var joint = track.PoseAt(forward ? track.Length : 0f);
            // A tangent points from the start of a track to its end, so it is reversed when the
            // track is left at its start. Outward is then the direction in which the train leaves.
            var outward = forward ? joint.Tangent : -joint.Tangent;
            var choices = new List<(Track, bool)>();
            foreach (var other in usable.Where(t => t != track))
            {
                // Either end of another track may meet the joint. Meeting its start means running
                // it forward next, meeting its end means running it backward.
                foreach (bool atStart in new[] { true, false })
                {
                    var end = other.PoseAt(atStart ? 0f : other.Length);
                    float distance = Vector3.Distance(end.Position, joint.Position);
                    // The direction of travel onto the other track: its tangent at the start, the
                    // reverse at the end. A track that touches the joint but leads back the way
                    // the train came gives about -1 and is no choice.
                    float alignment = Vector3.Dot(atStart ? end.Tangent : -end.Tangent, outward);
                    if (distance <= 0.05f && alignment >= Aligned) choices.Add((other, atStart));
                    else if (distance <= 0.5f && alignment >= 0.95f)
                        Assert.Fail($"{Path(track)} nearly meets {Path(other)} ({distance:0.###} apart, {MathF.Acos(Math.Min(1f, alignment)) * 180f / MathF.PI:0.##}°)");
                }
            }
            // Two matches mean that both branches of a set of points are active and that the way
            // on is not defined.
            Assert.True(choices.Count <= 1, $"{Path(track)} goes on to {string.Join(" and ", choices.Select(c => Path(c.Item1)))}");
            // No match is the normal end of a route, at a buffer stop. Tests therefore check the
            // last name to be sure that the route did not end early.
            if (choices.Count == 0) break;
            // Added before moving on, so From of the next track is the sum of the lengths run so
            // far.
            from += track.Length;
            (track, forward) = (choices[0].Item1, choices[0].Item2);
            steps.Add((track, forward, from));
        }
        return new LineRoute(steps);
    }

    /// <summary>How far along the route a point of one of its tracks lies, or null when it lies on none.</summary>
    public float? At(Vector3 position)
    {
        foreach (var (track, forward, from) in Steps)
        {
            var hit = track.Nearest(position);
            // Chainage is measured from the start of the track, so it is mirrored on one run
            // backward. A track 100 long, entered at 200 and hit at chainage 30, gives 230 forward
            // and 270 backward.
            if (hit.Distance <= 0.05f) return from + (forward ? hit.Chainage : track.Length - hit.Chainage);
        }
        return null;
    }

    /// <summary>The direction of travel at a point of the route.</summary>
    public Vector3 TravelAt(Vector3 position)
    {
        foreach (var (track, forward, _) in Steps)
        {
            var hit = track.Nearest(position);
            // Uses the same tolerance as At, so a position that has a distance along the route has
            // a direction too.
            if (hit.Distance <= 0.05f) return forward ? hit.Tangent : -hit.Tangent;
        }
        // Callers need a direction to tell left from right, so a point off the route is an error
        // here, whereas At answers with null.
        throw new Xunit.Sdk.XunitException($"{position} is not on the route");
    }

    private static string Path(Track t) => t.GameObject.Transform.Path;
}

public class LineGeometryTests
{
    /// <summary>
    /// The positions and headings are those the coupling train test expects from SimRenketsu.
    /// Moving a track in the line file without changing that component would leave the train beside
    /// the rails.
    /// </summary>
    [Theory]
    [InlineData("日沢/track-right", 207.81f, -1366f, 153f)]
    [InlineData("水巻/track-right", 7.71f, -616f, 0f)]
    [InlineData("freight", -44.86f, -410.4f, -90f)]
    public void The_coupling_anchors_lie_on_their_station_tracks_with_their_headings(string track, float x, float z, float heading)
    {
        var game = LineScenes.Load("up");
        var hit = LineScenes.Track(game, track).Nearest(new Vector3(x, 0f, z));

        Assert.True(hit.Distance <= 0.05f, $"{hit.Distance} off the track");
        float turn = Rotations.Wrap180(Rotations.HeadingOf(hit.Tangent) - heading);
        // A track may be laid in either direction, so a tangent opposite to the train's heading is
        // accepted as well. A tangent heading of 333 against 153 differs by 180 and passes.
        Assert.True(MathF.Abs(turn) <= 0.5f || MathF.Abs(MathF.Abs(turn) - 180f) <= 0.5f, $"heading {Rotations.HeadingOf(hit.Tangent)}");
    }

    [Theory]
    [InlineData("up", "日沢/track-left", true, "", "水巻/track-right")]
    [InlineData("up", "日沢/track-right", true, "", "水巻/track-right")]
    [InlineData("down", "水巻/track-left", false, "", "日沢/track-right")]
    [InlineData("up", "日沢/track-right", true, """{ "DepotPoints": "Point2" }""", "depot")]
    [InlineData("down", "水巻/track-left", false, """{ "FreightPoints": "Point2" }""", "freight")]
    public void A_body_driven_along_the_route_runs_through_to_its_end_without_stopping_on_the_way(
        string direction, string start, bool forward, string points, string end)
    {
        const float speed = 40f;
        // A first game serves to measure the route, because the runner's place has to be known
        // before the second scene can be written.
        var probe = LineScenes.Load(direction, points);
        // One unit in from the end where the run begins. For a backward run that is near the far
        // end of the track.
        float startAt = forward ? 1f : LineScenes.Track(probe, start).Length - 1f;
        var route = LineRoute.Walk(probe, start, forward);
        Assert.EndsWith(end, route.Names.Last());

        // The invariant culture keeps a decimal point in the JSON whatever the machine's language.
        // A turn of 180 faces the runner against the direction of the track.
        var game = LineScenes.Load(direction, points, $$"""
            , { "name": "Runner", "place": { "track": "Line/Tracks/{{start}}", "at": {{startAt.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "turn": {{(forward ? 0 : 180)}} },
                "components": [ { "type": "RigidBody" }, { "type": "RailFollower" }, { "type": "RailMover", "Speed": {{speed}}, "Running": true } ] }
            """);
        var runner = game.Find("Runner")!.GetComponent<RailFollower>()!;
        float dt = game.Time.DeltaTime;
        // The distance left divided by the distance per frame. A route of 1001 with frames of 1/60
        // s leaves 1000 at about 0.667 a step, or some 1500 steps.
        int expected = (int)MathF.Ceiling((route.Length - 1f) / (speed * dt));
        var visited = new List<Track>();
        // Stops two steps short of the estimate, so that rounding cannot bring the runner to the
        // real end while it is still required to be moving.
        for (int i = 0; i < expected - 2; i++)
        {
            game.Step();
            Assert.False(runner.AtEnd, $"held at an end of {runner.CurrentTrack?.GameObject.Transform.Path} after {i + 1} of {expected} steps");
            Assert.NotNull(runner.CurrentTrack);
            // Records a track when it changes, which gives the order of tracks without one entry
            // per frame.
            if (visited.Count == 0 || visited[^1] != runner.CurrentTrack) visited.Add(runner.CurrentTrack);
        }
        // Four steps from two short of the estimate leave a margin of two beyond it to reach the
        // end.
        game.Step(4);
        Assert.True(runner.AtEnd);
        // The body must have followed the same tracks in the same order as the geometric walk, so
        // the walk can stand in for a real train in the other tests.
        Assert.Equal(route.Names, visited.Append(runner.CurrentTrack!).Distinct().Select(t => t.GameObject.Transform.Path["Line/Tracks/".Length..]));
        Assert.True(Vector3.Distance(route.EndPose.Position, runner.Transform.Position) < 0.01f);
    }

    [Fact]
    public void At_sakafuka_up_trains_keep_to_the_left_loop_and_down_trains_to_the_other()
    {
        var up = LineRoute.Walk(LineScenes.Load("up"), "日沢/track-left", true);
        var down = LineRoute.Walk(LineScenes.Load("down"), "水巻/track-left", false);

        Assert.Contains("坂深/loop-up", up.Names);
        Assert.DoesNotContain("坂深/loop-down", up.Names);
        Assert.Contains("坂深/loop-down", down.Names);
        Assert.DoesNotContain("坂深/loop-up", down.Names);

        // Seen by an up train, the up loop lies left of the down loop; so each direction keeps left.
        var game = LineScenes.Load("up");
        var loopUp = LineScenes.Track(game, "坂深/loop-up");
        var loopDown = LineScenes.Track(game, "坂深/loop-down");
        var mid = loopDown.PoseAt(loopDown.Length / 2);
        var across = loopUp.PoseAt(loopUp.Length / 2).Position - mid.Position;
        // The second vector points to the right of an up train, since turning (X, Z) into (Z, -X)
        // makes north into east. A product below -4 puts the up loop more than 4 units to the
        // left.
        Assert.True(Vector3.Dot(across, new Vector3(mid.Tangent.Z, 0f, -mid.Tangent.X)) < -4f);
    }

    [Theory]
    [InlineData("up", "DepotPoints", "日沢/track-right", true, "水巻/track-right", "depot")]
    [InlineData("down", "FreightPoints", "水巻/track-left", false, "日沢/track-right", "freight")]
    public void Switching_point1_off_and_point2_on_takes_the_branch(string direction, string set, string start, bool forward, string normalEnd, string branchEnd)
    {
        var game = LineScenes.Load(direction);
        var point1 = game.Find($"Line/Tracks/{set}/Point1")!;
        var point2 = game.Find($"Line/Tracks/{set}/Point2")!;
        Assert.True(point1.ActiveSelf);
        Assert.False(point2.ActiveSelf);
        // The scene is loaded with its ordinary points, and this first walk shows that the route
        // changes because of the switching below.
        Assert.EndsWith(normalEnd, LineRoute.Walk(game, start, forward).Names.Last());

        // What the dressing components do at scene start.
        point1.SetActive(false);
        point2.SetActive(true);
        var branch = LineRoute.Walk(game, start, forward);
        Assert.EndsWith(branchEnd, branch.Names.Last());
        // The branch must be reached through the tracks under Point2 and not by some other
        // connection that happens to end at the same place.
        Assert.Contains(branch.Names, n => n.StartsWith($"{set}/Point2/", StringComparison.Ordinal));

        point2.SetActive(false);
        point1.SetActive(true);
        // Switching back restores the ordinary end, so the choice lies in the active flags alone
        // and nothing is left over from the branch.
        Assert.EndsWith(normalEnd, LineRoute.Walk(game, start, forward).Names.Last());
    }

    [Theory]
    [InlineData("up")]
    [InlineData("down")]
    public void Every_switch_has_a_point_sound_volume_and_every_track_end_a_buffer_stop_that_fails_the_run(string direction)
    {
        var game = LineScenes.Load(direction);
        // The drawn-only twins of the points routes are never followed; they are not part of the layout.
        var twins = game.Scenes.AllComponents<Track>().Where(t => t.GameObject.Transform.Path.StartsWith("Line/Rails/", StringComparison.Ordinal)).ToList();
        // Four different parents: the two routes of each of the two sets of points. They must stay
        // disabled, or the walk and the trains would find a second track in the same place.
        Assert.Equal(4, twins.Select(t => t.GameObject.Parent!.Transform.Path).Distinct().Count());
        Assert.All(twins, t => Assert.False(t.Enabled));
        // No filter on active objects here, unlike in Usable. A switch is recognised by three
        // ends, so the route that is switched off has to be counted as well.
        var tracks = game.Scenes.AllComponents<Track>().Except(twins).ToList();
        // Each track gives two ends, each with the direction that leads away from its track.
        var ends = tracks.SelectMany(t => new[] { (t, Pose: t.PoseAt(0f), Out: -t.PoseAt(0f).Tangent), (t, Pose: t.PoseAt(t.Length), Out: t.PoseAt(t.Length).Tangent) }).ToList();
        var sounds = LineScenes.Named(game, "PointSoundBlock");
        var buffers = LineScenes.Named(game, "Buffer");
        int switches = 0, deadEnds = 0;
        foreach (var end in ends)
        {
            // The count includes the end itself, so 1 means that it stands alone, 2 is a plain
            // joint and 3 or more is a switch.
            int meeting = ends.Count(e => Vector3.Distance(e.Pose.Position, end.Pose.Position) <= 0.05f);
            if (meeting >= 3)
            {
                switches++;
                Assert.Contains(sounds, s => Vector3.Distance(s.Transform.Position, end.Pose.Position) < 0.1f);
            }
            else if (meeting == 1)
            {
                deadEnds++;
                // The buffer stands half a unit beyond the end of the rails. SingleOrDefault gives
                // null when there is none and throws when two stand in the same place.
                var buffer = buffers.SingleOrDefault(b => Vector3.Distance(b.Transform.Position, end.Pose.Position + end.Out * 0.5f) < 0.1f);
                Assert.NotNull(buffer);
                // The tag and the trigger flag are what this test requires of a buffer stop,
                // besides its place.
                Assert.Equal("Player", buffer.Tag);
                Assert.True(buffer.GetComponent<BoxCollider>()!.IsTrigger);
            }
        }
        // 日沢's throat, the depot points, both ends of 坂深's loop, the freight points and 水巻's throat, three ends each;
        // buffer stops at both tracks of 日沢 and of 水巻, in the depot and at 水巻港, and at both ends of the depot's
        // second road and of the port's yard road.
        Assert.Equal(6 * 3, switches);
        Assert.Equal(6, sounds.Count);
        Assert.Equal(10, deadEnds);
        Assert.Equal(10, buffers.Count);
    }
}

public class LineStationTests
{
    // The stop areas of each direction in line order, and which side the platform is on.
    public static TheoryData<string, string, bool, string[]> Routes() => new()
    {
        { "up", "日沢/track-left", true, ["010101 L", "020202 R", "030303 R", "040404 R", "050505 R", "060606 R"] },
        { "up", "日沢/track-right", true, ["010101 R", "020202 R", "030303 R", "040404 R", "050505 R", "060606 R"] },
        { "down", "水巻/track-left", false, ["060606 R", "050505 L", "040404 L", "030303 R", "020202 L", "010101 L"] },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void The_stop_areas_lie_on_the_route_in_order_with_the_platform_on_the_side_of_the_rules(string direction, string start, bool forward, string[] expected)
    {
        var game = LineScenes.Load(direction);
        var route = LineRoute.Walk(game, start, forward);

        // Sorted by distance along the route, so comparing the list also checks the order of the
        // stations.
        var stops = StopAreas(game, route);
        var seen = new List<string>();
        foreach (var (area, _) in stops)
        {
            var pos = area.Transform.Position;
            var travel = route.TravelAt(pos);
            // The stop area lies below a berth and the berth below its station, so two parents up
            // is the station that holds the platform.
            var platform = game.Find($"{area.Transform.Parent!.Parent!.GameObject.Transform.Path}/Platform")!.Transform.Position;
            // The sideways distance of the platform, measured against the vector to the right of
            // travel: positive is right and negative is left. It depends on the direction of
            // travel, which is why the same platform can be R for up trains and L for down trains.
            float side = Vector3.Dot(platform - pos, new Vector3(travel.Z, 0f, -travel.X));
            // Less than 1.5 would put the platform's centre almost on the track, and the sign
            // would say nothing reliable about the side.
            Assert.True(MathF.Abs(side) > 1.5f, $"{area.Transform.Path}: the platform is not beside the track ({side})");
            seen.Add($"{area.Name} {(side > 0 ? "R" : "L")}");
        }
        Assert.Equal(expected, seen);

        // The stop areas the route does not pass belong to the other start track or the port.
        var elsewhere = LineScenes.Named(game, "010101").Concat(LineScenes.Named(game, "060606")).Where(a => route.At(a.Transform.Position) is null);
        Assert.All(elsewhere, a => Assert.True(a.Transform.Path.Contains("水巻港") || a.Transform.Path.Contains("日沢/track-"), a.Transform.Path));
    }

    [Theory]
    [InlineData("up", "日沢/track-left", true)]
    [InlineData("down", "水巻/track-left", false)]
    public void Each_leg_takes_one_to_two_minutes_of_ordinary_driving_and_the_run_eight_to_twelve(string direction, string start, bool forward)
    {
        var game = LineScenes.Load(direction);
        var route = LineRoute.Walk(game, start, forward);
        var at = StopAreas(game, route).Select(s => s.At).ToList();
        Assert.Equal(6, at.Count);

        // Six stops give five legs, each the distance from one stop to the next.
        var legs = at.Zip(at.Skip(1), (a, b) => b - a).ToList();
        foreach (var leg in legs)
        {
            double seconds = LegSeconds(leg);
            Assert.InRange(seconds, 60, 120);
        }
        // Five legs between 2400 and 3600 units in total, which is 480 to 720 for an average leg.
        Assert.InRange(at[^1] - at[0], 2400f, 3600f);
        // The train also stands at the four stations between the termini, taken here as 30 seconds
        // each.
        double run = legs.Sum(l => LegSeconds(l)) + 4 * 30;
        Assert.InRange(run, 8 * 60, 12 * 60);
    }

    /// <summary>
    /// From either terminus berth: the opening comes once the departure announcement is over and ends before the
    /// first leaving volume, each "Ns" lies past the platform just left and each "Nt" some 20 to 30 s of running
    /// before station N, with time between them for the first to be heard.
    /// </summary>
    [Theory]
    [InlineData("up", "日沢/track-left", true)]
    [InlineData("up", "日沢/track-right", true)]
    [InlineData("down", "水巻/track-left", false)]
    public void Announcements_play_after_leaving_for_a_station_and_before_reaching_it(string direction, string start, bool forward)
    {
        var game = LineScenes.Load(direction, start: start);
        var route = LineRoute.Walk(game, start, forward);
        // The second digit of the area's name is its station number, so 020202 gives 2.
        var stops = StopAreas(game, route).Select(s => (Number: s.Area.Name[1] - '0', s.At)).ToList();
        // Volumes of the same name may lie on other tracks. Those have no distance along this
        // route, and Single demands that exactly one of them does.
        float Announcement(string name) =>
            LineScenes.Named(game, name).Select(a => route.At(a.Transform.Position)).Single(a => a is not null)!.Value;
        // The car's front is 5 ahead of its stop area's centre; the volume is 2 long.
        double FrontReaches(float at, float from) => at - 1f - (from + 5f);

        // Up runs use the volume 001 and down runs 000, and the other one must be missing from the
        // scene.
        float opening = Announcement(direction == "up" ? "001" : "000");
        // From a stand, 9 to 15 seconds at full power cover about 9.9 to 27.6 units.
        Assert.InRange(SecondsFromStand(FrontReaches(opening, stops[0].At)), 9, 15);
        Assert.Empty(LineScenes.Named(game, direction == "up" ? "000" : "001"));
        // The train must need over 13 seconds more to reach the first leaving volume than to reach
        // the opening, so that the two do not overlap.
        Assert.True(SecondsFromStand(FrontReaches(Announcement($"{stops[1].Number}s"), stops[0].At)) > SecondsFromStand(FrontReaches(opening, stops[0].At)) + 13,
            "the first leaving volume comes before the opening announcement is over");
        for (int i = 1; i < stops.Count; i++)
        {
            // Both volumes bear the number of the station ahead. The leaving one lies shortly
            // after the previous stop and the reaching one shortly before the next.
            float leaving = Announcement($"{stops[i].Number}s"), reaching = Announcement($"{stops[i].Number}t");
            // At least 15 units past the centre of the previous stop, and at least 30 units
            // between the two volumes.
            Assert.True(stops[i - 1].At + 15f < leaving && leaving + 30f < reaching,
                $"{stops[i].Number}s at {leaving}, {stops[i].Number}t at {reaching}, stops at {stops[i - 1].At} and {stops[i].At}");
            // Cruising at 0.1 covers 7 units a second, so 20 to 30 seconds put the volume 140 to
            // 210 units before the stop.
            Assert.InRange((stops[i].At - reaching) / (0.1 * 70), 20, 30);
        }
        // The run begins at the first station, so nothing may announce it.
        Assert.Empty(LineScenes.Named(game, $"{stops[0].Number}t"));
        Assert.Empty(LineScenes.Named(game, $"{stops[0].Number}s"));
    }

    [Fact]
    public void The_excursion_hears_its_3s_on_the_freight_line_only()
    {
        // The points are set for the freight branch in the generate block, so the route leads to
        // the port from the start.
        var game = LineScenes.Load("down", points: """{ "FreightPoints": "Point2" }""", start: "水巻/track-left");
        var freight = LineRoute.Walk(game, "水巻/track-left", forward: false);
        Assert.Contains("freight", freight.Names);
        var port = StopAreas(game, freight)[^1].At;
        var onFreight = LineScenes.Named(game, "3s").Select(v => freight.At(v.Transform.Position)).Where(a => a is not null).Select(a => a!.Value).ToList();
        // The distance at which the track named turnout is entered. From there on the branch no
        // longer shares its track with the ordinary route.
        float own = freight.Steps.Single(s => s.Track.GameObject.Name == "turnout").From;
        Assert.Single(onFreight);
        // Past the turnout, so that trains on the main line do not hear it, and at least 100 units
        // before the port, so that it is heard in good time.
        Assert.InRange(onFreight[0], own + 1f, port - 100f);

        // The ordinary way (points to the main line) meets only the ordinary "3s", after 小船.
        var ordinaryGame = LineScenes.Load("down", start: "水巻/track-left");
        var main = LineRoute.Walk(ordinaryGame, "水巻/track-left", forward: false);
        var ordinary = LineScenes.Named(ordinaryGame, "3s").Select(v => main.At(v.Transform.Position)).Where(a => a is not null).ToList();
        Assert.Single(ordinary);
        // Station 4 is the stop before station 3 on a down run, so the volume must lie beyond it.
        Assert.True(ordinary[0] > StopAreas(ordinaryGame, main).Single(s => s.Area.Name == "040404").At);
    }

    [Theory]
    [InlineData("up", "日沢/track-left", true)]
    [InlineData("down", "水巻/track-left", false)]
    public void Every_station_after_the_first_has_an_ats_transponder_on_its_approach(string direction, string start, bool forward)
    {
        var game = LineScenes.Load(direction);
        var route = LineRoute.Walk(game, start, forward);
        var ats = game.Scenes.FindAllWithTag("ATS").Select(o => route.At(o.Transform.Position)).ToList();
        // Skip(1) leaves out the station where the run starts. For each later stop some
        // transponder must lie 150 to 400 units before it; more of them elsewhere on the route do
        // no harm.
        foreach (var (area, at) in StopAreas(game, route).Skip(1))
            Assert.Contains(ats, a => a > at - 400f && a < at - 150f);
    }

    [Fact]
    public void Passenger_places_stand_on_the_platform_by_the_doors_of_the_standing_car()
    {
        // The start berth is named so that the scene has a Start marker, against which the doors
        // and the platform are measured.
        var game = LineScenes.Load("up", start: "日沢/track-left");
        var start = game.Find("Line/Start")!.Transform;
        var area = game.Find("Line/Stations/日沢/track-left/010101")!.Transform;
        // The car's collider centre, 0.8 behind its origin, is the stop area's centre.
        Assert.True(Vector3.Distance(start.Position - start.Forward * 0.8f, area.Position) < 0.01f);

        var places = game.Find("Line/Stations/日沢/Passengers/track-left-up")!.Transform.Children.ToList();
        Assert.Equal(["Wait-1", "Wait-2", "Wait-3", "Alight-1", "Alight-2"], places.Select(p => p.GameObject.Name));
        var deck = game.Find("Line/Stations/日沢/Platform/Deck")!;
        // Turning (X, Z) into (-Z, X) gives the left side, so a car facing north has west on its
        // left.
        var left = new Vector3(-start.Forward.Z, 0f, start.Forward.X);
        foreach (var place in places)
        {
            var offset = place.Position - start.Position;
            Assert.InRange(Vector3.Dot(offset, left), 1.1f, 1.8f);                 // on the deck, left of the car
            Assert.InRange(Vector3.Dot(offset, start.Forward), -5.1f, 0.8f);     // between its doors
            // The places take their height from the generator's platform constant, so passengers
            // stand on the deck if that height is changed.
            Assert.Equal((float)Hizawa.Line.World.LineGenerator.PlatformHeight, place.Position.Y, 3);
        }
        Assert.NotNull(deck.GetComponent<MeshShape>());
        // No group of places is expected for the other track and direction in this scene.
        Assert.Null(game.Find("Line/Stations/日沢/Passengers/track-right-down"));
    }

    /// <summary>
    /// Goes from stations to berths to their children and keeps the names made of six digits. Areas
    /// that are not on the route have no distance and drop out, so the result depends on the route
    /// as well as on the scene.
    /// </summary>
    private static List<(GameObject Area, float At)> StopAreas(Game game, LineRoute route) =>
        [.. game.Find("Line/Stations")!.Transform.Children
            .SelectMany(s => s.Children).SelectMany(b => b.Children)
            .Where(o => o.GameObject.Name.Length == 6 && o.GameObject.Name.All(char.IsAsciiDigit))
            .Select(o => (o.GameObject, At: route.At(o.Position)))
            .Where(s => s.At is not null)
            .Select(s => (s.GameObject, s.At!.Value))
            .OrderBy(s => s.Value)];

    // Seconds from a stand at full power (P3, 0.0035 a second; 70 units a second per speed unit) to cover the distance.
    private static double SecondsFromStand(double distance) => Math.Sqrt(2 * distance / (0.0035 * 70));

    // Full power (P3, 0.0035 a second) to 0.10, cruise, then B4 (0.0085 a second) to a stand; 70 units a second per speed unit.
    private static double LegSeconds(double length)
    {
        const double p3 = 0.0035, b4 = 0.0085, cruise = 0.10, units = 70;
        // Reaching the cruising speed takes about 28.6 seconds and braking from it about 11.8.
        double up = cruise / p3, down = cruise / b4;
        // Distance covered while speeding up and braking, at half the cruising speed on average:
        // about 141 units.
        double ramps = 0.5 * cruise * (up + down) * units;
        // On a longer leg the rest is run at 7 units a second. A leg of 500 takes 40.3 + 359 / 7,
        // or about 92 seconds.
        if (length >= ramps) return up + down + (length - ramps) / (cruise * units);
        // A shorter leg never reaches the cruising speed. The highest speed follows from setting
        // both ramps equal to the length: 100 units give about 0.084 and a run of about 34
        // seconds.
        double top = Math.Sqrt(2 * length / units / (1 / p3 + 1 / b4));
        return top / p3 + top / b4;
    }
}

/// <summary>
/// Each test changes one piece of a small valid line or its generate block and loads it, so a
/// failure can be traced to that change. The track is 126.18 long: 100 straight and then 30 degrees
/// of a curve of radius 50, which adds 26.18.
/// </summary>
public class LineFileTests
{
    // A small line: a straight with a curve beyond it, one station.
    private const string Good = """
        { "format": 1, "name": "bad",
          "tracks": [ { "name": "a", "start": { "position": [0, 0], "heading": 0 }, "pieces": [ { "Length": 100 }, { "Radius": 50, "Angle": 30 } ] } ],
          "stations": [ { "name": "S", "area": "010101",
            "platforms": [ { "name": "Platform", "track": "a", "from": 10, "to": 40, "offset": 2.2, "width": 2.6 } ],
            "berths": [ { "name": "main", "track": "a", "at": 30, "dirs": ["up"] } ] } ],
          "announcements": { "speed": 7, "opening": 5, "leaving": 5, "afterOpening": 5, "approach": 10,
            "excursion": { "from": "S", "to": "S", "volume": "2s" } } }
        """;

    private static Game Load(string line, string generate = """{ "type": "Line", "line": "bad", "direction": "up" }""", string? prefab = null)
    {
        // The real materials are needed to build the meshes. Everything else is in memory, so
        // these tests do not depend on the content of the real line.
        var content = new MemoryContentSource()
            .Add("materials.json", File.ReadAllText(Path.Combine(RepoPaths.Content, "materials.json")));
        if (prefab is not null) content.Add("prefabs/free.json", prefab);
        content
            .Add("line/bad.json", line)
            .Add("scenes/g.json", $$"""{ "format": 1, "root": { "name": "g", "children": [ { "name": "Line", "generate": {{generate}} } ] } }""");
        // Creating the game does not read the scene, so errors in the line file come from the
        // LoadScene call below, inside the same helper.
        var game = GameFactory.Create(content, new MemoryStore(), seed: 1);
        game.LoadScene("g");
        return game;
    }

    [Fact]
    public void A_train_of_the_line_file_stands_on_its_track_facing_its_direction_with_its_volumes_and_cue()
    {
        // Only scenes with "figures" carry the other trains; "from" "at" lays a road beside the line.
        const string free = """
            { "format": 1, "root": { "name": "Free", "tag": "Train", "components": [
              { "type": "RigidBody" }, { "type": "BoxCollider", "IsTrigger": true, "Size": [1.4, 2, 10] }, { "type": "RailFollower" }, { "type": "TrainController" } ] } }
            """;
        // Ends with the word it replaces, so the block goes in front of the stations entry and
        // leaves that entry intact.
        const string trains = """
            "trains": [
              { "name": "Waiting", "prefab": "free", "track": "a", "at": 20, "facing": "down", "route": ["a"],
                "departs": { "stood": 1, "after": 3 }, "stops": [ { "track": "a", "at": 5 } ] },
              { "name": "Shunter", "prefab": "free", "track": "side", "at": 30, "facing": "up", "route": ["side"],
                "shunt": { "from": 60, "to": 10, "dwell": 4 } } ],
            "stations"
            """;
        // The second replacement adds the road named side. It starts beside chainage 10 of track
        // a, 4.6 to the right, and runs for 80, so chainage c on it lies at (4.6, 0, 10 + c).
        string line = Good.Replace("\"stations\"", trains)
            .Replace("30 } ] } ],", "30 } ] }, { \"name\": \"side\", \"from\": { \"track\": \"a\", \"at\": 10, \"offset\": 4.6 }, \"pieces\": [ { \"Length\": 80 } ] } ],");
        // The same line without figures in the generate block must build no other trains, even
        // though the file lists them.
        Assert.Null(Load(line, prefab: free).Find("Line/Traffic"));

        var game = Load(line, """{ "type": "Line", "line": "bad", "direction": "up", "figures": true, "include": ["tracks", "stations"] }""", free);
        var waiting = game.Find("Line/Traffic/Waiting/Car")!;
        Assert.Equal("Train", waiting.Tag);
        AssertNear(new Vector3(0f, 0f, 20f), waiting.Transform.Position);
        // The track heads north and the train faces down, so it is turned by 180 degrees.
        Assert.Equal(180f, waiting.Transform.EulerAngles.Y, 2);
        Assert.Equal([game.Find("Line/Tracks/a")!.GetComponent<Track>()!], waiting.GetComponent<RailFollower>()!.Route);
        var go = game.Find("Line/Traffic/Waiting/BlockKasoku")!;
        // The starting volume is off until the departure sets the train going. Departure has to
        // hold this very object, or switching it on would have no effect on the train.
        Assert.False(go.ActiveSelf);
        Assert.Same(go, game.Find("Line/Traffic/Waiting")!.GetComponent<Departure>()!.Go);
        AssertNear(new Vector3(0f, 0f, 5f), game.Find("Line/Traffic/Waiting/BlockGensoku")!.Transform.Position);

        // The shunter faces up the road but its first run is towards "to", behind it.
        var shunter = game.Find("Line/Traffic/Shunter/Car")!;
        // Chainage 30 on the side road is 10 + 30 = 40 along Z.
        AssertNear(new Vector3(4.6f, 0f, 40f), shunter.Transform.Position);
        // It faces up, towards rising chainage, but first runs from 30 to 10, so the controller
        // has to begin in reverse.
        Assert.True(shunter.GetComponent<TrainController>()!.back);
        // End-B belongs to "to": chainage 10 gives Z = 20 for the stop, and the starting volume
        // lies 4 further in at 24.
        AssertNear(new Vector3(4.6f, 0f, 20f), game.Find("Line/Traffic/Shunter/End-B/BlockGensoku")!.Transform.Position);
        AssertNear(new Vector3(4.6f, 0f, 24f), game.Find("Line/Traffic/Shunter/End-B/BlockKasoku")!.Transform.Position);
        // End-A belongs to "from": chainage 60 gives Z = 70, and the starting volume lies 4
        // further in at 66.
        AssertNear(new Vector3(4.6f, 0f, 66f), game.Find("Line/Traffic/Shunter/End-A/BlockKasoku")!.Transform.Position);
        Assert.Same(game.Find("Line/Traffic/Shunter/End-A/BlockGensoku"), game.Find("Line/Traffic/Shunter")!.GetComponent<Shunting>()!.StopA);
    }

    /// <summary>
    /// Positions are computed from floats, so they are compared by distance and not by equality;
    /// the message shows both points.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, was {actual}");

    /// <summary>
    /// Shows that the unchanged text is valid. Without it, the error cases below could fail for a
    /// reason of their own.
    /// </summary>
    [Fact]
    public void The_small_line_loads()
    {
        var game = Load(Good);
        Assert.NotNull(game.Find("Line/Stations/S/main/010101"));
        Assert.NotNull(game.Find("Line/Stations/S/main/010101"));
    }

    /// <summary>
    /// Each case replaces one piece of the text and names the message it should cause. A platform
    /// up to 110 leaves the straight, which ends at 100, and a chainage of 500 is past the 126.18
    /// of the track. A shunt from 10 to 15 moves by 5 where at least 10 is asked for.
    /// </summary>
    [Theory]
    [InlineData("\"Radius\": 50", "\"Radius\": \"x\"", "field 'tracks[0].pieces[1].Radius': expected a number")]
    [InlineData("\"pieces\"", "\"peices\"", "field 'tracks[0]': unknown field 'peices'")]
    [InlineData("\"start\": { \"position\": [0, 0], \"heading\": 0 }", "\"from\": { \"track\": \"nowhere\" }", "field 'tracks[0].from.track': no track named 'nowhere' before this one")]
    [InlineData("\"at\": 30", "\"at\": 500", "field 'stations[0].berths[0].at': chainage 500 is off the track 'a' (0 to 126.18)")]
    [InlineData("\"to\": 40", "\"to\": 110", "field 'stations[0].platforms[0]': the platform must lie along one straight piece of 'a'")]
    [InlineData("\"volume\": \"2s\"", "\"volume\": \"7t\"", "field 'announcements.excursion.volume': '7t' is not an announcement volume")]
    [InlineData("\"approach\": 10", "\"approach\": 0", "field 'announcements.approach': expected a number above 0")]
    [InlineData("\"dirs\": [\"up\"]", "\"dirs\": [\"upwards\"]", "field 'stations[0].berths[0].dirs[0]': expected \"up\" or \"down\", not \"upwards\"")]
    [InlineData("\"format\": 1,", "", "field 'format': missing")]
    [InlineData("{ \"format\"", "[ \"format\"", "not valid JSON")]
    [InlineData("\"stations\"", "\"trains\": [ { \"name\": \"T\", \"prefab\": \"p\", \"track\": \"a\", \"at\": 20, \"facing\": \"up\", \"route\": [\"b\"] } ], \"stations\"",
        "field 'trains[0].route': the route must hold the train's own track 'a'")]
    [InlineData("\"stations\"", "\"trains\": [ { \"name\": \"T\", \"prefab\": \"p\", \"track\": \"a\", \"at\": 20, \"facing\": \"up\", \"route\": [\"a\", \"b\"] } ], \"stations\"",
        "field 'trains[0].route': no track named 'b'")]
    [InlineData("\"stations\"", "\"trains\": [ { \"name\": \"T\", \"prefab\": \"p\", \"track\": \"a\", \"at\": 20, \"facing\": \"up\", \"stops\": [ { \"track\": \"a\", \"at\": 90 } ] } ], \"stations\"",
        "field 'trains[0].stops': only a train that departs has stops")]
    [InlineData("\"stations\"", "\"trains\": [ { \"name\": \"T\", \"prefab\": \"p\", \"track\": \"a\", \"at\": 20, \"facing\": \"up\", \"departs\": { \"stood\": 7, \"after\": 2 } } ], \"stations\"",
        "field 'trains[0].departs.stood': expected a station number from 1 to 6")]
    [InlineData("\"stations\"", "\"trains\": [ { \"name\": \"T\", \"prefab\": \"p\", \"track\": \"a\", \"at\": 20, \"facing\": \"up\", \"departs\": { \"stood\": 1, \"after\": 2 }, \"shunt\": { \"from\": 10, \"to\": 60, \"dwell\": 5 } } ], \"stations\"",
        "field 'trains[0]': a train either \"departs\" or \"shunt\"s, not both")]
    [InlineData("\"stations\"", "\"trains\": [ { \"name\": \"T\", \"prefab\": \"p\", \"track\": \"a\", \"at\": 20, \"facing\": \"up\", \"shunt\": { \"from\": 10, \"to\": 200, \"dwell\": 5 } } ], \"stations\"",
        "field 'trains[0].shunt.to': chainage 200 is off the track 'a'")]
    [InlineData("\"stations\"", "\"trains\": [ { \"name\": \"T\", \"prefab\": \"p\", \"track\": \"a\", \"at\": 20, \"facing\": \"up\", \"shunt\": { \"from\": 10, \"to\": 15, \"dwell\": 5 } } ], \"stations\"",
        "field 'trains[0].shunt.to': expected a move of at least 10 along the track")]
    [InlineData("\"stations\"", "\"trains\": [ { \"name\": \"T\", \"prefab\": \"p\", \"track\": \"a\", \"at\": 20, \"facing\": \"sideways\" } ], \"stations\"",
        "field 'trains[0].facing': expected \"up\" or \"down\"")]
    [InlineData("30 } ] } ],", "30 } ] }, { \"name\": \"b\", \"from\": { \"track\": \"a\", \"at\": 300 }, \"pieces\": [ { \"Length\": 10 } ] } ],",
        "field 'tracks[1].from.at': chainage 300 is off the track 'a'")]
    [InlineData("30 } ] } ],", "30 } ] }, { \"name\": \"b\", \"from\": { \"track\": \"a\", \"at\": 30, \"end\": \"start\" }, \"pieces\": [ { \"Length\": 10 } ] } ],",
        "field 'tracks[1].from': a track starts at an \"end\" of another or \"at\" a chainage of it, not both")]
    public void A_bad_line_file_fails_the_load_naming_the_file_and_the_field(string find, string replace, string message)
    {
        // Replace returns the text unchanged when it finds nothing. This check reports a case that
        // no longer matches the small line.
        Assert.Contains(find, Good);
        var ex = Assert.Throws<SceneLoadException>(() => Load(Good.Replace(find, replace)));
        // The message leads from the scene through the object and its parameter to the line file,
        // so that the reader knows which file to open.
        Assert.Contains("scenes/g.json: object 'Line': field 'generate.line': line/bad.json: ", ex.Message);
        Assert.Contains(message, ex.Message);
        // An error at the top level of the file must not show an internal name for that level.
        Assert.DoesNotContain("(top)", ex.Message);
    }

    /// <summary>
    /// Here the line is valid and the generate block is wrong. Unknown names, missing values and
    /// misspelt parameters must each be reported under the field that holds them. The berth S/main
    /// exists but serves up trains alone, so a down scene cannot start there.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "Line", "line": "nothing", "direction": "up" }""", "field 'generate.line': no line file 'line/nothing.json'")]
    [InlineData("""{ "type": "Line", "line": "bad" }""", "field 'generate.direction': expected a text")]
    [InlineData("""{ "type": "Line", "line": "bad", "direction": "north" }""", "field 'generate.direction': expected \"up\" or \"down\", not \"north\"")]
    [InlineData("""{ "type": "Line", "line": "bad", "direction": "up", "start": "S/loop" }""", "field 'generate.start': no berth 'S/loop'")]
    [InlineData("""{ "type": "Line", "line": "bad", "direction": "down", "start": "S/main" }""", "field 'generate.start': no down train stands at 'S/main'")]
    [InlineData("""{ "type": "Line", "line": "bad", "direction": "up", "points": { "Depot": "Point2" } }""", "field 'generate.points.Depot': the line has no points 'Depot'")]
    [InlineData("""{ "type": "Line", "line": "bad", "direction": "up", "include": ["trees"] }""", "field 'generate.include': 'trees' is not a feature")]
    [InlineData("""{ "type": "Line", "line": "bad", "direction": "up", "dir": "up" }""", "field 'generate.dir': unknown parameter")]
    public void A_bad_generate_block_names_the_parameter(string generate, string message)
    {
        var ex = Assert.Throws<SceneLoadException>(() => Load(Good, generate));
        Assert.Contains("scenes/g.json: object 'Line': ", ex.Message);
        Assert.Contains(message, ex.Message);
    }
}

/// <summary>
/// Runs a driving script from the content folder through the headless runner in this process, so
/// the line, the train and the command line are tested together.
/// </summary>
public class LineTestSceneTests
{
    [Fact]
    public void The_line_test_script_drives_from_hizawa_and_stands_in_hizawanoda()
    {
        var output = new StringWriter();
        // The content folder is passed explicitly, so the result does not depend on the directory
        // the tests run in.
        var cl = CommandLine.Parse(["--headless", "--scene", "linetest", "--script", Path.Combine(RepoPaths.Content, "scripts", "linetest.txt"), "--content", RepoPaths.Content]);
        int exit = Headless.Run(cl, output);
        string text = output.ToString();
        // The whole output is used as the message, which shows the failed step of the script and
        // not just an exit code.
        Assert.True(exit == 0, text);
        // The space before the 0 matters: without it a line ending in "10 failed" would pass as
        // well.
        Assert.EndsWith(" 0 failed" + Environment.NewLine, text);
    }
}
