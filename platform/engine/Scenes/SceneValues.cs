using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Hizawa.Engine;

/// <summary>A field value that cannot be used; the scene builder adds the file, object and field to the message.</summary>
public sealed class SceneValueException(string message) : Exception(message);

/// <summary>What a value conversion may need: how to resolve object paths and named assets.</summary>
public interface ISceneValueContext
{
    /// <summary>The object at a path as the scene file writes it, or null when nothing is there.</summary>
    GameObject? ResolvePath(string path);

    /// <summary>The game being loaded into.</summary>
    Game Game { get; }
}

/// <summary>
/// Turns JSON values of a scene file into field values: numbers, booleans, text, enums, vectors,
/// references to objects and components by path, named assets, lists and plain data objects.
/// Extra converters can be added for types the engine does not know.
/// </summary>
public sealed class SceneValues
{
    /// <summary>
    /// The largest magnitude of any number a scene file writes: far beyond every distance, angle and size the game
    /// uses, and small enough that sums and squares of such numbers stay finite in single precision.
    /// </summary>
    public const double MaxMagnitude = 1e6;

    private readonly Dictionary<Type, Func<JsonElement, ISceneValueContext, object?>> _converters = [];
    private readonly Dictionary<(Type, string), Member?> _members = [];

    /// <summary>Converters for the engine's own types.</summary>
    public SceneValues()
    {
        AddNamedAsset(typeof(AudioClip), (name, ctx) => ctx.Game.Clips.Named(name));
        AddNamedAsset(typeof(Material), (name, ctx) => ctx.Game.Materials.Get(name));
        Add(typeof(OperationBinding), Binding);
    }

