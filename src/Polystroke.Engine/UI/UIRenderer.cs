using System.Numerics;
using Polystroke.Engine.Rendering;

namespace Polystroke.Engine.UI;

/// <summary>Walks a canvas in hierarchy order, applying canvas groups, masks and the hidden layer.</summary>
internal static class UITraversal
{
    public readonly record struct Item(Graphic Graphic, float Alpha);

    /// <summary>Graphics in draw order; for the ray cast, only those under <paramref name="point"/>'s masks and groups that block.</summary>
    public static void Collect(Canvas canvas, List<Item> into, bool forRaycast, Vector2 point)
    {
        if (canvas.GameObject.ActiveInHierarchy)
            Visit(canvas.Transform, 1f, into, forRaycast, point);
    }

    /// <summary>Visits an object whose parents are all active (so its own flag decides whether it is).</summary>
    private static void Visit(Transform t, float alpha, List<Item> into, bool forRaycast, Vector2 point)
    {
        var obj = t.GameObject;
        if (!obj.ActiveSelf || obj.Layer == GameObject.HiddenLayer)
            return;
        var components = obj.ComponentList;
        for (int ci = 0, cn = components.Count; ci < cn; ci++)
        {
            if (components[ci] is CanvasGroup group && group.Enabled)
            {
                alpha *= group.Alpha;
                if (forRaycast && !group.BlocksRaycasts)
                    return;
            }
            else if (forRaycast && components[ci] is RectMask mask && mask.Enabled
                     && obj.GetComponent<RectTransform>() is { } rect && !rect.ContainsLaidOut(point))
            {
                return;
            }
        }
        for (int ci = 0, cn = components.Count; ci < cn; ci++)
            if (components[ci] is Graphic g && g.IsDrawn)
                into.Add(new Item(g, alpha));
        int n = t.ChildCount;
        for (int i = 0; i < n; i++)
        {
            var child = t.GetChild(i);
            // A nested canvas sorts on its own only when it says so; otherwise it is part of this one.
            Visit(child, alpha, into, forRaycast, point);
        }
    }

    /// <summary>Draws the subtree, with clipping for masks.</summary>
    public static void Draw(Transform t, float alpha, IDraw2D draw)
    {
        var obj = t.GameObject;
        if (!obj.ActiveInHierarchy || obj.Layer == GameObject.HiddenLayer)
            return;
        bool clipped = false;
        for (int ci = 0, cn = obj.Components.Count; ci < cn; ci++)
        {
            if (obj.Components[ci] is CanvasGroup group && group.Enabled)
                alpha *= group.Alpha;
            else if (obj.Components[ci] is RectMask mask && mask.Enabled && !clipped && obj.GetComponent<RectTransform>() is { } rect)
            {
                draw.PushClip(rect.ScreenRect);
                clipped = true;
            }
        }
        if (alpha > 0f)
        {
            for (int ci = 0, cn = obj.Components.Count; ci < cn; ci++)
                if (obj.Components[ci] is Graphic g && g.IsDrawn)
                    g.Draw(draw, alpha);
            int n = t.ChildCount;
            for (int i = 0; i < n; i++)
                Draw(t.GetChild(i), alpha, draw);
        }
        if (clipped)
            draw.PopClip();
    }
}

/// <summary>
/// Draws the canvases for a camera: the render pipeline's UI hook. Canvases go bottom to top by sorting
/// order, each in hierarchy order.
/// </summary>
public static class UIRenderer
{
    /// <summary>Draws every canvas that <paramref name="camera"/> shows onto <paramref name="draw"/>.</summary>
    public static void DrawCanvases(Camera camera, IDraw2D draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        // Into a render texture of another size (a screenshot at a set resolution) the canvases are laid
        // out for that size while they are drawn, then for the screen again.
        var target = new Vector2(draw.TargetWidth, draw.TargetHeight);
        bool retarget = target.X > 0 && target.Y > 0 && target != UIScreen.Size;
        var registry = EngineHost.Require().UI;
        if (retarget)
            registry.ScreenOverride = target;
        try
        {
            Canvas.UpdateAllLayouts();
            var canvases = Canvas.All;
            for (int i = 0; i < canvases.Count; i++)
            {
                var canvas = canvases[i];
                if (!canvas.IsRootCanvas || !canvas.IsActiveAndEnabled)
                    continue;
                if (canvas.RenderCamera is { } only ? !ReferenceEquals(only, camera) : !Shows(camera, canvas.GameObject.Layer))
                    continue;
                UITraversal.Draw(canvas.Transform, 1f, draw);
            }
        }
        finally
        {
            if (retarget)
            {
                registry.ScreenOverride = null;
                Canvas.UpdateAllLayouts();
            }
        }
    }

    private static bool Shows(Camera camera, int layer) => camera.DrawsLayer(layer);

    /// <summary>Makes the render pipeline draw the canvases (done by the first canvas enabled on the host).</summary>
    public static void Install(RenderPipeline pipeline)
    {
        ArgumentNullException.ThrowIfNull(pipeline);
        if (pipeline.UIRenderHook is null)
            pipeline.UIRenderHook = camera =>
            {
                if (pipeline.Draw2D is { } draw)
                    DrawCanvases(camera, draw);
            };
    }
}
