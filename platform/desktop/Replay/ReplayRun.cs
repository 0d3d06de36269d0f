using Hizawa.Engine;
using Hizawa.Line.Autopilot;

namespace Hizawa.Desktop;

/// <summary>
/// Steps a replay, headless or between the window's draws, for the recorded number of steps (with the autopilot
/// when it played the run), then prints how the run ends and whether that is how the recording ended.
/// </summary>
public sealed class ReplayRun
{
    private readonly Game _game;
    private readonly ReplayPlayer _player;
    private readonly TextWriter _output;
    private readonly AutopilotSession? _autopilot;

    /// <summary>A replay over a run set up from its file, its first scene loaded.</summary>
    public ReplayRun(RunSetup setup, TextWriter output)
    {
        _game = setup.Game;
        _player = setup.Player ?? throw new ArgumentException("the run is not a replay");
        _output = output;
        if (_player.File.Autopilot is { } limit) _autopilot = new AutopilotSession(_game, limit);
    }

    /// <summary>Steps left.</summary>
    public int Remaining => _player.Remaining;

    /// <summary>Runs up to <paramref name="due"/> of the recorded steps; true once all have run.</summary>
    public bool Advance(int due)
    {
        for (int i = 0; i < due && _player.Remaining > 0; i++)
        {
            _game.Step();
            _autopilot?.AfterStep();
        }
        return _player.Remaining == 0;
    }

    /// <summary>Plays every step left and finishes.</summary>
    public int Play()
    {
        Advance(int.MaxValue);
        return Finish();
    }

    /// <summary>
    /// Prints the autopilot's report (when it played), then <c>replay: LINE</c> and whether the recording ended the
    /// same; 0 only when it did.
    /// </summary>
    public int Finish()
    {
        if (_autopilot is not null) _output.WriteLine(_autopilot.Report());
        string line = ReplayOutcome.Line(_game, _player.Steps);
        _output.WriteLine($"replay: {line}");
        if (_player.Remaining == 0 && line == _player.File.End)
        {
            _output.WriteLine($"replay: ends as recorded after {_player.Steps} steps");
            return 0;
        }
        _output.WriteLine(_player.Remaining > 0
            ? $"replay: unfinished after {_player.Steps} of {_player.File.Steps} steps"
            : $"replay: the run went another way; recorded: {_player.File.End}");
        return 1;
    }
}
