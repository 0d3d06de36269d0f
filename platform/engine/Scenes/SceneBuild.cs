/*
 * Builds live objects from scene JSON in two phases. The first walks the file depth first: it
 * creates objects, adds components and recurses into children, prefabs and generated objects,
 * while component field values, track placements and switch-offs are only queued in lists. Finish
 * then drains those queues in a fixed order, so it has to run after BuildFile. Conversion and
 * lookup errors go through Guard and Fail, which turn them into a SceneLoadException naming the
 * file, object and field.
 */
using System.Numerics;
using System.Text.Json;

namespace Hizawa.Engine;

/// <summary>
/// One build of a scene file (and the prefabs it uses): objects and components first, then every field
/// value (so references may point anywhere in the scene), then placements along tracks.
/// </summary>
public sealed class SceneBuild
{
    /// <summary>
    /// BuildObject rejects a key that is not in this set, so a misspelling fails the load instead
    /// of being ignored. A new key needs an entry here as well as code that reads it.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys =
        ["name", "tag", "active", "position", "rotation", "scale", "place", "components", "children", "prefab", "overrides", "generate"];

    private readonly JsonSceneSource _source;
    private readonly GameObject _sceneRoot;
    /// <summary>
    /// Applied in list order, so the last entry for a member wins. Overrides rely on this: they are
    /// queued after the prefab's own values.
    /// </summary>
    private readonly List<PendingField> _fields = [];
    private readonly List<PendingPlace> _places = [];
    /// <summary>
    /// Holds an object at most once, because the "active" case removes it before adding it again.
    /// </summary>
    private readonly List<GameObject> _deactivate = [];
    /// <summary>
    /// Files of the prefabs being built right now, outermost at the bottom. It catches nesting in a
    /// circle, yet lets the same prefab appear many times side by side.
    /// </summary>
    private readonly Stack<string> _prefabStack = new();
    private readonly List<GameObject> _built = [];

    internal SceneBuild(JsonSceneSource source, Game game, GameObject sceneRoot)
    {
        _source = source;
        Game = game;
        _sceneRoot = sceneRoot;
    }

    /// <summary>The game being loaded into.</summary>
    public Game Game { get; }

    /// <summary>Every object this build created, in the order created.</summary>
    public IReadOnlyList<GameObject> Built => _built;

    internal void BuildFile(string file, string sceneName, GameObject root)
    {
        var json = _source.ReadRoot(file, "root");
        // The root accepts fewer keys than other objects, so a position or tag on it is an error.
        // Its name may be left out, but if written it must equal the scene name exactly.
        Guard(file, root, "root", () =>
        {
            foreach (var p in json.EnumerateObject())
                if (p.Name is not ("name" or "components" or "children"))
                    throw new SceneValueException($"the scene root takes only name, components and children, not '{p.Name}'");
            if (json.TryGetProperty("name", out var n) && (n.ValueKind != JsonValueKind.String || n.GetString() != sceneName))
                throw new SceneValueException($"the root is named {n.GetRawText()} but the file is the scene '{sceneName}'");
        });
        AddComponents(json, root, file, root);
        AddChildren(json, root, file, root);
    }

    /// <summary>
    /// The circle and missing-file checks come before the read, so the error names the file and
    /// object that asked for the prefab. The caller is passed as text because its object does not
    /// exist yet. If A holds B and B holds A, the stack contains A and B when A is asked for again,
    /// and the load fails.
    /// </summary>
    internal GameObject BuildPrefab(string prefab, Transform parent, string callerFile, string callerObject)
    {
        string file = JsonSceneSource.PrefabPath(prefab);
        if (_prefabStack.Contains(file))
            throw new SceneLoadException($"{_source.Content.Describe(callerFile)}: object '{callerObject}': field 'prefab': '{prefab}' contains itself");
        if (_source.Content.ReadText(file) is null)
            throw new SceneLoadException($"{_source.Content.Describe(callerFile)}: object '{callerObject}': field 'prefab': no prefab named '{prefab}' ({file})");
        var json = _source.ReadRoot(file, "root");
        _prefabStack.Push(file);
        // The pop is in a finally so that the stack matches the real nesting even when the build
        // throws.
        try { return BuildObject(json, parent, file, pathRoot: null); }
        finally { _prefabStack.Pop(); }
    }

