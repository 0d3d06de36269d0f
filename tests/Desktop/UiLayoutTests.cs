/*
 * Checks the geometry of the desktop UI: text placement and wrapping, canvas scaling and
 * anchoring, font sizes and measures, and shape masks. The text tests use a fixed advance per
 * character, so breaks and widths can be worked out by hand. The canvas tests set a window size,
 * load a scene and compare element rectangles in window pixels, with Y running down from the top
 * left. One scene is inline JSON; the gallery and the cab come from the game's own content.
 */
using System.Buffers.Binary;
using System.Drawing;
using System.Numerics;
using Hizawa.Desktop;
using Hizawa.Engine;

namespace Hizawa.Tests.Desktop;

public class UiLayoutTests
{
    // Half an em for Latin, a whole em for Japanese, at size 10.
    private static float Advance(int cp) => TextLayout.IsWideScript(cp) ? 10f : 5f;

    private static string[] Wrap(string text, float width) =>
        TextLayout.Lines(text, width, Advance).Select(l => string.Concat(l.Codepoints.Select(char.ConvertFromUtf32))).ToArray();

    [Theory]
    [InlineData("TopLeft", 0, 0)]
    [InlineData("TopCentre", 70, 0)]
    [InlineData("TopRight", 140, 0)]
    [InlineData("MiddleLeft", 0, 20)]
    [InlineData("MiddleCentre", 70, 20)]
    [InlineData("MiddleRight", 140, 20)]
    [InlineData("BottomLeft", 0, 40)]
    [InlineData("BottomCentre", 70, 40)]
    [InlineData("BottomRight", 140, 40)]
    public void Alignment_places_the_line_box_in_the_rectangle(string align, float x, float y)
    {
        var rect = new RectangleF(100, 200, 200, 60);
        var origin = TextLayout.LineOrigin(rect, Enum.Parse<TextAlign>(align), lineWidth: 60, lineIndex: 0, lineCount: 1, size: 20);
        Assert.Equal(new Vector2(100 + x, 200 + y), origin);
    }

    [Fact]
    public void A_block_of_lines_is_aligned_as_a_whole_and_lines_step_by_the_line_spacing()
    {
        var rect = new RectangleF(0, 0, 100, 100);
        float block = TextLayout.BlockHeight(3, 20);
        // Spacing counts only between lines: three lines of size 20 make two steps plus one bare
        // line, so a single line is exactly its size.
        Assert.Equal(20 + 2 * 20 * TextLayout.LineSpacing, block);
        var first = TextLayout.LineOrigin(rect, TextAlign.MiddleCentre, 40, 0, 3, 20);
        var third = TextLayout.LineOrigin(rect, TextAlign.MiddleCentre, 40, 2, 3, 20);
        Assert.Equal((100 - block) / 2, first.Y, 0.001f);
        Assert.Equal(first.Y + 2 * 20 * TextLayout.LineSpacing, third.Y, 0.001f);
        Assert.Equal(30, third.X);
    }

    /// <summary>
    /// Width 0 turns wrapping off, but newlines still break and an empty line is kept. At 30, three
    /// Japanese characters fit: 点です would fill a line, yet 。 may not begin the next, so す moves
    /// down with it, just as 巻 does to stay before 」. A Latin word too long for the width is cut,
    /// six letters of 5 to a line. ATS and its space take 20, so 40 has room for two more
    /// characters and 35 for one.
    /// </summary>
    [Theory]
    [InlineData("next stop minamaki", 50, "next stop|minamaki")]
    [InlineData("next stop minamaki", 0, "next stop minamaki")]
    [InlineData("one\ntwo\n\nfour", 0, "one|two||four")]
    [InlineData("日沢線試験線", 30, "日沢線|試験線")]
    [InlineData("次は水巻、終点です。", 30, "次は水|巻、終|点で|す。")]
    [InlineData("「水巻」行き", 30, "「水|巻」行|き")]
    [InlineData("verylongword", 30, "verylo|ngword")]
    [InlineData("ATS 確認ボタン", 40, "ATS 確認|ボタン")]
    [InlineData("ATS 確認ボタン", 35, "ATS 確|認ボタ|ン")]
    public void Lines_wrap_Latin_at_spaces_and_Japanese_between_characters_that_may_part(string text, float width, string expected) =>
        Assert.Equal(expected, string.Join("|", Wrap(text, width).Select(l => l.TrimEnd())));

