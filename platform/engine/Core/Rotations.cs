using System.Numerics;

namespace Hizawa.Engine;

/// <summary>
/// Euler angles in degrees for the engine's frame: x right, y up, z forward, left-handed.
/// A positive turn about y is clockwise seen from above; angles apply z, then x, then y.
/// </summary>
public static class Rotations
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    /// <summary>The rotation for euler angles in degrees (z, then x, then y).</summary>
    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(degrees.Y * DegToRad, degrees.X * DegToRad, degrees.Z * DegToRad));

    /// <summary>The rotation for euler angles in degrees (z, then x, then y).</summary>
    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler angles in degrees, each in [0, 360), that give this rotation.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float m02 = 2f * (q.X * q.Z + q.Y * q.W);
        float m22 = 1f - 2f * (q.X * q.X + q.Y * q.Y);
        float m12 = 2f * (q.Y * q.Z - q.X * q.W);
        float m10 = 2f * (q.X * q.Y + q.Z * q.W);
        float m11 = 1f - 2f * (q.X * q.X + q.Z * q.Z);
        float m20 = 2f * (q.X * q.Z - q.Y * q.W);
        float m00 = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);

        float sx = Math.Clamp(-m12, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(m02, m22);
            z = MathF.Atan2(m10, m11);
        }
        else
        {
            // Looking straight up or down: the turn about z folds into the turn about y.
            y = MathF.Atan2(-m20, m00);
            z = 0f;
        }
        return new Vector3(Wrap360(x * RadToDeg), Wrap360(y * RadToDeg), Wrap360(z * RadToDeg));
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Wrap360(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0f) a += 360f;
        return a >= 360f ? 0f : a;
    }

    /// <summary>An angle in degrees brought into (-180, 180].</summary>
    public static float Wrap180(float degrees)
    {
        float a = Wrap360(degrees);
        return a > 180f ? a - 360f : a;
    }

    /// <summary>The heading in degrees (clockwise from +z seen from above) of a horizontal direction.</summary>
    public static float HeadingOf(Vector3 direction) => Wrap360(MathF.Atan2(direction.X, direction.Z) * RadToDeg);

    /// <summary>The horizontal unit direction of a heading in degrees.</summary>
    public static Vector3 DirectionOf(float headingDegrees)
    {
        float r = headingDegrees * DegToRad;
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
    }
}
