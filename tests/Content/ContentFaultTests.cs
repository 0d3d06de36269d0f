/*
 * Checks that damaged, unreadable or undecodable content fails a load with a message that points
 * at the fault, and that the shipped content stays well inside the limits. OverlayContent lays
 * replacement bytes and simulated read errors over the shipped files in memory, so nothing on disk
 * changes. The tests build such an overlay, load a scene through GameFactory and inspect the
 * ContentException. A small scene added under scenes/faultline.json gets the line file read
 * without building the scenery. The last two tests use the real file source instead.
 */
using System.Text;
using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Tests.Content;

/// <summary>The shipped content with some files replaced, and some that cannot be read.</summary>
public sealed class OverlayContent(IContentSource inner) : IContentSource
{
    /// <summary>
    /// Replacements by relative path. Keys compare ordinally, so a path must be written just as the
    /// loader asks for it, with forward slashes and the same case.
    /// </summary>
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    /// <summary>
    /// Paths whose reading throws. This set is consulted before the replacements, so a path in both
    /// still fails to read.
    /// </summary>
    private readonly HashSet<string> _unreadable = new(StringComparer.Ordinal);

    public static OverlayContent Shipped() => new(new FileContentSource(RepoPaths.Content));

    /// <summary>
    /// Stores the array itself and not a copy, so the caller must not change it afterwards. A
    /// second call for the same path replaces the first, and returning the overlay lets calls be
    /// chained.
    /// </summary>
    public OverlayContent Set(string path, byte[] bytes)
    {
        _files[path] = bytes;
        return this;
    }

    /// <summary>
    /// Encodes without a byte order mark, so the loader sees just the characters given.
    /// </summary>
    public OverlayContent Set(string path, string text) => Set(path, Encoding.UTF8.GetBytes(text));

    /// <summary>Replaces the first <paramref name="find"/> in a shipped file (the whole file when it is empty).</summary>
    public OverlayContent Edit(string path, string find, string replace)
    {
        // The text comes from the wrapped source and not from earlier replacements. A second edit
        // of the same path therefore starts again from the shipped text and drops the first edit.
        string text = inner.ReadText(path) ?? throw new FileNotFoundException(path);
        int at = find.Length == 0 ? -1 : text.IndexOf(find, StringComparison.Ordinal);
        // A search text that is missing stops the test here. Otherwise a case whose shipped file
        // had since changed would load undamaged content and fail with a misleading result.
        if (find.Length > 0 && at < 0) throw new ArgumentException($"'{find}' is not in {path}");
        // Only the first occurrence is cut out and the rest of the file is kept. With "abcabc",
        // find "b" and replace "X", at is 1 and the result is "a" + "X" + "cabc".
        return Set(path, find.Length == 0 ? replace : text[..at] + replace + text[(at + find.Length)..]);
    }

    /// <summary>Makes a file read as a real unreadable one does: the source reports it.</summary>
    public OverlayContent Unreadable(string path)
    {
        _unreadable.Add(path);
        return this;
    }

    /// <summary>
    /// Looks in three places in order: the simulated read errors, the replacements, then the
    /// wrapped source, whose null for a missing file is passed on.
    /// </summary>
    public byte[]? ReadBytes(string relativePath)
    {
        if (_unreadable.Contains(relativePath)) throw new ContentException($"{Describe(relativePath)}: cannot be read (Access to the path is denied.)");
        return _files.TryGetValue(relativePath, out var b) ? b : inner.ReadBytes(relativePath);
    }

    /// <summary>
    /// Goes through ReadBytes so that text reads meet the same errors and replacements as byte
    /// reads. The described path is handed to the decoder, which lets a decoding error name the
    /// file.
    /// </summary>
    public string? ReadText(string relativePath) =>
        ReadBytes(relativePath) is { } b ? ContentText.Decode(b, Describe(relativePath)) : null;

