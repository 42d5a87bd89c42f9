using BenchmarkDotNet.Attributes;
using Polystroke.Construction;
using Polystroke.Engine;
using Polystroke.Engine.Raylib.Window;
using Polystroke.Engine.Rendering;
using Polystroke.Flow;
using Polystroke.Models;
using Polystroke.Presentation;
using Polystroke.Scenes;
using Polystroke.Views;

namespace Polystroke.Benchmarks;

/// <summary>
/// What the model's shadow and motion cost a frame, each pair in its own category with the same frame without them
/// (the shadow camera and quad switched off, the animation stopped) as its baseline, on the swinging lantern:
/// <list type="bullet">
/// <item>Level: the level view between moves (the still model's shadow is drawn once, then kept).</item>
/// <item>LevelRedraw: the level view with everything redrawn.</item>
/// <item>Model: the solved model in the model view, swinging on its shadow, with everything redrawn; and with the
/// shadow alone and the motion alone, to tell their shares apart.</item>
/// <item>ModelTurning: the solved, still model turned by the held left arrow, as a player turns it, with and without
/// its shadow.</item>
/// </list>
/// And Decode: decoding the curves of every animation of the catalogue, as the content thread does at start.
/// Needs an X display.
/// </summary>
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn, MedianColumn, MinColumn]
public class ModelEffectsBenchmark
{
    private const string Level = "N008";

    private RaylibWindow? m_Window;
    private RaylibFrameBackend m_Frames = null!;
    private EngineHost? m_Host;
    private ContentCatalogue? m_Catalogue;
    private DecodedModels? m_Decoded;

    private void Open(bool effects, bool solved) => Open(effects, effects, solved);

    private void Open(bool shadow, bool motion, bool solved)
    {
        m_Window = RaylibWindow.Open(new WindowOptions { Width = 1280, Height = 720, TargetFps = 0, VSync = false });
        m_Frames = new RaylibFrameBackend(m_Window);
        m_Host = new EngineHost(m_Frames, m_Window.Damage, options: new EngineOptions { DataFolder = LargestLevel.Data, WriteLogFile = false, ContentFolder = LargestLevel.Root });
        var catalogue = GameScenes.LoadCatalogue(LargestLevel.Root);
        DecodedModels.OfHost.DecodeAll(catalogue);
        GameScenes.Register(catalogue, new GameStartOptions { PlayLevel = Level, AutoPlay = solved });
        if (solved)
            m_Frames.InputPoller = AutoPlayer.ApplyInput;
        SceneManager.LoadSceneImmediate(catalogue.Loader.MainSceneIndex);
        bool reached = false;
        int frames = 0;
        // Frames take real time: between moves they cost next to nothing, so the autoplayer's pauses take many of them.
        for (; frames < 100_000 && !reached; frames++)
        {
            m_Host.Step();
            var menu = EventsDispatcher.ActiveInstance?.MenuViews;
            bool ready = solved
                ? ModelShots.IsSettled()
                : ShapeOverlayController.ActiveInstance?.ShapeLoaded == true && menu is { InViewSwitch: false, CurrentViewType: ViewType.LevelView }
                  && LevelManager.Instance?.CurrentLevel?.Identifier == Level;
            reached = ready;
        }
        // A frame measured before the view is reached would be some other frame.
        if (!reached)
            throw new InvalidOperationException($"{Level}: the {(solved ? "settled model view" : "level view")} was not reached in {frames} frames "
                                                + $"(view {EventsDispatcher.ActiveInstance?.CurrentViewType}, solved {EventsDispatcher.ActiveInstance?.IsFinishedWithSuccess})");
        for (int i = 0; i < 60; i++)
            m_Host.Step();
        var parts = GameScene.Current!.Shadow;
        if (!shadow)
        {
            parts.Camera.GameObject.SetActive(false);
            parts.Quad.GameObject.SetActive(false);
        }
        if (!motion)
            foreach (var animation in GameObject.FindObjectsOfType<CompressedAnimation>())
                animation.Enabled = false;
        m_Host.Step();
        Console.WriteLine($"// {Level}: reached after {frames} frames, view {EventsDispatcher.ActiveInstance?.CurrentViewType}, shadow {(shadow ? "on" : "off")}, " +
                          $"{GameObject.FindObjectsOfType<CompressedAnimation>().Count(a => a.Enabled && a.HasCurves)} animated models");
    }

    [GlobalSetup(Target = nameof(LevelWithout))]
    public void SetupLevelWithout() => Open(effects: false, solved: false);