    /// <summary>
    /// The order matters. Field values may refer to any object or component, so all must exist
    /// first; the hooks then see the values set; placements read tracks whose own fields are filled
    /// in; and switching off comes last, so the earlier steps work on objects not yet deactivated
    /// here.
    /// </summary>
    internal void Finish()
    {
        foreach (var f in _fields)
            Guard(f.File, f.Owner, f.Label, () => f.Apply(new PathContext(this, f.Owner, f.PathRoot)));
        foreach (var hook in _source.AfterFields) hook(this);
        var placed = new HashSet<GameObject>();
        foreach (var p in _places) Place(p, placed, []);
        foreach (var obj in _deactivate) obj.SetActive(false);
    }

    // pathRoot: where plain paths in this file start; null for the root object of a prefab, which is its own.
    private GameObject BuildObject(JsonElement json, Transform parent, string file, GameObject? pathRoot)
    {
        // A name that is not text counts as missing. That is an error for a plain object, while a
        // prefab instance keeps the name from its prefab.
        string name = json.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        GameObject obj;
        if (json.TryGetProperty("prefab", out var prefab))
        {
            if (prefab.ValueKind != JsonValueKind.String)
                throw new SceneLoadException($"{_source.Content.Describe(file)}: object '{name}': field 'prefab': expected a prefab name");
            // The prefab's components, children and own fields are complete when this returns. The
            // keys beside "prefab" are then applied on top, so a position of [5,0,0] here replaces
            // the prefab's [0,0,0], and components or children listed here are added to the
            // prefab's.
            obj = BuildPrefab(prefab.GetString()!, parent, file, name);
            if (name.Length > 0) obj.Name = name;
        }
        else
        {
            if (name.Length == 0)
                throw new SceneLoadException($"{_source.Content.Describe(file)}: object under '{Describe(parent.GameObject)}': field 'name': every object needs a name");
            obj = new GameObject(Game, name, parent);
        }
        _built.Add(obj);
        var root = pathRoot ?? obj;

        Guard(file, obj, "", () =>
        {
            foreach (var p in json.EnumerateObject())
                if (!ObjectKeys.Contains(p.Name)) throw new SceneValueException($"unknown field '{p.Name}' (an object takes {string.Join(", ", ObjectKeys)})");
        });
        ApplyObjectFields(json, obj, file);
        AddComponents(json, obj, file, root);
        AddChildren(json, obj, file, root);
        // Generated objects come before overrides, so an override path can reach them as well as
        // written children.
        if (json.TryGetProperty("generate", out var generate)) Generate(generate, obj, file, root);
        if (json.TryGetProperty("overrides", out var overrides)) ApplyOverrides(overrides, obj, file, root);
        if (json.TryGetProperty("place", out var place)) _places.Add(new PendingPlace(obj, place, file, root));
        return obj;
    }

    /// <summary>
    /// Sets values at once instead of queuing them, since none of these types refers to another
    /// object. Other keys are passed over because BuildObject has already checked them.
    /// ApplyOverrides also calls this, with an object of a single key.
    /// </summary>
    private void ApplyObjectFields(JsonElement json, GameObject obj, string file)
    {
        foreach (var p in json.EnumerateObject())
        {
            var value = p.Value;
            switch (p.Name)
            {
                case "tag":
                    // A JSON null gives "Untagged".
                    Guard(file, obj, "tag", () => obj.Tag = (string?)Convert(value, typeof(string)) ?? "Untagged");
                    break;
                case "active":
                    Guard(file, obj, "active", () =>
                    {
                        bool active = (bool)Convert(value, typeof(bool))!;
                        // The latest value decides. If a prefab says false and its user says true,
                        // the object leaves the list and stays on.
                        _deactivate.Remove(obj);
                        if (!active) _deactivate.Add(obj);
                        else if (!obj.ActiveSelf) obj.SetActive(true);
                    });
                    break;
                case "position":
                    Guard(file, obj, "position", () => obj.Transform.LocalPosition = (Vector3)Convert(value, typeof(Vector3))!);
                    break;
                case "rotation":
                    Guard(file, obj, "rotation", () => obj.Transform.LocalEulerAngles = (Vector3)Convert(value, typeof(Vector3))!);
                    break;
                case "scale":
                    // A single number scales all three axes, so 2 means (2, 2, 2).
                    Guard(file, obj, "scale", () => obj.Transform.LocalScale = value.ValueKind == JsonValueKind.Number
                        ? new Vector3((float)SceneValues.Number(value))
                        : (Vector3)Convert(value, typeof(Vector3))!);
                    break;
            }
        }
    }

