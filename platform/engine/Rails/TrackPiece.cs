namespace Hizawa.Engine;

/// <summary>One piece of a track: a straight of <see cref="Length"/>, or an arc when <see cref="Radius"/> is not zero.</summary>
public sealed class TrackPiece
{
    /// <summary>Length of a straight; unused for an arc, whose length follows from radius and angle.</summary>
    public float Length;

    /// <summary>Radius of an arc; zero makes the piece a straight.</summary>
    public float Radius;

    /// <summary>Turn of an arc in degrees: positive turns right (clockwise seen from above), negative left.</summary>
    public float Angle;
}
