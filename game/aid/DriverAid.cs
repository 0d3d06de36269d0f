using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.Autopilot;
using Hizawa.Line.Driving;
using Hizawa.Line.State;

namespace Hizawa.Line.Aid;

/// <summary>
/// The driver's aid on the cab layer: the speed in km/h, the next stop's name, the metres to its stop mark counting
/// down, a bar that fills while the train runs through the stop area with a mark where the car must stand, and a
/// caption under them the first time in a run each unexplained lamp lights. Hidden, captions too, while the stored
/// "AidOff" is not 0 (never written: shown) and while an end-of-run or warning overlay is up. It only reads the run
/// state and the scene: it changes nothing.
/// </summary>
public sealed class DriverAid : Component
{
    /// <summary>The strip: hidden while the aid is switched off.</summary>
    public GameObject? Strip;

    /// <summary>The speed, "42 km/h".</summary>
    public Text? Speed;

    /// <summary>The next stop, "次は 坂深".</summary>
    public Text? NextStop;

    /// <summary>The metres to the stop mark, "あと 120 m", past it "行き過ぎ 3 m".</summary>
    public Text? Distance;

    /// <summary>The bar: empty before the stop area, full once the train has run through it.</summary>
    public GameObject? Bar;

    /// <summary>The bar's fill, anchored at its left; its width follows the way through the stop area.</summary>
    public UIRect? Fill;

    /// <summary>The mark on the bar where the car stands with its front at the stop mark.</summary>
    public UIRect? Mark;

    /// <summary>The lamp caption's text.</summary>
    public Text? Caption;

    /// <summary>Seconds of game time a lamp's caption stays.</summary>
    public float CaptionSeconds = 6f;

    /// <summary>How far behind the train a stop it has not served stays the next one (units).</summary>
    public float OverrunReach = 60f;

    /// <summary>How far ahead stops are looked for (units; the whole line is about 1300).</summary>
    public float LookAhead = 1600f;

    // Frames between two readings of the way; in between the stops only draw nearer by the distance run.
    private const int ReadEvery = 6;

    private static readonly Vector4 Ahead = new(0.95f, 0.97f, 1f, 1f), Over = new(1f, 0.35f, 0.3f, 1f);

    private readonly List<WayPoint> _way = [];
    private readonly HashSet<string> _captioned = [];
    private readonly Dictionary<string, bool> _lampWas = [];
    private List<StopArea>? _areas;
    private List<(LampCaption Caption, GameObject? Lamp)> _lamps = [];
    private List<Track>? _tracks;
    private int _layoutVersion = -1;
    private int _sinceRead = ReadEvery;
    private float _captionLeft;
    private DriveController? _cab;

    /// <summary>The next stop as last worked out: its station number and name, where it lies along the way.</summary>
    public readonly record struct NextStopFacts(int Station, string Name, float MetresToMark, float BarFill, float BarMark);

    /// <summary>The next stop, or null while there is none ahead (or the train is not on a track).</summary>
    public NextStopFacts? Next { get; private set; }

    /// <summary>Whether the aid is switched on in the settings.</summary>
    public bool Shown => Game.Store.GetInt(StoreKeys.AidOff) == 0;

    // Distances along the way the train faces, from its origin (the follower's point): the stop area's centre, its
    // half length, and the stop mark ahead of it.
    private (StopArea Area, float Centre, float Half, float Mark)? _target;

    /// <inheritdoc />
    protected override void Start() => Strip?.SetActive(Shown);

    /// <inheritdoc />
    protected override void Update()
    {
        bool on = Shown;
        var cab = ActiveCab();
        // Over the end-of-run and warning overlays the aid has nothing to tell.
        bool shown = on && !(cab is not null && (IsOn(cab.clear) || IsOn(cab.kiken) || IsOn(cab.kiken2)));
        if (Strip is not null && Strip.ActiveSelf != shown) Strip.SetActive(shown);
        // Switched off, it reads nothing either.
        if (cab is null || !on) return;
        var f = this.Run().DriveController;
        Read(cab, f);
        WatchLamps(shown);
        if (!shown) return;
        if (Speed is not null) Speed.Value = AidTexts.SpeedText(f.myspeed);
        ShowNext();
    }

    private DriveController? ActiveCab()
    {
        if (_cab is { GameObject.ActiveInHierarchy: true, GameObject.IsDestroyed: false }) return _cab;
        return _cab = Game.Scenes.AllComponents<DriveController>().FirstOrDefault(c => c.GameObject.ActiveInHierarchy);
    }

    private void Read(DriveController cab, DriveControllerFacts f)
    {
        var box = cab.GameObject.GetComponent<BoxCollider>();
        if (box is null) return;
        if (_areas is null || _layoutVersion != Game.Scenes.LayoutVersion)
        {
            _areas = StopAreas.Find(Game);
            _tracks = Game.Scenes.AllComponents<Track>().ToList();
            _lamps = [.. AidTexts.Lamps.Select(l => (l, Game.Find(l.Lamp)))];
            _layoutVersion = Game.Scenes.LayoutVersion;
            _sinceRead = ReadEvery;
        }
        // Between readings the stop draws nearer by the way run (backwards: farther).
        float run = CabRates.UnitsPerSpeed * f.myspeed * Game.Time.DeltaTime * (f.back ? -1f : 1f);
        if (++_sinceRead < ReadEvery && _target is { } t)
        {
            _target = t with { Centre = t.Centre - run, Mark = t.Mark - run };
        }
        else
        {
            _sinceRead = 0;
            _target = FindTarget(cab, f);
        }
        Next = _target is { } next ? Facts(next, box) : null;
    }

