using System.Diagnostics;
using Raylib_cs;

namespace Hizawa.Desktop;

/// <summary>
/// The bench's timing of a window: scene frames and clear-only frames in alternating blocks, so that other work on
/// the machine weighs on both alike, each block's processor time over all the program's threads, and the garbage
/// collections while the scene's frames were counted.
/// </summary>
internal static class BenchFrames
{
    /// <summary>Frames of one block of scene or clear-only frames.</summary>
    public const int BlockFrames = 60;

    /// <summary>
    /// Runs <paramref name="frames"/> counted scene frames after <paramref name="warmUp"/> uncounted ones, and as many
    /// clear-only frames in the window's fog colour, in turns. The first block of each warms up and is not counted;
    /// the scene only steps in its own frames. Each scene frame returns the draw calls and triangles it drew.
    /// </summary>
    public static (FrameLog Scene, FrameLog Clear) Alternate(int warmUp, int frames, Color clearColor, Func<FrameSample> sceneFrame)
    {
        var scene = new FrameLog();
        var clear = new FrameLog();
        int done = 0, total = warmUp + frames;
        for (int block = 0; done < total && !Raylib.WindowShouldClose(); block++)
        {
            bool counted = block > 0 || warmUp == 0;
            int n = block == 0 && warmUp > 0 ? Math.Min(warmUp, total) : Math.Min(BlockFrames, total - done);
            scene.Run(n, counted, _ => sceneFrame());
            done += n;
            clear.Run(n, counted, _ =>
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(clearColor);
                Raylib.EndDrawing();
                return default;
            });
        }
        return (scene, clear);
    }
}

/// <summary>Frame times, draw counts, processor time and garbage collections of the frames counted.</summary>
internal sealed class FrameLog
{
    private readonly Process _process = Process.GetCurrentProcess();
    private TimeSpan _processor;
    private readonly int[] _collections = new int[3];

    /// <summary>Wall time of each counted frame, in milliseconds.</summary>
    public List<double> Times { get; } = [];

    /// <summary>Draw calls of each counted frame.</summary>
    public List<double> DrawCalls { get; } = [];

    /// <summary>Triangles of each counted frame.</summary>
    public List<double> Triangles { get; } = [];

    /// <summary>What each counted frame did, with its wall time.</summary>
    public List<FrameSample> Samples { get; } = [];

    /// <summary>Processor time of all threads per counted frame, in milliseconds.</summary>
    public double ProcessorPerFrame => _processor.TotalMilliseconds / Math.Max(1, Times.Count);

    /// <summary>Collections of generations 0, 1 and 2 while frames were counted (a collection of 1 is also one of 0).</summary>
    public IReadOnlyList<int> Collections => _collections;

    /// <summary>Runs n frames; each returns what it did.</summary>
    public void Run(int n, bool counted, Func<int, FrameSample> frame)
    {
        _process.Refresh();
        var processorBefore = _process.TotalProcessorTime;
        var collectionsBefore = new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
        long last = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++)
        {
            int gen0 = GC.CollectionCount(0), gen2 = GC.CollectionCount(2);
            var sample = frame(i);
            long now = Stopwatch.GetTimestamp();
            if (counted)
            {
                double ms = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                Times.Add(ms);
                DrawCalls.Add(sample.Calls);
                Triangles.Add(sample.Triangles);
                Samples.Add(sample with { Ms = ms, Gen0 = GC.CollectionCount(0) - gen0, Gen2 = GC.CollectionCount(2) - gen2 });
            }
            last = now;
        }
        _process.Refresh();
        if (!counted) return;
        _processor += _process.TotalProcessorTime - processorBefore;
        for (int g = 0; g < 3; g++) _collections[g] += GC.CollectionCount(g) - collectionsBefore[g];
    }
}

