using Hizawa.Engine;
using Raylib_cs;

namespace Hizawa.Desktop;

/// <summary>The window's clipboard, through the window library; usable only while the window is open.</summary>
public sealed class SystemClipboard : IClipboard
{
    /// <inheritdoc />
    public void SetText(string text)
    {
        // The game only steps while the window is open, so the library is ready whenever a button asks.
        if (Raylib.IsWindowReady()) Raylib.SetClipboardText(text);
    }
}
