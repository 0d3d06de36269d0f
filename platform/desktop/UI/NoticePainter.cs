using System.Drawing;
using System.Globalization;
using System.Numerics;
using Hizawa.Engine;

namespace Hizawa.Desktop;

/// <summary>The words of each notice, Japanese and English; <c>{0}</c> is the notice's detail (a path).</summary>
public static class NoticeTexts
{
    private static readonly Dictionary<string, (string Japanese, string English)> Texts = new(StringComparer.Ordinal)
    {
        [StoreNotices.SaveFailed] = ("進行を記録できませんでした。", "Progress could not be saved to {0}"),
        [StoreNotices.Rescued] = ("記録がこわれていました。読めた分から元に戻しました。", "The progress file was damaged; everything readable was restored ({0})"),
        [StoreNotices.Unreadable] = ("記録ファイルを読めません。この回の進行は記録されません。", "The progress file cannot be read; this session is not saved ({0})"),
        [StoreNotices.IsFolder] = ("記録ファイルのかわりにフォルダがあります。この回の進行は記録されません。", "A folder stands where the progress file should be; this session is not saved ({0})"),
        [StoreNotices.ReadOnly] = ("このゲームがもう一つ動いています。こちらの進行は記録されません。", "Another copy of the game is running: this one reads the progress and saves nothing"),
        [StoreNotices.FallbackFolder] = ("いつものフォルダがないため、記録は別のフォルダに置きます。", "The usual data folder is missing; progress is kept in {0}"),
    };

    /// <summary>The lines shown for a notice: Japanese, then English; a key without words shows itself, so nothing is silent.</summary>
    public static string[] Lines(Notice notice)
    {
        if (!Texts.TryGetValue(notice.Key, out var text)) return [$"{notice.Key} {notice.Detail}".Trim()];
        return [text.Japanese, string.Format(CultureInfo.InvariantCulture, text.English, notice.Detail)];
    }

    /// <summary>Every key that has words.</summary>
    public static IEnumerable<string> Keys => Texts.Keys;
}

/// <summary>
/// Draws the notices over everything else: small dark panels stacked from the top centre of the window, where the
/// cab keeps no lever, that fade out in their last second. They catch no pointer, so a tap goes to what lies under them.
/// </summary>
public sealed class NoticePainter(IUiSurface surface)
{
    /// <summary>Text size at a window 720 pixels high.</summary>
    public const float FontSize = 17f;

    /// <summary>The widest a panel grows, as a share of the window's width.</summary>
    public const float MaxWidthShare = 0.62f;

    private const float FadeSeconds = 1f;
    private static readonly Vector4 PanelColour = new(0.05f, 0.06f, 0.08f, 0.95f);
    private static readonly Vector4 TextColour = new(1f, 0.93f, 0.72f, 1f);

    /// <summary>The most lines a notice takes; a longer one ends with an ellipsis.</summary>
    public const int MaxLines = 3;

    /// <summary>The texts the notices on screen will draw, for the font atlases.</summary>
    public static IEnumerable<string> Texts(IReadOnlyList<Notice> showing) => showing.SelectMany(NoticeTexts.Lines).Append("…");

    /// <summary>Draws the notices on screen, oldest at the top.</summary>
    public void Paint(IReadOnlyList<Notice> showing, float screenWidth, float screenHeight)
    {
        if (showing.Count == 0 || screenWidth <= 0f || screenHeight <= 0f) return;
        float scale = Math.Clamp(screenHeight / 720f, 0.7f, 2.5f);
        var face = surface.Face(FontSize * scale, bold: false);
        float size = face.Size, pad = 9f * scale, gap = 6f * scale;
        float y = 10f * scale;
        foreach (var notice in showing)
        {
            float alpha = Math.Clamp(notice.SecondsLeft / FadeSeconds, 0f, 1f);
            var lines = Wrapped(notice, screenWidth * MaxWidthShare - 2f * pad, face.Advance);
            float width = lines.Max(line => line.Width) + 2f * pad;
            float height = TextLayout.BlockHeight(lines.Count, size) + 2f * pad;
            var panel = new RectangleF((screenWidth - width) / 2f, y, width, height);
            surface.RoundedRect(panel, 8f * scale, PanelColour with { W = PanelColour.W * alpha });
            for (int i = 0; i < lines.Count; i++)
            {
                var pen = new Vector2(panel.X + pad, panel.Y + pad + i * size * TextLayout.LineSpacing);
                if (face.PixelSnap) pen = new Vector2(MathF.Round(pen.X), MathF.Round(pen.Y));
                foreach (int cp in lines[i].Codepoints)
                {
                    if (face.Has(cp)) face.Glyph(cp, pen, TextColour with { W = alpha });
                    pen.X += face.Advance(cp);
                }
            }
            y += height + gap;
        }
    }

    // The notice's lines wrapped to the panel, at most MaxLines of them.
    private static List<TextLine> Wrapped(Notice notice, float width, Func<int, float> advance)
    {
        var lines = NoticeTexts.Lines(notice).SelectMany(text => TextLayout.Lines(text, width, advance)).ToList();
        if (lines.Count <= MaxLines) return lines;
        var last = lines[MaxLines - 1].Codepoints.ToList();
        const int ellipsis = '…';
        while (last.Count > 0 && last.Sum(cp => advance(cp)) + advance(ellipsis) > width) last.RemoveAt(last.Count - 1);
        last.Add(ellipsis);
        return [.. lines.Take(MaxLines - 1), new TextLine([.. last], last.Sum(cp => advance(cp)))];
    }
}
