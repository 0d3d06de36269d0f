using System.Diagnostics;
using System.Globalization;

namespace Hizawa.Desktop;

/// <summary>
/// Times a scene's load in the window from the request to the first frame drawn with it: the engine's part (reading
/// the scene, building it, its set-up and start steps), the renderer's (meshes, batches, textures, by stage) and the
/// first frame itself, as one log line.
/// </summary>
public sealed class LoadClock
{
    private long _requested, _built, _meshed, _view, _layer;
    private string? _scene;
    private string _stages = "";

    /// <summary>The last line made, for tests and the bench; null before any.</summary>
    public string? LastLine { get; private set; }

    /// <summary>Milliseconds from the last request to its first drawn frame; 0 before any.</summary>
    public double LastTotalMs { get; private set; }

    /// <summary>The engine has built the scene that was asked for at <paramref name="requested"/> (a timestamp).</summary>
    public void Built(string scene, long requested)
    {
        _scene = scene;
        _requested = requested;
        _built = Stopwatch.GetTimestamp();
    }

    /// <summary>The renderer has made the scene's meshes, in these stages.</summary>
    public void Meshed(LoadStages stages)
    {
        _meshed = Stopwatch.GetTimestamp();
        _stages = stages.ToString();
    }

    /// <summary>The frame's 3D view has been drawn.</summary>
    public void DrewView() => _view = Stopwatch.GetTimestamp();

    /// <summary>The frame's cab layer has been drawn.</summary>
    public void DrewLayer() => _layer = Stopwatch.GetTimestamp();

    /// <summary>A frame has been drawn: the line for the load it ends, or null when no load was waiting for one.</summary>
    public string? Drawn()
    {
        if (_scene is null) return null;
        long now = Stopwatch.GetTimestamp();
        LastTotalMs = Stopwatch.GetElapsedTime(_requested, now).TotalMilliseconds;
        LastLine = $"scene {_scene} drawn {Ms(_requested, now)} ms after its load request: engine {Ms(_requested, _built)}, " +
            $"renderer {Ms(_built, _meshed)} ({_stages}), first frame {Ms(_meshed, now)} (view {Ms(_meshed, _view)}, layer {Ms(_view, _layer)}, shown {Ms(_layer, now)})";
        _scene = null;
        return LastLine;
    }

    private static string Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture);
}
