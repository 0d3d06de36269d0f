using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Hizawa.Engine;

/// <summary>How the script runner reads expressions, prints values and compares them.</summary>
public static class ScriptValues
{
    /// <summary>A value as scripts print it: invariant culture, round-trip floats, lower-case booleans.</summary>
    public static string Format(object? value) => value switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable n when value.GetType().IsPrimitive || value is decimal => n.ToString(null, CultureInfo.InvariantCulture),
        Vector2 v => $"({Format(v.X)}, {Format(v.Y)})",
        Vector3 v => $"({Format(v.X)}, {Format(v.Y)}, {Format(v.Z)})",
        GameObject o => o.ToString(),
        Text t => t.Value,
        Component c => $"{c.GameObject}#{c.GetType().Name}",
        _ => value.ToString() ?? "",
    };

    /// <summary>Compares a printed value with a script's literal: numerically when both are numbers, else as text.</summary>
    public static bool Compare(string actual, string op, string expected)
    {
        int order;
        if (double.TryParse(actual, NumberStyles.Float, CultureInfo.InvariantCulture, out var a)
            && double.TryParse(expected, NumberStyles.Float, CultureInfo.InvariantCulture, out var e))
            order = a.CompareTo(e);
        else
            order = string.CompareOrdinal(actual, expected);
        return op switch
        {
            "==" => order == 0,
            "!=" => order != 0,
            "<" => order < 0,
            "<=" => order <= 0,
            ">" => order > 0,
            ">=" => order >= 0,
            _ => throw new ScriptException($"unknown comparison '{op}' (use == != < <= > >=)"),
        };
    }

    /// <summary>
    /// The words of a script line, split at white space; a word in double quotes keeps its spaces and may be empty
    /// (<c>expect Panel.maintext == "    &lt;0201&gt;"</c>, <c>== ""</c>).
    /// </summary>
    public static string[] Words(string line)
    {
        var words = new List<string>();
        int i = 0;
        while (i < line.Length)
        {
            if (char.IsWhiteSpace(line[i])) { i++; continue; }
            if (line[i] == '"')
            {
                int end = line.IndexOf('"', i + 1);
                if (end < 0) throw new ScriptException("a quoted text is not closed");
                words.Add(line[(i + 1)..end]);
                i = end + 1;
                continue;
            }
            int start = i;
            while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
            words.Add(line[start..i]);
        }
        return [.. words];
    }

    /// <summary>The component of that type name on an object, or on a component's object; null when there is none.</summary>
    public static Component? ComponentNamed(object? value, string typeName)
    {
        var obj = value switch
        {
            GameObject o => o,
            Component c => c.GameObject,
            _ => null,
        };
        return obj?.Components.FirstOrDefault(c => c.GetType().Name == typeName);
    }

    /// <summary>A public field or property of an object by name, or false when it has none.</summary>
    public static bool TryGetMember(object target, string name, out object? value)
    {
        var type = target.GetType();
        if (type.GetField(name, BindingFlags.Public | BindingFlags.Instance) is { } f) { value = f.GetValue(target); return true; }
        if (type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance) is { GetMethod.IsPublic: true } p && p.GetIndexParameters().Length == 0)
        {
            value = p.GetValue(target);
            return true;
        }
        value = null;
        return false;
    }
}

/// <summary>A script command that cannot run.</summary>
public sealed class ScriptException(string message) : Exception(message);
