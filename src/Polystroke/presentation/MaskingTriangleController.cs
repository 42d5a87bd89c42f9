using Polystroke.Flow;
using System.Numerics;
using Polystroke.Core;
using Polystroke.Engine;
using Polystroke.Services;
using Tween = Polystroke.Engine.Tween;

namespace Polystroke.Presentation;

/// <summary>
/// Covers one triangle of the level's picture until every edge of its face is drawn, then sweeps the cover
/// away from the vertex just reached. Triangles finished by the same move share one sweep, led by a director.
/// </summary>
/// <remarks>
/// The shapeUI has no stencil buffer, so the sweep is a plane: each triangle of a revealing group is drawn
/// with <see cref="StencilMaskMaterial"/> limited by "_SweepPlane" to the part the moving front has not
/// passed yet. The front's edge is blended, so those draws go after the opaque pass (the picture is drawn
/// under them and shows through the soft edge) rather than before it. The director still owns the sweeping
/// quad (its height is the sweep's length); it is drawn only when the scene gives it a
/// <see cref="StencilQuadMaterial"/>.
/// </remarks>
public class MaskingTriangleController : Component
{
    public const string SweepPlaneProperty = "_SweepPlane";
    public const string TintProperty = "_DiffuseTint";
    /// <summary>How far, in screen pixels, a stretched mask reaches past every edge of its triangle.</summary>
    public const float GrowPixels = 1.25f;

    public float SpecialZForMask;
    public bool UseSpecialZForMask;
    public Material? MaskMaterial;
    public Material? StencilMaskMaterial;
    public Material? StencilQuadMaterial;
    public bool IsMasked = true;
    public bool StretchToFixInternalEdges;
    public bool DrawDebugInfo;
    /// <summary>
    /// Draw a revealing group's masks after the opaque pass, over the picture, so that the front's blended edge
    /// blends into it; off draws them before the opaque pass, sparing the picture's pixels under the masks, and
    /// the front's edge blends into whatever lay there before.
    /// </summary>
    public bool SweepOverPicture = true;

    private static int m_EnqueuedTweenersCount;
    private static readonly List<MaskingTriangleController> s_TrianglesRevealedThisFrame = new(10);
    private static int s_RevealedListFrame = -1;
    private static int m_BufferClearedForFrame = -1;

    private TriangleWithColor? m_TriangleSettings;
    private readonly Mesh m_Mesh = new("MaskTriangle");
    private Vector3[] m_Corners = [];
    // The outward reach the mesh was built with, in the mask's own units.
    private float m_BuiltGrowth = -1f;
    private bool m_WasMasked = true;
    private Tween? m_PaintTweener;
    private Vector3 m_RevealedEdgeFrom;
    private Vector3 m_RevealedEdgeTo;
    private MaskingTriangleController? m_RevealMaskDirector;
    private MaskingTriangleController? m_HiddenDirector;
    private Mesh? m_RevealMesh;
    private float m_RevealFactor;
    // Bumped when an undo masks the triangle again: the sweep left running may no longer move the factor.
    private int m_SweepGeneration;

    // One buffer per hook use, refilled each frame: the hooks are emptied at the start of every frame anyway.
    private readonly CommandBuffer m_MaskBuffer = new() { Name = "Mask" };
    // The camera whose after-opaque hook holds this frame's sweep draw: that hook is shared, so each mask takes out its own.
    private Camera? m_SweepCamera;
    private readonly CommandBuffer m_QuadBuffer = new() { Name = "MaskSweep" };
    private readonly MaterialPropertyBlock m_Properties = new();

    /// <summary>True while any reveal animation runs.</summary>
    public static bool IsInRevealing
    {
        get => m_EnqueuedTweenersCount > 0;
        // Lets the gamepad's tests stand in for a running reveal without masks.
        internal set => m_EnqueuedTweenersCount = value ? Math.Max(1, m_EnqueuedTweenersCount) : 0;
    }

    internal static int EnqueuedTweenersCount => m_EnqueuedTweenersCount;

    public bool IsPartOfHiddenArea => m_HiddenDirector != null;
    public TriangleWithColor? TriangleSettings => m_TriangleSettings;

    internal MaskingTriangleController? RevealMaskDirector => m_RevealMaskDirector;
    internal MaskingTriangleController? HiddenDirector => m_HiddenDirector;
    internal float RevealFactor => m_RevealFactor;
    internal Vector3 RevealedEdgeFrom => m_RevealedEdgeFrom;
    internal Vector3 RevealedEdgeTo => m_RevealedEdgeTo;
    internal Mesh MaskMesh => m_Mesh;
    internal Mesh? RevealMesh => m_RevealMesh;
    internal bool IsAnimating => m_PaintTweener != null;

