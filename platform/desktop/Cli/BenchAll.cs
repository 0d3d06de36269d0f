using System.Diagnostics;
using System.Globalization;
using Hizawa.Engine;
using Hizawa.Line.Driving;
using Hizawa.Line.Passengers;
using Hizawa.Line.State;
using Raylib_cs;
using K = Hizawa.Line.State.StoreKeys;

namespace Hizawa.Desktop;

/// <summary>
/// <c>hizawa bench all</c>: every mission scene in every light, each load timed from the request to its first drawn
/// frame, then the cab and the outside view at the default quality ("qual" 0) and the cab at far 800, each against clear-only
/// frames in the same minutes (the bench's own alternation). Several runs over the whole list, one after the other,
/// so each scene sees the machine at several moments. Prints a line per view and the Markdown tables, and with
/// <c>--markdown FILE</c> or <c>--write</c> puts the tables into the file between their markers.
/// </summary>
public static class BenchAll
{
    /// <summary>Runs over the list, by default.</summary>
    public const int DefaultRuns = 3;

    /// <summary>
    /// Frames timed per view, by default: three runs of the whole list take about twenty minutes on the development
    /// machine. Its p99 is then the slowest frame of the view; the single bench with more frames weighs spikes.
    /// </summary>
    public const int DefaultFrames = 60;

    // Uncounted frames before each view's timing; more after a load, whose first frames still build and upload.
    private const int WarmUpFrames = 10;
    private const int WarmUpAfterLoad = 30;

    /// <summary>The help of <c>bench all</c>.</summary>
    public static string Usage => Options.Table.Help($"""
        usage: hizawa bench all [--runs N] [--frames N] [--size WxH] [--scenes LIST] [--lights LIST] [--markdown FILE | --write] [--histogram]
          every mission scene in each light (day, dusk, night with the headlight lit, rain), from the cab and from
          outside at the default quality and from the cab at far 800, timed against clear-only frames of the same run
        """);

    /// <summary>The names of the options only <c>bench all</c> takes.</summary>
    public static IReadOnlyList<string> OptionNames => Options.Table.Options.Select(o => o.Name).ToList();

    /// <summary>Whether the arguments ask for <c>bench all</c>: "bench" followed by "all", wherever among the options.</summary>
    public static bool IsBenchAll(IReadOnlyList<string> args) => Verb(args) >= 0;

    // Where "bench all" stands in the arguments, or -1.
    private static int Verb(IReadOnlyList<string> args)
    {
        for (int i = 0; i + 1 < args.Count; i++)
            if (args[i] == "bench" && args[i + 1] == "all") return i;
        return -1;
    }

    /// <summary>Runs the table for the arguments (with "bench all" among them) and returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        Options options;
        CommandLine cl;
        IReadOnlyList<BenchSetting> settings;
        try
        {
            int verb = Verb(args);
            (options, cl) = Options.Parse([.. args.Take(Math.Max(0, verb)), .. args.Skip(verb < 0 ? 0 : verb + 2)]);
            settings = BenchSettings.All(options.Scenes, options.Lights);
        }
        catch (ArgumentException ex)
        {
            error.WriteLine(ex.Message);
            error.WriteLine(Usage);
            return 2;
        }
        if (cl.Help)
        {
            output.WriteLine(Usage);
            return 0;
        }
        var content = new FileContentSource(FileContentSource.Locate(cl.Content));
        string? target = options.Markdown ?? (options.Write ? DocsFile(content.Root) : null);
        try
        {
            if (target is not null) CommandLineFiles.NotAFolder(options.Write ? "--write" : "--markdown", target);
        }
        catch (ArgumentException ex)
        {
            error.WriteLine($"error: {ex.Message}");
            return 1;
        }
        try { DisplayCheck.Require(); }
        catch (NoDisplayException ex)
        {
            error.WriteLine(ex.Message);
            return 1;
        }

