/*
 * Checks how the views' events object skips levels, leaves a level, gates animations and changes
 * package, and how the background and a swinging decoration change over time. Each test builds a
 * ViewsScene, passing a beforeViews callback where it needs a level progression, and then advances
 * the frames itself. Requests go in through scene.Events, and results are read from
 * LevelManager.Instance, scene.Menu or the component under test. LevelManager.Instance is shared
 * static state, so the tests touch it only once the scene has been built.
 */
using System.Numerics;
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Views;

namespace Polystroke.Tests.Views;

public class EventsDispatcherTests
{
    /// <summary>
    /// Twelve levels make both outcomes of a skip reachable: from 1 the target 11 is the last
    /// index, while from 5 the target 15 lies past the end and gives 0.
    /// </summary>
    private static void AddTwelveLevels() => StartUpAndFreezeTests.AddProgression(12, 1);

    [Theory]
    [InlineData(5, 0)]
    [InlineData(1, 11)]
    [InlineData(0, 10)]
    public void Skipping_moves_ten_levels_on_or_back_to_the_first_and_reloads_as_a_start_from_the_menu(int from, int expected)
    {
        using var scene = new ViewsScene(asScene: true, beforeViews: AddTwelveLevels);
        scene.Step();
        // Passing true opens the level for its model view only, so the later check on
        // ModelViewOnly shows that a skip does not carry this mode over.
        LevelManager.Instance!.StartLevelFromMenu(from, true);
        scene.Step(2);

        scene.Events.SkipLevels();
        scene.Step(2);

        Assert.Equal(expected, LevelManager.Instance.CurrentLevelNumber);
        Assert.False(LevelManager.Instance.ModelViewOnly);
        Assert.Equal(ViewType.LevelView, scene.Menu.CurrentViewType);
    }

    [Fact]
    public void After_the_first_finished_level_the_way_back_to_the_list_leads_once_to_the_diorama()
    {
        using var scene = new ViewsScene(asScene: true, beforeViews: StartUpAndFreezeTests.AddProgression);
        scene.Step();
        LevelManager.Instance!.StartLevelFromMenu(0, false);
        scene.Step(5);
        LevelManager.Instance.ReportFinishedGame(true, false);
        Assert.True(LevelManager.Instance.JustFinishedFirstLevel);

        scene.Events.SwitchToLevelListView();
        Assert.Equal(ViewType.DioramaView, scene.Menu.CurrentViewType);
        // The flag is checked only after the switch has run to its end; with it cleared, the same
        // request below leads to the list.
        scene.FinishSwitch();
        Assert.False(LevelManager.Instance.JustFinishedFirstLevel);

        scene.Events.SwitchToLevelListView();
        Assert.Equal(ViewType.LevelListView, scene.Menu.CurrentViewType);
    }

    /// <summary>
    /// The diorama needs no flag, the model view needs the level's flag, and the level view needs
    /// the flag and more than the first second after completion. The options view stays still even
    /// where both hold.
    /// </summary>
    [Theory]
    [InlineData(ViewType.DioramaView, false, 0.0, true)]
    [InlineData(ViewType.ModelView, true, 0.0, true)]
    [InlineData(ViewType.ModelView, false, 0.0, false)]
    [InlineData(ViewType.LevelView, true, 0.5, false)] // paused for the first second after completion
    [InlineData(ViewType.LevelView, true, 1.5, true)]
    [InlineData(ViewType.LevelView, false, 1.5, false)]
    [InlineData(ViewType.OptionsView, true, 1.5, false)]
    public void Animations_play_by_the_current_view_the_level_and_the_time_since_completion(ViewType view, bool levelAnimates, double afterCompletion, bool expected)
    {
        using var scene = new ViewsScene(asScene: true, beforeViews: StartUpAndFreezeTests.AddProgression);
        scene.Step();
        LevelManager.Instance!.LevelList!.Levels[0].PlayAnimationInModelView = levelAnimates;
        LevelManager.Instance.StartLevelFromMenu(0, false);
        scene.Step(5);
        // Starts the time since completion, so the run below ends 0.5 or 1.5 seconds into it.
        scene.Events.ReportViewModelStarted();
        scene.Host.RunFor(afterCompletion);
        // The started level already shows the level view; any other view needs a completed switch
        // before it counts as current.
        if (view != ViewType.LevelView)
        {
            scene.Menu.SwitchView(view);
            scene.FinishSwitch();
        }

        Assert.Equal(expected, scene.Events.AnimationsEnabled());
    }

