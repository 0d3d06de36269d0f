using System.Text.Json;
using Hizawa.Desktop;
using Hizawa.Line.Lang;

namespace Hizawa.Tests.Line.Lang;

/// <summary>
/// The translation table against every text the game puts on screen: the texts of the scenes and prefabs (text
/// elements and the films' caption keys), the announcements' captions, and the Japanese texts in the code of game/
/// and platform/desktop. Each must have its English and each entry must be used, so the table stays true; a failure
/// lists exactly the texts to add or the entries to remove.
/// </summary>
public class LanguageTableTests
{
    // Code whose Japanese is not shown through the table, and why.
    private static readonly Dictionary<string, string> NotChrome = new(StringComparer.Ordinal)
    {
        ["game/ads/ClearAds.cs"] = "the result post, composed as the rules give it and shown as it is posted",
        ["platform/desktop/UI/NoticePainter.cs"] = "the store's notices, shown in both languages at once with their English of its own",
        ["platform/desktop/UI/TextLayout.cs"] = "the characters a line may not start or end with",
    };

    private static readonly Lazy<ChromeTexts> Table = new(() => ChromeTexts.Load(new FileContentSource(RepoPaths.Content)));

    /// <summary>Every Japanese text of the content and the code, with where it comes from.</summary>
    private static readonly Lazy<IReadOnlyList<(string Text, string Where)>> Chrome = new(() =>
        [.. ContentTexts().Concat(ClipTexts()).Concat(CodeTexts()).Where(t => ChromeTexts.HasJapanese(t.Text))]);

    [Fact]
    public void Every_text_on_screen_has_its_english()
    {
        var missing = Chrome.Value
            .Where(t => !Translated(t.Text))
            .GroupBy(t => t.Text)
            .Select(g => $"  {JsonSerializer.Serialize(g.Key, Json)}: \"\",   // {g.First().Where}")
            .ToList();
        Assert.True(missing.Count == 0, $"{missing.Count} texts on screen have no English in content/{ChromeTexts.File}:\n{string.Join('\n', missing)}");
    }

