using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.Rendering;
using Polystroke.Engine.UI;
using Polystroke.Flow;

namespace Polystroke.Models;

/// <summary>
/// A small 3D model inside the flat user interface. Each time the user-interface camera has rendered, the
/// model is fitted into its rectangle (<see cref="TargetElement"/>), recoloured through the current colour
/// profile or its own overrides, and drawn at once over the interface, with an optional outline pass on
/// smoothed normals. A press of the rectangle's button flashes it. A class-wide camera override draws the same
/// models into a 3D scene camera, at the places the user-interface camera would show them.
/// </summary>
/// <remarks>
/// Rectangles' world corners are screen pixels here, seen by the camera that carries a
/// <see cref="ScreenSpaceCamera"/>: that camera is the default user-interface camera, the main camera only
/// when there is none.
/// </remarks>
public class MeshFollowingUI : Component
{
    public const string TintProperty = "_DiffuseTint";
    public const string ColorProperty = "_Color";
    public static readonly Color FlashColor = new(0.9f, 0.9f, 0.9f, 1f);
    public const float FlashHalfDuration = 0.07f;
    /// <summary>How much further along z than the model's own depth the outline pass is drawn.</summary>
    public const float OutlineDepthOffset = 2f;

    public RectTransform? TargetElement;
    public bool KeepFirstMeshSize;
    public CustomColorsForProfile[]? CustomProfileOverrides;
    public ColorProfileSettings? SingleOverriddenColors;
    public bool DisableRepositioning;
    public bool DisableRecoloring;
    public bool KeepZ;
    public bool UseBasicRenderer;
    public float RotationY = -90f;
    public float RotationZ;
    public Material? OutlineMaterial;
    public Action<MaterialPropertyBlock>? MaterialUpdater;
    /// <summary>
    /// Models with a higher order are drawn after those with a lower one (creation order within one order):
    /// a see-through model, which leaves depth alone, is drawn after the models it covers.
    /// </summary>
    public int DrawOrder;

    private static Camera? s_DefaultUICamera;
    private static Camera? s_OverriddenUICamera;
    private static int s_CanvasesRebuiltInFrame = -1;
    /// <summary>Every live instance in drawing order; one handler of the after-render notification draws them all.</summary>
    private static readonly List<MeshFollowingUI> s_Instances = [];
    private static readonly Action<Camera> s_OnCameraRendered = DrawAll;
    private static readonly List<MeshFollowingUI> s_Snapshot = [];
    /// <summary>The host whose cameras the handler listens to; instances of an earlier host are forgotten.</summary>
    private static EngineHost? s_Host;

    private MeshRenderer? m_Renderer;
    private MeshFilter? m_MeshFilter;
    private Material? m_ClonedMeshMaterial;
    private Tween? m_ColorPunch;
    private Button? m_TargetButton;
    private Vector3 m_FirstMeshSize;
    private Renderer[]? m_OverriddenBoundsRenderers;
    private bool m_IsOverriddenController;
    private ColorProfileSettings? m_LoadedProfile;
    private Color[]? m_OriginalColors;
    private bool m_SmoothedNormals;
    private readonly MaterialPropertyBlock m_CachedBlock = new();
    private bool m_UseMeshInstance;
    private bool m_Registered;

    /// <summary>The camera through which models are placed and drawn: the override when set, else the default.</summary>
    public static Camera? CurrentUICamera => s_OverriddenUICamera is { IsDestroyed: false } o ? o : DefaultUICamera;

    /// <summary>A scene camera that draws the models as the default camera would show them; null for none.</summary>
    public static Camera? OverriddenUICamera
    {
        get => s_OverriddenUICamera;
        set => s_OverriddenUICamera = value;
    }

    /// <summary>The user-interface camera, found again when a scene load replaced it.</summary>
    public static Camera? DefaultUICamera
    {
        get
        {
            if (s_DefaultUICamera is not { IsDestroyed: false })
                s_DefaultUICamera = FindDefaultCamera();
            return s_DefaultUICamera;
        }
    }

    /// <summary>The profile the model was last coloured with.</summary>
    public ColorProfileSettings? LoadedProfile => m_LoadedProfile;

    /// <summary>How many times the model has been recoloured.</summary>
    internal int RecolorCount { get; private set; }

