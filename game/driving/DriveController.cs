#pragma warning disable IDE1006 // the game's own names
using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.Driving;

/// <summary>
/// The cab of the player's train: turns the power and brake sliders into notches, integrates the speed, moves
/// the train along its own forward axis, drives the cab's handles, needle, sounds and indicators, and serves the
/// direction, horn and camera buttons. Line-side volumes and the ATS warning are handled in the other parts of
/// this class. Sits on the train object, which also carries a rigid body, a collider and a rail follower.
/// </summary>
public sealed partial class DriveController : Component
{
    private RigidBody? _body;

    /// <summary>Brake notch B1 in force.</summary>
    public bool gensoku1;

    /// <summary>Brake notch B2 in force.</summary>
    public bool gensoku2;

    /// <summary>Brake notch B3 in force.</summary>
    public bool gensoku3;

    /// <summary>Brake notch B4 in force.</summary>
    public bool gensoku4;

    /// <summary>The emergency brake EB in force.</summary>
    public bool gensoku5;

    /// <summary>The power handle's slider: P0 below 1.5, P1 below 2.5, P2 below 3.5, P3 above.</summary>
    public Slider? Slider1;

    /// <summary>The brake handle's slider: B0 from 5.5, B1 from 4.5, B2 from 3.5, B3 from 2.5, B4 from 1.5, EB below.</summary>
    public Slider? Slider2;

    /// <summary>The cab's 3D power handle model.</summary>
    public GameObject? accelhandle;

    /// <summary>The cab's 3D brake handle model.</summary>
    public GameObject? brakehandle;

    /// <summary>The speedometer needle.</summary>
    public GameObject? Hari;

    /// <summary>Power notch indicator P0, found by name.</summary>
    public GameObject? P0;

    /// <summary>Power notch indicator P1, found by name.</summary>
    public GameObject? P1;

    /// <summary>Power notch indicator P2, found by name.</summary>
    public GameObject? P2;

    /// <summary>Power notch indicator P3, found by name.</summary>
    public GameObject? P3;

    /// <summary>Brake notch indicator B0, found by name.</summary>
    public GameObject? B0;

    /// <summary>Brake notch indicator B1, found by name.</summary>
    public GameObject? B1;

    /// <summary>Brake notch indicator B2, found by name.</summary>
    public GameObject? B2;

    /// <summary>Brake notch indicator B3, found by name.</summary>
    public GameObject? B3;

    /// <summary>Brake notch indicator B4, found by name.</summary>
    public GameObject? B4;

    /// <summary>Emergency brake indicator, found by name.</summary>
    public GameObject? EB;

    /// <summary>Indicator shown whenever the brake handle is not in EB, found by name.</summary>
    public GameObject? EBkankai;

    /// <summary>The button that asks for reverse, shown while standing in forward; found by name.</summary>
    public GameObject? Forward;

    /// <summary>The button that asks for forward, shown while standing in reverse; found by name.</summary>
    public GameObject? Reverse;

    /// <summary>Horn sound while the horn is held.</summary>
    public GameObject? kitekiobj;

    /// <summary>Horn sound on release.</summary>
    public GameObject? Kitekiobj2;

    /// <summary>Rail-joint running sound.</summary>
    public GameObject? dakou1;

    /// <summary>Tunnel running sound.</summary>
    public GameObject? dakou2;

    /// <summary>Motor sound of the low speed band (up to 0.05).</summary>
    public GameObject? kasoku001;

    /// <summary>Motor sound of the middle speed band (up to 0.08).</summary>
    public GameObject? kasoku002;

    /// <summary>Motor sound of the high speed band (up to 0.12).</summary>
    public GameObject? kasoku003;

    /// <summary>Brake sound above 0.05 speed units.</summary>
    public GameObject? Gensoku;

    /// <summary>Brake sound at 0.05 speed units and below.</summary>
    public GameObject? Gensoku0;