    private NextStopFacts Facts((StopArea Area, float Centre, float Half, float Mark) t, BoxCollider box)
    {
        // The car's centre and front, along the way it faces, from its origin.
        float centre = box.Center.Z, half = box.Size.Z / 2f;
        float front = centre + half;
        // The car overlaps the area from the moment its front meets the area's near end until its back leaves the far one.
        float enter = t.Centre - t.Half - half, leave = t.Centre + t.Half + half;
        float span = leave - enter;
        float fill = Math.Clamp((centre - enter) / span, 0f, 1f);
        float mark = Math.Clamp((t.Mark - half - enter) / span, 0f, 1f);
        return new NextStopFacts(t.Area.Station, t.Area.Name, (t.Mark - front) * AidTexts.MetresPerUnit, fill, mark);
    }

    private (StopArea Area, float Centre, float Half, float Mark)? FindTarget(DriveController cab, DriveControllerFacts f)
    {
        if (_tracks is null || _areas is null || _areas.Count == 0) return null;
        if (!TrackAhead.Locate(cab.GameObject, _tracks, out var track, out float chainage)) return null;
        bool along = TrackAhead.RunsAlongChainage(track, chainage, cab.GameObject.Transform.Forward, backwards: false);
        TrackAhead.WalkFromBehind(_tracks, track, chainage, along, OverrunReach + 20f, LookAhead, 1f, _way);
        bool noService = MissionCatalog.StartsWithoutPassengers(Game.Scenes.ActiveSceneName, Game.Store);
        (StopArea, float, float, float)? best = null;
        foreach (var area in _areas)
        {
            if (!area.Box.GameObject.ActiveInHierarchy || Served(area.Station, f, noService)) continue;
            if (Along(area.Box.WorldBox.Center) is not var (centre, forward)) continue;
            float markAt = centre;
            for (int i = 0; i < area.Marks.Count; i++)
            {
                float ahead = Vector3.Dot(area.Marks[i].Transform.Position - area.Box.WorldBox.Center, forward);
                if (ahead > 0f) markAt = centre + ahead;
            }
            if (markAt < -OverrunReach) continue;
            if (best is not { } b || centre < b.Item2) best = (area, centre, area.Box.Size.Z / 2f, markAt);
        }
        return best;
    }

    // A stop is served once its doors were opened there; a run that carries nobody stops only where it ends and has
    // served a stop by standing in it.
    private bool Served(int station, DriveControllerFacts f, bool noService)
    {
        if (!noService) return f.Opened(station);
        bool ends = MissionCatalog.ClearsAt(Game.Scenes.ActiveSceneName, station, Game.Store)
            || station == 1 && MissionCatalog.AnyChosen(MissionTraits.EndsAtPort, Game.Store);
        return !ends || f.Stood(station);
    }

    // How far along the way a point beside it lies, and the way's direction there; null when the way misses it.
    private (float Along, Vector3 Forward)? Along(Vector3 point)
    {
        for (int i = 0; i + 1 < _way.Count; i++)
        {
            var p = _way[i];
            float step = _way[i + 1].Distance - p.Distance;
            var offset = point - p.Position;
            float along = Vector3.Dot(offset, p.Forward);
            if (along < -0.01f || along > step + 0.01f) continue;
            var across = offset - p.Forward * along;
            if (across.X * across.X + across.Z * across.Z > 1f) continue;
            return (p.Distance + along, p.Forward);
        }
        return null;
    }

    private void ShowNext()
    {
        bool any = Next is not null;
        if (NextStop is not null) NextStop.Value = Next is { } n ? AidTexts.NextStopText(n.Name) : "";
        if (Distance is not null)
        {
            Distance.Value = Next is { } d ? AidTexts.DistanceText(d.MetresToMark) : "";
            Distance.Color = Next is { MetresToMark: < -0.5f } ? Over : Ahead;
        }
        if (Bar is not null && Bar.ActiveSelf != any) Bar.SetActive(any);
        if (Next is not { } next) return;
        if (Fill is not null && Fill.GameObject.Parent?.GetComponent<UIRect>() is { } bar) Fill.Size = Fill.Size with { X = bar.Size.X * next.BarFill };
        if (Mark is not null && Mark.GameObject.Parent?.GetComponent<UIRect>() is { } track) Mark.Position = Mark.Position with { X = track.Size.X * next.BarMark };
    }

    // The first time in a run a lamp lights, its caption shows for a while; one lamp at a time, the latest.
    private void WatchLamps(bool shown)
    {
        foreach (var (lamp, obj) in _lamps)
        {
            bool on = obj is { ActiveInHierarchy: true };
            bool was = _lampWas.GetValueOrDefault(lamp.Lamp);
            _lampWas[lamp.Lamp] = on;
            if (!on || was || !shown || !_captioned.Add(lamp.Lamp)) continue;
            if (Caption is not null) Caption.Value = lamp.Japanese;
            _captionLeft = CaptionSeconds;
        }
        if (_captionLeft <= 0f) return;
        _captionLeft -= Game.Time.DeltaTime;
        if (_captionLeft <= 0f && Caption is not null) Caption.Value = "";
    }

    private static bool IsOn(GameObject? obj) => obj is { ActiveInHierarchy: true };

    /// <summary>The caption showing, or "" when none is.</summary>
    public string CaptionShown => Caption?.Value ?? "";
}
