using System.Drawing;
using System.Numerics;

using Hizawa.Line.Announce;

namespace Hizawa.Desktop;

/// <summary>
/// Draws the captions of the announcements that are sounding: dark panels at the bottom centre of the window,
/// above the cab's desk and its speedometer and between the two lever panels, the newest at the bottom. They catch
/// no pointer. Sizes follow the window's height, as the cab's layer does.
/// </summary>
public sealed class CaptionPainter(IUiSurface surface)
{
    /// <summary>Text size at a window 720 pixels high.</summary>
    public const float FontSize = 24f;

    /// <summary>Where the lowest caption ends, in pixels of a window 720 high: above the speedometer's top.</summary>
    public const float Bottom = 532f;

    /// <summary>The widest a caption grows, in pixels of a window 720 high.</summary>
    public const float MaxWidth = 560f;

    /// <summary>Space kept free on each side for the lever panels, in pixels of a window 720 high.</summary>
    public const float SideMargin = 190f;

    /// <summary>
    /// The most wrapped lines a caption shows at once. A longer text is shown that many lines at a time, its parts
    /// taking turns over the clip's length, so two captions stay below the destination panel's buttons.
    /// </summary>
    public const int MaxLines = 2;

    private static readonly Vector4 PanelColour = new(0.03f, 0.04f, 0.06f, 0.78f);
    private static readonly Vector4 TextColour = new(1f, 1f, 1f, 1f);

    /// <summary>Scale of a window of that height against the 720-pixel layout.</summary>
    public static float Scale(float screenHeight) => screenHeight / 720f;

    /// <summary>The widest a caption's panel may be in a window of this size.</summary>
    public static float WidthLimit(float screenWidth, float screenHeight)
    {
        float s = Scale(screenHeight);
        return Math.Max(0f, Math.Min(MaxWidth * s, screenWidth - 2f * SideMargin * s));
    }

    /// <summary>
    /// The panels the captions take, oldest first, each at most <see cref="MaxLines"/> wrapped lines high: the part
    /// of its text that its progress (0 to 1 over the clip) has reached.
    /// </summary>
    public static List<(RectangleF Panel, List<TextLine> Lines)> Layout(IReadOnlyList<Caption> captions, float screenWidth,
        float screenHeight, float size, Func<int, float> advance)
    {
        float s = Scale(screenHeight), pad = 8f * s, gap = 5f * s;
        float limit = WidthLimit(screenWidth, screenHeight);
        var panels = new List<(RectangleF, List<TextLine>)>();
        float bottom = Bottom * s;
        for (int i = captions.Count - 1; i >= 0; i--)
        {
            var lines = Part(TextLayout.Lines(captions[i].Text, limit - 2f * pad, advance), captions[i].Progress);
            if (lines.Count == 0) continue;
            float width = lines.Max(l => l.Width) + 2f * pad;
            float height = TextLayout.BlockHeight(lines.Count, size) + 2f * pad;
            panels.Insert(0, (new RectangleF((screenWidth - width) / 2f, bottom - height, width, height), lines));
            bottom -= height + gap;
        }
        return panels;
    }

    // The lines of the part that the progress has reached: the text's parts of MaxLines lines share the clip evenly.
    private static List<TextLine> Part(IReadOnlyList<TextLine> lines, float progress)
    {
        int parts = Math.Max(1, (lines.Count + MaxLines - 1) / MaxLines);
        int part = Math.Clamp((int)(progress * parts), 0, parts - 1);
        return lines.Skip(part * MaxLines).Take(MaxLines).ToList();
    }

    /// <summary>Draws the captions, the newest at the bottom.</summary>
    public void Paint(IReadOnlyList<Caption> captions, float screenWidth, float screenHeight)
    {
        if (captions.Count == 0 || screenWidth <= 0f || screenHeight <= 0f) return;
        float s = Scale(screenHeight);
        var face = surface.Face(FontSize * s, bold: true);
        float pad = 8f * s;
        foreach (var (panel, lines) in Layout(captions, screenWidth, screenHeight, face.Size, face.Advance))
        {
            surface.RoundedRect(panel, 8f * s, PanelColour);
            for (int i = 0; i < lines.Count; i++)
            {
                float x = panel.X + (panel.Width - lines[i].Width) / 2f;
                var pen = new Vector2(x, panel.Y + pad + i * face.Size * TextLayout.LineSpacing);
                if (face.PixelSnap) pen = new Vector2(MathF.Round(pen.X), MathF.Round(pen.Y));
                foreach (int cp in lines[i].Codepoints)
                {
                    if (face.Has(cp)) face.Glyph(cp, pen, TextColour);
                    pen.X += face.Advance(cp);
                }
            }
        }
    }
}
