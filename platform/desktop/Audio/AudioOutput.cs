using Hizawa.Engine;
using Raylib_cs;

namespace Hizawa.Desktop;

/// <summary>
/// Streams the engine's mix to the sound card through a Raylib audio stream. Without a sound device the
/// game runs silently after one log line of its own; where <see cref="SoundDevice"/> finds none, the device is
/// not even tried, so the audio library's own complaints stay off standard error. The mix runs either way, so
/// a recording of it (<c>--record-audio</c>) does not need a device.
/// </summary>
public sealed unsafe class AudioOutput : IDisposable
{
    private const int BufferFrames = 1024;

    private readonly AudioMixer _mixer;
    private readonly float[] _buffer;
    private readonly bool _ready;
    private readonly AudioStream _stream;
    private bool _disposed;

    /// <summary>The line logged when there is no device to play on.</summary>
    public const string SilentLine = "sound: no audio device; running silent";

    /// <summary>Opens the sound device when <paramref name="deviceFound"/> says there is one (see <see cref="SoundDevice.Present()"/>).</summary>
    public AudioOutput(AudioMixer mixer, ILog log, bool deviceFound)
    {
        _mixer = mixer;
        _buffer = new float[BufferFrames * mixer.Channels];
        if (deviceFound)
        {
            Raylib.InitAudioDevice();
            _ready = Raylib.IsAudioDeviceReady();
        }
        if (!_ready)
        {
            log.Write(SilentLine);
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream((uint)_mixer.SampleRate, 32, (uint)_mixer.Channels);
        Raylib.PlayAudioStream(_stream);
    }

    /// <summary>Whether a sound device plays the mix.</summary>
    public bool Playing => _ready;

    /// <summary>Hands the mix to the sound card as its buffers empty; without a device, drops it.</summary>
    public void Pump()
    {
        if (!_ready)
        {
            while (_mixer.Read(_buffer) > 0) { }
            return;
        }
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            int n = _mixer.Read(_buffer);
            Array.Clear(_buffer, n, _buffer.Length - n);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    /// <summary>Closes the stream and the device.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_ready) return;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
