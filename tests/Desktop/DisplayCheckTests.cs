/*
 * Binds a Unix socket in a temporary folder and asks DisplayCheck.Available about it through a
 * lookup over a dictionary, so the real environment plays no part.
 */
using System.Net.Sockets;
using Hizawa.Desktop;

namespace Hizawa.Tests.Desktop;

/// <summary>The Wayland side of the display check, over a socket of the test's own (the X side runs the built program).</summary>
public sealed class DisplayCheckTests : IDisposable
{
    private readonly string _runtime = Directory.CreateTempSubdirectory("hizawa-wayland-").FullName;

    [Theory]
    [InlineData("wayland-test", true, true, true)]
    [InlineData("wayland-test", false, true, false)]
    [InlineData("wayland-test", true, false, false)]
    [InlineData("{runtime}/wayland-test", true, false, true)]
    [InlineData("", true, true, false)]
    public void A_wayland_display_counts_only_when_its_socket_answers(string name, bool listening, bool runtimeSet, bool available)
    {
        // On other systems the case ends here and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        if (listening)
        {
            server.Bind(new UnixDomainSocketEndPoint(Path.Combine(_runtime, "wayland-test")));
            // No Accept is needed: the kernel completes a connection from the listen queue.
            server.Listen();
        }
        // A bare name is sought in XDG_RUNTIME_DIR and fails without it; an absolute path does not
        // need that folder.
        var env = new Dictionary<string, string?>
        {
            ["WAYLAND_DISPLAY"] = name.Replace("{runtime}", _runtime, StringComparison.Ordinal),
            ["XDG_RUNTIME_DIR"] = runtimeSet ? _runtime : null,
        };
        Assert.Equal(available, DisplayCheck.Available(v => env.GetValueOrDefault(v)));
    }

    public void Dispose() => Directory.Delete(_runtime, recursive: true);
}
