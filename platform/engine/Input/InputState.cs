using System.Numerics;

namespace Hizawa.Engine;

/// <summary>
/// Keys, touches and axes of the current step. The host reports what happened between steps; the game reads
/// a settled picture during the step; <see cref="EndStep"/> moves on to the next one.
/// <para>Touches behave like a phone's: a press shows <see cref="TouchPhase.Began"/> for one step at the press
/// position, then <see cref="TouchPhase.Moved"/> or <see cref="TouchPhase.Stationary"/> while held, then
/// <see cref="TouchPhase.Ended"/> for one step, after which the touch is gone. A finger shows at most one
/// press or release per step: whatever else arrives for it waits for the following steps, so a press and
/// release between two steps is still seen as Began, then Ended, and no tap is lost.</para>
/// <para>Keys follow the same rule: a key pressed and released between two steps is held for one step and
/// released in the next. Key names are strings, matched ignoring case: letters "A".."Z", digits "0".."9",
/// "F1".."F12", "Space", "Enter", "Escape", "Tab", "Backspace", "Up", "Down", "Left", "Right",
/// "LeftShift", "RightShift", "LeftControl", "RightControl", "LeftAlt", "RightAlt", and punctuation by
/// name: "Comma", "Period", "Slash", "Semicolon", "Apostrophe", "Minus", "Equals", "LeftBracket",
/// "RightBracket", "Backslash", "Grave".</para>
/// <para>Axes are named values in [-1, 1] ("Horizontal", "Vertical", gamepad sticks), matched ignoring case,
/// kept until set again; the on-screen joystick writes its own axes too.</para>
/// </summary>
public sealed class InputState
{
    private readonly List<TouchRecord> _touches = [];
    private readonly List<PointerEvent> _pointerBacklog = [];
    private readonly Dictionary<string, KeyRecord> _keys = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<(string Key, bool Down)> _keyBacklog = [];
    private readonly Dictionary<string, float> _axes = new(StringComparer.OrdinalIgnoreCase);

    private enum PointerKind { Down, Move, Up, Cancel }

    /// <summary>Number of fingers seen in this step, those that just lifted included.</summary>
    public int TouchCount => _touches.Count;

    /// <summary>A finger of this step, in the order the fingers went down.</summary>
    public Touch GetTouch(int index)
    {
        var t = _touches[index];
        return new Touch(t.FingerId, t.Position, t.Position - t.StepStart, t.Phase);
    }

