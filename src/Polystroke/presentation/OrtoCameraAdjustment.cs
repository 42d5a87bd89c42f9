using System.Numerics;
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Views;

namespace Polystroke.Presentation;

/// <summary>
/// Frames the orthographic shape camera on the level's model with margins that depend on the screen's shape;
/// during play it follows the model each frame, after success the framing stays where it was.
/// </summary>
public class OrtoCameraAdjustment : Component, ICameraRenderListener
{
    /// <summary>The 9:16 reference aspect the portrait margins are made for.</summary>
    public const float ReferenceAspect = 0.5625f;

    public Transform? ShadowQuad;
    public float ShadowQuadOffset = -0.3f;
    public bool RemoveAllCommandBuffers;
    public Transform? RescaleWhenZooming;
    public float CameraOrtoZoom = 1f;
    /// <summary>
    /// Bands at the top and bottom of the screen the shape keeps clear of (the bar, the hints), in canvas
    /// units of the 1920x1080 reference (1080x1920 on portrait screens), scaled as the canvases scale.
    /// </summary>
    public float ClearTop;
    public float ClearBottom;

    private Camera? m_Camera;
    private Vector3 m_StaticShapePos;
    private float m_StaticOrtoSize = 1f;
    private float m_InitialOrtoSize = 0.45f;

    internal Vector3 StaticShapePos => m_StaticShapePos;
    internal float StaticOrtoSize => m_StaticOrtoSize;

    protected override void OnCreated()
    {
        m_Camera = GetComponent<Camera>();
        if (m_Camera != null)
            m_InitialOrtoSize = m_Camera.OrthographicSize;
    }

    protected override void OnStart() => PositionCameraToSeeShape();

    protected override void OnUpdate()
    {
        var camera = m_Camera;
        if (camera == null)
            return;
        var view = ShapePresenter.ShownView;
        bool success = EventsDispatcher.ActiveInstance?.IsFinishedWithSuccess ?? false;
        if (!success && view == ViewType.LevelView)
            PositionCameraToSeeShape();

        LookAtStaticShape();
        switch (view)
        {
            case ViewType.LevelView:
            case ViewType.ModelView:
                LookAtStaticShape();
                break;
            case ViewType.ChooseDioramaView:
                Transform.Forward = Vector3.UnitZ;
                if (camera.OrthographicSize > 0.7f)
                    camera.OrthographicSize = 0.45f;
                break;
            default:
                Transform.Forward = Vector3.UnitZ;
                break;
        }
    }

    public void OnCameraRendered(Camera camera)
    {
        if (RemoveAllCommandBuffers)
            camera.RemoveAllCommandBuffers();
    }

    /// <summary>Sets the camera's position and orthographic size so that the whole model shows.</summary>
    public void PositionCameraToSeeShape()
    {
        var camera = m_Camera;
        if (camera == null)
            return;
        ComputeShapeCoords(out float deltaX, out float deltaY, out float minX, out float minY, out float maxX, out float maxY,
            out float heightMax, out float widthMax);
        // No model (or one without vertices): nothing to frame, keep the camera as it is.
        if (!(maxX >= minX && maxY >= minY))
            return;

        float size = MathF.Max(widthMax, heightMax) * CameraOrtoZoom;
        float shift = ClearBands(deltaY, ref size);
        camera.OrthographicSize = size;
        if (RescaleWhenZooming != null && m_InitialOrtoSize != 0f)
            RescaleWhenZooming.LocalScale = Vector3.One * (size / m_InitialOrtoSize);
        var position = Transform.Position;
        Transform.Position = new Vector3(minX + 0.5f * deltaX, minY + 0.5f * deltaY + shift, position.Z);
        if (ShadowQuad != null)
            ShadowQuad.Position = new Vector3(Transform.Position.X, minY + ShadowQuadOffset, 0f);
        // The camera looks at the point straight ahead of it, so a shifted frame does not tilt the view.
        m_StaticShapePos = new Vector3((minX + maxX) / 2f, (minY + maxY) / 2f + shift, 0f);
        m_StaticOrtoSize = camera.OrthographicSize;
    }

