/*
 * Drives InputController through a simulated host with gamepads: button presses, stick axes and
 * pulses, menu selection and vibration. Most tests build a ViewsScene, change the state of a pad,
 * advance frames with Step or RunFor, and then read what the recording view or the motors noted.
 * The selection tests need no scene: they hand a bare controller a push, the item positions and
 * the current index.
 */
using System.Numerics;
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Services;
using Polystroke.Input;
using Polystroke.Presentation;
using Polystroke.Tests.Views;
using Polystroke.Views;

namespace Polystroke.Tests.Input;

public class InputControllerTests
{
    /// <summary>
    /// Steps once after connecting the pad, so that a test starts with the pad already taken in.
    /// The scene comes back inside a tuple, so the caller has to put it under a using of its own.
    /// </summary>
    private static (ViewsScene Scene, Joystick Pad, RecordingView Chooser) Start(double frameLength = 0.01, int motors = 2)
    {
        var scene = new ViewsScene(frameLength: frameLength);
        var pad = scene.Host.ConnectGamepad(motors);
        scene.Step();
        return (scene, pad, scene.View("ChooseDioramaViewController"));
    }

    [Fact]
    public void Presses_of_one_frame_reach_the_current_view_in_the_fixed_order()
    {
        var (scene, pad, chooser) = Start();
        using var _ = scene;

        // The buttons go down in the reverse of the expected order, which shows that the
        // controller's own order decides and not the order of pressing.
        scene.Host.GamepadButtonDown(pad, GamepadButton.Start);
        scene.Host.GamepadButtonDown(pad, GamepadButton.DPadLeft);
        scene.Host.GamepadButtonDown(pad, GamepadButton.A);
        scene.Step();
        scene.Step(); // held, not pressed again

        Assert.Equal([ButtonType.MainConfirmButton, ButtonType.ArrowLeft, ButtonType.EnterMenu], chooser.Presses);
    }

    [Fact]
    public void Presses_are_not_delivered_while_the_current_view_does_not_accept_input()
    {
        var (scene, pad, chooser) = Start();
        using var _ = scene;
        var list = scene.View("LevelListViewController");

        // The switch stays under way until FinishSwitch, and during it neither the old nor the new
        // view may get a press. The confirm press is dropped rather than queued: after the switch
        // the list sees only the back button.
        scene.Menu.SwitchView(ViewType.LevelListView);
        scene.Host.PressAction(pad, GamepadActions.MainConfirmButton);
        scene.Step(2);
        Assert.Empty(chooser.Presses);
        Assert.Empty(list.Presses);

        scene.FinishSwitch();
        scene.Host.PressAction(pad, GamepadActions.MainBackButton);
        scene.Step(2);
        Assert.Equal([ButtonType.MainBackButton], list.Presses);
    }

    [Fact]
    public void At_the_first_load_the_interstitial_panel_takes_the_first_press_and_only_then_views_get_presses()
    {
        using var scene = new ViewsScene();
        var pad = scene.Host.ConnectGamepad();
        var panel = new GameObject("Interstitial").AddComponent<InterstitialCameraController>();
        // Assigned before the scene's first step, so the panel is present at the first load and
        // has to wait for a press.
        scene.Events.InterstitialPanel = panel;
        scene.Step();
        Assert.True(scene.Events.AnyInterstitialActive);
        var chooser = scene.View("ChooseDioramaViewController");

        scene.Host.PressAction(pad, GamepadActions.ArrowUp);
        scene.Step(3);
        Assert.Empty(chooser.Presses);
        // The press starts the panel's way out; views get presses once it is gone.
        scene.Host.PressAction(pad, GamepadActions.ArrowUp);
        scene.Step(3);
        Assert.Empty(chooser.Presses);
        Assert.True(scene.Events.AnyInterstitialActive);
        // Two seconds outlast the panel's way out, at the end of which its object is destroyed and
        // not merely hidden.
        scene.Host.RunFor(2.0);
        Assert.False(scene.Events.AnyInterstitialActive);
        Assert.True(panel.GameObject.IsDestroyed);

        scene.Host.PressAction(pad, GamepadActions.ArrowUp);
        scene.Step(2);
        Assert.Equal([ButtonType.ArrowUp], chooser.Presses);
    }

    [Fact]
    public void On_a_later_load_the_interstitial_panel_is_removed_at_once()
    {
        using var scene = new ViewsScene(beforeViews: StartUpAndFreezeTests.AddProgression, asScene: true);
        scene.Step();
        // Starting a level first makes what follows a later load. No button is pressed in this
        // test; a single step has to clear the panel.
        LevelManager.Instance!.StartLevelFromMenu(0, false);
        scene.Step();
        var panel = new GameObject("Interstitial").AddComponent<InterstitialCameraController>();
        scene.Events.InterstitialPanel = panel;

        scene.Step();

        Assert.False(scene.Events.AnyInterstitialActive);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Null(scene.Events.InterstitialPanel);
    }

