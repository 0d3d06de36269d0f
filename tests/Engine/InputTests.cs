/*
 * Checks how InputState turns pointer, key and axis events that arrive between steps into what a
 * game sees in each step. The script tests feed the events of a step, read the state, call
 * EndStep, and compare the whole row at the end. That order matters: EndStep moves touches to
 * their next phase and drops key edges, so reading after it would show the following step. Other
 * tests check positions, several fingers and axes directly, and the last one lets a game end its
 * own steps.
 */
using System.Numerics;
using Hizawa.Engine;

namespace Hizawa.Tests;

public class InputTests
{
    // Script: steps separated by ';', events before each step separated by spaces:
    // dX down at (X, 0), mX move, uX up, c cancel. Expected: the phase of finger 0 in each step, '-' for none.
    [Theory]
    [InlineData("d10; ; m20; m20; u20; ", "Began Stationary Moved Stationary Ended -")]
    [InlineData("d10 u10; ; ", "Began Ended -")]
    [InlineData("d10 m20 m30 u40; ; ", "Began Ended -")]
    [InlineData("d10; m20 m10; ", "Began Stationary Stationary")]
    [InlineData("d10 u10 d20 u20; ; ; ; ", "Began Ended Began Ended -")]
    [InlineData("d10; u10 d20; ; ", "Began Ended Began Stationary")]
    [InlineData("m10 u10; d10; ", "- Began Stationary")]
    [InlineData("d10; d20; ", "Began Moved Stationary")]
    [InlineData("d10; c; ; ", "Began Canceled - -")]
    [InlineData("d10 c; ; ", "Began Canceled -")]
    public void Touch_phases_follow_the_events_between_steps(string script, string expected)
    {
        // A phase is shown for at least one step, however fast the events come. In "d10 u10 d20
        // u20; ; ; ; " everything arrives before the first read, yet the steps show Began, Ended,
        // Began, Ended: the second touch waits until the first is over. A move back to where the
        // step started, as in "m20 m10" after a moment at 10, 20 and 10, ends up Stationary, and a
        // second down on a held finger counts as a move.
        var input = new InputState();
        var seen = new List<string>();
        // The piece after the last ';' is a step too, so a script with two semicolons runs three
        // steps.
        foreach (var step in script.Split(';'))
        {
            foreach (var e in step.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // A lone 'c' has no number and gets zero, which the cancel call does not use.
                var at = e.Length > 1 ? new Vector2(float.Parse(e[1..]), 0) : Vector2.Zero;
                switch (e[0])
                {
                    case 'd': input.PointerDown(at); break;
                    case 'm': input.PointerMove(at); break;
                    case 'u': input.PointerUp(at); break;
                    case 'c': input.PointerCancel(); break;
                }
            }
            seen.Add(input.TouchCount == 0 ? "-" : input.GetTouch(0).Phase.ToString());
            // Holds even where a step lifts and presses again, as in "u10 d20": the new touch is
            // held back rather than listed beside the ending one.
            Assert.True(input.TouchCount <= 1);
            input.EndStep();
        }
        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void A_touch_begins_where_the_finger_went_down_and_ends_where_it_lifted()
    {
        var input = new InputState();
        input.PointerDown(new Vector2(10, 5));
        input.PointerMove(new Vector2(30, 5));
        input.PointerUp(new Vector2(50, 8));
        // The move and the lift have arrived already, but the first step still shows the touch as
        // it went down, with no delta.
        var began = input.GetTouch(0);
        Assert.Equal((TouchPhase.Began, new Vector2(10, 5), Vector2.Zero), (began.Phase, began.Position, began.DeltaPosition));

        input.EndStep();
        // The delta runs from the last position shown, not from the last event: (50 - 10, 8 - 5)
        // is (40, 3), with the move to (30, 5) taken in.
        var ended = input.GetTouch(0);
        Assert.Equal((TouchPhase.Ended, new Vector2(50, 8), new Vector2(40, 3)), (ended.Phase, ended.Position, ended.DeltaPosition));
    }

    [Fact]
    public void Fingers_are_tracked_apart_in_the_order_they_went_down()
    {
        var input = new InputState();
        input.PointerDown(new Vector2(1, 1), fingerId: 3);
        input.EndStep();
        input.PointerDown(new Vector2(2, 2), fingerId: 7);
        input.PointerUp(new Vector2(1, 1), fingerId: 3);

        Assert.Equal(2, input.TouchCount);
        // Finger 3 was shown in an earlier step, so its lift counts at once, and it keeps index 0
        // because it went down first.
        Assert.Equal((3, TouchPhase.Ended), (input.GetTouch(0).FingerId, input.GetTouch(0).Phase));
        Assert.Equal((7, TouchPhase.Began), (input.GetTouch(1).FingerId, input.GetTouch(1).Phase));
        input.EndStep();
        // An ended touch is gone after its step, which can shift the indexes; the finger id still
        // finds the one that is held.
        Assert.False(input.TryGetTouch(3, out _));
        Assert.True(input.TryGetTouch(7, out var held));
        Assert.Equal(TouchPhase.Stationary, held.Phase);
    }

    // Script as above with p = press, r = release of one key. Expected per step: H held, P pressed, R released, '-' none.
    [Theory]
    [InlineData("p; ; r; ", "HP H R -")]
    [InlineData("p r; ; ", "HP R -")]
    [InlineData("p p; ; ", "HP H H")]
    [InlineData("r; p; ", "- HP H")]
    [InlineData("p r p; ; ; ", "HP R HP H")]
    public void Key_edges_last_one_step_and_quick_taps_are_not_lost(string script, string expected)
    {
        // In "p r p; ; ; " the steps show HP, R, HP, H: a release in the same step as its press
        // waits for the next step, and the second press waits for the one after. A key can
        // therefore read as held after it was let go. A repeated press gives no new edge, and a
        // release without a press gives nothing.
        var input = new InputState();
        var seen = new List<string>();
        foreach (var step in script.Split(';'))
        {
            foreach (var e in step.Split(' ', StringSplitOptions.RemoveEmptyEntries)) input.SetKey("Space", e == "p");
            string s = (input.IsHeld("Space") ? "H" : "") + (input.WasPressed("Space") ? "P" : "") + (input.WasReleased("Space") ? "R" : "");
            seen.Add(s.Length == 0 ? "-" : s);
            input.EndStep();
        }
        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void Keys_are_apart_and_their_names_ignore_case()
    {
        var input = new InputState();
        input.SetKey("z", true);
        input.SetKey("Enter", true);
        input.SetKey("Enter", false);
        Assert.True(input.IsHeld("Z") && input.WasPressed("Z"));
        Assert.True(input.WasPressed("enter"));
        Assert.False(input.IsHeld("Comma") || input.WasPressed("Comma") || input.WasReleased("Comma"));
        input.EndStep();
        Assert.True(input.IsHeld("Z") && !input.WasPressed("Z"));
        // The release came in the same step as the press, so it shows only after EndStep.
        Assert.True(input.WasReleased("Enter") && !input.IsHeld("Enter"));
    }

    [Fact]
    public void Axes_are_clamped_and_kept_until_set_again()
    {
        var input = new InputState();
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        input.SetAxis("Horizontal", 3f);
        input.SetAxis("Vertical", -0.25f);
        input.EndStep();
        // The 3 was clamped to 1, and unlike key edges the value outlives EndStep. The name is
        // matched without regard to case.
        Assert.Equal(1f, input.GetAxis("horizontal"));
        Assert.Equal(-0.25f, input.GetAxis("Vertical"));
        // NaN passes through an ordinary clamp, since its comparisons are false, so it needs a
        // case of its own and reads as 0.
        input.SetAxis("Vertical", float.NaN);
        Assert.Equal(0f, input.GetAxis("Vertical"));
    }

    [Fact]
    public void The_game_reads_this_steps_input_during_Update_and_the_step_ends_it()
    {
        var f = new UIFixture((_, _) => { });
        f.Game.Input.SetKey("Space", true);
        f.Game.Input.SetKey("Space", false);
        f.Game.Input.PointerDown(new Vector2(5, 5));
        // No EndStep is called here: Step ends the input of each frame itself, which is why the
        // press shows in the first frame only and the touch turns Stationary in the second.
        f.Game.Step(3);
        Assert.Equal(["Began PH 0,0", "Stationary  0,0", "Stationary  0,0"], f.Probe.Seen);
    }
}
