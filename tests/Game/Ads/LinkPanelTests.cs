using Hizawa.Engine;
using Hizawa.Line.Ads;
using Hizawa.Line.State;

namespace Hizawa.Tests.Line.Ads;

/// <summary>
/// Buttons that lead out of the game: a placeholder address is reported on screen instead of being opened, and the
/// share button shows the composed post with a copy control whether or not its page can be opened.
/// </summary>
public class LinkPanelTests
{
    private static AdsFixture WithGamesPage(string address) =>
        new(settings: $$"""{"GamesPage": {{System.Text.Json.JsonSerializer.Serialize(address)}}}""");

    private static LinkPanel Panel(Game game) => game.Find(LinkPanel.ObjectName)!.GetComponent<LinkPanel>()!;

    // Placeholders: empty, not a web address, or a host set aside for examples and tests.
    [Theory]
    [InlineData("", true)]
    [InlineData("   ", true)]
    [InlineData("not an address", true)]
    [InlineData("ftp://games.hizawa-line.jp/", true)]
    [InlineData("https://maker.example.invalid/games", true)]
    [InlineData("https://example.com/games", true)]
    [InlineData("https://www.example.org/", true)]
    [InlineData("https://maker.example.jp/games", true)]
    [InlineData("https://EXAMPLE.NET./games", true)]
    [InlineData("https://games.hizawa.test/", true)]
    [InlineData("https://hizawa.example/", true)]
    [InlineData("http://localhost:8080/games", true)]
    [InlineData("https://games.hizawa-line.jp/", false)]
    [InlineData("https://examples.jp/games", false)]
    [InlineData("https://maker.testing.jp/games?lang=ja", false)]
    [InlineData("http://invalid-games.jp/", false)]
    public void A_placeholder_is_reported_on_screen_and_a_real_address_opens(string address, bool placeholder)
    {
        Assert.Equal(placeholder, OutsideLinks.IsPlaceholder(address));

        var f = WithGamesPage(address);
        f.Game.LoadScene("sim1");
        f.Clear.OpenPIMSA();
        Assert.Equal(placeholder ? 0 : 1, f.Launcher.Opened.Count);
        var panel = f.Game.Find(LinkPanel.ObjectName)?.GetComponent<LinkPanel>();
        Assert.Equal(placeholder, panel is { Showing: true });
        if (!placeholder) return;
        Assert.Equal((LinkPanel.Kind.NotConfigured, "ほかのゲーム", LinkPanel.NotConfiguredText), (panel!.Shown, panel.Title, panel.Body));
        Assert.Contains(f.Log.Lines, l => l.StartsWith("links: GamesPage is not configured", StringComparison.Ordinal));
    }

    [Fact]
    public void A_placeholder_the_build_names_is_not_opened_by_any_way_to_the_browser()
    {
        var f = WithGamesPage("https://maker.example.invalid/games");
        Assert.False(OutsideLinks.Open(f.Game, "https://maker.example.invalid/games"));
        Assert.Empty(f.Launcher.Opened);
    }

    // The notice goes by a tap anywhere, by the pause key, or by itself; it stays up until then.
    [Theory]
    [InlineData("tap")]
    [InlineData("key")]
    [InlineData("time")]
    public void The_notice_closes_by_a_tap_the_pause_key_or_after_its_time(string how)
    {
        var f = WithGamesPage("");
        f.Game.LoadScene("sim1");
        f.Game.Step();
        f.Clear.OpenPIMSA();
        var panel = Panel(f.Game);
        int steps = (int)(LinkPanel.NoticeSeconds / f.Game.Time.DeltaTime);
        switch (how)
        {
            case "tap":
                f.Game.Step();
                // The notice's face does not catch the finger: a tap on it closes the notice too.
                Assert.Equal(panel.Backdrop, f.Game.UI.HitTest(new(640, 360)));
                Assert.True(f.Game.UI.Tap(panel.Backdrop));
                break;
            case "key":
                f.Game.Step(10);
                Assert.True(panel.Showing);
                f.Game.Input.SetKey(LinkPanel.CloseAction, true);
                f.Game.Step();
                break;
            case "time":
                f.Game.Step(steps - 2);
                Assert.True(panel.Showing);
                f.Game.Step(3);
                break;
        }
        Assert.False(panel.Showing);
        Assert.Null(panel.Shown);
        Assert.Empty(f.Launcher.Opened);
    }