    /// <summary>The model is on screen: its rectangle is shown (a model whose view is closed is drawn nowhere).</summary>
    public bool IsShown => TargetElement is { IsDestroyed: false } target && target.GameObject.ActiveInHierarchy
                           && target.GameObject.Layer != GameObject.HiddenLayer && GameObject.ActiveInHierarchy;

    /// <summary>The mesh drawn: the object's own recoloured copy, or the shared one.</summary>
    public Mesh? DrawnMesh => m_MeshFilter?.SharedMesh;

    public Material? ClonedMeshMaterial => m_ClonedMeshMaterial;

    private static Camera? FindDefaultCamera()
    {
        foreach (var camera in Camera.AllCameras)
            if (camera.GetComponent<ScreenSpaceCamera>() != null)
                return camera;
        return Camera.Main;
    }

    protected override void OnCreated()
    {
        _ = DefaultUICamera;
        m_Renderer = GetComponent<MeshRenderer>();
        m_MeshFilter = GetComponent<MeshFilter>();
        m_TargetButton = TargetElement?.GetComponent<Button>();
        if (TargetElement != null && !UseBasicRenderer && m_Renderer != null)
            m_Renderer.Enabled = false;
        Register();
        m_TargetButton?.OnClick.AddListener(OnTargetButtonClicked);
    }

    private void Register()
    {
        var host = EngineHost.Current;
        if (!ReferenceEquals(s_Host, host))
        {
            s_Instances.Clear();
            s_Host = host;
            if (host != null)
                Camera.CameraRendered += s_OnCameraRendered;
        }
        int at = s_Instances.Count;
        while (at > 0 && s_Instances[at - 1].DrawOrder > DrawOrder)
            at--;
        s_Instances.Insert(at, this);
        m_Registered = true;
    }

    private void Unregister()
    {
        if (!m_Registered)
            return;
        m_Registered = false;
        s_Instances.Remove(this);
        if (s_Instances.Count == 0 && s_Host != null)
        {
            if (ReferenceEquals(EngineHost.Current, s_Host))
                Camera.CameraRendered -= s_OnCameraRendered;
            s_Host = null;
        }
    }

    private static void DrawAll(Camera camera)
    {
        s_Snapshot.Clear();
        s_Snapshot.AddRange(s_Instances);
        foreach (var instance in s_Snapshot)
            if (!instance.IsDestroyed)
                instance.OnCameraRendered(camera);
        s_Snapshot.Clear();
    }

    protected override void OnDestroyed()
    {
        Unregister();
        m_TargetButton?.OnClick.RemoveListener(OnTargetButtonClicked);
        m_ColorPunch?.Kill();
        m_ColorPunch = null;
        m_ClonedMeshMaterial = null;
    }

    /// <summary>
    /// The models sharing one rectangle: the one marked as controller fits them all as one box, the others
    /// keep the place it gives them.
    /// </summary>
    public void OverrideBoundsRenderers(Renderer[]? boundsRenderers, bool isOverriddenController)
    {
        m_OverriddenBoundsRenderers = boundsRenderers;
        m_IsOverriddenController = isOverriddenController;
    }

    protected override void OnUpdate()
    {
        if (m_Renderer == null)
            return;
        if (TargetElement == null || TargetElement.IsDestroyed || !TargetElement.GameObject.ActiveInHierarchy)
        {
            m_Renderer.Enabled = false;
            return;
        }
        m_Renderer.Enabled = UseBasicRenderer;
        if (UseBasicRenderer && MaterialUpdater != null)
        {
            m_CachedBlock.Clear();
            MaterialUpdater(m_CachedBlock);
            m_Renderer.SetPropertyBlock(m_CachedBlock);
        }
    }

