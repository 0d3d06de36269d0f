using System.Numerics;
using Hizawa.Desktop;
using Hizawa.Engine;

namespace Hizawa.Tests.Content;

/// <summary>The menu theme (tools/sound/make-music.py): format, length, level, a seam without a click, and that it is music in C.</summary>
public class MusicTests
{
    private const int Rate = 22050;

    private static readonly Lazy<AudioClip> Theme = new(() =>
        new ClipLibrary(new FileContentSource(RepoPaths.Content)).Get("menu-theme") ?? throw new FileNotFoundException("menu-theme"));

    private static float[] Samples => Theme.Value.Samples.ToArray();

    [Fact]
    public void The_theme_is_a_mono_clip_at_22050_Hz_of_a_whole_number_of_bars_between_20_and_40_seconds()
    {
        var clip = Theme.Value;
        Assert.Equal(Rate, clip.SampleRate);
        Assert.InRange(clip.Length, 20.0, 40.0);
        // Twelve bars of four beats at 120 a minute.
        Assert.Equal(24.0 * Rate, clip.Samples.Length);
        var bytes = File.ReadAllBytes(Path.Combine(RepoPaths.Content, "sounds", "menu-theme.wav"));
        Assert.Equal((1, 1, 16), (BitConverter.ToInt16(bytes, 20), BitConverter.ToInt16(bytes, 22), BitConverter.ToInt16(bytes, 34)));
    }

    [Fact]
    public void The_theme_peaks_below_full_scale_and_never_falls_silent()
    {
        var s = Samples;
        double peak = s.Max(v => Math.Abs(v));
        Assert.InRange(20 * Math.Log10(peak), -7.0, -5.0);
        // No stretch of a quarter second is silent: a pause in the middle would sound like a break in the loop.
        int window = Rate / 4;
        for (int start = 0; start + window <= s.Length; start += window)
            Assert.True(Rms(s.AsSpan(start, window)) > 0.01, $"quiet at {start / (double)Rate:0.00} s");
        Assert.True(Math.Abs(s.Average(v => (double)v)) < 0.002, "DC offset");
    }

    [Fact]
    public void The_loop_starts_at_a_zero_crossing_and_its_last_sample_leads_into_its_first_like_any_other_pair()
    {
        var s = Samples;
        int n = s.Length;
        Assert.True(Math.Abs(s[0]) < 0.003, $"starts at {s[0]:0.0000}");
        Assert.True(Math.Sign(s[0]) != Math.Sign(s[n - 1]) || Math.Abs(s[0]) < 1e-4 || Math.Abs(s[n - 1]) < 1e-4, "the seam is not a zero crossing");

        var steps = new double[n - 1];
        var bends = new double[n - 2];
        for (int i = 0; i + 1 < n; i++) steps[i] = Math.Abs(s[i + 1] - s[i]);
        for (int i = 0; i + 2 < n; i++) bends[i] = Math.Abs(s[i + 2] - 2 * s[i + 1] + s[i]);
        double seamStep = Math.Abs(s[0] - s[n - 1]);
        double seamBend = Math.Max(Math.Abs(s[0] - 2 * s[n - 1] + s[n - 2]), Math.Abs(s[1] - 2 * s[0] + s[n - 1]));
        Assert.True(seamStep < 0.01, $"seam jump {seamStep:0.0000}");
        Assert.True(seamStep <= Percentile(steps, 0.99), $"seam step {seamStep:0.0000} beyond the 99th percentile");
        Assert.True(seamBend <= Percentile(bends, 0.99), $"seam bend {seamBend:0.0000} beyond the 99th percentile");

        // The level carries on over the seam: the loop does not fade at either end.
        int edge = Rate / 20;
        double whole = Rms(s);
        Assert.True(Rms(s.AsSpan(0, edge)) > 0.2 * whole && Rms(s.AsSpan(n - edge)) > 0.2 * whole, "the loop fades at an end");
    }

    [Fact]
    public void The_theme_is_in_C_major_its_tonic_and_dominant_among_the_strongest_pitch_classes()
    {
        // Energy per pitch class from a plain DFT at every note from C2 to B6.
        var s = Samples;
        var classes = new double[12];
        for (int midi = 36; midi < 96; midi++)
        {
            double f = 440 * Math.Pow(2, (midi - 69) / 12.0);
            var sum = Complex.Zero;
            for (int i = 0; i < s.Length; i += 2) sum += s[i] * Complex.FromPolarCoordinates(1, -2 * Math.PI * f * i / Rate);
            classes[midi % 12] += sum.Magnitude * sum.Magnitude;
        }
        var strongest = Enumerable.Range(0, 12).OrderByDescending(c => classes[c]).Take(4).ToHashSet();
        Assert.Contains(0, strongest);
        Assert.Contains(7, strongest);
        // Nothing outside the scale: no sharps and flats of C major.
        foreach (int black in new[] { 1, 3, 6, 8, 10 })
            Assert.True(classes[black] < 0.1 * classes[0], $"pitch class {black} is strong");
    }

    private static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * v;
        return Math.Sqrt(sum / s.Length);
    }

    private static double Percentile(double[] values, double fraction)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[(int)(fraction * (sorted.Length - 1))];
    }
}
