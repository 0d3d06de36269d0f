/*
 * Checks the words of the store notices and the way notices are painted. The words are tested for
 * each key that reflection finds on StoreNotices, so a new key is covered without a change here.
 * The painting goes to a RecordingSurface, whose recorded rectangles and glyphs are then measured
 * against a 1280 x 720 screen.
 */
using System.Drawing;
using System.Reflection;
using Hizawa.Desktop;
using Hizawa.Engine;

namespace Hizawa.Tests.Desktop;

public class NoticePainterTests
{
    /// <summary>
    /// Reads the public static fields; each must hold a string, or the cast throws before any case
    /// runs.
    /// </summary>
    public static TheoryData<string> StoreKeys() =>
        new(typeof(StoreNotices).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (string)f.GetValue(null)!));

    [Theory]
    [MemberData(nameof(StoreKeys))]
    public void Every_store_notice_has_japanese_and_english_words(string key)
    {
        var lines = NoticeTexts.Lines(new Notice(key, "/data/hizawa-line/store.txt", 3f));
        Assert.Equal(2, lines.Length);
        // The first line must hold at least one wide character, and the second must have its
        // placeholder filled in.
        Assert.Contains(lines[0].EnumerateRunes(), r => TextLayout.IsWideScript(r.Value));
        Assert.DoesNotContain("{0}", lines[1]);
        Assert.Contains(key, NoticeTexts.Keys);
    }

    [Fact]
    public void Notices_stack_from_the_top_centre_clear_of_the_levers_and_fade_in_their_last_second()
    {
        var surface = new RecordingSurface();
        // The second notice has 0.25 s left, so it is already fading, and its 400 letters have no
        // space to break at.
        var showing = new[]
        {
            new Notice(StoreNotices.Rescued, "/home/ren/.local/share/hizawa-line/store.txt", 4f),
            new Notice(StoreNotices.SaveFailed, new string('x', 400), 0.25f),
        };

        new NoticePainter(surface).Paint(showing, 1280, 720);

        var panels = surface.Calls.Where(c => c.Kind == "rect").Select(c => (c.Rect, c.Colour)).ToList();
        Assert.Equal(2, panels.Count);
        // Centred and narrow, so the levers at both sides and the close button stay clear; the second under the first.
        foreach (var (rect, _) in panels)
        {
            Assert.Equal(640f, rect.X + rect.Width / 2f, 0.5f);
            Assert.True(rect.Width <= 1280 * NoticePainter.MaxWidthShare + 0.5f);
        }
        Assert.True(panels[0].Rect.Top < 720 * 0.05f);
        Assert.True(panels[1].Rect.Top > panels[0].Rect.Bottom);
        Assert.True(panels[1].Rect.Bottom < 720 * 0.3f);
        // The long path is cut to three lines, the last ending with an ellipsis.
        var secondLines = surface.Glyphs.Where(g => g.At.Y > panels[1].Rect.Top).Select(g => g.At.Y).Distinct().Count();
        Assert.Equal(NoticePainter.MaxLines, secondLines);
        Assert.Equal('…', surface.Glyphs[^1].Codepoint);
        Assert.True(panels[0].Colour.W > 0.9f);
        // A quarter of a second left gives a quarter of the full panel's alpha.
        Assert.Equal(panels[0].Colour.W * 0.25f, panels[1].Colour.W, 3);
        // Every glyph of a panel lies inside it: a long path wraps.
        foreach (var glyph in surface.Glyphs)
            Assert.Contains(panels, p => new RectangleF(p.Rect.X, p.Rect.Y, p.Rect.Width + 0.5f, p.Rect.Height).Contains(glyph.At.X, glyph.At.Y));
        Assert.Contains(surface.Glyphs, g => g.Colour.W < 0.3f);
    }
}
