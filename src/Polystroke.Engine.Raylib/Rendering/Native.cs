using System.Runtime.InteropServices;
using Raylib_cs;

namespace Polystroke.Engine.Raylib.Rendering;

/// <summary>rlgl entry points the C# binding leaves out, and the few GL calls rlgl has no wrapper for.</summary>
internal static unsafe partial class Native
{
    [LibraryImport("raylib", EntryPoint = "rlDrawVertexArray")]
    public static partial void DrawVertexArray(int offset, int count);

    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    public static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    [LibraryImport("raylib", EntryPoint = "rlBindFramebuffer")]
    public static partial void BindFramebuffer(uint target, uint framebuffer);

    [LibraryImport("raylib", EntryPoint = "rlUnloadVertexArray")]
    public static partial void UnloadVertexArray(uint vaoId);

    private const int GlTexture2D = 0x0DE1;
    private const int GlRgba = 0x1908;
    private const int GlBgra = 0x80E1;
    private const int GlUnsignedByte = 0x1401;

    private static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> s_TexImage2D;
    private static bool s_Looked;

    /// <summary>The GL library's own glTexImage2D (the system's libGL exports GL 1.1), or null.</summary>
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexImage2D()
    {
        if (s_Looked)
            return s_TexImage2D;
        s_Looked = true;
        s_TexImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Export("glTexImage2D");
        return s_TexImage2D;
    }

    private const int GlDepthBufferBit = 0x0100;
    private const int GlStencilBufferBit = 0x0400;
    private const int GlColourBufferBit = 0x4000;
    private static delegate* unmanaged<int, void> s_Clear;
    private static bool s_LookedClear;

    /// <summary>
    /// Clears the bound framebuffer's depth, and its colour too when asked, to the clear colour set; false when
    /// glClear is not reachable. The stencil is cleared with the depth: nothing draws with it, and a depth clear
    /// that leaves the stencil of a packed depth-stencil buffer (the window's) costs a software rasteriser a
    /// read and a write of every pixel, where a clear of both is a plain fill.
    /// </summary>
    public static bool Clear(bool colour)
    {
        if (!s_LookedClear)
        {
            s_LookedClear = true;
            s_Clear = (delegate* unmanaged<int, void>)Export("glClear");
        }
        if (s_Clear == null)
            return false;
        // rlgl's own batch draws before anything else reaches the framebuffer.
        Rlgl.DrawRenderBatchActive();
        s_Clear(GlDepthBufferBit | GlStencilBufferBit | (colour ? GlColourBufferBit : 0));
        return true;
    }

    private static void* Export(string function)
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, function, out var fn))
                return (void*)fn;
        return null;
    }

    private const int GlTextureMinFilter = 0x2801, GlTextureMagFilter = 0x2800, GlNearest = 0x2600;
    private const int GlTextureWrapS = 0x2802, GlTextureWrapT = 0x2803, GlRepeat = 0x2901;
    private const int GlTextureSwizzleR = 0x8E42, GlRed = 0x1903, GlOne = 1;

    private static delegate* unmanaged<int, int*, void> s_GenTextures;
    private static delegate* unmanaged<int, uint, void> s_BindTexture;
    private static delegate* unmanaged<int, int, int, void> s_TexParameteri;
    private static bool s_LookedTextures;

    private static bool TextureCalls()
    {
        if (!s_LookedTextures)
        {
            s_LookedTextures = true;
            s_GenTextures = (delegate* unmanaged<int, int*, void>)Export("glGenTextures");
            s_BindTexture = (delegate* unmanaged<int, uint, void>)Export("glBindTexture");
            s_TexParameteri = (delegate* unmanaged<int, int, int, void>)Export("glTexParameteri");
        }
        return s_GenTextures != null && s_BindTexture != null && s_TexParameteri != null && TexImage2D() != null;
    }

    /// <summary>Whether a one-channel texture can be made to sample as white with its channel as alpha.</summary>
    public static bool CanSwizzle => TextureCalls();

    /// <summary>Makes a one-channel texture sample as white with its channel as alpha.</summary>
    public static void SwizzleCoverageAsAlpha(uint id)
    {
        if (!TextureCalls())
            return;
        s_BindTexture(GlTexture2D, id);
        s_TexParameteri(GlTexture2D, GlTextureSwizzleR, GlOne);
        s_TexParameteri(GlTexture2D, GlTextureSwizzleR + 1, GlOne);
        s_TexParameteri(GlTexture2D, GlTextureSwizzleR + 2, GlOne);
        s_TexParameteri(GlTexture2D, GlTextureSwizzleR + 3, GlRed);
        s_BindTexture(GlTexture2D, 0);
    }

    /// <summary>
    /// An empty texture specified as unsized RGBA from BGRA bytes, which lets the driver store it in the
    /// window's byte order. 0 when the GL entry points are not reachable. Made here rather than through rlgl,
    /// whose texture would be specified once in its own format first: a second full-screen buffer in passing.
    /// </summary>
    public static uint LoadBgraTexture(int w, int h)
    {
        if (!TextureCalls())
            return 0;
        int id;
        s_GenTextures(1, &id);
        if (id == 0)
            return 0;
        s_BindTexture(GlTexture2D, (uint)id);
        s_TexParameteri(GlTexture2D, GlTextureWrapS, GlRepeat);
        s_TexParameteri(GlTexture2D, GlTextureWrapT, GlRepeat);
        s_TexParameteri(GlTexture2D, GlTextureMagFilter, GlNearest);
        s_TexParameteri(GlTexture2D, GlTextureMinFilter, GlNearest);
        TexImage2D()(GlTexture2D, 0, GlRgba, w, h, 0, GlBgra, GlUnsignedByte, null);
        s_BindTexture(GlTexture2D, 0);
        return (uint)id;
    }
}
