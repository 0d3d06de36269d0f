using System.Numerics;

namespace Hizawa.Desktop;

/// <summary>
/// The one place where the engine's left-handed frame (x right, y up, z forward) meets Raylib's right-handed
/// one: z is mirrored.
/// </summary>
public static class Frames
{
    /// <summary>A point or direction in Raylib's frame.</summary>
    public static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A rotation in Raylib's frame (the mirror conjugates it: x and y parts change sign).</summary>
    public static Quaternion ToRaylib(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>An RGBA colour 0..1 as Raylib's bytes.</summary>
    public static Raylib_cs.Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp(c.X * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.Y * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.Z * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.W * 255f + 0.5f, 0, 255));

    /// <summary>An RGB colour 0..1 as opaque Raylib bytes.</summary>
    public static Raylib_cs.Color ToColor(Vector3 c) => ToColor(new Vector4(c, 1f));
}
