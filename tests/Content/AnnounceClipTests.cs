/*
 * Checks the announcement recordings against their caption table without playing them. The table
 * is parsed once into a shared lazy dictionary, which also supplies the clip names for the
 * per-clip theories, so a new entry is tested without touching them. One fact ties the table to a
 * separately built list of names and to the files on disk; the theories then check each clip's
 * audio format and loudness, its spoken text, and the station and door side it names.
 */
using System.Text.Json;
using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.Passengers;
using Hizawa.Line.State;
using static Hizawa.Tests.Content.WavFacts;

namespace Hizawa.Tests.Content;

/// <summary>
/// The spoken announcements in content/sounds/announce (rendered by tools/voice/make-voice.sh) against their text
/// table content/announce/clips.json: every clip the announcers and the panel name is there, loads, is at its
/// level and not silent, and says the station and the platform side that the line has.
/// </summary>
public class AnnounceClipTests
{
    private const int Rate = 11025;
    /// <summary>
    /// At 11025 samples a second and two bytes each, this is roughly 408 seconds of sound over all
    /// the clips.
    /// </summary>
    private const int MaxFolderBytes = 9_000_000;

    private static readonly string Folder = Path.Combine(RepoPaths.Content, "sounds", "announce");

    // Station numbers as the panel and the trigger volumes count them.
    private static readonly string[] Stations = ["日沢", "日沢野田", "坂深", "小船", "陸後海岸", "水巻"];

    /// <summary>
    /// Ja is the caption and Spoken the text meant for the synthesiser; they differ only where the
    /// table gives a separate reading.
    /// </summary>
    private sealed record Entry(string Ja, string Spoken);

    /// <summary>
    /// Read on first use and then shared. A failed read is remembered too, so a broken table fails
    /// each test that needs it with the same exception.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<string, Entry>> Table = new(ReadTable);

