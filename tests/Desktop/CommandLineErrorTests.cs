namespace Hizawa.Tests.Desktop;

/// <summary>
/// The built program given paths it cannot use, or no display to open a window on: one clear line on standard
/// error and exit 1, never a stack trace or a native crash.
/// </summary>
public sealed class CommandLineErrorTests : IDisposable
{
    // Stand-ins in the cases below, replaced by real paths of this test's own.
    private const string Folder = "FOLDER";
    private const string Unreadable = "UNREADABLE";

    private readonly string _folder = Directory.CreateTempSubdirectory("hizawa-cli-").FullName;

    [Theory]
    [InlineData("--script FOLDER", "--script FOLDER is a folder; it needs a file")]
    [InlineData("--script FOLDER/missing.txt", "--script FOLDER/missing.txt: no such file")]
    [InlineData("--script UNREADABLE", "--script UNREADABLE: cannot be read (permission denied)")]
    [InlineData("--scene testtrack --record-audio FOLDER", "--record-audio FOLDER is a folder; it needs a file")]
    [InlineData("--scene testtrack --store FOLDER", "--store FOLDER is a folder; it needs a file")]
    [InlineData("--content FOLDER/nowhere --scene testtrack", "--content FOLDER/nowhere: no such folder")]
    public void A_path_that_cannot_serve_is_one_error_line(string args, string message)
    {
        foreach (var mode in new[] { "--headless", null })
        {
            var words = args.Replace(Folder, _folder, StringComparison.Ordinal).Replace(Unreadable, UnreadableFile(), StringComparison.Ordinal).Split(' ');
            // The window run is checked with no display at all: a path error is told before the display is looked for.
            var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
            var (exit, stdout, stderr) = HizawaProcess.Run(env, 60, [.. mode is null ? [] : new[] { mode }, .. words, .. ContentUnlessGiven(words)]);
            string expected = message.Replace(Folder, _folder, StringComparison.Ordinal).Replace(Unreadable, UnreadableFile(), StringComparison.Ordinal);
            Assert.True(exit == 1, $"{mode} {args}: exit {exit}\n{stdout}{stderr}");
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
            var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null, ["XDG_DATA_HOME"] = _folder };
            var (exit, stdout, stderr) = HizawaProcess.Run(env, 60, [.. command, "--content", RepoPaths.Content]);
            string shown = string.Join(' ', command);
            Assert.True(exit == 1, $"'{shown}': exit {exit}\n{stdout}{stderr}");
            Assert.Equal("no display: set DISPLAY or run under Xvfb; for a run without a window use --headless", stderr.TrimEnd());
        }
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static string[] ContentUnlessGiven(string[] words) => words.Contains("--content") ? [] : ["--content", RepoPaths.Content];

    // A file this process cannot read: as root (who reads any mode) the kernel's write-only control file,
    // otherwise a file of its own with every permission taken away.
    private string UnreadableFile()
    {
        if (Environment.UserName == "root") return "/proc/sys/vm/compact_memory";
        string path = Path.Combine(_folder, "unreadable.txt");
        if (!File.Exists(path))
        {
            File.WriteAllText(path, "step 1\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.None);
        }
        return path;
    }
}
