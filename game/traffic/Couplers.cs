using System.Numerics;
using Hizawa.Engine;

namespace Hizawa.Line.Traffic;

/// <summary>
/// Where a car's couplers are: the faces of the coupler heads at each end, along the car's own z from its origin.
/// Two cars stand coupled when the facing heads touch, so their origins lie the sum of the two reaches apart.
/// A car standing to be coupled (<see cref="Train"/> set) couples to that train as soon as the train's coupler
/// meets its own, whichever end, and from then on keeps at the train's coupler, pushed or drawn along the train's
/// axis; its coupling marks (the trigger volumes laid round it) are switched off then, their work being done.
/// </summary>
/// <summary>
/// Where a car's couplers are: the faces of the coupler heads at each end, along the car's own z from its origin.
/// Two cars stand coupled when the facing heads touch, so their origins lie the sum of the two reaches apart.
/// </summary>
public sealed class Couplers : Component
{
    /// <summary>The front coupler's face, ahead of the origin (positive).</summary>
    public float Front = 4.43f;

    /// <summary>The rear coupler's face, behind the origin (negative).</summary>
    public float Rear = -6.02f;

    /// <summary>Gap between the facing coupler heads of two cars, along the first car's axis (negative: they overlap).</summary>
    public static float Gap(Transform a, Couplers ca, Transform b, Couplers cb)
    {
        var axis = Flat(a.Forward);
        float ahead = Vector3.Dot(b.Position - a.Position, axis);
        float bFront = Vector3.Dot(b.TransformPoint(new Vector3(0f, 0f, cb.Front)) - a.Position, axis);
        float bRear = Vector3.Dot(b.TransformPoint(new Vector3(0f, 0f, cb.Rear)) - a.Position, axis);
        return ahead >= 0f ? MathF.Min(bFront, bRear) - ca.Front : ca.Rear - MathF.Max(bFront, bRear);
    }

    /// <summary>A direction laid flat on the ground, of length 1.</summary>
    public static Vector3 Flat(Vector3 v)
    {
        var f = new Vector3(v.X, 0f, v.Z);
        return f.LengthSquared() > 0f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }
}

/// <summary>
/// A car standing to be coupled to the player's train: it couples as soon as the train's coupler meets its own,
/// whichever end, and from then on keeps at the train's coupler, pushed or drawn along the train's axis and kept
/// on the rails by its follower. Its
/// coupling marks (the trigger volumes laid round it) are switched off then, their work being done.
/// </summary>
public sealed class WaitingCar : Component
{
    /// <summary>The train this car waits for.</summary>
    public GameObject? Train;

    /// <summary>Sideways from the train's axis beyond which the car is on another track and never meets it.</summary>
    public float SameTrack = 1.2f;

    /// <summary>Least cosine between the two cars' axes for them to be on one track (about 25 degrees).</summary>
    public const float Aligned = 0.9f;

    /// <summary>The car has met the train's coupler and runs with it.</summary>
    public bool Coupled;

    /// <inheritdoc />
    protected override void Update()
    {
        if (Train?.GetComponent<Couplers>() is not { } theirs || GameObject.GetComponent<Couplers>() is not { } ours || !Train.ActiveInHierarchy) return;
        var train = Train.Transform;
        var axis = Couplers.Flat(train.Forward);
        var offset = Transform.Position - train.Position;
        if (!Coupled && (MathF.Abs(Vector3.Dot(offset, Couplers.Flat(train.Right))) > SameTrack || MathF.Abs(Vector3.Dot(axis, Couplers.Flat(Transform.Forward))) < Aligned)) return;
        float gap = Couplers.Gap(train, theirs, Transform, ours);
        if (!Coupled)
        {
            if (gap > 0f) return;
            Coupled = true;
            // Free on the rails from now on, so the follower keeps it on the track the train takes it along.
            if (GameObject.GetComponent<RigidBody>() is { } body) body.IsKinematic = false;
            foreach (var volume in GameObject.SelfAndDescendants().SelectMany(o => o.GetComponents<Collider>()).Where(c => c.IsTrigger).ToList())
                if (volume.GameObject != GameObject) volume.GameObject.SetActive(false);
        }
        bool ahead = Vector3.Dot(offset, axis) >= 0f;
        Transform.Position += axis * (ahead ? -gap : gap);
    }
}
