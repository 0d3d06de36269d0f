#pragma warning disable IDE1006 // the game's own names
#pragma warning disable CS8981 // the game's own lower-case type name
using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.Driving;

/// <summary>
/// A trailing car without controls: it runs with the cab's shared speed, a little faster while clear of the
/// gangway volume "Horo" of the car ahead and a little slower while touching it (the other way round in
/// reverse), so that it hovers at the gangway's edge without a coupling. Sits on an object with a rigid body,
/// a collider and a rail follower.
/// </summary>
public sealed class huzui : Component
{
    /// <summary>The name of the gangway volume of the car ahead.</summary>
    public const string GangwayName = VolumeNames.Gangway;

    /// <summary>Length units per second per speed unit, forward, while clear of the gangway.</summary>
    public const float ForwardClear = 80f;

    /// <summary>Length units per second per speed unit, forward, while touching the gangway.</summary>
    public const float ForwardTouching = 60f;

    /// <summary>Length units per second per speed unit, in reverse, while clear of the gangway.</summary>
    public const float ReverseClear = -60f;

    /// <summary>Length units per second per speed unit, in reverse, while touching the gangway.</summary>
    public const float ReverseTouching = -80f;

    /// <summary>Below this shared speed the car does not move.</summary>
    public const float StopBelow = -CabRates.RunningAbove;

    /// <summary>The car overlaps the gangway volume of the car ahead.</summary>
    public bool horo;

    private RigidBody? _body;

    /// <inheritdoc />
    protected override void Start()
    {
        _body = GameObject.GetComponent<RigidBody>();
        if (_body is not null)
        {
            // Kinematic and back again, as the cab does, so the body starts free whatever the scene set.
            _body.IsKinematic = true;
            _body.IsKinematic = false;
        }
        horo = false;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var cab = this.Run().DriveController;
        float v = cab.myspeed;
        bool back = cab.back;
        bool power = cab.kasoku1 || cab.kasoku2 || cab.kasoku3;

        var position = Transform.Position;
        Transform.Position = new(position.X, 0f, position.Z);
        Transform.Rotation = Rotations.FromEuler(0f, Transform.EulerAngles.Y, 0f);

        if (_body is not null) _body.IsKinematic = !power && v == 0f;

        float s = v < StopBelow ? 0f : v;
        float k = back ? (horo ? ReverseTouching : ReverseClear) : (horo ? ForwardTouching : ForwardClear);
        Transform.Translate(0f, 0f, s * k * Game.Time.DeltaTime);
    }

    /// <inheritdoc />
    protected override void OnTriggerStay(Collider other)
    {
        if (other.GameObject.Name == VolumeNames.Gangway) horo = true;
    }

    /// <inheritdoc />
    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Name == VolumeNames.Gangway) horo = false;
    }
}
