/*
 * Feeds JSON text to the scene loader and checks the object tree it builds or the message it fails
 * with. A test adds files to a MemoryContentSource under scenes/NAME.json or prefabs/NAME.json,
 * wraps it in a JsonSceneSource, calls LoadScene("NAME") and then looks objects up by path.
 * Component types written in the JSON resolve through the assembly handed to ComponentTypes, which
 * is how Fixture is found. Generators need one more step: AddGenerators has to run on the source
 * before the scene is loaded. The bad-input tests splice fragments into a small valid scene, so
 * the fragment is what causes the failure.
 */
using System.Numerics;
using Hizawa.Engine;

namespace Hizawa.Tests.Engine;

/// <summary>
/// The error for an unknown value lists these names in this order ("Off, Red, Green"), so adding,
/// renaming or reordering members breaks the row that writes "Blue".
/// </summary>
public enum Lamp { Off, Red, Green }

/// <summary>
/// Element type for the Pieces list. A field the JSON leaves out keeps its default, as Angle does
/// for { "Length": 200 }, while a misspelt one is refused with the index of its item.
/// </summary>
public sealed class Piece
{
    public float Length;
    public float Angle;
}

/// <summary>A component with one field of every kind a scene file can write.</summary>
public sealed class Fixture : Component
{
    public int Count;
    public float Rate;
    public bool Flag;
    public string? Label;
    public Lamp Aspect;
    public Vector3 Offset;
    public GameObject? Target;
    /// <summary>
    /// Typed as a component and not as an object: the path in the JSON names an object, and the
    /// loader stores the Fixture found on it. A path to an object without one is an error.
    /// </summary>
    public Fixture? Peer;
    public List<Piece> Pieces = [];
    public GameObject[] Many = [];
    /// <summary>
    /// Starts at -1 so that three cases stay apart: -1 means Awake never ran, 0 means it ran before
    /// Count was filled in, and the written number means the fields were set first.
    /// </summary>
    public int CountSeenAtAwake = -1;

    protected override void Awake() => CountSeenAtAwake = Count;
}

public class SceneFileTests
{
    /// <summary>
    /// Builds a fresh game over the given content with no scene loaded yet. No generators are
    /// registered here; the generator tests have their own Load for that.
    /// </summary>
    private static Game GameOver(MemoryContentSource content) =>
        new(new GameOptions { Scenes = new JsonSceneSource(content, new ComponentTypes(typeof(Fixture).Assembly)) });

    /// <summary>
    /// Shared prefab with a reference in each direction: the root points down to "Leaf", and the
    /// leaf points up with "..". The leaf's Count of 1 and X of 0.7 are the values that overrides
    /// replace in one instance and leave alone in the other.
    /// </summary>
    private const string Door = """
        { "format": 1, "root": { "name": "Door", "components": [ { "type": "Fixture", "Label": "leaf", "Target": "Leaf" } ],
          "children": [ { "name": "Leaf", "position": [0.7, 0, 0], "components": [ { "type": "Fixture", "Target": "..", "Count": 1 } ] } ] } }
        """;