    /// <summary>Brake-step object of B1 while braking.</summary>
    public GameObject? Gensoku001;

    /// <summary>Brake-step object of B2 while braking.</summary>
    public GameObject? Gensoku002;

    /// <summary>Brake-step object of B3 while braking.</summary>
    public GameObject? Gensoku003;

    /// <summary>Curve squeal sound.</summary>
    public GameObject? carve;

    /// <summary>Point-crossing sound.</summary>
    public GameObject? PointSound;

    /// <summary>The audio source of <see cref="dakou1"/>, fetched at scene start.</summary>
    public AudioSource? DakouaudioSource;

    /// <summary>The audio source of <see cref="dakou2"/>, fetched at scene start.</summary>
    public AudioSource? Dakou2audioSource;

    /// <summary>The audio source of <see cref="kasoku001"/>, fetched at scene start.</summary>
    public AudioSource? P1audiosource;

    /// <summary>The audio source of <see cref="kasoku002"/>, fetched at scene start.</summary>
    public AudioSource? P2audiosource;

    /// <summary>The audio source of <see cref="kasoku003"/>, fetched at scene start.</summary>
    public AudioSource? P3audiosource;

    /// <summary>The audio source of <see cref="Gensoku"/>, fetched at scene start.</summary>
    public AudioSource? gensokuaudiosource;

    /// <summary>The audio source of <see cref="PointSound"/>, fetched at scene start.</summary>
    public AudioSource? pointaudiosource;

    /// <summary>The cab camera's object; its camera's far clipping distance follows the quality setting.</summary>
    public GameObject? DriveCamera;

    /// <summary>The outside camera's object.</summary>
    public GameObject? MyCamera;

    /// <summary>Viewpoint controls shown with the cab camera, found by the name "siten".</summary>
    public GameObject? sl1;

    /// <summary>Indicator shown while the train stands.</summary>
    public GameObject? ShinkouUI;

    /// <summary>The rain effect.</summary>
    public GameObject? AmeObj;

    /// <summary>Destination display "bound for 日沢" (code 101).</summary>
    public GameObject? hizawa;

    /// <summary>Destination display "bound for 水巻" (code 201).</summary>
    public GameObject? mizunomaki;

    /// <summary>Destination display "charter" (code 1).</summary>
    public GameObject? kasi;

    /// <summary>Destination display "test run" (code 2).</summary>
    public GameObject? test;

    /// <summary>Destination display "out of service" (code 3).</summary>
    public GameObject? kaisou;

    private DriveControllerFacts Facts => this.Run().DriveController;

    private bool AnyPower => Facts.kasoku1 || Facts.kasoku2 || Facts.kasoku3;

    private bool AnyServiceBrake => gensoku1 || gensoku2 || gensoku3 || gensoku4;

    /// <summary>Camera button: between the outside camera and the cab camera with its viewpoint controls.</summary>
    public void TappedCamera()
    {
        if (IsOn(MyCamera))
        {
            Show(MyCamera, false);
            Show(DriveCamera, true);
            Show(sl1, true);
        }
        else
        {
            Show(MyCamera, true);
            Show(DriveCamera, false);
            Show(sl1, false);
        }
    }

    /// <summary>The forward button: the player asks for reverse.</summary>
    public void TappedForward()
    {
        Show(Reverse, true);
        Show(Forward, false);
        Facts.back = true;
    }

    /// <summary>The reverse button: the player asks for forward.</summary>
    public void TappedReverse()
    {
        Show(Forward, true);
        Show(Reverse, false);
        Facts.back = false;
    }

    /// <summary>Horn pressed.</summary>
    public void Tappedkiteki()
    {
        Show(kitekiobj, true);
        Show(Kitekiobj2, false);
        Facts.kiteki = true;
    }

