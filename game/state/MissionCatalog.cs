using Hizawa.Engine;
using K = Hizawa.Line.State.StoreKeys;
using S = Hizawa.Line.State.SceneNames;

namespace Hizawa.Line.State;

/// <summary>The sky a mission runs under.</summary>
public enum Sky
{
    /// <summary>The weather's day sky.</summary>
    Day,

    /// <summary>The dusk variant of the weather's sky.</summary>
    Dusk,

    /// <summary>The night sky with night lighting.</summary>
    Night,
}

/// <summary>The information panel a mission scene's information button toggles.</summary>
public enum InfoPanel
{
    /// <summary>The first panel, <c>Stuff</c>.</summary>
    Stuff,

    /// <summary>The second panel, <c>Stuff2</c>.</summary>
    Stuff2,

    /// <summary>The third panel, <c>Stuff3</c>.</summary>
    Stuff3,

    /// <summary>The fourth panel, <c>Stuff4</c>.</summary>
    Stuff4,
}

/// <summary>Features of a mission that components of its scene apply.</summary>
[Flags]
public enum MissionTraits
{
    /// <summary>An ordinary passenger run.</summary>
    None = 0,

    /// <summary>No passengers to carry: the run starts with 2 points and no destination selected.</summary>
    NoPassengerService = 1,

    /// <summary>The excursion train to the port, with its own points, stations and announcements.</summary>
    Excursion = 2,

    /// <summary>The departure signal shows clear when the run starts.</summary>
    DepartureSignalClear = 4,

    /// <summary>The empty run into the depot: its own point setting, no station 1, cleared by standing at the stop limit.</summary>
    DepotRun = 8,

    /// <summary>The run to the port: cleared by standing at station 1, doors open or not.</summary>
    EndsAtPort = 16,

    /// <summary>Driven from the locomotive's cab set.</summary>
    Locomotive = 32,
}

/// <summary>Where a mission's clock starts (hour, minute, seconds into the minute), and the subtitle it shows (null keeps the scene's own text).</summary>
public sealed record ClockStart(string Launch, int Hour, int Minute, string? Subtitle = null, float Seconds = 0f);

/// <summary>One store write of a launch.</summary>
public readonly record struct KeyWrite(string Key, int Value)
{
    /// <summary>The write as "key=value".</summary>
    public override string ToString() => $"{Key}={Value}";
}

/// <summary>One of the 45 missions: how it is launched, where it runs and what it shows.</summary>
public sealed class Mission
{
    internal Mission(string launch, string scene, string returnsTo, Sky sky, string serviceLabel, string? stockLabel,
        string routeLabel, InfoPanel panel, MissionTraits traits, IReadOnlyList<KeyWrite> writes, KeyWrite? selection, ClockStart clock)
    {
        Launch = launch;
        Scene = scene;
        ReturnsTo = returnsTo;
        Sky = sky;
        ServiceLabel = serviceLabel;
        StockLabel = stockLabel;
        RouteLabel = routeLabel;
        Panel = panel;
        Traits = traits;
        Writes = writes;
        Selection = selection;
        Clock = clock;
    }

    /// <summary>The menu's launch operation that starts it, e.g. <c>Loadingsim11</c>.</summary>
    public string Launch { get; }

    /// <summary>The store writes of the launch, in order; each is saved at once.</summary>
    public IReadOnlyList<KeyWrite> Writes { get; }

    /// <summary>The mission scene it runs in.</summary>
    public string Scene { get; }

    /// <summary>The menu scene the finished run returns to: "Drive" or "Gallery".</summary>
    public string ReturnsTo { get; }

    /// <summary>Day, dusk or night.</summary>
    public Sky Sky { get; }

    /// <summary>First label of the shared post: time of day and service (<c>syubetu</c>).</summary>
    public string ServiceLabel { get; }

    /// <summary>Second label of the shared post: rolling stock (<c>syaryou</c>); null where the scene's own text is kept.</summary>
    public string? StockLabel { get; }

    /// <summary>Third label of the shared post: the route (<c>dia</c>).</summary>
    public string RouteLabel { get; }

    /// <summary>The information panel its scene's information button toggles.</summary>
    public InfoPanel Panel { get; }

    /// <summary>Features other components apply.</summary>
    public MissionTraits Traits { get; }

