#pragma warning disable IDE1006 // the game's own names
using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.Announce;

/// <summary>
/// The arrival announcement: once the clear overlay is on, plays the variant drawn at scene start, once per
/// scene; a draw of 0 stays silent. In the scene "sim3" it plays only for the mission "sim11". Does not follow
/// the "Housou" setting.
/// </summary>
public sealed class MizunomakiToutyaku : Component
{
    /// <summary>The cab's clear overlay, switched on when the run is cleared.</summary>
    public GameObject? Clear;

    /// <summary>Variant 1.</summary>
    public AudioClip? sound1;

    /// <summary>Variant 2.</summary>
    public AudioClip? sound2;

    /// <summary>Variant 3.</summary>
    public AudioClip? sound3;

    /// <summary>Variant 4.</summary>
    public AudioClip? sound4;

    /// <summary>Variant 5.</summary>
    public AudioClip? sound5;

    /// <summary>Variant 6.</summary>
    public AudioClip? sound6;

    /// <summary>The draw, 0 to 6: 1 to 6 pick a variant, 0 is silence.</summary>
    public int kakuritu;

    /// <summary>The arrival announcement has played.</summary>
    public bool on;

    private AudioSource? audioSource;

    /// <inheritdoc />
    protected override void Start()
    {
        audioSource = GameObject.GetComponent<AudioSource>();
        kakuritu = Game.Random.Range(0, 7);
        on = false;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (Clear is null || !Clear.ActiveSelf || on) return;
        if (Game.Scenes.ActiveSceneName == SceneNames.Sim3 && Game.Store.GetInt(StoreKeys.Sim11) != 1) return;
        if (kakuritu < 1 || kakuritu > 6) return;
        Announcer.PlayOver(audioSource, Variant.Of(kakuritu, sound1, sound2, sound3, sound4, sound5, sound6));
        on = true;
    }
}
