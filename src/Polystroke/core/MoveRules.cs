using System.Numerics;

namespace Polystroke.Core;

/// <summary>
/// The graph rules of a move, free of markers and rendering, so the play controller and tests share one copy.
/// </summary>
public static class MoveRules
{
    /// <summary>
    /// The edge a move from <paramref name="current"/> to <paramref name="target"/> draws, or null when none may.
    /// One-directional edges are preferred, then later copies of a multi-edge, so the main copy is used last;
    /// ties keep the order of the vertex's edges.
    /// </summary>
    public static ShapeEdge? FindEdgeForMove(ShapeVertex current, ShapeVertex target)
    {
        ShapeEdge? best = null;
        int bestRank = int.MaxValue;
        foreach (var edge in current.Edges)
        {
            int rank = (edge.IsOneDirectional ? 0 : 2) + (edge.MainMultiEdge != null ? 0 : 1);
            if (rank >= bestRank || !edge.IsActive || edge.IsHidden)
                continue;
            if (edge.Vertices[1] == target || (edge.Vertices[0] == target && !edge.IsOneDirectional))
            {
                best = edge;
                bestRank = rank;
                if (rank == 0)
                    break;
            }
        }
        return best;
    }

    /// <summary>Every edge drawn; hidden edges count too.</summary>
    public static bool IsComplete(ShapeData shapeData)
    {
        foreach (var edge in shapeData.ShapeEdges)
        {
            if (edge.IsActive)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Whether the player can leave <paramref name="vertex"/>: an active edge that is not one-directional or starts
    /// here. Hidden flags are not looked at: in play a hidden edge is always drawn already.
    /// </summary>
    public static bool HasWayOn(ShapeVertex vertex)
    {
        foreach (var edge in vertex.Edges)
        {
            if (edge.IsActive && (!edge.IsOneDirectional || edge.Vertices[0] == vertex))
                return true;
        }
        return false;
    }

    /// <summary>A drawn edge stays shown while some triangle that needs it is still covered.</summary>
    public static bool IsNeededByCoveredTriangle(List<TriangleWithColor> triangles, ShapeEdge edge)
    {
        foreach (var triangle in triangles)
        {
            if (!triangle.IsRevealed && triangle.EdgesToComplete.Contains(edge))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Hides and draws edge <paramref name="edgeIndex"/> and joins the faces on its sides into one region: every
    /// triangle that needed it gets a list of its own with the union of their other edges, in first-seen order.
    /// </summary>
    public static void RemoveEdgeFromTriangles(ShapeData shapeData, int edgeIndex)
    {
        var removed = shapeData.ShapeEdges[edgeIndex];
        removed.IsHidden = true;
        removed.IsActive = false;

        var needing = new List<TriangleWithColor>();
        var union = new List<ShapeEdge>(8);
        var seen = new HashSet<ShapeEdge>(ReferenceEqualityComparer.Instance);
        foreach (var triangle in shapeData.ShapeTriangles)
        {
            if (!triangle.EdgesToComplete.Contains(removed))
                continue;
            needing.Add(triangle);
            foreach (var edge in triangle.EdgesToComplete)
            {
                if (edge != removed && seen.Add(edge))
                    union.Add(edge);
            }
        }
        foreach (var triangle in needing)
            triangle.EdgesToComplete = new List<ShapeEdge>(union);
    }

    /// <summary>Distance from <paramref name="point"/> to the segment A–B, with the nearest point of the segment.</summary>
    public static float FindDistanceToSegment(Vector2 lineA, Vector2 lineB, Vector2 point, out Vector2 closest)
    {
        var d = lineB - lineA;
        if (d == Vector2.Zero)
        {
            closest = lineA;
            return (point - lineA).Length();
        }
        float s = Vector2.Dot(point - lineA, d) / Vector2.Dot(d, d);
        closest = s < 0f ? lineA : s > 1f ? lineB : lineA + s * d;
        return (point - closest).Length();
    }
}
