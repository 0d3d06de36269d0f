#pragma warning disable IDE1006 // the game's own names
using System.Globalization;
using Hizawa.Engine;
using Hizawa.Line.State;
using K = Hizawa.Line.State.StoreKeys;

namespace Hizawa.Line.Ads;

/// <summary>
/// The end of a mission run: prepares a full-screen advert once the run has ended, and when the control bound to
/// <see cref="GameOver"/> is tapped returns to the mission's menu scene about 2.2 seconds later, counts the
/// return in "ads" and shows one full-screen advert, the two networks taking turns to be tried first. Also
/// builds the shared result post, shows it to copy and opens it (<see cref="Tweet"/>), and opens the maker's games page
/// (<see cref="OpenPIMSA"/>); a page the build has only a placeholder for is reported on screen instead (<see cref="LinkPanel"/>).
/// </summary>
public sealed class ClearAds : Component
{
    /// <summary>Time of day and service label of the post.</summary>
    public string syubetu = "";

    /// <summary>Rolling-stock label of the post; the coupling scenes give it here, as no rule sets it there.</summary>
    public string syaryou = "";

    /// <summary>Route label of the post.</summary>
    public string dia = "";

    /// <summary>The last post address built, before encoding.</summary>
    public string url = "";

    /// <summary>Return countdown in seconds of frame time: 0 idle, −1 run ended and advert requested, 1 and up counting to the return.</summary>
    public float time;

    private bool _returned;

    // The post's fixed texts.
    private const string Ended = "ワンマン列車運転乗務終了！トータルスコア：";
    private const string Points = "ポイント";
    private const string Hashtags = "ポロネア,カスミラ,乗務記録";
    private const double ReturnAt = 3.2;

    /// <summary>The interstitial prepared for the return; replaced by each request.</summary>
    public IInterstitialAd? interstitial { get; private set; }

    /// <inheritdoc />
    protected override void Start() => time = 0;

    /// <inheritdoc />
    protected override void Update()
    {
        if (this.Run().DriveController.gameclear && time == 0)
        {
            RequestInterstitial();
            Game.Ads.Second.Initialize(this.Settings().Get(AdSettings.SecondGameId));
            time = -1;
            return;
        }
        if (time > 0)
        {
            time += Game.Time.DeltaTime;
            if ((double)time > ReturnAt) ReturnToMenu();
        }
    }

    /// <summary>Creates a new interstitial for the return and starts loading it; the one before is released.</summary>
    public void RequestInterstitial()
    {
        var network = Game.Ads.Network;
        interstitial?.Destroy();
        interstitial = network.CreateInterstitial(this.Settings().Get(AdSettings.InterstitialUnitId));
        interstitial.Load(network.BuildRequest());
    }

    /// <summary>The return control: prepares the adverts and starts the countdown to the return.</summary>
    public void GameOver()
    {
        RequestInterstitial();
        Game.Ads.Second.Initialize(this.Settings().Get(AdSettings.SecondGameId));
        if (time < 1) time = 1;
    }

    /// <summary>Builds the shared result post, logs it, shows its text with a copy control and opens it in the browser when the build has a post page.</summary>
    public void Tweet()
    {
        SetLabels(Game.Scenes.ActiveSceneName, Game.Store);
        var settings = this.Settings();
        string score = Game.Store.GetInt(K.Score).ToString(CultureInfo.InvariantCulture);
        string text = PostText(syubetu, syaryou, dia, score);
        string store = settings.Get(AdSettings.StorePage);
        string post = settings.Get(AdSettings.PostAddress);
        url = post + "?text=" + text + "&hashtags=" + Hashtags + "&url=" + store;
        Game.Log.Write($"ClearAds: post {url}");
        // The post is shown on screen, to copy, whether or not its page can be opened: the copy works offline and in
        // a build whose post page is a placeholder.
        // Each value is encoded on its own, so no label text can break the query apart.
        bool opened = OutsideLinks.PostConfigured(settings)
            && OutsideLinks.Open(Game, post + ShareQuery.Build(("text", text), ("hashtags", Hashtags), ("url", store)));
        LinkPanel.Of(Game).ShowPost(text, opened);
    }

    /// <summary>Opens the maker's games page in the browser, or says on screen that this build has none.</summary>
    public void OpenPIMSA() => OutsideLinks.OpenSetting(Game, AdSettings.GamesPage);

    /// <summary>The post's "text" value for the three labels and the total score.</summary>
    public static string PostText(string syubetu, string syaryou, string dia, string score) =>
        "【" + syubetu + "】【" + syaryou + "】【" + dia + "】" + Ended + score + Points;

    /// <summary>The menu scene a run of a mission scene returns to, by the scene and the stored keys (<see cref="MissionCatalog.ReturnScene"/>).</summary>
    public static string ReturnScene(string sceneName, IStore store) => MissionCatalog.ReturnScene(sceneName, store);

    /// <summary>Sets the post's labels for the scene and the stored keys; where no rule holds, a label keeps its text.</summary>
    public void SetLabels(string sceneName, IStore store)
    {
        if (MissionCatalog.FindScene(sceneName) is not { } scene) return;
        if (!scene.KeyHoldsVariant && scene.BaseMission is null) syaryou = scene.Missions[0].StockLabel!;
        // The post tests the keys in the clock's order.
        if (MissionCatalog.Recognise(sceneName, store, scene.ClockKeys) is not { } mission) return;
        syubetu = mission.ServiceLabel;
        if (mission.StockLabel is { } stock) syaryou = stock;
        dia = mission.RouteLabel;
    }

    private void ReturnToMenu()
    {
        // The scene load is what ends the countdown; should this object outlive it, the return still happens once.
        if (_returned) return;
        _returned = true;
        var store = Game.Store;
        Game.Scenes.LoadScene(ReturnScene(Game.Scenes.ActiveSceneName, store));
        int n = store.GetInt(K.Ads) + 1;
        store.SetAndSave(K.Ads, n);

        var second = Game.Ads.Second;
        if (second.IsReady() && n % 2 == 1) ShowSecond(second);
        else if (interstitial?.IsLoaded() == true) interstitial.Show();
        else if (second.IsReady()) ShowSecond(second);
    }

    private void ShowSecond(ISecondAdNetwork second)
    {
        second.Show();
        Game.Log.Write("ClearAds: showing the second network's advert");
    }
}
