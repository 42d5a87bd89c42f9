using System.Numerics;

namespace Polystroke.Engine.Rendering;

/// <summary>A rectangle in whole pixels, origin lower left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);

/// <summary>
/// What the render pipeline asks of a backend. Stateless from the engine's side apart from the bound
/// target and camera; all matrices are the engine's left-handed ones (view: world to camera space with
/// +z forward; projection: camera space to clip space with depth 0 near, 1 far). A backend converts to
/// its own API's conventions.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Size of the screen (the window's drawable area) in pixels.</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    void BeginFrame();
    /// <summary>Shows the composed screen target; it keeps its contents for the next frame.</summary>
    void EndFrame();

    /// <summary>Null binds the persistent screen target.</summary>
    void SetTarget(RenderTexture? target);
    void SetViewport(PixelRect viewport);
    /// <summary>Clears inside the viewport: colour when given, depth when asked.</summary>
    void Clear(Color? color, bool depth);
    void SetCamera(Matrix4x4 view, Matrix4x4 projection);
    void DrawMesh(Mesh mesh, int subMesh, Matrix4x4 model, Material material, MaterialPropertyBlock? properties);
    /// <summary>Submits any batched draws (before a target change, 2D drawing or read-back).</summary>
    void Flush();

    /// <summary>The 2D surface over the bound target, in its pixels.</summary>
    IDraw2D Draw2D { get; }

    /// <summary>Null reads the screen target.</summary>
    Image ReadPixels(RenderTexture? target);
    bool IsCreated(RenderTexture texture);
    void EnsureCreated(RenderTexture texture);
    void Release(RenderTexture texture);
}
