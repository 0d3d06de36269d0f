#pragma warning disable IDE1006 // the game's own names
using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.World;

/// <summary>
/// Dresses the scene "sim3" at scene start: the run into the depot takes the second point setting and has no
/// station 1; every other mission takes the first setting with station 1 in place.
/// </summary>
public sealed class Sim3 : Component
{
    /// <summary>The point setting of the ordinary runs.</summary>
    public GameObject? Point1;

    /// <summary>The point setting of the run into the depot.</summary>
    public GameObject? Point2;

    /// <summary>An object of station 1, absent on the run into the depot.</summary>
    public GameObject? station01;

    /// <inheritdoc />
    protected override void Start()
    {
        bool depot = MissionCatalog.AnyChosen(MissionTraits.DepotRun, Game.Store);
        Point1?.SetActive(!depot);
        Point2?.SetActive(depot);
        station01?.SetActive(!depot);
    }
}
