#pragma warning disable IDE1006 // the game's own names
using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.Driving;

// The ATS warning: transponder volumes start the bell and chime, the driver confirms with the brake applied,
// and a bell left ringing for more than 5 seconds forces the emergency brake while the train moves.
public sealed partial class DriveController
{
    // Seconds the bell may ring before the emergency brake is forced.
    private const float AtsGrace = 5f;

    /// <summary>Seconds of frame time counted since the ATS bell began; it keeps counting while the penalty lasts.</summary>
    public float atstimer;

    /// <summary>The ATS bell, found by the name "ATSjiri".</summary>
    public GameObject? jiririri;

    /// <summary>The ATS chime, found by the name "ATSkinkon".</summary>
    public GameObject? kinkonkinkon;

    /// <summary>ATS confirm: stops the bell while the brake is out of B0, or else stops the chime once the bell is silent.</summary>
    public void tappedATS()
    {
        if (IsOn(jiririri) && (IsOn(B1) || IsOn(B2) || IsOn(B3) || IsOn(B4) || IsOn(EB)))
        {
            Show(jiririri, false);
        }
        else if (!IsOn(jiririri) && IsOn(kinkonkinkon))
        {
            Show(kinkonkinkon, false);
        }
    }

    private void AtsVolumeEntered()
    {
        if (Game.Store.GetInt(StoreKeys.ATS) != 1 || IsOn(kinkonkinkon)) return;
        Notes.AtsBell();
        Show(jiririri, true);
        Show(kinkonkinkon, true);
    }

    // Frame step: count while the bell rings or while an expired count meets a moving train; otherwise start over.
    private void AtsStep(DriveControllerFacts f, float dt)
    {
        if (IsOn(jiririri) || (atstimer > AtsGrace && f.myspeed != 0f))
        {
            atstimer += dt;
            if (atstimer > AtsGrace && f.myspeed != 0f) EmergencyBrakeWithoutPower();
        }
        else
        {
            atstimer = 0f;
        }
    }
}
