using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Hizawa.Engine;

namespace Hizawa.Line.Lang;

/// <summary>
/// The one translation table of the game's words (content/text/en.json): every text the scenes, the prefabs, the
/// films, the announcement captions and the code put on screen, keyed by its Japanese, with its English.
/// <code>{ "format": 1, "texts": { "運転する": "Drive", "あと {0} m": "{0} m to go" } }</code>
/// A key with holes ({0}, {1} …) is a pattern for texts composed in code: it matches the whole text, each hole any
/// run of characters, and the English takes the holes' parts, each translated in turn when the table has it.
/// <para>The texts themselves stay Japanese wherever they are data (a text element's value, the destination panel's
/// display, the post); what is drawn goes through <see cref="Show"/>, so a change of language shows at the next
/// frame without a reload.</para>
/// </summary>
public sealed partial class ChromeTexts
{
    /// <summary>The table's file in the content folder.</summary>
    public const string File = "text/en.json";

    /// <summary>The format number the file carries.</summary>
    public const int Format = 1;

    private const int CacheLimit = 2048;

    private readonly Dictionary<string, string> _exact = new(StringComparer.Ordinal);
    private readonly List<Pattern> _patterns = [];
    private readonly Dictionary<string, (string? English, string[] Keys)> _composed = new(StringComparer.Ordinal);

    /// <summary>A table of the given Japanese → English entries.</summary>
    public ChromeTexts(IReadOnlyDictionary<string, string>? entries = null)
    {
        foreach (var (ja, en) in entries ?? new Dictionary<string, string>())
        {
            if (HoleRegex().IsMatch(ja)) _patterns.Add(Pattern.Of(ja, en));
            else _exact[ja] = en;
        }
        // The most specific pattern first: the one with the most fixed characters.
        _patterns.Sort((a, b) => b.Fixed.CompareTo(a.Fixed));
    }

    /// <summary>Every key of the table, patterns included.</summary>
    public IEnumerable<string> Keys => _exact.Keys.Concat(_patterns.Select(p => p.Key));

    /// <summary>This game's table: the one registered in its shared state, or else read once from its scenes' content.</summary>
    public static ChromeTexts Of(Game game)
    {
        if (game.Shared.All.OfType<ChromeTexts>().FirstOrDefault() is { } known) return known;
        var content = (game.Scenes.Source as JsonSceneSource)?.Content;
        var table = content is null ? new ChromeTexts() : Load(content);
        game.Shared.Register(table);
        return table;
    }

    /// <summary>The text as the game shows it now: itself in Japanese, its English in English (itself when the table has none).</summary>
    public static string Show(Game game, string text) =>
        text.Length == 0 || Languages.Current(game) == Language.Japanese ? text : Of(game).English(text) ?? text;

    /// <summary>
    /// <see cref="Show"/> for every text of one frame: the language and the table looked up once, so a frame's hundreds
    /// of texts cost a dictionary look-up each.
    /// </summary>
    public static Func<string, string> ShowNow(Game game)
    {
        if (Languages.Current(game) == Language.Japanese) return static text => text;
        var table = Of(game);
        return text => text.Length == 0 ? text : table.English(text) ?? text;
    }

    /// <summary>The English of a text, or null when the table has no entry that gives it.</summary>
    public string? English(string text) => Resolve(text).English;

    /// <summary>The keys of the table that give a text its English (a pattern's and its parts'); none when it has no English.</summary>
    public IReadOnlyList<string> KeysFor(string text) => Resolve(text).Keys;

    private (string? English, string[] Keys) Resolve(string text)
    {
        if (_exact.TryGetValue(text, out var en)) return (en, [text]);
        if (_composed.TryGetValue(text, out var known)) return known;
        (string?, string[]) found = (null, []);
        foreach (var pattern in _patterns)
        {
            var m = pattern.Regex.Match(text);
            if (!m.Success) continue;
            var keys = new List<string> { pattern.Key };
            var parts = new object[m.Groups.Count - 1];
            bool whole = true;
            for (int i = 1; i < m.Groups.Count && whole; i++)
            {
                // A part is translated in turn; one left in Japanese means this pattern does not give the text its English.
                string part = m.Groups[i].Value;
                var (partEn, partKeys) = Resolve(part);
                if (partEn is not null) { parts[i - 1] = partEn; keys.AddRange(partKeys); }
                else if (HasJapanese(part)) whole = false;
                else parts[i - 1] = part;
            }
            if (!whole) continue;
            found = (pattern.Fill(parts), [.. keys]);
            break;
        }
        if (_composed.Count >= CacheLimit) _composed.Clear();
        _composed[text] = found;
        return found;
    }

