using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.Driving;
using Hizawa.Line.State;

namespace Hizawa.Tests.Line.Driving;

/// <summary>Which side of the railcar a door case works.</summary>
public enum DoorSide { Right, Left }

/// <summary>
/// Counts the one-shots a source has started and that still sound: every fixture clip is a long constant
/// level, so the mixed output of a step is that level times the number of voices.
/// </summary>
public static class SoundCount
{
    /// <summary>A slow mix rate keeps the clips small.</summary>
    public const int Rate = 600;

    private const float Level = 0.01f;

    /// <summary>A clip of a constant level that outlasts any fixture run.</summary>
    public static AudioClip LongClip(string name) => AudioClip.FromSamples(name, Enumerable.Repeat(Level, Rate * 600).ToArray(), Rate);

    /// <summary>How many clips the last step mixed.</summary>
    public static int Voices(Game game) => game.Audio.LastStep.Length == 0 ? 0 : (int)MathF.Round(game.Audio.LastStep[0] / Level);
}

/// <summary>
/// A cab scene: a car (moved and turned, so world and local positions differ) with four leaves set anywhere,
/// the lamps, the two open buttons found by name, the indicators and a door component with its own audio source.
/// </summary>
public sealed class DoorCab
{
    public const float Step = 1f / 60f;

    public Game Game = null!;
    public DriveDoor Doors = null!;
    public AudioSource? Source;
    public GameObject Car = null!, Door1 = null!, Door2 = null!, Door12 = null!, Door22 = null!;
    public GameObject LampRight = null!, LampLeft = null!, RightButton = null!, LeftButton = null!;
    public GameObject OpenObj = null!, CloseObj = null!, MoveObj = null!, Warning = null!, PilotLamp = null!;

    /// <summary>Builds and loads the cab scene; <paramref name="prepare"/> runs on the run state first.</summary>
    public static DoorCab Load(bool withAudio = true, Action<RunState>? prepare = null)
    {
        var cab = new DoorCab();
        var scenes = new CodeSceneSource().Add("cab", (g, root) => cab.Build(g, root, withAudio)).Add("menu", (_, _) => { });
        cab.Game = new Game(new GameOptions { Scenes = scenes, SampleRate = SoundCount.Rate });
        cab.Game.Time.DeltaTime = Step;
        prepare?.Invoke(cab.Game.Run());
        cab.Game.LoadScene("cab");
        return cab;
    }

    public DriveDoorFacts Facts => Game.Run().DriveDoor;

    public int Sounds => SoundCount.Voices(Game);

    public void TapOpen(DoorSide side) { if (side == DoorSide.Right) Doors.TappedOpen(); else Doors.TappedOpen2(); }

    public void TapClose(DoorSide side) { if (side == DoorSide.Right) Doors.TappedClose(); else Doors.TappedClose2(); }

    public bool Opened(DoorSide side) => side == DoorSide.Right ? Facts.RightOpened : Facts.LeftOpened;

    public bool Opening(DoorSide side) => side == DoorSide.Right ? Doors.isOpen : Doors.isOpen2;

    public bool Closing(DoorSide side) => side == DoorSide.Right ? Doors.isClose : Doors.isClose2;

    public GameObject First(DoorSide side) => side == DoorSide.Right ? Door1 : Door12;

    public GameObject Second(DoorSide side) => side == DoorSide.Right ? Door2 : Door22;

    public GameObject Lamp(DoorSide side) => side == DoorSide.Right ? LampRight : LampLeft;

    public GameObject OpenButton(DoorSide side) => side == DoorSide.Right ? RightButton : LeftButton;

    public static float X(DoorSide side) => side == DoorSide.Right ? 0.7f : -0.65f;

    public static DoorSide Other(DoorSide side) => side == DoorSide.Right ? DoorSide.Left : DoorSide.Right;

    /// <summary>Whether both leaves of a side stand exactly at their open positions.</summary>
    public bool AtOpen(DoorSide side) =>
        First(side).Transform.LocalPosition == new Vector3(X(side), 1f, -4.42f) &&
        Second(side).Transform.LocalPosition == new Vector3(X(side), 1f, 0.12f);

    /// <summary>Whether both leaves of a side stand exactly at their closed positions.</summary>
    public bool AtClosed(DoorSide side) =>
        First(side).Transform.LocalPosition == new Vector3(X(side), 1f, -5.02f) &&
        Second(side).Transform.LocalPosition == new Vector3(X(side), 1f, 0.74f);

    /// <summary>Steps until the condition holds after a step; returns the number of steps taken.</summary>
    public int StepUntil(Func<bool> done, int limit = 1000)
    {
        for (int n = 1; n <= limit; n++)
        {
            Game.Step();
            if (done()) return n;
        }
        throw new Xunit.Sdk.XunitException($"condition not met within {limit} steps");
    }

