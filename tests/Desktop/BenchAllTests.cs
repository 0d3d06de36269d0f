/*
 * Checks the bench over all mission scenes: which settings it measures, which arguments it takes
 * and how its figures become text. BenchSettings pairs a catalogue scene with a light and picks
 * the mission that sets it up. The table tests feed invented cells and loads to
 * BenchTable.Markdown, so no window or clock is involved, and BenchTable.Replace then puts a block
 * between a document's markers. The histogram test stands apart and gives FrameHistogram.Text a
 * fixed list of frame times.
 */
using Hizawa.Desktop;
using Hizawa.Line.State;

namespace Hizawa.Tests.Desktop;

public class BenchAllSettingsTests
{
    /// <summary>
    /// A scene with no mission of the wanted light falls back on its daylight mission and is marked
    /// as forced: sim1 at dusk keeps Loadingsim1 and is named "dusk*". In rain it keeps Loadingsim1
    /// too but is not forced, as only the stored weather changes.
    /// </summary>
    [Theory]
    [InlineData("sim1", BenchLight.Day, "Loadingsim1", false)]
    [InlineData("sim1", BenchLight.Dusk, "Loadingsim1", true)]
    [InlineData("sim1", BenchLight.Night, "Loadingsim16", false)]
    [InlineData("sim1", BenchLight.Rain, "Loadingsim1", false)]
    [InlineData("sim7", BenchLight.Dusk, "Loadingsim7", false)]
    [InlineData("sim7", BenchLight.Night, "Loadingsim18", false)]
    [InlineData("sim7", BenchLight.Rain, "Loadingsim7", false)]
    [InlineData("sim9", BenchLight.Night, "Loadingsim9", true)]
    [InlineData("sim3", BenchLight.Day, "Loadingsim3", false)]
    [InlineData("sim11", BenchLight.Day, "Loadingsim111", false)]
    [InlineData("sim11", BenchLight.Night, "Loadingsim112", false)]
    [InlineData("SimRen2", BenchLight.Night, "Loadingsren7", false)]
    public void A_scene_in_a_light_is_set_up_by_its_first_mission_of_that_light_or_forced_on_its_daylight_one(string scene, BenchLight light, string launch, bool forced)
    {
        var setting = BenchSettings.For(MissionCatalog.FindScene(scene)!, light)!;

        Assert.Equal((launch, forced), (setting.Mission.Launch, setting.Forced));
        Assert.Equal(light == BenchLight.Rain ? StoredWeather.Rain : StoredWeather.Clear, setting.Weather);
        Assert.Equal(light.ToString().ToLowerInvariant() + (forced ? "*" : ""), setting.LightName);
    }

    [Theory]
    [InlineData("sim7")]
    [InlineData("sim8")]
    public void A_dusk_scene_has_no_day_load_its_daylight_is_its_dusk(string scene) =>
        Assert.Null(BenchSettings.For(MissionCatalog.FindScene(scene)!, BenchLight.Day));

    [Fact]
    public void The_list_holds_every_mission_scene_in_every_light_once_in_the_catalogues_order()
    {
        var all = BenchSettings.All();

        // Sixteen scenes in four lights, less the day settings of sim7 and sim8, which do not
        // exist: 62. A scene added to the catalogue changes this number.
        Assert.Equal(16 * 4 - 2, all.Count);
        // Distinct keeps the first appearance of each name, so this checks the scenes' order but
        // would miss a setting listed twice; the count of distinct pairs below catches that.
        Assert.Equal(MissionCatalog.Scenes.Select(s => s.Name), all.Select(s => s.Scene.Name).Distinct());
        Assert.Equal(all.Count, all.Select(s => (s.Scene.Name, s.Light)).Distinct().Count());
        Assert.All(all, s => Assert.Equal(s.Scene.Name, s.Mission.Scene));
        // The names go in as SimRen2, sim9 and come out the other way round: the arguments only
        // select, the catalogue gives the order.
        Assert.Equal(["sim9 night*", "SimRen2 night"],
            BenchSettings.All(["SimRen2", "sim9"], [BenchLight.Night]).Select(s => $"{s.Scene.Name} {s.LightName}"));
    }
}

