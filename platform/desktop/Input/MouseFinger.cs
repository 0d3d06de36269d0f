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
/// <para>A click pressed and released between two readings never shows as held. Where the button's own events
/// are known as well (see <see cref="X11ButtonFeed"/>), a press followed by a release that the readings missed
/// becomes a tap: the finger goes down and lifts at the pointer in the same reading, which the game's input
/// shows as a touch that begins and then ends.</para>
/// </summary>
public sealed class MouseFinger
{
    private readonly List<FingerEvent> _events = [];
    private bool _waitForRelease;
    private bool _pressUnseen;
    private Vector2 _last;

    /// <summary>Whether the finger is down.</summary>
    public bool Holding { get; private set; }

    /// <summary>
    /// What the finger did since the previous reading: usually nothing or one event, a tap's down and up together.
    /// <paramref name="buttonEvents"/> are the left button's presses (true) and releases (false) since the previous
    /// reading, in order, when they are known.
    /// </summary>
    public IReadOnlyList<FingerEvent> Update(MouseSample sample, IReadOnlyList<bool>? buttonEvents = null)
    {
        _events.Clear();
        bool missedClick = false;
        foreach (bool press in buttonEvents ?? [])
        {
            // A press the readings have not shown as held, then its release: a click that fell between them.
            if (!press && _pressUnseen && !Holding) missedClick = true;
            _pressUnseen = press;
        }
        if (Step(sample) is { } e) _events.Add(e);
        if (Holding || sample.ButtonDown) _pressUnseen = false;
        else if (missedClick && !_waitForRelease && sample.InsideWindow && sample.Focused && _events.Count == 0)
        {
            _events.Add(new FingerEvent(FingerEventKind.Down, sample.Position));
            _events.Add(new FingerEvent(FingerEventKind.Up, sample.Position));
            _last = sample.Position;
        }
        return _events;
    }

    private FingerEvent? Step(MouseSample sample)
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
