using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.Ads.House;
using Hizawa.Line.Driving;

namespace Hizawa.Line.Report;

/// <summary>
/// The run report on every end screen (clear, failure, a warning that ends the run): each stop (station, stopping error
/// against the stop mark, doors, who boarded and alighted), the time against the run's clock, the top speed, the
/// emergency brakes, ATS bells and overruns, and why the coin was or was not given; beside them a speed–distance plot
/// drawn with the UI (km/h over the km run, the stations stood at marked). Above the end overlays' band, in the top of
/// the screen, narrow enough for a square window. Once the run has ended and settled (<see cref="SaveAfterSeconds"/>,
/// or when the scene goes first) the report is added to the history of runs. It reads; it changes nothing.
/// </summary>
public sealed class ReportPanel : Component
{
    /// <summary>Seconds of game time after the end before the report goes to the history, so the last stop's riders count.</summary>
    public const float SaveAfterSeconds = 5f;

    /// <summary>The log of the run.</summary>
    public RunLog? Log;

    /// <summary>Columns of the speed plot.</summary>
    public const int PlotColumns = 84;

    private const float Width = 696, Height = 238, PlotX = 356, PlotY = 58, PlotW = 326, PlotH = 118;
    private static readonly Vector4 Ink = new(0.95f, 0.97f, 1f, 1f), Dim = new(0.7f, 0.75f, 0.82f, 1f),
        Gold = new(1f, 0.85f, 0.35f, 1f), Red = new(1f, 0.5f, 0.45f, 1f), Bar = new(0.35f, 0.75f, 1f, 0.9f);

    private GameObject? _panel;
    private Text _verdict = null!, _time = null!, _counts = null!, _plotTop = null!, _plotEnd = null!, _noStops = null!;
    private readonly List<Text[]> _rows = [];
    private readonly List<UIRect> _bars = [];
    private readonly List<(GameObject Line, Text Name)> _marks = [];
    private GameObject _plot = null!;
    private float _sinceEnd;
    private bool _saved;
    private string _shownKey = "";

    /// <summary>Whether the report is on screen.</summary>
    public bool Showing => _panel is { ActiveSelf: true };

    /// <summary>The coin's reason as last shown.</summary>
    public CoinVerdict? Verdict { get; private set; }

    /// <summary>The report saved to the history, once it has been.</summary>
    public HistoryRecord? Saved { get; private set; }

    /// <summary>The panel's root object (for layout checks).</summary>
    public GameObject? Panel => _panel;

    /// <summary>The texts of the stop rows shown, Japanese, one array per row: station, error, doors, riders.</summary>
    public IEnumerable<string[]> RowTexts => _rows.Where(r => r[0].GameObject.ActiveSelf).Select(r => r.Select(t => t.Value).ToArray());

    /// <summary>The heights of the plot's columns in reference pixels.</summary>
    public IEnumerable<float> BarHeights => _bars.Select(b => b.Size.Y);

    /// <inheritdoc />
    protected override void Start()
    {
        Log ??= GameObject.GetComponent<RunLog>();
        Build();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (Log is not { Cab: { } cab } log) return;
        bool show = log.Ended;
        if (_panel!.ActiveSelf != show) _panel.SetActive(show);
        if (!show) return;
        Fill(log, cab);
        _sinceEnd += Game.Time.DeltaTime;
        if (_sinceEnd >= SaveAfterSeconds) Save(log, cab);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (Log is { Ended: true, Cab: { } cab } log) Save(log, cab);
    }

    private void Save(RunLog log, DriveController cab)
    {
        if (_saved) return;
        _saved = true;
        Saved = RunHistoryBook.Record(RunHistoryBook.MissionOf(Game), RunHistoryBook.Outcome(cab), ReportTexts.Coin(cab, Name), log,
            cab.Notes, log.PointsAtEnd);
        Game.History.Add(Saved);
    }

    private string Name(int station) => Log?.Stops.FirstOrDefault(s => s.Station == station)?.Name is { Length: > 0 } known
        ? known
        : Aid.StopAreas.Find(Game).FirstOrDefault(a => a.Station == station)?.Name ?? station.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // Fills the panel from the log; only what changed is written, so a standing report costs nothing to draw again.
    private void Fill(RunLog log, DriveController cab)
    {
        string key = string.Join("|", log.Stops.Select(s => $"{s.Station}/{s.Error}/{s.Doors}/{s.Boarded}/{s.Alighted}"))
            + $"|{cab.syuten}{cab.coinno}{log.Samples.Count}";
        if (key == _shownKey) return;
        _shownKey = key;

        Verdict = ReportTexts.Coin(cab, Name);
        _verdict.Value = Verdict.Why;
        _verdict.Color = Verdict.Earned ? Gold : Red;
        _time.Value = ReportTexts.Time(log.Seconds, log.Clock) + "   " + ReportTexts.TopSpeed(log.TopKmh);
        _counts.Value = ReportTexts.Counts(cab.Notes);

        _noStops.GameObject.SetActive(log.Stops.Count == 0);
        for (int i = 0; i < _rows.Count; i++)
        {
            var row = _rows[i];
            bool on = i < log.Stops.Count;
            foreach (var t in row) t.GameObject.SetActive(on);
            if (!on) continue;
            var s = log.Stops[i];
            row[0].Value = s.Name;
            row[1].Value = ReportTexts.Error(s.Error);
            row[2].Value = ReportTexts.Doors(s.Doors);
            row[2].Color = s.Doors == DoorsAtStop.PlatformSide ? Ink : Red;
            row[3].Value = ReportTexts.Riders(s.Boarded, s.Alighted);
        }
        FillPlot(log);
    }

