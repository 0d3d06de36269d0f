using System.Globalization;
using Hizawa.Engine;
using Hizawa.Line.Driving;
using Hizawa.Line.State;

namespace Hizawa.Line.Autopilot;

/// <summary>How a run ended: "cleared" (the clear overlay), "failed" (the failure overlay, or a warning the coupling mark did not cause) or "unfinished".</summary>
public static class Outcomes
{
    /// <summary>The clear overlay was shown and nothing failed.</summary>
    public const string Cleared = "cleared";

    /// <summary>The failure overlay, or a warning overlay not caused by the coupling mark.</summary>
    public const string Failed = "failed";

    /// <summary>Neither, when the run stopped.</summary>
    public const string Unfinished = "unfinished";
}

/// <summary>
/// The summary of one run: its outcome; the coin ("earned", "forfeited" or "none"); the run's points from the
/// tally (the starting bonus included); how many passengers boarded and alighted; and the seconds of game time.
/// </summary>
public sealed record RunReport(string Outcome, string Coin, int Points, int Boarded, int Alighted, double Seconds)
{
    /// <summary>The one-line form: <c>outcome=O coin=C points=N boarded=N alighted=N seconds=S</c>.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"outcome={Outcome} coin={Coin} points={Points} boarded={Boarded} alighted={Alighted} seconds={Seconds:0.0}");
}

/// <summary>Plays a loaded mission with the autopilot to its end, and reports how it went.</summary>
public static class AutopilotRun
{
    /// <summary>Game seconds after which a run that has not ended is stopped as unfinished.</summary>
    public const double DefaultTimeLimit = 900;

    /// <summary>The autopilot of the loaded scene's cab layer, if it has one.</summary>
    public static Autopilot? Find(Game game) => game.Scenes.AllComponents<Autopilot>().FirstOrDefault();

    /// <summary>The active cab controller, if any.</summary>
    public static DriveController? Cab(Game game) =>
        game.Scenes.AllComponents<DriveController>().FirstOrDefault(c => c.GameObject.ActiveInHierarchy);

    /// <summary>Engages the autopilot and steps the game until the run ends or the time limit passes.</summary>
    public static RunReport Play(Game game, double timeLimit = DefaultTimeLimit)
    {
        var session = new AutopilotSession(game, timeLimit);
        do game.Step();
        while (!session.AfterStep());
        return session.Report();
    }

    /// <summary>How the run stands now.</summary>
    public static string Outcome(Game game, Autopilot pilot)
    {
        var cab = Cab(game);
        if (cab is null) return Outcomes.Unfinished;
        if (On(cab.kiken) || pilot.Warnings > 0) return Outcomes.Failed;
        return On(cab.clear) ? Outcomes.Cleared : Outcomes.Unfinished;
    }

    /// <summary>The report of the run so far.</summary>
    public static RunReport Report(Game game, Autopilot pilot, double seconds)
    {
        var cab = Cab(game);
        var tally = game.Run().PointController;
        string coin = cab is null ? "none" : cab.syuten ? "earned" : cab.coinno ? "forfeited" : "none";
        int boarded = Math.Max(tally.Point - pilot.StartPoints, 0);
        int aboard = Math.Max(tally.manscore, 0) + Math.Max(tally.womanscore, 0);
        int alighted = Math.Max(pilot.StartAboard + boarded - aboard, 0);
        return new RunReport(Outcome(game, pilot), coin, tally.Point, boarded, alighted, seconds);
    }

    private static bool On(GameObject? obj) => obj is { ActiveInHierarchy: true };
}

/// <summary>
/// One autopilot run, stepped by whoever owns the loop (the headless runner or the window): engages the autopilot
/// at once and tells after each step whether the run is over.
/// </summary>
public sealed class AutopilotSession
{
    // Frames run on after the clear overlay appears, so the tally stores the points and the coin shows.
    private const int SettleFrames = 30;

    private readonly Game _game;
    private readonly Autopilot _pilot;
    private readonly double _timeLimit;
    private double _seconds;
    private double _lastTime;
    private int _settle = -1;

    /// <summary>Engages the autopilot of the loaded scene; throws when its cab layer has none.</summary>
    public AutopilotSession(Game game, double timeLimit = AutopilotRun.DefaultTimeLimit)
    {
        _game = game;
        _timeLimit = timeLimit;
        _lastTime = game.Time.Time;
        _pilot = AutopilotRun.Find(game) ?? throw new InvalidOperationException($"scene '{game.Scenes.ActiveSceneName}' has no autopilot (its cab layer lacks one)");
        _pilot.Engage();
    }

    /// <summary>
    /// Counts the step just run; true once the run has ended (cleared and settled, failed, or out of time). A paused
    /// step, in which the game's time stood still, does not count.
    /// </summary>
    public bool AfterStep()
    {
        if (_game.Time.Time == _lastTime) return false;
        _lastTime = _game.Time.Time;
        _seconds += _game.Time.DeltaTime;
        string outcome = AutopilotRun.Outcome(_game, _pilot);
        if (outcome == Outcomes.Failed) return true;
        if (outcome == Outcomes.Cleared && _settle < 0) _settle = SettleFrames;
        if (_settle >= 0 && _settle-- == 0) return true;
        return _seconds >= _timeLimit;
    }

    /// <summary>The report of the run so far.</summary>
    public RunReport Report() => AutopilotRun.Report(_game, _pilot, _seconds);
}
