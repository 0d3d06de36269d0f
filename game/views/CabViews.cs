using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.Views;

/// <summary>
/// The cab layer's side of the views. Its buttons call the operations here, which go to the cab camera that
/// is live (a scene may hold two player cabs, of which one runs) and to the scene's scenic camera, if it has
/// one (the button to it is hidden otherwise); and the keyboard and the gamepad work the same buttons a
/// finger taps, so a key does only what the screen offers.
/// </summary>
public sealed class CabViews : Component
{
    /// <summary>Seated view, on the live cab camera.</summary>
    public void TappedIsu() => Live()?.TappedIsu();

    /// <summary>Standing view, on the live cab camera.</summary>
    public void TappedTati() => Live()?.TappedTati();

    /// <summary>Outside view, on the live cab camera.</summary>
    public void Tappedsoto() => Live()?.Tappedsoto();

    /// <summary>The button to the standing view (shown while seated).</summary>
    public Button? StandButton;

    /// <summary>The button to the seated view (shown while standing or outside).</summary>
    public Button? SeatButton;

    /// <summary>The button to the outside view.</summary>
    public Button? OutsideButton;

    /// <summary>The button to the scenic camera.</summary>
    public GameObject? SakuraButton;

    /// <summary>To the scenic camera, when the scene has one.</summary>
    public void Tosakura() => Scenic()?.Tosakura();

    /// <inheritdoc />
    protected override void Start()
    {
        if (Scenic() is null) SakuraButton?.SetActive(false);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var input = Game.Input;
        if (input.WasPressed(InputNames.Stand) && !Click(StandButton)) Click(SeatButton);
        if (input.WasPressed(InputNames.Outside)) Click(OutsideButton);
    }

    private Kamera1? Live()
    {
        foreach (var camera in Game.Scenes.AllComponents<Kamera1>())
            if (camera.Enabled && camera.GameObject.ActiveInHierarchy) return camera;
        return null;
    }

    private Buttun? Scenic() => Game.Scenes.AllComponents<Buttun>().FirstOrDefault();

    private static bool Click(Button? button)
    {
        if (button is null || !button.Interactable || !button.GameObject.ActiveInHierarchy) return false;
        foreach (var b in button.OnClick) b.Invoke();
        return true;
    }
}
