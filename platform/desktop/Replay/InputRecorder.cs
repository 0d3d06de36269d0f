using System.Globalization;
using Hizawa.Engine;

namespace Hizawa.Desktop;

/// <summary>
/// Records a run as it is played: at the start of every step, what the game is about to see that differs from the
/// step before (keys down and up, touches that begin, move or end, axes, the screen's size), and the advert events
/// the window's timer hands over at that step. The header (seed, frame time, the store …) is filled in by whoever
/// builds the run; <see cref="Finish"/> adds how the run stood at the end.
/// </summary>
public sealed class InputRecorder
{
    private readonly Game _game;
    private readonly RecordedAdTimer? _ads;
    private readonly HashSet<string> _held = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, float> _axesAfter = new(StringComparer.OrdinalIgnoreCase);
    private (float W, float H) _screen = (float.NaN, float.NaN);
    private int _step;

    /// <summary>Records every step of the game into <paramref name="file"/>, with the advert events of <paramref name="ads"/> when the window's timer runs them.</summary>
    public InputRecorder(Game game, ReplayFile file, RecordedAdTimer? ads)
    {
        _game = game;
        _ads = ads;
        File = file;
        game.StepStarting += BeforeStep;
        game.StepEnded += AfterStep;
    }

    /// <summary>The recording so far.</summary>
    public ReplayFile File { get; }

    /// <summary>Steps recorded.</summary>
    public int Steps => _step;

    /// <summary>Closes the recording with the steps taken and how the run stands now.</summary>
    public ReplayFile Finish()
    {
        File.Steps = _step;
        File.End = ReplayOutcome.Line(_game, _step);
        return File;
    }

    private void BeforeStep()
    {
        if (_ads is not null)
            foreach (int id in _ads.RunDue()) Add("ad", id.ToString(CultureInfo.InvariantCulture));

        var ui = _game.UI;
        if ((ui.ScreenWidth, ui.ScreenHeight) != _screen)
        {
            _screen = (ui.ScreenWidth, ui.ScreenHeight);
            Add("screen", F(ui.ScreenWidth), F(ui.ScreenHeight));
        }

        var input = _game.Input;
        var held = input.HeldKeys.ToHashSet(StringComparer.OrdinalIgnoreCase);
        var keys = held.Where(k => !_held.Contains(k)).Select(k => "+" + k)
            .Concat(_held.Where(k => !held.Contains(k)).Select(k => "-" + k)).ToArray();
        if (keys.Length > 0) Add("key", keys);
        _held.Clear();
        _held.UnionWith(held);

        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.Phase == TouchPhase.Stationary) continue;
            Add("touch", t.FingerId.ToString(CultureInfo.InvariantCulture), t.Phase.ToString().ToLowerInvariant(), F(t.Position.X), F(t.Position.Y));
        }

        // Against the values after the last step: the on-screen stick writes its axes during a step, so only what
        // came from outside since then is a change.
        foreach (var (name, value) in input.Axes)
            if (!_axesAfter.TryGetValue(name, out var before) || before != value) Add("axis", name, F(value));
    }

    private void AfterStep()
    {
        _axesAfter.Clear();
        foreach (var (name, value) in _game.Input.Axes) _axesAfter[name] = value;
        _step++;
    }

    private void Add(string kind, params string[] words) => File.Events.Add(new ReplayEvent(_step, kind, words));

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