    /// <summary>
    /// Listings come from the wrapped source alone. A file that exists only through Set can be read
    /// by its path but does not appear here.
    /// </summary>
    public IReadOnlyList<string> List(string folder, string extension) => inner.List(folder, extension);

    public string Describe(string relativePath) => inner.Describe(relativePath);
}

/// <summary>
/// Damage is described as data in DamagedScenes, with a text to find and its replacement, so a new
/// kind of fault usually needs a new row and no new test method.
/// </summary>
public class ContentFaultTests
{
    // A scene that lays the line's tracks and stations (not the scenery), so a line file is read and laid quickly.
    internal const string LineScene = """
        { "format": 1, "root": { "name": "faultline", "children": [
          { "name": "Line", "generate": { "type": "Line", "line": "hizawa", "direction": "down", "figures": true, "start": "坂深/loop-down",
            "points": { "FreightPoints": "Point2" }, "include": ["tracks", "stations", "passengers", "signals"] } } ] } }
        """;

    /// <summary>
    /// Makes a new overlay on each call, so the damage done for one load cannot leak into the next,
    /// even within one test.
    /// </summary>
    private static OverlayContent WithLineScene() => OverlayContent.Shipped().Set("scenes/faultline.json", LineScene);

    /// <summary>
    /// Creating the game and loading the scene are one step here, because a fault in the content
    /// may surface in either and the tests accept both. The fresh store and fixed seed keep saved
    /// state and chance out of the result.
    /// </summary>
    private static void Load(IContentSource content, string scene) =>
        GameFactory.Create(content, new MemoryStore(), seed: 1).LoadScene(scene);

