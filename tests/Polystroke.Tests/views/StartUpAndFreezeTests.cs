/*
 * Checks which view comes first after a level choice reloads the scene, and how ScreenChanger
 * freezes and frees the main camera by counting stops and starts. AddProgression builds the
 * LevelManager with made-up packages and is handed to ViewsScene to run before the views are made;
 * TemporaryViewsTests uses it too. The camera tests do without it, since they need no level.
 */
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Views;

namespace Polystroke.Tests.Views;

public class StartUpAndFreezeTests
{
    /// <summary>
    /// The form without parameters can be passed directly as the beforeViews callback; it gives one
    /// package with three levels.
    /// </summary>
    internal static void AddProgression() => AddProgression(3, 1);

    /// <summary>The progression controller, kept across reloads; its creation call runs once the scene is built.</summary>
    internal static void AddProgression(int levelCount, int packageCount)
    {
        // An existing manager, even an inactive one, makes the call do nothing, so a repeated call
        // keeps the chosen level and ignores the counts passed in.
        if (LevelManager.Instance != null || GameObject.FindObjectOfType<LevelManager>(includeInactive: true) != null)
            return;
        var packages = new List<PackageSettings>();
        for (int p = 0; p < packageCount; p++)
        {
            var package = new PackageSettings { Name = "P" + (p + 1), PackageName = p == 0 ? "First" : "Package " + (p + 1) };
            // The identifier joins the package index and a two-digit level index: the second level
            // of the first package, p = 0 and i = 1, is "T001".
            for (int i = 0; i < levelCount; i++)
                package.Levels.Add(new LevelSettings { Name = "L" + i, Identifier = $"T{p}{i:D2}" });
            packages.Add(package);
        }
        var obj = new GameObject("Progress");
        // Inactive while the component is added, so that both lists are filled in before the
        // object becomes active.
        obj.SetActive(false);
        var levels = obj.AddComponent<LevelManager>();
        levels.PackageList = new PackageListSettings { Packages = packages };
        // The first package is the current one from the start, so packageCount must be at least 1;
        // with 0 this index throws.
        levels.LevelList = packages[0];
        obj.SetActive(true);
    }

    [Theory]
    [InlineData(false, "LevelViewController")]
    [InlineData(true, "ModelViewController")]
    public void After_a_level_is_chosen_and_the_scene_reloads_the_first_view_is_the_level_or_the_model(bool viewOnly, string firstView)
    {
        using var scene = new ViewsScene(beforeViews: AddProgression, asScene: true);
        scene.Step();
        Assert.Equal(ViewType.ChooseDioramaView, scene.Menu.CurrentViewType);
        // Kept for comparison: a different menu object afterwards proves that the scene was really
        // built again.
        var firstMenu = scene.Menu;

        LevelManager.Instance!.StartLevelFromMenu(1, viewOnly);
        scene.Step(2);

        Assert.NotSame(firstMenu, scene.Menu);
        Assert.Equal(firstView, scene.Menu.CurrentView!.Name);
        Assert.True(scene.Menu.CurrentView.IsShown);
        Assert.False(scene.View("ChooseDioramaViewController").GameObject.ActiveSelf);
        Assert.Equal(viewOnly, scene.Events.IsFinishedWithSuccess);
    }

    [Fact]
    public void Two_stops_need_two_starts_and_the_camera_gets_back_what_it_had_before_the_first_stop()
    {
        using var scene = new ViewsScene();
        var camera = scene.MainCamera;
        var changer = scene.Menu.ScreenChanger;

        changer.StopCameraCapture();
        Assert.Equal((CameraClearFlags.Nothing, 0), (camera.ClearFlags, camera.CullingMask));
        // This stop finds the camera already blanked. If it saved those values as well, the last
        // start would bring back Nothing and 0 instead of SolidColor and 0b1011. After two stops
        // and one start, one stop is still open.
        changer.StopCameraCapture();
        changer.StartCameraCapture();
        Assert.False(changer.IsCameraCapturing);
        Assert.Equal((CameraClearFlags.Nothing, 0), (camera.ClearFlags, camera.CullingMask));

        changer.StartCameraCapture();
        Assert.True(changer.IsCameraCapturing);
        Assert.Equal((CameraClearFlags.SolidColor, 0b1011), (camera.ClearFlags, camera.CullingMask));

        // Extra starts do not run the counter below zero: one stop freezes again.
        changer.StartCameraCapture();
        changer.StopCameraCapture();
        Assert.False(changer.IsCameraCapturing);
        Assert.Equal(0, camera.CullingMask);
        changer.StartCameraCapture();
        Assert.Equal(0b1011, camera.CullingMask);
    }

    [Fact]
    public void A_start_without_any_earlier_stop_leaves_the_camera_drawing()
    {
        using var scene = new ViewsScene();

        // Nothing has been saved yet at this point, so a start that wrote back saved values
        // regardless would spoil the camera's settings.
        scene.Menu.ScreenChanger.StartCameraCapture();

        Assert.Equal((CameraClearFlags.SolidColor, 0b1011), (scene.MainCamera.ClearFlags, scene.MainCamera.CullingMask));
        Assert.True(scene.Menu.ScreenChanger.IsCameraCapturing);
    }
}
