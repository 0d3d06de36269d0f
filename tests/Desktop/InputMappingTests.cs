/*
 * Follows input from raw devices to what the game reads. InputMapper reads an IDeviceReader, here
 * FakeDevices, and writes held actions and axes into InputState; EndStep then closes the step,
 * which clears presses and lets a pending release through. Axis values pass a deadband, are scaled
 * to notch units and settle on a notch that resists jitter. MouseFinger turns mouse samples into
 * the events of a single finger. The mapper, the notch and the finger all remember earlier
 * readings, so the order of the calls within a test matters.
 */
using System.Numerics;
using Hizawa.Desktop;
using Hizawa.Engine;

namespace Hizawa.Tests.Desktop;

/// <summary>Devices whose controls a test sets by name.</summary>
internal sealed class FakeDevices : IDeviceReader
{
    private readonly Dictionary<string, float> _values = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// A tap stays set until ClearTaps, and it is separate from the value: a control can be tapped
    /// while Read gives 0, which is how a press shorter than a frame looks.
    /// </summary>
    private readonly HashSet<string> _taps = new(StringComparer.OrdinalIgnoreCase);

    public FakeDevices Set(string name, float value)
    {
        _values[name] = value;
        return this;
    }

    public FakeDevices Tap(string name)
    {
        _taps.Add(name);
        return this;
    }

    public void ClearTaps() => _taps.Clear();

    public float Read(DeviceInput input) => _values.GetValueOrDefault(input.Name);

    public bool Tapped(DeviceInput input) => _taps.Contains(input.Name);
}

public class InputMappingTests
{
    /// <summary>
    /// Pad.LeftY+ serves both an action and an axis, so the same stick can be tested as a button
    /// and as a lever.
    /// </summary>
    private static InputBindings Bindings(string json = """
        { "format": 1, "deadband": 0.2,
          "actions": { "Horn": ["Enter", "Pad.B"], "DirectionForward": ["Up", "Pad.LeftY+"] },
          "axes": { "Lever": { "positive": ["Pad.LeftY+", "W"], "negative": ["Pad.LeftY-"] } } }
        """) => InputBindings.Parse(json, new List<string>());

    [Theory]
    [InlineData("Enter")]
    [InlineData("Pad.B")]
    public void An_action_is_held_whichever_bound_device_acts(string control)
    {
        var input = new InputState();
        var devices = new FakeDevices();
        var mapper = new InputMapper(Bindings());

        devices.Set(control, 1);
        mapper.Update(devices, input);
        Assert.True(input.IsHeld("Horn"));
        Assert.True(input.WasPressed("Horn"));
        Assert.True(input.IsHeld(control));

        // Without this the press would still count as new, and the release must be seen in a step
        // of its own.
        input.EndStep();
        devices.Set(control, 0);
        mapper.Update(devices, input);
        Assert.False(input.IsHeld("Horn"));
        Assert.True(input.WasReleased("Horn"));
    }

    [Fact]
    public void Two_devices_on_one_action_release_it_only_when_both_let_go()
    {
        var input = new InputState();
        var devices = new FakeDevices().Set("Enter", 1).Set("Pad.B", 1);
        var mapper = new InputMapper(Bindings());
        mapper.Update(devices, input);
        input.EndStep();

        devices.Set("Enter", 0);
        mapper.Update(devices, input);
        Assert.True(input.IsHeld("Horn"));
        Assert.False(input.WasReleased("Horn"));
    }

    /// <summary>
    /// Enter is tapped but reads 0, so the mapper presses and releases it in one Update. The press
    /// shows in this step and the release is held over until EndStep, so code that looks once per
    /// step sees both.
    /// </summary>
    [Fact]
    public void A_tap_between_two_readings_still_shows_as_one_press()
    {
        var input = new InputState();
        var devices = new FakeDevices().Tap("Enter");
        new InputMapper(Bindings()).Update(devices, input);

        Assert.True(input.WasPressed("Horn"));
        Assert.True(input.WasPressed("Enter"));
        input.EndStep();
        Assert.False(input.IsHeld("Horn"));
        Assert.True(input.WasReleased("Horn"));
    }