public class BenchAllArgumentTests
{
    [Theory]
    [InlineData("bench all --runs 0", "--runs needs a positive whole number, not '0'")]
    [InlineData("bench all --frames many", "--frames needs a positive whole number, not 'many'")]
    [InlineData("bench all --scenes sim1,sim99", "--scenes: 'sim99' is no mission scene")]
    [InlineData("bench all --scenes sim1,,sim2", "--scenes needs names separated by commas, not 'sim1,,sim2'")]
    [InlineData("bench all --lights day,noon", "--lights: 'noon' is no light (day, dusk, night, rain)")]
    [InlineData("bench all --markdown a.md --write", "--markdown FILE and --write both name where the tables go; give one of them")]
    [InlineData("bench all --script setup.txt", "bench all sets every scene up itself; of the common options it takes --size, --content and --seed")]
    [InlineData("bench all --far 800", "unknown argument '--far' (--help lists the options)")]
    [InlineData("bench all --runs", "--runs needs a value (--runs N)")]
    public void Bad_arguments_are_named_with_the_usage_and_exit_2_before_a_window_opens(string args, string message)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(2, Bench.Run(args.Split(' '), output, error));
        var lines = error.ToString().Split('\n');
        Assert.StartsWith(message, lines[0]);
        Assert.Contains("usage: hizawa bench all", error.ToString());
        Assert.Empty(output.ToString());
    }

    /// <summary>
    /// The word all counts only with the bench verb, so "--scene all" is not it; common options may
    /// stand before the verb.
    /// </summary>
    [Theory]
    [InlineData(true, "bench", "all")]
    [InlineData(true, "--content", "content", "bench", "all", "--runs", "1")]
    [InlineData(false, "bench", "sim1")]
    [InlineData(false, "--scene", "all")]
    public void Bench_all_is_the_bench_verb_with_all_wherever_the_common_options_stand(bool expected, params string[] args)
    {
        Assert.Equal(expected, BenchAll.IsBenchAll(args));
        if (expected) Assert.True(Bench.IsBench(args));
    }
}

public class BenchTableTests
{
    private static readonly BenchRunInfo Info = new(new DateTime(2026, 12, 25, 23, 8, 0, DateTimeKind.Utc), "1.00 2.00 3.00", "4.00 5.00 6.00", "abc1234", 1280, 720, 60, 2);

    private static BenchSetting Setting(string scene, BenchLight light) => BenchSettings.For(MissionCatalog.FindScene(scene)!, light)!;

    /// <summary>
    /// The distance follows from the view: 800 for CabFar, 200 for Outside, otherwise 400. Two
    /// counts grow with the run number, so over runs 1 to 3 their medians are the 302 and 20002
    /// that the rows expect.
    /// </summary>
    private static BenchCell Cell(BenchSetting setting, BenchView view, int run, double ratio, double median, double p99) =>
        new(setting, view, view == BenchView.CabFar ? 800 : view == BenchView.Outside ? 200 : 400, run, ratio, median, p99, 300 + run, 20000 + run, 50, [0, 0, 0], []);

    /// <summary>
    /// Single throws unless exactly one line begins this way, so the start must be long enough: a
    /// setting's two cab rows differ first in the distance, 400 or 800.
    /// </summary>
    private static string Row(string table, string start) => table.Split('\n').Single(l => l.StartsWith(start, StringComparison.Ordinal));