    [GlobalSetup(Target = nameof(LevelWithShadow))]
    public void SetupLevelWith() => Open(effects: true, solved: false);

    [GlobalSetup(Target = nameof(LevelRedrawWithout))]
    public void SetupLevelRedrawWithout() => Open(effects: false, solved: false);

    [GlobalSetup(Target = nameof(LevelRedrawWithShadow))]
    public void SetupLevelRedrawWith() => Open(effects: true, solved: false);

    [GlobalSetup(Target = nameof(ModelWithout))]
    public void SetupModelWithout() => Open(effects: false, solved: true);

    [GlobalSetup(Target = nameof(ModelWithShadowAndMotion))]
    public void SetupModelWith() => Open(effects: true, solved: true);

    [GlobalSetup(Target = nameof(ModelWithShadow))]
    public void SetupModelShadow() => Open(shadow: true, motion: false, solved: true);

    [GlobalSetup(Target = nameof(ModelWithMotion))]
    public void SetupModelMotion() => Open(shadow: false, motion: true, solved: true);

    [GlobalSetup(Target = nameof(ModelTurningWithout))]
    public void SetupTurningWithout() => OpenTurning(shadow: false);

    [GlobalSetup(Target = nameof(ModelTurningWithShadow))]
    public void SetupTurningWithShadow() => OpenTurning(shadow: true);

    private void OpenTurning(bool shadow)
    {
        Open(shadow: shadow, motion: false, solved: true);
        m_Frames.InputPoller = state =>
        {
            AutoPlayer.ApplyInput(state);
            state.SetKey(Key.LeftArrow, true);
        };
        float before = ShapePresenter.ActiveInstance!.CurrentRotation;
        for (int i = 0; i < 10; i++)
            m_Host!.Step();
        // A frame of a model that does not turn would be the still frame again.
        if (ShapePresenter.ActiveInstance!.CurrentRotation == before)
            throw new InvalidOperationException("the held left arrow did not turn the model");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Level")]
    public void LevelWithout() => m_Host!.Step();

    [Benchmark, BenchmarkCategory("Level")]
    public void LevelWithShadow() => m_Host!.Step();

    [Benchmark(Baseline = true), BenchmarkCategory("LevelRedraw")]
    public void LevelRedrawWithout() => Redraw();

    [Benchmark, BenchmarkCategory("LevelRedraw")]
    public void LevelRedrawWithShadow() => Redraw();

    [Benchmark(Baseline = true), BenchmarkCategory("Model")]
    public void ModelWithout() => Redraw();

    [Benchmark, BenchmarkCategory("Model")]
    public void ModelWithShadowAndMotion() => Redraw();

    [Benchmark, BenchmarkCategory("Model")]
    public void ModelWithShadow() => Redraw();

    [Benchmark, BenchmarkCategory("Model")]
    public void ModelWithMotion() => Redraw();

    [Benchmark(Baseline = true), BenchmarkCategory("ModelTurning")]
    public void ModelTurningWithout() => Redraw();

    [Benchmark, BenchmarkCategory("ModelTurning")]
    public void ModelTurningWithShadow() => Redraw();

    private void Redraw()
    {
        m_Window!.Damage.ForceFullRedraw = true;
        m_Host!.Step();
    }

    [GlobalCleanup(Targets = [nameof(LevelWithout), nameof(LevelWithShadow), nameof(LevelRedrawWithout), nameof(LevelRedrawWithShadow),
        nameof(ModelWithout), nameof(ModelWithShadowAndMotion), nameof(ModelWithShadow), nameof(ModelWithMotion),
        nameof(ModelTurningWithout), nameof(ModelTurningWithShadow)])]
    public void CloseWindow()
    {
        m_Host?.Dispose();
        m_Window?.Dispose();
    }

    // ---- Decode ----

    [GlobalSetup(Target = nameof(DecodeEveryAnimation))]
    public void SetupDecode()
    {
        m_Catalogue = ContentLoader.Load(LargestLevel.Root);
        m_Decoded = new DecodedModels();
        m_Decoded.DecodeAll(m_Catalogue);
        Console.WriteLine($"// {m_Catalogue.Animations.Count} animations, {m_Catalogue.Animations.Values.Sum(a => a.CompressedAnim.Length)} bytes");
    }

    [Benchmark, BenchmarkCategory("Decode")]
    public int DecodeEveryAnimation()
    {
        m_Decoded!.ForgetAnimations();
        m_Decoded.DecodeAnimations(m_Catalogue!);
        return m_Catalogue!.Animations.Count;
    }
}
