#pragma warning disable IDE1006 // the game's own operation names (tapped…)
using Hizawa.Line.State;

namespace Hizawa.Line.Menu;

/// <summary>
/// The settings panel's switch for the driver's aid (運転補助): the aid is shown in the cab unless the stored
/// "AidOff" is not 0 (never written, it is shown, so a first run has it). The lamp is lit while it is on.
/// </summary>
public sealed class AidSetting : OffSwitch
{
    /// <inheritdoc />
    protected override string Key => StoreKeys.AidOff;

    /// <summary>Switches the aid on.</summary>
    public void tappedAidOn() => Set(0);

    /// <summary>Switches the aid off.</summary>
    public void tappedAidOff() => Set(1);
}
