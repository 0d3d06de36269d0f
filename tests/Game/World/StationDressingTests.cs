/*
 * Checks what a loaded line scene shows at its stations: the neighbours named on each board, and
 * the people on the platforms. The board tests find a station's SignBoard by path and hold it
 * against the Neighbours table and against world positions, so a wrong name and a wrong direction
 * both fail. The crowd tests turn passengers and figures into lists of text and compare those
 * between scenes and seeds.
 */
using System.Numerics;
using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.Passengers;

namespace Hizawa.Tests.Line.World;

public class StationBoardTests
{
    // Each station, the next one up the line and the next one down; 水巻港 lies up the freight line from 水巻.
    public static TheoryData<string, string, string> Neighbours() => new()
    {
        { "日沢", "日沢野田", "" },
        { "日沢野田", "坂深", "日沢" },
        { "坂深", "小船", "日沢野田" },
        { "小船", "陸後海岸", "坂深" },
        { "陸後海岸", "水巻", "小船" },
        { "水巻", "", "陸後海岸" },
        { "水巻港", "水巻", "" },
    };

    [Theory]
    [MemberData(nameof(Neighbours))]
    public void Every_station_board_names_the_next_station_each_way_at_the_end_that_lies_that_way(string station, string up, string down)
    {
        var game = LineScenes.Load("up");
        var board = game.Find($"Line/Stations/{station}/Platform/Board")?.GetComponent<SignBoard>()
            ?? throw new Xunit.Sdk.XunitException($"{station} has no name board");
        Assert.Equal(station, board.Title);

        // The way up trains leave: from a berth's stop area to its up stop mark (or, at the port, away from its down one).
        var upWay = UpWay(station);
        // Only the sign of the dot product counts: it tells which end of the board lies up the
        // line. For 小船 with +z pointing up, TowardPlusZ must be 陸後海岸 and TowardMinusZ 坂深; an end
        // without a neighbour must hold an empty string.
        var plusZ = Vector3.TransformNormal(Vector3.UnitZ, board.Transform.LocalToWorld);
        bool plusIsUp = Vector3.Dot(plusZ, upWay) > 0;
        Assert.Equal(plusIsUp ? up : down, board.TowardPlusZ);
        Assert.Equal(plusIsUp ? down : up, board.TowardMinusZ);
    }

    [Theory]
    [MemberData(nameof(Neighbours))]
    public void A_reader_on_either_side_has_the_station_that_lies_to_their_left_on_the_left(string station, string up, string down)
    {
        var game = LineScenes.Load("up");
        var board = game.Find($"Line/Stations/{station}/Platform/Board")!.GetComponent<SignBoard>()!;
        var at = Vector3.Transform(board.Center, board.Transform.LocalToWorld);
        foreach (bool plusX in new[] { true, false })
        {
            var face = SignFaces.Of(board, plusX);
            // The reader stands off that face, looking at it; their right is their forward turned a quarter clockwise.
            var facing = -Vector3.Normalize(Vector3.TransformNormal(plusX ? Vector3.UnitX : -Vector3.UnitX, board.Transform.LocalToWorld));
            // For an unrotated board read from +x, facing is (-1, 0, 0) and right becomes (0, 0,
            // 1), so the name on the right must lie towards +z.
            var right = new Vector3(facing.Z, 0, -facing.X);
            foreach (var (name, onLeft) in new[] { (face.Left, true), (face.Right, false) })
            {
                if (name.Length == 0) continue;
                // Checked before the lookup, since a name that is no neighbour could still be a
                // station lying on the expected side.
                Assert.Contains(name, new[] { up, down });
                var other = game.Find($"Line/Stations/{name}/Platform/Board")!;
                float across = Vector3.Dot(other.Transform.Position - at, right);
                Assert.True(onLeft ? across < 0 : across > 0, $"{station}, read from {(plusX ? "+x" : "-x")}: {name} should lie to the {(onLeft ? "left" : "right")}");
            }
        }
    }

