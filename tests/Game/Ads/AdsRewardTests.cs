/*
 * Checks how RewardAds and BannerAds behave against a fake network whose adverts load, pay, close
 * or fail only when the test tells them to. A test usually gets a fixture with the "Drive" scene
 * loaded, takes an advert from the network's list and raises its events on a second thread. It
 * then steps the game and reads the store, the log and the advert's counters. The order matters:
 * an event may set a flag straight away, but money and reloads are expected from the next Step, so
 * assertions sit on both sides of it.
 */
using Hizawa.Engine;
using Hizawa.Line.Ads;

namespace Hizawa.Tests.Line.Ads;

/// <summary>The rewarded advert and its dialog, and the banner, over the fake network; events come from another thread.</summary>
public class AdsRewardTests
{
    private static void OnAnotherThread(Action action)
    {
        // Join makes the call synchronous, so the event has been fully handled before the test's
        // next line. Keep assertions out of the action: an exception on a bare thread ends the
        // test process instead of failing one test.
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }

    private static AdsFixture InDrive()
    {
        var f = new AdsFixture();
        f.Game.LoadScene("Drive");
        return f;
    }

    [Fact]
    public void Scene_start_hides_the_dialog_initialises_the_network_and_loads_an_advert_with_all_six_handlers()
    {
        var f = new AdsFixture();
        // Replaces the fixture's scenes with a hand-built one, so the dialog is wired to AdUI
        // before the scene starts.
        f.Game.Scenes.Source = new CodeSceneSource().Add("Drive", (g, root) =>
        {
            var obj = new GameObject(g, "Ads", root.Transform);
            var dialog = new GameObject(g, "AdUI", obj.Transform);
            obj.AddComponent<RewardAds>().AdUI = dialog;
        });
        f.Game.LoadScene("Drive");
        Assert.False(f.Game.Find("AdUI")!.ActiveSelf);
        Assert.Equal(["app-1"], f.Network.Initialized);
        var ad = Assert.Single(f.Network.Rewarded);
        Assert.Equal("unit-rewarded", ad.UnitId);
        Assert.True(ad.LoadStarted);
        Assert.Equal([1, 1, 1, 1, 1, 1], ad.HandlerCounts);
        Assert.Same(ad, f.Reward.Current);
    }

    [Fact]
    public void A_reward_raised_on_another_thread_is_paid_once_in_the_next_frame()
    {
        var f = InDrive();
        var ad = f.Network.Rewarded[0];
        OnAnotherThread(ad.CompleteLoad);
        f.Reward.TappedAd();
        Assert.True(f.Game.Find("AdUI")!.ActiveSelf);
        f.Reward.UserChoseToWatchAd();
        Assert.Equal(1, ad.Shown);
        Assert.False(f.Game.Find("AdUI")!.ActiveSelf);

        // The event alone sets isRewarded and leaves Score at 0. The following Step clears the
        // flag and pays 2 points and 1 coin with one save for each, hence saves + 2. The 10 gems
        // reach the log but do not change the amounts.
        OnAnotherThread(() => ad.WatchToEnd(new Reward(10, "gems")));
        Assert.True(f.Reward.isRewarded);
        Assert.Equal(0, f.Store.GetInt("Score"));
        int saves = f.Store.SaveCount;

        f.Game.Step();
        Assert.False(f.Reward.isRewarded);
        Assert.Equal(2, f.Store.Saved["Score"]);
        Assert.Equal(1, f.Store.Saved["coin"]);
        Assert.Equal(saves + 2, f.Store.SaveCount);
        // Ten further frames show that the cleared flag does not pay a second time.
        f.Game.Step(10);
        Assert.Equal((2, 1), (f.Store.GetInt("Score"), f.Store.GetInt("coin")));
        Assert.Contains("RewardAds: reward earned: 10 gems", f.Log.Lines);
    }

