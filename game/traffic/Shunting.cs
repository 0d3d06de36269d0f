using Hizawa.Engine;

namespace Hizawa.Line.Traffic;

/// <summary>
/// Works a free-run train to and fro between two ends of a siding, as a shunting locomotive moves its wagons:
/// it stands at end A at first; each time it has stood still for <see cref="Dwell"/> seconds it sets off for the
/// other end, by switching on the accelerate volume where it stands and the stop volume at the far end (the other
/// two off) and turning its direction of running.
/// </summary>
public sealed class Shunting : Component
{
    /// <summary>The train it works.</summary>
    public TrainController? Train;

    /// <summary>The stop volume at end A, where the train stands at first.</summary>
    public GameObject? StopA;

    /// <summary>The accelerate volume at end A.</summary>
    public GameObject? GoA;

    /// <summary>The stop volume at end B.</summary>
    public GameObject? StopB;

    /// <summary>The accelerate volume at end B.</summary>
    public GameObject? GoB;

    /// <summary>Seconds the train stands at an end before it sets off again.</summary>
    public float Dwell = 10f;

    /// <summary>The next run is towards end B.</summary>
    public bool TowardsB;

    /// <summary>Seconds the train has stood since it last moved.</summary>
    public float Stood;

    // Set once the train has moved after the last start, so the standing before it gets going is not counted.
    private bool _arrived;
    private bool _backTowardsB;

    /// <inheritdoc />
    protected override void Start()
    {
        foreach (var volume in new[] { StopA, GoA, StopB, GoB }) volume?.SetActive(false);
        TowardsB = true;
        Stood = 0f;
        _arrived = true;
        _backTowardsB = Train?.back ?? false;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (Train is null) return;
        if (Train.myspeed > 0f)
        {
            _arrived = true;
            Stood = 0f;
            return;
        }
        if (!_arrived) return;
        Stood += Game.Time.DeltaTime;
        if (Stood < Dwell) return;

        Train.back = TowardsB ? _backTowardsB : !_backTowardsB;
        GoA?.SetActive(TowardsB);
        StopB?.SetActive(TowardsB);
        GoB?.SetActive(!TowardsB);
        StopA?.SetActive(!TowardsB);
        TowardsB = !TowardsB;
        Stood = 0f;
        _arrived = false;
    }
}
