using System.Numerics;
using Polystroke.Engine;
using Polystroke.Presentation;
using Polystroke.Views;

namespace Polystroke.Input;

/// <summary>
/// The one reader of the gamepad. Once per frame it turns the named actions into presses for the current
/// view, keeps both sticks for the views to poll, makes the main stick repeat as a pulse for stepping
/// through menus, and hums the gamepad while a triangle of the picture is being revealed.
/// </summary>
public class InputController
{
    /// <summary>Motor level of the hum while a reveal runs.</summary>
    public const float RevealVibrationLevel = 0.02625f;

    public float ResetAxisCooldownSquaredThreshold = 0.04f;
    public float SelectionByAxisSquaredThreshold = 0.5f;
    public float SelectionCooldownDuration = 0.3f;
    public float SelectionMaxAngle = 80f;

    private int m_ActiveJoystickIndex;
    private Vector2 m_MainAxis;
    private Vector2 m_SecondaryAxis;
    private float m_MainAxisCooldown;
    private bool m_InVibration;
    private bool m_InitialRun = true;
    private bool m_IsButtonDownLeftPage;
    private bool m_IsButtonDownRightPage;

    // Delivery order when several presses fall in one frame.
    private static readonly (string Action, ButtonType Button)[] s_Actions =
    [
        (GamepadActions.MainConfirmButton, ButtonType.MainConfirmButton),
        (GamepadActions.MainBackButton, ButtonType.MainBackButton),
        (GamepadActions.SecondaryConfirmButton, ButtonType.SecondaryConfirmButton),
        (GamepadActions.SecondaryBackButton, ButtonType.SecondaryBackButton),
        (GamepadActions.ArrowLeft, ButtonType.ArrowLeft),
        (GamepadActions.ArrowDown, ButtonType.ArrowDown),
        (GamepadActions.ArrowRight, ButtonType.ArrowRight),
        (GamepadActions.ArrowUp, ButtonType.ArrowUp),
        (GamepadActions.LeftPage, ButtonType.LeftPage),
        (GamepadActions.RightPage, ButtonType.RightPage),
        (GamepadActions.EnterMenu, ButtonType.EnterMenu),
    ];

    public Vector2 MainAxis => m_MainAxis;
    public Vector2 SecondaryAxis => m_SecondaryAxis;

    /// <summary>The main stick, or zero while the repeat cooldown runs. Setting it (tests) puts the stick there with no cooldown.</summary>
    public Vector2 MainAxisPulsing
    {
        get => m_MainAxisCooldown > 1e-6f ? Vector2.Zero : m_MainAxis;
        internal set
        {
            m_MainAxis = value;
            m_MainAxisCooldown = 0f;
        }
    }

    public bool IsButtonDownLeftPage
    {
        get => m_IsButtonDownLeftPage;
        internal set => m_IsButtonDownLeftPage = value;
    }

    public bool IsButtonDownRightPage
    {
        get => m_IsButtonDownRightPage;
        internal set => m_IsButtonDownRightPage = value;
    }

    /// <summary>The latest short vibrations asked for, oldest first, whether or not a gamepad took them.</summary>
    internal List<(float MotorLevel, float Duration)> Vibrations { get; } = new();
    private const int KeptVibrations = 16;

    internal int ActiveJoystickIndex => m_ActiveJoystickIndex;
    internal bool InVibration => m_InVibration;

    private static bool HasPlayer => Gamepads.IsReady && Gamepads.AllPlayerCount > 1;

    public void ProcessInput(ViewController currentView)
    {
        if (!HasPlayer)
            return;
        var player = Gamepads.GetPlayer(0);
        if (m_InitialRun)
        {
            player.StopVibration();
            m_InitialRun = false;
        }

        var joysticks = player.Joysticks;
        for (int i = 0; i < joysticks.Count; i++)
            if (joysticks[i].AnyButtonHeld)
                m_ActiveJoystickIndex = joysticks[i].Index;
        if (m_ActiveJoystickIndex >= joysticks.Count)
            m_ActiveJoystickIndex = 0;

        if (currentView.ShouldProcessInput)
        {
            m_IsButtonDownLeftPage = player.GetButton(GamepadActions.LeftPage);
            m_IsButtonDownRightPage = player.GetButton(GamepadActions.RightPage);
            foreach (var (action, button) in s_Actions)
                if (player.GetButtonDown(action))
                    currentView.OnGamePadClicked(button);

            if (m_MainAxisCooldown <= 1e-6f && m_MainAxis.LengthSquared() > SelectionByAxisSquaredThreshold)
                m_MainAxisCooldown = SelectionCooldownDuration;
            var main = player.GetAxis2D(GamepadActions.MainHorizontal, GamepadActions.MainVertical);
            var secondary = player.GetAxis2D(GamepadActions.SecondaryHorizontal, GamepadActions.SecondaryVertical);
            if (m_MainAxisCooldown > 0f)
            {
                m_MainAxisCooldown -= Time.UnscaledDeltaTime;
                if (main.LengthSquared() < ResetAxisCooldownSquaredThreshold)
                    m_MainAxisCooldown = 0f;
            }
            m_MainAxis = main;
            m_SecondaryAxis = secondary;
        }

        if (m_ActiveJoystickIndex < joysticks.Count)
        {
            var joystick = joysticks[m_ActiveJoystickIndex];
            bool revealing = MaskingTriangleController.IsInRevealing;
            if (revealing && !m_InVibration)
            {
                for (int motor = 0; motor < joystick.VibrationMotorCount; motor++)
                    joystick.SetVibration(motor, RevealVibrationLevel);
                m_InVibration = true;
            }
            else if (!revealing && m_InVibration)
            {
                joystick.StopVibration();
                m_InVibration = false;
            }
        }
    }

