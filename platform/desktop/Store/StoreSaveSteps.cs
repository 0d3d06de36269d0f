namespace Hizawa.Desktop;

/// <summary>
/// The file-system steps <see cref="FileStore"/> takes, so tests can crash between any two of them or make the disk
/// refuse one. A save: write the temporary file, flush it, back up the previous file, rename the temporary file over
/// the store. A repair adds: keep a copy of the damaged file aside first, and at a later start remove the copies a
/// good save has made needless. Reading the files and opening the owner's lock go through here too, since a test
/// running as an administrator cannot make a real file unreadable.
/// </summary>
public interface IStoreSaveSteps
{
    /// <summary>The owner's lock on the store: the lock file held open, excluding any other open of it, until disposed.</summary>
    FileStream OpenLock(string lockPath);

    /// <summary>The whole content of a store file or one of its copies.</summary>
    byte[] Read(string path);

    /// <summary>Writes the whole new content to the freshly created temporary file.</summary>
    void WriteTemp(FileStream temp, byte[] content);

    /// <summary>Forces the temporary file's content onto the disk.</summary>
    void Flush(FileStream temp);

    /// <summary>Replaces the backup file with the previous good content, atomically, through its own temporary file.</summary>
    void BackUp(byte[] previous, string backupPath, string backupTempPath);

    /// <summary>Puts the temporary file in place of the store file in one step.</summary>
    void Rename(string tempPath, string path);

    /// <summary>Writes a damaged file's content to a new set-aside file, through its own temporary file; never replaces one.</summary>
    void SetAside(byte[] damaged, string asidePath, string asideTempPath);

    /// <summary>Removes a file that holds nothing a good save does not hold.</summary>
    void Remove(string path);
}

/// <summary>The real steps.</summary>
public sealed class FileSaveSteps : IStoreSaveSteps
{
    /// <inheritdoc />
    public FileStream OpenLock(string lockPath) =>
        // FileShare.None takes an exclusive advisory lock (flock on Unix) as well, which excludes a second
        // open by another process and by this one alike, and goes when the process dies.
        new(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

    /// <inheritdoc />
    public byte[] Read(string path) => File.ReadAllBytes(path);

    /// <inheritdoc />
    public void WriteTemp(FileStream temp, byte[] content) => temp.Write(content);

    /// <inheritdoc />
    public void Flush(FileStream temp) => temp.Flush(flushToDisk: true);

    /// <inheritdoc />
    // Written from the bytes already read and checked, rather than copied, so a file damaged since
    // it was read can never become the backup.
    public void BackUp(byte[] previous, string backupPath, string backupTempPath) =>
        WriteThrough(previous, backupTempPath, backupPath, overwrite: true);

    /// <inheritdoc />
    public void Rename(string tempPath, string path) => File.Move(tempPath, path, overwrite: true);

    /// <inheritdoc />
    public void SetAside(byte[] damaged, string asidePath, string asideTempPath) =>
        WriteThrough(damaged, asideTempPath, asidePath, overwrite: false);

    /// <inheritdoc />
    public void Remove(string path) => File.Delete(path);

    private static void WriteThrough(byte[] content, string tempPath, string path, bool overwrite)
    {
        using (var temp = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            temp.Write(content);
            temp.Flush(flushToDisk: true);
        }
        File.Move(tempPath, path, overwrite);
    }
}
