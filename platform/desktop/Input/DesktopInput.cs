using Hizawa.Engine;
using Hizawa.Line.State;
using Raylib_cs;

namespace Hizawa.Desktop;

/// <summary>
/// Feeds the game's input once per frame: the mouse as one finger (window pixels, y down; with the X server's
/// button events where there are any, so a click shorter than a frame still taps), and the keyboard and the
/// first connected gamepad through the bindings table as action names, key names and axes.
/// </summary>
public sealed class DesktopInput : IDisposable
{
    private const int MaxGamepads = 4;

    private readonly MouseFinger _mouse = new();
    private readonly X11ButtonFeed? _buttons;
    private readonly InputMapper _mapper;
    private readonly RaylibDevices _devices = new();
    private bool _wheelTurned;
    private const int SettleFrames = 30;
    private bool _pointerMoved;
    private int _polls;
    private System.Numerics.Vector2? _lastPointer;

    /// <summary>An input feed over the given bindings; the button feed's troubles go to the log.</summary>
    public DesktopInput(InputBindings bindings, ILog log)
    {
        _mapper = new InputMapper(bindings);
        _buttons = X11ButtonFeed.Open(log);
    }

    /// <summary>The bindings in use.</summary>
    public InputBindings Bindings => _mapper.Bindings;

    /// <summary>The shipped bindings overlaid by the player's file (see <see cref="InputBindings.Load"/>).</summary>
    public static InputBindings LoadBindings(IContentSource content, ILog log) => InputBindings.Load(content, InputBindings.UserPath(), log, InputNames.Actions, InputNames.Axes);

    /// <summary>Reads the devices and hands what happened to the game.</summary>
    public void Poll(Game game)
    {
        var sample = new MouseSample(Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.GetMousePosition(),
            Raylib.IsCursorOnScreen(), Raylib.IsWindowFocused());
        foreach (var e in _mouse.Update(sample, _buttons?.Take()))
        {
            switch (e.Kind)
            {
                case FingerEventKind.Down: game.Input.PointerDown(e.Position); break;
                case FingerEventKind.Move: game.Input.PointerMove(e.Position); break;
                case FingerEventKind.Up: game.Input.PointerUp(e.Position); break;
                case FingerEventKind.Cancel: game.Input.PointerCancel(); break;
            }
        }
        // The wheel's notches of this frame zoom the outside camera (turned away from the player: nearer).
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f || _wheelTurned) game.Input.SetAxis(InputNames.Zoom, wheel);
        _wheelTurned = wheel != 0f;
        // The mouse moved over the window this frame (the cab layer shows again when it is hidden). The pointer's
        // place in the window changes while the window opens and settles, so the first frames do not count.
        var pointer = sample.Position;
        bool moved = sample.InsideWindow && _polls >= SettleFrames && _lastPointer is { } last && last != pointer;
        _lastPointer = pointer;
        if (_polls < SettleFrames) _polls++;
        if (moved || _pointerMoved) game.Input.SetAxis(InputNames.PointerMoved, moved ? 1f : 0f);
        _pointerMoved = moved;
        _devices.Refresh();
        _mapper.Update(_devices, game.Input);
    }

    /// <inheritdoc />
    public void Dispose() => _buttons?.Dispose();

    private sealed class RaylibDevices : IDeviceReader
    {
        private readonly HashSet<int> _pressedKeys = [];
        private int _pad = -1;

        public void Refresh()
        {
            // Raylib queues every key press of the frame, even one already let go again.
            _pressedKeys.Clear();
            for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _pressedKeys.Add(k);
            _pad = -1;
            for (int i = 0; i < MaxGamepads && _pad < 0; i++)
                if (Raylib.IsGamepadAvailable(i)) _pad = i;
        }

        public float Read(DeviceInput input)
        {
            switch (input.Kind)
            {
                case DeviceKind.Key:
                    return Raylib.IsKeyDown((KeyboardKey)input.Code) ? 1f : 0f;
                case DeviceKind.PadButton:
                    return _pad >= 0 && Raylib.IsGamepadButtonDown(_pad, (GamepadButton)input.Code) ? 1f : 0f;
                default:
                    if (_pad < 0) return 0f;
                    var axis = (GamepadAxis)input.Code;
                    float raw = Raylib.GetGamepadAxisMovement(_pad, axis);
                    // Raylib's stick y grows downward; ours grows upward, as the on-screen stick's does.
                    if (axis is GamepadAxis.LeftY or GamepadAxis.RightY) raw = -raw;
                    return Math.Max(0f, raw * input.Direction);
            }
        }

        public bool Tapped(DeviceInput input) =>
            input.Kind == DeviceKind.Key && _pressedKeys.Contains(input.Code) && !Raylib.IsKeyDown((KeyboardKey)input.Code);
    }
}
