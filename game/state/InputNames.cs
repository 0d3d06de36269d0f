namespace Hizawa.Line.State;

/// <summary>
/// The input actions and axes the game reads by name (docs/input.md). The shipped bindings bind exactly
/// these, so a misspelt name there fails the load instead of leaving a control dead.
/// </summary>
public static class InputNames
{
    /// <summary>Actions: held, pressed or released while a key or button bound to them is.</summary>
    public static IReadOnlyList<string> Actions { get; } = Array.AsReadOnly<string>(
    [
        "PowerUp", "PowerDown", "BrakeUp", "BrakeDown", "NotchUp", "NotchDown", "Emergency",
        "DirectionForward", "DirectionReverse", "Horn", "AtsConfirm", "Camera", "Autopilot", Pause,
        "Digit0", "Digit1", "Digit2", "Digit3", "Digit4", "Digit5", "Digit6", "Digit7", "Digit8", "Digit9",
        "DigitOK", "DigitNO", "DestinationKeypad", "Announce", "AnnounceBack", "AnnouncePass",
        Stand, Outside, Scenic, HideLayer,
        "LeftDoorOpen", "LeftDoorClose", "RightDoorOpen", "RightDoorClose", Help,
    ]);

    /// <summary>Axes, from -1 to 1.</summary>
    public static IReadOnlyList<string> Axes { get; } = Array.AsReadOnly<string>(["Lever", LookX, LookY]);

    /// <summary>Pauses the run and shows the pause menu, or resumes it (PauseMenu).</summary>
    public const string Pause = "Pause";

    /// <summary>Pauses the run and shows the key and control sheet, or closes it (HelpSheet).</summary>
    public const string Help = "Help";

    /// <summary>Cab views: stand up, or sit down again.</summary>
    public const string Stand = "Stand";

    /// <summary>Cab views: step out onto the platform.</summary>
    public const string Outside = "Outside";

    /// <summary>Hides the cab's on-screen layer, or shows it again (the mouse shows it too).</summary>
    public const string HideLayer = "HideLayer";

    /// <summary>To the scenic camera and back.</summary>
    public const string Scenic = "Scenic";

    /// <summary>Cab views: turn left (-1) or right (+1); the on-screen stick writes it too.</summary>
    public const string LookX = "LookX";

    /// <summary>Cab views: look up or walk forward (+1), look down or walk back (-1); the on-screen stick writes it too.</summary>
    public const string LookY = "LookY";

    /// <summary>The outside camera's zoom, written by the mouse wheel (notches this frame, nearer positive); not bindable.</summary>
    public const string Zoom = "Zoom";

    /// <summary>1 in a step in which the mouse moved over the window, else 0, written by the desktop; not bindable.</summary>
    public const string PointerMoved = "PointerMoved";
}
