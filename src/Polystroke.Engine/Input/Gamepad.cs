/*
 * Tracks the connected gamepads and answers questions about their buttons, sticks and vibration,
 * per gamepad or merged over a player. Each frame runs in a fixed order: BeginFrame keeps the old
 * button levels, the backend writes the new ones, and EndPoll passes in the clock and ends
 * vibrations that have run out. Went-down and went-up come from comparing the two sets of levels,
 * so they are only right when that order is kept. A player holds no input of its own: it looks up
 * an action or axis name in GamepadActions, then asks the joysticks in GamepadState.
 */
using System.Numerics;

namespace Polystroke.Engine;

/// <summary>Vibration motors of one physical gamepad, set by level (0 to 1).</summary>
public interface IVibrationMotors
{
    int MotorCount { get; }
    void SetMotorLevel(int motor, float level);
}

/// <summary>Motors that do nothing (a backend without rumble support).</summary>
public sealed class SilentVibration(int motorCount = 2) : IVibrationMotors
{
    public int MotorCount => motorCount;
    public void SetMotorLevel(int motor, float level) { }
}

/// <summary>Remembers every level set, for tests.</summary>
public sealed class RecordingVibration : IVibrationMotors
{
    /// <summary>
    /// Last level set per motor; its length is also the motor count, so a motor outside it throws
    /// before anything reaches History.
    /// </summary>
    private readonly float[] m_Levels;

    public RecordingVibration(int motorCount = 2) => m_Levels = new float[motorCount];

    public int MotorCount => m_Levels.Length;
    public IReadOnlyList<float> Levels => m_Levels;
    public List<(int Frame, int Motor, float Level)> History { get; } = new();

    public void SetMotorLevel(int motor, float level)
    {
        m_Levels[motor] = level;
        // Without a current engine host the entry is filed under frame 0.
        History.Add((EngineHost.Current?.FrameCount ?? 0, motor, level));
    }
}

/// <summary>One gamepad: button levels, two sticks (y up) and its motors; the backend writes it, game code reads it through a player.</summary>
public sealed class Joystick
{
    /// <summary>
    /// One bit per button, at the position of its enum value: X is 2, so its mask is 4. The 16
    /// buttons fit in the 32 bits.
    /// </summary>
    private uint m_Buttons, m_PrevButtons;
    /// <summary>
    /// Per motor, the real time at which it stops: 0 means stopped, positive infinity means it runs
    /// until told otherwise.
    /// </summary>
    private readonly double[] m_MotorEnds;
    /// <summary>
    /// Time of the latest EndPoll, from which timed vibrations are counted; 0 before the first one.
    /// </summary>
    private double m_Now;

    internal Joystick(int id, string name, IVibrationMotors motors)
    {
        Id = id;
        Name = name;
        Motors = motors;
        // The motor count is read once here and bounds every later motor index.
        m_MotorEnds = new double[motors.MotorCount];
    }

    public int Id { get; }
    public string Name { get; }
    /// <summary>Index among the player's joysticks.</summary>
    public int Index { get; internal set; }
    /// <summary>
    /// Set levels through SetVibration instead: a motor started directly here has no end time in
    /// m_MotorEnds, so StopVibration would pass over it.
    /// </summary>
    public IVibrationMotors Motors { get; }
    public Vector2 LeftStick { get; set; }
    public Vector2 RightStick { get; set; }

    public void SetButton(GamepadButton button, bool held)
    {
        if (held)
            m_Buttons |= 1u << (int)button;
        else
            m_Buttons &= ~(1u << (int)button);
    }

    public bool IsHeld(GamepadButton button) => (m_Buttons & (1u << (int)button)) != 0;
    /// <summary>
    /// Compares levels at frame boundaries, so a press and release written within one poll leaves
    /// no trace.
    /// </summary>
    public bool WentDown(GamepadButton button) => IsHeld(button) && (m_PrevButtons & (1u << (int)button)) == 0;
    public bool WentUp(GamepadButton button) => !IsHeld(button) && (m_PrevButtons & (1u << (int)button)) != 0;
    public bool AnyButtonHeld => m_Buttons != 0;
    public Vector2 Stick(GamepadStick stick) => stick == GamepadStick.Left ? LeftStick : RightStick;

    public int VibrationMotorCount => Motors.MotorCount;

