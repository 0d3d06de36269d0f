using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Hizawa.Engine;

namespace Hizawa.Desktop;

/// <summary>
/// How merged geometry is grouped and culled: the cell size, how far it is drawn, whether only at night, whether
/// it is ground (drawn after upright things, which hide much of it, so its hidden pixels are never shaded), and
/// whether it is blended over what is drawn before it (the patches of contact shadow).
/// </summary>
public readonly record struct ChunkLayer(float CellSize, float MaxDistance, bool NightOnly, bool Ground = false, bool Blended = false)
{
    /// <summary>Scenery: 200 m cells, drawn out to the far clip, day and night.</summary>
    public static ChunkLayer Scenery { get; } = new(200f, float.PositiveInfinity, false);

    /// <summary>Ground: as scenery, drawn after everything upright.</summary>
    public static ChunkLayer Flat { get; } = new(200f, float.PositiveInfinity, false, true);
}

/// <summary>Which chunk a triangle belongs to: its material, its layer and the ground cell its centre lies in.</summary>
public readonly record struct ChunkKey(Material Material, ChunkLayer Layer, int CellX, int CellZ);

/// <summary>One merged mesh: triangles of one material in one cell, in world space, with a sphere around them.</summary>
public sealed class Chunk(ChunkKey key, MeshData mesh)
{
    /// <summary>What the triangles have in common.</summary>
    public ChunkKey Key { get; } = key;

    /// <summary>The triangles, in the engine's world frame.</summary>
    public MeshData Mesh { get; } = mesh;

    /// <summary>Which source (a scene object) each run of triangles came from: first index and index count, in order.</summary>
    public List<(object? Source, int Start, int Count)> Runs { get; } = [];

    /// <summary>Centre of the bounding sphere.</summary>
    public Vector3 Center { get; private set; }

    /// <summary>Radius of the bounding sphere.</summary>
    public float Radius { get; private set; }

    internal void Seal() => (Center, Radius) = Mesh.Bounds();

    // Notes indices just appended for a source, joining the last run when it is the same source.
    internal void Record(object? source, int start, int count)
    {
        if (Runs.Count > 0 && Runs[^1].Source == source && Runs[^1].Start + Runs[^1].Count == start)
            Runs[^1] = (source, Runs[^1].Start, Runs[^1].Count + count);
        else Runs.Add((source, start, count));
    }

    /// <summary>The indices of the runs whose source passes a test, in order: what to draw when some sources are hidden.</summary>
    public List<int> IndicesWhere(Func<object?, bool> shown)
    {
        var result = new List<int>(Mesh.Indices.Count);
        foreach (var (source, start, count) in Runs)
            if (shown(source)) result.AddRange(Mesh.Indices.GetRange(start, count));
        return result;
    }
}

/// <summary>
/// Merges static meshes into chunks per material, layer and ground cell, each kept under a vertex limit (Raylib's
/// 16-bit indices). A mesh within one cell goes in whole; a mesh across cells is split triangle by triangle by the
/// cell of each triangle's centre, so a big ground plane ends up in one chunk per cell and culls with them.
/// </summary>
public sealed class MeshMerger(int maxVertices = MeshMerger.MaxVerticesPerMesh)
{
    /// <summary>Most vertices a mesh with 16-bit indices can have.</summary>
    public const int MaxVerticesPerMesh = 65535;

    private readonly List<Chunk> _chunks = [];
    private readonly Dictionary<ChunkKey, Chunk> _open = [];
    private readonly Dictionary<ChunkKey, (Chunk Chunk, int[] Remap)> _remaps = [];
    private readonly List<Vector3> _worldPositions = [];
    private readonly List<Vector3> _worldNormals = [];

    /// <summary>The vertex limit of one chunk.</summary>
    public int MaxVertices { get; } = maxVertices >= 3 ? maxVertices : throw new ArgumentOutOfRangeException(nameof(maxVertices));

