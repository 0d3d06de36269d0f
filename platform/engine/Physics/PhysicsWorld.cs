namespace Hizawa.Engine;

/// <summary>Placeholder: filled in by the physics work.</summary>
public sealed class PhysicsWorld(Game game)
{
    internal Game Game { get; } = game;

    /// <summary>Runs the physics pass of a step.</summary>
    public void Step() { }

    /// <summary>Forgets every overlap, as a scene load does.</summary>
    public void Reset() { }

    /// <summary>Forgets removed objects.</summary>
    public void Forget(IReadOnlyCollection<GameObject> removed) { }
}

/// <summary>Placeholder collider.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and never blocks.</summary>
    public bool IsTrigger;
}
