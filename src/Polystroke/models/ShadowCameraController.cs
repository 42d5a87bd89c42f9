using System.Numerics;
using Polystroke.Engine;
using Polystroke.Presentation;

namespace Polystroke.Models;

/// <summary>
/// The shadow camera: above the level's model, looking down (in front of it while the level is played), it draws the
/// model with <see cref="ShadowMaterial"/> into its target texture, which the shadow quad shows under the model. Its
/// view is fitted to the model's box and the quad is laid out under the same piece of ground, so the silhouette lands
/// where the model stands. Each picture
/// it draws is softened once into <see cref="SoftShadow"/>, which the quad shows, cut to where the shadow is.
/// </summary>
public class ShadowCameraController : Component, ICameraRenderListener
{
    public const string CommandBufferName = "DrawShadow";

    public Material? ShadowMaterial;
    /// <summary>The quad that shows this camera's picture; placed under the camera and sized to its view.</summary>
    public Transform? ShadowQuad;
    /// <summary>The quad's parent, put at the foot of the model (the lowest point of its box while the level is played).</summary>
    public Transform? ShadowQuadParent;
    /// <summary>Room around the model's footprint, so that the quad's soft edge does not cut the silhouette.</summary>
    public float FitMargin = 1.3f;
    /// <summary>The shadow falls long towards and away from the viewer: the quad is deeper than the view by this much.</summary>
    public float DepthStretch = 1.5f;
    public float MinimumSize = 0.05f;
    /// <summary>
    /// While only the model's vertices move (its animation), the shadow follows every this many frames: the blurred
    /// silhouette hardly changes from frame to frame, and each render into the texture costs a software renderer a
    /// pass of its own. Any other change of the model is drawn again at once, except a turn about an upright axis or a
    /// slide along the ground: from above, that only turns or slides the picture, and the quad does it.
    /// </summary>
    public int AnimatedRefreshFrames = 4;
    /// <summary>The camera the player sees the model through; the quad leans <see cref="GroundTilt"/> degrees towards it.</summary>
    public Camera? ViewCamera;
    /// <summary>
    /// How far the ground leans towards the viewer, front edge down, over what the view's own pitch shows: the shadow
    /// reads from a straight-on camera and from one that looks up at the model alike.
    /// </summary>
    public float GroundTilt = 22f;
    /// <summary>
    /// While a level is played its picture faces the viewer, and from above it is a thin strip: the camera then looks
    /// at the picture from the front, and its outline falls forward on the ground from the picture's foot, as from a
    /// light behind and above it, squashed to this share of its height.
    /// </summary>
    public bool FromFrontWhilePlaying = true;
    public float FrontShadowLength = 0.4f;
    /// <summary>How far in front of the model's box the camera stands while it looks from the front.</summary>
    public float FrontDistance = 10f;
    /// <summary>The camera's height while it looks down (its height in the scene when it starts).</summary>
    public float TopHeight = 10f;
    /// <summary>The softened picture the quad shows (the size of the camera's target).</summary>
    public Texture2D? SoftShadow;

    private Camera? m_Camera;
    private CommandBuffer? m_DrawShadowCB;
    private MeshRenderer? m_FilterOf;
    private MeshFilter? m_Filter;
    private GameObject? m_MeasuredShape;
    private bool m_FootFrozen;
    private (Mesh? Mesh, int Version, Matrix4x4 Matrix, float Size, Vector3 Centre, bool Front) m_Drawn;
    /// <summary>How the picture being softened was taken: from the front, with its foot at this height of the picture.</summary>
    private (bool Front, float Foot, Matrix4x4 Matrix) m_Taken, m_Cutting;
    private int m_FramesSinceDrawn;
    private Color32[] m_Soft = [];
    private int[]? m_BlurScratch;
    private Rect m_Cut = new(0f, 0f, 1f, 1f);
    private (bool Front, float Foot, Matrix4x4 Matrix) m_CutTaken;
    /// <summary>How the model has turned and slid on the ground since the picture on the quad was taken.</summary>
    private Matrix4x4 m_LaidMove = Matrix4x4.Identity;
    private bool m_SoftenPending;

