using System.Text.Json;
using Hizawa.Engine;

namespace Hizawa.Line.State;

/// <summary>
/// Fixed values of the build from <c>content/build.json</c>, a flat JSON object of texts: the advertising
/// identifiers and the addresses of outside pages. A key the file lacks reads as an empty text. One object per
/// game: the factory registers the one read from the content, and <see cref="Of"/> finds it.
/// </summary>
public sealed class BuildSettings
{
    /// <summary>The content file the settings come from.</summary>
    public const string File = "build.json";

    /// <summary>The content file the settings come from (the menu's name for it).</summary>
    public const string FilePath = File;

    /// <summary>Key of the maker's page on the social network.</summary>
    public const string MakerSocialPage = "MakerSocialPage";

    /// <summary>Key of the maker's web site.</summary>
    public const string MakerWebSite = "MakerWebSite";

    /// <summary>Key of the video page.</summary>
    public const string VideoPage = "VideoPage";

    /// <summary>Key of the second advertising network's game identifier.</summary>
    public const string SecondAdGameId = "SecondNetworkGameId";

    private readonly Dictionary<string, string> _values;

    /// <summary>Settings with no values, for a game built without content.</summary>
    public BuildSettings() : this(new Dictionary<string, string>(StringComparer.Ordinal)) { }

    /// <summary>Settings holding the given values.</summary>
    public BuildSettings(IReadOnlyDictionary<string, string> values)
    {
        _values = new Dictionary<string, string>(values, StringComparer.Ordinal);
    }

    /// <summary>Every key and its text.</summary>
    public IReadOnlyDictionary<string, string> Values => _values;

    /// <summary>The text of a key; empty when the file lacks it.</summary>
    public string Get(string key) => _values.TryGetValue(key, out var value) ? value : "";

    /// <summary>Reads the settings file; settings with no values when the content has none.</summary>
    /// <exception cref="FormatException">The file is not a flat JSON object of texts.</exception>
    public static BuildSettings Load(IContentSource content) =>
        content.ReadText(File) is { } text ? Parse(text, content.Describe(File)) : new BuildSettings();

    /// <summary>Reads settings from JSON text; <paramref name="where"/> names the source in errors.</summary>
    /// <exception cref="FormatException">The text is not a flat JSON object of texts.</exception>
    public static BuildSettings Parse(string json, string where = File)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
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

    /// <summary>
    /// This game's settings: those registered in its shared state, or else read once from the content its scenes
    /// come from (none without a content folder) and kept there.
    /// </summary>
    public static BuildSettings Of(Game game)
    {
        if (game.Shared.All.OfType<BuildSettings>().FirstOrDefault() is { } known) return known;
        var content = (game.Scenes.Source as JsonSceneSource)?.Content;
        var settings = content is null ? new BuildSettings() : Load(content);
        game.Shared.Register(settings);
        return settings;
    }
}
