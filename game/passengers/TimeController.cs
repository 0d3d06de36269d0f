#pragma warning disable IDE1006 // the game's own names
using System.Globalization;
using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.Passengers;

/// <summary>
/// The cab clock: at scene start it takes the running mission's hour, minute and subtitle, then runs in real
/// time, one shown second per second of frame time, and writes "時刻 h:m:s" every frame.
/// </summary>
public sealed class TimeController : Component
{
    /// <summary>The text in front of the time.</summary>
    public const string Prefix = "時刻 ";

    /// <summary>The text element showing the clock.</summary>
    public Text? timeLabel;

    /// <summary>Seconds elapsed in the current minute.</summary>
    public float NowTime;

    /// <summary>The hour shown; keeps the scene's value where no mission row sets it.</summary>
    public int zikan;

    /// <summary>The text element showing the mission's subtitle.</summary>
    public Text? Shitext;

    /// <summary>Every mission's clock start, one row per mission of the catalogue.</summary>
    public static IReadOnlyList<ClockStart> Table { get; } = [.. MissionCatalog.Missions.Select(m => m.Clock)];

    /// <summary>
    /// The clock start of the mission running in a scene, by the store's keys (<see cref="MissionCatalog.ClockFor"/>).
    /// Null when nothing matches (a scene that is not a mission scene, "sim11" to "sim14" with no key at 1, a coupling
    /// variant outside 0 to 3).
    /// </summary>
    public static ClockStart? StartFor(string sceneName, IStore store) => MissionCatalog.ClockFor(sceneName, store);

    /// <summary>The clock's text for an hour, minute and seconds count: "時刻 " then h:m:s, no leading zeros.</summary>
    public static string Format(int hour, int minute, float seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"{Prefix}{hour}:{minute}:{(int)MathF.Floor(seconds)}");

    /// <inheritdoc />
    protected override void Start()
    {
        NowTime = 0f;
        if (StartFor(Game.Scenes.ActiveSceneName, Game.Store) is { } start)
        {
            NowTime = start.Seconds;
            zikan = start.Hour;
            this.Run().TimeController.min = start.Minute;
            if (start.Subtitle is not null && Shitext is not null) Shitext.Value = start.Subtitle;
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var facts = this.Run().TimeController;
        NowTime += Game.Time.DeltaTime;
        if (NowTime > 60f)
        {
            NowTime = 0f;
            facts.min++;
            // A long run carries the minute into the hour, and the hour past midnight, as a wall clock does.
            if (facts.min >= 60)
            {
                facts.min = 0;
                zikan = zikan >= 23 ? 0 : zikan + 1;
            }
        }
        // Written after the minute turns, so the seconds read 0 rather than 60 in that frame.
        if (timeLabel is not null) timeLabel.Value = Format(zikan, facts.min, NowTime);
    }
}
