using System.Drawing;
using System.Numerics;

namespace Hizawa.Engine;

/// <summary>Which way a slider's value grows across its rectangle.</summary>
public enum SliderDirection
{
    /// <summary>Minimum at the left edge.</summary>
    LeftToRight,

    /// <summary>Minimum at the right edge.</summary>
    RightToLeft,

    /// <summary>Minimum at the bottom edge.</summary>
    BottomToTop,

    /// <summary>Minimum at the top edge.</summary>
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> that the finger sets by pressing and
/// dragging along the slider's rectangle; while dragged it follows the finger even outside the rectangle.
/// </summary>
public sealed class Slider : Component
{
    /// <summary>The value at the start of the slider.</summary>
    public float MinValue;

    /// <summary>The value at the end of the slider.</summary>
    public float MaxValue = 1;

    /// <summary>The current value; set it through <see cref="SetValue"/> so it is clamped and reported.</summary>
    public float Value;

    /// <summary>Rounds the value to whole numbers (halves away from zero).</summary>
    public bool WholeNumbers;

    /// <summary>Which way the value grows.</summary>
    public SliderDirection Direction;

    /// <summary>Operations invoked whenever the value changes through <see cref="SetValue"/>; they read <see cref="Value"/>.</summary>
    public List<OperationBinding> OnValueChanged = [];

    /// <summary>Whether a finger is dragging the slider.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>The value as a fraction of the way from minimum to maximum.</summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : Math.Clamp((Value - MinValue) / (MaxValue - MinValue), 0f, 1f);
        set => SetValue(MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Sets the value, clamped and rounded as the slider requires; reports a change to <see cref="OnValueChanged"/>.</summary>
    public void SetValue(float value)
    {
        float before = Value;
        SetValueWithoutNotify(value);
        if (Value == before) return;
        foreach (var binding in OnValueChanged.ToArray()) binding.Invoke();
    }

    /// <summary>Sets the value, clamped and rounded, without reporting it.</summary>
    public void SetValueWithoutNotify(float value)
    {
        if (float.IsNaN(value)) return;
        float low = Math.Min(MinValue, MaxValue), high = Math.Max(MinValue, MaxValue);
        value = Math.Clamp(value, low, high);
        if (WholeNumbers)
        {
            value = MathF.Round(value, MidpointRounding.AwayFromZero);
            // Rounding may step past a fractional end of the range; come back to the nearest whole number inside it.
            if (value > high) value = MathF.Floor(high);
            if (value < low) value = MathF.Ceiling(low);
        }
        Value = value;
    }

    /// <summary>Keeps a value written by a scene inside the slider's range.</summary>
    protected internal override void Awake() => SetValueWithoutNotify(Value);

    internal void Follow(Vector2 point, RectangleF rect)
    {
        float t = Direction switch
        {
            SliderDirection.LeftToRight => Fraction(point.X - rect.Left, rect.Width),
            SliderDirection.RightToLeft => Fraction(rect.Right - point.X, rect.Width),
            SliderDirection.TopToBottom => Fraction(point.Y - rect.Top, rect.Height),
            _ => Fraction(rect.Bottom - point.Y, rect.Height),
        };
        NormalizedValue = t;
    }

    private static float Fraction(float distance, float length) => length <= 0 ? 0f : Math.Clamp(distance / length, 0f, 1f);
}