    /// <summary>Horn released.</summary>
    public void Hanasukiteki()
    {
        Show(kitekiobj, false);
        Show(Kitekiobj2, true);
        Facts.kiteki = false;
    }

    /// <inheritdoc />
    protected override void Awake() => sl1 = Game.Find("siten");

    /// <inheritdoc />
    protected override void Start()
    {
        var store = Game.Store;
        var facts = Facts;

        if (DriveCamera?.GetComponentInChildren<Camera>() is { } cabCamera)
        {
            switch (store.GetInt(StoreKeys.Qual))
            {
                case Quality.Medium: cabCamera.FarClip = 400f; break;
                case Quality.High: cabCamera.FarClip = 800f; break;
                case Quality.VeryLow: cabCamera.FarClip = 100f; break;
                case Quality.Low: cabCamera.FarClip = 250f; break;
            }
        }

        Slider2?.SetValue(4.5f);
        atstimer = 0f;
        // Speed, direction, power notches, horn, the station flags and the end-of-run flag.
        facts.ResetAtSceneStart();

        Show(kiken, false);
        Show(kiken2, false);
        Show(DriveCamera, true);
        Show(MyCamera, false);

        P0 = Game.Find("P0");
        P1 = Game.Find("P1");
        P2 = Game.Find("P2");
        P3 = Game.Find("P3");
        B0 = Game.Find("B0");
        B1 = Game.Find("B1");
        B2 = Game.Find("B2");
        B3 = Game.Find("B3");
        B4 = Game.Find("B4");
        EB = Game.Find("EB");
        EBkankai = Game.Find("EBkankai");
        jiririri = Game.Find("ATSjiri");
        kinkonkinkon = Game.Find("ATSkinkon");
        Forward = Game.Find("Forward");
        Reverse = Game.Find("Reverse");
        DakouaudioSource = dakou1?.GetComponent<AudioSource>();
        Dakou2audioSource = dakou2?.GetComponent<AudioSource>();
        P1audiosource = kasoku001?.GetComponent<AudioSource>();
        P2audiosource = kasoku002?.GetComponent<AudioSource>();
        P3audiosource = kasoku003?.GetComponent<AudioSource>();
        gensokuaudiosource = Gensoku?.GetComponent<AudioSource>();
        pointaudiosource = PointSound?.GetComponent<AudioSource>();

        Show(kinkonkinkon, false);
        Show(jiririri, false);

        Show(Forward, true);
        Show(Reverse, false);
        Show(kitekiobj, false);
        Show(Kitekiobj2, false);
        Show(clear, false);
        Show(IkisugiUI, false);
        Show(dakou2, false);

        InTonnel = false;
        renketu1 = false;
        renketu2 = false;
        coinno = false;
        syuten = false;
        Notes = new RunNotes();
        _emergencyThisStep = false;

        Show(sl1, true);
        SetLocalAngle(accelhandle, Axis.Vertical, 0f);
        SetLocalAngle(brakehandle, Axis.Vertical, 0f);

        if (store.GetInt(StoreKeys.Weather) == StoredWeather.Clear) Show(AmeObj, false);

        _body = GameObject.GetComponent<RigidBody>();
        SetKinematic(true);
        SetKinematic(false);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var f = Facts;
        float dt = Game.Time.DeltaTime;
        int weather = Game.Store.GetInt(StoreKeys.Weather);
        bool wet = StoredWeather.IsWet(weather);

        if (IsOn(clear) || IsOn(kiken) || IsOn(kiken2)) f.gameclear = true;
        // The last step's emergency brake and ATS penalty, for the run report.
        Notes.Stepped(_emergencyThisStep || (gensoku5 && f.myspeed > 0f), atstimer > AtsGrace && f.myspeed != 0f);
        _emergencyThisStep = false;

        ShowDestination(this.Run().HousouTram.num);

        if (f.myspeed < CabRates.BelowStand)
        {
            f.myspeed = 0f;
            SetKinematic(true);
        }

        StandingOrRunning(f);

        var position = Transform.Position;
        Transform.Position = new(position.X, 0f, position.Z);
        Transform.Rotation = Rotations.FromEuler(0f, Transform.EulerAngles.Y, 0f);
        SetLocalAngle(Hari, Axis.Needle, CabRates.NeedleAtRest - CabRates.NeedlePerSpeed * f.myspeed);

        float travel = CabRates.UnitsPerSpeed * f.myspeed * dt;
        Transform.Translate(0f, 0f, f.back ? -travel : travel);
        if (f.back && IsOn(IkisugiUI))
        {
            Notes.Forfeited(ForfeitCause.ReversedAfterOverrun, 0);
            Forfeit();
        }

        if (!AnyPower && !AnyServiceBrake && f.myspeed > 0f) f.myspeed -= CabRates.CoastRate * dt;

        if (AnyPower) MotorSound(f.myspeed);
        BrakeSound(f.myspeed);
        ApplyPower(f, dt, wet);
        SetKinematic(f.myspeed == 0f && !AnyPower);
        ApplyBrakes(f, dt, wet);

        if (!AnyPower)
        {
            Show(kasoku001, false);
            Show(kasoku002, false);
            Show(kasoku003, false);
        }
        if (!AnyServiceBrake && !gensoku5) ShowBrakeStep(null);

        ReadPowerHandle(f);
        ReadBrakeHandle();

        if (weather is StoredWeather.Clear or StoredWeather.Cloudy) Show(AmeObj, false);
        else if (wet) Show(AmeObj, !InTonnel);

        AtsStep(f, dt);
        PassengerAtDoorStep(f);
        CouplingFinishedStep(f);
    }

