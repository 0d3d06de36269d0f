namespace Hizawa.Line.State;

/// <summary>A side of the car, as the train's direction of travel sees it.</summary>
public enum PlatformSide
{
    /// <summary>No side: the platform is not served from this car.</summary>
    None,

    /// <summary>The left-hand doors.</summary>
    Left,

    /// <summary>The right-hand doors.</summary>
    Right,
}