    /// <summary>
    /// Creates each component now and queues its values, so a reference may name a component that
    /// appears later in the file.
    /// </summary>
    private void AddComponents(JsonElement json, GameObject obj, string file, GameObject pathRoot)
    {
        if (!json.TryGetProperty("components", out var list)) return;
        if (list.ValueKind != JsonValueKind.Array) Fail(file, obj, "components", "expected an array of components");
        int index = 0;
        foreach (var c in list.EnumerateArray())
        {
            string label = $"components[{index}]";
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
                Fail(file, obj, label, "expected an object with a \"type\"");
            string typeName = c.GetProperty("type").GetString()!;
            var type = _source.Types.Find(typeName);
            if (type is null) Fail(file, obj, $"{label}.type", $"no component type named '{typeName}'");
            // The component type needs a public constructor without parameters.
            var component = (Component)Activator.CreateInstance(type!)!;
            obj.AddComponent(component);
            foreach (var p in c.EnumerateObject())
            {
                if (p.Name == "type") continue;
                // The queued value still points into the parsed JSON, so that document must not be
                // disposed before Finish.
                _fields.Add(new PendingField(file, obj, pathRoot, $"{typeName}.{p.Name}", component, p.Name, p.Value, _source.Values));
            }
            index++;
        }
    }

    /// <summary>
    /// The same pathRoot is handed down to every depth, so plain paths mean the same thing
    /// throughout one file.
    /// </summary>
    private void AddChildren(JsonElement json, GameObject obj, string file, GameObject pathRoot)
    {
        if (!json.TryGetProperty("children", out var list)) return;
        if (list.ValueKind != JsonValueKind.Array) Fail(file, obj, "children", "expected an array of objects");
        foreach (var child in list.EnumerateArray())
        {
            if (child.ValueKind != JsonValueKind.Object) Fail(file, obj, "children", "expected an array of objects");
            BuildObject(child, obj.Transform, file, pathRoot);
        }
    }

