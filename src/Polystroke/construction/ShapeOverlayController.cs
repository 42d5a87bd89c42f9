using Polystroke.Engine;

namespace Polystroke.Construction;

/// <summary>
/// Builds the level's playable shape. Only the flag vertex picking reads so far; building the shape, its
/// masks and the saved-game restore come with level construction.
/// </summary>
public class ShapeOverlayController : Component
{
    private static ShapeOverlayController? s_ActiveInstance;

    public static ShapeOverlayController? ActiveInstance => s_ActiveInstance;

    /// <summary>Set once a shape has been built; vertex picking ignores clicks until then.</summary>
    public bool ShapeLoaded;

    protected override void OnCreated() => s_ActiveInstance = this;

    protected override void OnDestroyed()
    {
        if (s_ActiveInstance == this)
            s_ActiveInstance = null;
    }
}
