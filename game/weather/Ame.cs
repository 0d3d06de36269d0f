using Hizawa.Engine;
using K = Hizawa.Line.State.StoreKeys;
using W = Hizawa.Line.State.StoredWeather;

namespace Hizawa.Line.Weather;

/// <summary>
/// Sits on a rain-effect object (the falling rain, the drops on the cab's glass, the wet look of the line) and
/// switches it on at scene start when the stored weather is rain or a sunshower, off when it is clear or cloudy;
/// any other value leaves it as the scene has it. What the object shows is the scene's.
/// </summary>
public sealed class Ame : Component
{
    /// <inheritdoc />
    protected override void Start()
    {
        int weather = Game.Store.GetInt(K.Weather);
        if (W.IsWet(weather)) GameObject.SetActive(true);
        else if (weather is W.Clear or W.Cloudy) GameObject.SetActive(false);
    }
}