    private void StandingOrRunning(DriveControllerFacts f)
    {
        if (f.myspeed > CabRates.RunningAbove)
        {
            Show(ShinkouUI, false);
            Show(dakou1, true);
            SetPitch(DakouaudioSource, f.myspeed / 0.1f);
            Show(Forward, false);
            Show(Reverse, false);
        }
        else
        {
            Show(PointSound, false);
            Show(carve, false);
            Show(ShinkouUI, true);
            Show(dakou1, false);
            Show(Forward, !f.back);
            Show(Reverse, f.back);
        }
    }

    private void ShowDestination(int code)
    {
        GameObject? shown = code switch
        {
            1 => kasi,
            2 => test,
            3 => kaisou,
            101 => hizawa,
            201 => mizunomaki,
            _ => null,
        };
        if (shown is null) return;
        ShowOnly(shown, kasi, test, kaisou, hizawa, mizunomaki);
    }

    private void MotorSound(float v)
    {
        if (v > 0f && v <= CabRates.LowBand)
        {
            Show(kasoku001, true);
            Show(kasoku002, false);
            Show(kasoku003, false);
            SetPitch(P1audiosource, 10f * v + 1f);
        }
        else if (v > CabRates.LowBand && v <= CabRates.MiddleBand)
        {
            Show(kasoku002, true);
            Show(kasoku001, false);
            Show(kasoku003, false);
            SetPitch(P2audiosource, 10f * v + 0.9f);
        }
        else if (v > CabRates.MiddleBand && v <= CabRates.HighBand)
        {
            Show(kasoku003, true);
            Show(kasoku001, false);
            Show(kasoku002, false);
            SetPitch(P3audiosource, 10f * v + 0.7f);
        }
    }

    private void BrakeSound(float v)
    {
        if (AnyServiceBrake)
        {
            if (v > CabRates.LowBand && v <= CabRates.HighBand)
            {
                Show(Gensoku, true);
                SetPitch(gensokuaudiosource, 10f * v + 0.7f);
                Show(Gensoku0, false);
            }
            else if (v > 0f && v <= CabRates.LowBand)
            {
                Show(Gensoku, false);
                Show(Gensoku0, true);
            }
            else
            {
                Show(Gensoku, false);
                Show(Gensoku0, false);
            }
        }
        else
        {
            Show(Gensoku, false);
            Show(Gensoku0, gensoku5 && v > 0f && v <= CabRates.LowBand);
        }
    }

