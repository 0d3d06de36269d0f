/*
 * Checks how a FileStore reads, saves, backs up and locks its text file, and where that file goes
 * by default. StoreFolder gives a test its own folder and opens stores in it: Open leaves the
 * store running, while Reopen and SaveRun close it before returning, which stands for a run of the
 * game that has ended. That difference matters, because an open owner keeps the lock and a second
 * store can then only read. Parse and AssertValues turn "a=1 b=2" into keys and expected values,
 * and WithEnd builds a whole file using a CRC-32 computed apart from the store's own.
 */
using System.Text;
using Hizawa.Desktop;
using Hizawa.Engine;

namespace Hizawa.Tests;

/// <summary>A unique folder under the system's temporary folder, removed afterwards.</summary>
internal sealed class StoreFolder : IDisposable
{
    /// <summary>
    /// The random name keeps tests that run at the same time, or leftovers of an aborted run, out
    /// of each other's files.
    /// </summary>
    public StoreFolder()
    {
        Folder = Path.Combine(Path.GetTempPath(), $"hizawa-store-test-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    public string StorePath => Path.Combine(Folder, "store.txt");

    public string BackupPath => StorePath + ".bak";

    /// <summary>
    /// The pattern needs the store's own name in front, so a file such as "other.txt.tmp-1" is not
    /// counted.
    /// </summary>
    public string[] TempFiles => Directory.GetFiles(Folder, "store.txt.tmp-*");

    /// <summary>
    /// The order is by text and not by number, so "damaged-10" would come before "damaged-2".
    /// </summary>
    public string[] AsideFiles => Directory.GetFiles(Folder, "store.txt.damaged-*").Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// The caller must dispose the store, or its lock can keep later opens from owning the file.
    /// Without a log argument the lines go to a MemoryLog nobody reads.
    /// </summary>
    public FileStore Open(MemoryLog? log = null, IStoreSaveSteps? steps = null, TimeSpan? lockWait = null, Notices? notices = null) =>
        new(StorePath, log ?? new MemoryLog(), steps, lockWait, notices);

    /// <summary>What a later run of the game reads, with that run over at once.</summary>
    public FileStore Reopen(MemoryLog? log = null, IStoreSaveSteps? steps = null, TimeSpan? lockWait = null, Notices? notices = null)
    {
        var store = Open(log, steps, lockWait, notices);
        // Closing releases the lock but keeps the values in memory, so callers can still use
        // GetInt on what is returned.
        store.Dispose();
        return store;
    }

    /// <summary>Saves the values through a store of its own, as an earlier run of the game would have.</summary>
    public void SaveRun(params (string Key, int Value)[] values)
    {
        using var store = Open();
        foreach (var (key, value) in values) store.SetInt(key, value);
        // Checked here so that a failed setup shows up at once and not as a wrong value later in
        // the test.
        Assert.True(store.TrySave());
    }

    public void Dispose()
    {
        // Deletes recursively because stores leave lock, backup and set-aside files, and some
        // tests add subfolders.
        if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
    }
}

public partial class FileStoreTests
{
    private static readonly Encoding Utf8 = new UTF8Encoding(false);

    [Fact]
    public void A_missing_file_is_an_empty_store_and_absent_keys_read_zero()
    {
        using var dir = new StoreFolder();
        var log = new MemoryLog();
        // Neither the file nor its folder exists. Opening and setting a value must create neither;
        // the folder is left to the first save.
        using var store = new FileStore(Path.Combine(dir.Folder, "not-yet", "store.txt"), log);

        Assert.Equal(0, store.GetInt("score"));
        store.SetInt("score", 5);
        // Keys are case-sensitive, so the 5 stored under "score" is not found here.
        Assert.Equal(0, store.GetInt("Score"));
        Assert.Empty(log.Lines);
        Assert.False(Directory.Exists(Path.Combine(dir.Folder, "not-yet")));
    }

    /// <summary>
    /// The keys are picked to break a format of one tab-separated line per key. Raw tabs and line
    /// breaks would split a line, "end 3 00000000" looks like the end line, and a lone surrogate
    /// has no valid UTF-8 form, so plain encoding would replace it. The values include both ends of
    /// the int range.
    /// </summary>
    [Fact]
    public void Every_kind_of_key_and_value_round_trips()
    {
        var values = new Dictionary<string, int>
        {
            ["score"] = 1,
            ["Score"] = 2,
            [""] = 3,
            ["min"] = int.MinValue,
            ["max"] = int.MaxValue,
            ["minus"] = -1,
            ["zero"] = 0,
            ["tab\there"] = 4,
            ["line\nbreak"] = 5,
            ["return\r"] = 6,
            ["back\\slash"] = 7,
            ["\\t"] = 8, // an escape written out by hand must not turn into a tab
            ["\\"] = 9,
            ["日沢"] = 10,
            ["🚃 car"] = 11,
            ["lone \ud800 half"] = 12,
            ["bell\u0007"] = 13,
            ["end 3 00000000"] = 14,
            ["key\t-5"] = 15,
        };
        using var dir = new StoreFolder();
        using (var first = dir.Open())
        {
            foreach (var (key, value) in values) first.SetInt(key, value);
            first.Save();
        }

        var log = new MemoryLog();
        var second = dir.Reopen(log);
        foreach (var (key, value) in values) Assert.Equal(value, second.GetInt(key));
        // A key cut short at its tab would turn up as "tab", and a hand-written backslash and t
        // wrongly decoded would turn up as a real tab; both must be absent.
        Assert.Equal(0, second.GetInt("tab"));
        Assert.Equal(0, second.GetInt("\t"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void The_file_is_sorted_text_with_a_crc32_end_line()
    {
        using var dir = new StoreFolder();
        using var store = dir.Open();
        // The keys are set out of order on purpose. Ordinal sorting puts "B" (0x42) before "a"
        // (0x61) and the Japanese key last, whatever the machine's language.
        store.SetInt("日沢", int.MinValue);
        store.SetInt("a\tb", int.MaxValue);
        store.SetInt("B", -1);
        store.Save();

        // UTF-8 without a byte-order mark; the first save is number 1; the checksum is zlib's crc32 of the lines above the end line.
        var body = "hizawa-store 2 1\nB\t-1\na\\tb\t2147483647\n日沢\t-2147483648\n";
        // The end line holds the number of keys and the checksum as eight lower-case hex digits,
        // padded with zeros.
        Assert.Equal(Utf8.GetBytes($"{body}end 3 {Crc32(Utf8.GetBytes(body)):x8}\n"), File.ReadAllBytes(dir.StorePath));

        // A second save raises the number in the header to 2 and moves the file numbered 1 to the
        // backup, so the two copies can be ranked by age.
        store.SetInt("B", 0);
        store.Save();
        Assert.StartsWith("hizawa-store 2 2\n", File.ReadAllText(dir.StorePath), StringComparison.Ordinal);
        Assert.StartsWith("hizawa-store 2 1\n", File.ReadAllText(dir.BackupPath), StringComparison.Ordinal);
    }

    [Fact]
    public void Saving_without_changes_writes_nothing()
    {
        using var dir = new StoreFolder();
        // With nothing to write TrySave still returns true: false means that changes could not be
        // kept. Only the lock file appears, and it stays after the store closes.
        using (var empty = dir.Open()) Assert.True(empty.TrySave());
        Assert.Equal([dir.StorePath + ".lock"], Directory.GetFiles(dir.Folder));

        dir.SaveRun(("a", 1));
        var before = File.ReadAllBytes(dir.StorePath);
        // The time is compared as well as the bytes, because a rewrite with the same content would
        // pass a check of bytes alone.
        var written = File.GetLastWriteTimeUtc(dir.StorePath);
        using (var again = dir.Open()) Assert.True(again.TrySave());

        Assert.Equal(before, File.ReadAllBytes(dir.StorePath));
        Assert.Equal(written, File.GetLastWriteTimeUtc(dir.StorePath));
        // A real second save would have turned the first file into a backup, so its absence is
        // further proof that nothing was written.
        Assert.False(File.Exists(dir.BackupPath));
    }

    [Fact]
    public void Each_save_keeps_the_previous_file_as_the_backup()
    {
        using var dir = new StoreFolder();
        using (var store = dir.Open())
        {
            store.SetInt("a", 1);
            store.Save();
            // The first save has no earlier file to keep.
            Assert.False(File.Exists(dir.BackupPath));
            var first = File.ReadAllBytes(dir.StorePath);

            store.SetInt("a", 2);
            store.Save();
            // The backup must equal the earlier file byte for byte, header number included.
            Assert.Equal(first, File.ReadAllBytes(dir.BackupPath));
        }
        Assert.Equal(2, dir.Reopen().GetInt("a"));
    }

    /// <summary>The good file these damage cases start from.</summary>
    private const string GoodFile = "hizawa-store 1\na\t100\nb\t2000\nc\t-30000\n";

    /// <summary>
    /// Completes a body into a file the store accepts. The checksum covers the whole body, header
    /// and last line break included, and count is written as given, so it must match the number of
    /// key lines.
    /// </summary>
    private static byte[] WithEnd(string body, int count) =>
        Utf8.GetBytes($"{body}end {count} {Crc32(Utf8.GetBytes(body)):x8}\n");

    /// <summary>
    /// Builds one kind of damage from the good file, whose keys are a=100, b=2000 and c=-30000. An
    /// unknown kind throws, so a misspelt row can't pass unnoticed.
    /// </summary>
    private static byte[] Damaged(string kind)
    {
        // The file is plain ASCII, so positions found in the text can be used as positions in the
        // bytes.
        var good = WithEnd(GoodFile, 3);
        var text = Utf8.GetString(good);
        // "out of order" and "repeated key" get a correct end line, so only the rule that keys
        // must rise can catch them. "bad checksum" changes the first of the eight hex digits,
        // which is the ninth character from the end because a line break follows. "not utf-8" uses
        // 0xFF, a byte that UTF-8 never contains. "garbage" is computed, not random, so a failure
        // can be repeated.
        return kind switch
        {
            "empty" => [],
            "cut mid-line" => good[..GoodFile.IndexOf("b\t20", StringComparison.Ordinal)].Concat("b\t20"u8.ToArray()).ToArray(),
            "cut at a line" => good[..GoodFile.IndexOf("c\t", StringComparison.Ordinal)],
            "garbage" => Enumerable.Range(0, 300).Select(i => (byte)(i * 73 + 11)).ToArray(),
            "bad checksum" => Utf8.GetBytes(text[..^9] + (text[^9] == '0' ? '1' : '0') + text[^8..]),
            "bad count" => Utf8.GetBytes(text.Replace("end 3 ", "end 4 ")),
            "bad header" => Utf8.GetBytes(text.Replace("hizawa-store 1", "hizawa-store 9")),
            "rotten byte" => Utf8.GetBytes(text.Replace("b\t2000", "b\t2\u00100")),
            "not utf-8" => good.Select(b => b == (byte)'b' ? (byte)0xFF : b).ToArray(),
            "out of order" => WithEnd("hizawa-store 1\na\t100\nc\t-30000\nb\t2000\n", 3),
            "repeated key" => WithEnd("hizawa-store 1\na\t100\na\t2000\nc\t-30000\n", 3),
            "text after end" => [.. good, .. "b\t1\n"u8.ToArray()],
            _ => throw new ArgumentException(kind),
        };
    }

    /// <summary>
    /// Reading keeps good lines up to the first bad one. "repeated key" therefore keeps a=100 and
    /// loses the second a and also c, and "out of order" keeps a and c but not the late b. When
    /// only the end line is wrong the three keys survive, and with a bad header none do.
    /// </summary>
    [Theory]
    [InlineData("empty", "")]
    [InlineData("cut mid-line", "a=100")]
    [InlineData("cut at a line", "a=100 b=2000")]
    [InlineData("garbage", "")]
    [InlineData("bad checksum", "a=100 b=2000 c=-30000")]
    [InlineData("bad count", "a=100 b=2000 c=-30000")]
    [InlineData("bad header", "")]
    [InlineData("rotten byte", "a=100")]
    [InlineData("not utf-8", "a=100")]
    [InlineData("out of order", "a=100 c=-30000")]
    [InlineData("repeated key", "a=100")]
    [InlineData("text after end", "a=100 b=2000 c=-30000")]
    public void A_damaged_file_is_set_aside_and_what_precedes_the_damage_is_kept(string kind, string expected)
    {
        using var dir = new StoreFolder();
        var damaged = Damaged(kind);
        File.WriteAllBytes(dir.StorePath, damaged);

        var log = new MemoryLog();
        var notices = new Notices();
        using (var store = dir.Open(log, notices: notices))
        {
            var line = Assert.Single(log.Lines);
            Assert.Contains("damaged", line);
            Assert.Contains("store.txt.damaged-1", line);
            // The set-aside copy must be exact, including the bytes that could not be read.
            Assert.Equal(damaged, File.ReadAllBytes(dir.StorePath + ".damaged-1"));
            AssertValues(expected, store);
            Assert.Equal([StoreNotices.Rescued], notices.Raised.Select(n => n.Key));
        }

        // What was rescued is written back at once, so the next run reads it cleanly.
        var nextLog = new MemoryLog();
        AssertValues(expected, dir.Reopen(nextLog));
        Assert.Empty(nextLog.Lines);
    }

    [Fact]
    public void A_second_damaged_file_does_not_clobber_the_first_set_aside()
    {
        // Numbers 1 and 3 are taken, so the file must get 2, the lowest free number, and not the
        // one after the highest.
        using var dir = new StoreFolder();
        File.WriteAllText(dir.StorePath + ".damaged-1", "first");
        File.WriteAllText(dir.StorePath + ".damaged-3", "third");
        File.WriteAllText(dir.StorePath, "second");

        var log = new MemoryLog();
        dir.Reopen(log);

        Assert.Contains("store.txt.damaged-2", Assert.Single(log.Lines));
        Assert.Equal("first", File.ReadAllText(dir.StorePath + ".damaged-1"));
        Assert.Equal("second", File.ReadAllText(dir.StorePath + ".damaged-2"));
        Assert.Equal("third", File.ReadAllText(dir.StorePath + ".damaged-3"));
        // None of the three texts holds a readable key, so there is nothing to write back and no
        // new store file appears.
        Assert.False(File.Exists(dir.StorePath));
    }

    /// <summary>
    /// In the first row the cut leaves a=10 and b=20, which win over the backup's older 1 and 2.
    /// The backup adds c=3 and e=5, while d=4 was only in the lost part and reads 0.
    /// </summary>
    [Theory]
    // Main holds a=10 b=20 c=3 d=4 (newest), the backup a=1 b=2 c=3 e=5 (the save before).
    [InlineData("cut after b", "whole", "a=10 b=20 c=3 e=5")]
    [InlineData("missing", "whole", "a=1 b=2 c=3 e=5")]
    [InlineData("garbage", "whole", "a=1 b=2 c=3 e=5")]
    [InlineData("cut after b", "cut after c", "a=10 b=20 c=3")]
    [InlineData("cut after b", "missing", "a=10 b=20")]
    public void Keys_the_damaged_file_did_not_yield_come_from_the_backup(string main, string backup, string expected)
    {
        using var dir = new StoreFolder();
        Place(dir.StorePath, WithEnd("hizawa-store 1\na\t10\nb\t20\nc\t3\nd\t4\n", 4), main, "c\t");
        Place(dir.BackupPath, WithEnd("hizawa-store 1\na\t1\nb\t2\nc\t3\ne\t5\n", 4), backup, "e\t");

        var log = new MemoryLog();
        using (var store = dir.Open(log))
        {
            AssertValues(expected, store, "a b c d e");
            Assert.Single(log.Lines);
            // Opens a second copy while the first still holds the lock, to show that the repair is
            // already on disk. The zero wait avoids pausing for a lock that won't be released.
            AssertValues(expected, dir.Open(lockWait: TimeSpan.Zero), "a b c d e");

            // The next save backs up the repaired file, never the damaged one.
            store.SetInt("f", 6);
            store.Save();
        }
        var afterLog = new MemoryLog();
        // Without the store file the values can only come from the backup. It must hold the merged
        // values, which the damaged file alone would not give. The key f was new in the deleted
        // file and is not expected.
        File.Delete(dir.StorePath);
        AssertValues(expected, dir.Reopen(afterLog), "a b c d e");
        Assert.Contains("missing", Assert.Single(afterLog.Lines));

        // Writes the file whole, as garbage, or cut just before the given text; "missing" writes
        // nothing. Any other word counts as a cut, so "cut after b" and "cut after c" differ only
        // through cutBefore.
        static void Place(string path, byte[] whole, string how, string cutBefore)
        {
            if (how == "missing") return;
            File.WriteAllBytes(path, how switch
            {
                "whole" => whole,
                "garbage" => Utf8.GetBytes("\u0001\u0002 not a store"),
                _ => whole[..Utf8.GetString(whole).IndexOf(cutBefore, StringComparison.Ordinal)],
            });
        }
    }

    /// <summary>
    /// The index is the number of saves made so far. Each state changes every earlier key and adds
    /// one, so a mixture of two states can't pass for either.
    /// </summary>
    private static readonly string[] States = ["", "p=1 q=1", "p=2 q=2 r=2", "p=3 q=3 r=3 s=3"];

    /// <summary>
    /// The two backup steps have no row with 0 earlier saves: without an earlier file there is
    /// nothing to back up, the step would not be reached, and the expected crash would not come.
    /// </summary>
    [Theory]
    [InlineData(CrashPoint.BeforeWrite, 0)]
    [InlineData(CrashPoint.BeforeWrite, 1)]
    [InlineData(CrashPoint.BeforeWrite, 2)]
    [InlineData(CrashPoint.MidWrite, 0)]
    [InlineData(CrashPoint.MidWrite, 1)]
    [InlineData(CrashPoint.MidWrite, 2)]
    [InlineData(CrashPoint.BeforeFlush, 0)]
    [InlineData(CrashPoint.BeforeFlush, 1)]
    [InlineData(CrashPoint.BeforeFlush, 2)]
    [InlineData(CrashPoint.BeforeBackUp, 1)]
    [InlineData(CrashPoint.BeforeBackUp, 2)]
    [InlineData(CrashPoint.MidBackUp, 1)]
    [InlineData(CrashPoint.MidBackUp, 2)]
    [InlineData(CrashPoint.BeforeRename, 0)]
    [InlineData(CrashPoint.BeforeRename, 1)]
    [InlineData(CrashPoint.BeforeRename, 2)]
    [InlineData(CrashPoint.AfterRename, 0)]
    [InlineData(CrashPoint.AfterRename, 1)]
    [InlineData(CrashPoint.AfterRename, 2)]
    public void A_crash_at_any_step_of_a_save_leaves_the_last_saved_state(CrashPoint at, int earlierSaves)
    {
        using var dir = new StoreFolder();
        // Each state is saved by a store of its own, so with two earlier saves the file holds
        // States[2] and the backup States[1].
        for (var i = 1; i <= earlierSaves; i++) dir.SaveRun(Parse(States[i]));

        // The process dies: its lock goes with it.
        using (var crashing = dir.Open(steps: new CrashingSteps(at)))
        {
            foreach (var (key, value) in Parse(States[3])) crashing.SetInt(key, value);
            Assert.Throws<SimulatedCrash>(crashing.Save);
        }

        var log = new MemoryLog();
        using (var reopened = dir.Open(log))
        {
            // The rename is the point where a save takes effect. A crash before it gives back the
            // state of the earlier saves, a crash after it gives the new one.
            var expected = at == CrashPoint.AfterRename ? States[3] : States[earlierSaves];
            AssertValues(expected, reopened, "p q r s");
            // An interrupted save is not damage: the file under the real name is whole, so there
            // is nothing to report.
            Assert.Empty(log.Lines);
            Assert.Empty(dir.TempFiles);
            if (File.Exists(dir.BackupPath)) AssertWhole(File.ReadAllBytes(dir.BackupPath));

            // The game carries on: the next save is whole and clean.
            reopened.SetInt("t", 4);
            reopened.Save();
        }
        var after = new MemoryLog();
        Assert.Equal(4, dir.Reopen(after).GetInt("t"));
        Assert.Empty(after.Lines);
        Assert.Empty(dir.TempFiles);
    }

    [Fact]
    public void Leftover_temporary_files_go_at_the_next_save_and_other_files_stay()
    {
        using var dir = new StoreFolder();
        using (var store = dir.Open())
        {
            // Written after the store is open, so it is the save that has to remove it and not the
            // start.
            File.WriteAllText(dir.StorePath + ".tmp-left-by-a-crash", "hizawa-store 1\na\t9\n");
            // Has the same ".tmp-" part but another file's name, so a clean-up with too wide a
            // pattern would delete it.
            File.WriteAllText(Path.Combine(dir.Folder, "other.txt.tmp-1"), "not ours");

            store.SetInt("a", 1);
            store.Save();
        }

        Assert.Empty(dir.TempFiles);
        Assert.True(File.Exists(Path.Combine(dir.Folder, "other.txt.tmp-1")));
        Assert.Equal(1, dir.Reopen().GetInt("a"));
    }

    [Fact]
    public void A_crash_in_the_backup_step_keeps_the_old_backup_whole()
    {
        // After two runs the store file holds a=2 and the backup a=1; the crash then comes while a
        // third save is replacing that backup.
        using var dir = new StoreFolder();
        dir.SaveRun(("a", 1));
        dir.SaveRun(("a", 2));
        var backup = File.ReadAllBytes(dir.BackupPath);

        using (var crashing = dir.Open(steps: new CrashingSteps(CrashPoint.MidBackUp)))
        {
            crashing.SetInt("a", 3);
            Assert.Throws<SimulatedCrash>(crashing.Save);
        }

        Assert.Equal(backup, File.ReadAllBytes(dir.BackupPath));
        // Removing the store file forces a read from the backup. The 1 shows that it is still
        // usable and not half replaced by the file with a=2.
        File.Delete(dir.StorePath);
        Assert.Equal(1, dir.Reopen().GetInt("a"));
    }

    [Fact]
    public void A_second_copy_reads_the_store_keeps_its_writes_in_memory_and_never_saves()
    {
        using var dir = new StoreFolder();
        dir.SaveRun(("shared", 1), ("coin", 10));
        var ownerNotices = new Notices();
        var secondNotices = new Notices();
        var secondLog = new MemoryLog();
        // The order of these two opens decides the roles: the first takes the lock and owns the
        // file, the second can only read.
        using var a = dir.Open(notices: ownerNotices);
        using var b = dir.Open(secondLog, notices: secondNotices);

        Assert.Null(a.NotSavedBecause);
        Assert.Contains("another copy", b.NotSavedBecause);
        Assert.Equal(1, b.GetInt("shared"));
        // Both copies earn a coin twice; only the owner's are kept, never a mix of the two.
        for (var i = 0; i < 2; i++)
        {
            a.Increment("coin");
            b.Increment("coin");
        }
        a.SetInt("a", 1);
        b.SetInt("b", 1);
        Assert.True(a.TrySave());
        Assert.False(b.TrySave());

        // Both copies count from 10 to 12 on their own. Had the writes been combined, the saved
        // coin would be 14.
        Assert.Equal(12, b.GetInt("coin"));
        Assert.Equal(1, b.GetInt("b"));
        // The second copy keeps the values it read at its open and does not pick up what the owner
        // saves later.
        Assert.Equal(0, b.GetInt("a"));
        Assert.Empty(ownerNotices.Raised);
        Assert.Equal([StoreNotices.ReadOnly], secondNotices.Raised.Select(n => n.Key));
        Assert.Equal(2, secondLog.Lines.Count); // "held by another copy" at the open, "not saved" once
        // The reader closes first, and the owner's file must come through that unchanged.
        b.Dispose();

        a.Dispose();
        // A closed store saves no more: it no longer owns the file.
        a.SetInt("x", 1);
        Assert.False(a.TrySave());
        AssertValues("a=1 coin=12 shared=1", dir.Reopen(), "a b coin shared x");
        // With the owner gone the next copy owns the store.
        using var c = dir.Open();
        // The reopened copy above has already closed, so the lock is free and this save must
        // succeed.
        c.SetInt("b", 2);
        Assert.True(c.TrySave());
    }

    [Fact]
    public void The_owners_lock_excludes_another_process()
    {
        // flock(1) takes the same kind of lock from a process of its own; where it is missing there is nothing to ask.
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/flock")) return;
        using var dir = new StoreFolder();
        // Tries to take the lock without waiting and runs "true" if it gets it: exit code 0 means
        // the lock was free, any other code that it was not.
        int OtherProcessLocks()
        {
            using var other = System.Diagnostics.Process.Start("/usr/bin/flock", ["--nonblock", "--exclusive", dir.StorePath + ".lock", "true"])!;
            other.WaitForExit();
            return other.ExitCode;
        }

        using (var owner = dir.Open())
        {
            owner.SetInt("a", 1);
            Assert.True(owner.TrySave());
            Assert.NotEqual(0, OtherProcessLocks());
        }
        // Closing the owner must free the lock even though the lock file itself stays.
        Assert.Equal(0, OtherProcessLocks());
    }

    /// <summary>
    /// One thread saves 150 times while another opens the store 40 times. A reader that caught a
    /// half-written file would find keys missing or log a repair.
    /// </summary>
    [Fact]
    public void A_copy_reading_while_the_owner_saves_always_finds_a_whole_store()
    {
        using var dir = new StoreFolder();
        const int saves = 150;
        using var owner = dir.Open();
        // The writer alone changes failures, and the reader alone changes the two lists. The test
        // reads them after both joins, so no lock is needed.
        var failures = 0;
        var seen = new List<int>();
        var damage = new List<string>();
        // Holds both threads until the other is ready, so that the reads overlap the saves.
        using var start = new Barrier(2);
        var writer = new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 1; i <= saves; i++)
            {
                // Both keys go into the same save, so a whole file with last=7 must also hold
                // save1 to save7. The reader checks exactly that.
                owner.SetInt($"save{i}", i);
                owner.SetInt("last", i);
                if (!owner.TrySave()) failures++;
            }
        });
        var reader = new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < 40; i++)
            {
                var log = new MemoryLog();
                // The owner keeps the lock throughout, so waiting for it would only slow each of
                // the 40 reads.
                var store = dir.Reopen(log, lockWait: TimeSpan.Zero);
                seen.Add(store.GetInt("last"));
                for (var k = 1; k <= store.GetInt("last"); k++)
                    if (store.GetInt($"save{k}") != k) damage.Add($"save{k} missing at last={store.GetInt("last")}");
                // The line about another copy is expected here; any other line means that the
                // reader found something wrong with the files.
                damage.AddRange(log.Lines.Where(line => !line.Contains("another copy", StringComparison.Ordinal)));
            }
        });
        writer.Start();
        reader.Start();
        writer.Join();
        reader.Join();

