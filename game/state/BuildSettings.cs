using System.Text.Json;
using Hizawa.Engine;

namespace Hizawa.Line.State;

/// <summary>
/// Settings of the build: the addresses of outside pages and the identifiers of the advertising networks, read
/// from the flat JSON object of texts in <c>content/build.json</c>. A key the file lacks reads as the empty text.
/// </summary>
public sealed class BuildSettings
{
    /// <summary>The content file the settings come from.</summary>
    public const string FilePath = "build.json";

    /// <summary>Key of the maker's page on the social network.</summary>
    public const string MakerSocialPage = "makerSocialPage";

    /// <summary>Key of the maker's web site.</summary>
    public const string MakerWebSite = "makerWebSite";

    /// <summary>Key of the video page.</summary>
    public const string VideoPage = "videoPage";

    /// <summary>Key of the second advertising network's game identifier.</summary>
    public const string SecondAdGameId = "secondAdGameId";

    private readonly Dictionary<string, string> _values;

    /// <summary>Settings holding the given values.</summary>
    public BuildSettings(IReadOnlyDictionary<string, string> values)
    {
        _values = new Dictionary<string, string>(values, StringComparer.Ordinal);
    }

    /// <summary>The value of a key, or the empty text when the build does not set it.</summary>
    public string Get(string key) => _values.TryGetValue(key, out var value) ? value : "";

    /// <summary>Reads the settings from a JSON object whose values are texts; <paramref name="source"/> names it in errors.</summary>
    /// <exception cref="FormatException">The text is not such an object.</exception>
    public static BuildSettings Parse(string json, string source)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException($"{source}: expected one JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) throw new FormatException($"{source}: '{p.Name}' must be a text");
                values[p.Name] = p.Value.GetString()!;
            }
        }
        catch (JsonException e)
        {
            throw new FormatException($"{source}: {e.Message}", e);
        }
        return new BuildSettings(values);
    }

    /// <summary>
    /// This game's settings: those registered in its shared state, or else read once from the content its scenes
    /// come from (none without a content folder) and kept there.
    /// </summary>
    public static BuildSettings Of(Game game)
    {
        if (game.Shared.All.OfType<BuildSettings>().FirstOrDefault() is { } known) return known;
        var content = (game.Scenes.Source as JsonSceneSource)?.Content;
        var settings = content?.ReadText(FilePath) is { } text
            ? Parse(text, content.Describe(FilePath))
            : new BuildSettings(new Dictionary<string, string>());
        game.Shared.Register(settings);
        return settings;
    }
}