    [Fact]
    public void Every_entry_of_the_table_is_used()
    {
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (text, _) in Chrome.Value) used.UnionWith(Table.Value.KeysFor(text));
        // A code literal that is a part of a pattern (the clock's "時刻 ") uses that pattern.
        foreach (var (text, _) in CodeTexts()) used.UnionWith(Table.Value.Keys.Where(k => k.Contains(text, StringComparison.Ordinal)));
        var stale = Table.Value.Keys.Where(k => !used.Contains(k)).ToList();
        Assert.True(stale.Count == 0, $"{stale.Count} entries of content/{ChromeTexts.File} are used by no text:\n  {string.Join("\n  ", stale)}");
    }

    [Fact]
    public void No_english_holds_japanese_but_the_language_row_that_names_both()
    {
        var japanese = Table.Value.Keys.Where(k => ChromeTexts.HasJapanese(Table.Value.English(k.Replace("{0}", "1").Replace("{1}", "2"))!)
            && k is not ("言語 / Language" or "日本語")).ToList();
        Assert.Empty(japanese);
    }

    // A text is translated when the table gives it English without Japanese left in (a code literal may instead be
    // a part that a pattern holds, as the clock's "時刻 " in "時刻 {0}").
    private static bool Translated(string text) =>
        Table.Value.English(text) is { } en && (!ChromeTexts.HasJapanese(en) || text is "言語 / Language" or "日本語")
        || Table.Value.Keys.Any(k => k.Contains(text, StringComparison.Ordinal) && k != text);

    private static readonly JsonSerializerOptions Json = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static IEnumerable<(string Text, string Where)> ContentTexts()
    {
        foreach (var folder in new[] { "scenes", "prefabs" })
            foreach (var file in Directory.GetFiles(Path.Combine(RepoPaths.Content, folder), "*.json").Order(StringComparer.Ordinal))
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                foreach (var text in ElementTexts(doc.RootElement)) yield return (text, $"{folder}/{Path.GetFileName(file)}");
            }
    }

    // Text elements' values and the films' caption keys ("Keys": [{ "At": 0, "Text": "…" }]).
    private static IEnumerable<string> ElementTexts(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String && type.GetString() == "Text"
                && e.TryGetProperty("Value", out var value) && value.ValueKind == JsonValueKind.String)
                yield return value.GetString()!;
            if (e.TryGetProperty("Keys", out var keys) && keys.ValueKind == JsonValueKind.Array)
                foreach (var key in keys.EnumerateArray())
                    if (key.ValueKind == JsonValueKind.Object && key.TryGetProperty("Text", out var t) && t.ValueKind == JsonValueKind.String)
                        yield return t.GetString()!;
            foreach (var p in e.EnumerateObject())
                foreach (var text in ElementTexts(p.Value)) yield return text;
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray())
                foreach (var text in ElementTexts(item)) yield return text;
        }
    }

    private static IEnumerable<(string Text, string Where)> ClipTexts()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoPaths.Content, "announce", "clips.json")));
        foreach (var clip in doc.RootElement.GetProperty("clips").EnumerateObject())
            yield return (clip.Value.GetProperty("ja").GetString()!, "announce/clips.json " + clip.Name);
    }

    /// <summary>The string literals of the code, an interpolated one with its holes as {0}, {1} … in order.</summary>
    internal static IEnumerable<(string Text, string Where)> CodeTexts()
    {
        foreach (var folder in new[] { "game", Path.Combine("platform", "desktop") })
            foreach (var file in Directory.GetFiles(Path.Combine(RepoPaths.Root, folder), "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                string relative = Path.GetRelativePath(RepoPaths.Root, file).Replace('\\', '/');
                if (relative.Contains("/obj/", StringComparison.Ordinal) || relative.Contains("/bin/", StringComparison.Ordinal) || NotChrome.ContainsKey(relative)) continue;
                int line = 0;
                foreach (string code in File.ReadLines(file))
                {
                    line++;
                    foreach (string literal in Literals(code))
                        if (ChromeTexts.HasJapanese(literal)) yield return (literal, $"{relative}:{line}");
                }
            }
    }

    // The literals of one line, up to a comment: "…" and $"…" (holes as {0} …), escapes read.
    internal static IEnumerable<string> Literals(string line)
    {
        for (int i = 0; i < line.Length; i++)
        {
            if (line[i] == '/' && i + 1 < line.Length && line[i + 1] == '/') yield break;
            if (line[i] == '\'' && i + 2 < line.Length) { i += line[i + 1] == '\\' ? 3 : 2; continue; }
            if (line[i] != '"') continue;
            bool interpolated = i > 0 && line[i - 1] == '$';
            var text = new System.Text.StringBuilder();
            int hole = 0;
            for (i++; i < line.Length && line[i] != '"'; i++)
            {
                char c = line[i];
                if (c == '\\' && i + 1 < line.Length) { i++; text.Append(line[i] == 'n' ? '\n' : line[i]); }
                else if (interpolated && c == '{' && i + 1 < line.Length && line[i + 1] == '{') { text.Append('{'); i++; }
                else if (interpolated && c == '{')
                {
                    for (int depth = 0; i < line.Length; i++)
                    {
                        if (line[i] == '{') depth++;
                        else if (line[i] == '}' && --depth == 0) break;
                    }
                    text.Append('{').Append(hole++).Append('}');
                }
                else text.Append(c);
            }
            yield return text.ToString();
        }
    }

    [Theory]
    [InlineData("x = \"運転する\"; // \"コメント\"", new[] { "運転する" })]
    [InlineData("x = $\"あと{Math.Ceiling(left)}秒\" + \"a\\\"b\";", new[] { "あと{0}秒", "a\"b" })]
    [InlineData("c = '\"'; s = \"次は\\n{0}\";", new[] { "次は\n{0}" })]
    public void The_code_scan_reads_literals_as_the_compiler_does(string line, string[] expected) =>
        Assert.Equal(expected, Literals(line));

}
