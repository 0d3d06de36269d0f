using System.Net.Sockets;
using Hizawa.Desktop;
using Hizawa.Engine;

namespace Hizawa.Tests.Desktop;

/// <summary>
/// Whether a sound device is there before the audio library is asked to open one (over a runtime folder and a
/// device folder of the test's own), and the silent run without one: one line, the mix still running and recorded.
/// </summary>
public sealed class SoundDeviceTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("hizawa-sound-").FullName;

    [Theory]
    [InlineData("", "", null, false)]
    [InlineData("pcmC0D0p", "", null, true)]
    [InlineData("pcmC1D3p controlC1", "", null, true)]
    // Capture and control nodes play nothing.
    [InlineData("pcmC0D0c controlC0 timer", "", null, false)]
    [InlineData("", "pulse/native", null, true)]
    [InlineData("", "pipewire-0", null, true)]
    // A socket file left by a server that has gone answers nothing.
    [InlineData("", "!pulse/native", null, false)]
    [InlineData("", "", "tcp:soundhost", true)]
    public void A_device_is_a_playback_node_or_a_sound_server_that_answers(string nodes, string socket, string? pulseServer, bool present)
    {
        if (!OperatingSystem.IsLinux()) return;
        string dev = Directory.CreateDirectory(Path.Combine(_root, "snd")).FullName;
        foreach (var node in nodes.Split(' ', StringSplitOptions.RemoveEmptyEntries)) File.WriteAllText(Path.Combine(dev, node), "");
        string runtime = Directory.CreateDirectory(Path.Combine(_root, "run")).FullName;
        using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        if (socket.Length > 0)
        {
            string path = Path.Combine(runtime, socket.TrimStart('!'));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            server.Bind(new UnixDomainSocketEndPoint(path));
            if (!socket.StartsWith('!')) server.Listen();
        }
        var env = new Dictionary<string, string?> { ["XDG_RUNTIME_DIR"] = runtime, ["PULSE_SERVER"] = pulseServer };
        Assert.Equal(present, SoundDevice.Present(v => env.GetValueOrDefault(v), dev));
        // No device folder at all is no card.
        if (nodes.Length > 0 && socket.Length == 0 && pulseServer is null)
            Assert.False(SoundDevice.Present(v => env.GetValueOrDefault(v), Path.Combine(_root, "none")));
    }

    [Fact]
    public void Without_a_device_the_output_says_so_once_and_the_mix_still_runs_into_the_recording()
    {
        var game = GameFactory.Create(new FileContentSource(RepoPaths.Content), new MemoryStore(), seed: 1);
        game.LoadScene("testtrack");
        string wav = Path.Combine(_root, "mix.wav");
        var log = new MemoryLog();
        using (var recorder = new WavRecorder(game.Audio, wav))
        using (var output = new AudioOutput(game.Audio, log, deviceFound: false))
        {
            for (int i = 0; i < 60; i++)
            {
                game.Step();
                output.Pump();
                Assert.Equal(0, game.Audio.Queued);
            }
            Assert.False(output.Playing);
            Assert.InRange(recorder.Frames, game.Audio.SampleRate - 10, game.Audio.SampleRate + 10);
        }
        Assert.Equal([AudioOutput.SilentLine], log.Lines);
        Assert.True(new FileInfo(wav).Length > game.Audio.SampleRate);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
