using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Views;
using Polystroke.Views.Temporary;

namespace Polystroke.Tests.Views;

public class TemporaryViewsTests
{
    private static ViewsScene Start(bool gamepad = false)
    {
        var scene = new ViewsScene(views:
            [
                ("LevelViewController", ViewType.LevelView, ViewScreenType.Universal),
                ("ModelViewController", ViewType.ModelView, ViewScreenType.Universal),
            ],
            addMoreViews: (root, _) =>
            {
                ViewsScene.Child(root, "Packages").AddComponent<TemporaryChooseDioramaView>();
                ViewsScene.Child(root, "Levels").AddComponent<TemporaryLevelListView>();
                ViewsScene.Child(root, "Diorama").AddComponent<TemporaryDioramaView>();
                ViewsScene.Child(root, "Options").AddComponent<TemporaryOptionsView>();
                ViewsScene.Child(root, "Credits").AddComponent<TemporaryCreditsView>();
            },
            beforeViews: StartUpAndFreezeTests.AddProgression, asScene: true);
        if (gamepad)
            scene.Host.ConnectGamepad();
        scene.Step();
        return scene;
    }

    private static T View<T>(ViewsScene scene) where T : TemporaryMenuView =>
        scene.Root.GetComponentsInChildren<T>(includeInactive: true).Single();

    [Fact]
    public void From_the_package_list_a_level_is_chosen_and_played_through_the_real_views()
    {
        using var scene = Start();
        var packages = View<TemporaryChooseDioramaView>(scene);
        Assert.Same(packages, scene.Menu.CurrentView);
        Assert.Equal("First", packages.Buttons[0].GetComponentInChildren<Polystroke.Engine.UI.Text>()!.Value);

        packages.Press(0);
        scene.FinishSwitch();
        var list = View<TemporaryLevelListView>(scene);
        Assert.Same(list, scene.Menu.CurrentView);
        Assert.Equal("First", list.Title);
        Assert.Equal(5, list.Buttons.Count); // three levels, diorama, back

        LevelManager.Instance!.SetCompletionTime("T001", 75);
        scene.Events.SwitchToChooseDioramaView();
        scene.FinishSwitch();
        scene.Events.SwitchToOtherViewFromButton(ViewType.LevelListView);
        scene.FinishSwitch();
        list = View<TemporaryLevelListView>(scene);
        var labels = list.Buttons.Select(b => b.GetComponentInChildren<Polystroke.Engine.UI.Text>()!.Value).ToArray();
        Assert.Contains("Play Level 2   01:15", labels);
        Assert.Contains("View level 2", labels);

        list.Press(Array.IndexOf(labels, "Play Level 2   01:15"));
        scene.Step(2);
        Assert.Equal(1, LevelManager.Instance.CurrentLevelNumber);
        Assert.Equal("LevelViewController", scene.Menu.CurrentView!.Name);
    }

    [Fact]
    public void The_gamepad_steps_through_the_buttons_presses_the_selected_one_and_goes_back()
    {
        using var scene = Start(gamepad: true);
        var pad = scene.Host.Input.Gamepad.Joysticks[0];
        var packages = View<TemporaryChooseDioramaView>(scene);

        scene.Host.PressAction(pad, GamepadActions.ArrowDown);
        scene.Step(2);
        Assert.Equal(1, packages.SelectedIndex); // Options
        scene.Host.PressAction(pad, GamepadActions.MainConfirmButton);
        scene.Step();
        Assert.Equal(ViewType.OptionsView, scene.Menu.CurrentViewType);
        scene.FinishSwitch();

        // Opened from the package list, the options lead back there.
        Assert.Equal(["Back"], View<TemporaryOptionsView>(scene).Buttons
            .Select(b => b.GetComponentInChildren<Polystroke.Engine.UI.Text>()!.Value));
        scene.Host.PressAction(pad, GamepadActions.MainBackButton);
        scene.Step();
        Assert.Equal(ViewType.ChooseDioramaView, scene.Menu.CurrentViewType);
    }
}
