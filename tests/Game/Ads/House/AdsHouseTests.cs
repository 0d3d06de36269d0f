/*
 * Plays whole games over the shipped content, with two small menu scenes laid on top, to check the
 * house adverts from the player's side. Tests load a scene, step frames, tap controls by path, and
 * read the result from HouseAdLayer, LinkPanel or the store. Mission tests switch on an end-of-run
 * overlay to bring up the ClearAds controls, and the return control leads on to the menu and its
 * card. Two clocks are in play when a StepAdTimer is passed in: game frames move the card, while
 * Advance moves the network's loads and events, so the tests must drive both.
 */
using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.Ads;
using Hizawa.Line.Ads.House;
using Hizawa.Line.State;

namespace Hizawa.Tests.Line.Ads.House;

/// <summary>
/// The house adverts in whole games over the real content: the end-of-run controls of the mission HUD, the return
/// with its card, the banner and the rewarded card of the menu prefab. The menu scenes are fixtures here: a
/// "Drive" and a "Gallery" that place the menu adverts prefab.
/// </summary>
public class AdsHouseTests
{
    /// <summary>
    /// Three dollar signs make {{{name}}} the placeholder and leave shorter runs of braces as plain
    /// JSON. With fewer, the closing braces at the end would be read as part of a placeholder.
    /// </summary>
    private static string MenuFixture(string name) => $$$"""{"format": 1, "root": {"name": "{{{name}}}", "children": [{"prefab": "ads-menu"}]}}""";

    /// <summary>The shipped content with the two menu fixtures on top.</summary>
    internal sealed class WithMenus : IContentSource
    {
        private readonly FileContentSource _content = new(RepoPaths.Content);
        private readonly MemoryContentSource _top = new MemoryContentSource().Add("scenes/Drive.json", MenuFixture("Drive")).Add("scenes/Gallery.json", MenuFixture("Gallery"));

        /// <summary>
        /// The fixtures are asked first and a null answer falls through to the shipped files, so a
        /// fixture hides a shipped scene of the same path.
        /// </summary>
        public string? ReadText(string relativePath) => _top.ReadText(relativePath) ?? _content.ReadText(relativePath);

        public byte[]? ReadBytes(string relativePath) => _top.ReadBytes(relativePath) ?? _content.ReadBytes(relativePath);

        /// <summary>
        /// A path present in both sources is listed once, and ordinal order keeps the list the same
        /// under any culture.
        /// </summary>
        public IReadOnlyList<string> List(string folder, string extension) =>
            _content.List(folder, extension).Concat(_top.List(folder, extension)).Distinct().Order(StringComparer.Ordinal).ToList();

        public string Describe(string relativePath) => _top.ReadText(relativePath) is not null ? relativePath : _content.Describe(relativePath);
    }

    /// <summary>
    /// A test that follows progress across games passes its own store. Without one, the game starts
    /// from an empty store and nothing carries over between tests.
    /// </summary>
    private static Game Create(MemoryStore? store = null, IAdTimer? timer = null) =>
        GameFactory.Create(new WithMenus(), store ?? new MemoryStore(), seed: 1, adTimer: timer);

    private static HouseAdLayer Layer(Game game) => game.Find(HouseAdLayer.ObjectName)!.GetComponent<HouseAdLayer>()!;

    /// <summary>
    /// Goes through the UI instead of calling the handler, so a control that is covered or inactive
    /// fails the test here with its path in the message.
    /// </summary>
    private static void Tap(Game game, string path) => Assert.True(game.UI.Tap(game.Find(path)!), $"tap {path}");

    /// <summary>
    /// Rounds up so that at least the asked time passes: with a frame of 0.02 s, 2.25 s is 112.5
    /// frames and becomes 113.
    /// </summary>
    private static void StepSeconds(Game game, double seconds) => game.Step((int)Math.Ceiling(seconds / game.Time.DeltaTime));

