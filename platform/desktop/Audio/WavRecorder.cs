using Hizawa.Engine;

namespace Hizawa.Desktop;

/// <summary>Writes every step of the engine's mix to a WAV file; the header gets the true length when it is closed.</summary>
public sealed class WavRecorder : IDisposable
{
    private readonly AudioMixer _mixer;
    private readonly FileStream _file;
    private readonly byte[] _bytes = new byte[8192];
    private long _frames;
    private bool _disposed;

    /// <summary>Starts recording the mixer's output to a file.</summary>
    public WavRecorder(AudioMixer mixer, string path)
    {
        _mixer = mixer;
        _file = new FileStream(Path.GetFullPath(path), FileMode.Create, FileAccess.Write, FileShare.Read);
        _file.Write(new byte[Wav.HeaderSize]);
        _mixer.Mixed += Record;
    }

    /// <summary>Frames written so far (one sample per channel each).</summary>
    public long Frames => _frames;

    /// <summary>Stops recording and finishes the file.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _mixer.Mixed -= Record;
        Span<byte> header = stackalloc byte[Wav.HeaderSize];
        Wav.WriteHeader(header, _frames, _mixer.SampleRate, _mixer.Channels);
        _file.Seek(0, SeekOrigin.Begin);
        _file.Write(header);
        _file.Dispose();
    }

    private void Record(ReadOnlySpan<float> samples)
    {
        while (samples.Length > 0)
        {
            var chunk = samples[..Math.Min(samples.Length, _bytes.Length / 2)];
            int count = Wav.WritePcm16(chunk, _bytes);
            _file.Write(_bytes, 0, count);
            _frames += chunk.Length / _mixer.Channels;
            samples = samples[chunk.Length..];
        }
    }
}
