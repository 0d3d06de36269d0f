namespace Hizawa.Engine;

/// <summary>
/// Moves its object along its own forward axis at a set speed while running; with a rail follower the
/// object keeps to the track. Drives test trains and scenery trains that need no cab.
/// </summary>
public sealed class RailMover : Component
{
    /// <summary>Speed in length units per second; negative runs backwards.</summary>
    public float Speed = 10f;

    /// <summary>Whether it moves.</summary>
    public bool Running;

    /// <summary>Starts moving forwards.</summary>
    public void Go()
    {
        Speed = MathF.Abs(Speed);
        Running = true;
    }

    /// <summary>Starts moving backwards.</summary>
    public void Back()
    {
        Speed = -MathF.Abs(Speed);
        Running = true;
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        if (Running) Transform.Translate(0f, 0f, Speed * Game.Time.DeltaTime);
    }
}