    private void FillPlot(RunLog log)
    {
        var samples = log.Samples;
        float from = Math.Min(0f, samples.Count > 0 ? samples.Min(p => p.At) : 0f);
        float to = Math.Max(from + 100f, samples.Count > 0 ? samples.Max(p => p.At) : 0f);
        float top = Math.Max(60f, MathF.Ceiling(log.TopKmh / 20f) * 20f);
        float span = to - from;
        var peaks = new float[PlotColumns];
        foreach (var (at, kmh) in samples)
        {
            int column = Math.Clamp((int)((at - from) / span * PlotColumns), 0, PlotColumns - 1);
            peaks[column] = Math.Max(peaks[column], kmh);
        }
        for (int i = 0; i < PlotColumns; i++) _bars[i].Size = _bars[i].Size with { Y = PlotH * Math.Clamp(peaks[i] / top, 0f, 1f) };
        _plotTop.Value = $"{top:0}";
        _plotEnd.Value = ReportTexts.Km(MathF.Round(to / 100f) / 10f);
        for (int i = 0; i < _marks.Count; i++)
        {
            var (line, name) = _marks[i];
            bool on = i < log.Stops.Count;
            line.SetActive(on);
            if (!on) continue;
            var stop = log.Stops[i];
            line.GetComponent<UIRect>()!.Position = new(PlotW * (stop.At - from) / span, 0);
            name.Value = stop.Name;
        }
    }

    private void Build()
    {
        _panel = Ui.Element(GameObject, "Panel", new(0.5f, 0), new(0.5f, 0), new(0, 8), new(Width, Height));
        _panel.GetComponent<UIRect>()!.Pivot = new(0.5f, 0);
        Ui.Fill(_panel, new Vector4(0.06f, 0.08f, 0.12f, 0.97f), "panel");

        Label(_panel, "Title", 12, 6, 160, 24, ReportTexts.Title, 18, Dim);
        _verdict = Label(_panel, "Verdict", 12, 30, Width - 24, 24, "", 18, Gold);

        var heads = ReportTexts.Heads;
        float[] xs = [12, 118, 206, 282], ws = [104, 86, 74, 64];
        for (int c = 0; c < heads.Length; c++) Label(_panel, "Head" + c, xs[c], 58, ws[c], 18, heads[c], 13, Dim);
        for (int r = 0; r < 6; r++)
        {
            var row = new Text[4];
            for (int c = 0; c < 4; c++) row[c] = Label(_panel, $"Stop{r + 1}-{c}", xs[c], 78 + r * 19, ws[c], 19, "", 15, Ink);
            _rows.Add(row);
        }
        _noStops = Label(_panel, "NoStops", 12, 80, 330, 20, ReportTexts.NoStops, 15, Dim);

        _time = Label(_panel, "Time", 12, 194, Width - 24, 20, "", 15, Ink);
        _counts = Label(_panel, "Counts", 12, 214, Width - 24, 20, "", 15, Ink);

        _plot = Ui.Box(_panel, "Plot", PlotX, PlotY + 14, PlotW, PlotH, new Vector4(1, 1, 1, 0.06f));
        Label(_panel, "PlotTitle", PlotX, PlotY - 4, 120, 18, ReportTexts.PlotTitle, 13, Dim);
        _plotTop = Label(_panel, "PlotTop", PlotX - 40, PlotY + 8, 36, 16, "", 12, Dim, TextAlign.MiddleRight);
        Label(_panel, "PlotZero", PlotX - 40, PlotY + 14 + PlotH - 10, 36, 16, "0", 12, Dim, TextAlign.MiddleRight);
        Label(_panel, "PlotStart", PlotX, PlotY + 14 + PlotH, 60, 16, ReportTexts.Km(0), 12, Dim);
        _plotEnd = Label(_panel, "PlotEnd", PlotX + PlotW - 80, PlotY + 14 + PlotH, 80, 16, "", 12, Dim, TextAlign.MiddleRight);
        float column = PlotW / PlotColumns;
        for (int i = 0; i < PlotColumns; i++)
        {
            var bar = Ui.Element(_plot, $"Bar{i}", new(0, 1), new(0, 1), new(i * column, 0), new(column - 1f, 0));
            var rect = bar.GetComponent<UIRect>()!;
            rect.Pivot = new(0, 1);
            Ui.Fill(bar, Bar);
            _bars.Add(rect);
        }
        for (int i = 0; i < 6; i++)
        {
            var line = Ui.Element(_plot, $"Station{i + 1}", new(0, 0), new(0, 1), Vector2.Zero, new(2, 0));
            line.GetComponent<UIRect>()!.Pivot = new(0.5f, 0);
            Ui.Fill(line, new Vector4(1f, 0.85f, 0.35f, 0.85f));
            var name = Ui.Label(line, "Name", "", 11, TextAlign.TopCentre, Gold);
            var nameRect = name.GameObject.GetComponent<UIRect>()!;
            nameRect.AnchorMin = new(0.5f, 0);
            nameRect.AnchorMax = new(0.5f, 0);
            nameRect.Pivot = new(0.5f, 0);
            nameRect.Position = new(0, 2 + i % 2 * 13);
            nameRect.Size = new(64, 14);
            line.SetActive(false);
            _marks.Add((line, name));
        }
        _panel.SetActive(false);
    }

    private static Text Label(GameObject parent, string name, float x, float y, float w, float h, string value, float size, Vector4 colour,
        TextAlign align = TextAlign.MiddleLeft)
    {
        var box = Ui.Box(parent, name, x, y, w, h, null);
        return Ui.Label(box, "Caption", value, size, align, colour);
    }
}
