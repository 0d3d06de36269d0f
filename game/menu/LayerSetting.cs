#pragma warning disable IDE1006 // the game's own operation names (tapped…)
using Hizawa.Line.State;

namespace Hizawa.Line.Menu;

/// <summary>
/// The pause menu's switch for the cab's on-screen layer (ボタン表示): shown unless the stored "CabLayerOff" is not 0
/// (never written, it is shown). Hidden, a run drives by keyboard or gamepad with a clear view; the mouse brings the
/// layer back for the moment. The lamp is lit while it is shown.
/// </summary>
public sealed class LayerSetting : OffSwitch
{
    /// <inheritdoc />
    protected override string Key => StoreKeys.CabLayerOff;

    /// <summary>Shows the layer.</summary>
    public void tappedLayerOn() => Set(0);

    /// <summary>Hides the layer.</summary>
    public void tappedLayerOff() => Set(1);
}