    /// <summary>The hour, minute, seconds and subtitle the cab clock starts with.</summary>
    public ClockStart Clock { get; }

    /// <summary>
    /// The write that tells its scene this mission was chosen (a key written 1, or the variant of a coupling scene);
    /// null for a base mission, which its scene recognises by all its keys reading 0.
    /// </summary>
    public KeyWrite? Selection { get; }

    /// <summary>Whether the mission has every feature given.</summary>
    public bool Has(MissionTraits traits) => (Traits & traits) == traits;

    /// <summary>Whether the store holds this mission's selection (never for a base mission).</summary>
    public bool IsChosen(IStore store) => Selection is { } s && store.GetInt(s.Key) == s.Value;

    /// <summary>Carries out the launch's store writes in order, saving after each.</summary>
    public void WriteLaunchKeys(IStore store)
    {
        foreach (var write in Writes) store.SetAndSave(write.Key, write.Value);
    }

    /// <inheritdoc />
    public override string ToString() => Launch;
}

/// <summary>A mission scene and the keys its components read to tell its missions apart.</summary>
public sealed class MissionScene
{
    internal MissionScene(string name, IReadOnlyList<string> keys, bool keyHoldsVariant, IReadOnlyList<string>? clockKeys,
        bool ridersAboard, PlatformSide upStartPlatform, IReadOnlyList<Mission> missions)
    {
        Name = name;
        Keys = keys;
        KeyHoldsVariant = keyHoldsVariant;
        ClockKeys = clockKeys ?? keys;
        RidersAboard = ridersAboard;
        UpStartPlatform = upStartPlatform;
        Missions = missions;
    }

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>Its selection keys in the order the catalogue tests them; empty for a scene with one mission.</summary>
    public IReadOnlyList<string> Keys { get; }

    /// <summary>The scene has one key whose value 0 to 3 picks the variant (the coupling scenes).</summary>
    public bool KeyHoldsVariant { get; }

    /// <summary>
    /// Its selection keys in the order the cab clock and the shared post test them: the catalogue's order but in
    /// "sim6" ("sim23" before "sim13") and "sim7" ("sim24", "sim25", then "sim18").
    /// </summary>
    public IReadOnlyList<string> ClockKeys { get; }

    /// <summary>Every run of the scene starts with one man and two women aboard, whatever its mission.</summary>
    public bool RidersAboard { get; }

    /// <summary>The side of the platform an up run leaves station 1 from; none where the scene's up runs serve no platform there.</summary>
    public PlatformSide UpStartPlatform { get; }

    /// <summary>The scene's daylight is dusk: one of its missions runs at dusk, and its day skies are the evening ones.</summary>
    public bool Dusk => Missions.Any(m => m.Sky == Sky.Dusk);

    /// <summary>Its missions, in catalogue order.</summary>
    public IReadOnlyList<Mission> Missions { get; }

    /// <summary>The mission run when none of its keys reads 1; null for scenes without one.</summary>
    public Mission? BaseMission => KeyHoldsVariant ? null : Missions.FirstOrDefault(m => m.Selection is null);
}

/// <summary>
/// The catalogue of missions: what each launch writes and loads, where the run returns, its sky, post labels,
/// information panel and features, and how a running scene tells from the store which mission it is.
/// </summary>
public static class MissionCatalog
{
    // Columns of a scene: the keys telling its missions apart (the catalogue's test order), whether one key holds the
    // variant, the clock's order of the keys (null: the catalogue's), riders aboard at the start, and the side of the
    // platform an up run leaves station 1 from.
    private static readonly (string Name, string[] Keys, bool KeyHoldsVariant, string[]? ClockKeys, bool RidersAboard, PlatformSide UpStart)[] SceneRows =
    [
        (S.Sim1, [K.Sim16], false, null, false, PlatformSide.Left),
        (S.Sim2, [K.Sim17], false, null, true, PlatformSide.None),
        (S.Sim3, [K.Sim11, K.Sim14, K.Sim20], false, null, false, PlatformSide.Right),
        (S.Sim4, [K.Sim21], false, null, true, PlatformSide.None),
        (S.Sim5, [K.Sim12, K.Sim15, K.Sim22], false, null, false, PlatformSide.None),
        (S.Sim6, [K.Sim13, K.Sim23], false, [K.Sim23, K.Sim13], true, PlatformSide.None),
        (S.Sim7, [K.Sim18, K.Sim24, K.Sim25], false, [K.Sim24, K.Sim25, K.Sim18], false, PlatformSide.Left),
        (S.Sim8, [K.Sim19], false, null, true, PlatformSide.None),
        (S.Sim9, [], false, null, false, PlatformSide.None),
        (S.Sim10, [], false, null, false, PlatformSide.None),
        (S.Sim11, [K.Sim111, K.Sim112, K.Sim113, K.Sim114], false, null, false, PlatformSide.Right),
        (S.Sim12, [K.Sim121, K.Sim122], false, null, true, PlatformSide.None),
        (S.Sim13, [K.Sim131, K.Sim132, K.Sim133, K.Sim134], false, null, false, PlatformSide.None),
        (S.Sim14, [K.Sim141, K.Sim142], false, null, true, PlatformSide.None),
        (S.SimRen, [K.Simren1], true, null, false, PlatformSide.None),
        (S.SimRen2, [K.Simren2], true, null, false, PlatformSide.None),
    ];

