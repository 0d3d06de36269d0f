/*
 * Checks that a run written down as a replay file can be played again step for step, and that a
 * file which cannot be is refused. The tests work at three levels: on file text alone, on games
 * built here with a timer of the test's choosing, and on whole runs, either in this process
 * through Headless or as a separate program through HizawaProcess. The usual path is to record a
 * run, let its set-up be disposed so the file is finished, read the file back, and compare the
 * replay's first output line with the recorded one. Stores, recordings and screenshots go in a
 * temporary folder.
 */
using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.Ads.House;

namespace Hizawa.Tests.Desktop;

/// <summary>
/// Recorded runs played again: an autopilot run and a run driven by keys, touches and an axis end on the same line;
/// a replay fed other input or advert events at other steps shows it went another way; damaged files are refused by
/// file and line; the window's adverts land at the recorded steps; the window's own recording replays headless.
/// </summary>
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this folder is fresh each time and no
    /// recording or store is left over from another test.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("hizawa-replay-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string PathOf(string name) => Path.Combine(_folder, name);

    /// <summary>
    /// Runs the program's headless mode in this process and catches what it prints. The content
    /// folder is added here, so callers pass only what differs. Output may hold several lines;
    /// callers that want the outcome take the part before the first line break and trim it, which
    /// also drops a carriage return.
    /// </summary>
    private static (int Exit, string Output) Headless(params string[] args)
    {
        var output = new StringWriter();
        int exit = Hizawa.Desktop.Headless.Run(CommandLine.Parse(["--headless", .. args, "--content", RepoPaths.Content]), output);
        return (exit, output.ToString());
    }

    [Fact]
    public void A_replay_of_an_autopilot_run_prints_the_identical_outcome_line()
    {
        string file = PathOf("autopilot.replay");
        // A seed other than the one most tests here use for their games, so that reading 7 back
        // from the file below shows it was really recorded.
        var (exit, played) = Headless("--mission", "Loadingsim1", "--autopilot", "--seed", "7", "--record-inputs", file);
        Assert.Equal(0, exit);
        var (replayExit, replayed) = Headless("--replay", file);

        Assert.True(replayExit == 0, replayed);
        var report = played.Trim();
        Assert.StartsWith("outcome=cleared", report, StringComparison.Ordinal);
        // The whole trimmed output of the first run is compared with only the first line of the
        // replay, because the replay adds its verdict on a later line. The recording run must
        // therefore print nothing beyond its outcome.
        Assert.Equal(report, replayed.Split('\n')[0].Trim());
        Assert.Contains("replay: ends as recorded", replayed, StringComparison.Ordinal);
        var recording = ReplayFile.Read(file);
        Assert.Equal((7, "mission", "Loadingsim1"), (recording.Seed, recording.Start.Single().Kind, recording.Start.Single().Name));
    }

    // Release the brake, reverser forward, full power, a drag over the view and the lever axis, then brake: the player's
    // run, by the input the host would feed.
    private static void DriveByHand(Game game)
    {
        var input = game.Input;
        // Press and release each get a step of their own, so the game sees both changes even if it
        // looks at keys once a step. A tap costs two steps: eight of BrakeDown take 16.
        void Tap(string key, int times = 1)
        {
            for (int i = 0; i < times; i++)
            {
                input.SetKey(key, true);
                game.Step();
                input.SetKey(key, false);
                game.Step();
            }
        }
        Tap("BrakeDown", 8);
        Tap("DirectionForward");
        Tap("PowerUp", 3);
        // Time under power for the train to gather speed; the caller later checks that the cab has
        // moved more than 5 units.
        game.Step(300);
        input.PointerDown(new(640, 300));
        // The drag goes from (640, 300) by 7 right and 2 up a step, to (780, 260) after 20 steps.
        // The release at (800, 250) is another place again, so the end position has to be recorded
        // too and not taken from the last move.
        for (int i = 1; i <= 20; i++)
        {
            input.PointerMove(new(640 + 7 * i, 300 - 2 * i));
            game.Step();
        }
        input.PointerUp(new(800, 250));
        // An axis keeps its value until it is set again, so it is held over 40 steps and then put
        // back to 0. The recording needs both changes.
        input.SetAxis("LookX", 0.5f);
        game.Step(40);
        input.SetAxis("LookX", 0f);
        Tap("PowerDown", 3);
        Tap("BrakeUp", 2);
        game.Step(200);
    }

    [Fact]
    public void A_replay_of_a_run_driven_by_keys_touches_and_an_axis_ends_on_the_identical_line_and_other_input_does_not()
    {
        string file = PathOf("manual.replay");
        string store = PathOf("store.txt");
        // The store gets known values before the recorded run, and is disposed before RunSetup
        // opens the same path. The replay can only match if these values travel in the recording.
        using (var earlier = new FileStore(store, new MemoryLog()))
        {
            earlier.SetInt("Score", 40);
            earlier.SetInt("coin", 2);
            earlier.Save();
        }
        string recorded;
        // The set-up is disposed at the end of this block, and the recording is read only after
        // that. The outcome line has to be taken inside the block, while the game is still there.
        using (var setup = new RunSetup(CommandLine.Parse(["--headless", "--mission", "Loadingsim1", "--store", store, "--record-inputs", file, "--content", RepoPaths.Content]), RunKind.Headless))
        {
            setup.LoadFirstScene();
            var start = Hizawa.Line.Autopilot.AutopilotRun.Cab(setup.Game)!.Transform.Position;
            DriveByHand(setup.Game);
            // Guards the comparison below: a train that stood still could end on the same line
            // whatever input it was given.
            Assert.True(Vector3Distance(start, Hizawa.Line.Autopilot.AutopilotRun.Cab(setup.Game)!.Transform.Position) > 5f, "the train did not move");
            recorded = ReplayOutcome.Line(setup.Game, setup.Recorder!.Steps);
        }
        var recording = ReplayFile.Read(file);
        // The screen change is not made by DriveByHand; the recording has it from the set-up or
        // the run itself. The other three kinds come from the taps, the drag and the axis.
        foreach (var kind in new[] { "key", "touch", "axis", "screen" }) Assert.Contains(recording.Events, e => e.Kind == kind);
        Assert.Equal(recorded, recording.End);
        Assert.Equal((40, 2), (recording.Store["Score"], recording.Store["coin"]));

        // The replay starts from the recorded store, in memory: the store file is not touched.
        var storeBytes = File.ReadAllBytes(store);
        var (exit, replayed) = Headless("--replay", file);
        Assert.True(exit == 0, replayed);
        Assert.Equal($"replay: {recorded}", replayed.Split('\n')[0].Trim());
        Assert.Equal(storeBytes, File.ReadAllBytes(store));

        // One power notch fewer: the replay follows its file, and says the run went another way.
        var text = File.ReadAllText(file);
        // Finds the last press of PowerUp and cuts its whole line. The search text starts at the
        // space after the step number, so the line begins just after the line break before it; the
        // removed length includes the closing line break, which keeps the remaining lines well
        // formed. The release that belonged to the press stays in the file.
        int last = text.LastIndexOf(" key +PowerUp", StringComparison.Ordinal);
        int lineStart = text.LastIndexOf('\n', last) + 1;
        File.WriteAllText(file, text.Remove(lineStart, text.IndexOf('\n', last) + 1 - lineStart));
        var (otherExit, other) = Headless("--replay", file);
        Assert.Equal(1, otherExit);
        // The end line in the file was not edited, so it still holds the first run's outcome, and
        // the message quotes it as what was expected.
        Assert.Contains($"replay: the run went another way; recorded: {recorded}", other, StringComparison.Ordinal);
    }

    private static float Vector3Distance(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b);

    private const string Whole = """
        hizawa-replay 1
        build test
        seed 3
        dt 0.016666668
        vibration no
        ads threaded
        start scene Drive
        store Score 12
        steps
        0 screen 1280 720
        4 key +PowerUp
        5 key -PowerUp
        9 touch 0 began 10.5 20
        10 touch 0 ended 10.5 20
        12 axis Lever -0.25
        30 ad 0
        end 40 scene=Drive
        """;

    [Theory]
    [InlineData("hizawa-replay 1", "hizawa-replay 2", 1, "replay format version 2; this program reads version 1")]
    [InlineData("hizawa-replay 1", "hizawa-store 2 4", 1, "not a replay file")]
    [InlineData("dt 0.016666668", "dt 50000", 4, "frame time 50000 is not above 0 and at most 0.1 s")]
    [InlineData("ads threaded", "ads sometimes", 6, "'sometimes' is neither threaded nor stepped")]
    [InlineData("store Score 12", "store Score twelve", 8, "'twelve' is not a whole number")]
    [InlineData("4 key +PowerUp", "4 key PowerUp", 11, "a key change is +NAME or -NAME")]
    [InlineData("9 touch 0 began 10.5 20", "9 touch 0 hovered 10.5 20", 13, "touch phase 'hovered'")]
    [InlineData("12 axis Lever -0.25", "12 axis Lever NaN", 15, "'NaN' is not a number")]
    [InlineData("10 touch 0 ended", "3 touch 0 ended", 14, "step 3 comes after step 9")]
    [InlineData("30 ad 0", "30 jump 0", 16, "unknown change 'jump'")]
    [InlineData("end 40 scene=Drive", "end 20 scene=Drive", 17, "the run ends at step 20, before its last change at step 30")]
    [InlineData("end 40 scene=Drive\n", "", 17, "the file ends before its end line (cut short?)")]
    [InlineData("steps", "step", 9, "unknown header line 'step'")]
    [InlineData("steps\n0 screen 1280 720\n4 key +PowerUp\n5 key -PowerUp\n9 touch 0 began 10.5 20\n10 touch 0 ended 10.5 20\n12 axis Lever -0.25\n30 ad 0\nend 40 scene=Drive\n", "", 9, "the file ends in its header")]
    [InlineData("end 40 scene=Drive", "end 40 scene=Drive\n41 key +A", 18, "text after the end line")]
    [InlineData("5 key -PowerUp", "5 key -Power\u0000Up", 12, "a key change is +NAME or -NAME")]
    [InlineData("5 key -PowerUp", "\u0001\u0002", 12, "is not a change")]
    public void A_damaged_file_or_one_of_another_version_is_refused_naming_the_file_and_line(string from, string to, int line, string why)
    {
        // If the wanted piece is no longer in Whole, nothing is replaced, the text parses and the
        // row fails for want of an exception. A stale row therefore cannot pass unnoticed.
        string text = (Whole + "\n").Replace(from, to, StringComparison.Ordinal);
        var ex = Assert.Throws<ReplayException>(() => ReplayFile.Parse(text, "bug.replay"));
        Assert.StartsWith($"replay bug.replay line {line}: ", ex.Message, StringComparison.Ordinal);
        Assert.Contains(why, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_whole_file_reads_back_to_the_same_text()
    {
        var file = ReplayFile.Parse(Whole + "\n", "whole.replay");
        // Parsing and formatting must give the same characters, so numbers such as 0.016666668 and
        // -0.25 have to come back as written, not rounded. Format ends lines with a plain line
        // feed, hence the line endings of the literal are made the same first.
        Assert.Equal(Whole.ReplaceLineEndings("\n") + "\n", file.Format());
        Assert.Equal((1280, 720), file.FirstScreen());
    }

    [Fact]
    public void The_program_refuses_a_damaged_replay_with_one_line_and_no_stack_trace()
    {
        string file = PathOf("cut.replay");
        File.WriteAllText(file, Whole.Replace("12 axis Lever -0.25", "12 axis Lev", StringComparison.Ordinal));
        // Run as a separate program, since the exit code and the split between standard output and
        // error are what is tested. The axis line is left with three words instead of four, and
        // comparing the whole error text rules out a stack trace after it.
        var (exit, stdout, stderr) = HizawaProcess.Run(new Dictionary<string, string?>(), 60, "--headless", "--replay", file, "--content", RepoPaths.Content);
        Assert.Equal(1, exit);
        Assert.Equal("", stdout);
        Assert.Equal($"error: replay {file} line 15: '12 axis Lev' should have 4 words", stderr.Trim());
    }

    // The house adverts of a menu as the window runs them: events come due by a clock that is not the steps' (here a
    // timer advanced by uneven amounts between steps, as the wall clock would be), and the second network's readiness
    // is what the menu sees of them.
    private static List<bool> SecondReadyPerStep(Game game, int steps, Action? between = null)
    {
        var ready = new List<bool>();
        game.LoadScene("Drive");
        for (int i = 0; i < steps; i++)
        {
            between?.Invoke();
            game.Step();
            ready.Add(game.Ads.Second.IsReady());
        }
        return ready;
    }

    [Fact]
    public void The_window_timers_advert_events_land_in_a_replay_at_the_steps_they_were_recorded_at()
    {
        var content = new FileContentSource(RepoPaths.Content);
        var wall = new StepAdTimer();
        // The recording timer wraps the one that decides when events come due. The game and the
        // recorder must be given this same object, so that the recorder learns which step each
        // event arrived in.
        var recordedTimer = new RecordedAdTimer(wall);
        var game = GameFactory.Create(content, new MemoryStore(), 1, adTimer: recordedTimer);
        var recorder = new InputRecorder(game, new ReplayFile { FrameTime = game.Time.DeltaTime, ThreadedAds = true }, recordedTimer);
        recorder.File.Start.Add(("scene", "Drive"));
        int tick = 0;
        // Every third step moves the timer by 0.05 s and the others by 0.002 s, so three steps
        // make 0.054 s and the 240 steps 4.32 s.
        var recorded = SecondReadyPerStep(game, 240, () => wall.Advance(++tick % 3 == 0 ? 0.05 : 0.002));
        // The recording goes through its text form before it is replayed, so whatever Format or
        // Parse lost would show in the comparison.
        var file = ReplayFile.Parse(recorder.Finish().Format(), "menu.replay");
        Assert.Contains(file.Events, e => e.Kind == "ad");
        // Without an advert event and at least one ready step, two lists of nothing but false
        // would be equal and prove nothing.
        Assert.Contains(true, recorded);

        var replayTimer = new ReplayAdTimer();
        var again = GameFactory.Create(content, new MemoryStore(), 1, adTimer: replayTimer);
        // The player attaches itself to the game when constructed, so the result is not needed.
        // The test never advances this timer: events can come only from the recording.
        _ = new ReplayPlayer(again, file, "menu.replay", replayTimer);
        Assert.Equal(recorded, SecondReadyPerStep(again, 240));

        // The stepped timer would have had the network ready at another step: the recording is what decides.
        var stepped = GameFactory.Create(content, new MemoryStore(), 1);
        Assert.NotEqual(recorded, SecondReadyPerStep(stepped, 240));

        // An event the replay never asked for means the run went another way before it.
        var wrong = ReplayFile.Parse(file.Format().Replace(" ad 0", " ad 99", StringComparison.Ordinal), "menu.replay");
        // The altered file parses without complaint, because an event number can only be judged
        // against what the game has asked for. The refusal therefore comes while the game is
        // running.
        var lostTimer = new ReplayAdTimer();
        var lost = GameFactory.Create(content, new MemoryStore(), 1, adTimer: lostTimer);
        _ = new ReplayPlayer(lost, wrong, "menu.replay", lostTimer);
        var ex = Assert.Throws<ReplayException>(() => SecondReadyPerStep(lost, 240));
        Assert.Contains("advert event 99 was never asked for", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_window_keeps_the_newest_recordings_next_to_the_store_and_a_headless_run_only_the_one_asked_for()
    {
        string store = PathOf("store.txt");
        string replays = ReplayFolder.Beside(store);
        Directory.CreateDirectory(replays);
        // The number i is spread over the date and time digits so that the names sort in the order
        // the files are written: 0 is the oldest by either measure. The run below adds its own
        // recording, making Kept + 4, of which only Kept may stay.
        for (int i = 0; i < ReplayFolder.Kept + 3; i++) File.WriteAllText(Path.Combine(replays, $"run-2020010{i / 10}-0000{i % 10}-000-old.replay"), "");
        using (var setup = new RunSetup(CommandLine.Parse(["--screenshot", "x.png", "--scene", "testtrack", "--store", store, "--content", RepoPaths.Content]), RunKind.Window))
        {
            setup.LoadFirstScene();
            setup.Game.Step(10);
            setup.Store.SetInt("Score", 5);
            setup.Store.Save();
        }
        // The old names start with a 2020 stamp, so in ordinal order the recording just made comes
        // last.
        var kept = Directory.GetFiles(replays, "*.replay").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(ReplayFolder.Kept, kept.Count);
        Assert.EndsWith("-testtrack.replay", kept[^1], StringComparison.Ordinal);
        Assert.DoesNotContain("run-20200100-00000-000-old.replay", kept);
        Assert.Equal(10, ReplayFile.Read(Path.Combine(replays, kept[^1]!)).Steps);
        Assert.Empty(Directory.GetFiles(replays, "*.tmp"));
        Assert.Equal(5, new FileStore(store, new MemoryLog()).GetInt("Score"));

        // The same store is named, but recording is not asked for. The count after it takes in
        // files of any extension, so a leftover temporary file would be noticed too.
        using (var headless = new RunSetup(CommandLine.Parse(["--headless", "--scene", "testtrack", "--store", store, "--content", RepoPaths.Content]), RunKind.Headless))
            headless.LoadFirstScene();
        Assert.Equal(ReplayFolder.Kept, Directory.GetFiles(replays).Length);
    }

    [Fact]
    public void A_window_run_recorded_under_Xvfb_replays_headless_to_the_same_state()
    {
        string store = PathOf("store.txt");
        using var display = XDisplay.Acquire();
        var (exit, stdout, stderr) = HizawaProcess.Run(new Dictionary<string, string?> { ["DISPLAY"] = display.Name }, 120,
            "--mission", "Loadingsim1", "--screenshot", PathOf("shot.png"), "--frames", "90", "--store", store, "--content", RepoPaths.Content);
        Assert.True(exit == 0, stdout + stderr);
        // Single also checks that the window run left exactly one recording beside its store.
        string file = Directory.GetFiles(ReplayFolder.Beside(store), "*.replay").Single();
        var recording = ReplayFile.Read(file);
        // The frame count given on the command line is also the number of steps recorded, 90 for
        // 90.
        Assert.Equal(90, recording.Steps);
        Assert.StartsWith("scene=sim1 ", recording.End, StringComparison.Ordinal);

        var (replayExit, replayed) = Headless("--replay", file);
        Assert.True(replayExit == 0, replayed);
        Assert.Equal($"replay: {recording.End}", replayed.Split('\n')[0].Trim());

        // And in the window again, at its own pace, without reading the devices or recording anew.
        var (windowExit, windowOut, windowErr) = HizawaProcess.Run(new Dictionary<string, string?> { ["DISPLAY"] = display.Name }, 120,
            "--replay", file, "--content", RepoPaths.Content);
        Assert.True(windowExit == 0, windowOut + windowErr);
        Assert.Equal($"replay: {recording.End}", windowOut.Split('\n')[0].Trim());
        Assert.Single(Directory.GetFiles(ReplayFolder.Beside(store)));
    }
}
