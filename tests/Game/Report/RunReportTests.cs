/*
 * Plays whole missions and compares the run report with figures gathered independently. WatchedRun
 * wraps a launched game and samples the driver's aid and the speed after each step, so tests must
 * advance through its Step and not the game's own, or samples are lost. The tests then read the
 * run log, the report panel, the coin count and the history. Smaller tests cover the panel's place
 * on the screen and the wording of errors and times.
 */
using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.Aid;
using Hizawa.Line.Autopilot;
using Hizawa.Line.Driving;
using Hizawa.Line.Lang;
using Hizawa.Line.Report;
using Hizawa.Line.State;
using Hizawa.Tests.Scenario;

namespace Hizawa.Tests.Line.Report;

/// <summary>A sim1 run watched step by step: what the aid measured at each stand, and the fastest speed seen.</summary>
internal sealed class WatchedRun
{
    public Game Game { get; }
    public Dictionary<int, float> AidAtStand { get; } = [];
    public float TopKmh { get; private set; }
    /// <summary>
    /// Taken when the watcher is made, so it must be constructed before the run can pay out its
    /// coin.
    /// </summary>
    public int CoinsBefore { get; }

    public WatchedRun(Game game)
    {
        Game = game;
        CoinsBefore = game.Store.GetInt(StoreKeys.Coin);
    }

    public DriveController Cab => AutopilotRun.Cab(Game)!;
    public RunLog Log => Game.Scenes.AllComponents<RunLog>().Single();
    public ReportPanel Panel => Game.Scenes.AllComponents<ReportPanel>().Single();

    public void Step()
    {
        Game.Step();
        var f = Game.Run().DriveController;
        TopKmh = Math.Max(TopKmh, AidTexts.Kmh(f.myspeed));
        var aid = Game.Scenes.AllComponents<DriverAid>().Single();
        // Records the aid's distance while the train stands at a stop with its doors unopened, and
        // only if the aid is pointing at that same station. Each step overwrites the last, so the
        // value kept is the one just before the doors open.
        for (int n = 1; n <= 6; n++)
            if (f.OnStop(n) && f.myspeed == 0f && !f.Opened(n) && aid.Next is { } next && next.Station == n) AidAtStand[n] = next.MetresToMark;
    }

    public void StepUntil(Func<bool> done, int max, string what)
    {
        // The condition is tested before each step, so one that already holds costs no step.
        // Reaching max fails the test with the text in what, instead of looping on.
        for (int i = 0; !done(); i++)
        {
            Assert.True(i < max, $"{what} within {max} steps");
            Step();
        }
    }

    // The autopilot to the end of the run, then long enough for the report to settle into the history.
    public RunReport FinishWithAutopilot()
    {
        var session = new AutopilotSession(Game);
        // AfterStep is asked once after each step, and at least one step is made before the
        // session can report its end.
        do Step();
        while (!session.AfterStep());
        var report = session.Report();
        // Runs one second beyond the report's saving delay, at 60 steps to the second. Without it
        // the history would still be empty when the tests look for the saved record.
        for (int i = 0; i < 60 * (ReportPanel.SaveAfterSeconds + 1); i++) Step();
        return report;
    }
}

// The run report against runs of sim1 played to their end: the stops, their errors against what the driver's aid
// measures, the doors and riders, the figures, and the coin's reason in a run that earns it and one that loses it.
public class RunReportTests
{
    // The report's texts as drawn in English: through the shipped translation table.
    private static readonly Lazy<ChromeTexts> Table = new(() => ChromeTexts.Load(new FileContentSource(RepoPaths.Content)));

    private static string? English(string text) => Table.Value.English(text);

    private static WatchedRun Launch(bool ats = true)
    {
        var game = MissionPlay.NewGame();
        // Stored before the launch, so the setting is in place when the mission scene loads.
        if (!ats) game.Store.SetAndSave(StoreKeys.ATS, 0);
        MissionVerb.LaunchFromMenu(game, "Loadingsim1");
        return new WatchedRun(game);
    }

