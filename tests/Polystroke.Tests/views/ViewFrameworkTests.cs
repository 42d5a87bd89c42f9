/*
 * Pins down how the menu registers views by screen shape, which view it starts with, and how it
 * runs a switch frame by frame. The views are RecordingView objects that write entries such as
 * "Name.Step@frame" to the scene's log, and the tests compare that log with frame numbers worked
 * out from the start of the switch. Step moves the scene on by frames, and FinishSwitch runs a
 * switch to its end. A first Step is needed for start-up, because requests made before it are
 * dropped.
 */
using System.Collections;
using Polystroke.Engine;
using Polystroke.Views;

namespace Polystroke.Tests.Views;

public class ViewFrameworkTests
{
    /// <summary>
    /// The square case belongs to the portrait group: a screen is wide only when its width is
    /// greater than its height.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, "WideOptionsViewController", "WideLevelListViewController")]
    [InlineData(1080, 1920, "OptionsViewController", "LevelListViewController")]
    [InlineData(1080, 1080, "OptionsViewController", "LevelListViewController")]
    public void Views_are_registered_by_the_screen_shape_and_the_other_shape_is_never_shown(int width, int height, string options, string list)
    {
        using var scene = new ViewsScene(width, height);
        scene.Step();

        Assert.Equal(options, scene.Menu.GetView(ViewType.OptionsView)!.Name);
        Assert.Equal(list, scene.Menu.GetView(ViewType.LevelListView)!.Name);
        Assert.Equal("LevelViewController", scene.Menu.GetView(ViewType.LevelView)!.Name);
        Assert.Equal("ModelViewController", scene.Menu.GetView(ViewType.ModelView)!.Name);
        Assert.Equal("DioramaViewController", scene.Menu.GetView(ViewType.DioramaView)!.Name);

        bool wide = width > height;
        // Universal views fall into neither group, so they are left out of this list.
        var otherShape = scene.Root.GetComponentsInChildren<RecordingView>(includeInactive: true)
            .Where(v => v.ScreenType == (wide ? ViewScreenType.MobileOnly : ViewScreenType.WidescreenOnly)).ToArray();
        Assert.Equal(4, otherShape.Length);
        // Start-up has already shown the chooser, and a switch to the current view does nothing,
        // so the chooser comes last to get a real switch.
        foreach (var type in new[] { ViewType.OptionsView, ViewType.LevelListView, ViewType.CreditsView, ViewType.ChooseDioramaView })
        {
            scene.Menu.SwitchView(type);
            scene.FinishSwitch();
        }
        Assert.All(otherShape, v => Assert.False(v.GameObject.ActiveSelf));
        // The log was not cleared, so start-up is covered too. The dot after the name makes the
        // whole view name match, not just its beginning.
        Assert.DoesNotContain(scene.Log, entry => otherShape.Any(v => entry.StartsWith(v.Name + ".")));
    }

    [Fact]
    public void Without_a_chosen_level_start_up_shows_the_diorama_chooser_and_deactivates_every_other_view()
    {
        using var scene = new ViewsScene();
        scene.Step();

        var chooser = scene.View("ChooseDioramaViewController");
        Assert.Same(chooser, scene.Menu.CurrentView);
        Assert.True(chooser.GameObject.ActiveSelf);
        Assert.True(chooser.IsShown);
        Assert.True(chooser.ShouldProcessInput);
        foreach (var view in scene.Root.GetComponentsInChildren<RecordingView>(includeInactive: true).Where(v => v != chooser))
        {
            Assert.False(view.GameObject.ActiveSelf, view.Name);
            Assert.False(view.IsShown || view.ShouldProcessInput, view.Name);
        }
        // The first view skips the switch steps: it gets OnViewShown in frame 1 without a
        // BeforeViewShown.
        Assert.Equal(["ChooseDioramaViewController.OnViewShown@1"], scene.Log);
    }

    [Fact]
    public void A_switch_runs_the_four_steps_in_order_and_takes_the_base_wait_with_bare_yields_free()
    {
        using var scene = new ViewsScene();
        // Gets start-up out of the way, and clearing the log drops its entry. The switch then
        // begins in frame 3.
        scene.Step(3);
        scene.Log.Clear();
        var from = scene.View("ChooseDioramaViewController");
        var to = scene.View("LevelListViewController");
        int start = scene.Frame;

        scene.Menu.SwitchView(ViewType.LevelListView);

        // The new view is current at once, while the old one is still shown and still takes input.
        Assert.Same(to, scene.Menu.CurrentView);
        Assert.True(scene.Menu.InViewSwitch);
        Assert.True(from.ShouldProcessInput && from.IsShown);
        Assert.False(to.GameObject.ActiveSelf);
        // BeforeViewShown has run inside the SwitchView call itself, before another frame has
        // passed.
        Assert.Equal([$"LevelListViewController.BeforeViewShown@{start}"], scene.Log);

        scene.FinishSwitch();

        // From frame 3 the switch ends in frame 9, and its last three steps share that frame, in
        // the order listed below.
        int end = start + 6; // 0.06 s of 0.01 s frames
        Assert.Equal(
        [
            $"LevelListViewController.BeforeViewShown@{start}",
            $"ChooseDioramaViewController.BeforeViewHidden@{end}",
            $"LevelListViewController.OnViewShown@{end}",
            $"ChooseDioramaViewController.AfterViewHidden@{end}",
        ], scene.Log);
        Assert.Equal(end, scene.Frame);
        Assert.True(to.GameObject.ActiveSelf && to.IsShown && to.ShouldProcessInput);
        Assert.False(from.GameObject.ActiveSelf || from.IsShown || from.ShouldProcessInput);
    }