    /// <summary>case, file, text to find (empty: the whole file), its replacement, scene to load, what the message holds ('|' between parts).</summary>
    public static TheoryData<string, string, string, string, string, string> DamagedScenes() => new()
    {
        { "empty scene", "scenes/testtrack.json", "", "", "testtrack", "content/scenes/testtrack.json: not valid JSON" },
        { "array at the top", "scenes/testtrack.json", "", "[]", "testtrack", "content/scenes/testtrack.json: expected a JSON object" },
        { "unknown top-level key", "scenes/testtrack.json", "\"format\": 1,", "\"format\": 1, \"formta\": 2,", "testtrack", "content/scenes/testtrack.json|field 'formta'|unknown field" },
        { "unknown top-level key of a prefab", "prefabs/railcar.json", "\"format\": 1,", "\"format\": 1, \"rooot\": {},", "cabtest", "content/prefabs/railcar.json|field 'rooot'|unknown field" },
        { "negative track length", "scenes/testtrack.json", "{ \"Length\": 300 }", "{ \"Length\": -300 }", "testtrack", "content/scenes/testtrack.json|object 'Line'|Track.Pieces|Length|out of range" },
        { "negative track radius", "scenes/testtrack.json", "\"Radius\": 200", "\"Radius\": -200", "testtrack", "object 'Line'|Track.Pieces|Radius|out of range" },
        { "huge plane", "scenes/testtrack.json", "\"Size\": [1400, 1, 1400]", "\"Size\": [1e30, 1, 1e30]", "testtrack", "object 'Ground'|field 'MeshShape.Size'|out of range" },
        { "plane past the size limit", "scenes/testtrack.json", "\"Size\": [1400, 1, 1400]", "\"Size\": [9000, 1, 9000]", "testtrack", "object 'Ground'|field 'MeshShape.Size'|9000 is out of range (0 to 8000)" },
        { "huge box volume", "scenes/testtrack.json", "\"Size\": [2.8, 3.8, 20]", "\"Size\": [2.8, 3.8, 1e7]", "testtrack", "object 'Train'|field 'BoxCollider.Size'|out of range" },
        { "1e308 position", "scenes/testtrack.json", "\"position\": [150, -0.35, 350]", "\"position\": [1e308, -0.35, 350]", "testtrack", "object 'Ground'|field 'position'|1e308 is out of range" },
        { "1e400 position", "scenes/testtrack.json", "\"position\": [150, -0.35, 350]", "\"position\": [150, 1e400, 350]", "testtrack", "object 'Ground'|field 'position'|1e400 is out of range" },
        { "1e400 scale", "scenes/testtrack.json", "\"name\": \"Ground\",", "\"name\": \"Ground\", \"scale\": -1e400,", "testtrack", "object 'Ground'|field 'scale'|out of range" },
        { "NaN", "scenes/testtrack.json", "\"FogStart\": 250", "\"FogStart\": NaN", "testtrack", "content/scenes/testtrack.json: not valid JSON" },
        { "number for text", "scenes/testtrack.json", "\"tag\": \"Player\"", "\"tag\": 5", "testtrack", "object 'Train'|field 'tag'|expected text" },
        { "object for an array", "scenes/testtrack.json", "\"Size\": [1400, 1, 1400]", "\"Size\": {}", "testtrack", "object 'Ground'|field 'MeshShape.Size'|expected an array of 3 numbers" },
        { "unknown component field", "scenes/testtrack.json", "\"Speed\": 20", "\"Sped\": 20", "testtrack", "object 'Train'|field 'RailMover.Sped'|no public field 'Sped'" },
        { "line: empty", "line/hizawa.json", "", "", "faultline", "content/scenes/faultline.json|object 'Line'|content/line/hizawa.json: not valid JSON" },
        { "line: huge length", "line/hizawa.json", "{ \"Length\": 122.3339 }", "{ \"Length\": 1e30 }", "faultline", "content/line/hizawa.json|pieces[0].Length|out of range" },
        { "line: piece longer than any line", "line/hizawa.json", "{ \"Length\": 122.3339 }", "{ \"Length\": 9999 }", "faultline", "content/line/hizawa.json|pieces[0].Length|expected a length above 0 and up to 1000" },
        { "line: negative length", "line/hizawa.json", "{ \"Length\": 122.3339 }", "{ \"Length\": -5 }", "faultline", "content/line/hizawa.json|pieces[0].Length|expected a length above 0" },
        { "line: negative radius", "line/hizawa.json", "\"Radius\": 150", "\"Radius\": -150", "faultline", "content/line/hizawa.json|.Radius'|expected a radius above 0" },
        { "line: 1e308 coordinate", "line/hizawa.json", "[214.7107, -1379.5433]", "[1e308, -1379.5433]", "faultline", "content/line/hizawa.json|start.position[0]|out of range" },
        { "line: unknown key", "line/hizawa.json", "\"sense\": \"down\"", "\"sens\": \"down\"", "faultline", "content/line/hizawa.json|unknown field 'sens'" },
        { "line: a station without platforms", "line/hizawa.json", "\"platforms\": [ { \"name\": \"Platform\", \"track\": \"坂深/loop-down\", \"from\": 57.3, \"to\": 117.3, \"offset\": -2.3, \"width\": 2.8, \"island\": true, \"canopy\": [75, 100], \"board\": 70 } ]", "\"platforms\": []", "faultline", "content/line/hizawa.json|platforms'|a station needs at least one platform" },
        { "line: text for a number", "line/hizawa.json", "\"heading\": 333", "\"heading\": \"333\"", "faultline", "content/line/hizawa.json|start.heading'|expected a number" },
        { "scenery: too many houses", "line/scenery-hizawa.json", "\"houses\": 140", "\"houses\": 100000", "linetest", "content/line/scenery-hizawa.json|houses'|expected a count from 0 to 1000" },
        { "scenery: an unknown palette kind", "line/scenery-hizawa.json", "\"boat\": [", "\"boaat\": [", "linetest", "content/line/scenery-hizawa.json|field 'palettes'|unknown field 'boaat'" },
        { "scenery: boats without palettes", "line/scenery-hizawa.json", "\"boat\": [ [\"boat-white\", \"boat-blue\", \"boat-deck\"], [\"boat-white\", \"boat-red\", \"boat-deck\"], [\"boat-blue\", \"boat-white\", \"boat-deck\"] ],", "", "linetest", "content/line/scenery-hizawa.json: field 'palettes': no palettes for 'boat', which boats[0] needs" },
        { "scenery: a hill too large to build", "line/scenery-hizawa.json", "\"radius\": [40, 72]", "\"radius\": [4000, 7200]", "linetest", "content/line/scenery-hizawa.json: field 'hills[0]'|trees are more than 100000" },
        { "materials: unknown field", "materials.json", "\"Name\": \"grass\", \"Color\"", "\"Name\": \"grass\", \"Colour\"", "testtrack", "content/materials.json: material 3 'grass': field 'Colour'" },
        { "materials: 1e400 colour", "materials.json", "\"Name\": \"grass\", \"Color\": [0.36", "\"Name\": \"grass\", \"Color\": [1e400", "testtrack", "content/materials.json: material 3 'grass': field 'Color'|out of range" },
        { "build settings: empty", "build.json", "", "", "testtrack", "content/build.json: not valid JSON" },
        { "build settings: array", "build.json", "", "[\"x\"]", "testtrack", "content/build.json: expected a JSON object" },
        { "build settings: a number", "build.json", "\"VideoPage\": \"https", "\"VideoPage\": 5, \"StorePage\": \"https", "testtrack", "content/build.json: field 'VideoPage': expected a text" },
        { "build settings: unknown key", "build.json", "\"VideoPage\"", "\"VidoePage\"", "testtrack", "content/build.json: field 'VidoePage': unknown field" },
    };