    /// <summary>Opens a side and waits until both its leaves have arrived.</summary>
    public void OpenFully(DoorSide side)
    {
        TapOpen(side);
        StepUntil(() => !Opening(side));
    }

    private void Build(Game g, GameObject root, bool withAudio)
    {
        Car = new GameObject(g, "Car", root.Transform);
        Car.Transform.Position = new Vector3(30f, 0f, 200f);
        Car.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        Door1 = Leaf(g, "Door1");
        Door2 = Leaf(g, "Door2");
        Door12 = Leaf(g, "Door12");
        Door22 = Leaf(g, "Door22");

        var canvas = new GameObject(g, "Canvas", root.Transform);
        // Active lamps and indicators, hidden buttons: the scene start must set every one of them.
        LampRight = new GameObject(g, "sokutouRight", canvas.Transform);
        LampLeft = new GameObject(g, "sokutouLeft", canvas.Transform);
        OpenObj = new GameObject(g, "OpenObj", canvas.Transform);
        CloseObj = new GameObject(g, "CloseObj", canvas.Transform);
        MoveObj = new GameObject(g, "MoveObj", canvas.Transform);
        Warning = new GameObject(g, "doorsimeroUI", canvas.Transform);
        Warning.SetActive(false);
        PilotLamp = new GameObject(g, "doorlight", canvas.Transform);
        PilotLamp.SetActive(false);
        RightButton = new GameObject(g, "RightOpenButtun", canvas.Transform);
        RightButton.SetActive(false);
        LeftButton = new GameObject(g, "LeftOpenButtun", canvas.Transform);
        LeftButton.SetActive(false);

        var owner = new GameObject(g, "DriveDoor", root.Transform);
        if (withAudio) Source = owner.AddComponent<AudioSource>();
        Doors = owner.AddComponent<DriveDoor>();
        Doors.sound2 = SoundCount.LongClip("door");
        Doors.OpenObj = OpenObj;
        Doors.CloseObj = CloseObj;
        Doors.MoveObj = MoveObj;
        Doors.Door1 = Door1;
        Doors.Door2 = Door2;
        Doors.Door12 = Door12;
        Doors.Door22 = Door22;
        Doors.sokutouRight = LampRight;
        Doors.sokutouLeft = LampLeft;
        Doors.doorsimeroUI = Warning;
        Doors.doorlight = PilotLamp;
    }

    private GameObject Leaf(Game g, string name)
    {
        var leaf = new GameObject(g, name, Car.Transform);
        leaf.Transform.LocalPosition = new Vector3(3f, 2f, 1f);
        return leaf;
    }
}

/// <summary>
/// A train with a self-timed door: a kinematic body whose trigger volume carries the door component, and
/// platform volumes kept far away until a test moves one onto the train.
/// </summary>
public sealed class DoorTrain
{
    public const float Step = 1f / 60f;

    public Game Game = null!;
    public Door Door = null!;
    public GameObject TrainDoor = null!;
    private readonly Dictionary<string, GameObject> _volumes = [];

    public static DoorTrain Load()
    {
        var train = new DoorTrain();
        var scenes = new CodeSceneSource().Add("line", train.Build);
        train.Game = new Game(new GameOptions { Scenes = scenes, SampleRate = SoundCount.Rate });
        train.Game.Time.DeltaTime = Step;
        train.Game.LoadScene("line");
        return train;
    }

    public int Sounds => SoundCount.Voices(Game);

    public bool DoorShownOpen => !TrainDoor.ActiveSelf;

    /// <summary>Moves the named volumes onto the train and steps once, so the entries are delivered.</summary>
    public void Enter(params string[] names)
    {
        foreach (var name in names) _volumes[name].Transform.Position = Vector3.Zero;
        Game.Step();
    }

    /// <summary>Takes the named volumes off the train again and steps once.</summary>
    public void Leave(params string[] names)
    {
        foreach (var name in names) _volumes[name].Transform.Position = new Vector3(0f, 0f, 1000f);
        Game.Step();
    }

    private void Build(Game g, GameObject root)
    {
        var body = new GameObject(g, "Train", root.Transform);
        body.AddComponent<RigidBody>().IsKinematic = true;
        body.AddComponent<BoxCollider>().IsTrigger = true;
        body.AddComponent<AudioSource>();
        Door = body.AddComponent<Door>();
        Door.sound1 = SoundCount.LongClip("door");
        TrainDoor = new GameObject(g, "TrainDoor", body.Transform);
        Door.TrainDoor = TrainDoor;

        foreach (var name in new[] { "HomeBlock", "HomeBlock2", "HomeBlock3" })
        {
            var volume = new GameObject(g, name, root.Transform);
            volume.Transform.Position = new Vector3(0f, 0f, 1000f);
            volume.AddComponent<BoxCollider>();
            _volumes[name] = volume;
        }
    }
}
