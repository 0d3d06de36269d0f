using Hizawa.Engine;

namespace Hizawa.Line.Driving;

/// <summary>
/// Lets the keyboard and the gamepad work the cab's on-screen controls: the same sliders and buttons a
/// finger works, so every device drives the same way. The input names come from the bindings table.
/// </summary>
public sealed class CabKeys : Component
{
    /// <summary>The power handle's slider (P0 at its minimum).</summary>
    public Slider? PowerSlider;

    /// <summary>The brake handle's slider (EB at its minimum, B0 at its maximum).</summary>
    public Slider? BrakeSlider;

    /// <summary>Shown while the direction is forward; its operation asks for reverse.</summary>
    public Button? ForwardButton;

    /// <summary>Shown while the direction is reverse; its operation asks for forward.</summary>
    public Button? ReverseButton;

    /// <summary>The horn: held while the key is held.</summary>
    public Button? HornButton;

    /// <summary>The ATS confirm button.</summary>
    public Button? AtsButton;

    /// <summary>The camera button.</summary>
    public Button? CameraButton;

    /// <summary>The left doors' open button (hidden while that side is open, so the key then does nothing, as a finger could not).</summary>
    public Button? LeftOpenButton;

    /// <summary>The left doors' close button.</summary>
    public Button? LeftCloseButton;

    /// <summary>The right doors' open button.</summary>
    public Button? RightOpenButton;

    /// <summary>The right doors' close button.</summary>
    public Button? RightCloseButton;

    /// <summary>The destination keypad: while it is open the horn keys are left to it (Enter confirms a code there).</summary>
    public GameObject? KeypadPanel;

    /// <summary>Gamepad lever axis: full forward is the top power notch, full back the emergency brake.</summary>
    public string LeverAxis = "Lever";

    private bool _hornHeld;
    private int _leverNotch;

    /// <inheritdoc />
    protected override void Update()
    {
        var input = Game.Input;
        if (PowerSlider is not null)
        {
            if (input.WasPressed("PowerUp")) Notch(PowerSlider, +1);
            if (input.WasPressed("PowerDown")) Notch(PowerSlider, -1);
        }
        if (BrakeSlider is not null)
        {
            if (input.WasPressed("BrakeUp")) Notch(BrakeSlider, -1);
            if (input.WasPressed("BrakeDown")) Notch(BrakeSlider, +1);
            if (input.WasPressed("Emergency")) BrakeSlider.SetValue(BrakeSlider.MinValue);
        }
        if (PowerSlider is not null && BrakeSlider is not null)
        {
            // One-handle steps: towards power takes the brake off first, towards brake the power.
            if (input.WasPressed("NotchUp"))
            {
                if (BrakeSlider.Value < BrakeSlider.MaxValue) Notch(BrakeSlider, +1);
                else Notch(PowerSlider, +1);
            }
            if (input.WasPressed("NotchDown"))
            {
                if (PowerSlider.Value > PowerSlider.MinValue) Notch(PowerSlider, -1);
                else Notch(BrakeSlider, -1);
            }
        }
        Lever(input.GetAxis(LeverAxis));

        if (input.WasPressed("DirectionReverse")) Click(ForwardButton);
        if (input.WasPressed("DirectionForward")) Click(ReverseButton);
        if (input.WasPressed("AtsConfirm")) Click(AtsButton);
        if (input.WasPressed("Camera")) Click(CameraButton);
        if (input.WasPressed("LeftDoorOpen")) Click(LeftOpenButton);
        if (input.WasPressed("LeftDoorClose")) Click(LeftCloseButton);
        if (input.WasPressed("RightDoorOpen")) Click(RightOpenButton);
        if (input.WasPressed("RightDoorClose")) Click(RightCloseButton);

        bool horn = input.IsHeld("Horn") && KeypadPanel is not { ActiveInHierarchy: true };
        if (horn != _hornHeld && HornButton is not null && Usable(HornButton))
        {
            foreach (var b in horn ? HornButton.OnDown : HornButton.OnUp) b.Invoke();
            _hornHeld = horn;
        }
    }

    // A gamepad stick as one combined lever: forward shares its travel out over the power notches, back
    // over the brake notches. A notch changes only once the stick is a margin past the boundary, so a stick
    // resting near a boundary never makes the handle chatter.
    private void Lever(float axis)
    {
        if (PowerSlider is null || BrakeSlider is null) return;
        const float margin = 0.3f;
        int powerNotches = (int)(PowerSlider.MaxValue - PowerSlider.MinValue);
        int brakeNotches = (int)(BrakeSlider.MaxValue - BrakeSlider.MinValue);
        float position = axis >= 0 ? axis * powerNotches : axis * brakeNotches;
        int notch = _leverNotch;
        while (position > notch + 0.5f + margin / 2 && notch < powerNotches) notch++;
        while (position < notch - 0.5f - margin / 2 && notch > -brakeNotches) notch--;
        if (notch == _leverNotch) return;
        _leverNotch = notch;
        PowerSlider.SetValue(PowerSlider.MinValue + Math.Max(notch, 0));
        BrakeSlider.SetValue(BrakeSlider.MaxValue + Math.Min(notch, 0));
    }

    private static void Notch(Slider slider, int direction) => slider.SetValue(slider.Value + direction);

    private static void Click(Button? button)
    {
        if (button is null || !Usable(button)) return;
        foreach (var b in button.OnClick) b.Invoke();
    }

    private static bool Usable(Button button) => button.Interactable && button.GameObject.ActiveInHierarchy;
}
