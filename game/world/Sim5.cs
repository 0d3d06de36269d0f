#pragma warning disable IDE1006 // the game's own names
using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.World;

/// <summary>
/// Dresses the scene "sim5" at scene start: the excursion train to the port takes the second point setting and
/// has no stations 4 and 5; every other mission takes the first setting with both stations in place.
/// </summary>
public sealed class Sim5 : Component
{
    /// <summary>The point setting of the ordinary runs.</summary>
    public GameObject? Point1;

    /// <summary>The point setting of the excursion train.</summary>
    public GameObject? Point2;

    /// <summary>An object of station 4, absent for the excursion train.</summary>
    public GameObject? station04;

    /// <summary>An object of station 5, absent for the excursion train.</summary>
    public GameObject? station05;

    /// <inheritdoc />
    protected override void Start()
    {
        bool excursion = MissionCatalog.AnyChosen(MissionTraits.Excursion, Game.Store);
        Point1?.SetActive(!excursion);
        Point2?.SetActive(excursion);
        station04?.SetActive(!excursion);
        station05?.SetActive(!excursion);
    }
}
