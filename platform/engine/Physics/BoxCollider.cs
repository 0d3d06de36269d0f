using System.Numerics;

namespace Hizawa.Engine;

/// <summary>A box volume, local to its object: scaled by the lossy scale and turned by the world rotation.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Centre of the box in the object's local space.</summary>
    public Vector3 Center;

    /// <summary>The largest size of a box along any axis: a volume many kilometres long is a mistake.</summary>
    public const float MaxSize = MeshShape.MaxSize;

    /// <summary>Size of the box in the object's local space.</summary>
    [SceneRange(0, MaxSize)]
    public Vector3 Size = Vector3.One;

    // Most volumes never move, so the world box is kept until the transform or the shape changes.
    private int _cachedVersion = -1;
    private Vector3 _cachedCenter;
    private Vector3 _cachedSize;
    private OrientedBox _box;

    /// <inheritdoc />
    public override OrientedBox WorldBox
    {
        get
        {
            var t = Transform;
            if (t.Version != _cachedVersion || Center != _cachedCenter || Size != _cachedSize)
            {
                _box = new OrientedBox(t.TransformPoint(Center), t.Rotation, Size * t.LossyScale * 0.5f);
                _cachedVersion = t.Version;
                _cachedCenter = Center;
                _cachedSize = Size;
            }
            return _box;
        }
    }
}
