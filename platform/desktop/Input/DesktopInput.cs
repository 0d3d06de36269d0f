using Hizawa.Engine;
using Raylib_cs;

namespace Hizawa.Desktop;

/// <summary>Feeds the mouse (as one finger) and the keyboard into the game's input. (First cut.)</summary>
public sealed class DesktopInput(IReadOnlyList<string> bindings)
{
    private bool _down;

    /// <summary>The key names bound.</summary>
    public IReadOnlyList<string> Bindings { get; } = bindings;

    /// <summary>The bindings table.</summary>
    public static IReadOnlyList<string> LoadBindings(ILog log) => [];

    /// <summary>Reads the devices and hands what happened to the game.</summary>
    public void Poll(Game game)
    {
        var m = Raylib.GetMousePosition();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down && !_down) game.Input.PointerDown(m);
        else if (down) game.Input.PointerMove(m);
        else if (_down) game.Input.PointerUp(m);
        _down = down;
    }
}
