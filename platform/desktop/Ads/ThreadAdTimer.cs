using System.Diagnostics;
using Hizawa.Line.Ads.House;

namespace Hizawa.Desktop;

/// <summary>
/// The window's advert timer: one background thread runs each action at its time by the wall clock, in order of
/// time (ties in the order asked), off the game's frame step, as a real advertising network's callbacks arrive.
/// While <see cref="Held"/> (the game is paused) its clock stands still and nothing runs; on release every action
/// keeps the time it had left.
/// </summary>
public sealed class ThreadAdTimer : IAdTimer
{
    private readonly object _lock = new();
    private readonly PriorityQueue<Action, (long DueTicks, long Order)> _queue = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _order;
    private bool _held;

    /// <summary>Starts the timer's thread; it ends with the program.</summary>
    public ThreadAdTimer()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "house adverts" };
        thread.Start();
    }

    /// <summary>Stops the clock and holds every action back (true), or lets them go on from where they were (false).</summary>
    public bool Held
    {
        get { lock (_lock) return _held; }
        set
        {
            lock (_lock)
            {
                if (_held == value) return;
                _held = value;
                if (value) _clock.Stop();
                else _clock.Start();
                Monitor.PulseAll(_lock);
            }
        }
    }

    /// <inheritdoc />
    public void After(double seconds, Action action)
    {
        long due = _clock.ElapsedTicks + (long)(Math.Max(0, seconds) * Stopwatch.Frequency);
        lock (_lock)
        {
            _queue.Enqueue(action, (due, _order++));
            Monitor.PulseAll(_lock);
        }
    }

    private void Run()
    {
        while (true)
        {
            Action next;
            lock (_lock)
            {
                while (true)
                {
                    if (_held)
                    {
                        Monitor.Wait(_lock);
                    }
                    else if (_queue.TryPeek(out var action, out var when))
                    {
                        long wait = when.DueTicks - _clock.ElapsedTicks;
                        if (wait <= 0)
                        {
                            _queue.Dequeue();
                            next = action;
                            break;
                        }
                        Monitor.Wait(_lock, TimeSpan.FromSeconds(Math.Min(1.0, (double)wait / Stopwatch.Frequency)));
                    }
                    else
                    {
                        Monitor.Wait(_lock);
                    }
                }
            }
            next();
        }
    }
}
