using System.Drawing;
using System.Numerics;
using Hizawa.Engine;

namespace Hizawa.Desktop;

/// <summary>
/// Works out how every UI element looks and hands the shapes and glyphs to a surface, in draw order, in window
/// pixels from <see cref="UISystem.ScreenRect"/>.
/// <list type="bullet">
/// <item>An <see cref="Image"/> is a rounded panel in its colour, or a built-in sprite ("round", "panel",
/// "ring", "arrow-up", "arrow-down", "arrow-left", "arrow-right", "lamp"), or a picture from
/// content/sprites/NAME.png, which wins over a built-in of the same name. Other names draw a panel.</item>
/// <item>An Image on the same element as a control colours the control instead of being drawn on its own:
/// a button's face, a slider's fill and handle stripe, a joystick's base.</item>
/// <item>A <see cref="Button"/> stands on its own darker edge and sinks onto it while pressed; a button that is
/// not interactable is greyed and faint. Everything inside a button moves and fades with it.</item>
/// <item>A <see cref="Slider"/> is a slot with a notch mark per whole number (or quarters) and a lever
/// handle at the value; a <see cref="Joystick"/> is a base, a travel ring and a knob.</item>
/// <item>Everything is faded by its canvas's <see cref="Canvas.Alpha"/>.</item>
/// <item>A <see cref="Text"/> is drawn with its em size as the font size, bold from 36 reference pixels up and
/// on buttons, wrapped to its rectangle and aligned in it; light text gets a soft shadow.</item>
/// </list>
/// </summary>
public sealed class UiPainter(IUiSurface surface, ILog log)
{
    /// <summary>Panel corner radius, reference pixels.</summary>
    public const float PanelRadius = 12f;

    /// <summary>Button corner radius, reference pixels.</summary>
    public const float ButtonRadius = 14f;

    /// <summary>How far a button stands out (and sinks when pressed), reference pixels; at most 12% of its height.</summary>
    public const float ButtonDepth = 6f;

    /// <summary>Text from this reference size up is bold.</summary>
    public const float BoldFrom = 36f;

    private const float DisabledAlpha = 0.45f;

    private static readonly Vector4 DefaultButton = new(0.16f, 0.44f, 0.86f, 1f);
    private static readonly Vector4 DefaultAccent = new(0.25f, 0.78f, 1f, 1f);
    private static readonly Vector4 SlotColour = new(0.04f, 0.05f, 0.07f, 0.92f);
    private static readonly Vector4 NotchColour = new(0.88f, 0.91f, 0.95f, 0.85f);
    private static readonly Vector4 GripColour = new(0.12f, 0.13f, 0.15f, 1f);
    private static readonly Vector4 GripBevel = new(0.36f, 0.38f, 0.42f, 1f);
    private static readonly Vector4 Shadow = new(0f, 0f, 0f, 0.38f);
    private static readonly string[] BuiltInSprites = ["round", "panel", "ring", "arrow-up", "arrow-down", "arrow-left", "arrow-right", "lamp"];

    private readonly HashSet<string> _reportedSprites = new(StringComparer.Ordinal);
    private readonly List<GameObject> _order = [];
    private readonly Dictionary<(float Min, float Max, bool Whole), float[]> _notches = [];
    private readonly Dictionary<(string Text, bool Translated, float Width, float Height, IUiFace Face), (IUiFace Face, IReadOnlyList<TextLine> Lines)> _lines = [];

    /// <summary>Smallest share of its size a translated text is shrunk to so that it fits its rectangle.</summary>
    public const float SmallestFit = 0.6f;

    private Func<string, string> _show = static s => s;

    /// <summary>
    /// Draws every element of every active canvas; <paramref name="show"/> gives each text as it is shown (in the
    /// chosen language), the text itself when not given.
    /// </summary>
    public void Paint(UISystem ui, Func<string, string>? show = null)
    {
        _show = show ?? (static s => s);
        ui.DrawOrder(_order);
        foreach (var element in _order) Element(ui, element);
    }

    /// <summary>How far a button of the given height stands out, in pixels.</summary>
    public static float Depth(float height, float scale) => MathF.Min(ButtonDepth * scale, height * 0.12f);

