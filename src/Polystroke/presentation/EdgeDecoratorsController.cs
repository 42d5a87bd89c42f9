using Polystroke.Core;
using Polystroke.Engine;

namespace Polystroke.Presentation;

/// <summary>
/// Markers on edges and hidden areas. Only the entry point the move engine calls so far; the markers
/// themselves come with the level presentation.
/// </summary>
public class EdgeDecoratorsController : Component
{
    private static EdgeDecoratorsController? s_ActiveInstance;

    public static EdgeDecoratorsController? ActiveInstance => s_ActiveInstance;

    internal int RefreshCount { get; private set; }

    protected override void OnCreated() => s_ActiveInstance = this;

    protected override void OnDestroyed()
    {
        if (s_ActiveInstance == this)
            s_ActiveInstance = null;
    }

    public void RefreshEdgeArrows(List<ShapeEdge> edges, List<TriangleWithColor>? triangles, bool forceUpdate) => RefreshCount++;
}