    [Fact]
    public void A_row_lists_each_runs_ratio_and_the_medians_over_the_runs_against_the_budget()
    {
        var day = Setting("sim1", BenchLight.Day);
        var night = Setting("sim9", BenchLight.Night);
        BenchCell[] cells =
        [
            // Runs out of order, as a table merged by hand might hold them: the row lists them by run.
            Cell(day, BenchView.Cab, 3, 6.9, 11, 18), Cell(day, BenchView.Cab, 1, 7.3, 12, 20), Cell(day, BenchView.Cab, 2, 6.8, 10, 19),
            Cell(day, BenchView.Outside, 1, 7.4, 14, 20), Cell(day, BenchView.Outside, 2, 7.6, 16, 22), Cell(day, BenchView.Outside, 3, 6.0, 15, 22),
            Cell(day, BenchView.CabFar, 1, 8.5, 13, 20), Cell(day, BenchView.CabFar, 2, 8.9, 15, 24), Cell(day, BenchView.CabFar, 3, 9.5, 15, 24),
            Cell(night, BenchView.Cab, 1, 5, 10, 25), Cell(night, BenchView.Cab, 2, 5, 10, 22), Cell(night, BenchView.Cab, 3, 5, 10, 19),
        ];
        BenchLoad[] loads = [new(day, 1, 612.4), new(day, 2, 388.1), new(day, 3, 499.6), new(night, 1, 450), new(night, 2, 470), new(night, 3, 530)];

        // The p99 is divided by the median within each run, and only then is the middle taken:
        // 20/12, 19/10 and 18/11 give 1.67, 1.90 and 1.64, hence 1.67. Dividing the two printed
        // medians would give 19/11, or 1.73. The fps is 1000/11, rounded to 91.
        string table = BenchTable.Markdown(Info with { Runs = 3 }, cells, loads);

        // Each figure is the median of the runs: a ratio of 6.9 and p99 at 1.64–1.9 medians are within.
        Assert.Equal("| sim1 | day | Loadingsim1 | cab | 400 | 7.30 / 6.80 / 6.90 | 11.00 | 19.00 | 1.67 | 91 | 302 | 20002 | ✓ |",
            Row(table, "| sim1 | day | Loadingsim1 | cab | 400 |"));
        // The p99 stays within 1.47 medians here, so the cross comes from the median ratio of 7.4.
        // The cab at 800 passes with 8.9, so the ratio allowed depends on the view.
        Assert.EndsWith("| ✗ |", Row(table, "| sim1 | day | Loadingsim1 | outside | 200 |"));
        Assert.StartsWith("| sim1 | day | Loadingsim1 | cab | 800 | 8.50 / 8.90 / 9.50 |", Row(table, "| sim1 | day | Loadingsim1 | cab | 800 |"));
        Assert.EndsWith("| ✓ |", Row(table, "| sim1 | day | Loadingsim1 | cab | 800 |"));
        // Well inside by the ratio, but p99 at 2.2 medians.
        Assert.EndsWith("| 2.20 | 100 | 302 | 20002 | ✗ |", Row(table, "| sim9 | night* | Loadingsim9 | cab |"));
        // Loads are printed whole: the median 499.6 shows as 500. The third column picks out the
        // load row, since a frame row has the mission's launch there.
        Assert.Equal("| sim1 | day | 612 / 388 / 500 | 500 | ✓ |", Row(table, "| sim1 | day | 6"));
        Assert.Equal("| sim9 | night* | 450 / 470 / 530 | 470 | ✓ |", Row(table, "| sim9 | night* | 4"));
        Assert.StartsWith("Taken 2026-12-25 23:08 UTC, build abc1234, 1280×720, 3 runs of 60 frames a view; load average 1.00 2.00 3.00 at the start, 4.00 5.00 6.00 at the end.", table);
        // A frame row has 13 columns and so 14 bars, which leaves out the shorter load rows. The
        // twelve cells fold into four rows, one for each setting and view.
        Assert.Equal(4, table.Split('\n').Count(l => l.StartsWith("| sim", StringComparison.Ordinal) && l.Count(c => c == '|') == 14));
    }

    [Fact]
    public void At_1920_by_1080_the_fps_is_marked_against_60()
    {
        var day = Setting("sim1", BenchLight.Day);
        // 1000/16.5 is 60.6, shown as 61 and ticked; 1000/17 is 58.8, shown as 59 and crossed. At
        // 1280×720 the test above expects that column without a mark.
        BenchCell[] cells = [Cell(day, BenchView.Cab, 1, 6, 16.5, 20), Cell(day, BenchView.Outside, 1, 6, 17, 20)];

        string table = BenchTable.Markdown(Info with { Width = 1920, Height = 1080 }, cells, []);

        Assert.Contains("| 61 ✓ |", Row(table, "| sim1 | day | Loadingsim1 | cab | 400 |"));
        Assert.Contains("| 59 ✗ |", Row(table, "| sim1 | day | Loadingsim1 | outside | 200 |"));
    }

