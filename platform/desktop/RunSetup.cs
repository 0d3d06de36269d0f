using Hizawa.Engine;
using Hizawa.Line.Ads.House;
using Hizawa.Line.State;

namespace Hizawa.Desktop;

/// <summary>Which entry point a run is for: it decides where progress is kept, the device, how adverts load and the first scene.</summary>
public enum RunKind
{
    /// <summary>
    /// The window: the named store or the player's own in the data folder, the system browser, no vibration, adverts
    /// on a background thread (on the frames for a screenshot, so the picture is the same every time); the mission,
    /// else the named scene, else the title scene.
    /// </summary>
    Window,

    /// <summary>
    /// Without a window: the named store or one in memory, so the player's progress is never touched unless asked,
    /// recording stand-ins for the device, adverts on the frames; the named scene, then the mission, each if given.
    /// </summary>
    Headless,

    /// <summary>The bench: a store in memory whatever is named, recording stand-ins, adverts on the frames; the bench's scene.</summary>
    Bench,
}

/// <summary>
/// A run built from the command-line choices, the same way for the window, headless runs and the bench: the content
/// folder, the script's text, the store and the notices it was opened with, the device, the game (seed from the
/// command line, the engine's fixed step), the sound recording and the first scene. What each entry point does with
/// it (the window's loop, the headless script or autopilot run, the bench's timings) is its own. Disposing it
/// finishes the recording and closes the store.
/// </summary>
public sealed class RunSetup : IDisposable
{
    private readonly CommandLine _cl;
    private readonly RunKind _kind;
    private readonly FileStore? _fileStore;
    private readonly WavRecorder? _recorder;

    /// <summary>
    /// A run over the content folder the command line names or the one found next to the program, or over
    /// <paramref name="content"/> already located (the bench checks its scene first, then runs twice over it).
    /// </summary>
    public RunSetup(CommandLine cl, RunKind kind, FileContentSource? content = null)
    {
        _cl = cl;
        _kind = kind;
        Script = cl.Script is null ? null : CommandLineFiles.ReadScript(cl.Script);
        Content = content ?? new FileContentSource(FileContentSource.Locate(cl.Content));
        // The store is opened before the game, with the notices the game is then given, so what the open found
        // reaches the screen.
        _fileStore = OpenStore(cl, kind, Log, Notices);
        Store = _fileStore is null ? new MemoryStore() : _fileStore;
        try
        {
            Device = kind == RunKind.Window
                ? new Device(new RecordingVibrator(supported: false), new SystemUrlLauncher(Log), Log, new SystemClipboard())
                : new Device(new RecordingVibrator(), new RecordingUrlLauncher(), Log);
            IAdTimer? adTimer = kind == RunKind.Window && cl.Screenshot is null ? new ThreadAdTimer() : null;
            Game = GameFactory.Create(Content, Store, cl.Seed, Device, adTimer, Notices);
            // Without a window no device takes the mix, so only a recording of it (--record-audio) has it rendered.
            if (kind == RunKind.Headless) Game.Audio.Heard = false;
            if (kind != RunKind.Bench && cl.RecordAudio is { } wav) _recorder = new WavRecorder(Game.Audio, wav);
        }
        catch
        {
            _fileStore?.Dispose();
            throw;
        }
    }

    /// <summary>The content folder.</summary>
    public FileContentSource Content { get; }

    /// <summary>The text of the script the command line names, read before anything else; null without one.</summary>
    public string? Script { get; }

    /// <summary>The log, on the standard error stream.</summary>
    public ILog Log { get; } = new ConsoleLog();

    /// <summary>What the player is told; the store's open raised its findings here before the game was made.</summary>
    public Notices Notices { get; } = new();

    /// <summary>The progress the run reads and writes.</summary>
    public IStore Store { get; }

    /// <summary>Vibration, browser and log.</summary>
    public Device Device { get; }

    /// <summary>The game, with no scene loaded until <see cref="LoadFirstScene"/>.</summary>
    public Game Game { get; }

    /// <summary>A script runner over a game with the program's own verbs, "mission" and "autopilot".</summary>
    public static ScriptRunner NewScriptRunner(Game game, TextWriter output)
    {
        var runner = new ScriptRunner(game, output);
        MissionVerb.Register(runner, game);
        AutopilotVerb.Register(runner, game);
        return runner;
    }

    /// <summary>Loads the scene the run starts in, by the rule of its kind (see <see cref="RunKind"/>).</summary>
    public void LoadFirstScene()
    {
        switch (_kind)
        {
            case RunKind.Window:
                if (_cl.Mission is not null) MissionVerb.LaunchFromMenu(Game, _cl.Mission);
                else Game.LoadScene(_cl.Scene ?? TitleScene());
                break;
            case RunKind.Headless:
                if (_cl.Scene is not null) Game.LoadScene(_cl.Scene);
                if (_cl.Mission is not null) MissionVerb.LaunchFromMenu(Game, _cl.Mission);
                break;
            case RunKind.Bench:
                Game.LoadScene(_cl.Bench ?? throw new ArgumentException("bench needs a scene name"));
                break;
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _recorder?.Dispose();
        _fileStore?.Dispose();
    }

    private string TitleScene()
    {
        if (!Game.Scenes.Source.Has(SceneNames.Start)) throw new SceneLoadException($"no title scene '{SceneNames.Start}' in the content");
        return SceneNames.Start;
    }

    // The named store file, else for the window the player's own in the data folder (saying where when that is not
    // the usual place); headless runs without a named file, and the bench always, keep progress in memory.
    private static FileStore? OpenStore(CommandLine cl, RunKind kind, ILog log, Notices notices)
    {
        if (kind == RunKind.Bench) return null;
        if (cl.Store is not null) return new FileStore(cl.Store, log, notices: notices);
        if (kind == RunKind.Headless) return null;
        var (path, note) = DataFolder.DefaultStorePath(DataFolderEnvironment.Current());
        if (note is not null)
        {
            log.Write($"store: {note}; progress is kept in {path}");
            notices.Raise(StoreNotices.FallbackFolder, path);
        }
        return new FileStore(path, log, notices: notices);
    }
}
