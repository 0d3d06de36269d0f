using System.Net.Sockets;

namespace Hizawa.Desktop;

/// <summary>Whether a server listens on a local socket: the display and the sound server are found this way.</summary>
public static class UnixSocket
{
    /// <summary>True when a connection to the socket at <paramref name="path"/> is accepted (a leading NUL names an abstract socket).</summary>
    public static bool Answers(string path)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException) { return false; }
    }
}
