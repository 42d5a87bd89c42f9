namespace Polystroke.Core;

/// <summary>An edge of the shape graph. For a one-directional edge, Vertices[0] → Vertices[1] is the allowed way.</summary>
public class ShapeEdge
{
    public ShapeVertex[] Vertices = new ShapeVertex[2];
    /// <summary>Still to be drawn.</summary>
    public bool IsActive = true;
    /// <summary>No longer shown and no longer walkable.</summary>
    public bool IsHidden;
    /// <summary>Some triangle needs this edge; loose edges and all but one copy of a multi-edge are false.</summary>
    public bool BelongsToTriangle = true;
    public bool IsOneDirectional;
    /// <summary>For the second and later copies of a multi-edge: the first copy. Null otherwise.</summary>
    public ShapeEdge? MainMultiEdge;

    public ShapeVertex GetOtherVertex(ShapeVertex connectedVertex) =>
        connectedVertex == Vertices[0] ? Vertices[1] : Vertices[0];

    /// <summary>Does not check that the two edges touch at all.</summary>
    public ShapeVertex GetCommonVertex(ShapeEdge otherEdge) =>
        Vertices[0] == otherEdge.Vertices[0] || Vertices[0] == otherEdge.Vertices[1] ? Vertices[0] : Vertices[1];
}
