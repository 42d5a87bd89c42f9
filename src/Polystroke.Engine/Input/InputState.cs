using System.Numerics;
using System.Text;

namespace Polystroke.Engine;

/// <summary>
/// The input of one frame. The frame driver calls <see cref="BeginFrame"/>, then the backend writes the current
/// state in its PollInput (levels of keys and buttons, the mouse position in screen pixels with the origin at the lower
/// left, wheel, typed text, active touches, gamepads); went-down and went-up are derived from the previous frame.
/// Key and button levels persist until the backend changes them; touches and wheel are reported anew each frame.
/// </summary>
public sealed class InputState
{
    private readonly bool[] m_Keys = new bool[(int)Key.Count];
    private readonly bool[] m_PrevKeys = new bool[(int)Key.Count];
    private readonly bool[] m_Mouse = new bool[3];
    private readonly bool[] m_PrevMouse = new bool[3];
    private readonly StringBuilder m_Text = new();
    private string m_TextThisFrame = "";
    private List<(int Id, Vector2 Pos)> m_RawTouches = new();
    private List<(int Id, Vector2 Pos)> m_PrevRawTouches = new();
    private readonly List<Touch> m_Touches = new();

    public InputState() => Gamepad = new GamepadState();

    public GamepadState Gamepad { get; }

    /// <summary>Without a touch screen the primary mouse button stands in for one finger (id 0).</summary>
    public bool EmulateTouchWithMouse { get; set; } = true;

    public void BeginFrame()
    {
        Array.Copy(m_Keys, m_PrevKeys, m_Keys.Length);
        Array.Copy(m_Mouse, m_PrevMouse, m_Mouse.Length);
        WheelDelta = 0f;
        m_Text.Clear();
        (m_PrevRawTouches, m_RawTouches) = (m_RawTouches, m_PrevRawTouches);
        m_RawTouches.Clear();
        Gamepad.BeginFrame();
    }

    internal void EndPoll(double realTime)
    {
        m_TextThisFrame = m_Text.ToString();
        if (m_RawTouches.Count == 0 && EmulateTouchWithMouse && m_Mouse[0])
            m_RawTouches.Add((0, MousePosition));
        m_Touches.Clear();
        foreach (var (id, pos) in m_RawTouches)
        {
            int prev = IndexOf(m_PrevRawTouches, id);
            if (prev < 0)
                m_Touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
            else
            {
                var delta = pos - m_PrevRawTouches[prev].Pos;
                m_Touches.Add(new Touch(id, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
        }
        foreach (var (id, pos) in m_PrevRawTouches)
            if (IndexOf(m_RawTouches, id) < 0)
                m_Touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Ended));
        Gamepad.EndPoll(realTime);
    }

    // A plain loop: a predicate capturing the id would be allocated for every touch of every frame.
    private static int IndexOf(List<(int Id, Vector2 Pos)> touches, int id)
    {
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].Id == id)
                return i;
        return -1;
    }

    // Keyboard
    public void SetKey(Key key, bool held)
    {
        if (key is > Key.None and < Key.Count)
            m_Keys[(int)key] = held;
    }

    public bool IsHeld(Key key) => key is > Key.None and < Key.Count && m_Keys[(int)key];
    public bool WentDown(Key key) => key is > Key.None and < Key.Count && m_Keys[(int)key] && !m_PrevKeys[(int)key];
    public bool WentUp(Key key) => key is > Key.None and < Key.Count && !m_Keys[(int)key] && m_PrevKeys[(int)key];

    public void AddText(string text) => m_Text.Append(text);
    public void AddText(char c) => m_Text.Append(c);
    /// <summary>Characters typed this frame.</summary>
    public string TypedText => m_TextThisFrame;

    // Mouse
    /// <summary>Screen pixels, origin at the lower left.</summary>
    public Vector2 MousePosition { get; set; }
    public bool MousePresent { get; set; } = true;
    public void SetMouseButton(MouseButton button, bool held) => m_Mouse[(int)button] = held;
    public bool IsHeld(MouseButton button) => m_Mouse[(int)button];
    public bool WentDown(MouseButton button) => m_Mouse[(int)button] && !m_PrevMouse[(int)button];
    public bool WentUp(MouseButton button) => !m_Mouse[(int)button] && m_PrevMouse[(int)button];
    /// <summary>Wheel movement this frame (positive away from the user).</summary>
    public float WheelDelta { get; private set; }
    public void AddWheel(float delta) => WheelDelta += delta;

    // Touch
    /// <summary>Reports a finger that is on the screen this frame.</summary>
    public void AddTouch(int fingerId, Vector2 position) => m_RawTouches.Add((fingerId, position));
    /// <summary>This frame's touches, including those that ended this frame.</summary>
    public IReadOnlyList<Touch> Touches => m_Touches;
}
