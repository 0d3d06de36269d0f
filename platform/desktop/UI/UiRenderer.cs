using System.Numerics;
using Hizawa.Engine;
using Raylib_cs;
using RectangleF = System.Drawing.RectangleF;

namespace Hizawa.Desktop;

/// <summary>
/// Draws the on-screen canvases over the 3D view, at any window size: what each element looks like is the
/// <see cref="UiPainter"/>'s business; this draws it with raylib, shapes from smooth masks and text from the
/// Japanese font atlases of <see cref="UiFonts"/>.
/// </summary>
public sealed class UiRenderer : IUiSurface
{
    private const int Half = UiTextures.MaskSize / 2;

    private readonly UiTextures _textures;
    private readonly UiPainter _painter;
    private readonly List<string> _texts = [];

    /// <summary>A renderer reading fonts and sprites from the content, reporting problems to the log.</summary>
    public UiRenderer(IContentSource content, ILog log)
    {
        Content = content;
        Fonts = new UiFonts(content, log);
        _textures = new UiTextures(content);
        _painter = new UiPainter(this, log);
    }

    /// <summary>The content the renderer reads fonts and sprites from.</summary>
    public IContentSource Content { get; }

    /// <summary>The text fonts.</summary>
    public UiFonts Fonts { get; }

    /// <summary>Draws every visible UI element in draw order.</summary>
    public void Draw(Game game)
    {
        _texts.Clear();
        var order = game.UI.DrawOrder();
        foreach (var element in order)
            if (element.GetComponent<Text>() is { Enabled: true } text) _texts.Add(text.Value);
        Fonts.BeginFrame(_texts);
        _painter.Paint(game.UI);
        Fonts.FlushLog();
    }

    /// <summary>Releases fonts and textures.</summary>
    public void Unload()
    {
        Fonts.Unload();
        _textures.Unload();
    }

    /// <inheritdoc />
    public void RoundedRect(RectangleF rect, float radius, Vector4 colour)
    {
        if (rect.Width <= 0f || rect.Height <= 0f || colour.W <= 0f) return;
        var disc = _textures.Shape(UiShape.Disc);
        var tint = Frames.ToColor(colour);
        float r = Math.Clamp(radius, 0f, MathF.Min(rect.Width, rect.Height) / 2f);
        float x = rect.X, y = rect.Y, w = rect.Width, h = rect.Height;
        if (r < 0.5f)
        {
            Fill(x, y, w, h, tint);
            return;
        }
        // Corners are quarters of the disc; the rest is three solid strips that neither overlap nor leave gaps.
        Quad(disc, new Rectangle(0, 0, Half, Half), x, y, r, r, tint);
        Quad(disc, new Rectangle(Half, 0, Half, Half), x + w - r, y, r, r, tint);
        Quad(disc, new Rectangle(0, Half, Half, Half), x, y + h - r, r, r, tint);
        Quad(disc, new Rectangle(Half, Half, Half, Half), x + w - r, y + h - r, r, r, tint);
        if (w - 2f * r > 0f)
        {
            Fill(x + r, y, w - 2f * r, r, tint);
            Fill(x + r, y + h - r, w - 2f * r, r, tint);
        }
        if (h - 2f * r > 0f) Fill(x, y + r, w, h - 2f * r, tint);
    }

    /// <inheritdoc />
    public void Shape(UiShape shape, RectangleF rect, float rotation, Vector4 colour)
    {
        if (rect.Width <= 0f || rect.Height <= 0f || colour.W <= 0f) return;
        var texture = _textures.Shape(shape);
        var dst = new Rectangle(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f, rect.Width, rect.Height);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), dst,
            new Vector2(rect.Width / 2f, rect.Height / 2f), rotation, Frames.ToColor(colour));
    }

    /// <inheritdoc />
    public bool HasSprite(string name) => _textures.Sprite(name) is not null;

    /// <inheritdoc />
    public void Sprite(string name, RectangleF rect, Vector4 colour)
    {
        if (_textures.Sprite(name) is not { } texture) return;
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height),
            new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Vector2.Zero, 0f, Frames.ToColor(colour));
    }

    /// <inheritdoc />
    public IUiFace Face(float size, bool bold) => Fonts.Face(size, bold);

    // Solid areas skip the mask: filtering a mipmapped texture over a large area costs the software renderer dearly.
    private static void Fill(float x, float y, float w, float h, Color tint) => Raylib.DrawRectangleRec(new Rectangle(x, y, w, h), tint);

    private static void Quad(Texture2D texture, Rectangle source, float x, float y, float w, float h, Color tint) =>
        Raylib.DrawTexturePro(texture, source, new Rectangle(x, y, w, h), Vector2.Zero, 0f, tint);
}
