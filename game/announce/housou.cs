#pragma warning disable IDE1006 // the game's own names
#pragma warning disable CS8981 // the game's own lower-case type name
using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.Announce;

/// <summary>
/// The station announcements of an ordinary run, keyed to line-side volumes by name ("000", "001", "1s" … "6s",
/// "1t" … "6t"): entering one plays its clip once over whatever plays, every time it is entered. Silent while
/// the stored "Housou" or "sim15" is not 0. Sits on an object that moves with the train.
/// </summary>
public sealed class housou : Component
{
    /// <summary>Opening announcement of a run from 水巻 (volume "000").</summary>
    public AudioClip? sound000;

    /// <summary>Opening announcement of a run from 日沢 (volume "001").</summary>
    public AudioClip? sound001;

    /// <summary>Leaving towards 日沢 (volume "1s").</summary>
    public AudioClip? sound1s;

    /// <summary>Reaching 日沢 (volume "1t").</summary>
    public AudioClip? sound1t;

    /// <summary>Leaving towards 日沢野田 (volume "2s").</summary>
    public AudioClip? sound2s;

    /// <summary>Reaching 日沢野田 (volume "2t").</summary>
    public AudioClip? sound2t;

    /// <summary>Leaving towards 坂深 (volume "3s").</summary>
    public AudioClip? sound3s;

    /// <summary>Reaching 坂深 (volume "3t").</summary>
    public AudioClip? sound3t;

    /// <summary>Leaving towards 小船 (volume "4s").</summary>
    public AudioClip? sound4s;

    /// <summary>Reaching 小船 (volume "4t").</summary>
    public AudioClip? sound4t;

    /// <summary>Leaving towards 陸後海岸 (volume "5s").</summary>
    public AudioClip? sound5s;

    /// <summary>Reaching 陸後海岸 (volume "5t").</summary>
    public AudioClip? sound5t;

    /// <summary>Leaving towards 水巻 (volume "6s").</summary>
    public AudioClip? sound6s;

    /// <summary>Reaching 水巻 (volume "6t").</summary>
    public AudioClip? sound6t;

    private AudioSource? audioSource;

    /// <inheritdoc />
    protected override void Start() => audioSource = GameObject.GetComponent<AudioSource>();

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (Game.Store.GetInt(StoreKeys.Housou) != 0 || Game.Store.GetInt(StoreKeys.Sim15) != 0) return;
        Announcer.PlayOver(audioSource, ClipOf(other.GameObject.Name));
    }

    /// <summary>The clip of a volume name, compared exactly; null for any name not in the table.</summary>
    public AudioClip? ClipOf(string volume)
    {
        if (volume == VolumeNames.OpeningFromMizunomaki) return sound000;
        if (volume == VolumeNames.OpeningFromHizawa) return sound001;
        int leaving = IndexOf(VolumeNames.LeavingTowards, volume);
        if (leaving >= 0) return new[] { sound1s, sound2s, sound3s, sound4s, sound5s, sound6s }[leaving];
        int reaching = IndexOf(VolumeNames.Reaching, volume);
        if (reaching >= 0) return new[] { sound1t, sound2t, sound3t, sound4t, sound5t, sound6t }[reaching];
        return null;
    }

    private static int IndexOf(IReadOnlyList<string> names, string name)
    {
        for (int i = 0; i < names.Count; i++)
            if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }
}
