using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.Driving;
using Hizawa.Line.Passengers;
using Hizawa.Line.State;

namespace Hizawa.Line.Autopilot;

/// <summary>
/// A careful driver the player can hand the train over to. It works the same levers and buttons a finger works
/// (the cab's sliders and the buttons bound to the train) and only reads the run state and the world to decide:
/// it powers away to line speed, plans from the volumes on the way ahead, brakes into every stop area and stands
/// in it, works the doors on the platform side and waits for the passengers, answers the ATS bell, stands at the
/// coupling mark before coupling, sounds the horn for a person by the track, and stands at the final stop.
/// Touching a lever or a cab button while it drives hands the train back to the player.
/// </summary>
public sealed class Autopilot : Component
{
    private enum Stop { None, Opening, Dwelling, Closing }

    /// <summary>Shown while the autopilot drives.</summary>
    public GameObject? OnLamp;

    /// <summary>The caption of the hand-over button; it reads the state.</summary>
    public Text? Caption;

    /// <summary>Seconds the doors stay open at least.</summary>
    public float MinDwell = 4f;

    /// <summary>Seconds after which the doors close even with passengers still walking.</summary>
    public float MaxDwell = 40f;

    /// <summary>How far ahead a person in danger is warned with the horn.</summary>
    public float HornReach = 120f;

    /// <summary>How far ahead the way is read.</summary>
    public float LookAhead = 300f;

    // How far back the way is read, so that a volume the train is already in keeps its whole stretch.
    private const float Behind = 20f;

    // How far past the end of a stop area's stretch the train still counts as leaving it.
    private const float LeaveMargin = 2f;

    // Frames between two readings of the way ahead.
    private const int ReadEvery = 6;

    // Crossing this speed either way reads the way at once.
    private const float SlowBelow = 0.05f;

    private readonly List<WayPoint> _way = [];
    private List<Track>? _tracks;
    private int _sinceRead = ReadEvery;
    private bool _slowAtRead;
    private float _wayEnd = float.PositiveInfinity;
    private readonly Dictionary<string, Button> _buttons = [];
    private DriveController? _cab;
    private LineMarks? _marks;
    private int _marksVersion = -1;
    private float? _setPower, _setBrake;
    private bool _hornDown;
    private Stop _stop;
    private int _stopStation;
    private int _servedStation;
    private int _previousStation;
    private PlatformSide _side;
    private float _stopTimer;
    private int _reopenings;
    private bool _kiken2Was, _renketu1Was;
    private bool _counted;
    private bool _noService;
    private readonly PanelAnnouncing _panel = new();

    /// <summary>Whether the autopilot is driving.</summary>
    public bool Engaged { get; private set; }

    /// <summary>What it is doing, in a word or two (for the log and the tests).</summary>
    public string Doing { get; private set; } = "off";

    /// <summary>Warning overlays seen this run that the coupling mark did not cause.</summary>
    public int Warnings { get; private set; }

    /// <summary>The run's points when the run began (the starting bonus).</summary>
    public int StartPoints { get; private set; }

    /// <summary>Passengers aboard when the run began.</summary>
    public int StartAboard { get; private set; }

    /// <summary>The marks on the way ahead as last read.</summary>
    public IReadOnlyList<Mark> Ahead { get; private set; } = [];

    /// <summary>Button operation: hands the train to the autopilot, or back to the player.</summary>
    public void Toggle()
    {
        if (Engaged) Release();
        else Engage();
    }

    /// <summary>Takes the train over from wherever the handles stand.</summary>
    public void Engage()
    {
        Engaged = true;
        _setPower = _setBrake = null;
        _stop = Stop.None;
        Doing = "on";
        ShowState();
    }

    /// <summary>Hands the train back: the handles stay where they are, the horn is let go.</summary>
    public void Release()
    {
        if (_hornDown && _cab is not null) Horn(_cab, false);
        Engaged = false;
        Doing = "off";
        ShowState();
    }

    /// <inheritdoc />
    protected override void Start() => ShowState();

