using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.Raylib.Input;
using Polystroke.Engine.Raylib.Window;
using Polystroke.Engine.Rendering;
using Polystroke.Engine.UI;

// Opens the window and shows a test scene until the game's own scenes take over.
WindowOptions options;
try
{
    options = WindowOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
if (RaylibWindow.MissingDisplayMessage() is { } noDisplay)
{
    Console.Error.WriteLine(noDisplay);
    return 1;
}

using var window = RaylibWindow.Open(options);
var frames = new RaylibFrameBackend(window);
RaylibInput.Attach(frames);
using (var host = new EngineHost(frames, new EngineOptions()))
{
    host.Renderer = new PipelineRenderer();
    TestScene.Build();
    window.QuitRequested = () => host.Application.QuitRequested;
    window.Run(host.Step);
    // Closing the window or running out of frames ends the loop here: keep what the player changed.
    if (host.Preferences.IsDirty && !host.Preferences.Save())
        Log.Error("The preferences could not be saved.");
}
return 0;

/// <summary>
/// A vertex-coloured low-poly gem through an orthographic camera, a mask triangle being swept open, and a
/// canvas with a title, a round button that recolours the gem and the gem's outline as UI lines.
/// </summary>
internal static class TestScene
{
    public static readonly Color Background = new(0.93f, 0.9f, 0.84f, 1f);

    public static void Build()
    {
        var camObj = new GameObject("Main Camera");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.IsMain = true;
        cam.OrthographicSize = 1f;
        cam.BackgroundColor = Background;
        cam.CullingMask = ~(1 << GameObject.HiddenLayer);

        var gem = new GameObject("Gem");
        gem.Transform.Position = new Vector3(-0.6f, 0, 0);
        gem.AddComponent<MeshFilter>().SharedMesh = Gem();
        gem.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shaders.Unlit) { Name = "Gem" };
        gem.AddComponent<Spin>();

        var sweep = camObj.AddComponent<SweepingMask>();
        sweep.Camera = cam;

        BuildUI(gem);
    }

    private static void BuildUI(GameObject gem)
    {
        var uiCam = new GameObject("UI Camera").AddComponent<Camera>();
        uiCam.CullingMask = 1 << GameObject.UILayer;
        uiCam.ClearFlags = CameraClearFlags.Depth;
        uiCam.Depth = 1;

        var canvasObj = new GameObject("Canvas") { Layer = GameObject.UILayer };
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1920, 1080);
        new GameObject("EventSystem").AddComponent<EventSystem>();

        var bar = Rect(canvasObj.Transform, "Top bar", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 120));
        bar.GameObject.AddComponent<UIImage>().Color = new Color(1f, 1f, 1f, 0.6f);
        var title = Rect(bar.Transform, "Title", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(900, 90)).GameObject.AddComponent<Text>();
        title.Value = "Polystroke";
        title.FontSize = 64;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = new Color(0.25f, 0.25f, 0.3f, 1f);

        var buttonRect = Rect(canvasObj.Transform, "Button", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-60, 60), new Vector2(155, 155));
        var buttonImage = buttonRect.GameObject.AddComponent<UIImage>();
        buttonImage.Shape = ImageShape.Circle;
        buttonImage.Color = new Color(0.2f, 0.6f, 0.86f, 1f);
        var button = buttonRect.GameObject.AddComponent<Button>();
        var renderer = gem.GetComponent<MeshRenderer>()!;
        button.OnClick.AddListener(() =>
        {
            var tint = renderer.Material!.GetColor("_DiffuseTint");
            renderer.Material!.SetColor("_DiffuseTint", tint == Color.White ? new Color(0.7f, 0.7f, 0.7f, 1f) : Color.White);
        });

        var lineRect = Rect(canvasObj.Transform, "Edges", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(-540, -420), new Vector2(600, 120));
        var lines = lineRect.GameObject.AddComponent<UILineRenderer>();
        lines.Points = [new(0, 60), new(200, 110), new(200, 110), new(400, 10), new(400, 10), new(600, 60)];
        lines.LineWidth = 14;
        lines.Color = new Color(0.35f, 0.35f, 0.4f, 1f);
    }

    private static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name) { Layer = GameObject.UILayer };
        go.Transform.SetParent(parent, false);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>A flat-shaded hexagon of six coloured triangles.</summary>
    public static Mesh Gem()
    {
        Color[] palette = [new(0.91f, 0.3f, 0.24f), new(0.95f, 0.61f, 0.07f), new(0.18f, 0.8f, 0.44f), new(0.2f, 0.6f, 0.86f), new(0.61f, 0.35f, 0.71f), new(0.1f, 0.74f, 0.61f)];
        var verts = new List<Vector3>();
        var colors = new List<Color>();
        var tris = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            float a0 = i * MathF.PI / 3f, a1 = (i + 1) * MathF.PI / 3f;
            int b = verts.Count;
            verts.Add(Vector3.Zero);
            verts.Add(new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0) * 0.6f);
            verts.Add(new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0) * 0.6f);
            colors.AddRange([palette[i], palette[i], palette[i]]);
            tris.AddRange([b, b + 1, b + 2]);
        }
        return new Mesh("Gem") { Vertices = verts.ToArray(), Colors = colors.ToArray(), Triangles = tris.ToArray() };
    }

    private sealed class Spin : Component
    {
        protected override void OnUpdate() =>
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Time.TimeSinceStart * 0.3f);
    }

    /// <summary>A cream mask over a triangle, swept away from its left corner and covered again, in a loop.</summary>
    private sealed class SweepingMask : Component
    {
        private readonly CommandBuffer m_Buffer = new() { Name = "mask" };
        private readonly Material m_Material = new(Shaders.RevealMask) { Name = "Mask" };
        private readonly Mesh m_Triangle = new("MaskTriangle")
        {
            Vertices = [new(0.2f, -0.5f, -1f), new(0.6f, 0.5f, -1f), new(1.0f, -0.5f, -1f)],
            Triangles = [0, 1, 2],
        };

        public Camera? Camera { get; set; }

        protected override void OnStart()
        {
            m_Material.SetColor("_DiffuseTint", new Color(0.98f, 0.94f, 0.82f, 1f));
            Camera?.AddCommandBuffer(CameraHook.BeforeTransparent, m_Buffer);
        }

        protected override void OnUpdate()
        {
            float t = Time.TimeSinceStart % 3f / 2f; // two seconds of sweep, one of rest
            float x = 0.2f + Math.Clamp(t, 0f, 1f) * 0.8f;
            m_Material.SetVector("_SweepPlane", Shaders.SweepPlane(new Vector3(x, 0, 0), Vector3.UnitX));
            m_Buffer.Clear();
            m_Buffer.DrawMesh(m_Triangle, Matrix4x4.Identity, m_Material);
        }
    }
}