    private static void ApplyPower(DriveControllerFacts f, float dt, bool wet)
    {
        if (f.kasoku1 && f.myspeed < CabRates.P1Top)
        {
            f.kasoku2 = false;
            f.kasoku3 = false;
            f.myspeed = MathF.Min(f.myspeed + (wet ? CabRates.P1Wet : CabRates.P1Dry) * dt, CabRates.P1Top);
        }
        if (f.kasoku2 && f.myspeed < CabRates.P2Top)
        {
            f.kasoku1 = false;
            f.kasoku3 = false;
            f.myspeed = MathF.Min(f.myspeed + (wet ? CabRates.P2Wet : CabRates.P2Dry) * dt, CabRates.P2Top);
        }
        if (f.kasoku3 && f.myspeed < CabRates.P3Top)
        {
            f.kasoku1 = false;
            f.kasoku2 = false;
            f.myspeed = MathF.Min(f.myspeed + (wet ? CabRates.P3Wet : CabRates.P3Dry) * dt, CabRates.P3Top);
        }
    }

    private void ApplyBrakes(DriveControllerFacts f, float dt, bool wet)
    {
        if (gensoku1)
        {
            gensoku2 = gensoku3 = gensoku4 = gensoku5 = false;
            ServiceBrake(f, (wet ? CabRates.B1Wet : CabRates.B1Dry) * dt, Gensoku001);
        }
        if (gensoku2)
        {
            gensoku1 = gensoku3 = gensoku4 = gensoku5 = false;
            ServiceBrake(f, (wet ? CabRates.B2Wet : CabRates.B2Dry) * dt, Gensoku002);
        }
        if (gensoku3)
        {
            gensoku1 = gensoku2 = gensoku4 = gensoku5 = false;
            ServiceBrake(f, (wet ? CabRates.B3Wet : CabRates.B3Dry) * dt, Gensoku003);
        }
        // The failure and warning overlays keep the train braked whatever the handle says.
        if (gensoku4 || IsOn(kiken) || IsOn(kiken2))
        {
            gensoku1 = gensoku2 = gensoku3 = gensoku5 = false;
            if (f.myspeed > 0f) f.myspeed -= (wet ? CabRates.B4Wet : CabRates.B4Dry) * dt;
            else f.myspeed = 0f;
            ShowBrakeStep(null);
        }
        if (gensoku5)
        {
            gensoku1 = gensoku2 = gensoku3 = gensoku4 = false;
            // No floor: a speed pushed below zero is set back to zero by the clamp at the start of the next frame.
            if (f.myspeed > 0f) f.myspeed -= (wet ? CabRates.EbWet : CabRates.EbDry) * dt;
            ShowBrakeStep(null);
        }
    }

    private void ServiceBrake(DriveControllerFacts f, float decrement, GameObject? step)
    {
        if (f.myspeed > 0f)
        {
            f.myspeed -= decrement;
            ShowBrakeStep(step);
        }
        else
        {
            f.myspeed = 0f;
            ShowBrakeStep(null);
        }
    }

    // Shows the given brake-step object (or none) and hides the other two.
    private void ShowBrakeStep(GameObject? step)
    {
        Show(Gensoku001, step is not null && step == Gensoku001);
        Show(Gensoku002, step is not null && step == Gensoku002);
        Show(Gensoku003, step is not null && step == Gensoku003);
    }

