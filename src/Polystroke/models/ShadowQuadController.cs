using Polystroke.Engine;

namespace Polystroke.Models;

/// <summary>
/// The soft shadow under the level's model: the height the shape presenter adds while the model shrinks.
/// </summary>
public class ShadowQuadController : Component
{
    /// <summary>Extra height set by the shape presenter.</summary>
    public float ShadowOffsetFromScale;
}
