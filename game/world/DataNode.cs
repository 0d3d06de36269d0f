using System.Text.Json;
using Hizawa.Engine;

namespace Hizawa.Line.World;

/// <summary>A JSON value of a line or scenery data file with the field path that leads to it, so every fault names its file and field.</summary>
internal readonly struct DataNode(JsonElement value, string path, string file)
{
    public string Path => path;

    public SceneLoadException Fail(string message) =>
        new($"{file}: field '{(path.Length > 0 ? path : "(top)")}': {message}");

    public DataNode Get(string key) => Opt(key) ?? throw new DataNode(default, Child(key), file).Fail("missing");

    public DataNode? Opt(string key)
    {
        if (value.ValueKind != JsonValueKind.Object) throw Fail("expected an object");
        return value.TryGetProperty(key, out var v) ? new DataNode(v, Child(key), file) : null;
    }

    private string Child(string key) => path.Length > 0 ? $"{path}.{key}" : key;

    public void Only(params string[] keys)
    {
        if (value.ValueKind != JsonValueKind.Object) throw Fail("expected an object");
        foreach (var p in value.EnumerateObject())
            if (!keys.Contains(p.Name)) throw Fail($"unknown field '{p.Name}' (expected {string.Join(", ", keys)})");
    }

    public List<T> Items<T>(Func<DataNode, T> read)
    {
        if (value.ValueKind != JsonValueKind.Array) throw Fail("expected an array");
        var list = new List<T>();
        int i = 0;
        foreach (var item in value.EnumerateArray()) list.Add(read(new DataNode(item, $"{path}[{i++}]", file)));
        return list;
    }

    public List<T> List<T>(string key, Func<DataNode, T> read) => Opt(key) is { } n ? n.Items(read) : [];

    /// <summary>
    /// The largest magnitude of any number in a line or scenery file (20 km): every coordinate, chainage and size of
    /// a line lies well within it, and a world that large is still generated in bounded time and memory.
    /// </summary>
    public const double MaxNumber = 10000;

    public double Number()
    {
        if (value.ValueKind != JsonValueKind.Number) throw Fail("expected a number");
        if (!value.TryGetDouble(out double d) || !(Math.Abs(d) <= MaxNumber))
            throw Fail($"{value.GetRawText()} is out of range (numbers go up to {MaxNumber} either way)");
        return d;
    }

    public int Int() => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i) ? i : throw Fail("expected a whole number");

    public double[] Numbers(int count)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count) throw Fail($"expected an array of {count} numbers");
        return [.. Items(n => n.Number())];
    }

    public bool Bool() => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fail("expected true or false"),
    };

    public string Text() =>
        value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } s ? s : throw Fail("expected a non-empty text");

    // An object name or a path of names: no empty parts.
    public string Name()
    {
        string s = Text();
        if (s.Split('/').Any(part => part.Length == 0 || part.Trim() != part)) throw Fail($"'{s}' is not a usable name");
        return s;
    }

    public string Choice(params string[] options)
    {
        string s = Text();
        return options.Contains(s) ? s : throw Fail($"expected {string.Join(" or ", options.Select(o => $"\"{o}\""))}, not \"{s}\"");
    }
}
