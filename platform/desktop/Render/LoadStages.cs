using System.Diagnostics;
using System.Globalization;

namespace Hizawa.Desktop;

/// <summary>
/// How long each stage of a scene's load in the window took, in the order they ran: a stage ends where the next is
/// marked. The renderer keeps one for its last load; the window logs it with the engine's part and the first frame.
/// </summary>
public sealed class LoadStages
{
    private readonly List<(string Name, double Ms)> _stages = [];
    private long _mark = Stopwatch.GetTimestamp();
    private bool _running;

    /// <summary>Each stage's name and milliseconds, in order.</summary>
    public IReadOnlyList<(string Name, double Ms)> Stages => _stages;

    /// <summary>The milliseconds of every stage together.</summary>
    public double TotalMs => _stages.Sum(s => s.Ms);

    /// <summary>Forgets the stages and starts the clock for the first.</summary>
    public void Start()
    {
        _stages.Clear();
        _mark = Stopwatch.GetTimestamp();
        _running = true;
    }

    /// <summary>Ends the load: marks after it (code shared with the frames) are not counted.</summary>
    public void Stop() => _running = false;

    /// <summary>Ends the stage that ran since the last mark (or the start), under a name; a name marked twice adds up.</summary>
    public void Mark(string name)
    {
        if (!_running) return;
        long now = Stopwatch.GetTimestamp();
        double ms = Stopwatch.GetElapsedTime(_mark, now).TotalMilliseconds;
        _mark = now;
        int at = _stages.FindIndex(s => s.Name == name);
        if (at >= 0) _stages[at] = (name, _stages[at].Ms + ms);
        else _stages.Add((name, ms));
    }

    /// <summary>"name ms, name ms, …", whole milliseconds.</summary>
    public override string ToString() =>
        string.Join(", ", _stages.Select(s => $"{s.Name} {s.Ms.ToString("F0", CultureInfo.InvariantCulture)}"));
}
