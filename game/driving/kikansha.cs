#pragma warning disable IDE1006 // the game's own names
#pragma warning disable CS8981 // the game's own lower-case type name
using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.Driving;

/// <summary>
/// Chooses the cab set when a scene that can be driven by railcar or by locomotive is set up: the locomotive's
/// controls and model for any non-zero "sim13", the railcar's otherwise; both ATS units hidden when ATS is off.
/// </summary>
public sealed class kikansha : Component
{
    /// <summary>Railcar door button 1.</summary>
    public GameObject? DoorButtun1;

    /// <summary>Railcar door button 2.</summary>
    public GameObject? DoorButtun2;

    /// <summary>Railcar door button 3.</summary>
    public GameObject? DoorButtun3;

    /// <summary>Railcar door button 4.</summary>
    public GameObject? DoorButtun4;

    /// <summary>Railcar camera button.</summary>
    public GameObject? Camerabuttun;

    /// <summary>Locomotive camera button.</summary>
    public GameObject? CamerabuttunSL;

    /// <summary>Railcar forward button.</summary>
    public GameObject? Forward;

    /// <summary>Railcar reverse button.</summary>
    public GameObject? Reverse;

    /// <summary>Locomotive forward button.</summary>
    public GameObject? ForwardSL;

    /// <summary>Locomotive reverse button.</summary>
    public GameObject? ReverseSL;

    /// <summary>Railcar light button.</summary>
    public GameObject? L;

    /// <summary>Locomotive light button.</summary>
    public GameObject? LSL;

    /// <summary>Railcar horn button.</summary>
    public GameObject? KI;

    /// <summary>Locomotive horn button.</summary>
    public GameObject? KISL;

    /// <summary>The railcar model.</summary>
    public GameObject? Train;

    /// <summary>The locomotive model.</summary>
    public GameObject? Trainkikansha;

    /// <summary>The railcar's ATS unit.</summary>
    public GameObject? ATS01;

    /// <summary>The locomotive's ATS unit.</summary>
    public GameObject? ATS02;

    /// <summary>Railcar set: the door lamps of the cab layer (the locomotive has no passenger doors).</summary>
    public GameObject? DoorLamps;

    /// <summary>Railcar set: the HUD's passengers aboard (the locomotive carries none).</summary>
    public GameObject? Riders;

    /// <inheritdoc />
    protected override void Awake()
    {
        bool locomotive = MissionCatalog.UsesLocomotive(Game.Store);
        foreach (var obj in (GameObject?[])[CamerabuttunSL, ForwardSL, ReverseSL, LSL, KISL, Trainkikansha, ATS02])
            obj?.SetActive(locomotive);
        foreach (var obj in (GameObject?[])[DoorButtun1, DoorButtun2, DoorButtun3, DoorButtun4, Camerabuttun, Forward, Reverse, Train, L, KI, ATS01, DoorLamps, Riders])
            obj?.SetActive(!locomotive);

        if (Game.Store.GetInt(StoreKeys.ATS) == 0)
        {
            ATS01?.SetActive(false);
            ATS02?.SetActive(false);
        }
    }
}
