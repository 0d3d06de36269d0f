using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.Passengers;
using Hizawa.Line.Traffic;

namespace Hizawa.Tests.Scenario;

/// <summary>
/// Watches the other trains of a run step by step: how many stand in the scene, how many ever moved, and in how
/// many steps one came within <see cref="Clearance"/> of the player's train (every rigid body that is neither an
/// other train nor a passenger figure: the driven car, its trailing cars or wagons, the train it couples to).
/// </summary>
public sealed class TrafficWatch(Game game)
{
    /// <summary>How close an other train may come to any car of the player's train.</summary>
    public const float Clearance = 1f;

    private readonly List<(TrainController Train, Collider Box)> _trains = [];
    private readonly List<Collider> _player = [];
    private readonly HashSet<TrainController> _moved = [];
    private int _version = -1;

    /// <summary>Other trains active in the scene at the last step.</summary>
    public int Trains { get; private set; }

    /// <summary>Other trains that ran at some step of the run.</summary>
    public int Moved => _moved.Count;

    /// <summary>Steps in which an other train came within <see cref="Clearance"/> of the player's train.</summary>
    public int NearSteps { get; private set; }

    /// <summary>The first such meeting, for the failure message.</summary>
    public string? FirstNear { get; private set; }

    public void AfterStep()
    {
        Refresh();
        int active = 0;
        bool near = false;
        foreach (var (train, box) in _trains)
        {
            if (!Live(box)) continue;
            active++;
            if (train.myspeed > 0f) _moved.Add(train);
            var b = box.WorldBox;
            var grown = new OrientedBox(b.Center, box.Transform.Rotation, b.HalfExtents + new Vector3(Clearance));
            foreach (var other in _player)
            {
                if (!Live(other) || !grown.Overlaps(other.WorldBox)) continue;
                near = true;
                FirstNear ??= $"{train.GameObject} came within {Clearance} of {other.GameObject} at frame {game.Time.FrameCount}";
            }
        }
        Trains = active;
        if (near) NearSteps++;
    }

    private static bool Live(Collider c) => c.Enabled && c.GameObject.ActiveInHierarchy && !c.GameObject.IsDestroyed;

    private void Refresh()
    {
        if (game.Scenes.LayoutVersion == _version) return;
        _version = game.Scenes.LayoutVersion;
        _trains.Clear();
        _player.Clear();
        foreach (var c in game.Scenes.AllComponents<Collider>())
        {
            var owner = OtherTrain(c.GameObject);
            if (owner is not null)
            {
                if (c.GameObject == owner.GameObject) _trains.Add((owner, c));
            }
            else if (c.AttachedBody is { } body && body.GameObject.GetComponent<humanORIRU2>() is null) _player.Add(c);
        }
    }

    private static TrainController? OtherTrain(GameObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (o.GetComponent<TrainController>() is { } t) return t;
        return null;
    }
}
