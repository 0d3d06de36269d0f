using Hizawa.Line.Autopilot;

namespace Hizawa.Desktop;

/// <summary>Runs the game without a window: a scene, a script, an autopilot run or a replay, at a fixed frame time.</summary>
public static class Headless
{
    /// <summary>Runs what the command line asks for and returns the exit code.</summary>
    public static int Run(CommandLine cl, TextWriter output)
    {
        if (cl.AutopilotAll) return AutopilotAll.Run(cl, output);
        using var setup = new RunSetup(cl, RunKind.Headless);
        var game = setup.Game;
        setup.LoadFirstScene();
        if (setup.Replay is not null) return new ReplayRun(setup, output).Play();
        if (cl.Autopilot)
        {
            var report = AutopilotRun.Play(game, cl.TimeLimit);
            output.WriteLine(report);
            return report.Outcome == Outcomes.Cleared ? 0 : 1;
        }
        if (setup.Script is null)
        {
            if (cl.Scene is null && cl.Mission is null) throw new ArgumentException("--headless needs --scene, --mission or --script");
            game.Step(60);
            return 0;
        }
        return RunSetup.NewScriptRunner(game, output).Run(setup.Script) ? 0 : 1;
    }
}