    [Fact]
    public void Closing_early_pays_nothing_and_the_next_frame_loads_a_new_advert_with_three_handlers()
    {
        var f = InDrive();
        var first = f.Network.Rewarded[0];
        first.CompleteLoad();
        f.Reward.UserChoseToWatchAd();
        OnAnotherThread(first.CloseEarly);
        f.Game.Step();
        Assert.Equal(0, f.Store.GetInt("Score"));
        // Index 1 exists only if closing led to a reload, so a missing reload fails here with a
        // range error.
        var second = f.Network.Rewarded[1];
        Assert.Same(second, f.Reward.Current);
        Assert.Equal("unit-rewarded", second.UnitId);
        Assert.True(second.LoadStarted);
        // Loaded, earned and closed only.
        Assert.Equal([1, 0, 0, 0, 1, 1], second.HandlerCounts);

        // One advert per load: the new one pays when watched, then reloads again.
        second.CompleteLoad();
        f.Reward.UserChoseToWatchAd();
        OnAnotherThread(() => second.WatchToEnd());
        f.Game.Step();
        Assert.Equal((2, 1), (f.Store.GetInt("Score"), f.Store.GetInt("coin")));
        Assert.Equal(3, f.Network.Rewarded.Count);
    }

    [Fact]
    public void Accepting_while_the_advert_is_still_loading_only_hides_the_dialog()
    {
        // CompleteLoad is never called, so the advert stays unloaded and accepting must not show
        // it.
        var f = InDrive();
        f.Reward.TappedAd();
        f.Reward.UserChoseToWatchAd();
        Assert.Equal(0, f.Network.Rewarded[0].Shown);
        Assert.False(f.Game.Find("AdUI")!.ActiveSelf);
        f.Reward.TappedAd();
        f.Reward.TappedNo();
        Assert.False(f.Game.Find("AdUI")!.ActiveSelf);
    }

    [Fact]
    public void Failures_are_only_logged()
    {
        var f = InDrive();
        var ad = f.Network.Rewarded[0];
        OnAnotherThread(() => ad.FailLoad("no fill"));
        OnAnotherThread(() => ad.FailShow("busy"));
        f.Game.Step(5);
        // Still one advert after five frames: neither failure leads to a new request.
        Assert.Single(f.Network.Rewarded);
        Assert.Contains("RewardAds: rewarded advert failed to load: no fill", f.Log.Lines);
        Assert.Contains("RewardAds: rewarded advert failed to show: busy", f.Log.Lines);
        Assert.Equal(0, f.Store.GetInt("Score"));
    }

    [Fact]
    public void Rewards_raised_on_several_threads_at_once_pay_once_in_the_next_frame()
    {
        var f = InDrive();
        var ad = f.Network.Rewarded[0];
        int paid = 0;
        for (int round = 0; round < 50; round++)
        {
            // ToList is needed because Select is lazy: without it the second pass would build new,
            // unstarted threads, and Join on those throws.
            var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() => ad.WatchToEnd())).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
            f.Game.Step();
            // Four rewards raised before one frame merge into a single payment, so round 3 expects
            // Score 6 and coin 3, not four times that. Fifty rounds give the threads many chances
            // to interleave.
            paid++;
            Assert.Equal(paid * 2, f.Store.GetInt("Score"));
            Assert.Equal(paid, f.Store.GetInt("coin"));
        }
    }

    [Fact]
    public void The_banner_is_made_at_the_bottom_in_the_standard_size_and_replaced_hidden_and_removed()
    {
        var f = InDrive();
        var first = Assert.Single(f.Network.Banners);
        Assert.Equal(("unit-banner", AdSize.Banner, AdPosition.Bottom, true), (first.UnitId, first.Size, first.Position, first.Loaded));
        Assert.Contains("BannerAds: no banner yet", f.Log.Lines);

        // A second request must destroy the earlier banner, or two would exist at once. StopBanner
        // below merely hides, and leaving the scene is what destroys.
        f.Banner.RequestBanner();
        Assert.True(first.Destroyed);
        Assert.Equal(2, f.Network.Banners.Count);
        Assert.Contains("BannerAds: destroyed the banner there was before making a new one", f.Log.Lines);

        f.Banner.StopBanner();
        var second = f.Network.Banners[1];
        Assert.True(second.Hidden);
        Assert.False(second.Destroyed);

        f.Game.LoadScene("sim1");
        Assert.True(second.Destroyed);
    }
}
