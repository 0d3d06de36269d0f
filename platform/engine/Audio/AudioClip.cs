namespace Hizawa.Engine;

/// <summary>A named mono sound: samples in [-1, 1] at a sample rate of its own.</summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    private AudioClip(string name, float[] samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the sample rate must be positive");
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>The name sources and scenes refer to it by.</summary>
    public string Name { get; }

    /// <summary>The mono samples, each in [-1, 1].</summary>
    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>Number of samples.</summary>
    public int SampleCount => _samples.Length;

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)_samples.Length / SampleRate;

    // The mixer reads the array directly to keep its inner loop free of span re-slicing.
    internal float[] Data => _samples;

    /// <summary>A clip from synthesised samples; they are copied and limited to [-1, 1] (NaN becomes 0).</summary>
    public static AudioClip FromSamples(string name, float[] samples, int sampleRate)
    {
        var copy = new float[samples.Length];
        for (int i = 0; i < copy.Length; i++) copy[i] = Limit(samples[i]);
        return new AudioClip(name, copy, sampleRate);
    }

    /// <summary>
    /// A clip from the bytes of a RIFF/WAVE file: PCM 8, 16, 24 or 32 bit, or 32-bit IEEE float, with any number
    /// of channels (averaged to mono). Throws <see cref="InvalidDataException"/> saying what is wrong with the file.
    /// </summary>
    public static AudioClip FromWav(string name, byte[] wav)
    {
        var decoded = Wav.Decode(wav);
        return new AudioClip(name, decoded.Samples, decoded.SampleRate);
    }

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({Length:0.###} s at {SampleRate} Hz)";

    internal static float Limit(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
}
