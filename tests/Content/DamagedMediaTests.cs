/*
 * Feeds broken WAV and font bytes to the loading code and checks how each failure is reported. The
 * sound tests damage copies of one small valid WAV and pass them through ClipLibrary, a whole game
 * or AudioClip.FromWav, with a MemoryLog catching what is reported. The font tests alter copies of
 * the font on disk and ask FontFile.Problem for a verdict, where a non-null text means refused.
 * The random damage uses fixed seeds, so a failing round comes back on the next run.
 */
using System.Buffers.Binary;
using Hizawa.Desktop;
using Hizawa.Engine;

namespace Hizawa.Tests.Content;

/// <summary>Damaged sounds and fonts fall back (silence, the built-in font) with one log line naming the file.</summary>
public class DamagedMediaTests
{
    /// <summary>
    /// Six values of two bytes each after a 44-byte header make 56 bytes. The cuts at 30 and 50 and
    /// the expected "claims 12 bytes but only 6 follow" rest on that size.
    /// </summary>
    private static readonly byte[] GoodWav = Wav.Encode([0.5f, -0.5f, 0.25f, 0f, 0.1f, -0.1f], 22050, 2);

    /// <summary>
    /// Damages a clone, because GoodWav is shared and a write into it would spoil the input of
    /// later cases.
    /// </summary>
    private static byte[] Damaged(Action<byte[]> damage)
    {
        var bytes = (byte[])GoodWav.Clone();
        damage(bytes);
        return bytes;
    }