        var start = DateTime.UtcNow;
        string loadAtStart = LoadAverage();
        var cells = new List<BenchCell>();
        var loads = new List<BenchLoad>();
        try
        {
            RunAll(cl, options, content, settings, cells, loads, output);
        }
        catch (ContentException ex)
        {
            error.WriteLine($"error: {ex.Message}");
            return 1;
        }
        var info = new BenchRunInfo(start, loadAtStart, LoadAverage(), Build(content.Root), cl.Width, cl.Height, options.Frames, options.Runs);
        string table = BenchTable.Markdown(info, cells, loads);
        output.WriteLine();
        output.Write(table);
        if (options.Histogram && cells.Count > 0)
        {
            var worst = cells.MaxBy(c => c.Spread)!;
            output.WriteLine();
            output.WriteLine($"frame times of the widest spread, {Describe(worst)} run {worst.Run} (p99/median {worst.Spread:F2}):");
            output.Write(FrameHistogram.Text(worst.Times));
        }
        if (target is not null)
        {
            string document = File.Exists(target) ? File.ReadAllText(target) : "";
            try
            {
                File.WriteAllText(target, BenchTable.Replace(document, table));
            }
            catch (FormatException ex)
            {
                error.WriteLine($"error: {target}: {ex.Message}; the table is printed above and the file is left as it was");
                return 1;
            }
            output.WriteLine($"written into {target}");
        }
        return 0;
    }

    private static void RunAll(CommandLine cl, Options options, FileContentSource content, IReadOnlyList<BenchSetting> settings,
        List<BenchCell> cells, List<BenchLoad> loads, TextWriter output)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(cl.Width, cl.Height, "Hizawa Line bench");
        Raylib.SetTargetFPS(0);
        // One renderer and one UI for every load, with the caches the window keeps from scene to scene and run to run.
        var cache = CacheFolder.Current();
        var renderer = SceneRenderer.Cached(content, cache, new ConsoleLog());
        var ui = new UiRenderer(content, new ConsoleLog());
        try
        {
            for (int run = 1; run <= options.Runs && !Raylib.WindowShouldClose(); run++)
            {
                foreach (var setting in settings)
                {
                    var (load, timed) = RunSetting(cl, options, content, cache, renderer, ui, setting, run);
                    loads.Add(load);
                    output.WriteLine($"{Describe(setting)} run {run}: load {load.LoadMs:F0} ms");
                    foreach (var cell in timed)
                    {
                        cells.Add(cell);
                        output.WriteLine($"  {Describe(cell)}: {cell.Ratio:F2}x clear, median {cell.Median:F2} ms, p99 {cell.P99:F2} ms, " +
                            $"{cell.DrawCalls:F0} calls, {cell.Triangles:F0} triangles, {cell.ProcessorMs:F1} processor ms, gc {string.Join("/", cell.Collections)}");
                    }
                }
            }
        }
        finally
        {
            renderer.Unload();
            ui.Unload();
            Raylib.CloseWindow();
        }
    }

    // One load of a scene in a light, set up as its mission's launch sets it, and the views timed in it.
    private static (BenchLoad Load, List<BenchCell> Cells) RunSetting(CommandLine cl, Options options, FileContentSource content,
        string? cache, SceneRenderer renderer, UiRenderer ui, BenchSetting setting, int run)
    {
        using var setup = new RunSetup(cl, RunKind.Bench, content, cache);
        var game = setup.Game;
        var store = setup.Store;
        store.SetAndSave(K.Qual, Quality.Medium);
        setting.Mission.WriteLaunchKeys(store);
        if (setting.Light == BenchLight.Rain)
        {
            store.SetAndSave(K.RandomWed, 1);
            store.SetAndSave(K.Weather, setting.Weather);
        }

        var clock = Stopwatch.StartNew();
        game.LoadScene(setting.Scene.Name);
        renderer.SceneLoaded(game);
        Bench.Draw(game, renderer, ui);
        var load = new BenchLoad(setting, run, clock.Elapsed.TotalMilliseconds);

        game.Step(2);
        if (setting.Forced)
            foreach (var tally in game.Scenes.AllComponents<PointController>())
                tally.ShowSky(setting.Light == BenchLight.Night, setting.Light == BenchLight.Dusk || setting.Scene.Dusk, setting.Weather);
        // At night the player drives with the headlight lit; a hidden cab's light ignores the tap, as the button's does.
        if (setting.Light == BenchLight.Night)
            foreach (var light in game.Scenes.AllComponents<Hizawa.Line.Weather.Light>()) light.TappedButtun();
        Bench.SetMoversGoing(game);
        game.Step(1);

        var cells = new List<BenchCell>();
        foreach (var view in BenchSettings.Views)
        {
            if (view != BenchView.Cab)
            {
                // The camera button: to the outside view, then back to the cab.
                foreach (var drive in game.Scenes.AllComponents<DriveController>().Where(d => d.GameObject.ActiveInHierarchy)) drive.TappedCamera();
                game.Step(1);
            }
            var camera = Cameras.Active(game);
            if (BenchSettings.FarClip(view) is { } far && camera is not null) camera.FarClip = far;
            var (scene, clear) = BenchFrames.Alternate(cells.Count == 0 ? WarmUpAfterLoad : WarmUpFrames, options.Frames,
                Frames.ToColor(game.Render.FogColor), () => Bench.DrawFrame(game, renderer, ui));
            var times = FrameTimes.Of(scene.Times);
            cells.Add(new BenchCell(setting, view, camera?.FarClip ?? 0f, run, times.Median / FrameTimes.MedianOf(clear.Times), times.Median, times.P99,
                FrameTimes.MedianOf(scene.DrawCalls), FrameTimes.MedianOf(scene.Triangles), scene.ProcessorPerFrame, scene.Collections, scene.Times));
        }
        return (load, cells);
    }

    private static string Describe(BenchSetting s) => $"{s.Scene.Name} {s.LightName} ({s.Mission.Launch})";

    private static string Describe(BenchCell c) =>
        $"{c.Setting.Scene.Name} {c.Setting.LightName} {BenchSettings.Name(c.View)} far {c.Far:F0}";

    // The repository's note on frame time, beside the content folder.
    private static string DocsFile(string contentRoot) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(contentRoot).TrimEnd(Path.DirectorySeparatorChar)) ?? ".", "docs", "performance.md");

    // The load average of the last 1, 5 and 15 minutes, where the system tells it.
    private static string LoadAverage()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return parts.Length >= 3 ? $"{parts[0]} {parts[1]} {parts[2]}" : "unknown";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "unknown";
        }
    }

    // The commit the content's repository is at, with a mark when its files differ from it.
    private static string Build(string contentRoot)
    {
        string folder = Path.GetFullPath(contentRoot);
        string? commit = Git(folder, "rev-parse --short HEAD");
        if (commit is null) return "unknown";
        return string.IsNullOrEmpty(Git(folder, "status --porcelain --untracked-files=no")) ? commit : commit + " with changes";
    }

    private static string? Git(string folder, string arguments)
    {
        try
        {
            var start = new ProcessStartInfo("git", $"-C \"{folder}\" {arguments}") { RedirectStandardOutput = true, RedirectStandardError = true };
            using var git = Process.Start(start);
            if (git is null) return null;
            string text = git.StandardOutput.ReadToEnd().Trim();
            if (!git.WaitForExit(5000) || git.ExitCode != 0) return null;
            return text;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }

    private sealed class Options
    {
        public int Runs { get; private set; } = DefaultRuns;

        public int Frames { get; private set; } = DefaultFrames;

        public IReadOnlyList<string>? Scenes { get; private set; }

        public IReadOnlyList<BenchLight>? Lights { get; private set; }

        public string? Markdown { get; private set; }

        public bool Write { get; private set; }

        public bool Histogram { get; private set; }

        public static readonly OptionTable<Options> Table = new(
            new("--runs", "N", $"runs over the whole list (default {DefaultRuns})", (o, v) => o.Runs = Positive("--runs", v)),
            new("--frames", "N", $"frames timed per view (default {DefaultFrames}), after a few to warm up", (o, v) => o.Frames = Positive("--frames", v)),
            new("--scenes", "LIST", "only these mission scenes, e.g. sim1,SimRen2 (default all 16)", (o, v) => o.Scenes = BenchSettings.ParseScenes(v)),
            new("--lights", "LIST", "only these lights: day, dusk, night, rain (default all)", (o, v) => o.Lights = BenchSettings.ParseLights(v)),
            new("--markdown", "FILE", "put the tables into FILE between their marker lines (added at the end if missing)", (o, v) => o.Markdown = v),
            new("--write", null, "as --markdown with the repository's docs/performance.md", (o, _) => o.Write = true),
            new("--histogram", null, "print the frame-time histogram of the view with the widest p99/median", (o, _) => o.Histogram = true));

        // The table's own options, then the common ones that make sense here (--size, --content, --seed, --help).
        public static (Options Parsed, CommandLine Common) Parse(List<string> args)
        {
            var o = new Options();
            var rest = new List<string>();
            Table.Read(args, o, rest);
            var cl = CommandLine.Parse(rest);
            if (o.Markdown is not null && o.Write) throw new ArgumentException("--markdown FILE and --write both name where the tables go; give one of them");
            if (cl.Scene is not null || cl.Mission is not null || cl.Script is not null || cl.Headless || cl.Autopilot || cl.AutopilotAll
                || cl.Replay is not null || cl.Store is not null || cl.Screenshot is not null || cl.RecordInputs is not null || cl.RecordAudio is not null)
                throw new ArgumentException("bench all sets every scene up itself; of the common options it takes --size, --content and --seed");
            return (o, cl);
        }

        private static int Positive(string option, string text) =>
            int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0
                ? n
                : throw new ArgumentException($"{option} needs a positive whole number, not '{text}'");
    }
}
