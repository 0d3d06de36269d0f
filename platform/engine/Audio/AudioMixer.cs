namespace Hizawa.Engine;

/// <summary>Receives the samples of one mixed step; the span is only valid during the call.</summary>
public delegate void AudioMixedHandler(ReadOnlySpan<float> samples);

/// <summary>
/// The software mixer: every step it renders the voices of the playing <see cref="AudioSource"/>s into samples at
/// <see cref="SampleRate"/>, as many frames as the step's time covers, in mono or in stereo (<see cref="Channels"/>;
/// interleaved left, right). A host takes them from <see cref="LastStep"/>, the <see cref="Mixed"/> event, or pulls
/// them from another thread with <see cref="Read"/>. Spatial sources are heard from the active camera: softer
/// with distance and, in stereo, panned to the side they are on (<see cref="AudioSource.Spatial"/>).
/// </summary>
public sealed class AudioMixer
{
    /// <summary>The default output rate.</summary>
    public const int DefaultSampleRate = 44100;

    private readonly List<AudioSource> _sources = [];
    private readonly float[] _queue;
    private readonly Lock _queueLock = new();
    private int _queueStart;
    private int _queueCount;
    private float[] _buffer = [];
    private int _count;
    private double _carry;
    private float _volume = 1f;

    /// <summary>Creates the mixer of a game.</summary>
    public AudioMixer(Game game, int sampleRate, int channels = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the sample rate must be positive");
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "the mix is mono or stereo");
        Game = game;
        SampleRate = sampleRate;
        Channels = channels;
        _queue = new float[Math.Max(1, sampleRate / 2) * channels];
    }

    internal Game Game { get; }

    /// <summary>Frames per second of the mix.</summary>
    public int SampleRate { get; }

    /// <summary>1 for mono, 2 for stereo (samples interleaved left, right).</summary>
    public int Channels { get; }

    /// <summary>
    /// Whether anything takes the samples besides the <see cref="Mixed"/> event: a sound device pulling them, a test
    /// reading <see cref="LastStep"/>. A run without a window sets it off; then, while nobody handles the event
    /// either (a recording does), a step advances every voice exactly as far as mixing would and renders nothing:
    /// <see cref="LastStep"/> is empty and the pull queue gets nothing.
    /// </summary>
    public bool Heard { get; set; } = true;

    /// <summary>Silences the output; voices keep advancing.</summary>
    public bool Muted { get; set; }

    /// <summary>Master gain applied before the output is limited to [-1, 1]; values below 0 count as 0.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = value > 0f ? value : 0f;
    }

    /// <summary>The samples rendered by the latest step.</summary>
    public ReadOnlySpan<float> LastStep => _buffer.AsSpan(0, _count);

    /// <summary>Samples rendered since the game began (frames × <see cref="Channels"/>).</summary>
    public long SamplesMixed { get; private set; }

    /// <summary>Raised after every step with that step's samples (possibly none), on the game's thread.</summary>
    public event AudioMixedHandler? Mixed;

    /// <summary>How many samples the pull queue holds at most (half a second of frames); older ones are dropped.</summary>
    public int QueueCapacity => _queue.Length;

    /// <summary>Samples waiting in the pull queue.</summary>
    public int Queued
    {
        get
        {
            lock (_queueLock) return _queueCount;
        }
    }

    /// <summary>
    /// Mixes one step: renders round(time so far × rate) minus the samples already rendered, so fractions carry over
    /// between steps, then advances every voice by as much. With <paramref name="hold"/> (a paused game) the step is
    /// silence and every voice stays where it is, to go on from there when the game resumes.
    /// </summary>
    public void MixStep(float deltaTime, bool hold = false)
    {
        if (deltaTime > 0f && float.IsFinite(deltaTime)) _carry += (double)deltaTime * SampleRate;
        int frames = (int)Math.Round(_carry, MidpointRounding.AwayFromZero);
        _carry -= frames;
        int count = frames * Channels;
        bool render = Heard || Mixed is not null;
        if (_buffer.Length < count) _buffer = new float[count];
        _count = render ? count : 0;
        var mix = _buffer.AsSpan(0, _count);
        mix.Clear();

        if (!hold) MixSources(mix, frames);
        SamplesMixed += count;
        if (!render) return;

        float gain = Muted ? 0f : _volume;
        for (int i = 0; i < mix.Length; i++) mix[i] = Math.Clamp(mix[i] * gain, -1f, 1f);

        Enqueue(mix);
        Mixed?.Invoke(mix);
    }

    /// <summary>Takes the oldest queued samples into <paramref name="destination"/>; returns how many. Safe from any thread.</summary>
    public int Read(Span<float> destination)
    {
        lock (_queueLock)
        {
            int n = Math.Min(destination.Length, _queueCount);
            int first = Math.Min(n, _queue.Length - _queueStart);
            _queue.AsSpan(_queueStart, first).CopyTo(destination);
            _queue.AsSpan(0, n - first).CopyTo(destination[first..]);
            _queueStart = (_queueStart + n) % _queue.Length;
            _queueCount -= n;
            return n;
        }
    }

    internal void Add(AudioSource source) => _sources.Add(source);

    private void MixSources(Span<float> mix, int frames)
    {
        var listener = Listener();
        int kept = 0;
        for (int i = 0; i < _sources.Count; i++)
        {
            var source = _sources[i];
            if (source.MixInto(mix, frames, SampleRate, Channels, listener)) _sources[kept++] = source;
            else source.Registered = false;
        }
        _sources.RemoveRange(kept, _sources.Count - kept);
    }

    // Where spatial sources are heard from: the camera being drawn, or nowhere (then they sound as they are).
    private AudioListener? Listener()
    {
        for (int i = 0; i < _sources.Count; i++)
        {
            if (!_sources[i].Spatial) continue;
            return Cameras.Active(Game) is { } camera ? new AudioListener(camera.Transform.Position, camera.Transform.Right) : null;
        }
        return null;
    }

    private void Enqueue(ReadOnlySpan<float> samples)
    {
        lock (_queueLock)
        {
            int capacity = _queue.Length;
            if (samples.Length >= capacity)
            {
                samples[^capacity..].CopyTo(_queue);
                _queueStart = 0;
                _queueCount = capacity;
                return;
            }
            // A consumer that falls behind hears the newest sound, not an ever-growing delay.
            int overflow = _queueCount + samples.Length - capacity;
            if (overflow > 0)
            {
                // Whole frames only, so that left and right stay in step.
                overflow = (overflow + Channels - 1) / Channels * Channels;
                _queueStart = (_queueStart + overflow) % capacity;
                _queueCount -= overflow;
            }
            int end = (_queueStart + _queueCount) % capacity;
            int first = Math.Min(samples.Length, capacity - end);
            samples[..first].CopyTo(_queue.AsSpan(end));
            samples[first..].CopyTo(_queue);
            _queueCount += samples.Length;
        }
    }
}
