#pragma warning disable IDE1006 // the game's own names
using System.Globalization;
using Hizawa.Engine;
using Hizawa.Line.State;
using K = Hizawa.Line.State.StoreKeys;
using S = Hizawa.Line.State.SceneNames;

namespace Hizawa.Line.Passengers;

/// <summary>Where a mission's clock starts, and the subtitle it shows (null keeps the scene's own text).</summary>
public sealed record ClockStart(string Launch, int Hour, int Minute, string? Subtitle = null);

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

    /// <summary>Every mission's clock start, one row per launch operation of the catalogue.</summary>
    public static IReadOnlyList<ClockStart> Table { get; } =
    [
        new("Loadingsim1", 12, 12),
        new("Loadingsim16", 20, 12, "暗闇を駆け抜ける。"),
        new("Loadingsim2", 12, 18),
        new("Loadingsim17", 20, 18, "お父さんたち、お帰りなさい。"),
        new("Loadingsim3", 8, 12),
        new("Loadingsim11", 9, 12),
        new("Loadingsim14", 9, 20, "忙しい朝の終わり。"),
        new("Loadingsim20", 23, 12, "寝過ごさないように。"),
        new("Loadingsim4", 8, 18),
        new("Loadingsim21", 23, 18, "今日も一日、お疲れ様でした。"),
        new("Loadingsim5", 14, 12),
        new("Loadingsim12", 15, 12),
        new("Loadingsim15", 11, 30, "ツアー楽しんで！"),
        new("Loadingsim22", 21, 12, "ただいまを乗せて。"),
        // The freight run keeps the ordinary afternoon start of its scene.
        new("Loadingsim6", 14, 17),
        new("Loadingsim13", 14, 17),
        new("Loadingsim23", 21, 18, "家までお気をつけて。"),
        new("Loadingsim7", 17, 12),
        new("Loadingsim24", 16, 12, "ただただ列車に揺られよう"),
        new("Loadingsim25", 22, 12, "ゆっくり時間は流れる"),
        new("Loadingsim18", 19, 12, "夜風が心地よい。"),
        new("Loadingsim8", 17, 18),
        new("Loadingsim19", 19, 18, "少し肌寒いかな。"),
        new("Loadingsim9", 5, 12),
        new("Loadingsim10", 5, 18),
        new("Loadingsren1", 16, 0),
        new("Loadingsren2", 8, 17),
        new("Loadingsren5", 20, 0),
        new("Loadingsren6", 19, 17),
        new("Loadingsren3", 5, 33),
        new("Loadingsren4", 6, 17),
        new("Loadingsren7", 23, 33),
        new("Loadingsren8", 23, 17),
        new("Loadingsim111", 6, 12, "心を運ぶ"),
        new("Loadingsim112", 18, 12, "笑顔を乗せて"),
        new("Loadingsim113", 6, 12, "出会いと別れを横目に"),
        new("Loadingsim114", 18, 12, "未来の夢のせて"),
        new("Loadingsim121", 6, 18, "海風受けて今走る"),
        new("Loadingsim122", 18, 18, "故郷に恩返しを"),
        new("Loadingsim131", 11, 12, "父に連れられて出かけた海"),
        new("Loadingsim132", 20, 12, "大切なのは今走り続けること"),
        new("Loadingsim133", 11, 12, "時の流れを走る"),
        new("Loadingsim134", 20, 12, "長い年月を走り続けて"),
        new("Loadingsim141", 11, 18, "こおろぎの声"),
        new("Loadingsim142", 20, 18, "思い出列車は走る"),
    ];

    /// <summary>
    /// The clock start of the mission running in a scene, by the store's keys: the first of the scene's keys that
    /// reads 1 in the clock's order, the scene's base mission when none does, the variant a coupling scene's key
    /// holds. Null when nothing matches (a scene that is not a mission scene, "sim11" to "sim14" with no key at 1,
    /// a coupling variant outside 0 to 3).
    /// </summary>
    public static ClockStart? StartFor(string sceneName, IStore store)
    {
        var mission = KeyOrder(sceneName) is { } order
            ? MissionCatalog.Recognise(sceneName, store, order)
            : MissionCatalog.Recognise(sceneName, store);
        return mission is null ? null : Table.FirstOrDefault(r => r.Launch == mission.Launch);
    }

    /// <summary>The clock's text for an hour, minute and seconds count: "時刻 " then h:m:s, no leading zeros.</summary>
    public static string Format(int hour, int minute, float seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"{Prefix}{hour}:{minute}:{(int)MathF.Floor(seconds)}");

    /// <inheritdoc />
    protected override void Start()
    {
        NowTime = 0f;
        string scene = Game.Scenes.ActiveSceneName;
        if (StartFor(scene, Game.Store) is { } start)
        {
            zikan = start.Hour;
            this.Run().TimeController.min = start.Minute;
            if (start.Subtitle is not null && Shitext is not null) Shitext.Value = start.Subtitle;
        }
        if (scene == S.Sim9) NowTime = 30f;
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

    // The clock tests some scenes' keys in an order of its own; elsewhere the catalogue's order is the clock's.
    private static IReadOnlyList<string>? KeyOrder(string sceneName) => sceneName switch
    {
        S.Sim6 => [K.Sim23, K.Sim13],
        S.Sim7 => [K.Sim24, K.Sim25, K.Sim18],
        _ => null,
    };
}
