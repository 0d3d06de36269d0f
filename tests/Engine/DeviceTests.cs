/*
 * Checks which addresses the browser passes to its launcher, and that a game built without advert
 * networks accepts advert calls quietly. The first test reads the outcome from a recording
 * launcher and an in-memory log; the second takes adverts from initialising through loading to
 * showing and expects nothing to become ready.
 */
using Hizawa.Engine;

namespace Hizawa.Tests.Engine;

public class DeviceTests
{
    [Theory]
    [InlineData("https://example.invalid/intent/tweet?text=%E3%80%90", true)]
    [InlineData("http://example.invalid/games", true)]
    [InlineData("HTTPS://EXAMPLE.INVALID/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.invalid/", false)]
    [InlineData("/intent/tweet", false)]
    [InlineData("example.invalid/page", false)]
    [InlineData("", false)]
    [InlineData("https://example.invalid/a b; rm -rf ~", true)]   // opened as one escaped address, never through a shell
    public void The_browser_opens_only_absolute_http_and_https_addresses(string address, bool opens)
    {
        var launcher = new RecordingUrlLauncher();
        var log = new MemoryLog();
        var browser = new Browser(launcher, log);
        // Being absolute is not enough: .NET on Unix parses /intent/tweet as an absolute file
        // address, so the scheme has to be checked as well.
        Assert.Equal(opens, browser.Open(address));
        Assert.Equal(opens ? 1 : 0, launcher.Opened.Count);
        Assert.Equal(opens ? 0 : 1, log.Lines.Count);
        // Guarded because Opened is empty after a refusal; spaces must have become %20.
        if (opens) Assert.DoesNotContain(' ', launcher.Opened[0].AbsoluteUri);
    }

    [Fact]
    public void A_game_given_no_advert_networks_never_has_an_advert_to_show()
    {
        var ads = new Game().Ads;
        ads.Network.Initialize("app");
        ads.Second.Initialize("game");
        var interstitial = ads.Network.CreateInterstitial("unit");
        var rewarded = ads.Network.CreateRewarded("unit");
        // One counter serves three events, so a final 0 also means that loading does not report a
        // failure.
        int events = 0;
        rewarded.Loaded += () => events++;
        rewarded.FailedToLoad += _ => events++;
        rewarded.Closed += () => events++;
        interstitial.Load(ads.Network.BuildRequest());
        rewarded.Load(ads.Network.BuildRequest());
        ads.Network.CreateBanner("unit", AdSize.Banner, AdPosition.Bottom).Load(ads.Network.BuildRequest());
        interstitial.Show();
        rewarded.Show();
        ads.Second.Show();

        Assert.False(interstitial.IsLoaded());
        Assert.False(rewarded.IsLoaded());
        Assert.False(ads.Second.IsReady());
        Assert.Equal(0, events);
    }
}
