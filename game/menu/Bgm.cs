using Hizawa.Engine;
using Hizawa.Line.State;
using S = Hizawa.Line.State.SceneNames;

namespace Hizawa.Line.Menu;

/// <summary>
/// The menu music: its object survives scene loads, and every frame the music object is on in the menu scenes
/// while the introduction movie is not showing, and off everywhere else.
/// </summary>
public sealed class Bgm : Component
{
    /// <summary>Whether the object is kept across scene loads and the music switched on at scene start.</summary>
    public bool DontDestroyEnabled = true;

    /// <summary>The music object; it plays while active.</summary>
    public GameObject? Bgmobj;

    /// <inheritdoc />
    protected override void Start()
    {
        if (!DontDestroyEnabled) return;
        Game.Scenes.DontDestroyOnLoad(GameObject);
        Bgmobj?.SetActive(true);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        bool menu = Game.Scenes.ActiveSceneName is S.Drive or S.Menu or S.Gallery or S.Start;
        Bgmobj?.SetActive(menu && !this.Run().StartMovie.movie);
    }
}