    private void OnCameraRendered(Camera camera)
    {
        if (!ReferenceEquals(camera, CurrentUICamera) || TargetElement == null || TargetElement.IsDestroyed
            || !TargetElement.GameObject.ActiveInHierarchy || m_Renderer == null || !GameObject.ActiveInHierarchy)
            return;

        int frame = Time.FrameCount;
        if (s_CanvasesRebuiltInFrame != frame)
        {
            s_CanvasesRebuiltInFrame = frame;
            Canvas.UpdateAllLayouts();
        }

        var coloring = MeshColoring.ActiveInstance;
        if ((coloring != null && coloring.ShouldRecolorize(m_LoadedProfile)) || (!m_UseMeshInstance && SingleOverriddenColors != null))
            Recolorize();

        var bounds = m_Renderer.Bounds;
        bool fit = !DisableRepositioning;
        if (m_OverriddenBoundsRenderers != null)
        {
            if (m_IsOverriddenController)
            {
                foreach (var other in m_OverriddenBoundsRenderers)
                    if (other != null && !other.IsDestroyed && other.GameObject.ActiveInHierarchy)
                        bounds.Encapsulate(other.Bounds);
            }
            else
            {
                fit = false;
            }
        }
        if (fit)
            RepositionMesh(TargetElement, bounds, Transform, KeepFirstMeshSize, ref m_FirstMeshSize, KeepZ, RotationY, RotationZ);

        if (TargetElement.GameObject.Layer == GameObject.HiddenLayer || UseBasicRenderer || camera.CullingMask == 0)
            return;

        var local = Transform.LocalToWorldMatrix;
        var ui = DefaultUICamera;
        bool placedThrough = s_OverriddenUICamera is { IsDestroyed: false } overriding && ReferenceEquals(camera, overriding) && ui != null;
        var matrix = placedThrough ? PlaceThrough(local, ui!, camera) : local;

        var mesh = m_MeshFilter?.SharedMesh;
        if (mesh == null)
            return;
        if (m_Renderer.SharedMaterial is { } material)
        {
            MaterialPropertyBlock? block = null;
            if (MaterialUpdater != null)
            {
                m_CachedBlock.Clear();
                MaterialUpdater(m_CachedBlock);
                m_Renderer.SetPropertyBlock(m_CachedBlock);
                block = m_CachedBlock;
            }
            for (int i = 0; i < mesh.SubMeshCount; i++)
                Graphics.DrawMeshNow(mesh, matrix, material, i, block);
            m_Renderer.SetPropertyBlock(null);
        }

        if (OutlineMaterial != null && m_MeshFilter != null)
        {
            var own = m_MeshFilter.Mesh!;
            m_UseMeshInstance = true;
            if (!m_SmoothedNormals)
            {
                own.Normals = SmoothNormals(own).ToArray();
                m_SmoothedNormals = true;
            }
            var behind = local * Matrix4x4.CreateTranslation(0f, 0f, OutlineDepth(bounds, local, OutlineMaterial, ui ?? camera));
            if (placedThrough)
                behind = PlaceThrough(behind, ui!, camera);
            for (int i = 0; i < own.SubMeshCount; i++)
                Graphics.DrawMeshNow(own, behind, OutlineMaterial, i);
        }
    }

    /// <summary>
    /// How far behind the model its outline hull is drawn: past the model's whole depth and the hull's growth, so
    /// the model covers the hull wherever the model is drawn and the outline shows round the silhouette alone. A
    /// hull only a little behind shows as dark slivers beside pieces that stand out of the model (the apples on a
    /// tree's crown, a trunk under it). The interface camera is orthographic: depth moves nothing on screen. The
    /// hull stays in front of the camera's far plane.
    /// </summary>
    internal static float OutlineDepth(Bounds worldBounds, Matrix4x4 model, Material outline, Camera camera)
    {
        float scale = new Vector3(model.M11, model.M12, model.M13).Length();
        float growth = outline.GetFloat("_OutlineWidth") * 0.01f * scale;
        float depth = worldBounds.Size.Z + 2f * growth + OutlineDepthOffset;
        float room = camera.FarClipPlane - (worldBounds.Max.Z + growth - camera.Transform.Position.Z) - OutlineDepthOffset;
        return MathF.Max(OutlineDepthOffset, MathF.Min(depth, room));
    }

    /// <summary>A model matrix for <paramref name="drawIn"/> that shows the model where <paramref name="seenThrough"/> would on screen.</summary>
    public static Matrix4x4 PlaceThrough(Matrix4x4 model, Camera seenThrough, Camera drawIn)
    {
        Matrix4x4.Invert(drawIn.ProjectionMatrix, out var inverseProjection);
        return model * seenThrough.WorldToCameraMatrix * seenThrough.ProjectionMatrix * inverseProjection * drawIn.CameraToWorldMatrix;
    }

