#pragma warning disable IDE1006 // the game's own names
using Hizawa.Engine;

namespace Hizawa.Line.World;

/// <summary>
/// Sits on the curve-squeal sound object and switches it off once it has been on for more than
/// <see cref="Limit"/> seconds. Time is counted only while the object is active and is kept when another
/// component switches the object off first.
/// </summary>
public sealed class Carvesound : Component
{
    /// <summary>Seconds the squeal may sound before its object switches itself off.</summary>
    public const float Limit = 3f;

    /// <summary>Seconds the object has been on since the count was last cleared.</summary>
    public float timer;

    /// <inheritdoc />
    protected override void Start() => timer = 0f;

    /// <inheritdoc />
    protected override void Update()
    {
        timer += Game.Time.DeltaTime;
        if (timer <= Limit) return;
        timer = 0f;
        GameObject.SetActive(false);
    }
}
