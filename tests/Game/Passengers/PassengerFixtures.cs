using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.Passengers;
using Hizawa.Line.State;

namespace Hizawa.Tests.Line.Passengers;

/// <summary>
/// A platform scene built in code under the scene name a case needs: the train (a kinematic body with its car
/// volume, the "Shanai" inside volume and a "Door" volume on each side) standing along z at the origin, a
/// "HomeHome" volume on each platform, and "Canvas" carrying the tally with its 24 figures, lights, overlay,
/// texts, ATS button and five skies. The run state is driven directly; there is no cab.
/// </summary>
public sealed class PassengerLine
{
    public const float Step = 1f / 60f;

    /// <summary>Where a waiting figure stands, across the track from the car's centre.</summary>
    public const float PlatformX = 2f;

    /// <summary>Where the platform's "HomeHome" volume lies.</summary>
    public const float HomeX = 3f;

    /// <summary>Where an alighting holder stands, inside the car by the door.</summary>
    public const float DoorwayX = 0.3f;

    public Game Game = null!;
    public MemoryStore Store = null!;
    public GameObject Train = null!, Canvas = null!, Clear = null!, AtsButton = null!, DayLight = null!, NightLight = null!;
    public PointController Tally = null!;
    public Text Scoretext = null!;
    public GameObject[] Men = null!, Women = null!;
    public readonly Material Sky1 = new() { Name = "skybox1" }, Sky2 = new() { Name = "skybox2" };
    public readonly Material Sky1Yugata = new() { Name = "skybox1Yugata" }, Sky2Yugata = new() { Name = "skybox2Yugata" };
    public readonly Material SkyNight = new() { Name = "skyboxNight" }, OwnSky = new() { Name = "own" };

    /// <summary>
    /// Loads the scene. <paramref name="place"/> adds figures (it runs inside the build, so they get their
    /// set-up with the scene); <paramref name="prepare"/> sees the run state before the load.
    /// </summary>
    public static PassengerLine Load(string scene = SceneNames.Sim1, string keys = "", int seed = 0,
        Action<PassengerLine, GameObject>? place = null, Action<RunState>? prepare = null, bool skies = true)
    {
        var line = new PassengerLine { Store = new MemoryStore() };
        foreach (var (key, value) in Driving.CabFixture.ParseKeys(keys)) line.Store.SetInt(key, value);
        var source = new CodeSceneSource().Add(scene, (g, root) => line.Build(g, root, skies, place));
        line.Game = new Game(new GameOptions { Scenes = source, Store = line.Store, Seed = seed });
        line.Game.Time.DeltaTime = Step;
        prepare?.Invoke(line.Game.Run());
        line.Game.LoadScene(scene);
        return line;
    }

    public RunState Run => Game.Run();

    public PointControllerFacts Counts => Run.PointController;

    public DriveControllerFacts Drive => Run.DriveController;

    /// <summary>Sets station N's arrival latch and standing flag.</summary>
    public void Station(int n, bool arrived, bool standing)
    {
        var f = Drive;
        switch (n)
        {
            case 1: f.st1 = arrived; f.onst1 = standing; break;
            case 2: f.st2 = arrived; f.onst2 = standing; break;
            case 3: f.st3 = arrived; f.onst3 = standing; break;
            case 4: f.st4 = arrived; f.onst4 = standing; break;
            case 5: f.st5 = arrived; f.onst5 = standing; break;
            case 6: f.st6 = arrived; f.onst6 = standing; break;
            default: throw new ArgumentOutOfRangeException(nameof(n));
        }
    }

    /// <summary>The train stands in station N's stop area with the doors of one side (or none) open.</summary>
    public void StandAt(int n, PlatformSide open)
    {
        Drive.myspeed = 0f;
        Station(n, arrived: true, standing: true);
        Open(open);
    }

    /// <summary>Opens exactly the given side (none closes both).</summary>
    public void Open(PlatformSide side)
    {
        Run.DriveDoor.RightOpened = side == PlatformSide.Right;
        Run.DriveDoor.LeftOpened = side == PlatformSide.Left;
        Run.DriveDoor.Closed = side == PlatformSide.None;
    }

    /// <summary>Steps until the condition holds after a step; returns the number of steps, or -1 past the limit.</summary>
    public int StepUntil(Func<bool> done, int limit = 600)
    {
        for (int n = 1; n <= limit; n++)
        {
            Game.Step();
            if (done()) return n;
        }
        return -1;
    }

    public static float SideX(PlatformSide side) => side == PlatformSide.Left ? -1f : 1f;

    /// <summary>A waiting figure on a platform, facing the car.</summary>
    public humannew Boarding(GameObject root, PlatformSide side, int station, bool kudari = false, bool man = true, float? x = null)
    {
        var obj = new GameObject(root.Game, "human", root.Transform);
        obj.Transform.Position = new Vector3(x ?? SideX(side) * PlatformX, 0f, 0f);
        obj.Transform.EulerAngles = new Vector3(0f, side == PlatformSide.Left ? 90f : 270f, 0f);
        Figure(obj);
        var h = obj.AddComponent<humannew>();
        h.man = man;
        h.kudari = kudari;
        h.Pointobj = Canvas;
        SetStation(station, h);
        return h;
    }

