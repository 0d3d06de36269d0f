using System.Collections.Frozen;
using Raylib_cs;

namespace Hizawa.Desktop;

/// <summary>What kind of device control a <see cref="DeviceInput"/> reads.</summary>
public enum DeviceKind
{
    /// <summary>A keyboard key.</summary>
    Key,

    /// <summary>A gamepad button (the triggers count as buttons).</summary>
    PadButton,

    /// <summary>One direction of a gamepad stick axis, read as 0 to 1.</summary>
    PadAxis,
}

/// <summary>
/// One control of a device as the bindings name it: a key ("Z", "Comma"), a gamepad button ("Pad.A",
/// "Pad.RightShoulder") or one direction of a stick axis ("Pad.LeftY+" is the left stick pushed up,
/// "Pad.LeftX-" pushed left). Names are matched ignoring case; <see cref="Name"/> is the canonical spelling.
/// </summary>
public readonly record struct DeviceInput(DeviceKind Kind, int Code, int Direction, string Name)
{
    private static readonly FrozenDictionary<string, DeviceInput> ByName = BuildNames();

    /// <summary>Every keyboard key that has a name, in a fixed order.</summary>
    public static IReadOnlyList<DeviceInput> Keys { get; } = ByName.Values.Where(d => d.Kind == DeviceKind.Key).OrderBy(d => d.Code).ToArray();

    /// <summary>Every gamepad button that has a name, in a fixed order.</summary>
    public static IReadOnlyList<DeviceInput> PadButtons { get; } = ByName.Values.Where(d => d.Kind == DeviceKind.PadButton).OrderBy(d => d.Code).ToArray();

    /// <summary>Reads a device input name; false for a name no device control has.</summary>
    public static bool TryParse(string name, out DeviceInput input) => ByName.TryGetValue(name.Trim(), out input);

    /// <inheritdoc />
    public override string ToString() => Name;

    private static FrozenDictionary<string, DeviceInput> BuildNames()
    {
        var names = new Dictionary<string, DeviceInput>(StringComparer.OrdinalIgnoreCase);
        void Key(string name, KeyboardKey key) => names.Add(name, new DeviceInput(DeviceKind.Key, (int)key, 0, name));
        void Button(string name, GamepadButton button) => names.Add(name, new DeviceInput(DeviceKind.PadButton, (int)button, 0, name));
        void Axis(string stick, GamepadAxis axis)
        {
            names.Add(stick + "+", new DeviceInput(DeviceKind.PadAxis, (int)axis, 1, stick + "+"));
            names.Add(stick + "-", new DeviceInput(DeviceKind.PadAxis, (int)axis, -1, stick + "-"));
        }

        for (char c = 'A'; c <= 'Z'; c++) Key(c.ToString(), KeyboardKey.A + (c - 'A'));
        for (int d = 0; d <= 9; d++) Key(d.ToString(System.Globalization.CultureInfo.InvariantCulture), KeyboardKey.Zero + d);
        for (int f = 1; f <= 12; f++) Key($"F{f}", KeyboardKey.F1 + (f - 1));
        for (int d = 0; d <= 9; d++) Key($"Keypad{d}", KeyboardKey.Kp0 + d);
        foreach (var (name, key) in new (string, KeyboardKey)[]
        {
            ("Space", KeyboardKey.Space), ("Enter", KeyboardKey.Enter), ("Escape", KeyboardKey.Escape),
            ("Tab", KeyboardKey.Tab), ("Backspace", KeyboardKey.Backspace),
            ("Up", KeyboardKey.Up), ("Down", KeyboardKey.Down), ("Left", KeyboardKey.Left), ("Right", KeyboardKey.Right),
            ("LeftShift", KeyboardKey.LeftShift), ("RightShift", KeyboardKey.RightShift),
            ("LeftControl", KeyboardKey.LeftControl), ("RightControl", KeyboardKey.RightControl),
            ("LeftAlt", KeyboardKey.LeftAlt), ("RightAlt", KeyboardKey.RightAlt),
            ("Comma", KeyboardKey.Comma), ("Period", KeyboardKey.Period), ("Slash", KeyboardKey.Slash),
            ("Semicolon", KeyboardKey.Semicolon), ("Apostrophe", KeyboardKey.Apostrophe), ("Minus", KeyboardKey.Minus),
            ("Equals", KeyboardKey.Equal), ("LeftBracket", KeyboardKey.LeftBracket), ("RightBracket", KeyboardKey.RightBracket),
            ("Backslash", KeyboardKey.Backslash), ("Grave", KeyboardKey.Grave),
            ("Insert", KeyboardKey.Insert), ("Delete", KeyboardKey.Delete), ("Home", KeyboardKey.Home), ("End", KeyboardKey.End),
            ("PageUp", KeyboardKey.PageUp), ("PageDown", KeyboardKey.PageDown),
            ("KeypadEnter", KeyboardKey.KpEnter), ("KeypadPlus", KeyboardKey.KpAdd), ("KeypadMinus", KeyboardKey.KpSubtract),
            ("KeypadMultiply", KeyboardKey.KpMultiply), ("KeypadDivide", KeyboardKey.KpDivide), ("KeypadPeriod", KeyboardKey.KpDecimal),
        })
            Key(name, key);

        // Face buttons by their place on the pad (A bottom, B right, X left, Y top), whatever they are printed with.
        foreach (var (name, button) in new (string, GamepadButton)[]
        {
            ("Pad.A", GamepadButton.RightFaceDown), ("Pad.B", GamepadButton.RightFaceRight),
            ("Pad.X", GamepadButton.RightFaceLeft), ("Pad.Y", GamepadButton.RightFaceUp),
            ("Pad.Up", GamepadButton.LeftFaceUp), ("Pad.Down", GamepadButton.LeftFaceDown),
            ("Pad.Left", GamepadButton.LeftFaceLeft), ("Pad.Right", GamepadButton.LeftFaceRight),
            ("Pad.LeftShoulder", GamepadButton.LeftTrigger1), ("Pad.RightShoulder", GamepadButton.RightTrigger1),
            ("Pad.LeftTrigger", GamepadButton.LeftTrigger2), ("Pad.RightTrigger", GamepadButton.RightTrigger2),
            ("Pad.Back", GamepadButton.MiddleLeft), ("Pad.Guide", GamepadButton.Middle), ("Pad.Start", GamepadButton.MiddleRight),
            ("Pad.LeftStick", GamepadButton.LeftThumb), ("Pad.RightStick", GamepadButton.RightThumb),
        })
            Button(name, button);

        Axis("Pad.LeftX", GamepadAxis.LeftX);
        Axis("Pad.LeftY", GamepadAxis.LeftY);
        Axis("Pad.RightX", GamepadAxis.RightX);
        Axis("Pad.RightY", GamepadAxis.RightY);
        return names.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);
    }
}
