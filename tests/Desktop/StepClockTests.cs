using Hizawa.Desktop;

namespace Hizawa.Tests.Desktop;

/// <summary>
/// The window's fixed-step clock: real frame times in, whole steps out, the part of a step left over carried to the
/// next frame, and at most a capped number of steps a frame, so a stall is dropped rather than caught up.
/// </summary>
public class StepClockTests
{
    // A step that is exact in binary, so the sums below carry no rounding.
    private const float Step = 0.25f;
    private const int Cap = 5;

    [Theory]
    // One step's time, and a frame shorter than a step.
    [InlineData(new[] { 0.25 }, new[] { 1 }, 0)]
    [InlineData(new[] { 0.1 }, new[] { 0 }, 0)]
    // The remainder is carried: three short frames make a step, two long ones make four.
    [InlineData(new[] { 0.1, 0.1, 0.1, 0.2 }, new[] { 0, 0, 1, 1 }, 0)]
    [InlineData(new[] { 0.6, 0.4 }, new[] { 2, 2 }, 0)]
    // Nothing, or time going backwards, is no step and takes nothing from what is carried.
    [InlineData(new[] { 0.0, -1.0, 0.25 }, new[] { 0, 0, 1 }, 0)]
    [InlineData(new[] { 0.2, -5.0, 0.05 }, new[] { 0, 0, 1 }, 0)]
    // Exactly the cap runs in full.
    [InlineData(new[] { 1.25 }, new[] { 5 }, 0)]
    // Over the cap: the cap runs, the rest is dropped and counted, and nothing of it is carried.
    [InlineData(new[] { 2.1, 0.2 }, new[] { 5, 0 }, 3)]
    [InlineData(new[] { 2.1, 0.25 }, new[] { 5, 1 }, 3)]
    // A long stall (an hour in the debugger) is one capped frame, then the clock runs on as before.
    [InlineData(new[] { 3600.0, 0.25, 0.5 }, new[] { 5, 1, 2 }, 14395)]
    // Two stalls add up what they drop.
    [InlineData(new[] { 1.5, 0.1, 1.5 }, new[] { 5, 0, 5 }, 2)]
    public void Frames_give_the_steps_due_carry_the_remainder_and_stop_at_the_cap(double[] elapsed, int[] due, long dropped)
    {
        var clock = new StepClock(Step, Cap);
        Assert.Equal(due, elapsed.Select(clock.Advance).ToArray());
        Assert.Equal(dropped, clock.Dropped);
    }

    [Fact]
    public void A_game_step_that_is_not_exact_in_binary_keeps_the_long_run_rate()
    {
        // 60 steps a second at a steady 60 frames a second: a minute is 3600 steps, one a frame, none dropped,
        // with at most one step off at the end from rounding.
        var clock = new StepClock(1f / 60f);
        var due = Enumerable.Range(0, 3600).Select(_ => clock.Advance(1.0 / 60.0)).ToList();
        Assert.InRange(due.Sum(), 3599, 3600);
        Assert.All(due, d => Assert.InRange(d, 0, 2));
        Assert.Equal(0, clock.Dropped);
    }
}
