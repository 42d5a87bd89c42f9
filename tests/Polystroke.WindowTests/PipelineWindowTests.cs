/*
 * Builds small scenes in code, advances them with Host.Step, then reads the window's pixels back
 * and compares chosen points with expected colours. MakeCamera, MakeSquare and UIRect put the
 * scenes together, and At turns a world position into a pixel. The window belongs to the class
 * fixture and outlives a single test, while the WindowHost is made in the constructor and disposed
 * after the test, so a test that alters the window itself has to restore it. Scene changes show up
 * through Host.Step, so set the scene first, step, and read pixels last.
 */
using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.Raylib.Window;
using Polystroke.Engine.Rendering;
using Polystroke.Engine.UI;
using Polystroke.Presentation;

namespace Polystroke.WindowTests;

/// <summary>A small scene through the real frame driver, pipeline and window, checked by pixel colour.</summary>
[Collection(WindowCollection.Name)]
public sealed class PipelineWindowTests : IClassFixture<WindowFixture>, IDisposable
{
    /// <summary>
    /// Half blue reads back as (0, 0, 128), the colour the tests expect wherever nothing was drawn.
    /// </summary>
    private static readonly Color Background = new(0f, 0f, 0.5f, 1f);
    private readonly WindowFixture m_Fixture;
    private readonly WindowHost m_Window;

    /// <summary>
    /// xUnit constructs the class anew for each test, so every test gets its own host over the
    /// shared fixture window.
    /// </summary>
    public PipelineWindowTests(WindowFixture fixture)
    {
        m_Fixture = fixture;
        m_Window = new WindowHost(fixture);
    }

    public void Dispose() => m_Window.Dispose();

    private EngineHost Host => m_Window.Engine;

    /// <summary>Orthographic, 2 units high, at z = -10 looking along +z.</summary>
    private static Camera MakeCamera()
    {
        var go = new GameObject("Main Camera");
        go.Transform.Position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.IsMain = true;
        // Half the view height: on the 320x180 window one world unit is 90 pixels, and x runs from
        // about -1.78 to 1.78.
        cam.OrthographicSize = 1f;
        cam.BackgroundColor = Background;
        return cam;
    }