    // Where standing with a side of doors open clears the run, as the cab tests it: the scene, the station and the
    // store test that must hold. A scene's missions mostly share their final stops; where they do not, the cab tests
    // the keys of the missions that differ, each scene in its own way ("sim3" and "sim5" read their key as 0, "sim7"
    // reads neither of its keys as 1), and a key left set from an earlier run decides as that test says.
    private static readonly (string Scene, int Station, StopTest Test, string[] Keys)[] FinalStopRows =
    [
        (S.Sim5, 1, StopTest.Always, []),
        (S.Sim6, 1, StopTest.Always, []),
        (S.Sim10, 1, StopTest.Always, []),
        (S.Sim13, 1, StopTest.Always, []),
        (S.Sim14, 1, StopTest.Always, []),
        (S.Sim1, 3, StopTest.Always, []),
        (S.Sim3, 3, StopTest.EveryKeyReadsZero, [K.Sim11]),
        (S.Sim5, 3, StopTest.EveryKeyReadsZero, [K.Sim12]),
        (S.Sim7, 3, StopTest.NoKeyReadsOne, [K.Sim24, K.Sim25]),
        (S.Sim9, 3, StopTest.Always, []),
        (S.Sim11, 3, StopTest.AnyKeyReadsOne, [K.Sim111, K.Sim112]),
        (S.Sim13, 3, StopTest.AnyKeyReadsOne, [K.Sim131, K.Sim132]),
        (S.Sim2, 6, StopTest.Always, []),
        (S.Sim3, 6, StopTest.Always, []),
        (S.Sim4, 6, StopTest.Always, []),
        (S.Sim7, 6, StopTest.Always, []),
        (S.Sim8, 6, StopTest.Always, []),
        (S.Sim10, 6, StopTest.Always, []),
        (S.Sim11, 6, StopTest.Always, []),
        (S.Sim12, 6, StopTest.Always, []),
    ];

    private enum StopTest
    {
        Always,
        EveryKeyReadsZero,
        NoKeyReadsOne,
        AnyKeyReadsOne,
    }

    /// <summary>
    /// The keys the information button of "sim1", "sim2", "sim4", "sim8", "sim9" and "sim10" tests, whatever the
    /// scene: any at 1 shows the second panel. They are the night runs of "sim1", "sim2", "sim8" and "sim4", and
    /// "sim18", the night run of "sim7", whose own panel is the first.
    /// </summary>
    public static IReadOnlyList<string> SecondPanelKeys { get; } = [K.Sim16, K.Sim17, K.Sim18, K.Sim19, K.Sim21];

    private const string Ki1 = "キハ1形";
    private const string Ki2 = "キハ2形";
    private const string Ki20 = "キハ20形";
    private const string Ki2Ki2 = "キハ2形＋キハ2形";
    private const string Ki20Ki2 = "キハ20形＋キハ2形";
    private const string Ki1Ki2 = "キハ1形＋キハ2形";
    private const string Coupling = "日沢駅連結作業";
    private const string CouplingPort = "水巻港駅構内連結作業";
    private const string CouplingOut = "坂深→水巻駅連結作業(回送)";

