/*
 * Tests the animations and small presentation components by stepping a headless host and reading
 * colours, positions and counts at chosen moments. Tests of the level's own animations go through
 * LevelScene, which supplies the shape, events, cameras and animation controller; the others put a
 * single component on a bare host. Since an animation advances only with the stepped time, the
 * delays add up through a test, and the order of steps and assertions traces its timeline.
 */
using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Presentation;
using Polystroke.Tests.Services;

namespace Polystroke.Tests.Presentation;

public class AnimationTests
{
    /// <summary>
    /// Loads the level at once instead of leaving it to the scene's frames; a null riddle means the
    /// pentagon. The caller owns the scene and must dispose it.
    /// </summary>
    private static LevelScene Loaded(byte[]? riddle = null, int width = 1080, int height = 1920)
    {
        var scene = new LevelScene(LevelScene.NewLevel(riddle ?? LevelScene.Pentagon()), width, height);
        scene.LoadLevel();
        return scene;
    }

    [Fact]
    public void Solving_the_level_fires_confetti_in_the_levels_colours()
    {
        using var scene = Loaded();
        var particles = PresentationTemplates.CreateConfetti().GetComponent<ParticleSystem>()!;
        scene.Animations.ConfettiParticles = particles;
        // Five moves go round the pentagon and end on vertex 0; the last one completes the level.
        foreach (int v in new[] { 1, 2, 3, 4, 0 })
            Assert.True(scene.MoveTo(v));
        Assert.True(scene.Events.IsFinishedWithSuccess);
        scene.StepSeconds(0.1);
        // The burst is delayed: nothing has been emitted after 0.1 s, but particles exist by 0.3
        // s.
        Assert.Equal(0, particles.ParticleCount);
        scene.StepSeconds(0.2);
        Assert.True(particles.ParticleCount > 0);

        // Both ends from the confetti colour (0.9, 0.9, 0.4): × 0.8 and × 1.15 clamped, opaque.
        Assert.Equal(0.72f, particles.StartColorMin.r, 5);
        Assert.Equal(0.72f, particles.StartColorMin.g, 5);
        Assert.Equal(0.32f, particles.StartColorMin.b, 5);
        // Alpha is not scaled with the colour, or the darker end would be 0.8 here.
        Assert.Equal(1f, particles.StartColorMin.a);
        // 0.9 × 1.15 is 1.035 and is clamped to 1, while blue stays below the limit at 0.4 × 1.15
        // = 0.46.
        Assert.Equal(1f, particles.StartColorMax.r, 5);
        Assert.Equal(0.46f, particles.StartColorMax.b, 5);
        Assert.Equal(1f, particles.StartColorMax.a);
    }

    [Fact]
    public void The_failure_lines_turn_red_then_fade_out_with_the_vertices()
    {
        // No shape: only the animation's own timeline drives the colours here.
        using var scene = new LevelScene(LevelScene.NewLevel(LevelScene.Pentagon()));
        var shapeUI = scene.ShapeUI;
        scene.Animations.ShowErrorLinesAnimation();
        Assert.True(shapeUI.UseErrorColor);
        // The lines start from the normal edge colour, so switching to the error colour causes no
        // visible jump.
        Assert.Equal(LevelScene.EdgeColor, shapeUI.ErrorLineColor);

        // By 0.45 s both colours have reached their reds and are still opaque; the fade follows.
        scene.StepSeconds(0.45);
        Assert.Equal(new Color(0.9f, 0.4f, 0.4f, 1f), shapeUI.ErrorLineColor);
        Assert.Equal(new Color(0.8f, 0.34f, 0.34f, 1f), shapeUI.VertexColor);
        // Now at 1.1 s: the vertices have vanished while the lines are still faintly visible. The
        // lines follow by 1.2 s.
        scene.StepSeconds(0.65);
        Assert.Equal(0f, shapeUI.VertexColor.a, 4);
        Assert.True(shapeUI.ErrorLineColor.a > 0.1f);
        scene.StepSeconds(0.1);
        Assert.Equal(new Color(0.9f, 0.4f, 0.4f, 0f), shapeUI.ErrorLineColor);
        Assert.Equal(new Color(0.65f, 0.15f, 0.15f, 0f), shapeUI.VertexColor);
    }

