using Hizawa.Engine;
using Hizawa.Line.Menu;
using Hizawa.Line.State;
using Hizawa.Tests.Line.State;

namespace Hizawa.Tests.Line.Menu;

/// <summary>
/// Menu scenes built in code: each of the four menu scenes holds what the case builds, every mission scene is
/// empty, and the build settings are fixed test values.
/// </summary>
internal sealed class MenuWorld
{
    public const string SocialPage = "https://hizawa-line.jp/test/social";
    public const string WebSite = "https://hizawa-line.jp/test/site";
    public const string Video = "https://hizawa-line.jp/test/video";
    public const string GameId = "test-game-id";

    public MenuWorld(Action<GameObject> build, params (string Key, int Value)[] keys)
    {
        var source = new CodeSceneSource();
        foreach (var menu in new[] { SceneNames.Start, SceneNames.Menu, SceneNames.Drive, SceneNames.Gallery })
            source.Add(menu, (_, root) => build(root));
        foreach (var scene in MissionCatalog.Scenes) source.Add(scene.Name, (_, _) => { });
        Game = new Game(new GameOptions { Scenes = source, Store = Store, Ads = new AdServices(new FakeAdNetwork(), Ads) });
        Game.Shared.Register(new RunState());
        Game.Shared.Register(new BuildSettings(new Dictionary<string, string>
        {
            [BuildSettings.MakerSocialPage] = SocialPage,
            [BuildSettings.MakerWebSite] = WebSite,
            [BuildSettings.VideoPage] = Video,
            [BuildSettings.SecondAdGameId] = GameId,
        }));
        foreach (var (key, value) in keys) Store.SetInt(key, value);
        Store.Calls.Clear();
    }

    public RecordingStore Store { get; } = new();

    public FakeSecondAdNetwork Ads { get; } = new();

    public Game Game { get; }

    public T Load<T>(string scene) where T : Component
    {
        Game.LoadScene(scene);
        return Game.Scenes.AllComponents<T>().Single();
    }

    public static GameObject Make(GameObject parent, string name, bool active = true)
    {
        var obj = new GameObject(parent.Game, name, parent.Transform);
        obj.SetActive(active);
        return obj;
    }

    /// <summary>Invokes a public operation by name, as a control bound to it does.</summary>
    public static void Call(Component component, string operation) =>
        OperationBinding.Resolve(component.GameObject, operation, null).Invoke();

    /// <summary>A menu with the launch overlay, the advert notice and its control, and the menu component.</summary>
    public static NewScene BuildMenu(GameObject root)
    {
        var menu = Make(root, "Menu").AddComponent<NewScene>();
        menu.Loading = Make(root, "Loading", active: false);
        menu.Muridesu = Make(root, "Muridesu", active: false);
        menu.Play = Make(root, "Play", active: false);
        return menu;
    }
}