    private const string Block = "| table |\n|---|\n";

    /// <summary>
    /// One blank line parts the text from the marker, whether or not the text ended its last line;
    /// an empty document gets nothing in front.
    /// </summary>
    [Theory]
    [InlineData("# Frame time\n\nProse.\n", "# Frame time\n\nProse.\n\n")]
    [InlineData("# Frame time\n\nProse.", "# Frame time\n\nProse.\n\n")]
    [InlineData("", "")]
    public void A_document_without_the_markers_gets_them_with_the_table_at_its_end(string document, string kept) =>
        Assert.Equal(kept + BenchTable.Begin + "\n" + Block + BenchTable.End + "\n", BenchTable.Replace(document, Block));

    [Fact]
    public void Only_what_lies_between_the_markers_is_replaced_and_a_second_run_changes_nothing_more()
    {
        // The table before the markers and the unended last line after them must come back
        // character for character, so no line end may be added behind the closing marker.
        string before = "# Frame time\n\n## Before\n\n| old | hand-made |\n\n";
        string after = "\n\n## Notes\n\nLast line without an end of line";
        string document = before + BenchTable.Begin + "\nold table\nmore of it\n" + BenchTable.End + after;

        string once = BenchTable.Replace(document, Block);

        Assert.Equal(before + BenchTable.Begin + "\n" + Block + BenchTable.End + after, once);
        Assert.Equal(once, BenchTable.Replace(once, Block));
    }

    /// <summary>
    /// Begin alone, End alone, the two reversed, and two pairs: none gives a single span to
    /// replace. Begin and End must stay constants to be usable in these attributes.
    /// </summary>
    [Theory]
    [InlineData("text\n" + BenchTable.Begin + "\ntable\n")]
    [InlineData("text\ntable\n" + BenchTable.End + "\n")]
    [InlineData(BenchTable.End + "\ntable\n" + BenchTable.Begin + "\n")]
    [InlineData(BenchTable.Begin + "\na\n" + BenchTable.End + "\n" + BenchTable.Begin + "\nb\n" + BenchTable.End + "\n")]
    public void A_document_with_broken_markers_is_refused_rather_than_guessed_at(string document) =>
        Assert.Throws<FormatException>(() => BenchTable.Replace(document, Block));
}

public class FrameHistogramTests
{
    [Fact]
    public void Frames_fall_in_two_millisecond_bins_from_the_fastest_one_up_with_the_slow_ones_together_at_the_top()
    {
        // The fastest time, 4.1, starts the first bin at 4. A bin holds its lower edge but not its
        // upper: 6.0 counts in 6–8, 39.99 in 38–40, and 40 in the open bin at the top.
        double[] times = [4.1, 5.9, 5.99, 6.0, 39.99, 40, 55.5, 6.5];

        var lines = FrameHistogram.Text(times).TrimEnd('\n').Split('\n');

        // The fullest bin gets a bar of 50 and the others their share of it: 2 against 3 gives 33,
        // 1 against 3 gives 17 after rounding. Percentages are of all eight frames.
        Assert.Equal("  4–6 ms            3   37.5% " + new string('#', 50), lines[0]);
        Assert.Equal("  6–8 ms            2   25.0% " + new string('#', 33), lines[1]);
        Assert.Equal(" 8–10 ms            0    0.0%", lines[2]);
        Assert.Equal("38–40 ms            1   12.5% " + new string('#', 17), lines[^2]);
        Assert.Equal("40 ms and over      2   25.0% " + new string('#', 33), lines[^1]);
        // Eighteen bins from 4 to 40, empty ones included, and the open one.
        Assert.Equal(19, lines.Length);
    }
}
