using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Polystroke.Construction;
using Polystroke.Engine;
using Polystroke.Engine.Raylib.Window;
using Polystroke.Engine.Rendering;
using Polystroke.Flow;
using Polystroke.Models;
using Polystroke.Scenes;
using Polystroke.Views;
using Rl = Raylib_cs.Raylib;

namespace Polystroke.Benchmarks;

/// <summary>The largest level of the shipped content, played in the real game scene.</summary>
internal static class LargestLevel
{
    public static readonly string Root = ContentLoader.FindContentRoot(AppContext.BaseDirectory)
                                         ?? throw new InvalidOperationException("no content/ folder above " + AppContext.BaseDirectory);

    /// <summary>
    /// A data folder of the benchmark process's own, so the machine's saved options (a larger text size, say)
    /// never change what a run measures.
    /// </summary>
    public static readonly string Data = Path.Combine(Path.GetTempPath(), "polystroke-bench-" + Environment.ProcessId);

    /// <summary>The level with the most riddle bytes (vertices and edges) and its package.</summary>
    public static (LevelSettings Level, int Package, int Index) Find(ContentCatalogue catalogue)
    {
        (LevelSettings Level, int Package, int Index) best = default;
        var packages = catalogue.PackageList.Packages;
        for (int p = 0; p < packages.Count; p++)
            for (int i = 0; i < packages[p].Levels.Count; i++)
            {
                var level = packages[p].Levels[i];
                if (best.Level == null || (level.SerializedRiddle?.Length ?? 0) > (best.Level.SerializedRiddle?.Length ?? 0))
                    best = (level, p, i);
            }
        return best;
    }

    /// <summary>The vertex the level's stroke starts from: the one marked current once the shape is built.</summary>
    public static int StartingVertex(Polystroke.Core.ShapeData data)
    {
        int current = data.ShapeVertices.FindIndex(v => v.IsCurrent);
        return current >= 0 ? current : Math.Max(0, LevelManager.Instance!.CurrentLevel!.StartingVertex);
    }

    /// <summary>Starts the game scene on the running host with that level on screen and its shape built.</summary>
    public static LevelSettings Start(EngineHost host)
    {
        var catalogue = GameScenes.LoadCatalogue(Root);
        var (level, package, index) = Find(catalogue);
        GameScenes.Register(catalogue, new GameStartOptions());
        SceneManager.LoadSceneImmediate(catalogue.Loader.MainSceneIndex);
        host.Step();
        LevelManager.Instance!.SwitchToPackage(package);
        LevelManager.Instance.StartLevelFromMenu(index, false);
        for (int i = 0; i < 600; i++)
        {
            host.Step();
            var menu = EventsDispatcher.ActiveInstance?.MenuViews;
            if (ShapeOverlayController.ActiveInstance?.ShapeLoaded == true && menu is { InViewSwitch: false, CurrentViewType: ViewType.LevelView })
                break;
        }
        // Past the model's settling and the first tweens.
        for (int i = 0; i < 120; i++)
            host.Step();
        return level;
    }
}

