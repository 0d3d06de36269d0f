/*
 * Builds a whole cab scene in code and gives driving tests short ways to work it and read it. The
 * constructor fills the store, registers Build as the scene's builder and loads the scene, and
 * Build sets Cab, Train and Track. A test then moves the handles with Power and Brake or writes
 * the run facts directly, calls Step so that the game can react, and reads the outcome through
 * members such as On, Shown and BrakeFlags. Names tie it together: the objects created from the
 * name lists are found again by exact name when the controller's fields are filled.
 */
using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.Driving;
using Hizawa.Line.State;

namespace Hizawa.Tests.Line.Driving;

/// <summary>A line-side trigger volume centred on the track at <paramref name="Z"/>.</summary>
public sealed record Volume(string Name, float Z, float Length = 20f, string Tag = "Untagged");

/// <summary>Slider values that put the handles in each notch.</summary>
public static class Notch
{
    /// <summary>
    /// The power slider rises with the notch, from 1 at P0 to 4 at P3.
    /// </summary>
    public const float P0 = 1f, P1 = 2f, P2 = 3f, P3 = 4f;
    /// <summary>
    /// The brake slider runs the other way: B0 is 6 and each harder notch is one less, down to EB
    /// at 1, so raising the value releases the brake.
    /// </summary>
    public const float B0 = 6f, B1 = 5f, B2 = 4f, B3 = 3f, B4 = 2f, EB = 1f;
}

/// <summary>
/// A cab scene built in code: the train (collider, rigid body, rail follower and cab controller) on a straight
/// track from z = -500, with every object the controller names, two sliders on a canvas, two cameras and the
/// given volumes. The train starts at z = 0; each volume is 6 wide and 4 high.
/// </summary>
public sealed class CabFixture
{
    /// <summary>
    /// Each name gets a child of the train with an AudioSource. Build looks these names up again
    /// with an exact, case-sensitive match, so a spelling changed here must change there too.
    /// </summary>
    private static readonly string[] SoundObjects =
    [
        "dakou1", "dakou2", "kasoku001", "kasoku002", "kasoku003", "Gensoku", "Gensoku0",
        "Gensoku001", "Gensoku002", "Gensoku003", "carve", "PointSound", "kitekiobj", "Kitekiobj2",
    ];

    /// <summary>
    /// Only some of these are handed to the controller's fields in Build. The notch names,
    /// EBkankai, siten, ATSjiri and ATSkinkon are reachable by name alone.
    /// </summary>
    private static readonly string[] CanvasObjects =
    [
        "P0", "P1", "P2", "P3", "B0", "B1", "B2", "B3", "B4", "EB", "EBkankai", "siten", "ATSjiri", "ATSkinkon",
        "kiken", "kiken2", "clear", "coin", "Humantikai", "ShinkouUI", "TeishiitiUI", "ShingouTeishiitiUI", "IkisugiUI",
    ];

    public static readonly string[] Destinations = ["hizawa", "mizunomaki", "kasi", "test", "kaisou"];

    /// <param name="shown">Objects the scene has active at load, besides those active by default.</param>
    public CabFixture(string scene = "sim1", string keys = "", Volume[]? volumes = null, TrackPiece[]? track = null, string[]? shown = null)
    {
        // The store is filled before the game exists, so code that reads it while the scene loads
        // already sees the test's values.
        Store = new MemoryStore();
        foreach (var (key, value) in ParseKeys(keys)) Store.SetInt(key, value);
        var source = new CodeSceneSource().Add(scene, (g, root) => Build(g, root, volumes ?? [], track, shown ?? []));
        Game = new Game(new GameOptions { Scenes = source, Store = Store });
        Game.LoadScene(scene);
    }

    public Game Game { get; }

    public MemoryStore Store { get; }

    /// <summary>
    /// Null until Build has run, which the constructor brings about by loading the scene.
    /// </summary>
    public DriveController Cab { get; private set; } = null!;

    public GameObject Train { get; private set; } = null!;

    public Track Track { get; private set; } = null!;

    /// <summary>
    /// Asked of the game on each use and not kept, so it follows whatever state the game holds at
    /// that moment.
    /// </summary>
    public RunState Run => Game.Run();

    public DriveControllerFacts Facts => Run.DriveController;

    /// <summary>
    /// Setting this writes the shared run facts, so a test can give the train a speed without
    /// driving it up to it.
    /// </summary>
    public float Speed { get => Facts.myspeed; set => Facts.myspeed = value; }