    /// <summary>
    /// The generator returns JSON objects in the scene format, and they go through BuildObject like
    /// written children, with the same checks.
    /// </summary>
    private void Generate(JsonElement block, GameObject obj, string file, GameObject pathRoot)
    {
        if (block.ValueKind != JsonValueKind.Object || !block.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
            Fail(file, obj, "generate", "expected { \"type\": GeneratorName, … }");
        string type = block.GetProperty("type").GetString()!;
        if (!_source.Generators.TryGetValue(type, out var generator))
            Fail(file, obj, "generate.type", $"no generator named '{type}'");
        // Without a written seed, the object's path supplies one, so the result repeats between
        // runs but changes if the path does.
        int seed = StableHash(obj.Transform.Path);
        // A fraction such as 1.5, or a number too large for an int, fails here.
        if (block.TryGetProperty("seed", out var s))
            seed = s.ValueKind == JsonValueKind.Number && s.TryGetInt32(out var n) ? n : Fail<int>(file, obj, "generate.seed", "expected a whole number");
        foreach (var generated in _source.Generated.Objects(generator!, block, _source.Content, Game.Scenes.ActiveSceneName, file, obj, seed))
            BuildObject(generated, obj.Transform, file, pathRoot);
    }

    // A seed that depends only on the text (string.GetHashCode differs from run to run).
    private static int StableHash(string text)
    {
        unchecked
        {
            // FNV-1a with its usual 32-bit constants, taken over UTF-16 chars instead of bytes.
            // The multiplication must wrap, hence unchecked, and the result may be negative.
            // Changing this changes every seed that is not written out.
            uint h = 2166136261;
            foreach (char c in text) h = (h ^ c) * 16777619;
            return (int)h;
        }
    }

    /// <summary>
    /// Each key is a path below the instance, and an empty key means the instance itself. Plain
    /// paths inside the values start at the root of the file that writes the override, not at the
    /// prefab.
    /// </summary>
    private void ApplyOverrides(JsonElement overrides, GameObject instance, string file, GameObject pathRoot)
    {
        if (overrides.ValueKind != JsonValueKind.Object) Fail(file, instance, "overrides", "expected an object of paths");
        foreach (var entry in overrides.EnumerateObject())
        {
            var target = entry.Name.Length == 0 ? instance : instance.Transform.Find(entry.Name)?.GameObject;
            if (target is null) Fail(file, instance, $"overrides.{entry.Name}", $"the prefab has no object at '{entry.Name}'");
            if (entry.Value.ValueKind != JsonValueKind.Object) Fail(file, target!, $"overrides.{entry.Name}", "expected an object");
            foreach (var p in entry.Value.EnumerateObject())
            {
                if (p.Name is "tag" or "active" or "position" or "rotation" or "scale")
                {
                    // ApplyObjectFields reads an object, so the single value is wrapped: position
                    // [1,2,3] becomes {"position":[1,2,3]}. The name comes from the fixed list
                    // above and needs no escaping.
                    using var doc = JsonDocument.Parse($"{{\"{p.Name}\":{p.Value.GetRawText()}}}");
                    ApplyObjectFields(doc.RootElement.Clone(), target!, file);
                    continue;
                }
                // Any other key is taken as a component type, so a misspelled "position" is
                // reported as a missing component.
                var type = _source.Types.Find(p.Name);
                var component = type is null ? null : target!.GetComponent(type);
                if (component is null) Fail(file, target!, $"overrides.{p.Name}", $"no {p.Name} on this object to override");
                if (p.Value.ValueKind != JsonValueKind.Object) Fail(file, target!, $"overrides.{p.Name}", "expected an object of field values");
                foreach (var f in p.Value.EnumerateObject())
                    _fields.Add(new PendingField(file, target!, pathRoot, $"{p.Name}.{f.Name}", component!, f.Name, f.Value.Clone(), _source.Values));
            }
        }
    }

    /// <summary>
    /// Places the object's track first when that is also waiting, by recursion. An object met again
    /// while still in visiting closes a circle: A along B and B along A fails on the second visit
    /// to A.
    /// </summary>
    private void Place(PendingPlace p, HashSet<GameObject> placed, HashSet<GameObject> visiting)
    {
        if (placed.Contains(p.Obj)) return;
        if (!visiting.Add(p.Obj)) Fail(p.File, p.Obj, "place", "placements depend on each other in a circle");
        var json = p.Json;
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("track", out var trackJson))
            Fail(p.File, p.Obj, "place", "expected { \"track\": path, \"at\": chainage, \"offset\": metres }");
        GameObject? track = null;
        // Everything except the track is optional, and a missing "at" means the start of the
        // track.
        float at = 0, offset = 0, height = 0, turn = 0;
        Guard(p.File, p.Obj, "place", () =>
        {
            foreach (var f in json.EnumerateObject())
            {
                switch (f.Name)
                {
                    case "track": track = (GameObject?)Convert(f.Value, typeof(GameObject), new PathContext(this, p.Obj, p.PathRoot)); break;
                    case "at": at = (float)Convert(f.Value, typeof(float))!; break;
                    case "offset": offset = (float)Convert(f.Value, typeof(float))!; break;
                    case "height": height = (float)Convert(f.Value, typeof(float))!; break;
                    case "turn": turn = (float)Convert(f.Value, typeof(float))!; break;
                    default: throw new SceneValueException($"unknown field '{f.Name}' (a placement takes track, at, offset, height, turn)");
                }
            }
        });
        // A track that is itself placed along another must be where it belongs first.
        var dependency = _places.FirstOrDefault(q => q.Obj == track || (track is not null && track.IsDescendantOf(q.Obj)));
        if (dependency is not null && dependency != p) Place(dependency, placed, visiting);

        var rails = track?.GetComponent<Track>();
        if (rails is null) Fail(p.File, p.Obj, "place.track", $"'{track}' has no Track");
        // Both ends are allowed: on a track of length 100, 0 and 100 pass and 100.5 fails.
        if (at < 0 || at > rails!.Length) Fail(p.File, p.Obj, "place.at", $"chainage {at} is off the track (0 to {rails.Length})");
        var pose = rails.PoseAt(at);
        p.Obj.Transform.Position = rails.PlaceAt(at, offset) + new Vector3(0f, height, 0f);
        // Only the heading is taken from the track, so the object stays upright on a slope. A
        // heading of 30 with a turn of 90 gives 120. This replaces any rotation set earlier.
        p.Obj.Transform.Rotation = Rotations.FromEuler(0f, pose.Heading + turn, 0f);
        placed.Add(p.Obj);
        visiting.Remove(p.Obj);
    }

