using Hizawa.Engine;

namespace Hizawa.Desktop;

/// <summary>
/// The player's progress in a small text file (format in <see cref="StoreText"/>). Saves are atomic
/// (temporary file, flush, rename), keep the previous good file as <c>.bak</c>, take a lock file so two
/// running copies of the game do not corrupt each other, and merge: keys this instance wrote since its
/// load or last save win, every other key keeps its latest value on disk. A damaged file is set aside as
/// <c>.damaged-N</c> and whatever could be read is kept.
/// </summary>
public sealed class FileStore : IStore
{
    private const int LockRetryMilliseconds = 5;

    private readonly ILog _log;
    private readonly IStoreSaveSteps _steps;
    private readonly TimeSpan _lockWait;
    private readonly string _folder;
    private readonly string _name;
    private readonly Lock _gate = new();
    private Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);

    /// <summary>Opens the store at a file path, reading what is there; never throws for a bad or missing file.</summary>
    /// <param name="path">The store file; its folder is created at the first save.</param>
    /// <param name="log">Receives one line for each damaged file and each failed save.</param>
    /// <param name="saveSteps">The file-system steps of a save; the real ones when null.</param>
    /// <param name="lockWait">How long a load or save waits for another copy of the game; 2 s when null.</param>
    public FileStore(string path, ILog log, IStoreSaveSteps? saveSteps = null, TimeSpan? lockWait = null)
    {
        FilePath = Path.GetFullPath(path);
        _folder = Path.GetDirectoryName(FilePath) ?? throw new ArgumentException("The store path names no file.", nameof(path));
        _name = Path.GetFileName(FilePath);
        _log = log;
        _steps = saveSteps ?? new FileSaveSteps();
        _lockWait = lockWait ?? TimeSpan.FromSeconds(2);
        Load();
    }

    /// <summary>The full path of the store file.</summary>
    public string FilePath { get; }

    /// <summary>The previous good store file, kept at each save.</summary>
    public string BackupPath => FilePath + ".bak";

    /// <summary>The lock file two copies of the game take in turn.</summary>
    public string LockPath => FilePath + ".lock";

    /// <summary>The default store file: <c>$XDG_DATA_HOME/hizawa-line/store.txt</c> on Linux, else the local application data folder.</summary>
    public static string DefaultPath() => DefaultPath(
        OperatingSystem.IsLinux(),
        Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));

    /// <summary>The default store file from the given environment values.</summary>
    /// <param name="isLinux">Whether the XDG rule applies.</param>
    /// <param name="xdgDataHome">The value of XDG_DATA_HOME, if any.</param>
    /// <param name="home">The user's home folder.</param>
    /// <param name="localAppData">The local application data folder, used off Linux and when there is no home.</param>
    public static string DefaultPath(bool isLinux, string? xdgDataHome, string? home, string? localAppData)
    {
        string dataFolder;
        // XDG: a relative XDG_DATA_HOME is invalid and must be ignored, as an empty one.
        if (isLinux && !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
            dataFolder = xdgDataHome;
        else if (isLinux && !string.IsNullOrEmpty(home))
            dataFolder = Path.Combine(home, ".local", "share");
        else
            dataFolder = localAppData ?? "";
        return Path.Combine(dataFolder, "hizawa-line", "store.txt");
    }

    /// <inheritdoc />
    public int GetInt(string key)
    {
        lock (_gate) return _values.TryGetValue(key, out var value) ? value : 0;
    }

    /// <inheritdoc />
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values[key] = value;
            _dirty.Add(key);
        }
    }

    /// <summary>Saves; a failure is logged and the writes are kept for the next save (see <see cref="TrySave"/>).</summary>
    public void Save() => TrySave();

    /// <summary>Makes every write so far durable; false (and one log line) when the disk or the lock refused, in which case the writes stay pending.</summary>
    public bool TrySave()
    {
        lock (_gate)
        {
            if (_dirty.Count == 0) return true;
            try
            {
                Directory.CreateDirectory(_folder);
                using var fileLock = TakeLock();
                if (fileLock is null)
                {
                    _log.Write($"store: {LockPath} is held by another copy of the game; the save waits for the next one");
                    return false;
                }
                DeleteLeftoverTemps();
                var disk = ReadDisk(setAside: true);
                var merged = Merge(disk);
                Write(StoreText.Format(merged), disk.GoodMainBytes);
                _values = merged;
                _dirty.Clear();
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Write($"store: could not save {FilePath} ({e.Message}); the writes stay pending");
                return false;
            }
        }
    }

    private void Load()
    {
        var recovered = false;
        try
        {
            if (!Directory.Exists(_folder)) return;
            FileStream? fileLock = null;
            try
            {
                fileLock = TakeLock();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A read-only folder still holds progress worth reading.
            }
            using (fileLock)
            {
                // Without the lock a temporary file may be another copy's save in progress, and the store
                // file may be renamed under us; so only read, and let the next save tidy up.
                if (fileLock is not null) DeleteLeftoverTemps();
                var disk = ReadDisk(setAside: fileLock is not null);
                _values = Merge(disk);
                recovered = disk.Recovered;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"store: could not read {FilePath} ({e.Message}); starting from what was read");
        }
        if (!recovered) return;
        // What was rescued lives only in memory and in a set-aside file no load reads again: write it back now.
        lock (_gate) _dirty.UnionWith(_values.Keys);
        TrySave();
    }

    /// <summary>
    /// What is on disk: the store file's readable values and, when that file is damaged or missing, the
    /// backup's; the good file's bytes, for the next backup; whether anything had to be rescued.
    /// </summary>
    private readonly record struct DiskState(
        Dictionary<string, int> Main, Dictionary<string, int> Backup, byte[]? GoodMainBytes, bool Recovered);

    private DiskState ReadDisk(bool setAside)
    {
        var empty = new Dictionary<string, int>(StringComparer.Ordinal);
        var (mainBytes, mainError) = ReadBytes(FilePath);
        if (mainBytes is null && mainError is null && !File.Exists(BackupPath))
            return new(empty, empty, null, false);

        var main = empty;
        string? problem = mainError;
        if (mainBytes is not null)
        {
            var read = StoreText.Parse(mainBytes);
            if (read.Problem is null) return new(read.Values, empty, mainBytes, false);
            main = read.Values;
            problem = read.Problem;
        }

        var (backupBytes, backupError) = ReadBytes(BackupPath);
        var backup = empty;
        var backupNote = backupError is null ? "" : $" ({BackupPath} is unreadable too: {backupError})";
        if (backupBytes is not null)
        {
            var read = StoreText.Parse(backupBytes);
            backup = read.Values;
            if (read.Problem is not null) backupNote = $" ({BackupPath} is damaged too: {read.Problem})";
        }
        // Counted against memory too, so a save that finds the file still missing stays quiet about keys it already has.
        var fromBackup = backup.Keys.Count(key => !main.ContainsKey(key) && !_values.ContainsKey(key));

        if (problem is null)
        {
            if (fromBackup == 0) return new(empty, backup, null, false);
            _log.Write($"store: {FilePath} is missing; took {fromBackup} keys from {BackupPath}{backupNote}");
        }
        else
        {
            var aside = setAside ? SetAside() : null;
            var where = aside is null ? "left in place" : $"set aside as {aside}";
            _log.Write($"store: {FilePath} is damaged ({problem}); {where}; kept {main.Count} keys from it and {fromBackup} from {BackupPath}{backupNote}");
        }
        return new(main, backup, null, problem is not null || fromBackup > 0);
    }

    /// <summary>
    /// Which value each key gets. A key this instance wrote keeps its own value. Any other key takes, in
    /// order: the store file's value (it is the newest save, and the lines before any damage are trusted);
    /// else the value in memory; else the backup's value, which is only consulted when the store file is
    /// damaged or missing: it is the state before the last save, older but whole, so a key the damaged
    /// file did not yield is taken from it rather than lost.
    /// </summary>
    private Dictionary<string, int> Merge(DiskState disk)
    {
        var merged = new Dictionary<string, int>(_values, StringComparer.Ordinal);
        foreach (var (key, value) in disk.Main)
            if (!_dirty.Contains(key)) merged[key] = value;
        foreach (var (key, value) in disk.Backup)
            merged.TryAdd(key, value);
        return merged;
    }

    private void Write(byte[] content, byte[]? previousGood)
    {
        var tempPath = TempPath();
        string? backupTempPath = null;
        try
        {
            using (var temp = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                _steps.WriteTemp(temp, content);
                _steps.Flush(temp);
            }
            if (previousGood is not null)
            {
                backupTempPath = TempPath();
                _steps.BackUp(previousGood, BackupPath, backupTempPath);
            }
            _steps.Rename(tempPath, FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tempPath);
            if (backupTempPath is not null) TryDelete(backupTempPath);
            throw;
        }
    }

    private string TempPath() => Path.Combine(_folder, $"{_name}.tmp-{Guid.NewGuid():N}");

    /// <summary>Renames the store file to the first free <c>.damaged-N</c>; null when it cannot be moved.</summary>
    private string? SetAside()
    {
        for (var n = 1; ; n++)
        {
            var aside = $"{FilePath}.damaged-{n}";
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(FilePath, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside))
            {
                // Taken between the check and the move: try the next number.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
    }

    /// <summary>The file's bytes, or null with no error when it does not exist, or null with the reason it could not be read.</summary>
    private static (byte[]? Bytes, string? Error) ReadBytes(string path)
    {
        try
        {
            return (File.ReadAllBytes(path), null);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return (null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"unreadable: {e.Message}");
        }
    }

    /// <summary>The lock file held exclusively, or null when another copy of the game kept it for the whole wait.</summary>
    private FileStream? TakeLock()
    {
        var attempts = Math.Max(1, (int)(_lockWait.TotalMilliseconds / LockRetryMilliseconds));
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (attempt < attempts)
            {
                Thread.Sleep(LockRetryMilliseconds);
            }
            catch (IOException) when (File.Exists(LockPath))
            {
                return null;
            }
        }
    }

    /// <summary>Removes temporary files a crashed save left; only called under the lock, when no save can be in progress.</summary>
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
