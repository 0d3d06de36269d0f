using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Hizawa.Engine;
using Raylib_cs;

namespace Hizawa.Desktop;

/// <summary>
/// <c>hizawa bench SCENE</c>: a fixed run of a scene, timed. Every rail mover is set going and the game steps once
/// per frame, as the window does with a screenshot. Prints simulation steps per second without a window, then the
/// window's frame times, draw calls and triangles, the same frame times for a window that only clears, and the ratio.
/// It also prints processor time per frame over all of the program's threads: the software rasteriser works on every
/// core, so this shows how much work a frame is, less disturbed than wall time by other programs on the machine.
/// </summary>
public static class Bench
{
    /// <summary>Options only the bench takes, shown after the common ones.</summary>
    public static string Usage => Options.Table.Help("""
        usage: hizawa bench SCENE [--frames N] [--size WxH] [--far M] [--camera NAME] [--trees N] [--shadows] [--night] [--msaa] [--antialias] [--parts] [--screenshot FILE] [--view-scale S] [--histogram] [--spikes] [--script FILE]
               hizawa bench all [options]   every mission scene in every light (bench all --help)
          --frames N            frames timed (default 600), after 60 frames to warm up; scene and clear-only
                                frames alternate in blocks of 60
          --script FILE         run a test script on the loaded scene first (e.g. move the train, switch cameras)
        """);

    /// <summary>The names of the options only the bench takes.</summary>
    public static IReadOnlyList<string> OptionNames => Options.Table.Options.Select(o => o.Name).ToList();

    private const int WarmUpFrames = 60;
    private const int DefaultFrames = 600;

    /// <summary>Whether the arguments ask for the bench: they start with it, or read as the bench's once its own options are set aside.</summary>
    public static bool IsBench(IReadOnlyList<string> args)
    {
        if ((args.Count > 0 && args[0] == "bench") || BenchAll.IsBenchAll(args)) return true;
        try { return CommandLine.Parse(Options.Take(args).Others).Bench is not null; }
        catch (ArgumentException) { return false; }
    }

    /// <summary>Runs the bench for the arguments and returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        if (BenchAll.IsBenchAll(args)) return BenchAll.Run(args, output, error);
        Options options;
        CommandLine cl;
        try
        {
            (options, var rest) = Options.Take(args);
            cl = CommandLine.Parse(rest);
            if (cl.Bench is null) throw new ArgumentException("bench needs a scene name");
            options.Frames = rest.Contains("--frames") ? cl.Frames : DefaultFrames;
        }
        catch (ArgumentException ex)
        {
            error.WriteLine(ex.Message);
            error.WriteLine(Usage);
            return 2;
        }
        try
        {
            CommandLineFiles.Check(cl);
            if (options.Screenshot is { } shot) CommandLineFiles.NotAFolder("--screenshot", shot);
        }
        catch (ArgumentException ex)
        {
            error.WriteLine($"error: {ex.Message}");
            return 1;
        }
        var content = new FileContentSource(FileContentSource.Locate(cl.Content));
        // Without a display the windowing library would crash the process at its first call.
        try { DisplayCheck.Require(); }
        catch (NoDisplayException ex)
        {
            error.WriteLine(ex.Message);
            return 1;
        }
        var figures = new List<(string Name, string Value)>();
        WindowFigures window;
        double stepsPerSecond;
        try
        {
            window = RunWindow(cl, options, content);
            stepsPerSecond = RunHeadless(cl, options, content);
        }
        catch (ArgumentException ex)
        {
            error.WriteLine($"error: {ex.Message}");
            return 2;
        }
        catch (ContentException ex)
        {
            // A damaged scene or data file is named in one line, as for every other window command.
            error.WriteLine($"error: {ex.Message}");
            return 1;
        }

