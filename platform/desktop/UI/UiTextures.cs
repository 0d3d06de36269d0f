using System.Numerics;
using System.Runtime.CompilerServices;
using Hizawa.Engine;
using Raylib_cs;

namespace Hizawa.Desktop;

/// <summary>
/// The textures the UI is drawn with: the built-in shapes, drawn once as smooth-edged white masks with
/// mipmaps so they stay clean from a few pixels to full screen, and the sprite pictures of
/// content/sprites/NAME.png, each loaded the first time it is drawn.
/// </summary>
public sealed unsafe class UiTextures(IContentSource content)
{
    /// <summary>Side of the shape masks in texels.</summary>
    public const int MaskSize = 256;

    private static readonly Vector2[] ArrowCorners = [new(0f, -0.62f), new(0.7f, 0.52f), new(-0.7f, 0.52f)];

    private readonly Texture2D?[] _shapes = new Texture2D?[Enum.GetValues<UiShape>().Length];
    private readonly Dictionary<string, Texture2D?> _sprites = new(StringComparer.Ordinal);

    /// <summary>The mask of a built-in shape.</summary>
    public Texture2D Shape(UiShape shape)
    {
        if (_shapes[(int)shape] is { } t) return t;
        var image = Raylib.GenImageColor(MaskSize, MaskSize, new Color(255, 255, 255, 0));
        FillMask(shape, (byte*)image.Data);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(&texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        _shapes[(int)shape] = texture;
        return texture;
    }

    // Optimised from the first call: the mask is made once, when the first frame that needs it is waiting.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void FillMask(UiShape shape, byte* rgba)
    {
        for (int y = 0; y < MaskSize; y++)
        {
            for (int x = 0; x < MaskSize; x++)
            {
                var p = new Vector2((x + 0.5f) / MaskSize * 2f - 1f, (y + 0.5f) / MaskSize * 2f - 1f);
                rgba[(y * MaskSize + x) * 4 + 3] = (byte)MathF.Round(Math.Clamp(Coverage(shape, p), 0f, 1f) * 255f);
            }
        }
    }

    /// <summary>The picture of a sprite, or null when the content has none.</summary>
    public Texture2D? Sprite(string name)
    {
        if (_sprites.TryGetValue(name, out var known)) return known;
        Texture2D? texture = null;
        if (name.Length > 0 && name.IndexOfAny(['/', '\\']) < 0 && content.ReadBytes($"sprites/{name}.png") is { } bytes)
        {
            var image = Raylib.LoadImageFromMemory(".png", bytes);
            if (image.Width > 0)
            {
                var t = Raylib.LoadTextureFromImage(image);
                Raylib.GenTextureMipmaps(&t);
                Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
                texture = t;
            }
            Raylib.UnloadImage(image);
        }
        _sprites[name] = texture;
        return texture;
    }

    /// <summary>Releases every texture.</summary>
    public void Unload()
    {
        foreach (var t in _shapes) if (t is { } shape) Raylib.UnloadTexture(shape);
        foreach (var t in _sprites.Values) if (t is { } sprite) Raylib.UnloadTexture(sprite);
        Array.Clear(_shapes);
        _sprites.Clear();
    }

    /// <summary>How much of the texel at a point (-1..1 across the mask, y down) a shape covers, edges smoothed over one texel.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Coverage(UiShape shape, Vector2 p)
    {
        const float texel = 2f / MaskSize;
        float r = p.Length();
        float Inside(float distance) => distance / texel + 0.5f;
        return shape switch
        {
            UiShape.Disc => Inside(1f - r),
            UiShape.Ring => MathF.Min(Inside(1f - r), Inside(r - 6f / 7f)),
            UiShape.ThinRing => MathF.Min(Inside(1f - r), Inside(r - 15f / 16f)),
            UiShape.Glow => r >= 1f ? 0f : (1f - r) * (1f - r),
            _ => Inside(-TriangleDistance(p) + 0.1f),
        };
    }

    // Signed distance to the arrow's triangle (negative inside), before its corners are rounded by 0.1.
    private static float TriangleDistance(Vector2 p)
    {
        var v = ArrowCorners;
        float best = float.MaxValue;
        bool inside = true;
        for (int i = 0; i < 3; i++)
        {
            var a = v[i];
            var b = v[(i + 1) % 3];
            var e = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, e) / e.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, (p - (a + e * t)).Length());
            // The vertices run clockwise on screen (y down): a point inside is on the right of every edge.
            if (e.X * (p.Y - a.Y) - e.Y * (p.X - a.X) < 0f) inside = false;
        }
        return inside ? -best : best;
    }
}
