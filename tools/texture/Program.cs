using Hizawa.Desktop;
using Raylib_cs;

// Writes every detail texture of SurfaceTextures as a PNG into the folder given (content/textures): the game reads
// these, which is quicker than making them at load; it makes any that are missing itself, with the same pixels.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: MakeTextures OUTPUT-FOLDER");
    return 2;
}
Directory.CreateDirectory(args[0]);
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
foreach (var name in SurfaceTextures.Names)
{
    var pixels = SurfaceTextures.Make(name)!;
    string file = Path.Combine(args[0], name + ".png");
    unsafe
    {
        fixed (byte* p = pixels.Rgba)
        {
            var image = new Image { Data = p, Width = pixels.Size, Height = pixels.Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!Raylib.ExportImage(image, file)) throw new IOException($"could not write {file}");
        }
    }
    Console.WriteLine(file);
}
return 0;
