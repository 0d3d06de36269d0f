/*
 * Runs the built program through HizawaProcess.Run and judges it from outside, by its exit code
 * and its two output streams. The code tells the outcomes apart: 1 for a path, scene, mission or
 * display that cannot serve, 2 for options that do not fit together, 0 for help. The tests of
 * scenes, missions, options and help go through the private Run, which clears both display
 * variables and adds the content folder; the path and display tests build their own environment
 * and argument order. xunit makes a new instance for each case, so each has a temporary folder of
 * its own, which Dispose removes.
 */
using System.Text.RegularExpressions;
using Hizawa.Desktop;
using Hizawa.Line.State;

namespace Hizawa.Tests.Desktop;

/// <summary>
/// The built program given paths it cannot use, names it does not know, options that do not go together, or no
/// display to open a window on: a clear message on standard error and a failing exit, never a stack trace or a
/// native crash; and its help, which names every option.
/// </summary>
public sealed class CommandLineErrorTests : IDisposable
{
    // Stand-ins in the cases below, replaced by real paths of this test's own.
    private const string Folder = "FOLDER";
    /// <summary>
    /// Attribute arguments must be constants, so a path known only at run time cannot be written in
    /// a case.
    /// </summary>
    private const string Unreadable = "UNREADABLE";

    private readonly string _folder = Directory.CreateTempSubdirectory("hizawa-cli-").FullName;

    [Theory]
    [InlineData("--script FOLDER", "--script FOLDER is a folder; it needs a file")]
    [InlineData("--script FOLDER/missing.txt", "--script FOLDER/missing.txt: no such file")]
    [InlineData("--script UNREADABLE", "--script UNREADABLE: cannot be read (permission denied)")]
    [InlineData("--scene testtrack --record-audio FOLDER", "--record-audio FOLDER is a folder; it needs a file")]
    [InlineData("--scene testtrack --store FOLDER", "--store FOLDER is a folder; it needs a file")]
    [InlineData("--content FOLDER/nowhere --scene testtrack", "--content FOLDER/nowhere: no such folder")]
    [InlineData("--scene testtrack --record-inputs FOLDER", "--record-inputs FOLDER is a folder; it needs a file")]
    [InlineData("--replay FOLDER/missing.replay", "--replay FOLDER/missing.replay: no such file")]
    [InlineData("--replay FOLDER", "--replay FOLDER is a folder; it needs a file")]
    public void A_path_that_cannot_serve_is_one_error_line(string args, string message)
    {
        // Each case runs twice, headless and, for null, as a window run; both must refuse the path
        // in the same words.
        foreach (var mode in new[] { "--headless", null })
        {
            // The split at spaces comes after the paths are put in, so a path holding a space
            // would fall apart into two arguments.
            var words = args.Replace(Folder, _folder, StringComparison.Ordinal).Replace(Unreadable, UnreadableFile(), StringComparison.Ordinal).Split(' ');
            // The window run is checked with no display at all: a path error is told before the display is looked for.
            var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
            var (exit, stdout, stderr) = HizawaProcess.Run(env, 60, [.. mode is null ? [] : new[] { mode }, .. words, .. ContentUnlessGiven(words)]);
            // The program repeats the path as it was given, so the expected text needs the same
            // replacement; UnreadableFile returns the same path at every call.
            string expected = message.Replace(Folder, _folder, StringComparison.Ordinal).Replace(Unreadable, UnreadableFile(), StringComparison.Ordinal);
            Assert.True(exit == 1, $"{mode} {args}: exit {exit}\n{stdout}{stderr}");
            // Comparing the whole stream, not a part of it, rules out a stack trace or a second
            // line beside the message.
            Assert.Equal($"error: {expected}", stderr.TrimEnd());
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(":999")]
    [InlineData(":999.0")]
    [InlineData("localhost:999")]
    [InlineData("nonsense")]
    public void Every_window_command_without_a_reachable_display_says_so_in_one_line_and_exits_1(string? display)
    {
        // The empty command is the plain start without arguments; the others reach the window by
        // screenshot, mission, autopilot, script and bench.
        string[][] commands =
        [
            [],
            ["--scene", "testtrack", "--screenshot", Path.Combine(_folder, "shot.png")],
            ["--mission", "Loadingsim1"],
            ["--mission", "Loadingsim1", "--autopilot"],
            ["--scene", "testtrack", "--script", RepoPaths.Content + "/scripts/testtrack.txt"],
            ["bench", "testtrack", "--frames", "10"],
        ];
        foreach (var command in commands)
        {
            // WAYLAND_DISPLAY is null so that the outcome hangs on DISPLAY alone. XDG_DATA_HOME,
            // the base for a user's data files, points into the temporary folder to keep the run
            // away from the real ones.
            var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null, ["XDG_DATA_HOME"] = _folder };
            var (exit, stdout, stderr) = HizawaProcess.Run(env, 60, [.. command, "--content", RepoPaths.Content]);
            string shown = string.Join(' ', command);
            Assert.True(exit == 1, $"'{shown}': exit {exit}\n{stdout}{stderr}");
            // Unlike the path errors, this message has no "error:" in front.
            Assert.Equal("no display: set DISPLAY or run under Xvfb; for a run without a window use --headless", stderr.TrimEnd());
        }
    }

