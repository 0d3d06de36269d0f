namespace Hizawa.Line.Ads.House;

/// <summary>Runs actions a while later, the way an advertising network finishes its work in the background.</summary>
public interface IAdTimer
{
    /// <summary>Runs the action after the given number of seconds, on whatever thread the timer uses.</summary>
    void After(double seconds, Action action);
}

/// <summary>
/// A timer whose clock only moves when <see cref="Advance"/> is called, so headless runs and tests stay
/// deterministic: due actions run in order of their time, ties in the order they were asked for, on the thread
/// that advances it. Safe to ask and advance from different threads.
/// </summary>
public sealed class StepAdTimer : IAdTimer
{
    private readonly Lock _lock = new();
    private readonly PriorityQueue<Action, (double Due, long Order)> _queue = new();
    private double _now;
    private long _order;

    /// <summary>Seconds advanced so far.</summary>
    public double Now { get { lock (_lock) return _now; } }

    /// <summary>Actions not yet run.</summary>
    public int Pending { get { lock (_lock) return _queue.Count; } }

    /// <inheritdoc />
    public void After(double seconds, Action action)
    {
        lock (_lock) _queue.Enqueue(action, (_now + Math.Max(0, seconds), _order++));
    }

    /// <summary>Moves the clock on and runs every action that has come due, outside the lock.</summary>
    public void Advance(double seconds)
    {
        double until;
        lock (_lock) until = _now += seconds;
        while (true)
        {
            Action? next;
            lock (_lock)
            {
                if (!_queue.TryPeek(out next, out var when) || when.Due > until) return;
                _queue.Dequeue();
            }
            next();
        }
    }
}
