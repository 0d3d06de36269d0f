using System.Text.Json;
using Hizawa.Engine;

namespace Hizawa.Line.Help;

/// <summary>
/// The controls in force: each action's inputs and each axis's inputs on either side, by the names of the bindings
/// table (docs/input.md). The window hands in the shipped table overlaid by the player's own file; without one the
/// shipped table of the content is read (<see cref="Of"/>), so the help sheet never tells other keys than those that work.
/// </summary>
public sealed class ControlTable(IReadOnlyDictionary<string, IReadOnlyList<string>> actions, IReadOnlyDictionary<string, IReadOnlyList<string>> axes)
{
    /// <summary>The shipped bindings table in the content folder.</summary>
    public const string ContentPath = "input/bindings.json";

    /// <summary>Action name to its inputs ("A", "Pad.X", …), matched ignoring case.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>> Actions { get; } = new Dictionary<string, IReadOnlyList<string>>(actions, StringComparer.OrdinalIgnoreCase);

    /// <summary>Axis name to its inputs, the positive side's first, matched ignoring case.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>> Axes { get; } = new Dictionary<string, IReadOnlyList<string>>(axes, StringComparer.OrdinalIgnoreCase);

    /// <summary>The inputs of an action or axis; none when it is unbound.</summary>
    public IReadOnlyList<string> InputsOf(string name) =>
        Actions.TryGetValue(name, out var a) ? a : Axes.TryGetValue(name, out var x) ? x : [];

    /// <summary>This game's table: the one the host registered, or else the content's shipped table, read once.</summary>
    public static ControlTable Of(Game game)
    {
        if (game.Shared.All.OfType<ControlTable>().FirstOrDefault() is { } known) return known;
        var content = (game.Scenes.Source as JsonSceneSource)?.Content;
        var table = content?.ReadText(ContentPath) is { } text ? Parse(text) : new ControlTable(new Dictionary<string, IReadOnlyList<string>>(), new Dictionary<string, IReadOnlyList<string>>());
        game.Shared.Register(table);
        return table;
    }

    // The shipped table's actions and axes; the desktop checks the file itself, so what does not read is left out here.
    private static ControlTable Parse(string json)
    {
        var actions = new Dictionary<string, IReadOnlyList<string>>();
        var axes = new Dictionary<string, IReadOnlyList<string>>();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.TryGetProperty("actions", out var a) && a.ValueKind == JsonValueKind.Object)
                foreach (var p in a.EnumerateObject()) actions[p.Name] = Names(p.Value);
            if (doc.RootElement.TryGetProperty("axes", out var x) && x.ValueKind == JsonValueKind.Object)
                foreach (var p in x.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.Object)
                        axes[p.Name] = [.. Side(p.Value, "positive"), .. Side(p.Value, "negative")];
        }
        catch (JsonException) { }
        return new ControlTable(actions, axes);
    }

    private static IReadOnlyList<string> Side(JsonElement axis, string side) => axis.TryGetProperty(side, out var s) ? Names(s) : [];

    private static IReadOnlyList<string> Names(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => [e.GetString()!],
        JsonValueKind.Array => [.. e.EnumerateArray().Where(v => v.ValueKind == JsonValueKind.String).Select(v => v.GetString()!)],
        _ => [],
    };
}
