using System.Globalization;

namespace Hizawa.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed class CommandLine
{
    /// <summary>Usage text.</summary>
    public const string Usage = """
        usage: hizawa [options]
          (no options)          open the window on the start menu
          --headless            run without a window at a fixed frame time
          --scene NAME          start in a scene (content/scenes/NAME.json)
          --mission LAUNCH      start a mission as the menu launches it (e.g. Loadingsim1)
          --script FILE         run a test script (see docs/scripts.md); exit 0 only if it passes
          --autopilot           with --mission: the autopilot plays the mission to its end and prints
                                outcome=O coin=C points=N boarded=N alighted=N seconds=S last;
                                exit 0 only when it cleared
          --time-limit S        game seconds before an autopilot run ends unfinished (default 900)
          --seed N              seed of the random source (default 1)
          --content DIR         content folder (default: found next to the program)
          --store FILE          progress file (default: the user's data folder; headless: in memory)
          --screenshot FILE     save a PNG of the window after --frames N frames, then exit
          --frames N            frames to draw before the screenshot (one fixed step each)
          --record-audio FILE   write the sound mix as a WAV file
          --fps N               frame-rate cap of the window (default 60; 0 = uncapped)
          --size WxH            window size (default 1280x720)
          bench SCENE           print frame-time figures for a fixed run of the scene
          --help                this text
        """;

    /// <summary>PNG to save after <see cref="Frames"/> frames.</summary>
    public string? Screenshot { get; private set; }

    /// <summary>Frames before the screenshot.</summary>
    public int Frames { get; private set; } = 120;

    /// <summary>WAV file for the sound mix.</summary>
    public string? RecordAudio { get; private set; }

    /// <summary>Frame-rate cap; 0 means none.</summary>
    public int Fps { get; private set; } = 60;

    /// <summary>Window width.</summary>
    public int Width { get; private set; } = 1280;

    /// <summary>Window height.</summary>
    public int Height { get; private set; } = 720;

    /// <summary>Scene to benchmark, when the verb is bench.</summary>
    public string? Bench { get; private set; }

    /// <summary>Run without a window.</summary>
    public bool Headless { get; private set; }

    /// <summary>Scene to start in.</summary>
    public string? Scene { get; private set; }

    /// <summary>Mission launch operation to start with.</summary>
    public string? Mission { get; private set; }

    /// <summary>Script file to run.</summary>
    public string? Script { get; private set; }

    /// <summary>Let the autopilot play the mission and report how it went.</summary>
    public bool Autopilot { get; private set; }

    /// <summary>Game seconds before an autopilot run is stopped as unfinished.</summary>
    public double TimeLimit { get; private set; } = 900;

    /// <summary>Seed of the random source.</summary>
    public int Seed { get; private set; } = 1;

    /// <summary>Content folder.</summary>
    public string? Content { get; private set; }

    /// <summary>Store file.</summary>
    public string? Store { get; private set; }

    /// <summary>Show the usage text.</summary>
    public bool Help { get; private set; }

    /// <summary>Reads the arguments; throws <see cref="ArgumentException"/> with a message for the user on a bad one.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var cl = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--headless": cl.Headless = true; break;
                case "--scene": cl.Scene = Value(); break;
                case "--mission": cl.Mission = Value(); break;
                case "--script": cl.Script = Value(); break;
                case "--autopilot": cl.Autopilot = true; break;
                case "--time-limit": cl.TimeLimit = PositiveInt(a, Value()); break;
                case "--seed":
                    string s = Value();
                    cl.Seed = int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed) ? seed : throw new ArgumentException($"--seed needs a whole number, not '{s}'");
                    break;
                case "--content": cl.Content = Value(); break;
                case "--store": cl.Store = Value(); break;
                case "--screenshot": cl.Screenshot = Value(); break;
                case "--frames": cl.Frames = PositiveInt(a, Value()); break;
                case "--record-audio": cl.RecordAudio = Value(); break;
                case "--fps": cl.Fps = PositiveInt(a, Value(), allowZero: true); break;
                case "--size":
                    string size = Value();
                    var parts = size.Split('x');
                    if (parts.Length != 2) throw new ArgumentException($"--size needs WxH, not '{size}'");
                    cl.Width = PositiveInt(a, parts[0]);
                    cl.Height = PositiveInt(a, parts[1]);
                    break;
                case "bench": cl.Bench = Value(); break;
                case "--help" or "-h": cl.Help = true; break;
                default: throw new ArgumentException($"unknown argument '{a}'");
            }
        }
        if (cl.Autopilot && cl.Mission is null) throw new ArgumentException("--autopilot needs --mission LAUNCH");
        if (cl.Autopilot && cl.Script is not null) throw new ArgumentException("--autopilot plays the mission itself; use the script verb 'autopilot on' instead of --script");
        return cl;
    }

    private static int PositiveInt(string option, string text, bool allowZero = false) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && (v > 0 || (allowZero && v == 0))
            ? v
            : throw new ArgumentException($"{option} needs a {(allowZero ? "whole number of 0 or more" : "positive whole number")}, not '{text}'");
}
