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
    private static delegate* unmanaged<int, void> s_Clear;
    private static bool s_LookedClear;

    /// <summary>Clears the bound framebuffer's depth alone (rlgl clears colour with it); false when glClear is not reachable.</summary>
    public static bool ClearDepth()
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
        s_Clear(GlDepthBufferBit);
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

    /// <summary>
    /// An empty texture specified as unsized RGBA from BGRA bytes, which lets the driver store it in the
    /// window's byte order. 0 when the GL entry point is not reachable.
    /// </summary>
    public static uint LoadBgraTexture(int w, int h)
    {
        var texImage = TexImage2D();
        if (texImage == null)
            return 0;
        uint id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0)
            return 0;
        Rlgl.EnableTexture(id);
        texImage(GlTexture2D, 0, GlRgba, w, h, 0, GlBgra, GlUnsignedByte, null);
        Rlgl.DisableTexture();
        return id;
    }
}
