#pragma warning disable IDE1006 // the game's own names
using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.Driving;

// Line-side volumes, recognised by the name or tag of their object: stations and their clear rules, the
// stop-limit marker, overrun, coupling, tunnels, curves and points, forced stops, the passenger at a closed
// door, and the award or forfeit of the run's coin.
public sealed partial class DriveController
{
    /// <summary>The train is inside a tunnel volume.</summary>
    public bool InTonnel;

    /// <summary>The train has stood at the coupling stop mark.</summary>
    public bool renketu1;

    /// <summary>The train has left a volume tagged "Renketsu".</summary>
    public bool renketu2;

    /// <summary>The coin of this run has been forfeited.</summary>
    public bool coinno;

    /// <summary>The coin of this run has been awarded.</summary>
    public bool syuten;

    /// <summary>Stop-position indicator.</summary>
    public GameObject? TeishiitiUI;

    /// <summary>Signal stop-position indicator; this component only ever shows it.</summary>
    public GameObject? ShingouTeishiitiUI;

    /// <summary>Overrun indicator.</summary>
    public GameObject? IkisugiUI;

    /// <summary>The failure overlay; the run is over once it is shown.</summary>
    public GameObject? kiken;

    /// <summary>The warning overlay, closed by <see cref="deletefinish"/>.</summary>
    public GameObject? kiken2;

    /// <summary>The clear overlay.</summary>
    public GameObject? clear;

    /// <summary>Overlay that shows the coin earned.</summary>
    public GameObject? coin;

    /// <summary>Warning that a passenger stands at a closed door.</summary>
    public GameObject? Humantikai;

    /// <summary>What the rules did this run, for the run report; set up afresh at scene start.</summary>
    public RunNotes Notes { get; private set; } = new();

    // Whether the emergency brake was in force on a moving train at some point of this step (the handle's, or forced).
    private bool _emergencyThisStep;

