/*
 * Drives FileRunHistory through real files in a StoreFolder. The tests add runs through one
 * instance and open a second on the same path, which shows what reached the disk and not what the
 * first holds in memory. Trouble is set up by hand beforehand: a leftover temporary file, spoiled
 * bytes, or a folder where a file should go. MemoryLog collects the log lines, whose number
 * matters as much as their text.
 */
using System.Text;
using Hizawa.Desktop;
using Hizawa.Engine;

namespace Hizawa.Tests.Desktop;

// The history of runs beside the store: written whole through a temporary file and a rename, read back the same, a
// damaged file set aside with one log line, a place it cannot be written kept in memory; the store's files untouched.
public class FileRunHistoryTests
{
    /// <summary>
    /// Only mission and worst vary, which is how the tests tell runs apart after reading them back.
    /// </summary>
    private static HistoryRecord Run(string mission, string worst) =>
        new([new("mission", mission), new("outcome", "cleared"), new("worst", worst), new("stops", "2:0.42:PlatformSide:3:1")]);

    /// <summary>
    /// Comparing records by their text keeps the tests independent of how HistoryRecord defines
    /// equality.
    /// </summary>
    private static string Shape(IEnumerable<HistoryRecord> records) => string.Join("\n", records.Select(r => r.ToString()));