    // ---- Fitting ----

    /// <summary>The rectangle as a box in world space: centre between its lower-left and upper-right corners.</summary>
    public static Bounds GetWorldBoundsForRectTransform(RectTransform rt)
    {
        var corners = rt.GetWorldCorners();
        var min = corners[0];
        var max = corners[2];
        return new Bounds((min + max) * 0.5f, max - min);
    }

    public static void RepositionMesh(RectTransform? targetElement, Bounds meshBounds, Transform meshTransform, bool keepZ, float rotationY, float rotationZ)
    {
        var none = Vector3.Zero;
        RepositionMesh(targetElement, meshBounds, meshTransform, false, ref none, keepZ, rotationY, rotationZ);
    }

    /// <summary>
    /// Scales the model so that its box fits the rectangle, centres it there and turns it. The box is measured
    /// before the new scale, so a fit settles over successive frames.
    /// </summary>
    public static void RepositionMesh(RectTransform? targetElement, Bounds meshBounds, Transform meshTransform, bool keepFirstMeshSize,
        ref Vector3 firstMeshSize, bool keepZ, float rotationY, float rotationZ)
    {
        if (targetElement == null)
            return;
        var target = GetWorldBoundsForRectTransform(targetElement);
        var scale = meshTransform.LocalScale;
        var size = meshBounds.Size;
        var unscaled = new Vector3(Divide(size.X, scale.X), Divide(size.Y, scale.Y), Divide(size.Z, scale.Z));
        var p = meshTransform.Parent?.LocalScale ?? Vector3.One;
        if (firstMeshSize == Vector3.Zero)
            firstMeshSize = new Vector3(Divide(unscaled.X, p.X), Divide(unscaled.Y, p.Y), Divide(unscaled.Z, p.Z));
        var fitted = new Bounds(meshBounds.Center, unscaled);
        if (keepFirstMeshSize && firstMeshSize != Vector3.Zero)
            fitted = new Bounds(meshBounds.Center, p * firstMeshSize);

        float factor = FitFactor(target.Size, fitted.Size);
        meshTransform.LocalScale = new Vector3(factor);

        var position = target.Center - (meshBounds.Center - meshTransform.Position);
        if (keepZ)
            position.Z = meshTransform.Position.Z;
        meshTransform.Position = position;

        float cameraTilt = Camera.Main?.Transform.EulerAngles.X ?? 0f;
        meshTransform.Rotation = Transform.FromEuler(new Vector3(0f, 0f, rotationZ)) * Transform.FromEuler(new Vector3(0f, rotationY, 0f))
                                 * Transform.FromEuler(new Vector3(0f, 0f, -cameraTilt));
    }

    /// <summary>The scale that fits a box of <paramref name="meshSize"/> into <paramref name="targetSize"/>, never below 0.00001.</summary>
    public static float FitFactor(Vector3 targetSize, Vector3 meshSize) =>
        MathF.Max(MathF.Min(Divide(targetSize.X, meshSize.X), Divide(targetSize.Y, meshSize.Y)), 0.00001f);

    private static float Divide(float a, float b) => b == 0f ? (a == 0f ? 0f : float.PositiveInfinity) : a / b;

    // ---- Colours ----

    /// <summary>Colours the object's own mesh copy through the colour service and the overrides.</summary>
    public void Recolorize()
    {
        if (DisableRecoloring || m_MeshFilter == null)
            return;
        var coloring = MeshColoring.ActiveInstance;
        m_LoadedProfile = coloring?.ColorProfile;
        if (m_OriginalColors == null)
        {
            var shared = m_MeshFilter.SharedMesh;
            if (shared == null)
                return;
            m_OriginalColors = shared.Colors;
        }
        var colors = (Color[])m_OriginalColors.Clone();
        if (coloring != null)
            for (int i = 0; i < colors.Length; i++)
                colors[i] = coloring.MapColor(m_OriginalColors[i]);

        Color[]? from = null, to = null;
        if (SingleOverriddenColors != null)
        {
            from = SingleOverriddenColors.BaseColors;
            to = SingleOverriddenColors.TargetColors;
        }
        if (CustomProfileOverrides != null && coloring != null)
        {
            foreach (var custom in CustomProfileOverrides)
            {
                if (custom != null && ReferenceEquals(custom.Profile, m_LoadedProfile))
                {
                    from = custom.BaseColors;
                    to = custom.TargetColors;
                    break;
                }
            }
        }
        if (from != null && to != null)
        {
            var replace = new Dictionary<Color, Color>();
            for (int i = 0; i < from.Length && i < to.Length; i++)
                replace[from[i]] = to[i];
            for (int i = 0; i < colors.Length; i++)
                if (replace.TryGetValue(m_OriginalColors[i], out var c))
                    colors[i] = c;
        }

        m_UseMeshInstance = true;
        m_MeshFilter.Mesh!.Colors = colors;
        RecolorCount++;
    }

