using System.Runtime.InteropServices;

namespace Polystroke.Engine.Raylib.Rendering;

/// <summary>
/// GLX_MESA_copy_sub_buffer: sends one rectangle of the back buffer to the window, where a swap sends all
/// of it. With Mesa's software rasteriser a swap is a copy of the whole picture to the X server; a frame
/// that redrew a marker's worth of pixels needs only those sent.
/// </summary>
internal static unsafe partial class Native
{
    private static delegate* unmanaged<nint> s_CurrentDisplay;
    private static delegate* unmanaged<nint> s_CurrentDrawable;
    private static delegate* unmanaged<nint, nint, int, int, int, int, void> s_CopySubBuffer;
    private static bool s_LookedSubBuffer;

    /// <summary>Whether <see cref="CopySubBuffer"/> can be used: the extension is offered for the window's screen.</summary>
    public static bool CanCopySubBuffer()
    {
        if (s_LookedSubBuffer)
            return s_CopySubBuffer != null;
        s_LookedSubBuffer = true;
        s_CurrentDisplay = (delegate* unmanaged<nint>)Export("glXGetCurrentDisplay");
        s_CurrentDrawable = (delegate* unmanaged<nint>)Export("glXGetCurrentDrawable");
        var query = (delegate* unmanaged<nint, int, byte*>)Export("glXQueryExtensionsString");
        var address = (delegate* unmanaged<byte*, void*>)Export("glXGetProcAddressARB");
        if (s_CurrentDisplay == null || s_CurrentDrawable == null || query == null || address == null)
            return false;
        nint display = s_CurrentDisplay();
        if (display == 0 || s_CurrentDrawable() == 0)
            return false;
        // The screen the window was opened on: raylib opens the display's default screen.
        int screen = DefaultScreen(display);
        var extensions = Marshal.PtrToStringAnsi((nint)query(display, screen)) ?? "";
        if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer"))
            return false;
        var name = "glXCopySubBufferMESA\0"u8;
        fixed (byte* n = name)
            s_CopySubBuffer = (delegate* unmanaged<nint, nint, int, int, int, int, void>)address(n);
        return s_CopySubBuffer != null;
    }

    private static int DefaultScreen(nint display)
    {
        if (NativeLibrary.TryLoad("libX11.so.6", out var x11) && NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var fn))
            return ((delegate* unmanaged<nint, int>)fn)(display);
        return 0;
    }

    /// <summary>Sends the back buffer's rectangle (window pixels, origin lower left) to the window.</summary>
    public static void CopySubBuffer(int x, int y, int width, int height)
    {
        if (!CanCopySubBuffer())
            return;
        s_CopySubBuffer(s_CurrentDisplay(), s_CurrentDrawable(), x, y, width, height);
    }
}
