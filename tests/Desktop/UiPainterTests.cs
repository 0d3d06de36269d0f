/*
 * Checks what the UI painter draws for buttons, sliders, sticks, images and text. A recording
 * surface writes down shapes and glyphs in two separate lists. A test wraps a few JSON elements in
 * a canvas, loads the scene, paints it and reads the lists. Drawing order matters, since tests
 * pick a button's face or a stick's knob by its place in the list. Windows are 1280 by 720, where
 * the canvas scale is 1, or 1920 by 1080, where it is 1.5.
 */
using System.Drawing;
using System.Numerics;
using Hizawa.Desktop;
using Hizawa.Engine;

namespace Hizawa.Tests.Desktop;

/// <summary>A surface that writes down what is drawn; its font has fixed advances and lacks the characters it is told to.</summary>
internal sealed class RecordingSurface : IUiSurface
{
    /// <summary>
    /// Everything but text, in drawing order. Kind is "rect", the shape's name, or "sprite " and
    /// the picture's name; only shapes carry a rotation.
    /// </summary>
    public List<(string Kind, RectangleF Rect, Vector4 Colour, float Rotation)> Calls { get; } = [];

    /// <summary>
    /// Kept apart from Calls so that text does not shift the positions tests rely on there.
    /// </summary>
    public List<(int Codepoint, Vector2 At, float Size, bool Bold, Vector4 Colour)> Glyphs { get; } = [];

    public HashSet<int> Lacking { get; } = [];

    public HashSet<string> Pictures { get; } = [];

    public void RoundedRect(RectangleF rect, float radius, Vector4 colour) => Calls.Add(("rect", rect, colour, 0f));

    public void Shape(UiShape shape, RectangleF rect, float rotation, Vector4 colour) => Calls.Add((shape.ToString(), rect, colour, rotation));

    public bool HasSprite(string name) => Pictures.Contains(name);

    public void Sprite(string name, RectangleF rect, Vector4 colour) => Calls.Add(("sprite " + name, rect, colour, 0f));

    public IUiFace Face(float size, bool bold) => new FixedFace(this, size, bold);

    public void Clear()
    {
        Calls.Clear();
        Glyphs.Clear();
    }

    private sealed class FixedFace(RecordingSurface surface, float size, bool bold) : IUiFace
    {
        public float Size => size;

        public bool PixelSnap => true;

        public bool Has(int codepoint) => !surface.Lacking.Contains(codepoint);

        // Half an em for Latin, a whole em for Japanese, as in the real fonts.
        public float Advance(int codepoint) => TextLayout.IsWideScript(codepoint) ? size : size / 2f;

        public void Glyph(int codepoint, Vector2 emTopLeft, Vector4 colour)
        {
            // Goes by colour alone, so black text in a test must be opaque, or it would be dropped
            // as well.
            if (colour is { X: 0f, Y: 0f, Z: 0f, W: < 0.5f }) return; // the shadow under light text
            surface.Glyphs.Add((codepoint, emTopLeft, size, bold, colour));
        }
    }
}

public class UiPainterTests
{
    /// <summary>
    /// canvasChildren is one or more JSON objects parted by commas, and canvas holds extra Canvas
    /// fields that must begin with a comma. The size is set before the scene loads, and the game is
    /// returned unpainted.
    /// </summary>
    private static Game Scene(string canvasChildren, float width = 1280, float height = 720, string canvas = "")
    {
        string json = $$"""
            { "format": 1, "root": { "children": [
              { "name": "Canvas", "components": [ { "type": "Canvas" {{canvas}} } ], "children": [ {{canvasChildren}} ] } ] } }
            """;
        var content = new MemoryContentSource().Add("scenes/t.json", json);
        var game = new Game(new GameOptions { Scenes = new JsonSceneSource(content, GameFactory.ComponentTypes()) });
        game.UI.ScreenWidth = width;
        game.UI.ScreenHeight = height;
        game.LoadScene("t");
        return game;
    }

