using System.Diagnostics;
using Hizawa.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Hizawa.Desktop;

/// <summary>
/// The detail textures on the GPU, each read the first time a surface asks for it and kept for the session:
/// repeating, with mipmaps and trilinear filtering, so that far ground and track blend to their mean colour instead
/// of shimmering. They are read from the PNGs <c>tools/texture/make-textures.sh</c> writes into
/// <c>content/textures/</c> (reading one takes a few milliseconds, making it some tens); one missing there is made.
/// </summary>
public sealed class SurfaceTextureSet(IContentSource? content = null)
{
    private readonly Dictionary<string, Texture2D> _loaded = new(StringComparer.Ordinal);

    /// <summary>Where the textures with their mipmaps are kept between runs; none unless given.</summary>
    public TextureCache Cache { get; set; } = new();

    /// <summary>How long reading (or making) and uploading the textures has taken so far.</summary>
    public TimeSpan LoadTime { get; private set; }

    /// <summary>Where a texture's PNG lies in the content.</summary>
    public static string PathOf(string name) => $"textures/{name}.png";

    /// <summary>The texture of that name, read now if it is not yet; null for a name there is none of.</summary>
    public Texture2D? Get(string name)
    {
        if (_loaded.TryGetValue(name, out var texture)) return texture;
        if (!SurfaceTextures.Knows(name)) return null;
        var clock = Stopwatch.StartNew();
        var png = content?.ReadBytes(PathOf(name));
        // Kept with the mipmaps made from these very pixels; one made here goes by the build, which the cache's key holds.
        string key = $"surface {name} {(png is null ? "made" : TextureCache.Print(png))}";
        if (Cache.Load(key) is { } kept) texture = kept;
        else
        {
            texture = png is not null ? Read(png) : Upload(SurfaceTextures.Make(name)!);
            Raylib.GenTextureMipmaps(ref texture);
            Cache.Save(key, texture);
        }
        Finish(texture);
        _loaded[name] = texture;
        LoadTime += clock.Elapsed;
        return texture;
    }

    /// <summary>Frees every texture.</summary>
    public void Unload()
    {
        foreach (var t in _loaded.Values) Raylib.UnloadTexture(t);
        _loaded.Clear();
    }

    private static Texture2D Read(byte[] png)
    {
        var image = Raylib.LoadImageFromMemory(".png", png);
        try { return Raylib.LoadTextureFromImage(image); }
        finally { Raylib.UnloadImage(image); }
    }

    private static unsafe Texture2D Upload(TexturePixels pixels)
    {
        fixed (byte* p = pixels.Rgba)
        {
            var image = new Image { Data = p, Width = pixels.Size, Height = pixels.Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    private static void Finish(Texture2D texture)
    {
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
    }
}
