using System.Numerics;
using Hizawa.Engine;

namespace Hizawa.Desktop;

/// <summary>
/// What each face of a <see cref="SignBoard"/> carries and where: the renderer letters these into textures. A station
/// board has its name across the upper part over a thin rule, and a band along the bottom with the neighbour on the
/// reader's left at the left end ("← 日沢") and the one on the right at the right end ("坂深 →"); a plate has its
/// words in the middle inside a border.
/// </summary>
public static class SignFaces
{
    /// <summary>The size glyphs are made at; the faces' letters are drawn from it, at most this many pixels high.</summary>
    public const int GlyphPixels = 128;

    /// <summary>A board's colours.</summary>
    public readonly record struct Colours(Vector4 Face, Vector4 Band, Vector4 Ink);

    /// <summary>One face as the reader sees it: equal faces share one texture.</summary>
    public readonly record struct Face(SignStyle Style, string Title, string Left, string Right, float Length, float Height, Colours Colours);

    /// <summary>A filled rectangle (Text null) or a line of text fitted into the rectangle, aligned left (-1), centred (0) or right (1).</summary>
    public readonly record struct Run(float X, float Y, float Width, float Height, Vector4 Colour, string? Text = null, int Align = 0);

    /// <summary>The face seen from +x (plusX) or from -x.</summary>
    public static Face Of(SignBoard board, bool plusX)
    {
        var (left, right) = plusX ? board.FromPlusX : board.FromMinusX;
        return new Face(board.Style, board.Title, left, right, board.Size.X, board.Size.Y, new Colours(board.Face, board.Band, board.Ink));
    }

    /// <summary>The face's rectangles and texts on a picture of width by height pixels, top down.</summary>
    public static IReadOnlyList<Run> Layout(Face face, int width, int height)
    {
        var c = face.Colours;
        var white = new Vector4(1f, 1f, 1f, 1f);
        if (face.Style == SignStyle.Plate)
        {
            float border = Math.Max(3f, height * 0.09f);
            var plate = new List<Run>
            {
                new(0, 0, width, height, c.Band),
                new(border, border, width - 2 * border, height - 2 * border, c.Face),
            };
            // Four letters or more go on two lines, each half the words, so they fill the plate.
            var lines = face.Title.Length >= 4 ? new[] { face.Title[..(face.Title.Length / 2)], face.Title[(face.Title.Length / 2)..] } : [face.Title];
            float room = height - 4f * border, line = Math.Min(GlyphPixels, room / lines.Length);
            float first = 2f * border + (room - line * lines.Length) / 2f;
            for (int i = 0; i < lines.Length; i++) plate.Add(new Run(border * 2, first + i * line, width - 4 * border, line, c.Ink, lines[i]));
            return plate;
        }
        float band = height * 0.34f, top = height - band;
        float margin = width * 0.04f;
        var runs = new List<Run>
        {
            new(margin, height * 0.05f, width - 2 * margin, Math.Min(GlyphPixels, top * 0.74f), c.Ink, face.Title),
            new(margin, top - height * 0.07f, width - 2 * margin, Math.Max(2f, height * 0.025f), c.Band),
            new(0, top, width, band, c.Band),
        };
        float text = Math.Min(GlyphPixels, band * 0.8f), y = top + (band - text) / 2f, half = width / 2f - margin * 1.5f;
        if (face.Left.Length > 0) runs.Add(new Run(margin, y, half, text, white, "← " + face.Left, -1));
        if (face.Right.Length > 0) runs.Add(new Run(width - margin - half, y, half, text, white, face.Right + " →", 1));
        return runs;
    }
}
