using System.Numerics;
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Models;
using Polystroke.Views;

namespace Polystroke.Scenes;

/// <summary>
/// A string of pennants that drifts along the top of the view once a level is solved, until the model view opens. Its picture is drawn once,
/// in the first frame after the start's first interactive frame, from a template of pennant meshes into a shared texture
/// (the game scene's texture generator: no level is solved before then, and the start need not wait for the driver's
/// first draw into a texture); the banner shows that texture through a scrolling, wrapped material tinted in the level's colour.
/// </summary>
public static class Bunting
{
    /// <summary>Layer of the template's pennants: only the template's own camera draws it.</summary>
    public const int TemplateLayer = 17;
    public const int TextureWidth = 256;
    public const int TextureHeight = 64;
    public const int Pennants = 8;

    private static RenderTexture? s_Texture;

    /// <summary>The shared picture, kept for the life of the program.</summary>
    public static RenderTexture Texture => s_Texture ??= new RenderTexture(TextureWidth, TextureHeight)
    {
        Name = "BuntingTexture",
        FilterMode = FilterMode.Bilinear,
        WrapMode = TextureWrapMode.Repeat,
    };

    /// <summary>The generator of <see cref="Texture"/>, which draws it once the start is over (see <see cref="GameScenes.StartIsOver"/>).</summary>
    public static TextureGenerator AddGenerator()
    {
        var obj = new GameObject("BuntingGenerator");
        obj.SetActive(false);
        var generator = obj.AddComponent<TextureGenerator>();
        generator.TargetTexture = Texture;
        generator.PrefabToRender = PennantTemplate();
        generator.RenderWhen = static () => GameScenes.StartIsOver;
        obj.SetActive(true);
        return generator;
    }

    /// <summary>A camera looking at a row of pennants hanging from a cord, four units wide and one high.</summary>
    public static Template PennantTemplate() => new("Pennants", () =>
    {
        var root = new GameObject("Pennants") { Layer = TemplateLayer };
        root.SetActive(false);
        root.Transform.Position = new Vector3(0f, -1000f, 0f);
        var cameraObject = new GameObject("PennantCamera") { Layer = TemplateLayer };
        cameraObject.Transform.SetParent(root.Transform, false);
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -5f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 0.5f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 10f;
        camera.CullingMask = 1 << TemplateLayer;
        camera.Enabled = false;
        cameraObject.AddComponent<TextureToRenderController>().RenderCamera = camera;

        var pennants = new GameObject("Row") { Layer = TemplateLayer };
        pennants.Transform.SetParent(root.Transform, false);
        pennants.AddComponent<MeshFilter>().SharedMesh = PennantMesh();
        pennants.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shaders.Unlit) { Name = "Pennants" };
        root.SetActive(true);
        return root;
    });

    /// <summary>Pennants in two shades of white on a thin cord; the row repeats seamlessly from one end to the other.</summary>
    public static Mesh PennantMesh()
    {
        var vertices = new List<Vector3>();
        var colours = new List<Color>();
        void Triangle(Vector3 a, Vector3 b, Vector3 c, Color colour)
        {
            vertices.AddRange([a, b, c]);
            colours.AddRange([colour, colour, colour]);
        }
        const float width = 4f, top = 0.42f;
        float step = width / Pennants;
        var cord = new Color(0.75f, 0.75f, 0.75f, 1f);
        Triangle(new(-2f, top, 0f), new(2f, top + 0.04f, 0f), new(2f, top, 0f), cord);
        Triangle(new(-2f, top, 0f), new(-2f, top + 0.04f, 0f), new(2f, top + 0.04f, 0f), cord);
        for (int i = 0; i < Pennants; i++)
        {
            float left = -2f + i * step + 0.05f, right = left + step - 0.1f;
            var shade = i % 2 == 0 ? Color.White : new Color(0.85f, 0.85f, 0.85f, 1f);
            Triangle(new(left, top, 0f), new((left + right) * 0.5f, -0.4f, 0f), new(right, top, 0f), shade);
        }
        return new Mesh("Pennants")
        {
            Vertices = [.. vertices],
            Colors = [.. colours],
            Triangles = Enumerable.Range(0, vertices.Count).ToArray(),
        };
    }

    /// <summary>The banner in the game scene: a quad under the shape camera, shown once the level is solved.</summary>
    public static BuntingBanner AddBanner(Camera shapeCamera)
    {
        var obj = new GameObject("Bunting");
        obj.SetActive(false);
        obj.Transform.SetParent(shapeCamera.Transform, false);
        obj.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateQuad();
        var material = new Material(Shaders.WrappedTexture) { Name = "Bunting", MainTexture = Texture, RenderQueue = RenderQueues.Transparent };
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        var wrapped = obj.AddComponent<WrappedTextureController>();
        wrapped.MoveSpeed = new Vector2(0.6f, 0f);
        // Half a row across the view: the pennants stay large on a narrow screen too.
        wrapped.StartUV = Vector2.Zero;
        wrapped.EndUV = new Vector2(0.5f, 1f);
        var banner = obj.AddComponent<BuntingBanner>();
        banner.Camera = shapeCamera;
        banner.Material = material;
        obj.SetActive(true);
        return banner;
    }
}

/// <summary>Keeps the banner across the top of the shape camera's view, in the level's colour, while the solved level is still shown.</summary>
public class BuntingBanner : Component
{
    /// <summary>Height of the banner and of its middle, as shares of the view's height.</summary>
    public float HeightShare = 0.07f;
    public float CentreShare = 0.36f;
    public Camera? Camera;
    public Material? Material;

    private MeshRenderer? m_Renderer;

    protected override void OnCreated() => m_Renderer = GetComponent<MeshRenderer>();

    protected override void OnLateUpdate()
    {
        var events = EventsDispatcher.ActiveInstance;
        // The moment of success in the level view; in the model view nothing but the model moves.
        bool show = events is { IsFinishedWithSuccess: true, CurrentViewType: ViewType.LevelView }
                    && Camera != null && TextureGenerator.IsGenerated(Bunting.Texture) && Bunting.Texture.IsCreated();
        if (m_Renderer != null)
            m_Renderer.Enabled = show;
        if (!show || Camera == null)
            return;
        float height = 2f * Camera.OrthographicSize;
        float width = height * Camera.Aspect;
        Transform.LocalPosition = new Vector3(0f, height * CentreShare, 1f);
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = new Vector3(width, height * HeightShare, 1f);
        if (EventsDispatcher.CurrentLevelOrNull() is { } level && Material != null)
            Material.Color = new Color(level.SecondConfettiColor.r, level.SecondConfettiColor.g, level.SecondConfettiColor.b, 1f);
    }
}
