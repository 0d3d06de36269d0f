using System.Diagnostics;
using Raylib_cs;

namespace Hizawa.Desktop;

/// <summary>
/// The detail textures on the GPU, each made from <see cref="SurfaceTextures"/> the first time a surface asks for it and
/// kept for the session: repeating, with mipmaps and trilinear filtering, so that far ground and track blend to their
/// mean colour instead of shimmering.
/// </summary>
public sealed class SurfaceTextureSet
{
    private readonly Dictionary<string, Texture2D> _loaded = new(StringComparer.Ordinal);

    /// <summary>How long making and uploading the textures has taken so far.</summary>
    public TimeSpan MakeTime { get; private set; }

    /// <summary>The texture of that name, made now if it is not yet; null for a name there is none of.</summary>
    public Texture2D? Get(string name)
    {
        if (_loaded.TryGetValue(name, out var texture)) return texture;
        var clock = Stopwatch.StartNew();
        if (SurfaceTextures.Make(name) is not { } pixels) return null;
        texture = Upload(pixels);
        _loaded[name] = texture;
        MakeTime += clock.Elapsed;
        return texture;
    }

    /// <summary>Frees every texture.</summary>
    public void Unload()
    {
        foreach (var t in _loaded.Values) Raylib.UnloadTexture(t);
        _loaded.Clear();
    }

    private static unsafe Texture2D Upload(TexturePixels pixels)
    {
        Texture2D texture;
        fixed (byte* p = pixels.Rgba)
        {
            var image = new Image { Data = p, Width = pixels.Size, Height = pixels.Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }
}
