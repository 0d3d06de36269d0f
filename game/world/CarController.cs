#pragma warning disable IDE1006 // the game's own names
using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.World;

/// <summary>
/// A road vehicle waiting by the line. It exists in about three runs out of ten; once the train has touched its
/// volume, the horn (as its own two button operations report it) sends it off along its facing for good.
/// </summary>
public sealed class CarController : Component
{
    /// <summary>A presence roll below this removes the vehicle for the run.</summary>
    public const float PresenceBelow = 70f;

    /// <summary>Pace of a vehicle driving off, in length units per second.</summary>
    public const float DriveSpeed = 0.6f;

    /// <summary>The train has touched the vehicle's volume this run.</summary>
    public bool trainin;

    /// <summary>The vehicle is driving off.</summary>
    public bool carstart;

    /// <summary>The presence roll, 0 to 100, drawn once at scene start.</summary>
    public float Aruku;

    /// <summary>
    /// The horn button whose press and release reach this vehicle. A vehicle that is there for the run adds its two
    /// operations to the button's down and up lists at scene start, so the many vehicles that are removed leave
    /// no wiring behind.
    /// </summary>
    public Button? Horn;

    /// <inheritdoc />
    protected override void Start()
    {
        trainin = false;
        this.Run().CarController.kiteki = false;
        carstart = false;
        Aruku = Game.Random.Range(0f, 100f);
        if (Aruku < PresenceBelow)
        {
            Game.Destroy(GameObject);
            return;
        }
        Horn?.OnDown.Add(OperationBinding.Resolve(GameObject, nameof(Tappedkiteki), null));
        Horn?.OnUp.Add(OperationBinding.Resolve(GameObject, nameof(Hanasukiteki), null));
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (this.Run().CarController.kiteki && trainin) carstart = true;
        if (carstart) Transform.Translate(0f, 0f, DriveSpeed * Game.Time.DeltaTime);
    }

    // The first step of an overlap is told as an enter, the later ones as stays: both count as inside.
    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other) => OnTriggerStay(other);

    /// <inheritdoc />
    protected override void OnTriggerStay(Collider other)
    {
        if (other.GameObject.Tag == VolumeNames.PlayerTag) trainin = true;
    }

    /// <summary>Horn button pressed.</summary>
    public void Tappedkiteki() => this.Run().CarController.kiteki = true;

    /// <summary>Horn button released.</summary>
    public void Hanasukiteki() => this.Run().CarController.kiteki = false;
}
