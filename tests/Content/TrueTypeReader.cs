using System.Buffers.Binary;
using System.Text;

namespace Hizawa.Tests.Content;

/// <summary>Reads the few parts of a TrueType file the font tests look at: tables, Unicode cmap, loca.</summary>
public sealed class TrueTypeReader
{
    private readonly byte[] _data;
    private readonly Dictionary<string, (int Offset, int Length)> _tables = [];
    private readonly Func<int, int> _lookup;

    /// <summary>Parses the sfnt header, the table directory and the best Unicode cmap subtable.</summary>
    public TrueTypeReader(byte[] data)
    {
        _data = data;
        SfntVersion = U32(0);
        int count = U16(4);
        for (int i = 0; i < count; i++)
        {
            int record = 12 + 16 * i;
            string tag = Encoding.ASCII.GetString(data, record, 4);
            _tables[tag] = ((int)U32(record + 8), (int)U32(record + 12));
        }
        _lookup = ChooseCmap();
    }

    /// <summary>The sfnt version: 0x00010000 for TrueType outlines, "OTTO" for CFF.</summary>
    public uint SfntVersion { get; }

    /// <summary>The four-character tags of the tables, in directory order.</summary>
    public IReadOnlyCollection<string> TableTags => _tables.Keys;

    /// <summary>Whether the file has a table with this tag ("CFF " keeps its space).</summary>
    public bool HasTable(string tag) => _tables.ContainsKey(tag);

    /// <summary>The glyph the cmap gives for a code point; 0 (.notdef) when it gives none.</summary>
    public int GlyphIndex(int codePoint) => _lookup(codePoint);

    /// <summary>Whether a glyph has outline data in glyf, read through loca.</summary>
    public bool HasOutline(int glyph)
    {
        int numGlyphs = U16(Table("maxp").Offset + 4);
        if (glyph < 0 || glyph >= numGlyphs)
            return false;
        bool longOffsets = U16(Table("head").Offset + 50) == 1;
        int loca = Table("loca").Offset;
        long start = longOffsets ? U32(loca + 4 * glyph) : 2L * U16(loca + 2 * glyph);
        long end = longOffsets ? U32(loca + 4 * (glyph + 1)) : 2L * U16(loca + 2 * (glyph + 1));
        return end > start && BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(Table("glyf").Offset + (int)start)) != 0;
    }

    private (int Offset, int Length) Table(string tag) =>
        _tables.TryGetValue(tag, out var table) ? table : throw new InvalidDataException($"no '{tag}' table");

    // Format 12 covers every plane, so it wins over format 4 (BMP only) when a font has both.
    private Func<int, int> ChooseCmap()
    {
        int cmap = Table("cmap").Offset;
        int count = U16(cmap + 2);
        int format4 = -1;
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + 8 * i;
            int platform = U16(record), encoding = U16(record + 2);
            bool unicode = (platform == 0 && encoding != 5) || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode)
                continue;
            int sub = cmap + (int)U32(record + 4);
            int format = U16(sub);
            if (format == 12)
                return c => Format12(sub, c);
            if (format == 4 && format4 < 0)
                format4 = sub;
        }
        if (format4 < 0)
            throw new InvalidDataException("no Unicode cmap of format 4 or 12");
        return c => Format4(format4, c);
    }

    private int Format4(int sub, int c)
    {
        if (c > 0xFFFF)
            return 0;
        int segments = U16(sub + 6) / 2;
        int ends = sub + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        for (int i = 0; i < segments; i++)
        {
            if (U16(ends + 2 * i) < c)
                continue;
            int start = U16(starts + 2 * i);
            if (start > c)
                return 0;
            int delta = U16(deltas + 2 * i), rangeOffset = U16(ranges + 2 * i);
            if (rangeOffset == 0)
                return (c + delta) & 0xFFFF;
            // idRangeOffset counts bytes from its own position into glyphIdArray.
            int glyph = U16(ranges + 2 * i + rangeOffset + 2 * (c - start));
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    private int Format12(int sub, int c)
    {
        long groups = U32(sub + 12);
        for (int i = 0; i < groups; i++)
        {
            int group = sub + 16 + 12 * i;
            uint first = U32(group), last = U32(group + 4);
            if (c >= first && c <= last)
                return (int)(U32(group + 8) + (uint)c - first);
        }
        return 0;
    }

    private int U16(int offset) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(offset));

    private uint U32(int offset) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(offset));
}
