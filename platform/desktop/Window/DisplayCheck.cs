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
    /// <summary>The one line a window command prints when no display answers.</summary>
    public const string Message = "no display: set DISPLAY or run under Xvfb; for a run without a window use --headless";

    private const int X11TcpBase = 6000;
    private const int ConnectTimeoutMs = 2000;

    /// <summary>Throws <see cref="NoDisplayException"/> when no window can open.</summary>
    public static void Require()
    {
        if (!Available(Environment.GetEnvironmentVariable)) throw new NoDisplayException(Message);
    }

    /// <summary>Whether a window can open, reading the environment through <paramref name="variable"/>.</summary>
    public static bool Available(Func<string, string?> variable)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return (Nonempty(variable("DISPLAY")) is { } x11 && X11Answers(x11))
            || (Nonempty(variable("WAYLAND_DISPLAY")) is { } wayland && WaylandAnswers(wayland, Nonempty(variable("XDG_RUNTIME_DIR"))));
    }

    // DISPLAY is [host]:number[.screen]; no host (or "unix") is the local socket, a host is TCP port 6000 + number.
    private static bool X11Answers(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        string host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.', StringComparison.Ordinal);
        if (!int.TryParse(dot < 0 ? rest : rest[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return false;
        if (host.Length > 0 && host != "unix") return ConnectsTcp(host, X11TcpBase + n);
        string path = $"/tmp/.X11-unix/X{n}";
        // A Linux X server also listens on the abstract socket of the same name, which needs no file.
        return UnixSocket.Answers(path) || (OperatingSystem.IsLinux() && UnixSocket.Answers("\0" + path));
    }

    private static bool WaylandAnswers(string name, string? runtimeDir)
    {
        if (name.StartsWith('/')) return UnixSocket.Answers(name);
        return runtimeDir is not null && UnixSocket.Answers(Path.Combine(runtimeDir, name));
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
