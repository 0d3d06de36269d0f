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
        string store = Path.Combine(Path.GetTempPath(), $"hizawa-smoke-{Environment.ProcessId}-store.txt");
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
            foreach (var f in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(store) + "*")) File.Delete(f);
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

/// <summary>The X display a window test draws on: DISPLAY if set, else a private Xvfb started for the test.</summary>
public sealed class XDisplay : IDisposable
{
    private readonly Process? _server;

    private XDisplay(string name, Process? server)
    {
        Name = name;
        _server = server;
    }

    /// <summary>The display name, e.g. ":99".</summary>
    public string Name { get; }

    /// <summary>Uses DISPLAY or starts Xvfb on a free display number.</summary>
    public static XDisplay Acquire()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } existing) return new XDisplay(existing, null);
        string? xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("no X display: set DISPLAY or install Xvfb (apt-get install xvfb)");
        for (int n = 140 + Environment.ProcessId % 200; ; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock")) continue;
            var psi = new ProcessStartInfo(xvfb) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var server = Process.Start(psi)!;
            for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(100);
            if (!server.HasExited) return new XDisplay($":{n}", server);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (_server is null || _server.HasExited) return;
        _server.Kill();
        _server.WaitForExit(5000);
        _server.Dispose();
    }
}