    [Fact]
    public void A_restart_after_getting_stuck_plays_the_failure_lines_and_reloads_the_level()
    {
        // From vertex 1 the walk 1-0-2-1 leaves the upper face's sides out of reach.
        using var scene = new LevelScene(LevelScene.NewLevel(LevelScene.SplitSquare(), startingVertex: 1), asGameScene: true);
        // As a game scene it loads the level itself within these frames, so LoadLevel is not
        // called.
        scene.Step(2);
        foreach (int v in new[] { 0, 2, 1 })
            Assert.True(scene.MoveTo(v));
        Assert.True(scene.Events.IsFinishedWithFailure);
        // Kept for comparison: a reload replaces the overlay, so the same object means that the
        // level has not been reloaded yet.
        var overlay = scene.Overlay;

        // After a failure the restart does not reload at once; the error lines play first.
        scene.Events.RestartLevel();
        scene.Step(2);
        Assert.True(scene.ShapeUI.UseErrorColor);
        Assert.NotNull(scene.Animations.ErrorSequence);
        // The lines have faded out by now, yet the old overlay still stands. The reload falls
        // within the following 0.4 s.
        scene.StepSeconds(1.5);
        Assert.Same(overlay, scene.Overlay);
        Assert.Equal(0f, scene.ShapeUI.ErrorLineColor.a, 4);
        scene.StepSeconds(0.4);
        Assert.True(overlay.IsDestroyed);
        scene.Step(2);
        Assert.True(scene.Overlay.ShapeLoaded);
        Assert.False(scene.ShapeUI.UseErrorColor);
        // The edges used by the failed walk are available again, so the reload has also reset the
        // progress.
        Assert.All(scene.Shape.ShapeEdges, e => Assert.True(e.IsActive));
    }

    [Fact]
    public void The_rendered_view_stays_undeformed_until_a_deformation_runs_it_to_100()
    {
        using var scene = Loaded();
        var material = new Material(Shaders.Deform);
        var view = new GameObject("RenderedView").AddComponent(new RenderedViewController { CameraRenderedMaterial = material });
        // A leftover value, to show that an idle view writes 0 back into the material.
        material.SetFloat(RenderedViewController.DeformFactorProperty, 40f);
        scene.Step();
        Assert.Equal(0f, material.GetFloat(RenderedViewController.DeformFactorProperty));

        view.StartDeformation(1.5f);
        scene.StepSeconds(0.75);
        // In-sine half way: 100 × (1 − cos 45°).
        Assert.Equal(100f * (1f - MathF.Cos(MathF.PI / 4f)), material.GetFloat(RenderedViewController.DeformFactorProperty), 1);
        // 1.75 s in total, past the 1.5 s duration: the factor stops at 100.
        scene.StepSeconds(1.0);
        Assert.Equal(100f, material.GetFloat(RenderedViewController.DeformFactorProperty));
        // Further frames must not reset it to 0 as they did before the deformation, or the picture
        // would snap back.
        scene.Step(3);
        Assert.Equal(100f, material.GetFloat(RenderedViewController.DeformFactorProperty));
    }

    [Fact]
    public void The_destruction_sequence_hands_the_masks_to_the_effect_camera()
    {
        using var scene = Loaded();
        var effectObject = new GameObject("Effect Camera");
        effectObject.Transform.Position = new Vector3(0f, 0f, -10f);
        // The same orthographic size as the level's camera, so both show the shape at one scale.
        var effect = effectObject.AddComponent(new Camera { OrthographicSize = scene.Camera.OrthographicSize });
        effectObject.AddComponent<EffectCameraController>();
        effectObject.SetActive(false);
        var material = new Material(Shaders.Deform);
        var view = new GameObject("RenderedView").AddComponent(new RenderedViewController { CameraRenderedMaterial = material });
        scene.Animations.EffectCamera = effect;
        scene.Animations.RenderedViewControl = view;
        Assert.Same(scene.Camera, scene.Animations.ActiveShapeCamera);

        scene.Animations.ShowShapeDestructionAnim();
        scene.Step(2);
        Assert.Same(effect, scene.Animations.ActiveShapeCamera);
        // Only layer 16 is left for the level's camera to draw.
        Assert.Equal(1 << 16, scene.Camera.CullingMask);
        // The three mask buffers are moved, not copied: the effect camera has them and the level's
        // camera keeps none.
        Assert.Equal(3, effect.GetCommandBuffers(CameraHook.BeforeOpaque).Count);
        Assert.Empty(scene.Camera.GetCommandBuffers(CameraHook.BeforeOpaque));
        Assert.NotNull(view.Tweener);
    }