    /// <summary>
    /// Without a context, paths start at the scene root, which is enough for types that hold no
    /// reference. The "track" field passes its own.
    /// </summary>
    private object? Convert(JsonElement json, Type type, ISceneValueContext? ctx = null) =>
        _source.Values.Convert(json, type, ctx ?? new PathContext(this, _sceneRoot, _sceneRoot));

    /// <summary>
    /// Runs the action immediately. Exceptions other than the three caught here pass through
    /// unchanged.
    /// </summary>
    private void Guard(string file, GameObject obj, string field, Action action)
    {
        try { action(); }
        catch (SceneValueException ex) { Fail(file, obj, field, ex.Message); }
        catch (ArgumentException ex) { Fail(file, obj, field, ex.Message); }
        // A JSON value of another kind than the reader asked for, or a component refusing what it was given.
        catch (InvalidOperationException ex) { Fail(file, obj, field, ex.Message); }
    }

    private string Describe(GameObject obj) => obj == _sceneRoot ? "(root)" : obj.Transform.Path is { Length: > 0 } path ? path : obj.Name;

    /// <summary>
    /// Lets a failure stand where a value is expected, as in the seed expression. The return only
    /// satisfies the compiler.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private T Fail<T>(string file, GameObject obj, string field, string message)
    {
        Fail(file, obj, field, message);
        return default;
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private void Fail(string file, GameObject obj, string field, string message)
    {
        string where = field.Length > 0 ? $": field '{field}'" : "";
        throw new SceneLoadException($"{_source.Content.Describe(file)}: object '{Describe(obj)}'{where}: {message}");
    }

    /// <summary>
    /// Three forms: "/Yard/Lamp" starts at the scene root, "../Lamp" at the parent of the owner,
    /// and "Lamp" at pathRoot. Gives null when nothing is there or ".." climbs past the top; the
    /// caller turns that into an error.
    /// </summary>
    internal GameObject? Resolve(string path, GameObject owner, GameObject pathRoot)
    {
        if (path.StartsWith('/')) return path.Length == 1 ? _sceneRoot : _sceneRoot.Transform.Find(path[1..])?.GameObject;
        if (path == "." || path.StartsWith("./", StringComparison.Ordinal) || path.StartsWith("../", StringComparison.Ordinal) || path == "..")
        {
            var t = owner.Transform;
            foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                if (part == ".") continue;
                if (part == "..") { t = t.Parent; if (t is null) return null; continue; }
                t = t.Find(part);
                if (t is null) return null;
            }
            return t.GameObject;
        }
        return pathRoot.Transform.Find(path)?.GameObject;
    }

    /// <summary>
    /// Carries the file, owner and label along, so an error in Finish can still say where the value
    /// was written.
    /// </summary>
    private sealed record PendingField(string File, GameObject Owner, GameObject PathRoot, string Label, Component Target, string Member, JsonElement Json, SceneValues Values)
    {
        public void Apply(ISceneValueContext ctx) => Values.SetMember(Target, Member, Json, ctx);
    }

    /// <summary>
    /// The JSON is stored unchecked; Place validates it.
    /// </summary>
    private sealed record PendingPlace(GameObject Obj, JsonElement Json, string File, GameObject PathRoot);

    /// <summary>
    /// Ties the owner and path root of one value to the build, so converters can resolve a path
    /// without knowing which file it came from.
    /// </summary>
    private sealed class PathContext(SceneBuild build, GameObject owner, GameObject pathRoot) : ISceneValueContext
    {
        public Game Game => build.Game;

        public GameObject? ResolvePath(string path) => build.Resolve(path, owner, pathRoot);
    }
}