    /// <inheritdoc />
    protected override void Update()
    {
        if (Game.Input.WasPressed("Autopilot")) Toggle();
        var cab = ActiveCab();
        if (cab is null) return;
        if (cab != _cab)
        {
            _cab = cab;
            FindButtons(cab);
        }
        Watch(cab);
        if (!Engaged) return;
        if (PlayerTouched(cab))
        {
            Release();
            return;
        }
        Drive(cab);
    }

    private DriveController? ActiveCab()
    {
        if (_cab is { GameObject.ActiveInHierarchy: true, GameObject.IsDestroyed: false }) return _cab;
        return Game.Scenes.AllComponents<DriveController>().FirstOrDefault(c => c.GameObject.ActiveInHierarchy);
    }

    // Keeps the record a report needs: where the run began and which warnings were not the coupling mark's.
    private void Watch(DriveController cab)
    {
        var run = this.Run();
        if (!_counted)
        {
            _counted = true;
            _noService = MissionCatalog.StartsWithoutPassengers(Game.Scenes.ActiveSceneName, Game.Store);
            StartPoints = run.PointController.Point;
            StartAboard = Math.Max(run.PointController.manscore, 0) + Math.Max(run.PointController.womanscore, 0);
        }
        bool warning = IsOn(cab.kiken2);
        if (warning && !_kiken2Was && !(cab.renketu1 && !_renketu1Was)) Warnings++;
        _kiken2Was = warning;
        _renketu1Was = cab.renketu1;
    }

    private void Drive(DriveController cab)
    {
        var run = this.Run();
        var f = run.DriveController;
        if (IsOn(cab.clear) || IsOn(cab.kiken))
        {
            Doing = IsOn(cab.clear) ? "cleared" : "failed";
            Horn(cab, false);
            Set(cab, Handles.Stand);
            return;
        }
        if (IsOn(cab.kiken2))
        {
            // The coupling mark's warning is part of the work; any other is closed once the train stands.
            Doing = "warning";
            Set(cab, Handles.Stand);
            if (f.myspeed == 0f) Click(cab, "deletefinish");
            return;
        }

        if (!ReadAhead(cab, f))
        {
            // Not on a track yet (the first frame of a scene): stand until the way can be read.
            Doing = "waiting";
            Set(cab, Handles.Stand);
            return;
        }
        bool danger = Ahead.Any(m => m.Kind == MarkKind.Danger && m.Last >= 0f && m.First <= HornReach);
        Horn(cab, danger);

        if (IsOn(cab.jiririri) || IsOn(cab.kinkonkinkon))
        {
            // Brake out of B0 first; the confirm counts only with the brake applied.
            var plan = Plan(cab, f);
            Set(cab, plan with { Brake = Math.Max(plan.Brake, 1) });
            if (!IsOn(cab.jiririri) || !IsOn(cab.B0)) Click(cab, "tappedATS");
            Doing = "ATS";
            return;
        }

        int standing = StandingAt(f);
        if (standing != _servedStation && _servedStation != 0 && !Standing(f, _servedStation)) _servedStation = 0;
        if (standing > 0 && standing != _servedStation)
        {
            _panel.Update(Game, run, Ahead, standing: true);
            StationWork(cab, run, standing);
            return;
        }
        Doing = "driving";
        _panel.Update(Game, run, Ahead, standing: false);
        var handles = Plan(cab, f);
        if (f.myspeed == 0f && handles.Power > 0 && !MayStart(run)) handles = Handles.Stand;
        Set(cab, handles);
    }

    // Never away from a stand with a door open or someone at a door, nor before the cab has marked the stop
    // in an area the train stands in and has not served yet.
    private bool MayStart(RunState run)
    {
        if (!run.DriveDoor.Closed || run.humannew.humantikai) return false;
        var f = run.DriveController;
        return !Ahead.Any(m => m.Kind == MarkKind.StopArea && m.First <= 0f && m.Last > 0f && !f.Opened(m.Station) && m.Station != _servedStation)
            || _noService && StandingAt(f) == _servedStation;
    }

