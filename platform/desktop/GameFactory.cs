using Hizawa.Engine;
using Hizawa.Line.Ads.House;
using Hizawa.Line.Announce;
using Hizawa.Line.State;

namespace Hizawa.Desktop;

/// <summary>Builds a game over the content folder, the way every entry point of the program needs it.</summary>
public static class GameFactory
{
    /// <summary>The component types scene files may name: the engine's and the game's.</summary>
    public static ComponentTypes ComponentTypes() => new(typeof(Component).Assembly, typeof(RunState).Assembly);

    /// <summary>A scene source over a content folder.</summary>
    public static JsonSceneSource Scenes(IContentSource content) =>
        new JsonSceneSource(content, ComponentTypes()).AddGenerators(typeof(RunState).Assembly);

    /// <summary>
    /// A game over the content with the given store and device, its build settings and the house adverts; their
    /// loading runs on the given timer, or with the game's frames when none is given. The notices are the ones the store
    /// was opened with, so what it found at its open reaches the screen. The window mixes in stereo
    /// (<paramref name="audioChannels"/> 2), so that sounds heard from beside the camera come from their side. The
    /// history of finished runs is the one given (the file beside the store), else one in memory.
    /// </summary>
    public static Game Create(IContentSource content, IStore store, int seed, Device? device = null, IAdTimer? adTimer = null,
        Notices? notices = null, int audioChannels = 1, IRunHistory? history = null)
    {
        var ads = adTimer is null ? HouseAds.Headless() : new HouseAds(adTimer, pumpWithFrames: false);
        device ??= new Device();
        var game = new Game(new GameOptions
        {
            Scenes = Scenes(content),
            Store = store,
            History = history,
            AudioChannels = audioChannels,
            Seed = seed,
            Notices = notices,
            Device = device,
            Clips = new ClipLibrary(content, device.Log),
            Materials = new MaterialLibrary(content),
            Ads = ads.Services,
        });
        game.Shared.Register(new RunState());
        game.Shared.Register(BuildSettings.Load(content));
        game.Shared.Register(AnnounceTexts.Load(content));
        ads.Attach(game);
        return game;
    }
}

/// <summary>A log that writes to the standard error stream.</summary>
public sealed class ConsoleLog : ILog
{
    /// <inheritdoc />
    public void Write(string line) => Console.Error.WriteLine($"log: {line}");
}
