using Hizawa.Engine;
using Raylib_cs;

namespace Hizawa.Desktop;

/// <summary>Draws the on-screen canvases over the 3D view. (First cut: rectangles and the default font.)</summary>
public sealed class UiRenderer(IContentSource content, ILog log)
{
    /// <summary>The content the renderer reads fonts and sprites from.</summary>
    public IContentSource Content { get; } = content;

    /// <summary>Draws every visible UI element in draw order.</summary>
    public void Draw(Game game)
    {
        foreach (var element in game.UI.DrawOrder())
        {
            var r = game.UI.ScreenRect(element);
            if (element.GetComponent<Hizawa.Engine.Image>() is { } image)
                Raylib.DrawRectangle((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, Frames.ToColor(image.Color));
            if (element.GetComponent<Text>() is { } text)
                Raylib.DrawText(text.Value, (int)r.X, (int)r.Y, (int)(text.FontSize * game.UI.ScaleFactor(element)), Frames.ToColor(text.Color));
        }
    }

    /// <summary>Releases fonts and textures.</summary>
    public void Unload() => _ = log;
}
