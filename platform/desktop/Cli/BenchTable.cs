using System.Globalization;
using System.Text;

namespace Hizawa.Desktop;

/// <summary>One view of one scene load of <c>bench all</c>, timed in one run.</summary>
public sealed record BenchCell(BenchSetting Setting, BenchView View, float Far, int Run, double Ratio, double Median, double P99,
    double DrawCalls, double Triangles, double ProcessorMs, IReadOnlyList<int> Collections, IReadOnlyList<double> Times)
{
    /// <summary>The 99th percentile over the median.</summary>
    public double Spread => P99 / Median;
}

/// <summary>One scene load of <c>bench all</c> in one run: from the load request to the end of the first frame drawn.</summary>
public sealed record BenchLoad(BenchSetting Setting, int Run, double LoadMs);

/// <summary>When and how a <c>bench all</c> table was taken.</summary>
public sealed record BenchRunInfo(DateTime StartUtc, string LoadAtStart, string LoadAtEnd, string Build, int Width, int Height, int Frames, int Runs);

/// <summary>
/// The Markdown of <c>bench all</c>: the table of every scene × light × view with each run's ratio to the clear-only
/// frame and the medians over the runs, the table of loads, and its place in a document between two marker lines.
/// </summary>
public static class BenchTable
{
    /// <summary>The line before the table in a document.</summary>
    public const string Begin = "<!-- bench all: begin (written by `hizawa bench all --write`; edits inside are replaced) -->";

    /// <summary>The line after it.</summary>
    public const string End = "<!-- bench all: end -->";

    /// <summary>The budget: median at most this many clear-only frames (at far 400).</summary>
    public const double RatioBudget = 7;

    /// <summary>The budget at the high quality's far clip 800.</summary>
    public const double FarRatioBudget = 9;

    /// <summary>The budget: p99 at most this many medians.</summary>
    public const double SpreadBudget = 2;

    /// <summary>The budget of a load in the window, in milliseconds.</summary>
    public const double LoadBudgetMs = 500;

    /// <summary>The frame rate the window is to hold at 1920×1080.</summary>
    public const double FpsGoal = 60;

    /// <summary>The tables, with a line on when, where and how they were taken.</summary>
    public static string Markdown(BenchRunInfo info, IReadOnlyList<BenchCell> cells, IReadOnlyList<BenchLoad> loads)
    {
        bool fullHd = info.Width >= 1920 && info.Height >= 1080;
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"Taken {info.StartUtc:yyyy-MM-dd HH:mm} UTC, build {info.Build}, {info.Width}×{info.Height}, ")
            .Append(CultureInfo.InvariantCulture, $"{info.Runs} run{(info.Runs == 1 ? "" : "s")} of {info.Frames} frames a view; ")
            .Append(CultureInfo.InvariantCulture, $"load average {info.LoadAtStart} at the start, {info.LoadAtEnd} at the end.\n\n");
        text.Append("| scene | light | mission | camera | far | × clear (runs) | median ms | p99 ms | p99/median | fps | draw calls | triangles | within budget |\n");
        text.Append("|---|---|---|---|---|---|---|---|---|---|---|---|---|\n");
        foreach (var group in cells.GroupBy(c => (c.Setting.Scene.Name, c.Setting.Light, c.View)))
        {
            var runs = group.OrderBy(c => c.Run).ToList();
            var first = runs[0];
            double ratio = Median(runs.Select(c => c.Ratio)), median = Median(runs.Select(c => c.Median));
            double spread = Median(runs.Select(c => c.Spread)), fps = 1000.0 / median;
            bool far = first.View == BenchView.CabFar;
            bool within = ratio <= (far ? FarRatioBudget : RatioBudget) && spread <= SpreadBudget;
            string fpsText = F(fps, 0) + (fullHd ? (fps >= FpsGoal ? " ✓" : " ✗") : "");
            text.Append(CultureInfo.InvariantCulture,
                $"| {first.Setting.Scene.Name} | {first.Setting.LightName} | {first.Setting.Mission.Launch} | {BenchSettings.Name(first.View)} | {F(first.Far, 0)} | ")
                .Append(string.Join(" / ", runs.Select(c => F(c.Ratio, 2))))
                .Append(CultureInfo.InvariantCulture,
                $" | {F(median, 2)} | {F(Median(runs.Select(c => c.P99)), 2)} | {F(spread, 2)} | {fpsText} | {F(Median(runs.Select(c => c.DrawCalls)), 0)} | ")
                .Append(CultureInfo.InvariantCulture, $"{F(Median(runs.Select(c => c.Triangles)), 0)} | {(within ? "✓" : "✗")} |\n");
        }
        text.Append('\n').Append(CultureInfo.InvariantCulture,
            $"Budget: median ≤ {F(RatioBudget, 0)}× the clear-only frame of the same run (≤ {F(FarRatioBudget, 0)}× for the cab at far 800) and p99 ≤ {F(SpreadBudget, 0)}× the median, ")
            .Append("each the median of the runs");
        if (fullHd) text.Append(CultureInfo.InvariantCulture, $"; fps against the goal of {F(FpsGoal, 0)}");
        text.Append(". A starred light has no mission of the scene: the scene of its daylight mission is shown in it after the start, ")
            .Append("as the tally shows a run's sky and lighting. Night runs have the headlight lit. The far clip is the camera's ")
            .Append("own at the default quality (the outside camera's is shorter than the cab's) or the high quality's 800 for the cab.\n\n");