    /// <summary>
    /// Applies one row's edit, loads the row's scene and requires a ContentException or a type
    /// derived from it. The scene must be one that reads the damaged file, or nothing would be
    /// thrown: the line file is paired with faultline, and the scenery file with linetest.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedScenes))]
    public void A_damaged_content_file_fails_the_load_naming_file_object_and_field(string label, string file, string find, string replace, string scene, string expected)
    {
        var content = WithLineScene().Edit(file, find, replace);
        var e = Assert.ThrowsAny<ContentException>(() => Load(content, scene));
        // Each part must occur somewhere in the message, but their order is not checked.
        // "content/line/hizawa.json|pieces[0].Length|out of range" gives three parts, so wording
        // between them may change freely. The label appears in the failure text to tell which row
        // broke.
        foreach (var part in expected.Split('|')) Assert.True(e.Message.Contains(part, StringComparison.Ordinal), $"{label}: '{part}' not in: {e.Message}");
    }

    /// <summary>
    /// Takes each file through two faults in turn, with a new overlay for each: first the source
    /// refuses to read it, then it yields bytes that are not text. Both messages must carry the
    /// path of that file, even where the scene only reaches it indirectly.
    /// </summary>
    [Theory]
    [InlineData("scenes/testtrack.json", "testtrack")]
    [InlineData("prefabs/railcar.json", "cabtest")]
    [InlineData("line/hizawa.json", "faultline")]
    [InlineData("materials.json", "testtrack")]
    [InlineData("build.json", "testtrack")]
    public void A_file_that_cannot_be_read_or_decoded_is_named(string file, string scene)
    {
        var unreadable = Assert.ThrowsAny<ContentException>(() => Load(WithLineScene().Unreadable(file), scene));
        Assert.Contains($"content/{file}: cannot be read", unreadable.Message);

        // In UTF-8 the byte 0xC3 opens a two-byte sequence and needs a follower from 0x80 to 0xBF.
        // 0x28 is outside that range, so decoding must fail before any JSON parsing is tried.
        var undecodable = Assert.ThrowsAny<ContentException>(() => Load(WithLineScene().Set(file, [(byte)'{', 0xC3, 0x28, (byte)'}']), scene));
        Assert.Contains($"content/{file}: not UTF-8 text", undecodable.Message);
    }

