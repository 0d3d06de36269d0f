using System.Globalization;
using Hizawa.Engine;
using Hizawa.Line.Autopilot;
using Hizawa.Line.State;

namespace Hizawa.Desktop;

/// <summary>How a run stands: the line a recording ends with and a replay must reach again.</summary>
public static class ReplayOutcome
{
    /// <summary>
    /// <c>scene=NAME</c>, then in a scene with a cab the run's report (as the autopilot prints it, the seconds counted over
    /// the whole run) and the train's speed and position with every digit, so a replay that went another way shows.
    /// </summary>
    public static string Line(Game game, int steps)
    {
        string line = $"scene={game.Scenes.ActiveSceneName}";
        if (AutopilotRun.Find(game) is not { } pilot || AutopilotRun.Cab(game) is not { } cab) return line;
        var report = AutopilotRun.Report(game, pilot, steps * (double)game.Time.DeltaTime);
        var at = cab.Transform.Position;
        return line + " " + report + string.Create(CultureInfo.InvariantCulture,
            $" speed={game.Run().DriveController.myspeed:R} at={at.X:R},{at.Y:R},{at.Z:R}");
    }
}
