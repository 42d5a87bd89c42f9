namespace Polystroke.Core;

/// <summary>
/// One accepted move: how the edges at the vertex it reached looked before it, plus the edges hidden because of it.
/// The markers of the move (PrevVertex, NextVertex) and the constructor taking them belong to the half of this
/// class that sits with ShapeVertexController.
/// </summary>
public partial class UndoActionInfo
{
    private readonly Dictionary<ShapeEdge, bool> m_EdgeWasActive;
    private readonly Dictionary<ShapeEdge, bool> m_EdgeWasHidden;

    // The constructor taking the markers chains here and sets them.
    /// <summary>Snapshot of the reached vertex's edges, taken before the move changes anything.</summary>
#pragma warning disable CS8618
    internal UndoActionInfo(ShapeVertex reachedVertex)
#pragma warning restore CS8618
    {
        var edges = reachedVertex.Edges;
        m_EdgeWasActive = new Dictionary<ShapeEdge, bool>(edges.Count, ReferenceEqualityComparer.Instance);
        m_EdgeWasHidden = new Dictionary<ShapeEdge, bool>(edges.Count + 4, ReferenceEqualityComparer.Instance);
        foreach (var edge in edges)
        {
            m_EdgeWasActive[edge] = edge.IsActive;
            m_EdgeWasHidden[edge] = edge.IsHidden;
        }
    }

    /// <summary>An edge already hidden now was hidden before the move too, so it is left as it is.</summary>
    public void AddEdgeHiddenDuringMove(ShapeEdge shapeEdge)
    {
        if (!shapeEdge.IsHidden)
            m_EdgeWasHidden[shapeEdge] = false;
    }

    public void RestoreEdgeState()
    {
        foreach (var (edge, wasActive) in m_EdgeWasActive)
            edge.IsActive = wasActive;
        foreach (var (edge, wasHidden) in m_EdgeWasHidden)
            edge.IsHidden = wasHidden;
    }

    /// <summary>
    /// The graph side of undoing this move: edges back, the reached vertex no longer current, the left vertex
    /// current again (none for the record of choosing a start).
    /// </summary>
    public void RestoreShapeFlags(ShapeVertex? leftVertex, ShapeVertex reachedVertex)
    {
        RestoreEdgeState();
        reachedVertex.IsCurrent = false;
        reachedVertex.UpdateActiveStateBasedOnEdges();
        if (leftVertex != null)
        {
            leftVertex.IsCurrent = true;
            leftVertex.UpdateActiveStateBasedOnEdges();
        }
    }
}
