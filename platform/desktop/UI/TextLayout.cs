using System.Drawing;
using System.Numerics;
using Hizawa.Engine;

namespace Hizawa.Desktop;

/// <summary>One laid-out line of text: its characters (code points) and its width in pixels.</summary>
public sealed record TextLine(int[] Codepoints, float Width);

/// <summary>
/// Breaks text into lines and places them in a rectangle. Sizes are em sizes: a full-width character of a
/// font of size 36 is 36 pixels wide, and each line's box is one em tall.
/// </summary>
public static class TextLayout
{
    /// <summary>Distance between the tops of two lines, in ems.</summary>
    public const float LineSpacing = 1.35f;

    // Characters that may not start a line (closing brackets, small kana marks, sentence ends) or end one (opening brackets).
    private const string NoLineStart = ")]}、。，．,.!?！？：；:;」』】〕〉》）ー…‥・ぁぃぅぇぉっゃゅょァィゥェォッャュョ";
    private const string NoLineEnd = "([{「『【〔〈《（";

    /// <summary>
    /// The text's lines: one per line break, and lines wider than <paramref name="maxWidth"/> wrapped, Latin
    /// text at spaces and Japanese text between any two characters that may be parted. A width of 0 or less
    /// means no wrapping.
    /// </summary>
    public static IReadOnlyList<TextLine> Lines(string text, float maxWidth, Func<int, float> advance)
    {
        var lines = new List<TextLine>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            var cps = new List<int>();
            foreach (var rune in paragraph.EnumerateRunes()) cps.Add(rune.Value);
            Wrap(cps, maxWidth, advance, lines);
        }
        return lines;
    }

    /// <summary>Height of a block of lines of the given size, from the top of the first line's box to the bottom of the last.</summary>
    public static float BlockHeight(int lineCount, float size) => lineCount <= 0 ? 0f : size + (lineCount - 1) * size * LineSpacing;

    /// <summary>The top-left corner of a line's box: the line placed across the rectangle, and the block of lines down it, as the alignment says.</summary>
    public static Vector2 LineOrigin(RectangleF rect, TextAlign align, float lineWidth, int lineIndex, int lineCount, float size)
    {
        float top = rect.Y + (rect.Height - BlockHeight(lineCount, size)) * align.Down();
        return new Vector2(rect.X + (rect.Width - lineWidth) * align.Across(), top + lineIndex * size * LineSpacing);
    }

    /// <summary>Whether a code point is written without spaces between words (kana, kanji, full-width forms).</summary>
    public static bool IsWideScript(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF;

    private static void Wrap(List<int> cps, float maxWidth, Func<int, float> advance, List<TextLine> lines)
    {
        int start = 0;
        while (true)
        {
            float width = 0f;
            int breakAt = -1;
            int i = start;
            for (; i < cps.Count; i++)
            {
                if (i > start && CanBreakBefore(cps, i)) breakAt = i;
                float w = advance(cps[i]);
                if (maxWidth > 0 && i > start && width + w > maxWidth && cps[i] != ' ') break;
                width += w;
            }
            if (i >= cps.Count)
            {
                lines.Add(Line(cps, start, cps.Count, advance));
                return;
            }
            int end = breakAt > start ? breakAt : i;
            lines.Add(Line(cps, start, end, advance));
            start = end;
            while (start < cps.Count && cps[start] == ' ') start++;
            if (start >= cps.Count) return;
        }
    }

    private static bool CanBreakBefore(List<int> cps, int i)
    {
        int before = cps[i - 1], here = cps[i];
        if (here == ' ') return false;
        if (before == ' ') return true;
        if (NoLineStart.Contains(char.ConvertFromUtf32(here), StringComparison.Ordinal)) return false;
        if (NoLineEnd.Contains(char.ConvertFromUtf32(before), StringComparison.Ordinal)) return false;
        return IsWideScript(before) || IsWideScript(here);
    }

    // Spaces at the end of a wrapped line take no room.
    private static TextLine Line(List<int> cps, int start, int end, Func<int, float> advance)
    {
        int last = end;
        while (last > start && cps[last - 1] == ' ') last--;
        var line = cps.GetRange(start, end - start).ToArray();
        float width = 0f;
        for (int i = start; i < last; i++) width += advance(cps[i]);
        return new TextLine(line, width);
    }
}