    [Fact]
    public void A_stick_direction_as_a_button_needs_a_firm_push_and_does_not_chatter()
    {
        var input = new InputState();
        var devices = new FakeDevices();
        var mapper = new InputMapper(Bindings());
        // Travel before the 0.2 deadband: held from 0.6 (0.5 after it), let go below 0.44 (0.3 after it).
        var script = new (float Stick, bool Held)[] { (0.5f, false), (0.62f, true), (0.5f, true), (0.45f, true), (0.43f, false), (0.55f, false) };
        // After the deadband 0.62 becomes 0.42 / 0.8 = 0.525 and presses. Then 0.5 and 0.45 give
        // 0.375 and about 0.31, still above 0.3, so the hold lasts until 0.43. The last 0.55 gives
        // about 0.44, too little to press again. One mapper must serve the whole script, as the
        // outcome depends on the previous state.
        foreach (var (stick, held) in script)
        {
            devices.Set("Pad.LeftY+", stick);
            mapper.Update(devices, input);
            input.EndStep();
            Assert.True(held == input.IsHeld("DirectionForward"), $"stick {stick}");
        }
    }

    [Fact]
    public void Axes_take_the_strongest_push_each_way_after_the_deadband_and_idle_devices_write_nothing()
    {
        var input = new InputState();
        var devices = new FakeDevices();
        var mapper = new InputMapper(Bindings());

        // Stands for another writer of the axis, whose value must survive while the devices rest.
        input.SetAxis("Lever", 0.7f);
        mapper.Update(devices, input);
        Assert.Equal(0.7f, input.GetAxis("Lever"));

        // The deadband is taken off and the rest stretched: (0.6 - 0.2) / 0.8 = 0.5.
        devices.Set("Pad.LeftY+", 0.6f);
        mapper.Update(devices, input);
        Assert.Equal(0.5f, input.GetAxis("Lever"), 1e-5f);

        devices.Set("W", 1);
        mapper.Update(devices, input);
        Assert.Equal(1f, input.GetAxis("Lever"));

        devices.Set("W", 0).Set("Pad.LeftY+", 0).Set("Pad.LeftY-", 1);
        mapper.Update(devices, input);
        Assert.Equal(-1f, input.GetAxis("Lever"));

        // 0.1 lies inside the deadband, so the lever returns to 0. That zero is written once, on
        // coming to rest; the next Update leaves the 0.3 set from elsewhere alone.
        devices.Set("Pad.LeftY-", 0.1f);
        mapper.Update(devices, input);
        Assert.Equal(0f, input.GetAxis("Lever"));
        input.SetAxis("Lever", 0.3f);
        mapper.Update(devices, input);
        Assert.Equal(0.3f, input.GetAxis("Lever"));
    }
}

public class InputAxisTests
{
    /// <summary>
    /// The size is cut and stretched and the sign kept: (0.575 - 0.15) / 0.85 = 0.5. Values beyond
    /// full travel are clamped, and NaN counts as centred.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.15f, 0f)]
    [InlineData(-0.1f, 0f)]
    [InlineData(0.575f, 0.5f)]
    [InlineData(-0.575f, -0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-3f, -1f)]
    [InlineData(float.NaN, 0f)]
    public void The_deadband_cuts_the_centre_and_stretches_the_rest_to_full_travel(float raw, float expected) =>
        Assert.Equal(expected, AxisFilter.Deadband(raw, 0.15f), 1e-5f);

    [Fact]
    public void Just_past_the_deadband_the_value_starts_near_zero_instead_of_jumping()
    {
        Assert.InRange(AxisFilter.Deadband(0.16f, 0.15f), 0f, 0.02f);
        Assert.True(AxisFilter.Deadband(0.5f, 0.15f) < AxisFilter.Deadband(0.51f, 0.15f));
    }

