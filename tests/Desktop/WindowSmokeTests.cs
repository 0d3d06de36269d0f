using System.Diagnostics;

namespace Hizawa.Tests.Desktop;

/// <summary>
/// Opens the real window on the test track (under the X server in DISPLAY, or an Xvfb this test starts),
/// draws for a second and checks the screenshot: a sky above, ground below, and the title's text drawn.
/// </summary>
public class WindowSmokeTests
{
    [Fact]
    public void The_test_track_opens_in_a_window_and_draws_sky_ground_and_its_title()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"hizawa-smoke-{Environment.ProcessId}.png");
        // A folder of its own: the window records the run in replays/ next to the store.
        string storeFolder = Directory.CreateTempSubdirectory("hizawa-smoke-store-").FullName;
        string store = Path.Combine(storeFolder, "store.txt");
        using var display = XDisplay.Acquire();
        try
        {
            var (exit, stdout, stderr) = HizawaProcess.Run(new Dictionary<string, string?> { ["DISPLAY"] = display.Name }, 60,
                "--scene", "testtrack", "--screenshot", shot, "--frames", "60", "--store", store, "--content", RepoPaths.Content);
            Assert.True(exit == 0, stdout + stderr);
            // The sound device is looked for before it is opened: no screenful of the audio library's errors, and
            // one line of ours where there is none.
            Assert.DoesNotContain("ALSA", stdout + stderr, StringComparison.Ordinal);
            int silent = stderr.Split('\n').Count(l => l.TrimEnd('\r') == $"log: {Hizawa.Desktop.AudioOutput.SilentLine}");
            Assert.Equal(Hizawa.Desktop.SoundDevice.Present() ? 0 : 1, silent);
            var png = PngImage.Load(shot);
            Assert.Equal((1280, 720), (png.Width, png.Height));

            // Not blank: many colours over the frame.
            var colours = new HashSet<(byte, byte, byte)>();
            for (int y = 0; y < png.Height; y += 8)
                for (int x = 0; x < png.Width; x += 8)
                    colours.Add(png.At(x, y));
            Assert.True(colours.Count > 50, $"only {colours.Count} colours: blank or flat frame");

            // Sky above the horizon is bluish and bright; the ground below is darker and greener.
            var sky = png.At(1000, 130);
            var ground = png.At(1000, 690);
            Assert.True(sky.B > sky.R && sky.B > 150, $"sky pixel {sky}");
            Assert.True(ground.G > ground.B && ground.G < sky.G + 60, $"ground pixel {ground}");

            // The title panel (24..744 × 20..84 at 1280×720) holds light text on a dark panel.
            int light = 0, dark = 0;
            for (int y = 24; y < 80; y++)
                for (int x = 40; x < 700; x++)
                {
                    var (r, g, b) = png.At(x, y);
                    if (r > 200 && g > 200 && b > 200) light++;
                    else if (r < 90 && g < 90 && b < 110) dark++;
                }
            Assert.True(light > 800, $"title text: only {light} light pixels");
            Assert.True(dark > 10000, $"title panel: only {dark} dark pixels");
        }
        finally
        {
            File.Delete(shot);
            Directory.Delete(storeFolder, recursive: true);
        }
    }

    [Fact]
    public void A_view_drawn_at_half_the_window_size_is_the_whole_view_stretched_frame_after_frame()
    {
        // The cab at 日沢 standing: its layer is drawn again only when it changes, so a view that took the size of
        // the texture it was last drawn into for the next frame would fill only the top left of the window.
        string root = Directory.CreateTempSubdirectory("hizawa-scaled-").FullName;
        string script = Path.Combine(root, "cab.txt");
        File.WriteAllText(script, "store qual 0\nscene sim1\nstep 2\n");
        using var display = XDisplay.Acquire();
        try
        {
            PngImage Shot(string scale)
            {
                string shot = Path.Combine(root, $"shot-{scale}.png");
                var (exit, stdout, stderr) = HizawaProcess.Run(new Dictionary<string, string?> { ["DISPLAY"] = display.Name }, 120,
                    "bench", "sim1", "--frames", "60", "--script", script, "--view-scale", scale, "--screenshot", shot, "--content", RepoPaths.Content);
                Assert.True(exit == 0, stdout + stderr);
                return PngImage.Load(shot);
            }
            var full = Shot("1");
            var half = Shot("0.5");
            Assert.Equal((1280, 720), (half.Width, half.Height));
            // Stretched, the half-size view is the full one a little blurred: in every quarter of the window the two
            // differ by a few steps on average, where a view left in a corner differs by tens.
            for (int q = 0; q < 4; q++)
            {
                long sum = 0, count = 0;
                for (int y = (q / 2) * 360; y < (q / 2 + 1) * 360; y += 4)
                    for (int x = (q % 2) * 640; x < (q % 2 + 1) * 640; x += 4)
                    {
                        var (a, b) = (full.At(x, y), half.At(x, y));
                        sum += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
                        count += 3;
                    }
                Assert.True(sum / (double)count < 12, $"quarter {q}: the views differ by {sum / (double)count:F1} on average");
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_truncated_font_gives_the_built_in_font_with_one_log_line_not_a_crash()
    {
        // The content folder again, with both faces cut in half.
        var (root, content) = LinkedContent("cutfont", "fonts");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoPaths.Content, "fonts")))
            File.Copy(file, Path.Combine(content, "fonts", Path.GetFileName(file)));
        foreach (var face in new[] { Hizawa.Desktop.UiFonts.RegularPath, Hizawa.Desktop.UiFonts.BoldPath })
        {
            var font = File.ReadAllBytes(Path.Combine(RepoPaths.Content, face));
            File.WriteAllBytes(Path.Combine(content, face), font[..(font.Length / 2)]);
        }
        string shot = Path.Combine(root, "shot.png");
        using var display = XDisplay.Acquire();
        try
        {
            var (exit, stdout, stderr) = HizawaProcess.Run(new Dictionary<string, string?> { ["DISPLAY"] = display.Name }, 60,
                "--scene", "testtrack", "--screenshot", shot, "--frames", "20", "--store", Path.Combine(root, "store.txt"), "--content", content);
            string output = stdout + stderr;
            Assert.True(exit == 0 && File.Exists(shot), output);
            var lines = output.Split('\n');
            Assert.Single(lines, l => l.Contains("fonts/NotoSansJP-Subset-Bold.ttf: table", StringComparison.Ordinal)
                && l.Contains("bold text uses the regular face", StringComparison.Ordinal));
            Assert.Single(lines, l => l.Contains("fonts/NotoSansJP-Subset-Regular.ttf: table", StringComparison.Ordinal)
                && l.Contains("text is drawn in the built-in Latin font", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData(true, 0, "1 passed, 0 failed")]
    [InlineData(false, 1, "error: no title scene 'Start' in the content")]
    public void Without_a_scene_named_the_window_opens_on_the_title_scene_or_says_it_is_missing(bool withTitle, int expectedExit, string expectedLine)
    {
        // The content folder again, with or without the title scene.
        var (root, content) = LinkedContent("title", "scenes");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoPaths.Content, "scenes")))
            if (withTitle || Path.GetFileName(file) != "Start.json") File.CreateSymbolicLink(Path.Combine(content, "scenes", Path.GetFileName(file)), file);
        string script = Path.Combine(root, "title.txt");
        File.WriteAllText(script, "expect scene == Start\n");
        using var display = XDisplay.Acquire();
        try
        {
            var (exit, stdout, stderr) = HizawaProcess.Run(new Dictionary<string, string?> { ["DISPLAY"] = display.Name }, 60,
                "--script", script, "--store", Path.Combine(root, "store.txt"), "--content", content);
            string output = stdout + stderr;
            Assert.True(exit == expectedExit, output);
            Assert.Contains(expectedLine, output.Split('\n').Select(l => l.TrimEnd('\r')));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_script_that_ends_before_the_frame_asked_for_still_leaves_its_picture_and_its_count()
    {
        string root = Directory.CreateTempSubdirectory("hizawa-short-").FullName;
        string script = Path.Combine(root, "short.txt");
        string shot = Path.Combine(root, "shot.png");
        File.WriteAllText(script, "step 5\nexpect scene == testtrack\n");
        using var display = XDisplay.Acquire();
        try
        {
            var (exit, stdout, stderr) = HizawaProcess.Run(new Dictionary<string, string?> { ["DISPLAY"] = display.Name }, 60,
                "--scene", "testtrack", "--script", script, "--screenshot", shot, "--frames", "600",
                "--store", Path.Combine(root, "store.txt"), "--content", RepoPaths.Content);
            Assert.True(exit == 0, stdout + stderr);
            Assert.EndsWith("1 passed, 0 failed", stdout.TrimEnd());
            Assert.Equal((1280, 720), (PngImage.Load(shot).Width, PngImage.Load(shot).Height));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public async Task A_click_too_short_for_a_frame_still_presses_the_button_under_it()
    {
        string xdotool = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("the click test sends its click with xdotool (apt-get install xdotool)");
        string root = Directory.CreateTempSubdirectory("hizawa-click-").FullName;
        string script = Path.Combine(root, "click.txt");
        // The title with its films closed; はじめる (StartButton) leads to the menu once it is clicked.
        File.WriteAllText(script, """
            tap Canvas/Movie/Close
            tap Canvas/ATSMovie/Close
            step 1
            expect scene == Start
            until scene == Menu max 1800
            """);
        using var display = XDisplay.Acquire();
        try
        {
            var run = Task.Run(() => HizawaProcess.Run(new Dictionary<string, string?> { ["DISPLAY"] = display.Name }, 60,
                "--script", script, "--store", Path.Combine(root, "store.txt"), "--content", RepoPaths.Content));
            string window = Tool(xdotool, display.Name, "search", "--sync", "--name", "Hizawa Line").Split('\n')[0];
            // At 1280×720 the button is 340×84 with its top edge 318 px from the top, centred.
            Tool(xdotool, display.Name, "mousemove", "--window", window, "640", "360");
            Thread.Sleep(1000);
            // xdotool sends the press and the release together: both reach the window between two of its frames.
            Tool(xdotool, display.Name, "click", "1");
            var (exit, stdout, stderr) = await run;
            Assert.True(exit == 0, stdout + stderr);
            Assert.EndsWith("2 passed, 0 failed", stdout.TrimEnd());
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_private_xvfb_is_ended_by_sigterm_and_leaves_no_lock_or_socket()
    {
        var display = XDisplay.StartXvfb();
        int n = int.Parse(display.Name.TrimStart(':'), System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(File.Exists(XDisplay.LockFile(n)) && File.Exists(XDisplay.SocketFile(n)), $"{display.Name} has no lock or socket");
        display.Dispose();
        Assert.Equal(0, display.ServerExitCode);
        Assert.False(File.Exists(XDisplay.LockFile(n)), XDisplay.LockFile(n));
        Assert.False(File.Exists(XDisplay.SocketFile(n)), XDisplay.SocketFile(n));
    }

    // Runs an X tool on the display and returns its output; a failing run fails the test.
    private static string Tool(string path, string display, params string[] args)
    {
        var psi = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000) && p.ExitCode == 0, $"{Path.GetFileName(path)} {string.Join(' ', args)}: {stdout}{stderr.Result}");
        return stdout.Trim();
    }

    /// <summary>A fresh folder holding "content": the shipped content linked entry by entry, except one folder made empty.</summary>
    private static (string Root, string Content) LinkedContent(string name, string emptyFolder)
    {
        string root = Path.Combine(Path.GetTempPath(), $"hizawa-{name}-{Environment.ProcessId}-{Guid.NewGuid():N}");
        string content = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(content, emptyFolder));
        foreach (var entry in Directory.EnumerateFileSystemEntries(RepoPaths.Content))
            if (Path.GetFileName(entry) != emptyFolder) File.CreateSymbolicLink(Path.Combine(content, Path.GetFileName(entry)), entry);
        return (root, content);
    }
}

/// <summary>
/// The X display a window test draws on: DISPLAY if set, else a private Xvfb started for the test, which is ended
/// as a server should be (SIGTERM, so it removes its lock file and socket itself; SIGKILL only if it will not go)
/// and leaves nothing behind in /tmp either way.
/// </summary>
public sealed class XDisplay : IDisposable
{
    private const int Sigterm = 15;
    private const int GraceMs = 5000;

    private readonly Process? _server;
    private readonly int _number;

    private XDisplay(string name, Process? server, int number)
    {
        Name = name;
        _server = server;
        _number = number;
    }

    /// <summary>The display name, e.g. ":99".</summary>
    public string Name { get; }

    /// <summary>The server's exit code once disposed (0 after a clean end), or null when no server was started.</summary>
    public int? ServerExitCode { get; private set; }

    /// <summary>The lock file of the display's server.</summary>
    public static string LockFile(int number) => $"/tmp/.X{number}-lock";

    /// <summary>The local socket of the display's server.</summary>
    public static string SocketFile(int number) => $"/tmp/.X11-unix/X{number}";

    /// <summary>Uses DISPLAY or starts Xvfb on a free display number.</summary>
    public static XDisplay Acquire() =>
        Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } existing ? new XDisplay(existing, null, -1) : StartXvfb();

    /// <summary>Starts a private Xvfb on a free display number, whatever DISPLAY says.</summary>
    public static XDisplay StartXvfb()
    {
        string? xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("no X display: set DISPLAY or install Xvfb (apt-get install xvfb)");
        for (int n = 140 + Environment.ProcessId % 200; ; n++)
        {
            if (File.Exists(LockFile(n)) || File.Exists(SocketFile(n))) continue;
            var psi = new ProcessStartInfo(xvfb) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var server = Process.Start(psi)!;
            // Its chatter is read and dropped, so a full pipe never stalls it.
            server.OutputDataReceived += (_, _) => { };
            server.ErrorDataReceived += (_, _) => { };
            server.BeginOutputReadLine();
            server.BeginErrorReadLine();
            for (int i = 0; i < 50 && !File.Exists(SocketFile(n)) && !server.HasExited; i++) Thread.Sleep(100);
            if (!server.HasExited) return new XDisplay($":{n}", server, n);
            server.Dispose();
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (_server is null) return;
        if (!_server.HasExited)
        {
            kill(_server.Id, Sigterm);
            if (!_server.WaitForExit(GraceMs))
            {
                _server.Kill();
                _server.WaitForExit();
            }
        }
        _server.WaitForExit();
        ServerExitCode = _server.ExitCode;
        _server.Dispose();
        // A server that had to be killed leaves its lock and socket; nothing else can own them now.
        File.Delete(LockFile(_number));
        File.Delete(SocketFile(_number));
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