    [Fact]
    public void An_autopilot_run_reports_its_stops_as_the_aid_measured_them_and_why_it_earned_the_coin()
    {
        var run = Launch();
        var report = run.FinishWithAutopilot();
        var log = run.Log;
        Assert.Equal("cleared", report.Outcome);

        Assert.Equal([1, 2, 3], log.Stops.Select(s => s.Station));
        Assert.Equal(["日沢", "日沢野田", "坂深"], log.Stops.Select(s => s.Name));
        foreach (var stop in log.Stops)
        {
            Assert.True(run.AidAtStand.TryGetValue(stop.Station, out float aid), $"the aid measured no stand at {stop.Name}");
            // The log and the aid measure the same stand separately, so they may differ by up to
            // 0.15 m.
            Assert.InRange(stop.Error!.Value, aid - 0.15f, aid + 0.15f);
            // The autopilot stands in the area, well inside the couple of metres either side of the mark.
            Assert.InRange(stop.Error.Value, -2f, 2f);
            Assert.Equal(DoorsAtStop.PlatformSide, stop.Doors);
        }
        // Nobody can get off at the first station, where the run begins.
        Assert.Equal(0, log.Stops[0].Alighted);
        Assert.True(log.Stops.Skip(1).All(s => s.Alighted > 0), "riders alight at 日沢野田 and 坂深");
        // Points gained since the start must equal the riders who boarded, so the log's counts add
        // up to the run's own score.
        Assert.Equal(run.Game.Run().PointController.Point - log.AtStart.Points, log.Stops.Sum(s => s.Boarded));

        Assert.Equal(run.TopKmh, log.TopKmh, 0.01f);
        // The log's clock may lag the session's by up to a second, but may not run ahead of it.
        Assert.InRange(log.Seconds, report.Seconds - 1, report.Seconds);
        Assert.Equal(2, run.Cab.Notes.AtsBells);
        Assert.Equal(0, run.Cab.Notes.Overruns);

        var panel = run.Panel;
        Assert.True(panel.Showing);
        Assert.True(run.Cab.syuten);
        Assert.Equal(run.CoinsBefore + 1, run.Game.Store.GetInt(StoreKeys.Coin));
        Assert.True(panel.Verdict!.Earned);
        Assert.Equal(["日沢", ReportTexts.Error(log.Stops[0].Error), "ホーム側", $"乗{log.Stops[0].Boarded} 降0"], panel.RowTexts.First());
        Assert.Contains(panel.BarHeights, h => h > 0);

        var saved = Assert.Single(run.Game.History.Records);
        Assert.Equal("Loadingsim1", saved.Get("mission"));
        Assert.Equal("cleared", saved.Get("outcome"));
        Assert.Equal("earned", saved.Get("coin"));
        float worst = log.Stops.Max(s => MathF.Abs(s.Error!.Value));
        // With a single cleared run in the history, the mission's best accuracy is that run's
        // worst stop, taken without its sign.
        Assert.Equal(worst, RunHistoryBook.BestAccuracy(run.Game.History, "Loadingsim1")!.Value, 0.001f);
    }

    [Fact]
    public void A_run_that_runs_through_a_stop_at_speed_is_cleared_without_the_coin_and_says_where_it_was_lost()
    {
        var run = Launch(ats: false);
        var f = run.Game.Run().DriveController;
        run.Step();
        var pilot = AutopilotRun.Find(run.Game)!;
        pilot.Engage();
        // Waits until the doors have been opened at the first station and the train has left it
        // and is moving, so the autopilot has dealt with that stop properly before it is released.
        run.StepUntil(() => f.st1opened && !f.onst1 && f.myspeed > 0.05f, 20000, "away from 日沢");
        // The player takes over and runs through 日沢野田 at full power.
        pilot.Release();
        run.Cab.Slider1!.SetValue(4f);
        run.Cab.Slider2!.SetValue(6f);
        run.StepUntil(() => run.Cab.coinno, 20000, "the coin lost");
        Assert.False(f.st2);
        // Set back once the coin is gone, before a new autopilot session drives the rest of the
        // run.
        run.Cab.Slider1.SetValue(1f);
        var report = run.FinishWithAutopilot();

        Assert.Equal("cleared", report.Outcome);
        Assert.Equal(run.CoinsBefore, run.Game.Store.GetInt(StoreKeys.Coin));
        var verdict = run.Panel.Verdict!;
        Assert.False(verdict.Earned);
        Assert.Contains("日沢野田", verdict.Why);
        Assert.Equal("No coin: the train ran past the stop at Hizawa-Noda without opening its doors", English(verdict.Why));
        Assert.Equal(1, run.Cab.Notes.Overruns);
        // The station that was run through gets no row at all; the log goes from 1 to 3, and the
        // miss shows up under Overruns instead.
        Assert.Equal([1, 3], run.Log.Stops.Select(s => s.Station));
        Assert.Equal(60.48f, run.Log.TopKmh, 0.01f);

        var saved = Assert.Single(run.Game.History.Records);
        Assert.Equal(("cleared", "none", "1"), (saved.Get("outcome"), saved.Get("coin"), saved.Get("overruns")));
    }

