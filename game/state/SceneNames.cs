namespace Hizawa.Line.State;

/// <summary>
/// The names of the game's scenes: four menu scenes and sixteen mission scenes. The mission scenes "sim1" and
/// "sim11" to "sim14" share their text with store keys of other meaning; keys are named through <see cref="StoreKeys"/>.
/// </summary>
public static class SceneNames
{
    /// <summary>The title scene.</summary>
    public const string Start = "Start";

    /// <summary>The main menu.</summary>
    public const string Menu = "Menu";

    /// <summary>The menu of ordinary missions; entering it clears every mission key.</summary>
    public const string Drive = "Drive";

    /// <summary>The gallery menu; the runs that return to it are launched there.</summary>
    public const string Gallery = "Gallery";

    /// <summary>Mission scene 日沢→坂深 (キハ2形).</summary>
    public const string Sim1 = "sim1";

    /// <summary>Mission scene 坂深→水巻 (キハ2形).</summary>
    public const string Sim2 = "sim2";

    /// <summary>Mission scene from 日沢 (キハ1形), with the run into the depot.</summary>
    public const string Sim3 = "sim3";

    /// <summary>Mission scene 坂深→水巻 (キハ1形).</summary>
    public const string Sim4 = "sim4";

    /// <summary>Mission scene from 水巻 (キハ20形), with the excursion train to the port.</summary>
    public const string Sim5 = "sim5";

    /// <summary>Mission scene 坂深→日沢 (キハ20形), with the freight run.</summary>
    public const string Sim6 = "sim6";

    /// <summary>Mission scene from 日沢 with two cars.</summary>
    public const string Sim7 = "sim7";

    /// <summary>Mission scene 坂深→水巻 with two cars.</summary>
    public const string Sim8 = "sim8";

    /// <summary>Mission scene 水巻→坂深 with two cars; one mission.</summary>
    public const string Sim9 = "sim9";

    /// <summary>Mission scene 坂深→日沢 with two cars; one mission.</summary>
    public const string Sim10 = "sim10";

    /// <summary>Mission scene from 日沢 (キハ20形), four missions.</summary>
    public const string Sim11 = "sim11";

    /// <summary>Mission scene 日沢→坂深 (キハ20形), two missions.</summary>
    public const string Sim12 = "sim12";

    /// <summary>Mission scene from 水巻 with two cars, four missions.</summary>
    public const string Sim13 = "sim13";

    /// <summary>Mission scene 坂深→日沢 with two cars, two missions.</summary>
    public const string Sim14 = "sim14";

    /// <summary>Coupling scene; its variant 0 to 3 is stored in "simren1".</summary>
    public const string SimRen = "SimRen";

    /// <summary>Coupling scene with freight; its variant 0 to 3 is stored in "simren2".</summary>
    public const string SimRen2 = "SimRen2";
}
