using System.Reflection;
using System.Text.Json;

namespace Hizawa.Engine;

/// <summary>
/// Scenes and prefabs from JSON content files: <c>scenes/NAME.json</c> and <c>prefabs/NAME.json</c>.
/// See docs/scene-format.md for the format. Any fault fails the load with a message naming the file,
/// the object and the field.
/// </summary>
public sealed class JsonSceneSource : ISceneSource
{
    /// <summary>The format version this build reads.</summary>
    public const int FormatVersion = 1;

    private static readonly JsonDocumentOptions ReadOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private readonly Dictionary<string, JsonDocument> _cache = new(StringComparer.Ordinal);

    /// <summary>Creates a source over content, the component types its files may name and the value conversions.</summary>
    public JsonSceneSource(IContentSource content, ComponentTypes types, SceneValues? values = null)
    {
        Content = content;
        Types = types;
        Values = values ?? new SceneValues();
    }

    /// <summary>Where the files come from.</summary>
    public IContentSource Content { get; }

    /// <summary>The component types files may name.</summary>
    public ComponentTypes Types { get; }

    /// <summary>How field values are read.</summary>
    public SceneValues Values { get; }

    /// <summary>Generators scene files may name in a "generate" block, by type name or <see cref="GeneratorNameAttribute"/>.</summary>
    public Dictionary<string, ISceneGenerator> Generators { get; } = new(StringComparer.Ordinal);

    /// <summary>Adds every generator type with a parameterless constructor found in the assemblies, under its data name.</summary>
    public JsonSceneSource AddGenerators(params Assembly[] assemblies)
    {
        foreach (var type in assemblies.SelectMany(a => a.GetTypes()))
            if (typeof(ISceneGenerator).IsAssignableFrom(type) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null)
                Generators[type.GetCustomAttribute<GeneratorNameAttribute>()?.Name ?? type.Name] = (ISceneGenerator)Activator.CreateInstance(type)!;
        return this;
    }

    /// <summary>What the generators made at earlier loads, for the loads that follow.</summary>
    internal GeneratorCache Generated { get; } = new();

    /// <summary>Where generated objects are kept for later runs of the program; none unless given.</summary>
    public IGeneratedStore? GeneratedStore
    {
        get => Generated.Store;
        set => Generated.Store = value;
    }

    /// <summary>Hooks run after the objects of a file are built and their fields set, before placement; e.g. to lay out tracks.</summary>
    public List<Action<SceneBuild>> AfterFields { get; } = [];

    /// <summary>Path of a scene file.</summary>
    public static string ScenePath(string name) => $"scenes/{name}.json";

    /// <summary>Path of a prefab file.</summary>
    public static string PrefabPath(string name) => $"prefabs/{name}.json";

    /// <inheritdoc />
    public bool Has(string sceneName) => Content.ReadText(ScenePath(sceneName)) is not null;

    /// <summary>Names of every scene file in the content.</summary>
    public IEnumerable<string> SceneNames() =>
        Content.List("scenes", ".json").Select(p => System.IO.Path.GetFileNameWithoutExtension(p));

    /// <inheritdoc />
    public void Build(Game game, string sceneName, GameObject root)
    {
        var build = new SceneBuild(this, game, root);
        build.BuildFile(ScenePath(sceneName), sceneName, root);
        build.Finish();
    }

    /// <summary>Creates a prefab instance under a parent at run time (it wakes at once when the parent is active).</summary>
    public GameObject Instantiate(Game game, string prefab, Transform parent)
    {
        // Built under a switched-off holder so that nothing wakes before its fields are set.
        var holder = new GameObject(game, "(instantiating)");
        holder.SetActive(false);
        var build = new SceneBuild(this, game, game.Scenes.ActiveRoot);
        var obj = build.BuildPrefab(prefab, holder.Transform, ScenePath(game.Scenes.ActiveSceneName), prefab);
        build.Finish();
        obj.Transform.SetParent(parent, keepWorldPose: false);
        game.Destroy(holder);
        return obj;
    }

    internal JsonElement ReadRoot(string file, string expectedKind)
    {
        if (!_cache.TryGetValue(file, out var doc))
        {
            string text = Content.ReadText(file) ?? throw new SceneLoadException($"{Content.Describe(file)}: no such file");
            try { doc = JsonDocument.Parse(text, ReadOptions); }
            catch (JsonException ex) { throw new SceneLoadException($"{Content.Describe(file)}: not valid JSON: {ex.Message}", ex); }
            _cache[file] = doc;
        }
        var top = doc.RootElement;
        if (top.ValueKind != JsonValueKind.Object) throw new SceneLoadException($"{Content.Describe(file)}: expected a JSON object at the top");
        foreach (var p in top.EnumerateObject())
            if (p.Name != "format" && p.Name != expectedKind)
                throw new SceneLoadException($"{Content.Describe(file)}: field '{p.Name}': unknown field (the file takes format and {expectedKind})");
        if (!top.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out var version) || version != FormatVersion)
            throw new SceneLoadException($"{Content.Describe(file)}: field 'format': expected {FormatVersion}");
        if (!top.TryGetProperty(expectedKind, out var root) || root.ValueKind != JsonValueKind.Object)
            throw new SceneLoadException($"{Content.Describe(file)}: field '{expectedKind}': expected the root object");
        return root;
    }
}
