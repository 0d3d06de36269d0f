/*
 * Reads a font's bytes and returns the first fault found as a message, or null when there is none.
 * Problem makes a Checker for the array, and Check first records the table directory in _tables,
 * then goes through the tables in a fixed order. That order matters: Head sets _unitsPerEm and
 * _longLoca and Maxp sets _numGlyphs, which Hmtx and Glyphs rely on. A failed test throws a
 * FontFault at any depth, which ends the walk and is caught in Problem. Need holds a read to the
 * file, while Within holds it to one table or glyph.
 */
using System.Buffers.Binary;
using System.Text;

namespace Hizawa.Desktop;

/// <summary>
/// Checks a TrueType or OpenType font in managed code before any of its bytes reach the native text code, which
/// trusts every offset and count it reads: the table directory, and in the tables that code uses (head, hhea,
/// maxp, hmtx, cmap, loca and glyf, or CFF) every offset, length and count against the file.
/// </summary>
public static class FontFile
{
    /// <summary>The widest or tallest a glyph's box may be, in ems; a glyph larger than this is damage, and its bitmap would be huge.</summary>
    public const int MaxGlyphEms = 4;

    /// <summary>Most components a composite glyph may nest through; deeper (or circular) nesting is damage.</summary>
    public const int MaxCompositeDepth = 8;

    /// <summary>What is wrong with the font, or null when it is safe to hand to the native text code.</summary>
    public static string? Problem(byte[] font)
    {
        // Only a FontFault becomes a message; any other exception, such as the one a null array
        // causes, goes on to the caller.
        try
        {
            new Checker(font).Check();
            return null;
        }
        catch (FontFault fault)
        {
            return fault.Message;
        }
    }

    /// <summary>
    /// Its message is what Problem returns, so it has to make sense without a stack trace.
    /// </summary>
    private sealed class FontFault(string message) : Exception(message);

    /// <summary>
    /// Holds the state of one font for one Check call; _tables is not cleared, so each font needs
    /// its own instance.
    /// </summary>
    private sealed class Checker(byte[] data)
    {
        /// <summary>
        /// Offsets count from the start of the file, and each entry is known to lie inside the file
        /// before it is added.
        /// </summary>
        private readonly Dictionary<string, (int Offset, int Length)> _tables = new(StringComparer.Ordinal);
        private int _numGlyphs;
        private int _unitsPerEm;
        private bool _longLoca;

        public void Check()
        {
            uint version = U32(0, "the header");
            bool cff = version == 0x4F54544F; // "OTTO"
            if (version != 0x00010000 && version != 0x74727565 && !cff) throw new FontFault($"not a TrueType or OpenType font (version 0x{version:X8})");
            int count = U16(4, "the header");
            if (count == 0) throw new FontFault("the font has no tables");
            for (int i = 0; i < count; i++)
            {
                // The directory starts after 12 header bytes, with 16 bytes a record: record 2 is
                // at byte 44, its table's offset at 52 and length at 56.
                int record = 12 + 16 * i;
                Need(record, 16, $"table record {i}");
                string tag = Encoding.ASCII.GetString(data, record, 4);
                // Kept as long because the sum of two 32-bit values could wrap: 0xFFFFFFF0 + 0x20
                // would come out as 0x10 and pass the test below.
                long offset = U32(record + 8, tag), length = U32(record + 12, tag);
                if (offset + length > data.Length)
                    throw new FontFault($"table '{tag}' claims bytes {offset} to {offset + length} but the file has {data.Length}");
                // The first record of a repeated tag is kept. The casts fit, since the end was
                // just held to the array's length.
                _tables.TryAdd(tag, ((int)offset, (int)length));
            }
            Head();
            // This count can only be judged in Hmtx, once Maxp has read the number of glyphs.
            int hMetrics = Hhea();
            Maxp();
            Hmtx(hMetrics);
            Cmap();
            // The space is part of the key, as tags are four characters long; Table trims it for
            // messages only. The loca and glyf tables are asked for only when the outlines are not
            // CFF.
            if (cff) Table("CFF ", 4);
            else Glyphs();
        }

        /// <summary>
        /// Finds a table that must exist. With atLeast covering a table's fixed fields, the caller
        /// can read those without leaving the table; 0 asks only that it is there.
        /// </summary>
        private (int Offset, int Length) Table(string tag, int atLeast)
        {
            if (!_tables.TryGetValue(tag, out var t)) throw new FontFault($"the font has no '{tag.Trim()}' table");
            if (t.Length < atLeast) throw new FontFault($"the '{tag.Trim()}' table is {t.Length} bytes long, fewer than {atLeast}");
            return t;
        }

