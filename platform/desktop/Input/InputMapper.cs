using Hizawa.Engine;

namespace Hizawa.Desktop;

/// <summary>Reads device controls for the <see cref="InputMapper"/>.</summary>
public interface IDeviceReader
{
    /// <summary>1 for a held key or button, 0 for a released one; a stick direction's travel from 0 to 1, before any deadband.</summary>
    float Read(DeviceInput input);

    /// <summary>Whether the control went down and up again since the previous reading, too quickly to be seen held.</summary>
    bool Tapped(DeviceInput input);
}

/// <summary>
/// Hands the devices to the game through the bindings: every action is held while any of its inputs is, so the
/// same operation happens whichever device acts; every bound axis gets its value; and each key and gamepad
/// button is also held under its own name ("Z", "Pad.A"). Only changes are written, so an idle device never
/// overwrites what another writer (a script, the on-screen stick) has set.
/// </summary>
public sealed class InputMapper(InputBindings bindings)
{
    // A stick direction used as a button goes down past PressAt and up again below ReleaseAt, so it does not chatter.
    private const float PressAt = 0.5f;
    private const float ReleaseAt = 0.3f;

    // The tables as arrays, which a foreach walks without allocating (the bindings never change once loaded).
    private readonly KeyValuePair<string, IReadOnlyList<DeviceInput>>[] _actions = [.. bindings.Actions];
    private readonly KeyValuePair<string, AxisBinding>[] _axes = [.. bindings.Axes];
    private readonly Dictionary<DeviceInput, bool> _stickHeld = [];
    private readonly Dictionary<string, bool> _sentKeys = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, float> _sentAxes = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The bindings in use.</summary>
    public InputBindings Bindings { get; } = bindings;

    /// <summary>Reads the devices once and writes what changed into the game's input.</summary>
    public void Update(IDeviceReader devices, InputState input)
    {
        foreach (var (action, inputs) in _actions)
        {
            bool held = false, tapped = false;
            for (int i = 0; i < inputs.Count; i++)
            {
                held |= Held(devices, inputs[i]);
                tapped |= devices.Tapped(inputs[i]);
            }
            Send(input, action, held, tapped);
        }
        SendEach(input, devices, DeviceInput.Keys);
        SendEach(input, devices, DeviceInput.PadButtons);
        foreach (var (axis, binding) in _axes)
        {
            float value = Strongest(devices, binding.Positive) - Strongest(devices, binding.Negative);
            if (_sentAxes.TryGetValue(axis, out float last) ? last == value : value == 0f) continue;
            _sentAxes[axis] = value;
            input.SetAxis(axis, value);
        }
    }

    // Each key or button under its own name. The lists here are walked by index: through their interface a
    // foreach would allocate every frame.
    private void SendEach(InputState input, IDeviceReader devices, IReadOnlyList<DeviceInput> list)
    {
        for (int i = 0; i < list.Count; i++)
            Send(input, list[i].Name, devices.Read(list[i]) >= 0.5f, devices.Tapped(list[i]));
    }

    private bool Held(IDeviceReader devices, DeviceInput d)
    {
        float v = Value(devices, d);
        if (d.Kind != DeviceKind.PadAxis) return v >= 0.5f;
        bool held = _stickHeld.GetValueOrDefault(d);
        held = held ? v > ReleaseAt : v >= PressAt;
        _stickHeld[d] = held;
        return held;
    }

    private float Strongest(IDeviceReader devices, IReadOnlyList<DeviceInput> inputs)
    {
        float best = 0f;
        for (int i = 0; i < inputs.Count; i++) best = Math.Max(best, Value(devices, inputs[i]));
        return best;
    }

    private float Value(IDeviceReader devices, DeviceInput d)
    {
        float v = Math.Clamp(devices.Read(d), 0f, 1f);
        return d.Kind == DeviceKind.PadAxis ? AxisFilter.Deadband(v, Bindings.Deadband) : v;
    }

    private void Send(InputState input, string name, bool held, bool tapped)
    {
        bool was = _sentKeys.GetValueOrDefault(name);
        if (held != was)
        {
            _sentKeys[name] = held;
            input.SetKey(name, held);
        }
        else if (tapped && !held)
        {
            // Down and up between two readings: the game still sees one step with it held.
            input.SetKey(name, true);
            input.SetKey(name, false);
        }
    }
}
