/*
 * Drives ClearAds frame by frame against fake advert networks and an in-memory store, and pins how
 * a run gets back to a menu. Each test builds its own AdsFixture, loads a mission scene, then sets
 * Drive.gameclear, calls Clear.GameOver, or does both. StepsUntilLoad then runs frames until the
 * active scene changes. Stored keys have to be set before that return, and f.Clear can be read
 * only before it, because the menu scenes hold no ClearAds.
 */
using Hizawa.Engine;
using Hizawa.Line.Ads;
using Hizawa.Line.State;

namespace Hizawa.Tests.Line.Ads;

/// <summary>The return to the menu after a run: countdown, scene, the count in "ads" and which advert is shown.</summary>
public class AdsClearTests
{
    [Fact]
    public void The_run_ending_prepares_both_networks_once_and_GameOver_returns_about_2_2_seconds_later_once()
    {
        var f = new AdsFixture();
        f.Game.LoadScene("sim1");
        f.Game.Step(3);
        Assert.Empty(f.Network.Interstitials);

        f.Drive.gameclear = true;
        // The flag only takes effect on the next frame, so one step is needed before the
        // preparation can be seen.
        f.Game.Step();
        Assert.Equal(-1f, f.Clear.time);
        var prepared = Assert.Single(f.Network.Interstitials);
        Assert.Equal("unit-interstitial", prepared.UnitId);
        Assert.True(prepared.LoadStarted);
        Assert.Equal(["game-2"], f.Second.Initialized);
        f.Game.Step(30);
        Assert.Single(f.Network.Interstitials);

        f.Clear.GameOver();
        Assert.Equal(1f, f.Clear.time);
        // GameOver prepares again at once, without a step: the advert from the run's end is
        // destroyed and a second one takes its place.
        Assert.Equal(2, f.Network.Interstitials.Count);
        Assert.True(f.Network.Interstitials[0].Destroyed);
        int steps = f.StepsUntilLoad(200);
        // 3.2 − 1 = 2.2 s of 1/60 s frames: the 133rd frame passes it.
        Assert.InRange(steps * f.Game.Time.DeltaTime, 2.19, 2.24);
        Assert.Equal("Drive", f.Game.Scenes.ActiveSceneName);
        Assert.Equal(1, f.Store.Saved["ads"]);
        // Five more seconds in the menu must not count the same return twice.
        f.Game.Step(300);
        Assert.Equal(1, f.Store.GetInt("ads"));
    }

    [Fact]
    public void GameOver_before_the_end_starts_the_countdown_and_tapping_again_does_not_restart_it()
    {
        var f = new AdsFixture();
        f.Game.LoadScene("sim2");
        f.Clear.GameOver();
        f.Game.Step(60);
        f.Drive.gameclear = true;
        f.Clear.GameOver();
        // 60 frames add 1 s to the starting 1, so the time is about 2; a restart would have put it
        // back to 1. The slack allows for float rounding.
        Assert.True(f.Clear.time > 1.9f);
        f.Game.Step();
        // The end of the run finds the countdown going: no further request.
        Assert.Equal(2, f.Network.Interstitials.Count);
        Assert.Equal(2, f.Second.Initialized.Count);
        int steps = f.StepsUntilLoad(200);
        // The single step above is left out of the sum, so a return on frame 133 gives 60 + 72 =
        // 132. A countdown restarted by the second tap would give about 192.
        Assert.InRange(60 + steps, 131, 134);
    }

    [Fact]
    public void Without_GameOver_there_is_no_return_advert_or_count()
    {
        var f = new AdsFixture();
        f.Game.LoadScene("sim4");
        f.Drive.gameclear = true;
        // -1 means that 600 frames, about 10 s, passed with no scene load.
        Assert.Equal(-1, f.StepsUntilLoad(600));
        Assert.Equal(0, f.Store.GetInt("ads"));
        Assert.Equal(0, f.Second.Shown);
    }

