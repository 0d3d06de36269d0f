#pragma warning disable IDE1006 // the game's own names
using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.Announce;

/// <summary>
/// The excursion train's announcements: "000" and "3s" play every time they are entered, the station 1 stop area
/// ("010101") once per scene. Plays only while "sim15" is exactly 1 and "Housou" is 0, and shows the excursion
/// train's attendant and head marks only then.
/// </summary>
public sealed class housouSim15 : Component
{
    /// <summary>Played on entering "000".</summary>
    public AudioClip? sound1;

    /// <summary>Played on entering "3s".</summary>
    public AudioClip? sound2;

    /// <summary>Played on entering the first stop area "010101", once.</summary>
    public AudioClip? sound3;

    /// <summary>The excursion train's attendant figure.</summary>
    public GameObject? attendant;

    /// <summary>The excursion train's first head mark.</summary>
    public GameObject? headmark1;

    /// <summary>The excursion train's second head mark.</summary>
    public GameObject? headmark2;

    /// <summary>The last announcement of the run has played.</summary>
    public bool lasthousou;

    private AudioSource? audioSource;

    /// <inheritdoc />
    protected override void Start()
    {
        lasthousou = false;
        audioSource = GameObject.GetComponent<AudioSource>();
        bool excursion = Game.Store.GetInt(StoreKeys.Sim15) == 1;
        attendant?.SetActive(excursion);
        headmark1?.SetActive(excursion);
        headmark2?.SetActive(excursion);
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (Game.Store.GetInt(StoreKeys.Housou) != 0 || Game.Store.GetInt(StoreKeys.Sim15) != 1) return;
        string name = other.GameObject.Name;
        if (name == VolumeNames.OpeningFromMizunomaki) Announcer.PlayOver(audioSource, sound1);
        else if (name == VolumeNames.LeavingTowards[2]) Announcer.PlayOver(audioSource, sound2);
        else if (name == VolumeNames.StopAreas[0] && !lasthousou)
        {
            Announcer.PlayOver(audioSource, sound3);
            lasthousou = true;
        }
    }
}
