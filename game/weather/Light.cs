#pragma warning disable IDE1006 // the game's own names
using Hizawa.Engine;
using K = Hizawa.Line.State.StoreKeys;

namespace Hizawa.Line.Weather;

/// <summary>
/// The cab's headlight button: each tap switches the headlight (the beam and the two lamps) on or off, and the
/// thousandth tap in a scene adds 400 to the stored score and 50 to the coins, once. A scene with two cabs binds
/// the button to both; a tap reaches only the cab that is shown.
/// </summary>
public sealed class Light : Component
{
    /// <summary>The tap that earns the bonus.</summary>
    public const int BonusTap = 1000;

    /// <summary>Score the bonus adds.</summary>
    public const int BonusScore = 400;

    /// <summary>Coins the bonus adds.</summary>
    public const int BonusCoins = 50;

    /// <summary>The headlight's beam.</summary>
    public GameObject? SpotLight;

    /// <summary>The first lit lamp.</summary>
    public GameObject? Light1;

    /// <summary>The second lit lamp.</summary>
    public GameObject? Light2;

    /// <summary>A lamp on the button, shown while the headlight is on (optional).</summary>
    public GameObject? OnLamp;

    /// <summary>Taps on the button in this scene.</summary>
    public int comand;

    /// <inheritdoc />
    protected override void Start()
    {
        Switch(false);
        comand = 0;
    }

    /// <summary>The headlight button.</summary>
    public void TappedButtun()
    {
        if (!GameObject.ActiveInHierarchy) return;
        Switch(SpotLight is null || !SpotLight.ActiveSelf);
        comand += 1;
        if (comand != BonusTap) return;
        Game.Store.Increment(K.Score, BonusScore);
        Game.Store.Increment(K.Coin, BonusCoins);
    }

    private void Switch(bool on)
    {
        SpotLight?.SetActive(on);
        Light1?.SetActive(on);
        Light2?.SetActive(on);
        OnLamp?.SetActive(on);
    }
}
