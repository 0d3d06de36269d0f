#pragma warning disable IDE1006 // the game's own names
using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.Passengers;

/// <summary>
/// The place of one alighting passenger by the car. When the train stands at its station with the platform-side
/// doors open and a passenger of its kind is aboard, it takes that passenger off the tally and shows its walker,
/// who crosses the platform; with nobody of its kind aboard it retires for the run.
/// </summary>
public sealed class humanORIRU : Component
{
    /// <summary>The height (world y) the holder is held at.</summary>
    public const float Height = -0.3f;

    /// <summary>Name of the object that carries the tally.</summary>
    public const string CanvasName = "Canvas";

    /// <summary>Alights at station 1.</summary>
    public bool Station1;

    /// <summary>Alights at station 2.</summary>
    public bool Station2;

    /// <summary>Alights at station 3.</summary>
    public bool Station3;

    /// <summary>Alights at station 4.</summary>
    public bool Station4;

    /// <summary>Alights at station 5.</summary>
    public bool Station5;

    /// <summary>Alights at station 6.</summary>
    public bool Station6;

    /// <summary>Belongs to a down train (station 6 towards station 1).</summary>
    public bool kudari;

    /// <summary>Takes a man off the tally (when <see cref="woman"/> is not set).</summary>
    public bool man;

    /// <summary>Takes a woman off the tally.</summary>
    public bool woman;

    /// <summary>The tally's object, found by name at scene start.</summary>
    public GameObject? Pointobj;

    /// <summary>The walking figure, a child of this holder; hidden until it alights.</summary>
    public GameObject? Human;

    /// <inheritdoc />
    protected override void Start()
    {
        Human?.SetActive(false);
        Pointobj = Game.Find(CanvasName);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        FigurePose.Pin(Transform, Height);
        var run = this.Run();
        int women = run.PointController.womanscore;
        int men = run.PointController.manscore;

        // A walker sent home early by the train starting leaves the holder empty for good.
        if (Human is null || Human.IsDestroyed) return;
        if (run.DriveController.myspeed != 0f) return;

        string scene = Game.Scenes.ActiveSceneName;
        for (int station = PlatformSides.First; station <= PlatformSides.Last; station++)
        {
            if (!PlatformSides.Alights(kudari, station) || !AlightsAt(station)) continue;
            var side = PlatformSides.At(kudari, station, scene);
            if (!run.DriveController.OnStop(station) || !DoorFlags.Opened(run.DriveDoor, side)) continue;
            if (Human.ActiveSelf) continue;
            Alight(run.PointController, women, men);
            if (!Enabled) return;
        }
    }

    /// <summary>Whether the holder belongs to a station (1 to 6).</summary>
    public bool AlightsAt(int station) => station switch
    {
        1 => Station1,
        2 => Station2,
        3 => Station3,
        4 => Station4,
        5 => Station5,
        6 => Station6,
        _ => false,
    };

    private void Alight(PointControllerFacts tally, int women, int men)
    {
        if (woman)
        {
            if (women <= 0) { Enabled = false; return; }
            Human!.SetActive(true);
            tally.womanscore--;
        }
        else if (man)
        {
            if (men <= 0) { Enabled = false; return; }
            Human!.SetActive(true);
            tally.manscore--;
        }
    }
}
