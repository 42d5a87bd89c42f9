using System.Numerics;

namespace Polystroke.Engine.Rendering;

/// <summary>Drawing outside of renderers.</summary>
public static class Graphics
{
    /// <summary>
    /// Queues a draw for this frame's render: drawn by every camera whose culling mask holds
    /// <paramref name="layer"/> (or only by <paramref name="camera"/>), sorted with the scene's renderers.
    /// </summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer = 0, Camera? camera = null, int subMesh = 0, MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        MaterialPropertyBlock? copy = null;
        if (properties is { IsEmpty: false })
        {
            copy = new MaterialPropertyBlock();
            copy.CopyFrom(properties);
        }
        EngineHost.Require().Rendering.QueueImmediate(new QueuedDraw(new DrawItem(mesh, subMesh, matrix, material, copy), layer, camera));
    }

    /// <summary>
    /// Draws at once into the bound target with the camera being rendered (inside after-render
    /// notifications and hooks). Does nothing outside a render.
    /// </summary>
    public static void DrawMeshNow(Mesh mesh, Matrix4x4 matrix, Material material, int subMesh = 0, MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if (EngineHost.Current?.Rendering is { Backend: { } b, CurrentCamera: not null })
            b.DrawMesh(mesh, subMesh, matrix, material, properties);
    }

    /// <summary>Copies a texture into a render texture (the whole target), e.g. to keep a camera picture.</summary>
    public static void Blit(Texture source, RenderTexture destination)
    {
        if (EngineHost.Current?.Rendering is not { Backend: { } b } pipeline)
            return;
        b.Flush();
        b.SetTarget(destination);
        b.SetViewport(new PixelRect(0, 0, destination.Width, destination.Height));
        b.Draw2D.TexturedQuad(source, new Rect(0, 0, destination.Width, destination.Height), Rect.Unit, Color.White);
        b.Flush();
        pipeline.RestoreBinding();
    }
}

internal readonly record struct QueuedDraw(DrawItem Item, int Layer, Camera? Camera);
