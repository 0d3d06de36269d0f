using System.Numerics;

namespace Hizawa.Engine;

/// <summary>Where a finger is in its press, as a phone reports it for one step.</summary>
public enum TouchPhase
{
    /// <summary>The finger went down; shown for exactly one step, at the press position.</summary>
    Began,

    /// <summary>The finger is down and moved since the last step.</summary>
    Moved,

    /// <summary>The finger is down and did not move since the last step.</summary>
    Stationary,

    /// <summary>The finger lifted; shown for one step, then the touch disappears.</summary>
    Ended,

    /// <summary>The host lost the finger (focus lost, for example); handled like a release that never clicks.</summary>
    Canceled,
}

/// <summary>One finger as seen during one step.</summary>
/// <param name="FingerId">Which finger; the desktop's mouse is finger 0.</param>
/// <param name="Position">Screen pixels, x right, y down, origin at the window's top left.</param>
/// <param name="DeltaPosition">How far the finger moved since the last step.</param>
/// <param name="Phase">Where the finger is in its press.</param>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
