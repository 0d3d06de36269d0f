using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Hizawa.Engine;

/// <summary>
/// Where generated objects are kept between runs of the program (the window keeps them in its cache folder). A
/// payload read back is checked by the scene source; one it cannot use is reported with <see cref="Damaged"/>.
/// </summary>
public interface IGeneratedStore
{
    /// <summary>The payload kept under a key, or null.</summary>
    byte[]? Read(string key);

    /// <summary>Keeps a payload under a key.</summary>
    void Write(string key, byte[] payload);

    /// <summary>A payload read under a key could not be used; it is made again.</summary>
    void Damaged(string key, string problem);
}

/// <summary>
/// What the generators of a scene source made, kept for the next load of a scene: a generator's objects follow from
/// its block, the scene, the file, the object it stands on (its path and pose), its seed and the content files it
/// read, so a later load with all of these the same builds from the kept objects instead of generating them again.
/// Each entry notes the files its generator read and their bytes (on disk, their fingerprints); when one of them reads
/// differently now, the objects are made again. With a store, entries outlive the program, keyed also by the build
/// of the generator's code. The kept documents are only ever read.
/// </summary>
internal sealed class GeneratorCache
{
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    /// <summary>How many generator runs were answered from memory or the store (for tests).</summary>
    public int Hits { get; private set; }

    /// <summary>Where entries are kept between runs; null for none.</summary>
    public IGeneratedStore? Store { get; set; }

    /// <summary>The generated objects for a block, made by the generator or taken from an earlier identical run.</summary>
    public IReadOnlyList<JsonElement> Objects(ISceneGenerator generator, JsonElement block, IContentSource content, string sceneName, string file, GameObject owner, int seed)
    {
        string key = Key(block, sceneName, file, owner, seed);
        if (_entries.TryGetValue(key, out var kept) && kept.Generator == generator && kept.StillReads(content))
        {
            Hits++;
            return kept.Objects;
        }
        string stored = StoreKey(generator, key);
        if (Store?.Read(stored) is { } payload && Kept(generator, payload, content, stored) is { } fromStore)
        {
            Hits++;
            _entries[key] = fromStore;
            return fromStore.Objects;
        }
        var reading = new ReadingContent(content);
        var context = new GeneratorContext(block, reading, sceneName, file, owner, seed);
        var texts = generator.Generate(context).Select(node => node.ToJsonString()).ToList();
        var entry = new Entry(generator, [.. texts.Select(t => JsonDocument.Parse(t).RootElement)], reading.Read);
        _entries[key] = entry;
        Store?.Write(stored, Payload(reading.Read, texts));
        return entry.Objects;
    }

    private static string Key(JsonElement block, string sceneName, string file, GameObject owner, int seed)
    {
        var t = owner.Transform;
        return string.Join('\n', block.GetRawText(), sceneName, file, t.Path, seed.ToString(CultureInfo.InvariantCulture), Text(t.Position), Text(t.Rotation), Text(t.LossyScale));
    }

    // Another build of the generator's code may make other objects.
    private static string StoreKey(ISceneGenerator generator, string key) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes($"{key}\n{generator.GetType().FullName}\n{generator.GetType().Assembly.ManifestModule.ModuleVersionId}")));

    private static string Text(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:R} {v.Y:R} {v.Z:R}");

    private static string Text(Quaternion q) => string.Create(CultureInfo.InvariantCulture, $"{q.X:R} {q.Y:R} {q.Z:R} {q.W:R}");

    // { "reads": [ { "path", "extension", "print" } ], "objects": [ … ] }, the objects as the generator wrote them.
    private static byte[] Payload(List<Reading> reads, List<string> objects)
    {
        var text = new StringBuilder("{\"reads\":[");
        text.AppendJoin(',', reads.Select(r => JsonSerializer.Serialize(new Dictionary<string, string?> { ["path"] = r.Path, ["extension"] = r.Extension, ["print"] = r.Print })));
        text.Append("],\"objects\":[").AppendJoin(',', objects).Append("]}");
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    private Entry? Kept(ISceneGenerator generator, byte[] payload, IContentSource content, string key)
    {
        List<Reading> reads = [];
        List<JsonElement> objects = [];
        try
        {
            var root = JsonDocument.Parse(payload).RootElement;
            foreach (var r in root.GetProperty("reads").EnumerateArray())
            {
                string? extension = r.GetProperty("extension").GetString();
                reads.Add(new Reading(r.GetProperty("path").GetString()!, extension, null, r.GetProperty("print").GetString()));
            }
            foreach (var o in root.GetProperty("objects").EnumerateArray())
                objects.Add(o.ValueKind == JsonValueKind.Object ? o : throw new InvalidOperationException("an object that is not one"));
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or ArgumentNullException)
        {
            Store!.Damaged(key, ex.Message);
            return null;
        }
        var entry = new Entry(generator, objects, reads);
        return entry.StillReads(content) ? entry : null;
    }

    private sealed record Entry(ISceneGenerator Generator, List<JsonElement> Objects, List<Reading> Reads)
    {
        public bool StillReads(IContentSource content) => Reads.TrueForAll(r => r.Same(content));
    }

    // A file read (Extension null) or a folder listed, and what it gave: the bytes, or only their fingerprint (null
    // for no file) when read back from the store.
    private sealed record Reading(string Path, string? Extension, byte[]? Bytes, string? Print)
    {
        public static Reading Of(string path, string? extension, byte[]? bytes) => new(path, extension, bytes, bytes is null ? null : PrintOf(bytes));

        public static byte[] Listing(IReadOnlyList<string> files) => Encoding.UTF8.GetBytes(string.Join('\n', files));

        public bool Same(IContentSource content)
        {
            var now = Extension is null ? content.ReadBytes(Path) : Listing(content.List(Path, Extension));
            if (Bytes is not null) return now is not null && now.AsSpan().SequenceEqual(Bytes);
            return now is null ? Print is null : Print == PrintOf(now);
        }

        private static string PrintOf(byte[] bytes) => Convert.ToHexString(SHA256.HashData(bytes));
    }

    // The content as the generator sees it, noting every file it reads (and lists, as the files listed).
    private sealed class ReadingContent(IContentSource inner) : IContentSource
    {
        public List<Reading> Read { get; } = [];

        public string? ReadText(string relativePath) => ReadBytes(relativePath) is { } bytes ? ContentText.Decode(bytes, Describe(relativePath)) : null;

        public byte[]? ReadBytes(string relativePath)
        {
            var bytes = inner.ReadBytes(relativePath);
            Read.Add(Reading.Of(relativePath, null, bytes));
            return bytes;
        }

        public IReadOnlyList<string> List(string folder, string extension)
        {
            var files = inner.List(folder, extension);
            Read.Add(Reading.Of(folder, extension, Reading.Listing(files)));
            return files;
        }

        public string Describe(string relativePath) => inner.Describe(relativePath);
    }
}
