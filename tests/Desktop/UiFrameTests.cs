/*
 * Checks how a UI frame, a list of draw commands with a stamp, is compared with the one before it
 * and which part of the window it covers. SameAs must notice a change in a draw, the order or the
 * stamp; ChangedArea must enclose the differing draws without reaching unrelated ones; Coverage
 * must give separate tiles inside the window. The small builders below make commands that compare
 * by value, so equal arguments in two frames count as the same draw.
 */
using System.Drawing;
using System.Numerics;
using Hizawa.Desktop;

namespace Hizawa.Tests.Desktop;

public class UiFrameTests
{
    private static readonly Vector4 White = Vector4.One;

    /// <summary>
    /// Frames built here share stamp 7, so a test that sets 8 on one of them makes the stamps
    /// differ and leaves the draws alone.
    /// </summary>
    private static UiFrame Frame(params UiCommand[] commands)
    {
        var frame = new UiFrame { Stamp = 7 };
        foreach (var c in commands) frame.Add(c);
        return frame;
    }

    private static UiCommand Panel(float x, float y, float w, float h, float alpha = 0.6f) =>
        new(UiCommandKind.RoundedRect, new RectangleF(x, y, w, h), 12f, new Vector4(0f, 0f, 0f, alpha), 0, null);

    /// <summary>
    /// The rectangle has no width, only the size as its height, so the area a glyph takes has to be
    /// worked out from that size. The character code travels in the argument that holds the UiShape
    /// for a shape.
    /// </summary>
    private static UiCommand Glyph(int cp, float x, float y, float size = 20f) =>
        new(UiCommandKind.Glyph, new RectangleF(x, y, 0f, size), 0f, White, cp, null);

    [Theory]
    [InlineData("same", true)]
    [InlineData("colour", false)]
    [InlineData("moved", false)]
    [InlineData("order", false)]
    [InlineData("extra", false)]
    [InlineData("character", false)]
    [InlineData("stamp", false)]
    public void A_frame_is_the_same_only_when_every_draw_and_the_stamp_are(string change, bool same)
    {
        var last = Frame(Panel(10, 10, 100, 40), Glyph('A', 20, 20));
        var next = change switch
        {
            "colour" => Frame(Panel(10, 10, 100, 40, alpha: 0.7f), Glyph('A', 20, 20)),
            "moved" => Frame(Panel(10, 11, 100, 40), Glyph('A', 20, 20)),
            "order" => Frame(Glyph('A', 20, 20), Panel(10, 10, 100, 40)),
            "extra" => Frame(Panel(10, 10, 100, 40), Glyph('A', 20, 20), Glyph('B', 40, 20)),
            "character" => Frame(Panel(10, 10, 100, 40), Glyph('B', 20, 20)),
            _ => Frame(Panel(10, 10, 100, 40), Glyph('A', 20, 20)),
        };
        // "stamp" took the default arm above, like "same", so its draws are equal and only the
        // stamp can make the frames differ.
        if (change == "stamp") next.Stamp = 8;
        Assert.Equal(same, next.SameAs(last));
    }

    [Fact]
    public void The_changed_area_holds_the_draws_that_differ_in_both_frames_and_nothing_else()
    {
        var last = Frame(Panel(10, 10, 300, 60), Glyph('1', 20, 20), Glyph('2', 40, 20), Panel(600, 400, 100, 100));
        var next = Frame(Panel(10, 10, 300, 60), Glyph('1', 20, 20), Glyph('3', 40, 20), Panel(600, 400, 100, 100));
        // Equal draws under an equal stamp give an empty rectangle, not null; null is the answer
        // when the stamps differ, as at the end of this test.
        Assert.Equal(RectangleF.Empty, last.ChangedArea(Frame([.. last.Commands])));

        var area = next.ChangedArea(last)!.Value;
        // The two points are opposite corners of the 20 by 20 square at (40, 20), where "2" became
        // "3".
        Assert.True(area.Contains(40, 20) && area.Contains(60, 40), area.ToString());
        Assert.False(area.IntersectsWith(new RectangleF(600, 400, 100, 100)));
        // The first panel is unchanged but lies under the changed figure, so it touches the area;
        // the far panel does not.
        Assert.True(UiFrame.Touches(next.Commands[0], area));
        Assert.False(UiFrame.Touches(next.Commands[3], area));

        // A draw that moves: both where it was and where it is now.
        var moved = Frame(Panel(10, 10, 300, 60), Glyph('1', 20, 20), Glyph('2', 40, 20), Panel(800, 500, 100, 100));
        var both = moved.ChangedArea(last)!.Value;
        // The points are the middles of the old panel (600 to 700, 400 to 500) and the new one
        // (800 to 900, 500 to 600).
        Assert.True(both.Contains(650, 450) && both.Contains(850, 550), both.ToString());

        next.Stamp = 8;
        Assert.Null(next.ChangedArea(last));
    }