    /// <summary>
    /// Uses a new painter and log each time, so nothing a painter remembers between paints carries
    /// over. Pass a surface to set its missing characters or pictures first.
    /// </summary>
    private static (RecordingSurface Surface, MemoryLog Log) Paint(Game game, RecordingSurface? surface = null)
    {
        surface ??= new RecordingSurface();
        var log = new MemoryLog();
        new UiPainter(surface, log).Paint(game.UI);
        return (surface, log);
    }

    private static GameObject Find(Game game, string path) => game.Find(path)!;

    /// <summary>
    /// Pure blue lets tests read darkening from the Z channel alone and greying from the gap
    /// between Z and X.
    /// </summary>
    private const string Button = """
        { "name": "Go", "components": [ { "type": "UIRect", "Size": [200, 100] }, { "type": "Image", "Color": [0, 0, 1, 1] }, { "type": "Button" } ],
          "children": [ { "name": "Label", "components": [ { "type": "Text", "Value": "AB", "FontSize": 20, "Align": "MiddleCentre" } ] } ] }
        """;

    [Fact]
    public void A_pressed_button_sinks_onto_its_edge_darker_and_its_label_goes_with_it()
    {
        var game = Scene(Button);
        var (up, _) = Paint(game);
        var rect = game.UI.ScreenRect(Find(game, "Canvas/Go"));
        float depth = UiPainter.Depth(rect.Height, 1f);

        // Standing: the darker edge below, the face above it, the label centred on the face.
        Assert.Equal(2, up.Calls.Count);
        Assert.Equal(new RectangleF(rect.X, rect.Y + depth, rect.Width, rect.Height - depth), up.Calls[0].Rect);
        Assert.True(up.Calls[0].Colour.Z < 1f);
        Assert.Equal(new RectangleF(rect.X, rect.Y, rect.Width, rect.Height - depth), up.Calls[1].Rect);
        float standingLabel = up.Glyphs[0].At.Y;

        game.UI.PointerDown(game.UI.ScreenCentre(Find(game, "Canvas/Go")));
        var (down, _) = Paint(game);
        // Pressed, the face has moved down over the edge, so only one rect is left.
        var face = Assert.Single(down.Calls);
        Assert.Equal(new RectangleF(rect.X, rect.Y + depth, rect.Width, rect.Height - depth), face.Rect);
        Assert.True(face.Colour.Z < 0.8f);
        // The tolerance leaves room for the label to be snapped to a whole pixel.
        Assert.Equal(standingLabel + depth, down.Glyphs[0].At.Y, 0.51f);
    }

    [Fact]
    public void A_button_that_is_switched_off_is_greyed_and_faint_with_its_label()
    {
        var game = Scene(Button);
        Find(game, "Canvas/Go").GetComponent<Hizawa.Engine.Button>()!.Interactable = false;
        var (surface, _) = Paint(game);
        // The edge is drawn first, so the face is the second call. Its blue starts 1 above its
        // red, and a gap under 0.5 shows the colour pulled towards grey.
        var face = surface.Calls[1].Colour;
        Assert.True(face.W < 0.5f);
        Assert.True(face.Z - face.X < 0.5f, "greyed, no longer pure blue");
        Assert.Equal(2, surface.Glyphs.Count);
        Assert.All(surface.Glyphs, g => Assert.True(g.Colour.W < 0.5f));
    }

