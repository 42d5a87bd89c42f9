using System.Numerics;
using BenchmarkDotNet.Attributes;
using Polystroke.Engine;
using Polystroke.Engine.Raylib.Window;
using Polystroke.Engine.Rendering;
using Polystroke.Presentation;
using Rl = Raylib_cs.Raylib;

namespace Polystroke.Benchmarks;

/// <summary>
/// One level-screen frame at 1280x720 (500 mask triangles drawn through camera command buffers, 250
/// vertex markers and 255 line segments through the UI hook, composed in the persistent screen target
/// and presented) against a bare raylib frame that draws only the same triangles as one uploaded mesh.
/// The engine redraws only what changed since the last frame, so it is measured three ways: unchanged,
/// during a drag (a line end and a ring follow the pointer), and with everything redrawn.
/// Needs an X display (run under xvfb-run). Both frames share the window, the mesh and vsync off; under
/// Mesa's llvmpipe leave LP_NUM_THREADS unset so that the rasteriser uses every core for both.
/// </summary>
public class RenderFrameBenchmark
{
    private const int Triangles = 500;
    private const int Markers = 250;
    private const int Segments = 255;

    private RaylibWindow m_Window = null!;
    private EngineHost m_Host = null!;
    private Raylib_cs.Mesh m_BareMesh;
    private Raylib_cs.Material m_BareMaterial;
    private Vector2[] m_Markers = [];
    private Vector2[] m_Lines = [];
    private Action<Camera>? m_UI;

    [GlobalSetup]
    public void Setup()
    {
        m_Window = RaylibWindow.Open(new WindowOptions { Width = 1280, Height = 720, TargetFps = 0, VSync = false });
        m_Host = new EngineHost(new RaylibFrameBackend(m_Window), m_Window.Damage, options: new EngineOptions { DataFolder = LargestLevel.Data, WriteLogFile = false });

        var camObj = new GameObject("Camera");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 1f;
        cam.BackgroundColor = new Color(0.93f, 0.9f, 0.84f, 1f);

        var mask = new Material(RevealMaskShader.Name) { Name = "Mask" };
        mask.SetColor("_DiffuseTint", new Color(0.98f, 0.94f, 0.82f, 1f));
        var bareVerts = new List<Vector3>();
        foreach (var (a, b, c) in TriangleGrid())
        {
            // One mesh and one command buffer per triangle, as the reveal masks do.
            var mesh = new Mesh("mask") { Vertices = [a, b, c], Triangles = [0, 1, 2] };
            var buffer = new CommandBuffer();
            buffer.DrawMesh(mesh, Matrix4x4.Identity, mask);
            cam.AddCommandBuffer(CameraHook.BeforeOpaque, buffer);
            cam.AddCommandBuffer(CameraHook.BeforeTransparent, buffer);
            bareVerts.AddRange([a, b, c]);
        }

        // Markers on the picture's vertices and edges between neighbours, at the UI's scale for 1280x720
        // (80 reference units across a 1920 canvas: radius 26 px; edges 14 units: 9.3 px).
        var grid = GridVertices(cam).ToList();
        m_Markers = grid.Take(Markers).ToArray();
        var lines = new List<Vector2>();
        for (int i = 0; i + 1 < grid.Count && lines.Count < Segments * 2; i++)
        {
            if ((i + 1) % (Cols + 1) != 0)
                lines.AddRange([grid[i], grid[i + 1]]);
            if (i + Cols + 1 < grid.Count && lines.Count < Segments * 2)
                lines.AddRange([grid[i], grid[i + Cols + 1]]);
        }
        m_Lines = lines.Take(Segments * 2).ToArray();
        m_UI = _ =>
        {
            var d = m_Host.Rendering.Draw2D!;
            d.LineSegments(m_Lines, 9.3f, new Color(0.3f, 0.3f, 0.35f, 1f));
            foreach (var m in m_Markers)
                d.FillCircle(m, 26f, new Color(0.2f, 0.4f, 0.8f, 1f));
        };

        m_BareMesh = BareRaylib.Upload(bareVerts, _ => new Raylib_cs.Color(250, 240, 209, 255));
        m_BareMaterial = Rl.LoadMaterialDefault();
    }

