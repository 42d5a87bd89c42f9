using System.Numerics;

namespace Polystroke.Engine.Rendering;

/// <summary>
/// Renders the frame: each enabled camera in depth order clears as told, draws its backdrops (opaque
/// renderers of the background queue), runs its before-opaque hook, draws the other opaque renderers (by
/// queue), runs its after-opaque and before-transparent hooks, draws
/// transparent renderers back to front, hands UI-drawing cameras to <see cref="UIRenderHook"/>, then
/// notifies the camera's listeners. The screen target persists between frames. Each host owns one
/// (<see cref="EngineHost.Rendering"/>) over the render backend it was given.
/// </summary>
public sealed class RenderPipeline : IFrameRenderer
{
    private readonly List<Camera> m_Cameras = [];
    private readonly List<Renderer> m_Renderers = [];
    private readonly HashSet<Renderer> m_RendererSet = [];
    private readonly List<QueuedDraw> m_Immediate = [];
    private readonly List<Camera> m_CameraSnapshot = [];

    /// <summary>Scratch lists of one camera render; a camera rendered from inside another's gets its own.</summary>
    private sealed class Scratch
    {
        public readonly List<DrawItem> Items = [];
        public readonly List<(DrawItem item, int order)> Opaque = [];
        public readonly List<(DrawItem item, float depth, int order)> Transparent = [];
        public readonly List<CommandBuffer> Hook = [];
        public readonly List<Component> Listeners = [];
        public readonly HashSet<CommandBuffer> Seen = new(ReferenceEqualityComparer.Instance);
    }

    private readonly List<Scratch> m_Scratch = [];
    private int m_Depth;

    private readonly EngineHost m_Host;

    internal RenderPipeline(EngineHost host, IRenderBackend? backend)
    {
        m_Host = host;
        Backend = backend;
    }

    /// <summary>The backend the frame is drawn with, given to the host; null draws nothing (the headless default).</summary>
    public IRenderBackend? Backend { get; }

    /// <summary>
    /// Called for each camera whose culling mask holds the UI layer (5), after its renderers and before
    /// its after-render notifications, with the camera's target and viewport bound; draw with <see cref="Draw2D"/>.
    /// </summary>
    public Action<Camera>? UIRenderHook { get; set; }

    /// <summary>The 2D surface of the backend; meaningful inside a camera's render.</summary>
    public IDraw2D? Draw2D => Backend?.Draw2D;

    /// <summary>The camera being rendered, or null between renders.</summary>
    public Camera? CurrentCamera { get; private set; }

    /// <summary>The render backend's screen; without one, the running host's (conversions work headless too).</summary>
    public int ScreenWidth => Backend?.ScreenWidth ?? m_Host.ScreenWidth;
    public int ScreenHeight => Backend?.ScreenHeight ?? m_Host.ScreenHeight;

    /// <summary>Draws per frame the pipeline submitted in the last frame (renderers, hooks, queued draws).</summary>
    public int LastFrameDrawCount { get; private set; }
    private int m_DrawCount;

    internal void Register(Camera camera)
    {
        if (!m_Cameras.Contains(camera))
            m_Cameras.Add(camera);
    }

    internal void Unregister(Camera camera) => m_Cameras.Remove(camera);

    internal void Register(Renderer renderer)
    {
        if (m_RendererSet.Add(renderer))
            m_Renderers.Add(renderer);
    }

    internal void Unregister(Renderer renderer)
    {
        if (m_RendererSet.Remove(renderer))
            m_Renderers.Remove(renderer);
    }

    internal void QueueImmediate(QueuedDraw draw) => m_Immediate.Add(draw);

    /// <summary>Raised after any camera has rendered (after the camera's own listeners).</summary>
    public event Action<Camera>? CameraRendered;

    /// <summary>Forgets every camera, renderer, queued draw and hook (when the host is disposed); the backend stays.</summary>
    internal void Clear()
    {
        m_Cameras.Clear();
        m_Renderers.Clear();
        m_RendererSet.Clear();
        m_Immediate.Clear();
        UIRenderHook = null;
        CameraRendered = null;
        CurrentCamera = null;
    }

    internal Camera? FindMainCamera()
    {
        foreach (var c in m_Cameras)
            if (c.IsMain && c.IsActiveAndEnabled)
                return c;
        return null;
    }

    internal IReadOnlyList<Camera> SortedCameras()
    {
        var list = new List<Camera>();
        SortCameras(list);
        return list;
    }