        private void Head()
        {
            var head = Table("head", 54);
            _unitsPerEm = U16(head.Offset + 18, "head");
            // This value also sets the largest glyph box in Glyph: 1000 units per em allow 4000
            // units each way.
            if (_unitsPerEm is < 16 or > 16384) throw new FontFault($"its units per em ({_unitsPerEm}) are not 16 to 16384");
            int format = U16(head.Offset + 50, "head");
            if (format > 1) throw new FontFault($"its loca format is {format}, not 0 or 1");
            _longLoca = format == 1;
        }

        private int Hhea()
        {
            var hhea = Table("hhea", 36);
            return U16(hhea.Offset + 34, "hhea");
        }

        private void Maxp()
        {
            var maxp = Table("maxp", 6);
            _numGlyphs = U16(maxp.Offset + 4, "maxp");
            if (_numGlyphs == 0) throw new FontFault("the font has no glyphs");
        }

        private void Hmtx(int hMetrics)
        {
            if (hMetrics == 0 || hMetrics > _numGlyphs) throw new FontFault($"hhea gives {hMetrics} metrics for {_numGlyphs} glyphs");
            // The first hMetrics glyphs take 4 bytes each and the rest 2, so 80 metrics for 100
            // glyphs need 320 + 40 = 360 bytes.
            Table("hmtx", 4 * hMetrics + 2 * (_numGlyphs - hMetrics));
        }

        // Every Unicode subtable the native code may pick (it takes the last one) must be whole.
        private void Cmap()
        {
            var cmap = Table("cmap", 4);
            int count = U16(cmap.Offset + 2, "cmap");
            bool any = false;
            for (int i = 0; i < count; i++)
            {
                int record = cmap.Offset + 4 + 8 * i;
                Within(record, 8, cmap, "cmap");
                int platform = U16(record, "cmap"), encoding = U16(record + 2, "cmap");
                if (!(platform == 0 || (platform == 3 && encoding is 1 or 10))) continue;
                // Subtable offsets count from the start of cmap. The sum is a long because a
                // 32-bit offset may not fit an int; the test below makes the later cast good.
                long sub = cmap.Offset + (long)U32(record + 4, "cmap");
                if (sub + 4 > cmap.Offset + cmap.Length) throw new FontFault($"cmap subtable {i} lies outside the cmap table");
                Subtable((int)sub, cmap, i);
                any = true;
            }
            if (!any) throw new FontFault("cmap has no Unicode subtable");
        }