    // A control's wiring: { "ref": PATH, "call": "Operation", "arg": value }.
    private static OperationBinding Binding(JsonElement json, ISceneValueContext ctx)
    {
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("call", out var call) || call.ValueKind != JsonValueKind.String)
            throw new SceneValueException("expected { \"ref\": path, \"call\": \"Operation\", \"arg\": value }");
        foreach (var p in json.EnumerateObject())
            if (p.Name is not ("ref" or "call" or "arg")) throw new SceneValueException($"unknown field '{p.Name}' (a binding takes ref, call, arg)");
        var target = Reference(json, ctx) ?? throw new SceneValueException("a binding needs a \"ref\"");
        object? arg = null;
        if (json.TryGetProperty("arg", out var a))
        {
            arg = a.ValueKind switch
            {
                JsonValueKind.Number when a.TryGetInt32(out var i) => i,
                JsonValueKind.Number => (float)Number(a),
                JsonValueKind.String => a.GetString(),
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Null => null,
                _ => throw new SceneValueException("arg must be a number, text, true or false"),
            };
        }
        return OperationBinding.Resolve(target, call.GetString()!, arg);
    }

    /// <summary>Adds or replaces the conversion for a type.</summary>
    public SceneValues Add(Type type, Func<JsonElement, ISceneValueContext, object?> convert)
    {
        _converters[type] = convert;
        return this;
    }

    /// <summary>Adds a type whose values are written as a name and looked up; an unknown name is an error.</summary>
    public SceneValues AddNamedAsset(Type type, Func<string, ISceneValueContext, object?> lookup) =>
        Add(type, (json, ctx) =>
        {
            if (json.ValueKind == JsonValueKind.Null) return null;
            if (json.ValueKind != JsonValueKind.String) throw new SceneValueException($"expected the name of a {type.Name}");
            string name = json.GetString()!;
            return lookup(name, ctx) ?? throw new SceneValueException($"no {type.Name} named '{name}'");
        });

    /// <summary>Converts a JSON value to the given type.</summary>
    public object? Convert(JsonElement json, Type type, ISceneValueContext ctx)
    {
        if (_converters.TryGetValue(type, out var custom)) return custom(json, ctx);
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null) return json.ValueKind == JsonValueKind.Null ? null : Convert(json, nullable, ctx);

        if (type == typeof(string))
            return json.ValueKind switch
            {
                JsonValueKind.String => json.GetString(),
                JsonValueKind.Null => null,
                _ => throw new SceneValueException("expected text"),
            };
        if (type == typeof(bool))
            return json.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new SceneValueException("expected true or false"),
            };
        if (type == typeof(int)) return json.ValueKind == JsonValueKind.Number && json.TryGetInt32(out var i) ? i : throw new SceneValueException("expected a whole number");
        if (type == typeof(long)) return json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out var l) ? l : throw new SceneValueException("expected a whole number");
        if (type == typeof(float)) return (float)Number(json);
        if (type == typeof(double)) return Number(json);
        if (type.IsEnum) return Enum(json, type);
        if (type == typeof(Vector2)) { var v = Numbers(json, 2); return new Vector2(v[0], v[1]); }
        if (type == typeof(Vector3)) { var v = Numbers(json, 3); return new Vector3(v[0], v[1], v[2]); }
        if (type == typeof(Vector4)) { var v = Numbers(json, 4); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (type == typeof(Quaternion)) return Rotations.FromEuler(new Vector3(Numbers(json, 3)));
        if (type == typeof(GameObject)) return Reference(json, ctx);
        if (type == typeof(Transform)) return Reference(json, ctx)?.Transform;
        if (typeof(Component).IsAssignableFrom(type))
        {
            var obj = Reference(json, ctx);
            if (obj is null) return null;
            return obj.GetComponent(type) ?? throw new SceneValueException($"'{obj}' has no {type.Name}");
        }
        if (type.IsArray) return TypedArray(json, type.GetElementType()!, ctx);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = Items(json, type.GetGenericArguments()[0], ctx);
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items) list.Add(item);
            return list;
        }
        if (type.IsValueType || (type.IsClass && type.GetConstructor(Type.EmptyTypes) is not null))
            return DataObject(json, type, ctx);
        throw new SceneValueException($"a {type.Name} cannot be written in a scene file");
    }

    /// <summary>Builds a plain data object from a JSON object of its fields, even for a type scene files name as an asset.</summary>
    public object? ReadObject(JsonElement json, Type type, ISceneValueContext ctx) => DataObject(json, type, ctx);

    /// <summary>Sets the named public field or settable property of a target from JSON.</summary>
    public void SetMember(object target, string name, JsonElement json, ISceneValueContext ctx)
    {
        var type = target.GetType();
        if (!_members.TryGetValue((type, name), out var member)) _members[(type, name)] = member = Member.Find(type, name);
        if (member is null) throw new SceneValueException($"{type.Name} has no public field '{name}'");
        var value = Convert(json, member.ValueType, ctx);
        member.Range?.Check(value);
        member.Set(target, value);
    }

    // A public field or settable property as scene files write it: found once per type and name, as a scene sets the
    // same few members on thousands of objects.
    private sealed record Member(Type ValueType, SceneRangeAttribute? Range, Action<object, object?> Set)
    {
        public static Member? Find(Type type, string name)
        {
            var field = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
            if (field is not null && !field.IsInitOnly) return new Member(field.FieldType, field.GetCustomAttribute<SceneRangeAttribute>(), field.SetValue);
            var prop = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
            if (prop is not null && prop.SetMethod is { IsPublic: true }) return new Member(prop.PropertyType, prop.GetCustomAttribute<SceneRangeAttribute>(), prop.SetValue);
            return null;
        }
    }

    private static GameObject? Reference(JsonElement json, ISceneValueContext ctx)
    {
        string? path = json.ValueKind switch
        {
            JsonValueKind.Null => null,
            JsonValueKind.String => json.GetString(),
            JsonValueKind.Object when json.TryGetProperty("ref", out var r) && r.ValueKind == JsonValueKind.String => r.GetString(),
            _ => throw new SceneValueException("expected a reference: a path, or { \"ref\": path }"),
        };
        if (path is null) return null;
        return ctx.ResolvePath(path) ?? throw new SceneValueException($"nothing at path '{path}'");
    }

    /// <summary>A finite number no larger than <see cref="MaxMagnitude"/>.</summary>
    public static double Number(JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Number) throw new SceneValueException("expected a number");
        if (!json.TryGetDouble(out double d) || !(Math.Abs(d) <= MaxMagnitude))
            throw new SceneValueException($"{json.GetRawText()} is out of range (numbers go up to {MaxMagnitude:0e0} either way)");
        return d;
    }

    private static float[] Numbers(JsonElement json, int count)
    {
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() != count)
            throw new SceneValueException($"expected an array of {count} numbers");
        var result = new float[count];
        int i = 0;
        foreach (var e in json.EnumerateArray()) result[i++] = (float)Number(e);
        return result;
    }

    private static object Enum(JsonElement json, Type type)
    {
        if (json.ValueKind == JsonValueKind.String && System.Enum.TryParse(type, json.GetString(), ignoreCase: false, out var value)
            && System.Enum.IsDefined(type, value!))
            return value!;
        throw new SceneValueException($"expected one of {string.Join(", ", System.Enum.GetNames(type))}");
    }

    private List<object?> Items(JsonElement json, Type elementType, ISceneValueContext ctx)
    {
        if (json.ValueKind != JsonValueKind.Array) throw new SceneValueException("expected an array");
        var items = new List<object?>();
        int index = 0;
        foreach (var e in json.EnumerateArray())
        {
            try { items.Add(Convert(e, elementType, ctx)); }
            catch (SceneValueException ex) { throw new SceneValueException($"item {index}: {ex.Message}"); }
            index++;
        }
        return items;
    }

    private System.Array TypedArray(JsonElement json, Type elementType, ISceneValueContext ctx)
    {
        var items = Items(json, elementType, ctx);
        var array = System.Array.CreateInstance(elementType, items.Count);
        for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
        return array;
    }

    private object? DataObject(JsonElement json, Type type, ISceneValueContext ctx)
    {
        if (json.ValueKind == JsonValueKind.Null && !type.IsValueType) return null;
        if (json.ValueKind != JsonValueKind.Object) throw new SceneValueException($"expected an object for a {type.Name}");
        object target = Activator.CreateInstance(type)!;
        foreach (var p in json.EnumerateObject())
        {
            try { SetMember(target, p.Name, p.Value, ctx); }
            catch (SceneValueException ex) { throw new SceneValueException($"{p.Name}: {ex.Message}"); }
        }
        return target;
    }
}
