using System.Numerics;
using Hizawa.Engine;

namespace Hizawa.Tests.Engine;

/// <summary>Writes every physics event it hears as "Self Event Other" into a log shared by the fixture.</summary>
public sealed class EventLog : Component
{
    public List<string> Log = [];

    public Action<Collider>? OnEnter;

    protected override void OnTriggerEnter(Collider other)
    {
        Write("Enter", other);
        OnEnter?.Invoke(other);
    }

    protected override void OnTriggerStay(Collider other) => Write("Stay", other);

    protected override void OnTriggerExit(Collider other) => Write("Exit", other);

    protected override void OnCollisionEnter(Collider other) => Write("Collide", other);

    private void Write(string what, Collider other) => Log.Add($"{GameObject.Name} {what} {other.GameObject.Name}");
}

/// <summary>Moves its object by a fixed distance along its own axes every step, as a driven vehicle does.</summary>
public sealed class Mover : Component
{
    public Vector3 Step;

    protected override void Update() => Transform.Translate(Step);
}

public static class PhysicsFixtures
{
    /// <summary>A game with one code-built scene "t", loaded.</summary>
    public static Game Run(Action<Game, GameObject> build)
    {
        var game = new Game(new GameOptions { Scenes = new CodeSceneSource().Add("t", build) });
        game.LoadScene("t");
        return game;
    }

    /// <summary>An object with a box collider (and an event log writing to <paramref name="log"/>).</summary>
    public static GameObject Box(Game game, Transform parent, string name, Vector3 position, Vector3 size,
        bool trigger, List<string>? log = null)
    {
        var obj = new GameObject(game, name, parent);
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        if (log is not null) obj.AddComponent<EventLog>().Log = log;
        return obj;
    }

    /// <summary>A body: a box collider with a RigidBody, a mover and an event log.</summary>
    public static GameObject Body(Game game, Transform parent, string name, Vector3 position, List<string> log,
        bool trigger = false, bool kinematic = false)
    {
        var obj = Box(game, parent, name, position, Vector3.One, trigger, log);
        obj.AddComponent<RigidBody>().IsKinematic = kinematic;
        obj.AddComponent<Mover>();
        return obj;
    }
}