    private static void OnAnotherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }

    /// <summary>
    /// Takes the cases from the catalogue, so a mission added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> MissionScenes()
    {
        var data = new TheoryData<string>();
        foreach (var scene in MissionCatalog.Scenes) data.Add(scene.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(MissionScenes))]
    public void Every_mission_scene_shows_return_share_and_games_controls_with_its_end_of_run_overlays(string scene)
    {
        var game = Create();
        game.LoadScene(scene);
        Assert.Single(game.Scenes.AllComponents<ClearAds>());
        var menu = game.Find("Canvas/EndOfRun/EndMenu")!;
        // Gives the method name when the button has exactly one click handler and it targets a
        // ClearAds. Another target gives an empty string, which fails the comparison below.
        string Call(string button) => Assert.Single(game.Find("Canvas/EndOfRun/EndMenu/" + button)!.GetComponent<Button>()!.OnClick) is var b && b.Target is ClearAds ? b.Method : "";
        Assert.Equal(("GameOver", "Tweet", "OpenPIMSA"), (Call("ReturnButton"), Call("ShareButton"), Call("GamesButton")));

        game.Step();
        Assert.False(menu.ActiveInHierarchy);
        // The menu follows the overlay at the next Step, both on and off. Each pass switches its
        // overlay off again, so the next one starts with the menu hidden.
        foreach (var overlay in new[] { "clear", "kiken", "kiken2" })
        {
            game.Find("/Canvas01/" + overlay)!.SetActive(true);
            game.Step();
            Assert.True(menu.ActiveInHierarchy, overlay);
            // The controls sit over the overlay and answer the finger.
            Assert.Equal(game.Find("Canvas/EndOfRun/EndMenu/ShareButton"), game.UI.HitTest(game.UI.ScreenCentre(game.Find("Canvas/EndOfRun/EndMenu/ShareButton")!)));
            game.Find("/Canvas01/" + overlay)!.SetActive(false);
            game.Step();
            Assert.False(menu.ActiveInHierarchy, overlay);
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void The_end_of_run_controls_sit_on_screen_under_the_overlays_band_clear_of_the_coin(int width, int height)
    {
        var game = Create();
        game.LoadScene("sim6");
        // The size changes after the scene has loaded, so the rectangles below must be worked out
        // from the current window. Y grows downwards: being under the band means a Top no smaller
        // than the band's Bottom.
        game.UI.ScreenWidth = width;
        game.UI.ScreenHeight = height;
        var band = game.UI.ScreenRect(game.Find("/Canvas01/clear/Band")!);
        var coin = game.UI.ScreenRect(game.Find("/Canvas01/coin")!);
        foreach (var name in new[] { "ReturnButton", "ShareButton", "GamesButton" })
        {
            var r = game.UI.ScreenRect(game.Find("Canvas/EndOfRun/EndMenu/" + name)!);
            Assert.True(r.Left >= 0 && r.Right <= width && r.Bottom <= height, $"{name} {r} leaves the screen");
            Assert.True(r.Top >= band.Bottom && r.Top >= coin.Bottom, $"{name} {r} overlaps the band {band} or the coin {coin}");
        }
    }

    // With the shipped build (placeholder pages) the share control shows the post to copy and the games control says
    // it is not configured; the panel sits inside the window and over the end-of-run controls at every shape.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(900, 900)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void At_the_end_of_a_run_the_share_and_games_controls_answer_on_screen(int width, int height)
    {
        var game = Create();
        // The score is stored before the run, as the post expected below ends with these 12
        // points.
        game.Store.SetAndSave(StoreKeys.Score, 12);
        game.LoadScene("sim2");
        game.UI.ScreenWidth = width;
        game.UI.ScreenHeight = height;
        game.Find("/Canvas01/clear")!.SetActive(true);
        game.Step();

        Tap(game, "Canvas/EndOfRun/EndMenu/ShareButton");
        var panel = game.Find(LinkPanel.ObjectName)!.GetComponent<LinkPanel>()!;
        Assert.Equal("【昼】【キハ2形】【坂深→水巻】ワンマン列車運転乗務終了！トータルスコア：12ポイント", panel.Body);
        Assert.Equal(LinkPanel.PostNotConfigured, panel.Status);
        Assert.Empty(((RecordingUrlLauncher)game.Device.Launcher).Opened);
        var face = game.UI.ScreenRect(game.Find(LinkPanel.ObjectName + "/Panel")!);
        Assert.True(face.Left >= 0 && face.Top >= 0 && face.Right <= width && face.Bottom <= height, $"{face} leaves the window");
        // The panel's backdrop must catch a finger aimed at the return control beneath it, or a
        // tap could leave the scene while the post is being read.
        Assert.Equal(panel.Backdrop, game.UI.HitTest(game.UI.ScreenCentre(game.Find("Canvas/EndOfRun/EndMenu/ReturnButton")!)));
        Assert.True(game.UI.Tap(panel.CopyControl));
        Assert.Equal(panel.Body, ((RecordingClipboard)game.Device.Clipboard).Text);
        // The panel has to be closed first, since its backdrop would take the tap meant for the
        // games control.
        Assert.True(game.UI.Tap(panel.CloseControl));

        Tap(game, "Canvas/EndOfRun/EndMenu/GamesButton");
        Assert.Equal((LinkPanel.Kind.NotConfigured, "ほかのゲーム"), (panel.Shown, panel.Title));
        Assert.Empty(((RecordingUrlLauncher)game.Device.Launcher).Opened);
    }

    [Fact]
    public void The_coupling_scenes_give_the_post_their_rolling_stock()
    {
        foreach (var (scene, stock) in new[] { ("SimRen", "キハ2形＋キハ2形"), ("SimRen2", "キハ20形＋キハ2形") })
        {
            var game = Create();
            game.LoadScene(scene);
            Assert.Equal(stock, game.Scenes.AllComponents<ClearAds>().Single().syaryou);
        }
    }

    [Fact]
    public void After_a_cleared_run_the_return_control_brings_the_menu_and_a_house_card_that_can_be_closed_after_its_countdown()
    {
        var store = new MemoryStore();
        var game = Create(store);
        game.LoadScene("sim1");
        game.Step(2);
        game.Find("/Canvas01/clear")!.SetActive(true);
        game.Step(2);
        Assert.True(game.Run().DriveController.gameclear);
        Tap(game, "Canvas/EndOfRun/EndMenu/ReturnButton");
        // This one wait covers both the change to the menu and the 2 s the second network needs.
        // The "ads" count goes from 0 to 1 on the way, and its odd value picks the card.
        StepSeconds(game, 2.25);

        Assert.Equal("Drive", game.Scenes.ActiveSceneName);
        Assert.Equal(1, store.GetInt("ads"));
        var layer = Layer(game);
        // The first return is odd: the second network's card, ready 2 s after it was initialised at the end of the run.
        Assert.Equal(HouseAdLayer.CardKind.Second, layer.Shown);
        Assert.Equal(HouseAdCards.Cards[0].Title, layer.Title);
        Assert.False(layer.CanClose);
        Assert.False(game.UI.Tap(layer.CloseControl));
        // The card covers the menu: its controls cannot be reached.
        Assert.False(game.UI.Tap(game.Find("MenuAds/WatchButton")!));

        // The close control refuses taps until this countdown has run. Once the card is gone, the
        // banner is expected on the menu.
        StepSeconds(game, HouseAdLayer.CloseAfterSeconds);
        Assert.True(layer.CanClose);
        Assert.True(game.UI.Tap(layer.CloseControl));
        Assert.False(layer.Showing);
        Assert.True(layer.BannerShown);
    }

    [Fact]
    public void The_second_return_shows_the_interstitial_and_with_neither_ready_the_menu_comes_alone()
    {
        var store = new MemoryStore();
        // Starting from 1, this return makes the count 2, and an even count picks the
        // interstitial.
        store.SetAndSave("ads", 1);
        var game = Create(store);
        game.LoadScene("sim2");
        game.Step();
        game.Find("/Canvas01/kiken")!.SetActive(true);
        game.Step();
        Tap(game, "Canvas/EndOfRun/EndMenu/ReturnButton");
        StepSeconds(game, 2.25);
        Assert.Equal(HouseAdLayer.CardKind.Interstitial, Layer(game).Shown);

        // A third return straight after: the second network's next advert is not ready yet, the interstitial
        // of the new run not loaded; no card, the count still goes up.
        var next = Create(store);
        next.LoadScene("sim2");
        // Sets the scene's timer far enough on for the return to happen within the ten frames
        // below. That leaves the new game's adverts no time to load, so no card can appear, yet
        // the count still reaches 3 through the shared store.
        next.Scenes.AllComponents<ClearAds>().Single().time = 3.1f;
        next.Step(10);
        Assert.Equal("Drive", next.Scenes.ActiveSceneName);
        Assert.Null(Layer(next).Shown);
        Assert.Equal(3, store.GetInt("ads"));
    }

    [Fact]
    public void The_banner_comes_up_a_little_after_the_menu_starts_hides_on_its_control_and_goes_with_the_scene()
    {
        var game = Create();
        game.LoadScene("Drive");
        var layer = Layer(game);
        game.Step(2);
        Assert.False(layer.BannerShown);
        // Two frames were too few for the banner to load; a full load time on top of them is
        // enough. One BannerLineSeconds later the text has moved from the first line to the
        // second.
        StepSeconds(game, HouseAds.BannerLoadSeconds);
        Assert.True(layer.BannerShown);
        Assert.Equal(HouseAdCards.BannerLines[0], layer.BannerText);
        StepSeconds(game, HouseAdLayer.BannerLineSeconds);
        Assert.Equal(HouseAdCards.BannerLines[1], layer.BannerText);

        Tap(game, "MenuAds/HideBanner");
        game.Step();
        Assert.False(layer.BannerShown);

        // Hiding lasts for the scene it was done in: the next menu scene brings the banner back,
        // and a mission scene takes it away.
        game.LoadScene("Gallery");
        StepSeconds(game, 1);
        Assert.True(layer.BannerShown);
        game.LoadScene("sim1");
        game.Step();
        Assert.False(layer.BannerShown);
    }

    [Fact]
    public void A_rewarded_card_watched_to_its_end_pays_once_in_the_frame_after_the_event_from_the_timer_thread()
    {
        var store = new MemoryStore();
        // With this timer nothing on the network's side happens until Advance is called, however
        // many frames the game steps.
        var timer = new StepAdTimer();
        var game = Create(store, timer);
        game.LoadScene("Drive");
        var layer = Layer(game);
        var reward = game.Scenes.AllComponents<RewardAds>().Single();

        Tap(game, "MenuAds/WatchButton");
        game.Step();
        Tap(game, "MenuAds/AdUI/Dialog/Yes");
        game.Step();
        // Still loading: nothing shown, the dialog closed.
        Assert.Null(layer.Shown);
        Assert.False(game.Find("MenuAds/AdUI")!.ActiveSelf);

        // Accepting too early is not remembered, so once the load is done the player has to open
        // the dialog and accept again.
        OnAnotherThread(() => timer.Advance(HouseAds.RewardedLoadSeconds));
        Tap(game, "MenuAds/WatchButton");
        game.Step();
        Tap(game, "MenuAds/AdUI/Dialog/Yes");
        game.Step();
        Assert.Equal(HouseAdLayer.CardKind.Rewarded, layer.Shown);
        Assert.True(layer.CanClose);

        // The extra 0.1 s carries the card safely past its end. The reward still waits for the
        // timer, because frames alone do not deliver the network's event.
        StepSeconds(game, HouseAdLayer.RewardSeconds + 0.1);
        // The card has run to its end; the network's event has not come yet.
        Assert.False(reward.isRewarded);
        OnAnotherThread(() => timer.Advance(HouseAds.EventDelaySeconds));
        // The flag is set on the timer's thread, while the store stays at 0 until the game's own
        // thread takes its next Step.
        Assert.True(reward.isRewarded);
        Assert.Equal(0, store.GetInt("Score"));
        game.Step();
        Assert.Equal((2, 1), (store.Saved["Score"], store.Saved["coin"]));

        Assert.True(game.UI.Tap(layer.CloseControl));
        // The close event arrives after the payment and must not pay again. It makes the game
        // request a new advert during the steps below, so that advert's load time counts from
        // there and needs its own Advance.
        OnAnotherThread(() => timer.Advance(HouseAds.EventDelaySeconds));
        game.Step(3);
        Assert.Equal((2, 1), (store.GetInt("Score"), store.GetInt("coin")));
        Assert.NotSame(reward.Current, null);
        Assert.False(reward.Current!.IsLoaded());
        OnAnotherThread(() => timer.Advance(HouseAds.RewardedLoadSeconds));
        Assert.True(reward.Current.IsLoaded());
        Assert.Contains(((MemoryLog)game.Log).Lines, l => l == "RewardAds: rewarded advert closed");
    }

    [Fact]
    public void A_rewarded_card_closed_before_its_end_pays_nothing()
    {
        var store = new MemoryStore();
        var timer = new StepAdTimer();
        var game = Create(store, timer);
        game.LoadScene("Drive");
        var layer = Layer(game);
        var reward = game.Scenes.AllComponents<RewardAds>().Single();
        OnAnotherThread(() => timer.Advance(HouseAds.RewardedLoadSeconds));
        // Kept for the last check, where a different current advert proves that closing early
        // still led to a reload.
        var first = reward.Current;
        reward.UserChoseToWatchAd();
        // Stops one second short of the reward. The ten seconds on both clocks afterwards give any
        // late event time to arrive, so the zeros are not just a matter of looking too soon.
        StepSeconds(game, HouseAdLayer.RewardSeconds - 1);
        Assert.True(game.UI.Tap(layer.CloseControl));
        OnAnotherThread(() => timer.Advance(10));
        StepSeconds(game, 10);
        Assert.Equal((0, 0), (store.GetInt("Score"), store.GetInt("coin")));
        Assert.NotSame(first, reward.Current);
    }

    [Fact]
    public void The_step_timer_runs_due_actions_in_time_order_ties_as_asked()
    {
        var timer = new StepAdTimer();
        var ran = new List<string>();
        timer.After(1.0, () => ran.Add("b"));
        timer.After(0.5, () => ran.Add("a"));
        timer.After(1.0, () => ran.Add("c"));
        // Asks for a new action from inside a running one. With no delay it falls due at 0.5 too,
        // so it must run within the same Advance, after "a".
        timer.After(0.5, () => timer.After(0, () => ran.Add("from a")));
        timer.Advance(0.49);
        Assert.Empty(ran);
        timer.Advance(0.01);
        Assert.Equal(["a", "from a"], ran);
        // Time is now 1.5, past both actions due at 1.0. They tie, so "b" runs before "c" because
        // it was asked for first.
        timer.Advance(1);
        Assert.Equal(["a", "from a", "b", "c"], ran);
        Assert.Equal(0, timer.Pending);
    }
}
