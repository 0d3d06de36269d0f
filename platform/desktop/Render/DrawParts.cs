using System.Diagnostics;

namespace Hizawa.Desktop;

/// <summary>The parts of a frame on the drawing thread, in the order a frame passes them.</summary>
public enum DrawPart
{
    /// <summary>The simulation step.</summary>
    Step,

    /// <summary>Lighting, lamps, culling of the chunks and the start of the 3D view.</summary>
    Setup,

    /// <summary>Moving shapes: the trains, the figures, everything not merged at load.</summary>
    Moving,

    /// <summary>The merged static chunks standing upright.</summary>
    Static,

    /// <summary>The instanced batches (trees, houses, rocks, poles) and their far cells.</summary>
    Instanced,

    /// <summary>The merged chunks of the ground.</summary>
    Ground,

    /// <summary>The boards' lettered faces.</summary>
    Signs,

    /// <summary>The sky dome.</summary>
    Sky,

    /// <summary>The contact patches, merged and under moving objects.</summary>
    Contact,

    /// <summary>The sun's blobs under moving objects (the high quality).</summary>
    Shadows,

    /// <summary>Rain streaks and drops on the glass.</summary>
    Rain,

    /// <summary>Handing the queued draws to the rasteriser.</summary>
    Flush,

    /// <summary>The cab layer and HUD.</summary>
    UI,

    /// <summary>The end of the frame: waiting for the rasteriser to finish and showing the picture.</summary>
    Present,
}

/// <summary>
/// A stopwatch over the parts of each frame on the drawing thread, with the draw calls and triangles of each: what the
/// bench's <c>--parts</c> prints. Each <see cref="Lap"/> charges the time since the last one to a part; the medians
/// are over the frames ended with <see cref="EndFrame"/> counted.
/// </summary>
public sealed class DrawParts
{
    private static readonly int Count = Enum.GetValues<DrawPart>().Length;

    private readonly long[] _ticks = new long[Count];
    private readonly int[] _calls = new int[Count];
    private readonly int[] _triangles = new int[Count];
    private readonly List<double>[] _times = NewLists();
    private readonly List<double>[] _callLog = NewLists();
    private readonly List<double>[] _triangleLog = NewLists();
    private long _last = Stopwatch.GetTimestamp();

    /// <summary>Starts a frame's first lap now.</summary>
    public void Start() => _last = Stopwatch.GetTimestamp();

    /// <summary>Charges the time since the last lap, and the calls and triangles given, to a part.</summary>
    public void Lap(DrawPart part, int calls = 0, int triangles = 0)
    {
        long now = Stopwatch.GetTimestamp();
        _ticks[(int)part] += now - _last;
        _calls[(int)part] += calls;
        _triangles[(int)part] += triangles;
        _last = now;
    }

    /// <summary>Ends a frame: its parts go into the medians when counted, and the next frame starts from nothing.</summary>
    public void EndFrame(bool counted)
    {
        for (int i = 0; i < Count; i++)
        {
            if (counted)
            {
                _times[i].Add(Stopwatch.GetElapsedTime(0, _ticks[i]).TotalMilliseconds);
                _callLog[i].Add(_calls[i]);
                _triangleLog[i].Add(_triangles[i]);
            }
            (_ticks[i], _calls[i], _triangles[i]) = (0, 0, 0);
        }
    }

    /// <summary>Each part's median milliseconds, draw calls and triangles over the counted frames.</summary>
    public IEnumerable<(DrawPart Part, double Ms, double Calls, double Triangles)> Medians()
    {
        for (int i = 0; i < Count; i++)
            yield return ((DrawPart)i, Median(_times[i]), Median(_callLog[i]), Median(_triangleLog[i]));
    }

    private static List<double>[] NewLists() => Enumerable.Range(0, Count).Select(_ => new List<double>()).ToArray();

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToArray();
        return sorted[(sorted.Length - 1) / 2];
    }
}