    [Fact]
    public void Without_a_gamepad_nothing_is_pressed_and_the_sticks_stay_at_zero()
    {
        using var scene = new ViewsScene();
        // The key goes down to show that the keyboard does not feed the presses that views
        // receive.
        scene.Host.PressKey(Key.Enter);
        scene.Step(3);

        Assert.Empty(scene.View("ChooseDioramaViewController").Presses);
        Assert.Equal(Vector2.Zero, scene.Menu.Input.MainAxis);
        Assert.Equal(Vector2.Zero, scene.Menu.Input.SecondaryAxis);
    }

    [Fact]
    public void A_held_stick_pulses_at_once_then_about_every_0_3_s_and_a_release_ends_the_wait()
    {
        var (scene, pad, chooser) = Start(frameLength: 1.0 / 60.0);
        using var _ = scene;
        // Taken before the push, so the first pulse can be placed in frames from here.
        float t0 = Time.TimeSinceStart;

        scene.Host.SetStick(pad, GamepadStick.Left, new Vector2(1f, 0f));
        scene.Host.RunFor(1.0);

        // Pulses near 0, 0.3, 0.6 and 0.9 s fit into the second; a fifth would come only near 1.2
        // s.
        Assert.Equal(4, chooser.Pulses.Count);
        // The view polls before or after the pass, which shifts its first sight of the push by at most a frame.
        Assert.InRange(chooser.Pulses[0], t0 + 0.5f / 60f, t0 + 2.5f / 60f);
        // A pulse can only fall on a frame, and 0.3 s is 18 frames of 1/60 s, so the gap may run
        // over by up to 2.5 frames, about 0.04 s. The 1e-4 below 0.3 allows for float rounding.
        for (int i = 1; i < 4; i++)
            Assert.InRange(chooser.Pulses[i] - chooser.Pulses[i - 1], 0.3f - 1e-4f, 0.3f + 2.5f / 60f);

        // Falling back below the release threshold lets the next push act at once.
        scene.Host.SetStick(pad, GamepadStick.Left, new Vector2(0.1f, 0.1f));
        // The controller has to see the stick near rest in a frame of its own; otherwise the push
        // to the right would pass straight into the push down without a release.
        scene.Step();
        chooser.Pulses.Clear();
        scene.Host.SetStick(pad, GamepadStick.Left, new Vector2(0f, -1f));
        scene.Step();
        Assert.Equal(new Vector2(0f, -1f), scene.Menu.Input.MainAxisPulsing);
        // If the view polls before the controller's pass, it sees the pulse only in this second
        // step. Exactly one pulse over both steps also shows that the held stick does not fire
        // again.
        scene.Step();
        Assert.Single(chooser.Pulses);
    }

    [Fact]
    public void The_sticks_keep_their_last_values_while_the_view_does_not_accept_input()
    {
        var (scene, pad, _) = Start();
        using var __ = scene;
        scene.Host.SetStick(pad, GamepadStick.Right, new Vector2(0.5f, -0.25f));
        scene.Step();
        Assert.Equal(new Vector2(0.5f, -0.25f), scene.Menu.Input.SecondaryAxis);

        scene.Menu.SwitchView(ViewType.LevelListView);
        scene.Host.SetStick(pad, GamepadStick.Right, Vector2.Zero);
        scene.Step(2);

        // The stick has been back at centre for two frames, but the axis is not read again until
        // the new view accepts input.
        Assert.Equal(new Vector2(0.5f, -0.25f), scene.Menu.Input.SecondaryAxis);
        scene.FinishSwitch();
        scene.Step();
        Assert.Equal(Vector2.Zero, scene.Menu.Input.SecondaryAxis);
    }

    /// <summary>
    /// Each row gives the push and the expected index for items at x = 0, 500 and 1000 with the
    /// first one selected, so an expected 0 means that the selection stays. The last push has a
    /// squared length of 0.09, below the 0.5 needed.
    /// </summary>
    public static TheoryData<float, float, int> RowPushes => new()
    {
        { -1f, 0f, 0 }, // nothing to the left
        { 1f, 0f, 1 },  // the neighbour, not the far end
        { 0f, 1f, 0 },  // straight up: 90 degrees off every item
        { 0.5f, 0.5f, 1 }, // squared length exactly 0.5 passes the entry test; 45 degrees is within 80
        { 0.3f, 0f, 0 }, // too small a push
    };

    [Theory]
    [MemberData(nameof(RowPushes))]
    public void Menu_selection_in_a_row(float x, float y, int expected)
    {
        var input = new InputController();
        var row = new List<Vector2> { new(0, 0), new(500, 0), new(1000, 0) };

        Assert.Equal(expected, input.GetNewSelectionIndexByVincity(new Vector2(x, y), row, 0));
    }