    // ---- Click flash ----

    public void OnTargetButtonClicked()
    {
        if (m_Renderer == null)
            return;
        if (m_ClonedMeshMaterial == null && m_Renderer.SharedMaterial is { } shared)
        {
            m_ClonedMeshMaterial = new Material(shared) { Name = shared.Name + " (Flash)" };
            m_Renderer.SharedMaterial = m_ClonedMeshMaterial;
        }
        var material = m_ClonedMeshMaterial;
        if (material == null)
            return;
        m_ColorPunch?.Kill();
        string property = material.HasProperty(TintProperty) ? TintProperty : ColorProperty;
        var atClick = material.GetColor(property);
        var sequence = Tween.Sequence();
        sequence.Append(Tween.To(() => material.GetColor(property), c => material.SetColor(property, c), FlashColor, FlashHalfDuration));
        sequence.Append(Tween.To(() => material.GetColor(property), c => material.SetColor(property, c), atClick, FlashHalfDuration));
        sequence.SetTarget(this);
        m_ColorPunch = sequence;
    }

    // ---- Outline normals ----

    /// <summary>One triangle with its corners and, per corner, the lowest vertex index at the same position.</summary>
    public sealed record IndexedTriangle(int[] OriginalVertexIndices, int[] CombinedVertexIndices)
    {
        /// <summary>The triangle has the directed edge to → from: a neighbour across that edge with the same winding.</summary>
        public bool HasOppositeEdge(int combinedFrom, int combinedTo)
        {
            var c = CombinedVertexIndices;
            for (int i = 0; i < 3; i++)
                if (c[i] == combinedTo && c[(i + 1) % 3] == combinedFrom)
                    return true;
            return false;
        }
    }

    /// <summary>
    /// Normals smoothed over each connected surface: corners at one position share the sum of their normals,
    /// surfaces that merely touch keep theirs apart.
    /// </summary>
    public static List<Vector3> SmoothNormals(Mesh mesh)
    {
        var vertices = mesh.VertexSpan;
        var indices = mesh.Triangles;
        var opposite = new Vector3[vertices.Length];
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            opposite[a] = (vertices[b] + vertices[c]) * 0.5f;
            opposite[b] = (vertices[a] + vertices[c]) * 0.5f;
            opposite[c] = (vertices[a] + vertices[b]) * 0.5f;
        }

