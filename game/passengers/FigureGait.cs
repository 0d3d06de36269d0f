using System.Numerics;
using Hizawa.Engine;

namespace Hizawa.Line.Passengers;

/// <summary>How a figure moves its limbs.</summary>
public enum Gait
{
    /// <summary>Standing still, limbs hanging.</summary>
    Stand,

    /// <summary>Walking forward.</summary>
    Walk,

    /// <summary>Running forward.</summary>
    Run,

    /// <summary>Stepping backwards.</summary>
    Back,
}

/// <summary>
/// Swings a figure model's legs and arms (the children LegLeft, LegRight, ArmLeft, ArmRight of its "Figure") while
/// the figure component on the same object has its animation flags set: "iswalk", "isrun" (a boarding figure or an
/// alighting walker) or "isback" (the person in danger). The figure components carry the figure along; this only
/// moves the limbs about their joints, and lets them fall back to hanging when the flags go off.
/// </summary>
public sealed class FigureGait : Component
{
    /// <summary>Name of the model child whose limbs swing.</summary>
    public const string ModelName = "Figure";

    /// <summary>Leg swing either side of hanging, in degrees, when walking.</summary>
    public float WalkSwing = 24f;

    /// <summary>Strides (full leg cycles) a second when walking.</summary>
    public float WalkRate = 1.1f;

    /// <summary>Leg swing when running.</summary>
    public float RunSwing = 42f;

    /// <summary>Strides a second when running.</summary>
    public float RunRate = 1.8f;

    /// <summary>Leg swing when stepping back.</summary>
    public float BackSwing = 16f;

    /// <summary>Strides a second when stepping back.</summary>
    public float BackRate = 1.3f;

    /// <summary>Where in its stride the figure is, 0 to 1.</summary>
    public float Phase;

    /// <summary>The gait shown this frame.</summary>
    public Gait Current;

    private Transform? _legLeft, _legRight, _armLeft, _armRight;
    private float _swing;

    /// <inheritdoc />
    protected override void Awake()
    {
        var model = Transform.Find(ModelName);
        _legLeft = model?.Find("LegLeft");
        _legRight = model?.Find("LegRight");
        _armLeft = model?.Find("ArmLeft");
        _armRight = model?.Find("ArmRight");
    }

    /// <inheritdoc />
    protected override void Update()
    {
        Current = GaitOf(GameObject);
        var (amplitude, rate) = Current switch
        {
            Gait.Walk => (WalkSwing, WalkRate),
            Gait.Run => (RunSwing, RunRate),
            Gait.Back => (BackSwing, BackRate),
            _ => (0f, 0f),
        };
        float dt = Game.Time.DeltaTime;
        if (rate > 0f) Phase = (Phase + rate * dt) % 1f;
        // Ease the swing in and out over about a fifth of a second so a start or stop does not snap the limbs.
        float ease = Math.Clamp(dt * 5f, 0f, 1f);
        _swing += (amplitude - _swing) * ease;
        Pose(LegAngle(Phase, _swing));
    }

    /// <summary>The gait the flags of the object's figure component ask for.</summary>
    public static Gait GaitOf(GameObject figure)
    {
        if (figure.GetComponent<humannew>() is { } boarding)
            return boarding.isrun ? Gait.Run : boarding.iswalk ? Gait.Walk : Gait.Stand;
        if (figure.GetComponent<humanORIRU2>() is { } walker) return walker.iswalk ? Gait.Walk : Gait.Stand;
        if (figure.GetComponent<HumanKikenDrive>() is { } person) return person.isback ? Gait.Back : Gait.Stand;
        return Gait.Stand;
    }

    /// <summary>The left leg's angle forward of hanging (the right leg takes the opposite) at a point of the stride.</summary>
    public static float LegAngle(float phase, float swing) => swing * MathF.Sin(phase * 2f * MathF.PI);

    // Arms swing against the legs on the same side, a little less.
    private void Pose(float leg)
    {
        Turn(_legLeft, -leg);
        Turn(_legRight, leg);
        Turn(_armLeft, 0.8f * leg);
        Turn(_armRight, -0.8f * leg);
    }

    // A limb hanging down turns forward (its foot towards +z) for a negative turn about x.
    private static void Turn(Transform? limb, float degrees)
    {
        if (limb is null) return;
        limb.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);
    }
}
