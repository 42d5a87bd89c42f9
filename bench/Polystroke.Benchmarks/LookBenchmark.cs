using BenchmarkDotNet.Attributes;
using Polystroke.Engine;
using Polystroke.Engine.Raylib.Window;
using Polystroke.Engine.Rendering;
using Polystroke.Flow;
using Polystroke.Presentation;
using Polystroke.Views;

namespace Polystroke.Benchmarks;

/// <summary>
/// What the look costs a frame at 1280x720, side by side: the largest level's frame with everything redrawn
/// (backdrop gradient, model, masks, lines, markers, the bar), also with the plain clear instead of the
/// gradient, and mid-way through a sweep with its front blended over the picture against the masks drawn
/// before it; and the model view's frame with the model turning, unlit, lit and outlined with its edges
/// smoothed by blended strips, and lit and outlined without them; each without multisampling and with 4
/// samples (which smooth edges themselves: no strips are drawn then). Needs an X display (xvfb-run); under
/// Mesa's llvmpipe leave LP_NUM_THREADS unset.
/// </summary>
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LookBenchmark
{
    [Params(0, 4)]
    public int Samples;

    private RaylibWindow m_Window = null!;
    private EngineHost m_Host = null!;
    private GameObject? m_Model;

    private void Open()
    {
        m_Window = RaylibWindow.Open(new WindowOptions { Width = 1280, Height = 720, TargetFps = 0, VSync = false });
        m_Host = new EngineHost(new RaylibFrameBackend(m_Window), m_Window.Damage, options: new EngineOptions { DataFolder = LargestLevel.Data, WriteLogFile = false, ContentFolder = LargestLevel.Root });
        LargestLevel.Start(m_Host);
        m_Window.Backend.Samples = Samples;
        Console.WriteLine($"// {RaylibRendererName()}: {m_Window.Backend.Samples} samples");
    }

    private static string RaylibRendererName() => Polystroke.Engine.Raylib.Rendering.RaylibRenderBackend.RendererName;

    [GlobalSetup(Targets = [nameof(LevelFrame), nameof(LevelFrameFlatBackground)])]
    public void SetupLevel() => Open();

    [GlobalSetup(Target = nameof(LevelFrameSweeping))]
    public void SetupSweeping() => OpenSweeping(overPicture: true);

    [GlobalSetup(Target = nameof(LevelFrameSweepingBeforePicture))]
    public void SetupSweepingBeforePicture() => OpenSweeping(overPicture: false);

    /// <summary>The level played along its solution up to its first sweep, held half way (time stands still).</summary>
    private void OpenSweeping(bool overPicture)
    {
        Open();
        var play = Polystroke.Core.ShapeUIController.ActiveInstance!;
        var data = play.ShapeData!;
        var markers = play.GetComponentsInChildren<Polystroke.Core.ShapeVertexController>().ToDictionary(m => m.ConnectedVertex, m => m);
        var masks = GameObject.FindObjectsOfType<MaskingTriangleController>();
        foreach (var mask in masks)
            mask.SweepOverPicture = overPicture;
        var start = data.ShapeVertices[LargestLevel.StartingVertex(data)];
        var stroke = Polystroke.Construction.ShapeSolver.FindSolvingMoves(data.ShapeVertices, start);
        play.OnVertexClicked(markers[start]);
        var at = start;
        MaskingTriangleController? director = null;
        for (int i = 0; i < stroke.Count && director == null; i++)
        {
            at = stroke[i].GetOtherVertex(at);
            play.OnVertexClicked(markers[at]);
            m_Host.Step();
            m_Host.Step();
            director = masks.FirstOrDefault(m => ReferenceEquals(m.RevealMaskDirector, m) && m.RevealFactor < 1f);
        }
        for (int f = 0; f < 200 && director != null && director.RevealFactor < 0.5f; f++)
            m_Host.Step();
        m_Host.TimeScale = 0f;
        int sweeping = masks.Count(m => m.RevealMaskDirector != null && m.RevealMaskDirector.RevealFactor < 1f);
        Console.WriteLine($"// sweep held at {director?.RevealFactor:F2}: {sweeping} masks sweeping, drawn {(overPicture ? "over the picture" : "before it")}");
    }

    [GlobalSetup(Target = nameof(ModelViewFrameUnlit))]
    public void SetupModelUnlit() => OpenModelView(lit: false);

    [GlobalSetup(Target = nameof(ModelViewFrameLit))]
    public void SetupModelLit() => OpenModelView(lit: true);

    [GlobalSetup(Target = nameof(ModelViewFrameLitHardEdges))]
    public void SetupModelLitHardEdges() => OpenModelView(lit: true, smooth: false);

    private void OpenModelView(bool lit, bool smooth = true)
    {
        Open();
        var lighting = GameObject.FindObjectOfType<ModelViewLighting>()!;
        lighting.Enabled = lit;
        lighting.SmoothEdges = smooth;
        var events = EventsDispatcher.ActiveInstance!;
        events.ReportViewModelStarted();
        events.SwitchToModelView();
        for (int i = 0; i < 240 && (events.MenuViews!.InViewSwitch || events.CurrentViewType != ViewType.ModelView); i++)
            m_Host.Step();
        for (int i = 0; i < 60; i++)
            m_Host.Step();
        m_Model = ShapePresenter.ActiveInstance!.CurrentShapeRoot;
        var fringe = lighting.Fringe;
        Console.WriteLine($"// model view: lit {lit}, {(lit ? "lighting applied" : "flat colours")}, "
                          + $"edge strips {(fringe is { IsDrawing: true } ? fringe.StripCount + " drawn" : "none")}");
    }

    /// <summary>The level with everything redrawn, as when the whole screen changes.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Level")]
    public void LevelFrame()
    {
        m_Window.Damage.ForceFullRedraw = true;
        m_Host.Step();
    }

    /// <summary>The same without the backdrop's gradient quad: the camera's plain clear alone.</summary>
    [Benchmark, BenchmarkCategory("Level")]
    public void LevelFrameFlatBackground()
    {
        var background = GameObject.FindObjectOfType<LevelBackground>();
        if (background is { Enabled: true })
        {
            background.Enabled = false;
            background.Quad?.SetActive(false);
        }
        m_Window.Damage.ForceFullRedraw = true;
        m_Host.Step();
    }

    /// <summary>The level mid-way through its first sweep, everything redrawn: the front blended over the picture.</summary>
    [Benchmark, BenchmarkCategory("Level")]
    public void LevelFrameSweeping()
    {
        m_Window.Damage.ForceFullRedraw = true;
        m_Host.Step();
    }

    /// <summary>The same sweep with its masks drawn before the picture (the picture is not drawn under them).</summary>
    [Benchmark, BenchmarkCategory("Level")]
    public void LevelFrameSweepingBeforePicture()
    {
        m_Window.Damage.ForceFullRedraw = true;
        m_Host.Step();
    }

    private float m_Turn;

    /// <summary>The model view with the model turning a little every frame, in its flat colours.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("ModelView")]
    public void ModelViewFrameUnlit() => TurnAndStep();

    /// <summary>The same, lit by the key light and ambient and outlined, its edges smoothed by blended strips (without multisampling).</summary>
    [Benchmark, BenchmarkCategory("ModelView")]
    public void ModelViewFrameLit() => TurnAndStep();

    /// <summary>Lit and outlined, without the strips.</summary>
    [Benchmark, BenchmarkCategory("ModelView")]
    public void ModelViewFrameLitHardEdges() => TurnAndStep();

    private void TurnAndStep()
    {
        m_Turn += 0.5f;
        if (m_Model != null)
            m_Model.Transform.Rotation = Polystroke.Engine.Transform.FromEuler(new System.Numerics.Vector3(0f, 20f + 15f * MathF.Sin(m_Turn * 0.05f), 0f));
        m_Window.Damage.ForceFullRedraw = true;
        m_Host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host.Dispose();
        m_Window.Dispose();
    }
}
