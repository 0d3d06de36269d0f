#pragma warning disable IDE1006 // the game's own names
using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.Passengers;

/// <summary>
/// The walker of an alighting passenger: once shown it walks along its facing across the platform and, on reaching
/// the platform's "HomeHome" volume, removes its holder; it vanishes at once if the train starts first.
/// </summary>
public sealed class humanORIRU2 : Component
{
    /// <summary>Name of the platform volume at the end of the walk.</summary>
    public const string HomeHomeName = VolumeNames.HomeHome;

    /// <summary>Animation flag "iswalk": while it is set the walker walks along its facing.</summary>
    public bool iswalk;

    /// <summary>Walking pace in length units per second.</summary>
    public float WalkSpeed = 0.7f;

    /// <inheritdoc />
    protected override void Update()
    {
        FigurePose.Upright(Transform);
        if (this.Run().DriveController.myspeed > 0f) Game.Destroy(GameObject);
        iswalk = true;
        FigurePose.Walk(Transform, WalkSpeed * Game.Time.DeltaTime);
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Name == VolumeNames.HomeHome) Game.Destroy(GameObject.Parent ?? GameObject);
    }
}
