namespace Hizawa.Engine;

/// <summary>Sound clips by name, for audio sources and the scene loader.</summary>
public interface IClipLibrary
{
    /// <summary>The clip of that name, or null when there is none.</summary>
    AudioClip? Get(string name);
}

/// <summary>
/// Clips added in code, and optionally clips read on first use from <c>sounds/NAME.wav</c> of the game's content.
/// Added clips win over content files of the same name.
/// </summary>
public sealed class ClipLibrary : IClipLibrary
{
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private readonly IContentSource? _content;

    /// <summary>A library of clips added in code only.</summary>
    public ClipLibrary() { }

    /// <summary>A library that also reads <c>sounds/NAME.wav</c> from content when a clip is first asked for.</summary>
    public ClipLibrary(IContentSource content)
    {
        _content = content;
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
    /// <exception cref="InvalidDataException">The content file exists but is not a usable WAV file; the message names it.</exception>
    public AudioClip? Get(string name)
    {
        if (_clips.TryGetValue(name, out var known)) return known;
        if (_content is null || name.Length == 0) return null;

        string path = PathOf(name);
        var bytes = _content.ReadBytes(path);
        AudioClip? clip;
        try
        {
            clip = bytes is null ? null : AudioClip.FromWav(name, bytes);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{_content.Describe(path)}: {e.Message}", e);
        }
        // Misses are remembered too: content does not change while the game runs.
        _clips[name] = clip;
        return clip;
    }
}
