using System.Globalization;
using System.Net.Sockets;

namespace Zembrook.Desktop;

/// <summary>
/// Whether anything answers on the X display a DISPLAY value names, found by opening its socket as the X library
/// would (the local socket for ":n", TCP port 6000 + n for "host:n"). Nothing is said to the server and no X library
/// call is made, so the window library's own start-up is left as it expects.
/// </summary>
internal static class X11Display
{
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(3);

    /// <summary>False only when the value names a display and nothing answers there; a form not known here is left to the window library.</summary>
    public static bool Reachable(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return true;
        var host = display[..colon];
        var number = display[(colon + 1)..];
        int dot = number.IndexOf('.');
        if (dot >= 0) number = number[..dot];
        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > 59535) return true;
        if (host is "" or "unix")
        {
            var path = "/tmp/.X11-unix/X" + n.ToString(CultureInfo.InvariantCulture);
            // the server listens on the socket file, on the abstract name of the same path, or on both
            return TryConnect(new UnixDomainSocketEndPoint(path), ProtocolType.Unspecified)
                || TryConnect(new UnixDomainSocketEndPoint("\0" + path), ProtocolType.Unspecified);
        }
        if (host.Contains('/')) return true;
        return TryConnect(new System.Net.DnsEndPoint(host, 6000 + n), ProtocolType.Tcp);
    }

    private static bool TryConnect(System.Net.EndPoint endPoint, ProtocolType protocol)
    {
        try
        {
            using var socket = endPoint is UnixDomainSocketEndPoint
                ? new Socket(AddressFamily.Unix, SocketType.Stream, protocol)
                : new Socket(SocketType.Stream, protocol);
            using var timeout = new CancellationTokenSource(ConnectTimeout);
            socket.ConnectAsync(endPoint, timeout.Token).AsTask().GetAwaiter().GetResult();
            return true;
        }
        catch (Exception ex) when (ex is SocketException or OperationCanceledException or ArgumentException or PlatformNotSupportedException)
        {
            return false;
        }
    }
}
