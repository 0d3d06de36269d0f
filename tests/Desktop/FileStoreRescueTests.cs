/*
 * Checks what a store does at start-up when its files are damaged, missing, unreadable or locked,
 * by laying files out in a temporary StoreFolder and opening real FileStore objects over them.
 * StoreFile turns a short description into bytes and PlaceFiles writes them; CrashingSteps and
 * RefusingSteps then make chosen steps fail. The tests compare values, log lines, notices and the
 * files left behind. The repair tests depend on the order of starts: one repairs, and a later one
 * must log nothing and clear the set-aside files. The headless test checks the same ownership of
 * the store file through a command-line run.
 */
using Hizawa.Desktop;
using Hizawa.Engine;

namespace Hizawa.Tests;

/// <summary>The store's repairs: every readable copy merged, unreadable files left alone, crashes and full disks during a repair.</summary>
public partial class FileStoreTests
{
    /// <summary>
    /// A store file: "seq 3: a=1 b=2" (second format), "old: a=1" (first format), either with " cut" to lose its
    /// last line and end, "garbage", or "" for no file.
    /// </summary>
    private static byte[]? StoreFile(string described)
    {
        // Null makes PlaceFiles write nothing, which differs from an empty file: that would exist
        // and count as damaged.
        if (described == "") return null;
        if (described == "garbage") return Utf8.GetBytes("\u0001\u0002 not a store\n");
        var cut = described.EndsWith(" cut", StringComparison.Ordinal);
        // For "seq 3: a=3 z=3 cut" the head is "seq 3" and the values are " a=3 z=3"; Parse drops
        // the leading space.
        var (head, values) = (described[..described.IndexOf(':', StringComparison.Ordinal)], described[(described.IndexOf(':', StringComparison.Ordinal) + 1)..].Replace(" cut", ""));
        // "seq 3" gives the header "hizawa-store 2 3", where 3 is the sequence number that ranks
        // copies by age; "old" gives "hizawa-store 1", which carries no number.
        var header = head == "old" ? "hizawa-store 1" : $"hizawa-store 2 {head["seq ".Length..]}";
        // The keys must be in ordinal order, because the reader treats a key out of order as
        // damage. The order also decides which key a cut destroys: in "Score=100 coin=3" it is
        // coin, since upper case sorts first.
        var pairs = Parse(values).OrderBy(p => p.Key, StringComparer.Ordinal).ToArray();
        var body = header + "\n" + string.Concat(pairs.Select(p => $"{p.Key}\t{p.Value}\n"));
        if (!cut) return WithEnd(body, pairs.Length);
        // The last key line cut in two, as a crash mid-write leaves it.
        return Utf8.GetBytes(body[..^2]);
    }