    public bool AxisShouldChangeSelection(Vector2 axisMovement) =>
        axisMovement.LengthSquared() > SelectionByAxisSquaredThreshold;

    /// <summary>
    /// Menus: the item nearest to where a neighbour would be in the pushed direction (one nearest-neighbour
    /// spacing away), among items within <see cref="SelectionMaxAngle"/> of the push. Ties keep the earlier index.
    /// </summary>
    public int GetNewSelectionIndexByVincity(Vector2 axisMovement, List<Vector2> allSelections, int currentSelectionIndex)
    {
        if (axisMovement.LengthSquared() < SelectionByAxisSquaredThreshold)
            return currentSelectionIndex;
        if ((uint)currentSelectionIndex >= (uint)allSelections.Count)
            return currentSelectionIndex;
        var dir = Vector2.Normalize(axisMovement);
        var current = allSelections[currentSelectionIndex];

        float spacing = float.MaxValue;
        for (int i = 0; i < allSelections.Count; i++)
            if (i != currentSelectionIndex)
                spacing = MathF.Min(spacing, Vector2.Distance(current, allSelections[i]));
        var target = current + dir * spacing;

        float best = float.MaxValue;
        int result = currentSelectionIndex;
        for (int i = 0; i < allSelections.Count; i++)
        {
            if (i == currentSelectionIndex)
                continue;
            var p = allSelections[i];
            float distance = Vector2.DistanceSquared(p, target);
            if (distance < best && UnsignedAngle(dir, p - current) < SelectionMaxAngle)
            {
                result = i;
                best = distance;
            }
        }
        return result;
    }

    /// <summary>
    /// Vertices: the item whose direction from the current one is closest to the push, within
    /// <see cref="SelectionMaxAngle"/>; distance plays no part. Ties keep the earlier index.
    /// </summary>
    public int GetNewSelectionIndexByAngle(Vector2 axisMovement, List<Vector2> allSelections, int currentSelectionIndex)
    {
        if (axisMovement.LengthSquared() < SelectionByAxisSquaredThreshold)
            return currentSelectionIndex;
        if ((uint)currentSelectionIndex >= (uint)allSelections.Count)
            return currentSelectionIndex;
        var dir = Vector2.Normalize(axisMovement);
        var current = allSelections[currentSelectionIndex];
        int result = currentSelectionIndex;
        float best = SelectionMaxAngle;
        for (int i = 0; i < allSelections.Count; i++)
        {
            if (i == currentSelectionIndex)
                continue;
            float angle = UnsignedAngle(dir, allSelections[i] - current);
            if (angle < best)
            {
                best = angle;
                result = i;
            }
        }
        return result;
    }

    public void VibrateJoystick(float motorLevel, float duration)
    {
        if (Vibrations.Count == KeptVibrations)
            Vibrations.RemoveAt(0);
        Vibrations.Add((motorLevel, duration));
        if (HasPlayer)
            VibratePlayerJoystick(Gamepads.GetPlayer(0), 0, motorLevel, duration);
    }

    /// <summary>
    /// Vibrates every motor of the player's active joystick for a while; <paramref name="joystickIndex"/> is
    /// not used. Whatever else the joystick was doing (the reveal hum) stops first.
    /// </summary>
    public void VibratePlayerJoystick(GamepadPlayer curPlayer, int joystickIndex, float motorLevel, float duration)
    {
        var joysticks = curPlayer.Joysticks;
        if (m_ActiveJoystickIndex >= joysticks.Count)
            return;
        var joystick = joysticks[m_ActiveJoystickIndex];
        // Only the first motor stops the others: stopping them on every motor would leave just the last one running.
        for (int motor = 0; motor < joystick.VibrationMotorCount; motor++)
            joystick.SetVibration(motor, motorLevel, duration, stopOtherMotors: motor == 0);
    }

    /// <summary>Degrees between two directions; 0 when either is (nearly) zero.</summary>
    internal static float UnsignedAngle(Vector2 from, Vector2 to)
    {
        float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f)
            return 0f;
        float dot = Math.Clamp(Vector2.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * (180f / MathF.PI);
    }
}
