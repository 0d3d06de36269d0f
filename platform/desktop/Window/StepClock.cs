namespace Hizawa.Desktop;

/// <summary>
/// Turns real elapsed time into a whole number of fixed simulation steps, carrying the remainder, and caps
/// how many steps one frame may run so that a stall does not snowball.
/// </summary>
public sealed class StepClock(float step, int maxStepsPerFrame = 5)
{
    private double _carry;

    /// <summary>The fixed step in seconds.</summary>
    public float Step { get; set; } = step;

    /// <summary>Steps dropped because a frame asked for more than the cap.</summary>
    public long Dropped { get; private set; }

    /// <summary>How many steps are due after this much real time.</summary>
    public int Advance(double elapsedSeconds)
    {
        _carry += Math.Max(0, elapsedSeconds);
        int due = (int)Math.Floor(_carry / Step);
        _carry -= due * (double)Step;
        if (due > maxStepsPerFrame)
        {
            Dropped += due - maxStepsPerFrame;
            due = maxStepsPerFrame;
            _carry = 0;
        }
        return due;
    }
}
