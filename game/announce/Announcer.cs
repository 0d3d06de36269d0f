using Hizawa.Engine;

namespace Hizawa.Line.Announce;

/// <summary>
/// How the announcement components sound a clip: once, over whatever their source already plays, with its
/// caption raised for as long as it lasts. A missing clip or source is silence.
/// </summary>
public static class Announcer
{
    /// <summary>Plays the clip once on the source over what it plays, and shows its caption.</summary>
    public static void PlayOver(AudioSource? source, AudioClip? clip)
    {
        if (source is null || clip is null) return;
        source.PlayOneShot(clip);
        Captions.Of(source.Game).Started(source, clip);
    }

    /// <summary>Sets the clip as the source's main voice and starts it from the beginning, with its caption.</summary>
    public static void PlayMain(AudioSource? source, AudioClip? clip)
    {
        if (source is null) return;
        source.Clip = clip;
        source.Play();
        if (clip is not null) Captions.Of(source.Game).Started(source, clip);
    }

    /// <summary>Stops the source's main voice and takes down its captions.</summary>
    public static void Stop(AudioSource? source)
    {
        if (source is null) return;
        source.Stop();
        Captions.Of(source.Game).Stopped(source);
    }
}