    [Fact]
    public void Without_a_view_framework_animations_always_play()
    {
        using var scene = new ViewsScene();
        scene.Events.MenuViews = null;
        Assert.True(scene.Events.AnimationsEnabled());
    }

    [Fact]
    public void The_rating_panel_opens_on_request_and_a_package_change_is_relative()
    {
        using var scene = new ViewsScene(asScene: true, beforeViews: () => StartUpAndFreezeTests.AddProgression(2, 2));
        var panel = new GameObject("Review");
        panel.SetActive(false);
        scene.Events.ReviewPanel = panel;
        scene.Step();

        scene.Events.ShowRateLevelDialog();
        scene.Events.ChangeCurrentPackage(1);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(1, LevelManager.Instance!.CurrentPackageNumber);
        // Going back by -1 shows that the argument is an offset: 0 + 1 = 1, then 1 - 1 = 0.
        scene.Events.ChangeCurrentPackage(-1);
        Assert.Equal(0, LevelManager.Instance.CurrentPackageNumber);
    }
}

public class BackgroundAndDecorationTests
{
    [Fact]
    public void The_background_grows_until_it_covers_the_view_and_never_shrinks()
    {
        using var scene = new ViewsScene(1080, 1920);
        var camera = scene.MainCamera;
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var obj = new GameObject("Background");
        // Kept inactive until the camera is assigned, so the controller never becomes active
        // without it.
        obj.SetActive(false);
        var sprite = obj.AddComponent<QuadRenderer>();
        sprite.Size = new Vector2(2f, 2f);
        var background = obj.AddComponent<BackgroundZoomController>();
        background.CameraForBackground = camera;
        obj.SetActive(true);

        background.RescaleToFit();

        // The quad's lower corner must lie left of the view and at or below its bottom edge, with
        // 0.0051 of the view's height as tolerance.
        var corner = camera.WorldToViewportPoint(sprite.Bounds.Min);
        Assert.True(corner.X < 0f && corner.Y <= 0.0051f, corner.ToString());
        float grown = obj.Transform.LocalScale.X;
        Assert.True(grown > 1f);
        // A scale of 100 is more than the view needs, so a second fit has to leave it alone.
        obj.Transform.LocalScale = new Vector3(100f);
        background.RescaleToFit();
        Assert.Equal(100f, obj.Transform.LocalScale.X);
    }

    [Fact]
    public void The_background_tint_eases_towards_white_or_a_darker_white_for_darker_levels_in_play()
    {
        using var scene = new ViewsScene(asScene: true, beforeViews: StartUpAndFreezeTests.AddProgression);
        var material = new Material("Unlit");
        material.SetColor("_DiffuseTint", new Color(0.5f, 0.5f, 0.5f, 1f));
        LevelManager.Instance!.PersistentBackgroundMaterial = material;
        LevelManager.Instance.LevelList!.Levels[0].UsesDarkerBackground = true;
        LevelManager.Instance.StartLevelFromMenu(0, false);
        scene.Step(2);
        new GameObject("Background").AddComponent<BackgroundZoomController>();

        // Twenty seconds let the easing settle to three decimals. Alpha falls from 1 to 0.95 as
        // well, so the target darkens all four channels checked through r and a.
        scene.Host.RunFor(20.0);

        var tint = material.GetColor("_DiffuseTint");
        Assert.Equal(0.95f, tint.r, 3);
        Assert.Equal(0.95f, tint.a, 3);
    }

    [Fact]
    public void A_swinging_decoration_adds_its_curve_to_the_base_angle_and_wraps_each_cycle()
    {
        using var scene = new ViewsScene(frameLength: 0.25);
        var obj = new GameObject("Swing");
        obj.Transform.LocalEulerAngles = new Vector3(10f, 20f, 0f);
        var swing = obj.AddComponent<OscillationRotationObject>();
        swing.m_AnimateY = true;
        swing.m_EulerYCurve = AnimationCurve.Linear(0f, 0f, 1f, 40f);
        swing.m_CycleDuration = 1f;

        // A quarter of the cycle gives 40 × 0.25 = 10 on top of the base 20, hence 30; X is not
        // animated and keeps 10.
        scene.Step(); // starts, then the first quarter of the cycle
        Assert.Equal(30f, obj.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(10f, obj.Transform.LocalEulerAngles.X, 2);
        // At exactly one full cycle the curve's end value still applies, 20 + 40 = 60; the wrap
        // shows one frame later, back at 30.
        scene.Step(3);
        Assert.Equal(60f, obj.Transform.LocalEulerAngles.Y, 2);
        scene.Step();
        Assert.Equal(30f, obj.Transform.LocalEulerAngles.Y, 2);
    }
}
