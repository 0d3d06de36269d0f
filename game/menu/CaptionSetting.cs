#pragma warning disable IDE1006 // the game's own operation names (tapped…)
using Hizawa.Line.State;

namespace Hizawa.Line.Menu;

/// <summary>
/// The settings panel's caption switch: the captions of the announcements are on unless the stored "CaptionsOff"
/// is not 0 (never written, they are on). The lamp is lit while they are on.
/// </summary>
public sealed class CaptionSetting : OffSwitch
{
    /// <inheritdoc />
    protected override string Key => StoreKeys.CaptionsOff;

    /// <summary>Switches the captions on.</summary>
    public void tappedCaptionsOn() => Set(0);

    /// <summary>Switches the captions off.</summary>
    public void tappedCaptionsOff() => Set(1);
}