        figures.Add(("scene", cl.Bench));
        figures.Add(("size", $"{cl.Width}x{cl.Height}"));
        figures.Add(("frames", options.Frames.ToString(CultureInfo.InvariantCulture)));
        figures.Add(("camera", window.Camera));
        figures.Add(("far", F(window.Far, 0)));
        figures.Add(("trees", options.Trees.ToString(CultureInfo.InvariantCulture)));
        figures.Add(("shadows", options.Shadows ? "on" : "off"));
        figures.Add(("night", options.Night ? "on" : "off"));
        figures.Add(("msaa", options.Msaa ? "4x" : "off"));
        figures.Add(("antialias", options.Antialias ? "on" : "off"));
        figures.Add(("headless steps per second", F(stepsPerSecond, 0)));
        figures.Add(("scene load ms", F(window.LoadMs, 1)));
        figures.Add(("mesh build ms", F(window.MeshMs, 1)));
        figures.Add(("chunks", window.Chunks.ToString(CultureInfo.InvariantCulture)));
        figures.Add(("frame median ms", F(window.Scene.Median, 2)));
        figures.Add(("frame p99 ms", F(window.Scene.P99, 2)));
        figures.Add(("fps median", F(1000.0 / window.Scene.Median, 0)));
        figures.Add(("draw calls median", F(window.DrawCalls, 0)));
        figures.Add(("triangles median", F(window.Triangles, 0)));
        figures.Add(("processor ms per frame", F(window.CpuPerFrame, 2)));
        figures.Add(("clear frame median ms", F(window.Clear.Median, 2)));
        figures.Add(("clear frame p99 ms", F(window.Clear.P99, 2)));
        figures.Add(("clear processor ms per frame", F(window.ClearCpuPerFrame, 2)));
        figures.Add(("clear fps median", F(1000.0 / window.Clear.Median, 0)));
        figures.Add(("ratio scene/clear", F(window.Scene.Median / window.Clear.Median, 2)));
        figures.Add(("collections gen0/gen1/gen2", string.Join("/", window.Collections)));
        foreach (var (name, value) in figures) output.WriteLine($"{name}: {value}");
        foreach (var (part, ms, calls, triangles) in window.Parts) output.WriteLine($"part {part}: {F(ms, 3)} ms, {F(calls, 0)} calls, {F(triangles, 0)} triangles");
        if (options.Histogram) output.Write(FrameHistogram.Text(window.SceneTimes));
        if (options.Spikes) output.Write(FrameSample.Spikes(window.Samples));
        output.WriteLine($"summary: {cl.Bench} at far {F(window.Far, 0)}: {F(1000.0 / window.Scene.Median, 0)} fps " +
            $"(median {F(window.Scene.Median, 2)} ms, p99 {F(window.Scene.P99, 2)} ms), {F(window.DrawCalls, 0)} draw calls, " +
            $"{F(window.Triangles, 0)} triangles, {F(window.Scene.Median / window.Clear.Median, 2)}x clear-only, " +
            $"load {F(window.LoadMs, 0)} ms, {F(stepsPerSecond, 0)} steps/s headless");
        return 0;
    }

    // Sets the run going: every rail mover, the chosen camera and far clip, night and shadows.
    private static (string Camera, float Far) Prepare(Game game, Options options)
    {
        SetMoversGoing(game);
        if (options.Night) game.Render.Night = true;
        if (options.Antialias) game.Render.Antialias = true;
        if (options.Shadows) game.Render.Shadows = ShadowQuality.HardAndSoft;
        if (options.ViewScale is { } scale) game.Render.ViewScale = scale;
        if (options.Camera is not null)
        {
            var obj = game.Find(options.Camera) ?? throw new ArgumentException($"no camera object '{options.Camera}'");
            var chosen = obj.GetComponent<Hizawa.Engine.Camera>() ?? throw new ArgumentException($"'{options.Camera}' has no camera");
            int top = game.Scenes.AllComponents<Hizawa.Engine.Camera>().Max(c => c.Depth);
            chosen.Depth = top + 1;
        }
        var camera = Cameras.Active(game);
        if (camera is not null && options.Far is { } far) camera.FarClip = far;
        return (camera?.GameObject.Name ?? "(none)", camera?.FarClip ?? 0f);
    }

    private static double RunHeadless(CommandLine cl, Options options, FileContentSource content)
    {
        using var setup = new RunSetup(cl, RunKind.Bench, content);
        var game = setup.Game;
        setup.LoadFirstScene();
        RunScript(setup, cl.Script);
        Prepare(game, options);
        var clock = Stopwatch.StartNew();
        game.Step(options.Frames);
        return options.Frames / clock.Elapsed.TotalSeconds;
    }

    private static WindowFigures RunWindow(CommandLine cl, Options options, FileContentSource content)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (options.Msaa) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(cl.Width, cl.Height, "Hizawa Line bench");
        Raylib.SetTargetFPS(0);
        // The scenery cache the game uses, so that the load figure is the game's.
        var cache = CacheFolder.Current();
        var renderer = SceneRenderer.Cached(content, cache, new ConsoleLog());
        renderer.Parts = options.Parts ? new DrawParts() : null;
        var ui = new UiRenderer(content, new ConsoleLog());
        var parts = renderer.Parts;
        try
        {
            using var setup = new RunSetup(cl, RunKind.Bench, content, cache);
            var game = setup.Game;
            var load = Stopwatch.StartNew();
            setup.LoadFirstScene();
            RunScript(setup, cl.Script);
            var (cameraName, far) = Prepare(game, options);
            renderer.SceneLoaded(game);
            if (options.Trees > 0) AddTrees(game, renderer, options.Trees, cl.Seed);
            double loadMs = load.Elapsed.TotalMilliseconds;
            double meshMs = renderer.LastLoadTime.TotalMilliseconds;

            var clearColor = Frames.ToColor(game.Render.FogColor);
            var (scene, clear) = BenchFrames.Alternate(WarmUpFrames, options.Frames, clearColor, () => DrawFrame(game, renderer, ui));
            if (options.Screenshot is not null)
            {
                // One more frame of the final state, untimed, for the picture.
                Raylib.BeginDrawing();
                renderer.Draw(game);
                ui.Draw(game);
                Screenshot.Save(options.Screenshot);
                Raylib.EndDrawing();
            }
            return new WindowFigures(cameraName, far, loadMs, meshMs, renderer.ChunkCount, FrameTimes.Of(scene.Times), FrameTimes.Of(clear.Times),
                FrameTimes.MedianOf(scene.DrawCalls), FrameTimes.MedianOf(scene.Triangles), scene.ProcessorPerFrame, clear.ProcessorPerFrame,
                scene.Times, scene.Collections, scene.Samples, parts?.Medians().ToList() ?? []);
        }
        finally
        {
            renderer.Unload();
            ui.Unload();
            Raylib.CloseWindow();
        }
    }

    /// <summary>Sets every rail mover of the scene going.</summary>
    internal static void SetMoversGoing(Game game)
    {
        foreach (var mover in game.Scenes.AllComponents<RailMover>()) mover.Go();
    }

    /// <summary>One frame of a mission as the window draws it: a step, the 3D view and the UI, each part timed.</summary>
    internal static FrameSample DrawFrame(Game game, SceneRenderer renderer, UiRenderer ui)
    {
        long start = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        // The 3D view finds the moving shapes again when objects came, went or changed since it last drew.
        int layout = game.Scenes.LayoutVersion;
        game.UI.ScreenWidth = Raylib.GetScreenWidth();
        game.UI.ScreenHeight = Raylib.GetScreenHeight();
        var parts = renderer.Parts;
        parts?.Start();
        game.Step();
        parts?.Lap(DrawPart.Step);
        long stepped = Stopwatch.GetTimestamp(), stepBytes = GC.GetAllocatedBytesForCurrentThread();
        Raylib.BeginDrawing();
        renderer.Draw(game);
        long viewed = Stopwatch.GetTimestamp(), viewBytes = GC.GetAllocatedBytesForCurrentThread();
        ui.Draw(game);
        parts?.Lap(DrawPart.UI);
        long painted = Stopwatch.GetTimestamp(), uiBytes = GC.GetAllocatedBytesForCurrentThread();
        Raylib.EndDrawing();
        parts?.Lap(DrawPart.Present);
        // The warm-up frames are timed with the rest: their few do not move the medians.
        parts?.EndFrame(true);
        long ended = Stopwatch.GetTimestamp();
        return new FrameSample(renderer.Stats.DrawCalls, renderer.Stats.Triangles, Ms(start, stepped), Ms(stepped, viewed), Ms(viewed, painted),
            Ms(painted, ended), game.Scenes.LayoutVersion != layout, ui.LastRedrawPixels,
            new AllocatedBytes(stepBytes - allocated, viewBytes - stepBytes, uiBytes - viewBytes));
    }

    private static double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;

    /// <summary>Draws the game's 3D view and UI into the window at its size, without a step.</summary>
    internal static void Draw(Game game, SceneRenderer renderer, UiRenderer ui)
    {
        game.UI.ScreenWidth = Raylib.GetScreenWidth();
        game.UI.ScreenHeight = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        renderer.Draw(game);
        ui.Draw(game);
        Raylib.EndDrawing();
    }

    // A script sets the scene up before timing; its own output is of no interest here, but a failure is.
    private static void RunScript(RunSetup setup, string? path)
    {
        if (setup.Script is null) return;
        if (!new ScriptRunner(setup.Game, TextWriter.Null).Run(setup.Script)) throw new ArgumentException($"the script {path} did not pass");
    }

    // A stand-in for forests: conifers of three shades scattered beside the tracks, off the track bed, on the ground.
    private static void AddTrees(Game game, SceneRenderer renderer, int count, int seed)
    {
        var random = new GameRandom(seed);
        var tracks = game.Scenes.AllComponents<Track>().Where(t => t.GameObject.ActiveInHierarchy && t.Length > 0f).ToList();
        if (tracks.Count == 0) return;
        float total = tracks.Sum(t => t.Length);
        var trunk = new Vector4(0.33f, 0.24f, 0.17f, 1f);
        var crowns = new[] { new Vector4(0.16f, 0.33f, 0.17f, 1f), new Vector4(0.22f, 0.38f, 0.18f, 1f), new Vector4(0.13f, 0.28f, 0.2f, 1f) };
        var batches = crowns.Select((c, i) => new InstanceBatch($"trees {i}", TreeMeshes.Near(12f, trunk, c), TreeMeshes.Far(12f, trunk, c))).ToArray();
        var grounds = game.Scenes.AllComponents<MeshShape>().Where(s => s.Shape == ShapeKind.Plane && s.Static).ToList();
        for (int i = 0; i < count; i++)
        {
            float at = random.Range(0f, total);
            var track = tracks[0];
            foreach (var t in tracks)
            {
                track = t;
                if (at <= t.Length) break;
                at -= t.Length;
            }
            float side = random.Value < 0.5f ? -1f : 1f;
            float offset = side * random.Range(9f, 95f);
            var p = track.PlaceAt(MathF.Min(at, track.Length), offset);
            p.Y = GroundHeight(grounds, p) ?? p.Y - 0.35f;
            batches[i % batches.Length].Add(p, random.Range(0f, 360f), random.Range(0.8f, 1.2f), random.Range(0.75f, 1.35f));
        }
        foreach (var b in batches) renderer.AddInstanced(b);
    }

    // The height of the highest ground plane under a point, if any.
    private static float? GroundHeight(List<MeshShape> planes, Vector3 p)
    {
        float? best = null;
        foreach (var plane in planes)
        {
            var local = plane.Transform.InverseTransformPoint(p) - plane.Center;
            if (MathF.Abs(local.X) > plane.Size.X * 0.5f || MathF.Abs(local.Z) > plane.Size.Z * 0.5f) continue;
            float y = plane.Transform.TransformPoint(plane.Center).Y;
            if (best is null || y > best) best = y;
        }
        return best;
    }

    private static string F(double v, int decimals) => v.ToString("F" + decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    private sealed record WindowFigures(string Camera, float Far, double LoadMs, double MeshMs, int Chunks, FrameTimes Scene, FrameTimes Clear, double DrawCalls, double Triangles, double CpuPerFrame, double ClearCpuPerFrame,
        IReadOnlyList<double> SceneTimes, IReadOnlyList<int> Collections, IReadOnlyList<FrameSample> Samples,
        List<(DrawPart Part, double Ms, double Calls, double Triangles)> Parts);

    private sealed class Options
    {
        public int Frames { get; set; } = DefaultFrames;

        public float? Far { get; private set; }

        public string? Camera { get; private set; }

        public int Trees { get; private set; }

        public bool Shadows { get; private set; }

        public bool Night { get; private set; }

        public bool Msaa { get; private set; }

        public bool Antialias { get; private set; }

        public string? Screenshot { get; private set; }

        public bool Parts { get; private set; }

        public float? ViewScale { get; private set; }

        public bool Histogram { get; private set; }

        public bool Spikes { get; private set; }

        public static readonly OptionTable<Options> Table = new(
            new("--far", "M", "far clip of the camera drawn from", (o, v) =>
                o.Far = float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f > 0f ? f : throw new ArgumentException($"--far needs a positive number, not '{v}'")),
            new("--camera", "NAME", "draw from this camera object instead of the scene's active one", (o, v) => o.Camera = v),
            new("--trees", "N", "add N instanced trees along the tracks (a stand-in for forests)", (o, v) =>
                o.Trees = int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 ? n : throw new ArgumentException($"--trees needs a whole number, not '{v}'")),
            new("--shadows", null, "draw with shadows on", (o, _) => o.Shadows = true),
            new("--night", null, "draw with night lighting", (o, _) => o.Night = true),
            new("--msaa", null, "ask the window for 4x multisampling, to weigh its cost", (o, _) => o.Msaa = true),
            new("--antialias", null, "smooth the 3D view's edges by a pass after it, as the high quality does", (o, _) => o.Antialias = true),
            new("--parts", null, "time the parts of each frame on the drawing thread and print their medians", (o, _) => o.Parts = true),
            new("--screenshot", "FILE", "save a PNG of the scene as the run ends", (o, v) => o.Screenshot = v),
            new("--view-scale", "S", "draw the 3D view at this fraction of the window's size (0.25 to 1; default: by the window's size)", (o, v) =>
                o.ViewScale = float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s is >= 0.25f and <= 1f ? s : throw new ArgumentException($"--view-scale needs a number from 0.25 to 1, not '{v}'")),
            new("--histogram", null, "print a histogram of the scene's frame times", (o, _) => o.Histogram = true),
            new("--spikes", null, "print the slowest frames with the time of each part and what happened in them", (o, _) => o.Spikes = true));

        // Takes the bench's own options out; the rest are the common ones.
        public static (Options Parsed, List<string> Others) Take(IReadOnlyList<string> args)
        {
            var o = new Options();
            var rest = new List<string>();
            Table.Read(args, o, rest);
            return (o, rest);
        }
    }
}
