namespace Hizawa.Line.Driving;

/// <summary>
/// The cab's numbers: how fast each notch changes the speed on a dry and a wet rail, the speed each power notch
/// runs up to, how far a speed unit carries the train, and the speeds the cab's sounds and checks turn on.
/// Speeds are in speed units; rates in speed units per second of frame time. The cab and the autopilot both
/// read them here.
/// </summary>
public static class CabRates
{
    /// <summary>Length units travelled per second per speed unit.</summary>
    public const float UnitsPerSpeed = 70f;

    /// <summary>Power notch P1, dry and wet rail.</summary>
    public const float P1Dry = 0.0017f, P1Wet = 0.0015f;

    /// <summary>Power notch P2, dry and wet rail.</summary>
    public const float P2Dry = 0.0025f, P2Wet = 0.002f;

    /// <summary>Power notch P3, dry and wet rail.</summary>
    public const float P3Dry = 0.0035f, P3Wet = 0.003f;

    /// <summary>Brake notch B1, dry and wet rail.</summary>
    public const float B1Dry = 0.0025f, B1Wet = 0.002f;

    /// <summary>Brake notch B2, dry and wet rail.</summary>
    public const float B2Dry = 0.0045f, B2Wet = 0.004f;

    /// <summary>Brake notch B3, dry and wet rail.</summary>
    public const float B3Dry = 0.0065f, B3Wet = 0.006f;

    /// <summary>Brake notch B4, dry and wet rail.</summary>
    public const float B4Dry = 0.0085f, B4Wet = 0.008f;

    /// <summary>The emergency brake EB, dry and wet rail.</summary>
    public const float EbDry = 0.0095f, EbWet = 0.009f;

    /// <summary>Slowing while coasting, power and service brake off.</summary>
    public const float CoastRate = 0.0002f;

    /// <summary>The speed P1 runs up to.</summary>
    public const float P1Top = 0.04f;

    /// <summary>The speed P2 runs up to.</summary>
    public const float P2Top = 0.06f;

    /// <summary>The speed P3 runs up to: the train's top speed.</summary>
    public const float P3Top = 0.12f;

    /// <summary>The speedometer needle's angle about its z axis at a stand, degrees.</summary>
    public const float NeedleAtRest = 120f;

    /// <summary>Degrees the needle turns per speed unit (from 120 at a stand to -120 at the top speed).</summary>
    public const float NeedlePerSpeed = 2000f;

    /// <summary>A speed below this (a brake step past zero) is set back to a stand.</summary>
    public const float BelowStand = -0.00001f;

    /// <summary>Above this speed the train counts as running: running sounds, no direction buttons.</summary>
    public const float RunningAbove = 0.001f;

    /// <summary>Leaving a stop area above this speed without opening the doors forfeits the run.</summary>
    public const float OverrunAbove = 0.01f;

    /// <summary>Top of the low sound band (motor P1 sound, the low brake sound); the curve-point pitch's unit.</summary>
    public const float LowBand = 0.05f;

    /// <summary>Top of the middle motor sound band.</summary>
    public const float MiddleBand = 0.08f;

    /// <summary>Top of the high sound band (motor and brake); the tunnel sound's pitch unit.</summary>
    public const float HighBand = 0.12f;
}
