/*
 * Feeds simulated keys, pointer, touches and gamepads into a headless host and reads them back
 * through the static input classes. Input is queued on the host and becomes visible with the next
 * step, so each check follows a step, and one-frame states must be gone after another. The
 * remaining tests cover the host itself: its frame limit, screen size, log file and handling of
 * exceptions.
 */
using System.Numerics;

namespace Polystroke.Engine.Tests.Input;

public sealed class InputAndHostTests : IDisposable
{
    /// <summary>
    /// Frames of 0.02 s matter to the timed vibration, whose end is counted in steps.
    /// </summary>
    private readonly HeadlessHost m_Host = new(1920, 1080, 0.02);
    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void Keys_go_down_and_up_for_one_frame_each()
    {
        // A press is a down and an up together: the key counts as held for one frame and as
        // released in the next. Shift below is only put down, so it stays held throughout.
        m_Host.PressKey(Key.PageUp);
        m_Host.KeyDown(Key.LeftShift);
        m_Host.TypeText("(");
        m_Host.Step();
        Assert.True(Keyboard.WentDown(Key.PageUp));
        Assert.True(Keyboard.IsHeld(Key.PageUp));
        Assert.True(Keyboard.Shift);
        Assert.Equal("(", Keyboard.TypedText);
        m_Host.Step();
        Assert.False(Keyboard.IsHeld(Key.PageUp));
        Assert.True(Keyboard.WentUp(Key.PageUp));
        Assert.False(Keyboard.WentDown(Key.PageUp));
        Assert.Equal("", Keyboard.TypedText);
        Assert.True(Keyboard.Shift);
        m_Host.Step();
        Assert.False(Keyboard.WentUp(Key.PageUp));
    }

    [Fact]
    public void The_primary_mouse_button_stands_in_for_one_finger()
    {
        var phases = new List<(TouchPhase, Vector2)>();
        // Notes a frame only if it has exactly one touch, so a missing or doubled touch leaves a
        // gap in the list compared below.
        void Record() { if (Touches.Count == 1) phases.Add((Touches.Get(0).Phase, Touches.Get(0).Position)); }
        m_Host.PointerDown(new Vector2(10, 20));
        m_Host.Step(); Record();
        Assert.True(Mouse.WentDown(MouseButton.Primary));
        Assert.Equal(new Vector2(10, 20), Mouse.Position);
        m_Host.Step(); Record();
        m_Host.PointerMove(new Vector2(30, 20));
        m_Host.Step(); Record();
        m_Host.PointerUp(new Vector2(30, 20));
        m_Host.Step(); Record();
        Assert.True(Mouse.WentUp(MouseButton.Primary));
        // The ended touch is reported for one frame and then disappears.
        m_Host.Step();
        Assert.Equal(0, Touches.Count);
        Assert.Equal(new[]
        {
            (TouchPhase.Began, new Vector2(10, 20)), (TouchPhase.Stationary, new Vector2(10, 20)),
            (TouchPhase.Moved, new Vector2(30, 20)), (TouchPhase.Ended, new Vector2(30, 20)),
        }, phases);

        m_Host.Scroll(-2f);
        m_Host.Step();
        Assert.Equal(-2f, Mouse.WheelDelta);
        // The wheel delta belongs to a single frame and falls back to zero without further
        // scrolling.
        m_Host.Step();
        Assert.Equal(0f, Mouse.WheelDelta);
    }

    [Fact]
    public void Real_touches_replace_the_mouse_and_report_their_phases()
    {
        // The mouse button is down as well, yet only fingers 3 and 5 may appear below.
        m_Host.PointerDown(new Vector2(1, 1));
        m_Host.TouchDown(3, new Vector2(100, 100));
        m_Host.TouchDown(5, new Vector2(200, 100));
        m_Host.Step();
        Assert.Equal(new[] { (3, TouchPhase.Began), (5, TouchPhase.Began) }, Touches.All.Select(t => (t.FingerId, t.Phase)));
        m_Host.TouchMove(5, new Vector2(210, 100));
        m_Host.TouchUp(3);
        m_Host.Step();
        // Finger 5 comes first although it went down later: the ended touch is listed after the
        // one still in contact.
        Assert.Equal(new[] { (5, TouchPhase.Moved), (3, TouchPhase.Ended) }, Touches.All.Select(t => (t.FingerId, t.Phase)));
        // Index 0 is now finger 5, which moved from x 200 to 210.
        Assert.Equal(new Vector2(10, 0), Touches.Get(0).DeltaPosition);
    }

    [Fact]
    public void Without_a_gamepad_there_is_only_the_system_player()
    {
        m_Host.Step();
        Assert.True(Gamepads.IsReady);
        Assert.Equal(1, Gamepads.AllPlayerCount);
        // Player 0 exists even with no pad attached and must answer with neutral values; stopping
        // its vibration must not throw.
        var p = Gamepads.GetPlayer(0);
        Assert.Equal(0, p.JoystickCount);
        Assert.False(p.GetButtonDown(GamepadActions.MainConfirmButton));
        Assert.Equal(Vector2.Zero, p.GetAxis2D(GamepadActions.MainHorizontal, GamepadActions.MainVertical));
        p.StopVibration();
    }

