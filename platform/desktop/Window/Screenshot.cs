using Raylib_cs;

namespace Hizawa.Desktop;

/// <summary>Saves the frame being drawn as a PNG, for the window's --screenshot and the bench's.</summary>
public static class Screenshot
{
    /// <summary>Saves the frame so far to the file, making its folder; call before the frame's end.</summary>
    public static void Save(string path)
    {
        // Draw what is still batched, so the picture holds the whole frame, UI included.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
    }
}