    private void Element(UISystem ui, GameObject element)
    {
        var rect = ui.ScreenRect(element);
        float scale = ui.ScaleFactor(element);
        var (shift, alpha, onButton) = FromButtonsAbove(ui, element);
        rect.Y += shift;

        var image = Find<Image>(element);
        var text = Find<Text>(element);
        Component? control = null;
        foreach (var c in element.Components)
            if (c.Enabled && c is Button or Slider or Joystick) { control = c; break; }

        switch (control)
        {
            case Button b:
                DrawButton(rect, scale, b, image, alpha);
                float d = Depth(rect.Height, scale);
                rect.Y += b.Pressed ? d / 2f : -d / 2f;
                if (!b.Interactable) alpha *= DisabledAlpha;
                onButton = true;
                break;
            case Slider s: DrawSlider(rect, scale, s, image, alpha); break;
            case Joystick j: DrawJoystick(rect, scale, j, image, alpha); break;
            default:
                if (image is not null) DrawImage(rect, scale, image.Sprite, Fade(image.Color, alpha));
                break;
        }
        if (text is not null) DrawText(rect, scale, text, alpha, onButton);
    }

    private static T? Find<T>(GameObject element) where T : Component
    {
        foreach (var c in element.Components)
            if (c is T t && c.Enabled) return t;
        return null;
    }

    // Children of a button ride on its face: up by half the depth, or down by half while pressed; faint while it is off.
    private static (float Shift, float Alpha, bool OnButton) FromButtonsAbove(UISystem ui, GameObject element)
    {
        float shift = 0f, alpha = ui.CanvasOf(element)?.Alpha ?? 1f;
        bool onButton = false;
        for (var o = element.Parent; o is not null && o.GetComponent<Canvas>() is null; o = o.Parent)
        {
            if (Find<Button>(o) is not { } b) continue;
            float d = Depth(ui.ScreenRect(o).Height, ui.ScaleFactor(o));
            shift += b.Pressed ? d / 2f : -d / 2f;
            if (!b.Interactable) alpha *= DisabledAlpha;
            onButton = true;
        }
        return (shift, alpha, onButton);
    }

    private void DrawImage(RectangleF rect, float scale, string? sprite, Vector4 colour)
    {
        if (colour.W <= 0f || rect.Width <= 0f || rect.Height <= 0f) return;
        if (sprite is null)
        {
            surface.RoundedRect(rect, PanelRadius * scale, colour);
            return;
        }
        if (surface.HasSprite(sprite))
        {
            surface.Sprite(sprite, rect, colour);
            return;
        }
        switch (sprite)
        {
            case "round": surface.RoundedRect(rect, MathF.Min(rect.Width, rect.Height) / 2f, colour); break;
            case "ring": surface.Shape(UiShape.Ring, Square(rect), 0f, colour); break;
            case "arrow-up": surface.Shape(UiShape.Arrow, Square(rect), 0f, colour); break;
            case "arrow-right": surface.Shape(UiShape.Arrow, Square(rect), 90f, colour); break;
            case "arrow-down": surface.Shape(UiShape.Arrow, Square(rect), 180f, colour); break;
            case "arrow-left": surface.Shape(UiShape.Arrow, Square(rect), 270f, colour); break;
            case "lamp": DrawLamp(rect, colour); break;
            default:
                if (sprite != "panel" && _reportedSprites.Add(sprite))
                    log.Write($"ui: no sprite '{sprite}' (content/sprites/{sprite}.png, nor a built-in one); drawn as a panel");
                surface.RoundedRect(rect, PanelRadius * scale, colour);
                break;
        }
    }

    private void DrawLamp(RectangleF rect, Vector4 colour)
    {
        var sq = Square(rect);
        float side = sq.Width;
        float brightness = MathF.Max(colour.X, MathF.Max(colour.Y, colour.Z));
        surface.Shape(UiShape.Glow, Scaled(sq, 2.2f), 0f, new Vector4(colour.X, colour.Y, colour.Z, colour.W * 0.65f * brightness * brightness));
        surface.Shape(UiShape.Disc, sq, 0f, new Vector4(0.05f, 0.06f, 0.07f, colour.W));
        surface.Shape(UiShape.Disc, Scaled(sq, 0.78f), 0f, colour);
        var inner = Scaled(sq, 0.5f);
        inner.Y -= side * 0.05f;
        surface.Shape(UiShape.Disc, inner, 0f, Fade(Lighten(colour, 0.4f), 0.75f * brightness));
        var spot = new RectangleF(sq.X + side * 0.27f, sq.Y + side * 0.23f, side * 0.18f, side * 0.18f);
        surface.Shape(UiShape.Disc, spot, 0f, new Vector4(1f, 1f, 1f, 0.6f * colour.W));
    }

