using Hizawa.Engine;

namespace Hizawa.Desktop;

/// <summary>
/// The player's progress in a small text file (format in <see cref="StoreText"/>). Saves are atomic (temporary
/// file, flush, rename) and keep the previous good file as <c>.bak</c>; each save carries a sequence number one
/// above any copy read or written before it.
/// <para>
/// One running copy of the game owns the store: the first to open it holds <c>.lock</c> until it is disposed or
/// dies. A second copy reads the store and keeps its writes in memory; it never saves.
/// </para>
/// <para>
/// Nothing readable is ever thrown away. At each start the store file, the backup and every set-aside
/// <c>.damaged-N</c> file are read, and each key takes the value of the newest copy that holds it (by sequence
/// number; at equal numbers the store file, then the set-aside files, newest first, then the backup). When the store
/// file is damaged or missing, or a set-aside file holds a key it lacks, the merged values are saved at once: a
/// damaged store file is first copied aside, then replaced. A set-aside file is removed at a later start once the
/// store file is whole, newer and holds all its keys. A store file that cannot be read (permissions, a folder in
/// its place) is not damaged: it is left alone and never written over, and the session runs on its copies.
/// </para>
/// </summary>
public sealed class FileStore : IStore, IDisposable
{
    private const int LockRetryMilliseconds = 5;
    private const string AsideMark = ".damaged-";

    private readonly ILog _log;
    private readonly Notices _notices;
    private readonly IStoreSaveSteps _steps;
    private readonly TimeSpan _lockWait;
    private readonly string _folder;
    private readonly string _name;
    private readonly Lock _gate = new();
    private readonly HashSet<string> _loggedOnce = new(StringComparer.Ordinal);
    private Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private bool _changed;
    private long _sequence;
    private byte[]? _lastGood;
    private byte[]? _damagedMain;
    private bool _repairPending;
    private bool _ownershipDecided;
    private FileStream? _ownerLock;
    private string? _notSavedBecause;

    /// <summary>Opens the store at a file path, reading what is there; never throws for a bad or missing file.</summary>
    /// <param name="path">The store file; its folder is created at the first save.</param>
    /// <param name="log">Receives one line for each damaged or unreadable file and each failed save.</param>
    /// <param name="saveSteps">The file-system steps; the real ones when null.</param>
    /// <param name="lockWait">How long the open waits for a copy of the game that is closing; 250 ms when null.</param>
    /// <param name="notices">Where the player is told of a repair, a failed save or a read-only store.</param>
    public FileStore(string path, ILog log, IStoreSaveSteps? saveSteps = null, TimeSpan? lockWait = null, Notices? notices = null)
    {
        FilePath = Path.GetFullPath(path);
        _folder = Path.GetDirectoryName(FilePath) ?? throw new ArgumentException("The store path names no file.", nameof(path));
        _name = Path.GetFileName(FilePath);
        _log = log;
        _notices = notices ?? new Notices();
        _steps = saveSteps ?? new FileSaveSteps();
        _lockWait = lockWait ?? TimeSpan.FromMilliseconds(250);
        try
        {
            Load();
        }
        catch
        {
            // A store that failed to open must not keep the next one from owning the file.
            Dispose();
            throw;
        }
    }

    /// <summary>The full path of the store file.</summary>
    public string FilePath { get; }

    /// <summary>The previous good store file, kept at each save.</summary>
    public string BackupPath => FilePath + ".bak";

    /// <summary>The lock file the owning copy of the game holds.</summary>
    public string LockPath => FilePath + ".lock";

    /// <summary>Why this store never saves (another copy owns it, or the store file cannot be read); null when it saves.</summary>
    public string? NotSavedBecause
    {
        get { lock (_gate) return _notSavedBecause; }
    }

    /// <inheritdoc />
    public int GetInt(string key)
    {
        lock (_gate) return _values.TryGetValue(key, out var value) ? value : 0;
    }

