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
        camera.OrthographicSize = size;
        if (RescaleWhenZooming != null && m_InitialOrtoSize != 0f)
            RescaleWhenZooming.LocalScale = Vector3.One * (size / m_InitialOrtoSize);
        var position = Transform.Position;
        Transform.Position = new Vector3(minX + 0.5f * deltaX, minY + 0.5f * deltaY, position.Z);
        if (ShadowQuad != null)
            ShadowQuad.Position = new Vector3(Transform.Position.X, minY + ShadowQuadOffset, 0f);
        m_StaticShapePos = new Vector3((minX + maxX) / 2f, (minY + maxY) / 2f, 0f);
        m_StaticOrtoSize = camera.OrthographicSize;
    }

    // Reused by the bounds, which are measured every frame.
    private readonly List<MeshFilter> m_Filters = new();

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
            foreach (var filter in m_Filters)
            {
                var mesh = filter.SharedMesh;
                if (mesh == null)
                    continue;
                var matrix = filter.Transform.LocalToWorldMatrix;
                foreach (var local in mesh.VertexSpan)
                {
                    var p = Vector3.Transform(local, matrix);
                    if (p.X < minX) minX = p.X;
                    if (p.X > maxX) maxX = p.X;
                    if (p.Y < minY) minY = p.Y;
                    if (p.Y > maxY) maxY = p.Y;
                }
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
