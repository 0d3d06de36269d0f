using System.Globalization;
using System.Text;
using Hizawa.Engine;

namespace Hizawa.Desktop;

/// <summary>
/// The history of finished runs in a small text file beside the store (<c>history.txt</c>), the newest
/// <see cref="Kept"/> runs. Each add writes the whole file to a temporary file, flushed, then renamed over it, so a
/// reader sees the old file or the new one, never half of one; the store's files are never touched. A file that is
/// not a whole history (another format, a line that is not a record, a count or checksum that disagrees) is set aside
/// as <c>history.txt.damaged</c> with one log line and the history starts empty; a file or folder that cannot be read
/// or written is one log line and the runs are kept in memory. Nothing here throws into a run.
/// </summary>
public sealed class FileRunHistory : IRunHistory
{
    /// <summary>Runs kept, newest last.</summary>
    public const int Kept = 200;

    /// <summary>The file's first line.</summary>
    public const string Header = "hizawa-history 1";

    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);
    private readonly List<HistoryRecord> _records = [];
    private readonly ILog _log;
    private bool _writeFailed;

    // A file that could not be read or set aside is never written over: the runs stay in memory.
    private bool _inMemory;

    /// <summary>Opens the history at the path, reading what it holds.</summary>
    public FileRunHistory(string path, ILog log)
    {
        FilePath = Path.GetFullPath(path);
        _log = log;
        Load();
    }

    /// <summary>The history file beside a store file.</summary>
    public static string Beside(string storePath) => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(storePath))!, "history.txt");

    /// <summary>Where the history is kept.</summary>
    public string FilePath { get; }

    /// <summary>Where a damaged history is set aside.</summary>
    public string DamagedPath => FilePath + ".damaged";

    /// <inheritdoc />
    public IReadOnlyList<HistoryRecord> Records => _records;

    /// <inheritdoc />
    public void Add(HistoryRecord record)
    {
        _records.Add(record);
        if (_records.Count > Kept) _records.RemoveRange(0, _records.Count - Kept);
        if (_inMemory) return;
        try
        {
            Write();
            _writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // One line per run of failures: the next good write says nothing.
            if (!_writeFailed) _log.Write($"history: cannot write {FilePath} ({e.Message}); this session's runs are kept in memory");
            _writeFailed = true;
        }
    }

    /// <summary>The file's text for these records.</summary>
    public static string Format(IReadOnlyList<HistoryRecord> records)
    {
        var body = new StringBuilder(Header).Append('\n');
        foreach (var r in records) body.Append("run ").Append(r).Append('\n');
        string text = body.ToString();
        return text + string.Create(CultureInfo.InvariantCulture, $"end {records.Count} {StoreText.Crc32(StrictUtf8.GetBytes(text)):x8}\n");
    }

    /// <summary>The records of a history file's bytes, or why they are not a whole history.</summary>
    public static (List<HistoryRecord>? Records, string? Why) Parse(byte[] bytes)
    {
        string text;
        try { text = StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { return (null, "not UTF-8 text"); }
        if (!text.EndsWith('\n')) return (null, "cut short");
        var lines = text[..^1].Split('\n');
        if (lines[0] != Header) return (null, $"the first line is not '{Header}'");
        var records = new List<HistoryRecord>();
        for (int i = 1; i < lines.Length - 1; i++)
        {
            var line = lines[i];
            if (!line.StartsWith("run ", StringComparison.Ordinal)) return (null, $"line {i + 1} is not a run");
            var fields = new List<KeyValuePair<string, string>>();
            foreach (var word in line[4..].Split(' '))
            {
                int eq = word.IndexOf('=');
                if (eq <= 0 || HistoryRecord.WhyNotName(word[..eq]) is not null || HistoryRecord.WhyNotValue(word[(eq + 1)..]) is not null)
                    return (null, $"line {i + 1}: '{word}' is not NAME=VALUE");
                fields.Add(new(word[..eq], word[(eq + 1)..]));
            }
            records.Add(new HistoryRecord(fields));
        }
        var end = lines[^1].Split(' ');
        if (lines.Length < 2 || end.Length != 3 || end[0] != "end") return (null, "no end line");
        if (!int.TryParse(end[1], NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count != records.Count)
            return (null, "the count does not match");
        int bodyLength = text.Length - lines[^1].Length - 1;
        if (!uint.TryParse(end[2], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var crc)
            || crc != StoreText.Crc32(StrictUtf8.GetBytes(text[..bodyLength])))
            return (null, "the checksum does not match");
        return (records, null);
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"history: cannot read {FilePath} ({e.Message}); this session's runs are kept in memory");
            _inMemory = true;
            return;
        }
        var (records, why) = Parse(bytes);
        if (records is not null)
        {
            _records.AddRange(records.TakeLast(Kept));
            return;
        }
        try
        {
            File.Move(FilePath, DamagedPath, overwrite: true);
            _log.Write($"history: {FilePath} is damaged ({why}); set aside as {DamagedPath}, starting a new one");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"history: {FilePath} is damaged ({why}) and cannot be set aside ({e.Message}); this session's runs are kept in memory");
            _inMemory = true;
        }
    }

    private void Write()
    {
        if (Path.GetDirectoryName(FilePath) is { } dir) Directory.CreateDirectory(dir);
        string temp = FilePath + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(StrictUtf8.GetBytes(Format(_records)));
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, FilePath, overwrite: true);
    }
}