    /// <summary>An alighting holder by the door with its hidden walker facing the platform.</summary>
    public humanORIRU Alighting(GameObject root, PlatformSide side, int station, bool kudari = false, bool woman = true, bool man = false)
    {
        var holder = new GameObject(root.Game, "orirubasho", root.Transform);
        holder.Transform.Position = new Vector3(SideX(side) * DoorwayX, 0f, 0f);
        holder.Transform.EulerAngles = new Vector3(0f, side == PlatformSide.Left ? 270f : 90f, 0f);
        var walker = new GameObject(root.Game, "Human", holder.Transform);
        walker.AddComponent<RigidBody>().IsKinematic = true;
        Figure(walker);
        walker.AddComponent<humanORIRU2>();
        var o = holder.AddComponent<humanORIRU>();
        o.kudari = kudari;
        o.woman = woman;
        o.man = man;
        o.Human = walker;
        switch (station)
        {
            case 1: o.Station1 = true; break;
            case 2: o.Station2 = true; break;
            case 3: o.Station3 = true; break;
            case 4: o.Station4 = true; break;
            case 5: o.Station5 = true; break;
            case 6: o.Station6 = true; break;
        }
        return o;
    }

    private static void SetStation(int station, humannew h)
    {
        switch (station)
        {
            case 1: h.Station1 = true; break;
            case 2: h.Station2 = true; break;
            case 3: h.Station3 = true; break;
            case 4: h.Station4 = true; break;
            case 5: h.Station5 = true; break;
            case 6: h.Station6 = true; break;
            case 7: h.Station7 = true; break;
        }
    }

    private static void Figure(GameObject obj)
    {
        var box = obj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, 0.8f, 0f);
        box.Size = new Vector3(0.4f, 1.6f, 0.4f);
    }

    private static GameObject Volume(GameObject parent, string name, Vector3 at, Vector3 size, string tag = "Untagged")
    {
        var obj = new GameObject(parent.Game, name, parent.Transform) { Tag = tag };
        obj.Transform.LocalPosition = at;
        var box = obj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        return obj;
    }

    private void Build(Game g, GameObject root, bool skies, Action<PassengerLine, GameObject>? place)
    {
        var look = new GameObject(g, "look", root.Transform).AddComponent<SceneLook>();
        look.Sky = OwnSky;

        Train = new GameObject(g, "Train", root.Transform);
        Train.AddComponent<RigidBody>().IsKinematic = true;
        var car = Train.AddComponent<BoxCollider>();
        car.Center = new Vector3(0f, 1.2f, 0f);
        car.Size = new Vector3(1.4f, 2.4f, 10f);
        Volume(Train, "Shanai", new Vector3(0f, 1f, 0f), new Vector3(1.2f, 2f, 9f));
        Volume(Train, "DoorRight", new Vector3(0.85f, 1f, 0f), new Vector3(0.5f, 2f, 1.2f), "Door");
        Volume(Train, "DoorLeft", new Vector3(-0.85f, 1f, 0f), new Vector3(0.5f, 2f, 1.2f), "Door");
        Volume(root, "HomeHome", new Vector3(HomeX, 0f, 0f), new Vector3(0.5f, 3f, 4f));
        Volume(root, "HomeHome", new Vector3(-HomeX, 0f, 0f), new Vector3(0.5f, 3f, 4f));

        Canvas = new GameObject(g, "Canvas", root.Transform);
        Men = [.. Enumerable.Range(1, 12).Select(i => new GameObject(g, $"m{i}", Canvas.Transform))];
        Women = [.. Enumerable.Range(1, 12).Select(i => new GameObject(g, $"w{i}", Canvas.Transform))];
        Clear = new GameObject(g, "clear", Canvas.Transform);
        Clear.SetActive(false);
        AtsButton = new GameObject(g, "ATSBUTTUN", Canvas.Transform);
        DayLight = new GameObject(g, "Light", root.Transform);
        DayLight.SetActive(false);
        NightLight = new GameObject(g, "NightLight", root.Transform);
        Scoretext = new GameObject(g, "Scoretext", Canvas.Transform).AddComponent<Text>();

        Tally = Canvas.AddComponent<PointController>();
        (Tally.m1, Tally.m2, Tally.m3, Tally.m4, Tally.m5, Tally.m6) = (Men[0], Men[1], Men[2], Men[3], Men[4], Men[5]);
        (Tally.m7, Tally.m8, Tally.m9, Tally.m10, Tally.m11, Tally.m12) = (Men[6], Men[7], Men[8], Men[9], Men[10], Men[11]);
        (Tally.w1, Tally.w2, Tally.w3, Tally.w4, Tally.w5, Tally.w6) = (Women[0], Women[1], Women[2], Women[3], Women[4], Women[5]);
        (Tally.w7, Tally.w8, Tally.w9, Tally.w10, Tally.w11, Tally.w12) = (Women[6], Women[7], Women[8], Women[9], Women[10], Women[11]);
        Tally.clearobj = Clear;
        Tally.Scoretext = Scoretext;
        Tally.ATSBUTTUN = AtsButton;
        Tally.Light = DayLight;
        Tally.NightLight = NightLight;
        if (skies)
        {
            Tally.skybox1 = Sky1;
            Tally.skybox2 = Sky2;
            Tally.skybox1Yugata = Sky1Yugata;
            Tally.skybox2Yugata = Sky2Yugata;
            Tally.skyboxNight = SkyNight;
        }

        place?.Invoke(this, root);
    }
}

/// <summary>Seeds of the game's random source for which the first draws leave every waiting figure present.</summary>
public static class PresentSeeds
{
    /// <summary>The presence rolls a game of this seed makes for its first figures, in scene order.</summary>
    public static float[] Rolls(int seed, int count)
    {
        var random = new GameRandom(seed);
        return [.. Enumerable.Range(0, count).Select(_ => random.Range(0f, 100f))];
    }

    /// <summary>The first seed whose first <paramref name="count"/> rolls are all at or above 30.</summary>
    public static int AllPresent(int count)
    {
        for (int seed = 0; ; seed++)
            if (Rolls(seed, count).All(r => r >= humannew.PresenceBelow)) return seed;
    }
}