    [Fact]
    public void A_wrapped_line_is_measured_without_the_space_it_broke_at()
    {
        // With its space the first line would measure 15, over the limit of 12, yet both lines
        // report 10.
        var lines = TextLayout.Lines("ab cd", 12, Advance);
        Assert.Equal([10f, 10f], lines.Select(l => l.Width));
    }

    // The canvas as the gallery sets it up (height kept), and as the test track leaves it (halfway).
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(800, 600, 1f)]
    [InlineData(2560, 1080, 1f)]
    [InlineData(1280, 720, 0.5f)]
    [InlineData(1920, 1080, 0.5f)]
    [InlineData(800, 600, 0.5f)]
    [InlineData(2560, 1080, 0.5f)]
    public void Elements_anchored_to_the_corners_and_centre_keep_their_margins_at_any_window_size(int width, int height, float match)
    {
        // Anchors and pivots run from 0 at the left or top to 1 at the right or bottom, so a
        // negative Position moves in from those far edges. Bar's anchors span the full width,
        // which makes its Size X an addition to the parent's width: -48 leaves 24 free at each
        // side.
        string json = $$"""
            { "format": 1, "root": { "children": [ { "name": "Canvas", "components": [ { "type": "Canvas", "MatchWidthOrHeight": {{match}} } ], "children": [
              { "name": "TL", "components": [ { "type": "UIRect", "AnchorMin": [0, 0], "AnchorMax": [0, 0], "Pivot": [0, 0], "Position": [24, 20], "Size": [300, 60] } ] },
              { "name": "TR", "components": [ { "type": "UIRect", "AnchorMin": [1, 0], "AnchorMax": [1, 0], "Pivot": [1, 0], "Position": [-24, 20], "Size": [300, 60] } ] },
              { "name": "BL", "components": [ { "type": "UIRect", "AnchorMin": [0, 1], "AnchorMax": [0, 1], "Pivot": [0, 1], "Position": [24, -24], "Size": [300, 60] } ] },
              { "name": "BR", "components": [ { "type": "UIRect", "AnchorMin": [1, 1], "AnchorMax": [1, 1], "Pivot": [1, 1], "Position": [-24, -24], "Size": [300, 60] } ] },
              { "name": "C", "components": [ { "type": "UIRect", "Size": [200, 200] } ] },
              { "name": "Bar", "components": [ { "type": "UIRect", "AnchorMin": [0, 1], "AnchorMax": [1, 1], "Pivot": [0.5, 1], "Size": [-48, 40], "Position": [0, -100] } ] }
            ] } ] } }
            """;
        var game = new Game(new GameOptions { Scenes = new JsonSceneSource(new MemoryContentSource().Add("scenes/t.json", json), GameFactory.ComponentTypes()) });
        game.UI.ScreenWidth = width;
        game.UI.ScreenHeight = height;
        game.LoadScene("t");
        // The scale is blended in log space between the width's ratio to 1280 and the height's to
        // 720. With match 1 only the height counts, so 2560 by 1080 gives 1.5; with 0.5 it is the
        // geometric mean, so 800 by 600 gives about 0.722.
        float s = MathF.Pow(2f, float.Lerp(MathF.Log2(width / 1280f), MathF.Log2(height / 720f), match));
        RectangleF R(string name) => game.UI.ScreenRect(game.Find("Canvas/" + name)!);
        void Near(RectangleF expected, RectangleF actual)
        {
            Assert.Equal(expected.X, actual.X, 0.01f);
            Assert.Equal(expected.Y, actual.Y, 0.01f);
            Assert.Equal(expected.Width, actual.Width, 0.01f);
            Assert.Equal(expected.Height, actual.Height, 0.01f);
        }

        Assert.Equal(s, game.UI.ScaleFactor(game.Find("Canvas/TL")!), 1e-4f);
        Near(new RectangleF(24 * s, 20 * s, 300 * s, 60 * s), R("TL"));
        Near(new RectangleF(width - 324 * s, 20 * s, 300 * s, 60 * s), R("TR"));
        Near(new RectangleF(24 * s, height - 84 * s, 300 * s, 60 * s), R("BL"));
        Near(new RectangleF(width - 324 * s, height - 84 * s, 300 * s, 60 * s), R("BR"));
        Near(new RectangleF(width / 2f - 100 * s, height / 2f - 100 * s, 200 * s, 200 * s), R("C"));
        Near(new RectangleF(24 * s, height - 140 * s, width - 48 * s, 40 * s), R("Bar"));

        // And the painter draws the panels exactly there.
        var surface = new RecordingSurface();
        // The rectangles alone were enough until now. Each plain image records a single call, so
        // the calls must match this list one to one, in order and without tolerance.
        foreach (var name in new[] { "TL", "TR", "BL", "BR", "C", "Bar" }) game.Find("Canvas/" + name)!.AddComponent<Hizawa.Engine.Image>();
        new UiPainter(surface, new MemoryLog()).Paint(game.UI);
        Assert.Equal(new[] { R("TL"), R("TR"), R("BL"), R("BR"), R("C"), R("Bar") }, surface.Calls.Select(c => c.Rect));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void Every_element_of_the_gallery_stays_in_the_window(int width, int height)
    {
        var game = GameFactory.Create(new FileContentSource(RepoPaths.Content), new MemoryStore(), seed: 1);
        game.UI.ScreenWidth = width;
        game.UI.ScreenHeight = height;
        game.LoadScene("uitest");
        var order = game.UI.DrawOrder();
        // Without this floor, a scene that loaded few or no elements would pass the loop below
        // unnoticed.
        Assert.True(order.Count > 40);
        foreach (var element in order)
        {
            var r = game.UI.ScreenRect(element);
            Assert.True(r.Left >= 0 && r.Top >= 0 && r.Right <= width + 0.01f && r.Bottom <= height + 0.01f, $"{element} at {r} is outside {width}x{height}");
        }
    }

    public static TheoryData<string> CabScreens() => ["900x900", "1024x768", "800x600", "1280x720", "1280x800", "1920x1080", "2560x1080"];

    // The cab layer, the HUD and the information button of a mission at every window shape from a square to 21:9:
    // every element (shown or not) inside the window, no control or lamp over another, and the middle of the driver's
    // window clear. The overlays that cover the screen at the end of a run, and the destination panel's keypad and the
    // information panels (which open over the view on demand, PanelLayoutTests), are left out, as is the first run's
    // hint strip, which steps aside for the warnings it shares the windscreen with (HelpLayoutTests).
    [Theory]
    [MemberData(nameof(CabScreens))]
    public void The_cab_layer_fits_every_window_shape_with_nothing_over_anything_and_the_windscreen_clear(string screen)
    {
        var size = screen.Split('x').Select(float.Parse).ToArray();
        var game = Hizawa.Tests.Content.Missions.Launch("Loadingsim1");
        game.Step(2);
        (game.UI.ScreenWidth, game.UI.ScreenHeight) = (size[0], size[1]);
        // Path prefixes to leave out, compared as plain text, so an entry also drops everything
        // beneath it and any sibling whose name begins the same way.
        string[] left = [.. Hizawa.Tests.Content.Missions.EndOfRunLayers, "Canvas01/coin",
            "Canvas01/HousouPanel/key", "Canvas01/HousouPanel/sousa", "Info/Stuff", "Canvas01/Reverse", "Canvas01/Hints"];
        // Each direct child of a layer forms a group with its descendants that have a UIRect.
        // Overlap is tested only between groups, because parts within one, such as a label on its
        // button, may lie over each other.
        var groups = new[] { "/Canvas01", "/Canvas", "/Info" }.SelectMany(layer => game.Find(layer)!.Transform.Children)
            .Select(c => c.GameObject)
            .Where(g => !left.Any(p => g.Transform.Path.StartsWith(p, StringComparison.Ordinal)))
            .Select(g => (Group: g, Parts: g.SelfAndDescendants().Where(o => o.GetComponent<UIRect>() is not null
                && !left.Any(p => o.Transform.Path.StartsWith(p, StringComparison.Ordinal))).Select(o => (o, R: game.UI.ScreenRect(o))).ToList()))
            .Where(g => g.Parts.Count > 0)
            .ToList();
        Assert.True(groups.Count > 25, $"{groups.Count} groups");
        foreach (var (group, parts) in groups)
            foreach (var (part, r) in parts)
                Assert.True(r.Left >= -0.01f && r.Top >= -0.01f && r.Right <= size[0] + 0.01f && r.Bottom <= size[1] + 0.01f, $"{screen}: {part.Transform.Path} {r} is cut off");
        for (int i = 0; i < groups.Count; i++)
            for (int j = i + 1; j < groups.Count; j++)
                foreach (var (a, ra) in groups[i].Parts)
                    foreach (var (b, rb) in groups[j].Parts)
                    {
                        // Disjoint rectangles intersect to an empty one. An overlap fails only
                        // from half a pixel in both directions, so shared edges and rounding
                        // slivers pass.
                        var both = RectangleF.Intersect(ra, rb);
                        Assert.False(both.Width >= 0.5f && both.Height >= 0.5f, $"{screen}: {a.Transform.Path} {ra} overlaps {b.Transform.Path} {rb}");
                    }

        // The driver's pane as the seated camera sees it: a box a tenth of the window high round its middle is free.
        var camera = Hizawa.Tests.Content.Missions.Cab(game).DriveCamera!.GetComponent<Camera>()!;
        var pane = game.Find("/Train/RainGlass/Left")!.Transform.Position;
        // Undoing the camera's position and rotation puts the pane in camera space, with Z as the
        // depth the projection divides by.
        var seen = Vector3.Transform(pane - camera.Transform.Position, Quaternion.Inverse(camera.Transform.Rotation));
        // FieldOfView is the vertical angle in degrees, so dividing by 360 gives half of it in
        // radians. The result is a focal length in pixels: 60 degrees at 1080 high gives 540 /
        // 0.577, about 935.
        float focal = size[1] / 2f / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var middle = new Vector2(size[0] / 2f + seen.X / seen.Z * focal, size[1] / 2f - seen.Y / seen.Z * focal);
        float half = size[1] / 20f;
        var clear = new RectangleF(middle.X - half, middle.Y - half, 2 * half, 2 * half);
        Assert.True(clear.Left > 0 && clear.Right < size[0], $"{screen}: the pane's middle {middle} is off the window");
        foreach (var element in game.UI.DrawOrder())
        {
            var r = game.UI.ScreenRect(element);
            if (r.Width >= size[0] - 1 && r.Height >= size[1] - 1) continue;     // a full-window layer's root
            Assert.False(r.IntersectsWith(clear), $"{screen}: {element.Transform.Path} {r} covers the middle of the windscreen {clear}");
        }
    }

    /// <summary>
    /// A step may fall short of the size by up to three percent: 36 for 37 is 2.7 percent under,
    /// but for 38 it would be 5.3, so 40 is taken. Sizes off either end get 12 or 128.
    /// </summary>
    [Theory]
    [InlineData(20, 20)]
    [InlineData(28, 28)]
    [InlineData(36, 36)]
    [InlineData(30, 30)]
    [InlineData(42, 42)]
    [InlineData(54, 54)]
    [InlineData(96, 96)]
    [InlineData(37, 36)]
    [InlineData(38, 40)]
    [InlineData(21.3f, 22)]
    [InlineData(5, 12)]
    [InlineData(500, 128)]
    public void Text_sizes_map_to_the_nearest_atlas_step_not_more_than_three_percent_below(float size, int step) =>
        Assert.Equal(step, UiFonts.StepFor(size));

    [Fact]
    public void Font_measures_are_read_from_the_head_hhea_and_os2_tables()
    {
        // With 1000 units to the em, each measure is the raw number over 1000. EmTop comes from
        // the OS/2 ascender, not the hhea one, and the line height is 1.16 + 0.288 because the
        // descender is negative.
        var font = FakeFont(unitsPerEm: 1000, ascender: 1160, descender: -288, typoAscender: 880);
        var m = FontMetrics.Read(font)!.Value;
        Assert.Equal(1.16f, m.Ascender, 1e-5f);
        Assert.Equal(-0.288f, m.Descender, 1e-5f);
        Assert.Equal(0.88f, m.EmTop, 1e-5f);
        Assert.Equal(1.448f, m.LineHeightPerEm, 1e-5f);

        // Unreadable data gives null and does not throw. The last case is cut at byte 60, where
        // the directory is complete but the tables it points to are gone.
        Assert.Null(FontMetrics.Read(new byte[40]));
        Assert.Null(FontMetrics.Read("not a font at all"u8.ToArray()));
        Assert.Null(FontMetrics.Read(font.AsSpan(0, 60)));
    }

    /// <summary>
    /// Points run from -1 to 1 with the centre at 0 and Y down, so the arrow points up towards
    /// negative Y. Raw coverage is clamped first, so a value beyond 0 or 1 counts as empty or full.
    /// </summary>
    [Theory]
    [InlineData(UiShape.Disc, 0f, 0f, 1f)]
    [InlineData(UiShape.Disc, 0.99f, 0.99f, 0f)]
    [InlineData(UiShape.Ring, 0f, 0f, 0f)]
    [InlineData(UiShape.Ring, 0.93f, 0f, 1f)]
    [InlineData(UiShape.ThinRing, 0.9f, 0f, 0f)]
    [InlineData(UiShape.Glow, 0f, 0f, 1f)]
    [InlineData(UiShape.Glow, 1f, 0f, 0f)]
    [InlineData(UiShape.Arrow, 0f, 0f, 1f)]
    [InlineData(UiShape.Arrow, 0f, -0.6f, 1f)]
    [InlineData(UiShape.Arrow, 0f, 0.8f, 0f)]
    [InlineData(UiShape.Arrow, -0.6f, -0.6f, 0f)]
    public void Shape_masks_cover_what_their_names_say(UiShape shape, float x, float y, float coverage) =>
        Assert.Equal(coverage, Math.Clamp(UiTextures.Coverage(shape, new Vector2(x, y)), 0f, 1f), 0.01f);

    // Just the table directory and the three tables the measures come from.
    private static byte[] FakeFont(int unitsPerEm, short ascender, short descender, short typoAscender)
    {
        // A 12-byte header, three directory records of 16, then 54 bytes of head, 36 of hhea and
        // 78 of OS/2. Whatever is not written below stays zero.
        var bytes = new byte[12 + 3 * 16 + 54 + 36 + 78];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(4), 3);
        int head = 60, hhea = head + 54, os2 = hhea + 36;
        // Fills one directory record: tag at 0, offset at 8, length at 12. The checksum at 4 stays
        // zero.
        void Table(int i, string tag, int offset, int length)
        {
            System.Text.Encoding.ASCII.GetBytes(tag).CopyTo(bytes, 12 + i * 16);
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(12 + i * 16 + 8), (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(12 + i * 16 + 12), (uint)length);
        }
        // The records are sorted by tag, capitals first, while the data lies in another order;
        // only the offsets link the two.
        Table(0, "OS/2", os2, 78);
        Table(1, "head", head, 54);
        Table(2, "hhea", hhea, 36);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(head + 18), (ushort)unitsPerEm);
        BinaryPrimitives.WriteInt16BigEndian(bytes.AsSpan(hhea + 4), ascender);
        BinaryPrimitives.WriteInt16BigEndian(bytes.AsSpan(hhea + 6), descender);
        BinaryPrimitives.WriteInt16BigEndian(bytes.AsSpan(os2 + 68), typoAscender);
        return bytes;
    }
}
