using Polystroke.Engine;

namespace Polystroke.Presentation;

/// <summary>
/// A triangle's reveal mask. So far only the class-wide reveal flag that the gamepad hum reads; the masks
/// themselves come with the presentation.
/// </summary>
public class MaskingTriangleController : Component
{
    /// <summary>A reveal animation is running somewhere in the picture.</summary>
    public static bool IsInRevealing { get; internal set; }
}