    /// <summary>
    /// A portrait screen gets a radius of practically zero, so its confetti starts from a point,
    /// and a lower particle limit.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.6f, 200)]
    [InlineData(1080, 1920, 0.00001f, 140)]
    public void Confetti_spreads_wide_only_on_landscape_screens(int width, int height, float radius, int maxParticles)
    {
        using var host = new HeadlessHost(width, height);
        var particles = PresentationTemplates.CreateConfetti().GetComponent<ParticleSystem>()!;
        host.Step();
        Assert.Equal(radius, particles.EmissionRadius);
        Assert.Equal(maxParticles, particles.MaxParticles);
    }

    /// <summary>
    /// The shift is 150 for each package short of eight: 5 gives 3 × 150 = 450, and 10 gives -2 ×
    /// 150 = -300. The row starts at x = 0, so the expected x is the shift itself, and y must stay
    /// at 20.
    /// </summary>
    [Theory]
    [InlineData(5, 450f)]
    [InlineData(8, 0f)]
    [InlineData(10, -300f)]
    public void A_row_made_for_eight_packages_moves_by_the_missing_ones(int enabledPackages, float expectedX)
    {
        using var host = new HeadlessHost();
        // The manager must exist before the step in which the row looks up the package count.
        GameTestHost.Build("Levels", o => o.AddComponent(new LevelManager { EnabledPackagesCount = enabledPackages }));
        var row = new GameObject("Row");
        row.AddComponent<RectTransform>().AnchoredPosition = new Vector2(0f, 20f);
        row.AddComponent<OffsetForLimitedViewController>();
        host.Step();
        Assert.Equal(new Vector2(expectedX, 20f), row.GetComponent<RectTransform>()!.AnchoredPosition);
    }

    [Fact]
    public void Line_ends_come_from_a_pool_that_only_grows()
    {
        using var host = new HeadlessHost();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var drawerObject = new GameObject("LineEnds");
        drawerObject.Transform.SetParent(canvas.Transform, false);
        drawerObject.AddComponent<RectTransform>();
        var drawer = drawerObject.AddComponent(new LineEndDrawer { LineEndPrefab = PresentationTemplates.LineEnd() });

        // Takes effect at once, with no frame stepped in between. Marker i stands at point i.
        drawer.SetPointsToDraw([new(10f, 20f), new(30f, 40f), new(50f, 60f)]);
        Assert.Equal(3, drawer.Pool.Count);
        Assert.All(drawer.Pool, m => Assert.True(m.GameObject.ActiveSelf));
        Assert.Equal(new Vector2(30f, 40f), drawer.Pool[1].GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.Equal(new Vector2(30f, 30f), drawer.Pool[0].GetComponent<RectTransform>()!.SizeDelta);

        // Fewer points reuse the first marker and deactivate the other two, which stay in the pool
        // for a later, longer list.
        drawer.SetPointsToDraw([new(1f, 2f)]);
        Assert.Equal(3, drawer.Pool.Count);
        Assert.Equal([true, false, false], drawer.Pool.Select(m => m.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_line_motion_starts_part_way_and_then_runs_whole_lengths_turning_back_when_mirrored()
    {
        using var host = new HeadlessHost(frameLength: 0.01);
        var start = new GameObject("Start");
        var end = new GameObject("End");
        end.Transform.Position = new Vector3(10f, 0f, 0f);
        var mover = new GameObject("Mover");
        // Inactive so that the random start can be replaced before the motion begins.
        mover.SetActive(false);
        var line = mover.AddComponent(new LineAnimationController
        {
            m_StartPoint = start.Transform, m_EndPoint = end.Transform, m_Duration = 1f, m_Mirror = true,
        });
        // Fixes the start half way along, at x = 5 of 10.
        line.RandomStart = () => 0.5f;
        mover.SetActive(true);
        host.Step();
        Assert.InRange(mover.Transform.Position.X, 5f, 5.2f);
        // A whole length takes 1 s, so the half that remains is done after 0.5 s.
        host.RunFor(0.5);
        // At the end, mirrored: now on its way back.
        host.RunFor(0.5);
        Assert.InRange(mover.Transform.Position.X, 4.8f, 5.2f);
        // Turning back swaps the ends: the motion now heads for the start point's position.
        Assert.Equal(new Vector3(0f, 0f, 0f), line.EndPos);
    }
}
