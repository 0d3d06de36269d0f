using Hizawa.Engine;
using Hizawa.Line.Ads;
using Hizawa.Line.Help;
using Hizawa.Line.State;

namespace Hizawa.Line.Menu;

/// <summary>
/// The cab layer's pause: the "Pause" action (Escape, the gamepad's Start), the cab's 一時停止 button or the window
/// losing the focus pause the game (<see cref="Game.Paused"/>: the run, its clock and sounds stand still) and show the
/// pause menu 再開 / やり直す / メニューへ / 設定. Resume goes on exactly where the run stood; restart launches the
/// running mission again as its launch does (its keys, its scene); the menu leaves the run for the menu scene it
/// would return to, storing nothing for it. The settings are the ones that matter mid-run, in a small panel of
/// their own. The menu follows the game's pause every step, so a pause asked for elsewhere shows it too. While the
/// link panel of the end screen is up, the same key closes that panel and does not pause.
/// <para>The menu is its own prefab, placed at the scene root, switched off, when the scene starts (scenes built in code
/// have none; the pause works without it).</para>
/// </summary>
public sealed class PauseMenu : Component
{
    private const string SettingsPanel = "SettingsPanel";
    private const string ButtonBox = "Box";

    /// <summary>The name of the pause menu's prefab: a layer with the buttons, and its settings panel "SettingsPanel".</summary>
    public string Prefab = "";

    /// <summary>The pause menu's layer, shown while the game is paused; placed at the scene root at the start.</summary>
    public GameObject? Menu { get; private set; }

    private GameObject? Settings => Menu?.Transform.Find(SettingsPanel)?.GameObject;

    private GameObject? Buttons => Menu?.Transform.Find(ButtonBox)?.GameObject;

    // Whether the link panel was up when this menu last looked: the panel may close on the key earlier in the same step.
    private bool _linkPanelWasUp;

    /// <summary>Whether the game is paused.</summary>
    public bool Paused => Game.Paused;

    /// <inheritdoc />
    protected override bool StepsWhilePaused => true;

    /// <inheritdoc />
    protected override void Start()
    {
        // Placed at the start of every run, paused or not, so that a run is built the same way whether it pauses.
        if (Menu is null && Prefab.Length > 0 && Game.Scenes.Source is JsonSceneSource source)
            Menu = source.Instantiate(Game, Prefab, Game.Scenes.ActiveRoot.Transform);
        Show();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        bool linkPanelUp = false;
        foreach (var panel in Game.Scenes.AllComponents<LinkPanel>()) linkPanelUp |= panel.Showing;
        if (Game.Input.WasPressed(InputNames.Pause))
        {
            if (!linkPanelUp && !_linkPanelWasUp) TappedPause();
        }
        else if (Game.PauseRequested && !Game.Paused)
        {
            Pause();
        }
        _linkPanelWasUp = linkPanelUp;
        Show();
    }

    /// <summary>The cab's button and the key: pauses a running game and resumes a paused one.</summary>
    public void TappedPause()
    {
        if (Game.Paused) TappedResume();
        else Pause();
    }

    /// <summary>再開: the run goes on from where it stood.</summary>
    public void TappedResume()
    {
        Game.Paused = false;
        Show();
    }

    /// <summary>やり直す: the running mission from its start, as its launch loads it (its keys written again, its scene).</summary>
    public void TappedRestart()
    {
        string scene = Game.Scenes.ActiveSceneName;
        var mission = MissionCatalog.Recognise(scene, Game.Store);
        soundreset.resetsound(Game);
        mission?.WriteLaunchKeys(Game.Store);
        // The load at the end of this step ends the pause; until then the run stands still.
        Game.Scenes.LoadScene(mission?.Scene ?? scene);
    }

    /// <summary>メニューへ: leaves the run for the menu scene it would return to, writing nothing to the store.</summary>
    public void TappedMenu() =>
        Game.Scenes.LoadScene(MissionCatalog.ReturnScene(Game.Scenes.ActiveSceneName, Game.Store));

    /// <summary>設定: opens the settings panel in place of the pause menu's buttons, or closes it again (戻る).</summary>
    public void TappedSettings() => ShowSettings(Settings is { ActiveSelf: false });

    private void Pause()
    {
        Game.Paused = true;
        Show();
        ShowSettings(false);
    }

    private void ShowSettings(bool open)
    {
        Settings?.SetActive(open);
        Buttons?.SetActive(!open);
    }

    private void Show()
    {
        // The help sheet pauses the run too, and stands in the pause menu's place while it is up.
        bool shown = Game.Paused && !HelpSheet.ShowingIn(Game);
        if (Menu is not null && Menu.ActiveSelf != shown) Menu.SetActive(shown);
    }
}
