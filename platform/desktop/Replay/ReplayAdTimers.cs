using Hizawa.Line.Ads.House;

namespace Hizawa.Desktop;

/// <summary>
/// The window's advert timer when the run is recorded: the actions come due on the inner timer (the wall clock's
/// background thread) but are only handed over, and run on the game's thread at the start of the next step, where
/// the recording notes them by number (the order they were asked for) and step. So an advert event lands between
/// two steps, never in the middle of one, and a replay can land it at the same step.
/// </summary>
public sealed class RecordedAdTimer(IAdTimer inner) : IAdTimer
{
    private readonly Lock _lock = new();
    private readonly Dictionary<int, Action> _asked = [];
    private readonly Queue<int> _due = new();
    private int _next;

    /// <inheritdoc />
    public void After(double seconds, Action action)
    {
        int id;
        lock (_lock)
        {
            id = _next++;
            _asked[id] = action;
        }
        inner.After(seconds, () =>
        {
            lock (_lock) _due.Enqueue(id);
        });
    }

    /// <summary>Runs every action come due so far, on the caller's thread, and says which, in the order they ran.</summary>
    public List<int> RunDue()
    {
        var ran = new List<int>();
        while (true)
        {
            Action action;
            lock (_lock)
            {
                if (!_due.TryDequeue(out int id)) return ran;
                action = _asked[id];
                _asked.Remove(id);
                ran.Add(id);
            }
            action();
        }
    }
}

/// <summary>
/// The advert timer of a replay whose run had the window's background timer: nothing comes due by time; the
/// replay runs each action, by the number it was asked with, at the step the recording ran it.
/// </summary>
public sealed class ReplayAdTimer : IAdTimer
{
    private readonly Dictionary<int, Action> _asked = [];
    private int _next;

    /// <inheritdoc />
    public void After(double seconds, Action action) => _asked[_next++] = action;

    /// <summary>Runs the action asked for as number <paramref name="id"/>; false when no such action is waiting.</summary>
    public bool Run(int id)
    {
        if (!_asked.Remove(id, out var action)) return false;
        action();
        return true;
    }
}