    /// <summary>The 45 missions, in the order of the menu's launch operations.</summary>
    public static IReadOnlyList<Mission> Missions => MissionList;

    /// <summary>The 16 mission scenes with the keys each reads.</summary>
    public static IReadOnlyList<MissionScene> Scenes => SceneList;

    private static readonly Mission[] MissionList =
    [
        M("Loadingsim1", [], (12, 12, null), S.Sim1, S.Drive, Sky.Day, "昼", Ki2, "日沢→坂深", InfoPanel.Stuff),
        M("Loadingsim2", [], (12, 18, null), S.Sim2, S.Drive, Sky.Day, "昼", Ki2, "坂深→水巻", InfoPanel.Stuff),
        M("Loadingsim3", [new(K.Sim11, 0), new(K.Sim1, 0)], (8, 12, null), S.Sim3, S.Drive, Sky.Day, "朝", Ki1, "日沢→水巻", InfoPanel.Stuff),
        M("Loadingsim4", [], (8, 18, null), S.Sim4, S.Drive, Sky.Day, "朝", Ki1, "坂深→水巻", InfoPanel.Stuff),
        M("Loadingsim5", [new(K.Sim12, 0)], (14, 12, null), S.Sim5, S.Drive, Sky.Day, "昼", Ki20, "水巻→坂深", InfoPanel.Stuff),
        M("Loadingsim6", [new(K.Sim13, 0)], (14, 17, null), S.Sim6, S.Drive, Sky.Day, "昼", Ki20, "坂深→日沢", InfoPanel.Stuff),
        M("Loadingsim7", [], (17, 12, null), S.Sim7, S.Drive, Sky.Dusk, "夕", Ki2Ki2, "日沢→坂深", InfoPanel.Stuff4),
        M("Loadingsim8", [], (17, 18, null), S.Sim8, S.Drive, Sky.Dusk, "夕", Ki2Ki2, "坂深→水巻", InfoPanel.Stuff),
        M("Loadingsim9", [], (5, 12, null), S.Sim9, S.Drive, Sky.Day, "朝", Ki20Ki2, "水巻→坂深", InfoPanel.Stuff, clockSeconds: 30f),
        M("Loadingsim10", [], (5, 18, null), S.Sim10, S.Drive, Sky.Day, "朝", Ki20Ki2, "坂深→日沢", InfoPanel.Stuff),
        M("Loadingsim11", [new(K.Sim11, 1)], (9, 12, null), S.Sim3, S.Drive, Sky.Day, "朝", Ki1, "日沢→坂深", InfoPanel.Stuff2, MissionTraits.DepartureSignalClear),
        M("Loadingsim12", [new(K.Sim12, 1)], (15, 12, null), S.Sim5, S.Drive, Sky.Day, "昼", Ki20, "水巻→日沢", InfoPanel.Stuff2, MissionTraits.DepartureSignalClear),
        // The freight run's clock keeps the ordinary afternoon start of its scene.
        M("Loadingsim13", [new(K.Sim13, 1)], (14, 17, null), S.Sim6, S.Gallery, Sky.Day, "昼(貨)", "DD101形", "水巻→水巻港", InfoPanel.Stuff2, MissionTraits.NoPassengerService | MissionTraits.EndsAtPort | MissionTraits.Locomotive),
        M("Loadingsim14", [new(K.Sim14, 1)], (9, 20, "忙しい朝の終わり。"), S.Sim3, S.Gallery, Sky.Day, "朝(回送)", Ki1, "日沢→日沢車庫", InfoPanel.Stuff3, MissionTraits.NoPassengerService | MissionTraits.DepotRun),
        M("Loadingsim15", [new(K.Sim15, 1)], (11, 30, "ツアー楽しんで！"), S.Sim5, S.Gallery, Sky.Day, "昼(貨物線探検号)", Ki20, "水巻→水巻港", InfoPanel.Stuff3, MissionTraits.Excursion | MissionTraits.EndsAtPort),
        M("Loadingsim16", [new(K.Sim16, 1)], (20, 12, "暗闇を駆け抜ける。"), S.Sim1, S.Drive, Sky.Night, "夜", Ki2, "日沢→坂深", InfoPanel.Stuff2),
        M("Loadingsim17", [new(K.Sim17, 1)], (20, 18, "お父さんたち、お帰りなさい。"), S.Sim2, S.Drive, Sky.Night, "夜", Ki2, "坂深→水巻", InfoPanel.Stuff2),
        M("Loadingsim18", [new(K.Sim18, 1)], (19, 12, "夜風が心地よい。"), S.Sim7, S.Drive, Sky.Night, "夜", Ki2Ki2, "日沢→坂深", InfoPanel.Stuff),
        M("Loadingsim19", [new(K.Sim19, 1)], (19, 18, "少し肌寒いかな。"), S.Sim8, S.Drive, Sky.Night, "夜", Ki2Ki2, "坂深→水巻", InfoPanel.Stuff2),
        M("Loadingsim20", [new(K.Sim20, 1)], (23, 12, "寝過ごさないように。"), S.Sim3, S.Drive, Sky.Night, "夜", Ki1, "日沢→水巻", InfoPanel.Stuff4),
        M("Loadingsim21", [new(K.Sim21, 1)], (23, 18, "今日も一日、お疲れ様でした。"), S.Sim4, S.Drive, Sky.Night, "夜", Ki1, "坂深→水巻", InfoPanel.Stuff2),
        M("Loadingsim22", [new(K.Sim22, 1)], (21, 12, "ただいまを乗せて。"), S.Sim5, S.Drive, Sky.Night, "夜", Ki20, "水巻→坂深", InfoPanel.Stuff4),
        M("Loadingsim23", [new(K.Sim23, 1)], (21, 18, "家までお気をつけて。"), S.Sim6, S.Drive, Sky.Night, "夜", Ki20, "坂深→日沢", InfoPanel.Stuff4),
        M("Loadingsim24", [new(K.Sim24, 1)], (16, 12, "ただただ列車に揺られよう"), S.Sim7, S.Drive, Sky.Dusk, "夕", Ki2Ki2, "日沢→水巻", InfoPanel.Stuff2, MissionTraits.DepartureSignalClear),
        M("Loadingsim25", [new(K.Sim25, 1)], (22, 12, "ゆっくり時間は流れる"), S.Sim7, S.Drive, Sky.Night, "夜", Ki2Ki2, "日沢→水巻", InfoPanel.Stuff3, MissionTraits.DepartureSignalClear),
        // The coupling scenes never set the rolling-stock label: the post keeps the text the scene gives it (null here).
        M("Loadingsren1", [new(K.Simren1, 0)], (16, 0, null), S.SimRen, S.Gallery, Sky.Day, "昼", null, Coupling, InfoPanel.Stuff, MissionTraits.NoPassengerService),
        M("Loadingsren2", [new(K.Simren1, 1)], (8, 17, null), S.SimRen, S.Gallery, Sky.Day, "朝", null, CouplingOut, InfoPanel.Stuff3, MissionTraits.NoPassengerService),
        M("Loadingsren3", [new(K.Simren2, 0)], (5, 33, null), S.SimRen2, S.Gallery, Sky.Day, "朝(貨)", null, CouplingPort, InfoPanel.Stuff, MissionTraits.NoPassengerService),
        M("Loadingsren4", [new(K.Simren2, 1)], (6, 17, null), S.SimRen2, S.Gallery, Sky.Day, "朝(貨)", null, CouplingOut, InfoPanel.Stuff3, MissionTraits.NoPassengerService),
        M("Loadingsren5", [new(K.Simren1, 2)], (20, 0, null), S.SimRen, S.Gallery, Sky.Night, "夜", null, Coupling, InfoPanel.Stuff2, MissionTraits.NoPassengerService),
        M("Loadingsren6", [new(K.Simren1, 3)], (19, 17, null), S.SimRen, S.Gallery, Sky.Night, "夜", null, CouplingOut, InfoPanel.Stuff4, MissionTraits.NoPassengerService),
        M("Loadingsren7", [new(K.Simren2, 2)], (23, 33, null), S.SimRen2, S.Gallery, Sky.Night, "夜(貨)", null, CouplingPort, InfoPanel.Stuff2, MissionTraits.NoPassengerService),
        M("Loadingsren8", [new(K.Simren2, 3)], (23, 17, null), S.SimRen2, S.Gallery, Sky.Night, "夜(貨)", null, CouplingOut, InfoPanel.Stuff4, MissionTraits.NoPassengerService),
        M("Loadingsim111", [new(K.Sim111, 1)], (6, 12, "心を運ぶ"), S.Sim11, S.Drive, Sky.Day, "昼", Ki20, "日沢→坂深", InfoPanel.Stuff),
        M("Loadingsim112", [new(K.Sim112, 1)], (18, 12, "笑顔を乗せて"), S.Sim11, S.Drive, Sky.Night, "夜", Ki20, "日沢→坂深", InfoPanel.Stuff2),
        M("Loadingsim113", [new(K.Sim113, 1)], (6, 12, "出会いと別れを横目に"), S.Sim11, S.Drive, Sky.Day, "昼", Ki20, "日沢→水巻", InfoPanel.Stuff3, MissionTraits.DepartureSignalClear),
        M("Loadingsim114", [new(K.Sim114, 1)], (18, 12, "未来の夢のせて"), S.Sim11, S.Drive, Sky.Night, "夜", Ki20, "日沢→水巻", InfoPanel.Stuff4, MissionTraits.DepartureSignalClear),
        M("Loadingsim121", [new(K.Sim121, 1)], (6, 18, "海風受けて今走る"), S.Sim12, S.Drive, Sky.Day, "昼", Ki20, "日沢→坂深", InfoPanel.Stuff),
        M("Loadingsim122", [new(K.Sim122, 1)], (18, 18, "故郷に恩返しを"), S.Sim12, S.Drive, Sky.Night, "夜", Ki20, "日沢→坂深", InfoPanel.Stuff2),
        M("Loadingsim131", [new(K.Sim131, 1)], (11, 12, "父に連れられて出かけた海"), S.Sim13, S.Drive, Sky.Day, "昼", Ki1Ki2, "水巻→坂深", InfoPanel.Stuff),
        M("Loadingsim132", [new(K.Sim132, 1)], (20, 12, "大切なのは今走り続けること"), S.Sim13, S.Drive, Sky.Night, "夜", Ki1Ki2, "水巻→坂深", InfoPanel.Stuff2),
        M("Loadingsim133", [new(K.Sim133, 1)], (11, 12, "時の流れを走る"), S.Sim13, S.Drive, Sky.Day, "昼", Ki1Ki2, "水巻→日沢", InfoPanel.Stuff3, MissionTraits.DepartureSignalClear),
        M("Loadingsim134", [new(K.Sim134, 1)], (20, 12, "長い年月を走り続けて"), S.Sim13, S.Drive, Sky.Night, "夜", Ki1Ki2, "水巻→日沢", InfoPanel.Stuff4, MissionTraits.DepartureSignalClear),
        M("Loadingsim141", [new(K.Sim141, 1)], (11, 18, "こおろぎの声"), S.Sim14, S.Drive, Sky.Day, "昼", Ki1Ki2, "坂深→日沢", InfoPanel.Stuff),
        M("Loadingsim142", [new(K.Sim142, 1)], (20, 18, "思い出列車は走る"), S.Sim14, S.Drive, Sky.Night, "夜", Ki1Ki2, "坂深→日沢", InfoPanel.Stuff2),
    ];

