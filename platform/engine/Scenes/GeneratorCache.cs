using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Hizawa.Engine;

/// <summary>
/// What the generators of a scene source made, kept for the next load of a scene: a generator's objects follow from
/// its block, the scene, the file, the object it stands on (its path and pose), its seed and the content files it
/// read, so a second load with all of these the same builds from the kept objects instead of generating them again.
/// Each entry notes the files its generator read and their text; when one of them reads differently now, the entry
/// is made again. The kept documents are only ever read.
/// </summary>
internal sealed class GeneratorCache
{
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    /// <summary>How many generator runs were answered from the cache (for tests).</summary>
    public int Hits { get; private set; }

    /// <summary>The generated objects for a block, made by the generator or taken from an earlier identical run.</summary>
    public IReadOnlyList<JsonDocument> Objects(ISceneGenerator generator, JsonElement block, IContentSource content, string sceneName, string file, GameObject owner, int seed)
    {
        string key = Key(block, sceneName, file, owner, seed);
        if (_entries.TryGetValue(key, out var kept) && kept.Generator == generator && kept.StillReads(content))
        {
            Hits++;
            return kept.Objects;
        }
        var reading = new ReadingContent(content);
        var context = new GeneratorContext(block, reading, sceneName, file, owner, seed);
        var objects = generator.Generate(context).Select(node => JsonDocument.Parse(node.ToJsonString())).ToList();
        _entries[key] = new Entry(generator, objects, reading.Read);
        return objects;
    }

    private static string Key(JsonElement block, string sceneName, string file, GameObject owner, int seed)
    {
        var t = owner.Transform;
        return string.Join('\n', block.GetRawText(), sceneName, file, t.Path, seed.ToString(CultureInfo.InvariantCulture), Text(t.Position), Text(t.Rotation), Text(t.LossyScale));
    }

    private static string Text(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:R} {v.Y:R} {v.Z:R}");

    private static string Text(Quaternion q) => string.Create(CultureInfo.InvariantCulture, $"{q.X:R} {q.Y:R} {q.Z:R} {q.W:R}");

    private sealed record Entry(ISceneGenerator Generator, List<JsonDocument> Objects, List<Reading> Reads)
    {
        public bool StillReads(IContentSource content) => Reads.TrueForAll(r => r.Same(content));
    }

    // A file read (Extension null) or a folder listed, and what it gave.
    private sealed record Reading(string Path, string? Extension, byte[]? Bytes)
    {
        public static byte[] Listing(IReadOnlyList<string> files) => System.Text.Encoding.UTF8.GetBytes(string.Join('\n', files));

        public bool Same(IContentSource content)
        {
            var now = Extension is null ? content.ReadBytes(Path) : Listing(content.List(Path, Extension));
            return now is null ? Bytes is null : Bytes is not null && now.AsSpan().SequenceEqual(Bytes);
        }
    }

    // The content as the generator sees it, noting every file it reads (and lists, as the files listed).
    private sealed class ReadingContent(IContentSource inner) : IContentSource
    {
        public List<Reading> Read { get; } = [];

        public string? ReadText(string relativePath) => ReadBytes(relativePath) is { } bytes ? ContentText.Decode(bytes, Describe(relativePath)) : null;

        public byte[]? ReadBytes(string relativePath)
        {
            var bytes = inner.ReadBytes(relativePath);
            Read.Add(new Reading(relativePath, null, bytes));
            return bytes;
        }

        public IReadOnlyList<string> List(string folder, string extension)
        {
            var files = inner.List(folder, extension);
            Read.Add(new Reading(folder, extension, Reading.Listing(files)));
            return files;
        }

        public string Describe(string relativePath) => inner.Describe(relativePath);
    }
}
