using System.Numerics;

namespace Hizawa.Desktop;

/// <summary>
/// What a camera can see, in the engine's frame: a view pyramid from its position along its forward axis, cut at
/// the near clip and at a far distance measured as a sphere round the camera. Bounding spheres are tested against it.
/// </summary>
public readonly struct ViewVolume
{
    private readonly float _tanX, _tanY, _secX, _secY;

    /// <summary>A view from a pose with a vertical field of view in degrees, a width/height aspect and clip distances.</summary>
    public ViewVolume(Vector3 position, Vector3 forward, Vector3 up, float fieldOfView, float aspect, float near, float far)
    {
        Position = position;
        Forward = Vector3.Normalize(forward);
        // Left-handed: right = up × forward.
        Right = Vector3.Normalize(Vector3.Cross(up, Forward));
        Up = Vector3.Cross(Forward, Right);
        Near = near;
        Far = far;
        _tanY = MathF.Tan(fieldOfView * MathF.PI / 360f);
        _tanX = _tanY * aspect;
        _secX = MathF.Sqrt(1f + _tanX * _tanX);
        _secY = MathF.Sqrt(1f + _tanY * _tanY);
    }

    private ViewVolume(in ViewVolume view, float far)
    {
        this = view;
        Far = far;
    }

    /// <summary>Where the camera is.</summary>
    public Vector3 Position { get; }

    /// <summary>The unit direction it looks along.</summary>
    public Vector3 Forward { get; }

    /// <summary>Its unit right axis.</summary>
    public Vector3 Right { get; }

    /// <summary>Its unit up axis.</summary>
    public Vector3 Up { get; }

    /// <summary>Near clip distance.</summary>
    public float Near { get; }

    /// <summary>Far distance: nothing further from the camera is drawn.</summary>
    public float Far { get; }

    /// <summary>Tangent of half the horizontal field of view.</summary>
    public float TanHalfWidth => _tanX;

    /// <summary>Tangent of half the vertical field of view.</summary>
    public float TanHalfHeight => _tanY;

    /// <summary>Whether any part of a sphere may be seen: not behind the camera, not beyond far, not outside a side.</summary>
    public bool Sees(Vector3 center, float radius) => Sees(center, radius, float.PositiveInfinity);

    /// <summary>As <see cref="Sees(Vector3, float)"/>, with a shorter far distance for this thing (detail drawn only near).</summary>
    public bool Sees(Vector3 center, float radius, float maxDistance)
    {
        var v = center - Position;
        float reach = MathF.Min(Far, maxDistance) + radius;
        if (v.LengthSquared() > reach * reach) return false;
        float z = Vector3.Dot(v, Forward);
        if (z < Near - radius) return false;
        float x = Vector3.Dot(v, Right), y = Vector3.Dot(v, Up);
        // Distance outside each side plane of the pyramid.
        if ((MathF.Abs(x) - z * _tanX) / _secX > radius) return false;
        if ((MathF.Abs(y) - z * _tanY) / _secY > radius) return false;
        return true;
    }

    /// <summary>The same view with another far distance (for detail that the fog all but hides beyond it).</summary>
    public ViewVolume WithFar(float far) => new(this, far);

    /// <summary>Distance from the camera to a point.</summary>
    public float DistanceTo(Vector3 point) => Vector3.Distance(point, Position);
}
