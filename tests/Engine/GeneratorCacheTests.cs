/*
 * Checks when a scene's generator runs again and when the objects it made earlier are reused, by
 * counting the runs of a small generator that turns the lines of a file into posts.
 * GeneratorCacheTests loads scenes repeatedly within one game. GeneratedStoreTests builds a new
 * game, source and generator for each run, so only the content and the store carry over from one
 * run to the next. Both compare posts as strings of name, tag and local position.
 */
using System.Text.Json.Nodes;
using Hizawa.Engine;

namespace Hizawa.Tests.Engine;

/// <summary>Lays one post per line of a content file, counting its runs: what a line generator does with its line file.</summary>
public sealed class PostsFromFile : ISceneGenerator
{
    public int Runs { get; private set; }

    public IEnumerable<JsonObject> Generate(GeneratorContext context)
    {
        // The method is an iterator, so the count goes up when the result is enumerated, not when
        // Generate is called.
        Runs++;
        // A null text becomes an empty one, which lays no posts.
        string text = context.Content.ReadText("line/posts.txt") ?? "";
        int i = 0;
        // Dropping empty entries keeps the final newline from adding a post. The name takes i
        // before the increment and the position after it: "red\ngreen\n" gives Post0 at x 1 and
        // Post1 at x 2.
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            yield return new JsonObject { ["name"] = $"Post{i++}", ["tag"] = line, ["position"] = new JsonArray(i, 0, context.Random.Range(0, 100)) };
    }
}

public class GeneratorCacheTests
{
    private const string Scene = """{ "format": 1, "root": { "children": [ { "name": "Fence", "generate": { "type": "PostsFromFile", "seed": 4 } } ] } }""";

    private static (Game Game, MemoryContentSource Content, PostsFromFile Generator) Setup()
    {
        // Both scenes hold the same text and seed, so only their names tell them apart.
        var content = new MemoryContentSource().Add("scenes/a.json", Scene).Add("scenes/b.json", Scene).Add("line/posts.txt", "red\ngreen\n");
        var generator = new PostsFromFile();
        var source = new JsonSceneSource(content, new ComponentTypes(typeof(Fixture).Assembly));
        // The key must match the type named under "generate" in the scene text.
        source.Generators["PostsFromFile"] = generator;
        return (new Game(new GameOptions { Scenes = source }), content, generator);
    }

    /// <summary>
    /// The position includes the random z, so equal lists also mean equal random numbers. The list
    /// is filled at once and stays as it was when another load replaces the objects.
    /// </summary>
    private static List<string> Posts(Game game) =>
        game.Find("Fence")!.Transform.Children.Select(c => $"{c.GameObject.Name} {c.GameObject.Tag} {c.LocalPosition}").ToList();

    [Fact]
    public void A_second_load_builds_the_same_objects_without_generating_again()
    {
        var (game, _, generator) = Setup();
        game.LoadScene("a");
        var first = Posts(game);
        game.LoadScene("a");
        Assert.Equal(first, Posts(game));
        Assert.Equal(1, generator.Runs);
        // Without this count, two empty lists would pass as equal.
        Assert.Equal(2, first.Count);
    }

    [Fact]
    public void A_changed_file_the_generator_read_or_another_scene_generates_again()
    {
        var (game, content, generator) = Setup();
        game.LoadScene("a");
        // Adding under a path already in use replaces the text, as the third post below shows.
        content.Add("line/posts.txt", "red\ngreen\nblue\n");
        game.LoadScene("a");
        Assert.Equal(2, generator.Runs);
        Assert.Equal(3, Posts(game).Count);
        Assert.Equal("blue", game.Find("Fence/Post2")!.Tag);
        // The scene's name is part of what a generator is given.
        game.LoadScene("b");
        // The posts file is unchanged since the last load and the text of b equals that of a, so
        // this third run comes from the scene name alone.
        Assert.Equal(3, generator.Runs);
        game.LoadScene("b");
        Assert.Equal(3, generator.Runs);
    }
}

/// <summary>Generated objects kept between games, as the window keeps them between runs.</summary>
public class GeneratedStoreTests
{
    private const string Scene = """{ "format": 1, "root": { "children": [ { "name": "Fence", "generate": { "type": "PostsFromFile", "seed": 4 } } ] } }""";

    /// <summary>
    /// Holds the very arrays it is given, without copying. An unknown key reads as null, and a
    /// damage report keeps the problem but not the key.
    /// </summary>
    private sealed class MemoryStore : IGeneratedStore
    {
        public Dictionary<string, byte[]> Payloads { get; } = [];

        public List<string> Problems { get; } = [];

        public byte[]? Read(string key) => Payloads.GetValueOrDefault(key);

        public void Write(string key, byte[] payload) => Payloads[key] = payload;

        public void Damaged(string key, string problem) => Problems.Add(problem);
    }

    // A game of its own over the content and the store: what a later run of the program is.
    private static (List<string> Posts, int Runs) Run(MemoryContentSource content, MemoryStore store)
    {
        // A new generator for each run makes the count belong to that run alone: 0 means the posts
        // came from the store.
        var generator = new PostsFromFile();
        var source = new JsonSceneSource(content, new ComponentTypes(typeof(Fixture).Assembly)) { GeneratedStore = store };
        source.Generators["PostsFromFile"] = generator;
        var game = new Game(new GameOptions { Scenes = source });
        game.LoadScene("a");
        return ([.. game.Find("Fence")!.Transform.Children.Select(c => $"{c.GameObject.Name} {c.GameObject.Tag} {c.LocalPosition}")], generator.Runs);
    }

    [Fact]
    public void A_later_run_builds_the_kept_objects_until_a_file_read_changes()
    {
        var content = new MemoryContentSource().Add("scenes/a.json", Scene).Add("line/posts.txt", "red\ngreen\n");
        var store = new MemoryStore();
        var first = Run(content, store);
        Assert.Equal(1, first.Runs);
        var later = Run(content, store);
        Assert.Equal(first.Posts, later.Posts);
        Assert.Equal(0, later.Runs);

        content.Add("line/posts.txt", "red\n");
        var changed = Run(content, store);
        Assert.Equal((1, 1), (changed.Posts.Count, changed.Runs));
        // An entry outdated by a changed file is not a damaged one, so it leads to a new run
        // without a report.
        Assert.Empty(store.Problems);
    }

    /// <summary>
    /// The payloads fail at different depths: text that does not parse, an object without
    /// "objects", and an "objects" list holding a number.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{ "reads": [] }""")]
    [InlineData("""{ "reads": [], "objects": [ 3 ] }""")]
    public void A_kept_entry_that_cannot_be_read_is_made_again_and_told(string payload)
    {
        var content = new MemoryContentSource().Add("scenes/a.json", Scene).Add("line/posts.txt", "red\ngreen\n");
        var store = new MemoryStore();
        var first = Run(content, store);
        // Taking the key from the store keeps the test independent of how keys are formed, and
        // shows that one run wrote one entry.
        var key = Assert.Single(store.Payloads.Keys);
        store.Payloads[key] = System.Text.Encoding.UTF8.GetBytes(payload);
        var again = Run(content, store);
        Assert.Equal(first.Posts, again.Posts);
        Assert.Equal(1, again.Runs);
        Assert.Single(store.Problems);
        // Made again and kept: the next run builds from it.
        Assert.Equal(0, Run(content, store).Runs);
    }
}