    /// <summary>
    /// Adds a mesh placed by a transform (engine frame) to the chunks of its material and layer; the source (a scene
    /// object, or null) is noted against its triangles so that they can be hidden later.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(Material material, ChunkLayer layer, MeshData mesh, Matrix4x4 transform, object? source = null)
    {
        if (mesh.TriangleCount == 0) return;
        ToWorld(mesh, transform);
        var positions = CollectionsMarshal.AsSpan(_worldPositions);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var (x0, z0) = Cell(min, layer.CellSize);
        var (x1, z1) = Cell(max, layer.CellSize);
        if (x0 == x1 && z0 == z1 && mesh.VertexCount <= MaxVertices) AddWhole(new ChunkKey(material, layer, x0, z0), mesh, source);
        else AddByTriangle(material, layer, mesh, source);
    }

    /// <summary>Every chunk made so far, in the order they were started, with their bounds worked out.</summary>
    public List<Chunk> Build()
    {
        foreach (var c in _chunks) c.Seal();
        return [.. _chunks];
    }

    /// <summary>The cell a point falls in for a cell size.</summary>
    public static (int X, int Z) Cell(Vector3 p, float cellSize) =>
        ((int)MathF.Floor(p.X / cellSize), (int)MathF.Floor(p.Z / cellSize));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ToWorld(MeshData mesh, Matrix4x4 transform)
    {
        var normalMatrix = MeshData.NormalMatrix(transform);
        _worldPositions.Clear();
        _worldNormals.Clear();
        foreach (var p in CollectionsMarshal.AsSpan(mesh.Positions)) _worldPositions.Add(Vector3.Transform(p, transform));
        foreach (var n in CollectionsMarshal.AsSpan(mesh.Normals)) _worldNormals.Add(MeshData.SafeNormalize(Vector3.TransformNormal(n, normalMatrix)));
    }

    private Chunk ChunkWithRoom(ChunkKey key, int vertices)
    {
        if (!_open.TryGetValue(key, out var chunk) || chunk.Mesh.VertexCount + vertices > MaxVertices)
        {
            chunk = new Chunk(key, new MeshData());
            _open[key] = chunk;
            _chunks.Add(chunk);
        }
        return chunk;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddWhole(ChunkKey key, MeshData mesh, object? source)
    {
        var chunk = ChunkWithRoom(key, mesh.VertexCount);
        var target = chunk.Mesh;
        chunk.Record(source, target.Indices.Count, mesh.Indices.Count);
        int offset = target.VertexCount;
        target.Positions.AddRange(_worldPositions);
        target.Normals.AddRange(_worldNormals);
        target.Uvs.AddRange(mesh.Uvs);
        target.Colors.AddRange(mesh.Colors);
        foreach (int i in CollectionsMarshal.AsSpan(mesh.Indices)) target.Indices.Add(i + offset);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddByTriangle(Material material, ChunkLayer layer, MeshData mesh, object? source)
    {
        _remaps.Clear();
        var positions = CollectionsMarshal.AsSpan(_worldPositions);
        var indices = CollectionsMarshal.AsSpan(mesh.Indices);
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            var (cx, cz) = Cell((positions[a] + positions[b] + positions[c]) / 3f, layer.CellSize);
            var key = new ChunkKey(material, layer, cx, cz);
            // A new chunk (the first, or the last one full) starts with a fresh map: shared vertices are copied into it.
            var chunk = ChunkWithRoom(key, 3);
            if (!_remaps.TryGetValue(key, out var entry) || entry.Chunk != chunk)
            {
                var remap = new int[mesh.VertexCount];
                Array.Fill(remap, -1);
                entry = (chunk, remap);
                _remaps[key] = entry;
            }
            chunk.Record(source, chunk.Mesh.Indices.Count, 3);
            entry.Chunk.Mesh.AddTriangle(Map(entry.Remap, chunk.Mesh, mesh, a), Map(entry.Remap, chunk.Mesh, mesh, b), Map(entry.Remap, chunk.Mesh, mesh, c));
        }
    }

    private int Map(int[] remap, MeshData target, MeshData source, int index)
    {
        if (remap[index] >= 0) return remap[index];
        int added = target.AddVertex(_worldPositions[index], _worldNormals[index], source.Uvs[index], source.Colors[index]);
        remap[index] = added;
        return added;
    }
}
