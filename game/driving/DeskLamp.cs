using Hizawa.Engine;

namespace Hizawa.Line.Driving;

/// <summary>
/// A lamp on the cab's desk that repeats a lamp of the on-screen layer: its lit face is shown exactly while the layer's
/// lamp object is switched on, so the desk tells the driver the doors and ATS state with the layer faded or hidden.
/// </summary>
public sealed class DeskLamp : Component
{
    /// <summary>The layer's lamp object whose state the desk lamp shows (an ATS or door lamp).</summary>
    public GameObject? Source;

    /// <summary>The lamp's lit face.</summary>
    public GameObject? Lit;

    /// <inheritdoc />
    protected override void Update()
    {
        if (Lit is null) return;
        bool on = Source is { ActiveSelf: true };
        if (Lit.ActiveSelf != on) Lit.SetActive(on);
    }
}
