namespace Hizawa.Engine;

/// <summary>Sound clips by name, for audio sources and the scene loader.</summary>
public interface IClipLibrary
{
    /// <summary>The clip of that name, or null when there is none.</summary>
    AudioClip? Get(string name);

    /// <summary>
    /// The clip a scene names: as <see cref="Get"/>, except that a library reading content gives silence (with a
    /// log line) for a file that is not there, so a missing sound never stops a scene from loading.
    /// </summary>
    AudioClip? Named(string name) => Get(name);
}

/// <summary>
/// Clips added in code, and optionally clips read on first use from <c>sounds/NAME.wav</c> of the game's content.
/// Added clips win over content files of the same name. A sound file that cannot be read or decoded plays as
/// silence, with one log line naming it: a missing sound is no reason to stop the game.
/// </summary>
public sealed class ClipLibrary : IClipLibrary
{
    /// <summary>Sample rate of the silence a damaged file plays as.</summary>
    public const int SilenceRate = 8000;

    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private readonly IContentSource? _content;
    private readonly ILog? _log;

    /// <summary>A library of clips added in code only.</summary>
    public ClipLibrary() { }

    /// <summary>A library that also reads <c>sounds/NAME.wav</c> from content when a clip is first asked for; damage goes to the log.</summary>
    public ClipLibrary(IContentSource content, ILog? log = null)
    {
        _content = content;
        _log = log;
    }

    /// <inheritdoc />
    /// <remarks>A name with no content file gives a tenth of a second of silence and one log line naming the file.</remarks>
    public AudioClip? Named(string name)
    {
        var clip = Get(name);
        if (clip is not null || _content is null || name.Length == 0) return clip;
        _log?.Write($"sound: {_content.Describe(PathOf(name))}: no such file; it plays as silence");
        clip = Silence(name);
        _clips[name] = clip;
        return clip;
    }

    /// <summary>The content path a clip name is read from.</summary>
    public static string PathOf(string name) => $"sounds/{name}.wav";

    /// <summary>Adds or replaces a clip under its own name.</summary>
    public ClipLibrary Add(AudioClip clip)
    {
        _clips[clip.Name] = clip;
        return this;
    }

    /// <inheritdoc />
    /// <remarks>A content file that exists but is not a usable WAV file gives a tenth of a second of silence.</remarks>
    public AudioClip? Get(string name)
    {
        if (_clips.TryGetValue(name, out var known)) return known;
        if (_content is null || name.Length == 0) return null;

        string path = PathOf(name);
        AudioClip? clip;
        try
        {
            var bytes = _content.ReadBytes(path);
            clip = bytes is null ? null : AudioClip.FromWav(name, bytes);
        }
        catch (Exception e) when (e is InvalidDataException or ContentException)
        {
            string problem = e is ContentException ? e.Message : $"{_content.Describe(path)}: {e.Message}";
            _log?.Write($"sound: {problem}; it plays as silence");
            clip = Silence(name);
        }
        // Misses are remembered too: content does not change while the game runs.
        _clips[name] = clip;
        return clip;
    }

    private static AudioClip Silence(string name) => AudioClip.FromSamples(name, new float[SilenceRate / 10], SilenceRate);
}
