using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.Announce;
using Hizawa.Line.Lang;
using Raylib_cs;
using RectangleF = System.Drawing.RectangleF;

namespace Hizawa.Desktop;

/// <summary>
/// Draws the on-screen canvases over the 3D view, at any window size: what each element looks like is the
/// <see cref="UiPainter"/>'s business; this draws it with raylib, shapes from smooth masks and text from the
/// Japanese font atlases of <see cref="UiFonts"/>. The draws of a frame are recorded first; when they differ from the
/// last frame's, they are drawn into a picture of the UI kept between frames, and every frame shows the picture's
/// tiles that hold anything. Filling pixels is what the software rasteriser pays for, and most frames draw the same
/// panels and texts as the one before, so showing them once costs far less than drawing each layer again.
/// </summary>
public sealed class UiRenderer : IUiSurface
{
    private const int Half = UiTextures.MaskSize / 2;
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private readonly UiTextures _textures;
    private readonly UiPainter _painter;
    private readonly NoticePainter _notices;
    private readonly CaptionPainter _captions;
    private readonly List<string> _texts = [];
    private readonly List<GameObject> _order = [];
    private readonly List<System.Drawing.Rectangle> _tiles = [];
    private readonly Dictionary<(IUiFace Face, bool Bold), RecordingFace> _faces = [];
    private int _facesVersion = -1;
    private UiFrame _current = new();
    private UiFrame _shown = new();
    private RenderTexture2D? _picture;
    private bool _pictureValid;

    /// <summary>A renderer reading fonts and sprites from the content, reporting problems to the log.</summary>
    public UiRenderer(IContentSource content, ILog log)
    {
        Content = content;
        Fonts = new UiFonts(content, log);
        _textures = new UiTextures(content);
        _painter = new UiPainter(this, log);
        _notices = new NoticePainter(this);
        _captions = new CaptionPainter(this);
    }

    /// <summary>The content the renderer reads fonts and sprites from.</summary>
    public IContentSource Content { get; }

    /// <summary>The text fonts.</summary>
    public UiFonts Fonts { get; }

    /// <summary>Pixels of the kept picture drawn again by the last <see cref="Draw"/> (0 when it showed the picture as it was).</summary>
    public int LastRedrawPixels { get; private set; }

    /// <summary>Draws every visible UI element in draw order.</summary>
    public void Draw(Game game)
    {
        LastRedrawPixels = 0;
        _texts.Clear();
        game.UI.DrawOrder(_order);
        var show = ChromeTexts.ShowNow(game);
        foreach (var element in _order)
            if (element.GetComponent<Text>() is { Enabled: true } text) _texts.Add(show(text.Value));
        var notices = game.Notices.Showing;
        _texts.AddRange(NoticePainter.Texts(notices));
        var captions = Captions.Of(game).Showing(game);
        _texts.AddRange(captions.Select(c => c.Text));
        Fonts.BeginFrame(_texts);
        _current.Clear();
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        _painter.Paint(game.UI, show);
        _captions.Paint(captions, width, height);
        _notices.Paint(notices, width, height);
        Fonts.FlushLog();
        _current.Stamp = ((long)Fonts.Version << 32) ^ ((long)width << 16) ^ height;
        if (Picture(width, height) is not { } picture)
        {
            Replay(_current);
            return;
        }
        var changed = _pictureValid ? _current.ChangedArea(_shown) : null;
        if (changed is null || !changed.Value.IsEmpty)
        {
            Raylib.BeginTextureMode(picture);
            // Only the part that changed is drawn again when the frame draws the same things with some looking different
            // (a clock's figure, a lit button); what lies outside keeps the last frame's pixels, which are the same.
            var area = changed ?? new RectangleF(0, 0, width, height);
            int x0 = Math.Max(0, (int)MathF.Floor(area.Left)), y0 = Math.Max(0, (int)MathF.Floor(area.Top));
            int x1 = Math.Min(width, (int)MathF.Ceiling(area.Right)), y1 = Math.Min(height, (int)MathF.Ceiling(area.Bottom));
            bool part = changed is not null;
            LastRedrawPixels = Math.Max(0, x1 - x0) * Math.Max(0, y1 - y0);
            if (part) Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            // Colour blends as on the window; alpha adds up, so the picture holds colour already weighted by its cover.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            Replay(_current, part ? area : null);
            Raylib.EndBlendMode();
            if (part) Raylib.EndScissorMode();
            Raylib.EndTextureMode();
            _pictureValid = true;
        }
        (_current, _shown) = (_shown, _current);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        _shown.Coverage(width, height, _tiles);
        foreach (var tile in _tiles)
            Raylib.DrawTexturePro(picture.Texture, new Rectangle(tile.X, height - tile.Y - tile.Height, tile.Width, -tile.Height),
                new Rectangle(tile.X, tile.Y, tile.Width, tile.Height), Vector2.Zero, 0f, Color.White);
        Raylib.EndBlendMode();
    }