    public void SetTriangle(TriangleWithColor triangle)
    {
        ArgumentNullException.ThrowIfNull(triangle);
        var corners = triangle.Vertices;
        var points = new Vector3[3];
        for (int i = 0; i < 3; i++)
        {
            points[i] = corners[i];
            if (UseSpecialZForMask)
                points[i].Z = SpecialZForMask;
        }
        m_TriangleSettings = triangle;
        m_Corners = points;
        m_BuiltGrowth = -1f;
        BuildMesh(StretchToFixInternalEdges ? LocalGrowth(ActiveShapeCamera) : 0f);
    }

    /// <summary>
    /// The mask's outward reach in its own units: <see cref="GrowPixels"/> on screen. A reach in model units
    /// would be sub-pixel on a small picture, and a push of the corners barely moves a long edge, so the
    /// picture's own rasterised edge pixels would show once the lines over them vanish.
    /// </summary>
    private float LocalGrowth(Camera? camera)
    {
        float worldPerPixel = WorldPerPixel(camera);
        var scale = Transform.LossyScale;
        float local = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        return local > 0f && float.IsFinite(worldPerPixel) ? GrowPixels * worldPerPixel / local : 0f;
    }

    /// <summary>One screen pixel, in world units, at the mask's depth.</summary>
    private float WorldPerPixel(Camera? camera)
    {
        if (camera == null)
            return 0f;
        // Asked by every mask every frame: an orthographic camera's pixel is the same size at every depth, so it
        // needs no projection of the mask's position.
        if (camera.Orthographic)
        {
            float pixel = 2f * camera.OrthographicSize / camera.PixelHeight;
            return float.IsFinite(pixel) ? pixel : 0f;
        }
        float depth = camera.WorldToScreenPoint(Transform.Position).Z;
        float size = Vector3.Distance(camera.ScreenToWorldPoint(new Vector3(0f, 0f, depth)),
            camera.ScreenToWorldPoint(new Vector3(0f, 1f, depth)));
        return float.IsFinite(size) ? size : 0f;
    }

