using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Hizawa.Desktop;

/// <summary>A mesh uploaded to the GPU (converted to Raylib's frame on the way), with the number of triangles it draws.</summary>
public sealed class GpuMesh
{
    private Mesh _mesh;
    private bool _loaded;

    private GpuMesh(Mesh mesh, int triangles)
    {
        _mesh = mesh;
        Triangles = triangles;
        _loaded = true;
    }

    /// <summary>The Raylib mesh to draw.</summary>
    public Mesh Mesh => _mesh;

    /// <summary>Triangles drawn (fewer than stored when some have been hidden).</summary>
    public int Triangles { get; private set; }

    /// <summary>Uploads an engine-frame mesh; a mesh of more than 65,535 vertices cannot be drawn with 16-bit indices.</summary>
    public static unsafe GpuMesh Upload(MeshData engineMesh)
    {
        var m = Frames.ToRaylib(engineMesh);
        if (m.VertexCount > MeshMerger.MaxVerticesPerMesh) throw new ArgumentException($"a mesh of {m.VertexCount} vertices is over the 16-bit index limit");
        var mesh = new Mesh(m.VertexCount, m.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        CollectionsMarshal.AsSpan(m.Positions).CopyTo(mesh.VerticesAs<Vector3>());
        CollectionsMarshal.AsSpan(m.Normals).CopyTo(mesh.NormalsAs<Vector3>());
        CollectionsMarshal.AsSpan(m.Uvs).CopyTo(mesh.TexCoordsAs<Vector2>());
        CollectionsMarshal.AsSpan(m.Colors).CopyTo(mesh.ColorsAs<uint>());
        var indices = mesh.IndicesAs<ushort>();
        var source = CollectionsMarshal.AsSpan(m.Indices);
        for (int i = 0; i < source.Length; i++) indices[i] = (ushort)source[i];
        Raylib.UploadMesh(ref mesh, false);
        return new GpuMesh(mesh, m.TriangleCount);
    }

    /// <summary>
    /// Replaces what is drawn with a subset of the stored triangles, given as engine-frame indices (a chunk with some
    /// sources hidden); the vertices stay.
    /// </summary>
    public unsafe void DrawOnly(List<int> engineIndices)
    {
        var indices = Frames.ToRaylibIndices(engineIndices);
        if (indices.Length > 0)
            fixed (ushort* p = indices) Raylib.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexIndices, p, indices.Length * sizeof(ushort), 0);
        Triangles = indices.Length / 3;
        _mesh.TriangleCount = Triangles;
    }

    /// <summary>Frees the GPU buffers and the CPU copies.</summary>
    public void Unload()
    {
        if (!_loaded) return;
        _loaded = false;
        Raylib.UnloadMesh(_mesh);
    }
}
