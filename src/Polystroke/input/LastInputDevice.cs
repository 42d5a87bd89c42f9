using System.Numerics;
using Polystroke.Engine;

namespace Polystroke.Input;

/// <summary>The kinds of device a player drives the game with.</summary>
public enum InputDevice
{
    Mouse,
    Touch,
    Keyboard,
    Gamepad,
}

/// <summary>
/// Remembers which device the player used last, so hints name that device's controls and the menus show a
/// selection frame only to keyboard and gamepad players. Kept across scene loads: a level start must not
/// forget that the level was chosen with the gamepad.
/// </summary>
public class LastInputDevice : Component
{
    /// <summary>Squared stick deflection that counts as use of the gamepad.</summary>
    private const float StickThreshold = 0.25f;
    /// <summary>Pixels the mouse must travel in a frame to count as used.</summary>
    private const float MouseMoveThreshold = 3f;

    private static readonly HostLocal<LastInputDevice?> s_Instance = new(null);

    private InputDevice m_Device = InputDevice.Mouse;
    private Vector2 m_LastMouse;
    private bool m_MouseSeen;

    public static LastInputDevice? Instance => s_Instance.Value;

    /// <summary>The device used last; the mouse until anything else is used.</summary>
    public static InputDevice Current => s_Instance.Value?.m_Device ?? InputDevice.Mouse;

    /// <summary>True when the menus should show where the keyboard or gamepad selection is.</summary>
    public static bool ShowsSelection => Current is InputDevice.Keyboard or InputDevice.Gamepad;

    protected override void OnCreated()
    {
        if (s_Instance.Value != null && s_Instance.Value != this)
        {
            GameObject.Destroy(this);
            return;
        }
        GameObject.DontDestroyOnLoad(GameObject);
        s_Instance.Value = this;
    }

    protected override void OnDestroyed()
    {
        if (s_Instance.Value == this)
            s_Instance.Value = null;
    }

    /// <summary>Sets the device as if the player had just used it.</summary>
    public void Report(InputDevice device) => m_Device = device;

    // Before the views read it: the earliest per-frame call of the frame cannot be chosen, so every reader
    // sees at worst the device of the previous frame, which is the one that led to this frame's press.
    protected override void OnUpdate()
    {
        if (s_Instance.Value != this)
            return;
        if (Touches.Count > 0)
        {
            m_Device = InputDevice.Touch;
            return;
        }
        var mouse = Mouse.Position;
        bool moved = m_MouseSeen && Vector2.DistanceSquared(mouse, m_LastMouse) > MouseMoveThreshold * MouseMoveThreshold;
        m_LastMouse = mouse;
        m_MouseSeen = true;
        if (moved || Mouse.WentDown(MouseButton.Primary) || Mouse.WentDown(MouseButton.Secondary) || Mouse.WheelDelta != 0f)
        {
            m_Device = InputDevice.Mouse;
            return;
        }
        // Every key: the enumeration runs without gaps from None to Count.
        for (var key = Key.None + 1; key < Key.Count; key++)
        {
            if (Keyboard.WentDown(key))
            {
                m_Device = InputDevice.Keyboard;
                return;
            }
        }
        if (Gamepads.IsReady && Gamepads.AllPlayerCount > 1)
        {
            foreach (var joystick in Gamepads.GetPlayer(0).Joysticks)
            {
                if (joystick.AnyButtonHeld || joystick.LeftStick.LengthSquared() > StickThreshold
                    || joystick.RightStick.LengthSquared() > StickThreshold)
                {
                    m_Device = InputDevice.Gamepad;
                    return;
                }
            }
        }
    }
}