    /// <summary>
    /// The scene is refused even when a known mission stands beside it, and before the display is
    /// looked for, as Run provides none.
    /// </summary>
    [Theory]
    [InlineData("--headless --scene nowhere")]
    [InlineData("--scene nowhere")]
    [InlineData("--headless --scene nowhere --mission Loadingsim1")]
    [InlineData("bench nowhere --frames 10")]
    public void An_unknown_scene_is_named_with_every_scene_the_content_has(string args)
    {
        var (exit, stdout, stderr) = Run(args);
        // The expected names come from the content folder itself, so a new scene file needs no
        // change here. Ordinal order puts capitals before small letters.
        var scenes = Directory.GetFiles(Path.Combine(RepoPaths.Content, "scenes"), "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal);
        Assert.True(exit == 1, $"{args}: exit {exit}\n{stdout}{stderr}");
        Assert.Equal($"error: no scene named 'nowhere'; the scenes are: {string.Join(", ", scenes)}", stderr.TrimEnd());
    }

    /// <summary>
    /// The last case differs from a real launch only in its small first letter: launches are
    /// matched by case.
    /// </summary>
    [Theory]
    [InlineData("--headless --mission Loadingsim99")]
    [InlineData("--mission Loadingsim99")]
    [InlineData("--headless --mission loadingsim1 --autopilot")]
    public void An_unknown_mission_lists_every_launch_with_its_time_route_and_stock(string args)
    {
        var (exit, stdout, stderr) = Run(args);
        Assert.True(exit == 1, $"{args}: exit {exit}\n{stdout}{stderr}");
        var lines = stderr.TrimEnd().Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        Assert.Matches("^error: unknown mission '[lL]oadingsim(99|1)'; the missions are \\(launch, time, route, stock\\):$", lines[0]);
        // Two or more spaces part the columns, so a label may hold single ones. A mission without
        // a stock label gives three columns and not an empty fourth, as the expected list mirrors.
        var listed = lines.Skip(1).Select(l => Regex.Split(l.Trim(), " {2,}")).ToList();
        Assert.Equal(MissionCatalog.Missions.Select(m => (string[])[m.Launch, m.ServiceLabel, m.RouteLabel, .. m.StockLabel is null ? [] : new[] { m.StockLabel }]), listed);
    }

    [Theory]
    [InlineData("--headless --scene testtrack --screenshot shot.png", "--screenshot draws the window, which --headless does not open; leave out one of them")]
    [InlineData("--headless --scene testtrack --screenshot shot.png --frames 5", "--screenshot draws the window, which --headless does not open; leave out one of them")]
    [InlineData("--scene testtrack --frames 5", "--frames N counts the frames before a screenshot; it needs --screenshot FILE")]
    [InlineData("--headless --script x.txt --frames 5", "--frames N counts the frames before a screenshot; it needs --screenshot FILE")]
    [InlineData("--scene", "--scene needs a value (--scene NAME)")]
    [InlineData("--headless --replay run.replay --seed 3", "--replay takes the run from its file; leave out --seed")]
    [InlineData("--replay run.replay --mission Loadingsim1", "--replay takes the run from its file; leave out --mission")]
    [InlineData("--headless --scene testtrack --script x.txt --record-inputs run.replay", "--record-inputs records a run's play; a script run is reproduced by its script, so leave out one of them")]
    [InlineData("--sceen testtrack", "unknown argument '--sceen' (--help lists the options)")]
    public void Options_that_cannot_go_together_are_refused_before_anything_runs(string args, string message)
    {
        var (exit, stdout, stderr) = Run(args);
        Assert.True(exit == 2, $"{args}: exit {exit}\n{stdout}{stderr}");
        Assert.Equal("", stdout);
        // Only the first line is fixed, so further text may follow the message.
        Assert.Equal(message, stderr.Split('\n')[0].TrimEnd('\r'));
        Assert.False(File.Exists("shot.png"));
    }

    /// <summary>
    /// The last case would be refused without --help, since --frames needs --screenshot; the
    /// request for help comes first and exits 0.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--scene testtrack --frames 5 --help")]
    public void The_help_names_every_option_the_parser_and_the_bench_know(string args)
    {
        var (exit, stdout, stderr) = Run(args);
        Assert.True(exit == 0, $"{args}: exit {exit}\n{stdout}{stderr}");
        // An option counts as named only as the first word of a line, its indent removed, so a
        // mention inside another option's text does not satisfy the check.
        var starts = stdout.Split('\n').Select(l => l.TrimStart().Split(' ')[0]).ToHashSet();
        Assert.All(CommandLine.OptionNames.Concat(Bench.OptionNames).Concat(BenchAll.OptionNames), o => Assert.Contains(o, starts));
    }

    /// <summary>
    /// The file without permissions does not hinder this: on Unix, deleting a file needs rights on
    /// its folder, not on the file.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // The built program with no display, given the shipped content first unless the arguments name a folder.
    private (int Exit, string Stdout, string Stderr) Run(string args)
    {
        var words = args.Split(' ');
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["XDG_DATA_HOME"] = _folder };
        // The content goes in front so that a case's last word stays last: "--scene" has to end
        // the line to be an option without a value.
        return HizawaProcess.Run(env, 60, [.. ContentUnlessGiven(words), .. words]);
    }

    private static string[] ContentUnlessGiven(string[] words) => words.Contains("--content") ? [] : ["--content", RepoPaths.Content];

    // A file this process cannot read: as root (who reads any mode) the kernel's write-only control file,
    // otherwise a file of its own with every permission taken away.
    private string UnreadableFile()
    {
        if (Environment.UserName == "root") return "/proc/sys/vm/compact_memory";
        string path = Path.Combine(_folder, "unreadable.txt");
        // A later call must not write again: once the mode is None, a user other than root cannot
        // open the file.
        if (!File.Exists(path))
        {
            File.WriteAllText(path, "step 1\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.None);
        }
        return path;
    }
}
