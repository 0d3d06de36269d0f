#pragma warning disable IDE1006 // the fields keep the game's own names (myspeed, st1, humantikai ...)
using Hizawa.Engine;

namespace Hizawa.Line.State;

/// <summary>
/// The facts components share during a run, one object per game, grouped by the component that owns each
/// fact. They live as long as the game, not the scene: a load resets nothing; each owner resets its own
/// facts at the points given on its group.
/// </summary>
public sealed class RunState
{
    /// <summary>Facts of the cab controller.</summary>
    public DriveControllerFacts DriveController { get; } = new();

    /// <summary>Facts of the cab doors.</summary>
    public DriveDoorFacts DriveDoor { get; } = new();

    /// <summary>Facts of the boarding passenger figures.</summary>
    public HumannewFacts humannew { get; } = new();

    /// <summary>Facts of the road vehicles.</summary>
    public CarControllerFacts CarController { get; } = new();

    /// <summary>Facts of the horn warning points.</summary>
    public CarController2Facts CarController2 { get; } = new();

    /// <summary>Facts of the passenger tally.</summary>
    public PointControllerFacts PointController { get; } = new();

    /// <summary>Facts of the cab clock.</summary>
    public TimeControllerFacts TimeController { get; } = new();

    /// <summary>Facts of the destination panel.</summary>
    public HousouTramFacts HousouTram { get; } = new();

    /// <summary>Facts of the menu movie.</summary>
    public StartMovieFacts StartMovie { get; } = new();
}

/// <summary>Speed, direction, notches, horn, station flags and the end of the run.</summary>
public sealed class DriveControllerFacts
{
    /// <summary>Speed of the player's train in speed units (70 length units per second each), not signed by direction.</summary>
    public float myspeed;

    /// <summary>The direction lever is in reverse.</summary>
    public bool back;

    /// <summary>Power notch P1 in force.</summary>
    public bool kasoku1;

    /// <summary>Power notch P2 in force.</summary>
    public bool kasoku2;

    /// <summary>Power notch P3 in force.</summary>
    public bool kasoku3;

    /// <summary>The horn button is held.</summary>
    public bool kiteki;

    /// <summary>Stood still in station 1's stop area at least once this run.</summary>
    public bool st1;

    /// <summary>Stood still in station 2's stop area at least once this run.</summary>
    public bool st2;

    /// <summary>Stood still in station 3's stop area at least once this run.</summary>
    public bool st3;

    /// <summary>Stood still in station 4's stop area at least once this run.</summary>
    public bool st4;

    /// <summary>Stood still in station 5's stop area at least once this run.</summary>
    public bool st5;

    /// <summary>Stood still in station 6's stop area at least once this run.</summary>
    public bool st6;

    /// <summary>Stood still in station 1's stop area and not yet left it.</summary>
    public bool onst1;

    /// <summary>Stood still in station 2's stop area and not yet left it.</summary>
    public bool onst2;

    /// <summary>Stood still in station 3's stop area and not yet left it.</summary>
    public bool onst3;

    /// <summary>Stood still in station 4's stop area and not yet left it.</summary>
    public bool onst4;

    /// <summary>Stood still in station 5's stop area and not yet left it.</summary>
    public bool onst5;

    /// <summary>Stood still in station 6's stop area and not yet left it.</summary>
    public bool onst6;

    /// <summary>A side of doors was fully open while standing in station 1's stop area.</summary>
    public bool st1opened;

    /// <summary>A side of doors was fully open while standing in station 2's stop area.</summary>
    public bool st2opened;

    /// <summary>A side of doors was fully open while standing in station 3's stop area.</summary>
    public bool st3opened;

    /// <summary>A side of doors was fully open while standing in station 4's stop area.</summary>
    public bool st4opened;

    /// <summary>A side of doors was fully open while standing in station 5's stop area.</summary>
    public bool st5opened;

    /// <summary>A side of doors was fully open while standing in station 6's stop area.</summary>
    public bool st6opened;

    /// <summary>The run is over: the clear, failure or warning overlay has been shown.</summary>
    public bool gameclear;

    /// <summary>Station N's arrival latch (<c>stN</c>), for stations 1 to 6.</summary>
    public ref bool Stood(int station)
    {
        switch (station)
        {
            case 1: return ref st1;
            case 2: return ref st2;
            case 3: return ref st3;
            case 4: return ref st4;
            case 5: return ref st5;
            case 6: return ref st6;
            default: throw new ArgumentOutOfRangeException(nameof(station), station, "Stations are numbered 1 to 6.");
        }
    }

