using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Hizawa.Desktop;

/// <summary>
/// The one place where the engine's left-handed frame (x right, y up, z forward) meets Raylib's right-handed
/// one: z is mirrored. The picture on screen stays the same, so a camera converted here sees what the engine's
/// camera sees, with the engine's right on the screen's right.
/// </summary>
public static class Frames
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>A point or direction in Raylib's frame.</summary>
    public static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A rotation in Raylib's frame (the mirror conjugates it: x and y parts change sign).</summary>
    public static Quaternion ToRaylib(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>
    /// An engine transform (System.Numerics, row vectors) as the matrix Raylib's drawing calls take: mirrored on
    /// both sides, then transposed into Raylib's column-vector layout, for meshes converted by <see cref="ToRaylib(MeshData)"/>.
    /// </summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(Mirror * m * Mirror);

    /// <summary>
    /// A mesh in Raylib's frame: positions and normals mirrored, and each triangle's order reversed, because the
    /// mirror turns the winding and Raylib draws counter-clockwise triangles as front faces.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static MeshData ToRaylib(MeshData mesh)
    {
        var result = new MeshData();
        result.Positions.EnsureCapacity(mesh.VertexCount);
        result.Normals.EnsureCapacity(mesh.VertexCount);
        foreach (var p in CollectionsMarshal.AsSpan(mesh.Positions)) result.Positions.Add(ToRaylib(p));
        foreach (var n in CollectionsMarshal.AsSpan(mesh.Normals)) result.Normals.Add(ToRaylib(n));
        result.Uvs.AddRange(mesh.Uvs);
        result.Colors.AddRange(mesh.Colors);
        var indices = CollectionsMarshal.AsSpan(mesh.Indices);
        result.Indices.EnsureCapacity(indices.Length);
        for (int i = 0; i + 2 < indices.Length; i += 3) result.AddTriangle(indices[i], indices[i + 2], indices[i + 1]);
        return result;
    }

    /// <summary>Engine-frame triangle indices in Raylib's order (each triangle turned, as for meshes), as 16-bit indices.</summary>
    public static ushort[] ToRaylibIndices(IReadOnlyList<int> engineIndices)
    {
        var result = new ushort[engineIndices.Count - engineIndices.Count % 3];
        for (int i = 0; i + 2 < engineIndices.Count; i += 3)
        {
            result[i] = checked((ushort)engineIndices[i]);
            result[i + 1] = checked((ushort)engineIndices[i + 2]);
            result[i + 2] = checked((ushort)engineIndices[i + 1]);
        }
        return result;
    }

    /// <summary>A Raylib camera for an engine camera pose and vertical field of view in degrees.</summary>
    public static Raylib_cs.Camera3D ToRaylibCamera(Vector3 position, Vector3 forward, Vector3 up, float fieldOfView) =>
        new(ToRaylib(position), ToRaylib(position + forward), ToRaylib(up), fieldOfView, Raylib_cs.CameraProjection.Perspective);

    /// <summary>An RGBA colour 0..1 as Raylib's bytes.</summary>
    public static Raylib_cs.Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp(c.X * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.Y * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.Z * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.W * 255f + 0.5f, 0, 255));

    /// <summary>An RGB colour 0..1 as opaque Raylib bytes.</summary>
    public static Raylib_cs.Color ToColor(Vector3 c) => ToColor(new Vector4(c, 1f));
}