    /// <summary>
    /// The cast needs the game's default vibrator to be the recording one, since the options above
    /// name no device.
    /// </summary>
    public int Pulses => ((RecordingVibrator)Game.Device.Vibrator).Pulses;

    public int Coins => Store.GetInt("coin");

    /// <summary>
    /// Reads pairs such as "coin=3, test=1" into (coin, 3) and (test, 1). Spaces round a comma are
    /// trimmed but a space before "=" stays in the key, and a pair without "=" throws.
    /// </summary>
    public static IEnumerable<(string Key, int Value)> ParseKeys(string keys) =>
        keys.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(pair => pair.Split('='))
            .Select(parts => (parts[0], int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)));

    public void Step(int count = 1) => Game.Step(count);

    public void Power(float value) => Cab.Slider1!.SetValue(value);

    public void Brake(float value) => Cab.Slider2!.SetValue(value);

    public GameObject Obj(string name) => Game.Find(name) ?? throw new InvalidOperationException($"no object '{name}'");

    /// <summary>
    /// Reads the object's own flag, so a parent that is switched off does not matter. An unknown
    /// name throws, so a misspelt one cannot pass as "not shown".
    /// </summary>
    public bool On(string name) => Obj(name).ActiveSelf;

    public AudioSource Sound(string name) => Obj(name).GetComponent<AudioSource>()!;

    /// <summary>The names among <paramref name="names"/> whose objects are active, joined by spaces.</summary>
    public string Shown(params string[] names) => string.Join(" ", names.Where(On));

    /// <summary>
    /// Lists each set flag and not just the highest: kasoku1 and kasoku3 together give "P1 P3",
    /// which lets a test catch two notches held at once.
    /// </summary>
    public string PowerFlags() =>
        string.Join(" ", new[] { Facts.kasoku1, Facts.kasoku2, Facts.kasoku3 }.Select((on, i) => on ? $"P{i + 1}" : null).OfType<string>());

    /// <summary>
    /// The brake flags live on the controller and not in the run facts. Index 4 is the emergency
    /// brake, so gensoku5 reads "EB" and not "B5".
    /// </summary>
    public string BrakeFlags() =>
        string.Join(" ", new[] { Cab.gensoku1, Cab.gensoku2, Cab.gensoku3, Cab.gensoku4, Cab.gensoku5 }
            .Select((on, i) => on ? (i == 4 ? "EB" : $"B{i + 1}") : null).OfType<string>());

    /// <summary>Moves the train to a point of the straight, as if it had run there.</summary>
    public void PlaceAt(float z) => Train.Transform.Position = new Vector3(0f, 0f, z);

    /// <summary>Both door sides shut, or one side fully open.</summary>
    public void Doors(bool rightOpen = false, bool leftOpen = false)
    {
        Run.DriveDoor.RightOpened = rightOpen;
        Run.DriveDoor.LeftOpened = leftOpen;
        // Derived from the two sides so that the three facts cannot contradict each other. Only
        // the facts are written; no door is moved.
        Run.DriveDoor.Closed = !rightOpen && !leftOpen;
    }

    private void Build(Game game, GameObject root, Volume[] volumes, TrackPiece[]? pieces, string[] shown)
    {
        var trackObj = new GameObject(game, "Track", root.Transform);
        trackObj.Transform.Position = new Vector3(0f, 0f, -500f);
        Track = trackObj.AddComponent<Track>();
        // Without pieces the straight runs from z = -500 to 4500, so the train at z = 0 has track
        // on both sides and can also back up.
        Track.Pieces = pieces?.ToList() ?? [new TrackPiece { Length = 5000f }];

        Train = new GameObject(game, "Train", root.Transform);
        var body = Train.AddComponent<BoxCollider>();
        // The body reaches 5 units ahead of and behind the train's origin. A default volume at z =
        // 100 spans 90 to 110, so the two overlap while the origin is between 85 and 115.
        body.Size = new Vector3(2f, 3f, 10f);
        body.Center = new Vector3(0f, 1.5f, 0f);
        Train.AddComponent<RigidBody>();
        Train.AddComponent<RailFollower>();
        // The controller is added before most of the objects it names exist; its fields are filled
        // at the end of this method.
        Cab = Train.AddComponent<DriveController>();

        GameObject Child(string name, Transform parent, bool active = true)
        {
            var obj = new GameObject(game, name, parent);
            obj.SetActive(active);
            return obj;
        }

        // Handles and needle lean at rest, so the controller must keep the angles it does not set.
        var accel = Child("AccelHandle", Train.Transform);
        accel.Transform.LocalEulerAngles = new Vector3(30f, 55f, 0f);
        var brake = Child("BrakeHandle", Train.Transform);
        brake.Transform.LocalEulerAngles = new Vector3(30f, 55f, 0f);
        var needle = Child("Hari", Train.Transform);
        needle.Transform.LocalEulerAngles = new Vector3(15f, 0f, 0f);

        var driveCamera = Child("DriveCamera", Train.Transform);
        driveCamera.AddComponent<Camera>().FarClip = 1234f;
        var myCamera = Child("MyCamera", root.Transform);
        myCamera.AddComponent<Camera>().FarClip = 1234f;

        // Sounds start switched off, as the canvas objects below do, so one found active was
        // either turned on during the run or listed in shown.
        foreach (var name in SoundObjects) Child(name, Train.Transform, active: false).AddComponent<AudioSource>();
        foreach (var name in Destinations) Child(name, Train.Transform);
        Child("AmeObj", root.Transform);

        var canvas = Child("Canvas", root.Transform);
        canvas.AddComponent<Canvas>();
        Slider MakeSlider(string name)
        {
            var slider = Child(name, canvas.Transform).AddComponent<Slider>();
            // The range has to reach 6 because B0 sits there.
            slider.MinValue = 0f;
            slider.MaxValue = 6f;
            return slider;
        }
        var power = MakeSlider("PowerSlider");
        var brakeSlider = MakeSlider("BrakeSlider");
        power.Value = Notch.P0;
        brakeSlider.Value = Notch.B0;
        foreach (var name in CanvasObjects) Child(name, canvas.Transform, active: false);
        Child("Forward", canvas.Transform);
        Child("Reverse", canvas.Transform);

        foreach (var v in volumes)
        {
            var obj = new GameObject(game, v.Name, root.Transform) { Tag = v.Tag };
            obj.Transform.Position = new Vector3(0f, 2f, v.Z);
            var box = obj.AddComponent<BoxCollider>();
            box.Size = new Vector3(6f, 4f, v.Length);
            box.IsTrigger = true;
        }

        // Searches the tree under root, including objects that are switched off, and throws if a
        // name is missing, so a wiring mistake stops the build at once.
        var find = (string name) => root.SelfAndDescendants().First(o => o.Name == name);
        Cab.Slider1 = power;
        Cab.Slider2 = brakeSlider;
        Cab.accelhandle = accel;
        Cab.brakehandle = brake;
        Cab.Hari = needle;
        Cab.kitekiobj = find("kitekiobj");
        Cab.Kitekiobj2 = find("Kitekiobj2");
        Cab.dakou1 = find("dakou1");
        Cab.dakou2 = find("dakou2");
        Cab.kasoku001 = find("kasoku001");
        Cab.kasoku002 = find("kasoku002");
        Cab.kasoku003 = find("kasoku003");
        Cab.Gensoku = find("Gensoku");
        Cab.Gensoku0 = find("Gensoku0");
        Cab.Gensoku001 = find("Gensoku001");
        Cab.Gensoku002 = find("Gensoku002");
        Cab.Gensoku003 = find("Gensoku003");
        Cab.carve = find("carve");
        Cab.PointSound = find("PointSound");
        Cab.DriveCamera = driveCamera;
        Cab.MyCamera = myCamera;
        Cab.ShinkouUI = find("ShinkouUI");
        Cab.TeishiitiUI = find("TeishiitiUI");
        Cab.ShingouTeishiitiUI = find("ShingouTeishiitiUI");
        Cab.IkisugiUI = find("IkisugiUI");
        Cab.kiken = find("kiken");
        Cab.kiken2 = find("kiken2");
        Cab.clear = find("clear");
        Cab.coin = find("coin");
        Cab.Humantikai = find("Humantikai");
        Cab.AmeObj = find("AmeObj");
        Cab.hizawa = find("hizawa");
        Cab.mizunomaki = find("mizunomaki");
        Cab.kasi = find("kasi");
        Cab.test = find("test");
        Cab.kaisou = find("kaisou");
        // Done last, so it overrides the inactive start given above and can name any object in the
        // scene, volumes included.
        foreach (var name in shown) find(name).SetActive(true);
    }
}
