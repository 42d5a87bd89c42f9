using System.Globalization;
using System.Net.Sockets;

namespace Polystroke.Engine.Raylib.Window;

/// <summary>
/// Whether the X display that raylib's windowing layer will use can be reached. That layer does not survive a
/// display it cannot open (the process dies inside InitWindow), so the connection is tried first: the display
/// named by DISPLAY is connected to the way the X client library connects (the abstract and the file socket of a
/// local display, TCP port 6000 + n of a remote one) and closed again. No X library is loaded for it: Xlib used
/// before the windowing layer sets it up leaves the process open to crashes later on.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>Null when the display answers (or DISPLAY is of a form left to the X library), else why it does not.</summary>
    public static string? WhyNot()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            // The window opens through X, on Wayland desktops too (through their X server).
            return $"only WAYLAND_DISPLAY={Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")} is set, and the window needs an X display in DISPLAY";
        if (Endpoints(name) is not { } endpoints)
            return null;
        // A busy display server can turn a connection away for a moment: a few tries before giving up.
        for (int attempt = 0; attempt < 4; attempt++)
        {
            if (attempt > 0)
                Thread.Sleep(150 * attempt);
            foreach (var (family, endpoint) in endpoints)
            {
                try
                {
                    using var socket = new Socket(family, SocketType.Stream, family == AddressFamily.Unix ? ProtocolType.Unspecified : ProtocolType.Tcp);
                    var connecting = socket.ConnectAsync(endpoint);
                    if (connecting.Wait(TimeSpan.FromSeconds(2)) && socket.Connected)
                        return null;
                }
                catch (Exception ex) when (ex is SocketException or AggregateException or IOException or NotSupportedException or ArgumentException)
                {
                }
            }
        }
        return $"the display DISPLAY={name} cannot be opened";
    }

    /// <summary>Where "[host]:n[.screen]" listens; null for forms the X library resolves itself (such as a socket path).</summary>
    private static List<(AddressFamily, System.Net.EndPoint)>? Endpoints(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0)
            return null;
        string host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0)
            rest = rest[..dot];
        if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int number) || host.Contains('/'))
            return null;
        var list = new List<(AddressFamily, System.Net.EndPoint)>();
        if (host.Length == 0 || host == "unix")
        {
            string path = "/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture);
            if (OperatingSystem.IsLinux())
                list.Add((AddressFamily.Unix, new UnixDomainSocketEndPoint("\0" + path)));
            list.Add((AddressFamily.Unix, new UnixDomainSocketEndPoint(path)));
            return list;
        }
        list.Add((AddressFamily.InterNetwork, new System.Net.DnsEndPoint(host, 6000 + number)));
        return list;
    }
}
