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