    /// <summary>
    /// Grows the view until the model fits between the clear bands and returns how far (world units) the
    /// camera moves up so that the model sits in the middle of the space between them.
    /// </summary>
    private float ClearBands(float deltaY, ref float size)
    {
        if (ClearTop <= 0f && ClearBottom <= 0f)
            return 0f;
        int width = Math.Max(1, Screen.Width);
        int height = Math.Max(1, Screen.Height);
        float scale = CanvasScale(width, height);
        float top = ClearTop * scale, bottom = ClearBottom * scale;
        // Never give the bands more than half the screen, whatever its shape.
        float room = MathF.Max(height - top - bottom, 0.5f * height);
        float needed = deltaY * height / (2f * room);
        if (size < needed)
            size = needed;
        return (top - bottom) * 0.5f * (2f * size / height);
    }

    /// <summary>The scale of a canvas made for 1920x1080 (turned for portrait) that matches width and height evenly.</summary>
    public static float CanvasScale(int width, int height)
    {
        float rw = width > height ? 1920f : 1080f;
        float rh = width > height ? 1080f : 1920f;
        return MathF.Sqrt(width / rw * (height / rh));
    }

    // Reused by the bounds, which are measured every frame.
    private readonly List<MeshFilter> m_Filters = new();
    // What the last bounds were measured from: while every mesh, its contents and its placement stay, so do they.
    private readonly List<(MeshFilter Filter, Mesh? Mesh, int Version, Matrix4x4 Matrix)> m_BoundsOf = new();
    private (float MinX, float MinY, float MaxX, float MaxY) m_Bounds = (float.MaxValue, float.MaxValue, -float.MaxValue, -float.MaxValue);

    private bool BoundsUnchanged()
    {
        if (m_BoundsOf.Count != m_Filters.Count)
            return false;
        for (int i = 0; i < m_Filters.Count; i++)
        {
            var filter = m_Filters[i];
            var mesh = filter.SharedMesh;
            var (was, wasMesh, version, matrix) = m_BoundsOf[i];
            if (was != filter || wasMesh != mesh || (mesh?.Version ?? 0) != version || filter.Transform.LocalToWorldMatrix != matrix)
                return false;
        }
        return true;
    }

    /// <summary>The model's world bounds in x and y and the two half-heights of view that would hold it.</summary>
    public void ComputeShapeCoords(out float deltaX, out float deltaY, out float minX, out float minY, out float maxX, out float maxY,
        out float heightMax, out float widthMax)
    {
        minX = minY = float.MaxValue;
        maxX = maxY = -float.MaxValue;
        var root = ShapePresenter.ActiveInstance?.CurrentShapeRoot;
        if (root != null && !root.IsDestroyed)
        {
            root.GetComponentsInChildren(m_Filters);
            if (BoundsUnchanged())
                (minX, minY, maxX, maxY) = m_Bounds;
            else
            {
                m_BoundsOf.Clear();
                foreach (var filter in m_Filters)
                {
                    var mesh = filter.SharedMesh;
                    var matrix = filter.Transform.LocalToWorldMatrix;
                    m_BoundsOf.Add((filter, mesh, mesh?.Version ?? 0, matrix));
                    if (mesh == null)
                        continue;
                    foreach (var local in mesh.VertexSpan)
                    {
                        var p = Vector3.Transform(local, matrix);
                        if (p.X < minX) minX = p.X;
                        if (p.X > maxX) maxX = p.X;
                        if (p.Y < minY) minY = p.Y;
                        if (p.Y > maxY) maxY = p.Y;
                    }
                }
                m_Bounds = (minX, minY, maxX, maxY);
            }
        }
        deltaX = maxX - minX;
        deltaY = maxY - minY;

        int width = Math.Max(1, Screen.Width);
        int height = Math.Max(1, Screen.Height);
        float aspect = (float)width / height;
        heightMax = 0.75f * deltaY;
        widthMax = deltaX * (ReferenceAspect / aspect);
        if (width > height)
        {
            heightMax = 0.55f * deltaY;
            widthMax *= 1.2f;
            if (heightMax > widthMax)
                widthMax *= 1.3f;
            float divisor = ShapePresenter.CurrentLevel.ScaleInWidescreen;
            heightMax /= divisor;
            widthMax /= divisor;
        }
    }

    private void LookAtStaticShape()
    {
        var direction = m_StaticShapePos - Transform.Position;
        if (direction.LengthSquared() > 1e-12f)
            Transform.Forward = Vector3.Normalize(direction);
    }
}
