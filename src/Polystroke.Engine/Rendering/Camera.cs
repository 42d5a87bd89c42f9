using System.Numerics;

namespace Polystroke.Engine.Rendering;

public enum CameraClearFlags
{
    SolidColor,
    Depth,
    Nothing,
}

/// <summary>
/// Components on a camera's object that implement this hear after that camera has rendered
/// (the camera's target is still bound, so they may draw with <see cref="Graphics.DrawMeshNow"/>).
/// </summary>
public interface ICameraRenderListener
{
    void OnCameraRendered(Camera camera);
}

/// <summary>
/// Sees the world from its object's transform along its own +z. Orthographic (half height
/// <see cref="OrthographicSize"/>) or perspective (vertical <see cref="FieldOfView"/>). Draws the renderers on
/// its <see cref="CullingMask"/>'s layers into <see cref="TargetTexture"/> or the screen, inside <see cref="Rect"/>.
/// </summary>
public sealed class Camera : Component
{
    private readonly List<CommandBuffer>[] m_Hooks = [[], [], []];

    public bool Orthographic { get; set; } = true;
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Vertical, in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    /// <summary>Bit per layer; everything by default.</summary>
    public int CullingMask { get; set; } = -1;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Viewport in 0..1 of the target, origin lower left.</summary>
    public Rect Rect { get; set; } = Rect.Unit;
    /// <summary>Cameras render in increasing depth; equal depths keep their enabling order.</summary>
    public float Depth { get; set; }
    /// <summary>Null renders to the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>
    /// Draws the canvases on its culling mask's layers although the mask lacks the UI layer: an overlay camera
    /// whose canvases come after everything the UI camera and its followers draw.
    /// </summary>
    public bool DrawsCanvases { get; set; }
    /// <summary>The camera <see cref="Main"/> returns (the main-camera tag).</summary>
    public bool IsMain { get; set; }

    /// <summary>The first enabled camera marked <see cref="IsMain"/>, or null.</summary>
    public static Camera? Main => EngineHost.Current?.Rendering.FindMainCamera();

    /// <summary>Enabled cameras in render order.</summary>
    public static IReadOnlyList<Camera> AllCameras => EngineHost.Current?.Rendering.SortedCameras() ?? [];

    /// <summary>Raised after any camera of the running host has rendered (after the camera's own listeners).</summary>
    public static event Action<Camera>? CameraRendered
    {
        add => EngineHost.Require().Rendering.CameraRendered += value;
        remove
        {
            if (EngineHost.Current is { } host)
                host.Rendering.CameraRendered -= value;
        }
    }

    public bool DrawsLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    // ---- sizes and matrices ----

    public int TargetWidth => TargetTexture?.Width ?? Math.Max(1, GameObject.Host.Rendering.ScreenWidth);
    public int TargetHeight => TargetTexture?.Height ?? Math.Max(1, GameObject.Host.Rendering.ScreenHeight);

    /// <summary>The viewport in target pixels (origin lower left), clamped to the target.</summary>
    public Rect PixelRect
    {
        get
        {
            var r = Rect.Intersect(Rect, Rect.Unit);
            return new Rect(r.x * TargetWidth, r.y * TargetHeight, r.width * TargetWidth, r.height * TargetHeight);
        }
    }

    public int PixelWidth => Math.Max(1, (int)MathF.Round(PixelRect.width));
    public int PixelHeight => Math.Max(1, (int)MathF.Round(PixelRect.height));
    public float Aspect => PixelRect.height > 0f ? PixelRect.width / PixelRect.height : 1f;

    /// <summary>Camera space to world: position and rotation of the transform, scale ignored.</summary>
    public Matrix4x4 CameraToWorldMatrix =>
        Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            Matrix4x4.Invert(CameraToWorldMatrix, out var view);
            return view;
        }
    }

    /// <summary>Left-handed, depth 0 at the near plane and 1 at the far plane.</summary>
    public Matrix4x4 ProjectionMatrix => Orthographic
        ? Matrix4x4.CreateOrthographicLeftHanded(2f * OrthographicSize * Aspect, 2f * OrthographicSize, NearClipPlane, FarClipPlane)
        : Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * MathF.PI / 180f, Aspect, NearClipPlane, FarClipPlane);

    // ---- conversions (viewport: 0..1 origin lower left; screen: pixels origin lower left; z: distance along forward) ----

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var cam = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(cam, 1f), ProjectionMatrix);
        float w = clip.W == 0f ? 1e-6f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, cam.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float ndcX = viewport.X * 2f - 1f, ndcY = viewport.Y * 2f - 1f;
        Vector3 cam;
        if (Orthographic)
            cam = new Vector3(ndcX * OrthographicSize * Aspect, ndcY * OrthographicSize, viewport.Z);
        else
        {
            float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
            cam = new Vector3(ndcX * t * Aspect * viewport.Z, ndcY * t * viewport.Z, viewport.Z);
        }
        return Vector3.Transform(cam, CameraToWorldMatrix);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.x + viewport.X * r.width, r.y + viewport.Y * r.height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.width > 0f ? (screen.X - r.x) / r.width : 0f, r.height > 0f ? (screen.Y - r.y) / r.height : 0f, screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>From the near plane through the viewport point, direction normalised.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToWorldPoint(viewport with { Z = NearClipPlane });
        var far = ViewportToWorldPoint(viewport with { Z = FarClipPlane });
        return new Ray(near, Vector3.Normalize(far - near));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    // ---- command hooks ----

    public void AddCommandBuffer(CameraHook hook, CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        m_Hooks[(int)hook].Add(buffer);
    }

    /// <summary>Removes every attachment of this buffer to the hook.</summary>
    public void RemoveCommandBuffer(CameraHook hook, CommandBuffer buffer)
    {
        // A loop rather than a predicate: masks call this every frame of a sweep.
        var list = m_Hooks[(int)hook];
        for (int i = list.Count - 1; i >= 0; i--)
            if (ReferenceEquals(list[i], buffer))
                list.RemoveAt(i);
    }

    public void RemoveCommandBuffers(CameraHook hook) => m_Hooks[(int)hook].Clear();

    public void RemoveAllCommandBuffers()
    {
        foreach (var h in m_Hooks)
            h.Clear();
    }

    public IReadOnlyList<CommandBuffer> GetCommandBuffers(CameraHook hook) => m_Hooks[(int)hook];

    public int CommandBufferCount => m_Hooks[0].Count + m_Hooks[1].Count + m_Hooks[2].Count;

    /// <summary>Renders this camera at once (also when disabled), outside the frame's camera pass.</summary>
    public void Render() => GameObject.Host.Rendering.RenderCamera(this);

    protected internal override void OnEnabled() => GameObject.Host.Rendering.Register(this);
    protected internal override void OnDisabled() => GameObject.Host.Rendering.Unregister(this);
    protected internal override void OnDestroyed() => GameObject.Host.Rendering.Unregister(this);
}