    /// <summary>A square of two triangles: left one red, right one green (vertex colours, unlit).</summary>
    private static MeshRenderer MakeSquare(Vector3 at)
    {
        // The halves meet on the diagonal from top left to bottom right: a local point is red
        // where x + y < 0 and green where x + y > 0. Samples must keep away from that diagonal.
        var go = new GameObject("square");
        go.Transform.Position = at;
        var mesh = new Mesh("square")
        {
            // Two separate triangles so each can carry its own flat colour.
            Vertices = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0)],
            Colors = [Color.Red, Color.Red, Color.Red, Color.Green, Color.Green, Color.Green],
            Triangles = [0, 1, 2, 3, 4, 5],
        };
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shaders.Unlit);
        return r;
    }

    /// <summary>
    /// Projects a point on the z = 0 plane and truncates to whole pixels. The view is orthographic,
    /// so the result also fits the mask at z = -1. With the 320x180 window, (-1.1, -0.2) lands near
    /// pixel (61, 72), counted from the bottom left.
    /// </summary>
    private Color32 At(Image img, Camera cam, float x, float y)
    {
        var s = cam.WorldToScreenPoint(new Vector3(x, y, 0));
        return img.GetPixel((int)s.X, (int)s.Y);
    }

    [WindowFact]
    public void Scene_mask_and_line_appear_and_a_frozen_camera_keeps_the_picture()
    {
        var cam = MakeCamera();
        var square = MakeSquare(new Vector3(-0.8f, 0, 0));

        // A mask triangle on the right, already swept past y < 0: only its upper part remains.
        var maskMat = new Material(RevealMaskShader.Name);
        maskMat.SetColor("_DiffuseTint", new Color(1f, 1f, 0f, 1f));
        // The plane passes through the origin facing up, so it cuts the triangle at y = 0. The
        // samples at y = 0.3 and y = -0.3 both lie inside the triangle's outline and differ only
        // in their side of the plane.
        maskMat.SetVector("_SweepPlane", Shaders.SweepPlane(Vector3.Zero, Vector3.UnitY));
        var maskMesh = new Mesh("mask") { Vertices = [new(0.3f, -0.6f, -1f), new(0.8f, 0.6f, -1f), new(1.3f, -0.6f, -1f)], Triangles = [0, 1, 2] };
        var buffer = new CommandBuffer();
        buffer.DrawMesh(maskMesh, Matrix4x4.Identity, maskMat);
        cam.AddCommandBuffer(CameraHook.BeforeTransparent, buffer);

        // Drawn in window pixels, 8 thick around y = 12. The mask's lowest edge is at about y =
        // 36, so the two do not overlap.
        Host.Rendering.UIRenderHook = _ => Host.Rendering.Draw2D!.Line(new Vector2(220, 12), new Vector2(300, 12), 8f, Color.White);

        for (int i = 0; i < 3; i++)
            Host.Step();
        var img = m_Fixture.Window.Backend.ReadPixels(null);

        Pixels.AssertNear(new Color32(255, 0, 0), At(img, cam, -1.1f, -0.2f), where: "red half of the square");
        Pixels.AssertNear(new Color32(0, 255, 0), At(img, cam, -0.5f, 0.2f), where: "green half of the square");
        Pixels.AssertNear(new Color32(0, 0, 128), At(img, cam, -0.8f, 0.8f), where: "above the square");
        Pixels.AssertNear(new Color32(255, 255, 0), At(img, cam, 0.8f, 0.3f), where: "mask ahead of the sweep");
        Pixels.AssertNear(new Color32(0, 0, 128), At(img, cam, 0.8f, -0.3f), where: "mask already swept");
        Pixels.AssertNear(new Color32(255, 255, 255), img.GetPixel(260, 12), where: "line");

        // Freeze: nothing cleared, nothing drawn, yet the picture stays.
        cam.ClearFlags = CameraClearFlags.Nothing;
        // The square, the mask's buffer and the line hook are all taken away; anything still being
        // drawn would let the comparison pass without the picture having been kept.
        square.Enabled = false;
        cam.RemoveAllCommandBuffers();
        Host.Rendering.UIRenderHook = null;
        for (int i = 0; i < 3; i++)
            Host.Step();
        var frozen = m_Fixture.Window.Backend.ReadPixels(null);
        // Exact equality, with no tolerance: three more frames may not alter a single pixel.
        Assert.Equal(img.Pixels, frozen.Pixels);
    }

    [WindowFact]
    public void A_frozen_picture_survives_a_window_resize()
    {
        var cam = MakeCamera();
        var square = MakeSquare(new Vector3(-0.8f, 0, 0));
        // The picture has to be drawn before the camera stops clearing, since after that nothing
        // redraws it.
        Host.Step();
        Host.Step();
        cam.ClearFlags = CameraClearFlags.Nothing;
        square.Enabled = false;
        var window = m_Fixture.Window.Backend;
        try
        {
            Raylib_cs.Raylib.SetWindowSize(WindowFixture.Width * 2, WindowFixture.Height * 2);
            // The new size is not assumed to be known at once, so frames are stepped until the
            // window reports it. The cap of 20 keeps a refused resize from hanging the test; the
            // size assertion then fails instead.
            for (int i = 0; i < 20 && window.ScreenWidth != WindowFixture.Width * 2; i++)
                Host.Step();
            Assert.Equal((WindowFixture.Width * 2, WindowFixture.Height * 2), (window.ScreenWidth, window.ScreenHeight));
            var img = window.ReadPixels(null);
            // The old picture, scaled up: same places in viewport terms.
            Pixels.AssertNear(new Color32(255, 0, 0), At(img, cam, -1.1f, -0.2f), where: "red half after the resize");
            Pixels.AssertNear(new Color32(0, 255, 0), At(img, cam, -0.5f, 0.2f), where: "green half after the resize");
            Pixels.AssertNear(new Color32(0, 0, 128), At(img, cam, 0.8f, 0.8f), where: "background after the resize");
        }
        finally
        {
            // The window is shared with the other tests, whose pixel positions count on the
            // original size, so it is restored even when an assertion fails.
            Raylib_cs.Raylib.SetWindowSize(WindowFixture.Width, WindowFixture.Height);
            for (int i = 0; i < 20 && window.ScreenWidth != WindowFixture.Width; i++)
                Host.Step();
        }
    }

    /// <summary>
    /// Both anchors sit at the parent's middle, so size is the rectangle's real size and centre is
    /// its offset from the parent's centre, in canvas units with y up. The UI layer matters because
    /// the UI camera's culling mask admits just that layer.
    /// </summary>
    private static RectTransform UIRect(Transform parent, string name, Vector2 centre, Vector2 size)
    {
        var go = new GameObject(name) { Layer = GameObject.UILayer };
        go.Transform.SetParent(parent, false);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0.5f);
        rect.AnchorMax = new Vector2(0.5f);
        rect.Pivot = new Vector2(0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = centre;
        return rect;
    }

    [WindowFact]
    public void Canvas_image_text_and_line_draw_over_the_scene()
    {
        MakeCamera();
        var uiCam = new GameObject("UI Camera").AddComponent<Camera>();
        uiCam.CullingMask = 1 << GameObject.UILayer;
        // Clearing depth alone keeps the colours the main camera drew; the higher Depth value puts
        // this camera after it.
        uiCam.ClearFlags = CameraClearFlags.Depth;
        uiCam.Depth = 1;

        // 1920x1080 reference on a 320x180 window: one canvas unit is a sixth of a pixel.
        var canvasObj = new GameObject("Canvas") { Layer = GameObject.UILayer };
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1920, 1080);

        // Canvas (-600, 0) is 100 pixels left of the window's centre, so pixel (60, 90), and 300
        // units across gives a radius of 25. The sample 30 pixels higher is therefore 5 pixels
        // past the rim.
        var disc = UIRect(canvasObj.Transform, "disc", new Vector2(-600, 0), new Vector2(300, 300)).GameObject.AddComponent<UIImage>();
        disc.Shape = ImageShape.Circle;
        disc.Color = Color.Red;

        var text = UIRect(canvasObj.Transform, "text", new Vector2(300, 250), new Vector2(1000, 300)).GameObject.AddComponent<Text>();
        text.Value = "Polystroke";
        text.FontSize = 150;
        text.Color = Color.White;

        var line = UIRect(canvasObj.Transform, "line", new Vector2(0, -300), new Vector2(1200, 100)).GameObject.AddComponent<UILineRenderer>();
        // Points count from the rectangle's lower left corner, so y = 50 is the middle of its 100
        // units. That puts the line at pixel row 90 - 300 / 6 = 40; its 48 units make 8 pixels,
        // rows 36 to 44, which leaves row 52 clear.
        line.Points = [new Vector2(0, 50), new Vector2(1200, 50)];
        line.LineWidth = 48;
        line.Color = Color.Green;

        for (int i = 0; i < 3; i++)
            Host.Step();
        var img = m_Fixture.Window.Backend.ReadPixels(null);

        Pixels.AssertNear(new Color32(255, 0, 0), img.GetPixel(60, 90), where: "disc centre");
        Pixels.AssertNear(new Color32(0, 0, 128), img.GetPixel(60, 90 + 30), where: "above the disc");
        Pixels.AssertNear(new Color32(0, 255, 0), img.GetPixel(160, 40), where: "line");
        Pixels.AssertNear(new Color32(0, 0, 128), img.GetPixel(160, 52), where: "beside the line");
        // Text: glyph pixels somewhere in its box (x 127..293, y 107..157), none far outside it.
        int lit = 0;
        // Needing both red and green above 200 singles out white glyph pixels: the background has
        // neither, and the disc and the line have one each.
        for (int y = 107; y < 157; y++)
            for (int x = 127; x < 293; x++)
                if (img.GetPixel(x, y).r > 200 && img.GetPixel(x, y).g > 200)
                    lit++;
        Assert.True(lit > 40, $"only {lit} text pixels");
        Assert.True(img.GetPixel(300, 170).r < 50, "text spilled out of its box");
    }
}