    private Handles Plan(DriveController cab, DriveControllerFacts f)
    {
        float target = StandPoint(cab, f);
        // Out of a stop area whose doors were not worked, slowly enough not to overrun it, and on for a margin:
        // the car's other volumes reach a little beyond its body.
        bool inUnopened = Ahead.Any(m => m.Kind == MarkKind.StopArea && m.First <= 0f && m.Last > -LeaveMargin && !f.Opened(m.Station));
        return Braking.Decide(f.myspeed, target, inUnopened ? Braking.LeaveUnserved : Braking.Cruise);
    }

    // The distance to where the train must next stand, or infinity with nothing ahead.
    private float StandPoint(DriveController cab, DriveControllerFacts f)
    {
        var marks = Ahead;
        for (int i = 0; i < marks.Count; i++)
        {
            var m = marks[i];
            switch (m.Kind)
            {
                case MarkKind.StopArea:
                    if (m.Last <= 0f) continue;
                    if (m.First <= 0f && (f.Opened(m.Station) || m.Station == _servedStation)) continue;
                    return m.Middle;
                case MarkKind.StopLimit:
                    if (m.Last <= 0f) continue;
                    return m.Middle;
                case MarkKind.CouplingMark:
                    if (cab.renketu1 || m.Last <= 0f) continue;
                    // Well inside the mark, but short of the coupler beyond it.
                    float coupler = marks.Skip(i + 1).FirstOrDefault(n => n.Kind == MarkKind.Coupler)?.First ?? float.PositiveInfinity;
                    return Math.Max(Math.Min(m.Middle, coupler - 1.5f), m.First + 0.5f);
                case MarkKind.Coupler:
                    if (cab.renketu2 || m.Last + 0.8f <= 0f) continue;
                    // Creep through it: it counts once the train has left it.
                    return m.Last + 0.8f;
                case MarkKind.Obstacle:
                    if (m.Last <= 0f) continue;
                    return m.First - 1.5f;
                case MarkKind.Danger:
                    if (m.Last <= 0f) continue;
                    return m.First - 3f;
            }
        }
        return _wayEnd - 2f;
    }

    private bool ReadAhead(DriveController cab, DriveControllerFacts f)
    {
        var box = cab.GameObject.GetComponent<BoxCollider>();
        if (_marks is null || _marksVersion != Game.Scenes.LayoutVersion) _tracks = null;
        _tracks ??= Game.Scenes.AllComponents<Track>().ToList();
        if (!TrackAhead.Locate(cab.GameObject, _tracks, out var track, out float chainage) || box is null)
        {
            _way.Clear();
            Ahead = [];
            _wayEnd = float.PositiveInfinity;
            return false;
        }
        if (_marks is null || _marksVersion != Game.Scenes.LayoutVersion)
        {
            _marks = new LineMarks(Game.Scenes.AllComponents<BoxCollider>(), o => OwnTrain(cab, o));
            _marksVersion = Game.Scenes.LayoutVersion;
            _sinceRead = ReadEvery;
        }
        // The way is read afresh every few frames; in between the marks only draw nearer by the distance run.
        float run = CabRates.UnitsPerSpeed * f.myspeed * Game.Time.DeltaTime;
        if (++_sinceRead < ReadEvery && f.myspeed < SlowBelow == _slowAtRead)
        {
            Ahead = Ahead.Select(m => m with { First = m.First - run, Last = m.Last - run }).ToList();
            _wayEnd -= run;
            return true;
        }
        _sinceRead = 0;
        _slowAtRead = f.myspeed < SlowBelow;
        var tracks = _tracks!;
        bool along = TrackAhead.RunsAlongChainage(track, chainage, cab.GameObject.Transform.Forward, f.back);
        float reach = Math.Max(LookAhead, Braking.StoppingDistance(f.myspeed, Braking.PlanRate) + 60f);
        TrackAhead.WalkFromBehind(tracks, track, chainage, along, Behind, reach, 0.5f, _way);
        float centreAlong = f.back ? -box.Center.Z : box.Center.Z;
        Ahead = _marks.Along(_way, box.Size / 2f, box.Center.Y, centreAlong);
        _wayEnd = _way.Count > 0 ? _way[^1].Distance : float.PositiveInfinity;
        return true;
    }

