using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.State;
using Hizawa.Line.Traffic;

namespace Hizawa.Tests.Line.Traffic;

/// <summary>A command volume or a "Train"-tagged object across the track, centred at <paramref name="Z"/>.</summary>
public sealed record Mark(string Name, float Z, float Length = 20f, string Tag = "Untagged", bool Active = true);

/// <summary>
/// A free-run train on a straight track along +z from z = -100: its object "Free" (rigid body, trigger collider 1.4
/// wide and 10 long, rail follower, <see cref="TrainController"/> with every sound and camera object it names, each
/// with a looping audio source) starts at z = 0 facing +z, with the given volumes beside it.
/// </summary>
public sealed class TrafficFixture
{
    public static readonly string[] SoundObjects = ["kasoku001", "kasoku002", "kasoku003", "Gensoku001", "Gensoku002", "dakou1", "carve", "PointSound"];

    public TrafficFixture(bool kasoku = false, bool back = false, params Mark[] marks)
        : this(kasoku, back, null, marks)
    {
    }

    /// <param name="extra">Adds more to the scene once the train and the volumes are built.</param>
    public TrafficFixture(bool kasoku, bool back, Action<Game, GameObject>? extra, params Mark[] marks)
    {
        Game = new Game(new GameOptions
        {
            Scenes = new CodeSceneSource().Add("t", (game, root) =>
            {
                var line = new GameObject(game, "Line", root.Transform);
                line.Transform.Position = new Vector3(0f, 0f, -100f);
                line.AddComponent<Track>().Pieces = [new TrackPiece { Length = 1000f }];

                var train = new GameObject(game, "Free", root.Transform);
                train.AddComponent<RigidBody>();
                var box = train.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(1.4f, 2f, 10f);
                train.AddComponent<RailFollower>();
                var c = train.AddComponent<TrainController>();
                c.kasoku = kasoku;
                c.back = back;
                foreach (var name in SoundObjects)
                {
                    var sound = new GameObject(game, name, train.Transform);
                    var source = sound.AddComponent<AudioSource>();
                    source.Loop = true;
                    source.PlayOnAwake = true;
                    sound.SetActive(false);
                }
                c.kasoku001 = game.Find("Free/kasoku001");
                c.kasoku002 = game.Find("Free/kasoku002");
                c.kasoku003 = game.Find("Free/kasoku003");
                c.Gensoku001 = game.Find("Free/Gensoku001");
                c.Gensoku002 = game.Find("Free/Gensoku002");
                c.dakou1 = game.Find("Free/dakou1");
                c.carve = game.Find("Free/carve");
                c.PointSound = game.Find("Free/PointSound");
                c.Front = new GameObject(game, "Front", train.Transform);
                c.Back = new GameObject(game, "Back", train.Transform);
                c.MyCamera = new GameObject(game, "MyCamera", train.Transform);

                foreach (var mark in marks) Volume(game, root.Transform, mark);
                extra?.Invoke(game, root);
            }),
        });
        Game.Shared.Register(new RunState());
        Game.LoadScene("t");
        Train = Game.Find("Free")!.GetComponent<TrainController>()!;
    }

    public Game Game { get; }

    /// <summary>A trigger volume 3 wide and 2 high across the track.</summary>
    public static GameObject Volume(Game game, Transform parent, Mark mark)
    {
        var volume = new GameObject(game, mark.Name, parent) { Tag = mark.Tag };
        volume.Transform.Position = new Vector3(0f, 1f, mark.Z);
        var v = volume.AddComponent<BoxCollider>();
        v.IsTrigger = true;
        v.Size = new Vector3(3f, 2f, mark.Length);
        volume.SetActive(mark.Active);
        return volume;
    }

    public TrainController Train { get; }

    public float Z => Train.Transform.Position.Z;

    /// <summary>The sound objects of the five speed sounds that are on.</summary>
    public string[] SoundsOn => SpeedSounds.Where(n => Game.Find($"Free/{n}")!.ActiveSelf).ToArray();

    private static readonly string[] SpeedSounds = ["kasoku001", "kasoku002", "kasoku003", "Gensoku001", "Gensoku002"];

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Game.Step();
    }

    /// <summary>Steps until the condition holds; the frames it took, or -1 past <paramref name="max"/>.</summary>
    public int StepUntil(Func<bool> condition, int max = 5000)
    {
        for (int i = 0; i <= max; i++)
        {
            if (condition()) return i;
            Game.Step();
        }
        return -1;
    }
}