    /// <summary>Releases fonts and textures.</summary>
    public void Unload()
    {
        if (_picture is { } picture) Raylib.UnloadRenderTexture(picture);
        _picture = null;
        _pictureValid = false;
        Fonts.Unload();
        _textures.Unload();
    }

    /// <inheritdoc />
    public void RoundedRect(RectangleF rect, float radius, Vector4 colour)
    {
        if (rect.Width <= 0f || rect.Height <= 0f || colour.W <= 0f) return;
        _current.Add(new UiCommand(UiCommandKind.RoundedRect, rect, radius, colour, 0, null));
    }

    /// <inheritdoc />
    public void Shape(UiShape shape, RectangleF rect, float rotation, Vector4 colour)
    {
        if (rect.Width <= 0f || rect.Height <= 0f || colour.W <= 0f) return;
        _current.Add(new UiCommand(UiCommandKind.Shape, rect, rotation, colour, (int)shape, null));
    }

    /// <inheritdoc />
    public bool HasSprite(string name) => _textures.Sprite(name) is not null;

    /// <inheritdoc />
    public void Sprite(string name, RectangleF rect, Vector4 colour)
    {
        if (_textures.Sprite(name) is null) return;
        _current.Add(new UiCommand(UiCommandKind.Sprite, rect, 0f, colour, 0, name));
    }

    /// <inheritdoc />
    public IUiFace Face(float size, bool bold)
    {
        var face = Fonts.Face(size, bold);
        if (_facesVersion != Fonts.Version || _faces.Count >= 512)
        {
            _faces.Clear();
            _facesVersion = Fonts.Version;
        }
        if (!_faces.TryGetValue((face, bold), out var recording)) _faces[(face, bold)] = recording = new RecordingFace(this, face, bold);
        return recording;
    }

    // The window's picture of the UI, made again when the window's size changes; null where none can be made.
    private RenderTexture2D? Picture(int width, int height)
    {
        if (_picture is { } known && known.Texture.Width == width && known.Texture.Height == height) return known;
        if (_picture is { } old) Raylib.UnloadRenderTexture(old);
        _pictureValid = false;
        _picture = null;
        if (width <= 0 || height <= 0) return null;
        var made = Raylib.LoadRenderTexture(width, height);
        if (made.Id == 0) return null;
        Raylib.SetTextureFilter(made.Texture, TextureFilter.Point);
        _picture = made;
        return made;
    }

    // Draws the frame's draws, or only those that touch the area.
    private void Replay(UiFrame frame, RectangleF? area = null)
    {
        for (int i = 0; i < frame.Commands.Count; i++)
        {
            var c = frame.Commands[i];
            if (area is { } a && !UiFrame.Touches(c, a)) continue;
            switch (c.Kind)
            {
                case UiCommandKind.RoundedRect: DrawRoundedRect(c.Rect, c.A, c.Colour); break;
                case UiCommandKind.Shape: DrawShape((UiShape)c.Code, c.Rect, c.A, c.Colour); break;
                case UiCommandKind.Sprite: DrawSprite(c.Name!, c.Rect, c.Colour); break;
                case UiCommandKind.Glyph: frame.Faces[i]?.Glyph(c.Code, new Vector2(c.Rect.X, c.Rect.Y), c.Colour); break;
            }
        }
    }

    private void DrawRoundedRect(RectangleF rect, float radius, Vector4 colour)
    {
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

    private void DrawShape(UiShape shape, RectangleF rect, float rotation, Vector4 colour)
    {
        var texture = _textures.Shape(shape);
        var dst = new Rectangle(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f, rect.Width, rect.Height);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), dst,
            new Vector2(rect.Width / 2f, rect.Height / 2f), rotation, Frames.ToColor(colour));
    }

    private void DrawSprite(string name, RectangleF rect, Vector4 colour)
    {
        if (_textures.Sprite(name) is not { } texture) return;
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height),
            new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Vector2.Zero, 0f, Frames.ToColor(colour));
    }

    // Solid areas skip the mask: filtering a mipmapped texture over a large area costs the software renderer dearly.
    private static void Fill(float x, float y, float w, float h, Color tint) => Raylib.DrawRectangleRec(new Rectangle(x, y, w, h), tint);

    private static void Quad(Texture2D texture, Rectangle source, float x, float y, float w, float h, Color tint) =>
        Raylib.DrawTexturePro(texture, source, new Rectangle(x, y, w, h), Vector2.Zero, 0f, tint);

    // Hands the painter's questions to the real face and records its glyphs.
    private sealed class RecordingFace(UiRenderer owner, IUiFace face, bool bold) : IUiFace
    {
        public float Size => face.Size;

        public bool PixelSnap => face.PixelSnap;

        public bool Has(int codepoint) => face.Has(codepoint);

        public float Advance(int codepoint) => face.Advance(codepoint);

        public void Glyph(int codepoint, Vector2 emTopLeft, Vector4 colour) =>
            owner._current.Add(new UiCommand(UiCommandKind.Glyph, new RectangleF(emTopLeft.X, emTopLeft.Y, 0f, face.Size), bold ? 1f : 0f, colour, codepoint, null), face);
    }
}
