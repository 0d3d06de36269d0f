using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.Announce;
using Hizawa.Line.State;

namespace Hizawa.Tests.Announce;

/// <summary>
/// Clips that tell themselves apart in the mix: each is a long constant level of its own power of two, so the
/// mixed output of a step, in units, is the sum of the weights of the voices sounding.
/// </summary>
public sealed class MarkedClips
{
    /// <summary>A slow mix rate keeps the clips small.</summary>
    public const int Rate = 600;

    private const float Unit = 1f / (1 << 24);
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _weights = new(StringComparer.Ordinal);

    /// <summary>The clip of that name, made on first use with the next free weight (at most 24 clips).</summary>
    public AudioClip this[string name]
    {
        get
        {
            if (_clips.TryGetValue(name, out var clip)) return clip;
            int weight = 1 << _clips.Count;
            if (_clips.Count >= 24) throw new InvalidOperationException("too many marked clips");
            clip = AudioClip.FromSamples(name, Enumerable.Repeat(weight * Unit, Rate * 120).ToArray(), Rate);
            _clips[name] = clip;
            _weights[name] = weight;
            return clip;
        }
    }

    /// <summary>The sum of the weights of the named clips, each name once per voice.</summary>
    public int Weight(params string[] names) => names.Sum(n => _weights[n]);

    /// <summary>The units mixed in the last step.</summary>
    public static int Mixed(Game game) =>
        game.Audio.LastStep.Length == 0 ? 0 : (int)MathF.Round(game.Audio.LastStep[^1] / Unit);
}

/// <summary>
/// A train carrying the announcement components on one object with its own audio source, line-side volumes kept
/// far away until a test moves one onto the train, a clear overlay, and the destination panel with its two text
/// lines, keypad and operation panel. The scene's name and the store's values are the test's.
/// </summary>
public sealed class AnnounceRig
{
    public const float Step = 1f / 60f;

    /// <summary>The volume names the rig lays: the announcement table, the first stop area and two strangers.</summary>
    public static readonly string[] VolumeList =
        ["000", "001", "1s", "2s", "3s", "4s", "5s", "6s", "1t", "2t", "3t", "4t", "5t", "6t", "010101", "7s", "1S"];

    public Game Game = null!;
    public readonly MarkedClips Clips = new();
    public GameObject Train = null!, Clear = null!, Panel = null!, Key = null!, Sousa = null!, Attendant = null!;
    public GameObject Headmark1 = null!, Headmark2 = null!, Shanai = null!;
    public housou? Housou;
    public housouSim15? Sim15;
    public MizunomakiHousou? Departure;
    public MizunomakiToutyaku? Arrival;
    public HousouTram Tram = null!;
    public Text MainText = null!, SubText = null!;
    private readonly Dictionary<string, GameObject> _volumes = [];

    /// <summary>Which components the train carries.</summary>
    [Flags]
    public enum Parts { None = 0, Housou = 1, Sim15 = 2, Departure = 4, Arrival = 8, Tram = 16 }

    /// <summary>Loads the rig as scene <paramref name="scene"/> after writing the stored values.</summary>
    public static AnnounceRig Load(Parts parts, string scene = "sim1", (string Key, int Value)[]? store = null,
        bool kudari = false, bool tyukan = false, int seed = 1)
    {
        var rig = new AnnounceRig();
        var scenes = new CodeSceneSource().Add(scene, (g, root) => rig.Build(g, root, parts, kudari, tyukan));
        rig.Game = new Game(new GameOptions { Scenes = scenes, SampleRate = MarkedClips.Rate, Seed = seed });
        rig.Game.Shared.Register(new RunState());
        rig.Game.Time.DeltaTime = Step;
        foreach (var (key, value) in store ?? []) rig.Game.Store.SetInt(key, value);
        rig.Game.LoadScene(scene);
        return rig;
    }

    /// <summary>The units mixed in the last step.</summary>
    public int Mixed => MarkedClips.Mixed(Game);