    public void SetVibration(int motor, float level)
    {
        // The cast turns a negative index into a huge number (-1 becomes 4294967295), so one
        // comparison rejects both ends of the range.
        if ((uint)motor >= (uint)m_MotorEnds.Length)
            return;
        // No clock value reaches infinity, so EndPoll leaves this motor running; it also replaces
        // the end of an earlier timed vibration.
        m_MotorEnds[motor] = double.PositiveInfinity;
        Motors.SetMotorLevel(motor, Math.Clamp(level, 0f, 1f));
    }

    /// <summary>Vibrates one motor for a time in real seconds, optionally stopping the others.</summary>
    public void SetVibration(int motor, float level, float duration, bool stopOtherMotors)
    {
        if ((uint)motor >= (uint)m_MotorEnds.Length)
            return;
        if (stopOtherMotors)
            for (int m = 0; m < m_MotorEnds.Length; m++)
                if (m != motor)
                    StopMotor(m);
        // Set at time 10 for 0.5 seconds, the motor stops at the first EndPoll that reaches 10.5,
        // within TimeEpsilon. A negative duration counts as 0.
        m_MotorEnds[motor] = m_Now + Math.Max(0f, duration);
        Motors.SetMotorLevel(motor, Math.Clamp(level, 0f, 1f));
    }

    public void StopVibration()
    {
        for (int m = 0; m < m_MotorEnds.Length; m++)
            StopMotor(m);
    }

    private void StopMotor(int motor)
    {
        // A motor already stopped gets no further zero level, so repeated stops send nothing to
        // the motors.
        if (m_MotorEnds[motor] == 0)
            return;
        m_MotorEnds[motor] = 0;
        Motors.SetMotorLevel(motor, 0f);
    }

    /// <summary>
    /// Must run before the backend writes this frame's buttons; afterwards both sets would be equal
    /// and no edge would show.
    /// </summary>
    internal void BeginFrame() => m_PrevButtons = m_Buttons;

    internal void EndPoll(double now)
    {
        m_Now = now;
        for (int m = 0; m < m_MotorEnds.Length; m++)
            if (m_MotorEnds[m] > 0 && now >= m_MotorEnds[m] - EngineHost.TimeEpsilon)
                StopMotor(m);
    }
}

/// <summary>The connected gamepads. No gamepad is a normal state: there are then no players besides the system player.</summary>
public sealed class GamepadState
{
    private readonly List<Joystick> m_Joysticks = new();
    /// <summary>
    /// Ids count up and are not reused after a disconnect, unlike Index, which follows the list
    /// position.
    /// </summary>
    private int m_NextId;

    public GamepadState()
    {
        Player0 = new GamepadPlayer(0, this);
        SystemPlayer = new GamepadPlayer(Gamepads.SystemPlayerId, null);
    }

    /// <summary>The one player of the game: owns every connected gamepad.</summary>
    public GamepadPlayer Player0 { get; }
    /// <summary>Counted among the players, owns no gamepad.</summary>
    public GamepadPlayer SystemPlayer { get; }

    /// <summary>Whether the facility has started; a backend without gamepad support may leave it false.</summary>
    public bool Ready { get; set; } = true;
    /// <summary>
    /// The live list, not a copy: connecting or disconnecting while looping over it makes the loop
    /// throw.
    /// </summary>
    public IReadOnlyList<Joystick> Joysticks => m_Joysticks;

    public Joystick Connect(string name = "Gamepad", IVibrationMotors? motors = null)
    {
        var j = new Joystick(m_NextId++, name, motors ?? new SilentVibration()) { Index = m_Joysticks.Count };
        m_Joysticks.Add(j);
        return j;
    }

    public void Disconnect(Joystick joystick)
    {
        // A joystick that is not connected, or was already removed, is ignored.
        if (!m_Joysticks.Remove(joystick))
            return;
        // EndPoll no longer reaches a removed joystick, so a timed vibration would never end
        // unless stopped here.
        joystick.StopVibration();
        // Closes the gap: after the first of two gamepads leaves, the other keeps Id 1 but moves
        // to Index 0.
        for (int i = 0; i < m_Joysticks.Count; i++)
            m_Joysticks[i].Index = i;
    }

    internal void BeginFrame()
    {
        foreach (var j in m_Joysticks)
            j.BeginFrame();
    }

    internal void EndPoll(double now)
    {
        foreach (var j in m_Joysticks)
            j.EndPoll(now);
    }
}

/// <summary>Action and axis names of the gamepad facility and their standard-gamepad mapping.</summary>
public static class GamepadActions
{
    public const string MainConfirmButton = "MainConfirmButton";
    public const string MainBackButton = "MainBackButton";
    public const string SecondaryConfirmButton = "SecondaryConfirmButton";
    public const string SecondaryBackButton = "SecondaryBackButton";
    public const string ArrowLeft = "ArrowLeft";
    public const string ArrowDown = "ArrowDown";
    public const string ArrowRight = "ArrowRight";
    public const string ArrowUp = "ArrowUp";
    public const string LeftPage = "LeftPage";
    public const string RightPage = "RightPage";
    public const string EnterMenu = "EnterMenu";

