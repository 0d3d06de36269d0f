using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Hizawa.Engine;
using Raylib_cs;

namespace Hizawa.Desktop;

/// <summary>
/// Textures the renderer makes at load (detail textures, sign faces) kept in the cache folder with every mipmap level
/// as the GPU made it, so that the next run uploads them as they are instead of lettering them or making their
/// mipmaps again: the same texels, without the wait. The key of each carries what it was made from, the build of the
/// program and the GPU's driver, as another driver makes other mipmaps. Without a folder nothing is kept.
/// </summary>
public sealed class TextureCache(string? folder = null, ILog? log = null)
{
    private const string Kind = "texture";
    private const uint GlTexture2D = 0x0DE1, GlRgba = 0x1908, GlUnsignedByte = 0x1401, GlRenderer = 0x1F01, GlVersion = 0x1F02;

    private readonly CacheFiles _files = new(folder, log);
    private string? _driver;

    /// <summary>Whether textures are kept at all: with a folder, where the GL library is asked for the levels directly (Linux).</summary>
    public bool Keeps => _files.Folder is not null && OperatingSystem.IsLinux();

    /// <summary>The texture kept for the key, uploaded with all its levels (filter and wrap as Raylib sets them); null when none is.</summary>
    public unsafe Texture2D? Load(string key)
    {
        if (!Keeps || _files.Read(Kind, FullKey(key)) is not { } payload) return null;
        if (payload.Length < 12) return Damaged(key, "too short");
        int width = BitConverter.ToInt32(payload, 0), height = BitConverter.ToInt32(payload, 4), levels = BitConverter.ToInt32(payload, 8);
        if (width < 1 || height < 1 || width > 8192 || height > 8192 || levels != Levels(width, height)) return Damaged(key, "a size out of range");
        if (payload.Length != 12 + Bytes(width, height, levels)) return Damaged(key, "its levels are not whole");
        uint id;
        fixed (byte* p = &payload[12]) id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, levels);
        return new Texture2D { Id = id, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Keeps a texture of RGBA bytes with all its mipmap levels made, as the GPU holds them.</summary>
    public unsafe void Save(string key, Texture2D texture)
    {
        if (!Keeps || texture.Format != PixelFormat.UncompressedR8G8B8A8 || texture.Mipmaps != Levels(texture.Width, texture.Height)) return;
        var payload = new byte[12 + Bytes(texture.Width, texture.Height, texture.Mipmaps)];
        BitConverter.TryWriteBytes(payload.AsSpan(0), texture.Width);
        BitConverter.TryWriteBytes(payload.AsSpan(4), texture.Height);
        BitConverter.TryWriteBytes(payload.AsSpan(8), texture.Mipmaps);
        glBindTexture(GlTexture2D, texture.Id);
        int offset = 12;
        for (int level = 0; level < texture.Mipmaps; level++)
        {
            fixed (byte* p = &payload[offset]) glGetTexImage(GlTexture2D, level, GlRgba, GlUnsignedByte, p);
            offset += LevelBytes(texture.Width, texture.Height, level);
        }
        glBindTexture(GlTexture2D, 0);
        _files.Write(Kind, FullKey(key), () => payload);
    }

    /// <summary>Waits for the files being written.</summary>
    public void Finish() => _files.Finish();

    /// <summary>The levels a full mipmap chain of a size has, as the GPU makes it: down to one texel.</summary>
    public static int Levels(int width, int height) => 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height)));

    /// <summary>A short fingerprint of bytes, for keys.</summary>
    public static string Print(ReadOnlySpan<byte> bytes) => Convert.ToHexString(SHA256.HashData(bytes));

    private Texture2D? Damaged(string key, string problem)
    {
        _files.Damaged(Kind, FullKey(key), problem);
        return null;
    }

    private string FullKey(string key)
    {
        _driver ??= $"{Marshal.PtrToStringAnsi(glGetString(GlRenderer))} {Marshal.PtrToStringAnsi(glGetString(GlVersion))}";
        return Print(System.Text.Encoding.UTF8.GetBytes($"{key}\n{_driver}\n{typeof(TextureCache).Assembly.ManifestModule.ModuleVersionId}"));
    }

    private static int LevelBytes(int width, int height, int level) => Math.Max(1, width >> level) * Math.Max(1, height >> level) * 4;

    private static int Bytes(int width, int height, int levels)
    {
        int total = 0;
        for (int level = 0; level < levels; level++) total += LevelBytes(width, height, level);
        return total;
    }

    [DllImport("libGL.so.1")]
    private static extern void glBindTexture(uint target, uint texture);

    [DllImport("libGL.so.1")]
    private static extern unsafe void glGetTexImage(uint target, int level, uint format, uint type, byte* pixels);

    [DllImport("libGL.so.1")]
    private static extern IntPtr glGetString(uint name);
}
