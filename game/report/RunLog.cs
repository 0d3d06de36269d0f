using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.Aid;
using Hizawa.Line.Driving;
using Hizawa.Line.State;

namespace Hizawa.Line.Report;

/// <summary>Doors at a stop: none opened, the platform's side, or the side away from the platform (with or without the platform's).</summary>
public enum DoorsAtStop { NoneOpened, PlatformSide, WrongSide }

/// <summary>
/// One station where the train stood: its number and name, the metres its front stood short of the stop mark
/// (negative past it) at its last stand before the doors opened, the doors, and who boarded and alighted.
/// </summary>
public sealed class StopRecord(int station, string name)
{
    /// <summary>Station number, 1 to 6 in line order.</summary>
    public int Station { get; } = station;

    /// <summary>The station's name.</summary>
    public string Name { get; } = name;

    /// <summary>Metres from the car's front to the stop mark as it stood: positive short of it, negative past it; null without a mark.</summary>
    public float? Error { get; internal set; }

    /// <summary>Which doors were opened while standing.</summary>
    public DoorsAtStop Doors { get; internal set; }

    /// <summary>Passengers who boarded while the train stood here.</summary>
    public int Boarded { get; internal set; }

    /// <summary>Passengers who alighted while the train stood here.</summary>
    public int Alighted { get; internal set; }

    /// <summary>Where along the way from the start the train stood, in metres.</summary>
    public float At { get; internal set; }

    internal PlatformSide PlatformSide;
    internal int PointsAtArrival, AboardAtArrival;
}

/// <summary>
/// Watches a run for its report: every stand in a stop area (the stopping error against the stop mark as the driver's
/// aid measures it, the doors, who boarded and alighted), the way run and the speed along it, the top speed, the run's
/// time from its clock's start, and when the run ended. It only reads the run state and the scene; it changes nothing.
/// Sits on the mission HUD beside the report panel.
/// </summary>
public sealed class RunLog : Component
{
    /// <summary>Metres of way between two points of the speed plot (and at least one point a second).</summary>
    public float SampleMetres = 10f;

    private readonly List<StopRecord> _stops = [];
    private readonly List<(float At, float Kmh)> _samples = [];
    private List<StopArea> _areas = [];
    private int _layoutVersion = -1;
    private DriveController? _cab;
    private float _sinceSample;
    private StopRecord? _standing;

    /// <summary>The stations stood at, in the order first stood at.</summary>
    public IReadOnlyList<StopRecord> Stops => _stops;

    /// <summary>The speed plot: metres along the way from the start, km/h.</summary>
    public IReadOnlyList<(float At, float Kmh)> Samples => _samples;

    /// <summary>Metres run from the start, backwards runs taken off.</summary>
    public float Way { get; private set; }

    /// <summary>The top speed of the run in km/h.</summary>
    public float TopKmh { get; private set; }

    /// <summary>Seconds of game time from the start to the end of the run (or until now).</summary>
    public double Seconds { get; private set; }

    /// <summary>Whether the run stands ended: the clear or failure overlay, or a warning overlay that was not the coupling mark's, is shown.</summary>
    public bool Ended { get; private set; }

    /// <summary>The points of the run and the passengers aboard when it began.</summary>
    public (int Points, int Aboard) AtStart { get; private set; }

    /// <summary>The run's points when it ended (the figure the tally stores on a clear).</summary>
    public int PointsAtEnd { get; private set; }

    /// <summary>The run's clock at its start (hour, minute, seconds), or null when the mission sets none.</summary>
    public ClockStart? Clock { get; private set; }

    /// <summary>The cab watched.</summary>
    public DriveController? Cab => _cab;

