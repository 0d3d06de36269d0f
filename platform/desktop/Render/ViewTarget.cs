using System.Numerics;
using Raylib_cs;

namespace Hizawa.Desktop;

/// <summary>
/// The 3D view drawn into a texture of its own and then shown over the whole window: for the edge-smoothing pass, and
/// in a big window to draw the view with fewer pixels than the window has. The software rasteriser's cost grows with
/// the pixels it fills, so a 1920×1080 window (2.25 times the pixels of 1280×720) draws its 3D view at 1280×720 and
/// stretches it; the cab layer is drawn afterwards at the window's own size, so its text stays sharp.
/// </summary>
public sealed class ViewTarget
{
    /// <summary>Most pixels the 3D view is drawn with when its scale is left to the window's size: 1280×720.</summary>
    public const int AutomaticPixels = 1280 * 720;

    private RenderTexture2D _target;
    private int _width, _height;

    /// <summary>
    /// The size the 3D view is drawn at in a window of a size: the window's own, or a fraction of it (scale 0: at
    /// most <see cref="AutomaticPixels"/>, keeping the window's shape; otherwise the fraction given, from a quarter
    /// to the whole).
    /// </summary>
    public static (int Width, int Height) Size(int width, int height, float scale)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        float s = scale > 0f ? Math.Clamp(scale, 0.25f, 1f) : MathF.Min(1f, MathF.Sqrt(AutomaticPixels / ((float)width * height)));
        if (s >= 1f) return (width, height);
        return (Math.Max(1, (int)MathF.Round(width * s)), Math.Max(1, (int)MathF.Round(height * s)));
    }

    /// <summary>Starts drawing the view into the texture (instead of the screen), made again when the size changes.</summary>
    public void Begin(int width, int height)
    {
        if (width != _width || height != _height || _target.Id == 0)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            (_width, _height) = (width, height);
        }
        Raylib.BeginTextureMode(_target);
    }

    /// <summary>Ends the view and shows it over the screen's size, through the edge smoothing when there is one.</summary>
    public void End(int screenWidth, int screenHeight, EdgeSmoothing? smoothing)
    {
        Raylib.EndTextureMode();
        smoothing?.Begin(_width, _height);
        // Render textures lie upside down: the source rectangle's negative height turns them back.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, _width, -_height), new Rectangle(0, 0, screenWidth, screenHeight),
            Vector2.Zero, 0f, Color.White);
        smoothing?.End();
    }

    /// <summary>Frees the texture.</summary>
    public void Unload()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}
