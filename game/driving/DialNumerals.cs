using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Hizawa.Engine;

namespace Hizawa.Line.Driving;

/// <summary>
/// Puts the km/h figures on the speedometer's face, as the dial's scene objects: each label where the cab controller's
/// needle points at that speed (the speed worked out back from km/h as the driver's aid counts them, so the dial, the
/// needle and the aid agree), at "radius" from the middle (the needle turns about z, 0 pointing up), "height" high,
/// drawn in thin bars of "material" as a seven-segment figure would be, on the face at z "face". Parameters:
/// <c>"labels"</c> (km/h), <c>"radius"</c>, <c>"height"</c>, <c>"face"</c>, <c>"material"</c>. The needle is not touched.
/// </summary>
[GeneratorName("DialNumerals")]
public sealed class DialNumerals : ISceneGenerator
{
    // Segments of each digit: a top, b top right, c bottom right, d bottom, e bottom left, f top left, g middle.
    private static readonly string[] Segments = ["abcdef", "bc", "abged", "abgcd", "fgbc", "afgcd", "afgedc", "abc", "abcdefg", "abcdfg"];

    /// <summary>The needle's angle at a speed of so many km/h, degrees.</summary>
    public static float NeedleAngle(float kmh) => CabRates.NeedleAtRest - CabRates.NeedlePerSpeed * kmh / Aid.AidTexts.Kmh(1f);

    /// <inheritdoc />
    public IEnumerable<JsonObject> Generate(GeneratorContext context)
    {
        var p = context.Parameters;
        foreach (var prop in p.EnumerateObject())
            if (prop.Name is not ("type" or "labels" or "radius" or "height" or "face" or "material"))
                throw context.Error(prop.Name, "unknown parameter (the figures take labels, radius, height, face, material)");
        if (!p.TryGetProperty("labels", out var labels) || labels.ValueKind != JsonValueKind.Array || labels.GetArrayLength() == 0)
            throw context.Error("labels", "expected a list of km/h figures");
        float radius = Number(context, "radius", 0.018f), height = Number(context, "height", 0.0065f), face = Number(context, "face", -0.0102f);
        string material = p.TryGetProperty("material", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : "default";
        foreach (var label in labels.EnumerateArray())
        {
            if (label.ValueKind != JsonValueKind.Number || !label.TryGetInt32(out int kmh) || kmh < 0)
                throw context.Error("labels", $"expected whole km/h from 0 up, not {label.GetRawText()}");
            float angle = NeedleAngle(kmh) * MathF.PI / 180f;
            var at = new Vector2(-MathF.Sin(angle), MathF.Cos(angle)) * radius;
            var shapes = new JsonArray();
            foreach (var (centre, size) in Bars(kmh, height))
                shapes.Add(new JsonObject
                {
                    ["type"] = "MeshShape", ["Center"] = Vector(centre), ["Size"] = Vector(size), ["Material"] = material,
                });
            yield return new JsonObject
            {
                ["name"] = "N" + kmh.ToString(CultureInfo.InvariantCulture),
                ["position"] = Vector(new Vector3(at, face)),
                ["components"] = shapes,
            };
        }
    }

    /// <summary>The bars of a number's figures, centred on the origin: centre and size of each.</summary>
    public static IEnumerable<(Vector3 Centre, Vector3 Size)> Bars(int number, float height)
    {
        string digits = Math.Abs(number).ToString(CultureInfo.InvariantCulture);
        float w = height * 0.55f, stroke = height * 0.14f, pitch = w * 1.45f, depth = 0.0008f;
        for (int k = 0; k < digits.Length; k++)
        {
            float x = (k - (digits.Length - 1) / 2f) * pitch;
            foreach (char s in Segments[digits[k] - '0'])
            {
                yield return s switch
                {
                    'a' => (new(x, height / 2f, 0f), new(w, stroke, depth)),
                    'g' => (new(x, 0f, 0f), new(w, stroke, depth)),
                    'd' => (new(x, -height / 2f, 0f), new(w, stroke, depth)),
                    'b' => (new(x + w / 2f, height / 4f, 0f), new(stroke, height / 2f, depth)),
                    'c' => (new(x + w / 2f, -height / 4f, 0f), new(stroke, height / 2f, depth)),
                    'e' => (new(x - w / 2f, -height / 4f, 0f), new(stroke, height / 2f, depth)),
                    _ => (new(x - w / 2f, height / 4f, 0f), new(stroke, height / 2f, depth)),
                };
            }
        }
    }

    private static JsonArray Vector(Vector3 v) => [Math.Round(v.X, 5), Math.Round(v.Y, 5), Math.Round(v.Z, 5)];

    private static float Number(GeneratorContext context, string name, float fallback)
    {
        if (!context.Parameters.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle())) throw context.Error(name, "expected a number");
        return v.GetSingle();
    }
}
