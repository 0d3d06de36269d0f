using System.Drawing;
using System.Numerics;

namespace Hizawa.Desktop;

/// <summary>What one recorded UI draw is.</summary>
public enum UiCommandKind
{
    /// <summary>A rounded rectangle; A is the radius.</summary>
    RoundedRect,

    /// <summary>A built-in shape; Code is the <see cref="UiShape"/>, A the rotation in degrees.</summary>
    Shape,

    /// <summary>A sprite picture; Name is the sprite.</summary>
    Sprite,

    /// <summary>A glyph; Code is the code point, the rectangle's corner the em box's top-left, its height the em size, A 1 for a bold face.</summary>
    Glyph,
}

/// <summary>One recorded UI draw, comparable with the same draw of another frame.</summary>
public readonly record struct UiCommand(UiCommandKind Kind, RectangleF Rect, float A, Vector4 Colour, int Code, string? Name);

/// <summary>
/// The draws of one UI frame in order, so that a frame that draws exactly what the last one drew can be shown from
/// the picture kept of it, and the window pixels the draws can touch, in square tiles, so that only those are shown.
/// </summary>
public sealed class UiFrame
{
    /// <summary>Side of a coverage tile, pixels.</summary>
    public const int TileSize = 32;

    private readonly List<UiCommand> _commands = [];
    private bool[] _marked = [];
    private readonly List<IUiFace?> _faces = [];

    /// <summary>The draws recorded, in order.</summary>
    public IReadOnlyList<UiCommand> Commands => _commands;

    /// <summary>The face each draw used (glyphs only), in the order of <see cref="Commands"/>.</summary>
    public IReadOnlyList<IUiFace?> Faces => _faces;

    /// <summary>A stamp of what the draws depend on besides themselves (window size, font atlases).</summary>
    public long Stamp { get; set; }

    /// <summary>Forgets every draw.</summary>
    public void Clear()
    {
        _commands.Clear();
        _faces.Clear();
        Stamp = 0;
    }

    /// <summary>Records a draw; glyphs keep the face they are drawn with.</summary>
    public void Add(UiCommand command, IUiFace? face = null)
    {
        _commands.Add(command);
        _faces.Add(face);
    }

    /// <summary>Whether the frame draws exactly what the other drew, with the same stamp.</summary>
    public bool SameAs(UiFrame other)
    {
        if (Stamp != other.Stamp || _commands.Count != other._commands.Count) return false;
        for (int i = 0; i < _commands.Count; i++)
            if (_commands[i] != other._commands[i]) return false;
        return true;
    }

    /// <summary>
    /// Where this frame draws differently from the other: the pixels the differing draws of either frame can touch;
    /// empty when the frames draw the same, and null when the stamp differs, so that only drawing everything again
    /// will do. With as many draws in both, they are compared draw by draw. When draws come or go (a text grows by a
    /// figure, a panel opens), the draws both frames begin and end with alike are left out and the rest of each
    /// frame is the change: outside it both frames draw the same draws in the same order.
    /// </summary>
    public RectangleF? ChangedArea(UiFrame other)
    {
        if (Stamp != other.Stamp) return null;
        var area = RectangleF.Empty;
        int n = _commands.Count, m = other._commands.Count;
        if (n == m)
        {
            for (int i = 0; i < n; i++)
                if (_commands[i] != other._commands[i]) area = Grow(area, RectangleF.Union(Reach(_commands[i]), Reach(other._commands[i])));
            return area;
        }
        int head = 0, tail = 0;
        while (head < n && head < m && _commands[head] == other._commands[head]) head++;
        while (tail < n - head && tail < m - head && _commands[n - 1 - tail] == other._commands[m - 1 - tail]) tail++;
        for (int i = head; i < n - tail; i++) area = Grow(area, Reach(_commands[i]));
        for (int i = head; i < m - tail; i++) area = Grow(area, Reach(other._commands[i]));
        return area;
    }

    private static RectangleF Grow(RectangleF area, RectangleF by) => area.IsEmpty ? by : RectangleF.Union(area, by);

    /// <summary>Whether a draw can touch any pixel of the area.</summary>
    public static bool Touches(UiCommand command, RectangleF area) => Reach(command).IntersectsWith(area);

    /// <summary>
    /// The parts of a window of the given size the draws can touch, as rectangles of whole tiles (runs of tiles in a
    /// row merged), generous around glyphs and turned shapes.
    /// </summary>
    public List<Rectangle> Coverage(int width, int height)
    {
        var result = new List<Rectangle>();
        Coverage(width, height, result);
        return result;
    }

    /// <summary>The same into a list the caller keeps (cleared first), so that a frame allocates nothing.</summary>
    public void Coverage(int width, int height, List<Rectangle> result)
    {
        int columns = (width + TileSize - 1) / TileSize, rows = (height + TileSize - 1) / TileSize;
        result.Clear();
        if (columns <= 0 || rows <= 0) return;
        if (_marked.Length < columns * rows) _marked = new bool[columns * rows];
        var marked = _marked;
        Array.Clear(marked, 0, columns * rows);
        foreach (var c in _commands)
        {
            var r = Reach(c);
            int x0 = Math.Max(0, (int)MathF.Floor(r.Left / TileSize)), x1 = Math.Min(columns - 1, (int)MathF.Floor(r.Right / TileSize));
            int y0 = Math.Max(0, (int)MathF.Floor(r.Top / TileSize)), y1 = Math.Min(rows - 1, (int)MathF.Floor(r.Bottom / TileSize));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++) marked[y * columns + x] = true;
        }
        for (int y = 0; y < rows; y++)
        {
            for (int x = 0; x < columns; x++)
            {
                if (!marked[y * columns + x]) continue;
                int start = x;
                while (x + 1 < columns && marked[y * columns + x + 1]) x++;
                int left = start * TileSize, top = y * TileSize;
                result.Add(new Rectangle(left, top, Math.Min(width, (x + 1) * TileSize) - left, Math.Min(height, top + TileSize) - top));
            }
        }
    }

    // The pixels a draw may touch: a glyph's ink may stand out of its em box, a turned shape out of its rectangle.
    private static RectangleF Reach(UiCommand c)
    {
        var r = c.Rect;
        switch (c.Kind)
        {
            case UiCommandKind.Glyph:
                float em = r.Height;
                return RectangleF.FromLTRB(r.X - em, r.Y - em, r.X + 2f * em, r.Y + 2f * em);
            case UiCommandKind.Shape when c.A != 0f:
                float half = MathF.Sqrt(r.Width * r.Width + r.Height * r.Height) / 2f;
                float cx = r.X + r.Width / 2f, cy = r.Y + r.Height / 2f;
                return RectangleF.FromLTRB(cx - half - 1f, cy - half - 1f, cx + half + 1f, cy + half + 1f);
            default:
                return RectangleF.FromLTRB(r.Left - 1f, r.Top - 1f, r.Right + 1f, r.Bottom + 1f);
        }
    }
}