    [Fact]
    public void Running_past_the_coupling_mark_fails_the_run_and_says_why()
    {
        var game = MissionPlay.NewGame();
        game.Store.SetAndSave(StoreKeys.ATS, 0);
        MissionVerb.LaunchFromMenu(game, "Loadingsren1");
        var run = new WatchedRun(game);
        run.Step();
        run.Cab.Slider2!.SetValue(6f);
        run.Cab.Slider1!.SetValue(2f);
        // The pattern also covers a null object, so the wait goes on until the failure display
        // exists and is active.
        run.StepUntil(() => run.Cab.kiken is { ActiveInHierarchy: true }, 20000, "the failure");
        // One more second, so that the log and the panel can react to the failure.
        for (int i = 0; i < 60; i++) run.Step();

        Assert.True(run.Log.Ended);
        Assert.True(run.Panel.Showing);
        var verdict = run.Panel.Verdict!;
        Assert.False(verdict.Earned);
        Assert.Contains("連結位置", verdict.Why);
        Assert.Contains("coupling mark", English(verdict.Why));
        Assert.True(run.Cab.Notes.EmergencyBrakes >= 1);
        Assert.Equal(run.CoinsBefore, game.Store.GetInt(StoreKeys.Coin));
    }

    // The report sits inside the window and above the end overlay's band (its title, the points and the coin below
    // it stay clear), from a square window to 21:9.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(900, 900)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_report_fits_above_the_end_band_at_every_window_shape(int width, int height)
    {
        var run = Launch();
        var game = run.Game;
        game.UI.ScreenWidth = width;
        game.UI.ScreenHeight = height;
        run.Step();
        // Switching on the end overlay by hand brings up the report without playing the run. The
        // two steps after it let the panel appear and be laid out before it is measured.
        game.Find("/Canvas01/clear")!.SetActive(true);
        run.Step();
        run.Step();
        Assert.True(run.Panel.Showing);
        var r = game.UI.ScreenRect(run.Panel.Panel!);
        var band = game.UI.ScreenRect(game.Find("/Canvas01/clear/Band")!);
        Assert.True(r.Left >= 0 && r.Top >= 0 && r.Right <= width && r.Bottom <= height, $"{r} leaves the {width}x{height} window");
        // Screen y grows downwards, so a bottom edge no greater than the band's top means the
        // report lies above it.
        Assert.True(r.Bottom <= band.Top, $"{r} overlaps the band {band}");
    }

    /// <summary>
    /// A positive error is short of the mark and a negative one past it. An error of 0.04 either
    /// way rounds to 0.0 and loses both its sign and its direction word; null, meaning no
    /// measurement, reads as a dash.
    /// </summary>
    [Theory]
    [InlineData(1.234f, "1.2 m 手前", "1.2 m short")]
    [InlineData(-0.46f, "0.5 m 過ぎ", "0.5 m past")]
    [InlineData(0.04f, "0.0 m", "0.0 m")]
    [InlineData(-0.04f, "0.0 m", "0.0 m")]
    [InlineData(null, "-", "-")]
    public void The_stopping_error_reads_short_or_past_the_mark(float? metres, string japanese, string english)
    {
        Assert.Equal(japanese, ReportTexts.Error(metres));
        // Texts with nothing to translate, such as "0.0 m", may give null from the table and are
        // then compared as they stand.
        Assert.Equal(english, English(japanese) ?? japanese);
    }

    [Fact]
    public void The_time_is_read_against_the_run_clock()
    {
        var clock = new ClockStart("Loadingsim9", 5, 12, Seconds: 30f);
        // Seconds are cut off, not rounded: 261.7 becomes 261, which is 4 min 21 s, and 5:12:30
        // plus that is 5:16:51. Likewise 59.99 stays at 59 s, and without a clock the part in
        // brackets is left out.
        Assert.Equal("所要 4分21秒 (5:12:30 発 → 5:16:51 着)", ReportTexts.Time(261.7, clock));
        Assert.Equal("Time 4 min 21 s (5:12:30 to 5:16:51)", English(ReportTexts.Time(261.7, clock)));
        Assert.Equal("所要 0分59秒", ReportTexts.Time(59.99, null));
    }
}
