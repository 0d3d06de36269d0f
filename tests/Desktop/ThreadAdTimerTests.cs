using System.Collections.Concurrent;
using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Tests.Line.Ads.House;
using Hizawa.Line.Ads.House;

namespace Hizawa.Tests.Desktop;

/// <summary>
/// The window's advert timer: its one thread runs actions in order of their time, ties in the order asked, none
/// left behind; in a game, what it finishes in the background shows on the game's next step and not before.
/// </summary>
public class ThreadAdTimerTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private static void WaitFor(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow + Timeout;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, $"timed out waiting for {what}");
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void Runs_actions_in_time_order_ties_as_asked_on_its_own_thread()
    {
        var timer = new ThreadAdTimer();
        var ran = new ConcurrentQueue<string>();
        var threads = new ConcurrentBag<int>();
        using var gate = new ManualResetEventSlim();
        // Hold the timer's thread while the rest is asked for, so every action is queued before any runs.
        timer.After(0, gate.Wait);
        void Add(double seconds, string name) => timer.After(seconds, () =>
        {
            threads.Add(Environment.CurrentManagedThreadId);
            ran.Enqueue(name);
        });
        // Half a second between "b" and the rest, so a busy machine that runs "b" late still asks "after b"
        // before "c" is due.
        Add(0.53, "c");
        Add(0.03, "b");
        Add(0.53, "d");
        Add(0, "a");
        Add(0.53, "e");
        // Asked from inside an action: later than everything queued for its own time.
        timer.After(0.03, () => Add(0, "after b"));
        gate.Set();

        WaitFor(() => ran.Count == 6, "six actions");
        Assert.Equal(["a", "b", "after b", "c", "d", "e"], ran);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, threads);
        Assert.Single(threads.Distinct());
    }

    [Fact]
    public void An_action_asked_while_it_waits_for_a_later_one_wakes_it()
    {
        var timer = new ThreadAdTimer();
        var ran = new ConcurrentQueue<string>();
        timer.After(30, () => ran.Enqueue("late"));
        // Let the thread settle into its wait for the late action; an earlier one must wake it, not queue behind
        // the wait (up to a second).
        Thread.Sleep(20);
        var asked = DateTime.UtcNow;
        timer.After(0, () => ran.Enqueue("soon"));
        WaitFor(() => !ran.IsEmpty, "the early action");
        Assert.InRange(DateTime.UtcNow - asked, TimeSpan.Zero, TimeSpan.FromSeconds(0.75));
        Assert.Equal(["soon"], ran);
    }

    [Fact]
    public void While_held_nothing_runs_and_on_release_each_action_keeps_the_time_it_had_left()
    {
        var timer = new ThreadAdTimer();
        var ran = new ConcurrentQueue<string>();
        timer.After(0.4, () => ran.Enqueue("later"));
        Thread.Sleep(100);
        timer.Held = true;
        timer.After(0, () => ran.Enqueue("asked while held"));
        // Long past the first action's time: the clock stood still.
        Thread.Sleep(700);
        Assert.Empty(ran);

        var released = DateTime.UtcNow;
        timer.Held = false;
        WaitFor(() => ran.Count == 2, "both actions");
        Assert.Equal(["asked while held", "later"], ran);
        // About 0.3 s were left of the first wait when the timer was held.
        Assert.InRange(DateTime.UtcNow - released, TimeSpan.FromSeconds(0.2), TimeSpan.FromSeconds(5));
    }

    /// <summary>The window's timer with a record of which waits have run.</summary>
    private sealed class Watched : IAdTimer
    {
        private readonly ThreadAdTimer _timer = new();
        public readonly ConcurrentQueue<double> Done = new();

        public void After(double seconds, Action action) => _timer.After(seconds, () =>
        {
            action();
            Done.Enqueue(seconds);
        });
    }

    [Fact]
    public void A_banner_loaded_in_the_background_shows_on_the_next_game_step()
    {
        var timer = new Watched();
        var game = GameFactory.Create(new AdsHouseTests.WithMenus(), new MemoryStore(), seed: 1, adTimer: timer);
        game.LoadScene("Drive");
        game.Step();
        var layer = game.Find(HouseAdLayer.ObjectName)!.GetComponent<HouseAdLayer>()!;
        Assert.False(layer.BannerShown);

        WaitFor(() => timer.Done.Contains(HouseAds.BannerLoadSeconds), "the banner to load");
        Assert.False(layer.BannerShown);
        game.Step();
        Assert.True(layer.BannerShown);
    }
}