    private bool OwnTrain(DriveController cab, GameObject obj)
    {
        var train = cab.GameObject;
        if (obj == train || obj.IsDescendantOf(train)) return true;
        // A locomotive's own wagons sit with it under one group; trailing cars carry their follower.
        if (train.Parent is { } group && group != Game.Scenes.ActiveRoot && obj.IsDescendantOf(group)) return true;
        for (var o = obj; o is not null; o = o.Parent)
            if (o.GetComponent<huzui>() is not null) return true;
        return false;
    }

    // Standing in a station's area: open the platform side, let the passengers walk, close, and go.
    private void StationWork(DriveController cab, RunState run, int station)
    {
        Set(cab, Handles.Stand);
        if (_noService)
        {
            // A run that carries nobody stands (that may clear it) and goes on without working the doors.
            _servedStation = _previousStation = station;
            return;
        }
        var doors = run.DriveDoor;
        if (station != _stopStation || _stop == Stop.None)
        {
            _stopStation = station;
            _stop = Stop.Opening;
            _stopTimer = 0f;
            _reopenings = 0;
            _side = SideAt(run, station);
        }
        _stopTimer += Game.Time.DeltaTime;
        var side = _side;
        bool hasDoors = _buttons.ContainsKey("TappedOpen") || _buttons.ContainsKey("TappedOpen2");
        switch (_stop)
        {
            case Stop.Opening:
                Doing = "opening doors";
                if (!hasDoors || OpenedSide(doors, side) || _stopTimer > 10f)
                {
                    _stop = Stop.Dwelling;
                    _stopTimer = 0f;
                }
                else if (!Opening(doors, side))
                {
                    Click(cab, side == PlatformSide.Left ? "TappedOpen2" : "TappedOpen");
                }
                break;
            case Stop.Dwelling:
                Doing = "dwelling";
                if (_stopTimer >= MinDwell && (_stopTimer >= MaxDwell || !PassengersMoving(station)))
                {
                    _stop = Stop.Closing;
                    _stopTimer = 0f;
                    Click(cab, "TappedClose");
                    Click(cab, "TappedClose2");
                }
                break;
            case Stop.Closing:
                Doing = "closing doors";
                if (!doors.Closed) break;
                if (run.humannew.humantikai && _reopenings < 3 && hasDoors)
                {
                    // Someone is still at a door: open again and let them on.
                    _reopenings++;
                    _stop = Stop.Opening;
                    _stopTimer = 0f;
                    break;
                }
                if (run.humannew.humantikai) break;
                _servedStation = station;
                _previousStation = station;
                _stop = Stop.None;
                break;
        }
    }

    private bool Opening(DriveDoorFacts doors, PlatformSide side)
    {
        var door = _cab?.GameObject.GetComponent<DriveDoor>();
        if (door is null) return false;
        return side == PlatformSide.Left ? door.isOpen2 || doors.LeftOpened : door.isOpen || doors.RightOpened;
    }

    private static bool OpenedSide(DriveDoorFacts doors, PlatformSide side) =>
        side == PlatformSide.Left ? doors.LeftOpened : doors.RightOpened;

    // The side the passenger rules serve at this station, or else the side the nearest platform lies on.
    private PlatformSide SideAt(RunState run, int station)
    {
        bool kudari = Kudari(station);
        var side = PlatformSides.At(kudari, station, Game.Scenes.ActiveSceneName);
        if (side != PlatformSide.None) return side;
        var train = _cab!.GameObject.Transform;
        GameObject? nearest = null;
        float best = float.PositiveInfinity;
        foreach (var obj in Game.Scenes.Ordered())
        {
            if (obj.Name != VolumeNames.HomeHome || !obj.ActiveInHierarchy) continue;
            float d = Vector3.DistanceSquared(obj.Transform.Position, train.Position);
            if (d < best) (best, nearest) = (d, obj);
        }
        if (nearest is null) return PlatformSide.Right;
        var forward = train.Forward;
        var right = new Vector3(forward.Z, 0f, -forward.X);
        return Vector3.Dot(nearest.Transform.Position - train.Position, right) >= 0f ? PlatformSide.Right : PlatformSide.Left;
    }