    [Fact]
    public void A_push_of_squared_length_exactly_0_5_is_not_a_selection_change_but_passes_both_entry_tests()
    {
        var input = new InputController();
        // 0.25 + 0.25 is exactly 0.5 in floating point, so the push sits right on the limit:
        // AxisShouldChangeSelection turns it down, while both index methods accept it.
        var push = new Vector2(0.5f, 0.5f);
        var items = new List<Vector2> { new(0, 0), new(10, 10) };

        Assert.False(input.AxisShouldChangeSelection(push));
        Assert.Equal(1, input.GetNewSelectionIndexByVincity(push, items, 0));
        Assert.Equal(1, input.GetNewSelectionIndexByAngle(push, items, 0));
    }

    [Theory]
    [InlineData(1f, 0f, 5)]   // right
    [InlineData(0f, 1f, 1)]   // up (y up)
    [InlineData(-1f, 0f, 3)]  // left
    [InlineData(0f, -1f, 7)]  // down
    [InlineData(0.7f, 0.7f, 2)] // diagonal: the corner cell
    public void Menu_selection_in_a_grid_moves_to_the_next_cell(float x, float y, int expected)
    {
        // 3 x 3 grid, row by row from the top, spacing 100; the current cell is the centre (4).
        var grid = new List<Vector2>();
        // Y grows upward, so the top row gets y = 200: index 2 lies at (200, 200), index 4 at
        // (100, 100) and index 7 at (100, 0).
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
                grid.Add(new Vector2(col * 100, (2 - row) * 100));

        // For the diagonal push the corner is about 141 away and the right and upper cells only
        // 100, yet the corner must win: direction counts as well as distance.
        Assert.Equal(expected, new InputController().GetNewSelectionIndexByVincity(new Vector2(x, y), grid, 4));
    }

    [Fact]
    public void Vertex_selection_prefers_a_far_item_exactly_in_the_push_over_a_near_one_30_degrees_off()
    {
        var items = new List<Vector2>
        {
            new(0, 0),
            new(MathF.Cos(MathF.PI / 6) * 10, MathF.Sin(MathF.PI / 6) * 10),
            new(1000, 0),
        };
        var input = new InputController();

        // By angle, item 2 wins at 0 degrees off although it is 1000 away; by vicinity, item 1
        // wins at 10 away and 30 degrees off. For a push to the left the items are 150 and 180
        // degrees off, so the selection stays at 0.
        Assert.Equal(2, input.GetNewSelectionIndexByAngle(new Vector2(1, 0), items, 0));
        Assert.Equal(1, input.GetNewSelectionIndexByVincity(new Vector2(1, 0), items, 0));
        Assert.Equal(0, input.GetNewSelectionIndexByAngle(new Vector2(-1, 0), items, 0));
    }

    [Fact]
    public void Every_motor_hums_while_a_reveal_runs_and_stops_in_the_first_pass_after_it()
    {
        var (scene, pad, _) = Start(motors: 2);
        using var __ = scene;
        var motors = (RecordingVibration)pad.Motors;
        try
        {
            // The flag is static and outlives this test, so the finally block clears it even when
            // an assertion fails; left set, it could make the motors hum in other tests.
            MaskingTriangleController.IsInRevealing = true;
            scene.Step();
            Assert.Equal([InputController.RevealVibrationLevel, InputController.RevealVibrationLevel], motors.Levels);
            // The history count exposes repeated writes of the same level, which the current
            // levels alone would not show.
            int set = motors.History.Count;
            scene.Step(3);
            Assert.Equal(set, motors.History.Count); // set once, not every frame

            MaskingTriangleController.IsInRevealing = false;
            scene.Step();
            Assert.Equal([0f, 0f], motors.Levels);
        }
        finally
        {
            MaskingTriangleController.IsInRevealing = false;
        }
    }

    [Fact]
    public void A_short_vibration_runs_on_every_motor_of_the_joystick_last_used_and_ends_after_its_time()
    {
        var (scene, first, _) = Start(frameLength: 0.01);
        using var __ = scene;
        var second = scene.Host.ConnectGamepad(2);
        // This press makes the second pad the one last used; without it the vibration would not be
        // expected there.
        scene.Host.GamepadButtonDown(second, GamepadButton.LeftShoulder);
        scene.Step();

        scene.Menu.Input.VibrateJoystick(0.125f, 0.05f);

        // No step lies between the call and this check: the motors must start at once.
        Assert.Equal([0.125f, 0.125f], ((RecordingVibration)second.Motors).Levels);
        Assert.Empty(((RecordingVibration)first.Motors).History);
        // 0.05 s is five frames of 0.01 s; the sixth leaves room for rounding in the summed time.
        scene.Step(6);
        Assert.Equal([0f, 0f], ((RecordingVibration)second.Motors).Levels);

        // Unplugging that gamepad falls back to the first one.
        scene.Host.DisconnectGamepad(second);
        scene.Step();
        scene.Menu.Input.VibrateJoystick(0.2f, 0.05f);
        Assert.Equal([0.2f, 0.2f], ((RecordingVibration)first.Motors).Levels);
    }
}
