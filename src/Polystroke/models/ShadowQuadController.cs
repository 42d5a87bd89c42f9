using Polystroke.Engine;

namespace Polystroke.Models;

/// <summary>
/// The soft shadow under the level's model. So far only the height the shape presenter adds while the model
/// shrinks; the quad's placement and intensity come with the shadows.
/// </summary>
public class ShadowQuadController : Component
{
    /// <summary>Extra height set by the shape presenter.</summary>
    public float ShadowOffsetFromScale;
}
