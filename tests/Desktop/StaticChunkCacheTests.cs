/*
 * Checks that merged static scenery can be kept in memory and on disk and given back only for the
 * same scenery. Scene builds a game, Load takes the inputs from it and asks the cache for chunks,
 * and Builder does the real merge when the cache has none, counting how often it was called. Tests
 * read the source the cache reports ("built", "disk" or "memory") beside that count, and compare
 * chunks through Describe. A new cache object on the same folder stands for a later run of the
 * program: its memory is empty, but the files are there.
 */
using System.Numerics;
using Hizawa.Desktop;
using Hizawa.Engine;
using Material = Hizawa.Engine.Material;

namespace Hizawa.Tests.Desktop;

public sealed class StaticChunkCacheTests : IDisposable
{
    /// <summary>
    /// Only a name: the folder is left for the cache to create, and one test puts a plain file at
    /// this path instead. Each test case has its own instance and so its own name.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"hizawa-cache-test-{Guid.NewGuid():N}");

    public void Dispose()
    {
        // Tests that never load through a cache leave no folder behind, and deleting one that is
        // missing would throw.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    // A small stretch of scenery built in code, its materials made anew for each game as a scene's are: a shed, a
    // track of a straight and a curve, and a hill.
    private static Game Scene(Action<Game>? change = null)
    {
        // The materials are made inside this callback, so two games never share them. A cache that
        // told scenery apart by object identity would miss each time; it has to go by content.
        var source = new CodeSceneSource().Add("s", (game, root) =>
        {
            var wall = new Material { Name = "wall", Color = new Vector4(0.9f, 0.85f, 0.8f, 1f) };
            var shed = new GameObject(game, "Shed", root.Transform);
            shed.Transform.LocalPosition = new Vector3(3f, 0f, 4f);
            shed.AddComponent(new MeshShape { Shape = ShapeKind.Box, Size = new Vector3(4f, 3f, 6f), Material = wall, Static = true });
            var line = new GameObject(game, "Line", root.Transform);
            line.AddComponent(new Track { Pieces = [new TrackPiece { Length = 50f }, new TrackPiece { Radius = 120f, Angle = 25f }] });
            var hills = new GameObject(game, "Hills", root.Transform);
            ((Scatter)hills.AddComponent(new Scatter { Item = "hill", Materials = [wall] })).Add(new Vector3(-40f, 0f, 10f), 0f, new Vector3(30f, 8f, 20f));
        });
        var game = new Game(new GameOptions { Scenes = source });
        game.LoadScene("s");
        // Runs after the scene is loaded and before Load takes its inputs, so a change here is
        // what the cache must notice.
        change?.Invoke(game);
        return game;
    }

    /// <summary>
    /// The one material shared between games, as it belongs to no scene. Load therefore has to hand
    /// it to the inputs separately.
    /// </summary>
    private static readonly Material Rail = new() { Name = "rail", Color = new Vector4(0.4f, 0.4f, 0.38f, 1f) };

    // The merge as the renderer does it, counted.
    private sealed class Builder(Game game)
    {
        /// <summary>
        /// Stays 0 when the cache answers from memory or disk, which shows that no merge was done
        /// behind a correct-looking result.
        /// </summary>
        public int Builds { get; private set; }

        public List<Chunk> Build()
        {
            Builds++;
            var merger = new MeshMerger();
            foreach (var shape in game.Scenes.AllComponents<MeshShape>())
            {
                // Vectors are rows in System.Numerics, so the left matrix applies first: the
                // shape's own size and offset, then its place in the world.
                var world = ShapeMeshes.LocalMatrix(shape) * shape.Transform.LocalToWorld;
                var mesh = ShapeMeshes.Build(shape.Shape, shape.Size, 1f, false);
                ShapeMeshes.Paint(mesh, shape.Material!, world);
                merger.Add(shape.Material!, ChunkLayer.Scenery, mesh, world, shape);
            }
            // HillWorld is given the full matrix and returns a mesh already in world space, so the
            // merger gets the identity; passing the transform again would move the hill twice.
            // Only placement 0 is taken, which is enough for the one hill in Scene.
            foreach (var scatter in game.Scenes.AllComponents<Scatter>())
                merger.Add(scatter.Materials[0]!, ChunkLayer.Scenery, ScatterMeshes.HillWorld(scatter.LocalMatrix(0) * scatter.Transform.LocalToWorld, scatter.Materials[0]), Matrix4x4.Identity, scatter);
            foreach (var track in game.Scenes.AllComponents<Track>())
                merger.Add(Rail, TrackMeshes.RailTopLayer, TrackMeshes.RailTops(track, Rail), TrackMeshes.Placement(track), track);
            return merger.Build();
        }
    }

    /// <summary>
    /// Does one load as a run would. The merge is passed as a function, so the cache decides
    /// whether it is called: Builds comes back as 1 for a merge and 0 for a hit.
    /// </summary>
    private static (List<Chunk> Chunks, string Source, int Builds) Load(StaticChunkCache cache, Game game)
    {
        var builder = new Builder(game);
        var inputs = StaticInputs.Of(game, [Rail], cache.Fingerprints);
        var chunks = cache.Chunks(inputs, builder.Build);
        // Files are written behind the load: wait, as a later run would find them.
        cache.Finish();
        return (chunks, cache.LastSource, builder.Builds);
    }

    // Everything a chunk is drawn from, with its sources named by path (they are another game's objects).
    private static string Describe(List<Chunk> chunks) => string.Join("\n", chunks.Select(c =>
        $"{c.Key.Material.Name} {c.Key.Material.Color} {c.Key.Layer} {c.Key.CellX},{c.Key.CellZ} {c.Center} {c.Radius} " +
        string.Join(" ", c.Mesh.Positions) + string.Join(" ", c.Mesh.Normals) + string.Join(" ", c.Mesh.Uvs) + string.Join(" ", c.Mesh.Colors) +
        string.Join(" ", c.Mesh.Indices) + string.Join(" ", c.Runs.Select(r => $"{(r.Source as Component)?.Transform.Path}:{r.Start}+{r.Count}"))));

    [Fact]
    public void A_kept_merge_is_the_built_one_and_belongs_to_the_new_load()
    {
        var first = Scene();
        var (built, howBuilt, builds) = Load(new StaticChunkCache(_folder), first);
        Assert.Equal(("built", 1), (howBuilt, builds));

        // A later run reads the file; the same run keeps it in memory.
        var later = new StaticChunkCache(_folder);
        // Equal content but new objects: nothing in this game was seen by the cache that wrote the
        // file.
        var second = Scene();
        var (fromDisk, howRead, readBuilds) = Load(later, second);
        Assert.Equal(("disk", 0), (howRead, readBuilds));
        Assert.Equal(Describe(built), Describe(fromDisk));
        var third = Scene();
        var (fromMemory, howKept, _) = Load(later, third);
        Assert.Equal("memory", howKept);
        Assert.Equal(Describe(built), Describe(fromMemory));

        // The runs name the new scene's objects and the chunks its materials, so hiding them hides the right things.
        var sources = fromMemory.SelectMany(c => c.Runs).Select(r => r.Source).Distinct().ToList();
        // Comparing text is not enough here, as Describe names sources by path and the paths are
        // alike in the three games. A cache that handed out the second game's components would
        // pass that and fail this.
        Assert.All(sources, s => Assert.Same(third, ((Component)s!).GameObject.Game));
        Assert.Contains(fromMemory, c => ReferenceEquals(c.Key.Material, third.Find("Shed")!.GetComponent<MeshShape>()!.Material));
    }

    /// <summary>
    /// Each row alters one thing the merge depends on, by a small amount where it can, such as 0.01
    /// on the shed's position or 25 to 26 degrees on the curve. Anything new that affects the
    /// merged chunks deserves a row here.
    /// </summary>
    public static TheoryData<string, Action<Game>> Changes => new()
    {
        { "the shed moved", g => g.Find("Shed")!.Transform.LocalPosition += new Vector3(0.01f, 0f, 0f) },
        { "the shed's colour", g => g.Find("Shed")!.GetComponent<MeshShape>()!.Material!.Color = Vector4.One },
        { "the shed's size", g => g.Find("Shed")!.GetComponent<MeshShape>()!.Size = new Vector3(4f, 3f, 7f) },
        { "a curve of the track", g => g.Find("Line")!.GetComponent<Track>()!.Pieces[1].Angle = 26f },
        { "a hill's placement", g => g.Find("Hills")!.GetComponent<Scatter>()!.Placements[0] = -41f },
        { "another shed", g => new GameObject(g, "Shed2", g.Scenes.ActiveRoot.Transform).AddComponent(new MeshShape { Static = true, Material = new Material { Name = "wall" } }) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Changed_scenery_is_merged_again(string change, Action<Game> apply)
    {
        // The same cache serves both loads, so the old merge is at hand in memory and on disk, and
        // neither may be given out for the changed scene.
        var cache = new StaticChunkCache(_folder);
        Load(cache, Scene());
        var changed = Scene(apply);
        var (chunks, how, builds) = Load(cache, changed);
        // Compared as a pair inside Assert.True so that the row's name can be shown on failure.
        Assert.True(("built", 1) == (how, builds), change);
        Assert.Equal(Describe(new Builder(changed).Build()), Describe(chunks));
    }

    /// <summary>
    /// Each entry turns the bytes of a good file into a bad one. The single-byte case flips one bit
    /// a third of the way in and leaves the length alone, so it can be caught only by checking the
    /// content.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "cut short", b => b[..(b.Length / 2)] },
        { "one byte changed", b => { var c = (byte[])b.Clone(); c[c.Length / 3] ^= 0x40; return c; } },
        { "empty", _ => [] },
        { "text", _ => "not a cache"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_merged_again_and_told_once(string damage, Func<byte[], byte[]> spoil)
    {
        var built = Load(new StaticChunkCache(_folder), Scene()).Chunks;
        string file = Assert.Single(Directory.GetFiles(_folder, "static-*.bin"));
        var log = new MemoryLog();
        // Nothing kept in memory: every load goes to the file.
        var cache = new StaticChunkCache(_folder, log, keptInMemory: 0);
        // The second round spoils the file the first one wrote again. Had it not been rewritten,
        // flipping the same bit twice would restore it and the load would say "disk". Two rounds
        // are also needed to show that the log gets one line and not two.
        for (int i = 0; i < 2; i++)
        {
            File.WriteAllBytes(file, spoil(File.ReadAllBytes(file)));
            var (chunks, how, builds) = Load(cache, Scene());
            Assert.True(("built", 1) == (how, builds), damage);
            Assert.Equal(Describe(built), Describe(chunks));
        }
        var line = Assert.Single(log.Lines);
        Assert.Contains(file, line, StringComparison.Ordinal);
        Assert.Contains("damaged", line, StringComparison.Ordinal);
        // The file made again serves the next run.
        Assert.Equal("disk", Load(new StaticChunkCache(_folder), Scene()).Source);
    }

    [Fact]
    public void A_file_of_other_scenery_under_this_name_is_not_taken()
    {
        var cache = new StaticChunkCache(_folder);
        Load(cache, Scene());
        // Another position gives other inputs and so a second file, which leaves two to swap.
        var moved = Scene(g => g.Find("Shed")!.Transform.LocalPosition = Vector3.Zero);
        Load(cache, moved);
        var files = Directory.GetFiles(_folder, "static-*.bin");
        Assert.Equal(2, files.Length);
        // Each file written over with the other's: its key inside does not match its name.
        var (a, b) = (File.ReadAllBytes(files[0]), File.ReadAllBytes(files[1]));
        // Both files are whole and undamaged after the swap, so only the comparison of the key
        // inside with the one asked for can turn them down.
        File.WriteAllBytes(files[0], b);
        File.WriteAllBytes(files[1], a);
        var log = new MemoryLog();
        // A new cache, because the one above still has the right merge in memory and would not
        // look at the file.
        var (chunks, how, _) = Load(new StaticChunkCache(_folder, log), Scene());
        Assert.Equal("built", how);
        Assert.Contains("made for something else", Assert.Single(log.Lines), StringComparison.Ordinal);
        Assert.Equal(Describe(new Builder(Scene()).Build()), Describe(chunks));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_keeps_the_merge_in_memory()
    {
        // A plain file in the way stops the folder from being made, whatever rights the user
        // running the tests has.
        File.WriteAllText(_folder, "a file where the folder should be");
        try
        {
            var log = new MemoryLog();
            var cache = new StaticChunkCache(_folder, log);
            Assert.Equal("built", Load(cache, Scene()).Source);
            // The first load's merge is found in memory although writing it failed, and the log
            // still holds a single line afterwards.
            Assert.Equal("memory", Load(cache, Scene()).Source);
            Assert.Contains("cannot be written", Assert.Single(log.Lines), StringComparison.Ordinal);
        }
        finally { File.Delete(_folder); }
    }

    /// <summary>
    /// The rows go down in precedence. A chosen folder is used as it stands and "off" means none;
    /// then an absolute XDG folder, with a relative one passed over; then .cache under the home
    /// folder; then the local folder. Empty counts as not set, and with nothing left the answer is
    /// null.
    /// </summary>
    [Theory]
    [InlineData("/c", null, null, null, "/c")]
    [InlineData("off", "/x", "/h", "/l", null)]
    [InlineData(null, "/x", "/h", "/l", "/x/hizawa-line")]
    [InlineData(null, "relative", "/h", "/l", "/h/.cache/hizawa-line")]
    [InlineData(null, null, null, "/l", "/l/hizawa-line/cache")]
    [InlineData(null, null, "", "", null)]
    public void The_cache_folder_follows_the_environment(string? chosen, string? xdg, string? home, string? local, string? expected)
    {
        // The lookup is passed in as a function, so the test needs no change to the real
        // environment, which other tests in the process share.
        var env = new Dictionary<string, string?> { ["HIZAWA_CACHE"] = chosen, ["XDG_CACHE_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, CacheFolder.Default(n => env.GetValueOrDefault(n), local));
    }
}