    [Fact]
    public void A_scene_file_builds_objects_fields_prefabs_and_references()
    {
        // Mixes the path forms on purpose. "Canvas/P0" counts from the scene root, "./Left/Leaf"
        // from the object that holds the component (Train), and "/Canvas" from the scene root even
        // when written inside an override for a prefab's child. Peer uses the { "ref": ... } form,
        // where the others are plain strings.
        var content = new MemoryContentSource()
            .Add("prefabs/door.json", Door)
            .Add("scenes/s.json", """
                {
                  // comments and trailing commas are allowed
                  "format": 1,
                  "root": { "name": "s", "children": [
                    { "name": "Canvas", "children": [ { "name": "P0", "active": false, "tag": "Notch" } ] },
                    { "name": "Train", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
                      "components": [ { "type": "Fixture", "Count": 7, "Rate": 0.25, "Flag": true, "Aspect": "Green",
                                        "Offset": [1, 2, 3], "Target": "Canvas/P0", "Peer": { "ref": "Train/Left" },
                                        "Pieces": [ { "Length": 200 }, { "Length": 50, "Angle": -30 } ],
                                        "Many": [ "Canvas", "./Left/Leaf" ] } ],
                      "children": [
                        { "prefab": "door", "name": "Left", "position": [0, 0, 4],
                          "overrides": { "Leaf": { "position": [-0.7, 0, 0], "Fixture": { "Count": 5, "Target": "/Canvas" } } } },
                        { "prefab": "door", "name": "Right", "overrides": { "": { "active": false } } },
                      ] }
                  ] }
                }
                """);
        var game = GameOver(content);
        game.LoadScene("s");

        var train = game.Find("Train")!;
        var f = train.GetComponent<Fixture>()!;
        Assert.Equal((7, 0.25f, true, Lamp.Green, new Vector3(1, 2, 3)), (f.Count, f.Rate, f.Flag, f.Aspect, f.Offset));
        Assert.Equal(7, f.CountSeenAtAwake);   // fields are set before any Awake
        // P0 is inactive, so this also shows that both the loader's references and Find reach
        // objects that are switched off.
        Assert.Same(game.Find("Canvas/P0"), f.Target);
        Assert.False(f.Target!.ActiveSelf);
        Assert.Equal("Notch", f.Target.Tag);
        // Train/Left comes from a prefab and is a child of the object that refers to it, so
        // references can only be resolved once prefab instances have been built.
        Assert.Same(game.Find("Train/Left")!.GetComponent<Fixture>(), f.Peer);
        Assert.Equal([200f, 50f], f.Pieces.Select(p => p.Length));
        Assert.Equal(-30f, f.Pieces[1].Angle);
        // Transform.Path leaves out the scene root's own name: the second entry reads
        // "Train/Left/Leaf" and not "s/Train/Left/Leaf". The array keeps the order of the JSON.
        Assert.Equal(["Canvas", "Train/Left/Leaf"], f.Many.Select(o => o.Transform.Path));
        Assert.Equal(90f, train.Transform.EulerAngles.Y, 3);
        // A single number for scale applies to all three axes: 2 becomes (2, 2, 2).
        Assert.Equal(new Vector3(2), train.Transform.LocalScale);

        // Prefab: its own paths count from its root; the instance's overrides from the scene.
        var left = game.Find("Train/Left")!;
        // The scene gives no override for Label, so the prefab's own text has to survive.
        Assert.Equal("leaf", left.GetComponent<Fixture>()!.Label);
        Assert.Same(game.Find("Train/Left/Leaf"), left.GetComponent<Fixture>()!.Target);
        var leaf = game.Find("Train/Left/Leaf")!.GetComponent<Fixture>()!;
        // The override's 5 replaces the prefab's 1. The reference on the next line is replaced in
        // the same way: ".." would have given Train/Left, "/Canvas" gives the scene's canvas.
        Assert.Equal(5, leaf.Count);
        Assert.Same(game.Find("Canvas"), leaf.Target);
        // An overridden position replaces the prefab's and is not added to it; adding would give
        // 0.7 - 0.7 = 0.
        Assert.Equal(new Vector3(-0.7f, 0, 0), leaf.Transform.LocalPosition);
        // Right leaves the prefab's ".." in place, and it has to lead to its own root and not to
        // Left's, although both instances come from the same file.
        Assert.Same(game.Find("Train/Right"), game.Find("Train/Right/Leaf")!.GetComponent<Fixture>()!.Target);
        Assert.False(game.Find("Train/Right")!.ActiveSelf);
        // Left set this field to 5. Reading 1 here shows that one instance's overrides do not leak
        // into the next instance of the prefab.
        Assert.Equal(1, game.Find("Train/Right/Leaf")!.GetComponent<Fixture>()!.Count);
    }

