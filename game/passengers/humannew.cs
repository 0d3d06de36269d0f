#pragma warning disable IDE1006 // the game's own names
#pragma warning disable CS8981 // the class keeps the game's own all-lower-case name
using Hizawa.Engine;
using Hizawa.Line.Driving;
using Hizawa.Line.State;

namespace Hizawa.Line.Passengers;

/// <summary>
/// A passenger waiting on a platform. About three in ten are absent from a run. When the train stands at the
/// figure's station with the platform-side doors open it walks into the car, is counted on the tally as a man or
/// a woman and disappears; it stands whenever the train moves or the doors close. A waiting figure touching a
/// door zone while every door is shut raises the run's door warning.
/// </summary>
public sealed class humannew : Component
{
    /// <summary>The height (world y) the figure is held at.</summary>
    public const float Height = -0.4f;

    /// <summary>A presence roll below this removes the figure for the run.</summary>
    public const float PresenceBelow = 30f;

    /// <summary>Above this speed the figure stands.</summary>
    public const float StandAbove = CabRates.RunningAbove;

    /// <summary>Counted as a man when boarding; otherwise as a woman.</summary>
    public bool man;

    /// <summary>A down figure: serves trains running from station 6 towards station 1.</summary>
    public bool kudari;

    /// <summary>The object that carries the tally.</summary>
    public GameObject? Pointobj;

    /// <summary>Waits at station 1.</summary>
    public bool Station1;

    /// <summary>Waits at station 2.</summary>
    public bool Station2;

    /// <summary>Waits at station 3.</summary>
    public bool Station3;

    /// <summary>Waits at station 4.</summary>
    public bool Station4;

    /// <summary>Waits at station 5.</summary>
    public bool Station5;

    /// <summary>Waits at station 6.</summary>
    public bool Station6;

    /// <summary>A seventh station flag that no rule consults.</summary>
    public bool Station7;

    /// <summary>The figure has been told to walk.</summary>
    public bool walkon;

    /// <summary>The figure stands still.</summary>
    public bool stop;

    /// <summary>The presence roll, 0 to 100, drawn once at set-up.</summary>
    public float Aruku;

    /// <summary>The figure has boarded.</summary>
    public bool a;

    /// <summary>Animation flag "isrun".</summary>
    public bool isrun;

    /// <summary>Animation flag "iswalk": while it is set the figure walks along its facing.</summary>
    public bool iswalk;

    /// <summary>Animation flag "walktorun".</summary>
    public bool walktorun;

    /// <summary>Animation flag "runtowalk".</summary>
    public bool runtowalk;

    /// <summary>Walking pace in length units per second (about 1.4 m/s at 2 m to the unit).</summary>
    public float WalkSpeed = 0.7f;

    /// <inheritdoc />
    protected override void Awake()
    {
        this.Run().humannew.humantikai = false;
        Aruku = Game.Random.Range(0f, 100f);
        stop = false;
        a = false;
        if (Aruku < PresenceBelow) Game.Destroy(GameObject);
        walkon = false;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var run = this.Run();
        float speed = run.DriveController.myspeed;
        FigurePose.Pin(Transform, Height);

        if (stop)
        {
            isrun = false;
            iswalk = false;
        }
        if (speed > StandAbove) stop = true;
        if (walkon && !stop)
        {
            walktorun = false;
            iswalk = true;
            runtowalk = true;
        }
        if (speed == 0f) ApplyStationRows(run);

        if (iswalk) FigurePose.Walk(Transform, WalkSpeed * Game.Time.DeltaTime);
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Name != VolumeNames.Shanai) return;
        var tally = Pointobj?.GetComponent<PointController>();
        if (man) tally?.AddMan();
        else tally?.AddWom();
        a = true;
        Game.Destroy(GameObject);
        this.Run().humannew.humantikai = false;
    }

    /// <inheritdoc />
    protected override void OnTriggerStay(Collider other)
    {
        if (other.GameObject.Tag != VolumeNames.DoorTag || a) return;
        var doors = this.Run().DriveDoor;
        this.Run().humannew.humantikai = !(doors.RightOpened || doors.LeftOpened);
    }

    /// <summary>Whether the figure waits at a station (1 to 6).</summary>
    public bool WaitsAt(int station) => station switch
    {
        1 => Station1,
        2 => Station2,
        3 => Station3,
        4 => Station4,
        5 => Station5,
        6 => Station6,
        _ => false,
    };

    // One row per boarding station of the figure's direction, in line order. The removal latch is the next station's arrival latch: a train that has been there already and
    // stands here again with the doors open leaves the figure behind, uncounted.
    private void ApplyStationRows(RunState run)
    {
        var facts = run.DriveController;
        string scene = Game.Scenes.ActiveSceneName;
        for (int station = PlatformSides.First; station <= PlatformSides.Last; station++)
        {
            if (!PlatformSides.Boards(kudari, station)) continue;
            if (!WaitsAt(station) || !facts.Stood(station)) continue;

            var side = PlatformSides.At(kudari, station, scene);
            if (facts.OnStop(station) && DoorFlags.Opened(run.DriveDoor, side))
            {
                walkon = true;
                stop = false;
                if (facts.Stood(PlatformSides.Next(kudari, station)))
                {
                    Game.Destroy(GameObject);
                    run.humannew.humantikai = false;
                }
            }
            else
            {
                stop = true;
            }
        }
    }
}
