using System.Numerics;

namespace Hizawa.Engine;

/// <summary>A box in world space: a centre, three unit axes, the half sizes along them and its axis-aligned bounds.</summary>
public readonly struct OrientedBox
{
    // Keeps the edge-by-edge axes usable when two edges are parallel and their cross product vanishes.
    private const float ParallelSlack = 1e-6f;

    /// <summary>Creates a box from its centre, rotation and half sizes.</summary>
    public OrientedBox(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        Center = center;
        AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        HalfExtents = Vector3.Abs(halfExtents);
        var reach = Vector3.Abs(AxisX) * HalfExtents.X + Vector3.Abs(AxisY) * HalfExtents.Y + Vector3.Abs(AxisZ) * HalfExtents.Z;
        Min = center - reach;
        Max = center + reach;
    }

    /// <summary>Centre in the world.</summary>
    public Vector3 Center { get; }

    /// <summary>The box's own x axis in the world.</summary>
    public Vector3 AxisX { get; }

    /// <summary>The box's own y axis in the world.</summary>
    public Vector3 AxisY { get; }

    /// <summary>The box's own z axis in the world.</summary>
    public Vector3 AxisZ { get; }

    /// <summary>Half the size along each of the box's own axes.</summary>
    public Vector3 HalfExtents { get; }

    /// <summary>Lowest corner of the axis-aligned bounds.</summary>
    public Vector3 Min { get; }

    /// <summary>Highest corner of the axis-aligned bounds.</summary>
    public Vector3 Max { get; }

    /// <summary>Whether the axis-aligned bounds of the two boxes meet (touching counts).</summary>
    public bool BoundsOverlap(in OrientedBox other) =>
        Min.X <= other.Max.X && other.Min.X <= Max.X &&
        Min.Y <= other.Max.Y && other.Min.Y <= Max.Y &&
        Min.Z <= other.Max.Z && other.Min.Z <= Max.Z;

    /// <summary>Whether the two boxes overlap or touch: bounds first, then the separating-axis test.</summary>
    public bool Overlaps(in OrientedBox other)
    {
        if (!BoundsOverlap(other)) return false;

        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        for (int i = 0; i < 3; i++)
        {
            var a = Axis(i);
            for (int j = 0; j < 3; j++)
            {
                float d = Vector3.Dot(a, other.Axis(j));
                r[i * 3 + j] = d;
                absR[i * 3 + j] = MathF.Abs(d) + ParallelSlack;
            }
        }

        var offset = other.Center - Center;
        var t = new Vector3(Vector3.Dot(offset, AxisX), Vector3.Dot(offset, AxisY), Vector3.Dot(offset, AxisZ));
        var ea = HalfExtents;
        var eb = other.HalfExtents;

        for (int i = 0; i < 3; i++)
        {
            float rb = eb.X * absR[i * 3] + eb.Y * absR[i * 3 + 1] + eb.Z * absR[i * 3 + 2];
            if (MathF.Abs(t[i]) > ea[i] + rb) return false;
        }

        for (int j = 0; j < 3; j++)
        {
            float ra = ea.X * absR[j] + ea.Y * absR[3 + j] + ea.Z * absR[6 + j];
            float dist = t.X * r[j] + t.Y * r[3 + j] + t.Z * r[6 + j];
            if (MathF.Abs(dist) > ra + eb[j]) return false;
        }

        // Axes across one edge of each box.
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ea[i1] * absR[i2 * 3 + j] + ea[i2] * absR[i1 * 3 + j];
                float rb = eb[j1] * absR[i * 3 + j2] + eb[j2] * absR[i * 3 + j1];
                float dist = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(dist) > ra + rb) return false;
            }
        }
        return true;
    }

    private Vector3 Axis(int i) => i switch { 0 => AxisX, 1 => AxisY, _ => AxisZ };
}