    /// <summary>
    /// Each row gives a fragment for the root's children array, then the texts expected for object,
    /// field and problem. A fragment may hold several objects separated by commas. The fourth row
    /// leaves its last object unclosed, so the array's closing bracket arrives too early and the
    /// whole text stops being JSON; no object or field can be named in that case. The path in the
    /// third row, 'A/B', shows that nested objects are named from the scene root.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "A", "components": [ { "type": "Nope" } ] }""", "object 'A'", "components[0].type", "no component type named 'Nope'")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Fixture", "Cout": 1 } ] }""", "object 'A'", "Fixture.Cout", "no public field 'Cout'")]
    [InlineData("""{ "name": "A", "children": [ { "name": "B", "components": [ { "type": "Fixture", "Target": "Missing/Thing" } ] } ] }""", "object 'A/B'", "Fixture.Target", "nothing at path 'Missing/Thing'")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Fixture", "Peer": "A" } ] }, { "name": "Z" """, "", "", "not valid JSON")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Fixture", "Peer": "Z" } ] }, { "name": "Z" }""", "object 'A'", "Fixture.Peer", "'Z' has no Fixture")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Fixture", "Offset": [1, 2] } ] }""", "object 'A'", "Fixture.Offset", "array of 3 numbers")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Fixture", "Aspect": "Blue" } ] }""", "object 'A'", "Fixture.Aspect", "Off, Red, Green")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Fixture", "Pieces": [ { "Length": 1 }, { "Lenght": 2 } ] } ] }""", "object 'A'", "Fixture.Pieces", "item 1: Lenght")]
    [InlineData("""{ "name": "A", "children": [ { "position": [0, 0, 0] } ] }""", "object under 'A'", "name", "needs a name")]
    [InlineData("""{ "name": "A", "prefab": "ghost" }""", "object 'A'", "prefab", "no prefab named 'ghost'")]
    [InlineData("""{ "name": "A", "prefab": "door", "overrides": { "Knob": { "active": false } } }""", "object 'A'", "overrides.Knob", "no object at 'Knob'")]
    [InlineData("""{ "name": "A", "colour": "red" }""", "object 'A'", "", "unknown field 'colour'")]
    public void A_bad_scene_fails_naming_the_file_object_and_field(string objects, string obj, string field, string problem)
    {
        // The door prefab has to exist for the "Knob" row, which should fail on the override's
        // path and not on the prefab's name. The "ghost" row relies on that name not being added.
        var content = new MemoryContentSource()
            .Add("prefabs/door.json", Door)
            .Add("scenes/bad.json", $$"""{ "format": 1, "root": { "name": "bad", "children": [ {{objects}} ] } }""");
        var ex = Assert.Throws<SceneLoadException>(() => GameOver(content).LoadScene("bad"));
        // The path of the content file comes first in the message, so someone fixing a scene knows
        // which file to open.
        Assert.StartsWith("scenes/bad.json: ", ex.Message);
        Assert.Contains(obj, ex.Message);
        // Some rows have no field to name, because the problem lies in the object itself or in the
        // whole text; they skip this check.
        if (field.Length > 0) Assert.Contains($"field '{field}'", ex.Message);
        Assert.Contains(problem, ex.Message);
    }

    /// <summary>
    /// Each row breaks one rule of the header: the format is missing, the format is 2 and not 1,
    /// the root's name differs from the name the scene is loaded by, or there is no root. A root
    /// without a name is accepted, as the placement tests below show.
    /// </summary>
    [Theory]
    [InlineData("""{ "root": { "name": "v" } }""", "field 'format'")]
    [InlineData("""{ "format": 2, "root": { "name": "v" } }""", "field 'format'")]
    [InlineData("""{ "format": 1, "root": { "name": "other" } }""", "scene 'v'")]
    [InlineData("""{ "format": 1 }""", "field 'root'")]
    public void The_file_header_is_checked(string file, string problem)
    {
        var content = new MemoryContentSource().Add("scenes/v.json", file);
        var ex = Assert.Throws<SceneLoadException>(() => GameOver(content).LoadScene("v"));
        Assert.Contains("scenes/v.json", ex.Message);
        Assert.Contains(problem, ex.Message);
    }

    /// <summary>
    /// Sign comes first in the file but is placed on Branch, which is itself placed on Main.
    /// Placement therefore has to follow the references and not the order in the file; working
    /// straight down the list would put Sign on a track that has no position yet.
    /// </summary>
    [Fact]
    public void Objects_placed_along_a_track_take_its_position_and_heading()
    {
        var content = new MemoryContentSource().Add("scenes/p.json", """
            { "format": 1, "root": { "children": [
              { "name": "Sign", "place": { "track": "Branch", "at": 10, "offset": 2, "height": 1.5, "turn": 180 } },
              { "name": "Main", "position": [100, 0, 0], "components": [ { "type": "Track", "Pieces": [ { "Length": 50 }, { "Radius": 100, "Angle": 90 } ] } ] },
              { "name": "Branch", "place": { "track": "Main", "at": 50 }, "components": [ { "type": "Track", "Pieces": [ { "Length": 40 } ] } ] }
            ] } }
            """);
        // Traced through: Main starts at (100, 0, 0) and runs 50 along Z, so Branch begins at
        // (100, 0, 50). Ten further is (100, 0, 60), and the offset and height bring Sign to (102,
        // 1.5, 60). Main's curve begins exactly at 50, so its radius does not enter the result.
        var game = GameOver(content);
        game.LoadScene("p");
        // The branch starts where the main line's straight ends, heading north; the sign stands 10 along it,
        // 2 to the right and 1.5 up, turned to face back.
        var sign = game.Find("Sign")!.Transform;
        // Compared by distance, within a thousandth of a unit, because the position is the outcome
        // of several float steps. The actual position is the failure message.
        Assert.True(Vector3.Distance(new Vector3(102, 1.5f, 60), sign.Position) < 1e-3f, sign.Position.ToString());
        Assert.Equal(180f, sign.EulerAngles.Y, 3);
    }

    /// <summary>
    /// The second row asks for 11 on a track 10 long. In the third, T has no Track either, yet the
    /// unknown field is what gets reported. In the last, A and B are placed on each other, so
    /// neither could ever be given a position, and the load has to fail instead of following the
    /// circle.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "A", "place": { "track": "B", "at": 1 } }, { "name": "B" }""", "place.track", "'B' has no Track")]
    [InlineData("""{ "name": "A", "place": { "track": "T", "at": 11 } }, { "name": "T", "components": [ { "type": "Track", "Pieces": [ { "Length": 10 } ] } ] }""", "place.at", "off the track")]
    [InlineData("""{ "name": "A", "place": { "track": "T", "chainage": 1 } }, { "name": "T" }""", "place", "unknown field 'chainage'")]
    [InlineData("""{ "name": "A", "place": { "track": "B" } }, { "name": "B", "place": { "track": "A" } }""", "place", "in a circle")]
    public void A_bad_placement_names_the_object_and_field(string objects, string field, string problem)
    {
        var content = new MemoryContentSource().Add("scenes/bad.json", $$"""{ "format": 1, "root": { "children": [ {{objects}} ] } }""");
        var ex = Assert.Throws<SceneLoadException>(() => GameOver(content).LoadScene("bad"));
        Assert.Contains("object 'A'", ex.Message);
        Assert.Contains($"field '{field}'", ex.Message);
        Assert.Contains(problem, ex.Message);
    }

    /// <summary>
    /// Expanding this prefab would never end, since each copy holds another. The loader has to
    /// notice the repeat and fail with a SceneLoadException that can be caught, which a stack
    /// overflow could not be.
    /// </summary>
    [Fact]
    public void A_prefab_that_contains_itself_is_refused()
    {
        var content = new MemoryContentSource()
            .Add("prefabs/loop.json", """{ "format": 1, "root": { "name": "L", "children": [ { "prefab": "loop" } ] } }""")
            .Add("scenes/s.json", """{ "format": 1, "root": { "children": [ { "prefab": "loop" } ] } }""");
        var ex = Assert.Throws<SceneLoadException>(() => GameOver(content).LoadScene("s"));
        Assert.Contains("contains itself", ex.Message);
    }

    [Fact]
    public void A_prefab_instantiated_while_running_wakes_with_its_fields_set()
    {
        var content = new MemoryContentSource()
            .Add("prefabs/door.json", Door)
            .Add("scenes/s.json", """{ "format": 1, "root": { "children": [ { "name": "Train" } ] } }""");
        // Held in a variable because the test uses it twice: as the game's scene source, and
        // directly to instantiate a prefab.
        var source = new JsonSceneSource(content, new ComponentTypes(typeof(Fixture).Assembly));
        var game = new Game(new GameOptions { Scenes = source });
        game.LoadScene("s");
        // Works only after LoadScene, since the parent is looked up in the running scene.
        var door = source.Instantiate(game, "door", game.Find("Train")!.Transform);
        var leaf = door.Transform.Find("Leaf")!.GameObject.GetComponent<Fixture>()!;
        // Checked before any Step: Awake has already run by the time Instantiate returns, and it
        // saw the prefab's Count of 1.
        Assert.Equal(1, leaf.CountSeenAtAwake);
        // The leaf's ".." has to mean the new door and not Train, where the door was attached.
        Assert.Same(door, leaf.Target);
        game.Step();
        Assert.Equal("Train/Door", door.Transform.Path);
        // After the step the door sits under Train with its prefab's name, and no object answers
        // to this name.
        Assert.Null(game.Find("(instantiating)"));
    }
}

