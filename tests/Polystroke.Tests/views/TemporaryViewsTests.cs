/*
 * Runs the temporary menu views inside a scene with a real LevelManager: entering a package,
 * starting a level, going back, and walking the buttons by gamepad. Start builds the scene with
 * three recorded views plus those from TemporaryViews.AddTo and takes the first step, after which
 * the chooser is current. EnterFirstPackage then opens the level list, and View fetches a
 * temporary view by its type. A switch has to be finished before the next one is asked for, hence
 * the FinishSwitch calls between them.
 */
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Views;
using Polystroke.Views.Temporary;

namespace Polystroke.Tests.Views;

public class TemporaryViewsTests
{
    /// <summary>
    /// The scene is built with asScene, which the level start needs because it reloads the scene.
    /// The progression is added before the views, and the gamepad is connected before the first
    /// step.
    /// </summary>
    private static ViewsScene Start(bool gamepad = false, int width = 1080, int height = 1920, int levels = 3)
    {
        var scene = new ViewsScene(width, height, views:
            [
                ("LevelViewController", ViewType.LevelView, ViewScreenType.Universal),
                ("ModelViewController", ViewType.ModelView, ViewScreenType.Universal),
                ("ChooseDioramaViewController", ViewType.ChooseDioramaView, ViewScreenType.Universal),
            ],
            addMoreViews: (root, _) => TemporaryViews.AddTo(root),
            beforeViews: () => StartUpAndFreezeTests.AddProgression(levels, 1), asScene: true);
        if (gamepad)
            scene.Host.ConnectGamepad();
        scene.Step();
        return scene;
    }

    /// <summary>
    /// Inactive objects are included because a view that is not shown is deactivated. Single throws
    /// unless exactly one view of the type exists.
    /// </summary>
    private static T View<T>(ViewsScene scene) where T : TemporaryMenuView =>
        scene.Root.GetComponentsInChildren<T>(includeInactive: true).Single();

    /// <summary>Enters the first package as the chooser does.</summary>
    private static void EnterFirstPackage(ViewsScene scene)
    {
        // The package is set before the switch, so that the list is filled from it when it opens.
        LevelManager.Instance!.SwitchToPackage(0);
        scene.Events.SwitchToOtherViewFromButton(ViewType.LevelListView);
        scene.FinishSwitch();
    }

    [Fact]
    public void A_package_s_level_list_starts_a_level_and_goes_back_to_the_chooser_through_the_real_views()
    {
        using var scene = Start();
        Assert.Equal(ViewType.ChooseDioramaView, scene.Menu.CurrentViewType);
        EnterFirstPackage(scene);
        var list = View<TemporaryLevelListView>(scene);
        Assert.Same(list, scene.Menu.CurrentView);
        // The title is the package's PackageName, "First", and not its Name, "P1".
        Assert.Equal("First", list.Title);
        Assert.Equal(5, list.Buttons.Count); // three levels, diorama, back
        scene.Host.PressKey(Key.Escape);
        scene.Step();
        Assert.Equal(ViewType.ChooseDioramaView, scene.Menu.CurrentViewType);
        // The chooser is current as soon as the switch begins; the rest has to run out, or the
        // next request would be lost.
        scene.FinishSwitch();

        // "T001" is the second level, and 75 seconds read as 01:15, hence the label "Play Level 2
        // 01:15". The list is entered again below to pick up the time.
        LevelManager.Instance!.SetCompletionTime("T001", 75);
        EnterFirstPackage(scene);
        list = View<TemporaryLevelListView>(scene);
        var labels = list.Buttons.Select(b => b.GetComponentInChildren<Polystroke.Engine.UI.Text>()!.Value).ToArray();
        Assert.Contains("Play Level 2   01:15", labels);
        // A completed level has its View button directly after its Play button.
        Assert.Equal("View", labels[Array.IndexOf(labels, "Play Level 2   01:15") + 1]);

        list.Press(Array.IndexOf(labels, "Play Level 2   01:15"));
        scene.Step(2);
        // Levels count from 0 here, while the labels count from 1: level number 1 is "Play Level
        // 2".
        Assert.Equal(1, LevelManager.Instance.CurrentLevelNumber);
        Assert.Equal("LevelViewController", scene.Menu.CurrentView!.Name);
    }

    [Fact]
    public void The_gamepad_steps_through_the_buttons_presses_the_selected_one_and_goes_back()
    {
        using var scene = Start(gamepad: true);
        // The gamepad that Start connected is the first and sole joystick of this scene.
        var pad = scene.Host.Input.Gamepad.Joysticks[0];
        EnterFirstPackage(scene);
        var list = View<TemporaryLevelListView>(scene);

        scene.Host.PressAction(pad, GamepadActions.ArrowDown);
        scene.Step(2);
        Assert.Equal(1, list.SelectedIndex);
        scene.Events.SwitchToOptionsView();
        scene.FinishSwitch();

        // Opened from the level list, the options lead back there.
        Assert.Equal(["Back"], View<TemporaryOptionsView>(scene).Buttons
            .Select(b => b.GetComponentInChildren<Polystroke.Engine.UI.Text>()!.Value));
        scene.Host.PressAction(pad, GamepadActions.MainBackButton);
        scene.Step();
        Assert.Equal(ViewType.LevelListView, scene.Menu.CurrentViewType);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void A_long_level_list_scrolls_so_that_the_gamepad_selection_stays_on_screen(int width, int height)
    {
        using var scene = Start(gamepad: true, width: width, height: height, levels: 12);
        var pad = scene.Host.Input.Gamepad.Joysticks[0];
        EnterFirstPackage(scene);
        var list = View<TemporaryLevelListView>(scene);
        var screen = new Polystroke.Engine.Rendering.Rect(0, 0, width, height);
        // Read anew on each call, because scrolling moves the buttons.
        Polystroke.Engine.Rendering.Rect RectOf(int i) => list.Buttons[i].GetComponent<Polystroke.Engine.UI.RectTransform>()!.ScreenRect;
        // All four edges must lie within the screen, with half a pixel to spare for rounding: at a
        // width of 1280 a right edge of 1280.5 still passes.
        bool OnScreen(int i) => RectOf(i) is var r && r.xMin >= screen.xMin - 0.5f && r.xMax <= screen.xMax + 0.5f
            && r.yMin >= screen.yMin - 0.5f && r.yMax <= screen.yMax + 0.5f;

        Assert.True(OnScreen(0), RectOf(0).ToString());
        // Three levels give five buttons, so twelve give 14 and the last index is 13, reached by
        // 13 presses from index 0.
        int last = list.Buttons.Count - 1;
        for (int i = 0; i < last; i++)
        {
            scene.Host.PressAction(pad, GamepadActions.ArrowDown);
            scene.Step(2);
        }

        Assert.Equal(last, list.SelectedIndex);
        scene.Step();
        Assert.True(OnScreen(last), RectOf(last).ToString());
    }

    [Fact]
    public void A_window_lower_than_a_row_still_lets_the_gamepad_walk_the_list()
    {
        // At a height of 64 a row cannot fit on the screen, so the test checks just that three
        // presses reach index 3, not that the button is visible.
        using var scene = Start(gamepad: true, width: 1280, height: 64, levels: 12);
        var pad = scene.Host.Input.Gamepad.Joysticks[0];
        EnterFirstPackage(scene);
        var list = View<TemporaryLevelListView>(scene);
        for (int i = 0; i < 3; i++)
        {
            scene.Host.PressAction(pad, GamepadActions.ArrowDown);
            scene.Step(2);
        }
        Assert.Equal(3, list.SelectedIndex);
    }
}
