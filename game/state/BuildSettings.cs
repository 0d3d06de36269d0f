using System.Text.Json;
using Hizawa.Engine;
using Hizawa.Line.Ads;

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

    /// <summary>Every key the file may hold; any other is a typing mistake and fails the load.</summary>
    public static IReadOnlyList<string> Keys { get; } = Array.AsReadOnly<string>(
    [
        AdSettings.AppId, AdSettings.InterstitialUnitId, AdSettings.BannerUnitId, AdSettings.RewardedUnitId, SecondAdGameId,
        AdSettings.PostAddress, AdSettings.StorePage, AdSettings.GamesPage, MakerSocialPage, MakerWebSite, VideoPage,
    ]);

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
    /// <exception cref="ContentException">The file cannot be read or is not a flat JSON object of known keys and texts.</exception>
    public static BuildSettings Load(IContentSource content) =>
        content.ReadText(File) is { } text ? Parse(text, content.Describe(File)) : new BuildSettings();

    /// <summary>Reads settings from JSON text; <paramref name="where"/> names the source in errors.</summary>
    /// <exception cref="ContentException">The text is not a flat JSON object of known keys and texts.</exception>
    public static BuildSettings Parse(string json, string where = File)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new ContentException($"{where}: not valid JSON: {e.Message}", e); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ContentException($"{where}: expected a JSON object of texts at the top");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!Keys.Contains(p.Name)) throw new ContentException($"{where}: field '{p.Name}': unknown field (the file takes {string.Join(", ", Keys)})");
                if (p.Value.ValueKind != JsonValueKind.String) throw new ContentException($"{where}: field '{p.Name}': expected a text");
                values[p.Name] = p.Value.GetString()!;
            }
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