    /// <summary>Closes the warning overlay.</summary>
    public void deletefinish() => Show(kiken2, false);

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        var volume = Volume(other);
        if (volume.Is(VolumeKind.Ats)) AtsVolumeEntered();
        if (volume.Is(VolumeKind.SignalApproach)) Show(ShingouTeishiitiUI, true);
        if (volume.Is(VolumeKind.PointSound))
        {
            SetPitch(pointaudiosource, Facts.myspeed / CabRates.LowBand);
            Show(PointSound, true);
            Show(carve, true);
        }
        if (volume.Is(VolumeKind.Coupler)) Show(IkisugiUI, true);
    }

    /// <inheritdoc />
    protected override void OnTriggerStay(Collider other)
    {
        var f = Facts;
        var volume = Volume(other);
        if (volume.Is(VolumeKind.StopLimit)) StopLimitInside(f);
        if (volume.Is(VolumeKind.StopArea)) StationInside(f, volume.Station);
        if (volume.Is(VolumeKind.CouplingMark)) CouplingMarkInside(f);
        if (volume.Is(VolumeKind.Obstacle))
        {
            Notes.Failed(FailureCause.Obstacle);
            ForcedStop(kiken);
        }
        if (volume.Is(VolumeKind.Danger))
        {
            Notes.Warned(WarningCause.TrackDanger);
            ForcedStop(kiken2);
        }
        if (volume.Is(VolumeKind.Curve) && f.myspeed != 0f) Show(carve, true);
        if (volume.Is(VolumeKind.Tunnel))
        {
            InTonnel = true;
            if (f.myspeed > CabRates.RunningAbove)
            {
                Show(dakou2, true);
                if (Dakou2audioSource is not null)
                {
                    Dakou2audioSource.Pitch = f.myspeed / CabRates.HighBand;
                    Dakou2audioSource.Volume = 10f * f.myspeed;
                }
            }
            else
            {
                Show(dakou2, false);
            }
        }
    }

    /// <inheritdoc />
    protected override void OnTriggerExit(Collider other)
    {
        var f = Facts;
        var volume = Volume(other);
        if (volume.Is(VolumeKind.Coupler))
        {
            renketu2 = true;
            Show(ShingouTeishiitiUI, true);
            Show(TeishiitiUI, true);
        }
        if (volume.Is(VolumeKind.StopLimit))
        {
            if (f.back) Show(TeishiitiUI, false);
            else Overran();
        }
        if (volume.Is(VolumeKind.StopArea)) StationLeft(f, volume.Station);
        if (volume.Is(VolumeKind.Tunnel))
        {
            InTonnel = false;
            Show(dakou2, false);
        }
        if (volume.Is(VolumeKind.Curve)) Show(carve, false);
        if (volume.Is(VolumeKind.PointSound)) Show(carve, false);
        if (volume.Is(VolumeKind.CouplingMark) && !renketu1 && f.myspeed != 0f)
        {
            Notes.Failed(FailureCause.PassedCouplingMark);
            ForcedStop(kiken);
        }
    }

    private static LineSideVolume Volume(Collider other) => VolumeNames.Classify(other.GameObject.Name, other.GameObject.Tag);

    private void StationInside(DriveControllerFacts f, int station)
    {
        var doors = this.Run().DriveDoor;
        bool opened = doors.RightOpened || doors.LeftOpened;
        bool closed = doors.Closed;

        if (f.myspeed == 0f)
        {
            f.Stood(station) = true;
            f.OnStop(station) = true;
            if (station == 1 && MissionCatalog.AnyChosen(MissionTraits.EndsAtPort, Game.Store)) Award();
            if (opened)
            {
                f.Opened(station) = true;
                if (MissionCatalog.ClearsAt(Game.Scenes.ActiveSceneName, station, Game.Store)) Award();
            }
        }

        if (f.Opened(station) && closed)
        {
            Show(TeishiitiUI, false);
        }
        else
        {
            Show(TeishiitiUI, true);
            Show(IkisugiUI, false);
        }
    }

    private void StationLeft(DriveControllerFacts f, int station)
    {
        f.OnStop(station) = false;
        if (f.Opened(station) || f.back)
        {
            Show(TeishiitiUI, false);
        }
        else
        {
            Overran();
            if (f.myspeed > CabRates.OverrunAbove)
            {
                Notes.Forfeited(ForfeitCause.OverranAtSpeed, station);
                Forfeit();
            }
        }
    }

    private void StopLimitInside(DriveControllerFacts f)
    {
        if (f.myspeed != 0f)
        {
            Show(TeishiitiUI, true);
            Show(IkisugiUI, false);
        }
        if (f.myspeed == 0f && MissionCatalog.AnyChosen(MissionTraits.DepotRun, Game.Store)) Award();
    }

    private void CouplingMarkInside(DriveControllerFacts f)
    {
        if (renketu1) return;
        if (f.myspeed != 0f)
        {
            Show(TeishiitiUI, true);
        }
        else
        {
            Notes.Warned(WarningCause.CouplingMark);
            Show(kiken2, true);
            Show(TeishiitiUI, false);
            renketu1 = true;
        }
    }

    // Frame step: standing after the train has passed the coupling volume clears the mission.
    private void CouplingFinishedStep(DriveControllerFacts f)
    {
        if (renketu2 && f.myspeed == 0f && !IsOn(kiken)) Award();
    }

    // A failure (the failure overlay) or a track danger (the warning overlay): emergency brake, power off,
    // the overlay and the outside camera.
    private void ForcedStop(GameObject? overlay)
    {
        EmergencyBrakeWithoutPower();
        Show(overlay, true);
        Show(MyCamera, true);
    }

    // The overrun indicator put up by leaving an area forwards.
    private void Overran()
    {
        if (!IsOn(IkisugiUI)) Notes.Overran();
        Show(IkisugiUI, true);
    }

    private void EmergencyBrakeWithoutPower()
    {
        gensoku5 = true;
        _emergencyThisStep |= Facts.myspeed > 0f;
        gensoku1 = gensoku2 = gensoku3 = gensoku4 = false;
        SetPower(Facts, false, false, false);
    }

    // Frame step: the warning for a passenger at a closed door, and the stop when the train moves off.
    private void PassengerAtDoorStep(DriveControllerFacts f)
    {
        var doors = this.Run().DriveDoor;
        bool waiting = this.Run().humannew.humantikai;
        Show(Humantikai, waiting && !doors.RightOpened && !doors.LeftOpened);
        if (waiting && f.myspeed > 0.0001f)
        {
            Notes.Warned(WarningCause.PassengerAtDoor);
            _emergencyThisStep = true;
            gensoku5 = true;
            SetPower(f, false, false, false);
            Show(kiken2, true);
        }
    }

    private void Award()
    {
        Show(clear, true);
        if (syuten || coinno) return;
        Game.Store.Increment(StoreKeys.Coin);
        Show(coin, true);
        syuten = true;
    }

    private void Forfeit()
    {
        coinno = true;
        Show(coin, false);
    }
}
