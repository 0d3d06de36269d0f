/*
 * Turns the program's arguments into a settings object and refuses combinations that contradict
 * each other. Parse is the way in: it creates an object holding the defaults, lets the option
 * table run one setter per recognised argument, and only then compares the options with one
 * another, so their order on the command line doesn't matter. The same table feeds the usage text
 * and the list of names. Bad input surfaces as an ArgumentException whose message is meant for the
 * user. Whether the named files, scenes and missions exist is left to CommandLineFiles.Check.
 */
using System.Globalization;

namespace Hizawa.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Must stay above OptionNames and Usage: static initialisers run in textual order, and both of
    /// those read this table. A null second argument marks a switch, whose setter is handed an
    /// empty string and ignores it; with a word there, the next argument is consumed as the value.
    /// The setters can assign the private properties because the lambdas are written inside this
    /// class. A repeated option simply runs its setter again, so the last value wins.
    /// </summary>
    private static readonly OptionTable<CommandLine> Table = new(
        new("--headless", null, "run without a window at a fixed frame time", (c, _) => c.Headless = true),
        new("--scene", "NAME", "start in a scene (content/scenes/NAME.json)", (c, v) => c.Scene = v),
        new("--mission", "LAUNCH", "start a mission as the menu launches it (e.g. Loadingsim1)", (c, v) => c.Mission = v),
        new("--script", "FILE", "run a test script (see docs/scripts.md); exit 0 only if it passes", (c, v) => c.Script = v),
        new("--autopilot", null, """
            with --mission: the autopilot plays the mission to its end and prints
            outcome=O coin=C points=N boarded=N alighted=N seconds=S last;
            exit 0 only when it cleared
            """, (c, _) => c.Autopilot = true),
        new("--autopilot-all", null, """
            with --headless: the autopilot plays every mission, each in a game
            of its own, on --jobs threads; one line per mission and the wall
            time; exit 0 only when all cleared
            """, (c, _) => c.AutopilotAll = true),
        new("--jobs", "N", "with --autopilot-all: missions played at once (default: the processors)", (c, v) =>
        {
            // Zero is refused as well as negatives, so an accepted value leaves at least one
            // mission playing at a time.
            c.Jobs = PositiveInt("--jobs", v);
            c._jobsGiven = true;
        }),
        new("--time-limit", "S", "game seconds before an autopilot run ends unfinished (default 900)", (c, v) =>
        {
            // The property is a double, but only whole seconds are accepted here: 90 works, while
            // 1.5 is refused.
            c.TimeLimit = PositiveInt("--time-limit", v);
            c._timeLimitGiven = true;
        }),
        new("--seed", "N", "seed of the random source (default 1)", (c, v) =>
        {
            // Unlike the counts, a seed may be zero or negative.
            c.Seed = WholeNumber("--seed", v);
            c._seedGiven = true;
        }),
        new("--content", "DIR", "content folder (default: found next to the program)", (c, v) => c.Content = v),
        new("--store", "FILE", "progress file (default: the user's data folder; headless: in memory)", (c, v) => c.Store = v),
        new("--screenshot", "FILE", "save a PNG of the window after --frames N frames, then exit (not with --headless)", (c, v) => c.Screenshot = v),
        new("--frames", "N", "with --screenshot: frames to draw first, one fixed step each (default 120)", (c, v) =>
        {
            c.Frames = PositiveInt("--frames", v);
            c._framesGiven = true;
        }),
        new("--record-inputs", "FILE", """
            record the run (seed, store, inputs per step) to FILE for --replay
            (the window records every run in replays/ next to the store anyway)
            """, (c, v) => c.RecordInputs = v),
        new("--replay", "FILE", """
            play a recorded run again, headless or in the window, and print how it
            ends; exit 0 only when it ends as recorded (see docs/replays.md)
            """, (c, v) => c.Replay = v),
        new("--record-audio", "FILE", "write the sound mix as a WAV file (with or without a sound device)", (c, v) => c.RecordAudio = v),
        new("--fps", "N", "frame-rate cap of the window (default 60; 0 = uncapped)", (c, v) => c.Fps = PositiveInt("--fps", v, allowZero: true)),
        new("--size", "WxH", "window size (default 1280x720)", (c, v) => c.ReadSize(v)),
        new("bench", "SCENE", "print frame-time figures for a fixed run of the scene (its options below)", (c, v) => c.Bench = v),
        new("--help", null, "this text (also -h)", (c, _) => c.Help = true));

    /// <summary>
    /// These flags record that an option was typed, which its value cannot show because each has a
    /// usable default. For example, --seed 1 leaves Seed at its default of 1, yet must still be
    /// refused beside --replay. Each is set after its value has parsed.
    /// </summary>
    private bool _framesGiven;
    private bool _seedGiven;
    private bool _timeLimitGiven;
    private bool _jobsGiven;

    /// <summary>The names of every option the parser knows.</summary>
    public static IReadOnlyList<string> OptionNames { get; } = Table.Options.Select(o => o.Name).ToList();

    /// <summary>Usage text: every option of the common command line.</summary>
    public static string Usage { get; } = Table.Help("""
        usage: hizawa [options]
          (no options)          open the window on the title menu
        """);

    /// <summary>PNG to save after <see cref="Frames"/> frames.</summary>
    public string? Screenshot { get; private set; }

    /// <summary>Frames before the screenshot.</summary>
    public int Frames { get; private set; } = 120;

    /// <summary>WAV file for the sound mix.</summary>
    public string? RecordAudio { get; private set; }

    /// <summary>File to record the run's inputs to, for a later replay.</summary>
    public string? RecordInputs { get; private set; }

    /// <summary>Recorded run to play again.</summary>
    public string? Replay { get; private set; }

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

    /// <summary>Let the autopilot play every mission of the catalogue.</summary>
    public bool AutopilotAll { get; private set; }

    /// <summary>Missions <see cref="AutopilotAll"/> plays at once.</summary>
    public int Jobs { get; private set; } = Environment.ProcessorCount;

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
        // The table matches names exactly, so the short form is rewritten to the one it knows. No
        // list for leftover arguments is passed, which makes an unknown argument an error rather
        // than something to skip.
        Table.Read([.. args.Select(a => a == "-h" ? "--help" : a)], cl);
        if (cl.Autopilot && cl.Mission is null) throw new ArgumentException("--autopilot needs --mission LAUNCH");
        // Headless.Run returns from its autopilot branch before it looks at the script, so without
        // this check the script would be dropped silently.
        if (cl.Autopilot && cl.Script is not null) throw new ArgumentException("--autopilot plays the mission itself; use the script verb 'autopilot on' instead of --script");
        if (cl.RecordInputs is not null && cl.Script is not null)
            throw new ArgumentException("--record-inputs records a run's play; a script run is reproduced by its script, so leave out one of them");
        if (cl.Replay is not null)
        {
            // The options that would compete with what the recording supplies. The array order
            // decides which one is reported: with both --seed 5 and --scene X given, the message
            // names --scene. An option that sets up a new part of a run belongs in this list too,
            // with a given-flag if it has a default.
            var taken = new (string Option, bool Given)[]
            {
                ("--scene", cl.Scene is not null), ("--mission", cl.Mission is not null), ("--script", cl.Script is not null),
                ("--autopilot", cl.Autopilot), ("--seed", cl._seedGiven), ("--store", cl.Store is not null),
                ("--record-inputs", cl.RecordInputs is not null), ("--time-limit", cl._timeLimitGiven),
            };
            foreach (var (option, given) in taken)
                if (given) throw new ArgumentException($"--replay takes the run from its file; leave out {option}");
        }
        if (cl.AutopilotAll)
        {
            // Requiring --headless here also means that --screenshot is turned down by the later
            // check on that pair.
            if (!cl.Headless) throw new ArgumentException("--autopilot-all runs without a window; add --headless");
            if (cl.Mission is not null || cl.Scene is not null || cl.Script is not null || cl.Autopilot)
                throw new ArgumentException("--autopilot-all plays every mission itself; leave out --mission, --scene, --script and --autopilot");
            if (cl.Store is not null || cl.RecordAudio is not null)
                throw new ArgumentException("--autopilot-all keeps each mission's progress and sound in memory; leave out --store and --record-audio");
        }
        else if (cl._jobsGiven) throw new ArgumentException("--jobs N says how many missions --autopilot-all plays at once; it needs --autopilot-all");
        // The bench takes --frames (frames timed) and a screenshot of its own.
        if (cl.Bench is null && !cl.Help)
        {
            if (cl.Screenshot is not null && cl.Headless) throw new ArgumentException("--screenshot draws the window, which --headless does not open; leave out one of them");
            // Tests the flag and not Frames, which is 120 even when nobody asked for it.
            if (cl._framesGiven && cl.Screenshot is null) throw new ArgumentException("--frames N counts the frames before a screenshot; it needs --screenshot FILE");
        }
        return cl;
    }

    /// <summary>
    /// Splits on a lower-case x and wants exactly two parts: 1280x720 gives 1280 and 720, while
    /// 1280, 1280X720 and 1x2x3 are refused. An empty side, as in x720, passes the count but fails
    /// as a number. Width may already be set when the height fails; that does no harm, as the
    /// exception leaves Parse and the half-filled object is never returned.
    /// </summary>
    private void ReadSize(string size)
    {
        var parts = size.Split('x');
        if (parts.Length != 2) throw new ArgumentException($"--size needs WxH, not '{size}'");
        Width = PositiveInt("--size", parts[0]);
        Height = PositiveInt("--size", parts[1]);
    }

    /// <summary>
    /// The invariant culture keeps parsing independent of the machine's regional settings. A
    /// leading sign and surrounding spaces are accepted; decimals, thousands separators and values
    /// beyond the range of int fail with the same message.
    /// </summary>
    private static int WholeNumber(string option, string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw new ArgumentException($"{option} needs a whole number, not '{text}'");

    /// <summary>
    /// Follows the parsing rules of WholeNumber, then checks the range. Zero passes only with
    /// allowZero, which --fps uses because 0 there means no cap; -1 is refused either way, and the
    /// message states whichever range applied.
    /// </summary>
    private static int PositiveInt(string option, string text, bool allowZero = false) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && (v > 0 || (allowZero && v == 0))
            ? v
            : throw new ArgumentException($"{option} needs a {(allowZero ? "whole number of 0 or more" : "positive whole number")}, not '{text}'");
}