    /// <inheritdoc />
    protected override void Start()
    {
        var tally = this.Run().PointController;
        AtStart = (tally.Point, Aboard(tally));
        Clock = MissionCatalog.ClockFor(Game.Scenes.ActiveSceneName, Game.Store);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var cab = ActiveCab();
        if (cab is null) return;
        var run = this.Run();
        var f = run.DriveController;
        WatchStops(cab, run);
        // A warning closed with the run going on (the coupling mark's, or one the player closes) takes the log on again.
        bool ended = On(cab.clear) || On(cab.kiken) || cab.Notes.EndingWarning is not null && On(cab.kiken2);
        if (ended && !Ended) PointsAtEnd = run.PointController.Point;
        Ended = ended;
        if (Ended) return;
        float dt = Game.Time.DeltaTime;
        Seconds += dt;
        float kmh = AidTexts.Kmh(f.myspeed);
        TopKmh = Math.Max(TopKmh, kmh);
        float metres = CabRates.UnitsPerSpeed * f.myspeed * dt * AidTexts.MetresPerUnit;
        Way += f.back ? -metres : metres;
        _sinceSample += dt;
        if (_samples.Count == 0 || MathF.Abs(Way - _samples[^1].At) >= SampleMetres || _sinceSample >= 1f)
        {
            _samples.Add((Way, kmh));
            _sinceSample = 0f;
        }
    }

    private void WatchStops(DriveController cab, RunState run)
    {
        var f = run.DriveController;
        if (_layoutVersion != Game.Scenes.LayoutVersion)
        {
            _areas = StopAreas.Find(Game);
            _layoutVersion = Game.Scenes.LayoutVersion;
        }
        if (_standing is { } stop)
        {
            if (!f.OnStop(stop.Station))
            {
                _standing = null;
            }
            else
            {
                var doors = run.DriveDoor;
                bool platform = stop.PlatformSide == PlatformSide.Left ? doors.LeftOpened : doors.RightOpened;
                bool away = stop.PlatformSide == PlatformSide.Left ? doors.RightOpened : doors.LeftOpened;
                if (away) stop.Doors = DoorsAtStop.WrongSide;
                else if (platform && stop.Doors == DoorsAtStop.NoneOpened) stop.Doors = DoorsAtStop.PlatformSide;
                var tally = run.PointController;
                stop.Boarded = Math.Max(tally.Point - stop.PointsAtArrival, 0);
                stop.Alighted = Math.Max(stop.AboardAtArrival + stop.Boarded - Aboard(tally), 0);
                // A creep before the doors open is a new stand: measured again where the train now stands.
                if (f.myspeed == 0f && !f.Opened(stop.Station)) Measure(stop, cab);
                return;
            }
        }
        if (f.myspeed != 0f) return;
        for (int station = 1; station <= 6; station++)
        {
            if (!f.OnStop(station)) continue;
            var record = _stops.FirstOrDefault(s => s.Station == station);
            if (record is null)
            {
                record = new StopRecord(station, AreaAt(station, cab)?.Name ?? "");
                _stops.Add(record);
            }
            var tally = run.PointController;
            record.PointsAtArrival = tally.Point - record.Boarded;
            record.AboardAtArrival = Aboard(tally) + record.Alighted - record.Boarded;
            _standing = record;
            Measure(record, cab);
            return;
        }
    }

    private void Measure(StopRecord stop, DriveController cab)
    {
        var area = AreaAt(stop.Station, cab);
        var box = cab.GameObject.GetComponent<BoxCollider>();
        stop.At = Way;
        if (area is null || box is null || StopAreas.FrontToMark(area, cab.GameObject, box) is not { } found) return;
        stop.Error = found.Metres;
        stop.PlatformSide = found.Side;
    }

    // A station may lay an area on each of its berths (and the port shares station 1's name of area): the one the
    // car stands in is the nearest.
    private StopArea? AreaAt(int station, DriveController cab)
    {
        var car = cab.GameObject.Transform.Position;
        // A loop, not LINQ: this is asked every step the car stands, and a lambda over the car allocates.
        StopArea? nearest = null;
        float best = float.MaxValue;
        foreach (var a in _areas)
        {
            if (a.Station != station || !a.Box.GameObject.ActiveInHierarchy) continue;
            float d = Vector3.DistanceSquared(a.Box.WorldBox.Center, car);
            if (nearest is null || d < best) (nearest, best) = (a, d);
        }
        return nearest;
    }

    private static int Aboard(PointControllerFacts tally) => Math.Max(tally.manscore, 0) + Math.Max(tally.womanscore, 0);

    private DriveController? ActiveCab()
    {
        if (_cab is { GameObject.ActiveInHierarchy: true, GameObject.IsDestroyed: false }) return _cab;
        return _cab = Game.Scenes.AllComponents<DriveController>().FirstOrDefault(c => c.GameObject.ActiveInHierarchy);
    }

    private static bool On(GameObject? obj) => obj is { ActiveInHierarchy: true };
}
