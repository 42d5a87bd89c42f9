using System.Runtime.InteropServices;
using Polystroke.Engine.Rendering;

namespace Polystroke.WindowTests;

/// <summary>
/// A second X client on the test display: finds another process's window, reads what the X server shows of it
/// (the picture a person sees, not the program's own copy), resizes it, covers and uncovers it, and sends it
/// keys. libX11 is there wherever the window tests run, since raylib's window layer needs it.
/// </summary>
internal sealed class X11Client : IDisposable
{
    private const string Lib = "libX11.so.6";

    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(string name);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] private static extern nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport(Lib)] private static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);
    [DllImport(Lib)] private static extern int XGetWindowProperty(IntPtr display, nuint window, nuint property, long offset, long length, int delete,
        nuint reqType, out nuint actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr prop);
    [DllImport(Lib)] private static extern int XFree(IntPtr data);
    [DllImport(Lib)] private static extern int XGetWindowAttributes(IntPtr display, nuint window, IntPtr attributes);
    [DllImport(Lib)] private static extern IntPtr XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
    [DllImport(Lib)] private static extern ulong XGetPixel(IntPtr image, int x, int y);
    [DllImport(Lib)] private static extern int XResizeWindow(IntPtr display, nuint window, uint width, uint height);
    [DllImport(Lib)] private static extern nuint XCreateSimpleWindow(IntPtr display, nuint parent, int x, int y, uint width, uint height,
        uint borderWidth, ulong border, ulong background);
    [DllImport(Lib)] private static extern int XMapRaised(IntPtr display, nuint window);
    [DllImport(Lib)] private static extern int XDestroyWindow(IntPtr display, nuint window);
    [DllImport(Lib)] private static extern int XSync(IntPtr display, int discard);
    [DllImport(Lib)] private static extern byte XKeysymToKeycode(IntPtr display, nuint keysym);
    [DllImport(Lib)] private static extern int XSendEvent(IntPtr display, nuint window, int propagate, long mask, IntPtr evt);
    [DllImport(Lib)] private static extern int XTranslateCoordinates(IntPtr display, nuint src, nuint dest, int x, int y, out int destX, out int destY, out nuint child);

    private delegate int DestroyImage(IntPtr image);

    private readonly IntPtr m_Display;

    public X11Client(string display)
    {
        m_Display = XOpenDisplay(display);
        Assert.True(m_Display != IntPtr.Zero, "cannot open the display " + display);
    }

    public void Dispose() => XCloseDisplay(m_Display);

    /// <summary>The top-level window of process <paramref name="pid"/> (its _NET_WM_PID), waiting up to <paramref name="seconds"/>.</summary>
    public nuint WaitForWindowOf(int pid, double seconds = 30)
    {
        var atom = XInternAtom(m_Display, "_NET_WM_PID", 0);
        for (int tries = 0; tries < seconds * 10; tries++)
        {
            if (Find(XDefaultRootWindow(m_Display), atom, pid, 0) is var w and not 0)
                return w;
            Thread.Sleep(100);
        }
        throw new TimeoutException($"no window of process {pid} appeared");
    }

    private nuint Find(nuint window, nuint atom, int pid, int depth)
    {
        if (depth > 3 || XQueryTree(m_Display, window, out _, out _, out var children, out uint count) == 0)
            return 0;
        nuint found = 0;
        for (int i = 0; i < count && found == 0; i++)
        {
            var child = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
            // XA_CARDINAL is atom 6; 32-bit properties come as C longs.
            if (XGetWindowProperty(m_Display, child, atom, 0, 1, 0, 6, out _, out int format, out ulong items, out _, out var value) == 0 && value != 0)
            {
                if (format == 32 && items == 1 && Marshal.ReadInt64(value) == pid)
                    found = child;
                XFree(value);
            }
            if (found == 0)
                found = Find(child, atom, pid, depth + 1);
        }
        if (children != 0)
            XFree(children);
        return found;
    }

    public (int Width, int Height) SizeOf(nuint window)
    {
        // XWindowAttributes starts with int x, y, width, height.
        var attributes = Marshal.AllocHGlobal(256);
        try
        {
            XGetWindowAttributes(m_Display, window, attributes);
            return (Marshal.ReadInt32(attributes, 8), Marshal.ReadInt32(attributes, 12));
        }
        finally
        {
            Marshal.FreeHGlobal(attributes);
        }
    }

    /// <summary>What the X server shows of the window now, top row first.</summary>
    public Color32[,] Grab(nuint window)
    {
        var (w, h) = SizeOf(window);
        XSync(m_Display, 0);
        var image = XGetImage(m_Display, window, 0, 0, (uint)w, (uint)h, ulong.MaxValue, 2);
        Assert.True(image != IntPtr.Zero, "the window's picture could not be read");
        var pixels = new Color32[h, w];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                ulong p = XGetPixel(image, x, y);
                pixels[y, x] = new Color32((byte)(p >> 16), (byte)(p >> 8), (byte)p, 255);
            }
        // XDestroyImage is a macro over the image's own function table: destroy_image sits at offset 96.
        Marshal.GetDelegateForFunctionPointer<DestroyImage>(Marshal.ReadIntPtr(image, 96))(image);
        return pixels;
    }

    public void Resize(nuint window, int width, int height)
    {
        XResizeWindow(m_Display, window, (uint)width, (uint)height);
        XSync(m_Display, 0);
    }

    /// <summary>Maps a plain window over <paramref name="window"/> for a moment and takes it away: an expose.</summary>
    public void CoverAndUncover(nuint window, int milliseconds = 200)
    {
        var (w, h) = SizeOf(window);
        XTranslateCoordinates(m_Display, window, XDefaultRootWindow(m_Display), 0, 0, out int x, out int y, out _);
        var cover = XCreateSimpleWindow(m_Display, XDefaultRootWindow(m_Display), x, y, (uint)w, (uint)h, 0, 0, 0xff00ff);
        XMapRaised(m_Display, cover);
        XSync(m_Display, 0);
        Thread.Sleep(milliseconds);
        XDestroyWindow(m_Display, cover);
        XSync(m_Display, 0);
    }

    /// <summary>Presses and releases the key <paramref name="keysym"/> in the window (sent events, as a window manager sends them).</summary>
    public void SendKey(nuint window, nuint keysym)
    {
        byte code = XKeysymToKeycode(m_Display, keysym);
        var evt = Marshal.AllocHGlobal(192);
        try
        {
            foreach (int type in new[] { 2, 3 })
            {
                for (int i = 0; i < 192; i++)
                    Marshal.WriteByte(evt, i, 0);
                // XKeyEvent: type, serial, send_event, display, window, root, subwindow, time, x, y, x_root, y_root, state, keycode, same_screen.
                Marshal.WriteInt32(evt, 0, type);
                Marshal.WriteIntPtr(evt, 24, m_Display);
                Marshal.WriteInt64(evt, 32, (long)window);
                Marshal.WriteInt64(evt, 40, (long)XDefaultRootWindow(m_Display));
                Marshal.WriteInt32(evt, 84, code);
                Marshal.WriteInt32(evt, 88, 1);
                XSendEvent(m_Display, window, 1, type == 2 ? 1L : 2L, evt);
                XSync(m_Display, 0);
                Thread.Sleep(120);
            }
        }
        finally
        {
            Marshal.FreeHGlobal(evt);
        }
    }
}
