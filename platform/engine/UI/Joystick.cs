using System.Drawing;
using System.Numerics;

namespace Hizawa.Engine;

/// <summary>
/// An on-screen stick centred in its rectangle. While dragged, <see cref="Horizontal"/> and
/// <see cref="Vertical"/> follow the finger's offset from the centre over <see cref="Radius"/>, inside the
/// unit circle; on release both return to 0. Vertical is positive when the finger is above the centre
/// (stick pushed up), although screen y grows downward. The values are also written to the input axes
/// named by <see cref="HorizontalAxis"/> and <see cref="VerticalAxis"/> every step while dragged and on
/// release (other writers of those axes, such as a gamepad, win while the stick is idle), so code
/// reading <see cref="InputState.GetAxis"/> serves a gamepad and the stick alike.
/// </summary>
public sealed class Joystick : Component
{
    /// <summary>How far the knob travels from the centre, reference pixels; 0 or less uses half the rectangle's shorter side.</summary>
    public float Radius = 100;

    /// <summary>Input axis the horizontal value is written to; empty for none.</summary>
    public string HorizontalAxis = "Horizontal";

    /// <summary>Input axis the vertical value is written to; empty for none.</summary>
    public string VerticalAxis = "Vertical";

    /// <summary>Sideways deflection, -1 (left) to 1 (right).</summary>
    public float Horizontal { get; private set; }

    /// <summary>Up-down deflection, -1 (down) to 1 (up).</summary>
    public float Vertical { get; private set; }

    /// <summary>The knob's offset from the centre in reference pixels, y down, for drawing.</summary>
    public Vector2 Knob { get; private set; }

    /// <summary>Whether a finger is holding the stick.</summary>
    public bool Dragging { get; internal set; }

    internal void Follow(Vector2 point, RectangleF rect, float scale)
    {
        float radius = Radius > 0 ? Radius * scale : Math.Min(rect.Width, rect.Height) / 2f;
        if (radius <= 0) return;
        var offset = point - new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        float length = offset.Length();
        if (length > radius) offset *= radius / length;
        // 0 - y rather than -y: a centred stick reads 0, never -0.
        Set(offset.X / radius, (0f - offset.Y) / radius, offset / scale);
    }

    internal void Recentre() => Set(0f, 0f, Vector2.Zero);

    private void Set(float horizontal, float vertical, Vector2 knob)
    {
        Horizontal = horizontal;
        Vertical = vertical;
        Knob = knob;
        if (HorizontalAxis.Length > 0) Game.Input.SetAxis(HorizontalAxis, horizontal);
        if (VerticalAxis.Length > 0) Game.Input.SetAxis(VerticalAxis, vertical);
    }
}
