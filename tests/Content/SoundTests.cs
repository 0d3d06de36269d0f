/*
 * Holds every clip to its row in one table, Clips. The theories receive only clip names, look the
 * row up with Wanted, decode the file with Samples and compare measurements from WavFacts,
 * Spectrum and Percentile with the row's bounds. Adding a clip takes both a file and a row, since
 * the folder test compares the two lists exactly. The table is read-only and files are read afresh
 * on each call, so tests can run in any order.
 */
using System.Globalization;
using System.Text;
using Hizawa.Desktop;
using Hizawa.Engine;
using Xunit.Abstractions;
using static Hizawa.Tests.Content.WavFacts;

namespace Hizawa.Tests.Content;

/// <summary>
/// The synthesised clips in content/sounds (made by tools/sound/make-sounds.sh): format, length, level, clean
/// loop seams and one-shot edges, and a rough look at where each clip's energy sits in the spectrum.
/// </summary>
public class SoundTests(ITestOutputHelper output)
{
    /// <summary>
    /// Also turns fractions of a second into sample counts by integer division: Rate / 200 is 110
    /// samples, about 5 ms, and Rate / 50 is 441 samples, 20 ms.
    /// </summary>
    private const int Rate = 22050;
    /// <summary>
    /// The limit covers every WAV in the folder, the menu music included.
    /// </summary>
    private const int MaxFolderBytes = 3_000_000;

    private static readonly string SoundFolder = Path.Combine(RepoPaths.Content, "sounds");

    /// <summary>
    /// What each clip should be. Peak is the level the generator aims for in dBFS (loops sit lower because they are
    /// mixed together; null for a clip whose level follows another's). Centroid bounds are in Hz; MinLowShare is the
    /// least fraction of power below 400 Hz.
    /// </summary>
    private sealed record Expected(string Name, bool Loop, double MinSeconds, double MaxSeconds, double? PeakDb,
        double MinCentroid, double MaxCentroid, double MinLowShare = 0);

    /// <summary>
    /// Values are positional, in the order of the record's parameters. A row without the last value
    /// gets a low share of 0, which sets no lower bound. Names must be unique, because Wanted looks
    /// them up with Single.
    /// </summary>
    private static readonly Expected[] Clips =
    [
        new("engine-idle", true, 1.8, 2.2, -8, 300, 1100, 0.8),
        new("motor-low", true, 1.8, 2.2, -8, 400, 1300, 0.7),
        new("motor-mid", true, 1.8, 2.2, -8, 500, 1500, 0.6),
        new("motor-high", true, 1.8, 2.2, -8, 600, 1700, 0.5),
        new("rail-joint", true, 1.4, 1.9, -8, 500, 2200, 0.6),
        new("tunnel", true, 1.8, 2.2, -8, 300, 1700, 0.7),
        new("brake", true, 1.3, 1.7, -8, 2500, 6000),
        new("brake-low", true, 0.8, 2.0, -8, 800, 3000),
        new("brake-step", false, 0.3, 0.5, -3, 2500, 6500),
        new("curve-squeal", true, 1.8, 2.2, -12, 2500, 6000),
        new("point", false, 0.5, 0.7, -3, 800, 3000),
        new("horn", true, 1.3, 1.7, -8, 1000, 3000),
        new("horn-release", false, 0.4, 0.6, null, 900, 3000),
        new("door", false, 1.0, 1.4, -3, 800, 3500),
        new("door-chime", false, 1.3, 1.7, -3, 900, 2000),
        new("ats-bell", true, 0.9, 1.1, -8, 1500, 6500),
        new("ats-chime", true, 1.0, 1.4, -8, 1000, 2500),
        new("notch", false, 0.08, 0.12, -3, 400, 3000),
        new("announce-chime", false, 1.8, 2.2, -3, 500, 1500),
        new("coin", false, 0.7, 0.9, -3, 1500, 4500),
        new("fail", false, 0.9, 1.1, -3, 200, 1200),
        new("clear", false, 2.3, 2.7, -3, 800, 2500),
        new("button", false, 0.06, 0.1, -3, 700, 2500),
        new("rain", true, 2.8, 3.2, -12, 1500, 4500),
        new("wiper-top", false, 0.2, 0.3, -3, 300, 2500),
        new("wiper-bottom", false, 0.25, 0.35, -3, 200, 2000),
    ];

