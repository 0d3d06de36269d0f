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

    /// <summary>
    /// A detail texture the renderer makes itself ("grass", "field-rows", "ballast", "gravel", "concrete", "sea",
    /// "roof-tiles"), laid over the colour in the face's coordinates; "" for none.
    /// </summary>
    public string Texture = "";

    /// <summary>Length units one repeat of the texture covers along u and along v.</summary>
    public Vector2 TextureScale = Vector2.One;

    /// <summary>How fast the texture drifts over the face, in repeats a second along u and v (the sea's ripples).</summary>
    public Vector2 TextureFlow;

    /// <summary>
    /// For a sky: how much of the sun's direct light comes through, 1 under a clear sky; under cloud the rest is
    /// spread as light from the whole sky and the haze takes the sky's horizon colour, so the light is flatter.
    /// </summary>
    [SceneRange(0, 1)]
    public float SunThrough = 1f;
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
        string where = content.Describe(file);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, ReadOptions); }
        catch (JsonException ex) { throw new ContentException($"{where}: not valid JSON: {ex.Message}", ex); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new ContentException($"{where}: expected an array of materials at the top");
            // Read with the scene files' value rules, so colours are written as arrays there too.
            var values = new SceneValues();
            int index = 0;
            foreach (var item in doc.RootElement.EnumerateArray())
            {
                string label = $"{where}: material {index}";
                if (item.ValueKind != JsonValueKind.Object) throw new ContentException($"{label}: expected an object of fields");
                if (item.TryGetProperty("Name", out var n) && n.ValueKind == JsonValueKind.String) label += $" '{n.GetString()}'";
                var m = new Material();
                foreach (var p in item.EnumerateObject())
                {
                    try { values.SetMember(m, p.Name, p.Value, new NoReferences()); }
                    catch (SceneValueException ex) { throw new ContentException($"{label}: field '{p.Name}': {ex.Message}", ex); }
                }
                if (string.IsNullOrEmpty(m.Name)) throw new ContentException($"{label}: field 'Name': every material needs a name");
                if (_byName.ContainsKey(m.Name) && m.Name != "default") throw new ContentException($"{label}: field 'Name': '{m.Name}' is defined twice");
                Add(m);
                index++;
            }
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
