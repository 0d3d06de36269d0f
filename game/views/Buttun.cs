#pragma warning disable IDE1006 // the game's own names (Canvas01)
using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.Views;

/// <summary>
/// The scenic camera's pair of buttons: one on the cab layer swaps that layer for the scenic camera, the
/// other, on the scenic camera's own layer, brings the cab layer back. The <see cref="InputNames.Scenic"/>
/// key does whichever of the two is on the screen.
/// </summary>
public sealed class Buttun : Component
{
    /// <summary>The name of the main on-screen layer, found at scene start.</summary>
    public const string MainLayer = "Canvas01";

    /// <summary>The scenic camera (the sakura camera), with its own layer.</summary>
    public GameObject? SakuraCamera;

    /// <summary>The cab layer's button to the scenic camera; the key works only while it is shown.</summary>
    public GameObject? ToSakura;

    private GameObject? Canvas01;

    /// <summary>To the scenic camera.</summary>
    public void Tosakura()
    {
        SakuraCamera?.SetActive(true);
        Canvas01?.SetActive(false);
    }

    /// <summary>Back to the cab layer.</summary>
    public void Fromsakura()
    {
        SakuraCamera?.SetActive(false);
        Canvas01?.SetActive(true);
    }

    /// <inheritdoc />
    protected override void Start() => Canvas01 = Game.Find(MainLayer);

    /// <inheritdoc />
    protected override void Update()
    {
        if (!Game.Input.WasPressed(InputNames.Scenic)) return;
        if (SakuraCamera is { ActiveSelf: true }) Fromsakura();
        else if (ToSakura is { ActiveInHierarchy: true }) Tosakura();
    }
}
