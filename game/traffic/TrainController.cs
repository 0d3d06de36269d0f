#pragma warning disable IDE1006 // the game's own names
using Hizawa.Engine;

namespace Hizawa.Line.Traffic;

/// <summary>
/// A train that runs without a driver: the scene may set it running (<see cref="kasoku"/>), and command volumes
/// along its track then tell it to accelerate, hold about 0.03 or stop; it stands behind anything tagged
/// "Train" that it touches and starts again when it leaves it. Its speed is its own and changes by a fixed step
/// per frame; only the motion along the track uses the frame time. Sits on the train object with a rigid body
/// and a collider (and, to keep to its track, a rail follower).
/// </summary>
public sealed class TrainController : Component
{
    /// <summary>Length units per second per unit of speed.</summary>
    public const float UnitsPerSpeed = 40f;

    /// <summary>The top speed the accelerate command holds.</summary>
    public const float TopSpeed = 0.05f;

    /// <summary>The speed the hold command keeps.</summary>
    public const float HoldSpeed = 0.03f;

    /// <summary>Speed gained per frame while accelerating.</summary>
    public const float AccelStep = 0.00025f;

    /// <summary>Speed lost per frame while holding above <see cref="HoldSpeed"/>.</summary>
    public const float HoldDownStep = 0.0003f;

    /// <summary>Speed gained per frame while holding below <see cref="HoldSpeed"/>.</summary>
    public const float HoldUpStep = 0.0002f;

    /// <summary>Speed lost per frame while stopping.</summary>
    public const float StopStep = 0.0025f;

    /// <summary>The tag of what the train stands behind.</summary>
    public const string TrainTag = "Train";

    /// <summary>Entering it holds; leaving it stops.</summary>
    public const string Block = "Block";

    /// <summary>Inside it the train's own camera is off.</summary>
    public const string BlockCameraOff = "BlockCameraOff";

    /// <summary>Leaving the point volume silences the point sound.</summary>
    public const string PointSoundBlock = "PointSoundBlock";

    /// <summary>The guide rail whose touch starts the curve squeal.</summary>
    public const string GuideRail = "GuideRail";

    /// <summary>Inside any of these the train accelerates.</summary>
    public static IReadOnlyList<string> AccelerateVolumes { get; } =
        Array.AsReadOnly<string>(["BlockKasoku", "BlockKasokuM", "BlockKasokuT", "BlockKasokuT0", "BlockKasokuS"]);

    /// <summary>Inside any of these the train stops.</summary>
    public static IReadOnlyList<string> StopVolumes { get; } =
        Array.AsReadOnly<string>(["BlockGensoku", "BlockGensokuM", "BlockGensokuT", "BlockGensokuT0", "BlockGensokuS"]);

    /// <summary>Leaving any of these stops the train.</summary>
    public static IReadOnlyList<string> StopOnLeaving { get; } =
        Array.AsReadOnly<string>([Block, "BlockAshina2", "BlockTakiNobori", "BlockMutsumi1"]);

    /// <summary>Accelerate command; not reset at scene start, so a scene that sets it starts the train at once.</summary>
    public bool kasoku;

    /// <summary>Hold command: towards <see cref="HoldSpeed"/>.</summary>
    public bool gensoku1;

    /// <summary>Stop command.</summary>
    public bool gensoku2;

    /// <summary>Runs in reverse; set by the scene.</summary>
    public bool back;

    /// <summary>The train's own speed.</summary>
    public float myspeed;

    /// <summary>Switched off every frame.</summary>
    public GameObject? Front;

    /// <summary>Switched off every frame.</summary>
    public GameObject? Back;

    /// <summary>The train's camera: off at scene start and inside "BlockCameraOff".</summary>
    public GameObject? MyCamera;

    /// <summary>Sound of the low acceleration band.</summary>
    public GameObject? kasoku001;

    /// <summary>Sound of the middle acceleration band.</summary>
    public GameObject? kasoku002;

    /// <summary>Sound of the top acceleration band.</summary>
    public GameObject? kasoku003;

    /// <summary>Hold sound.</summary>
    public GameObject? Gensoku001;

    /// <summary>Running sound.</summary>
    public GameObject? Gensoku002;

    /// <summary>Rail-joint sound; its pitch follows the speed.</summary>
    public GameObject? dakou1;

