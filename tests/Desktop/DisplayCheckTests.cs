using System.Net.Sockets;
using Hizawa.Desktop;

namespace Hizawa.Tests.Desktop;

/// <summary>The Wayland side of the display check, over a socket of the test's own (the X side runs the built program).</summary>
public sealed class DisplayCheckTests : IDisposable
{
    private readonly string _runtime = Directory.CreateTempSubdirectory("hizawa-wayland-").FullName;

    [Theory]
    [InlineData("wayland-test", true, true, null)]
    [InlineData("wayland-test", false, true, "cannot reach the Wayland display 'wayland-test': no compositor answers at {runtime}/wayland-test")]
    [InlineData("wayland-test", true, false, "cannot reach the Wayland display 'wayland-test': XDG_RUNTIME_DIR is not set")]
    [InlineData("", true, true, "no display: DISPLAY and WAYLAND_DISPLAY are not set (run with --headless to play without a window)")]
    public void A_wayland_display_counts_only_when_its_socket_answers(string name, bool listening, bool runtimeSet, string? problem)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        if (listening)
        {
            server.Bind(new UnixDomainSocketEndPoint(Path.Combine(_runtime, "wayland-test")));
            server.Listen();
        }
        var env = new Dictionary<string, string?> { ["WAYLAND_DISPLAY"] = name, ["XDG_RUNTIME_DIR"] = runtimeSet ? _runtime : null };
        Assert.Equal(problem?.Replace("{runtime}", _runtime, StringComparison.Ordinal), DisplayCheck.Problem(v => env.GetValueOrDefault(v)));
    }

    public void Dispose() => Directory.Delete(_runtime, recursive: true);
}