    private static readonly MissionScene[] SceneList =
        [.. SceneRows.Select(r => new MissionScene(r.Name, r.Keys, r.KeyHoldsVariant, r.ClockKeys, r.RidersAboard, r.UpStart,
            MissionList.Where(m => m.Scene == r.Name).ToList()))];

    /// <summary>The mission of a launch operation, or null for a name that is not one.</summary>
    public static Mission? Find(string launch)
    {
        // Loops rather than LINQ here and below: these are asked every step, and a lambda over a local allocates.
        foreach (var m in MissionList)
            if (m.Launch == launch) return m;
        return null;
    }

    /// <summary>The place in <see cref="Missions"/> of a launch operation's mission; throws for a name that is not one.</summary>
    public static int IndexOf(string launch)
    {
        for (int i = 0; i < Missions.Count; i++)
            if (Missions[i].Launch == launch) return i;
        throw new ArgumentException($"No mission is launched by '{launch}'.", nameof(launch));
    }

    /// <summary>A mission scene by name, or null when the name is not a mission scene.</summary>
    public static MissionScene? FindScene(string sceneName)
    {
        foreach (var s in SceneList)
            if (s.Name == sceneName) return s;
        return null;
    }

    /// <summary>
    /// The mission running in a scene, from the store: in a coupling scene the mission whose variant the key holds
    /// (none for a value outside 0 to 3); elsewhere the mission of the first of the scene's keys that reads exactly 1,
    /// or the scene's base mission when none does (none for "sim11" to "sim14", which have no base mission).
    /// Null for a scene that is not a mission scene.
    /// </summary>
    /// <remarks>
    /// Only "Drive" clears the keys, so a scene can find two of its keys at 1 when it is launched again without
    /// "Drive" having started since an earlier launch of it (from "Gallery", or from a test script): a "sim14" run
    /// followed by <c>Loadingsim20</c> leaves "sim14" and "sim20" at 1 in scene "sim3". Then the first key in the
    /// scene's order wins ("sim11", then "sim14", then "sim20"), here the depot run. Components that test in an
    /// order of their own (the clock of "sim7" tests "sim24", "sim25", "sim18") pass it to
    /// <see cref="Recognise(string, IStore, IReadOnlyList{string})"/>; with at most one key at 1, which is all a
    /// launch from "Drive" can leave, every order gives the same mission. For the same reason the base launch
    /// <c>Loadingsim3</c>, which clears only "sim11", runs the mission of a "sim14" or "sim20" left at 1.
    /// </remarks>
    public static Mission? Recognise(string sceneName, IStore store) =>
        FindScene(sceneName) is { } scene ? Recognise(scene, store, scene.Keys) : null;

