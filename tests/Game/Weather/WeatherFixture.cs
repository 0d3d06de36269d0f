using Hizawa.Engine;
using Hizawa.Line.Weather;
using WeatherSelector = Hizawa.Line.Weather.Weather;

namespace Hizawa.Tests.Line.Weather;

/// <summary>
/// One scene with the weather selector and its five buttons, a rain object, two wiper arms with a sound source and
/// clips, and the headlight button with its beam and two lamps, over a recording store.
/// </summary>
internal sealed class WeatherFixture
{
    public const string Scene = "weathertest";

    public WeatherFixture(int seed = 1, params (string Key, int Value)[] keys)
    {
        var source = new CodeSceneSource().Add(Scene, (_, root) => Build(root));
        Game = new Hizawa.Engine.Game(new GameOptions { Scenes = source, Store = Store, Seed = seed });
        foreach (var (key, value) in keys) Store.SetInt(key, value);
        Store.Calls.Clear();
        Game.LoadScene(Scene);
    }

    public Hizawa.Engine.Game Game { get; }

    public WatchedStore Store { get; } = new();

    public WeatherSelector Selector { get; private set; } = null!;

    public GameObject Rain { get; private set; } = null!;

    public Wiper Wiper { get; private set; } = null!;

    public AudioSource WiperSound { get; private set; } = null!;

    public Light Light { get; private set; } = null!;

    public GameObject[] Lamps { get; private set; } = [];

    // Shorter than a step, so each is heard in the step that starts it only: the top clip pushes the mix up, the
    // bottom one down.
    public AudioClip Top { get; } = AudioClip.FromSamples("wiper-top", Enumerable.Repeat(0.5f, 200).ToArray(), 22050);

    public AudioClip Bottom { get; } = AudioClip.FromSamples("wiper-bottom", Enumerable.Repeat(-0.5f, 200).ToArray(), 22050);

    /// <summary>Which clip the last step sounded: "top", "bottom" or "none".</summary>
    public string Heard
    {
        get
        {
            float sum = 0f;
            foreach (float v in Game.Audio.LastStep) sum += v;
            return sum > 1e-3f ? "top" : sum < -1e-3f ? "bottom" : "none";
        }
    }

    /// <summary>The name of the one selector button shown, or a list of names when not exactly one is.</summary>
    public string Shown
    {
        get
        {
            var shown = new[] { Selector.Hare, Selector.Ame, Selector.Kumori, Selector.Hareame, Selector.Rand }
                .Where(b => b!.ActiveSelf).Select(b => b!.Name).ToList();
            return string.Join(",", shown);
        }
    }

    private void Build(GameObject root)
    {
        var menu = Make(root, "WeatherPicker");
        Selector = menu.AddComponent<WeatherSelector>();
        // The scene shows all five at first; the selector decides.
        Selector.Hare = Make(menu, "Hare");
        Selector.Ame = Make(menu, "Ame");
        Selector.Kumori = Make(menu, "Kumori");
        Selector.Hareame = Make(menu, "Hareame");
        Selector.Rand = Make(menu, "Rand");

        Rain = Make(root, "AmeObj");
        Rain.AddComponent<Ame>();

        var arm = Make(root, "WiperLeft");
        arm.Transform.LocalEulerAngles = new(0f, -90f, 90f);
        WiperSound = arm.AddComponent<AudioSource>();
        Wiper = arm.AddComponent<Wiper>();
        Wiper.sound1 = Top;
        Wiper.sound2 = Bottom;

        var button = Make(root, "HeadlightButton");
        Light = button.AddComponent<Light>();
        Lamps = [Make(root, "Headlight"), Make(root, "HeadLit1"), Make(root, "HeadLit2")];
        (Light.SpotLight, Light.Light1, Light.Light2) = (Lamps[0], Lamps[1], Lamps[2]);
    }

    private static GameObject Make(GameObject parent, string name) => new(parent.Game, name, parent.Transform);
}

/// <summary>A store that records every write and save in order, and can look at the scene as a key is written.</summary>
internal sealed class WatchedStore : IStore
{
    private readonly MemoryStore _inner = new();

    public List<string> Calls { get; } = [];

    public Action<string>? OnSet { get; set; }

    public int GetInt(string key) => _inner.GetInt(key);

    public void SetInt(string key, int value)
    {
        Calls.Add($"{key}={value}");
        _inner.SetInt(key, value);
        OnSet?.Invoke(key);
    }

    public void Save()
    {
        Calls.Add("save");
        _inner.Save();
    }
}