    private void ReadPowerHandle(DriveControllerFacts f)
    {
        float s = Slider1?.Value ?? 0f;
        bool free = atstimer < AtsGrace;
        if (s < 1.5f)
        {
            TakePowerNotch(10f, P0);
            if (free) SetPower(f, false, false, false);
        }
        else if (s < 2.5f)
        {
            TakePowerNotch(40f, P1);
            SetPower(f, true, false, false);
        }
        else if (s < 3.5f)
        {
            TakePowerNotch(70f, P2);
            if (free) SetPower(f, false, true, false);
        }
        else
        {
            TakePowerNotch(100f, P3);
            if (free) SetPower(f, false, false, true);
        }
    }

    private void ReadBrakeHandle()
    {
        float b = Slider2?.Value ?? 0f;
        if (b >= 5.5f)
        {
            TakeBrakeNotch(100f, B0);
            SetBrakes(false, false, false, false, false);
        }
        else if (b >= 4.5f && b < 5.5f)
        {
            TakeBrakeNotch(75f, B1);
            SetBrakes(true, false, false, false, false);
        }
        else if (b >= 3.5f && b < 4.5f)
        {
            TakeBrakeNotch(50f, B2);
            SetBrakes(false, true, false, false, false);
        }
        else if (b >= 2.5f && b < 3.5f)
        {
            TakeBrakeNotch(25f, B3);
            SetBrakes(false, false, true, false, false);
        }
        else if (b >= 1.5f && b < 2.5f)
        {
            TakeBrakeNotch(0f, B4);
            SetBrakes(false, false, false, true, false);
        }
        else
        {
            TakeBrakeNotch(-25f, EB);
            SetBrakes(false, false, false, false, true);
        }
        Show(EBkankai, !gensoku5);
    }

    private static void SetPower(DriveControllerFacts f, bool p1, bool p2, bool p3)
    {
        f.kasoku1 = p1;
        f.kasoku2 = p2;
        f.kasoku3 = p3;
    }

    private void SetBrakes(bool b1, bool b2, bool b3, bool b4, bool eb)
    {
        gensoku1 = b1;
        gensoku2 = b2;
        gensoku3 = b3;
        gensoku4 = b4;
        gensoku5 = eb;
    }

    private void TakePowerNotch(float angle, GameObject? indicator)
    {
        SetLocalAngle(accelhandle, Axis.Vertical, angle);
        bool isNew = indicator is { ActiveSelf: false };
        ShowOnly(indicator, P0, P1, P2, P3);
        if (isNew) NotchVibration();
    }

    private void TakeBrakeNotch(float angle, GameObject? indicator)
    {
        SetLocalAngle(brakehandle, Axis.Vertical, angle);
        bool isNew = indicator is { ActiveSelf: false };
        ShowOnly(indicator, B0, B1, B2, B3, B4, EB);
        if (isNew) NotchVibration();
    }

    private void NotchVibration()
    {
        if (Game.Store.GetInt(StoreKeys.Vive) == 0) Game.Device.Vibrator.Vibrate();
    }

    private void SetKinematic(bool kinematic)
    {
        if (_body is not null) _body.IsKinematic = kinematic;
    }

    private enum Axis { Vertical, Needle }

    // Sets one local euler angle (about y for the handles, about z for the needle) and keeps the other two.
    private static void SetLocalAngle(GameObject? obj, Axis axis, float degrees)
    {
        if (obj is null) return;
        var angles = obj.Transform.LocalEulerAngles;
        if (axis == Axis.Vertical) angles.Y = degrees;
        else angles.Z = degrees;
        obj.Transform.LocalEulerAngles = angles;
    }

    private static void SetPitch(AudioSource? source, float pitch)
    {
        if (source is not null) source.Pitch = pitch;
    }

    private static bool IsOn(GameObject? obj) => obj is { ActiveSelf: true };

    private static void Show(GameObject? obj, bool active) => obj?.SetActive(active);

    private static void ShowOnly(GameObject? shown, params ReadOnlySpan<GameObject?> all)
    {
        foreach (var obj in all) Show(obj, obj is not null && obj == shown);
    }
}
