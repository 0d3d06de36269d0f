/*
 * Substitutes for the file-system steps of a store save, used to make a chosen step fail.
 * RealSteps passes each call to a FileSaveSteps and is virtual throughout, so a subclass overrides
 * only the steps it disturbs and reaches the disk through base. CrashingSteps throws at one
 * CrashPoint, in some cases leaving half a file behind. RefusingSteps throws the file errors its
 * settable switches select.
 */
using Hizawa.Desktop;

namespace Hizawa.Tests;

/// <summary>The real file-system steps, each one open to a test that wants it to fail.</summary>
internal class RealSteps : IStoreSaveSteps
{
    private readonly FileSaveSteps _real = new();

    public virtual FileStream OpenLock(string lockPath) => _real.OpenLock(lockPath);

    public virtual byte[] Read(string path) => _real.Read(path);

    public virtual void WriteTemp(FileStream temp, byte[] content) => _real.WriteTemp(temp, content);

    public virtual void Flush(FileStream temp) => _real.Flush(temp);

    public virtual void BackUp(byte[] previous, string backupPath, string backupTempPath) => _real.BackUp(previous, backupPath, backupTempPath);

    public virtual void Rename(string tempPath, string path) => _real.Rename(tempPath, path);

    public virtual void SetAside(byte[] damaged, string asidePath, string asideTempPath) => _real.SetAside(damaged, asidePath, asideTempPath);

    public virtual void Remove(string path) => _real.Remove(path);
}

public partial class FileStoreTests
{
    /// <summary>
    /// A Before value leaves the named step undone. A Mid value leaves the first half of the bytes
    /// in the temporary file, and AfterRename throws once the rename has taken place.
    /// </summary>
    public enum CrashPoint
    {
        BeforeWrite, MidWrite, BeforeFlush, BeforeBackUp, MidBackUp, BeforeRename, AfterRename,
        BeforeSetAside, MidSetAside, BeforeRemove,
    }

    /// <summary>
    /// Derives straight from Exception, so a handler for IOException or UnauthorizedAccessException
    /// does not catch it and treat the crash as a disk refusal.
    /// </summary>
    private sealed class SimulatedCrash : Exception;

    /// <summary>The real steps, with the process dying at one point; a half-written file stays behind as after a real crash.</summary>
    private sealed class CrashingSteps(CrashPoint at) : RealSteps
    {
        public override void WriteTemp(FileStream temp, byte[] content)
        {
            if (at == CrashPoint.BeforeWrite) throw new SimulatedCrash();
            if (at == CrashPoint.MidWrite)
            {
                temp.Write(content, 0, content.Length / 2);
                // Pushes the stream's buffer out before the throw, so the half is in the file
                // whether or not the caller disposes the stream.
                temp.Flush();
                throw new SimulatedCrash();
            }
            base.WriteTemp(temp, content);
        }

        public override void Flush(FileStream temp)
        {
            if (at == CrashPoint.BeforeFlush) throw new SimulatedCrash();
            base.Flush(temp);
        }

        public override void BackUp(byte[] previous, string backupPath, string backupTempPath)
        {
            CrashHalfway(CrashPoint.BeforeBackUp, CrashPoint.MidBackUp, previous, backupTempPath);
            base.BackUp(previous, backupPath, backupTempPath);
        }

        public override void Rename(string tempPath, string path)
        {
            if (at == CrashPoint.BeforeRename) throw new SimulatedCrash();
            base.Rename(tempPath, path);
            // The new file is already in place at its final path here, although the caller sees an
            // exception.
            if (at == CrashPoint.AfterRename) throw new SimulatedCrash();
        }

        public override void SetAside(byte[] damaged, string asidePath, string asideTempPath)
        {
            CrashHalfway(CrashPoint.BeforeSetAside, CrashPoint.MidSetAside, damaged, asideTempPath);
            base.SetAside(damaged, asidePath, asideTempPath);
        }

        public override void Remove(string path)
        {
            if (at == CrashPoint.BeforeRemove) throw new SimulatedCrash();
            base.Remove(path);
        }

        /// <summary>
        /// Returns normally when neither point is the chosen one, and the caller then runs the real
        /// step. At the mid point only the temporary path is written, never the final one; the half
        /// rounds down, so 5 bytes leave 2.
        /// </summary>
        private void CrashHalfway(CrashPoint before, CrashPoint mid, byte[] content, string tempPath)
        {
            if (at == before) throw new SimulatedCrash();
            if (at != mid) return;
            File.WriteAllBytes(tempPath, content[..(content.Length / 2)]);
            throw new SimulatedCrash();
        }
    }

    /// <summary>The real steps with the disk refusing some: a full disk for writes, a permission or folder for reads and the lock.</summary>
    private sealed class RefusingSteps : RealSteps
    {
        public bool DiskFull { get; set; }

        /// <summary>
        /// Has an effect only together with DiskFull: WriteTemp then works while SetAside still
        /// throws. BackUp keeps its real behaviour under either switch.
        /// </summary>
        public bool FullOnlyForSetAside { get; set; }

        /// <summary>
        /// Matched by exact, case-sensitive text, so a path must be spelled just as it is passed to
        /// Read.
        /// </summary>
        public HashSet<string> Unreadable { get; } = [];

        public bool LockRefused { get; set; }

        private static IOException NoSpace() => new("No space left on device");

        public override FileStream OpenLock(string lockPath) =>
            LockRefused ? throw new UnauthorizedAccessException($"Access to the path '{lockPath}' is denied.") : base.OpenLock(lockPath);

        public override byte[] Read(string path) =>
            Unreadable.Contains(path) ? throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.") : base.Read(path);

        public override void WriteTemp(FileStream temp, byte[] content)
        {
            if (DiskFull && !FullOnlyForSetAside)
            {
                // Part of the content goes into the stream before the error, as when space runs
                // out midway: 10 bytes give 3.
                temp.Write(content, 0, content.Length / 3);
                throw NoSpace();
            }
            base.WriteTemp(temp, content);
        }

        public override void SetAside(byte[] damaged, string asidePath, string asideTempPath)
        {
            if (DiskFull) throw NoSpace();
            base.SetAside(damaged, asidePath, asideTempPath);
        }
    }
}
