using System.Runtime.InteropServices;

namespace Polystroke.Engine.Raylib.Window;

/// <summary>
/// Whether the X display that raylib's windowing layer will use can be opened. That layer does not survive a
/// display it cannot open (the process dies inside InitWindow), so the connection is tried first: the X client
/// library is loaded the way the windowing layer loads it, the display named by DISPLAY is opened and closed again.
/// </summary>
internal static class DisplayProbe
{
    delegate IntPtr XOpenDisplay(IntPtr name);
    delegate int XCloseDisplay(IntPtr display);

    /// <summary>Null when the display opens, else why it does not.</summary>
    public static string? WhyNot()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) && !NativeLibrary.TryLoad("libX11.so", out x11))
            return "the X client library libX11 cannot be loaded";
        // The library stays loaded: the windowing layer loads it next, and a library unloaded under it could leave
        // its per-thread data behind.
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return "the X client library lacks XOpenDisplay";
        // A busy display server can turn a connection away for a moment: a few tries before giving up.
        var openDisplay = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(open);
        var display = openDisplay(IntPtr.Zero);
        for (int attempt = 1; display == IntPtr.Zero && attempt < 4; attempt++)
        {
            Thread.Sleep(150 * attempt);
            display = openDisplay(IntPtr.Zero);
        }
        if (display == IntPtr.Zero)
        {
            var name = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(name))
                return $"the display DISPLAY={name} cannot be opened";
            // The window opens through X, on Wayland desktops too (through their X server).
            return $"only WAYLAND_DISPLAY={Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")} is set, and the window needs an X display in DISPLAY";
        }
        Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(close)(display);
        return null;
    }
}