    /// <summary>As <see cref="Recognise(string, IStore)"/>, testing the scene's keys in the order given (every key must be one of the scene's).</summary>
    public static Mission? Recognise(string sceneName, IStore store, IReadOnlyList<string> keyOrder)
    {
        if (FindScene(sceneName) is not { } scene) return null;
        foreach (var key in keyOrder)
            if (!scene.Keys.Contains(key)) throw new ArgumentException($"'{key}' is not a selection key of scene '{sceneName}'", nameof(keyOrder));
        return Recognise(scene, store, keyOrder);
    }

    /// <summary>
    /// Whether the run starts as a run without passengers (2 points, no destination): "sim13" or "sim14" reads 1,
    /// whatever the scene, or the scene is a coupling scene. A key left at 1 by a "Gallery" run therefore carries
    /// this into the next "Gallery" launch (the excursion train after a "sim14" run starts with 2 points).
    /// </summary>
    public static bool StartsWithoutPassengers(string sceneName, IStore store) =>
        store.GetInt(K.Sim13) == 1 || store.GetInt(K.Sim14) == 1 || sceneName is S.SimRen or S.SimRen2;

    /// <summary>
    /// The clock start of the mission running in a scene: recognised as <see cref="Recognise(string, IStore)"/>,
    /// testing the keys in the scene's <see cref="MissionScene.ClockKeys"/> order. Null when no mission is recognised.
    /// </summary>
    public static ClockStart? ClockFor(string sceneName, IStore store) =>
        FindScene(sceneName) is { } scene ? Recognise(scene, store, scene.ClockKeys)?.Clock : null;

