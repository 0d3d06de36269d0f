/*
 * Builds the JSON nodes that the generators put together into the scene tree: named objects, their
 * component lists and mesh shapes, with vectors passing through one rounding helper.
 */
using System.Text.Json.Nodes;

namespace Hizawa.Line.World;

/// <summary>Scene-file JSON for generated objects.</summary>
internal static class SceneryJson
{
    public static JsonObject Posed(string name, double x, double y, double z, double heading) => new()
    {
        ["name"] = name,
        ["position"] = Numbers(x, y, z),
        ["rotation"] = Numbers(0, heading, 0),
    };

    /// <summary>
    /// A JSON node can have only one parent, so each component passed in must be new, not already
    /// held by another object.
    /// </summary>
    public static JsonObject Part(string name, params JsonObject[] components) => new()
    {
        ["name"] = name,
        ["components"] = new JsonArray([.. components]),
    };

    /// <summary>A mesh shape, turned about y by <paramref name="heading"/> round its centre.</summary>
    public static JsonObject Shape(string kind, double[] size, double[] center, double heading, string material, bool isStatic = true)
    {
        var shape = new JsonObject
        {
            ["type"] = "MeshShape",
            ["Shape"] = kind,
            ["Size"] = Numbers(size),
            ["Center"] = Numbers(center),
            ["Material"] = material,
            ["Static"] = isStatic,
        };
        // A heading of exactly 0 writes no "Rotation" key.
        if (heading != 0) shape["Rotation"] = Numbers(0, heading, 0);
        return shape;
    }

    /// <summary>
    /// Returns the live list, attached to the object on first use, so whatever a caller adds lands
    /// in the object itself.
    /// </summary>
    public static JsonArray Children(JsonObject obj)
    {
        if (obj["children"] is JsonArray list) return list;
        list = [];
        obj["children"] = list;
        return list;
    }

    /// <summary>
    /// Rounds to four decimals: 12.345678 becomes 12.3457.
    /// </summary>
    public static JsonArray Numbers(params double[] values) =>
        new([.. values.Select(v => (JsonNode?)JsonValue.Create(Math.Round(v, 4)))]);
}
