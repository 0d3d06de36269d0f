using System.Diagnostics;
using System.Globalization;
using Hizawa.Line.Autopilot;
using Hizawa.Line.State;

namespace Hizawa.Desktop;

/// <summary>
/// <c>hizawa --headless --autopilot-all [--jobs N]</c>: every mission of the catalogue launched as its menu launches
/// it and played by the autopilot, each in a game of its own (its own store in memory and random source of the one
/// seed), on up to N threads of this process at once. Prints one line per mission in catalogue order, the same report
/// a lone <c>--mission M --autopilot</c> run prints and its steps per second, then the wall time of the whole.
/// </summary>
public static class AutopilotAll
{
    /// <summary>One mission's run: its report line and how fast its steps went.</summary>
    public sealed record Timing(string Launch, string Scene, RunReport Report, int Steps, double LoadSeconds, double StepSeconds)
    {
        /// <summary>Simulation steps per second of wall time, from the loaded scene to the run's end.</summary>
        public double StepsPerSecond => Steps / StepSeconds;

        /// <summary>The printed line.</summary>
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{Launch} {Scene} {Report} steps={Steps} load={LoadSeconds:0.00} stepping={StepSeconds:0.00} steps/s={StepsPerSecond:0}");
    }

    /// <summary>Plays every mission, prints the lines and returns 0 only when every mission cleared.</summary>
    public static int Run(CommandLine cl, TextWriter output)
    {
        var content = new FileContentSource(FileContentSource.Locate(cl.Content));
        var missions = MissionCatalog.Missions;
        var timings = new Timing[missions.Count];
        var clock = Stopwatch.StartNew();
        Parallel.For(0, missions.Count, new ParallelOptions { MaxDegreeOfParallelism = cl.Jobs },
            i => timings[i] = Play(cl, content, missions[i].Launch));
        double wall = clock.Elapsed.TotalSeconds;
        foreach (var t in timings) output.WriteLine(t);
        int cleared = timings.Count(t => t.Report.Outcome == Outcomes.Cleared);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"all: {cleared} of {timings.Length} cleared in {wall:0.0} s wall on {cl.Jobs} threads, {timings.Sum(t => t.Steps)} steps, " +
            $"collections gen0 {GC.CollectionCount(0)} gen1 {GC.CollectionCount(1)} gen2 {GC.CollectionCount(2)}"));
        return cleared == timings.Length ? 0 : 1;
    }

    /// <summary>One mission in a game of its own, as <c>--headless --mission LAUNCH --autopilot</c> plays it.</summary>
    public static Timing Play(CommandLine cl, FileContentSource content, string launch)
    {
        var clock = Stopwatch.StartNew();
        using var setup = new RunSetup(cl, RunKind.Headless, content);
        var game = setup.Game;
        var mission = MissionVerb.LaunchFromMenu(game, launch);
        double load = clock.Elapsed.TotalSeconds;
        int first = game.Time.FrameCount;
        var report = AutopilotRun.Play(game, cl.TimeLimit);
        return new Timing(launch, mission.Scene, report, game.Time.FrameCount - first, load, clock.Elapsed.TotalSeconds - load);
    }
}
