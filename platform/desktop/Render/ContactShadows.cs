using System.Numerics;
using Hizawa.Engine;
using Material = Hizawa.Engine.Material;

namespace Hizawa.Desktop;

/// <summary>
/// The darkening where things meet the ground, at every quality and by day and night: a soft dark patch under each
/// car, person, house and tree, straight below it (not cast by the sun; the sun's shadows of the high quality come on
/// top). Patches of what stands still are merged with the static scenery in a layer of their own, drawn blended after
/// the ground and only near the camera; those of what moves are kept per object and drawn where it stands.
/// </summary>
public static class ContactShadows
{
    /// <summary>The layer of the merged patches: 100 m cells, drawn within 160 of the camera (further off they are a few pixels).</summary>
    public static ChunkLayer Layer { get; } = new(100f, 160f, false, Ground: false, Blended: true);

    /// <summary>The material the merged patches are grouped under; their darkness is in their vertex colours.</summary>
    public static Material Material { get; } = new() { Name = "contact-shadow", Color = new Vector4(0f, 0f, 0f, 1f) };

    /// <summary>How dark a patch is at its middle (its alpha); the sun's shadow blobs are 0.42.</summary>
    public const float Darkness = 0.38f;

    // The footprint of each kind of scattered item at its modelled size, half across (x) and half along (z), and how
    // far the patch fades out beyond it. Trees darken the ground round their trunk, inside their crown.
    private static readonly Dictionary<string, (float HalfX, float HalfZ, float Soft)> Footprints = new(StringComparer.Ordinal)
    {
        ["conifer"] = (0.7f, 0.7f, 1.3f),
        ["broadleaf"] = (0.9f, 0.9f, 1.6f),
        ["house-a"] = (2.2f, 2.8f, 0.9f),
        ["house-b"] = (2.7f, 3.4f, 0.9f),
        ["barn"] = (2.5f, 4f, 0.9f),
        ["greenhouse"] = (2.7f, 5f, 0.7f),
        ["rock"] = (0.8f, 0.8f, 0.6f),
    };

    /// <summary>Longest footprint side of one moving object: a train of three or four cars.</summary>
    public const float LongestFootprint = 80f;

    /// <summary>Widest footprint of one moving object, across (its shorter side): a road vehicle turned, a figure's arms.</summary>
    public const float WidestFootprint = 12f;

    /// <summary>
    /// Whether a moving object's footprint (x and z from <paramref name="min"/> to <paramref name="max"/> in its own
    /// frame) is one thing standing on the ground; a footprint wider or longer is a group of parts spread out
    /// (crossings along the line) and would darken everything between them.
    /// </summary>
    public static bool Stands(Vector2 min, Vector2 max)
    {
        var size = max - min;
        return size.X >= 0f && size.Y >= 0f && MathF.Max(size.X, size.Y) <= LongestFootprint && MathF.Min(size.X, size.Y) <= WidestFootprint;
    }

    /// <summary>Whether items of a scatter kind get patches.</summary>
    public static bool Grounds(string kind) => Footprints.ContainsKey(kind);

    /// <summary>
    /// A soft patch over a footprint from <paramref name="min"/> to <paramref name="max"/> (x and z) at height
    /// <paramref name="y"/>: dark over the footprint shrunk a little, fading to nothing <paramref name="soft"/> beyond
    /// its edge. Eight corners and ten triangles, facing up.
    /// </summary>
    public static MeshData Patch(Vector2 min, Vector2 max, float y, float soft, float darkness = Darkness)
    {
        var mesh = new MeshData();
        uint dark = MeshData.Pack(new Vector4(0f, 0f, 0f, darkness)), clear = MeshData.Pack(Vector4.Zero);
        float shrinkX = MathF.Min(0.15f, (max.X - min.X) * 0.25f), shrinkZ = MathF.Min(0.15f, (max.Y - min.Y) * 0.25f);
        Vector3 P(float x, float z) => new(x, y, z);
        Vector3[] inner = [P(min.X + shrinkX, min.Y + shrinkZ), P(max.X - shrinkX, min.Y + shrinkZ), P(max.X - shrinkX, max.Y - shrinkZ), P(min.X + shrinkX, max.Y - shrinkZ)];
        Vector3[] outer = [P(min.X - soft, min.Y - soft), P(max.X + soft, min.Y - soft), P(max.X + soft, max.Y + soft), P(min.X - soft, max.Y + soft)];
        foreach (var p in inner) mesh.AddVertex(p, Vector3.UnitY, Vector2.Zero, dark);
        foreach (var p in outer) mesh.AddVertex(p, Vector3.UnitY, Vector2.Zero, clear);
        ShapeMeshes.AddQuadFacing(mesh, 0, 1, 2, 3, Vector3.UnitY);
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            ShapeMeshes.AddQuadFacing(mesh, i, j, 4 + j, 4 + i, Vector3.UnitY);
        }
        return mesh;
    }

    /// <summary>
    /// The patches under every item of a scatter, in the world (through <paramref name="toWorld"/>, the scatter's
    /// object), each turned with its item and sized by its scales across and along; empty for kinds without one.
    /// </summary>
    public static MeshData ForScatter(Scatter scatter, Matrix4x4 toWorld)
    {
        var mesh = new MeshData();
        if (!Footprints.TryGetValue(scatter.Item, out var f)) return mesh;
        var unit = Patch(new Vector2(-f.HalfX, -f.HalfZ), new Vector2(f.HalfX, f.HalfZ), 0.04f, f.Soft);
        for (int i = 0; i < scatter.Count; i++) mesh.Append(unit, scatter.LocalMatrix(i) * toWorld);
        return mesh;
    }
}
