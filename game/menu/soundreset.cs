#pragma warning disable IDE1006 // the game's own names
#pragma warning disable CS8981 // the game's own lower-case type name
using Hizawa.Engine;

namespace Hizawa.Line.Menu;

/// <summary>The hook called just before every mission scene is loaded; it has nothing to reset on this platform.</summary>
public static class soundreset
{
    /// <summary>Asks the device whether it can vibrate and ignores the answer.</summary>
    public static void resetsound(Game game) => _ = game.Device.Vibrator.Supported;
}
