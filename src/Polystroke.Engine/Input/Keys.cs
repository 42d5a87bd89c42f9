namespace Polystroke.Engine;

/// <summary>The keys the game reads. LeftParenthesis and RightParenthesis are Shift+9 and Shift+0 on a US layout: the backend reports them as typed.</summary>
public enum Key
{
    None = 0,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    Escape, Enter, KeypadEnter, Space, Backspace, Delete, Tab, Home, End,
    PageUp, PageDown,
    Plus, Minus, KeypadPlus, KeypadMinus, Equals,
    Comma, Period, LeftParenthesis, RightParenthesis,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Count,
}

public enum MouseButton { Primary = 0, Secondary = 1, Middle = 2 }

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>A finger on the screen this frame; positions in screen pixels, origin lower left.</summary>
public readonly record struct Touch(int FingerId, System.Numerics.Vector2 Position, System.Numerics.Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>Buttons of a standard gamepad (A is the bottom face button).</summary>
public enum GamepadButton
{
    A, B, X, Y,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Start, Back, LeftStickPress, RightStickPress,
}

public enum GamepadStick { Left, Right }
