using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.World;

/// <summary>
/// The departure signal of a mission scene: at scene start it shows green for the missions that leave on a
/// cleared signal, and otherwise keeps the lamps as the scene has them.
/// </summary>
public sealed class Shingoushoukyo : Component
{
    /// <summary>The red lamp of the signal.</summary>
    public GameObject? Akashingou;

    /// <summary>The green lamp of the same signal.</summary>
    public GameObject? Aoshingou;

    /// <inheritdoc />
    protected override void Start()
    {
        if (!Clears()) return;
        Akashingou?.SetActive(false);
        Aoshingou?.SetActive(true);
    }

    // Each scene has at most one row, so the first that holds is the only one.
    private bool Clears() => Game.Scenes.ActiveSceneName switch
    {
        SceneNames.Sim3 => Chosen(StoreKeys.Sim11),
        SceneNames.Sim5 => Chosen(StoreKeys.Sim12),
        SceneNames.Sim7 => Chosen(StoreKeys.Sim24) || Chosen(StoreKeys.Sim25),
        SceneNames.Sim11 => Chosen(StoreKeys.Sim113) || Chosen(StoreKeys.Sim114),
        SceneNames.Sim13 => Chosen(StoreKeys.Sim133) || Chosen(StoreKeys.Sim134),
        _ => false,
    };

    private bool Chosen(string key) => Game.Store.GetInt(key) == 1;
}
