namespace Hizawa.Desktop;

/// <summary>Shapes raw stick values before the game sees them.</summary>
public static class AxisFilter
{
    /// <summary>The deadband used when the bindings name none.</summary>
    public const float DefaultDeadband = 0.15f;

    /// <summary>
    /// 0 inside the deadband; beyond it the rest of the travel is stretched back to the full range, so the value
    /// starts from 0 at the deadband's edge instead of jumping to it, and still reaches ±1.
    /// </summary>
    public static float Deadband(float value, float deadband)
    {
        if (float.IsNaN(value)) return 0f;
        value = Math.Clamp(value, -1f, 1f);
        deadband = Math.Clamp(deadband, 0f, 0.95f);
        float magnitude = Math.Abs(value);
        if (magnitude <= deadband) return 0f;
        return MathF.CopySign((magnitude - deadband) / (1f - deadband), value);
    }
}

/// <summary>
/// Turns a continuous position into a whole notch, so that a stick held near the boundary between two notches
/// never flickers between them: the next notch up is entered only once the position is past the boundary
/// by <see cref="Margin"/>, and left again only once it is back past the boundary by the same margin.
/// <para>Positions are in notch units: notch k sits at k, and the plain boundary between k and k + 1 is at
/// k + 0.5. A large move passes several notches at once.</para>
/// </summary>
public sealed class NotchHysteresis
{
    /// <summary>A selector between the lowest and highest notch (inclusive), starting at the notch nearest 0.</summary>
    /// <param name="lowest">The lowest notch, e.g. minus the number of brake notches.</param>
    /// <param name="highest">The highest notch, e.g. the number of power notches.</param>
    /// <param name="margin">How far past a boundary, in notches, the position must go; below 0.5.</param>
    public NotchHysteresis(int lowest, int highest, float margin = 0.15f)
    {
        if (highest < lowest) throw new ArgumentException("the highest notch is below the lowest", nameof(highest));
        if (!(margin >= 0f && margin < 0.5f)) throw new ArgumentOutOfRangeException(nameof(margin), "the margin must be from 0 to below 0.5");
        Lowest = lowest;
        Highest = highest;
        Margin = margin;
        Notch = Math.Clamp(0, lowest, highest);
    }

    /// <summary>The lowest notch.</summary>
    public int Lowest { get; }

    /// <summary>The highest notch.</summary>
    public int Highest { get; }

    /// <summary>Distance past a boundary, in notches, needed to cross it.</summary>
    public float Margin { get; }

    /// <summary>The notch selected now.</summary>
    public int Notch { get; private set; }

    /// <summary>
    /// A one-handle lever's position in notch units: -1..0 spreads over the brake notches (negative),
    /// 0..1 over the power notches.
    /// </summary>
    public static float LeverPosition(float lever, int brakeNotches, int powerNotches)
    {
        if (float.IsNaN(lever)) return 0f;
        lever = Math.Clamp(lever, -1f, 1f);
        return lever >= 0f ? lever * powerNotches : lever * brakeNotches;
    }

    /// <summary>Moves to the notch the position asks for, keeping the current one while the position is within the margin of a boundary.</summary>
    public int Update(float position)
    {
        if (float.IsNaN(position)) return Notch;
        position = Math.Clamp(position, Lowest - 1f, Highest + 1f);
        // Notch k is reached from below once the position passes k - 0.5 + margin, and from above once it passes k + 0.5 - margin.
        int up = (int)MathF.Floor(position + 0.5f - Margin);
        int down = (int)MathF.Ceiling(position - 0.5f + Margin);
        if (up > Notch) Notch = Math.Min(up, Highest);
        else if (down < Notch) Notch = Math.Max(down, Lowest);
        return Notch;
    }

    /// <summary>Selects a notch outright (clamped), e.g. when the game moves the lever itself.</summary>
    public void Reset(int notch) => Notch = Math.Clamp(notch, Lowest, Highest);
}