    /// <summary>Reads the table from content; an empty table when the content has none.</summary>
    /// <exception cref="ContentException">The file cannot be read or is not a table of the shape above.</exception>
    public static ChromeTexts Load(IContentSource content) =>
        content.ReadText(File) is { } text ? Parse(text, content.Describe(File)) : new ChromeTexts();

    /// <summary>Reads the table from JSON text; <paramref name="where"/> names the source in errors.</summary>
    /// <exception cref="ContentException">The text is not a table of the shape above.</exception>
    public static ChromeTexts Parse(string json, string where = File)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new ContentException($"{where}: not valid JSON: {e.Message}", e); }
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentException($"{where}: expected a JSON object with \"format\" and \"texts\"");
            foreach (var p in root.EnumerateObject())
                if (p.Name is not ("format" or "texts")) throw new ContentException($"{where}: field '{p.Name}': unknown field (the file takes format, texts)");
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || format.GetInt32() != Format)
                throw new ContentException($"{where}: field 'format': expected {Format}");
            if (!root.TryGetProperty("texts", out var texts) || texts.ValueKind != JsonValueKind.Object)
                throw new ContentException($"{where}: field 'texts': expected an object of Japanese texts and their English");
            foreach (var entry in texts.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.String || entry.Value.GetString() is not { Length: > 0 } en)
                    throw new ContentException($"{where}: text '{entry.Name}': expected its English as a text");
                if (!entries.TryAdd(entry.Name, en)) throw new ContentException($"{where}: text '{entry.Name}': given twice");
                if (Holes(entry.Name) is { Count: > 0 } && HoleRegex().Replace(entry.Name, "").Length == 0)
                    throw new ContentException($"{where}: text '{entry.Name}': a pattern needs some text of its own besides its holes");
                if (Holes(entry.Name) is var holes && !holes.SetEquals(Holes(en)))
                    throw new ContentException($"{where}: text '{entry.Name}': the English must have the same holes ({string.Join(", ", holes.Order())})");
            }
        }
        return new ChromeTexts(entries);
    }

    /// <summary>Whether a text holds kana, kanji or full-width forms: a text that needs an English entry.</summary>
    public static bool HasJapanese(string text)
    {
        foreach (char c in text)
            if (c is >= '\u3000' and <= '\u9fff' or >= '\uf900' and <= '\ufaff' or >= '\uff00' and <= '\uffef') return true;
        return false;
    }

    private static HashSet<string> Holes(string text) => [.. HoleRegex().Matches(text).Select(m => m.Value)];

    [GeneratedRegex(@"\{[0-9]\}")]
    private static partial Regex HoleRegex();

    private sealed record Pattern(string Key, string English, Regex Regex, int Fixed, int[] Order)
    {
        public static Pattern Of(string key, string english)
        {
            var regex = new StringBuilder("^");
            var order = new List<int>();
            int at = 0, fixedChars = 0;
            foreach (Match hole in HoleRegex().Matches(key))
            {
                regex.Append(Regex.Escape(key[at..hole.Index])).Append("(.+?)");
                fixedChars += hole.Index - at;
                order.Add(key[hole.Index + 1] - '0');
                at = hole.Index + hole.Length;
            }
            regex.Append(Regex.Escape(key[at..])).Append('$');
            fixedChars += key.Length - at;
            return new Pattern(key, english, new Regex(regex.ToString(), RegexOptions.Singleline | RegexOptions.CultureInvariant), fixedChars, [.. order]);
        }

        // The English with each hole filled by the part that stood in the same hole of the Japanese.
        public string Fill(object[] parts)
        {
            var filled = new StringBuilder(English);
            for (int i = 0; i < Order.Length; i++) filled.Replace("{" + Order[i] + "}", parts[i].ToString());
            return filled.ToString();
        }
    }
}
