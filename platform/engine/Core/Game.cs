namespace Hizawa.Engine;

/// <summary>What a game is made of; anything left out gets its headless default.</summary>
public sealed class GameOptions
{
    /// <summary>Where scenes come from.</summary>
    public ISceneSource Scenes { get; init; } = new CodeSceneSource();

    /// <summary>The persistent store; an in-memory one by default.</summary>
    public IStore? Store { get; init; }

    /// <summary>Seed of the random source.</summary>
    public int Seed { get; init; }

    /// <summary>The history of finished runs; one in memory by default.</summary>
    public IRunHistory? History { get; init; }

    /// <summary>Notices for the player; the host shares one with the store it made before the game.</summary>
    public Notices? Notices { get; init; }

    /// <summary>Vibration, browser and log; a recording stand-in by default.</summary>
    public Device? Device { get; init; }

    /// <summary>The advertising networks; by default offline ones that never have an advert.</summary>
    public AdServices? Ads { get; init; }

    /// <summary>Named sound clips available to audio sources.</summary>
    public IClipLibrary? Clips { get; init; }

    /// <summary>Named materials; only "default" unless given.</summary>
    public MaterialLibrary? Materials { get; init; }

    /// <summary>Output sample rate of the software mixer.</summary>
    public int SampleRate { get; init; } = AudioMixer.DefaultSampleRate;

    /// <summary>Output channels of the software mixer: 1 (mono) or 2 (stereo, interleaved left then right).</summary>
    public int AudioChannels { get; init; } = 1;
}

/// <summary>
/// One running game: the scene manager, store, time, input, random source, device, advert networks,
/// physics, UI, audio mixer and the shared run state. Many games can run side by side.
/// Step order: input → UI events → Start/Update → physics → removals → scene load → audio mix → notices.
/// <para>While <see cref="Paused"/> a step runs only the UI events, the components that step while paused
/// (<see cref="Component.StepsWhilePaused"/>), removals and a scene load: no physics, the game's time stands still
/// and the mixer holds every voice where it is, sending silence.</para>
/// </summary>
public sealed class Game
{
    /// <summary>Creates a game from its parts.</summary>
    public Game(GameOptions? options = null)
    {
        options ??= new GameOptions();
        Store = options.Store ?? new MemoryStore();
        History = options.History ?? new MemoryRunHistory();
        Notices = options.Notices ?? new Notices();
        Random = new GameRandom(options.Seed);
        Device = options.Device ?? new Device();
        Ads = options.Ads ?? new AdServices(new OfflineAdNetwork(), new OfflineSecondAdNetwork());
        Clips = options.Clips ?? new ClipLibrary();
        Materials = options.Materials ?? new MaterialLibrary();
        Audio = new AudioMixer(this, options.SampleRate, options.AudioChannels);
        Physics = new PhysicsWorld(this);
        UI = new UISystem(this);
        Scenes = new SceneManager(this, options.Scenes);
    }

    /// <summary>The clock.</summary>
    public GameTime Time { get; } = new();

    /// <summary>The seeded random source.</summary>
    public GameRandom Random { get; }

    /// <summary>The persistent key → integer store.</summary>
    public IStore Store { get; }

    /// <summary>The history of finished runs, kept by the host beside the store.</summary>
    public IRunHistory History { get; }

    /// <summary>What the player is told about the program itself (failed saves, a repaired store), drawn by the host.</summary>
    public Notices Notices { get; }

    /// <summary>Keys, touches and axes of this step.</summary>
    public InputState Input { get; } = new();

    /// <summary>Vibration, browser and log.</summary>
    public Device Device { get; }

    /// <summary>The debug log.</summary>
    public ILog Log => Device.Log;

    /// <summary>The two advertising networks.</summary>
    public AdServices Ads { get; }

    /// <summary>Named sound clips.</summary>
    public IClipLibrary Clips { get; }

    /// <summary>Facts shared between components, one object per state type.</summary>
    public SharedState Shared { get; } = new();

    /// <summary>Scenes, loads, finding objects, removal.</summary>
    public SceneManager Scenes { get; }

    /// <summary>Trigger and contact events between colliders; rail vehicles kept on the track.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>The on-screen canvas and its pointer events.</summary>
    public UISystem UI { get; }

    /// <summary>The software mixer.</summary>
    public AudioMixer Audio { get; }

    /// <summary>Sky, ambient light, fog, night lighting and the engine's quality settings.</summary>
    public RenderSettings Render { get; } = new();

    /// <summary>Named materials for scene files.</summary>
    public MaterialLibrary Materials { get; }

    /// <summary>
    /// Runs at the beginning of every step, before the input is read: what the host or a replay applies exactly at
    /// a step (a recording of the input the step sees, a recorded input fed back, advert events held for a step).
    /// </summary>
    public event Action? StepStarting;

    /// <summary>Runs at the end of every step's work, before the input moves on to the next step.</summary>
    public event Action? StepEnded;

    /// <summary>
    /// Whether the game is paused. A change made during a step counts from the next one, so the step that pauses or
    /// resumes runs whole, as it began. A newly loaded scene starts unpaused.
    /// </summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            PauseChanged?.Invoke(value);
        }
    }

    /// <summary>Raised on the game's thread when <see cref="Paused"/> changes, with the new value.</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>
    /// Whether the host has asked for a pause in this step (the window lost the focus); a component that can pause
    /// the scene takes it up. It lapses at the end of the step, so a scene with nothing to pause ignores it.
    /// </summary>
    public bool PauseRequested { get; private set; }

    /// <summary>Asks for a pause in the next step; see <see cref="PauseRequested"/>.</summary>
    public void RequestPause() => PauseRequested = true;

    private bool _paused;

    /// <summary>Advances the game by one fixed step of <see cref="GameTime.DeltaTime"/>.</summary>
    public void Step()
    {
        StepStarting?.Invoke();
        bool paused = Paused;
        UI.ProcessInput(Input);
        Scenes.RunPendingStarts();
        Scenes.RunUpdates(paused);
        if (!paused) Physics.Step();
        Scenes.RunRemovals();
        Scenes.RunPendingLoad();
        Audio.MixStep(Time.DeltaTime, hold: paused);
        Notices.Advance(Time.DeltaTime);
        StepEnded?.Invoke();
        Input.EndStep();
        PauseRequested = false;
        Time.FrameCount++;
        if (paused) return;
        Time.Time += Time.DeltaTime;
        Time.SceneTime += Time.DeltaTime;
    }

    /// <summary>Advances several steps.</summary>
    public void Step(int count)
    {
        for (int i = 0; i < count; i++) Step();
    }

    /// <summary>Loads a scene now (every Awake, then every Start), as a launch or a test does.</summary>
    public void LoadScene(string name) => Scenes.LoadNow(name);

    /// <summary>An object by name or path; see <see cref="SceneManager.Find"/>.</summary>
    public GameObject? Find(string nameOrPath) => Scenes.Find(nameOrPath);

    /// <summary>Asks for an object's removal at the end of the step.</summary>
    public void Destroy(GameObject obj) => Scenes.Destroy(obj);

    internal void OnSceneBuilt()
    {
        Physics.Reset();
        Paused = false;
    }

    internal void OnObjectsRemoved(IReadOnlyCollection<GameObject> removed)
    {
        Physics.Forget(removed);
        UI.Forget(removed);
    }
}