    /// <summary>
    /// Works on a real temporary folder, since the overlay only imitates read errors. It ties down
    /// the wording that the imitation in OverlayContent relies on.
    /// </summary>
    [Fact]
    public void The_file_source_names_a_folder_in_place_of_a_file_and_a_file_it_may_not_read()
    {
        string root = Path.Combine(Path.GetTempPath(), $"hizawa-content-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path.Combine(root, "scenes", "s.json"));
        File.WriteAllText(Path.Combine(root, "build.json"), "{}");
        try
        {
            var source = new FileContentSource(root);
            Assert.Equal("content/scenes/s.json: a folder where a file is expected", Assert.Throws<ContentException>(() => source.ReadText("scenes/s.json")).Message);
            // A file that is simply absent gives null and no exception, which leaves the caller to
            // decide whether it was required.
            Assert.Null(source.ReadText("scenes/none.json"));
            // Unix file modes are not supported on Windows, and a privileged process may read the
            // file whatever its mode says, so the refusal can only be provoked outside both.
            if (!Environment.IsPrivilegedProcess && !OperatingSystem.IsWindows())
            {
                // Root reads anything, so this half runs only for a normal user.
                File.SetUnixFileMode(Path.Combine(root, "build.json"), UnixFileMode.None);
                Assert.StartsWith("content/build.json: cannot be read", Assert.Throws<ContentException>(() => source.ReadBytes("build.json")).Message);
            }
        }
        finally
        {
            // Gives the owner access again before the folder is removed, also when an assertion
            // above has failed. The call throws on Windows, hence the same check as before.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(root, "build.json"), UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Runs the readers over the untouched content, where finishing without an exception is the
    /// check for the build settings and materials. Input bindings report through a log, so that log
    /// must stay empty, and the fonts are asked for a problem directly.
    /// </summary>
    [Fact]
    public void Every_shipped_content_file_passes_the_checks_with_room_to_spare()
    {
        var content = new FileContentSource(RepoPaths.Content);
        BuildSettings.Load(content);
        _ = new MaterialLibrary(content);
        var log = new MemoryLog();
        InputBindings.Load(content, null, log, InputNames.Actions, InputNames.Axes);
        Assert.Empty(log.Lines);
        foreach (var font in new[] { UiFonts.RegularPath, UiFonts.BoldPath })
            Assert.Null(FontFile.Problem(content.ReadBytes(font)!));

        // Every scene loads (SceneContentTests runs them); here the largest sizes the scenes build stay well inside the limits.
        float largestShape = 0, largestBox = 0, largestPiece = 0;
        // The three maxima run across all of these scenes together, so a single scene need not
        // contain every kind of component.
        foreach (var scene in new[] { "linetest", "testtrack", "sim1", "Start" })
        {
            var game = GameFactory.Create(content, new MemoryStore(), seed: 1);
            game.LoadScene(scene);
            foreach (var s in game.Scenes.AllComponents<MeshShape>()) largestShape = Math.Max(largestShape, MaxPart(s.Size));
            foreach (var b in game.Scenes.AllComponents<BoxCollider>()) largestBox = Math.Max(largestBox, MaxPart(b.Size));
            foreach (var t in game.Scenes.AllComponents<Track>())
                foreach (var p in t.Pieces) largestPiece = Math.Max(largestPiece, Math.Max(p.Length, p.Radius));
        }
        // The lower bound of 1 catches a search that found nothing, as the maximum would then
        // still be 0. The upper bound is half the limit: with the 8000 reported for an oversized
        // plane that is 4000, and the 1400 of the test track's ground fits easily. Content that
        // grows past half fails here before it reaches the limit itself.
        Assert.InRange(largestShape, 1, MeshShape.MaxSize / 2);
        Assert.InRange(largestBox, 1, BoxCollider.MaxSize / 2);
        // Lengths and radii were merged into one maximum, so both are held to half of the length
        // limit.
        Assert.InRange(largestPiece, 1, TrackPiece.MaxLength / 2);
    }

    /// <summary>
    /// The largest of the three parts by signed value: (2.8, 3.8, 20) gives 20.
    /// </summary>
    private static float MaxPart(System.Numerics.Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));
}
