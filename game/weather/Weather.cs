#pragma warning disable IDE1006 // the game's own names
using Hizawa.Engine;
using K = Hizawa.Line.State.StoreKeys;
using W = Hizawa.Line.State.StoredWeather;

namespace Hizawa.Line.Weather;

/// <summary>
/// The weather selector of a menu: five buttons of which one is shown, each showing the current choice and moving
/// to the next when tapped (clear, rain, cloudy, sunshower, random, and back to clear). In random mode ("RandomWed"
/// 0, the value of a new store) the weather is drawn anew each time the selector's scene starts.
/// </summary>
public sealed class Weather : Component
{
    /// <summary>The button shown for clear weather.</summary>
    public GameObject? Hare;

    /// <summary>The button shown for rain.</summary>
    public GameObject? Ame;

    /// <summary>The button shown for cloudy weather.</summary>
    public GameObject? Kumori;

    /// <summary>The button shown for a sunshower.</summary>
    public GameObject? Hareame;

    /// <summary>The button shown in random mode.</summary>
    public GameObject? Rand;

    /// <summary>This scene's draw, 1 to 5.</summary>
    public int tenki;

    /// <inheritdoc />
    protected override void Start()
    {
        tenki = Game.Random.Range(1, 6);
        var store = Game.Store;
        int fixedByPlayer = store.GetInt(K.RandomWed);
        if (fixedByPlayer == 0)
        {
            ShowOnly(Rand);
            store.SetAndSave(K.Weather, FromDraw(tenki));
        }
        else if (fixedByPlayer == 1 && ButtonOf(store.GetInt(K.Weather)) is { } shown)
        {
            ShowOnly(shown);
        }
    }

    /// <summary>The weather a scene-start draw gives: 1 or 3 clear, 2 rain, 4 cloudy, 5 sunshower.</summary>
    public static int FromDraw(int draw) => draw switch
    {
        2 => W.Rain,
        4 => W.Cloudy,
        5 => W.Sunshower,
        _ => W.Clear,
    };

    /// <summary>The weather the sunshower button's tap gives from the draw: 1 clear, 2 rain, 3 to 5 sunshower.</summary>
    public static int FromDrawByButton(int draw) => draw switch
    {
        1 => W.Clear,
        2 => W.Rain,
        _ => W.Sunshower,
    };

    /// <summary>Clear is shown: the player picks rain.</summary>
    public void tappedHare() => Choose(1, Ame, W.Rain);

    /// <summary>Rain is shown: the player picks cloudy.</summary>
    public void tappedAme() => Choose(1, Kumori, W.Cloudy);

    /// <summary>Cloudy is shown: the player picks a sunshower.</summary>
    public void tappedKumo() => Choose(1, Hareame, W.Sunshower);

    /// <summary>Sunshower is shown: the player picks random; the weather comes from this scene's draw.</summary>
    public void tappedHareame() => Choose(0, Rand, FromDrawByButton(tenki));

    /// <summary>Random is shown: the player picks clear.</summary>
    public void tappedRand() => Choose(1, Hare, W.Clear);

    // "RandomWed" is written and saved before the buttons change, "Weather" after them.
    private void Choose(int fixedByPlayer, GameObject? next, int weather)
    {
        Game.Store.SetAndSave(K.RandomWed, fixedByPlayer);
        ShowOnly(next);
        Game.Store.SetAndSave(K.Weather, weather);
    }

    private GameObject? ButtonOf(int weather) => weather switch
    {
        W.Clear => Hare,
        W.Rain => Ame,
        W.Sunshower => Hareame,
        W.Cloudy => Kumori,
        _ => null,
    };

    private void ShowOnly(GameObject? shown)
    {
        foreach (var button in new[] { Hare, Ame, Kumori, Hareame, Rand })
            button?.SetActive(button == shown);
    }
}