    /// <summary>Station N's standing flag (<c>onstN</c>), for stations 1 to 6.</summary>
    public ref bool OnStop(int station)
    {
        switch (station)
        {
            case 1: return ref onst1;
            case 2: return ref onst2;
            case 3: return ref onst3;
            case 4: return ref onst4;
            case 5: return ref onst5;
            case 6: return ref onst6;
            default: throw new ArgumentOutOfRangeException(nameof(station), station, "Stations are numbered 1 to 6.");
        }
    }

    /// <summary>Station N's door latch (<c>stNopened</c>), for stations 1 to 6.</summary>
    public ref bool Opened(int station)
    {
        switch (station)
        {
            case 1: return ref st1opened;
            case 2: return ref st2opened;
            case 3: return ref st3opened;
            case 4: return ref st4opened;
            case 5: return ref st5opened;
            case 6: return ref st6opened;
            default: throw new ArgumentOutOfRangeException(nameof(station), station, "Stations are numbered 1 to 6.");
        }
    }

    /// <summary>
    /// Reset at the cab controller's scene start, the power notches too: the cab takes them from its handle only after
    /// the speed step of its first frame, so notches left on by the last run would push the new one off at once.
    /// </summary>
    public void ResetAtSceneStart()
    {
        myspeed = 0f;
        kasoku1 = kasoku2 = kasoku3 = false;
        back = false;
        kiteki = false;
        st1 = st2 = st3 = st4 = st5 = st6 = false;
        onst1 = onst2 = onst3 = onst4 = onst5 = onst6 = false;
        st1opened = st2opened = st3opened = st4opened = st5opened = st6opened = false;
        gameclear = false;
    }
}

/// <summary>Whether the cab doors are open or all shut.</summary>
public sealed class DriveDoorFacts
{
    /// <summary>The right-hand doors have reached their fully open position.</summary>
    public bool RightOpened;

    /// <summary>The left-hand doors have reached their fully open position.</summary>
    public bool LeftOpened;

    /// <summary>Neither side's door-open lamp is lit.</summary>
    public bool Closed = true;

    /// <summary>Reset when the door component is set up (its Awake), whether it is switched on or not.</summary>
    public void ResetAtSceneStart()
    {
        RightOpened = false;
        LeftOpened = false;
        Closed = true;
    }
}

/// <summary>A waiting passenger in a door zone while the doors are shut.</summary>
public sealed class HumannewFacts
{
    /// <summary>A waiting passenger stands in a door zone of the train while all doors are closed.</summary>
    public bool humantikai;
}

/// <summary>The horn as the road vehicles see it.</summary>
public sealed class CarControllerFacts
{
    /// <summary>The horn button is held, as seen by the road vehicles.</summary>
    public bool kiteki;
}

/// <summary>Horn warnings given at warning points.</summary>
public sealed class CarController2Facts
{
    /// <summary>The horn was held after the train had touched a warning point's volume.</summary>
    public bool carstart;
}

/// <summary>Passengers aboard and the run's points.</summary>
public sealed class PointControllerFacts
{
    /// <summary>Male passengers aboard.</summary>
    public int manscore;

    /// <summary>Female passengers aboard.</summary>
    public int womanscore;

    /// <summary>Points of this run: one per boarding passenger.</summary>
    public int Point;

    /// <summary>A finger is held on the score control; never reset.</summary>
    public bool PointDown;
}

/// <summary>The run's clock.</summary>
public sealed class TimeControllerFacts
{
    /// <summary>Minutes of the run's clock.</summary>
    public int min;
}

/// <summary>The destination code in force.</summary>
public sealed class HousouTramFacts
{
    /// <summary>0 none, 101 bound for 日沢, 201 bound for 水巻, 1 charter, 2 test run, 3 out of service, or a typed code.</summary>
    public int num;
}

/// <summary>Whether the menu's movie plays.</summary>
public sealed class StartMovieFacts
{
    /// <summary>The menu's movie object is active.</summary>
    public bool movie;
}

/// <summary>Reaching the run state from a component.</summary>
public static class RunStateAccess
{
    /// <summary>This game's run state.</summary>
    public static RunState Run(this Component component) => component.Game.Shared.Get<RunState>();

    /// <summary>This game's run state.</summary>
    public static RunState Run(this Hizawa.Engine.Game game) => game.Shared.Get<RunState>();
}
