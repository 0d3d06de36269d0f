#pragma warning disable IDE1006 // the game's own names
using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.Announce;

/// <summary>
/// The departure announcement, drawn once at scene start: one of six variants, or silence one time in seven;
/// the excursion train ("sim15" not 0) always has its own. Does not follow the "Housou" setting.
/// </summary>
public sealed class MizunomakiHousou : Component
{
    /// <summary>Ordinary variant 1.</summary>
    public AudioClip? sound1;

    /// <summary>Ordinary variant 2.</summary>
    public AudioClip? sound2;

    /// <summary>Ordinary variant 3.</summary>
    public AudioClip? sound3;

    /// <summary>Ordinary variant 4.</summary>
    public AudioClip? sound4;

    /// <summary>Ordinary variant 5.</summary>
    public AudioClip? sound5;

    /// <summary>Ordinary variant 6.</summary>
    public AudioClip? sound6;

    /// <summary>The excursion train's variant.</summary>
    public AudioClip? sound7;

    /// <summary>The draw, 0 to 6: 1 to 6 pick a variant, 0 is silence.</summary>
    public int kakuritu;

    private AudioSource? audioSource;

    /// <inheritdoc />
    protected override void Start()
    {
        audioSource = GameObject.GetComponent<AudioSource>();
        kakuritu = Game.Random.Range(0, 7);
        if (Game.Store.GetInt(StoreKeys.Sim15) != 0)
        {
            Announcer.PlayOver(audioSource, sound7);
            return;
        }
        Announcer.PlayOver(audioSource, Variant.Of(kakuritu, sound1, sound2, sound3, sound4, sound5, sound6));
    }
}

/// <summary>Picks the variant clip of a draw: 1 is the first clip, 0 or anything out of range none.</summary>
public static class Variant
{
    /// <summary>The clip numbered by the draw, or null.</summary>
    public static AudioClip? Of(int draw, params AudioClip?[] clips) => draw >= 1 && draw <= clips.Length ? clips[draw - 1] : null;
}