    [Fact]
    public void Gamepad_actions_axes_and_timed_vibration()
    {
        var pad = m_Host.ConnectGamepad();
        // The count includes the system player, so one pad makes two.
        Assert.Equal(2, Gamepads.AllPlayerCount);
        var player = Gamepads.GetPlayer(0);
        // The action is pressed for one frame, whereas the shoulder button is held down. After the
        // second step only LeftPage, which that button drives, is still active.
        m_Host.PressAction(pad, GamepadActions.EnterMenu);
        m_Host.GamepadButtonDown(pad, GamepadButton.LeftShoulder);
        m_Host.SetStick(pad, GamepadStick.Left, new Vector2(1f, 0.5f));
        m_Host.SetStick(pad, GamepadStick.Right, new Vector2(0f, -1f));
        m_Host.Step();
        Assert.True(player.GetButtonDown(GamepadActions.EnterMenu));
        Assert.True(player.GetButton(GamepadActions.LeftPage));
        Assert.True(pad.AnyButtonHeld);
        Assert.Equal(new Vector2(1f, 0.5f), player.GetAxis2D(GamepadActions.MainHorizontal, GamepadActions.MainVertical));
        Assert.Equal(new Vector2(0f, -1f), player.GetAxis2D(GamepadActions.SecondaryHorizontal, GamepadActions.SecondaryVertical));
        m_Host.Step();
        Assert.False(player.GetButtonDown(GamepadActions.EnterMenu));
        Assert.False(player.GetButton(GamepadActions.EnterMenu));
        Assert.True(player.GetButton(GamepadActions.LeftPage));

        var motors = (RecordingVibration)pad.Motors;
        pad.SetVibration(0, 0.5f);
        // Stopping the other motors sets motor 0 from 0.5 back to 0, and motor 1 is to run for
        // 0.05 s.
        pad.SetVibration(1, 0.125f, 0.05f, stopOtherMotors: true);
        Assert.Equal(new[] { 0f, 0.125f }, motors.Levels);
        m_Host.Step(2); // 0.04 s
        Assert.Equal(0.125f, motors.Levels[1]);
        // The third step reaches 0.06 s and passes the 0.05 s limit, so the motor stops.
        m_Host.Step();
        Assert.Equal(0f, motors.Levels[1]);

        m_Host.DisconnectGamepad(pad);
        Assert.Equal(1, Gamepads.AllPlayerCount);
    }

    [Fact]
    public void Run_until_fails_with_the_frame_count_instead_of_hanging()
    {
        var ex = Assert.Throws<TimeoutException>(() => m_Host.RunUntil(() => false, 25));
        Assert.Contains("25 frames", ex.Message);
        // The condition is tested before any step: a true one returns 0 frames, and the clock
        // below still reads 25.
        Assert.Equal(0, m_Host.RunUntil(() => true));
        Assert.Equal(25, Time.FrameCount);
    }

    [Theory]
    [InlineData(1080, 1920, false)]
    [InlineData(1920, 1080, true)]
    [InlineData(1080, 1080, false)]
    public void Screen_size_comes_from_the_backend(int width, int height, bool widescreen)
    {
        m_Host.SetScreenSize(width, height);
        m_Host.Step();
        Assert.Equal(width, Screen.Width);
        Assert.Equal(height, Screen.Height);
        Assert.Equal(widescreen, Screen.IsWidescreen);
    }

    [Fact]
    public void Only_one_engine_at_a_time_and_the_log_file_is_in_the_data_folder()
    {
        // The fixture's host is still alive, so a second one is refused.
        Assert.Throws<InvalidOperationException>(() => new HeadlessHost());
        Log.Warning("written to the file");
        var path = Path.Combine(m_Host.DataFolder, EngineHost.LogFileName);
        // Sharing for writing lets the file open while the running host may still hold it for its
        // log. The warning has to be on disk already, before the host is disposed.
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        Assert.Contains("warning: written to the file", reader.ReadToEnd());
    }

    [Fact]
    public void An_exception_in_a_frame_is_rethrown_by_the_test_host_with_its_frame()
    {
        // The routine yields once before it throws, so starting it succeeds and the failure falls
        // inside the first step.
        m_Host.Engine.StartRoutine(Throwing());
        var ex = Assert.Throws<EngineException>(() => m_Host.Step());
        Assert.Contains("frame 1", ex.Message);
        Assert.IsType<InvalidOperationException>(ex.InnerException);
        // The failed routine must not be run again, or this step would throw too.
        m_Host.Step(); // the host goes on

        static System.Collections.IEnumerator Throwing()
        {
            yield return null;
            throw new InvalidOperationException("bad");
        }
    }
}