    [Theory]
    [InlineData("日沢野田", 2)]
    [InlineData("日沢", 1)]
    [InlineData("水巻港", 1)]
    public void A_face_points_each_neighbour_the_way_it_lies_and_names_none_past_the_end_of_the_line(string station, int neighbours)
    {
        var game = LineScenes.Load("up");
        var board = game.Find($"Line/Stations/{station}/Platform/Board")!.GetComponent<SignBoard>()!;
        foreach (bool plusX in new[] { true, false })
        {
            var face = SignFaces.Of(board, plusX);
            // Entries without text are dropped; the first one left is the station's own name. A
            // count of 1 at 日沢 thus shows that its missing down neighbour leaves no lone arrow.
            var texts = SignFaces.Layout(face, 512, 154).Where(r => r.Text is not null).ToList();
            Assert.Equal(station, texts[0].Text);
            var ends = texts.Skip(1).ToList();
            Assert.Equal(neighbours, ends.Count);
            foreach (var end in ends)
            {
                // The left end's name points left from the board's left half, the right end's right from its right half.
                bool left = end.Align < 0;
                Assert.Equal(left ? "← " + face.Left : face.Right + " →", end.Text);
                // 256 is half the 512 passed to Layout, so the two texts can't run into each
                // other.
                Assert.True(left ? end.X + end.Width <= 256 : end.X >= 256);
            }
        }
    }

    [Fact]
    public void Neighbours_that_are_not_stations_of_the_line_are_refused_naming_the_field()
    {
        // Replace needs the exact text, spaces included, of an entry whose only neighbour is 水巻 up
        // the line. If the JSON is laid out differently nothing changes, and the test fails for
        // want of an error naming 東京.
        string line = File.ReadAllText(Path.Combine(RepoPaths.Content, "line", "hizawa.json"))
            .Replace("\"neighbours\": { \"up\": \"水巻\" }", "\"neighbours\": { \"up\": \"東京\" }");
        var content = new MemoryContentSource()
            .Add("line/hizawa.json", line)
            .Add("scenes/g.json", """{ "format": 1, "root": { "name": "g", "children": [ { "name": "Line", "generate": { "type": "Line", "line": "hizawa", "direction": "up", "include": ["tracks"] } } ] } }""");
        var game = GameFactory.Create(content, new MemoryStore(), seed: 1);
        // The game is created outside this assertion, so the refusal has to come from loading the
        // scene.
        var error = Assert.ThrowsAny<Exception>(() => game.LoadScene("g"));
        Assert.Contains("neighbours.up", error.Message);
        Assert.Contains("東京", error.Message);
    }

    /// <summary>
    /// Gives a world vector pointing up the line, not normalised because the caller reads only the
    /// sign of a dot product. The down scene is tried when no berth has both an up mark and a stop
    /// area: an area at z 0 and a down mark at z -30 give -30, which the sign turns into +30.
    /// </summary>
    private static Vector3 UpWay(string station)
    {
        foreach (var (direction, sign) in new[] { ("up", 1f), ("down", -1f) })
        {
            var game = LineScenes.Load(direction);
            var stationObj = game.Find($"Line/Stations/{station}")!;
            foreach (var berth in stationObj.Transform.Children.Select(c => c.GameObject))
            {
                var mark = berth.Transform.Find($"StopMark-{direction}");
                var area = berth.Transform.Children.FirstOrDefault(c => c.GameObject.GetComponent<BoxCollider>() is not null);
                if (mark is not null && area is not null) return sign * (mark.Position - area.Position);
            }
        }
        throw new Xunit.Sdk.XunitException($"{station} has no berth with a stop mark and a stop area");
    }
}

