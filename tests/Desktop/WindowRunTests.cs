using System.Text.RegularExpressions;
using Hizawa.Desktop;
using Hizawa.Engine;

namespace Hizawa.Tests.Desktop;

/// <summary>
/// What the window's loop reports when the window is closed before the run has ended, and when it ends by
/// itself: the loop's steps and endings without the window, as the loop calls them.
/// </summary>
public class WindowRunTests
{
    [Theory]
    // A script cut short: the command in progress is named and counted as failed.
    [InlineData(null, "expect frame == 0\nstep 600\nexpect frame == 600", false, 30, true, 1,
        "^ERROR line 2: step 600: unfinished: the window was closed\n1 passed, 1 failed$")]
    // Closed between commands is the same; closed before the first step too.
    [InlineData(null, "step 5\nexpect frame == 5\nuntil frame >= 100 max 200", false, 6, true, 1,
        "^ERROR line 3: until frame >= 100 max 200: unfinished: the window was closed\n1 passed, 1 failed$")]
    [InlineData(null, "step 5", false, 0, true, 1, "^unfinished: the window was closed\n0 passed, 1 failed$")]
    // A script that has ended by itself keeps its own count and exit code.
    [InlineData(null, "step 5\nexpect frame == 5", false, 10, false, 0, "^1 passed, 0 failed$")]
    [InlineData(null, "step 5\nexpect frame == 6", false, 10, false, 1, "^FAIL line 2: expect frame == 6 \\(value: 5\\)\n0 passed, 1 failed$")]
    // An autopilot run cut short is unfinished, whatever it looked like so far.
    [InlineData("Loadingsim14", null, true, 120, true, 1, "^outcome=unfinished coin=none points=2 boarded=0 alighted=0 seconds=2\\.0$")]
    // Plain play has nothing to report.
    [InlineData("Loadingsim14", null, false, 30, true, 0, "^$")]
    public void The_run_reports_how_it_ended_and_exits_non_zero_when_cut_short(
        string? launch, string? script, bool autopilot, int steps, bool closed, int exit, string output)
    {
        var game = GameFactory.Create(new FileContentSource(RepoPaths.Content), new MemoryStore(), 1);
        if (launch is null) game.LoadScene("testtrack");
        else MissionVerb.LaunchFromMenu(game, launch);
        var text = new StringWriter();
        var run = new WindowRun(game, text, script, autopilot, timeLimit: 900);

        bool ended = run.Advance(steps);
        Assert.Equal(!closed, ended);
        Assert.Equal(exit, closed ? run.Closed() : run.Finish());
        Assert.Matches(new Regex(output), text.ToString().Replace(Environment.NewLine, "\n").TrimEnd('\n'));
    }

    [Fact]
    public void A_closed_script_is_reported_once_and_stepped_no_further()
    {
        var game = GameFactory.Create(new FileContentSource(RepoPaths.Content), new MemoryStore(), 1);
        game.LoadScene("testtrack");
        var text = new StringWriter();
        var run = new WindowRun(game, text, "step 100", autopilot: false, timeLimit: 900);
        run.Advance(10);
        Assert.Equal(1, run.Closed());
        Assert.Equal(1, run.Closed());
        Assert.True(run.Advance(10));
        Assert.Equal(10, game.Time.FrameCount);
        Assert.Single(Regex.Matches(text.ToString(), "passed"));
    }
}