    [Theory]
    [InlineData("a figure more", "12", "123")]
    [InlineData("a figure less", "123", "12")]
    [InlineData("a figure more in the middle", "1:5", "1:05")]
    [InlineData("all gone", "123", "")]
    public void When_draws_come_or_go_only_the_draws_between_what_both_frames_share_at_either_end_change(string change, string before, string after)
    {
        // A panel and a text on it, and a second panel drawn over the text's corner after it, as the cab layer's buttons are.
        UiFrame With(string text) =>
            Frame([Panel(10, 10, 300, 60), .. text.Select((c, i) => Glyph(c, 20 + 20 * i, 20)), Panel(600, 400, 100, 100)]);
        var last = With(before);
        // From "1:5" to "1:05" the frames share the panel, "1" and ":" at the start and the last
        // panel at the end. Between them the old "5" at x 60 gives way to "0" at 60 and "5" at 80.
        var next = With(after);

        var area = next.ChangedArea(last)!.Value;

        Assert.False(area.IsEmpty, change);
        // Every glyph that differs or moved lies inside; the panels before and after the text are not redrawn.
        var differing = next.Commands.Concat(last.Commands).Where(c => c.Kind == UiCommandKind.Glyph && !(last.Commands.Contains(c) && next.Commands.Contains(c)));
        Assert.All(differing, c => Assert.True(area.Contains(c.Rect.X, c.Rect.Y), $"{change}: {c} outside {area}"));
        Assert.False(area.IntersectsWith(new RectangleF(600, 400, 100, 100)), $"{change}: {area}");
        // The area may overlap the panel under the text, but must not grow to take in the whole of
        // it.
        Assert.False(area.Contains(new RectangleF(10, 10, 300, 60)), $"{change}: {area}");
    }

    [Fact]
    public void Clearing_forgets_the_draws_and_the_stamp()
    {
        var frame = Frame(Panel(0, 0, 10, 10));
        frame.Clear();
        Assert.Empty(frame.Commands);
        Assert.Empty(frame.Faces);
        // A fresh frame has no draws and the default stamp, so this fails if Clear leaves the 7
        // behind.
        Assert.True(frame.SameAs(new UiFrame()));
    }

    [Fact]
    public void Coverage_holds_every_draw_in_whole_tiles_that_do_not_overlap_and_leaves_the_rest_out()
    {
        var turned = new UiCommand(UiCommandKind.Shape, new RectangleF(600, 300, 40, 40), 45f, White, (int)UiShape.Arrow, null);
        var frame = Frame(Panel(18, 166, 150, 460), Glyph('P', 100, 650, 28f), turned);
        var tiles = frame.Coverage(1280, 720);

        // Contains leaves out a tile's right and bottom edges, so a sample on a draw's far edge
        // needs a tile that reaches past it.
        bool Covered(float x, float y) => tiles.Any(t => t.Contains((int)x, (int)y));
        foreach (var c in frame.Commands)
            for (float x = c.Rect.Left; x <= c.Rect.Right; x += 4f)
                for (float y = c.Rect.Top; y <= c.Rect.Bottom; y += 4f) Assert.True(Covered(x, y), $"{c.Kind} at ({x}, {y}) not covered");
        // A glyph's ink may stand out of its em box; a turned square's corners out of its rectangle.
        Assert.True(Covered(100 + 28 * 1.4f, 650 + 28 * 1.3f));
        // The square's centre is (620, 320) and its half diagonal 20 × √2, about 28.3, so a corner
        // reaches x 648, beyond the rectangle's edge at 640.
        Assert.True(Covered(620 + 28f, 320f));

        for (int i = 0; i < tiles.Count; i++)
            for (int j = i + 1; j < tiles.Count; j++) Assert.False(tiles[i].IntersectsWith(tiles[j]), $"{tiles[i]} overlaps {tiles[j]}");
        Assert.All(tiles, t => Assert.True(t.X % UiFrame.TileSize == 0 && t.Y % UiFrame.TileSize == 0));
        Assert.False(Covered(900, 100));
        Assert.False(Covered(1200, 700));
        // As the tiles do not overlap, their sum is the true area: at least the panel's 69,000 and
        // at most 230,400, a quarter of the window.
        Assert.InRange(tiles.Sum(t => t.Width * t.Height), 150 * 460, 1280 * 720 / 4);
    }

    [Fact]
    public void Coverage_stays_inside_the_window()
    {
        // The first panel sticks out at the left, top and right, the second at the right and
        // bottom.
        var frame = Frame(Panel(-50, -50, 2000, 100), Panel(1250, 700, 100, 100));
        var tiles = frame.Coverage(1270, 710);
        Assert.NotEmpty(tiles);
        Assert.All(tiles, t => Assert.True(t.Left >= 0 && t.Top >= 0 && t.Right <= 1270 && t.Bottom <= 710, t.ToString()));
        // A tile must end exactly at the window's corner, so those at the edge are cut to fit and
        // not dropped.
        Assert.Contains(tiles, t => t.Right == 1270 && t.Bottom == 710);
        Assert.Empty(new UiFrame().Coverage(1280, 720));
        Assert.Empty(frame.Coverage(0, 0));
    }
}
