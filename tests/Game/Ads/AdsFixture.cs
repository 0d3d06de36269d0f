using Hizawa.Engine;
using Hizawa.Line.Ads;
using Hizawa.Line.State;

namespace Hizawa.Tests.Line.Ads;

/// <summary>
/// A game of small scenes for the advert components: every mission scene name holds one object "Ads" with
/// <see cref="ClearAds"/>, the menu scenes "Drive" and "Gallery" one with <see cref="BannerAds"/> and
/// <see cref="RewardAds"/> and its dialog "AdUI"; fake networks and fixed build settings.
/// </summary>
internal sealed class AdsFixture
{
    public const string Settings = """
        {
          "AdAppId": "app-1",
          "InterstitialUnitId": "unit-interstitial",
          "BannerUnitId": "unit-banner",
          "RewardedUnitId": "unit-rewarded",
          "SecondNetworkGameId": "game-2",
          "PostAddress": "https://post.hizawa-line.jp/intent/tweet",
          "StorePage": "https://store.hizawa-line.jp/apps/line",
          "GamesPage": "https://maker.hizawa-line.jp/games",
          "MakerWebSite": "https://maker.hizawa-line.jp/about?lang=ja"
        }
        """;

    public AdsFixture(MemoryStore? store = null, AdServices? ads = null, string settings = Settings)
    {
        var scenes = new CodeSceneSource();
        foreach (var scene in MissionCatalog.Scenes) scenes.Add(scene.Name, (g, root) => new GameObject(g, "Ads", root.Transform).AddComponent<ClearAds>());
        foreach (var menu in new[] { SceneNames.Drive, SceneNames.Gallery })
            scenes.Add(menu, (g, root) =>
            {
                var obj = new GameObject(g, "Ads", root.Transform);
                var dialog = new GameObject(g, "AdUI", obj.Transform);
                obj.AddComponent<BannerAds>();
                obj.AddComponent<RewardAds>().AdUI = dialog;
            });
        Store = store ?? new MemoryStore();
        Game = new Game(new GameOptions
        {
            Scenes = scenes,
            Store = Store,
            Ads = ads ?? new AdServices(Network, Second),
        });
        Game.Shared.Register(BuildSettings.Parse(settings));
    }

    public Game Game { get; }

    public MemoryStore Store { get; }

    public FakeAdNetwork Network { get; } = new();

    public FakeSecondAdNetwork Second { get; } = new();

    public MemoryLog Log => (MemoryLog)Game.Log;

    public RecordingUrlLauncher Launcher => (RecordingUrlLauncher)Game.Device.Launcher;

    public RecordingClipboard Clipboard => (RecordingClipboard)Game.Device.Clipboard;

    public ClearAds Clear => Game.Find("Ads")!.GetComponent<ClearAds>()!;

    public RewardAds Reward => Game.Find("Ads")!.GetComponent<RewardAds>()!;

    public BannerAds Banner => Game.Find("Ads")!.GetComponent<BannerAds>()!;

    public DriveControllerFacts Drive => Game.Shared.Get<RunState>().DriveController;

    /// <summary>Steps until a scene load has happened; returns how many steps it took, or -1 within the limit.</summary>
    public int StepsUntilLoad(int max)
    {
        var before = Game.Scenes.ActiveScene;
        for (int i = 1; i <= max; i++)
        {
            Game.Step();
            if (Game.Scenes.ActiveScene != before) return i;
        }
        return -1;
    }
}
