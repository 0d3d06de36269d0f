namespace Hizawa.Desktop;

/// <summary>
/// The file-system steps of one save, in the order <see cref="FileStore"/> takes them: write the temporary
/// file, flush it, back up the previous file, rename the temporary file over the store. Tests replace it to
/// crash between any two steps.
/// </summary>
public interface IStoreSaveSteps
{
    /// <summary>Writes the whole new content to the freshly created temporary file.</summary>
    void WriteTemp(FileStream temp, byte[] content);

    /// <summary>Forces the temporary file's content onto the disk.</summary>
    void Flush(FileStream temp);

    /// <summary>Replaces the backup file with the previous good content, atomically, through its own temporary file.</summary>
    void BackUp(byte[] previous, string backupPath, string backupTempPath);

    /// <summary>Puts the temporary file in place of the store file in one step.</summary>
    void Rename(string tempPath, string path);
}

/// <summary>The real save steps.</summary>
public sealed class FileSaveSteps : IStoreSaveSteps
{
    /// <inheritdoc />
    public void WriteTemp(FileStream temp, byte[] content) => temp.Write(content);

    /// <inheritdoc />
    public void Flush(FileStream temp) => temp.Flush(flushToDisk: true);

    /// <inheritdoc />
    public void BackUp(byte[] previous, string backupPath, string backupTempPath)
    {
        // Written from the bytes already read and checked, rather than copied, so a file damaged since
        // it was read can never become the backup.
        using (var temp = new FileStream(backupTempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            temp.Write(previous);
            temp.Flush(flushToDisk: true);
        }
        File.Move(backupTempPath, backupPath, overwrite: true);
    }

    /// <inheritdoc />
    public void Rename(string tempPath, string path) => File.Move(tempPath, path, overwrite: true);
}
