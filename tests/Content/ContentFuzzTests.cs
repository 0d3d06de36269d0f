/*
 * Feeds randomly damaged content files to the loader and accepts two outcomes, a loaded scene or a
 * ContentException whose message starts with a content path. The main loop takes the target files
 * in turn, has Mutate damage the original text, lays the result over the shipped content and loads
 * the matching scene under a time and an allocation limit. All random choices come from one seeded
 * generator, so adding, removing or reordering a draw changes every later input for a given seed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Hizawa.Desktop;
using Hizawa.Engine;
using Xunit.Abstractions;

namespace Hizawa.Tests.Content;

/// <summary>
/// A seeded mutation pass over the scene reader and the line and scenery data readers: shipped files with flipped bytes, cuts,
/// numbers made huge, negative or not numbers, keys renamed and values of the wrong type. Every input either
/// loads or fails with a <see cref="ContentException"/> naming a file; never another exception, a hang or
/// unbounded memory. HIZAWA_FUZZ_SECONDS (default 3) and HIZAWA_FUZZ_SEED (default 1) run it longer or
/// differently (docs/content-checks.md).
/// </summary>
public partial class ContentFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Longest wait for one load. Passing it throws a TimeoutException and so fails the test, but
    /// does not stop the load, which runs on in the background.
    /// </summary>
    private static readonly TimeSpan LoadLimit = TimeSpan.FromSeconds(20);
    /// <summary>
    /// 1L &lt;&lt; 30 is 1,073,741,824 bytes. It bounds the total allocated during a load,
    /// including what was already collected, and not the memory in use at one moment.
    /// </summary>
    private const long AllocationLimit = 1L << 30;
    /// <summary>
    /// With six targets this makes at least 48 runs, even when the time budget is 0.
    /// </summary>
    private const int MinimumPerTarget = 8;

    // file mutated, scene loaded
    private static readonly (string File, string Scene)[] Targets =
    [
        ("scenes/testtrack.json", "testtrack"),
        ("scenes/cabtest.json", "cabtest"),
        ("prefabs/cab-ui.json", "cabtest"),
        ("line/hizawa.json", "faultline"),
        ("scenes/faultline.json", "faultline"),
        ("line/scenery-hizawa.json", "faultscenery"),
    ];

    // The scenery alone, over the line it names.
    private const string SceneryScene = """
        { "format": 1, "root": { "name": "faultscenery", "children": [ { "prefab": "line-scenery" } ] } }
        """;

    /// <summary>
    /// Inserted as raw text. NaN and Infinity are not JSON at all, 1e308 fits a double but not a
    /// float, 1e400 fits neither, and 2147483648 is one more than the largest int.
    /// </summary>
    private static readonly string[] OddNumbers =
        ["1e30", "-1e30", "1e308", "-1e308", "1e400", "NaN", "Infinity", "-5", "0", "-0.001", "1e-30", "2147483648", "99999999", "0.5"];

    private static readonly string[] OddValues = ["[]", "{}", "\"x\"", "\"\"", "true", "null", "3", "-1", "[1, 2, 3]", "{ \"a\": 1 }"];

    /// <summary>
    /// Works on plain text and not on parsed JSON, so digits inside names and strings match as
    /// well.
    /// </summary>
    [GeneratedRegex(@"-?\d+(\.\d+)?([eE][-+]?\d+)?")]
    private static partial Regex NumberToken();

    [GeneratedRegex(@"""([A-Za-z_]\w*)""\s*:")]
    private static partial Regex KeyToken();

    [GeneratedRegex(@":\s*")]
    private static partial Regex ValueStart();

    [Fact]
    public async Task Mutated_scene_and_line_files_load_or_fail_naming_the_file()
    {
        // An unset or unparsable variable falls back to the default. The invariant culture makes
        // "0.5" mean the same on every machine.
        double seconds = double.TryParse(Environment.GetEnvironmentVariable("HIZAWA_FUZZ_SECONDS"), CultureInfo.InvariantCulture, out var s) ? s : 3;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("HIZAWA_FUZZ_SEED"), out var n) ? n : 1;
        var random = new Random(seed);
        var shipped = new FileContentSource(RepoPaths.Content);
        OverlayContent Content() => OverlayContent.Shipped().Set("scenes/faultline.json", ContentFaultTests.LineScene).Set("scenes/faultscenery.json", SceneryScene);
        // Read through the overlay, because two of the scenes exist only there.
        var originals = Targets.ToDictionary(t => t.File, t => Content().ReadText(t.File)!);
        var clock = Stopwatch.StartNew();
        int runs = 0, loaded = 0;
        while (runs < MinimumPerTarget * Targets.Length || clock.Elapsed.TotalSeconds < seconds)
        {
            var (file, scene) = Targets[runs % Targets.Length];
            var (bytes, what) = Mutate(originals[file], random);
            // Set comes last, so a mutated faultline scene takes the place of the intact one that
            // Content has just added.
            var content = Content().Set(file, bytes);
            string where = $"seed {seed}, run {runs}: {file} {what}";
            // The load runs on a pool thread so that the test can stop waiting for it. The
            // allocation counter belongs to one thread, and both readings are taken in this
            // synchronous body. The exception is returned as a value so that a failed load is
            // measured too.
            var load = Task.Run(() =>
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                try
                {
                    GameFactory.Create(content, new MemoryStore(), seed: 1).LoadScene(scene);
                    return (Fault: (Exception?)null, Allocated: GC.GetAllocatedBytesForCurrentThread() - before);
                }
                catch (Exception e)
                {
                    return (Fault: e, Allocated: GC.GetAllocatedBytesForCurrentThread() - before);
                }
            });
            var (fault, allocated) = await load.WaitAsync(LoadLimit);
            Assert.True(allocated < AllocationLimit, $"{where}: allocated {allocated} bytes");
            if (fault is null) loaded++;
            // Mostly the mutated file is named; a reference from another file into it names that file instead.
            else if (fault is not ContentException || !fault.Message.StartsWith("content/", StringComparison.Ordinal))
                Assert.Fail($"{where}: {Saved(file, bytes)}\n{fault}");
            runs++;
        }
        output.WriteLine($"{runs} mutated files in {clock.Elapsed.TotalSeconds:0.0} s, {loaded} of them loaded");
        // If every input loaded, the damage would probably not be reaching the readers, and the
        // run would prove nothing.
        Assert.True(loaded < runs, $"all {runs} mutated files loaded");
    }

    // Keeps a failing input for a closer look.
    private static string Saved(string file, byte[] bytes)
    {
        string path = Path.Combine(Path.GetTempPath(), $"hizawa-fuzz-{Path.GetFileName(file)}");
        File.WriteAllBytes(path, bytes);
        return $"input saved as {path}";
    }

    /// <summary>
    /// Each pass edits the result of the one before, so the noted positions refer to the text as it
    /// stood at that pass. A pass that finds nothing to match changes and notes nothing.
    /// </summary>
    private static (byte[] Bytes, string What) Mutate(string text, Random random)
    {
        var what = new List<string>();
        // One change most of the time, so that many inputs get past the first checks; up to three otherwise.
        for (int count = random.Next(3) == 0 ? random.Next(2, 4) : 1; count > 0 && text.Length > 0; count--)
        {
            switch (random.Next(6))
            {
                case 0:
                {
                    var bytes = Encoding.UTF8.GetBytes(text);
                    int at = random.Next(bytes.Length);
                    bytes[at] = (byte)random.Next(256);
                    what.Add($"byte {at} set to {bytes[at]}");
                    // Kept as bytes: the flip may leave the file undecodable.
                    if (count == 1) return (bytes, string.Join("; ", what));
                    // A further pass needs text again. Invalid bytes become replacement characters
                    // here, so the file is decodable once more.
                    text = Encoding.UTF8.GetString(bytes);
                    break;
                }
                case 1:
                {
                    int at = random.Next(text.Length);
                    what.Add($"cut at {at}");
                    text = text[..at];
                    break;
                }
                case 2:
                    text = ReplaceOne(text, NumberToken(), random, m => OddNumbers[random.Next(OddNumbers.Length)], what, "number");
                    break;
                case 3:
                    text = ReplaceOne(text, KeyToken(), random, m => $"\"{Renamed(m.Groups[1].Value, random)}\":", what, "key");
                    break;
                case 4:
                {
                    var starts = ValueStart().Matches(text);
                    // Leaves the switch and not the loop, so any remaining passes still run.
                    if (starts.Count == 0) break;
                    var m = starts[random.Next(starts.Count)];
                    int begin = m.Index + m.Length, end = ValueEnd(text, begin);
                    string value = OddValues[random.Next(OddValues.Length)];
                    what.Add($"value at {begin} made {value}");
                    text = text[..begin] + value + text[end..];
                    break;
                }
                default:
                {
                    var lines = text.Split('\n').ToList();
                    int at = random.Next(lines.Count);
                    if (random.Next(2) == 0) lines.Insert(at, lines[at]);
                    else lines.RemoveAt(at);
                    what.Add($"line {at} doubled or dropped");
                    text = string.Join('\n', lines);
                    break;
                }
            }
        }
        return (Encoding.UTF8.GetBytes(text), string.Join("; ", what));
    }

    /// <summary>
    /// Picks one match at random and splices the replacement in by position, leaving equal text
    /// elsewhere alone.
    /// </summary>
    private static string ReplaceOne(string text, Regex pattern, Random random, Func<Match, string> replacement, List<string> what, string kind)
    {
        var matches = pattern.Matches(text);
        if (matches.Count == 0) return text;
        var m = matches[random.Next(matches.Count)];
        string with = replacement(m);
        what.Add($"{kind} '{m.Value}' at {m.Index} made '{with}'");
        return text[..m.Index] + with + text[(m.Index + m.Length)..];
    }

    /// <summary>
    /// "Speed" becomes "Spee", "Speedx" or "speed". A one-letter key is not shortened to nothing
    /// but has its case switched instead.
    /// </summary>
    private static string Renamed(string key, Random random) => random.Next(3) switch
    {
        0 when key.Length > 1 => key[..^1],
        1 => key + "x",
        _ => char.IsUpper(key[0]) ? char.ToLowerInvariant(key[0]) + key[1..] : char.ToUpperInvariant(key[0]) + key[1..],
    };

    // Where a JSON value that starts at `begin` ends: its closing bracket, or the end of a plain value.
    private static int ValueEnd(string text, int begin)
    {
        int depth = 0;
        bool inText = false;
        for (int i = begin; i < text.Length; i++)
        {
            char c = text[i];
            if (inText)
            {
                // Skips the escaped character, so that \" does not end the string.
                if (c == '\\') i++;
                else if (c == '"') { inText = false; if (depth == 0) return i + 1; }
                continue;
            }
            switch (c)
            {
                case '"': inText = true; break;
                case '[' or '{': depth++; break;
                case ']' or '}':
                    // A closing bracket at depth 0 belongs to the enclosing object or array and
                    // stays in the text. For "300 }" the value ends just before the brace, while
                    // for "[40, 72]," the inner comma is passed over and the end lies after the
                    // bracket.
                    if (depth == 0) return i;
                    if (--depth == 0) return i + 1;
                    break;
                case ',' or '\n' when depth == 0: return i;
            }
        }
        // An earlier cut can leave a value without its end, which then reaches to the end of the
        // text.
        return text.Length;
    }
}