    /// <summary>
    /// The triangle, or with a reach the triangle with every edge moved outwards by it and its corners
    /// bevelled: a hexagon fanned from the centroid, wound as the triangle is.
    /// </summary>
    private void BuildMesh(float growth)
    {
        if (MathF.Abs(growth - m_BuiltGrowth) <= 0.01f * growth && m_BuiltGrowth >= 0f)
            return;
        m_BuiltGrowth = growth;
        var p = m_Corners;
        m_Mesh.Clear();
        var centroid = (p[0] + p[1] + p[2]) / 3f;
        var normals = new Vector2[3];
        bool grow = growth > 0f;
        for (int i = 0; i < 3 && grow; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % 3];
            var edge = new Vector2(b.X - a.X, b.Y - a.Y);
            if (edge.LengthSquared() < 1e-14f)
            {
                grow = false;
                break;
            }
            var n = Vector2.Normalize(new Vector2(-edge.Y, edge.X));
            if (Vector2.Dot(n, new Vector2(centroid.X - a.X, centroid.Y - a.Y)) > 0f)
                n = -n;
            normals[i] = n;
        }
        if (!grow)
        {
            m_Mesh.Vertices = [p[0], p[1], p[2]];
            m_Mesh.Triangles = [0, 1, 2];
            return;
        }
        var ring = new Vector3[7];
        ring[0] = centroid;
        for (int i = 0; i < 3; i++)
        {
            // Corner i closes the edge coming in from the previous corner and opens the edge to the next.
            var incoming = normals[(i + 2) % 3] * growth;
            var outgoing = normals[i] * growth;
            ring[1 + 2 * i] = p[i] + new Vector3(incoming, 0f);
            ring[2 + 2 * i] = p[i] + new Vector3(outgoing, 0f);
        }
        var triangles = new int[18];
        for (int k = 0; k < 6; k++)
        {
            triangles[3 * k] = 0;
            triangles[3 * k + 1] = 1 + k;
            triangles[3 * k + 2] = 1 + (k + 1) % 6;
        }
        m_Mesh.Vertices = ring;
        m_Mesh.Triangles = triangles;
    }

    public void SetHiddenDirector(MaskingTriangleController? hiddenDirector) => m_HiddenDirector = hiddenDirector;

    protected override void OnUpdate()
    {
        var triangle = m_TriangleSettings;
        if (triangle == null)
            return;
        var shapeUI = ShapeUIController.ActiveInstance;

        if (shapeUI != null && shapeUI.SpecialModeWholePolygon && Mouse.WentDown(MouseButton.Primary))
            DisableWholePolygonUnderPointer(triangle);

        int active = 0;
        foreach (var edge in triangle.EdgesToComplete)
        {
            if (edge.IsActive)
                active++;
        }
        IsMasked = active > 0;

        if (IsMasked && !m_WasMasked)
        {
            // Masked again by an undo: back to the plain mask at once; a running sweep is left to finish.
            m_RevealMaskDirector = null;
            m_RevealFactor = 0f;
            m_SweepGeneration++;
            m_WasMasked = true;
            m_RevealedEdgeFrom = Vector3.Zero;
            m_RevealedEdgeTo = Vector3.Zero;
            m_RevealMesh = null;
        }

        triangle.IsRevealed = !IsMasked;

        if (!IsMasked && shapeUI != null)
        {
            // Hiding changes the list owner's flags only, not the list itself.
            var edges = triangle.EdgesToComplete;
            for (int i = 0; i < edges.Count; i++)
            {
                if (!edges[i].IsHidden)
                    shapeUI.EdgeNeedsToBeHidden(edges[i]);
            }
        }

        if (DrawDebugInfo)
            DrawDebugLines(triangle);

        if (!IsMasked && m_WasMasked)
        {
            int frame = Time.FrameCount;
            if (s_RevealedListFrame != frame)
            {
                // Left over from a frame whose group was never set up (its members were masked again).
                s_TrianglesRevealedThisFrame.Clear();
                s_RevealedListFrame = frame;
            }
            s_TrianglesRevealedThisFrame.Add(this);
            if (shapeUI != null)
            {
                m_RevealedEdgeFrom = shapeUI.LastEdgeCompletionViewportTo;
                m_RevealedEdgeTo = shapeUI.LastEdgeCompletionViewportFrom;
            }
        }
    }

    protected override void OnLateUpdate()
    {
        if (m_TriangleSettings == null)
            return;
        var camera = ActiveShapeCamera;
        int frame = Time.FrameCount;
        if (m_BufferClearedForFrame != frame)
        {
            m_BufferClearedForFrame = frame;
            var main = MainShapeCamera;
            camera?.RemoveCommandBuffers(CameraHook.BeforeOpaque);
            main?.RemoveCommandBuffers(CameraHook.BeforeOpaque);
            camera?.RemoveCommandBuffers(CameraHook.BeforeTransparent);
            main?.RemoveCommandBuffers(CameraHook.BeforeTransparent);
        }
        TakeOutSweepDraw();

        if (!IsMasked && m_WasMasked && s_TrianglesRevealedThisFrame.Count > 0)
            SetUpGroup(camera);

        if (m_RevealMaskDirector == this && m_RevealMesh == null)
            StartSweep();

        if (IsMasked || (m_RevealMaskDirector != null && m_RevealMaskDirector.m_RevealFactor < 1f))
        {
            // The window's size or the camera's framing may have changed the size of a pixel.
            if (StretchToFixInternalEdges && m_Corners.Length == 3)
                BuildMesh(LocalGrowth(camera));
            RenderMaskWithPotentialOffset();
        }

        m_WasMasked = IsMasked;
    }

    protected override void OnDisabled() => TakeOutSweepDraw();

    protected override void OnDestroyed()
    {
        TakeOutSweepDraw();
        if (m_PaintTweener != null)
        {
            m_PaintTweener.Kill();
            m_PaintTweener = null;
            m_EnqueuedTweenersCount--;
        }
        s_TrianglesRevealedThisFrame.Remove(this);
    }

    /// <summary>
    /// This controller directs the frame's group: one sweep away from the reached vertex, towards the group's
    /// farthest corner. The front starts behind every corner of the group and ends beyond every one, so no
    /// part of a mask opens before the front reaches it (a front through the nearest corner cut away, at once,
    /// whatever lay behind it across the sweep's line).
    /// </summary>
    private void SetUpGroup(Camera? camera)
    {
        var reached = m_RevealedEdgeFrom;
        var origin = camera != null ? camera.ViewportToWorldPoint(reached) : reached;
        var farthest = origin;
        float farthestDistance = -1f;
        foreach (var member in s_TrianglesRevealedThisFrame)
        {
            foreach (var corner in member.m_TriangleSettings!.Vertices)
            {
                float dx = corner.X - origin.X, dy = corner.Y - origin.Y;
                float d = dx * dx + dy * dy;
                if (d > farthestDistance)
                {
                    farthestDistance = d;
                    farthest = corner;
                }
            }
            member.m_RevealMaskDirector = this;
        }

        var along = new Vector2(farthest.X - origin.X, farthest.Y - origin.Y);
        along = along.LengthSquared() > 1e-12f ? Vector2.Normalize(along) : Vector2.UnitX;
        float first = float.MaxValue, last = float.MinValue;
        foreach (var member in s_TrianglesRevealedThisFrame)
        {
            foreach (var corner in member.m_TriangleSettings!.Vertices)
            {
                float t = Vector2.Dot(new Vector2(corner.X - origin.X, corner.Y - origin.Y), along);
                first = MathF.Min(first, t);
                last = MathF.Max(last, t);
            }
        }
        // The masks reach a little past their triangles.
        float reach = StretchToFixInternalEdges ? GrowPixels * 2f * WorldPerPixel(camera) : 0f;
        first -= reach;
        last += reach;
        var worldFrom = new Vector3(origin.X + along.X * first, origin.Y + along.Y * first, origin.Z);
        var worldTo = new Vector3(origin.X + along.X * last, origin.Y + along.Y * last, origin.Z);
        foreach (var member in s_TrianglesRevealedThisFrame)
        {
            member.m_RevealedEdgeFrom = worldFrom;
            member.m_RevealedEdgeTo = worldTo;
        }
        s_TrianglesRevealedThisFrame.Clear();
        var audio = AudioManager.Instance;
        audio?.PlaySound(audio.Settings?.TriangleFilled);
    }

    private void StartSweep()
    {
        float height = (m_RevealedEdgeTo - m_RevealedEdgeFrom).Length();
        m_RevealMesh = CreateQuadMesh(1f, height);
        if (m_PaintTweener != null)
        {
            m_EnqueuedTweenersCount--;
            m_PaintTweener.Kill();
            m_PaintTweener = null;
        }
        // Reduced motion: the region opens at once, nothing moves across the picture.
        if (AccessibilitySettings.ReducedMotion)
        {
            m_RevealFactor = 1f;
            return;
        }
        m_EnqueuedTweenersCount++;
        Tween? tween = null;
        int generation = m_SweepGeneration;
        tween = Tween.To(() => m_RevealFactor, v =>
            {
                if (generation == m_SweepGeneration)
                    m_RevealFactor = v;
            }, 1f, Math.Clamp(height, 0.3f, 0.45f))
            .OnComplete(() =>
            {
                // A killed tween never completes, so this is always the running one.
                if (m_PaintTweener == tween)
                    m_PaintTweener = null;
                m_EnqueuedTweenersCount--;
            });
        m_PaintTweener = tween;
    }

    /// <summary>Queues this frame's draws of the mask into the active shape camera's hooks.</summary>
    public void RenderMaskWithPotentialOffset()
    {
        if (m_HiddenDirector != null)
            return;
        var offset = (m_RevealedEdgeTo - m_RevealedEdgeFrom) * m_RevealFactor;
        var camera = ActiveShapeCamera;
        if (camera == null || camera.CullingMask == 0)
            return;
        var transform = Transform;
        var matrix = Matrix4x4.CreateScale(transform.LossyScale) * Matrix4x4.CreateFromQuaternion(transform.Rotation)
                     * Matrix4x4.CreateTranslation(transform.Position);

        m_MaskBuffer.Clear();
        var director = m_RevealMaskDirector;
        if (director != null)
        {
            var material = StencilMaskMaterial ?? MaskMaterial;
            if (material == null)
                return;
            // The group's front: every member is cut by the director's progress, so the sweep is one edge.
            var sweep = director.m_RevealedEdgeTo - director.m_RevealedEdgeFrom;
            var front = director.m_RevealedEdgeFrom + sweep * director.m_RevealFactor;
            m_Properties.Clear();
            m_Properties.SetVector(SweepPlaneProperty, Shaders.SweepPlane(front, sweep));
            if (MaskMaterial != null && MaskMaterial.TryGet(TintProperty, out var tint))
                m_Properties.SetColor(TintProperty, tint.Color);
            m_MaskBuffer.DrawMesh(m_Mesh, matrix, material, 0, m_Properties);
            if (SweepOverPicture)
            {
                camera.AddCommandBuffer(CameraHook.AfterOpaque, m_MaskBuffer);
                m_SweepCamera = camera;
            }
            else
                camera.AddCommandBuffer(CameraHook.BeforeOpaque, m_MaskBuffer);

            if (m_RevealMesh == null || StencilQuadMaterial == null)
                return;
            var direction = m_RevealedEdgeTo - m_RevealedEdgeFrom;
            var rotation = direction.LengthSquared() > 0f ? FromToRotation(Vector3.UnitY, Vector3.Normalize(direction)) : Quaternion.Identity;
            var quadMatrix = Matrix4x4.CreateScale(transform.LossyScale) * Matrix4x4.CreateFromQuaternion(rotation)
                             * Matrix4x4.CreateTranslation(m_RevealedEdgeFrom + offset);
            m_QuadBuffer.Clear();
            m_QuadBuffer.DrawMesh(m_RevealMesh, quadMatrix, StencilQuadMaterial);
            camera.AddCommandBuffer(CameraHook.BeforeTransparent, m_QuadBuffer);
            return;
        }

        if (MaskMaterial == null)
            return;
        m_MaskBuffer.DrawMesh(m_Mesh, matrix, MaskMaterial);
        camera.AddCommandBuffer(CameraHook.BeforeOpaque, m_MaskBuffer);
        camera.AddCommandBuffer(CameraHook.BeforeTransparent, m_MaskBuffer);
    }

    private void TakeOutSweepDraw()
    {
        if (m_SweepCamera == null)
            return;
        m_SweepCamera.RemoveCommandBuffer(CameraHook.AfterOpaque, m_MaskBuffer);
        m_SweepCamera = null;
    }

    /// <summary>The sweeping quad: width across, height along +y from its base.</summary>
    public static Mesh CreateQuadMesh(float width, float height)
    {
        float h = width / 2f;
        return new Mesh("MaskSweepQuad")
        {
            Vertices = [new(-h, 0f, 0f), new(h, 0f, 0f), new(-h, height, 0f), new(h, height, 0f)],
            Uv = [new(0f, 0f), new(1f, 0f), new(0f, 1f), new(1f, 1f)],
            Triangles = [0, 2, 1, 2, 3, 1],
        };
    }

    /// <summary>Möller–Trumbore: true when the ray hits the triangle in front of its origin.</summary>
    public static bool Intersect(Vector3 p1, Vector3 p2, Vector3 p3, Ray ray)
    {
        const float epsilon = float.Epsilon;
        var e1 = p2 - p1;
        var e2 = p3 - p1;
        var p = Vector3.Cross(ray.Direction, e2);
        float det = Vector3.Dot(e1, p);
        if (det > -epsilon && det < epsilon)
            return false;
        float inv = 1f / det;
        var t0 = ray.Origin - p1;
        float u = Vector3.Dot(t0, p) * inv;
        if (u < 0f || u > 1f)
            return false;
        var q = Vector3.Cross(t0, e1);
        float v = Vector3.Dot(ray.Direction, q) * inv;
        if (v < 0f || u + v > 1f)
            return false;
        return Vector3.Dot(e2, q) * inv > epsilon;
    }

    private static Camera? ActiveShapeCamera =>
        GeneralAnimationsController.ActiveInstance is { } animations ? animations.ActiveShapeCamera : Camera.Main;

    private static Camera? MainShapeCamera =>
        GeneralAnimationsController.ActiveInstance is { } animations ? animations.MainShapeCamera : Camera.Main;

    private void DisableWholePolygonUnderPointer(TriangleWithColor triangle)
    {
        var camera = Camera.Main;
        if (camera == null)
            return;
        var corners = triangle.Vertices;
        var a = camera.WorldToScreenPoint(corners[0]);
        var b = camera.WorldToScreenPoint(corners[1]);
        var c = camera.WorldToScreenPoint(corners[2]);
        var mouse = Mouse.Position;
        var ray = new Ray(new Vector3(mouse.X, mouse.Y, -0.1f), new Vector3(0f, 0f, 1f));
        if (!Intersect(a, b, c, ray))
            return;
        foreach (var edge in triangle.EdgesToComplete)
        {
            edge.IsActive = false;
            edge.Vertices[0].IsActive = false;
            edge.Vertices[1].IsActive = false;
        }
    }

    private static void DrawDebugLines(TriangleWithColor triangle)
    {
        foreach (var edge in triangle.EdgesToComplete)
        {
            var color = edge.IsActive ? new Color(1f, 0f, 0f, 1f) : edge.IsHidden ? new Color(0f, 1f, 1f, 1f) : new Color(0f, 1f, 0f, 1f);
            DebugLines.Draw(edge.Vertices[0].PositionInWorld, edge.Vertices[1].PositionInWorld, color);
        }
    }

    /// <summary>The shortest rotation that turns <paramref name="from"/> onto <paramref name="to"/> (both unit length).</summary>
    internal static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (dot > 0.999999f)
            return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(from, Vector3.UnitX);
            if (axis.LengthSquared() < 1e-6f)
                axis = Vector3.Cross(from, Vector3.UnitZ);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var cross = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }
}