/// <summary>
/// One frame as the bench saw it: its wall time from the end of the frame before, its draw calls and triangles, the
/// times of its parts (the step, queueing the 3D view, the UI, and the end of drawing, where the window waits for the
/// rasteriser and shows the frame), whether the scene's layout changed in its step (so the renderer found its moving
/// shapes again), the pixels of the UI
/// picture drawn again, the bytes the drawing thread allocated and the collections that ran during it.
/// </summary>
internal readonly record struct FrameSample(int Calls, int Triangles, double StepMs, double ViewMs, double UiMs, double EndMs,
    bool Refreshed, int UiPixels, AllocatedBytes Allocated, double Ms = 0, int Gen0 = 0, int Gen2 = 0)
{
    /// <summary>
    /// The slowest frames, above <paramref name="over"/> times the median, one line each with what they did, the
    /// slowest first, at most <paramref name="most"/>; and a line of the medians of the parts for comparison.
    /// </summary>
    public static string Spikes(IReadOnlyList<FrameSample> samples, double over = 1.5, int most = 20)
    {
        if (samples.Count == 0) return "";
        double median = FrameTimes.MedianOf([.. samples.Select(s => s.Ms)]);
        var text = new System.Text.StringBuilder();
        text.Append(System.Globalization.CultureInfo.InvariantCulture,
            $"median parts: step {M(samples, s => s.StepMs)} ms, view {M(samples, s => s.ViewMs)} ms, ui {M(samples, s => s.UiMs)} ms, end {M(samples, s => s.EndMs)} ms; ")
            .Append(System.Globalization.CultureInfo.InvariantCulture,
            $"allocated a frame on average: step {samples.Sum(s => s.Allocated.Step) / samples.Count} bytes, view {samples.Sum(s => s.Allocated.View) / samples.Count}, ui {samples.Sum(s => s.Allocated.Ui) / samples.Count}; {samples.Count(s => s.Allocated.Total > 0)} of {samples.Count} frames allocating\n");
        var slow = samples.Select((s, i) => (s, i)).Where(x => x.s.Ms > over * median).OrderByDescending(x => x.s.Ms).Take(most).ToList();
        text.Append(System.Globalization.CultureInfo.InvariantCulture, $"frames over {over:F1}x the median ({median:F2} ms): {samples.Count(s => s.Ms > over * median)} of {samples.Count}\n");
        foreach (var (s, i) in slow)
            text.Append(System.Globalization.CultureInfo.InvariantCulture,
                $"  frame {i,4}: {s.Ms,6:F2} ms  step {s.StepMs,5:F2}  view {s.ViewMs,5:F2}  ui {s.UiMs,5:F2}  end {s.EndMs,5:F2}  calls {s.Calls}  ui px {s.UiPixels}  bytes {s.Allocated.Total}{(s.Refreshed ? "  refresh" : "")}{(s.Gen0 > 0 ? $"  gc0 {s.Gen0}" : "")}{(s.Gen2 > 0 ? $"  gc2 {s.Gen2}" : "")}\n");
        var marked = samples.Select((s, i) => (s, i)).Where(x => x.s.Gen0 > 0 || x.s.Refreshed || x.s.UiPixels > 0).ToList();
        if (marked.Count > 0)
            text.Append(System.Globalization.CultureInfo.InvariantCulture, $"frames with a collection, a refresh or a UI redraw: ")
                .AppendJoin(", ", marked.Take(40).Select(x => string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"{x.i} {x.s.Ms:F1} ms{(x.s.Gen0 > 0 ? $" gc{(x.s.Gen2 > 0 ? "2" : "0")}" : "")}{(x.s.Refreshed ? " refresh" : "")}{(x.s.UiPixels > 0 ? $" ui {x.s.UiPixels}px" : "")}")))
                .Append('\n');
        return text.ToString();
    }

    private static string M(IReadOnlyList<FrameSample> samples, Func<FrameSample, double> part) =>
        FrameTimes.MedianOf([.. samples.Select(part)]).ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Bytes the drawing thread allocated in the parts of a frame.</summary>
internal readonly record struct AllocatedBytes(long Step, long View, long Ui)
{
    public long Total => Step + View + Ui;
}

/// <summary>The median and the 99th percentile of frame times.</summary>
internal sealed record FrameTimes(double Median, double P99)
{
    public static FrameTimes Of(List<double> values) => new(MedianOf(values), Percentile(values, 0.99));

    public static double MedianOf(IReadOnlyList<double> values) => Percentile(values, 0.5);

    /// <summary>The value at or below which the fraction q of the values lie (nearest rank); NaN for none.</summary>
    public static double Percentile(IReadOnlyList<double> values, double q)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
