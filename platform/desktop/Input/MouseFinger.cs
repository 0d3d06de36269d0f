using System.Numerics;

namespace Hizawa.Desktop;

/// <summary>What happened to the finger the mouse plays.</summary>
public enum FingerEventKind
{
    /// <summary>The finger went down.</summary>
    Down,

    /// <summary>The finger moved while down.</summary>
    Move,

    /// <summary>The finger lifted.</summary>
    Up,

    /// <summary>The finger was lost without lifting.</summary>
    Cancel,
}

/// <summary>One event of the mouse's finger, in window pixels (y down); a cancel carries the last position.</summary>
public readonly record struct FingerEvent(FingerEventKind Kind, Vector2 Position);

/// <summary>The mouse as read once per frame.</summary>
/// <param name="ButtonDown">Whether the left button is held.</param>
/// <param name="Position">The pointer in window pixels, y down; outside the window while a drag goes on there.</param>
/// <param name="InsideWindow">Whether the pointer is over the window.</param>
/// <param name="Focused">Whether the window has the input focus.</param>
public readonly record struct MouseSample(bool ButtonDown, Vector2 Position, bool InsideWindow, bool Focused);

/// <summary>
/// Turns per-frame mouse readings into the press, drags and release of one finger. A press starts only over
/// the focused window; a drag goes on outside the window and ends where the button is let go (a release
/// outside the window is outside every control, so it clicks nothing); losing the focus while held cancels
/// the finger, and a button still held then starts nothing until it is let go.
/// </summary>
public sealed class MouseFinger
{
    private bool _waitForRelease;
    private Vector2 _last;

    /// <summary>Whether the finger is down.</summary>
    public bool Holding { get; private set; }

    /// <summary>What the finger did since the previous reading, if anything.</summary>
    public FingerEvent? Update(MouseSample sample)
    {
        if (!Holding)
        {
            if (!sample.ButtonDown)
            {
                _waitForRelease = false;
                return null;
            }
            if (_waitForRelease) return null;
            if (!sample.InsideWindow || !sample.Focused)
            {
                // Pressed elsewhere and dragged in: not a touch of ours.
                _waitForRelease = true;
                return null;
            }
            Holding = true;
            _last = sample.Position;
            return new FingerEvent(FingerEventKind.Down, sample.Position);
        }

        if (!sample.Focused)
        {
            Holding = false;
            _waitForRelease = sample.ButtonDown;
            return new FingerEvent(FingerEventKind.Cancel, _last);
        }
        if (!sample.ButtonDown)
        {
            Holding = false;
            _last = sample.Position;
            return new FingerEvent(FingerEventKind.Up, sample.Position);
        }
        if (sample.Position == _last) return null;
        _last = sample.Position;
        return new FingerEvent(FingerEventKind.Move, sample.Position);
    }
}
