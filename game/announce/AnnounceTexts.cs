using System.Text.Json;
using Hizawa.Engine;

namespace Hizawa.Line.Announce;

/// <summary>What an announcement clip says: the Japanese caption and the text its voice was made from (its English is in the translation table).</summary>
public sealed record ClipText(string Ja, string Say);

/// <summary>
/// The announcement texts from <c>content/announce/clips.json</c>, the same table the voices are rendered from:
/// <c>{ "clips": { "announce/kudari-3t": { "ja": "…", "say": "…" } } }</c>, keyed by clip name. The captions
/// are shown in English from the one translation table (content/text/en.json), keyed by the Japanese.
/// A content folder without the file has no texts (and so no captions). One per game: the factory registers
/// the one read from the content, and <see cref="Of"/> finds it.
/// </summary>
public sealed class AnnounceTexts
{
    /// <summary>The content file of the table.</summary>
    public const string File = "announce/clips.json";

    private static readonly string[] Fields = ["ja", "say"];

    private readonly Dictionary<string, ClipText> _clips;

    /// <summary>A table holding the given texts.</summary>
    public AnnounceTexts(IReadOnlyDictionary<string, ClipText>? clips = null)
    {
        _clips = clips is null ? new(StringComparer.Ordinal) : new(clips, StringComparer.Ordinal);
    }

    /// <summary>Every clip name and its texts.</summary>
    public IReadOnlyDictionary<string, ClipText> Clips => _clips;

    /// <summary>The texts of a clip, or null when the table has none for it.</summary>
    public ClipText? Find(string clip) => _clips.GetValueOrDefault(clip);

    /// <summary>Reads the table from content; an empty table when the content has none.</summary>
    /// <exception cref="ContentException">The file cannot be read or is not a table of the shape above.</exception>
    public static AnnounceTexts Load(IContentSource content) =>
        content.ReadText(File) is { } text ? Parse(text, content.Describe(File)) : new AnnounceTexts();

    /// <summary>Reads the table from JSON text; <paramref name="where"/> names the source in errors.</summary>
    /// <exception cref="ContentException">The text is not a table of the shape above.</exception>
    public static AnnounceTexts Parse(string json, string where = File)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new ContentException($"{where}: not valid JSON: {e.Message}", e); }
        var clips = new Dictionary<string, ClipText>(StringComparer.Ordinal);
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentException($"{where}: expected a JSON object with \"clips\" at the top");
            foreach (var p in root.EnumerateObject())
                if (p.Name != "clips") throw new ContentException($"{where}: field '{p.Name}': unknown field (the file takes clips)");
            if (!root.TryGetProperty("clips", out var table) || table.ValueKind != JsonValueKind.Object)
                throw new ContentException($"{where}: field 'clips': expected an object of clip names");
            foreach (var entry in table.EnumerateObject())
            {
                string at = $"{where}: clip '{entry.Name}'";
                if (entry.Name.Length == 0) throw new ContentException($"{at}: a clip needs a name");
                if (entry.Value.ValueKind != JsonValueKind.Object) throw new ContentException($"{at}: expected an object of ja, say");
                foreach (var f in entry.Value.EnumerateObject())
                {
                    if (!Fields.Contains(f.Name)) throw new ContentException($"{at}: field '{f.Name}': unknown field (a clip takes ja, say; its English is in text/en.json)");
                    if (f.Value.ValueKind != JsonValueKind.String) throw new ContentException($"{at}: field '{f.Name}': expected a text");
                }
                clips[entry.Name] = new ClipText(Text(entry.Value, "ja", at), Text(entry.Value, "say", at));
            }
        }
        return new AnnounceTexts(clips);
    }

    /// <summary>This game's table: the one registered in its shared state, or else read once from its scenes' content.</summary>
    public static AnnounceTexts Of(Game game)
    {
        if (game.Shared.All.OfType<AnnounceTexts>().FirstOrDefault() is { } known) return known;
        var content = (game.Scenes.Source as JsonSceneSource)?.Content;
        var texts = content is null ? new AnnounceTexts() : Load(content);
        game.Shared.Register(texts);
        return texts;
    }

    // "ja" is required; "say" (the text the voice was made from) may be left out.
    private static string Text(JsonElement entry, string field, string at) =>
        entry.TryGetProperty(field, out var value) ? value.GetString()!
        : field == "say" ? "" : throw new ContentException($"{at}: field '{field}': missing");
}