    /// <summary>
    /// A whole-number slider has one mark per value, ends included: 0 to 3 gives 4, and 2 to 4
    /// gives 3. The fractional one gets 5.
    /// </summary>
    [Theory]
    [InlineData("BottomToTop", 0, 3, 2, 4)]
    [InlineData("TopToBottom", 0, 5, 3, 6)]
    [InlineData("LeftToRight", 0, 1, 0.25, 5)]
    [InlineData("RightToLeft", 2, 4, 3, 3)]
    public void A_slider_has_a_notch_mark_per_whole_number_and_its_handle_at_the_value(string direction, float min, float max, float value, int marks)
    {
        // A count of 5 is what tells the fractional case, so a whole-number row from 0 to 4 cannot
        // be added without changing this line.
        bool whole = marks != 5;
        bool vertical = direction.EndsWith("Top", StringComparison.Ordinal) || direction.EndsWith("Bottom", StringComparison.Ordinal);
        string size = vertical ? "[100, 300]" : "[300, 100]";
        var game = Scene($$"""
            { "name": "Lever", "components": [ { "type": "UIRect", "Size": {{size}} },
              { "type": "Slider", "MinValue": {{min}}, "MaxValue": {{max}}, "Value": {{value}}, "WholeNumbers": {{(whole ? "true" : "false")}}, "Direction": "{{direction}}" } ] }
            """, 1920, 1080);
        var slider = Find(game, "Canvas/Lever").GetComponent<Slider>()!;
        var rect = game.UI.ScreenRect(slider.GameObject);
        var (surface, _) = Paint(game);

        Assert.Equal(marks, UiPainter.NotchFractions(slider).Count);
        // The share of the way from min to max: 3 between 2 and 4 gives 0.5. BottomToTop and
        // RightToLeft measure it back from the far edge, so 2 of 3 on a lever 450 pixels high lies
        // 300 above the bottom.
        float f = (value - min) / (max - min);
        var expected = direction switch
        {
            "BottomToTop" => new Vector2(rect.X + rect.Width / 2f, rect.Bottom - f * rect.Height),
            "TopToBottom" => new Vector2(rect.X + rect.Width / 2f, rect.Top + f * rect.Height),
            "LeftToRight" => new Vector2(rect.Left + f * rect.Width, rect.Y + rect.Height / 2f),
            _ => new Vector2(rect.Right - f * rect.Width, rect.Y + rect.Height / 2f),
        };
        // The last thing drawn is the stripe across the grip, centred on the value.
        var stripe = surface.Calls[^1].Rect;
        Assert.Equal(expected.X, stripe.X + stripe.Width / 2f, 0.01f);
        Assert.Equal(expected.Y, stripe.Y + stripe.Height / 2f, 0.01f);
        Assert.True(vertical ? stripe.Width > stripe.Height : stripe.Height > stripe.Width, "the stripe lies across the slider");

        // Notch marks come first, one per mark, centred along the slider at their fractions.
        var notches = surface.Calls.Take(marks).Select(c => vertical ? c.Rect.Y + c.Rect.Height / 2f : c.Rect.X + c.Rect.Width / 2f).Order().ToArray();
        // The centres are sorted so that the order of drawing does not matter. They split the
        // length evenly: four marks on 450 pixels lie at 0, 150, 300 and 450.
        float start = vertical ? rect.Top : rect.Left, length = vertical ? rect.Height : rect.Width;
        for (int i = 0; i < marks; i++) Assert.Equal(start + length * i / (marks - 1), notches[i], 0.01f);
    }

    [Fact]
    public void The_stick_knob_follows_the_finger_in_screen_pixels_at_any_scale()
    {
        var game = Scene("""{ "name": "Stick", "components": [ { "type": "UIRect", "Size": [200, 200] }, { "type": "Joystick", "Radius": 80 } ] }""", 1920, 1080);
        var stick = Find(game, "Canvas/Stick");
        var centre = game.UI.ScreenCentre(stick);
        game.UI.PointerDown(centre);
        // 300 pixels is past the knob's reach of 80 * 1.5 = 120, so it has to stop there.
        game.UI.PointerMove(centre + new Vector2(300, 0));
        var (surface, _) = Paint(game);

        // Base, travel ring, knob shadow, knob, knob ring.
        var knob = surface.Calls[3].Rect;
        Assert.Equal(centre.X + 80 * 1.5f, knob.X + knob.Width / 2f, 0.01f);
        Assert.Equal(centre.Y, knob.Y + knob.Height / 2f, 0.01f);
        var ring = surface.Calls[1].Rect;
        Assert.Equal(2 * 80 * 1.5f, ring.Width, 0.01f);
    }