        Assert.Equal(0, failures);
        Assert.Empty(damage);
        // The values seen must not go down: a later read that found an older save would mean it
        // had fallen back to the backup.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(saves, dir.Open(lockWait: TimeSpan.Zero).GetInt("last"));
        Assert.Empty(dir.TempFiles);
    }

    [Fact]
    public void A_store_opened_while_another_copy_holds_the_lock_stays_read_only_for_the_session()
    {
        using var dir = new StoreFolder();
        dir.SaveRun(("a", 1));
        var log = new MemoryLog();
        FileStore store;
        // Plays the other copy by opening the lock file with no sharing, which keeps the store
        // from taking it.
        using (new FileStream(dir.StorePath + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            // The wait is short but not zero, so the open goes through waiting for the lock and
            // giving up.
            store = dir.Open(log, lockWait: TimeSpan.FromMilliseconds(50));
            store.SetInt("a", 2);
            Assert.False(store.TrySave());
            Assert.Contains("lock", log.Lines[0]);
        }

        // The other copy closed, but this one read the store as it was and must not write over it.
        Assert.False(store.TrySave());
        // The file still has 1, so neither refused save wrote the 2.
        Assert.Equal(1, dir.Reopen().GetInt("a"));
        store.Dispose();
    }

    [Fact]
    public void A_save_the_disk_refuses_is_logged_and_kept_for_the_next_save()
    {
        using var dir = new StoreFolder();
        // The folder "sub" does not exist yet. The store can be opened all the same, because
        // folders are made at the save.
        var path = Path.Combine(dir.Folder, "sub", "store.txt");
        var log = new MemoryLog();
        var notices = new Notices();
        using (var store = new FileStore(path, log, notices: notices))
        {
            store.SetInt("a", 7);
            // A file under the folder's name makes creating the folder fail, which gives a real
            // refusal from the disk without special rights.
            File.WriteAllText(Path.Combine(dir.Folder, "sub"), "a file where the folder should be");

            Assert.False(store.TrySave());
            Assert.False(store.TrySave());
            // Each refused save adds its own line to the log, unlike the notice to the player.
            Assert.Equal(2, log.Lines.Count);
            // The player is told once, however often the saves fail.
            Assert.Equal([StoreNotices.SaveFailed], notices.Raised.Select(n => n.Key));

            File.Delete(Path.Combine(dir.Folder, "sub"));
            // The 7 was never dropped from memory, so it is written as soon as the folder can be
            // made, without being set again.
            Assert.True(store.TrySave());
        }
        using var next = new FileStore(path, new MemoryLog());
        Assert.Equal(7, next.GetInt("a"));
    }

    /// <summary>
    /// On Linux an absolute XDG_DATA_HOME wins even if its folder does not exist yet; an empty or
    /// relative one is ignored. HOME is used only if it is absolute and exists, so "relative/home"
    /// is refused although it is listed as existing. Elsewhere both variables are ignored. A note
    /// is expected only where the path had to fall back.
    /// </summary>
    [Theory]
    // linux, XDG_DATA_HOME, HOME, local application data, the account's home, folders that exist → store path, note.
    [InlineData(true, "/data/xdg", "/home/ren", "/ignored", null, "/home/ren", "/data/xdg/hizawa-line/store.txt", null)]
    [InlineData(true, "/data/new", "/gone", "/ignored", null, "", "/data/new/hizawa-line/store.txt", null)]
    [InlineData(true, null, "/home/ren", "/ignored", null, "/home/ren", "/home/ren/.local/share/hizawa-line/store.txt", null)]
    [InlineData(true, "", "/home/ren", "/ignored", null, "/home/ren", "/home/ren/.local/share/hizawa-line/store.txt", null)]
    [InlineData(true, "relative/xdg", "/home/ren", "/ignored", null, "/home/ren", "/home/ren/.local/share/hizawa-line/store.txt", null)]
    [InlineData(true, null, "", "/local", null, "/local", "/local/hizawa-line/store.txt", null)]
    [InlineData(false, "/data/xdg", "/home/ren", "/local", null, "", "/local/hizawa-line/store.txt", null)]
    // HOME names a missing folder: the account's home, else the temporary folder; never the current folder.
    [InlineData(true, null, "/gone", "/gone/.local/share", "/home/ren", "/home/ren", "/home/ren/.local/share/hizawa-line/store.txt", "HOME (/gone) is not a folder")]
    [InlineData(true, null, "/gone", "/gone/.local/share", "/gone", "", "/tmp/hizawa-line-ren/store.txt", "temporary folder")]
    [InlineData(true, null, "/gone", "", null, "", "/tmp/hizawa-line-ren/store.txt", "temporary folder")]
    [InlineData(true, null, "relative/home", "relative/home/.local/share", null, "relative/home", "/tmp/hizawa-line-ren/store.txt", "HOME (relative/home) is not a folder")]
    [InlineData(true, null, null, "", "", "", "/tmp/hizawa-line-ren/store.txt", "HOME is not set")]
    [InlineData(false, null, null, "", null, "", "/tmp/hizawa-line-ren/store.txt", "no local application data folder")]
    public void The_default_path_follows_the_xdg_rule_and_falls_back_to_a_place_of_the_user(
        bool linux, string? xdg, string? home, string local, string? account, string existing, string expected, string? note)
    {
        // Stands in for the disk: a folder exists only if it is in this space-separated list, so
        // the rows don't depend on the machine running them.
        var folders = existing.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        var env = new DataFolderEnvironment(linux, xdg, home, local, account, "/tmp", "ren", folders.Contains);
        var (path, said) = DataFolder.DefaultStorePath(env);

        // The rows use forward slashes, while joined paths use the platform's own separator.
        Assert.Equal(expected, path.Replace(Path.DirectorySeparatorChar, '/'));
        if (note is null) Assert.Null(said);
        else Assert.Contains(note, said);
        // The running program's own answer is a full path as well, whatever the environment.
        Assert.True(Path.IsPathFullyQualified(DataFolder.DefaultStorePath(DataFolderEnvironment.Current()).Path));
    }

    /// <summary>
    /// "a=1 b=-2" gives (a, 1) and (b, -2), and empty text gives no pairs. Extra spaces are
    /// dropped, which StoreFile relies on. Keys can't contain a space or "=", so tests of unusual
    /// keys build their own dictionary.
    /// </summary>
    private static (string Key, int Value)[] Parse(string values) =>
        values.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('='))
            .Select(parts => (parts[0], int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)))
            .ToArray();

    /// <summary>Checks the listed values, and that every other key named reads 0.</summary>
    private static void AssertValues(string expected, FileStore store, string alsoZero = "a b c")
    {
        // Listing a key twice throws here, which catches a mistake in a test row.
        var values = Parse(expected).ToDictionary(pair => pair.Key, pair => pair.Value);
        // Joins both key lists without repeats. A key that is only in alsoZero has no expected
        // value, so GetValueOrDefault gives the 0 that an absent key must read.
        foreach (var key in alsoZero.Split(' ').Concat(values.Keys).Distinct())
            Assert.True(values.GetValueOrDefault(key) == store.GetInt(key),
                $"{key}: expected {values.GetValueOrDefault(key)}, read {store.GetInt(key)}");
    }

    /// <summary>Checks that the bytes read as a whole store file, in a folder of their own.</summary>
    private static void AssertWhole(byte[] file)
    {
        // In an empty folder no backup or set-aside file can make up for damage, and a repair
        // would not touch the files under test. An empty log is the sign of a whole file.
        using var other = new StoreFolder();
        File.WriteAllBytes(other.StorePath, file);
        var log = new MemoryLog();
        other.Open(log);
        Assert.Empty(log.Lines);
    }

    /// <summary>zlib's CRC-32, written out here so the tests do not borrow the store's own.</summary>
    internal static uint Crc32(byte[] bytes)
    {
        // Starts with all bits set and is inverted at the end, as zlib does; an empty array
        // therefore gives 0.
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            // The negation turns the lowest bit into a mask of all ones or all zeros, so the
            // polynomial is mixed in only when a 1 is shifted out: 2 becomes 1, while 1 becomes
            // 0xEDB88320.
            for (var bit = 0; bit < 8; bit++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }
}
