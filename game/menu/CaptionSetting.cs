#pragma warning disable IDE1006 // the game's own operation names (tapped…)
using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.Menu;

/// <summary>
/// The settings panel's caption switch: the captions of the announcements are on unless the stored "CaptionsOff"
/// is not 0 (never written, they are on). The lamp is lit while they are on.
/// </summary>
public sealed class CaptionSetting : Component
{
    /// <summary>Lit while the captions are on.</summary>
    public GameObject? On;

    /// <inheritdoc />
    protected override void Awake() => Show();

    /// <summary>Switches the captions on.</summary>
    public void tappedCaptionsOn() => Set(0);

    /// <summary>Switches the captions off.</summary>
    public void tappedCaptionsOff() => Set(1);

    private void Set(int off)
    {
        Game.Store.SetAndSave(StoreKeys.CaptionsOff, off);
        Show();
    }

    private void Show() => On?.SetActive(Game.Store.GetInt(StoreKeys.CaptionsOff) == 0);
}