    private void DrawButton(RectangleF rect, float scale, Button b, Image? image, float alpha)
    {
        var colour = image?.Color ?? DefaultButton;
        if (!b.Interactable) colour = Fade(Grey(colour, 0.6f), DisabledAlpha);
        colour = Fade(colour, alpha);
        float d = Depth(rect.Height, scale);
        string? sprite = image?.Sprite;
        if (sprite is not null && sprite is not ("round" or "panel") && (surface.HasSprite(sprite) || Array.IndexOf(BuiltInSprites, sprite) >= 0))
        {
            // A picture or an icon shape is the whole button: it sinks and darkens while pressed.
            var r = rect;
            r.Y += b.Pressed ? d / 2f : -d / 2f;
            DrawImage(r, scale, sprite, b.Pressed ? Darken(colour, 0.75f) : colour);
            return;
        }
        float radius = sprite == "round" ? MathF.Min(rect.Width, rect.Height) / 2f : ButtonRadius * scale;
        var face = new RectangleF(rect.X, rect.Y + (b.Pressed ? d : 0f), rect.Width, rect.Height - d);
        if (!b.Pressed) surface.RoundedRect(new RectangleF(rect.X, rect.Y + d, rect.Width, rect.Height - d), radius, Darken(colour, 0.55f));
        surface.RoundedRect(face, radius, b.Pressed ? Darken(colour, 0.72f) : colour);
    }

    private void DrawSlider(RectangleF rect, float scale, Slider s, Image? image, float alpha)
    {
        bool vertical = s.Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        float cross = vertical ? rect.Width : rect.Height;
        if (cross <= 0f || (vertical ? rect.Height : rect.Width) <= 0f) return;
        var accent = Fade(image?.Color ?? DefaultAccent, alpha);
        var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        Vector2 At(float f) => s.Direction switch
        {
            SliderDirection.BottomToTop => new Vector2(centre.X, rect.Bottom - f * rect.Height),
            SliderDirection.TopToBottom => new Vector2(centre.X, rect.Top + f * rect.Height),
            SliderDirection.RightToLeft => new Vector2(rect.Right - f * rect.Width, centre.Y),
            _ => new Vector2(rect.Left + f * rect.Width, centre.Y),
        };
        // A bar across the slider centred on a point: size along the slider, size across it.
        RectangleF Across(Vector2 at, float along, float across) => vertical
            ? new RectangleF(at.X - across / 2f, at.Y - along / 2f, across, along)
            : new RectangleF(at.X - along / 2f, at.Y - across / 2f, along, across);
        RectangleF Span(Vector2 a, Vector2 b, float across) => vertical
            ? new RectangleF(centre.X - across / 2f, MathF.Min(a.Y, b.Y), across, MathF.Abs(a.Y - b.Y))
            : new RectangleF(MathF.Min(a.X, b.X), centre.Y - across / 2f, MathF.Abs(a.X - b.X), across);

        float f = s.NormalizedValue;
        float slot = Math.Clamp(cross * 0.16f, 6f * scale, 16f * scale);
        float notch = MathF.Max(2f, 3f * scale);
        var notches = Notches(s);
        for (int n = 0; n < notches.Length; n++)
        {
            float t = notches[n];
            bool current = MathF.Abs(t - f) < 1e-4f;
            surface.RoundedRect(Across(At(t), notch, cross * (current ? 0.86f : 0.7f)), notch / 2f, current ? accent : Fade(NotchColour, alpha));
        }
        surface.RoundedRect(Span(At(0f), At(1f), slot), slot / 2f, Fade(SlotColour, alpha));
        if (f > 0f) surface.RoundedRect(Span(At(0f), At(f), slot * 0.6f), slot * 0.3f, accent);

        // The lever's grip: a bar across the slot with a lit top face and a stripe marking the notch it is on.
        float along = Math.Clamp(cross * 0.34f, 18f * scale, 44f * scale);
        float width = MathF.Max(cross * 0.96f, slot * 3f);
        var handle = Across(At(f), along, width);
        float radius = MathF.Min(along, width) * 0.32f;
        var shadow = handle;
        shadow.Y += 4f * scale;
        surface.RoundedRect(shadow, radius, Fade(Shadow, alpha));
        if (s.Dragging) surface.RoundedRect(Grow(handle, 3f * scale), radius + 3f * scale, new Vector4(accent.X, accent.Y, accent.Z, accent.W * 0.55f));
        surface.RoundedRect(handle, radius, Fade(GripColour, alpha));
        float inset = MathF.Max(1f, 2f * scale);
        var top = new RectangleF(handle.X + inset, handle.Y + inset, handle.Width - 2f * inset, handle.Height * 0.56f);
        surface.RoundedRect(top, radius * 0.8f, Fade(GripBevel, alpha));
        surface.RoundedRect(new RectangleF(top.X + radius, top.Y, top.Width - 2f * radius, MathF.Max(1f, scale)), 0f, new Vector4(1f, 1f, 1f, 0.35f * alpha));
        float stripe = MathF.Max(3f, 4f * scale);
        surface.RoundedRect(Across(At(f), stripe, width * 0.8f), stripe / 2f, Lighten(accent, 0.15f));
    }

