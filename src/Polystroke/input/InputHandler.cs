using System.Numerics;
using Polystroke.Engine;

namespace Polystroke.Input;

/// <summary>
/// Raw press gestures from touch, the mouse and the left and right arrow keys: a press held, a press just
/// started, the press's angle around the screen centre, and the swipe since the previous frame (in screen
/// widths). Offered to components that want them; the game's own views read their input directly.
/// </summary>
public class InputHandler : Component
{
    private static readonly HostLocal<InputHandler?> s_Instance = new(null);

    private Vector2 m_PressOrigin;
    private bool m_AlreadyPressed;

    /// <summary>Movement since the previous frame, both coordinates divided by the screen width in pixels.</summary>
    public event Action<Vector2>? OnInputSwipe;
    /// <summary>Degrees from the press (seen from the screen centre) to straight up: 0 above, +90 right, -90 left.</summary>
    public event Action<float>? OnInputAngleSelected;
    /// <summary>The frame time and whether the press is in the left half of the screen.</summary>
    public event Action<float, bool>? OnInputJustPressed;
    public event Action<float, bool>? OnInputIsPressed;

    public static InputHandler? Instance => s_Instance.Value;

    public bool InputIsPressed => m_AlreadyPressed;

    protected override void OnCreated() => s_Instance.Value = this;

    protected override void OnDestroyed()
    {
        if (s_Instance.Value == this)
            s_Instance.Value = null;
    }

    protected override void OnUpdate()
    {
        var p = Vector2.Zero;
        var m = Vector2.Zero;
        bool left = Keyboard.IsHeld(Key.LeftArrow), right = Keyboard.IsHeld(Key.RightArrow);
        bool mouse = Mouse.IsHeld(MouseButton.Primary);
        bool active = Touches.Count > 0 || mouse || left || right;
        float width = Screen.Width, height = Screen.Height;
        if (Touches.Count > 0)
            p = Touches.Get(0).Position;
        if (mouse)
            p = Mouse.Position;
        if (left || right)
            p = new Vector2(right ? width : 0f, height * 0.25f);

        if (active)
        {
            bool inLeftHalf = p.X - width * 0.5f < 0f;
            float dt = Time.DeltaTime;
            OnInputIsPressed?.Invoke(dt, inLeftHalf);
            if (!m_AlreadyPressed)
                OnInputJustPressed?.Invoke(dt, inLeftHalf);
            OnInputAngleSelected?.Invoke(AngleToUp(p - new Vector2(width * 0.5f, height * 0.5f)));
            if (!m_AlreadyPressed)
            {
                m_PressOrigin = p;
                m_AlreadyPressed = true;
            }
            m = p - m_PressOrigin;
            m_PressOrigin = p;
        }
        else if (m_AlreadyPressed)
        {
            m_AlreadyPressed = false;
        }

        if (m == Vector2.Zero || width <= 0f)
            return;
        OnInputSwipe?.Invoke(new Vector2(m.X / width, m.Y / width));
    }

    /// <summary>The signed angle in degrees from the direction to straight up, counter-clockwise positive.</summary>
    public static float AngleToUp(Vector2 direction)
    {
        if (direction == Vector2.Zero)
            return 0f;
        float degrees = 90f - MathF.Atan2(direction.Y, direction.X) * (180f / MathF.PI);
        if (degrees > 180f)
            degrees -= 360f;
        if (degrees <= -180f)
            degrees += 360f;
        return degrees;
    }
}
