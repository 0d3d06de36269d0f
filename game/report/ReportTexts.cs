using System.Globalization;
using Hizawa.Line.Driving;
using Hizawa.Line.State;

namespace Hizawa.Line.Report;

/// <summary>A line of the report in Japanese, as the game shows it, and in English, kept for a language setting.</summary>
public readonly record struct ReportLine(string Japanese, string English);

/// <summary>Whether the run earned its coin, and why or why not, in both languages.</summary>
public sealed record CoinVerdict(bool Earned, ReportLine Why);

/// <summary>
/// The run report's words and figures: the coin's reason from the cab's own facts (the coin awarded or forfeited, the
/// overlay that ended the run and the causes the rules noted when they acted), the stops' errors and doors, and the
/// run's time against its clock. Japanese as shown, English beside it.
/// </summary>
public static class ReportTexts
{
    /// <summary>The panel's title.</summary>
    public static readonly ReportLine Title = new("運転記録", "Run report");

    /// <summary>The column heads of the stops.</summary>
    public static readonly ReportLine[] Heads = [new("駅", "Station"), new("停止位置", "Stop"), new("ドア", "Doors"), new("乗降", "On/off")];

    /// <summary>The plot's caption.</summary>
    public static readonly ReportLine PlotTitle = new("速度 km/h", "Speed km/h");

    /// <summary>Shown instead of stops when the train stood at none.</summary>
    public static readonly ReportLine NoStops = new("停車した駅はありません", "No stops made");

    /// <summary>
    /// Why the coin was or was not given, from the facts the coin rules decide by: awarded; else a failure or a warning
    /// that ended the run (which no coin follows); else forfeited, by an overrun at speed or reversing after one.
    /// </summary>
    public static CoinVerdict Coin(DriveController cab, Func<int, string> stationName)
    {
        var notes = cab.Notes;
        if (cab.syuten) return new(true, new("コイン獲得: 行き過ぎなく終点に着きました", "Coin earned: the final stop was reached with no overrun"));
        if (On(cab.kiken))
        {
            return notes.Failure == FailureCause.PassedCouplingMark
                ? new(false, new("コインなし: 連結位置で止まらず運転失敗", "No coin: the run failed; the train passed the coupling mark without stopping"))
                : new(false, new("コインなし: 障害物にぶつかり運転失敗", "No coin: the run failed; the train ran into something"));
        }
        if (notes.EndingWarning is { } warning && On(cab.kiken2))
        {
            return warning == WarningCause.PassengerAtDoor
                ? new(false, new("コインなし: ドアの前に乗客がいるのに発車しました", "No coin: the train moved off with a passenger at a closed door"))
                : new(false, new("コインなし: 線路の人の前で非常停止しました", "No coin: an emergency stop for a person on the track"));
        }
        if (cab.coinno)
        {
            if (notes.Forfeit is { Cause: ForfeitCause.OverranAtSpeed, Station: var n })
            {
                string name = stationName(n);
                return new(false, new($"コインなし: {name}でドアを開けずに停止位置を行き過ぎました",
                    $"No coin: the train ran past the stop at {name} without opening its doors"));
            }
            return new(false, new("コインなし: 行き過ぎた後に後退しました", "No coin: the train reversed after an overrun"));
        }
        return new(false, new("コインなし: まだ終点に着いていません", "No coin yet: the final stop has not been reached"));
    }

    /// <summary>The stopping error: metres short of the stop mark, or past it.</summary>
    public static ReportLine Error(float? metres)
    {
        if (metres is not { } m) return new("-", "-");
        float shown = MathF.Round(MathF.Abs(m), 1);
        string figure = shown.ToString("0.0", CultureInfo.InvariantCulture);
        if (shown == 0f) return new("0.0 m", "0.0 m");
        return m > 0f ? new($"{figure} m 手前", $"{figure} m short") : new($"{figure} m 過ぎ", $"{figure} m past");
    }

    /// <summary>The doors at a stop.</summary>
    public static ReportLine Doors(DoorsAtStop doors) => doors switch
    {
        DoorsAtStop.PlatformSide => new("ホーム側", "platform side"),
        DoorsAtStop.WrongSide => new("反対側", "wrong side"),
        _ => new("開けず", "not opened"),
    };

    /// <summary>Who boarded and alighted at a stop.</summary>
    public static ReportLine Riders(int boarded, int alighted) =>
        new(string.Create(CultureInfo.InvariantCulture, $"乗{boarded} 降{alighted}"), string.Create(CultureInfo.InvariantCulture, $"on {boarded} off {alighted}"));

    /// <summary>The time taken, and the run's clock at its start and end when the mission sets one.</summary>
    public static ReportLine Time(double seconds, ClockStart? clock)
    {
        int whole = (int)Math.Floor(seconds);
        string ja = string.Create(CultureInfo.InvariantCulture, $"所要 {whole / 60}分{whole % 60:00}秒");
        string en = string.Create(CultureInfo.InvariantCulture, $"Time {whole / 60} min {whole % 60:00} s");
        if (clock is null) return new(ja, en);
        string from = ClockText(clock, 0), to = ClockText(clock, seconds);
        return new($"{ja} ({from} 発 → {to} 着)", $"{en} ({from} to {to})");
    }

    /// <summary>The run's clock a number of seconds after its start, as h:mm:ss; the minute runs on past 59 as the cab's does.</summary>
    public static string ClockText(ClockStart clock, double after)
    {
        int total = (int)Math.Floor(clock.Seconds + after);
        return string.Create(CultureInfo.InvariantCulture, $"{clock.Hour}:{clock.Minute + total / 60:00}:{total % 60:00}");
    }

    /// <summary>The top speed.</summary>
    public static ReportLine TopSpeed(float kmh)
    {
        string k = MathF.Round(kmh).ToString("0", CultureInfo.InvariantCulture);
        return new($"最高 {k} km/h", $"Top speed {k} km/h");
    }

    /// <summary>The counts of emergency brakes, ATS bells and penalties and overruns.</summary>
    public static ReportLine Counts(RunNotes notes) => new(
        string.Create(CultureInfo.InvariantCulture,
            $"非常ブレーキ {notes.EmergencyBrakes}回  ATS {notes.AtsBells}回 (違反 {notes.AtsPenalties}回)  行き過ぎ {notes.Overruns}回"),
        string.Create(CultureInfo.InvariantCulture,
            $"Emergency brakes {notes.EmergencyBrakes}  ATS bells {notes.AtsBells} (penalties {notes.AtsPenalties})  Overruns {notes.Overruns}"));

    /// <summary>A km post of the plot's axis.</summary>
    public static string Km(float km) => km.ToString(km == MathF.Floor(km) ? "0" : "0.0", CultureInfo.InvariantCulture) + " km";

    /// <summary>The best stop accuracy on a mission's card: the run whose worst stop stood nearest its mark.</summary>
    public static ReportLine BestAccuracy(float metres)
    {
        string m = metres.ToString("0.0", CultureInfo.InvariantCulture);
        return new($"最高の停止精度 ±{m} m", $"Best stop accuracy ±{m} m");
    }

    private static bool On(Hizawa.Engine.GameObject? obj) => obj is { ActiveInHierarchy: true };
}
