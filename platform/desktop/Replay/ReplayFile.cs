using System.Globalization;
using System.Text;

namespace Hizawa.Desktop;

/// <summary>A replay file that cannot be played: the message names the file and the line.</summary>
public sealed class ReplayException(string message) : Exception(message);

/// <summary>One change of what the game sees, at the step it was first seen (format in docs/replays.md).</summary>
/// <param name="Step">The step, counted from 0 at the run's first step.</param>
/// <param name="Kind">"key", "touch", "axis", "screen" or "ad".</param>
/// <param name="Words">The words after the kind, as written.</param>
public sealed record ReplayEvent(int Step, string Kind, string[] Words);

/// <summary>
/// A recorded run: how it began (build, seed, frame time, the store it started from, the first scene or mission,
/// the autopilot, how the adverts' timer ran), the changes of its input per step, and how it stood at the end.
/// Written and read as small, versioned, line-based text (docs/replays.md).
/// </summary>
public sealed class ReplayFile
{
    /// <summary>The first word of every replay file.</summary>
    public const string Magic = "hizawa-replay";

    /// <summary>The version of the format this program writes and reads.</summary>
    public const int Version = 1;

    /// <summary>The program's build the run was recorded with.</summary>
    public string Build { get; set; } = "";

    /// <summary>Seed of the random source.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>Seconds of one step.</summary>
    public float FrameTime { get; set; }

    /// <summary>Whether the device said it could vibrate.</summary>
    public bool Vibration { get; set; }

    /// <summary>Whether the house adverts ran on the window's background timer (their events are then "ad" changes) or with the steps.</summary>
    public bool ThreadedAds { get; set; }

    /// <summary>The autopilot's time limit when the autopilot played the run; null for a run the player drove.</summary>
    public double? Autopilot { get; set; }

    /// <summary>What the run loaded first, in order: ("scene", NAME) or ("mission", LAUNCH).</summary>
    public List<(string Kind, string Name)> Start { get; } = [];

    /// <summary>The store's keys as the run began.</summary>
    public SortedDictionary<string, int> Store { get; } = new(StringComparer.Ordinal);

    /// <summary>The changes, in step order.</summary>
    public List<ReplayEvent> Events { get; } = [];

    /// <summary>Steps the run took.</summary>
    public int Steps { get; set; }

    /// <summary>How the run stood after its last step (<see cref="ReplayOutcome.Line"/>).</summary>
    public string End { get; set; } = "";

    /// <summary>The screen size the run began with, when it recorded one.</summary>
    public (int Width, int Height)? FirstScreen() => Events.FirstOrDefault(e => e.Kind == "screen") is { } e
        ? ((int)float.Parse(e.Words[0], CultureInfo.InvariantCulture), (int)float.Parse(e.Words[1], CultureInfo.InvariantCulture))
        : null;

    /// <summary>The file's text.</summary>
    public string Format()
    {
        var t = new StringBuilder();
        void Line(FormattableString s) => t.Append(FormattableString.Invariant(s)).Append('\n');
        Line($"{Magic} {Version}");
        Line($"build {Build}");
        Line($"seed {Seed}");
        Line($"dt {FrameTime.ToString("R", CultureInfo.InvariantCulture)}");
        Line($"vibration {(Vibration ? "yes" : "no")}");
        Line($"ads {(ThreadedAds ? "threaded" : "stepped")}");
        if (Autopilot is { } limit) Line($"autopilot {limit.ToString("R", CultureInfo.InvariantCulture)}");
        foreach (var (kind, name) in Start) Line($"start {kind} {name}");
        foreach (var (key, value) in Store) Line($"store {key} {value}");
        Line($"steps");
        foreach (var e in Events) Line($"{e.Step} {e.Kind} {string.Join(' ', e.Words)}");
        Line($"end {Steps} {End}");
        return t.ToString();
    }

