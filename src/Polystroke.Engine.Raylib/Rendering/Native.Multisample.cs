/*
 * Creates and deletes multisampled framebuffers through GL function pointers found at run time.
 * The public methods first go through MultisampleCalls, which on its first run fills the static
 * pointers by way of ProcAddress and afterwards only reports whether the needed ones were found.
 * When they were not, callers get 0 or zeroed ids instead of an exception. CreateMultisampleTarget
 * passes ownership of its three ids to the caller, who gives them back through
 * DeleteMultisampleTarget. The GL calls act on the context current on the calling thread.
 */
using System.Runtime.InteropServices;

namespace Polystroke.Engine.Raylib.Rendering;

/// <summary>The GL 3 calls behind a multisampled screen target, looked up through GLX (libGL itself exports GL 1.1).</summary>
internal static unsafe partial class Native
{
    private const int GlRenderbuffer = 0x8D41, GlFramebufferTarget = 0x8D40;
    private const int GlRgba8 = 0x8058, GlDepthComponent24 = 0x81A6;
    private const int GlColorAttachment0 = 0x8CE0, GlDepthAttachment = 0x8D00;
    private const int GlMaxSamples = 0x8D57, GlRendererString = 0x1F01, GlFramebufferComplete = 0x8CD5;

    /// <summary>
    /// These pointers stay null until MultisampleCalls has run, and calling a null one would crash
    /// the process, so run it and check before using them.
    /// </summary>
    private static delegate* unmanaged<int, uint*, void> s_GenRenderbuffers;
    private static delegate* unmanaged<int, uint*, void> s_DeleteRenderbuffers;
    private static delegate* unmanaged<int, uint, void> s_BindRenderbuffer;
    private static delegate* unmanaged<int, int, int, int, int, void> s_RenderbufferStorageMultisample;
    private static delegate* unmanaged<int, int, int, uint, void> s_FramebufferRenderbuffer;
    private static delegate* unmanaged<int, uint*, void> s_GenFramebuffers;
    private static delegate* unmanaged<int, uint*, void> s_DeleteFramebuffers;
    private static delegate* unmanaged<int, uint, void> s_BindFramebufferGl;
    private static delegate* unmanaged<int, int> s_CheckFramebufferStatus;
    private static delegate* unmanaged<int, int*, void> s_GetIntegerv;
    private static delegate* unmanaged<int, byte*> s_GetString;
    private static bool s_LookedMultisample;

