using System.Numerics;

namespace Hizawa.Engine;

/// <summary>Where the mix is heard from: a position and the direction to the listener's right.</summary>
internal readonly record struct AudioListener(Vector3 Position, Vector3 Right);

/// <summary>
/// Plays clips from its object: one main voice (<see cref="Play"/>, <see cref="Stop"/>, optionally looped) and any
/// number of one-shots over it. Voices sound only while the object is active and the component enabled; switching
/// the object off or removing it stops them all. <see cref="Pitch"/> and <see cref="Volume"/> are read at every mix,
/// so changing them affects what is already playing.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>The clip <see cref="Play"/> starts.</summary>
    public AudioClip? Clip;

    /// <summary>Whether the main voice starts over when it reaches the end of its clip.</summary>
    public bool Loop;

    /// <summary>Playback rate: 2 plays an octave up in half the time; 0 or less holds the voices silent.</summary>
    public float Pitch = 1f;

    /// <summary>Gain of every voice of this source; values below 0 count as 0.</summary>
    public float Volume = 1f;

    /// <summary>Starts the main voice each time the object becomes active.</summary>
    public bool PlayOnAwake;

    /// <summary>
    /// Heard from the listener (the active camera): at full volume within <see cref="MinDistance"/>, then falling as
    /// MinDistance / distance, silent from <see cref="MaxDistance"/>; in stereo panned towards the side it is on.
    /// </summary>
    public bool Spatial;

    /// <summary>Within this distance a spatial source sounds at its full volume.</summary>
    public float MinDistance = 5f;

    /// <summary>From this distance a spatial source is silent.</summary>
    public float MaxDistance = 200f;

    private readonly Voice _main = new();
    private readonly List<Voice> _oneShots = [];
    private readonly Stack<Voice> _spareVoices = new();
    private bool _mainPlaying;

    /// <summary>Whether the main voice or any one-shot is playing.</summary>
    public bool IsPlaying => _mainPlaying || _oneShots.Count > 0;

    /// <summary>Position of the main voice in its clip, in seconds; 0 when it is not playing.</summary>
    public float Time => _mainPlaying ? (float)(_main.Position / _main.Clip!.SampleRate) : 0f;

    // Set while the mixer holds this source in its list of sources with voices.
    internal bool Registered { get; set; }

    /// <summary>Starts the main voice from the beginning of <see cref="Clip"/>; without a clip it just stops.</summary>
    public void Play()
    {
        _mainPlaying = false;
        if (Clip is null || Clip.SampleCount == 0 || !CanSound()) return;
        _main.Start(Clip, 1f);
        _mainPlaying = true;
        Register();
    }

    /// <summary>Plays a clip once over whatever this source is playing; <see cref="Stop"/> leaves it sounding.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.SampleCount == 0 || !CanSound()) return;
        var voice = _spareVoices.Count > 0 ? _spareVoices.Pop() : new Voice();
        voice.Start(clip, volumeScale > 0f ? volumeScale : 0f);
        _oneShots.Add(voice);
        Register();
    }

    /// <summary>Stops the main voice; one-shots play on to their end.</summary>
    public void Stop()
    {
        _mainPlaying = false;
        _main.Clip = null;
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => StopAll();

    /// <inheritdoc />
    protected internal override void OnDestroy() => StopAll();

    /// <summary>
    /// The gains of the left and right channel for a spatial source at <paramref name="source"/> heard by
    /// <paramref name="listener"/>: the distance falloff on both, and a linear balance by the side the source is
    /// on (straight ahead or behind both full, fully to one side the other silent).
    /// </summary>
    public static (float Left, float Right) SpatialGains(Vector3 source, Vector3 listener, Vector3 listenerRight, float minDistance, float maxDistance)
    {
        var offset = source - listener;
        float distance = offset.Length();
        if (!(distance < maxDistance)) return (0f, 0f);
        float gain = distance <= minDistance || distance <= 0f ? 1f : minDistance / distance;
        float pan = distance > 1e-4f ? Math.Clamp(Vector3.Dot(offset / distance, listenerRight), -1f, 1f) : 0f;
        return (gain * Math.Min(1f, 1f - pan), gain * Math.Min(1f, 1f + pan));
    }

    /// <summary>
    /// Adds this source's voices into <paramref name="mix"/> and advances them by <paramref name="frames"/> frames;
    /// false once nothing plays. An empty mix advances them as far without rendering a sample.
    /// </summary>
    internal bool MixInto(Span<float> mix, int frames, int outputRate, int channels, AudioListener? listener)
    {
        // The engine has no hook for a component being switched off, so a disabled source is stopped here.
        if (!Enabled || !GameObject.ActiveInHierarchy)
        {
            StopAll();
            return false;
        }
        float gain = Volume > 0f ? Volume : 0f;
        float left = gain, right = gain;
        if (Spatial && listener is { } ear)
        {
            var (l, r) = SpatialGains(Transform.Position, ear.Position, ear.Right, MinDistance, MaxDistance);
            // Mono has no sides: the falloff alone.
            if (channels == 1) l = r = Math.Max(l, r);
            (left, right) = (gain * l, gain * r);
        }
        if (_mainPlaying && !_main.MixInto(mix, frames, channels, left, right, Pitch, outputRate, Loop))
        {
            _mainPlaying = false;
        }
        int kept = 0;
        for (int i = 0; i < _oneShots.Count; i++)
        {
            var voice = _oneShots[i];
            if (voice.MixInto(mix, frames, channels, left * voice.VolumeScale, right * voice.VolumeScale, Pitch, outputRate, loop: false)) _oneShots[kept++] = voice;
            else _spareVoices.Push(voice);
        }
        _oneShots.RemoveRange(kept, _oneShots.Count - kept);
        return IsPlaying;
    }

    private bool CanSound() => Enabled && GameObject.ActiveInHierarchy && !GameObject.IsDestroyed;

    private void Register()
    {
        if (Registered) return;
        Registered = true;
        Game.Audio.Add(this);
    }

    private void StopAll()
    {
        Stop();
        foreach (var voice in _oneShots)
        {
            voice.Clip = null;
            _spareVoices.Push(voice);
        }
        _oneShots.Clear();
    }

    /// <summary>One clip being played: where it is and how loud.</summary>
    private sealed class Voice
    {
        public AudioClip? Clip;
        public double Position;
        public float VolumeScale;

        public void Start(AudioClip clip, float volumeScale)
        {
            Clip = clip;
            Position = 0;
            VolumeScale = volumeScale;
        }

        /// <summary>
        /// Adds <paramref name="frames"/> frames of the voice into the mix (frames of <paramref name="channels"/>
        /// samples; mono takes the left gain; none when the mix is empty), resampled by pitch with linear
        /// interpolation; false when it ended. The voice moves on the same way whether it renders or not.
        /// </summary>
        public bool MixInto(Span<float> mix, int frames, int channels, float left, float right, float pitch, int outputRate, bool loop)
        {
            var clip = Clip!;
            double step = (double)pitch * clip.SampleRate / outputRate;
            if (!(step > 0) || !double.IsFinite(step)) return true;

            var s = clip.Data;
            int n = s.Length;
            double pos = Position;
            bool render = !mix.IsEmpty;
            for (int i = 0; i < frames; i++)
            {
                if (render)
                {
                    int i0 = (int)pos;
                    float a = s[i0];
                    // Past the last sample a loop blends into its first one (no click at the seam); a single play fades to 0.
                    float b = i0 + 1 < n ? s[i0 + 1] : loop ? s[0] : 0f;
                    float value = a + (b - a) * (float)(pos - i0);
                    if (channels == 1) mix[i] += left * value;
                    else
                    {
                        mix[2 * i] += left * value;
                        mix[2 * i + 1] += right * value;
                    }
                }
                pos += step;
                if (pos >= n)
                {
                    if (!loop)
                    {
                        Clip = null;
                        Position = 0;
                        return false;
                    }
                    pos %= n;
                }
            }
            Position = pos;
            return true;
        }
    }
}
