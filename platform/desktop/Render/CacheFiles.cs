using System.Security.Cryptography;
using Hizawa.Engine;

namespace Hizawa.Desktop;

/// <summary>
/// Files of what the renderer made and can make again, in the cache folder: each holds the key it was made for, its
/// payload and a checksum over both, so that a file cut short, changed or made for something else is known and never
/// used. Such a file, or one that cannot be read, is said once in the log; a folder that cannot be written leaves
/// the caller with what it made, unkept. The newest files of each kind are kept, the rest deleted.
/// </summary>
public sealed class CacheFiles(string? folder = null, ILog? log = null)
{
    private const uint Magic = 0x4353_5A48; // "HZSC"
    private const int FormatVersion = 1;
    // Files of one kind kept from this build of the program: every scene's and sign's, with room to spare.
    private const int Kept = 400;

    private readonly HashSet<string> _told = new(StringComparer.Ordinal);
    private Task _writing = Task.CompletedTask;

    /// <summary>Where the files go; null for none.</summary>
    public string? Folder { get; } = folder;

    // Files made by another build of the program are never read again: they go when this build writes.
    private static readonly string Build = Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(string.Join(' ',
        new[] { typeof(CacheFiles), typeof(Game), typeof(Hizawa.Line.State.RunState) }.Select(t => t.Assembly.ManifestModule.ModuleVersionId)))))[..8];

    /// <summary>The file of a kind ("static", "texture") and key.</summary>
    public string PathOf(string kind, string key) => Path.Combine(Folder ?? "", $"{kind}-{Build}-{key[..Math.Min(32, key.Length)]}.bin");

    /// <summary>The payload kept for the key, or null when there is none or it cannot be used (said once in the log).</summary>
    public byte[]? Read(string kind, string key)
    {
        if (Folder is null) return null;
        string path = PathOf(kind, key);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Tell(path, $"cannot be read ({ex.Message}); it is made again");
            return null;
        }
        string? problem = Problem(bytes, key, out var payload);
        if (problem is null) return payload;
        Tell(path, $"is damaged ({problem}); it is made again");
        return null;
    }

    /// <summary>A payload that turned out unusable after all (its own checks): said once, as a damaged file is.</summary>
    public void Damaged(string kind, string key, string problem) => Tell(PathOf(kind, key), $"is damaged ({problem}); it is made again");

    /// <summary>
    /// Keeps a payload for the key, made and written on a worker thread so that the load does not wait for the disk
    /// (the payload must not change meanwhile); one write at a time, in order. A folder that cannot be written is
    /// said once.
    /// </summary>
    public void Write(string kind, string key, Func<byte[]> payload)
    {
        if (Folder is null) return;
        lock (_told) _writing = _writing.ContinueWith(_ => WriteNow(kind, key, payload()), TaskScheduler.Default);
    }

    /// <summary>Waits for the writes started so far.</summary>
    public void Finish()
    {
        Task writing;
        lock (_told) writing = _writing;
        writing.Wait();
    }

    private void WriteNow(string kind, string key, byte[] payload)
    {
        if (Folder is null) return;
        string path = PathOf(kind, key), temp = path + ".part";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var stream = new MemoryStream())
            {
                using (var w = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
                {
                    w.Write(Magic);
                    w.Write(FormatVersion);
                    w.Write(key);
                    w.Write(payload);
                }
                stream.Write(SHA256.HashData(stream.GetBuffer().AsSpan(0, (int)stream.Length)));
                File.WriteAllBytes(temp, stream.ToArray());
            }
            File.Move(temp, path, overwrite: true);
            var files = new DirectoryInfo(Folder).GetFiles($"{kind}-*.bin");
            foreach (var old in files.Where(f => !f.Name.StartsWith($"{kind}-{Build}-", StringComparison.Ordinal))) old.Delete();
            foreach (var old in files.Where(f => f.Name.StartsWith($"{kind}-{Build}-", StringComparison.Ordinal)).OrderByDescending(f => f.LastWriteTimeUtc).Skip(Kept)) old.Delete();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Tell(Folder, $"cannot be written ({ex.Message}); what is made is kept in memory only");
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static string? Problem(byte[] bytes, string key, out byte[] payload)
    {
        payload = [];
        if (bytes.Length < 32 + 9) return "too short";
        var body = bytes.AsSpan(0, bytes.Length - 32);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - 32))) return "its checksum does not match";
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, 0, body.Length, writable: false));
            if (r.ReadUInt32() != Magic) return "not a cache file";
            if (r.ReadInt32() != FormatVersion) return "another format";
            if (r.ReadString() != key) return "made for something else";
            payload = bytes[(int)r.BaseStream.Position..body.Length];
            return null;
        }
        catch (EndOfStreamException) { return "cut short"; }
    }

    private void Tell(string path, string what)
    {
        bool first;
        lock (_told) first = _told.Add(path);
        if (first) log?.Write($"cache file {path} {what}");
    }
}
