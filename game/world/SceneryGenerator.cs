using System.Text.Json;
using System.Text.Json.Nodes;
using Hizawa.Engine;

namespace Hizawa.Line.World;

/// <summary>
/// The world around a line, from <c>line/scenery-NAME.json</c> and the line file it names (the generating object
/// stands at the origin): <c>Ground</c> and <c>Sea</c> (land and water to the horizon, around the line's own water),
/// <c>Crossings/NAME</c> (the road beyond the line's crossing, lamps and barriers; see <see cref="CrossingGenerator"/>)
/// and <c>Landscape</c>, which the lowest quality leaves out: <c>Landscape/Hills</c>, <c>Forest</c>, <c>Fields</c>,
/// <c>Towns/NAME</c> (houses and streets), <c>Roads</c>, <c>Buildings</c>, <c>Poles</c> (beside the line),
/// <c>Shore</c> (sea walls, beaches, wave breakers) and <c>Harbours</c> (quays and boats). Trees, houses, rocks, boats, poles and hills are
/// <see cref="Scatter"/> lists the renderer draws instanced (hills merged). Everything keeps clear of the tracks, platforms,
/// roads and water; the random source is the block's, so every load is the same. Parameter: <c>"scenery"</c>.
/// </summary>
public sealed class Scenery : ISceneGenerator
{
    /// <inheritdoc />
    public IEnumerable<JsonObject> Generate(GeneratorContext context)
    {
        foreach (var prop in context.Parameters.EnumerateObject())
            if (prop.Name is not ("type" or "seed" or "scenery"))
                throw context.Error(prop.Name, "unknown parameter (the scenery takes scenery and seed)");
        string name = context.Parameters.TryGetProperty("scenery", out var n) && n.ValueKind == JsonValueKind.String && n.GetString() is { Length: > 0 } s
            ? s
            : throw context.Error("scenery", "expected a text: the NAME of line/scenery-NAME.json");
        var owner = context.Owner.Transform;
        if (owner.Position != System.Numerics.Vector3.Zero || owner.Rotation != System.Numerics.Quaternion.Identity)
            throw context.Error("type", "the scenery is laid in world coordinates: its object must stand at the origin, unturned");

        string file = $"line/scenery-{name}.json";
        string text = context.Content.ReadText(file) ?? throw context.Error("scenery", $"no scenery file '{file}'");
        try
        {
            var materials = context.Owner.Game.Materials;
            var data = SceneryFileReader.Read(text, context.Content.Describe(file), m => materials.Get(m) is not null);
            string lineFile = $"line/{data.Line}.json";
            string lineText = context.Content.ReadText(lineFile) ?? throw data.Fail("line", $"no line file '{lineFile}'");
            var layout = LineLayout.Lay(LineFileReader.Read(lineText, context.Content.Describe(lineFile)), context.Content.Describe(lineFile));
            return new SceneryWorld(layout, data, context.Random).Build();
        }
        catch (SceneLoadException ex) { throw context.Error("scenery", ex.Message); }
    }
}