    /// <summary>The part of the picture that holds the shadow, in texture coordinates; empty when there is none.</summary>
    public Rect ShadowRect => m_Cut;

    /// <summary>The camera looks at the model from the front (the level is being played), not down on it.</summary>
    public bool LooksFromFront => m_Drawn.Front;

    internal CommandBuffer? DrawShadowCB => m_DrawShadowCB;

    protected override void OnCreated()
    {
        m_Camera = GetComponent<Camera>();
        TopHeight = Transform.Position.Y;
        m_DrawShadowCB = new CommandBuffer { Name = CommandBufferName };
    }

    protected override void OnLateUpdate()
    {
        var camera = m_Camera;
        var buffer = m_DrawShadowCB;
        if (camera == null || buffer == null)
            return;
        if (m_SoftenPending)
            SoftenLastPicture();
        var presenter = ShapePresenter.ActiveInstance;
        var shape = presenter?.CurrentShape;
        if (!ReferenceEquals(shape, m_FilterOf))
        {
            m_FilterOf = shape;
            m_Filter = shape == null || shape.IsDestroyed ? null : shape.GetComponent<MeshFilter>();
        }
        var mesh = shape == null || shape.IsDestroyed || m_Filter == null || m_Filter.IsDestroyed ? null : m_Filter.SharedMesh;
        if (shape == null || mesh == null || mesh.VertexCount == 0 || ShadowMaterial == null)
        {
            buffer.Clear();
            m_Drawn = default;
            camera.Enabled = true;
            return;
        }

        var bounds = shape.Bounds;
        bool front = FromFrontWhilePlaying && Flow.EventsDispatcher.ActiveInstance is { IsFinished: false, CurrentViewType: Views.ViewType.LevelView };
        var centre = bounds.Center;
        var extents = bounds.Extents;
        float size = MathF.Max(MinimumSize, MathF.Max(extents.X, front ? extents.Y : extents.Z) * FitMargin);
        var matrix = shape.Transform.LocalToWorldMatrix;
        // The texture keeps its picture: a still model is drawn once, so the screen under the shadow is not redrawn
        // every frame for a picture that did not change. While only the vertices move, the picture and its framing
        // (which follows the moving vertices' box) stay as they were until the next refresh.
        // From above, a model that only turns about an upright axis or slides along the ground casts the same
        // silhouette turned or slid: the quad turns the picture it has (see LayQuad) rather than the camera drawing it again.
        var drawn = (mesh, mesh.Version, matrix, size, centre, front);
        m_FramesSinceDrawn++;
        bool samePose = matrix == m_Drawn.Matrix || (!front && !m_Drawn.Front && MovesOnGround(m_Drawn.Matrix, matrix, m_Drawn.Size, out _));
        bool same = ReferenceEquals(mesh, m_Drawn.Mesh) && front == m_Drawn.Front && samePose
                    && (mesh.Version == m_Drawn.Version || m_FramesSinceDrawn < AnimatedRefreshFrames)
                    && camera.TargetTexture is { } target && target.IsCreated() && IsAttachedOnce(camera, buffer);
        if (!same)
        {
            m_FramesSinceDrawn = 0;
            if (front)
            {
                Transform.Position = new Vector3(centre.X, centre.Y, bounds.Min.Z - FrontDistance);
                Transform.EulerAngles = Vector3.Zero;
                camera.FarClipPlane = FrontDistance + 2f * extents.Z + 1f;
            }
            else
            {
                Transform.Position = new Vector3(centre.X, TopHeight, centre.Z);
                Transform.EulerAngles = new Vector3(90f, 0f, 0f);
                camera.FarClipPlane = 2f * TopHeight;
            }
            camera.OrthographicSize = size;
            // Where the model's foot lies in the picture, from its lower edge.
            m_Taken = (front, front ? (size - extents.Y) / (2f * size) : 0f, matrix);
            buffer.Clear();
            buffer.DrawMesh(mesh, matrix, ShadowMaterial);
            camera.RemoveCommandBuffer(CameraHook.AfterOpaque, buffer);
            camera.AddCommandBuffer(CameraHook.AfterOpaque, buffer);
            m_Drawn = drawn;
        }
        if (camera.Enabled == same)
            camera.Enabled = !same;

        PlaceQuad(shape.GameObject, bounds, m_Drawn.Size, camera.Aspect);
        // The picture on the quad turns and slides with the model since it was taken.
        var moved = Matrix4x4.Identity;
        if (!m_CutTaken.Front && m_CutTaken.Matrix != matrix && !MovesOnGround(m_CutTaken.Matrix, matrix, m_Drawn.Size, out moved))
            moved = Matrix4x4.Identity;
        if (moved != m_LaidMove)
        {
            m_LaidMove = moved;
            LayQuad();
        }
    }

