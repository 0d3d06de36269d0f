using System.Diagnostics;
using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.Autopilot;
using Hizawa.Line.Passengers;
using Hizawa.Line.State;
using Hizawa.Tests.Content;

namespace Hizawa.Tests.Scenario;

/// <summary>Where a run was cleared: at a station's stop area, at the stop-limit marker, or after coupling.</summary>
public enum FinalStop { None, Station1, Station2, Station3, Station4, Station5, Station6, StopLimit, Coupling }

/// <summary>What one autopilot run of a mission showed, watched frame by frame.</summary>
public sealed record MissionResult(
    string Launch, RunReport Report, FinalStop ClearedAt, int CoinsAdded, int ScoreAdded, bool FailureShown, int Warnings,
    int Figures, double WallSeconds, TrafficWatch Traffic);

/// <summary>Launches a mission as the menu does (with ATS on) and lets the autopilot play it to its end.</summary>
public static class MissionPlay
{
    public static MissionResult Run(string launch, int seed = 1, double timeLimit = 900) => Run(NewGame(seed), launch, timeLimit);

    /// <summary>A game over the shipped content with ATS on, as the missions are played.</summary>
    public static Game NewGame(int seed = 1)
    {
        var store = new MemoryStore();
        store.SetAndSave(StoreKeys.ATS, 1);
        var game = GameFactory.Create(new FileContentSource(RepoPaths.Content), store, seed);
        // As a headless run: nothing hears the mix.
        game.Audio.Heard = false;
        return game;
    }

    /// <summary>Plays a mission in a game that may have played others before it, as one session does.</summary>
    public static MissionResult Run(Game game, string launch, double timeLimit = 900)
    {
        var clock = Stopwatch.StartNew();
        var store = game.Store;
        MissionVerb.LaunchFromMenu(game, launch);
        int coins = store.GetInt(StoreKeys.Coin), score = store.GetInt(StoreKeys.Score);
        int figures = game.Scenes.AllComponents<humannew>().Count(h => !h.GameObject.IsDestroyed);

        var session = new AutopilotSession(game, timeLimit);
        var traffic = new TrafficWatch(game);
        var cleared = FinalStop.None;
        bool failure = false;
        do
        {
            game.Step();
            traffic.AfterStep();
            var cab = AutopilotRun.Cab(game)!;
            failure |= cab.kiken is { ActiveInHierarchy: true };
            if (cleared == FinalStop.None && cab.clear is { ActiveInHierarchy: true }) cleared = Where(game, cab);
        }
        while (!session.AfterStep());

        var pilot = AutopilotRun.Find(game)!;
        return new MissionResult(launch, session.Report(), cleared, store.GetInt(StoreKeys.Coin) - coins,
            store.GetInt(StoreKeys.Score) - score, failure, pilot.Warnings, figures, clock.Elapsed.TotalSeconds, traffic);
    }

    private static FinalStop Where(Game game, Hizawa.Line.Driving.DriveController cab)
    {
        var f = game.Run().DriveController;
        if (cab.renketu2) return FinalStop.Coupling;
        if (f.onst1) return FinalStop.Station1;
        if (f.onst2) return FinalStop.Station2;
        if (f.onst3) return FinalStop.Station3;
        if (f.onst4) return FinalStop.Station4;
        if (f.onst5) return FinalStop.Station5;
        if (f.onst6) return FinalStop.Station6;
        return game.Store.GetInt(StoreKeys.Sim14) == 1 ? FinalStop.StopLimit : FinalStop.None;
    }
}
