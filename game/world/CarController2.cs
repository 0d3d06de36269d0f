#pragma warning disable IDE1006 // the game's own names
using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.World;

/// <summary>
/// A horn-warning point by the line, with the person in danger standing beyond it. It exists in about two runs out
/// of ten; once the train has touched its volume, the cab horn gives the warning for the rest of the run, and the
/// person steps back.
/// </summary>
public sealed class CarController2 : Component
{
    /// <summary>A presence roll below this removes the point (and the person with it) for the run.</summary>
    public const float PresenceBelow = 80f;

    /// <summary>The train has touched the point's volume this run.</summary>
    public bool trainin;

    /// <summary>The presence roll, 0 to 100, drawn once at scene start.</summary>
    public float Aruku;

    /// <inheritdoc />
    protected override void Start()
    {
        trainin = false;
        this.Run().CarController2.carstart = false;
        Aruku = Game.Random.Range(0f, 100f);
        if (Aruku < PresenceBelow) Game.Destroy(GameObject);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var run = this.Run();
        if (run.DriveController.kiteki && trainin) run.CarController2.carstart = true;
    }

    // The first step of an overlap is told as an enter, the later ones as stays: both count as inside.
    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other) => OnTriggerStay(other);

    /// <inheritdoc />
    protected override void OnTriggerStay(Collider other)
    {
        if (other.GameObject.Tag == VolumeNames.PlayerTag) trainin = true;
    }
}
