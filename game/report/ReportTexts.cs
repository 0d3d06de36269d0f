using System.Globalization;
using Hizawa.Line.Driving;
using Hizawa.Line.State;

namespace Hizawa.Line.Report;

/// <summary>Whether the run earned its coin, and why or why not.</summary>
public sealed record CoinVerdict(bool Earned, string Why);

/// <summary>
/// The run report's words and figures: the coin's reason from the cab's own facts (the coin awarded or forfeited, the
/// overlay that ended the run and the causes the rules noted when they acted), the stops' errors and doors, and the
/// run's time against its clock. In Japanese, as the texts are kept; the translation table (content/text/en.json) has
/// each, the built ones as patterns, for drawing them in English.
/// </summary>
public static class ReportTexts
{
    /// <summary>The panel's title.</summary>
    public const string Title = "運転記録";

    /// <summary>The column heads of the stops.</summary>
    public static readonly string[] Heads = ["駅", "停止位置", "ドア", "乗降"];

    /// <summary>The plot's caption.</summary>
    public const string PlotTitle = "速度 km/h";

    /// <summary>Shown instead of stops when the train stood at none.</summary>
    public const string NoStops = "停車した駅はありません";

    /// <summary>
    /// Why the coin was or was not given, from the facts the coin rules decide by: awarded; else a failure or a warning
    /// that ended the run (which no coin follows); else forfeited, by an overrun at speed or reversing after one.
    /// </summary>
    public static CoinVerdict Coin(DriveController cab, Func<int, string> stationName)
    {
        var notes = cab.Notes;
        if (cab.syuten) return new(true, "コイン獲得: 行き過ぎなく終点に着きました");
        if (On(cab.kiken))
        {
            return notes.Failure == FailureCause.PassedCouplingMark
                ? new(false, "コインなし: 連結位置で止まらず運転失敗")
                : new(false, "コインなし: 障害物にぶつかり運転失敗");
        }
        if (notes.EndingWarning is { } warning && On(cab.kiken2))
        {
            return warning == WarningCause.PassengerAtDoor
                ? new(false, "コインなし: ドアの前に乗客がいるのに発車しました")
                : new(false, "コインなし: 線路の人の前で非常停止しました");
        }
        if (cab.coinno)
        {
            if (notes.Forfeit is { Cause: ForfeitCause.OverranAtSpeed, Station: var n })
            {
                string name = stationName(n);
                return new(false, $"コインなし: {name}でドアを開けずに停止位置を行き過ぎました");
            }
            return new(false, "コインなし: 行き過ぎた後に後退しました");
        }
        return new(false, "コインなし: まだ終点に着いていません");
    }

    /// <summary>The stopping error: metres short of the stop mark, or past it.</summary>
    public static string Error(float? metres)
    {
        if (metres is not { } m) return "-";
        float shown = MathF.Round(MathF.Abs(m), 1);
        string figure = shown.ToString("0.0", CultureInfo.InvariantCulture);
        if (shown == 0f) return "0.0 m";
        return m > 0f ? $"{figure} m 手前" : $"{figure} m 過ぎ";
    }

    /// <summary>The doors at a stop.</summary>
    public static string Doors(DoorsAtStop doors) => doors switch
    {
        DoorsAtStop.PlatformSide => "ホーム側",
        DoorsAtStop.WrongSide => "反対側",
        _ => "開けず",
    };

    /// <summary>Who boarded and alighted at a stop.</summary>
    public static string Riders(int boarded, int alighted) => string.Create(CultureInfo.InvariantCulture, $"乗{boarded} 降{alighted}");

    /// <summary>The time taken, and the run's clock at its start and end when the mission sets one.</summary>
    public static string Time(double seconds, ClockStart? clock)
    {
        int whole = (int)Math.Floor(seconds);
        string taken = string.Create(CultureInfo.InvariantCulture, $"所要 {whole / 60}分{whole % 60:00}秒");
        if (clock is null) return taken;
        string from = ClockText(clock, 0), to = ClockText(clock, seconds);
        return $"{taken} ({from} 発 → {to} 着)";
    }

    /// <summary>The run's clock a number of seconds after its start, as h:mm:ss; the minute runs on past 59 as the cab's does.</summary>
    public static string ClockText(ClockStart clock, double after)
    {
        int total = (int)Math.Floor(clock.Seconds + after);
        return string.Create(CultureInfo.InvariantCulture, $"{clock.Hour}:{clock.Minute + total / 60:00}:{total % 60:00}");
    }

    /// <summary>The top speed.</summary>
    public static string TopSpeed(float kmh) => $"最高 {MathF.Round(kmh).ToString("0", CultureInfo.InvariantCulture)} km/h";

    /// <summary>The counts of emergency brakes, ATS bells and penalties and overruns.</summary>
    public static string Counts(RunNotes notes) => string.Create(CultureInfo.InvariantCulture,
        $"非常ブレーキ {notes.EmergencyBrakes}回  ATS {notes.AtsBells}回 (違反 {notes.AtsPenalties}回)  行き過ぎ {notes.Overruns}回");

    /// <summary>A km post of the plot's axis.</summary>
    public static string Km(float km) => km.ToString(km == MathF.Floor(km) ? "0" : "0.0", CultureInfo.InvariantCulture) + " km";

    /// <summary>The best stop accuracy on a mission's card: the run whose worst stop stood nearest its mark.</summary>
    public static string BestAccuracy(float metres) => $"最高の停止精度 ±{metres.ToString("0.0", CultureInfo.InvariantCulture)} m";

    private static bool On(Hizawa.Engine.GameObject? obj) => obj is { ActiveInHierarchy: true };
}