    /// <summary>
    /// The menu scene a run of a scene returns to: "Gallery" when every mission of the scene returns there, or when
    /// one of its missions that does has its selection in the store (whichever other keys are set); else "Drive".
    /// </summary>
    public static string ReturnScene(string sceneName, IStore store) =>
        FindScene(sceneName) is { } scene &&
        (scene.Missions.All(ReturnsToGallery) || scene.Missions.Any(m => ReturnsToGallery(m) && m.IsChosen(store)))
            ? S.Gallery
            : S.Drive;

    /// <summary>
    /// Whether the departure signal of a scene shows clear at the start: one of the scene's missions that leaves on a
    /// cleared signal has its selection in the store, whichever other keys are set.
    /// </summary>
    public static bool DepartureSignalClears(string sceneName, IStore store) =>
        FindScene(sceneName) is { } scene && scene.Missions.Any(m => m.Has(MissionTraits.DepartureSignalClear) && m.IsChosen(store));

    /// <summary>
    /// Whether a mission with the features given has its selection in the store, whatever the scene: the depot
    /// run's dressing and stop limit and the port runs' arrival read their mission's key wherever they meet it.
    /// </summary>
    public static bool AnyChosen(MissionTraits traits, IStore store)
    {
        foreach (var m in MissionList)
            if (m.Has(traits) && m.IsChosen(store)) return true;
        return false;
    }

