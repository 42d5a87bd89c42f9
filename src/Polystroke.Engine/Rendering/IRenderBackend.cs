using System.Numerics;

namespace Polystroke.Engine.Rendering;

/// <summary>A rectangle in whole pixels, origin lower left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public long Area => Width > 0 && Height > 0 ? (long)Width * Height : 0;

    /// <summary>They share at least one pixel.</summary>
    public bool Overlaps(PixelRect o) => X < o.X + o.Width && o.X < X + Width && Y < o.Y + o.Height && o.Y < Y + Height;

    /// <summary>They overlap or share an edge.</summary>
    public bool Touches(PixelRect o) => X <= o.X + o.Width && o.X <= X + Width && Y <= o.Y + o.Height && o.Y <= Y + Height;

    /// <summary>The pixels both cover; empty (zero size) when none.</summary>
    public static PixelRect Intersect(PixelRect a, PixelRect b)
    {
        int x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        int x1 = Math.Min(a.X + a.Width, b.X + b.Width), y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return x1 > x0 && y1 > y0 ? new PixelRect(x0, y0, x1 - x0, y1 - y0) : default;
    }

    /// <summary>The smallest rectangle holding both.</summary>
    public static PixelRect Union(PixelRect a, PixelRect b)
    {
        int x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y);
        int x1 = Math.Max(a.X + a.Width, b.X + b.Width), y1 = Math.Max(a.Y + a.Height, b.Y + b.Height);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }
}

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

    /// <summary>Samples per pixel of the screen target: 2 or more when it is multisampled (edges come out smooth), else 0.</summary>
    int Samples => 0;

    /// <summary>Null reads the screen target.</summary>
    Image ReadPixels(RenderTexture? target);
    bool IsCreated(RenderTexture texture);
    void EnsureCreated(RenderTexture texture);
    void Release(RenderTexture texture);
}
