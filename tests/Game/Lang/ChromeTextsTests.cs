/*
 * Checks how ChromeTexts reads a JSON table and turns Japanese text into English. One small table,
 * parsed once into a static field, serves the lookups: English gives the translation or null, and
 * KeysFor lists the entries a text draws on. The bad-table cases parse their own JSON and look
 * only at the exception.
 */
using Hizawa.Engine;
using Hizawa.Line.Lang;

namespace Hizawa.Tests.Line.Lang;

public class ChromeTextsTests
{
    private static readonly ChromeTexts Table = ChromeTexts.Parse("""
        { "format": 1, "texts": {
            "日沢": "Hizawa", "坂深": "Sakafuka", "日沢野田": "Hizawa-Noda",
            "{0}→{1}": "{0} → {1}", "昼 {0}": "Day: {0}", "次は {0}": "Next: {0}",
            "{0} を {1} 分": "{1} min at {0}",
        } }
        """);

    /// <summary>
    /// What fills a hole is translated in turn: 昼 日沢→坂深 fits 昼 {0}, its 日沢→坂深 fits {0}→{1}, and
    /// both names have entries. The number 12 passes unchanged, while a trailing space is enough to
    /// miss an entry.
    /// </summary>
    [Theory]
    [InlineData("日沢", "Hizawa")]
    [InlineData("次は 日沢野田", "Next: Hizawa-Noda")]
    [InlineData("昼 日沢→坂深", "Day: Hizawa → Sakafuka")]
    [InlineData("坂深 を 5 分", "5 min at Sakafuka")]
    [InlineData("次は 12", "Next: 12")]
    [InlineData("次は 小船", null)]        // a part left in Japanese: no English
    [InlineData("昼 日沢→小船", null)]
    [InlineData("次は", null)]
    [InlineData("日沢 ", null)]
    public void Exact_entries_and_patterns_give_the_english_with_every_part_translated(string text, string? english) =>
        Assert.Equal(english, Table.English(text));

    /// <summary>
    /// The order counts here: outer pattern, inner pattern, then the parts from left to right.
    /// </summary>
    [Fact]
    public void The_keys_a_text_uses_are_its_pattern_and_its_parts() =>
        Assert.Equal(["昼 {0}", "{0}→{1}", "日沢", "坂深"], Table.KeysFor("昼 日沢→坂深"));

    [Theory]
    [InlineData("[]", "expected a JSON object")]
    [InlineData("{ \"texts\": {} }", "field 'format': expected 1")]
    [InlineData("{ \"format\": 2, \"texts\": {} }", "field 'format': expected 1")]
    [InlineData("{ \"format\": 1 }", "field 'texts'")]
    [InlineData("{ \"format\": 1, \"texts\": {}, \"en\": {} }", "field 'en': unknown field")]
    [InlineData("{ \"format\": 1, \"texts\": { \"日沢\": 3 } }", "text '日沢': expected its English")]
    [InlineData("{ \"format\": 1, \"texts\": { \"日沢\": \"\" } }", "text '日沢': expected its English")]
    [InlineData("{ \"format\": 1, \"texts\": { \"日沢\": \"a\", \"日沢\": \"b\" } }", "text '日沢': given twice")]
    [InlineData("{ \"format\": 1, \"texts\": { \"次は {0}\": \"Next\" } }", "same holes")]
    [InlineData("{ \"format\": 1, \"texts\": { \"{0}{1}\": \"{0}{1}\" } }", "some text of its own")]
    [InlineData("{ \"format\": 1, ", "not valid JSON")]
    public void A_bad_table_fails_at_load_naming_the_file_and_entry(string json, string expected)
    {
        // The second argument is the name the message must begin with.
        var e = Assert.Throws<ContentException>(() => ChromeTexts.Parse(json, "text/en.json"));
        Assert.StartsWith("text/en.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