    // Positions in notch units, margin 0.15: up into k past k - 0.35, down out of k past k - 0.65.
    [Theory]
    [InlineData("0.4 0.6 0.64 0.66 0.6 0.4 0.36 0.34", "0 0 0 1 1 1 1 0")]
    [InlineData("0.64 0.36 0.64 0.36 0.64", "0 0 0 0 0")]
    [InlineData("0.7 0.36 0.64 0.36 0.64", "1 1 1 1 1")]
    [InlineData("2.9 1.4 1.36 1.34", "3 2 2 1")]
    [InlineData("9 -9", "4 -2")]
    [InlineData("-0.66 -0.64 -0.36 -0.34", "-1 -1 -1 0")]
    public void A_position_hovering_at_a_notch_boundary_never_flips_the_notch(string positions, string notches)
    {
        // Starts at 0, and one update may cross several notches. In the fourth row 2.9 is past
        // 2.65 and gives 3; 1.4 is below 2.35 but not below 1.35, so it stops at 2, and 1.34 gives
        // 1. Rows two and three end with the same positions but hold different notches, because
        // the earlier notch decides. Far positions stop at the ends, 4 and -2.
        var h = new NotchHysteresis(-2, 4);
        // The query is lazy: the updates run in order, and once, when Join walks it.
        var seen = positions.Split(' ').Select(p => h.Update(float.Parse(p, System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(notches, string.Join(' ', seen));
    }

    [Fact]
    public void A_jittering_stick_through_the_deadband_and_lever_scaling_holds_its_notch()
    {
        // Four power notches; the stick wobbles by ±0.02 around the P2/P3 boundary (2.5 notches).
        var h = new NotchHysteresis(-7, 4);
        // In notch units the start is 0.615 * 4 = 2.46, and the wobble swings between 2.42 and
        // 2.58. From notch 2 it takes 2.65 to go up and 1.35 to go down, so neither swing moves
        // it.
        float boundary = 2.5f / 4f;
        int first = h.Update(NotchHysteresis.LeverPosition(boundary - 0.01f, 7, 4));
        var seen = new HashSet<int>();
        for (int i = 0; i < 50; i++)
        {
            float wobble = (i % 2 == 0 ? 1 : -1) * 0.02f;
            seen.Add(h.Update(NotchHysteresis.LeverPosition(boundary + wobble, 7, 4)));
        }
        Assert.Equal(2, first);
        Assert.Equal([2], seen);
        Assert.Equal(-7, h.Update(NotchHysteresis.LeverPosition(-1f, 7, 4)));
    }

    /// <summary>
    /// The scale depends on the sign: 0.5 * 5 power notches is 2.5, -0.5 * 8 brake notches is -4.
    /// </summary>
    [Theory]
    [InlineData(1f, 5f)]
    [InlineData(0.5f, 2.5f)]
    [InlineData(-0.5f, -4f)]
    [InlineData(-1f, -8f)]
    [InlineData(0f, 0f)]
    public void The_lever_spreads_its_halves_over_power_and_brake_notches(float lever, float position) =>
        Assert.Equal(position, NotchHysteresis.LeverPosition(lever, brakeNotches: 8, powerNotches: 5), 1e-5f);

    [Fact]
    public void Bad_notch_ranges_and_margins_are_refused()
    {
        Assert.Throws<ArgumentException>(() => new NotchHysteresis(3, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new NotchHysteresis(0, 3, 0.5f));
        // A range without 0 starts at its end nearest to 0.
        Assert.Equal(1, new NotchHysteresis(1, 3).Notch);
    }
}

public class InputMouseTests
{
    private static MouseSample In(bool down, float x, float y) => new(down, new Vector2(x, y), InsideWindow: true, Focused: true);

    private static MouseSample Out(bool down, float x, float y) => new(down, new Vector2(x, y), InsideWindow: false, Focused: true);

    /// <summary>
    /// One finger takes all the samples, so state carries over; the result has one word per sample,
    /// "-" where nothing happened.
    /// </summary>
    private static string Run(params MouseSample[] samples)
    {
        var finger = new MouseFinger();
        return string.Join(" ", samples.Select(s => Shown(finger.Update(s))));
    }

    private static string Shown(IReadOnlyList<FingerEvent> events) =>
        events.Count == 0 ? "-" : string.Join("+", events.Select(e => $"{e.Kind}({e.Position.X:0},{e.Position.Y:0})"));

    // Each reading is a letter for the button and the pointer (d held over the window, u up over it, o up outside
    // it, f up over it unfocused, h held unfocused), then the button's own events since the reading before:
    // + a press, - a release. Reading i has the pointer at (10 i, 5).
    private static string Clicks(string readings)
    {
        var finger = new MouseFinger();
        return string.Join(" ", readings.Split(' ').Select((r, i) =>
        {
            var sample = new MouseSample(r[0] is 'd' or 'h', new Vector2(10 * i, 5), InsideWindow: r[0] != 'o', Focused: r[0] is not ('f' or 'h'));
            // The marks after the letter become the button events in order, true for a press:
            // "u+-" gives true, false, and a bare "u" an empty list.
            return Shown(finger.Update(sample, r[1..].Select(c => c == '+').ToList()));
        }));
    }

    /// <summary>
    /// Two clicks within one reading merge into one tap. A press seen with the button already up
    /// waits: in "u+ u- u" nothing shows until the release arrives, and then Down and Up come
    /// together.
    /// </summary>
    [Theory]
    // A click between two readings: the finger goes down and lifts where the pointer is.
    [InlineData("u u+- u", "- Down(10,5)+Up(10,5) -")]
    [InlineData("u u+-+- u", "- Down(10,5)+Up(10,5) -")]
    // Its press came before one reading and its release before the next.
    [InlineData("u+ u- u", "- Down(10,5)+Up(10,5) -")]
    // An ordinary press and release, seen held, is one touch, not two; so is one whose release the reading just missed.
    [InlineData("u d+ d u-", "- Down(10,5) Move(20,5) Up(30,5)")]
    [InlineData("u d+- u", "- Down(10,5) Up(20,5)")]
    [InlineData("u+ d u-", "- Down(10,5) Up(20,5)")]
    // Outside the window or without the focus a click is not ours.
    [InlineData("u o+- u", "- - -")]
    [InlineData("u f+- u", "- - -")]
    // Nor is the release of a press that the focus loss cancelled.
    [InlineData("d+ h h u-", "Down(0,5) Cancel(0,5) - -")]
    // Without the button's events (another system) nothing changes.
    [InlineData("u u u", "- - -")]
    public void A_click_shorter_than_a_frame_is_a_tap(string readings, string shown) => Assert.Equal(shown, Clicks(readings));

    [Fact]
    public void A_tap_reaches_the_game_as_a_touch_that_begins_and_then_ends()
    {
        var finger = new MouseFinger();
        var input = new InputState();
        var phases = new List<string>();
        // Only the first frame has a click; the empty ones let the touch move on from Began to
        // Ended to gone.
        foreach (var events in new[] { new[] { true, false }, [], [] })
        {
            foreach (var e in finger.Update(new MouseSample(false, new Vector2(40, 60), true, true), events))
            {
                if (e.Kind == FingerEventKind.Down) input.PointerDown(e.Position);
                else input.PointerUp(e.Position);
            }
            phases.Add(input.TouchCount == 0 ? "none" : $"{input.GetTouch(0).Phase}@{input.GetTouch(0).Position}");
            input.EndStep();
        }
        Assert.Equal(["Began@<40, 60>", "Ended@<40, 60>", "none"], phases);
    }

    /// <summary>
    /// The repeated sample at (10,20) gives no event, as a Move needs a changed position.
    /// </summary>
    [Fact]
    public void Press_drag_and_release_become_one_finger()
    {
        Assert.Equal("- Down(10,20) - Move(15,25) Move(30,25) Up(31,26) -",
            Run(In(false, 5, 5), In(true, 10, 20), In(true, 10, 20), In(true, 15, 25), In(true, 30, 25), In(false, 31, 26), In(false, 40, 40)));
    }

    [Fact]
    public void A_drag_goes_on_outside_the_window_and_a_release_there_lifts_the_finger_there()
    {
        Assert.Equal("Down(100,100) Move(-20,300) Up(-40,310) -",
            Run(In(true, 100, 100), Out(true, -20, 300), Out(false, -40, 310), Out(false, -40, 310)));
    }

    /// <summary>
    /// The cancel reports the last focused position, (50,50), not the (60,60) of the unfocused
    /// sample. Regaining the focus with the button still down starts nothing; a release has to come
    /// first.
    /// </summary>
    [Fact]
    public void Losing_the_focus_cancels_and_the_button_must_be_let_go_before_the_next_press()
    {
        var unfocused = new MouseSample(true, new Vector2(60, 60), InsideWindow: true, Focused: false);
        Assert.Equal("Down(50,50) Cancel(50,50) - - - Down(70,70)",
            Run(In(true, 50, 50), unfocused, unfocused, In(true, 60, 60), In(false, 60, 60), In(true, 70, 70)));
    }

    /// <summary>
    /// Where the press began decides, so the finger stays up until a new press starts inside.
    /// </summary>
    [Fact]
    public void A_press_begun_outside_the_window_is_not_a_touch_even_when_dragged_in()
    {
        Assert.Equal("- - - Down(20,20)", Run(Out(true, -5, 10), In(true, 10, 10), In(false, 10, 10), In(true, 20, 20)));
    }
}
