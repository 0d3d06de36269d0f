using System.Numerics;
using System.Runtime.InteropServices;
using Hizawa.Engine;
using Material = Hizawa.Engine.Material;

namespace Hizawa.Desktop;

/// <summary>
/// The merged static chunks of scenes, kept so that a scene loaded again skips the merge: the last few in memory and,
/// when given a folder, on disk (<see cref="CacheFiles"/>), each under the key of its <see cref="StaticInputs"/>. A file
/// that cannot be read as one whole, checked chunk file of that key is merged again from the scene, and said once in
/// the log; a folder that cannot be written leaves the cache in memory only.
/// </summary>
public sealed class StaticChunkCache(string? folder = null, ILog? log = null, int keptInMemory = 2)
{
    private const string Kind = "static";

    private readonly LinkedList<(string Key, Stored Chunks)> _memory = new();
    private readonly Fingerprints _fingerprints = new();
    private readonly CacheFiles _files = new(folder, log);

    /// <summary>Where the files go; null to keep chunks in memory only.</summary>
    public string? Folder => _files.Folder;

    /// <summary>What the last call did: "memory", "disk" or "built".</summary>
    public string LastSource { get; private set; } = "";

    /// <summary>Fingerprints for <see cref="StaticInputs.Of"/>, looked up once per type.</summary>
    public Fingerprints Fingerprints => _fingerprints;

    /// <summary>Waits for the files being written.</summary>
    public void Finish() => _files.Finish();

    /// <summary>The file of a key in the folder.</summary>
    public string PathOf(string key) => _files.PathOf(Kind, key);

    /// <summary>The chunks for the inputs: kept ones when there are, else built by <paramref name="build"/> and kept.</summary>
    public List<Chunk> Chunks(StaticInputs inputs, Func<List<Chunk>> build)
    {
        var node = _memory.First;
        while (node is not null && node.Value.Key != inputs.Key) node = node.Next;
        if (node is not null)
        {
            _memory.Remove(node);
            _memory.AddFirst(node);
            LastSource = "memory";
            if (node.Value.Chunks.Restore(inputs, _fingerprints) is { } fromMemory) return fromMemory;
        }
        if (Folder is not null && ReadFile(inputs) is { } stored && stored.Restore(inputs, _fingerprints) is { } fromDisk)
        {
            Keep(inputs.Key, stored);
            LastSource = "disk";
            return fromDisk;
        }
        var chunks = build();
        LastSource = "built";
        if (Stored.Of(chunks, inputs, _fingerprints) is { } made)
        {
            Keep(inputs.Key, made);
            _files.Write(Kind, inputs.Key, made.Write);
        }
        return chunks;
    }

    private void Keep(string key, Stored chunks)
    {
        _memory.AddFirst((key, chunks));
        while (_memory.Count > Math.Max(0, keptInMemory)) _memory.RemoveLast();
    }

    private Stored? ReadFile(StaticInputs inputs)
    {
        if (_files.Read(Kind, inputs.Key) is not { } payload) return null;
        try { return Stored.Read(payload); }
        catch (InvalidDataException ex)
        {
            _files.Damaged(Kind, inputs.Key, ex.Message);
            return null;
        }
    }

    // Chunks as kept: each run's source and each chunk's material by index into the inputs' lists (the material by
    // its fingerprint too, as a file is read by another game), so that they serve any later load with the same inputs.
    private sealed record StoredChunk(int Material, ChunkLayer Layer, int CellX, int CellZ, MeshData Mesh, (int Source, int Start, int Count)[] Runs);

    private sealed class Stored(string[] materials, int sources, List<StoredChunk> chunks)
    {
        public static Stored? Of(List<Chunk> built, StaticInputs inputs, Fingerprints fingerprints)
        {
            var sourceIndex = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
            for (int i = 0; i < inputs.Sources.Count; i++) sourceIndex[inputs.Sources[i]] = i;
            var materialIndex = new Dictionary<Material, int>(ReferenceEqualityComparer.Instance);
            var materials = new List<string>();
            var chunks = new List<StoredChunk>(built.Count);
            foreach (var c in built)
            {
                var m = c.Key.Material;
                if (!materialIndex.TryGetValue(m, out int mi))
                {
                    // A material made up during the merge (none in the content) cannot be found again: nothing is kept.
                    if (!inputs.Materials.Any(x => ReferenceEquals(x, m))) return null;
                    materialIndex[m] = mi = materials.Count;
                    materials.Add(fingerprints.Of(m));
                }
                var runs = new (int, int, int)[c.Runs.Count];
                for (int r = 0; r < runs.Length; r++)
                {
                    var (source, start, count) = c.Runs[r];
                    int si = -1;
                    if (source is not null && !sourceIndex.TryGetValue(source, out si)) return null;
                    runs[r] = (si, start, count);
                }
                chunks.Add(new StoredChunk(mi, c.Key.Layer, c.Key.CellX, c.Key.CellZ, c.Mesh, runs));
            }
            return new Stored([.. materials], inputs.Sources.Count, chunks);
        }

