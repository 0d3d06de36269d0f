namespace Hizawa.Engine;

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
    /// Adds this source's voices into <paramref name="mix"/> and advances them by <paramref name="count"/> samples;
    /// false once nothing plays. An empty mix advances them as far without rendering a sample.
    /// </summary>
    internal bool MixInto(Span<float> mix, int count, int outputRate)
    {
        // The engine has no hook for a component being switched off, so a disabled source is stopped here.
        if (!Enabled || !GameObject.ActiveInHierarchy)
        {
            StopAll();
            return false;
        }
        float gain = Volume > 0f ? Volume : 0f;
        if (_mainPlaying && !_main.MixInto(mix, count, gain, Pitch, outputRate, Loop))
        {
            _mainPlaying = false;
        }
        int kept = 0;
        for (int i = 0; i < _oneShots.Count; i++)
        {
            var voice = _oneShots[i];
            if (voice.MixInto(mix, count, gain * voice.VolumeScale, Pitch, outputRate, loop: false)) _oneShots[kept++] = voice;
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
        /// Adds <paramref name="count"/> samples of the voice into the mix (none when it is empty), resampled by pitch
        /// with linear interpolation; false when it ended. The voice moves on the same way whether it renders or not.
        /// </summary>
        public bool MixInto(Span<float> mix, int count, float gain, float pitch, int outputRate, bool loop)
        {
            var clip = Clip!;
            double step = (double)pitch * clip.SampleRate / outputRate;
            if (!(step > 0) || !double.IsFinite(step)) return true;

            var s = clip.Data;
            int n = s.Length;
            double pos = Position;
            bool render = !mix.IsEmpty;
            for (int i = 0; i < count; i++)
            {
                if (render)
                {
                    int i0 = (int)pos;
                    float a = s[i0];
                    // Past the last sample a loop blends into its first one (no click at the seam); a single play fades to 0.
                    float b = i0 + 1 < n ? s[i0 + 1] : loop ? s[0] : 0f;
                    mix[i] += gain * (a + (b - a) * (float)(pos - i0));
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
