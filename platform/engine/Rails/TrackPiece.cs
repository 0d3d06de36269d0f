namespace Hizawa.Engine;

/// <summary>One piece of a track: a straight of <see cref="Length"/>, or an arc when <see cref="Radius"/> is not zero.</summary>
public sealed class TrackPiece
{
    /// <summary>The longest straight or radius a piece may have: longer than any line the game lays, by far.</summary>
    public const float MaxLength = 10000f;

    /// <summary>Length of a straight; unused for an arc, whose length follows from radius and angle.</summary>
    [SceneRange(0, MaxLength)]
    public float Length;

    /// <summary>Radius of an arc; zero makes the piece a straight.</summary>
    [SceneRange(0, MaxLength)]
    public float Radius;

    /// <summary>Turn of an arc in degrees: positive turns right (clockwise seen from above), negative left.</summary>
    [SceneRange(-360, 360)]
    public float Angle;
}