        text.Append("| scene | light | load ms (runs) | median ms | ≤ 500 ms |\n|---|---|---|---|---|\n");
        foreach (var group in loads.GroupBy(l => (l.Setting.Scene.Name, l.Setting.Light)))
        {
            var runs = group.OrderBy(l => l.Run).ToList();
            double median = Median(runs.Select(l => l.LoadMs));
            text.Append(CultureInfo.InvariantCulture, $"| {runs[0].Setting.Scene.Name} | {runs[0].Setting.LightName} | ")
                .Append(string.Join(" / ", runs.Select(l => F(l.LoadMs, 0))))
                .Append(CultureInfo.InvariantCulture, $" | {F(median, 0)} | {(median <= LoadBudgetMs ? "✓" : "✗")} |\n");
        }
        text.Append("\nA load is timed from the request to load the scene to the end of the first frame drawn of it, in the window.\n");
        return text.ToString();
    }

    /// <summary>
    /// The document with the block between the markers replaced by <paramref name="block"/>, the rest untouched; a
    /// document without the markers gets them with the block at its end. Throws <see cref="FormatException"/> for a
    /// document with only one of them, with them in the wrong order, or with either twice.
    /// </summary>
    public static string Replace(string document, string block)
    {
        int begin = document.IndexOf(Begin, StringComparison.Ordinal), end = document.IndexOf(End, StringComparison.Ordinal);
        string inner = Begin + "\n" + block.TrimEnd('\n') + "\n" + End;
        if (begin < 0 && end < 0)
        {
            string before = document.Length == 0 || document.EndsWith("\n\n", StringComparison.Ordinal) ? document
                : document.EndsWith('\n') ? document + "\n" : document + "\n\n";
            return before + inner + "\n";
        }
        if (begin < 0 || end < 0) throw new FormatException($"only one of the bench table's markers is in the document ({(begin < 0 ? End : Begin)})");
        if (end < begin) throw new FormatException("the bench table's end marker comes before its begin marker");
        if (document.IndexOf(Begin, begin + 1, StringComparison.Ordinal) >= 0 || document.IndexOf(End, end + 1, StringComparison.Ordinal) >= 0)
            throw new FormatException("a bench table marker is in the document twice");
        return document[..begin] + inner + document[(end + End.Length)..];
    }

    private static double Median(IEnumerable<double> values) => FrameTimes.MedianOf([.. values]);

    private static string F(double v, int decimals) => v.ToString("F" + decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
}

/// <summary>Frame times as a text histogram: bins of a few milliseconds up to a top bin for everything slower.</summary>
public static class FrameHistogram
{
    private const int BarWidth = 50;

    /// <summary>
    /// One line per bin from 0 to <paramref name="topMs"/> in steps of <paramref name="binMs"/>, and one for
    /// <paramref name="topMs"/> and over: the bin, the count, the share and a bar scaled to the fullest bin.
    /// Bins below the fastest frame are left out.
    /// </summary>
    public static string Text(IReadOnlyList<double> times, double binMs = 2, double topMs = 40)
    {
        int bins = (int)Math.Ceiling(topMs / binMs);
        var counts = new int[bins + 1];
        foreach (var t in times) counts[Math.Min(bins, Math.Max(0, (int)Math.Floor(t / binMs)))]++;
        int most = Math.Max(1, counts.Max());
        int from = Array.FindIndex(counts, c => c > 0);
        var text = new StringBuilder();
        for (int i = Math.Max(0, from); i <= bins; i++)
        {
            string bin = i < bins
                ? $"{F(i * binMs) + "–" + F(Math.Min(topMs, (i + 1) * binMs)),5} ms".PadRight(14)
                : $"{F(topMs)} ms and over".PadLeft(14);
            int bar = counts[i] == 0 ? 0 : Math.Max(1, (int)Math.Round(counts[i] * (double)BarWidth / most));
            string share = (100.0 * counts[i] / Math.Max(1, times.Count)).ToString("F1", CultureInfo.InvariantCulture);
            text.Append($"{bin} {counts[i],6} {share,6}% {new string('#', bar)}".TrimEnd()).Append('\n');
        }
        return text.ToString();
    }

    private static string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);
}
