#pragma warning disable IDE1006 // the game's own names
using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.Announce;

/// <summary>An in-car object whose height follows the doors: 4 while either side is open, 65 while both are shut.</summary>
public sealed class Shanai2 : Component
{
    /// <summary>Vertical scale while a side of doors is open.</summary>
    public const float OpenHeight = 4f;

    /// <summary>Vertical scale while both sides are shut.</summary>
    public const float ShutHeight = 65f;

    /// <inheritdoc />
    protected override void Update()
    {
        var doors = this.Run().DriveDoor;
        var scale = Transform.LocalScale;
        Transform.LocalScale = scale with { Y = doors.RightOpened || doors.LeftOpened ? OpenHeight : ShutHeight };
    }
}
