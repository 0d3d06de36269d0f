using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.Aid;

/// <summary>
/// The digital speed readout in the cab layer's strip, in km/h as the driver's aid works them out. It is the speed's
/// place when the aid is switched off (運転補助 オフ), so the figure is on screen once either way: with the aid on, the
/// aid shows it.
/// </summary>
public sealed class SpeedReadout : Component
{
    /// <summary>The readout's panel, shown while the aid is off.</summary>
    public GameObject? Panel;

    /// <summary>The figure.</summary>
    public Text? Value;

    /// <inheritdoc />
    protected override void Update()
    {
        bool shown = Game.Store.GetInt(StoreKeys.AidOff) != 0;
        if (Panel is not null && Panel.ActiveSelf != shown) Panel.SetActive(shown);
        if (shown && Value is not null) Value.Value = AidTexts.SpeedText(this.Run().DriveController.myspeed);
    }
}
