/*
 * Checks how the level view freezes and releases the camera picture, switches the play objects on
 * and off, and passes on key and gamepad presses. Its Fixture builds a ViewsScene with its own
 * LevelViewController and a Hud object, then starts level 0. The constructor returns while the
 * view is still starting up, so each test decides how far to go: one more frame is still frozen,
 * two finish the start.
 */
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Views;

namespace Polystroke.Tests.Views;

public class LevelViewTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly ViewsScene Scene;
        /// <summary>
        /// Set from a callback, where C# does not allow assigning a readonly field; null! covers
        /// the time until it has run.
        /// </summary>
        public LevelViewController Level = null!;
        public GameObject Hud = null!;
        public Joystick? Pad;

        public Fixture(bool gamepad = false)
        {
            // The scene's own level view is left out, so that the one added below is the only view
            // of that type.
            Scene = new ViewsScene(views: ViewsScene.AllViews.Where(v => v.Type != ViewType.LevelView).ToArray(),
                addMoreViews: (root, _) =>
                {
                    Hud = new GameObject("Hud");
                    Level = ViewsScene.Child(root, "LevelViewController").AddComponent<LevelViewController>();
                    Level.ObjectsToEnableOnGameplay = [Hud];
                },
                beforeViews: StartUpAndFreezeTests.AddProgression, asScene: true);
            if (gamepad)
                Pad = Scene.Host.ConnectGamepad();
            Scene.Step();
            LevelManager.Instance!.StartLevelFromMenu(0, false);
            Scene.Step();
        }

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void Start_up_in_the_level_view_freezes_the_picture_until_the_view_is_shown_then_draws_again()
    {
        using var f = new Fixture();
        var changer = f.Scene.Menu.ScreenChanger;

        // The reloaded scene starts in this frame; OnViewShown then waits for two ends of frames.
        f.Scene.Step();
        Assert.False(changer.IsCameraCapturing);
        // An empty culling mask makes the camera draw nothing while the picture is held, yet the
        // play objects are already on.
        Assert.Equal(0, f.Scene.MainCamera.CullingMask);
        Assert.True(f.Hud.ActiveSelf);
        f.Scene.Step();

        Assert.True(changer.IsCameraCapturing);
        Assert.Equal(0b1011, f.Scene.MainCamera.CullingMask);
        Assert.True(f.Level.IsShown && f.Level.ShouldProcessInput);
        Assert.True(f.Hud.ActiveSelf);
    }

    [Fact]
    public void Leaving_and_coming_back_pairs_every_stop_with_a_start_and_switches_the_play_objects()
    {
        using var f = new Fixture();
        f.Scene.Step(3);
        var changer = f.Scene.Menu.ScreenChanger;

        f.Scene.Events.SwitchToOptionsView();
        f.Scene.FinishSwitch();
        Assert.False(f.Hud.ActiveSelf);
        Assert.False(f.Level.GameObject.ActiveSelf);
        Assert.True(changer.IsCameraCapturing);

        f.Scene.Events.SwitchToLevelView();
        // Checked before any frame is stepped: the switch call itself must stop the capture, and
        // finishing the switch starts it again.
        Assert.False(changer.IsCameraCapturing);
        f.Scene.FinishSwitch();

        Assert.True(changer.IsCameraCapturing);
        Assert.Equal(0b1011, f.Scene.MainCamera.CullingMask);
        Assert.True(f.Hud.ActiveSelf && f.Level.IsShown);
    }

    [Fact]
    public void Escape_opens_the_options_once_the_level_view_is_shown()
    {
        using var f = new Fixture();
        f.Scene.Host.PressKey(Key.Escape);
        f.Scene.Step(); // still starting up: not shown yet
        Assert.Equal(ViewType.LevelView, f.Scene.Menu.CurrentViewType);

        // Start-up needs two frames, so after five this second press meets a view that is shown.
        f.Scene.Step(5);
        f.Scene.Host.PressKey(Key.Escape);
        f.Scene.Step();

        Assert.Equal(ViewType.OptionsView, f.Scene.Menu.CurrentViewType);
        f.Scene.FinishSwitch();
        Assert.True(f.Scene.View("OptionsViewController").IsShown);
    }

    [Fact]
    public void Gamepad_presses_go_to_the_puzzle_controller_with_the_shared_reader_and_the_menu_button_then_opens_the_options()
    {
        using var f = new Fixture(gamepad: true);
        // Made before the five frames, so that the controller is running when the first press
        // arrives.
        var shapeObject = new GameObject("ShapeUI");
        shapeObject.AddComponent<Polystroke.Engine.UI.RectTransform>();
        shapeObject.AddComponent<Polystroke.Core.ShapeUIController>();
        f.Scene.Step(5);

        f.Scene.Host.PressAction(f.Pad!, GamepadActions.MainBackButton);
        f.Scene.Step();
        // The whole list is compared, so the press must reach the puzzle once; a second delivery
        // would add another buzz.
        Assert.Equal([(0.0375f, 0.125f)], f.Scene.Menu.Input.Vibrations); // the puzzle's undo buzz

        f.Scene.Host.PressAction(f.Pad!, GamepadActions.EnterMenu);
        f.Scene.Step();

        Assert.Equal(ViewType.OptionsView, f.Scene.Menu.CurrentViewType);
    }
}