    private float[] Notches(Slider s)
    {
        var key = (s.MinValue, s.MaxValue, s.WholeNumbers);
        if (!_notches.TryGetValue(key, out var marks)) _notches[key] = marks = [.. NotchFractions(s)];
        return marks;
    }

    /// <summary>Where a slider's notch marks sit, as fractions of its travel: one per whole number, or quarters.</summary>
    public static IReadOnlyList<float> NotchFractions(Slider s)
    {
        float low = MathF.Min(s.MinValue, s.MaxValue), high = MathF.Max(s.MinValue, s.MaxValue);
        if (high - low <= 0f) return [0f];
        var marks = new List<float>();
        if (s.WholeNumbers && high - low <= 40f)
        {
            for (float v = MathF.Ceiling(low); v <= high; v++)
                marks.Add((v - s.MinValue) / (s.MaxValue - s.MinValue));
            return marks;
        }
        for (int i = 0; i <= 4; i++) marks.Add(i / 4f);
        return marks;
    }

    private void DrawJoystick(RectangleF rect, float scale, Joystick j, Image? image, float alpha)
    {
        var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        float baseRadius = MathF.Min(rect.Width, rect.Height) / 2f;
        float travel = j.Radius > 0f ? j.Radius * scale : baseRadius;
        if (baseRadius <= 0f) baseRadius = travel;
        surface.Shape(UiShape.Disc, Circle(centre, baseRadius), 0f, Fade(image?.Color ?? new Vector4(0.03f, 0.05f, 0.08f, 0.55f), alpha));
        surface.Shape(UiShape.ThinRing, Circle(centre, travel), 0f, new Vector4(1f, 1f, 1f, (j.Dragging ? 0.8f : 0.45f) * alpha));
        float knob = MathF.Max(baseRadius * 0.38f, 8f * scale);
        var at = centre + j.Knob * scale;
        surface.Shape(UiShape.Disc, Circle(at + new Vector2(0f, 3f * scale), knob), 0f, Fade(Shadow, alpha));
        surface.Shape(UiShape.Disc, Circle(at, knob), 0f, j.Dragging ? new Vector4(1f, 1f, 1f, alpha) : new Vector4(0.88f, 0.9f, 0.94f, alpha));
        surface.Shape(UiShape.Ring, Circle(at, knob * 0.7f), 0f, new Vector4(0.55f, 0.6f, 0.68f, 0.7f * alpha));
    }

    private void DrawText(RectangleF rect, float scale, Text text, float alpha, bool onButton)
    {
        float asked = text.FontSize * scale;
        if (asked < 2f || text.Value.Length == 0) return;
        string shown = _show(text.Value);
        bool bold = onButton || text.FontSize >= BoldFrom;
        var face = surface.Face(asked, bold);
        var colour = Fade(text.Color, alpha);
        if (colour.W <= 0f) return;
        var (fitted, lines) = Fitted(shown, !ReferenceEquals(shown, text.Value), rect, asked, bold, face);
        face = fitted;
        float size = face.Size;
        bool light = 0.2126f * colour.X + 0.7152f * colour.Y + 0.0722f * colour.Z > 0.6f;
        if (light)
        {
            float o = MathF.Max(1f, MathF.Round(size / 20f));
            DrawLines(face, rect, text.Align, lines, size, new Vector2(o, o), new Vector4(0f, 0f, 0f, 0.45f * colour.W), boxes: false);
        }
        DrawLines(face, rect, text.Align, lines, size, Vector2.Zero, colour, boxes: true);
    }

