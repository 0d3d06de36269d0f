/*
 * Checks the TrueType files in content/fonts against charset.txt and against the texts the game
 * draws. The tests on real fonts go through Fonts(), which parses the .ttf files afresh on each
 * call, and FindRoot locates the repository from the test binaries. Two tests form a chain: the
 * content scan compares texts with charset.txt only, and the charset test ties charset.txt to
 * drawn glyphs, so both must pass before a content character is known to be drawable. The last
 * test feeds TrueTypeReader a font built in memory, which checks the reader apart from the shipped
 * files.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Hizawa.Tests.Content;

public class FontTests
{
    /// <summary>
    /// Static fields initialise in textual order, so Root must stay above FontFolder; swapped,
    /// Path.Combine would get null and throw.
    /// </summary>
    private static readonly string Root = FindRoot();
    private static readonly string FontFolder = Path.Combine(Root, "content", "fonts");

    private static string FindRoot()
    {
        // Parent is null at the top of the drive, which ends the walk and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Hizawa.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Hizawa.slnx not found above the test binaries");
    }

    private static List<(string Name, TrueTypeReader Font)> Fonts()
    {
        // GetFiles promises no order; sorting ordinally keeps failures in the same order on every
        // machine.
        var fonts = Directory.GetFiles(FontFolder, "*.ttf").Order(StringComparer.Ordinal)
            .Select(path => (Path.GetFileName(path), new TrueTypeReader(File.ReadAllBytes(path)))).ToList();
        // Without these two checks an empty or incomplete folder would let the loops over the
        // fonts pass without testing anything.
        Assert.Contains(fonts, f => f.Item1 == "NotoSansJP-Subset-Regular.ttf");
        Assert.Contains(fonts, f => f.Item1 == "NotoSansJP-Subset-Bold.ttf");
        return fonts;
    }

    // charset.txt holds the characters on lines; only the line breaks are not members.
    private static HashSet<int> Charset() =>
        File.ReadAllText(Path.Combine(FontFolder, "charset.txt")).EnumerateRunes()
            .Where(r => r.Value != '\n' && r.Value != '\r').Select(r => r.Value).ToHashSet();

    /// <summary>Whether a character of a text needs a glyph of its own; tools/font/subset.py counts alike.</summary>
    private static bool NeedsGlyph(Rune rune)
    {
        // Printable ASCII is covered by the whole-block test. 0x7F itself goes on and is dropped
        // below as a control character.
        if (rune.Value < 0x7F) return false;
        // Variation selectors are classed as non-spacing marks, so the category test below would
        // let them through.
        if (rune.Value is (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF)) return false;
        // Space separators are not excluded: the ideographic space U+3000 counts as needing a
        // glyph.
        return Rune.GetUnicodeCategory(rune) is not (UnicodeCategory.Control or UnicodeCategory.Format
            or UnicodeCategory.Surrogate or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator);
    }

    /// <summary>
    /// X4 pads to at least four digits: 0x41 gives "U+0041 A", while 0x1F600 keeps its five.
    /// </summary>
    private static string Describe(int codePoint) => $"U+{codePoint:X4} {char.ConvertFromUtf32(codePoint)}";

    [Fact]
    public void Shipped_fonts_have_TrueType_outlines_not_CFF()
    {
        foreach (var (name, font) in Fonts())
        {
            // 0x00010000 marks TrueType outlines; an OpenType font with CFF outlines starts with
            // the tag "OTTO" instead.
            Assert.True(font.SfntVersion == 0x00010000, $"{name}: sfnt version 0x{font.SfntVersion:X8}");
            Assert.True(font.HasTable("glyf") && font.HasTable("loca"), $"{name}: tables {string.Join(",", font.TableTags)}");
            // Table tags are four characters long, so the trailing space belongs to the tag.
            Assert.False(font.HasTable("CFF "), $"{name} still has CFF outlines");
            Assert.False(font.HasTable("CFF2"), $"{name} still has CFF2 outlines");
        }
    }

    [Fact]
    public void Every_charset_character_has_a_drawn_glyph_in_every_font()
    {
        var charset = Charset();
        // A truncated charset.txt would make the checks below pass too easily.
        Assert.True(charset.Count > 400, $"charset.txt has only {charset.Count} characters");
        foreach (var (name, font) in Fonts())
        {
            // Glyph 0 is .notdef, so index 0 means unmapped. The outline check further down
            // catches a glyph that is mapped but empty.
            var unmapped = charset.Where(c => font.GlyphIndex(c) == 0).Select(Describe).ToList();
            Assert.True(unmapped.Count == 0, $"{name} maps no glyph for: {string.Join(", ", unmapped)}");
            // Spaces and combining sound marks are empty by design; anything else must have an outline.
            var blank = charset
                .Where(c => !Rune.IsWhiteSpace(new Rune(c)) && Rune.GetUnicodeCategory(new Rune(c)) != UnicodeCategory.NonSpacingMark)
                .Where(c => !font.HasOutline(font.GlyphIndex(c))).Select(Describe).ToList();
            Assert.True(blank.Count == 0, $"{name} has empty outlines for: {string.Join(", ", blank)}");
        }
    }

    /// <summary>
    /// These texts are fixed here, so a character dropped from both charset.txt and the fonts is
    /// still noticed.
    /// </summary>
    [Theory]
    [InlineData("日沢")]
    [InlineData("日沢野田")]
    [InlineData("坂深")]
    [InlineData("小船")]
    [InlineData("陸後海岸")]
    [InlineData("水巻")]
    [InlineData("水巻港")]
    [InlineData("日沢車庫")]
    [InlineData("キハ2形")]
    [InlineData("回送")]
    [InlineData("試運転")]
    [InlineData("Point")]
    [InlineData("０１２３")]
    [InlineData("【】「」・ー")]
    public void Game_texts_map_to_glyphs(string text)
    {
        foreach (var (name, font) in Fonts())
        {
            var unmapped = text.EnumerateRunes().Where(r => font.GlyphIndex(r.Value) == 0).Select(r => Describe(r.Value)).ToList();
            Assert.True(unmapped.Count == 0, $"{name}: '{text}' lacks {string.Join(", ", unmapped)}");
        }
    }

    // Typed text and new content should mostly work without regenerating the subset.
    [Theory]
    [InlineData(0x0020, 0x007E)] // printable ASCII
    [InlineData(0x3041, 0x3096)] // hiragana
    [InlineData(0x30A1, 0x30FA)] // katakana
    [InlineData(0xFF01, 0xFF5E)] // full-width digits, letters and signs
    public void Whole_blocks_are_in_every_font(int first, int last)
    {
        foreach (var (name, font) in Fonts())
        {
            // Both ends are included: 0x20 to 0x7E gives 0x7E - 0x20 + 1 = 95 code points.
            var unmapped = Enumerable.Range(first, last - first + 1).Where(c => font.GlyphIndex(c) == 0).Select(Describe).ToList();
            Assert.True(unmapped.Count == 0, $"{name} lacks {string.Join(", ", unmapped)}");
        }
    }

    [Fact]
    public void A_character_outside_the_subset_maps_to_notdef()
    {
        // Guards the reader: a lookup that answered every code point would pass the tests above.
        foreach (var (name, font) in Fonts())
        {
            Assert.True(font.GlyphIndex(0x9B31) == 0, $"{name} maps 鬱, which the subset leaves out");
            Assert.True(font.GlyphIndex(0x1F600) == 0, $"{name} maps an emoji");
        }
    }

    [Fact]
    public void Every_character_of_the_content_and_game_texts_is_in_the_charset()
    {
        var charset = Charset();
        // Sorted by code point; TryAdd keeps the first file found for a character, so each is
        // reported once.
        var missing = new SortedDictionary<int, string>();
        var content = Path.Combine(Root, "content");
        // The game's own texts (subtitles, overlays, post labels) live in game/ as well as in content/.
        var files = Directory.EnumerateFiles(content, "*.json", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(content, "*.txt", SearchOption.AllDirectories))
            .Concat(Directory.EnumerateFiles(Path.Combine(Root, "game"), "*.cs", SearchOption.AllDirectories));
        // Source files are read whole, so a character used only in a C# comment must be in the
        // charset too.
        foreach (var path in files)
            foreach (var rune in File.ReadAllText(path).EnumerateRunes())
                if (NeedsGlyph(rune) && !charset.Contains(rune.Value))
                    missing.TryAdd(rune.Value, Path.GetRelativePath(Root, path));
        Assert.True(missing.Count == 0,
            "characters missing from the font subset (run tools/font/make-subset.sh): "
            + string.Join(", ", missing.Select(m => $"{Describe(m.Key)} in {m.Value}")));
    }

    [Fact]
    public void The_reader_looks_up_format_12_groups_and_prefers_them_to_format_4()
    {
        var font = new TrueTypeReader(CmapOnlyFont());
        // A-C start at glyph 7, so C is 7 + 2 = 9. D and U+1F601 lie one past the end of their
        // groups, and the format 4 subtable alone would answer 0 for A.
        Assert.Equal(7, font.GlyphIndex('A'));
        Assert.Equal(9, font.GlyphIndex('C'));
        Assert.Equal(20, font.GlyphIndex(0x1F600));
        Assert.Equal(0, font.GlyphIndex('D'));
        Assert.Equal(0, font.GlyphIndex(0x1F601));
    }

    // An sfnt with one cmap table: a format 4 subtable that maps nothing, then a format 12 subtable
    // with the groups A-C -> 7-9 and U+1F600 -> 20.
    private static byte[] CmapOnlyFont()
    {
        var cmap = new List<byte>();
        void U16(int v) => cmap.AddRange([(byte)(v >> 8), (byte)v]);
        // Big-endian halves: 0x1F600 becomes 0x0001, then 0xF600.
        void U32(long v) { U16((int)(v >> 16)); U16((int)(v & 0xFFFF)); }
        // The 4-byte header and two 8-byte records put the first subtable at offset 20.
        U16(0); U16(2);
        U16(3); U16(1); U32(20);
        U16(3); U16(10); U32(20 + 24);
        // format 4, one terminating segment 0xFFFF
        U16(4); U16(24); U16(0); U16(2); U16(2); U16(0); U16(0);
        // The delta of 1 wraps 0xFFFF to glyph 0, so this required last segment maps nothing.
        U16(0xFFFF); U16(0); U16(0xFFFF); U16(1); U16(0);
        // format 12
        U16(12); U16(0); U32(16 + 2 * 12); U32(0); U32(2);
        U32('A'); U32('C'); U32(7);
        U32(0x1F600); U32(0x1F600); U32(20);

        // The 12-byte header and one 16-byte table record put cmap at offset 28, the value written
        // into the record below.
        var font = new byte[12 + 16 + cmap.Count];
        BinaryPrimitives.WriteUInt32BigEndian(font, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(4), 1);
        Encoding.ASCII.GetBytes("cmap").CopyTo(font, 12);
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(12 + 8), 28);
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(12 + 12), (uint)cmap.Count);
        cmap.CopyTo(font, 28);
        return font;
    }
}