    /// <summary>
    /// The change from one pose to another is a turn about an upright axis and a slide along the ground (and nothing
    /// else): seen from above, the model's silhouette turns and slides with it unchanged.
    /// </summary>
    internal static bool MovesOnGround(Matrix4x4 from, Matrix4x4 to, float size, out Matrix4x4 move)
    {
        move = Matrix4x4.Identity;
        if (!Matrix4x4.Invert(from, out var inverse))
            return false;
        var d = inverse * to;
        const float e = 1e-4f;
        bool upright = MathF.Abs(d.M12) < e && MathF.Abs(d.M21) < e && MathF.Abs(d.M23) < e && MathF.Abs(d.M32) < e
                       && MathF.Abs(d.M22 - 1f) < e && MathF.Abs(d.M11 - d.M33) < e && MathF.Abs(d.M13 + d.M31) < e
                       && MathF.Abs(d.M11 * d.M11 + d.M13 * d.M13 - 1f) < e && MathF.Abs(d.M42) < e * MathF.Max(1f, size);
        if (upright)
            move = d;
        return upright;
    }

    private void PlaceQuad(GameObject shape, Bounds bounds, float size, float aspect)
    {
        if (ShadowQuadParent != null)
        {
            // Measured while the level is played; once solved, the model turns and moves and the ground stays.
            bool finished = Flow.EventsDispatcher.ActiveInstance?.IsFinished ?? false;
            if (!ReferenceEquals(shape, m_MeasuredShape))
            {
                m_MeasuredShape = shape;
                m_FootFrozen = false;
            }
            if (!m_FootFrozen)
            {
                var p = ShadowQuadParent.Position;
                float foot = bounds.Min.Y;
                // An outline taken from the front starts right at the foot, so that the picture does not float.
                if (m_Drawn.Front && ShadowQuad?.GameObject.GetComponent<ShadowQuadController>() is { } quad)
                    foot -= quad.ShadowYOffset + quad.ShadowOffsetFromScale;
                ShadowQuadParent.Position = new Vector3(p.X, foot, p.Z);
                m_FootFrozen = finished;
            }
        }
        if (ShadowQuad != null)
        {
            var q = ShadowQuad.Position;
            var c = m_Drawn.Centre;
            ShadowQuad.Position = new Vector3(c.X, q.Y, c.Z);
            ShadowQuad.LocalScale = new Vector3(2f * size * aspect, 1f, 2f * size * (m_Drawn.Front ? FrontShadowLength : DepthStretch));
            float pitch = 0f;
            if (ViewCamera != null && !ViewCamera.IsDestroyed)
                pitch = MathF.Asin(Math.Clamp(-ViewCamera.Transform.Forward.Y, -1f, 1f)) * 180f / MathF.PI;
            ShadowQuad.Rotation = Transform.FromEuler(new Vector3(pitch - GroundTilt, 0f, 0f));
        }
    }