    [Theory]
    [InlineData("sim1", "", "Drive")]
    [InlineData("sim2", "sim17", "Drive")]
    [InlineData("sim3", "", "Drive")]
    [InlineData("sim3", "sim14", "Gallery")]
    [InlineData("sim3", "sim11", "Drive")]
    [InlineData("sim3", "sim20", "Drive")]
    [InlineData("sim3", "sim11,sim14", "Gallery")]
    [InlineData("sim4", "sim14", "Drive")]
    [InlineData("sim5", "", "Drive")]
    [InlineData("sim5", "sim15", "Gallery")]
    [InlineData("sim5", "sim12", "Drive")]
    [InlineData("sim6", "", "Drive")]
    [InlineData("sim6", "sim13", "Gallery")]
    [InlineData("sim6", "sim23", "Drive")]
    [InlineData("sim7", "sim25", "Drive")]
    [InlineData("sim8", "", "Drive")]
    [InlineData("sim9", "", "Drive")]
    [InlineData("sim10", "sim13", "Drive")]
    [InlineData("sim11", "sim114", "Drive")]
    [InlineData("sim12", "sim122", "Drive")]
    [InlineData("sim13", "sim134", "Drive")]
    [InlineData("sim14", "sim142", "Drive")]
    [InlineData("SimRen", "", "Gallery")]
    [InlineData("SimRen2", "", "Gallery")]
    public void A_run_returns_to_its_missions_menu(string scene, string keysAtOne, string menu)
    {
        var f = new AdsFixture();
        // Dropping empty entries makes "" mean no key at all, while "sim11,sim14" sets two.
        foreach (var key in keysAtOne.Split(',', StringSplitOptions.RemoveEmptyEntries)) f.Store.SetAndSave(key, 1);
        // A key at 2 is not "1": sim3 with sim14 = 2 goes to Drive.
        if (scene == "sim3" && keysAtOne == "") f.Store.SetAndSave("sim14", 2);
        f.Game.LoadScene(scene);
        f.Clear.GameOver();
        Assert.True(f.StepsUntilLoad(200) > 0);
        Assert.Equal(menu, f.Game.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// The one advert a return is expected to show; the asserts below turn it into a count of 1 or
    /// 0 per network.
    /// </summary>
    public enum Shown { Nothing, Second, Interstitial }

    // "ads" before the return, second network ready, interstitial loaded → what is shown.
    [Theory]
    [InlineData(0, true, true, Shown.Second)]
    [InlineData(1, true, true, Shown.Interstitial)]
    [InlineData(2, true, true, Shown.Second)]
    [InlineData(0, false, true, Shown.Interstitial)]
    [InlineData(1, true, false, Shown.Second)]
    [InlineData(0, true, false, Shown.Second)]
    [InlineData(1, false, true, Shown.Interstitial)]
    [InlineData(0, false, false, Shown.Nothing)]
    [InlineData(1, false, false, Shown.Nothing)]
    [InlineData(-2, true, true, Shown.Interstitial)]
    public void Odd_returns_try_the_second_network_first_and_even_ones_the_interstitial_each_falling_back(int adsBefore, bool secondReady, bool loaded, Shown expected)
    {
        var f = new AdsFixture();
        f.Store.SetAndSave("ads", adsBefore);
        f.Game.LoadScene("sim1");
        f.Clear.GameOver();
        f.Second.Ready = secondReady;
        // GameOver has to come first, since it creates the interstitial that is completed here.
        if (loaded) ((FakeInterstitialAd)f.Clear.interstitial!).CompleteLoad();
        Assert.True(f.StepsUntilLoad(200) > 0);

        // The new count picks the order: 0 becomes 1 and tries the second network first, 1 becomes
        // 2 and tries the interstitial first. From -2 it becomes -1, which is expected to go to
        // the interstitial; in C# -1 % 2 is -1, not 1.
        Assert.Equal(adsBefore + 1, f.Store.Saved["ads"]);
        var interstitial = f.Network.Interstitials[^1];
        Assert.Equal(expected == Shown.Second ? 1 : 0, f.Second.Shown);
        Assert.Equal(expected == Shown.Interstitial ? 1 : 0, interstitial.Shown);
        Assert.Equal(expected == Shown.Second, f.Log.Lines.Contains("ClearAds: showing the second network's advert"));
    }
}