    private static void* ProcAddress(string function)
    {
        // The GL library's own export is tried first. On Windows and macOS that answer is final,
        // null included; elsewhere a miss goes on to GLX.
        var direct = Export(function);
        if (direct != null || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return direct;
        var getProc = (delegate* unmanaged<byte*, void*>)Export("glXGetProcAddressARB");
        if (getProc == null)
            return null;
        // GLX expects a NUL-terminated byte string, so the name is copied to unmanaged memory,
        // which the finally block frees whatever happens.
        var name = Marshal.StringToHGlobalAnsi(function);
        try
        {
            return getProc((byte*)name);
        }
        finally
        {
            Marshal.FreeHGlobal(name);
        }
    }

    private static bool MultisampleCalls()
    {
        if (!s_LookedMultisample)
        {
            // Set before the lookups and never reset, so a function that was not found stays null
            // and is not searched for again.
            s_LookedMultisample = true;
            s_GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)ProcAddress("glGenRenderbuffers");
            s_DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)ProcAddress("glDeleteRenderbuffers");
            s_BindRenderbuffer = (delegate* unmanaged<int, uint, void>)ProcAddress("glBindRenderbuffer");
            s_RenderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)ProcAddress("glRenderbufferStorageMultisample");
            s_FramebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)ProcAddress("glFramebufferRenderbuffer");
            s_GenFramebuffers = (delegate* unmanaged<int, uint*, void>)ProcAddress("glGenFramebuffers");
            s_DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)ProcAddress("glDeleteFramebuffers");
            s_BindFramebufferGl = (delegate* unmanaged<int, uint, void>)ProcAddress("glBindFramebuffer");
            s_CheckFramebufferStatus = (delegate* unmanaged<int, int>)ProcAddress("glCheckFramebufferStatus");
            s_GetIntegerv = (delegate* unmanaged<int, int*, void>)ProcAddress("glGetIntegerv");
            s_GetString = (delegate* unmanaged<int, byte*>)ProcAddress("glGetString");
        }
        // s_GetString is left out of the test: only RendererName uses it, and its absence should
        // not rule out multisampling.
        return s_GenRenderbuffers != null && s_DeleteRenderbuffers != null && s_BindRenderbuffer != null
            && s_RenderbufferStorageMultisample != null && s_FramebufferRenderbuffer != null && s_GenFramebuffers != null
            && s_DeleteFramebuffers != null && s_BindFramebufferGl != null && s_CheckFramebufferStatus != null
            && s_GetIntegerv != null;
    }

    /// <summary>The most samples per pixel the driver offers for a framebuffer (0 when it offers none).</summary>
    public static int MaxSamples()
    {
        if (!MultisampleCalls())
            return 0;
        // Starts at 0 because GL writes nothing when it rejects the query, which then reads as no
        // samples offered.
        int samples = 0;
        s_GetIntegerv(GlMaxSamples, &samples);
        return samples;
    }

    /// <summary>The renderer's name as GL gives it ("llvmpipe (LLVM ...)", a GPU's name), or "".</summary>
    public static string RendererName()
    {
        // Run only to fill the pointers. The result is ignored because glGetString may be present
        // even when another call is missing.
        MultisampleCalls();
        if (s_GetString == null)
            return "";
        // The string belongs to GL: it is copied into a managed one and must not be freed.
        var p = s_GetString(GlRendererString);
        return p == null ? "" : Marshal.PtrToStringAnsi((nint)p) ?? "";
    }

    /// <summary>
    /// A framebuffer with <paramref name="samples"/> colour and depth samples per pixel; its id and the two
    /// renderbuffers, or zeros when the driver refuses it. The previously bound framebuffer is left unbound.
    /// </summary>
    public static (uint Framebuffer, uint Colour, uint Depth) CreateMultisampleTarget(int w, int h, int samples)
    {
        // Fewer than 2 samples is refused before anything is created. The zeros returned can go to
        // DeleteMultisampleTarget, which skips them.
        if (!MultisampleCalls() || samples < 2)
            return default;
        uint fbo, colour, depth;
        s_GenFramebuffers(1, &fbo);
        s_GenRenderbuffers(1, &colour);
        s_GenRenderbuffers(1, &depth);
        // Storage is given to whichever renderbuffer is bound, so each one must be bound just
        // before its own storage call.
        s_BindRenderbuffer(GlRenderbuffer, colour);
        s_RenderbufferStorageMultisample(GlRenderbuffer, samples, GlRgba8, w, h);
        s_BindRenderbuffer(GlRenderbuffer, depth);
        // Sample count and size match the colour buffer's; GL counts a framebuffer whose
        // attachments differ in samples as incomplete.
        s_RenderbufferStorageMultisample(GlRenderbuffer, samples, GlDepthComponent24, w, h);
        s_BindRenderbuffer(GlRenderbuffer, 0);
        s_BindFramebufferGl(GlFramebufferTarget, fbo);
        s_FramebufferRenderbuffer(GlFramebufferTarget, GlColorAttachment0, GlRenderbuffer, colour);
        s_FramebufferRenderbuffer(GlFramebufferTarget, GlDepthAttachment, GlRenderbuffer, depth);
        // The status is that of the bound framebuffer, so it has to be read after both attachments
        // and before the unbinding below.
        bool complete = s_CheckFramebufferStatus(GlFramebufferTarget) == GlFramebufferComplete;
        s_BindFramebufferGl(GlFramebufferTarget, 0);
        if (complete)
            return (fbo, colour, depth);
        // An incomplete target never reaches the caller, so its three objects are deleted here or
        // they would leak.
        DeleteMultisampleTarget((fbo, colour, depth));
        return default;
    }

    public static void DeleteMultisampleTarget((uint Framebuffer, uint Colour, uint Depth) target)
    {
        // A framebuffer id of 0 marks a target that was never made.
        if (!MultisampleCalls() || target.Framebuffer == 0)
            return;
        // GL takes a count and a pointer to ids, so each id gets a local whose address serves as
        // an array of one.
        uint fbo = target.Framebuffer, colour = target.Colour, depth = target.Depth;
        // With the framebuffer deleted first, neither renderbuffer is still attached to it when
        // its turn comes.
        s_DeleteFramebuffers(1, &fbo);
        s_DeleteRenderbuffers(1, &colour);
        s_DeleteRenderbuffers(1, &depth);
    }
}