    private static IReadOnlyDictionary<string, Entry> ReadTable()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoPaths.Content, "announce", "clips.json")));
        var table = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var clip in doc.RootElement.GetProperty("clips").EnumerateObject())
        {
            string ja = clip.Value.GetProperty("ja").GetString()!;
            // "say" is optional; without it the caption itself is what gets spoken.
            string say = clip.Value.TryGetProperty("say", out var s) ? s.GetString()! : ja;
            // Add rather than the indexer, so a clip name listed twice throws instead of the later
            // entry silently winning.
            table.Add(clip.Name, new Entry(ja, say));
        }
        return table;
    }

    /// <summary>
    /// Built independently of the table, so that a missing or surplus entry shows up: 14 fields in
    /// each of two directions, then 7 + 6 + 3 + 1 others, 45 names in all.
    /// </summary>
    private static IEnumerable<string> ExpectedNames()
    {
        string[] fields = ["000", "001", .. Enumerable.Range(1, 6).SelectMany(n => new[] { $"{n}s", $"{n}t" })];
        foreach (var direction in new[] { "kudari", "nobori" })
            foreach (var field in fields) yield return $"announce/{direction}-{field}";
        for (int i = 1; i <= 7; i++) yield return $"announce/depart-{i}";
        for (int i = 1; i <= 6; i++) yield return $"announce/arrive-{i}";
        for (int i = 1; i <= 3; i++) yield return $"announce/sim15-{i}";
        yield return "announce/muon";
    }

    public static TheoryData<string> TableNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in Table.Value.Keys) data.Add(name);
        return data;
    }

    public static TheoryData<bool, int> StationClips()
    {
        var data = new TheoryData<bool, int>();
        foreach (bool kudari in new[] { true, false })
            for (int n = PlatformSides.First; n <= PlatformSides.Last; n++) data.Add(kudari, n);
        return data;
    }

    [Fact]
    public void The_table_and_the_folder_hold_exactly_the_announcements_the_line_plays()
    {
        Assert.Equal(ExpectedNames().Order(StringComparer.Ordinal), Table.Value.Keys.Order(StringComparer.Ordinal));

        var files = Directory.GetFiles(Folder, "*", SearchOption.AllDirectories);
        // Backslashes become slashes so that names compare equal on Windows as well.
        var named = files.Select(f => "announce/" + Path.GetRelativePath(Folder, f).Replace('\\', '/'));
        Assert.Equal(Table.Value.Keys.Select(n => n + ".wav").Order(StringComparer.Ordinal), named.Order(StringComparer.Ordinal));

        long total = files.Sum(f => new FileInfo(f).Length);
        Assert.True(total < MaxFolderBytes, $"the announcements take {total} bytes");
    }

    [Theory]
    [MemberData(nameof(TableNames))]
    public void A_clip_loads_through_the_library_as_mono_16_bit_PCM_at_its_level(string name)
    {
        var log = new MemoryLog();
        var clip = new ClipLibrary(new FileContentSource(RepoPaths.Content), log).Get(name);
        Assert.NotNull(clip);
        // An empty log is required as well as a clip, so a load that succeeds with a complaint
        // still fails.
        Assert.Empty(log.Lines);
        Assert.Equal((1, 1, Rate, 16), FormatOf(File.ReadAllBytes(Path.Combine(RepoPaths.Content, ClipLibrary.PathOf(name)))));

        var s = clip.Samples;
        // An empty caption marks a deliberately silent clip: it must be short and exactly zero,
        // and the speech checks below do not apply.
        if (Table.Value[name].Ja.Length == 0)
        {
            Assert.InRange(clip.Length, 0.05, 0.2);
            Assert.Equal(0, Peak(s));
            return;
        }
        Assert.InRange(clip.Length, 3, 13);
        double peak = Peak(s);
        Assert.True(peak < 0.99, $"{name} peaks at {peak:0.000}: clipped");
        Assert.InRange(Db(peak), -4, -2);
        Assert.True(Rms(s) > 0.03, $"{name} is nearly silent (RMS {Rms(s):0.0000})");

        // 11025 / 200 is 55 samples, about 5 ms at each end; sound there could click when the clip
        // starts or stops.
        int edge = Rate / 200;
        Assert.True(Rms(s[..edge]) < 0.005 && Rms(s[^edge..]) < 0.005, $"{name} does not start and end at silence");
    }

    [Theory]
    [MemberData(nameof(TableNames))]
    public void A_caption_is_spoken_or_the_clip_is_silent(string name)
    {
        var entry = Table.Value[name];
        Assert.Equal(entry.Ja.Length == 0, entry.Spoken.Length == 0);
    }

    [Theory]
    [InlineData("坂深", "さかふか")]
    [InlineData("小船", "こぶね")]
    [InlineData("お降り", "おおり")]
    public void Words_the_synthesiser_misreads_are_spoken_from_kana(string written, string reading)
    {
        foreach (var (name, entry) in Table.Value)
        {
            // The written form is barred from the spoken text of all entries, while the kana is
            // demanded only where the caption has the word.
            Assert.False(entry.Spoken.Contains(written, StringComparison.Ordinal), $"{name} feeds {written} to the synthesiser");
            if (entry.Ja.Contains(written, StringComparison.Ordinal))
                Assert.True(entry.Spoken.Contains(reading, StringComparison.Ordinal), $"{name} does not say {reading}");
        }
    }

    [Theory]
    [MemberData(nameof(StationClips))]
    public void A_station_clip_names_its_station_and_the_side_the_platform_is_on(bool kudari, int station)
    {
        string prefix = $"announce/{(kudari ? "kudari" : "nobori")}-{station}";
        // The ending です keeps station 1 distinct: "日沢です" does not occur in "日沢野田です", although 日沢
        // alone would.
        string stop = $"{Stations[station - 1]}です";
        string leaving = Table.Value[prefix + "s"].Ja, approaching = Table.Value[prefix + "t"].Ja;
        Assert.StartsWith("次は", leaving);
        Assert.Contains(stop, leaving);
        Assert.StartsWith("まもなく", approaching);
        Assert.Contains(stop, approaching);

        bool terminus = station is PlatformSides.First or PlatformSides.Last;
        Assert.Equal(terminus, approaching.Contains("終点", StringComparison.Ordinal));
        Assert.Equal(terminus, leaving.Contains("終点", StringComparison.Ordinal));

        // An up train's side at 日沢 depends on the scene (none in most): that clip names no side.
        var side = PlatformSides.At(kudari, station, "");
        // Equality checks both ways: the phrase must be present for that side and absent
        // otherwise, so a side that is neither left nor right allows neither phrase.
        Assert.Equal(side == PlatformSide.Left, approaching.Contains("お出口は左側", StringComparison.Ordinal));
        Assert.Equal(side == PlatformSide.Right, approaching.Contains("お出口は右側", StringComparison.Ordinal));
    }
}