    // The face and lines a text is drawn with, kept for the texts drawn lately: most look the same frame after frame.
    // A translation longer than the text it stands for is made smaller until it fits the rectangle the text had.
    private (IUiFace Face, IReadOnlyList<TextLine> Lines) Fitted(string shown, bool translated, RectangleF rect, float asked, bool bold, IUiFace face)
    {
        var key = (shown, translated, rect.Width, rect.Height, face);
        if (_lines.TryGetValue(key, out var known)) return known;
        var lines = TextLayout.Lines(shown, rect.Width, face.Advance);
        for (float fit = 0.9f; translated && fit >= SmallestFit - 1e-3f && !Fits(shown, lines, rect, face); fit -= 0.1f)
        {
            face = surface.Face(asked * fit, bold);
            lines = TextLayout.Lines(shown, rect.Width, face.Advance);
        }
        // A clock's figure is a new text every few frames; the table starts again now and then.
        if (_lines.Count >= 1024) _lines.Clear();
        return _lines[key] = (face, lines);
    }

    // Fits: the lines stand inside the rectangle and no word is cut over two lines.
    private static bool Fits(string text, IReadOnlyList<TextLine> lines, RectangleF rect, IUiFace face)
    {
        if (rect.Height > 0f && TextLayout.BlockHeight(lines.Count, face.Size) > rect.Height * 1.05f) return false;
        if (rect.Width <= 0f) return true;
        foreach (string word in text.Split([' ', '\n']))
        {
            float width = 0f;
            foreach (var rune in word.EnumerateRunes()) width += face.Advance(rune.Value);
            if (width > rect.Width + 0.5f) return false;
        }
        return true;
    }

    private void DrawLines(IUiFace face, RectangleF rect, TextAlign align, IReadOnlyList<TextLine> lines, float size, Vector2 offset, Vector4 colour, bool boxes)
    {
        for (int i = 0; i < lines.Count; i++)
        {
            var pen = TextLayout.LineOrigin(rect, align, lines[i].Width, i, lines.Count, size) + offset;
            if (face.PixelSnap) pen = new Vector2(MathF.Round(pen.X), MathF.Round(pen.Y));
            foreach (int cp in lines[i].Codepoints)
            {
                if (face.Has(cp)) face.Glyph(cp, pen, colour);
                else if (boxes) MissingBox(pen, face.Advance(cp), size, colour);
                pen.X += face.Advance(cp);
            }
        }
    }

    // The usual stand-in for a character the font lacks: an empty box.
    private void MissingBox(Vector2 pen, float advance, float size, Vector4 colour)
    {
        float t = MathF.Max(1f, MathF.Round(size / 14f));
        var box = new RectangleF(pen.X + advance * 0.15f, pen.Y + size * 0.08f, advance * 0.7f, size * 0.84f);
        surface.RoundedRect(new RectangleF(box.X, box.Y, box.Width, t), 0f, colour);
        surface.RoundedRect(new RectangleF(box.X, box.Bottom - t, box.Width, t), 0f, colour);
        surface.RoundedRect(new RectangleF(box.X, box.Y + t, t, box.Height - 2f * t), 0f, colour);
        surface.RoundedRect(new RectangleF(box.Right - t, box.Y + t, t, box.Height - 2f * t), 0f, colour);
    }

    private static RectangleF Square(RectangleF r)
    {
        float side = MathF.Min(r.Width, r.Height);
        return new RectangleF(r.X + (r.Width - side) / 2f, r.Y + (r.Height - side) / 2f, side, side);
    }

    private static RectangleF Scaled(RectangleF r, float factor)
    {
        float w = r.Width * factor, h = r.Height * factor;
        return new RectangleF(r.X + (r.Width - w) / 2f, r.Y + (r.Height - h) / 2f, w, h);
    }

    private static RectangleF Grow(RectangleF r, float by) => new(r.X - by, r.Y - by, r.Width + 2f * by, r.Height + 2f * by);

    private static RectangleF Circle(Vector2 centre, float radius) => new(centre.X - radius, centre.Y - radius, 2f * radius, 2f * radius);

    private static Vector4 Fade(Vector4 c, float alpha) => new(c.X, c.Y, c.Z, c.W * alpha);

    private static Vector4 Darken(Vector4 c, float factor) => new(c.X * factor, c.Y * factor, c.Z * factor, c.W);

    private static Vector4 Lighten(Vector4 c, float toWhite) => new(c.X + (1f - c.X) * toWhite, c.Y + (1f - c.Y) * toWhite, c.Z + (1f - c.Z) * toWhite, c.W);

    private static Vector4 Grey(Vector4 c, float amount)
    {
        float y = 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;
        return new Vector4(c.X + (y - c.X) * amount, c.Y + (y - c.Y) * amount, c.Z + (y - c.Z) * amount, c.W);
    }
}
