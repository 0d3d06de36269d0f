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
        if (!MissionCatalog.DepartureSignalClears(Game.Scenes.ActiveSceneName, Game.Store)) return;
        Akashingou?.SetActive(false);
        Aoshingou?.SetActive(true);
    }
}
