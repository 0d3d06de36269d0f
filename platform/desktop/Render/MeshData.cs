using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Hizawa.Desktop;

/// <summary>
/// Triangles on the CPU, in the engine's frame: positions, unit normals, pattern coordinates in metres, RGBA colours
/// and indices. Triangles are wound so that the component cross product of (b − a) and (c − a) points out of the
/// face; <see cref="Frames.ToRaylib(MeshData)"/> turns them for Raylib.
/// </summary>
public sealed class MeshData
{
    /// <summary>Vertex positions.</summary>
    public List<Vector3> Positions { get; } = [];

    /// <summary>Vertex normals, unit length.</summary>
    public List<Vector3> Normals { get; } = [];

    /// <summary>Pattern coordinates in metres across the face (u along, v up).</summary>
    public List<Vector2> Uvs { get; } = [];

    /// <summary>Vertex colours, RGBA bytes packed as R | G &lt;&lt; 8 | B &lt;&lt; 16 | A &lt;&lt; 24.</summary>
    public List<uint> Colors { get; } = [];

    /// <summary>Three indices per triangle.</summary>
    public List<int> Indices { get; } = [];

    /// <summary>Number of vertices.</summary>
    public int VertexCount => Positions.Count;

    /// <summary>Number of triangles.</summary>
    public int TriangleCount => Indices.Count / 3;

    /// <summary>Adds a vertex and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, uint color)
    {
        Positions.Add(position);
        Normals.Add(normal);
        Uvs.Add(uv);
        Colors.Add(color);
        return Positions.Count - 1;
    }

    /// <summary>Adds a triangle by vertex indices.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>Appends another mesh taken through a matrix (normals through its inverse transpose).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Append(MeshData other, Matrix4x4 transform)
    {
        var normalMatrix = NormalMatrix(transform);
        int offset = VertexCount;
        var positions = CollectionsMarshal.AsSpan(other.Positions);
        var normals = CollectionsMarshal.AsSpan(other.Normals);
        Positions.EnsureCapacity(offset + positions.Length);
        Normals.EnsureCapacity(offset + positions.Length);
        for (int i = 0; i < positions.Length; i++)
        {
            Positions.Add(Vector3.Transform(positions[i], transform));
            Normals.Add(SafeNormalize(Vector3.TransformNormal(normals[i], normalMatrix)));
        }
        Uvs.AddRange(other.Uvs);
        Colors.AddRange(other.Colors);
        Indices.EnsureCapacity(Indices.Count + other.Indices.Count);
        foreach (int index in CollectionsMarshal.AsSpan(other.Indices)) Indices.Add(index + offset);
    }

    /// <summary>The centre and radius of a sphere around every vertex (the box's centre and half diagonal).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public (Vector3 Center, float Radius) Bounds()
    {
        if (VertexCount == 0) return (Vector3.Zero, 0f);
        var (min, max) = Box();
        var center = (min + max) * 0.5f;
        float radius = 0f;
        foreach (var p in CollectionsMarshal.AsSpan(Positions)) radius = MathF.Max(radius, Vector3.DistanceSquared(p, center));
        return (center, MathF.Sqrt(radius));
    }

    /// <summary>The smallest box holding every vertex, as its lowest and highest corners (zero for an empty mesh).</summary>
    public (Vector3 Min, Vector3 Max) Box()
    {
        if (VertexCount == 0) return (Vector3.Zero, Vector3.Zero);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var p in CollectionsMarshal.AsSpan(Positions))
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>Packs an RGBA colour 0..1 into the vertex colour format.</summary>
    public static uint Pack(Vector4 c) =>
        Byte(c.X) | (uint)Byte(c.Y) << 8 | (uint)Byte(c.Z) << 16 | (uint)Byte(c.W) << 24;

    /// <summary>Unpacks a vertex colour into RGBA 0..1.</summary>
    public static Vector4 Unpack(uint c) =>
        new((c & 0xFF) / 255f, (c >> 8 & 0xFF) / 255f, (c >> 16 & 0xFF) / 255f, (c >> 24) / 255f);

    /// <summary>The matrix that takes normals through a transform: the inverse transpose of its 3×3 part.</summary>
    public static Matrix4x4 NormalMatrix(Matrix4x4 transform)
    {
        var linear = transform with { M41 = 0f, M42 = 0f, M43 = 0f };
        return Matrix4x4.Invert(linear, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
    }

    /// <summary>A unit vector along v, or up when v is zero.</summary>
    public static Vector3 SafeNormalize(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-12f ? v / length : Vector3.UnitY;
    }

    private static byte Byte(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0f, 255f);
}