        /// <summary>
        /// Header fields may be read beyond the table while still inside the file, so each format's
        /// length test against end must come before its contents are accepted.
        /// </summary>
        private void Subtable(int sub, (int Offset, int Length) cmap, int index)
        {
            string where = $"cmap subtable {index}";
            int end = cmap.Offset + cmap.Length;
            switch (U16(sub, where))
            {
                case 0:
                    if (sub + 6 + 256 > end) throw new FontFault($"{where} (format 0) is cut short");
                    break;
                case 4:
                {
                    int length = U16(sub + 2, where);
                    if (sub + length > end || length < 16) throw new FontFault($"{where} (format 4) claims {length} bytes");
                    int segCountX2 = U16(sub + 6, where), segCount = segCountX2 / 2;
                    // 16 bytes of fixed fields and four arrays of 2 bytes per segment: 3 segments
                    // need at least 40 bytes.
                    if (segCount == 0 || segCountX2 % 2 != 0 || 16 + 8 * segCount > length) throw new FontFault($"{where} (format 4) has a bad segment count");
                    int searchRange = U16(sub + 8, where), entrySelector = U16(sub + 10, where), rangeShift = U16(sub + 12, where);
                    // The search fields must be exactly what the segment count gives, as a binary
                    // search starts from them. For 5 segments the selector is 2, searchRange 8 and
                    // rangeShift 10 - 8 = 2.
                    int selector = 31 - int.LeadingZeroCount(segCount);
                    if (searchRange != 2 << selector || entrySelector != selector || rangeShift != segCountX2 - searchRange)
                        throw new FontFault($"{where} (format 4) has bad search fields");
                    // The extra 2 skips the padding word between the end codes and the start
                    // codes.
                    int ends = sub + 14, starts = ends + segCountX2 + 2, deltas = starts + segCountX2, ranges = deltas + segCountX2;
                    for (int s = 0; s < segCount; s++)
                    {
                        int first = U16(starts + 2 * s, where), last = U16(ends + 2 * s, where), rangeOffset = U16(ranges + 2 * s, where);
                        if (last < first) throw new FontFault($"{where} (format 4): segment {s} ends before it starts");
                        // With offset 0 the glyph comes from the delta alone, so no array entry is
                        // read. A segment starting at 0xFFFF holds only that code, and its offset
                        // is passed over.
                        if (rangeOffset == 0 || first == 0xFFFF) continue;
                        // The offset counts from its own slot. With ranges at 100, segment 1,
                        // offset 10 and codes 65 to 70, the last entry is at 100 + 2 + 10 + 10 =
                        // 122.
                        long lastGlyph = ranges + 2L * s + rangeOffset + 2L * (last - first);
                        if (lastGlyph + 2 > sub + length) throw new FontFault($"{where} (format 4): segment {s} points outside the subtable");
                    }
                    break;
                }
                case 6:
                {
                    int entries = U16(sub + 8, where);
                    if (sub + 10L + 2 * entries > end) throw new FontFault($"{where} (format 6) is cut short");
                    break;
                }
                case 12:
                case 13:
                {
                    long length = U32(sub + 4, where), groups = U32(sub + 12, where);
                    // This also bounds the loop below, as the group count can't exceed what the
                    // table's bytes hold, and keeps its int casts in range.
                    if (sub + length > end || 16 + 12 * groups > length) throw new FontFault($"{where} claims {groups} groups in {length} bytes");
                    for (long g = 0; g < groups; g++)
                        if (U32((int)(sub + 16 + 12 * g), where) > U32((int)(sub + 20 + 12 * g), where))
                            throw new FontFault($"{where}: group {g} ends before it starts");
                    break;
                }
                case 14:
                {
                    // Variation sequences: looked up only for those, but it must still lie inside the table.
                    long length = U32(sub + 2, where);
                    if (sub + length > end || length < 10) throw new FontFault($"{where} (format 14) claims {length} bytes");
                    break;
                }
                case var format:
                    throw new FontFault($"{where} has format {format}, which cannot be read");
            }
        }

        private void Glyphs()
        {
            // One entry more than there are glyphs: glyph g runs from entry g to entry g + 1, and
            // the last entry closes the last glyph.
            var loca = Table("loca", (_numGlyphs + 1) * (_longLoca ? 4 : 2));
            var glyf = Table("glyf", 0);
            var offsets = new long[_numGlyphs + 1];
            for (int g = 0; g <= _numGlyphs; g++)
            {
                // Short entries hold half the offset, so 50 means byte 100.
                offsets[g] = _longLoca ? U32(loca.Offset + 4 * g, "loca") : 2L * U16(loca.Offset + 2 * g, "loca");
                if (g > 0 && offsets[g] < offsets[g - 1]) throw new FontFault($"loca: glyph {g - 1} ends before it starts");
            }
            // The offsets never fall, so testing the last one covers them all.
            if (offsets[^1] > glyf.Length) throw new FontFault($"loca runs to byte {offsets[^1]} of a glyf table of {glyf.Length}");
            var components = new List<int>[_numGlyphs];
            // A glyph of no length has no outline; its list stays null, which Depth takes as no
            // components.
            for (int g = 0; g < _numGlyphs; g++)
                if (offsets[g + 1] > offsets[g])
                    components[g] = Glyph(g, glyf.Offset + (int)offsets[g], (int)(offsets[g + 1] - offsets[g]));
            var depths = new int[_numGlyphs];
            // Runs only after every list is filled, because a glyph may be made of one with a
            // higher number.
            for (int g = 0; g < _numGlyphs; g++) Depth(g, components, depths, 1);
        }