        // The chunks again for a load with these inputs; null when a material cannot be matched.
        public List<Chunk>? Restore(StaticInputs inputs, Fingerprints fingerprints)
        {
            if (sources != inputs.Sources.Count) return null;
            var byPrint = new Dictionary<string, Material>(StringComparer.Ordinal);
            foreach (var m in inputs.Materials) byPrint.TryAdd(fingerprints.Of(m), m);
            var found = new Material[materials.Length];
            for (int i = 0; i < materials.Length; i++)
                if (!byPrint.TryGetValue(materials[i], out found[i]!)) return null;
            var result = new List<Chunk>(chunks.Count);
            foreach (var s in chunks)
            {
                var chunk = new Chunk(new ChunkKey(found[s.Material], s.Layer, s.CellX, s.CellZ), s.Mesh);
                foreach (var (source, start, count) in s.Runs) chunk.Runs.Add((source < 0 ? null : inputs.Sources[source], start, count));
                chunk.Seal();
                result.Add(chunk);
            }
            return result;
        }

        public byte[] Write()
        {
            using var stream = new MemoryStream();
            using (var w = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
            {
                w.Write(sources);
                w.Write(materials.Length);
                foreach (var m in materials) w.Write(m);
                w.Write(chunks.Count);
                foreach (var c in chunks)
                {
                    w.Write(c.Material);
                    w.Write(c.Layer.CellSize);
                    w.Write(c.Layer.MaxDistance);
                    w.Write(c.Layer.NightOnly);
                    w.Write(c.Layer.Ground);
                    w.Write(c.Layer.Blended);
                    w.Write(c.CellX);
                    w.Write(c.CellZ);
                    w.Write(c.Mesh.VertexCount);
                    w.Write(c.Mesh.Indices.Count);
                    w.Write(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(c.Mesh.Positions)));
                    w.Write(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(c.Mesh.Normals)));
                    w.Write(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(c.Mesh.Uvs)));
                    w.Write(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(c.Mesh.Colors)));
                    w.Write(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(c.Mesh.Indices)));
                    w.Write(c.Runs.Length);
                    foreach (var (source, start, count) in c.Runs)
                    {
                        w.Write(source);
                        w.Write(start);
                        w.Write(count);
                    }
                }
            }
            return stream.ToArray();
        }

        public static Stored Read(byte[] bytes)
        {
            try
            {
                using var r = new BinaryReader(new MemoryStream(bytes, writable: false));
                int sources = r.ReadInt32();
                var materials = new string[Count(r, 1 << 16)];
                for (int i = 0; i < materials.Length; i++) materials[i] = r.ReadString();
                int count = Count(r, 1 << 20);
                var chunks = new List<StoredChunk>(count);
                for (int i = 0; i < count; i++)
                {
                    int material = r.ReadInt32();
                    var layer = new ChunkLayer(r.ReadSingle(), r.ReadSingle(), r.ReadBoolean(), r.ReadBoolean(), r.ReadBoolean());
                    int cellX = r.ReadInt32(), cellZ = r.ReadInt32();
                    int vertices = Count(r, MeshMerger.MaxVerticesPerMesh), indices = Count(r, 1 << 24);
                    var mesh = new MeshData();
                    mesh.Positions.AddRange(Items<Vector3>(r, bytes, vertices));
                    mesh.Normals.AddRange(Items<Vector3>(r, bytes, vertices));
                    mesh.Uvs.AddRange(Items<Vector2>(r, bytes, vertices));
                    mesh.Colors.AddRange(Items<uint>(r, bytes, vertices));
                    mesh.Indices.AddRange(Items<int>(r, bytes, indices));
                    var runs = new (int, int, int)[Count(r, indices + 1)];
                    for (int k = 0; k < runs.Length; k++)
                    {
                        var run = (Source: r.ReadInt32(), Start: r.ReadInt32(), Count: r.ReadInt32());
                        if (run.Source < -1 || run.Source >= sources || run.Start < 0 || run.Count < 0 || run.Start + run.Count > indices)
                            throw new InvalidDataException($"chunk {i} has a run out of range");
                        runs[k] = run;
                    }
                    if (material < 0 || material >= materials.Length) throw new InvalidDataException($"chunk {i} names no material");
                    foreach (int index in CollectionsMarshal.AsSpan(mesh.Indices))
                        if ((uint)index >= (uint)vertices) throw new InvalidDataException($"chunk {i} has an index out of range");
                    chunks.Add(new StoredChunk(material, layer, cellX, cellZ, mesh, runs));
                }
                if (r.BaseStream.Position != bytes.Length) throw new InvalidDataException("more than its chunks");
                return new Stored(materials, sources, chunks);
            }
            catch (EndOfStreamException) { throw new InvalidDataException("cut short"); }
        }

        private static int Count(BinaryReader r, int most)
        {
            int n = r.ReadInt32();
            return n >= 0 && n <= most ? n : throw new InvalidDataException($"a count of {n}");
        }

        // The items straight out of the file's bytes, which the reader moves past.
        private static ReadOnlySpan<T> Items<T>(BinaryReader r, byte[] bytes, int count) where T : unmanaged
        {
            long at = r.BaseStream.Position, size = (long)count * Marshal.SizeOf<T>();
            if (at + size > bytes.Length) throw new EndOfStreamException();
            r.BaseStream.Position = at + size;
            return MemoryMarshal.Cast<byte, T>(bytes.AsSpan((int)at, (int)size));
        }
    }
}