/// <summary>
/// The figures of the playable game, each pair in its own category with its baseline (every benchmark
/// runs in a process of its own, so the headless host, the window and the child programs never meet):
/// <list type="bullet">
/// <item>LevelView: one headless frame (update only, nothing drawn) of the level view on the largest level.</item>
/// <item>Render: the rendered frame of that level (model, masks, lines, markers, the bar; presented) against a
/// bare raylib frame drawing only the same model mesh: between moves (only what changed is redrawn), during a
/// drag, and with everything redrawn.</item>
/// <item>Unchanged1080: the frame between moves against the bare frame, both at 1920x1080.</item>
/// </list>
/// The start and peak memory are in <see cref="StartBenchmark"/> and <see cref="PeakMemoryBenchmark"/>. Needs an X display.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class GameBenchmarks
{
    private HeadlessHost? m_Headless;
    private RaylibWindow? m_Window;
    private RaylibFrameBackend m_Frames = null!;
    private EngineHost? m_Host;
    private Raylib_cs.Mesh m_BareMesh;
    private Raylib_cs.Material m_BareMaterial;
    private float m_BareSize;

    // ---- LevelView ----

    [GlobalSetup(Target = nameof(LevelViewFrame))]
    public void SetupHeadless()
    {
        m_Headless = new HeadlessHost(1280, 720, 1.0 / 60.0, new EngineOptions { DataFolder = LargestLevel.Data, WriteLogFile = false, ContentFolder = LargestLevel.Root });
        var level = LargestLevel.Start(m_Headless.Engine);
        Console.WriteLine($"// level {level.Identifier}: {ShapeOverlayController.ActiveInstance!.CurrentShapeData!.ShapeEdges.Count} edges, " +
                          $"{ShapeOverlayController.ActiveInstance.CurrentShapeData.ShapeTriangles.Count} masks");
    }

    [Benchmark, BenchmarkCategory("LevelView")]
    public void LevelViewFrame() => m_Headless!.Step();

    /// <summary>
    /// The same level half drawn along the solver's stroke, its sweeps over: every revealed triangle asks
    /// each frame whether its shown edges may be hidden.
    /// </summary>
    [GlobalSetup(Target = nameof(LevelViewFrameMidLevel))]
    public void SetupHeadlessMidLevel()
    {
        SetupHeadless();
        var play = Polystroke.Core.ShapeUIController.ActiveInstance!;
        var data = play.ShapeData!;
        var markers = play.GetComponentsInChildren<Polystroke.Core.ShapeVertexController>()
            .ToDictionary(m => m.ConnectedVertex, m => m);
        var start = data.ShapeVertices[LargestLevel.StartingVertex(data)];
        var stroke = ShapeSolver.FindSolvingMoves(data.ShapeVertices, start);
        play.OnVertexClicked(markers[start]);
        var at = start;
        for (int i = 0; i < stroke.Count / 2; i++)
        {
            at = stroke[i].GetOtherVertex(at);
            play.OnVertexClicked(markers[at]);
            for (int f = 0; f < 10; f++)
                m_Headless!.Step();
        }
        for (int f = 0; f < 120; f++)
            m_Headless!.Step();
        int revealed = data.ShapeTriangles.Count(t => t.IsRevealed);
        Console.WriteLine($"// {stroke.Count / 2} of {stroke.Count} moves made, {revealed} triangles revealed");
    }

    [Benchmark, BenchmarkCategory("LevelView")]
    public void LevelViewFrameMidLevel() => m_Headless!.Step();

    // ---- Render ----

    [GlobalSetup(Targets = [nameof(BareRaylibFrame), nameof(GameFrame), nameof(GameFrameDragging), nameof(GameFrameFullRedraw)])]
    public void SetupWindow() => SetupWindow(1280, 720);

    [GlobalSetup(Targets = [nameof(BareRaylibFrame1080), nameof(GameFrame1080)])]
    public void SetupWindow1080() => SetupWindow(1920, 1080);

    private void SetupWindow(int width, int height)
    {
        m_Window = RaylibWindow.Open(new WindowOptions { Width = width, Height = height, TargetFps = 0, VSync = false });
        m_Frames = new RaylibFrameBackend(m_Window);
        m_Host = new EngineHost(m_Frames, m_Window.Damage, options: new EngineOptions { DataFolder = LargestLevel.Data, WriteLogFile = false, ContentFolder = LargestLevel.Root });
        var level = LargestLevel.Start(m_Host);
        var data = new ColoredMeshContainer { SerializedMesh = GameScenes.Catalogue!.Models[level.ModelName!] }.ReadSerializedMesh();
        m_BareMesh = BareMesh(ColoredMeshContainer.ToEngineMesh(data, "bare"));
        m_BareMaterial = Rl.LoadMaterialDefault();
        m_BareSize = GameScene.Current!.ShapeCamera.OrthographicSize * 2f;
    }

    private static Raylib_cs.Mesh BareMesh(Mesh source)
    {
        var verts = source.Vertices;
        var tris = source.Triangles;
        var colors = source.Colors;
        return BareRaylib.Upload(tris.Select(t => verts[t]).ToArray(), i =>
        {
            var k = colors.Length > 0 ? colors[tris[i]] : Color.White;
            return new Raylib_cs.Color((byte)(k.r * 255), (byte)(k.g * 255), (byte)(k.b * 255), (byte)255);
        });
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Render")]
    public void BareRaylibFrame()
    {
        Rl.BeginDrawing();
        Rl.ClearBackground(new Raylib_cs.Color(237, 240, 215, 255));
        BareModelDraw.Draw(m_BareMesh, m_BareMaterial, m_BareSize);
        Rl.EndDrawing();
    }

    /// <summary>The bare frame at 1920x1080, the yardstick of the unchanged frame there.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Unchanged1080")]
    public void BareRaylibFrame1080() => BareRaylibFrame();

    /// <summary>The frame between moves at 1920x1080, where sending an unchanged picture again would cost the most.</summary>
    [Benchmark, BenchmarkCategory("Unchanged1080")]
    public void GameFrame1080() => m_Host!.Step();

    /// <summary>A whole frame of the game between moves (input, update, rendering, presenting): only what changed is redrawn.</summary>
    [Benchmark, BenchmarkCategory("Render")]
    public void GameFrame() => m_Host!.Step();

    private Vector2? m_Pointer;
    private float m_Angle;

    /// <summary>
    /// A frame of a drag: the primary button held on the current vertex and the pointer sliding to and fro
    /// along its longest edge still to draw, between a sixth and two fifths of the way, so the drawn line's
    /// end follows it every frame and never reaches the other vertex (the level stays as it is).
    /// </summary>
    [Benchmark, BenchmarkCategory("Render")]
    public void GameFrameDragging()
    {
        if (m_Pointer is null)
            StartDrag();
        m_Host!.Step();
        m_DragFrames++;
        if (m_Window!.Damage.LastRedrawnShare > 0f)
            m_RedrawnDragFrames++;
    }

    private Vector2 m_DragFrom, m_DragTo;

    private void StartDrag()
    {
        var play = Polystroke.Core.ShapeUIController.ActiveInstance!;
        var shape = ShapeOverlayController.ActiveInstance!.CurrentShapeData!;
        int at = Math.Max(0, play.GetCurrentActiveVertexIndex());
        Vector2 Centre(int i)
        {
            var r = play.Markers[i].GetComponent<Polystroke.Engine.UI.RectTransform>()!.ScreenRect;
            return new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
        }
        var vertex = shape.ShapeVertices[at];
        m_DragFrom = Centre(at);
        // The longest such edge, so the line's end travels well clear of both markers.
        m_DragTo = shape.ShapeEdges.Where(e => e.IsActive && !e.IsHidden && (e.Vertices[0] == vertex || e.Vertices[1] == vertex))
            .Select(e => Centre(shape.ShapeVertices.IndexOf(e.GetOtherVertex(vertex))))
            .MaxBy(p => (p - m_DragFrom).LengthSquared());
        m_Pointer = m_DragFrom;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "// dragging from vertex {0} along an edge of {1:F0} px", at, (m_DragTo - m_DragFrom).Length()));
        // A method of its own, so the frames allocate nothing of the benchmark's.
        m_Frames.InputPoller = PollDrag;
    }

    private void PollDrag(Polystroke.Engine.InputState state)
    {
        m_Angle += 0.1f;
        float t = 0.17f + 0.115f * (1f + MathF.Sin(m_Angle));
        state.MousePosition = Vector2.Lerp(m_DragFrom, m_DragTo, t);
        state.SetMouseButton(Polystroke.Engine.MouseButton.Primary, true);
    }

    private int m_DragFrames, m_RedrawnDragFrames;

    /// <summary>The same frame with everything redrawn, as when the whole screen animates (the model turning).</summary>
    [Benchmark, BenchmarkCategory("Render")]
    public void GameFrameFullRedraw()
    {
        m_Window!.Damage.ForceFullRedraw = true;
        m_Host!.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Headless?.Dispose();
        if (m_Window != null)
        {
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "// the last frame redrew {0:P1} of the screen; the current vertex is {1}; {2} of {3} drag frames redrew something; {4} frames drawn straight into the window",
                m_Window.Damage.LastRedrawnShare, Polystroke.Core.ShapeUIController.ActiveInstance?.GetCurrentActiveVertexIndex(), m_RedrawnDragFrames, m_DragFrames, m_Window.Backend.FramesDrawnToWindow));
            Rl.UnloadMesh(m_BareMesh);
            m_Host?.Dispose();
            m_Window.Dispose();
        }
    }
}