        var result = new List<Vector3>(mesh.Normals);
        while (result.Count < vertices.Length)
            result.Add(Vector3.Zero);
        foreach (var group in Surfaces(IndexedTriangles(mesh), vertices.Length))
            SmoothGroup(group, vertices, opposite, result);
        return result;
    }

    /// <summary>The mesh's triangles in order, each corner also as the lowest vertex index at its position.</summary>
    internal static List<IndexedTriangle> IndexedTriangles(Mesh mesh)
    {
        var vertices = mesh.VertexSpan;
        var combined = new int[vertices.Length];
        var firstAt = new Dictionary<Vector3, int>();
        for (int i = 0; i < vertices.Length; i++)
        {
            if (!firstAt.TryGetValue(vertices[i], out int first))
                firstAt[vertices[i]] = first = i;
            combined[i] = first;
        }
        var indices = mesh.Triangles;
        var triangles = new List<IndexedTriangle>();
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            triangles.Add(new IndexedTriangle([a, b, c], [combined[a], combined[b], combined[c]]));
        }
        return triangles;
    }

    /// <summary>
    /// The connected surfaces, each grown from its first triangle not in an earlier one, triangles in the order
    /// they joined (the order the normals are summed in).
    /// </summary>
    internal static List<List<IndexedTriangle>> Surfaces(List<IndexedTriangle> triangles, int cornerCount)
    {
        var surfaces = new List<List<IndexedTriangle>>();
        var edgesFrom = new EdgeIndex(triangles, cornerCount);
        var assigned = new bool[triangles.Count];
        for (int seed = 0; seed < triangles.Count; seed++)
            if (!assigned[seed])
                surfaces.Add(GetTrisWithinOneGroup(triangles, edgesFrom, assigned, seed));
        return surfaces;
    }

    /// <summary>
    /// The directed edges between combined corners, grouped by the corner they start at: the edges from corner
    /// v are entries First[v] to First[v + 1] - 1, each with its end corner and its triangle, in triangle order.
    /// </summary>
    private sealed class EdgeIndex
    {
        public readonly int[] First;
        public readonly int[] To;
        public readonly int[] Triangle;

        public EdgeIndex(List<IndexedTriangle> triangles, int cornerCount)
        {
            First = new int[cornerCount + 1];
            To = new int[triangles.Count * 3];
            Triangle = new int[triangles.Count * 3];
            foreach (var triangle in triangles)
                foreach (int c in triangle.CombinedVertexIndices)
                    First[c + 1]++;
            for (int v = 0; v < cornerCount; v++)
                First[v + 1] += First[v];
            var next = (int[])First.Clone();
            for (int t = 0; t < triangles.Count; t++)
            {
                var c = triangles[t].CombinedVertexIndices;
                for (int i = 0; i < 3; i++)
                {
                    int at = next[c[i]]++;
                    To[at] = c[(i + 1) % 3];
                    Triangle[at] = t;
                }
            }
        }
    }

    /// <summary>
    /// The surface grown from the seed: each edge taken from the stack joins the first unassigned triangle that
    /// has it the other way round (every triangle before the seed is assigned already).
    /// </summary>
    private static List<IndexedTriangle> GetTrisWithinOneGroup(List<IndexedTriangle> triangles, EdgeIndex edgesFrom, bool[] assigned, int seed)
    {
        var group = new List<IndexedTriangle>();
        var edges = new Stack<(int From, int To)>();
        AddToGroup(triangles[seed], seed, assigned, group, edges);
        while (edges.Count > 0)
        {
            var (from, to) = edges.Pop();
            for (int e = edgesFrom.First[to]; e < edgesFrom.First[to + 1]; e++)
            {
                int i = edgesFrom.Triangle[e];
                if (edgesFrom.To[e] == from && !assigned[i])
                {
                    AddToGroup(triangles[i], i, assigned, group, edges);
                    break;
                }
            }
        }
        return group;
    }

    private static void AddToGroup(IndexedTriangle triangle, int index, bool[] assigned, List<IndexedTriangle> group, Stack<(int, int)> edges)
    {
        assigned[index] = true;
        group.Add(triangle);
        var c = triangle.CombinedVertexIndices;
        for (int i = 0; i < 3; i++)
            edges.Push((c[i], c[(i + 1) % 3]));
    }

    private static void SmoothGroup(List<IndexedTriangle> group, ReadOnlySpan<Vector3> vertices, Vector3[] opposite, List<Vector3> normals)
    {
        var byPosition = new Dictionary<Vector3, List<int>>();
        foreach (var triangle in group)
        {
            foreach (int v in triangle.OriginalVertexIndices)
            {
                if (!byPosition.TryGetValue(vertices[v], out var list))
                    byPosition[vertices[v]] = list = [];
                if (!list.Contains(v))
                    list.Add(v);
            }
        }
        foreach (var (position, corners) in byPosition)
        {
            if (corners.Count < 2)
                continue;
            var n = Vector3.Zero;
            foreach (int v in corners)
                n += normals[v];
            if (n.LengthSquared() < 0.0000001f)
            {
                n = Vector3.Zero;
                foreach (int v in corners)
                {
                    var away = position - opposite[v];
                    if (away.LengthSquared() > 0f)
                        n += Vector3.Normalize(away);
                }
            }
            if (n.LengthSquared() > 0f)
                n = Vector3.Normalize(n);
            foreach (int v in corners)
                normals[v] = n;
        }
    }
}
