using System.Numerics;

namespace Polystroke.Core;

/// <summary>A vertex of a level's shape graph.</summary>
public class ShapeVertex
{
    /// <summary>x and y from 0 to 1 over the main camera's view (origin lower left); z the camera depth of the shape's plane.</summary>
    public Vector3 PositionInViewport;
    /// <summary>On the plane of the level's model (z = 0 for level shapes).</summary>
    public Vector3 PositionInWorld;
    /// <summary>Every edge with this vertex at either end, in creation order.</summary>
    public List<ShapeEdge> Edges = new(8);
    public bool IsActive = true;
    public bool IsCurrent;

    public bool IsOdd => (Edges.Count & 1) == 1;

    public void UpdateActiveStateBasedOnEdges()
    {
        foreach (var edge in Edges)
        {
            if (edge.IsActive)
            {
                IsActive = true;
                return;
            }
        }
        IsActive = false;
    }

    /// <summary>
    /// A one-directional edge leads only to its Vertices[1], unless edges are treated as bidirectional.
    /// </summary>
    public bool HasActiveEdgeTo(ShapeVertex otherVertex, bool treatEdgesAsBidirectional)
    {
        foreach (var edge in Edges)
        {
            if (!edge.IsActive || edge.IsHidden)
                continue;
            var far = treatEdgesAsBidirectional || !edge.IsOneDirectional ? edge.GetOtherVertex(this) : edge.Vertices[1];
            if (far == otherVertex)
                return true;
        }
        return false;
    }
}