/// <summary>Lays a row of posts: the kind of thing the world generators do.</summary>
public sealed class PostRow : ISceneGenerator
{
    /// <summary>
    /// An iterator, so nothing here runs until the result is enumerated; a bad count is thrown at
    /// the first item and not at the call. The JSON objects it yields have the same shape as
    /// children written by hand in a scene file.
    /// </summary>
    public IEnumerable<System.Text.Json.Nodes.JsonObject> Generate(GeneratorContext context)
    {
        // Refuses a count that is missing, has a fraction or is below zero. Zero is valid and
        // yields no posts.
        if (!context.Parameters.TryGetProperty("count", out var c) || !c.TryGetInt32(out int count) || count < 0)
            throw context.Error("count", "expected a whole number of posts");
        // Post i stands at X = i * 10 and carries Count = i, so Post2 is at 20 with a Count of 2.
        // Each post draws once from context.Random for its Z; adding or moving a draw shifts the
        // values of the posts after it for a given seed.
        for (int i = 0; i < count; i++)
            yield return new System.Text.Json.Nodes.JsonObject
            {
                ["name"] = $"Post{i}",
                ["position"] = new System.Text.Json.Nodes.JsonArray(i * 10, 0, context.Random.Range(0, 5)),
                ["components"] = new System.Text.Json.Nodes.JsonArray(new System.Text.Json.Nodes.JsonObject { ["type"] = "Fixture", ["Count"] = i }),
            };
    }
}