    /// <summary>
    /// The three bare yields should cost no frame, while the nested routine costs the one it waits
    /// for.
    /// </summary>
    private static IEnumerator BareYieldsThenNested(List<string> log)
    {
        yield return null;
        yield return null;
        yield return null;
        yield return NestedFrame(log);
    }

    private static IEnumerator NestedFrame(List<string> log)
    {
        // The same bare yield does take a frame here, because it sits in a nested routine.
        yield return null;
        log.Add($"nested@{Time.FrameCount}");
    }

    [Fact]
    public void A_nested_routine_inside_a_step_costs_its_frames_where_bare_yields_do_not()
    {
        using var scene = new ViewsScene();
        // Handed over as a function, so the routine is created when the step runs and logs into
        // the same list as the views, which shows its place in the order.
        scene.View("LevelListViewController").AfterBeforeViewShown = () => BareYieldsThenNested(scene.Log);
        scene.Step(3);
        scene.Log.Clear();
        int start = scene.Frame;

        scene.Menu.SwitchView(ViewType.LevelListView);
        scene.FinishSwitch();

        // Six frames of base wait plus one for the nested routine. If the three bare yields cost a
        // frame each as well, the end would be start + 10.
        int end = start + 7;
        Assert.Equal(
        [
            $"LevelListViewController.BeforeViewShown@{start}",
            $"nested@{end}",
            $"ChooseDioramaViewController.BeforeViewHidden@{end}",
            $"LevelListViewController.OnViewShown@{end}",
            $"ChooseDioramaViewController.AfterViewHidden@{end}",
        ], scene.Log);
    }

    [Fact]
    public void Switching_to_the_current_view_does_nothing_and_requests_before_start_up_or_during_a_switch_are_lost()
    {
        using var scene = new ViewsScene();
        scene.Menu.SwitchView(ViewType.OptionsView); // before start-up
        scene.Step();
        Assert.Same(scene.View("ChooseDioramaViewController"), scene.Menu.CurrentView);

        scene.Log.Clear();
        scene.Menu.SwitchView(ViewType.ChooseDioramaView);
        Assert.False(scene.Menu.InViewSwitch);
        // Ten steps are more than the six frames of a switch, so one that had begun late would
        // have left entries in the log.
        scene.Step(10);
        Assert.Empty(scene.Log);

        scene.Menu.SwitchView(ViewType.LevelListView);
        // Two requests fall into the running switch, one in the same frame and one halfway through
        // it, after three of six frames. The ten steps after the end give a queued request time to
        // show itself.
        scene.Menu.SwitchView(ViewType.OptionsView);
        scene.Step(3);
        scene.Menu.SwitchView(ViewType.CreditsView);
        scene.FinishSwitch();
        scene.Step(10);

        Assert.Same(scene.View("LevelListViewController"), scene.Menu.CurrentView);
        Assert.DoesNotContain(scene.Log, e => e.StartsWith("OptionsViewController") || e.StartsWith("CreditsViewController"));

        // Once the switch is over the next request is taken.
        scene.Menu.SwitchView(ViewType.OptionsView);
        scene.FinishSwitch();
        Assert.Same(scene.View("OptionsViewController"), scene.Menu.CurrentView);
        Assert.True(scene.View("OptionsViewController").IsShown);
    }

    [Fact]
    public void A_type_without_a_view_on_this_screen_is_reported_and_changes_nothing()
    {
        // On this portrait screen the widescreen credits view is not registered, so the menu has
        // no view for CreditsView.
        using var scene = new ViewsScene(1080, 1920, views:
        [
            ("ChooseDioramaViewController", ViewType.ChooseDioramaView, ViewScreenType.MobileOnly),
            ("WideCreditsViewController", ViewType.CreditsView, ViewScreenType.WidescreenOnly),
        ]);
        scene.Step();
        // Capturing begins after start-up, so the error found below comes from the switch request.
        using var log = new LogCapture();

        scene.Menu.SwitchView(ViewType.CreditsView);

        Assert.Contains(log.Errors, e => e.Contains("CreditsView"));
        Assert.False(scene.Menu.InViewSwitch);
        Assert.Equal(ViewType.ChooseDioramaView, scene.Menu.CurrentViewType);
        Assert.False(scene.View("WideCreditsViewController").GameObject.ActiveSelf);
    }
}
