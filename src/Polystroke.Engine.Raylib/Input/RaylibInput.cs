using System.Numerics;
using RL = Raylib_cs.Raylib;
using RKey = Raylib_cs.KeyboardKey;
using RMouse = Raylib_cs.MouseButton;
using RPad = Raylib_cs.GamepadButton;
using RAxis = Raylib_cs.GamepadAxis;

namespace Polystroke.Engine.Raylib.Input;

/// <summary>
/// Reads raylib's keyboard, mouse, wheel, typed characters and gamepads into the engine's input state once
/// per frame. The window host calls <see cref="Poll"/> from its PollInput, on the window's thread.
/// Mouse positions turn from raylib's top-left origin to the engine's lower-left one. Touch comes from the
/// engine's mouse stand-in (the desktop has no touch screen). Gamepads use raylib's standard mapping;
/// raylib has no rumble, so their motors do nothing.
/// </summary>
public sealed class RaylibInput
{
    private const int MaxGamepads = 4;
    private const float StickDeadZone = 0.08f;

    private static readonly (Key key, RKey raylib)[] s_Keys =
    [
        (Key.LeftArrow, RKey.Left), (Key.RightArrow, RKey.Right), (Key.UpArrow, RKey.Up), (Key.DownArrow, RKey.Down),
        (Key.Escape, RKey.Escape), (Key.Enter, RKey.Enter), (Key.KeypadEnter, RKey.KpEnter), (Key.Space, RKey.Space),
        (Key.Backspace, RKey.Backspace), (Key.Delete, RKey.Delete), (Key.Tab, RKey.Tab), (Key.Home, RKey.Home), (Key.End, RKey.End),
        (Key.PageUp, RKey.PageUp), (Key.PageDown, RKey.PageDown),
        (Key.Minus, RKey.Minus), (Key.KeypadPlus, RKey.KpAdd), (Key.KeypadMinus, RKey.KpSubtract), (Key.Equals, RKey.Equal),
        (Key.Comma, RKey.Comma), (Key.Period, RKey.Period),
        (Key.Digit0, RKey.Zero), (Key.Digit1, RKey.One), (Key.Digit2, RKey.Two), (Key.Digit3, RKey.Three), (Key.Digit4, RKey.Four),
        (Key.Digit5, RKey.Five), (Key.Digit6, RKey.Six), (Key.Digit7, RKey.Seven), (Key.Digit8, RKey.Eight), (Key.Digit9, RKey.Nine),
        (Key.LeftShift, RKey.LeftShift), (Key.RightShift, RKey.RightShift), (Key.LeftControl, RKey.LeftControl),
        (Key.RightControl, RKey.RightControl), (Key.LeftAlt, RKey.LeftAlt), (Key.RightAlt, RKey.RightAlt),
        (Key.F1, RKey.F1), (Key.F2, RKey.F2), (Key.F3, RKey.F3), (Key.F4, RKey.F4), (Key.F5, RKey.F5), (Key.F6, RKey.F6),
        (Key.F7, RKey.F7), (Key.F8, RKey.F8), (Key.F9, RKey.F9), (Key.F10, RKey.F10), (Key.F11, RKey.F11), (Key.F12, RKey.F12),
        (Key.A, RKey.A), (Key.B, RKey.B), (Key.C, RKey.C), (Key.D, RKey.D), (Key.E, RKey.E), (Key.F, RKey.F), (Key.G, RKey.G),
        (Key.H, RKey.H), (Key.I, RKey.I), (Key.J, RKey.J), (Key.K, RKey.K), (Key.L, RKey.L), (Key.M, RKey.M), (Key.N, RKey.N),
        (Key.O, RKey.O), (Key.P, RKey.P), (Key.Q, RKey.Q), (Key.R, RKey.R), (Key.S, RKey.S), (Key.T, RKey.T), (Key.U, RKey.U),
        (Key.V, RKey.V), (Key.W, RKey.W), (Key.X, RKey.X), (Key.Y, RKey.Y), (Key.Z, RKey.Z),
    ];

    private static readonly (GamepadButton button, RPad raylib)[] s_Buttons =
    [
        (GamepadButton.A, RPad.RightFaceDown), (GamepadButton.B, RPad.RightFaceRight),
        (GamepadButton.X, RPad.RightFaceLeft), (GamepadButton.Y, RPad.RightFaceUp),
        (GamepadButton.DPadUp, RPad.LeftFaceUp), (GamepadButton.DPadDown, RPad.LeftFaceDown),
        (GamepadButton.DPadLeft, RPad.LeftFaceLeft), (GamepadButton.DPadRight, RPad.LeftFaceRight),
        (GamepadButton.LeftShoulder, RPad.LeftTrigger1), (GamepadButton.RightShoulder, RPad.RightTrigger1),
        (GamepadButton.LeftTrigger, RPad.LeftTrigger2), (GamepadButton.RightTrigger, RPad.RightTrigger2),
        (GamepadButton.Start, RPad.MiddleRight), (GamepadButton.Back, RPad.MiddleLeft),
        (GamepadButton.LeftStickPress, RPad.LeftThumb), (GamepadButton.RightStickPress, RPad.RightThumb),
    ];

