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
    public static (FrameLog Scene, FrameLog Clear) Alternate(int warmUp, int frames, Color clearColor, Func<(int Calls, int Triangles)> sceneFrame)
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
                return (0, 0);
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

    /// <summary>Processor time of all threads per counted frame, in milliseconds.</summary>
    public double ProcessorPerFrame => _processor.TotalMilliseconds / Math.Max(1, Times.Count);

    /// <summary>Collections of generations 0, 1 and 2 while frames were counted (a collection of 1 is also one of 0).</summary>
    public IReadOnlyList<int> Collections => _collections;

    /// <summary>Runs n frames; each returns the draw calls and triangles it drew.</summary>
    public void Run(int n, bool counted, Func<int, (int Calls, int Triangles)> frame)
    {
        _process.Refresh();
        var processorBefore = _process.TotalProcessorTime;
        var collectionsBefore = new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
        long last = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++)
        {
            var (calls, triangles) = frame(i);
            long now = Stopwatch.GetTimestamp();
            if (counted)
            {
                Times.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                DrawCalls.Add(calls);
                Triangles.Add(triangles);
            }
            last = now;
        }
        _process.Refresh();
        if (!counted) return;
        _processor += _process.TotalProcessorTime - processorBefore;
        for (int g = 0; g < 3; g++) _collections[g] += GC.CollectionCount(g) - collectionsBefore[g];
    }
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
