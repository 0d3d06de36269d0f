using Hizawa.Engine;

namespace Hizawa.Line.State;

/// <summary>
/// Every key the game keeps in the store. These are the game's saved format: a player's progress file
/// holds exactly these names, so they never change. Every component names a key through this class.
/// </summary>
public static class StoreKeys
{
    /// <summary>Total points over all runs.</summary>
    public const string Score = "Score";

    /// <summary>Coins.</summary>
    public const string Coin = "coin";

    /// <summary>Returns from a finished run to a menu scene; its parity picks the advert network tried first.</summary>
    public const string Ads = "ads";

    /// <summary>1 once the ATS explanation movie has been shown on a menu screen.</summary>
    public const string Atssetumei = "atssetumei";

    /// <summary>Graphics quality: 0 medium, 1 high, 2 very low, 3 low.</summary>
    public const string Qual = "qual";

    /// <summary>0 vibrates on every notch change; any other value does not.</summary>
    public const string Vive = "vive";

    /// <summary>1 puts the automatic train stop warning in use.</summary>
    public const string ATS = "ATS";

    /// <summary>Any value but 0 keeps the automatic station announcements silent.</summary>
    public const string Housou = "Housou";

    /// <summary>Any value but 0 hides the captions of the announcements; never written reads 0, captions shown.</summary>
    public const string CaptionsOff = "CaptionsOff";

    /// <summary>Any value but 0 hides the driver's aid in the cab; never written reads 0, the aid shown.</summary>
    public const string AidOff = "AidOff";

    /// <summary>Any value but 0 starts a run with the cab's on-screen layer hidden; never written reads 0, the layer shown.</summary>
    public const string CabLayerOff = "CabLayerOff";

    /// <summary>The language of the game's words: 1 Japanese, 2 English; never written (0) follows the system's locale.</summary>
    public const string Language = "Language";

    /// <summary>Any value but 0: the player has dismissed the first mission's hint strip for good.</summary>
    public const string HintsOff = "HintsOff";

    /// <summary>Weather: 0 clear, 1 rain, 2 sunshower, 3 cloudy.</summary>
    public const string Weather = "Weather";

    /// <summary>0 draws a weather at random when the weather picker's scene starts; 1 keeps the picked one.</summary>
    public const string RandomWed = "RandomWed";

    /// <summary>Selection key of the morning short run in scene "sim3".</summary>
    public const string Sim11 = "sim11";

    /// <summary>Selection key of the run to 日沢 in scene "sim5".</summary>
    public const string Sim12 = "sim12";

    /// <summary>Selection key of the freight run in scene "sim6"; also picks the locomotive cab.</summary>
    public const string Sim13 = "sim13";

    /// <summary>Selection key of the empty run into the depot in scene "sim3".</summary>
    public const string Sim14 = "sim14";

    /// <summary>Selection key of the excursion train to the port in scene "sim5".</summary>
    public const string Sim15 = "sim15";

    /// <summary>Selection key of the night run in scene "sim1".</summary>
    public const string Sim16 = "sim16";

    /// <summary>Selection key of the night run in scene "sim2".</summary>
    public const string Sim17 = "sim17";

    /// <summary>Selection key of the night run in scene "sim7".</summary>
    public const string Sim18 = "sim18";

    /// <summary>Selection key of the night run in scene "sim8".</summary>
    public const string Sim19 = "sim19";

    /// <summary>Selection key of the night run in scene "sim3".</summary>
    public const string Sim20 = "sim20";

    /// <summary>Selection key of the night run in scene "sim4".</summary>
    public const string Sim21 = "sim21";

    /// <summary>Selection key of the night run in scene "sim5".</summary>
    public const string Sim22 = "sim22";

    /// <summary>Selection key of the night run in scene "sim6".</summary>
    public const string Sim23 = "sim23";

    /// <summary>Selection key of the dusk run to 水巻 in scene "sim7".</summary>
    public const string Sim24 = "sim24";

    /// <summary>Selection key of the night run to 水巻 in scene "sim7".</summary>
    public const string Sim25 = "sim25";

    /// <summary>Selection key of the day run to 坂深 in scene "sim11".</summary>
    public const string Sim111 = "sim111";

    /// <summary>Selection key of the night run to 坂深 in scene "sim11".</summary>
    public const string Sim112 = "sim112";

    /// <summary>Selection key of the day run to 水巻 in scene "sim11".</summary>
    public const string Sim113 = "sim113";

    /// <summary>Selection key of the night run to 水巻 in scene "sim11".</summary>
    public const string Sim114 = "sim114";

    /// <summary>Selection key of the day run in scene "sim12".</summary>
    public const string Sim121 = "sim121";

    /// <summary>Selection key of the night run in scene "sim12".</summary>
    public const string Sim122 = "sim122";

    /// <summary>Selection key of the day run to 坂深 in scene "sim13".</summary>
    public const string Sim131 = "sim131";

    /// <summary>Selection key of the night run to 坂深 in scene "sim13".</summary>
    public const string Sim132 = "sim132";

    /// <summary>Selection key of the day run to 日沢 in scene "sim13".</summary>
    public const string Sim133 = "sim133";

    /// <summary>Selection key of the night run to 日沢 in scene "sim13".</summary>
    public const string Sim134 = "sim134";

    /// <summary>Selection key of the day run in scene "sim14".</summary>
    public const string Sim141 = "sim141";

    /// <summary>Selection key of the night run in scene "sim14".</summary>
    public const string Sim142 = "sim142";

    /// <summary>Variant 0 to 3 of the coupling scene "SimRen".</summary>
    public const string Simren1 = "simren1";

    /// <summary>Variant 0 to 3 of the coupling scene "SimRen2".</summary>
    public const string Simren2 = "simren2";

    /// <summary>Written 0 by the base launch of scene "sim3" and read by nothing; not part of the reset.</summary>
    public const string Sim1 = "sim1";

    /// <summary>The 29 mission selection keys, in the order the "Drive" menu clears them ("sim1" is not among them).</summary>
    public static IReadOnlyList<string> MissionKeys { get; } =
    [
        Sim11, Sim12, Sim13, Sim14, Sim15, Sim16, Sim17, Sim18, Sim19, Sim20, Sim21, Sim22, Sim23, Sim24, Sim25,
        Simren1, Simren2,
        Sim111, Sim112, Sim113, Sim114,
        Sim121, Sim122,
        Sim131, Sim132, Sim133, Sim134,
        Sim141, Sim142,
    ];

    /// <summary>Writes 0 to every mission key, in order, then saves once: the one batched write of the game.</summary>
    public static void ResetMissionKeys(IStore store)
    {
        foreach (var key in MissionKeys) store.SetInt(key, 0);
        store.Save();
    }
}
