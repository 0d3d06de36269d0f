#pragma warning disable IDE1006 // the game's own operation names (Tapped…)
using System.Globalization;
using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.Ads.House;
using Hizawa.Line.Aid;
using Hizawa.Line.State;

namespace Hizawa.Line.Help;

/// <summary>The guided hints, in the order a first run meets them at its first station: doors, then power, brake, stop.</summary>
public enum Hint
{
    /// <summary>Standing in a stop area that is not served yet, doors closed: open the platform side's doors.</summary>
    Doors,

    /// <summary>Standing, doors closed, nothing to serve here: power to move off.</summary>
    Power,

    /// <summary>Running, the stop mark near: brake.</summary>
    Brake,

    /// <summary>Running into the stop area: stop inside it.</summary>
    Stop,
}

/// <summary>
/// The hint strip of a first run: while nothing has been earned yet (stored "Score" 0) and the player has not
/// dismissed it for good (stored "HintsOff"), a short strip over the track ahead tells the next thing to do as it
/// comes up, each hint once a run, with the keys in force: open the doors on the platform side, power, brake as the
/// stop nears, stop in the area. もう表示しない stores "HintsOff" = 1 and the strip never shows again.
/// </summary>
public sealed class HintStrip : Component
{
    /// <summary>Metres before the stop mark from which the brake hint shows.</summary>
    public float BrakeFrom = 250f;

    /// <summary>The object the strip's layer is placed as, under the cab layer.</summary>
    public const string ObjectName = "Hints";

    /// <summary>Each hint's line, a format whose holes take the keys in force.</summary>
    public static IReadOnlyDictionary<Hint, string> Lines { get; } = new Dictionary<Hint, string>
    {
        [Hint.Doors] = "ホーム側のドアを開けましょう（左 {0} / 右 {1}）",
        [Hint.Power] = "ブレーキをゆるめ、力行を入れて発車しましょう（{0}）",
        [Hint.Brake] = "停止位置が近づきました。ブレーキで速度を落としましょう（{0}）",
        [Hint.Stop] = "停止位置の中で止まりましょう",
    };

    private const float Still = 1e-4f;

    /// <summary>The narrowest window, width over height, the strip shows in (4:3, a little under for rounding).</summary>
    public const float NarrowestAspect = 1.33f;

    /// <summary>The destination panel's keypad and operation panel on the cab layer, which open where the strip stands.</summary>
    public static IReadOnlyList<string> PanelPopups { get; } = ["HousouPanel/key", "HousouPanel/sousa"];

    private readonly HashSet<Hint> _done = [];
    private GameObject? _strip;
    private Text? _line;
    private DriverAid? _aid;
    private GameObject?[] _popups = [];

    /// <summary>The hint on screen, or null.</summary>
    public Hint? Showing { get; private set; }

    /// <summary>The hints shown so far this run, in the order they first showed.</summary>
    public List<Hint> Shown { get; } = [];

    /// <summary>Whether the strip is on for this store: nothing earned yet and not dismissed.</summary>
    public bool Wanted => Game.Store.GetInt(StoreKeys.HintsOff) == 0 && Game.Store.GetInt(StoreKeys.Score) == 0;

    /// <inheritdoc />
    protected override void Start()
    {
        _aid = GameObject.GetComponent<DriverAid>() ?? Game.Scenes.AllComponents<DriverAid>().FirstOrDefault();
        _popups = [.. PanelPopups.Select(p => GameObject.Transform.Find(p)?.GameObject)];
        _strip = Build();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        Hint? now = Wanted ? Due() : null;
        if (now is { } hint && !Shown.Contains(hint)) Shown.Add(hint);
        Showing = now;
        if (_strip is null || _line is null) return;
        // The destination panel's keypad and operation panel open over the strip's place: it steps aside meanwhile.
        // Narrower than 4:3 the cab's layer leaves it no room over the track.
        bool room = Game.UI.ScreenWidth >= NarrowestAspect * Game.UI.ScreenHeight;
        _strip.SetActive(now is not null && room && !_popups.Any(p => p is { ActiveInHierarchy: true }));
        if (now is { } h) _line.Value = LineOf(ControlTable.Of(Game), h);
    }

