using System.Buffers.Binary;

namespace Hizawa.Desktop;

/// <summary>
/// The vertical measures of a TrueType font, in ems. Raylib sizes a font by its line height (ascender to
/// descender); the UI sizes text by the em. These turn one into the other and put the em box on the line.
/// </summary>
/// <param name="Ascender">Top of the line box above the baseline (hhea).</param>
/// <param name="Descender">Bottom of the line box, below the baseline, negative (hhea).</param>
/// <param name="EmTop">Top of the em box above the baseline (OS/2 typographic ascender; 0.88 for Japanese fonts).</param>
public readonly record struct FontMetrics(float Ascender, float Descender, float EmTop)
{
    /// <summary>Measures for a font that has none to read: the line box is the em box.</summary>
    public static FontMetrics Plain { get; } = new(1f, 0f, 1f);

    /// <summary>Raylib's font size for a given em size.</summary>
    public float LineHeightPerEm => Ascender - Descender;

    /// <summary>Reads the head, hhea and OS/2 tables; null when the bytes are no TrueType or OpenType font.</summary>
    public static FontMetrics? Read(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        int head = -1, hhea = -1, os2 = -1;
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + i * 16;
            if (record + 16 > font.Length) return null;
            var tag = font.Slice(record, 4);
            int offset = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(font[(record + 8)..]), int.MaxValue);
            if (tag.SequenceEqual("head"u8)) head = offset;
            else if (tag.SequenceEqual("hhea"u8)) hhea = offset;
            else if (tag.SequenceEqual("OS/2"u8)) os2 = offset;
        }
        if (head < 0 || hhea < 0 || head > font.Length - 54 || hhea > font.Length - 36) return null;
        float unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(font[(head + 18)..]);
        if (unitsPerEm <= 0) return null;
        float ascender = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 4)..]) / unitsPerEm;
        float descender = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 6)..]) / unitsPerEm;
        float emTop = os2 >= 0 && os2 <= font.Length - 72 ? BinaryPrimitives.ReadInt16BigEndian(font[(os2 + 68)..]) / unitsPerEm : ascender;
        if (ascender - descender <= 0) return null;
        return new FontMetrics(ascender, descender, emTop);
    }
}
