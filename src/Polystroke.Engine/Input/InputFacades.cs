using System.Numerics;

namespace Polystroke.Engine;

/// <summary>Keyboard of this frame.</summary>
public static class Keyboard
{
    private static InputState? State => EngineHost.Current?.Input;
    public static bool IsHeld(Key key) => State?.IsHeld(key) ?? false;
    public static bool WentDown(Key key) => State?.WentDown(key) ?? false;
    public static bool WentUp(Key key) => State?.WentUp(key) ?? false;
    public static bool Shift => IsHeld(Key.LeftShift) || IsHeld(Key.RightShift);
    public static bool Control => IsHeld(Key.LeftControl) || IsHeld(Key.RightControl);
    public static bool Alt => IsHeld(Key.LeftAlt) || IsHeld(Key.RightAlt);
    /// <summary>Characters typed this frame.</summary>
    public static string TypedText => State?.TypedText ?? "";
}

/// <summary>Mouse of this frame; positions in screen pixels with the origin at the lower left.</summary>
public static class Mouse
{
    private static InputState? State => EngineHost.Current?.Input;
    public static Vector2 Position => State?.MousePosition ?? Vector2.Zero;
    public static bool Present => State?.MousePresent ?? false;
    public static bool IsHeld(MouseButton button) => State?.IsHeld(button) ?? false;
    public static bool WentDown(MouseButton button) => State?.WentDown(button) ?? false;
    public static bool WentUp(MouseButton button) => State?.WentUp(button) ?? false;
    public static float WheelDelta => State?.WheelDelta ?? 0f;
}

/// <summary>Touches of this frame (on desktop the primary mouse button is finger 0).</summary>
public static class Touches
{
    public static int Count => EngineHost.Current?.Input.Touches.Count ?? 0;
    public static Touch Get(int index) => EngineHost.Require().Input.Touches[index];
    public static IReadOnlyList<Touch> All => EngineHost.Current?.Input.Touches ?? Array.Empty<Touch>();
}

/// <summary>The gamepad facility: readiness, players (the system player plus player 0 while a gamepad is connected).</summary>
public static class Gamepads
{
    public const int SystemPlayerId = -1;

    private static GamepadState? State => EngineHost.Current?.Input.Gamepad;

    public static bool IsReady => State?.Ready ?? false;
    /// <summary>All players including the system player: 1 without a gamepad, 2 with one or more.</summary>
    public static int AllPlayerCount => State is { Ready: true, Joysticks.Count: > 0 } ? 2 : 1;
    public static GamepadPlayer SystemPlayer => State?.SystemPlayer ?? s_NoPlayer;

    /// <summary>Player 0 (every connected gamepad); any other id gets the system player, which has no gamepads.</summary>
    public static GamepadPlayer GetPlayer(int id) => id == 0 && State is { } s ? s.Player0 : SystemPlayer;

    private static readonly GamepadPlayer s_NoPlayer = new(SystemPlayerId, null);
}