    /// <summary>Moves the named volumes onto the train, steps once so the entries are delivered, and takes them away again.</summary>
    public void Enter(params string[] names)
    {
        foreach (var name in names) _volumes[name].Transform.Position = Vector3.Zero;
        Game.Step();
        foreach (var name in names) _volumes[name].Transform.Position = new Vector3(0f, 0f, 1000f);
        Game.Step();
    }

    private void Build(Game g, GameObject root, Parts parts, bool kudari, bool tyukan)
    {
        Train = new GameObject(g, "Train", root.Transform);
        Train.AddComponent<RigidBody>().IsKinematic = true;
        Train.AddComponent<BoxCollider>().IsTrigger = true;
        Train.AddComponent<AudioSource>();
        Clear = new GameObject(g, "clear", root.Transform);
        Clear.SetActive(false);
        Attendant = new GameObject(g, "attendant", Train.Transform);
        Headmark1 = new GameObject(g, "headmark1", Train.Transform);
        Headmark2 = new GameObject(g, "headmark2", Train.Transform);
        Headmark2.SetActive(false);
        Shanai = new GameObject(g, "Shanai2", Train.Transform);
        Shanai.Transform.LocalScale = new Vector3(2f, 1f, 3f);
        Shanai.AddComponent<Shanai2>();

        if (parts.HasFlag(Parts.Housou))
        {
            Housou = Train.AddComponent<housou>();
            foreach (var field in typeof(housou).GetFields().Where(f => f.FieldType == typeof(AudioClip)))
                field.SetValue(Housou, Clips[field.Name]);
        }
        if (parts.HasFlag(Parts.Sim15))
        {
            Sim15 = Train.AddComponent<housouSim15>();
            (Sim15.sound1, Sim15.sound2, Sim15.sound3) = (Clips["ex1"], Clips["ex2"], Clips["ex3"]);
            (Sim15.attendant, Sim15.headmark1, Sim15.headmark2) = (Attendant, Headmark1, Headmark2);
        }
        if (parts.HasFlag(Parts.Departure))
        {
            Departure = Train.AddComponent<MizunomakiHousou>();
            (Departure.sound1, Departure.sound2, Departure.sound3) = (Clips["dep1"], Clips["dep2"], Clips["dep3"]);
            (Departure.sound4, Departure.sound5, Departure.sound6, Departure.sound7) = (Clips["dep4"], Clips["dep5"], Clips["dep6"], Clips["dep7"]);
        }
        if (parts.HasFlag(Parts.Arrival))
        {
            Arrival = Train.AddComponent<MizunomakiToutyaku>();
            Arrival.Clear = Clear;
            (Arrival.sound1, Arrival.sound2, Arrival.sound3) = (Clips["arr1"], Clips["arr2"], Clips["arr3"]);
            (Arrival.sound4, Arrival.sound5, Arrival.sound6) = (Clips["arr4"], Clips["arr5"], Clips["arr6"]);
        }

        foreach (var name in VolumeList)
        {
            var volume = new GameObject(g, name, root.Transform);
            volume.Transform.Position = new Vector3(0f, 0f, 1000f);
            volume.AddComponent<BoxCollider>().IsTrigger = true;
            _volumes[name] = volume;
        }

        if (!parts.HasFlag(Parts.Tram)) return;
        Panel = new GameObject(g, "HousouPanel", root.Transform);
        Panel.AddComponent<AudioSource>();
        Key = new GameObject(g, "key", Panel.Transform);
        Sousa = new GameObject(g, "sousa", Panel.Transform);
        MainText = new GameObject(g, "maintext", Panel.Transform).AddComponent<Text>();
        SubText = new GameObject(g, "subtext", Panel.Transform).AddComponent<Text>();
        Tram = Panel.AddComponent<HousouTram>();
        (Tram.key, Tram.sousa, Tram.maintext, Tram.subtext, Tram.kudari, Tram.tyukan) = (Key, Sousa, MainText, SubText, kudari, tyukan);
        Tram.muon = Clips["muon"];
        foreach (var field in typeof(HousouTram).GetFields().Where(f => f.FieldType == typeof(AudioClip) && f.Name != "muon"))
            field.SetValue(Tram, Clips[field.Name]);
    }
}