    [Fact]
    public void Runs_are_written_whole_beside_the_store_and_read_back_by_the_next_start()
    {
        using var folder = new StoreFolder();
        using (var store = folder.Open()) store.SetAndSave("Score", 37);
        // Read after the store is closed, so that a later difference in these bytes would come
        // from the history.
        var storeBytes = Directory.GetFiles(folder.Folder).ToDictionary(f => f, File.ReadAllBytes);
        string path = FileRunHistory.Beside(folder.StorePath);
        Assert.Equal(Path.Combine(folder.Folder, "history.txt"), path);

        var log = new MemoryLog();
        var history = new FileRunHistory(path, log);
        Assert.Empty(history.Records);
        history.Add(Run("Loadingsim1", "0.8"));
        // Characters outside ASCII must survive the way through the file too.
        history.Add(Run("日沢野田", "1.25"));

        Assert.Equal(Shape(history.Records), Shape(new FileRunHistory(path, log).Records));
        Assert.StartsWith(FileRunHistory.Header + "\nrun mission=Loadingsim1 ", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".tmp"), "no temporary file is left");
        Assert.Empty(log.Lines);
        foreach (var (file, bytes) in storeBytes) Assert.Equal(bytes, File.ReadAllBytes(file));
    }

    [Fact]
    public void A_write_cut_off_before_its_rename_leaves_the_last_whole_history()
    {
        using var folder = new StoreFolder();
        string path = FileRunHistory.Beside(folder.StorePath);
        new FileRunHistory(path, new MemoryLog()).Add(Run("Loadingsim1", "0.8"));
        // A crash after the temporary file was begun and before the rename: the history is the one before.
        File.WriteAllText(path + ".tmp", "hizawa-history 1\nrun mission=Loa");

        var history = new FileRunHistory(path, new MemoryLog());
        Assert.Equal("0.8", Assert.Single(history.Records).Get("worst"));
        // The leftover temporary file must not block the next write.
        history.Add(Run("Loadingsim2", "0.3"));
        Assert.Equal(2, new FileRunHistory(path, new MemoryLog()).Records.Count);
    }

    /// <summary>
    /// Some damage leaves every line well formed, so the form of the lines alone cannot reveal it.
    /// The cut at a line end skips the final line end and drops the whole last line. The flipped
    /// byte, after a first line of "hizawa-history 1", turns the o of Loadingsim1 into a k, still a
    /// readable name.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "another first line", b => Encoding.UTF8.GetBytes("hizawa-history 9" + Encoding.UTF8.GetString(b)[16..]) },
        { "cut short", b => b[..(b.Length - 7)] },
        { "cut at a line end", b => b[..(Array.LastIndexOf(b, (byte)'\n', b.Length - 2) + 1)] },
        { "a flipped byte", b => { var c = (byte[])b.Clone(); c[30] ^= 0x04; return c; } },
        { "a line that is not a run", b => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(b).Replace("run mission=Loadingsim2", "ran mission=Loadingsim2")) },
        { "not UTF-8", b => [.. b[..20], 0xFF, 0xFE, .. b[20..]] },
        { "empty", _ => [] },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_history_is_set_aside_with_one_log_line_and_a_new_one_begins(string damage, Func<byte[], byte[]> spoil)
    {
        using var folder = new StoreFolder();
        string path = FileRunHistory.Beside(folder.StorePath);
        var first = new FileRunHistory(path, new MemoryLog());
        first.Add(Run("Loadingsim1", "0.8"));
        first.Add(Run("Loadingsim2", "0.5"));
        var damaged = spoil(File.ReadAllBytes(path));
        File.WriteAllBytes(path, damaged);

        var log = new MemoryLog();
        var history = new FileRunHistory(path, log);
        Assert.Empty(history.Records);
        var line = Assert.Single(log.Lines);
        Assert.Contains("damaged", line);
        // The damaged bytes are kept exactly as they were, and moved instead of copied, which
        // frees the path for the new history below.
        Assert.Equal(damaged, File.ReadAllBytes(history.DamagedPath));
        Assert.False(File.Exists(path), damage);

        history.Add(Run("Loadingsim3", "0.2"));
        Assert.Equal("Loadingsim3", Assert.Single(new FileRunHistory(path, new MemoryLog()).Records).Get("mission"));
    }

    [Fact]
    public void A_history_that_cannot_be_written_keeps_the_runs_in_memory_with_one_log_line()
    {
        using var folder = new StoreFolder();
        string path = FileRunHistory.Beside(folder.StorePath);
        // A folder where the temporary file would go: every write fails.
        Directory.CreateDirectory(path + ".tmp");
        var log = new MemoryLog();
        var history = new FileRunHistory(path, log);
        history.Add(Run("Loadingsim1", "0.8"));
        history.Add(Run("Loadingsim2", "0.5"));
        Assert.Equal(2, history.Records.Count);
        // Both writes fail, yet one line is logged for the two, so a place that stays unwritable
        // does not fill the log.
        Assert.Contains("cannot write", Assert.Single(log.Lines));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_folder_in_the_history_place_is_never_written_over()
    {
        using var folder = new StoreFolder();
        string path = FileRunHistory.Beside(folder.StorePath);
        Directory.CreateDirectory(path);
        var log = new MemoryLog();
        var history = new FileRunHistory(path, log);
        history.Add(Run("Loadingsim1", "0.8"));
        Assert.Single(history.Records);
        Assert.True(Directory.Exists(path));
        // Opening and adding both meet the folder, and still only one line is logged.
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Only_the_newest_runs_are_kept()
    {
        using var folder = new StoreFolder();
        string path = FileRunHistory.Beside(folder.StorePath);
        var history = new FileRunHistory(path, new MemoryLog());
        // Each run carries its number in worst, from 0 to Kept + 4. The five oldest are dropped,
        // so the list read back starts at 5 and ends with the newest.
        for (int i = 0; i < FileRunHistory.Kept + 5; i++) history.Add(Run("Loadingsim1", $"{i}"));
        var read = new FileRunHistory(path, new MemoryLog()).Records;
        Assert.Equal(FileRunHistory.Kept, read.Count);
        Assert.Equal(("5", $"{FileRunHistory.Kept + 4}"), (read[0].Get("worst"), read[^1].Get("worst")));
    }

    /// <summary>
    /// A run is one line of name=value fields parted by spaces, so an empty part or a blank inside
    /// one would make it unreadable. The record refuses such a field when it is made, before any
    /// file is involved.
    /// </summary>
    [Theory]
    [InlineData("", "0.4")]
    [InlineData("mission name", "0.4")]
    [InlineData("mission", "two words")]
    [InlineData("mission", "")]
    [InlineData("mission", "tab\there")]
    public void A_field_the_file_could_not_hold_is_refused(string name, string value) =>
        Assert.Throws<ArgumentException>(() => new HistoryRecord([new(name, value)]));
}
