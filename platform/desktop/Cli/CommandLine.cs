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
          --script FILE         run a test script (see docs/scripts.md); exit 0 only if it passes
          --seed N              seed of the random source (default 1)
          --content DIR         content folder (default: found next to the program)
          --store FILE          progress file (default: the user's data folder; headless: in memory)
          --help                this text
        """;

    /// <summary>Run without a window.</summary>
    public bool Headless { get; private set; }

    /// <summary>Scene to start in.</summary>
    public string? Scene { get; private set; }

    /// <summary>Script file to run.</summary>
    public string? Script { get; private set; }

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
                case "--script": cl.Script = Value(); break;
                case "--seed":
                    string s = Value();
                    cl.Seed = int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed) ? seed : throw new ArgumentException($"--seed needs a whole number, not '{s}'");
                    break;
                case "--content": cl.Content = Value(); break;
                case "--store": cl.Store = Value(); break;
                case "--help" or "-h": cl.Help = true; break;
                default: throw new ArgumentException($"unknown argument '{a}'");
            }
        }
        return cl;
    }
}