    [Theory]
    [InlineData("lamp", "Glow Disc Disc Disc Disc")]
    [InlineData("ring", "Ring")]
    [InlineData("arrow-up", "Arrow@0")]
    [InlineData("arrow-right", "Arrow@90")]
    [InlineData("arrow-down", "Arrow@180")]
    [InlineData("arrow-left", "Arrow@270")]
    [InlineData("round", "rect")]
    [InlineData("panel", "rect")]
    [InlineData(null, "rect")]
    public void Built_in_sprites_draw_their_shapes(string? sprite, string shapes)
    {
        // With no name the field is left out altogether, rather than written as an empty one.
        string field = sprite is null ? "" : $", \"Sprite\": \"{sprite}\"";
        var game = Scene($$"""{ "name": "I", "components": [ { "type": "UIRect", "Size": [60, 40] }, { "type": "Image" {{field}} } ] }""");
        var (surface, log) = Paint(game);
        // Arrows always show their angle, so the upright one reads Arrow@0; other kinds show it
        // only when turned.
        Assert.Equal(shapes, string.Join(" ", surface.Calls.Select(c => c.Rotation != 0f || c.Kind == "Arrow" ? $"{c.Kind}@{c.Rotation:0}" : c.Kind)));
        Assert.Empty(log.Lines);
        // These shapes stay square in a 60 by 40 element, taking the shorter side.
        if (sprite is "ring" or "arrow-up")
            Assert.Equal(new SizeF(40, 40), surface.Calls[0].Rect.Size);
    }

    [Fact]
    public void A_picture_wins_over_a_built_in_name_and_an_unknown_name_is_a_panel_reported_once()
    {
        var game = Scene("""
            { "name": "A", "components": [ { "type": "UIRect" }, { "type": "Image", "Sprite": "lamp" } ] },
            { "name": "B", "components": [ { "type": "UIRect" }, { "type": "Image", "Sprite": "nosuch" } ] }
            """);
        var surface = new RecordingSurface();
        surface.Pictures.Add("lamp");
        var log = new MemoryLog();
        // The same painter must do both paints, because a new one would not know which names were
        // already reported.
        var painter = new UiPainter(surface, log);
        painter.Paint(game.UI);
        painter.Paint(game.UI);

        Assert.Equal(["sprite lamp", "rect", "sprite lamp", "rect"], surface.Calls.Select(c => c.Kind));
        Assert.Contains("'nosuch'", Assert.Single(log.Lines));
    }

    [Fact]
    public void A_character_the_font_lacks_becomes_a_box_and_the_rest_of_the_line_keeps_its_place()
    {
        var game = Scene("""{ "name": "T", "components": [ { "type": "UIRect", "Size": [400, 40] }, { "type": "Text", "Value": "A力B", "FontSize": 20, "Color": [0, 0, 0, 1] } ] }""");
        var surface = new RecordingSurface();
        surface.Lacking.Add('力');
        Paint(game, surface);

        // These four rects are the box drawn in place of the missing character.
        Assert.Equal(4, surface.Calls.Count(c => c.Kind == "rect"));
        Assert.Equal(['A', 'B'], surface.Glyphs.Select(g => g.Codepoint));
        // A takes half an em, 10, and the missing character still takes its full 20, so B starts
        // 30 further on.
        Assert.Equal(10f + 20f, surface.Glyphs[1].At.X - surface.Glyphs[0].At.X);
    }

    [Fact]
    public void Text_is_bold_from_36_reference_pixels_and_on_buttons_and_sized_by_the_canvas_scale()
    {
        var game = Scene("""
            { "name": "Small", "components": [ { "type": "UIRect" }, { "type": "Text", "Value": "a", "FontSize": 28 } ] },
            { "name": "Big", "components": [ { "type": "UIRect" }, { "type": "Text", "Value": "b", "FontSize": 36 } ] },
            { "name": "Go", "components": [ { "type": "UIRect" }, { "type": "Button" }, { "type": "Text", "Value": "c", "FontSize": 20 } ] }
            """, 1920, 1080);
        var (surface, _) = Paint(game);
        // At scale 1.5 the 28 is painted at 42, yet it is not bold, because the limit of 36
        // applies to the size before scaling. The 20 is bold only through its button.
        Assert.Equal([('a', 42f, false), ('b', 54f, true), ('c', 30f, true)], surface.Glyphs.Select(g => ((char)g.Codepoint, g.Size, g.Bold)).ToArray());
    }
}
