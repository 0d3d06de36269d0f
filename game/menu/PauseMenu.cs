using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.Menu;

/// <summary>
/// The cab layer's pause: the "Pause" action (Escape, the gamepad's Start), the cab's 一時停止 button or the window
/// losing the focus pause the game (<see cref="Game.Paused"/>: the run, its clock and sounds stand still) and show the
/// pause menu 再開 / やり直す / メニューへ / 設定. Resume goes on exactly where the run stood; restart launches the
/// running mission again as its launch does (its keys, its scene); the menu leaves the run for the menu scene it
/// would return to, storing nothing for it. The settings are the ones that matter mid-run, in a small panel of
/// their own. The menu follows the game's pause every step, so a pause asked for elsewhere shows it too.
/// </summary>
public sealed class PauseMenu : Component
{
    /// <summary>The pause menu's layer, shown while the game is paused.</summary>
    public GameObject? Menu;

    /// <summary>The settings panel inside the pause menu, closed whenever the menu opens.</summary>
    public GameObject? Settings;

    /// <summary>Whether the game is paused.</summary>
    public bool Paused => Game.Paused;

    /// <inheritdoc />
    protected override bool StepsWhilePaused => true;

    /// <inheritdoc />
    protected override void Start() => Show();

    /// <inheritdoc />
    protected override void Update()
    {
        if (Game.Input.WasPressed(InputNames.Pause)) TappedPause();
        else if (Game.PauseRequested && !Game.Paused) Pause();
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

    /// <summary>設定: opens the settings panel over the pause menu, or closes it.</summary>
    public void TappedSettings() => Settings?.SetActive(!Settings.ActiveSelf);

    private void Pause()
    {
        Game.Paused = true;
        Settings?.SetActive(false);
        Show();
    }

    private void Show()
    {
        if (Menu is not null && Menu.ActiveSelf != Game.Paused) Menu.SetActive(Game.Paused);
    }
}
