using Hizawa.Engine;
using Hizawa.Line.Autopilot;

namespace Hizawa.Desktop;

/// <summary>
/// What the window's loop steps between draws: plain play, a test script or an autopilot run, and how it ends:
/// by itself (the script's count, the run's report) or by the window closing first, which prints what was
/// left unfinished and fails. Nothing here draws, so it runs without a window too.
/// </summary>
public sealed class WindowRun
{
    private readonly Game _game;
    private readonly TextWriter _output;
    private readonly ScriptRunner? _runner;
    private readonly IEnumerator<int>? _script;
    private readonly AutopilotSession? _autopilot;
    private bool _ended;

    /// <summary>A run over a loaded game: the script's text when there is one, and whether the autopilot plays.</summary>
    public WindowRun(Game game, TextWriter output, string? script, bool autopilot, double timeLimit)
    {
        _game = game;
        _output = output;
        if (script is not null)
        {
            _runner = RunSetup.NewScriptRunner(game, output);
            _script = _runner.Execute(script).GetEnumerator();
        }
        if (autopilot) _autopilot = new AutopilotSession(game, timeLimit);
    }

    /// <summary>Runs up to <paramref name="due"/> steps; true once the script or the autopilot run has ended.</summary>
    public bool Advance(int due)
    {
        for (int i = 0; i < due && !_ended; i++)
        {
            if (_script is null) _game.Step();
            else if (!_script.MoveNext()) _ended = true;
            if (_autopilot is not null && !_ended && _autopilot.AfterStep()) _ended = true;
        }
        return _ended;
    }

    /// <summary>The exit code of a run that has ended by itself; the autopilot's report is printed.</summary>
    public int Finish()
    {
        if (_autopilot is not null)
        {
            var report = _autopilot.Report();
            _output.WriteLine(report);
            return report.Outcome == Outcomes.Cleared ? 0 : 1;
        }
        return _runner is null || _runner.Succeeded ? 0 : 1;
    }

    /// <summary>
    /// The window was closed: a script or autopilot run still going is reported unfinished (the script's
    /// count with the command in progress as a failure, the run's report with outcome=unfinished) and fails.
    /// </summary>
    public int Closed()
    {
        if (_ended) return Finish();
        _ended = true;
        int exit = 0;
        if (_runner is not null)
        {
            _runner.Interrupt("the window was closed");
            exit = 1;
        }
        if (_autopilot is not null)
        {
            _output.WriteLine(_autopilot.Report() with { Outcome = Outcomes.Unfinished });
            exit = 1;
        }
        return exit;
    }
}
