using Hizawa.Line.Driving;

namespace Hizawa.Line.Autopilot;

/// <summary>Handle positions as the driver sets them: power P0 to P3, brake B0 to B4 and EB (5).</summary>
public readonly record struct Handles(int Power, int Brake)
{
    /// <summary>The emergency brake's position.</summary>
    public const int Emergency = 5;

    /// <summary>Power off, brake off: coasting.</summary>
    public static Handles Coast => new(0, 0);

    /// <summary>Power off and a brake that holds the train at a stand.</summary>
    public static Handles Stand => new(0, 3);
}

/// <summary>
/// The driver's judgement of speed and braking: how fast the train may go with a stand point ahead, and which
/// notch of power or brake to take. Speeds and rates are the cab's (<see cref="CabRates"/>); the rates planned
/// with are the wet-rail ones so that a dry rail only ever stops the train early.
/// </summary>
public static class Braking
{
    /// <summary>Length units travelled per second per speed unit.</summary>
    public const float UnitsPerSpeed = CabRates.UnitsPerSpeed;

    /// <summary>The speed a careful driver runs at on open line (power tops out at <see cref="CabRates.P3Top"/>).</summary>
    public const float Cruise = 0.1f;

    /// <summary>The braking rate the approach is planned for: under B2 on a wet rail, so there is always some in hand.</summary>
    public const float PlanRate = 0.003f;

    /// <summary>The speed the last few units are crept at, so that a train never crawls for long.</summary>
    public const float Creep = 0.012f;

    /// <summary>The speed a train leaves a stop area at where it did not open its doors: the stop is not overrun at or below <see cref="CabRates.OverrunAbove"/>.</summary>
    public const float LeaveUnserved = 0.0095f;

    /// <summary>Within this distance of its stand point the train is brought to a stand.</summary>
    public const float StandTolerance = 1f;

    // Wet-rail rates of B1 to B4 and EB, speed units per second.
    private static readonly float[] BrakeRates = [0f, CabRates.B1Wet, CabRates.B2Wet, CabRates.B3Wet, CabRates.B4Wet, CabRates.EbWet];

    /// <summary>How far the train runs at a speed while braking at a rate.</summary>
    public static float StoppingDistance(float speed, float rate) =>
        speed <= 0f ? 0f : UnitsPerSpeed * speed * speed / (2f * rate);

    /// <summary>The highest speed from which the planned braking still stands the train within a distance.</summary>
    public static float AllowedSpeed(float distance) =>
        distance <= 0f ? 0f : MathF.Sqrt(2f * PlanRate * distance / UnitsPerSpeed);

    /// <summary>The rate needed to stand from a speed within a distance.</summary>
    public static float NeededRate(float speed, float distance) =>
        speed <= 0f ? 0f : distance <= 0f ? float.PositiveInfinity : UnitsPerSpeed * speed * speed / (2f * distance);

    /// <summary>
    /// The handles for a speed with the stand point <paramref name="distance"/> ahead (infinity for none) and a
    /// speed not to exceed: brake along the planned curve, power up to the allowed speed, coast between.
    /// </summary>
    public static Handles Decide(float speed, float distance, float limit = Cruise)
    {
        if (distance <= StandTolerance) return speed > 0f ? new Handles(0, BrakeFor(NeededRate(speed, Math.Max(distance + StandTolerance, 0.1f)))) : Handles.Stand;
        float curve = Math.Max(AllowedSpeed(distance - StandTolerance / 2f), distance > 2f * StandTolerance ? Creep : 0f);
        if (speed > 0f && speed >= curve) return new Handles(0, BrakeFor(NeededRate(speed, distance - StandTolerance / 2f)));
        if (speed > limit + 0.005f) return new Handles(0, 1);
        float allowed = Math.Min(limit, curve);
        if (speed < allowed - Math.Min(0.004f, allowed * 0.2f)) return new Handles(allowed > 0.045f ? 3 : 1, 0);
        return Handles.Coast;
    }

    // The gentlest notch whose rate covers the need with a margin; the emergency brake past B4.
    private static int BrakeFor(float need)
    {
        for (int notch = 1; notch <= 4; notch++)
            if (BrakeRates[notch] >= need * 1.15f) return notch;
        return Handles.Emergency;
    }
}