    [Fact]
    public void The_share_panel_shows_the_composed_post_opens_it_and_copies_it_to_the_clipboard()
    {
        var f = new AdsFixture();
        f.Store.SetAndSave("sim16", 1);
        f.Store.SetAndSave("Score", 57);
        f.Game.LoadScene("sim1");
        f.Game.Step();
        f.Clear.Tweet();

        var posted = ShareQuery.Parse(Assert.Single(f.Launcher.Opened).Query)!["text"];
        const string text = "【夜】【キハ2形】【日沢→坂深】ワンマン列車運転乗務終了！トータルスコア：57ポイント";
        var panel = Panel(f.Game);
        Assert.Equal((LinkPanel.Kind.Post, text, text, LinkPanel.PostOpened), (panel.Shown, posted, panel.Body, panel.Status));
        Assert.Equal(ClearAds.PostText("夜", "キハ2形", "日沢→坂深", "57"), panel.Body);
        Assert.Null(f.Clipboard.Text);

        Assert.True(f.Game.UI.Tap(panel.CopyControl));
        Assert.Equal([text], f.Clipboard.Texts);
        Assert.Equal(LinkPanel.Copied, panel.Status);

        // The post stays up to be read: a tap on it does not close it, nor does time; the close control does.
        var onText = f.Game.UI.ScreenCentre(f.Game.Find(LinkPanel.ObjectName + "/Panel/Body")!);
        f.Game.UI.PointerDown(onText);
        f.Game.UI.PointerUp(onText);
        f.Game.Step((int)(2 * LinkPanel.NoticeSeconds / f.Game.Time.DeltaTime));
        Assert.True(panel.Showing);
        Assert.True(f.Game.UI.Tap(panel.CloseControl));
        Assert.False(panel.Showing);
    }

    // A post page or a store page that is a placeholder: the post is shown and copied all the same, and nothing opens.
    [Theory]
    [InlineData("https://post.example.invalid/intent/tweet", "https://store.hizawa-line.jp/apps/line")]
    [InlineData("https://post.hizawa-line.jp/intent/tweet", "https://store.example.invalid/apps/line")]
    [InlineData("", "")]
    public void Without_a_configured_post_page_the_post_is_shown_to_copy_and_nothing_opens(string post, string store)
    {
        var f = new AdsFixture(settings: $$"""{"PostAddress": "{{post}}", "StorePage": "{{store}}"}""");
        f.Store.SetAndSave("Score", 3);
        f.Game.LoadScene("sim9");
        f.Clear.Tweet();

        Assert.Empty(f.Launcher.Opened);
        var panel = Panel(f.Game);
        Assert.Equal((LinkPanel.Kind.Post, LinkPanel.PostNotConfigured), (panel.Shown, panel.Status));
        Assert.Equal("【朝】【キハ20形＋キハ2形】【水巻→坂深】ワンマン列車運転乗務終了！トータルスコア：3ポイント", panel.Body);
        panel.Copy();
        Assert.Equal(panel.Body, f.Clipboard.Text);
        // The log keeps the post as it always has.
        Assert.Contains(f.Log.Lines, l => l.StartsWith("ClearAds: post ", StringComparison.Ordinal));
    }

    [Fact]
    public void One_panel_serves_a_scene_and_the_copy_control_does_nothing_for_a_notice()
    {
        var f = new AdsFixture();
        f.Game.LoadScene("sim1");
        OutsideLinks.OpenSetting(f.Game, BuildSettings.VideoPage);
        var panel = Panel(f.Game);
        Assert.Equal("運転の動画", panel.Title);
        panel.Copy();
        Assert.Empty(f.Clipboard.Texts);
        Assert.False(panel.CopyControl.ActiveSelf);

        f.Clear.Tweet();
        Assert.Same(panel, Panel(f.Game));
        Assert.Single(f.Game.Scenes.AllComponents<LinkPanel>());
        Assert.True(panel.CopyControl.ActiveSelf);

        // The panel belongs to its scene.
        f.Game.LoadScene("sim2");
        f.Game.Step();
        Assert.Empty(f.Game.Scenes.AllComponents<LinkPanel>());
    }
}