    /// <summary>Every key and its value as they stand now.</summary>
    public IReadOnlyDictionary<string, int> Values()
    {
        lock (_gate) return new Dictionary<string, int>(_values, StringComparer.Ordinal);
    }

    /// <inheritdoc />
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values[key] = value;
            _changed = true;
        }
    }

    /// <summary>Saves; a failure is logged, shown to the player, and the writes are kept for the next save (see <see cref="TrySave"/>).</summary>
    public void Save() => TrySave();

    /// <summary>Makes every write so far durable; false (logged and shown once) when it could not, in which case the writes stay pending.</summary>
    public bool TrySave()
    {
        lock (_gate)
        {
            if (!_changed && !_repairPending) return true;
            try
            {
                if (_notSavedBecause is null)
                {
                    Directory.CreateDirectory(_folder);
                    TakeOwnershipOnce();
                }
                if (_notSavedBecause is not null)
                {
                    LogOnce("not saved", $"store: not saved: {_notSavedBecause}; this session's progress stays in memory");
                    return false;
                }
                DeleteLeftoverTemps();
                var content = StoreText.Format(_values, _sequence + 1);
                if (_damagedMain is not null)
                {
                    // The damaged file goes aside as a copy before anything replaces it, so a crash at any point
                    // leaves every readable key on disk.
                    KeepAside(_damagedMain);
                    if (_values.Count == 0) _steps.Remove(FilePath);
                    else Write(content, previousGood: null);
                }
                else
                {
                    Write(content, _lastGood);
                }
                _lastGood = _values.Count == 0 && _damagedMain is not null ? null : content;
                _sequence++;
                _damagedMain = null;
                _repairPending = false;
                _changed = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Write($"store: could not save {FilePath} ({e.Message}); the writes stay pending");
                _notices.Raise(StoreNotices.SaveFailed, FilePath);
                return false;
            }
        }
    }

    /// <summary>Lets another copy of the game own the store; this one still reads, but saves no more.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _ownerLock?.Dispose();
            _ownerLock = null;
            _ownershipDecided = true;
            _notSavedBecause ??= $"{FilePath} was closed";
        }
    }

    private void Load()
    {
        try
        {
            if (!Directory.Exists(_folder)) return;
            TakeOwnershipOnce();
            var owner = _notSavedBecause is null;
            if (owner) DeleteLeftoverTemps();
            var copies = ReadCopies();
            var main = copies[0];
            _values = Merge(copies);
            _sequence = Math.Max(0, copies.Max(c => c.Read?.Sequence ?? 0));
            if (main.Whole) _lastGood = main.Bytes;

            var notes = string.Concat(copies.Skip(1).Select(c => c.Note));
            if (main.Unreadable is { } reason)
            {
                var folder = Directory.Exists(FilePath);
                _notSavedBecause ??= folder ? $"{FilePath} is a folder, not a file" : $"{FilePath} cannot be read";
                _log.Write($"store: {FilePath} {(folder ? "is a folder where the store file should be" : $"cannot be read ({reason})")}; "
                    + $"it is left as it is and nothing is saved this session; running on {_values.Count} keys from its copies{notes}");
                _notices.Raise(folder ? StoreNotices.IsFolder : StoreNotices.Unreadable, FilePath);
                return;
            }

            // Keys whose value is not the store file's: the ones it lacks, and the ones a newer copy holds.
            var fromCopies = _values.Count(pair => main.Read?.Values.TryGetValue(pair.Key, out var value) != true || value != pair.Value);
            if (main.Read is { Problem: { } problem } damaged)
            {
                _damagedMain = main.Bytes;
                var where = owner ? $"; it is kept as {AsidePathFor(main.Bytes!)}" : "; it is left in place";
                _log.Write($"store: {FilePath} is damaged ({problem}); kept {damaged.Values.Count} keys from it and {fromCopies} from its copies{where}{notes}");
            }
            else if (fromCopies > 0)
            {
                // A copy that does not own the store reads while the owner may be saving: a backup written a moment
                // after the store file was read is newer than it, and nothing is missing. The owner repairs what is.
                if (!owner) return;
                var what = main.Bytes is null ? "is missing" : "lacks keys its copies hold";
                _log.Write($"store: {FilePath} {what}; took {fromCopies} keys from {string.Join(", ", copies.Skip(1).Where(c => c.Keys > 0).Select(c => c.Path))}{notes}");
            }
            else
            {
                if (owner) RemoveCovered(copies);
                return;
            }
            if (!owner) return;
            _repairPending = true;
            _notices.Raise(StoreNotices.Rescued, FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"store: could not read {FilePath} ({e.Message}); starting from what was read");
        }
        // What was rescued lives only in memory so far: save it now, before the game can end.
        if (_repairPending && _notSavedBecause is null) TrySave();
    }

    /// <summary>Becomes the owner of the store, or finds another copy owns it; decided once, at the open or the first save.</summary>
    private void TakeOwnershipOnce()
    {
        if (_ownershipDecided || !Directory.Exists(_folder)) return;
        _ownershipDecided = true;
        var attempts = Math.Max(1, (int)(_lockWait.TotalMilliseconds / LockRetryMilliseconds));
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                _ownerLock = _steps.OpenLock(LockPath);
                return;
            }
            catch (IOException) when (attempt < attempts && File.Exists(LockPath))
            {
                Thread.Sleep(LockRetryMilliseconds);
            }
            catch (IOException) when (File.Exists(LockPath))
            {
                _notSavedBecause = $"another copy of the game owns {FilePath}";
                _log.Write($"store: {LockPath} is held by another copy of the game; this copy reads the store and never saves");
                _notices.Raise(StoreNotices.ReadOnly, FilePath);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A lock that cannot be opened at all (another user's file, a folder) must not cost the player
                // their saves: go on without it.
                _log.Write($"store: cannot open the lock {LockPath} ({e.Message}); saving without it");
                return;
            }
        }
    }

    /// <summary>One readable or unreadable copy of the store: the store file, a set-aside file or the backup.</summary>
    private sealed record Copy(string Path, int Rank, byte[]? Bytes, StoreReadResult? Read, string? Unreadable)
    {
        public bool Whole => Read is { Problem: null };

        public int Keys => Read?.Values.Count ?? 0;

        /// <summary>What is wrong with a copy, for the log line.</summary>
        public string Note =>
            Unreadable is not null ? $" ({Path} is unreadable: {Unreadable})"
            : Read is { Problem: { } problem } ? $" ({Path} is damaged: {problem})"
            : "";
    }

    /// <summary>The store file first, then the set-aside files by number, then the backup; missing ones left out but the first.</summary>
    private List<Copy> ReadCopies()
    {
        var copies = new List<Copy> { ReadCopy(FilePath, int.MaxValue) };
        foreach (var (n, path) in AsideFiles()) copies.Add(ReadCopy(path, n));
        copies.Add(ReadCopy(BackupPath, 0));
        return copies.Where((c, i) => i == 0 || c.Bytes is not null || c.Unreadable is not null).ToList();
    }

    private Copy ReadCopy(string path, int rank)
    {
        if (Directory.Exists(path)) return new(path, rank, null, null, "it is a folder");
        try
        {
            var bytes = _steps.Read(path);
            return new(path, rank, bytes, StoreText.Parse(bytes), null);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new(path, rank, null, null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(path, rank, null, null, e.Message);
        }
    }

    /// <summary>Each key's value from the newest copy that holds it: by sequence number, then by rank.</summary>
    private static Dictionary<string, int> Merge(List<Copy> copies)
    {
        var merged = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var copy in copies.Where(c => c.Read is not null).OrderBy(c => c.Read!.Value.Sequence).ThenBy(c => c.Rank))
            foreach (var (key, value) in copy.Read!.Value.Values)
                merged[key] = value;
        return merged;
    }

    /// <summary>Removes the set-aside files a whole, newer store file holds every key of; only the owner, only at a start.</summary>
    private void RemoveCovered(List<Copy> copies)
    {
        var main = copies[0];
        if (!main.Whole) return;
        foreach (var aside in copies.Where(c => c.Rank is > 0 and < int.MaxValue && c.Unreadable is null))
        {
            var read = aside.Read!.Value;
            if (read.Sequence >= main.Read!.Value.Sequence || !read.Values.Keys.All(main.Read.Value.Values.ContainsKey)) continue;
            try
            {
                _steps.Remove(aside.Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // It is read again at the next start, and removed then.
            }
        }
    }

    private IEnumerable<(int N, string Path)> AsideFiles()
    {
        var prefix = _name + AsideMark;
        return Directory.EnumerateFiles(_folder, prefix + "*")
            .Select(path => (Number: int.TryParse(Path.GetFileName(path).AsSpan(prefix.Length), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 0, path))
            .Where(file => file.Number > 0)
            .OrderBy(file => file.Number);
    }

    /// <summary>The set-aside file that already holds these bytes, else the first free number.</summary>
    private string AsidePathFor(byte[] damaged)
    {
        var files = AsideFiles().ToList();
        foreach (var (_, path) in files)
            if (TryReadSame(path, damaged)) return path;
        for (var n = 1; ; n++)
        {
            var path = $"{FilePath}{AsideMark}{n}";
            if (!File.Exists(path) && !Directory.Exists(path)) return path;
        }
    }

    private bool TryReadSame(string path, byte[] bytes)
    {
        try
        {
            return _steps.Read(path).AsSpan().SequenceEqual(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Makes sure a set-aside file holds the damaged bytes, writing a new one when none does.</summary>
    private void KeepAside(byte[] damaged)
    {
        for (var tries = 0; ; tries++)
        {
            var aside = AsidePathFor(damaged);
            if (File.Exists(aside)) return;
            var temp = TempPath();
            try
            {
                _steps.SetAside(damaged, aside, temp);
                return;
            }
            catch (IOException) when (File.Exists(aside) && tries < 10)
            {
                // Taken between the look and the move: try the next number.
                TryDelete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(temp);
                throw;
            }
        }
    }

    private void Write(byte[] content, byte[]? previousGood)
    {
        var tempPath = TempPath();
        try
        {
            using (var temp = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                _steps.WriteTemp(temp, content);
                _steps.Flush(temp);
            }
            if (previousGood is not null) BackUp(previousGood);
            _steps.Rename(tempPath, FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tempPath);
            throw;
        }
    }

    /// <summary>Keeps the previous file as the backup; a backup that cannot be written never stops the save itself.</summary>
    private void BackUp(byte[] previousGood)
    {
        var backupTempPath = TempPath();
        try
        {
            _steps.BackUp(previousGood, BackupPath, backupTempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(backupTempPath);
            LogOnce("backup", $"store: could not keep the backup {BackupPath} ({e.Message}); saving the store without it");
        }
    }

    private void LogOnce(string what, string line)
    {
        if (_loggedOnce.Add(what)) _log.Write(line);
    }

    private string TempPath() => Path.Combine(_folder, $"{_name}.tmp-{Guid.NewGuid():N}");

    /// <summary>Removes temporary files a crashed save left; only the owner does, when no save can be in progress.</summary>
    private void DeleteLeftoverTemps()
    {
        var prefix = _name + ".tmp-";
        foreach (var file in Directory.EnumerateFiles(_folder))
            if (Path.GetFileName(file).StartsWith(prefix, StringComparison.Ordinal)) TryDelete(file);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that will not go now goes at the next load or save.
        }
    }
}
