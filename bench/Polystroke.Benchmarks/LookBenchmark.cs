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
/// gradient; and the model view's frame with the model turning, unlit against lit and outlined; each without
/// multisampling and with 4 samples. Needs an X display (xvfb-run); under Mesa's llvmpipe leave LP_NUM_THREADS
/// unset.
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
        m_Host = new EngineHost(new RaylibFrameBackend(m_Window), m_Window.Damage, options: new EngineOptions { WriteLogFile = false, ContentFolder = LargestLevel.Root });
        LargestLevel.Start(m_Host);
        m_Window.Backend.Samples = Samples;
        Console.WriteLine($"// {RaylibRendererName()}: {m_Window.Backend.Samples} samples");
    }

    private static string RaylibRendererName() => Polystroke.Engine.Raylib.Rendering.RaylibRenderBackend.RendererName;

    [GlobalSetup(Targets = [nameof(LevelFrame), nameof(LevelFrameFlatBackground)])]
    public void SetupLevel() => Open();

    [GlobalSetup(Target = nameof(ModelViewFrameUnlit))]
    public void SetupModelUnlit() => OpenModelView(lit: false);

    [GlobalSetup(Target = nameof(ModelViewFrameLit))]
    public void SetupModelLit() => OpenModelView(lit: true);

    private void OpenModelView(bool lit)
    {
        Open();
        var lighting = GameObject.FindObjectOfType<ModelViewLighting>()!;
        lighting.Enabled = lit;
        var events = EventsDispatcher.ActiveInstance!;
        events.ReportViewModelStarted();
        events.SwitchToModelView();
        for (int i = 0; i < 240 && (events.MenuViews!.InViewSwitch || events.CurrentViewType != ViewType.ModelView); i++)
            m_Host.Step();
        for (int i = 0; i < 60; i++)
            m_Host.Step();
        m_Model = ShapePresenter.ActiveInstance!.CurrentShapeRoot;
        Console.WriteLine($"// model view: lit {lit}, {(lit ? "lighting applied" : "flat colours")}");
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

    private float m_Turn;

    /// <summary>The model view with the model turning a little every frame, in its flat colours.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("ModelView")]
    public void ModelViewFrameUnlit() => TurnAndStep();

    /// <summary>The same, lit by the key light and ambient and outlined.</summary>
    [Benchmark, BenchmarkCategory("ModelView")]
    public void ModelViewFrameLit() => TurnAndStep();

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