    public const string MainHorizontal = "MainHorizontal";
    public const string MainVertical = "MainVertical";
    public const string SecondaryHorizontal = "SecondaryHorizontal";
    public const string SecondaryVertical = "SecondaryVertical";

    /// <summary>
    /// Names match by exact case. The triggers, Back and the stick presses have no action name.
    /// </summary>
    private static readonly Dictionary<string, GamepadButton> s_Buttons = new(StringComparer.Ordinal)
    {
        [MainConfirmButton] = GamepadButton.A,
        [MainBackButton] = GamepadButton.B,
        [SecondaryConfirmButton] = GamepadButton.X,
        [SecondaryBackButton] = GamepadButton.Y,
        [ArrowLeft] = GamepadButton.DPadLeft,
        [ArrowDown] = GamepadButton.DPadDown,
        [ArrowRight] = GamepadButton.DPadRight,
        [ArrowUp] = GamepadButton.DPadUp,
        [LeftPage] = GamepadButton.LeftShoulder,
        [RightPage] = GamepadButton.RightShoulder,
        [EnterMenu] = GamepadButton.Start,
    };

    public static bool TryGetButton(string action, out GamepadButton button) => s_Buttons.TryGetValue(action, out button);

    /// <summary>Stick and component (0 = x, 1 = y) of an axis name.</summary>
    public static bool TryGetAxis(string axis, out GamepadStick stick, out int component)
    {
        (stick, component) = axis switch
        {
            MainHorizontal => (GamepadStick.Left, 0),
            MainVertical => (GamepadStick.Left, 1),
            SecondaryHorizontal => (GamepadStick.Right, 0),
            SecondaryVertical => (GamepadStick.Right, 1),
            _ => (GamepadStick.Left, -1),
        };
        // Component -1 marks an unknown name; the stick returned with it means nothing.
        return component >= 0;
    }
}

/// <summary>A player of the gamepad facility: player 0 owns every connected gamepad; the system player owns none.</summary>
public sealed class GamepadPlayer
{
    /// <summary>
    /// Null for a player without gamepads, whose joystick list is then empty.
    /// </summary>
    private readonly GamepadState? m_State;

    internal GamepadPlayer(int id, GamepadState? state)
    {
        Id = id;
        m_State = state;
    }

    public int Id { get; }
    public IReadOnlyList<Joystick> Joysticks => m_State?.Joysticks ?? Array.Empty<Joystick>();
    public int JoystickCount => Joysticks.Count;

    public bool GetButton(string action) => Any(action, static (j, b) => j.IsHeld(b));
    public bool GetButtonDown(string action) => Any(action, static (j, b) => j.WentDown(b));
    public bool GetButtonUp(string action) => Any(action, static (j, b) => j.WentUp(b));

    /// <summary>
    /// One matching gamepad is enough, so GetButtonUp can be true while another gamepad still holds
    /// the button. An unknown action gives false.
    /// </summary>
    private bool Any(string action, Func<Joystick, GamepadButton, bool> test)
    {
        if (!GamepadActions.TryGetButton(action, out var button))
            return false;
        foreach (var j in Joysticks)
            if (test(j, button))
                return true;
        return false;
    }

    /// <summary>The value of the gamepad pushed furthest on this axis.</summary>
    public float GetAxis(string axis)
    {
        if (!GamepadActions.TryGetAxis(axis, out var stick, out int component))
            return 0f;
        float best = 0f;
        foreach (var j in Joysticks)
        {
            var v = j.Stick(stick);
            float value = component == 0 ? v.X : v.Y;
            // Compares size but keeps the sign: 0.4 and -0.7 give -0.7. On a tie the gamepad
            // earlier in the list wins.
            if (MathF.Abs(value) > MathF.Abs(best))
                best = value;
        }
        return best;
    }

    /// <summary>
    /// Each axis picks its gamepad separately, so (0.9, 0.1) and (0.2, -0.8) on two gamepads
    /// combine to (0.9, -0.8).
    /// </summary>
    public Vector2 GetAxis2D(string horizontal, string vertical) => new(GetAxis(horizontal), GetAxis(vertical));

    public void StopVibration()
    {
        foreach (var j in Joysticks)
            j.StopVibration();
    }
}
