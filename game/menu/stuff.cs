#pragma warning disable IDE1006 // the game's own names
#pragma warning disable CS8981 // the game's own lower-case type name
using Hizawa.Engine;
using K = Hizawa.Line.State.StoreKeys;
using S = Hizawa.Line.State.SceneNames;

namespace Hizawa.Line.Menu;

/// <summary>
/// The information button of a mission scene: each handler picks the panel of the mission being run from the
/// selection keys and toggles it. All four panels start hidden.
/// </summary>
public sealed class stuff : Component
{
    /// <summary>The first information panel.</summary>
    public GameObject? Stuff;

    /// <summary>The second information panel.</summary>
    public GameObject? Stuff2;

    /// <summary>The third information panel.</summary>
    public GameObject? Stuff3;

    /// <summary>The fourth information panel.</summary>
    public GameObject? Stuff4;

    /// <inheritdoc />
    protected override void Start()
    {
        Stuff?.SetActive(false);
        Stuff2?.SetActive(false);
        Stuff3?.SetActive(false);
        Stuff4?.SetActive(false);
    }

    /// <summary>Scenes "sim1", "sim2", "sim4", "sim8", "sim9", "sim10": the night runs' panel is the second.</summary>
    public void TappedButtun() =>
        Toggle(AnyIsOne(K.Sim16, K.Sim17, K.Sim18, K.Sim19, K.Sim21) ? Stuff2 : Stuff);

    /// <summary>Scene "sim3".</summary>
    public void TappedButtunInSIm3() =>
        Toggle(Is(K.Sim11) ? Stuff2 : Is(K.Sim14) ? Stuff3 : Is(K.Sim20) ? Stuff4 : Stuff);

    /// <summary>Scene "sim5".</summary>
    public void TappedButtunInSIm5() =>
        Toggle(Is(K.Sim12) ? Stuff2 : Is(K.Sim15) ? Stuff3 : Is(K.Sim22) ? Stuff4 : Stuff);

    /// <summary>Scene "sim6".</summary>
    public void TappedButtunInSIm6() =>
        Toggle(Is(K.Sim13) ? Stuff2 : Is(K.Sim23) ? Stuff4 : Stuff);

    /// <summary>Scene "sim7", whose base mission has the fourth panel and "sim18" the first.</summary>
    public void TappedButtunInSIm7() =>
        Toggle(Is(K.Sim18) ? Stuff : Is(K.Sim24) ? Stuff2 : Is(K.Sim25) ? Stuff3 : Stuff4);

    /// <summary>The coupling scenes, by the variant their key holds; nothing elsewhere.</summary>
    public void TappedButtunInRenketu()
    {
        string? key = Game.Scenes.ActiveSceneName switch
        {
            S.SimRen => K.Simren1,
            S.SimRen2 => K.Simren2,
            _ => null,
        };
        if (key is null) return;
        Toggle(Game.Store.GetInt(key) switch
        {
            0 => Stuff,
            2 => Stuff2,
            1 => Stuff3,
            3 => Stuff4,
            _ => null,
        });
    }

    /// <summary>Scenes "sim11" to "sim14"; nothing when none of their keys is set.</summary>
    public void TappedButtunInSim2022() =>
        Toggle(AnyIsOne(K.Sim111, K.Sim121, K.Sim131, K.Sim141) ? Stuff
            : AnyIsOne(K.Sim112, K.Sim122, K.Sim132, K.Sim142) ? Stuff2
            : AnyIsOne(K.Sim113, K.Sim133) ? Stuff3
            : AnyIsOne(K.Sim114, K.Sim134) ? Stuff4
            : null);

    private bool Is(string key) => Game.Store.GetInt(key) == 1;

    private bool AnyIsOne(params ReadOnlySpan<string> keys)
    {
        foreach (var key in keys)
            if (Is(key)) return true;
        return false;
    }

    private static void Toggle(GameObject? panel) => panel?.SetActive(!panel.ActiveSelf);
}