    /// <summary>もう表示しない: the strip goes, for good.</summary>
    public void TappedDismiss()
    {
        Game.Store.SetAndSave(StoreKeys.HintsOff, 1);
        Showing = null;
        _strip?.SetActive(false);
    }

    /// <summary>A hint's line with the keys in force in its holes.</summary>
    public static string LineOf(ControlTable table, Hint hint)
    {
        string Keys(string action) => table.InputsOf(action).Where(i => !i.StartsWith("Pad.", StringComparison.OrdinalIgnoreCase)).Select(k => k switch
        {
            "Comma" => ",", "Period" => ".", _ => k,
        }).FirstOrDefault() ?? "—";
        return hint switch
        {
            Hint.Doors => string.Format(CultureInfo.InvariantCulture, Lines[hint], Keys("LeftDoorOpen"), Keys("RightDoorOpen")),
            Hint.Power => string.Format(CultureInfo.InvariantCulture, Lines[hint], Keys("PowerUp")),
            Hint.Brake => string.Format(CultureInfo.InvariantCulture, Lines[hint], Keys("BrakeUp")),
            _ => Lines[hint],
        };
    }

    // The first hint that matters now and has not been followed yet this run; following one marks it done.
    private Hint? Due()
    {
        var run = this.Run();
        float speed = MathF.Abs(run.DriveController.myspeed);
        bool still = speed < Still;
        var next = _aid?.Next;
        bool inArea = next is { BarFill: > 0f and < 1f };
        bool doorsClosed = run.DriveDoor.Closed;

        if (!doorsClosed) _done.Add(Hint.Doors);
        if (!still) _done.Add(Hint.Power);
        // Running into an area, the brake has done its part; standing in one after moving off, the stop is made.
        if (inArea && !still) _done.Add(Hint.Brake);
        if (inArea && still && _done.Contains(Hint.Power)) _done.Add(Hint.Stop);

        if (still && inArea && doorsClosed && !_done.Contains(Hint.Doors)) return Hint.Doors;
        if (still && doorsClosed && !inArea && !_done.Contains(Hint.Power)) return Hint.Power;
        if (!still && next is { MetresToMark: var m, BarFill: <= 0f } && m < BrakeFrom && !_done.Contains(Hint.Brake)) return Hint.Brake;
        if (!still && inArea && !_done.Contains(Hint.Stop)) return Hint.Stop;
        return null;
    }

    private GameObject Build()
    {
        // High on the windscreen, under the lamps and warnings (Humantikai the lowest) and clear of the middle of the view.
        var strip = Ui.Element(GameObject, ObjectName, new(0.5f, 0f), new(0.5f, 0f), new(0f, 186f), new(280f, 112f));
        strip.GetComponent<UIRect>()!.Pivot = new Vector2(0.5f, 0f);
        Ui.Fill(strip, new Vector4(0.1f, 0.22f, 0.36f, 0.92f), "panel");
        var tag = Ui.Box(strip, "Tag", 10, 8, 70, 30, new Vector4(1f, 0.82f, 0.3f, 1f), "panel");
        _ = Ui.Label(tag, "Caption", "ヒント", 17, TextAlign.MiddleCentre, new Vector4(0.1f, 0.1f, 0.1f, 1f));
        var dismiss = Ui.Box(strip, "Dismiss", 134, 6, 136, 34, new Vector4(0.3f, 0.3f, 0.36f, 1f), "panel");
        dismiss.AddComponent<Button>().OnClick.Add(OperationBinding.Resolve(GameObject, nameof(TappedDismiss), null));
        _ = Ui.Label(dismiss, "Caption", "もう表示しない", 15, TextAlign.MiddleCentre, Vector4.One);
        var line = Ui.Box(strip, "Line", 12, 44, 256, 62, null);
        _line = Ui.Label(line, "Caption", "", 17, TextAlign.MiddleLeft, Vector4.One);
        strip.SetActive(false);
        return strip;
    }
}