        // Walks one glyph's outline data and returns the glyphs it is made of (none for a simple glyph).
        private List<int> Glyph(int g, int start, int length)
        {
            var glyph = (Offset: start, Length: length);
            string where = $"glyph {g}";
            Within(start, 10, glyph, where);
            int contours = I16(start);
            int xMin = I16(start + 2), yMin = I16(start + 4), xMax = I16(start + 6), yMax = I16(start + 8);
            if (xMax < xMin || yMax < yMin || xMax - xMin > MaxGlyphEms * _unitsPerEm || yMax - yMin > MaxGlyphEms * _unitsPerEm)
                throw new FontFault($"{where} has a bad box ({xMin}, {yMin}) to ({xMax}, {yMax})");
            int at = start + 10;
            if (contours >= 0)
            {
                int points = 0;
                for (int c = 0; c < contours; c++)
                {
                    Within(at, 2, glyph, where);
                    // The file stores the index of the contour's last point, so one more is the
                    // number of points so far.
                    int endPoint = U16(at, where) + 1;
                    if (endPoint < points) throw new FontFault($"{where}: contour {c} ends before the one before it");
                    points = endPoint;
                    at += 2;
                }
                Within(at, 2, glyph, where);
                // Steps over the instructions by their length; a length beyond the glyph is caught
                // by the next Within.
                at += 2 + U16(at, where);
                int xBytes = 0, yBytes = 0;
                for (int p = 0; p < points;)
                {
                    Within(at, 1, glyph, where);
                    int flags = data[at++], repeat = 1;
                    if ((flags & 8) != 0)
                    {
                        Within(at, 1, glyph, where);
                        repeat += data[at++];
                    }
                    // Coordinates are measured, not read: 1 byte when short, none when unchanged,
                    // otherwise 2. Flags 0x0B with a repeat byte of 3 cover 4 points, 4 bytes of x
                    // and 8 of y.
                    int xSize = (flags & 2) != 0 ? 1 : (flags & 16) != 0 ? 0 : 2;
                    int ySize = (flags & 4) != 0 ? 1 : (flags & 32) != 0 ? 0 : 2;
                    // A repeat may run past the last point; only the points that exist take
                    // coordinate bytes.
                    int n = Math.Min(repeat, points - p);
                    xBytes += n * xSize;
                    yBytes += n * ySize;
                    p += repeat;
                }
                Within(at, xBytes + yBytes, glyph, where);
                return [];
            }
            var parts = new List<int>();
            int more;
            do
            {
                Within(at, 4, glyph, where);
                int flags = U16(at, where), part = U16(at + 2, where);
                if (part >= _numGlyphs) throw new FontFault($"{where} is made of glyph {part}, beyond the {_numGlyphs} there are");
                parts.Add(part);
                // Flags and glyph number take 4 bytes, the two arguments 4 or 2, and the scale 0,
                // 2, 4 or 8. Flags 0x29 make a 10-byte record with another after it.
                at += 4 + ((flags & 1) != 0 ? 4 : 2);
                at += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
                Within(at, 0, glyph, where);
                more = flags & 0x20;
            }
            while (more != 0);
            return parts;
        }

        // How deep a glyph's components nest, each glyph worked out once; -1 while it is being worked out.
        private static int Depth(int g, List<int>[] components, int[] depths, int level)
        {
            if (depths[g] > 0) return depths[g];
            if (depths[g] < 0) throw new FontFault($"glyph {g} is made of itself");
            // Limits the recursion itself, before any depth is known.
            if (level > MaxCompositeDepth) throw new FontFault($"glyph {g} lies more than {MaxCompositeDepth} components deep");
            depths[g] = -1;
            int depth = 1;
            foreach (int part in components[g] ?? []) depth = Math.Max(depth, Depth(part, components, depths, level + 1) + 1);
            // Needed besides the level test, since a stored depth returns early: a part already
            // known to be 8 deep makes this glyph 9 at level 1.
            if (depth > MaxCompositeDepth) throw new FontFault($"glyph {g} nests components more than {MaxCompositeDepth} deep");
            return depths[g] = depth;
        }

        /// <summary>
        /// The end is exclusive, and a count of 0 still tests that the position hasn't passed it.
        /// </summary>
        private void Within(long at, long count, (int Offset, int Length) range, string where)
        {
            if (at < range.Offset || at + count > (long)range.Offset + range.Length) throw new FontFault($"{where} is cut short");
        }

        private void Need(long at, int count, string where)
        {
            if (at < 0 || at + count > data.Length) throw new FontFault($"{where} is cut short (the file has {data.Length} bytes)");
        }

        private int U16(int at, string where)
        {
            Need(at, 2, where);
            return BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
        }

        /// <summary>
        /// Has no check of its own: the caller must have covered the two bytes, as Glyph does for
        /// its 10-byte header.
        /// </summary>
        private int I16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at));

        private uint U32(int at, string where)
        {
            Need(at, 4, where);
            return BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
        }
    }
}
