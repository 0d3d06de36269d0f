using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Security.Cryptography;
using Hizawa.Engine;
using Material = Hizawa.Engine.Material;

namespace Hizawa.Desktop;

/// <summary>
/// Everything the merged static scenery of a loaded scene is made from: the static shapes, the scatters (hills and
/// contact patches) and the tracks, in the order the renderer walks them, each with every public field of its own
/// and its place in the world, and the materials the merge may fall back on. Two loads with the same key make the
/// same chunks, whichever scene they are (scenes of one stretch of the line share theirs). The key also carries the
/// build of the program, so chunks made by other code never count.
/// </summary>
public sealed class StaticInputs
{
    private StaticInputs(List<Component> sources, List<Material> materials, string key)
    {
        Sources = sources;
        Materials = materials;
        Key = key;
    }

    /// <summary>What chunk runs can come from, in walking order: a chunk's run names its source by index here.</summary>
    public IReadOnlyList<Component> Sources { get; }

    /// <summary>Every material the chunks can be keyed by: the sources' and the fallbacks.</summary>
    public IReadOnlyList<Material> Materials { get; }

    /// <summary>The fingerprint of all of it, as hex.</summary>
    public string Key { get; }

    /// <summary>Whether a loaded scene has enough scenery for its merge to be worth keeping: a thousand static shapes, or any track or scatter.</summary>
    public static bool Worth(Game game) =>
        game.Scenes.AllComponents<Track>().Count > 0 || game.Scenes.AllComponents<Scatter>().Count > 0 || game.Scenes.AllComponents<MeshShape>().Count >= 1000;

    /// <summary>The inputs of a loaded scene; <paramref name="fallbacks"/> are the materials used where a source names none.</summary>
    public static StaticInputs Of(Game game, IEnumerable<Material?> fallbacks, Fingerprints fingerprints)
    {
        var sources = new List<Component>();
        sources.AddRange(game.Scenes.AllComponents<MeshShape>().Where(s => s.Static && !s.GameObject.IsDestroyed));
        sources.AddRange(game.Scenes.AllComponents<Scatter>().Where(s => !s.GameObject.IsDestroyed));
        sources.AddRange(game.Scenes.AllComponents<Track>().Where(t => !t.GameObject.IsDestroyed && t.Length > 0f));
        var materials = new List<Material>();
        var seen = new HashSet<Material>(ReferenceEqualityComparer.Instance);
        void Note(Material? m)
        {
            if (m is not null && seen.Add(m)) materials.Add(m);
        }
        var writer = new Fingerprints.Writer(fingerprints);
        writer.Text(typeof(StaticInputs).Assembly.ManifestModule.ModuleVersionId.ToString());
        foreach (var m in fallbacks)
        {
            writer.Value(m);
            Note(m);
        }
        foreach (var source in sources)
        {
            writer.Value(source);
            writer.Matrix(source.Transform.LocalToWorld);
            switch (source)
            {
                case MeshShape shape:
                    Note(shape.Material);
                    break;
                case Scatter scatter:
                    foreach (var m in scatter.Materials) Note(m);
                    break;
            }
        }
        return new StaticInputs(sources, materials, writer.Hash());
    }
}

/// <summary>
/// Fingerprints of scene values for <see cref="StaticInputs"/>: numbers, text, vectors, lists and the public fields
/// of components, materials and track pieces, walked by reflection so that a field added later counts at once. The
/// fields of each type are looked up once.
/// </summary>
public sealed class Fingerprints
{
    private readonly Dictionary<Type, FieldInfo[]> _fields = [];

    /// <summary>A material's own fingerprint, as hex: equal for materials with equal fields.</summary>
    public string Of(Material material)
    {
        var writer = new Writer(this);
        writer.Value(material);
        return writer.Hash();
    }

    private FieldInfo[] FieldsOf(Type type)
    {
        if (!_fields.TryGetValue(type, out var fields))
            _fields[type] = fields = [.. type.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.Name, StringComparer.Ordinal)];
        return fields;
    }

    /// <summary>Gathers values, then hashes them all at once.</summary>
    public sealed class Writer(Fingerprints fingerprints)
    {
        private byte[] _bytes = new byte[1 << 16];
        private int _length;

        /// <summary>The SHA-256 of everything written, as hex.</summary>
        public string Hash() => Convert.ToHexString(SHA256.HashData(_bytes.AsSpan(0, _length)));

        /// <summary>A text, with its length, so that neighbours cannot run together.</summary>
        public void Text(string s)
        {
            Int(s.Length);
            Bytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(s.AsSpan()));
        }

        /// <summary>A whole number.</summary>
        public void Int(int v)
        {
            Room(4);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(_bytes.AsSpan(_length), v);
            _length += 4;
        }

        private void Bytes(ReadOnlySpan<byte> bytes)
        {
            Room(bytes.Length);
            bytes.CopyTo(_bytes.AsSpan(_length));
            _length += bytes.Length;
        }

        private void Room(int more)
        {
            if (_length + more > _bytes.Length) Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _length + more));
        }

        /// <summary>A number, by its bits.</summary>
        public void Float(float v) => Int(BitConverter.SingleToInt32Bits(v));

        /// <summary>A matrix, by its sixteen numbers.</summary>
        public void Matrix(Matrix4x4 m)
        {
            for (int r = 0; r < 4; r++)
                for (int c = 0; c < 4; c++) Float(m[r, c]);
        }

        /// <summary>Any scene value: its kind, then what it holds.</summary>
        public void Value(object? value)
        {
            switch (value)
            {
                case null: Int(0); return;
                case float f: Int(1); Float(f); return;
                case int i: Int(2); Int(i); return;
                case bool b: Int(3); Int(b ? 1 : 0); return;
                case string s: Int(4); Text(s); return;
                case double d: Int(5); Text(d.ToString("R", System.Globalization.CultureInfo.InvariantCulture)); return;
                case Enum e: Int(6); Text(e.GetType().Name); Text(e.ToString()); return;
                case Vector2 v: Int(7); Float(v.X); Float(v.Y); return;
                case Vector3 v: Int(8); Float(v.X); Float(v.Y); Float(v.Z); return;
                case Vector4 v: Int(9); Float(v.X); Float(v.Y); Float(v.Z); Float(v.W); return;
                case Quaternion q: Int(10); Float(q.X); Float(q.Y); Float(q.Z); Float(q.W); return;
                case List<float> list:
                    // Placements of a scatter: thousands of numbers, taken whole.
                    Int(11);
                    Int(list.Count);
                    Bytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list)));
                    return;
                case IList list:
                    Int(12);
                    Int(list.Count);
                    foreach (var item in list) Value(item);
                    return;
                case GameObject or Transform:
                    // A reference to another object: its path says which.
                    Int(13);
                    Text(value is GameObject g ? g.Transform.Path : ((Transform)value).Path);
                    return;
                case Component c when value is not MeshShape and not Scatter and not Track:
                    Int(14);
                    Text(c.GetType().Name);
                    Text(c.Transform.Path);
                    return;
            }
            var type = value.GetType();
            Int(15);
            Text(type.FullName ?? type.Name);
            foreach (var field in fingerprints.FieldsOf(type))
            {
                Text(field.Name);
                Value(field.GetValue(value));
            }
        }
    }
}