    public static TheoryData<string> AllClips() => Names(_ => true);

    public static TheoryData<string> LoopClips() => Names(c => c.Loop);

    public static TheoryData<string> OneShotClips() => Names(c => !c.Loop);

    /// <summary>
    /// Passes names rather than rows, because Expected is private and could not appear in the
    /// signature of the public data methods.
    /// </summary>
    private static TheoryData<string> Names(Func<Expected, bool> which)
    {
        var data = new TheoryData<string>();
        foreach (var clip in Clips.Where(which)) data.Add(clip.Name);
        return data;
    }

    /// <summary>
    /// Throws on a missing name and on a duplicate one, so a mistake in the table shows up as a
    /// failing test.
    /// </summary>
    private static Expected Wanted(string name) => Clips.Single(c => c.Name == name);

    private static byte[] Bytes(string name) => File.ReadAllBytes(Path.Combine(SoundFolder, name + ".wav"));

    private static float[] Samples(string name) => AudioClip.FromWav(name, Bytes(name)).Samples.ToArray();

    [Fact]
    public void The_sound_folder_holds_exactly_the_game_clips_within_its_size_budget()
    {
        // Both lists are sorted the same way because the file system promises no order; the
        // comparison then fails on a missing file as well as on an extra one.
        var files = Directory.GetFiles(SoundFolder, "*.wav").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal);
        // The menu music is checked by MusicTests.
        Assert.Equal(Clips.Select(c => c.Name).Append("menu-theme").Order(StringComparer.Ordinal), files);
        long total = Directory.GetFiles(SoundFolder, "*.wav").Sum(f => new FileInfo(f).Length);
        Assert.True(total < MaxFolderBytes, $"the clips take {total} bytes");
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void A_clip_is_mono_16_bit_PCM_at_22050_Hz_and_loads_with_its_length(string name)
    {
        var bytes = Bytes(name);
        var (format, channels, rate, bits) = FormatOf(bytes);
        Assert.Equal((1, 1, Rate, 16), (format, channels, rate, bits));

        var clip = AudioClip.FromWav(name, bytes);
        var expected = Wanted(name);
        Assert.Equal(Rate, clip.SampleRate);
        Assert.InRange(clip.Length, expected.MinSeconds, expected.MaxSeconds);
    }

