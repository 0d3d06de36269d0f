using System.Runtime.InteropServices;

namespace Hizawa.Desktop;

/// <summary>
/// Hands the draws queued so far to the rasteriser without waiting for them. A software rasteriser starts filling
/// pixels only when told to, so flushing part-way through a frame lets its threads fill the first part while this
/// thread goes on queueing the rest. Does nothing where the OpenGL library cannot be found.
/// </summary>
public static class GlFlush
{
    private static readonly unsafe delegate* unmanaged<void> Flush = Find();

    /// <summary>Flushes the current context's queued draws (after raylib's own batch).</summary>
    public static unsafe void Now()
    {
        if (Flush == null) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Flush();
    }

    private static unsafe delegate* unmanaged<void> Find()
    {
        foreach (string name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
                return (delegate* unmanaged<void>)f;
        return null;
    }
}