    private void SortCameras(List<Camera> into)
    {
        into.Clear();
        foreach (var c in m_Cameras)
            if (c.IsActiveAndEnabled)
                into.Add(c);
        // Equal depths keep their enabling order.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].Depth > c.Depth)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = c;
        }
    }

    /// <summary>The render point of the frame.</summary>
    public void RenderFrame()
    {
        var backend = Backend;
        m_DrawCount = 0;
        if (backend is null)
        {
            m_Immediate.Clear();
            return;
        }
        backend.BeginFrame();
        SortCameras(m_CameraSnapshot);
        foreach (var cam in m_CameraSnapshot)
            if (cam.IsActiveAndEnabled)
                RenderCameraCore(backend, cam);
        backend.Flush();
        backend.EndFrame();
        m_Immediate.Clear();
        LastFrameDrawCount = m_DrawCount;
    }

    internal void RenderCamera(Camera camera)
    {
        if (Backend is { } backend)
        {
            var previous = CurrentCamera;
            RenderCameraCore(backend, camera);
            CurrentCamera = previous;
            RestoreBinding();
        }
    }

    /// <summary>After a nested render or blit, binds back the camera being rendered.</summary>
    internal void RestoreBinding()
    {
        if (Backend is not { } b || CurrentCamera is not { } cam)
            return;
        b.SetTarget(cam.TargetTexture);
        b.SetViewport(ViewportOf(cam));
        b.SetCamera(cam.WorldToCameraMatrix, cam.ProjectionMatrix);
    }

    private static PixelRect ViewportOf(Camera cam)
    {
        var r = cam.PixelRect;
        int x0 = (int)MathF.Round(r.xMin), y0 = (int)MathF.Round(r.yMin);
        int x1 = (int)MathF.Round(r.xMax), y1 = (int)MathF.Round(r.yMax);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void RenderCameraCore(IRenderBackend backend, Camera cam)
    {
        if (m_Scratch.Count <= m_Depth)
            m_Scratch.Add(new Scratch());
        var scratch = m_Scratch[m_Depth++];
        try
        {
            RenderCameraCore(backend, cam, scratch);
        }
        finally
        {
            m_Depth--;
        }
    }

    private void RenderCameraCore(IRenderBackend backend, Camera cam, Scratch scratch)
    {
        var items = scratch.Items;
        var opaque = scratch.Opaque;
        var transparent = scratch.Transparent;
        var listeners = scratch.Listeners;
        CurrentCamera = cam;
        backend.Flush();
        backend.SetTarget(cam.TargetTexture);
        backend.SetViewport(ViewportOf(cam));
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                backend.Clear(cam.BackgroundColor, true);
                break;
            case CameraClearFlags.Depth:
                backend.Clear(null, true);
                break;
        }
        var view = cam.WorldToCameraMatrix;
        backend.SetCamera(view, cam.ProjectionMatrix);

        items.Clear();
        for (int i = 0; i < m_Renderers.Count; i++)
        {
            var r = m_Renderers[i];
            if (r.IsActiveAndEnabled && cam.DrawsLayer(r.GameObject.Layer))
                r.CollectDraws(cam, items);
        }
        foreach (var q in m_Immediate)
            if (q.Camera is null ? cam.DrawsLayer(q.Layer) : ReferenceEquals(q.Camera, cam))
                items.Add(q.Item);

        opaque.Clear();
        transparent.Clear();
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Material.IsTransparent)
                transparent.Add((it, Vector3.Transform(it.Matrix.Translation, view).Z, i));
            else
                opaque.Add((it, i));
        }
        // The index in the comparison keeps equal keys in submission order (List.Sort alone is not stable).
        opaque.Sort(static (a, b) =>
        {
            int c = a.item.Material.RenderQueue.CompareTo(b.item.Material.RenderQueue);
            return c != 0 ? c : a.order.CompareTo(b.order);
        });
        transparent.Sort(static (a, b) =>
        {
            int c = a.item.Material.RenderQueue.CompareTo(b.item.Material.RenderQueue);
            if (c != 0)
                return c;
            c = b.depth.CompareTo(a.depth);
            return c != 0 ? c : a.order.CompareTo(b.order);
        });

        // Backdrops (the background queue) belong to clearing the view: they go before the camera's hooks.
        int firstAfterBackdrops = 0;
        while (firstAfterBackdrops < opaque.Count && opaque[firstAfterBackdrops].item.Material.RenderQueue <= RenderQueues.Background)
            Draw(backend, opaque[firstAfterBackdrops++].item);
        RunHook(backend, cam, scratch.Hook, CameraHook.BeforeOpaque);
        int drawsAfterBeforeOpaque = m_DrawCount;
        for (int i = firstAfterBackdrops; i < opaque.Count; i++)
            Draw(backend, opaque[i].item);
        RunHook(backend, cam, scratch.Hook, CameraHook.AfterOpaque);
        // Masks sit on both hooks so that they cover opaque geometry drawn in between; with nothing drawn in
        // between, an opaque repeat would only paint the same pixels again.
        if (m_DrawCount != drawsAfterBeforeOpaque || !IsExactRepeat(cam))
            RunHook(backend, cam, scratch.Hook, CameraHook.BeforeTransparent, RedundantRepeats(cam, scratch.Seen));
        foreach (var d in transparent)
            Draw(backend, d.item);

        if ((cam.DrawsCanvases || cam.DrawsLayer(GameObject.UILayer)) && UIRenderHook is { } ui)
        {
            backend.Flush();
            ui(cam);
            backend.Flush();
        }

        listeners.Clear();
        listeners.AddRange(cam.GameObject.Components);
        foreach (var c in listeners)
            if (c is ICameraRenderListener l && c.IsActiveAndEnabled)
                l.OnCameraRendered(cam);
        CameraRendered?.Invoke(cam);
        backend.Flush();
        CurrentCamera = null;
    }

    private void RunHook(IRenderBackend backend, Camera cam, List<CommandBuffer> snapshot, CameraHook hook, int skip = 0)
    {
        var buffers = cam.GetCommandBuffers(hook);
        if (buffers.Count <= skip)
            return;
        snapshot.Clear();
        for (int i = skip; i < buffers.Count; i++)
            snapshot.Add(buffers[i]);
        foreach (var buffer in snapshot)
        {
            var commands = buffer.Commands;
            for (int i = 0; i < commands.Count; i++)
            {
                var c = commands[i];
                backend.DrawMesh(c.Mesh, c.SubMesh, c.Matrix, c.Material, c.Properties);
                m_DrawCount++;
            }
        }
    }

    /// <summary>
    /// How many leading buffers of the before-transparent hook repeat an opaque, depth-writing buffer of the
    /// before-opaque hook while everything drawn since wrote depth too. Such a repeat paints nothing new:
    /// what was drawn behind the mask lost the depth test, and what was drawn in front wins against the repeat.
    /// </summary>
    private int RedundantRepeats(Camera cam, HashSet<CommandBuffer> seen)
    {
        var second = cam.GetCommandBuffers(CameraHook.BeforeTransparent);
        if (second.Count == 0)
            return 0;
        var first = cam.GetCommandBuffers(CameraHook.BeforeOpaque);
        if (!AllWriteDepth(first) || !AllWriteDepth(cam.GetCommandBuffers(CameraHook.AfterOpaque)))
            return 0;
        seen.Clear();
        for (int i = 0; i < first.Count; i++)
            seen.Add(first[i]);
        int n = 0;
        while (n < second.Count && seen.Contains(second[n]) && IsOpaqueWithDepth(second[n]))
            n++;
        return n;
    }

    // Index loops: these run over every mask each frame, and interface enumerators allocate.
    private static bool AllWriteDepth(IReadOnlyList<CommandBuffer> buffers)
    {
        for (int i = 0; i < buffers.Count; i++)
        {
            var commands = buffers[i].Commands;
            for (int j = 0; j < commands.Count; j++)
                if (commands[j].Material.IsTransparent)
                    return false;
        }
        return true;
    }

    private static bool IsOpaqueWithDepth(CommandBuffer buffer)
    {
        var commands = buffer.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Material.IsTransparent || !Shaders.IsOpaqueExact(c.Mesh, c.Material, c.Properties))
                return false;
        }
        return true;
    }

    private static bool IsExactRepeat(Camera cam)
    {
        var first = cam.GetCommandBuffers(CameraHook.BeforeOpaque);
        var second = cam.GetCommandBuffers(CameraHook.BeforeTransparent);
        if (second.Count == 0 || first.Count != second.Count)
            return false;
        for (int i = 0; i < first.Count; i++)
        {
            if (!ReferenceEquals(first[i], second[i]))
                return false;
            foreach (var c in first[i].Commands)
                if (!Shaders.IsOpaqueExact(c.Mesh, c.Material, c.Properties))
                    return false;
        }
        return true;
    }

    private void Draw(IRenderBackend backend, DrawItem d)
    {
        backend.DrawMesh(d.Mesh, d.SubMesh, d.Matrix, d.Material, d.Properties);
        m_DrawCount++;
    }
}
