using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Polystroke.Engine.Raylib.Window;

/// <summary>
/// Whether the X display that raylib's windowing layer will use can be reached. That layer does not survive a
/// display it cannot open (the process dies inside InitWindow), so the connection is tried first: the display
/// named by DISPLAY is connected to the way the X client library connects (the abstract and the file socket of a
/// local display, TCP port 6000 + n of a remote one) and closed again. No X library is loaded for it: Xlib used
/// before the windowing layer sets it up leaves the process open to crashes later on. On Linux a local display's
/// sockets are tried through the C library itself: the runtime's socket layer would load two assemblies and start
/// its event thread, about a megabyte kept resident for the life of the game, for this one connection.
/// </summary>
internal static unsafe partial class DisplayProbe
{
    /// <summary>Null when the display answers (or DISPLAY is of a form left to the X library), else why it does not.</summary>
    public static string? WhyNot()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            // The window opens through X, on Wayland desktops too (through their X server).
            return $"only WAYLAND_DISPLAY={Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")} is set, and the window needs an X display in DISPLAY";
        if (!Parse(name, out string host, out int number))
            return null;
        bool local = host.Length == 0 || host == "unix";
        return (local && OperatingSystem.IsLinux() ? AnswersLocally(number) : AnswersThroughSockets(host, number))
            ? null
            : $"the display DISPLAY={name} cannot be opened";
    }

    /// <summary>"[host]:n[.screen]"; false for forms the X library resolves itself (such as a socket path).</summary>
    private static bool Parse(string display, out string host, out int number)
    {
        host = "";
        number = 0;
        int colon = display.LastIndexOf(':');
        if (colon < 0)
            return false;
        host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0)
            rest = rest[..dot];
        return int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out number) && !host.Contains('/');
    }

    private static string SocketPath(int number) => "/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture);

    /// <summary>A busy display server can turn a connection away for a moment: a few tries before giving up.</summary>
    private static bool Tries(Func<bool> connect)
    {
        for (int attempt = 0; attempt < 4; attempt++)
        {
            if (attempt > 0)
                Thread.Sleep(150 * attempt);
            if (connect())
                return true;
        }
        return false;
    }

    private static bool AnswersLocally(int number)
    {
        string path = SocketPath(number);
        return Tries(() => ConnectsLocally("\0" + path) || ConnectsLocally(path));
    }

    private static bool AnswersThroughSockets(string host, int number)
    {
        var endpoints = new List<(AddressFamily, System.Net.EndPoint)>();
        if (host.Length == 0 || host == "unix")
            endpoints.Add((AddressFamily.Unix, new UnixDomainSocketEndPoint(SocketPath(number))));
        else
            endpoints.Add((AddressFamily.InterNetwork, new System.Net.DnsEndPoint(host, 6000 + number)));
        return Tries(() =>
        {
            foreach (var (family, endpoint) in endpoints)
            {
                try
                {
                    using var socket = new Socket(family, SocketType.Stream, family == AddressFamily.Unix ? ProtocolType.Unspecified : ProtocolType.Tcp);
                    var connecting = socket.ConnectAsync(endpoint);
                    if (connecting.Wait(TimeSpan.FromSeconds(2)) && socket.Connected)
                        return true;
                }
                catch (Exception ex) when (ex is SocketException or AggregateException or IOException or NotSupportedException or ArgumentException)
                {
                }
            }
            return false;
        });
    }

    private const int AfUnix = 1;
    private const int SockStream = 1;
    private const int SockNonBlock = 0x800;
    private const int SockCloseOnExec = 0x80000;
    /// <summary>sun_path of Linux's sockaddr_un, after its two-byte family.</summary>
    private const int PathBytes = 108;

    /// <summary>Whether a server accepts a connection on the local socket (a leading NUL names an abstract one).</summary>
    private static bool ConnectsLocally(string path)
    {
        // Without blocking: a server whose queue is full turns the connection away, and the caller tries again.
        int fd = Socket(AfUnix, SockStream | SockNonBlock | SockCloseOnExec, 0);
        if (fd < 0)
            return false;
        try
        {
            var address = stackalloc byte[2 + PathBytes];
            new Span<byte>(address, 2 + PathBytes).Clear();
            *(ushort*)address = AfUnix;
            int length = System.Text.Encoding.UTF8.GetBytes(path, new Span<byte>(address + 2, PathBytes - 1));
            // An abstract name is exactly its bytes; a file path ends at its terminating NUL.
            int size = 2 + length + (path.StartsWith('\0') ? 0 : 1);
            return Connect(fd, address, (uint)size) == 0;
        }
        finally
        {
            Close(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "socket")]
    private static partial int Socket(int domain, int type, int protocol);

    [LibraryImport("libc", EntryPoint = "connect")]
    private static partial int Connect(int fd, byte* address, uint length);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