    public void OnCameraRendered(Camera camera)
    {
        if (ReferenceEquals(camera, m_Camera))
        {
            m_SoftenPending = true;
            m_Cutting = m_Taken;
        }
    }

    /// <summary>
    /// Reads the picture back a frame after it was drawn, when the renderer has long finished it: reading it at once
    /// would make a software renderer wait for its drawing threads in the middle of the frame.
    /// </summary>
    private void SoftenLastPicture()
    {
        m_SoftenPending = false;
        if (SoftShadow == null || m_Camera?.TargetTexture is not { } target || !target.IsCreated())
            return;
        var silhouette = target.ReadPixels();
        if (silhouette.Width != SoftShadow.Width || silhouette.Height != SoftShadow.Height)
            return;
        if (m_Soft.Length != silhouette.Pixels.Length)
            m_Soft = new Color32[silhouette.Pixels.Length];
        var cut = ShadowSoftener.Soften(silhouette, m_Soft, ref m_BlurScratch);
        SoftShadow.SetPixels32(m_Soft);
        SoftShadow.Apply();
        CutQuad(cut);
    }

    /// <summary>The quad covers only the part of the ground where the softened shadow is, and draws nothing without one.</summary>
    private void CutQuad(Rect cut)
    {
        if (ShadowQuad == null || (cut == m_Cut && m_Cutting == m_CutTaken))
            return;
        m_Cut = cut;
        m_CutTaken = m_Cutting;
        // Laid as the model stood when the picture was taken; the frame's own turn follows.
        m_LaidMove = Matrix4x4.Identity;
        LayQuad();
    }

    private void LayQuad()
    {
        if (ShadowQuad == null)
            return;
        var cut = m_Cut;
        var quad = ShadowQuad.GameObject;
        if (quad.GetComponent<MeshRenderer>() is { } renderer)
            renderer.Enabled = cut.width > 0f && cut.height > 0f;
        if (quad.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh || cut.width <= 0f || cut.height <= 0f)
            return;
        float x0 = cut.xMin - 0.5f, x1 = cut.xMax - 0.5f, z0 = cut.yMin - 0.5f, z1 = cut.yMax - 0.5f;
        if (m_CutTaken.Front)
        {
            // From the front: the foot at the quad's centre line, the top of the outline farthest towards the viewer.
            z0 = m_CutTaken.Foot - cut.yMin;
            z1 = m_CutTaken.Foot - cut.yMax;
        }
        Vector3[] corners = [new(x0, 0f, z0), new(x1, 0f, z0), new(x0, 0f, z1), new(x1, 0f, z1)];
        if (!m_LaidMove.IsIdentity && m_Camera != null)
        {
            // Each corner of the picture as a point of the ground it was taken over, moved as the model moved since.
            var c = m_Drawn.Centre;
            float w = 2f * m_Drawn.Size * m_Camera.Aspect, h = 2f * m_Drawn.Size;
            for (int i = 0; i < corners.Length; i++)
            {
                var ground = Vector3.Transform(new Vector3(c.X + corners[i].X * w, 0f, c.Z + corners[i].Z * h), m_LaidMove);
                corners[i] = new Vector3((ground.X - c.X) / w, 0f, (ground.Z - c.Z) / h);
            }
        }
        mesh.Vertices = corners;
        mesh.Uv = [new(cut.xMin, cut.yMin), new(cut.xMax, cut.yMin), new(cut.xMin, cut.yMax), new(cut.xMax, cut.yMax)];
    }

    private static bool IsAttachedOnce(Camera camera, CommandBuffer buffer)
    {
        var buffers = camera.GetCommandBuffers(CameraHook.AfterOpaque);
        int count = 0;
        for (int i = 0; i < buffers.Count; i++)
            if (ReferenceEquals(buffers[i], buffer))
                count++;
        return count == 1;
    }

    protected override void OnDestroyed()
    {
        if (m_Camera != null && m_DrawShadowCB != null)
            m_Camera.RemoveCommandBuffer(CameraHook.AfterOpaque, m_DrawShadowCB);
    }
}
