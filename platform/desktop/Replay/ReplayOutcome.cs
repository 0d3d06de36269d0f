using System.Globalization;
using Hizawa.Engine;
using Hizawa.Line.Autopilot;
using Hizawa.Line.State;

namespace Hizawa.Desktop;

/// <summary>How a run stands: the line a recording ends with and a replay must reach again.</summary>
public static class ReplayOutcome
{
    /// <summary>
    /// <c>scene=NAME store=HASH</c> (a hash of every stored key and value, so a menu's writes count too), then in a scene with a cab the run's report (as the autopilot prints it, the seconds counted over
    /// the whole run) and the train's speed and position with every digit, so a replay that went another way shows.
    /// </summary>
    public static string Line(Game game, int steps)
    {
        string line = $"scene={game.Scenes.ActiveSceneName} store={StoreHash(game.Store):x8}";
        if (AutopilotRun.Find(game) is not { } pilot || AutopilotRun.Cab(game) is not { } cab) return line;
        var report = AutopilotRun.Report(game, pilot, steps * (double)game.Time.DeltaTime);
        var at = cab.Transform.Position;
        return line + " " + report + string.Create(CultureInfo.InvariantCulture,
            $" speed={game.Run().DriveController.myspeed:R} at={at.X:R},{at.Y:R},{at.Z:R}");
    }

    // FNV-1a over "KEY=VALUE\n" in key order.
    private static uint StoreHash(IStore store)
    {
        var values = store switch
        {
            FileStore file => file.Values(),
            MemoryStore memory => memory.Values,
            _ => new Dictionary<string, int>(),
        };
        uint hash = 2166136261;
        foreach (var (key, value) in values.OrderBy(v => v.Key, StringComparer.Ordinal))
            foreach (char c in FormattableString.Invariant($"{key}={value}\n"))
                hash = (hash ^ c) * 16777619;
        return hash;
    }
}
