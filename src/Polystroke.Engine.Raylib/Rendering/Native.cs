using System.Runtime.InteropServices;

namespace Polystroke.Engine.Raylib.Rendering;

/// <summary>rlgl entry points the C# binding leaves out.</summary>
internal static partial class Native
{
    [LibraryImport("raylib", EntryPoint = "rlDrawVertexArray")]
    public static partial void DrawVertexArray(int offset, int count);

    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    public static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    [LibraryImport("raylib", EntryPoint = "rlBindFramebuffer")]
    public static partial void BindFramebuffer(uint target, uint framebuffer);

    [LibraryImport("raylib", EntryPoint = "rlUnloadVertexArray")]
    public static partial void UnloadVertexArray(uint vaoId);
}
