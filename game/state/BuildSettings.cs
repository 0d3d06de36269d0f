using System.Text.Json;
using Hizawa.Engine;

namespace Hizawa.Line.State;

/// <summary>
/// Fixed values of the build from <c>content/build.json</c>, a flat JSON object of texts: the advertising
/// identifiers and the addresses of outside pages. A key the file lacks reads as an empty text. One object per
/// game (<c>game.Shared.Get&lt;BuildSettings&gt;()</c>); the factory registers the one read from the content.
/// </summary>
public sealed class BuildSettings
{
    /// <summary>The content file the settings come from.</summary>
    public const string File = "build.json";

    private readonly Dictionary<string, string> _values;

    /// <summary>Settings with no values, for a game built without content.</summary>
    public BuildSettings() : this(new Dictionary<string, string>(StringComparer.Ordinal)) { }

    private BuildSettings(Dictionary<string, string> values) => _values = values;

    /// <summary>Every key and its text.</summary>
    public IReadOnlyDictionary<string, string> Values => _values;

    /// <summary>The text of a key; empty when the file lacks it.</summary>
    public string Get(string key) => _values.TryGetValue(key, out var value) ? value : "";

    /// <summary>Reads the settings file; settings with no values when the content has none.</summary>
    /// <exception cref="FormatException">The file is not a flat JSON object of texts.</exception>
    public static BuildSettings Load(IContentSource content) =>
        content.ReadText(File) is { } text ? Parse(text, content.Describe(File)) : new BuildSettings();

    /// <summary>Reads settings from JSON text.</summary>
    /// <exception cref="FormatException">The text is not a flat JSON object of texts.</exception>
    public static BuildSettings Parse(string json, string where = File)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) throw new FormatException($"{where}: '{p.Name}' is not a text");
                values[p.Name] = p.Value.GetString()!;
            }
        }
        catch (JsonException e)
        {
            throw new FormatException($"{where}: {e.Message}", e);
        }
        return new BuildSettings(values);
    }
}
