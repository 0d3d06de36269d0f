using System.Numerics;
using System.Text.Json;

namespace Hizawa.Engine;

/// <summary>How a surface looks: a colour, an optional second colour (a sky's horizon, a pattern's stripe) and light.</summary>
public sealed class Material
{
    /// <summary>The name scene files use.</summary>
    public string Name = "";

    /// <summary>Main colour, RGBA 0..1 (for a sky: the colour overhead).</summary>
    public Vector4 Color = Vector4.One;

    /// <summary>Second colour (for a sky: the horizon; for a pattern: its stripes).</summary>
    public Vector4 Color2 = Vector4.One;

    /// <summary>Light the surface gives off itself (lamps, lit windows, signal aspects), RGB 0..1.</summary>
    public Vector3 Emission;

    /// <summary>Ignores lights and fog (sky, signal lamps, UI-like boards).</summary>
    public bool Unlit;

    /// <summary>A procedural pattern the renderer knows ("", "stripes", "noise", "windows"), scaled by PatternScale.</summary>
    public string Pattern = "";

    /// <summary>Size of one repeat of the pattern in length units.</summary>
    public float PatternScale = 1f;
}

/// <summary>Named materials, read from <c>materials.json</c> in the content.</summary>
public sealed class MaterialLibrary
{
    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private readonly Dictionary<string, Material> _byName = new(StringComparer.Ordinal);

    /// <summary>An empty library with only "default".</summary>
    public MaterialLibrary() => Add(new Material { Name = "default", Color = new Vector4(0.8f, 0.8f, 0.8f, 1f) });

    /// <summary>A library with "default" and every material of the content's materials.json (if there is one).</summary>
    public MaterialLibrary(IContentSource content) : this()
    {
        const string file = "materials.json";
        string? text = content.ReadText(file);
        if (text is null) return;
        List<Material>? list;
        try
        {
            // Read with the scene files' value rules, so colours are written as arrays there too.
            using var doc = JsonDocument.Parse(text, ReadOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new SceneValueException("expected an array of materials");
            var values = new SceneValues();
            list = [];
            int index = 0;
            foreach (var item in doc.RootElement.EnumerateArray())
            {
                try { list.Add((Material)values.ReadObject(item, typeof(Material), new NoReferences())!); }
                catch (SceneValueException ex) { throw new SceneValueException($"item {index}: {ex.Message}"); }
                index++;
            }
        }
        catch (JsonException ex) { throw new SceneLoadException($"{content.Describe(file)}: {ex.Message}", ex); }
        catch (SceneValueException ex) { throw new SceneLoadException($"{content.Describe(file)}: {ex.Message}", ex); }
        foreach (var m in list ?? [])
        {
            if (string.IsNullOrEmpty(m.Name)) throw new SceneLoadException($"{content.Describe(file)}: a material without a \"Name\"");
            if (_byName.ContainsKey(m.Name) && m.Name != "default") throw new SceneLoadException($"{content.Describe(file)}: material '{m.Name}' is defined twice");
            Add(m);
        }
    }

    /// <summary>Every material, by name.</summary>
    public IReadOnlyDictionary<string, Material> All => _byName;

    /// <summary>Adds or replaces a material.</summary>
    public MaterialLibrary Add(Material material)
    {
        _byName[material.Name] = material;
        return this;
    }

    /// <summary>The material of that name, or null.</summary>
    public Material? Get(string name) => _byName.GetValueOrDefault(name);

    private sealed class NoReferences : ISceneValueContext
    {
        public Game Game => throw new SceneValueException("materials cannot refer to other things");

        public GameObject? ResolvePath(string path) => throw new SceneValueException("materials cannot refer to objects");
    }
}
