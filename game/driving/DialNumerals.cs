using System.Numerics;
using Hizawa.Engine;

namespace Hizawa.Line.Driving;

/// <summary>
/// Puts the km/h figures on the speedometer's face: each label where the cab controller's needle points at that speed
/// (the speed worked out back from km/h as the driver's aid counts them, so the dial, the needle and the aid agree), at
/// <see cref="Radius"/> from the middle (the needle turns about z, 0 pointing up), drawn in thin bars as a
/// seven-segment figure would be. The figures are child objects made once when the dial wakes; the needle is not
/// touched.
/// </summary>
public sealed class DialNumerals : Component
{
    // Segments of each digit: a top, b top right, c bottom right, d bottom, e bottom left, f top left, g middle.
    private static readonly string[] Segments = ["abcdef", "bc", "abged", "abgcd", "fgbc", "afgcd", "afgedc", "abc", "abcdefg", "abcdfg"];

    /// <summary>The figures, km/h.</summary>
    public int[] Labels = [];

    /// <summary>Distance of a figure's middle from the dial's middle.</summary>
    public float Radius = 0.018f;

    /// <summary>Height of a figure.</summary>
    public float Height = 0.0065f;

    /// <summary>Where the figures lie along z (towards the viewer is negative).</summary>
    public float Face = -0.0102f;

    /// <summary>The figures' material.</summary>
    public Material? Material;

    /// <inheritdoc />
    protected override void Awake()
    {
        for (int i = 0; i < Labels.Length; i++)
        {
            float angle = NeedleAngle(Labels[i]) * MathF.PI / 180f;
            var at = new Vector2(-MathF.Sin(angle), MathF.Cos(angle)) * Radius;
            var figure = new GameObject(Game, "N" + Labels[i], Transform);
            figure.Transform.LocalPosition = new Vector3(at, Face);
            foreach (var (centre, size) in Bars(Labels[i], Height))
            {
                var bar = figure.AddComponent<MeshShape>();
                bar.Center = centre;
                bar.Size = size;
                bar.Material = Material;
            }
        }
    }

    /// <summary>The needle's angle at a speed of so many km/h, degrees.</summary>
    public static float NeedleAngle(float kmh) => CabRates.NeedleAtRest - CabRates.NeedlePerSpeed * kmh / Aid.AidTexts.Kmh(1f);

    /// <summary>The bars of a number's figures, centred on the origin: centre and size of each.</summary>
    public static IEnumerable<(Vector3 Centre, Vector3 Size)> Bars(int number, float height)
    {
        string digits = Math.Abs(number).ToString(System.Globalization.CultureInfo.InvariantCulture);
        float w = height * 0.55f, stroke = height * 0.14f, pitch = w * 1.45f, depth = 0.0008f;
        for (int k = 0; k < digits.Length; k++)
        {
            float x = (k - (digits.Length - 1) / 2f) * pitch;
            foreach (char s in Segments[digits[k] - '0'])
            {
                yield return s switch
                {
                    'a' => (new(x, height / 2f, 0f), new(w, stroke, depth)),
                    'g' => (new(x, 0f, 0f), new(w, stroke, depth)),
                    'd' => (new(x, -height / 2f, 0f), new(w, stroke, depth)),
                    'b' => (new(x + w / 2f, height / 4f, 0f), new(stroke, height / 2f, depth)),
                    'c' => (new(x + w / 2f, -height / 4f, 0f), new(stroke, height / 2f, depth)),
                    'e' => (new(x - w / 2f, -height / 4f, 0f), new(stroke, height / 2f, depth)),
                    _ => (new(x - w / 2f, height / 4f, 0f), new(stroke, height / 2f, depth)),
                };
            }
        }
    }
}
