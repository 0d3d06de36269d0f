using System.Diagnostics;
using Hizawa.Engine;
using Hizawa.Line.Help;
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
        DisplayCheck.Require();
        // What loads make and can make again is kept in the cache folder for the next run.
        var cache = CacheFolder.Current();
        using var setup = new RunSetup(_cl, RunKind.Window, cacheFolder: cache);
        var game = setup.Game;
        var log = setup.Log;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        // A replay opens the window at the size its run began with, which its recorded input is measured in.
        var (width, height) = setup.Replay?.FirstScreen() ?? (_cl.Width, _cl.Height);
        Raylib.InitWindow(width, height, "Hizawa Line");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(_cl.Screenshot is not null ? 0 : _cl.Fps);

        var audio = new AudioOutput(game.Audio, log, SoundDevice.Present());
        var renderer = SceneRenderer.Cached(setup.Content, cache, log);
        var ui = new UiRenderer(setup.Content, log);
        var bindings = DesktopInput.LoadBindings(setup.Content, log);
        using var input = new DesktopInput(bindings, log);
        // The help sheet tells the keys in force: the shipped table with the player's own file over it.
        game.Shared.Register(new ControlTable(
            bindings.Actions.ToDictionary(a => a.Key, a => (IReadOnlyList<string>)[.. a.Value.Select(d => d.Name)]),
            bindings.Axes.ToDictionary(a => a.Key, a => (IReadOnlyList<string>)[.. a.Value.Positive.Concat(a.Value.Negative).Select(d => d.Name)])));
        int exit = 0;
        try
        {
            var loads = new LoadClock();
            long requested = Stopwatch.GetTimestamp();
            setup.LoadFirstScene();
            var sceneLoaded = game.Scenes.ActiveScene;
            loads.Built(sceneLoaded.Name, requested);
            renderer.SceneLoaded(game);
            loads.Meshed(renderer.LoadStages);

            var run = new WindowRun(game, _output, setup.Script, _cl.Autopilot, _cl.TimeLimit);
            // A replay feeds the recorded input and screen size itself; the devices are not read.
            var replay = setup.Replay is null ? null : new ReplayRun(setup, _output);

            var clock = new StepClock(game.Time.DeltaTime);
            bool fixedFrames = _cl.Screenshot is not null;
            int frames = 0;
            var lastFrame = Stopwatch.GetTimestamp();
            bool firstFrameReported = false;
            bool pauseOnFocusLoss = setup.Script is null && !_cl.Autopilot && !fixedFrames;
            bool hadFocus = false;
            while (true)
            {
                if (Raylib.WindowShouldClose())
                {
                    exit = replay?.Finish() ?? run.Closed();
                    break;
                }
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
                if (replay is null)
                {
                    game.UI.ScreenWidth = Raylib.GetScreenWidth();
                    game.UI.ScreenHeight = Raylib.GetScreenHeight();
                    input.Poll(game);
                    // Leaving the window pauses a run, as Escape does, and the window keeps drawing the pause menu. Only
                    // the player's own play: a script, an autopilot run or a screenshot runs on whatever has the focus.
                    bool focused = Raylib.IsWindowFocused();
                    if (pauseOnFocusLoss && hadFocus && !focused) game.RequestPause();
                    hadFocus = focused;
                }

                long now = Stopwatch.GetTimestamp();
                int due = fixedFrames ? 1 : clock.Advance(Stopwatch.GetElapsedTime(lastFrame, now).TotalSeconds);
                lastFrame = now;
                bool ended = replay?.Advance(due) ?? run.Advance(due);
                if (game.Scenes.ActiveScene != sceneLoaded)
                {
                    sceneLoaded = game.Scenes.ActiveScene;
                    // The request came in one of the steps just run.
                    loads.Built(sceneLoaded.Name, now);
                    renderer.SceneLoaded(game);
                    loads.Meshed(renderer.LoadStages);
                }
                audio.Pump();

                Raylib.BeginDrawing();
                renderer.Draw(game);
                loads.DrewView();
                ui.Draw(game);
                loads.DrewLayer();
                frames++;
                // A run that ends before the frame asked for still leaves its picture: the last frame drawn.
                bool shoot = _cl.Screenshot is not null && (frames >= _cl.Frames || ended);
                if (shoot) Screenshot.Save(_cl.Screenshot!);
                Raylib.EndDrawing();
                if (loads.Drawn() is { } loadLine) log.Write(loadLine);

                if (!firstFrameReported)
                {
                    firstFrameReported = true;
                    log.Write($"first frame {launched.Elapsed.TotalMilliseconds:F0} ms after launch");
                }
                if (ended)
                {
                    exit = replay?.Finish() ?? run.Finish();
                    break;
                }
                if (shoot) break;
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

    private static void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        }
        Raylib.ToggleFullscreen();
    }
}