    // A down train meets the stations in falling order: tell by the next station area on the way, else by the last.
    private bool Kudari(int station)
    {
        if (_previousStation != 0 && _previousStation != station) return _previousStation > station;
        var cab = _cab!;
        var box = cab.GameObject.GetComponent<BoxCollider>();
        if (_tracks is not null && TrackAhead.Locate(cab.GameObject, _tracks, out var track, out float chainage) && box is not null && _marks is not null)
        {
            var way = new List<WayPoint>();
            bool along = TrackAhead.RunsAlongChainage(track, chainage, cab.GameObject.Transform.Forward, this.Run().DriveController.back);
            TrackAhead.Walk(_tracks, track, chainage, along, 4000f, 1f, way);
            foreach (var m in _marks.Along(way, box.Size / 2f, box.Center.Y, box.Center.Z))
                if (m.Kind == MarkKind.StopArea && m.Station != station) return m.Station < station;
        }
        return station >= 4;
    }

    private bool PassengersMoving(int station)
    {
        foreach (var h in Game.Scenes.AllComponents<humannew>())
            if (!h.GameObject.IsDestroyed && h.GameObject.ActiveInHierarchy && h.WaitsAt(station) && h.walkon && !h.stop) return true;
        foreach (var w in Game.Scenes.AllComponents<humanORIRU2>())
            if (!w.GameObject.IsDestroyed && w.GameObject.ActiveInHierarchy) return true;
        return false;
    }

    private static int StandingAt(DriveControllerFacts f)
    {
        for (int station = 1; station <= 6; station++)
            if (f.OnStop(station)) return station;
        return 0;
    }

    private static bool Standing(DriveControllerFacts f, int station) => StandingAt(f) == station;

    // The handles go where the notch asks: power P0..P3 and brake B0..EB on the cab's own sliders.
    private void Set(DriveController cab, Handles h)
    {
        if (cab.Slider1 is { } power)
        {
            power.SetValue(power.MinValue + h.Power);
            _setPower = power.Value;
        }
        if (cab.Slider2 is { } brake)
        {
            brake.SetValue(brake.MaxValue - h.Brake);
            _setBrake = brake.Value;
        }
    }

    private bool PlayerTouched(DriveController cab)
    {
        if (cab.Slider1 is { } power && (power.Dragging || (_setPower is float p && power.Value != p))) return true;
        if (cab.Slider2 is { } brake && (brake.Dragging || (_setBrake is float b && brake.Value != b))) return true;
        foreach (var button in _buttons.Values)
            if (button.Pressed) return true;
        return false;
    }

    private void Horn(DriveController cab, bool down)
    {
        if (down == _hornDown) return;
        if (!_buttons.TryGetValue(down ? "Tappedkiteki" : "Hanasukiteki", out var button) || !Usable(button)) return;
        foreach (var b in down ? button.OnDown : button.OnUp) b.Invoke();
        _hornDown = down;
    }

    private void Click(DriveController cab, string operation)
    {
        if (!_buttons.TryGetValue(operation, out var button) || !Usable(button)) return;
        foreach (var b in button.OnClick) b.Invoke();
    }

    // The buttons wired to the train's own operations; with two cab sets, those of the shown one win.
    private void FindButtons(DriveController cab)
    {
        _buttons.Clear();
        foreach (var button in Game.Scenes.AllComponents<Button>())
        {
            foreach (var b in button.OnClick.Concat(button.OnDown).Concat(button.OnUp))
            {
                if (b.Target.GameObject != cab.GameObject) continue;
                if (!_buttons.TryGetValue(b.Method, out var had) || (!had.GameObject.ActiveInHierarchy && button.GameObject.ActiveInHierarchy))
                    _buttons[b.Method] = button;
            }
        }
    }

    private static bool Usable(Button button) => button.Interactable && button.GameObject.ActiveInHierarchy;

    private static bool IsOn(GameObject? obj) => obj is { ActiveInHierarchy: true };

    private void ShowState()
    {
        OnLamp?.SetActive(Engaged);
        if (Caption is not null) Caption.Value = Engaged ? "自動運転 入" : "自動運転 切";
    }
}
