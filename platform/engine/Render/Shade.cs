using System.Numerics;

namespace Hizawa.Engine;

/// <summary>
/// A box daylight does not reach, such as a tunnel's bore. While the camera is inside it the view is lit as at
/// night: no sun, the box's own faint sky light, and the lamps (its wall lamps, a headlight); the sky and the haze
/// keep the day's colours, so the way out still shows bright.
/// </summary>
public sealed class Shade : Component
{
    /// <summary>Centre of the box, local units.</summary>
    public Vector3 Center;

    /// <summary>Size of the box, local units.</summary>
    public Vector3 Size = Vector3.One;

    /// <summary>Light that reaches everything inside, RGB 0..1, in place of the scene's.</summary>
    public Vector3 Ambient = new(0.06f, 0.06f, 0.065f);

    /// <summary>
    /// Lamps evaluated per pixel while the camera is inside (at most the quality setting's count); the rest are lit per
    /// vertex, which costs next to nothing, so what is inside should be laid in short pieces.
    /// </summary>
    public int PixelLights;

    /// <summary>Whether a world point lies inside the box.</summary>
    public bool Contains(Vector3 world)
    {
        var d = Transform.InverseTransformPoint(world) - Center;
        var h = Size * 0.5f;
        return MathF.Abs(d.X) <= h.X && MathF.Abs(d.Y) <= h.Y && MathF.Abs(d.Z) <= h.Z;
    }

    /// <summary>The active shade the point lies in, or null.</summary>
    public static Shade? Around(IEnumerable<Shade> shades, Vector3 world)
    {
        foreach (var s in shades)
            if (s.Enabled && s.GameObject.ActiveInHierarchy && !s.GameObject.IsDestroyed && s.Contains(world)) return s;
        return null;
    }
}