/// <summary>A generator scene files know by another name than its type's.</summary>
[GeneratorName("Wall")]
public sealed class StoneWall : ISceneGenerator
{
    /// <summary>
    /// Needs no parameters and yields one child, which is enough to show by which name the
    /// generator was found.
    /// </summary>
    public IEnumerable<System.Text.Json.Nodes.JsonObject> Generate(GeneratorContext context) => [new() { ["name"] = "Stone" }];
}

public class SceneGeneratorTests
{
    /// <summary>
    /// Wraps the fragment in a scene, loads it and returns the running game. Each call builds its
    /// own source and game, so two calls share nothing and can be compared.
    /// </summary>
    private static Game Load(string objects)
    {
        var content = new MemoryContentSource().Add("scenes/g.json", $$"""{ "format": 1, "root": { "children": [ {{objects}} ] } }""");
        var source = new JsonSceneSource(content, new ComponentTypes(typeof(Fixture).Assembly)).AddGenerators(typeof(PostRow).Assembly);
        var game = new Game(new GameOptions { Scenes = source });
        game.LoadScene("g");
        return game;
    }

    [Fact]
    public void Generated_objects_are_built_like_written_ones_and_can_be_referred_to()
    {
        // Watcher refers to an object that only exists once the generator has run, so generated
        // children have to be in the tree before references are resolved.
        var game = Load("""
            { "name": "Fence", "generate": { "type": "PostRow", "count": 3, "seed": 9 } },
            { "name": "Watcher", "components": [ { "type": "Fixture", "Target": "Fence/Post2" } ] }
            """);
        Assert.Equal(["Post0", "Post1", "Post2"], game.Find("Fence")!.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Equal(2, game.Find("Fence/Post2")!.GetComponent<Fixture>()!.Count);
        Assert.Same(game.Find("Fence/Post2"), game.Find("Watcher")!.GetComponent<Fixture>()!.Target);
        // Seeded: the same load lays the same row.
        var again = Load("""{ "name": "Fence", "generate": { "type": "PostRow", "count": 3, "seed": 9 } }""");
        // The Z part comes from the random source, so equal positions in two separate games mean
        // the seed alone decides the draw.
        Assert.Equal(game.Find("Fence/Post1")!.Transform.Position, again.Find("Fence/Post1")!.Transform.Position);
    }

    /// <summary>
    /// StoneWall carries the attribute name "Wall". That name replaces the type's own: the rows
    /// below expect "StoneWall" to be refused as unknown.
    /// </summary>
    [Fact]
    public void A_generator_with_a_data_name_is_found_by_that_name()
    {
        var game = Load("""{ "name": "Fence", "generate": { "type": "Wall" } }""");
        Assert.NotNull(game.Find("Fence/Stone"));
    }

    /// <summary>
    /// Parameters are reported under "generate.", so the generator's own context.Error("count",
    /// ...) comes out as field 'generate.count'. The last row writes a string where an object
    /// belongs, which is blamed on the block as a whole.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Fence", "generate": { "type": "Hedge" } }""", "field 'generate.type': no generator named 'Hedge'")]
    [InlineData("""{ "name": "Fence", "generate": { "type": "StoneWall" } }""", "field 'generate.type': no generator named 'StoneWall'")]
    [InlineData("""{ "name": "Fence", "generate": { "type": "PostRow", "count": -1 } }""", "field 'generate.count': expected a whole number")]
    [InlineData("""{ "name": "Fence", "generate": "PostRow" }""", "field 'generate'")]
    public void A_bad_generate_block_names_the_object_and_parameter(string objects, string message)
    {
        var ex = Assert.Throws<SceneLoadException>(() => Load(objects));
        Assert.Contains("object 'Fence'", ex.Message);
        Assert.Contains(message, ex.Message);
    }
}
