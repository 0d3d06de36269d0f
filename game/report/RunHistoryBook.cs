using System.Globalization;
using Hizawa.Engine;
using Hizawa.Line.Driving;
using Hizawa.Line.State;

namespace Hizawa.Line.Report;

/// <summary>
/// A run's report as a record of the history, and what the menus read back: the best stop accuracy of a mission, the
/// smallest worst-stop error of its cleared runs.
/// </summary>
public static class RunHistoryBook
{
    /// <summary>The record of a finished run.</summary>
    public static HistoryRecord Record(string mission, string outcome, CoinVerdict coin, RunLog log, RunNotes notes, int points)
    {
        var fields = new List<KeyValuePair<string, string>>
        {
            new("mission", mission),
            new("outcome", outcome),
            new("coin", coin.Earned ? "earned" : "none"),
            new("seconds", Number(log.Seconds)),
            new("top", Number(log.TopKmh)),
            new("points", Number(points)),
            new("emergency", Number(notes.EmergencyBrakes)),
            new("ats", Number(notes.AtsBells)),
            new("penalties", Number(notes.AtsPenalties)),
            new("overruns", Number(notes.Overruns)),
        };
        var measured = log.Stops.Where(s => s.Error is not null).ToList();
        if (measured.Count > 0) fields.Add(new("worst", Number(measured.Max(s => MathF.Abs(s.Error!.Value)))));
        if (log.Stops.Count > 0)
            fields.Add(new("stops", string.Join(",", log.Stops.Select(s =>
                $"{s.Station}:{(s.Error is { } e ? Number(e) : "-")}:{s.Doors}:{s.Boarded}:{s.Alighted}"))));
        return new HistoryRecord(fields);
    }

    /// <summary>The outcome word of a run: cleared, failed, or warning (a warning overlay that ended it).</summary>
    public static string Outcome(DriveController cab) =>
        cab.clear is { ActiveInHierarchy: true } ? "cleared" : cab.kiken is { ActiveInHierarchy: true } ? "failed" : "warning";

    /// <summary>The best stop accuracy of a mission's cleared runs in metres, or null before any was measured.</summary>
    public static float? BestAccuracy(IRunHistory history, string mission)
    {
        float? best = null;
        foreach (var r in history.Records)
        {
            if (r.Get("mission") != mission || r.Get("outcome") != "cleared") continue;
            if (!float.TryParse(r.Get("worst"), NumberStyles.Float, CultureInfo.InvariantCulture, out float worst) || !float.IsFinite(worst)) continue;
            if (best is null || worst < best) best = worst;
        }
        return best;
    }

    /// <summary>The mission a run is: its launch as the catalogue recognises the scene and keys, else the scene's name.</summary>
    public static string MissionOf(Game game) =>
        MissionCatalog.Recognise(game.Scenes.ActiveSceneName, game.Store)?.Launch ?? game.Scenes.ActiveSceneName;

    private static string Number(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
