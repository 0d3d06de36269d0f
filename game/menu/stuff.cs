#pragma warning disable IDE1006 // the game's own names
#pragma warning disable CS8981 // the game's own lower-case type name
using Hizawa.Engine;
using Hizawa.Line.State;
using S = Hizawa.Line.State.SceneNames;

namespace Hizawa.Line.Menu;

/// <summary>
/// The information button of a mission scene: each handler picks the panel of the mission being run from the
/// selection keys and toggles it. All four panels start hidden.
/// </summary>
public sealed class stuff : Component
{
    /// <summary>The first information panel.</summary>
    public GameObject? Stuff;

    /// <summary>The second information panel.</summary>
    public GameObject? Stuff2;

    /// <summary>The third information panel.</summary>
    public GameObject? Stuff3;

    /// <summary>The fourth information panel.</summary>
    public GameObject? Stuff4;

    /// <inheritdoc />
    protected override void Start()
    {
        Stuff?.SetActive(false);
        Stuff2?.SetActive(false);
        Stuff3?.SetActive(false);
        Stuff4?.SetActive(false);
    }

    /// <summary>
    /// Scenes "sim1", "sim2", "sim4", "sim8", "sim9", "sim10": the second panel when any of the catalogue's
    /// <see cref="MissionCatalog.SecondPanelKeys"/> reads 1, whatever the scene; else the first.
    /// </summary>
    public void TappedButtun() =>
        Toggle(MissionCatalog.SecondPanelKeys.Any(key => Game.Store.GetInt(key) == 1) ? Stuff2 : Stuff);

    /// <summary>Scene "sim3": the panel of the mission the catalogue recognises there, whatever scene is running.</summary>
    public void TappedButtunInSIm3() => ToggleMissionPanel(S.Sim3);

    /// <summary>Scene "sim5", as <see cref="TappedButtunInSIm3"/>.</summary>
    public void TappedButtunInSIm5() => ToggleMissionPanel(S.Sim5);

    /// <summary>Scene "sim6", as <see cref="TappedButtunInSIm3"/>.</summary>
    public void TappedButtunInSIm6() => ToggleMissionPanel(S.Sim6);

    /// <summary>Scene "sim7", as <see cref="TappedButtunInSIm3"/>: its base mission has the fourth panel and "sim18" the first.</summary>
    public void TappedButtunInSIm7() => ToggleMissionPanel(S.Sim7);

    /// <summary>The coupling scenes, by the variant their key holds; nothing elsewhere.</summary>
    public void TappedButtunInRenketu()
    {
        string scene = Game.Scenes.ActiveSceneName;
        if (MissionCatalog.FindScene(scene) is { KeyHoldsVariant: true }) ToggleMissionPanel(scene);
    }

    /// <summary>Scenes "sim11" to "sim14": the catalogue's <see cref="MissionCatalog.KeyedScenesPanel"/>; nothing when none of their keys is set.</summary>
    public void TappedButtunInSim2022() => Toggle(PanelObject(MissionCatalog.KeyedScenesPanel(Game.Store)));

    private void ToggleMissionPanel(string scene) => Toggle(PanelObject(MissionCatalog.Recognise(scene, Game.Store)?.Panel));

    private GameObject? PanelObject(InfoPanel? panel) => panel switch
    {
        InfoPanel.Stuff => Stuff,
        InfoPanel.Stuff2 => Stuff2,
        InfoPanel.Stuff3 => Stuff3,
        InfoPanel.Stuff4 => Stuff4,
        _ => null,
    };

    private static void Toggle(GameObject? panel) => panel?.SetActive(!panel.ActiveSelf);
}