    /// <summary>
    /// Whether the cab is the locomotive's: the locomotive mission's key reads anything but 0, whatever the scene
    /// (a stale "sim13" left by a "Gallery" run, or any value but 1, still gives the locomotive's cab set).
    /// </summary>
    public static bool UsesLocomotive(IStore store) =>
        Missions.Any(m => m.Has(MissionTraits.Locomotive) && m.Selection is { } s && store.GetInt(s.Key) != 0);

    /// <summary>
    /// The panel of the keyed missions of "sim11" to "sim14" (the scenes without a base mission), whatever the scene:
    /// the first panel of any of them whose key reads 1, in panel order; null when none does.
    /// </summary>
    public static InfoPanel? KeyedScenesPanel(IStore store)
    {
        var chosen = Scenes.Where(s => !s.KeyHoldsVariant && s.BaseMission is null)
            .SelectMany(s => s.Missions).Where(m => m.IsChosen(store)).Select(m => m.Panel).ToList();
        return chosen.Count == 0 ? null : chosen.Min();
    }

    /// <summary>
    /// Whether standing at a station with a side of doors open clears the run of a scene, by the store's keys as
    /// the cab tests them; never at a station that is no final stop of the scene, nor outside the mission scenes.
    /// </summary>
    public static bool ClearsAt(string sceneName, int station, IStore store)
    {
        foreach (var row in FinalStopRows)
        {
            if (row.Scene != sceneName || row.Station != station) continue;
            return row.Test switch
            {
                StopTest.EveryKeyReadsZero => CountReading(row.Keys, 0, store) == row.Keys.Length,
                StopTest.NoKeyReadsOne => CountReading(row.Keys, 1, store) == 0,
                StopTest.AnyKeyReadsOne => CountReading(row.Keys, 1, store) > 0,
                _ => true,
            };
        }
        return false;
    }

    /// <summary>
    /// The stations where a mission's run clears, standing with a side of doors open: the final stops the cab finds
    /// after the mission's own launch from "Drive".
    /// </summary>
    public static IReadOnlyList<int> FinalStops(Mission mission)
    {
        var store = new MemoryStore();
        mission.WriteLaunchKeys(store);
        return [.. FinalStopRows.Where(r => r.Scene == mission.Scene).Select(r => r.Station).Distinct().Where(n => ClearsAt(mission.Scene, n, store))];
    }

    private static bool ReturnsToGallery(Mission m) => m.ReturnsTo == S.Gallery;

    private static int CountReading(string[] keys, int value, IStore store)
    {
        int n = 0;
        foreach (var k in keys)
            if (store.GetInt(k) == value) n++;
        return n;
    }

    private static Mission? Recognise(MissionScene scene, IStore store, IReadOnlyList<string> keyOrder)
    {
        if (scene.KeyHoldsVariant)
        {
            int value = store.GetInt(scene.Keys[0]);
            return scene.Missions.FirstOrDefault(m => m.Selection?.Value == value);
        }
        foreach (var key in keyOrder)
            if (store.GetInt(key) == 1) return scene.Missions.First(m => m.Selection?.Key == key);
        return scene.BaseMission;
    }

    // A mission's selection is the write on one of its scene's keys that picks it: any value in a coupling
    // scene, otherwise a 1. The base launches of "sim3", "sim5" and "sim6" write a 0 there, which picks nothing.
    private static Mission M(string launch, KeyWrite[] writes, (int Hour, int Minute, string? Subtitle) clock, string scene, string returnsTo, Sky sky, string service, string? stock,
        string route, InfoPanel panel, MissionTraits traits = MissionTraits.None, float clockSeconds = 0f)
    {
        var row = SceneRows.Single(r => r.Name == scene);
        KeyWrite? selection = null;
        foreach (var w in writes)
            if (row.Keys.Contains(w.Key) && (row.KeyHoldsVariant || w.Value == 1)) selection = w;
        return new(launch, scene, returnsTo, sky, service, stock, route, panel, traits, writes, selection,
            new ClockStart(launch, clock.Hour, clock.Minute, clock.Subtitle, clockSeconds));
    }
}