    /// <summary>Triangles tiling the middle of the view, roughly the size of a level's picture.</summary>
    private const int Cols = 25;
    private const int Rows = 10;
    private const float CellW = 2.6f / Cols;
    private const float CellH = 1.6f / Rows;

    private static IEnumerable<(Vector3, Vector3, Vector3)> TriangleGrid()
    {
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Cols; c++)
            {
                float x = -1.3f + c * CellW, y = -0.8f + r * CellH, w = CellW, h = CellH;
                yield return (new(x, y, 0), new(x, y + h, 0), new(x + w, y, 0));
                yield return (new(x + w, y, 0), new(x, y + h, 0), new(x + w, y + h, 0));
            }
    }

    /// <summary>The grid's corners in screen pixels, row by row.</summary>
    private static IEnumerable<Vector2> GridVertices(Camera cam)
    {
        for (int r = 0; r <= Rows; r++)
            for (int c = 0; c <= Cols; c++)
            {
                var s = cam.WorldToScreenPoint(new Vector3(-1.3f + c * CellW, -0.8f + r * CellH, 0));
                yield return new Vector2(s.X, s.Y);
            }
    }

    [Benchmark(Baseline = true)]
    public void BareRaylibFrame()
    {
        Rl.BeginDrawing();
        Rl.ClearBackground(new Raylib_cs.Color(237, 230, 214, 255));
        BareModelDraw.Draw(m_BareMesh, m_BareMaterial, 2f);
        Rl.EndDrawing();
    }

    /// <summary>The screen as it stands between moves: nothing changed since the last frame, so nothing is redrawn.</summary>
    [Benchmark]
    public void EngineFrame()
    {
        m_Host.Rendering.UIRenderHook = m_UI;
        m_Host.Rendering.RenderFrame();
        m_Window.Backend.PresentFrame();
    }

    private float m_Angle;

    /// <summary>
    /// A frame of a drag: the line from the marker being dragged from follows the pointer, which moves a
    /// little every frame and wears a ring, so those places are redrawn.
    /// </summary>
    [Benchmark]
    public void EngineFrameDragging()
    {
        m_Angle += 0.05f;
        var from = m_Markers[Markers / 2];
        var pointer = from + new Vector2(MathF.Cos(m_Angle), MathF.Sin(m_Angle)) * 70f;
        m_Host.Rendering.UIRenderHook = cam =>
        {
            m_UI!(cam);
            var d = m_Host.Rendering.Draw2D!;
            d.Line(from, pointer, 9.3f, new Color(0.6f, 0.7f, 0.5f, 1f));
            d.FillRing(pointer, 28f, 34f, new Color(1f, 1f, 1f, 0.5f));
        };
        m_Host.Rendering.RenderFrame();
        m_Window.Backend.PresentFrame();
    }

    /// <summary>Everything redrawn every frame, as when the picture turns or the whole screen animates.</summary>
    [Benchmark]
    public void EngineFrameFullRedraw()
    {
        m_Window.Damage.ForceFullRedraw = true;
        m_Host.Rendering.UIRenderHook = m_UI;
        m_Host.Rendering.RenderFrame();
        m_Window.Backend.PresentFrame();
    }

    /// <summary>The same triangles as the bare frame and nothing else, all redrawn: what the pipeline itself adds.</summary>
    [Benchmark]
    public void EngineFrameMasksOnly()
    {
        m_Window.Damage.ForceFullRedraw = true;
        m_Host.Rendering.UIRenderHook = null;
        m_Host.Rendering.RenderFrame();
        m_Window.Backend.PresentFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture, "// the last frame redrew {0:P1} of the screen", m_Window.Damage.LastRedrawnShare));
        Rl.UnloadMesh(m_BareMesh);
        m_Host.Dispose();
        m_Window.Dispose();
    }
}
