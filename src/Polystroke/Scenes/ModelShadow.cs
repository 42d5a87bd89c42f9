using System.Numerics;
using Polystroke.Engine;
using Polystroke.Models;
using Polystroke.Presentation;

namespace Polystroke.Scenes;

/// <summary>
/// The shadow under the level's model: a camera above the model (in front of the picture while it is played) draws
/// its silhouette into a small texture, and a quad on the ground under the model shows that texture softened. The ground leans towards the viewer, so that the
/// shadow reads from the level view's straight-on camera and from the model view's tilted one alike.
/// </summary>
public static class ModelShadow
{
    /// <summary>Small on purpose: softened once per picture, and magnified with bilinear filtering.</summary>
    public const int TextureSize = 64;
    /// <summary>Degrees the ground leans forward, front edge down.</summary>
    public const float GroundTilt = 22f;
    public const float CameraHeight = 10f;

    public sealed class Parts
    {
        public Camera Camera = null!;
        public ShadowCameraController CameraController = null!;
        public ShadowQuadController Quad = null!;
        public RenderTexture Texture = null!;
        /// <summary>The softened silhouette the quad shows.</summary>
        public Texture2D SoftTexture = null!;
        public Material QuadMaterial = null!;
    }

    public static Parts Build(ShapePresenter presenter, Camera viewCamera)
    {
        var texture = new RenderTexture(TextureSize, TextureSize)
        {
            Name = "ShadowTexture",
            FilterMode = FilterMode.Bilinear,
            WrapMode = TextureWrapMode.Clamp,
        };

        var cameraObject = new GameObject("ShadowCamera");
        cameraObject.SetActive(false);
        cameraObject.Transform.Position = new Vector3(0f, CameraHeight, 0f);
        // Looking down, the top of its picture towards +z (away from the viewer).
        cameraObject.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 2f * CameraHeight;
        camera.CullingMask = 0;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        camera.Depth = -5f;
        camera.TargetTexture = texture;
        var soft = new Texture2D(TextureSize, TextureSize)
        {
            Name = "SoftShadow",
            FilterMode = FilterMode.Bilinear,
            WrapMode = TextureWrapMode.Clamp,
        };
        var controller = cameraObject.AddComponent<ShadowCameraController>();
        controller.SoftShadow = soft;
        controller.ShadowMaterial = new Material(Shaders.Unlit) { Name = "ShadowCaster", Color = new Color(0f, 0f, 0f, 1f) };

        var ground = new GameObject("ShadowGround");
        var quadObject = new GameObject("ShadowQuad");
        quadObject.SetActive(false);
        quadObject.Transform.SetParent(ground.Transform, false);
        quadObject.AddComponent<MeshFilter>().SharedMesh = GroundQuad();
        var material = new Material(Shaders.Shadow) { Name = "Shadow", MainTexture = soft };
        quadObject.AddComponent<MeshRenderer>().SharedMaterial = material;
        var quad = quadObject.AddComponent<ShadowQuadController>();
        quad.ShadowMaterial = material;
        quadObject.SetActive(true);

        controller.ShadowQuad = quadObject.Transform;
        controller.ViewCamera = viewCamera;
        controller.ShadowQuadParent = ground.Transform;
        cameraObject.SetActive(true);
        presenter.ShadowController = quad;
        return new Parts { Camera = camera, CameraController = controller, Quad = quad, Texture = texture, SoftTexture = soft, QuadMaterial = material };
    }

    /// <summary>A unit square on the ground (the xz plane); v runs from the front edge (−z) to the back.</summary>
    public static Mesh GroundQuad() => new("ShadowGround")
    {
        Vertices = [new(-0.5f, 0f, -0.5f), new(0.5f, 0f, -0.5f), new(-0.5f, 0f, 0.5f), new(0.5f, 0f, 0.5f)],
        Uv = [new(0f, 0f), new(1f, 0f), new(0f, 1f), new(1f, 1f)],
        Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
        Triangles = [0, 2, 1, 2, 3, 1],
    };
}
