using System.Runtime.InteropServices;

namespace Polystroke.Engine.Raylib.Window;

/// <summary>
/// Tells when the window system may have lost the window's picture: an expose (a window that covered ours went
/// away), a change of visibility, size or mapping. The window layer keeps such events to itself, so a second X
/// connection of ours asks for them on the same window; X sends every client that asks a copy. Without X (or
/// when the library cannot be loaded) it knows nothing, and the window presents on its regular refresh.
/// </summary>
internal sealed class WindowExposures : IDisposable
{
    private const long ExposureMask = 1L << 15;
    private const long VisibilityChangeMask = 1L << 16;
    private const long StructureNotifyMask = 1L << 17;

    private delegate IntPtr XOpenDisplayFn(IntPtr name);
    private delegate int XCloseDisplayFn(IntPtr display);
    private delegate int XSelectInputFn(IntPtr display, nuint window, long mask);
    private delegate int XPendingFn(IntPtr display);
    private delegate int XNextEventFn(IntPtr display, IntPtr eventReturn);
    private delegate int XFlushFn(IntPtr display);
    private delegate nuint XDefaultRootWindowFn(IntPtr display);
    private delegate nuint XInternAtomFn(IntPtr display, string name, int onlyIfExists);
    private delegate int XQueryTreeFn(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);
    private delegate int XGetWindowPropertyFn(IntPtr display, nuint window, nuint property, long offset, long length, int delete,
        nuint reqType, out nuint actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr prop);
    private delegate int XFreeFn(IntPtr data);

    private readonly IntPtr m_Library;
    private readonly IntPtr m_Display;
    private readonly XCloseDisplayFn? m_Close;
    private readonly XPendingFn? m_Pending;
    private readonly XNextEventFn? m_Next;
    // One XEvent: a union of 24 longs.
    private readonly IntPtr m_Event = Marshal.AllocHGlobal(24 * 8);

    private WindowExposures(IntPtr library, IntPtr display, XCloseDisplayFn close, XPendingFn pending, XNextEventFn next)
    {
        m_Library = library;
        m_Display = display;
        m_Close = close;
        m_Pending = pending;
        m_Next = next;
    }

    /// <summary>
    /// Watches the top-level X window of this process (the one whose _NET_WM_PID is ours, as the window layer
    /// sets it); null where that cannot be done.
    /// </summary>
    public static WindowExposures? WatchOwnWindow()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) && !NativeLibrary.TryLoad("libX11.so", out x11))
            return null;
        T? Get<T>(string name) where T : Delegate =>
            NativeLibrary.TryGetExport(x11, name, out var f) ? Marshal.GetDelegateForFunctionPointer<T>(f) : null;
        var open = Get<XOpenDisplayFn>("XOpenDisplay");
        var close = Get<XCloseDisplayFn>("XCloseDisplay");
        var select = Get<XSelectInputFn>("XSelectInput");
        var pending = Get<XPendingFn>("XPending");
        var next = Get<XNextEventFn>("XNextEvent");
        var flush = Get<XFlushFn>("XFlush");
        var rootOf = Get<XDefaultRootWindowFn>("XDefaultRootWindow");
        var atom = Get<XInternAtomFn>("XInternAtom");
        var tree = Get<XQueryTreeFn>("XQueryTree");
        var property = Get<XGetWindowPropertyFn>("XGetWindowProperty");
        var free = Get<XFreeFn>("XFree");
        IntPtr display = open == null ? IntPtr.Zero : open(IntPtr.Zero);
        nuint window = 0;
        if (display != IntPtr.Zero && rootOf != null && atom != null && tree != null && property != null && free != null)
            window = FindByPid(display, rootOf(display), atom(display, "_NET_WM_PID", 1), tree, property, free, 0);
        if (display == IntPtr.Zero || window == 0 || close == null || select == null || pending == null || next == null || flush == null)
        {
            if (display != IntPtr.Zero)
                close?.Invoke(display);
            NativeLibrary.Free(x11);
            return null;
        }
        select(display, window, ExposureMask | VisibilityChangeMask | StructureNotifyMask);
        flush(display);
        return new WindowExposures(x11, display, close, pending, next);
    }

    private static nuint FindByPid(IntPtr display, nuint window, nuint pidAtom, XQueryTreeFn tree, XGetWindowPropertyFn property,
        XFreeFn free, int depth)
    {
        if (pidAtom == 0 || depth > 3 || tree(display, window, out _, out _, out var children, out uint count) == 0)
            return 0;
        nuint found = 0;
        for (int i = 0; i < count && found == 0; i++)
        {
            var child = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
            // XA_CARDINAL is atom 6.
            if (property(display, child, pidAtom, 0, 1, 0, 6, out _, out int format, out ulong items, out _, out var value) == 0 &&
                value != IntPtr.Zero)
            {
                if (format == 32 && items == 1 && Marshal.ReadInt64(value) == Environment.ProcessId)
                    found = child;
                free(value);
            }
            if (found == 0)
                found = FindByPid(display, child, pidAtom, tree, property, free, depth + 1);
        }
        if (children != IntPtr.Zero)
            free(children);
        return found;
    }

    /// <summary>True when any such event came since the last call (all of them are taken from the queue).</summary>
    public bool TakeAny()
    {
        bool any = false;
        while (m_Pending!(m_Display) > 0)
        {
            m_Next!(m_Display, m_Event);
            any = true;
        }
        return any;
    }

    public void Dispose()
    {
        m_Close?.Invoke(m_Display);
        NativeLibrary.Free(m_Library);
        Marshal.FreeHGlobal(m_Event);
    }
}
