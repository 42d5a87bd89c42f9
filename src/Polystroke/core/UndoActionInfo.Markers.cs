namespace Polystroke.Core;

public partial class UndoActionInfo
{
    /// <summary>Marker of the vertex the move left; none for the record of choosing a start.</summary>
    public ShapeVertexController? PrevVertex;
    /// <summary>Marker of the vertex the move reached.</summary>
    public ShapeVertexController NextVertex;

    /// <summary>Takes the snapshot of the reached vertex's edges; call it before the move changes anything.</summary>
    public UndoActionInfo(ShapeVertexController? prevVertex, ShapeVertexController nextVertex)
        : this(nextVertex.ConnectedVertex)
    {
        PrevVertex = prevVertex;
        NextVertex = nextVertex;
    }
}