    private readonly Joystick?[] m_Pads = new Joystick?[MaxGamepads];
    // Keys reported from typed characters: held for the frame they were typed in.
    private readonly List<Key> m_TypedKeys = [];
    private readonly System.Text.StringBuilder m_Typed = new();

    /// <summary>Makes the window's frame backend poll raylib's input into the engine each frame (it does so when made).</summary>
    internal static RaylibInput Attach(Window.RaylibFrameBackend frames)
    {
        ArgumentNullException.ThrowIfNull(frames);
        var input = new RaylibInput();
        frames.InputPoller = state =>
        {
            int height = frames.ScreenHeight;
            int windowHeight = RL.GetScreenHeight();
            input.Poll(state, height, windowHeight > 0 ? (float)height / windowHeight : 1f);
        };
        return input;
    }

    /// <summary>
    /// Writes this frame's input into <paramref name="state"/>. <paramref name="screenHeight"/> is the height
    /// in pixels of the space mouse positions are reported in (the window's drawable area as the engine
    /// knows it), used to flip the y axis; <paramref name="mouseScale"/> converts raylib's window
    /// coordinates to those pixels when they differ (high-DPI displays).
    /// </summary>
    public void Poll(InputState state, int screenHeight, float mouseScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(state);
        foreach (var key in m_TypedKeys)
            state.SetKey(key, false);
        m_TypedKeys.Clear();

        foreach (var (key, raylib) in s_Keys)
            state.SetKey(key, RL.IsKeyDown(raylib));

        m_Typed.Clear();
        for (int c = RL.GetCharPressed(); c > 0; c = RL.GetCharPressed())
        {
            if (c > 0x10FFFF || (c >= 0xD800 && c <= 0xDFFF))
                continue;
            m_Typed.Append(char.ConvertFromUtf32(c));
        }
        var typed = m_Typed.ToString();
        state.AddText(typed);
        bool shift = RL.IsKeyDown(RKey.LeftShift) || RL.IsKeyDown(RKey.RightShift);
        // Characters that are shifted keys on most layouts: reported from what was typed.
        if (typed.Contains('(', StringComparison.Ordinal))
            PulseKey(state, Key.LeftParenthesis);
        if (typed.Contains(')', StringComparison.Ordinal))
            PulseKey(state, Key.RightParenthesis);
        if (typed.Contains('+', StringComparison.Ordinal) || (shift && RL.IsKeyDown(RKey.Equal)))
            PulseKey(state, Key.Plus);

        var mouse = RL.GetMousePosition() * mouseScale;
        state.MousePosition = new Vector2(mouse.X, screenHeight - mouse.Y);
        state.MousePresent = true;
        state.SetMouseButton(MouseButton.Primary, RL.IsMouseButtonDown(RMouse.Left));
        state.SetMouseButton(MouseButton.Secondary, RL.IsMouseButtonDown(RMouse.Right));
        state.SetMouseButton(MouseButton.Middle, RL.IsMouseButtonDown(RMouse.Middle));
        state.AddWheel(RL.GetMouseWheelMove());

        PollGamepads(state.Gamepad);
    }

    private void PulseKey(InputState state, Key key)
    {
        state.SetKey(key, true);
        m_TypedKeys.Add(key);
    }

    private void PollGamepads(GamepadState pads)
    {
        pads.Ready = true;
        for (int i = 0; i < MaxGamepads; i++)
        {
            bool available = RL.IsGamepadAvailable(i);
            var joystick = m_Pads[i];
            if (!available)
            {
                if (joystick is not null)
                {
                    pads.Disconnect(joystick);
                    m_Pads[i] = null;
                }
                continue;
            }
            if (joystick is null)
            {
                joystick = pads.Connect(RL.GetGamepadName_(i) ?? "Gamepad", new SilentVibration(2));
                m_Pads[i] = joystick;
            }
            foreach (var (button, raylib) in s_Buttons)
                joystick.SetButton(button, RL.IsGamepadButtonDown(i, raylib));
            // raylib's stick y grows downwards; the engine's upwards.
            joystick.LeftStick = DeadZone(new Vector2(RL.GetGamepadAxisMovement(i, RAxis.LeftX), -RL.GetGamepadAxisMovement(i, RAxis.LeftY)));
            joystick.RightStick = DeadZone(new Vector2(RL.GetGamepadAxisMovement(i, RAxis.RightX), -RL.GetGamepadAxisMovement(i, RAxis.RightY)));
        }
    }

    /// <summary>Drops the resting noise of worn sticks and rescales the rest so full deflection stays 1.</summary>
    public static Vector2 DeadZone(Vector2 v)
    {
        float length = v.Length();
        if (length <= StickDeadZone)
            return Vector2.Zero;
        float scaled = MathF.Min(1f, (length - StickDeadZone) / (1f - StickDeadZone));
        return v / length * scaled;
    }
}
