using System.Numerics;

namespace Hizawa.Engine;

/// <summary>
/// Bounds a number or vector field that scene files write (every part of a vector): a value outside fails the
/// load with the file, object and field named. Limits are the owning type's named constants.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneRangeAttribute(double min, double max) : Attribute
{
    /// <summary>The smallest value allowed.</summary>
    public double Min => min;

    /// <summary>The largest value allowed.</summary>
    public double Max => max;

    internal void Check(object? value)
    {
        double[] parts = value switch
        {
            float f => [f],
            double d => [d],
            int i => [i],
            Vector2 v => [v.X, v.Y],
            Vector3 v => [v.X, v.Y, v.Z],
            Vector4 v => [v.X, v.Y, v.Z, v.W],
            _ => [],
        };
        foreach (double x in parts)
            if (!(x >= min && x <= max)) throw new SceneValueException($"{x} is out of range ({min} to {max})");
    }
}