    [Fact]
    public void The_game_library_finds_every_clip_by_name_in_the_content_folder()
    {
        var library = new ClipLibrary(new FileContentSource(RepoPaths.Content));
        foreach (var expected in Clips)
        {
            var clip = library.Get(expected.Name);
            Assert.True(clip is not null, $"{expected.Name} not found");
            Assert.Equal(expected.Name, clip.Name);
        }
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void A_clip_is_at_its_level_without_clipping_or_silence(string name)
    {
        var s = Samples(name);
        double peak = Peak(s);
        Assert.True(peak < 0.99, $"{name} peaks at {peak:0.000}: clipped");
        // A null PeakDb does not match the pattern, so such a clip skips only this check. A target
        // of -8 accepts peaks from -9 to -7 dBFS.
        if (Wanted(name).PeakDb is double target) Assert.InRange(Db(peak), target - 1, target + 1);
        Assert.True(Rms(s) > 0.01, $"{name} is nearly silent (RMS {Rms(s):0.0000})");
    }

    [Fact]
    public void The_horn_release_carries_on_at_the_held_horns_level_and_dies_away()
    {
        var held = Samples("horn");
        var release = Samples("horn-release");
        // From the end of its short fade-in to where the pressure starts to fall.
        double opening = Rms(release.AsSpan(Rate / 200, Rate * 3 / 100 - Rate / 200));
        // A difference in decibels is a ratio: within 1.5 dB, the opening's RMS lies between about
        // 0.84 and 1.19 times that of the held horn. The opening measured is samples 110 to 660.
        Assert.InRange(Db(opening) - Db(Rms(held)), -1.5, 1.5);
        // The last tenth of a second must fall below a twentieth of the opening's level, so the
        // limit follows the clip's own loudness.
        Assert.True(Rms(release.AsSpan(release.Length - Rate / 10)) < 0.05 * opening, "the release does not die away");
    }

    [Theory]
    [MemberData(nameof(LoopClips))]
    public void A_loop_runs_from_its_last_sample_into_its_first_like_any_other_pair(string name)
    {
        var s = Samples(name);
        int n = s.Length;
        // Steps are first differences and bends second differences, hence n - 1 and n - 2 of them.
        // Samples 0, 0.1, 0.3 give steps of 0.1 and 0.2 and a bend of 0.1.
        var steps = new double[n - 1];
        var bends = new double[n - 2];
        for (int i = 0; i + 1 < n; i++) steps[i] = Math.Abs(s[i + 1] - s[i]);
        for (int i = 0; i + 2 < n; i++) bends[i] = Math.Abs(s[i + 2] - 2 * s[i + 1] + s[i]);
        // The yardstick comes from the clip itself, so a noisy loop may have a larger seam than a
        // smooth one. The 99th percentile, rather than the maximum, keeps a few extreme jumps
        // inside the clip from excusing a click at the seam.
        double typicalStep = Percentile(steps, 0.99);
        double typicalBend = Percentile(bends, 0.99);

        // The seam in value and in slope, as the mixer plays it: s[n-1] is followed by s[0].
        double seamStep = Math.Abs(s[0] - s[n - 1]);
        // Two bends straddle the seam, one centred on the last sample and one on the first; the
        // worse of them counts.
        double seamBend = Math.Max(Math.Abs(s[0] - 2 * s[n - 1] + s[n - 2]), Math.Abs(s[1] - 2 * s[0] + s[n - 1]));
        Assert.True(seamStep <= typicalStep, $"{name}: seam step {seamStep:0.0000} > 99th percentile step {typicalStep:0.0000}");
        Assert.True(seamBend <= typicalBend, $"{name}: seam bend {seamBend:0.0000} > 99th percentile bend {typicalBend:0.0000}");

        // A loop does not fade at its ends: that would pulse at every repeat.
        int edge = Rate / 50;
        // The ends are measured against the whole clip's level, so quiet and loud loops meet the
        // same rule.
        double whole = Rms(s);
        Assert.True(Rms(s.AsSpan(0, edge)) > 0.1 * whole, $"{name} fades in");
        Assert.True(Rms(s.AsSpan(n - edge)) > 0.1 * whole, $"{name} fades out");
    }

    [Theory]
    [MemberData(nameof(OneShotClips))]
    public void A_one_shot_starts_and_ends_at_silence(string name)
    {
        var s = Samples(name);
        // The second condition is needed because a clip can begin at zero and still click by
        // jumping at its next sample.
        Assert.True(Math.Abs(s[0]) < 0.005 && Math.Abs(s[1] - s[0]) < 0.02, $"{name} starts with a click: {s[0]:0.0000}, {s[1]:0.0000}");
        Assert.True(Math.Abs(s[^1]) < 0.005, $"{name} ends on {s[^1]:0.0000}");
        // The last sample alone proves little, as a loud wave may be cut just where it crosses
        // zero; the RMS of the last 110 samples shows whether the sound has really ended.
        double tail = Rms(s.AsSpan(s.Length - Rate / 200));
        Assert.True(tail < 0.005, $"{name} is cut off: its last 5 ms have RMS {tail:0.0000}");
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void A_clip_sits_in_its_part_of_the_spectrum(string name)
    {
        var (centroid, lowShare) = Spectrum(Samples(name));
        var expected = Wanted(name);
        Assert.InRange(centroid, expected.MinCentroid, expected.MaxCentroid);
        Assert.True(lowShare >= expected.MinLowShare, $"{name}: only {lowShare:P0} of its power is below 400 Hz");
    }

    /// <summary>
    /// Measures all clips and writes the table to the test output before asserting, so the figures
    /// are there to read when a comparison fails.
    /// </summary>
    [Fact]
    public void Engine_bands_brighten_with_load_and_stay_below_the_horn_and_bells()
    {
        var report = new StringBuilder();
        report.AppendLine("clip              len s    RMS dBFS  peak dBFS  centroid Hz  below 400 Hz");
        var centroids = new Dictionary<string, double>();
        foreach (var expected in Clips)
        {
            var s = Samples(expected.Name);
            var (centroid, lowShare) = Spectrum(s);
            centroids[expected.Name] = centroid;
            report.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{expected.Name,-16} {s.Length / (double)Rate,6:0.000}  {Db(Rms(s)),9:0.0}  {Db(Peak(s)),9:0.0}  {centroid,11:0}  {lowShare,11:P0}"));
        }
        output.WriteLine(report.ToString());

        Assert.True(centroids["motor-low"] < centroids["motor-mid"] && centroids["motor-mid"] < centroids["motor-high"],
            $"motor bands do not brighten: {centroids["motor-low"]:0}, {centroids["motor-mid"]:0}, {centroids["motor-high"]:0} Hz");
        // The brightest of the four engine clips sets the bar that each warning or squeal must
        // pass.
        double engine = new[] { "engine-idle", "motor-low", "motor-mid", "motor-high" }.Max(n => centroids[n]);
        foreach (var bright in new[] { "horn", "ats-bell", "ats-chime", "curve-squeal", "brake" })
            Assert.True(centroids[bright] > engine, $"{bright} ({centroids[bright]:0} Hz) is not brighter than the engine ({engine:0} Hz)");
    }

    /// <summary>
    /// Magnitude-weighted spectral centroid and the share of power below 400 Hz, pooled over up to eight Hann windows
    /// of 2048 samples spread across the clip, by a plain DFT.
    /// </summary>
    private static (double Centroid, double LowShare) Spectrum(float[] s)
    {
        // A clip shorter than 2048 samples is taken as one window of its own length; one of 0.06 s
        // has 1323.
        int w = Math.Min(2048, s.Length);
        // Counts windows at half-window hops, up to eight: 6615 samples give 1 + 4567 / 1024 = 5.
        // From 9216 samples on, the cap applies and the windows spread further apart.
        int count = Math.Min(8, 1 + (s.Length - w) / (w / 2));
        // One turn of cosine and sine serves every bin, since the phase of sample i in a bin
        // depends only on i * bin modulo w. This spares a trigonometric call in the innermost
        // loop.
        var cos = new double[w];
        var sin = new double[w];
        for (int i = 0; i < w; i++)
        {
            cos[i] = Math.Cos(2 * Math.PI * i / w);
            sin[i] = Math.Sin(2 * Math.PI * i / w);
        }
        var segment = new double[w];
        double magnitude = 0, weighted = 0, power = 0, low = 0;
        for (int k = 0; k < count; k++)
        {
            // Spaces the windows evenly from the first sample to the last full window: for 6615
            // samples they start at 0, 1142, 2284, 3425 and 4567. A single window is handled
            // apart, as count - 1 would divide by zero.
            int start = count == 1 ? 0 : (int)Math.Round(k * (double)(s.Length - w) / (count - 1));
            // The Hann weight tapers both ends of the segment towards zero, so cutting the sound
            // there does not smear energy over the other bins.
            for (int i = 0; i < w; i++) segment[i] = s[start + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / w));
            // Bin 0 is left out so that a constant offset counts neither as low power nor towards
            // the centroid. Bins above w / 2 only mirror the lower ones for real samples.
            for (int bin = 1; bin <= w / 2; bin++)
            {
                double re = 0, im = 0;
                int index = 0;
                for (int i = 0; i < w; i++)
                {
                    re += segment[i] * cos[index];
                    im -= segment[i] * sin[index];
                    index += bin;
                    // One subtraction is enough to wrap, because bin is at most w / 2 and index
                    // was below w before the addition.
                    if (index >= w) index -= w;
                }
                double mag = Math.Sqrt(re * re + im * im);
                // With w at 2048 the bins lie about 10.8 Hz apart, so bins 1 to 37 fall below 400
                // Hz.
                double hz = bin * (double)Rate / w;
                // The sums run on over all windows, so louder stretches weigh more than quiet
                // ones. The centroid uses magnitude but the low share uses its square, which
                // favours strong partials.
                magnitude += mag;
                weighted += mag * hz;
                power += mag * mag;
                if (hz < 400) low += mag * mag;
            }
        }
        return (weighted / magnitude, low / power);
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's order alone, and truncates to an index without
    /// interpolating: 100 values at 0.99 give index 98, the second largest. The array must not be
    /// empty.
    /// </summary>
    private static double Percentile(double[] values, double fraction)
    {
        var sorted = values.Order().ToArray();
        return sorted[(int)(fraction * (sorted.Length - 1))];
    }
}