/// <summary>
/// Keeps two groups apart: passengers, known by their humannew or humanORIRU component, must match
/// between scenes, while the figures under a Crowd object vary with scene and seed.
/// </summary>
public class StationCrowdTests
{
    // A mission scene's line of that name: the passengers need the scene's tally "Canvas", the road vehicles the horn button.
    private static Game Load(string scene, int? seed = null) => LineScenes.LoadAs(
        scene,
        $$"""{ "type": "Line", "line": "hizawa", "direction": "up", "figures": true{{(seed is { } s ? $", \"seed\": {s}" : "")}} }""",
        """, { "name": "Canvas" }, { "name": "Canvas01", "children": [ { "name": "Horn", "components": [ { "type": "Button" } ] } ] }""");

    // Every passenger: where it stands, its kind and its station; none of it may change with the scene.
    private static List<string> Passengers(Game game) =>
    [
        .. game.Scenes.AllComponents<humannew>().Select(h => $"{h.GameObject.Transform.Path} {Round(h.Transform.Position)} man={h.man}"),
        .. game.Scenes.AllComponents<humanORIRU>().Select(h => $"{h.GameObject.Transform.Path} {Round(h.Transform.Position)} man={h.man}"),
    ];

    // The people standing about, and the colour and size of everyone.
    private static List<string> Looks(Game game) =>
    [
        .. game.Scenes.Ordered().Where(o => o.Name == FigureGait.ModelName).Select(o =>
            $"{o.Transform.Path} {Round(o.Transform.Position)} {o.Transform.LocalScale.X:0.000} {o.Transform.Find("Torso")?.GameObject.GetComponent<MeshShape>()?.Material?.Name}"),
    ];

    private static string Round(Vector3 v) => $"({v.X:0.000}, {v.Y:0.000}, {v.Z:0.000})";

    [Fact]
    public void Passengers_wait_and_alight_where_the_line_puts_them_in_every_scene_while_the_crowds_differ()
    {
        var a = Load("sim2");
        var b = Load("sim4");
        // Two empty lists would count as equal, so the next comparison needs this first.
        Assert.NotEmpty(Passengers(a));
        Assert.Equal(Passengers(a), Passengers(b));
        var looksA = Looks(a);
        var looksB = Looks(b);
        Assert.NotEqual(looksA, looksB);
        // People standing about: at every station, and in other spots in the other scene.
        var crowdA = a.Scenes.Ordered().Where(o => o.Name.StartsWith("Person-", StringComparison.Ordinal) && o.Transform.Path.Contains("/Crowd/")).ToList();
        var crowdB = b.Scenes.Ordered().Where(o => o.Name.StartsWith("Person-", StringComparison.Ordinal) && o.Transform.Path.Contains("/Crowd/")).ToList();
        // Two levels above a person, past the Crowd object, is the station. Seven different names
        // match the seven stations in the Neighbours table.
        Assert.Equal(7, crowdA.Select(o => o.Transform.Parent!.Parent!.GameObject.Name).Distinct().Count());
        // Compares positions alone, so a change of colour or size can't pass for a change of
        // place.
        Assert.NotEqual(crowdA.Select(o => Round(o.Transform.Position)), crowdB.Select(o => Round(o.Transform.Position)));
    }

    [Fact]
    public void A_scene_has_the_same_crowd_at_every_load_and_another_with_another_seed()
    {
        // With no seed given, the key is left out of the scene's JSON, and two loads must still
        // agree.
        Assert.Equal(Looks(Load("sim2")), Looks(Load("sim2")));
        Assert.NotEqual(Looks(Load("sim2", seed: 5)), Looks(Load("sim2", seed: 6)));
    }

    [Fact]
    public void People_standing_about_take_no_part_in_the_run()
    {
        var game = Load("sim8");
        // The slash after Crowd leaves out the holder itself but takes in everything below it, so
        // a collider on a body part would fail too.
        var crowd = game.Scenes.Ordered().Where(o => o.Transform.Path.Contains("/Crowd/")).ToList();
        Assert.NotEmpty(crowd);
        foreach (var person in crowd)
        {
            Assert.Null(person.GetComponent<humannew>());
            Assert.Null(person.GetComponent<BoxCollider>());
        }
    }
}
