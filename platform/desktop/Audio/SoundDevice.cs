namespace Hizawa.Desktop;

/// <summary>
/// Whether there is anything to play sound on, asked before the audio library opens a device: on Linux, without a
/// sound server or a card, its ALSA back end fills standard error with some thirty lines of errors before it gives
/// up. A sound server (PulseAudio, or PipeWire through its own or its PulseAudio socket) counts when its socket
/// answers or PULSE_SERVER names one; a card counts when ALSA has a playback device node for it. Elsewhere the
/// system is trusted to have one.
/// </summary>
public static class SoundDevice
{
    /// <summary>The folder of ALSA's device nodes.</summary>
    public const string AlsaDevices = "/dev/snd";

    /// <summary>Whether a sound device can play, on this machine.</summary>
    public static bool Present() => Present(Environment.GetEnvironmentVariable, AlsaDevices);

    /// <summary>The same, reading the environment through <paramref name="variable"/> and the card nodes in <paramref name="alsaDevices"/>.</summary>
    public static bool Present(Func<string, string?> variable, string alsaDevices)
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(variable("PULSE_SERVER"))) return true;
        var sockets = new List<string>();
        if (variable("PULSE_RUNTIME_PATH") is { Length: > 0 } pulse) sockets.Add(Path.Combine(pulse, "native"));
        if (variable("XDG_RUNTIME_DIR") is { Length: > 0 } runtime)
        {
            sockets.Add(Path.Combine(runtime, "pulse", "native"));
            sockets.Add(Path.Combine(runtime, "pipewire-0"));
        }
        if (sockets.Exists(UnixSocket.Answers)) return true;
        // Playback nodes are pcmC<card>D<device>p; capture ones end in c.
        return Directory.Exists(alsaDevices) && Directory.EnumerateFileSystemEntries(alsaDevices, "pcmC*D*p").Any();
    }
}
