namespace Hizawa.Engine;

/// <summary>
/// Marks an object as a moving body: its colliders (and those of its children) are tested against every
/// other collider. Nothing pushes it; a non-kinematic body with a <see cref="RailFollower"/> is kept on the track.
/// </summary>
public sealed class RigidBody : Component
{
    /// <summary>Moved only by code: still gets overlap events, but rail following leaves it alone.</summary>
    public bool IsKinematic;
}
