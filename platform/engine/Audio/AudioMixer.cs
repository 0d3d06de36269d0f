namespace Hizawa.Engine;

/// <summary>Placeholder: filled in by the audio work.</summary>
public sealed class AudioMixer(Game game, int sampleRate)
{
    /// <summary>The default output rate.</summary>
    public const int DefaultSampleRate = 44100;

    internal Game Game { get; } = game;

    /// <summary>Samples per second of the mix.</summary>
    public int SampleRate { get; } = sampleRate;

    /// <summary>Mixes one step of sound.</summary>
    public void MixStep(float deltaTime) { }
}

/// <summary>Named clips.</summary>
public interface IClipLibrary;

/// <summary>Placeholder.</summary>
public sealed class ClipLibrary : IClipLibrary;
