using System.Numerics;

namespace Polystroke.GameInput;

/// <summary>
/// The gamepad reader. So far the members vertex picking calls: the stick pulse and page-button state (set
/// by whoever reads the gamepad) and the selection by angle. Reading the gamepad facility, button
/// delivery, menu selection and the reveal vibration come with the input subsystem.
/// </summary>
public class InputController
{
    public float SelectionByAxisSquaredThreshold = 0.5f;
    public float SelectionMaxAngle = 80f;

    public Vector2 MainAxisPulsing { get; internal set; }
    public bool IsButtonDownLeftPage { get; internal set; }
    public bool IsButtonDownRightPage { get; internal set; }

    internal List<(float MotorLevel, float Duration)> Vibrations { get; } = new();

    public bool AxisShouldChangeSelection(Vector2 axisMovement) =>
        axisMovement.LengthSquared() > SelectionByAxisSquaredThreshold;

    /// <summary>
    /// The item whose direction from the current one is closest to the push, within <see cref="SelectionMaxAngle"/>;
    /// distance plays no part. Ties keep the earlier index; the current index when nothing qualifies.
    /// </summary>
    public int GetNewSelectionIndexByAngle(Vector2 axisMovement, List<Vector2> allSelections, int currentSelectionIndex)
    {
        if (axisMovement.LengthSquared() < SelectionByAxisSquaredThreshold)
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

    public void VibrateJoystick(float motorLevel, float duration) => Vibrations.Add((motorLevel, duration));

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