    /// <summary>The touch of a given finger in this step, if that finger is seen.</summary>
    public bool TryGetTouch(int fingerId, out Touch touch)
    {
        for (int i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].FingerId != fingerId) continue;
            touch = GetTouch(i);
            return true;
        }
        touch = default;
        return false;
    }

    /// <summary>Host: a finger (or the mouse button) went down at a screen position, y down.</summary>
    public void PointerDown(Vector2 position, int fingerId = 0) => Apply(new PointerEvent(fingerId, PointerKind.Down, position));

    /// <summary>Host: a finger moved; moves with no finger down are ignored.</summary>
    public void PointerMove(Vector2 position, int fingerId = 0) => Apply(new PointerEvent(fingerId, PointerKind.Move, position));

    /// <summary>Host: a finger lifted at a screen position.</summary>
    public void PointerUp(Vector2 position, int fingerId = 0) => Apply(new PointerEvent(fingerId, PointerKind.Up, position));

    /// <summary>Host: a finger was lost without a proper release.</summary>
    public void PointerCancel(int fingerId = 0) => Apply(new PointerEvent(fingerId, PointerKind.Cancel, null));

    /// <summary>Host: a key went down or up; repeats of the same state are ignored.</summary>
    public void SetKey(string key, bool down)
    {
        if (_keyBacklog.Exists(k => string.Equals(k.Key, key, StringComparison.OrdinalIgnoreCase)))
        {
            _keyBacklog.Add((key, down));
            return;
        }
        if (!_keys.TryGetValue(key, out var k))
        {
            k = new KeyRecord();
            _keys[key] = k;
        }
        if (k.Held == down) return;
        if (k.Pressed || k.Released)
        {
            _keyBacklog.Add((key, down));
            return;
        }
        k.Held = down;
        if (down) k.Pressed = true;
        else k.Released = true;
    }

    /// <summary>Whether the key is down in this step.</summary>
    public bool IsHeld(string key) => _keys.TryGetValue(key, out var k) && k.Held;

    /// <summary>Whether the key went down in this step.</summary>
    public bool WasPressed(string key) => _keys.TryGetValue(key, out var k) && k.Pressed;

    /// <summary>Whether the key went up in this step.</summary>
    public bool WasReleased(string key) => _keys.TryGetValue(key, out var k) && k.Released;

    /// <summary>Sets a named axis, clamped to [-1, 1]; it keeps its value until set again.</summary>
    public void SetAxis(string name, float value) => _axes[name] = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);

    /// <summary>A named axis, 0 when never set.</summary>
    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>The keys down in this step, by the names they were first reported with.</summary>
    public IEnumerable<string> HeldKeys => _keys.Where(k => k.Value.Held).Select(k => k.Key);

    /// <summary>Every axis set so far with its value.</summary>
    public IReadOnlyDictionary<string, float> Axes => _axes;

    /// <summary>Ends a step: clears key edges, drops lifted fingers, settles held ones and lets waiting events in.</summary>
    public void EndStep()
    {
        foreach (var k in _keys.Values) k.Pressed = k.Released = false;
        _touches.RemoveAll(t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        foreach (var t in _touches)
        {
            t.Phase = TouchPhase.Stationary;
            t.StepStart = t.Position;
        }

        var keys = _keyBacklog.ToArray();
        _keyBacklog.Clear();
        foreach (var (key, down) in keys) SetKey(key, down);
        var pointers = _pointerBacklog.ToArray();
        _pointerBacklog.Clear();
        foreach (var e in pointers) Apply(e);
    }

    private void Apply(PointerEvent e)
    {
        if (_pointerBacklog.Exists(p => p.FingerId == e.FingerId))
        {
            _pointerBacklog.Add(e);
            return;
        }
        var t = _touches.Find(x => x.FingerId == e.FingerId);
        bool down = t is { Phase: not (TouchPhase.Ended or TouchPhase.Canceled) };
        switch (e.Kind)
        {
            case PointerKind.Down when t is null:
                _touches.Add(new TouchRecord(e.FingerId, e.Position!.Value));
                break;
            case PointerKind.Down when !down:
                // Lifted this step: the new press shows in the next one.
                _pointerBacklog.Add(e);
                break;
            case PointerKind.Down:
            case PointerKind.Move:
                if (!down) break;
                if (t!.Phase == TouchPhase.Began)
                {
                    _pointerBacklog.Add(e with { Kind = PointerKind.Move });
                    break;
                }
                t.Position = e.Position!.Value;
                t.Phase = t.Position == t.StepStart ? TouchPhase.Stationary : TouchPhase.Moved;
                break;
            case PointerKind.Up:
            case PointerKind.Cancel:
                if (!down) break;
                if (t!.Phase == TouchPhase.Began)
                {
                    _pointerBacklog.Add(e);
                    break;
                }
                t.Position = e.Position ?? t.Position;
                t.Phase = e.Kind == PointerKind.Up ? TouchPhase.Ended : TouchPhase.Canceled;
                break;
        }
    }

    private readonly record struct PointerEvent(int FingerId, PointerKind Kind, Vector2? Position);

    private sealed class TouchRecord(int fingerId, Vector2 position)
    {
        public int FingerId { get; } = fingerId;

        public Vector2 Position { get; set; } = position;

        public Vector2 StepStart { get; set; } = position;

        public TouchPhase Phase { get; set; } = TouchPhase.Began;
    }

    private sealed class KeyRecord
    {
        public bool Held { get; set; }

        public bool Pressed { get; set; }

        public bool Released { get; set; }
    }
}
