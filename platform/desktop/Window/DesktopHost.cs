using System.Diagnostics;
using Hizawa.Engine;
using Hizawa.Line.State;
using Raylib_cs;

namespace Hizawa.Desktop;

/// <summary>
/// The window: opens it, runs the fixed-step loop (as many steps as real time asks for, capped, then one
/// draw), takes screenshots, runs scripts with drawing between steps, and closes cleanly.
/// </summary>
public sealed class DesktopHost
{
    private readonly CommandLine _cl;
    private readonly TextWriter _output;

    /// <summary>A host for what the command line asked.</summary>
    public DesktopHost(CommandLine cl, TextWriter output)
    {
        _cl = cl;
        _output = output;
    }

    /// <summary>Opens the window and runs until it is closed, the script ends or the screenshot is taken; returns the exit code.</summary>
    public int Run()
    {
        var launched = Stopwatch.StartNew();
        // Without a display the windowing library would crash the process at its first call.
        if (DisplayCheck.Problem() is { } noDisplay) throw new NoDisplayException(noDisplay);
        string? script = _cl.Script is null ? null : CommandLineFiles.ReadScript(_cl.Script);
        var content = new FileContentSource(FileContentSource.Locate(_cl.Content));
        var log = new ConsoleLog();
        var notices = new Notices();
        using var store = OpenStore(_cl.Store, log, notices);
        var device = new Device(new RecordingVibrator(supported: false), new SystemUrlLauncher(log), log);
        // A screenshot run keeps the adverts on the frames, so the picture is the same every time.
        var game = GameFactory.Create(content, store, _cl.Seed, device, _cl.Screenshot is null ? new ThreadAdTimer() : null, notices);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(_cl.Width, _cl.Height, "Hizawa Line");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(_cl.Screenshot is not null ? 0 : _cl.Fps);

        var audio = new AudioOutput(game.Audio, log);
        using var recorder = _cl.RecordAudio is null ? null : new WavRecorder(game.Audio, _cl.RecordAudio);
        var renderer = new SceneRenderer(content);
        var ui = new UiRenderer(content, log);
        var input = new DesktopInput(DesktopInput.LoadBindings(content, log));
        int exit = 0;
        try
        {
            if (_cl.Mission is not null) MissionVerb.LaunchFromMenu(game, _cl.Mission);
            else game.LoadScene(StartScene(game));
            var sceneLoaded = game.Scenes.ActiveScene;
            renderer.SceneLoaded(game);

            var run = new WindowRun(game, _output, script, _cl.Autopilot, _cl.TimeLimit);

            var clock = new StepClock(game.Time.DeltaTime);
            bool fixedFrames = _cl.Screenshot is not null;
            int frames = 0;
            var lastFrame = Stopwatch.GetTimestamp();
            bool firstFrameReported = false;
            while (true)
            {
                if (Raylib.WindowShouldClose())
                {
                    exit = run.Closed();
                    break;
                }
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
                game.UI.ScreenWidth = Raylib.GetScreenWidth();
                game.UI.ScreenHeight = Raylib.GetScreenHeight();
                input.Poll(game);

                long now = Stopwatch.GetTimestamp();
                int due = fixedFrames ? 1 : clock.Advance(Stopwatch.GetElapsedTime(lastFrame, now).TotalSeconds);
                lastFrame = now;
                bool ended = run.Advance(due);
                if (game.Scenes.ActiveScene != sceneLoaded)
                {
                    sceneLoaded = game.Scenes.ActiveScene;
                    renderer.SceneLoaded(game);
                }
                audio.Pump();

                Raylib.BeginDrawing();
                renderer.Draw(game);
                ui.Draw(game);
                frames++;
                bool shoot = _cl.Screenshot is not null && frames >= _cl.Frames;
                if (shoot) SaveScreenshot(_cl.Screenshot!);
                Raylib.EndDrawing();

                if (!firstFrameReported)
                {
                    firstFrameReported = true;
                    log.Write($"first frame {launched.Elapsed.TotalMilliseconds:F0} ms after launch");
                }
                if (shoot) break;
                if (ended)
                {
                    exit = run.Finish();
                    break;
                }
            }
        }
        finally
        {
            renderer.Unload();
            ui.Unload();
            audio.Dispose();
            Raylib.CloseWindow();
        }
        return exit;
    }

    /// <summary>The named store file, or the player's own in the data folder, saying where when that is not the usual place.</summary>
    private static FileStore OpenStore(string? named, ILog log, Notices notices)
    {
        if (named is not null) return new FileStore(named, log, notices: notices);
        var (path, note) = DataFolder.DefaultStorePath(DataFolderEnvironment.Current());
        if (note is not null)
        {
            log.Write($"store: {note}; progress is kept in {path}");
            notices.Raise(StoreNotices.FallbackFolder, path);
        }
        return new FileStore(path, log, notices: notices);
    }

    /// <summary>The scene named by --scene, or the title scene.</summary>
    private string StartScene(Game game)
    {
        if (_cl.Scene is not null) return _cl.Scene;
        if (!game.Scenes.Source.Has(SceneNames.Start)) throw new SceneLoadException($"no title scene '{SceneNames.Start}' in the content");
        return SceneNames.Start;
    }

    private static void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        }
        Raylib.ToggleFullscreen();
    }

    private static void SaveScreenshot(string path)
    {
        // Draw what is still batched, so the picture holds the whole frame, UI included.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
    }
}
