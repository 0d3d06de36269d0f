/*
 * Drives the desktop program's command line in process and checks what its caller gets: the last
 * printed line, the exit code, or the exception thrown while parsing. Run parses the arguments,
 * plays them through Headless.Run and returns that line and code. The rejection cases stop at
 * CommandLine.Parse, so no game is started for them.
 */
using System.Text.RegularExpressions;
using Hizawa.Desktop;
using Hizawa.Tests.Content;

namespace Hizawa.Tests.Scenario;

public class AutopilotCommandLineTests
{
    private static (int Exit, string Last) Run(params string[] args)
    {
        var output = new StringWriter();
        var cl = CommandLine.Parse([.. args, "--content", RepoPaths.Content]);
        int exit = Headless.Run(cl, output);
        // TrimEnd drops the closing line break; without it Split would end in an empty string and
        // lines[^1] would be that, not the report.
        var lines = output.ToString().TrimEnd().Split(Environment.NewLine);
        return (exit, lines[^1]);
    }

    [Fact]
    public void A_mission_played_to_its_end_prints_the_report_last_and_exits_0_only_when_cleared()
    {
        var (exit, last) = Run("--headless", "--mission", "Loadingsim14", "--autopilot", "--seed", "3");
        // The whole line is compared, so a change in driving that shifts the run by a tenth of a
        // second fails here.
        Assert.Equal("outcome=cleared coin=earned points=2 boarded=0 alighted=0 seconds=69.7", last);
        Assert.Equal(0, exit);

        // Out of time before the end: unfinished, and a failing exit code.
        (exit, last) = Run("--headless", "--mission", "Loadingsim1", "--autopilot", "--time-limit", "20");
        // No seed is given, so points and boarded may be any number; the time must be exactly the
        // limit.
        Assert.Matches(new Regex("^outcome=unfinished coin=none points=[0-9]+ boarded=[0-9]+ alighted=0 seconds=20\\.0$"), last);
        Assert.Equal(1, exit);
    }

    [Theory]
    [InlineData("--autopilot")]
    [InlineData("--mission", "Loadingsim1", "--autopilot", "--script", "x.txt")]
    [InlineData("--mission", "Loadingsim1", "--autopilot", "--time-limit", "0")]
    [InlineData("--autopilot-all")]
    [InlineData("--headless", "--autopilot-all", "--mission", "Loadingsim1")]
    [InlineData("--headless", "--autopilot-all", "--store", "progress.json")]
    [InlineData("--headless", "--autopilot-all", "--record-audio", "mix.wav")]
    [InlineData("--headless", "--autopilot-all", "--jobs", "0")]
    [InlineData("--headless", "--mission", "Loadingsim1", "--autopilot", "--jobs", "4")]
    public void Rejects_an_autopilot_run_it_cannot_make(params string[] args)
    {
        // Only parsing happens, so the script and store files named above need not exist.
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));
    }

    [Fact]
    public void The_script_verb_hands_the_train_over_and_back()
    {
        var script = Path.GetTempFileName();
        try
        {
            File.WriteAllText(script, """
                mission Loadingsim14
                autopilot on
                expect Autopilot.Engaged == true
                until DriveController.myspeed > 0.03 max 1800
                autopilot off
                expect Autopilot.Engaged == false
                """);
            var (exit, last) = Run("--headless", "--script", script);
            // The 3 agrees with the script's two expect lines and its one until.
            Assert.Equal("3 passed, 0 failed", last);
            Assert.Equal(0, exit);
        }
        finally
        {
            File.Delete(script);
        }
    }
}