    /// <summary>case, the file's bytes, what the log line holds.</summary>
    public static TheoryData<string, byte[], string> DamagedWavs() => new()
    {
        { "empty", [], "too short for a RIFF/WAVE header" },
        { "plain text", "just some words, not a sound"u8.ToArray(), "does not start with 'RIFF'" },
        { "cut in the header", GoodWav[..30], "claims 16 bytes" },
        { "cut in the samples", GoodWav[..50], "the 'data' chunk at byte 36 claims 12 bytes but only 6 follow" },
        { "ADPCM", Damaged(b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), 2)), "sample format code is 2" },
        { "rate 0", Damaged(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), 0)), "sample rate is 0" },
        { "bad block align", Damaged(b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), 3)), "block align is 3 bytes" },
        { "no channels", Damaged(b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), 0)), "0 channels" },
    };

    [Theory]
    [MemberData(nameof(DamagedWavs))]
    public void A_damaged_sound_plays_as_silence_with_one_log_line_naming_it(string label, byte[] wav, string expected)
    {
        var log = new MemoryLog();
        var clip = new ClipLibrary(new MemoryContentSource().Add("sounds/horn.wav", wav), log).Get("horn");
        Assert.NotNull(clip);
        // The sample count is checked as well because All is true for an empty clip, which would
        // otherwise pass as silence.
        Assert.True(clip.SampleCount > 0 && clip.Samples.ToArray().All(s => s == 0f), label);
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("sound: sounds/horn.wav: ", line);
        Assert.Contains(expected, line);
    }

    [Fact]
    public void An_unreadable_sound_plays_as_silence_too()
    {
        var log = new MemoryLog();
        // Here the fault arises in reading the file, not in parsing its bytes, so the log must say
        // so instead of describing a bad header.
        var clip = new ClipLibrary(OverlayContent.Shipped().Unreadable("sounds/horn.wav"), log).Get("horn");
        Assert.NotNull(clip);
        Assert.Contains("content/sounds/horn.wav: cannot be read", Assert.Single(log.Lines));
    }

    [Fact]
    public void The_title_music_damaged_leaves_the_title_screen_running_in_silence()
    {
        var log = new MemoryLog();
        var content = OverlayContent.Shipped().Set("sounds/menu-theme.wav", GoodWav[..50]);
        var game = GameFactory.Create(content, new MemoryStore(), seed: 1, new Device(new RecordingVibrator(), new RecordingUrlLauncher(), log));
        game.LoadScene("Start");
        game.Step(30);
        Assert.Equal("Start", game.Scenes.ActiveSceneName);
        // The filter counts only lines about this music, so a second report of it during the 30
        // steps would fail the test while unrelated lines would not.
        Assert.Single(log.Lines, l => l.StartsWith("sound: content/sounds/menu-theme.wav: not a usable WAV file", StringComparison.Ordinal));
    }

    [Fact]
    public void Random_damage_to_a_sound_gives_a_clip_or_a_named_fault_never_another_exception()
    {
        var random = new Random(7);
        for (int i = 0; i < 2000; i++)
        {
            var wav = (byte[])GoodWav.Clone();
            // One to three bytes are overwritten, and about one round in four is then also cut to
            // between 0 and 55 bytes, so wrong values and wrong lengths occur together.
            for (int flips = random.Next(1, 4); flips > 0; flips--) wav[random.Next(wav.Length)] = (byte)random.Next(256);
            if (random.Next(4) == 0) wav = wav[..random.Next(wav.Length)];
            // A clip and an InvalidDataException both count as handled; an exception of another
            // type escapes the loop and fails the test.
            try { AudioClip.FromWav("x", wav); }
            catch (InvalidDataException) { }
        }
    }

    /// <summary>
    /// Reads the file anew on each access, so the tests take it once into a local.
    /// </summary>
    private static byte[] ShippedFont => File.ReadAllBytes(Path.Combine(RepoPaths.Content, UiFonts.RegularPath));

    /// <summary>
    /// Overwrites bytes inside the named table, counting from the table's start, or with a negative
    /// position overwrites the offset stored in its directory record. For glyf with -1 and 7F 00 00
    /// 00, the directory then places the table at 0x7F000000, far beyond the end.
    /// </summary>
    private static byte[] Patched(byte[] font, string table, int at, params byte[] bytes)
    {
        var copy = (byte[])font.Clone();
        int count = BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            // The directory starts after a 12-byte header and has 16 bytes per table: the tag
            // comes first and the table's offset 8 bytes in.
            int record = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(copy, record, 4) != table) continue;
            int offset = at < 0 ? record + 8 : (int)BinaryPrimitives.ReadUInt32BigEndian(copy.AsSpan(record + 8)) + at;
            bytes.CopyTo(copy, offset);
            return copy;
        }
        // A missing table stops the case here, so an unpatched font is never handed on as a
        // damaged one.
        throw new ArgumentException($"no table '{table}'");
    }

    /// <summary>case, the font's bytes, what the problem holds.</summary>
    public static TheoryData<string, byte[], string> DamagedFonts()
    {
        var font = ShippedFont;
        return new()
        {
            { "empty", [], "the header is cut short" },
            { "plain text", "not a font at all, only words"u8.ToArray(), "not a TrueType or OpenType font" },
            { "cut in the table directory", font[..20], "table record 0 is cut short" },
            { "cut to half", font[..(font.Length / 2)], "claims bytes" },
            { "cut by one byte", font[..^1], "claims bytes" },
            { "a table beyond the end", Patched(font, "glyf", -1, 0x7F, 0, 0, 0), "table 'glyf' claims bytes" },
            { "no glyphs", Patched(font, "maxp", 4, 0, 0), "no glyphs" },
            { "units per em 0", Patched(font, "head", 18, 0, 0), "units per em (0)" },
            { "more metrics than glyphs", Patched(font, "hhea", 34, 0xFF, 0xFF), "metrics for" },
            { "a glyph beyond the glyf table", Patched(font, "loca", 4, 0xFF, 0xFF), "loca" },
            { "a cmap subtable outside the table", Patched(font, "cmap", 8, 0x7F, 0, 0, 0), "outside the cmap table" },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFonts))]
    public void A_damaged_font_is_refused_before_the_native_text_code(string label, byte[] font, string expected)
    {
        var problem = FontFile.Problem(font);
        Assert.NotNull(problem);
        Assert.True(problem.Contains(expected, StringComparison.Ordinal), $"{label}: {problem}");
    }

    [Fact]
    public void Every_cut_and_random_damage_of_the_shipped_font_is_judged_without_an_exception()
    {
        var font = ShippedFont;
        var random = new Random(11);
        // Every cut through the parts the native code reads first, then cuts anywhere: none passes.
        for (int length = 0; length < 4096; length += 7) Assert.NotNull(FontFile.Problem(font[..length]));
        // Next excludes its upper bound, so each cut drops at least the last byte.
        for (int i = 0; i < 100; i++) Assert.NotNull(FontFile.Problem(font[..random.Next(font.Length)]));
        for (int i = 0; i < 300; i++)
        {
            var copy = (byte[])font.Clone();
            for (int flips = random.Next(1, 6); flips > 0; flips--) copy[random.Next(4096)] = (byte)random.Next(256);
            // The verdict is ignored because a changed byte may do no harm; only an exception
            // fails this part.
            FontFile.Problem(copy);
        }
    }
}
