#pragma warning disable IDE1006 // the game's own names
using Hizawa.Engine;
using K = Hizawa.Line.State.StoreKeys;
using W = Hizawa.Line.State.StoredWeather;

namespace Hizawa.Line.Weather;

/// <summary>
/// One windscreen wiper arm. While it rains ("Weather" 1 or 2) it sweeps between 0 and 90 degrees at 90 degrees a
/// second, one second a stroke, with a clip at the top and one at the bottom. The angle is not clamped at the ends,
/// so it may pass 90 or 0 by one frame's step before turning, and the arm shows last frame's angle. While it is dry
/// the arm stands wherever it is.
/// </summary>
public sealed class Wiper : Component
{
    /// <summary>Degrees a second the arm sweeps.</summary>
    public const float Rate = 90f;

    /// <summary>The arm's current angle, degrees.</summary>
    public float Wiperangle;

    /// <summary>The arm is sweeping up (the angle increasing).</summary>
    public bool Nobori;

    /// <summary>Played once at the top of a sweep.</summary>
    public AudioClip? sound1;

    /// <summary>Played once at the bottom of a sweep.</summary>
    public AudioClip? sound2;

    private AudioSource? _audioSource;

    /// <inheritdoc />
    protected override void Start()
    {
        _audioSource = GameObject.GetComponent<AudioSource>();
        Wiperangle = 0f;
        Nobori = true;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!W.IsWet(Game.Store.GetInt(K.Weather))) return;
        Transform.LocalEulerAngles = new(Wiperangle, -90f, 90f);
        float step = Rate * Game.Time.DeltaTime;
        if (Nobori)
        {
            Wiperangle += step;
            if (Wiperangle > 90f)
            {
                Nobori = false;
                Play(sound1);
            }
        }
        else
        {
            Wiperangle -= step;
            if (Wiperangle < 0f)
            {
                Nobori = true;
                Play(sound2);
            }
        }
    }

    private void Play(AudioClip? clip)
    {
        if (clip is not null) _audioSource?.PlayOneShot(clip);
    }
}
