using Hizawa.Engine;
using Hizawa.Line.Lang;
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
    /// <paramref name="content"/> already located (the bench checks its scene first, then runs twice over it). Given a
    /// <paramref name="cacheFolder"/> (the window's and the bench's), what the scene generators make is kept there for
    /// the next run.
    /// </summary>
    public RunSetup(CommandLine cl, RunKind kind, FileContentSource? content = null, string? cacheFolder = null)
    {
        _cl = cl;
        _kind = kind;
        Script = cl.Script is null ? null : CommandLineFiles.ReadScript(cl.Script);
        Replay = cl.Replay is null ? null : ReplayFile.Read(cl.Replay);
        Content = content ?? new FileContentSource(FileContentSource.Locate(cl.Content));
        // The store is opened before the game, with the notices the game is then given, so what the open found
        // reaches the screen. A replay starts from the store its recording began with, in memory.
        _fileStore = Replay is null ? OpenStore(cl, kind, Log, Notices) : null;
        Store = _fileStore is null ? new MemoryStore() : _fileStore;
        if (Replay is not null) foreach (var (key, value) in Replay.Store) Store.SetInt(key, value);
        var startValues = _fileStore?.Values() ?? ((MemoryStore)Store).Values.ToDictionary();
        try
        {
            Device = Replay is not null ? new Device(new RecordingVibrator(Replay.Vibration), new RecordingUrlLauncher(), Log)
                : kind == RunKind.Window
                ? new Device(new RecordingVibrator(supported: false), new SystemUrlLauncher(Log), Log, new SystemClipboard())
                : new Device(new RecordingVibrator(), new RecordingUrlLauncher(), Log);
            bool record = Replay is null && kind != RunKind.Bench && (cl.RecordInputs is not null || (kind == RunKind.Window && Script is null));
            var adTimer = AdTimer(record);
            // The history of finished runs goes beside a store kept on disk; a replay's and the bench's stay in memory.
            var history = _fileStore is null ? null : new FileRunHistory(FileRunHistory.Beside(_fileStore.FilePath), Log);
            Game = GameFactory.Create(Content, Store, Replay?.Seed ?? cl.Seed, Device, adTimer, Notices,
                audioChannels: kind == RunKind.Window ? 2 : 1, history: history);
            if (cacheFolder is not null && Game.Scenes.Source is JsonSceneSource scenes)
                scenes.GeneratedStore = new GeneratedFiles(new CacheFiles(cacheFolder, Log));
            // A player who never chose a language sees the one the system's locale names.
            Game.Shared.Register(SystemLocale.FromEnvironment(Environment.GetEnvironmentVariable));
            if (Replay is not null)
            {
                Game.Time.DeltaTime = Replay.FrameTime;
                Player = new ReplayPlayer(Game, Replay, cl.Replay!, adTimer as ReplayAdTimer);
            }
            if (record) Recorder = NewRecorder(startValues, adTimer as RecordedAdTimer);
            // The background thread's adverts wait while the game is paused, as the frames' timer does.
            if (_threadAds is { } threadAds) Game.PauseChanged += paused => threadAds.Held = paused;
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

    /// <summary>The recording this run plays again (<c>--replay</c>); null for a run that is played.</summary>
    public ReplayFile? Replay { get; }

    /// <summary>What feeds the recorded input to the game in a replay.</summary>
    public ReplayPlayer? Player { get; }

    /// <summary>
    /// The recording of this run: every window run but a script's, and any with <c>--record-inputs</c>; written when the
    /// run is disposed, to the named file or to a new one in the folder of recordings next to the store.
    /// </summary>
    public InputRecorder? Recorder { get; }

    /// <summary>Where the recording is written; null without one.</summary>
    public string? RecordingPath { get; private set; }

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
        foreach (var (kind, name) in FirstLoads())
        {
            Recorder?.File.Start.Add((kind, name));
            if (kind == "mission") MissionVerb.LaunchFromMenu(Game, name);
            else Game.LoadScene(name);
        }
    }

    // What the run loads first, as ("scene", NAME) or ("mission", LAUNCH), in order.
    private IEnumerable<(string Kind, string Name)> FirstLoads()
    {
        if (Replay is not null) return Replay.Start;
        var loads = new List<(string, string)>();
        switch (_kind)
        {
            case RunKind.Window:
                if (_cl.Mission is not null) loads.Add(("mission", _cl.Mission));
                else loads.Add(("scene", _cl.Scene ?? TitleScene()));
                break;
            case RunKind.Headless:
                if (_cl.Scene is not null) loads.Add(("scene", _cl.Scene));
                if (_cl.Mission is not null) loads.Add(("mission", _cl.Mission));
                break;
            case RunKind.Bench:
                loads.Add(("scene", _cl.Bench ?? throw new ArgumentException("bench needs a scene name")));
                break;
        }
        return loads;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        SaveRecording();
        _recorder?.Dispose();
        _fileStore?.Dispose();
        ((Game.Scenes.Source as JsonSceneSource)?.GeneratedStore as GeneratedFiles)?.Finish();
    }

    // The window's adverts load on a background thread by the wall clock, except for a screenshot (on the frames, so the
    // picture is the same every time); a recorded run has their events handed to the game's thread at a step and noted
    // there, and a replay of such a run lands them at the same steps. Everything else runs them with the frames.
    private IAdTimer? AdTimer(bool record) => Replay is not null
        ? (Replay.ThreadedAds ? new ReplayAdTimer() : null)
        : _kind == RunKind.Window && _cl.Screenshot is null
        ? (record ? new RecordedAdTimer(_threadAds = new ThreadAdTimer()) : _threadAds = new ThreadAdTimer())
        : null;

    // The window's advert thread, when this run has one (held while the game is paused).
    private ThreadAdTimer? _threadAds;

    private InputRecorder NewRecorder(IReadOnlyDictionary<string, int> storeValues, RecordedAdTimer? ads)
    {
        var file = new ReplayFile
        {
            Build = BuildId(),
            Seed = _cl.Seed,
            FrameTime = Game.Time.DeltaTime,
            Vibration = Device.Vibrator.Supported,
            ThreadedAds = ads is not null,
            Autopilot = _cl.Autopilot ? _cl.TimeLimit : null,
        };
        foreach (var (key, value) in storeValues) file.Store[key] = value;
        RecordingPath = _cl.RecordInputs ?? (_fileStore is null
            ? null
            : ReplayFolder.NewPath(ReplayFolder.Beside(_fileStore.FilePath), DateTime.Now, _cl.Mission ?? _cl.Scene ?? SceneNames.Start));
        return new InputRecorder(Game, file, ads);
    }

    /// <summary>The build a recording names: the game's and the program's assemblies, which a deterministic build keeps the same for the same source.</summary>
    public static string BuildId() =>
        $"game-{typeof(RunState).Assembly.ManifestModule.ModuleVersionId:N} desktop-{typeof(RunSetup).Assembly.ManifestModule.ModuleVersionId:N}";

    // Writes the recording; a failure is one log line, never the end of the run, and the store is never touched.
    private void SaveRecording()
    {
        if (Recorder is null || RecordingPath is null) return;
        try
        {
            ReplayFolder.Write(RecordingPath, Recorder.Finish());
            if (_cl.RecordInputs is null) ReplayFolder.Prune(Path.GetDirectoryName(RecordingPath)!);
            Log.Write($"replay: {Recorder.Steps} steps recorded in {RecordingPath}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Write($"replay: the recording could not be written to {RecordingPath} ({ex.Message})");
        }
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
