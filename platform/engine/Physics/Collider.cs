namespace Hizawa.Engine;

/// <summary>A volume that takes part in overlap events; a trigger reports overlaps and never blocks.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports enter, stay and exit; two solid colliders report the start of contact.</summary>
    public bool IsTrigger;

    /// <summary>The body this collider moves with: a RigidBody on its object or the nearest ancestor, or null.</summary>
    public RigidBody? AttachedBody
    {
        get
        {
            for (var obj = GameObject; obj is not null; obj = obj.Parent)
                if (obj.GetComponent<RigidBody>() is { } body) return body;
            return null;
        }
    }

    /// <summary>The collider's volume in world space, as of its transform now.</summary>
    public abstract OrientedBox WorldBox { get; }
}