    /// <summary>
    /// Lays out up to four copies before the store is opened. The file numbered 2 counts as the
    /// newer of the two set-aside files, which decides between copies of the first format.
    /// </summary>
    private static void PlaceFiles(StoreFolder dir, string main, string aside1, string aside2, string backup)
    {
        foreach (var (path, described) in new[]
        {
            (dir.StorePath, main), (dir.StorePath + ".damaged-1", aside1), (dir.StorePath + ".damaged-2", aside2), (dir.BackupPath, backup),
        })
            if (StoreFile(described) is { } bytes) File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// In the row with sequence numbers 5, 3 and 4, the store file gives a=5 but its c is cut off.
    /// The backup (4) gives b=4 and loses on a, and the set-aside file (3) supplies c=3 and d=3.
    /// Damage does not lower a copy's rank; it only removes the keys that can't be read.
    /// </summary>
    [Theory]
    // Killed after the damaged file went aside, before the repair was written (a store of the first format).
    [InlineData("", "old: coin=10 x=1 cut", "", "old: coin=5", "coin=10")]
    // Each key from the newest copy that holds it, by sequence number.
    [InlineData("seq 5: a=5 c=5 cut", "seq 3: c=3 d=3", "", "seq 4: a=4 b=4", "a=5 b=4 c=3 d=3")]
    [InlineData("seq 2: a=2", "seq 7: a=7 z=7 cut", "", "seq 1: a=1", "a=7")]
    [InlineData("seq 3: a=3", "seq 1: a=1 z=1", "", "seq 2: a=2", "a=3 z=1")]
    [InlineData("garbage", "seq 1: a=1", "garbage", "seq 2: a=2 b=2 cut", "a=2")]
    // Files of the first format are all equally old: the store file wins, then the newer set-aside file, then the backup.
    [InlineData("old: a=1", "old: a=9 y=9", "", "old: a=0 b=0", "a=1 b=0 y=9")]
    [InlineData("", "old: k=1", "old: k=2 j=2", "", "j=2 k=2")]
    // The first save after the format changed, damaged, over a backup of the first format.
    [InlineData("seq 1: a=1 b=1 cut", "", "", "old: a=0 b=0 c=0", "a=1 b=0 c=0")]
    public void A_start_merges_every_readable_copy_and_saves_the_result_before_anything_goes(
        string main, string aside1, string aside2, string backup, string expected)
    {
        using var dir = new StoreFolder();
        PlaceFiles(dir, main, aside1, aside2, backup);
        // Taken before the start, so it holds only the files placed here and not one that the
        // repair itself sets aside.
        var before = dir.AsideFiles.ToDictionary(path => path, File.ReadAllBytes);
        var notices = new Notices();

        var log = new MemoryLog();
        // The long key list makes the keys lost in a cut, such as x in the first row, be checked
        // as 0 and not passed over.
        AssertValues(expected, dir.Reopen(log, notices: notices), "a b c d j k x y z coin");
        Assert.Single(log.Lines);
        Assert.Equal([StoreNotices.Rescued], notices.Raised.Select(n => n.Key));
        // Nothing set aside is touched by the start that repairs.
        foreach (var (path, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(path));

        // The next start finds the repair whole and clears away the set-aside files it holds.
        var next = new MemoryLog();
        // A silent log shows that nothing needed repair this time, which is the condition for
        // removing the set-aside files.
        AssertValues(expected, dir.Reopen(next), "a b c d j k x y z coin");
        Assert.Empty(next.Lines);
        Assert.Empty(dir.AsideFiles);
        // With the set-aside files gone, the values now have to come from the repaired store
        // itself.
        AssertValues(expected, dir.Reopen(), "a b c d j k x y z coin");
        AssertWhole(File.ReadAllBytes(dir.StorePath));
    }

    /// <summary>
    /// The merge takes a=3 and coin=10 from the store file (3), b=2 from the backup (2) and old=1
    /// from the set-aside file (1). The value of z is cut off and no other copy has it, so it reads
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(CrashPoint.BeforeSetAside)]
    [InlineData(CrashPoint.MidSetAside)]
    [InlineData(CrashPoint.BeforeWrite)]
    [InlineData(CrashPoint.MidWrite)]
    [InlineData(CrashPoint.BeforeFlush)]
    [InlineData(CrashPoint.BeforeRename)]
    [InlineData(CrashPoint.AfterRename)]
    [InlineData(CrashPoint.BeforeRemove)]
    public void A_crash_at_any_step_of_a_repair_loses_nothing(CrashPoint at)
    {
        const string expected = "a=3 b=2 coin=10 old=1";
        using var dir = new StoreFolder();
        PlaceFiles(dir, "seq 3: a=3 coin=10 z=3 cut", "seq 1: old=1", "", "seq 2: a=2 b=2 coin=5");
        // Removal comes at the start after a repair.
        if (at == CrashPoint.BeforeRemove) dir.Reopen();

        // The repair runs inside the open, so the crash comes out of the open. Assert.Throws also
        // proves that the named step was reached; a step that was skipped would fail the test.
        Assert.Throws<SimulatedCrash>(() => dir.Open(steps: new CrashingSteps(at)));

        var log = new MemoryLog();
        AssertValues(expected, dir.Reopen(log), "a b c coin old z");
        // How much is left to repair depends on the step: a crash after the rename can leave a
        // finished file and no line, an earlier one needs the repair done again.
        Assert.True(log.Lines.Count <= 1);
        Assert.Empty(dir.TempFiles);
        var clean = new MemoryLog();
        AssertValues(expected, dir.Reopen(clean), "a b c coin old z");
        Assert.Empty(clean.Lines);
        // The set-aside files are checked only after this third start, because a start that
        // repairs keeps them and a later one removes them.
        AssertValues(expected, dir.Reopen(), "a b c coin old z");
        Assert.Empty(dir.AsideFiles);
    }

    /// <summary>
    /// Both rows must end the same way, whether DiskFull applies alone or together with
    /// FullOnlyForSetAside. The cut destroys coin, and Score=100 wins over the backup's 50 because
    /// the store file comes first among files of the first format.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_full_disk_during_a_repair_loses_nothing_once_space_returns(bool fullOnlyForSetAside)
    {
        using var dir = new StoreFolder();
        PlaceFiles(dir, "old: Score=100 coin=3 cut", "", "", "old: Score=50");
        var damaged = File.ReadAllBytes(dir.StorePath);
        var steps = new RefusingSteps { DiskFull = true, FullOnlyForSetAside = fullOnlyForSetAside };
        var log = new MemoryLog();
        var notices = new Notices();

        using (var store = dir.Open(log, steps, notices: notices))
        {
            Assert.Equal(100, store.GetInt("Score"));
            Assert.Contains(log.Lines, line => line.Contains("No space left on device", StringComparison.Ordinal));
            // The order matters: the rescue is reported first, then the failure to write its
            // result.
            Assert.Equal([StoreNotices.Rescued, StoreNotices.SaveFailed], notices.Raised.Select(n => n.Key));
            // Until the repair can be written, the damaged file stays in place byte for byte, as
            // the next start has to read it again.
            Assert.Equal(damaged, File.ReadAllBytes(dir.StorePath));
            Assert.Empty(dir.TempFiles);
            // This write reaches memory only. The disk still refuses when the store closes, so the
            // next start reads 100 and not 101.
            store.Increment("Score");
            Assert.Equal(101, store.GetInt("Score"));
        }

        // Space returns after the game was closed: the next start repairs from the same files.
        AssertValues("Score=100", dir.Reopen(), "Score");
        var clean = new MemoryLog();
        AssertValues("Score=100", dir.Reopen(clean), "Score");
        Assert.Empty(clean.Lines);

        // Space returns while the game runs: the next save repairs and keeps the session's writes.
        using var other = new StoreFolder();
        PlaceFiles(other, "old: Score=100 coin=3 cut", "", "", "old: Score=50");
        var refusing = new RefusingSteps { DiskFull = true, FullOnlyForSetAside = fullOnlyForSetAside };
        using (var store = other.Open(steps: refusing))
        {
            store.Increment("Score");
            // Lifting the refusal while the store is open lets one TrySave write both the rescued
            // values and the session's increment, 100 + 1 = 101.
            refusing.DiskFull = false;
            Assert.True(store.TrySave());
        }
        AssertValues("Score=101", other.Reopen(), "Score");
    }

    /// <summary>
    /// An unreadable file may still be whole, so it must be neither set aside nor overwritten. The
    /// session starts from the backup's coin=5, and the 10 in the store file has to survive it.
    /// </summary>
    [Theory]
    [InlineData("permissions")]
    [InlineData("folder")]
    public void An_unreadable_store_file_is_left_alone_and_the_session_runs_on_its_copies(string how)
    {
        using var dir = new StoreFolder();
        PlaceFiles(dir, "seq 2: coin=10 a=2", "", "", "seq 1: coin=5");
        var steps = new RefusingSteps();
        if (how == "folder")
        {
            File.Delete(dir.StorePath);
            Directory.CreateDirectory(dir.StorePath);
        }
        else
        {
            steps.Unreadable.Add(dir.StorePath);
        }
        // Reading a folder as a file would throw, so the folder case has no bytes to compare.
        var before = how == "folder" ? null : File.ReadAllBytes(dir.StorePath);
        var log = new MemoryLog();
        var notices = new Notices();

        using (var store = dir.Open(log, steps, notices: notices))
        {
            Assert.Equal(5, store.GetInt("coin"));
            store.Increment("coin");
            // Refusing the save is what protects the file: writing 6 here would replace the unread
            // coin=10.
            Assert.False(store.TrySave());
            Assert.NotNull(store.NotSavedBecause);
        }

        // The first line comes from the open; the refused save may add others, so the count is not
        // checked.
        var line = log.Lines[0];
        Assert.DoesNotContain("damaged", line);
        Assert.Equal([how == "folder" ? StoreNotices.IsFolder : StoreNotices.Unreadable], notices.Raised.Select(n => n.Key));
        if (how == "folder")
        {
            Assert.Contains("is a folder", line);
            Assert.DoesNotContain("denied", line);
            Assert.True(Directory.Exists(dir.StorePath));
        }
        else
        {
            Assert.Contains("cannot be read", line);
            Assert.Equal(before, File.ReadAllBytes(dir.StorePath));
            // Once it can be read again nothing is missing.
            Assert.Equal(10, dir.Reopen().GetInt("coin"));
        }
        Assert.Empty(dir.AsideFiles);
        // The session read the backup but must not have rewritten it.
        Assert.Equal(StoreFile("seq 1: coin=5"), File.ReadAllBytes(dir.BackupPath));
    }

    [Fact]
    public void A_store_file_without_read_permission_is_left_alone()
    {
        // An administrator reads any file, so this runs only as a normal user.
        if (Environment.IsPrivilegedProcess || OperatingSystem.IsWindows()) return;
        using var dir = new StoreFolder();
        PlaceFiles(dir, "seq 2: coin=10", "", "", "seq 1: coin=5");
        File.SetUnixFileMode(dir.StorePath, UnixFileMode.None);
        try
        {
            using (var store = dir.Open())
            {
                Assert.Equal(5, store.GetInt("coin"));
                store.SetInt("coin", 6);
                Assert.False(store.TrySave());
            }
        }
        finally
        {
            // The mode has to be restored before the last open, which then reads 10 and shows that
            // the 6 was never written.
            File.SetUnixFileMode(dir.StorePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        Assert.Equal(10, dir.Reopen().GetInt("coin"));
    }

    /// <summary>
    /// The backup and the lock are aids, so a fault in either must not cost the player a save. This
    /// differs from a lock held by another copy, which does make a store read-only.
    /// </summary>
    [Theory]
    [InlineData("backup is a folder")]
    [InlineData("backup is garbage")]
    [InlineData("backup is unreadable")]
    [InlineData("lock is another user's")]
    [InlineData("lock is a folder")]
    public void A_bad_backup_or_lock_never_stops_the_store_file_being_saved(string fault)
    {
        using var dir = new StoreFolder();
        // Leaves a whole store file and its lock file but no backup, as a first save has nothing
        // to back up.
        dir.SaveRun(("a", 1));
        var steps = new RefusingSteps();
        switch (fault)
        {
            case "backup is a folder": Directory.CreateDirectory(dir.BackupPath); break;
            case "backup is garbage": File.WriteAllText(dir.BackupPath, "\u0001 not a store"); break;
            case "backup is unreadable": steps.Unreadable.Add(dir.BackupPath); break;
            case "lock is another user's": steps.LockRefused = true; break;
            case "lock is a folder":
                // The earlier run left a lock file, and a folder cannot be created under a name
                // that a file holds.
                File.Delete(dir.StorePath + ".lock");
                Directory.CreateDirectory(dir.StorePath + ".lock");
                break;
        }
        var log = new MemoryLog();
        var notices = new Notices();

        using (var store = dir.Open(log, steps, notices: notices))
        {
            for (var i = 2; i <= 4; i++)
            {
                // The value changes each round because a save without changes writes nothing and
                // would not test the fault.
                store.SetInt("a", i);
                Assert.True(store.TrySave());
            }
        }

        Assert.Equal(4, dir.Reopen().GetInt("a"));
        Assert.Empty(notices.Raised);
        // At most one line for the fault, however many saves.
        Assert.True(log.Lines.Count <= 1, string.Join("\n", log.Lines));
        Assert.Empty(dir.TempFiles);
    }
}

public class HeadlessStoreTests
{
    /// <summary>
    /// Runs the same script twice, first while another store owns the file and then after it has
    /// closed, and tells the two apart by exit code, output and the value on disk.
    /// </summary>
    [Fact]
    public void A_headless_run_owns_its_store_file_and_its_script_store_fails_while_another_copy_owns_it()
    {
        using var dir = new StoreFolder();
        var script = Path.Combine(dir.Folder, "script.txt");
        File.WriteAllText(script, "store coin 5\nexpect store.coin == 5\n");
        // Captures the run's output and returns its exit code: 1 when the script fails, 0 when it
        // passes.
        int Run(out string output)
        {
            var writer = new StringWriter();
            var cl = CommandLine.Parse(["--headless", "--scene", "testtrack", "--script", script,
                "--content", RepoPaths.Content, "--store", dir.StorePath]);
            var exit = Headless.Run(cl, writer);
            output = writer.ToString();
            return exit;
        }

        using (var owner = dir.Open())
        {
            owner.SetInt("coin", 1);
            Assert.True(owner.TrySave());
            Assert.Equal(1, Run(out var refused));
            Assert.Contains("the store could not save 'coin'", refused);
        }
        // The refused run must leave the owner's 1 in place, not the script's 5.
        Assert.Equal(1, dir.Reopen().GetInt("coin"));

        Assert.Equal(0, Run(out var saved));
        Assert.EndsWith("1 passed, 0 failed" + Environment.NewLine, saved);
        Assert.Equal(5, dir.Reopen().GetInt("coin"));
    }
}
