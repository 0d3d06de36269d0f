using System.Numerics;
using System.Runtime.CompilerServices;

namespace Hizawa.Engine;

/// <summary>
/// Many copies of one kind of item that never move — the trees of a forest, the houses of a town, hills — placed by a
/// flat list of numbers in the object's frame. The renderer knows each kind's meshes (a near one and, for trees, a
/// cheap far one) and draws the copies instanced; the data only says where they stand. Materials colour the item's
/// parts by slot, in the order its kind takes them (a tree: trunk, crown; a house: walls, roof, windows).
/// </summary>
public sealed class Scatter : Component
{
    /// <summary>Numbers per item in <see cref="Placements"/>: x, y, z, heading in degrees, then scale across (x), up (y) and along (z).</summary>
    public const int Stride = 7;

    /// <summary>The kind of item the renderer draws: "conifer", "broadleaf", "house-a", "house-b", "barn", "greenhouse", "hill", "rock", "boat", "pole".</summary>
    public string Item = "";

    /// <summary>
    /// <see cref="Stride"/> numbers per item, in the object's frame: the foot's position, the heading (clockwise from
    /// +z) and three scales of the item's own size; an incomplete last group is ignored.
    /// </summary>
    public List<float> Placements = [];

    /// <summary>The materials of the item's parts by slot; a missing slot takes the kind's own colour.</summary>
    public List<Material?> Materials = [];

    /// <summary>Number of whole items in <see cref="Placements"/>.</summary>
    public int Count => Placements.Count / Stride;

    /// <summary>Appends an item: its foot, heading in degrees and scales across, up and along.</summary>
    public void Add(Vector3 position, float heading, Vector3 scale) =>
        Placements.AddRange([position.X, position.Y, position.Z, heading, scale.X, scale.Y, scale.Z]);

    /// <summary>An item's matrix in the object's frame: its scales, then its heading, then its position.</summary>
    public Matrix4x4 LocalMatrix(int index)
    {
        int i = index * Stride;
        return Matrix4x4.CreateScale(Placements[i + 4], Placements[i + 5], Placements[i + 6])
            * Matrix4x4.CreateRotationY(Placements[i + 3] * MathF.PI / 180f)
            * Matrix4x4.CreateTranslation(Placements[i], Placements[i + 1], Placements[i + 2]);
    }
}

/// <summary>
/// The shape of a "hill" item, shared by the renderer (which builds its mesh) and the world generators (which stand
/// trees on it): a smooth dome of radius 1 and height 1 over its foot, as a fan of <see cref="Sides"/> spokes crossed
/// by <see cref="Rings"/> rings. Its height at a point is exactly that of the faceted mesh.
/// </summary>
public static class HillShape
{
    /// <summary>Spokes round the dome.</summary>
    public const int Sides = 12;

    /// <summary>Rings from the top (ring 0, a point) to the foot (ring <see cref="Rings"/>, height 0).</summary>
    public const int Rings = 5;

    /// <summary>The height of ring <paramref name="ring"/>: a cosine bell, 1 at the top and 0 at the foot.</summary>
    public static float RingHeight(int ring) => ring >= Rings ? 0f : 0.5f * (1f + MathF.Cos(MathF.PI * ring / Rings));

    /// <summary>The direction (x, z) of spoke <paramref name="spoke"/>.</summary>
    public static Vector2 Spoke(int spoke)
    {
        float a = 2f * MathF.PI * (spoke % Sides) / Sides;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    /// <summary>
    /// How far out a local point (x, z) lies, measured as the ring it would sit on: 1 on the foot's polygon. The
    /// rings are polygons, so this is the distance along the spokes, not round a circle.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float RingRadius(float x, float z)
    {
        float angle = MathF.Atan2(z, x);
        if (angle < 0f) angle += 2f * MathF.PI;
        int spoke = Math.Min(Sides - 1, (int)(angle / (2f * MathF.PI / Sides)));
        Vector2 e0 = Spoke(spoke), e1 = Spoke(spoke + 1);
        // (x, z) = a e0 + b e1; a ring's edge between the two spokes is where a + b is constant.
        float det = e0.X * e1.Y - e0.Y * e1.X;
        float a = (x * e1.Y - z * e1.X) / det, b = (e0.X * z - e0.Y * x) / det;
        return a + b;
    }

    /// <summary>The dome's height (0..1) over a local point; 0 beyond the foot.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float HeightAt(float x, float z)
    {
        float t = RingRadius(x, z) * Rings;
        if (t >= Rings) return 0f;
        int ring = (int)t;
        float f = t - ring;
        return RingHeight(ring) + (RingHeight(ring + 1) - RingHeight(ring)) * f;
    }
}
