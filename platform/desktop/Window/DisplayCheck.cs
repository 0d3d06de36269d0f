using System.Globalization;
using System.Net.Sockets;

namespace Hizawa.Desktop;

/// <summary>
/// Whether a window can be opened, asked before any native call: without a reachable display the windowing
/// library crashes the process rather than failing. On Linux and the BSDs a display is DISPLAY (an X server
/// whose socket or port accepts a connection) or WAYLAND_DISPLAY (a compositor socket that does); elsewhere
/// the system always has one.
/// </summary>
public static class DisplayCheck
{
    private const int X11TcpBase = 6000;
    private const int ConnectTimeoutMs = 2000;

    /// <summary>Null when a window can open; otherwise one line saying why not.</summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable);

    /// <summary>The same, reading the environment through <paramref name="variable"/>.</summary>
    public static string? Problem(Func<string, string?> variable)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? x11 = Nonempty(variable("DISPLAY"));
        string? wayland = Nonempty(variable("WAYLAND_DISPLAY"));
        if (x11 is null && wayland is null)
            return "no display: DISPLAY and WAYLAND_DISPLAY are not set (run with --headless to play without a window)";
        string? x11Problem = x11 is null ? null : X11Problem(x11);
        if (x11 is not null && x11Problem is null) return null;
        string? waylandProblem = wayland is null ? null : WaylandProblem(wayland, Nonempty(variable("XDG_RUNTIME_DIR")));
        if (wayland is not null && waylandProblem is null) return null;
        return string.Join("; ", new[] { x11Problem, waylandProblem }.Where(p => p is not null));
    }

    // DISPLAY is [host]:number[.screen]; no host (or "unix") is the local socket, a host is TCP port 6000 + number.
    private static string? X11Problem(string display)
    {
        int colon = display.LastIndexOf(':');
        string host = colon < 0 ? "" : display[..colon];
        string rest = colon < 0 ? display : display[(colon + 1)..];
        int dot = rest.IndexOf('.', StringComparison.Ordinal);
        string number = dot < 0 ? rest : rest[..dot];
        if (colon < 0 || !int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            return $"DISPLAY '{display}' is not an X display name (like :0)";
        if (host.Length == 0 || host == "unix")
        {
            string path = $"/tmp/.X11-unix/X{n}";
            // A Linux X server also listens on the abstract socket of the same name, which needs no file.
            return Connects(new UnixDomainSocketEndPoint(path)) || (OperatingSystem.IsLinux() && Connects(new UnixDomainSocketEndPoint("\0" + path)))
                ? null
                : $"cannot reach the X display '{display}': no server answers at {path}";
        }
        return ConnectsTcp(host, X11TcpBase + n) ? null : $"cannot reach the X display '{display}': no server answers at {host} port {X11TcpBase + n}";
    }

    private static string? WaylandProblem(string name, string? runtimeDir)
    {
        string path = name.StartsWith('/') ? name : Path.Combine(runtimeDir ?? "", name);
        if (!name.StartsWith('/') && runtimeDir is null) return $"cannot reach the Wayland display '{name}': XDG_RUNTIME_DIR is not set";
        return Connects(new UnixDomainSocketEndPoint(path)) ? null : $"cannot reach the Wayland display '{name}': no compositor answers at {path}";
    }

    private static bool Connects(UnixDomainSocketEndPoint endPoint)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(endPoint);
            return true;
        }
        catch (SocketException) { return false; }
    }

    private static bool ConnectsTcp(string host, int port)
    {
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(host, port).Wait(ConnectTimeoutMs) && client.Connected;
        }
        catch (Exception ex) when (ex is SocketException or AggregateException) { return false; }
    }

    private static string? Nonempty(string? s) => string.IsNullOrEmpty(s) ? null : s;
}

/// <summary>A window was asked for where none can open.</summary>
public sealed class NoDisplayException(string message) : Exception(message);