    /// <summary>Curve squeal.</summary>
    public GameObject? carve;

    /// <summary>Point sound.</summary>
    public GameObject? PointSound;

    private AudioSource? _dakouSource;

    /// <inheritdoc />
    protected override void Start()
    {
        gensoku1 = false;
        gensoku2 = false;
        myspeed = 0f;
        MyCamera?.SetActive(false);
        _dakouSource = dakou1?.GetComponent<AudioSource>();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var p = Transform.Position;
        Transform.Position = new(p.X, 0f, p.Z);
        Transform.Rotation = Rotations.FromEuler(0f, Transform.EulerAngles.Y, 0f);

        if (myspeed > 0.01f)
        {
            dakou1?.SetActive(true);
            if (_dakouSource is not null) _dakouSource.Pitch = myspeed / TopSpeed;
        }
        else dakou1?.SetActive(false);

        float travel = UnitsPerSpeed * myspeed * Game.Time.DeltaTime;
        Transform.Translate(0f, 0f, back ? -travel : travel);

        Front?.SetActive(false);
        Back?.SetActive(false);

        if (kasoku) Accelerate();
        if (gensoku1) Hold();
        if (gensoku2) Stop();

        if (myspeed > 0.001f) Sound(Gensoku002);
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Name == Block) Command(hold: true);
    }

    /// <inheritdoc />
    protected override void OnTriggerStay(Collider other)
    {
        var obj = other.GameObject;
        if (obj.Name == BlockCameraOff) MyCamera?.SetActive(false);
        if (AccelerateVolumes.Contains(obj.Name)) Command(accelerate: true);
        if (StopVolumes.Contains(obj.Name)) Command(stop: true);
        if (obj.Tag == TrainTag) Command(stop: true);
    }

    /// <inheritdoc />
    protected override void OnTriggerExit(Collider other)
    {
        var obj = other.GameObject;
        if (obj.Tag == TrainTag) Command(accelerate: true);
        if (StopOnLeaving.Contains(obj.Name)) Command(stop: true);
        if (obj.Name == PointSoundBlock) PointSound?.SetActive(false);
    }

    /// <inheritdoc />
    protected override void OnCollisionEnter(Collider other)
    {
        if (other.GameObject.Name == GuideRail && myspeed != 0f) carve?.SetActive(true);
    }

    private void Command(bool accelerate = false, bool hold = false, bool stop = false)
    {
        kasoku = accelerate;
        gensoku1 = hold;
        gensoku2 = stop;
    }

    private void Accelerate()
    {
        gensoku1 = false;
        gensoku2 = false;
        if (myspeed < 0.06f)
        {
            myspeed += AccelStep;
            if (myspeed >= 0.001f && myspeed < 0.02f) Sound(kasoku001);
            else if (myspeed >= 0.02f && myspeed < 0.04f) Sound(kasoku002);
            else if (myspeed >= 0.04f && myspeed < TopSpeed) Sound(kasoku003);
        }
        if (myspeed >= TopSpeed)
        {
            myspeed = TopSpeed;
            Sound(null);
        }
    }

    private void Hold()
    {
        gensoku2 = false;
        kasoku = false;
        if (myspeed > HoldSpeed)
        {
            myspeed -= HoldDownStep;
            Sound(Gensoku001);
        }
        if (myspeed < HoldSpeed)
        {
            myspeed += HoldUpStep;
            Sound(null);
        }
    }

    private void Stop()
    {
        kasoku = false;
        gensoku1 = false;
        if (myspeed >= 0f) myspeed -= StopStep;
        if (myspeed < 0.000001f)
        {
            myspeed = 0f;
            if (Gensoku002 is { ActiveSelf: true } && GameObject.GetComponent<RigidBody>() is { } body)
            {
                body.IsKinematic = true;
                body.IsKinematic = false;
            }
            Sound(null);
        }
    }

    // The one sound object of the five that is on (none when null).
    private void Sound(GameObject? on)
    {
        kasoku001?.SetActive(on == kasoku001 && on is not null);
        kasoku002?.SetActive(on == kasoku002 && on is not null);
        kasoku003?.SetActive(on == kasoku003 && on is not null);
        Gensoku001?.SetActive(on == Gensoku001 && on is not null);
        Gensoku002?.SetActive(on == Gensoku002 && on is not null);
    }
}