    /// <summary>Reads a replay file; anything damaged, cut short or of another version is a <see cref="ReplayException"/> naming the file and line.</summary>
    public static ReplayFile Read(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"replay {path}: cannot be read ({ex.Message})");
        }
        return Parse(text, path);
    }

    /// <summary>Reads the text of a replay file; <paramref name="name"/> is how errors name it.</summary>
    public static ReplayFile Parse(string text, string name)
    {
        var file = new ReplayFile();
        var lines = text.Split('\n');
        int no = 0;
        ReplayException Bad(string why) => new($"replay {name} line {no}: {why}");

        // The header: every line is a word and its values, up to "steps".
        bool header = true, ended = false, sawMagic = false, sawDt = false;
        int lastStep = 0;
        foreach (var raw in lines)
        {
            no++;
            string line = raw.TrimEnd('\r');
            if (line.Length == 0)
            {
                if (no == lines.Length) break;
                throw Bad("empty line");
            }
            if (ended) throw Bad("text after the end line");
            var w = line.Split(' ');
            if (!sawMagic)
            {
                if (w[0] != Magic || w.Length != 2) throw Bad($"not a replay file (it should begin with '{Magic} {Version}')");
                if (w[1] != Version.ToString(CultureInfo.InvariantCulture)) throw Bad($"replay format version {w[1]}; this program reads version {Version}");
                sawMagic = true;
                continue;
            }
            if (header)
            {
                switch (w[0])
                {
                    case "build": file.Build = string.Join(' ', w.Skip(1)); break;
                    case "seed": Count(w, 2, Bad); file.Seed = Int(w[1], Bad); break;
                    case "dt":
                        Count(w, 2, Bad);
                        file.FrameTime = (float)Number(w[1], Bad);
                        if (!(file.FrameTime > 0f && file.FrameTime <= 0.1f)) throw Bad($"frame time {w[1]} is not above 0 and at most 0.1 s");
                        sawDt = true;
                        break;
                    case "vibration": Count(w, 2, Bad); file.Vibration = Choice(w[1], "yes", "no", Bad); break;
                    case "ads": Count(w, 2, Bad); file.ThreadedAds = Choice(w[1], "threaded", "stepped", Bad); break;
                    case "autopilot":
                        Count(w, 2, Bad);
                        file.Autopilot = Number(w[1], Bad);
                        if (file.Autopilot <= 0) throw Bad("the autopilot's time limit must be above 0");
                        break;
                    case "start":
                        Count(w, 3, Bad);
                        if (!IsName(w[2])) throw Bad($"'{w[2]}' is not a scene or mission name");
                        if (w[1] is not ("scene" or "mission")) throw Bad($"start '{w[1]}': a run starts with a scene or a mission");
                        file.Start.Add((w[1], w[2]));
                        break;
                    case "store":
                        Count(w, 3, Bad);
                        if (!IsName(w[1])) throw Bad($"'{w[1]}' is not a stored key");
                        file.Store[w[1]] = Int(w[2], Bad);
                        break;
                    case "steps":
                        Count(w, 1, Bad);
                        if (!sawDt) throw Bad("the header has no frame time (dt)");
                        header = false;
                        break;
                    default: throw Bad($"unknown header line '{w[0]}'");
                }
                continue;
            }
            if (w[0] == "end")
            {
                if (w.Length < 3) throw Bad("the end line needs the steps and the outcome");
                file.Steps = Int(w[1], Bad);
                if (file.Steps < lastStep) throw Bad($"the run ends at step {file.Steps}, before its last change at step {lastStep}");
                file.End = string.Join(' ', w.Skip(2));
                ended = true;
                continue;
            }
            if (w.Length < 2) throw Bad($"'{line}' is not a change (STEP KIND …)");
            int step = Int(w[0], Bad);
            if (step < lastStep) throw Bad($"step {step} comes after step {lastStep}");
            lastStep = step;
            var args = w[2..];
            switch (w[1])
            {
                case "key":
                    if (args.Length == 0 || args.Any(a => a.Length < 2 || a[0] is not ('+' or '-') || !IsName(a[1..]))) throw Bad("a key change is +NAME or -NAME");
                    break;
                case "touch":
                    Count(w, 6, Bad);
                    Int(args[0], Bad);
                    if (!TouchPhases.Contains(args[1])) throw Bad($"touch phase '{args[1]}' is none of {string.Join(", ", TouchPhases)}");
                    Number(args[2], Bad);
                    Number(args[3], Bad);
                    break;
                case "axis":
                    Count(w, 4, Bad);
                    if (!IsName(args[0])) throw Bad($"'{args[0]}' is not an axis name");
                    Number(args[1], Bad);
                    break;
                case "screen": Count(w, 4, Bad); Number(args[0], Bad); Number(args[1], Bad); break;
                case "ad": Count(w, 3, Bad); if (Int(args[0], Bad) < 0) throw Bad("an advert event's number is 0 or more"); break;
                default: throw Bad($"unknown change '{w[1]}'");
            }
            file.Events.Add(new ReplayEvent(step, w[1], args));
        }
        if (!sawMagic) throw Bad($"empty; not a replay file");
        if (header) throw Bad("the file ends in its header (no 'steps' line)");
        if (!ended) throw Bad("the file ends before its end line (cut short?)");
        if (file.Start.Count == 0) throw new ReplayException($"replay {name}: the header names no first scene or mission");
        return file;
    }

    /// <summary>The touch phases as a replay writes them.</summary>
    public static readonly string[] TouchPhases = ["began", "moved", "ended", "canceled"];

    // Names of keys, axes, scenes and stored keys: printable, without spaces.
    private static bool IsName(string s) => s.Length > 0 && s.All(c => c > ' ' && c < '\x7f');

    private static void Count(string[] w, int n, Func<string, ReplayException> bad)
    {
        if (w.Length != n) throw bad($"'{string.Join(' ', w)}' should have {n} words");
    }

    private static int Int(string s, Func<string, ReplayException> bad) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : throw bad($"'{s}' is not a whole number");

    private static double Number(string s, Func<string, ReplayException> bad) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : throw bad($"'{s}' is not a number");

    private static bool Choice(string s, string yes, string no, Func<string, ReplayException> bad) =>
        s == yes ? true : s == no ? false : throw bad($"'{s}' is neither {yes} nor {no}");
}
