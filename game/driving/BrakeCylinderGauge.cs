using Hizawa.Engine;

namespace Hizawa.Line.Driving;

/// <summary>
/// The brake-cylinder gauge on the cab's desk: its needle follows the brake notch of the cab controller above it,
/// the pressure building up and bleeding off at a steady rate rather than jumping, from empty at B0 through a fifth
/// more for each of B1 to B4 to full at EB. The needle turns like the speedometer's: 120 degrees empty, -120 full.
/// </summary>
public sealed class BrakeCylinderGauge : Component
{
    /// <summary>The needle, turned about its z axis.</summary>
    public GameObject? Needle;

    /// <summary>Full scale a second the pressure moves towards the notch's.</summary>
    [SceneRange(0.1, 100)]
    public float Rate = 1.5f;

    /// <summary>The cylinder pressure, 0 (empty) to 1 (emergency).</summary>
    public float Pressure { get; private set; }

    private DriveController? _cab;

    /// <inheritdoc />
    protected override void Start()
    {
        for (var o = GameObject; o is not null && _cab is null; o = o.Parent) _cab = o.GetComponent<DriveController>();
    }

    /// <summary>The pressure a notch asks for: 0 at B0, 0.2 per notch B1 to B4, 1 at EB.</summary>
    public static float Wanted(DriveController cab) =>
        cab.gensoku5 ? 1f : cab.gensoku4 ? 0.8f : cab.gensoku3 ? 0.6f : cab.gensoku2 ? 0.4f : cab.gensoku1 ? 0.2f : 0f;

    /// <inheritdoc />
    protected override void Update()
    {
        if (_cab is null || Needle is null) return;
        float wanted = Wanted(_cab), step = Rate * Game.Time.DeltaTime;
        Pressure = Pressure < wanted ? MathF.Min(wanted, Pressure + step) : MathF.Max(wanted, Pressure - step);
        var e = Needle.Transform.LocalEulerAngles;
        Needle.Transform.LocalEulerAngles = new(e.X, e.Y, 120f - 240f * Pressure);
    }
}
