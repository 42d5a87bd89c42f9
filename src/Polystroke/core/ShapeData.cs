namespace Polystroke.Core;

/// <summary>The puzzle graph of one level. Indices are positions in these lists; every stored format uses them.</summary>
public partial class ShapeData
{
    /// <summary>Squared world distance below which two vertices count as one place.</summary>
    public float SameVertexMaxSqDistance;
    public List<ShapeVertex> ShapeVertices;
    public List<ShapeEdge> ShapeEdges;
    public List<TriangleWithColor> ShapeTriangles;

    /// <summary>Stores the lists themselves, not copies.</summary>
    public ShapeData(List<ShapeVertex> vertices, List<ShapeEdge> edges, List<TriangleWithColor> triangles)
    {
        SameVertexMaxSqDistance = 1.5e-4f;
        ShapeVertices = vertices;
        ShapeEdges = edges;
        ShapeTriangles = triangles;
    }

    /// <summary>A cheap fingerprint of the active and hidden flags; wraps on overflow.</summary>
    public static int GetHashForEdgeState(List<ShapeEdge> edges)
    {
        int sum = 0;
        for (int k = 0; k < edges.Count; k++)
        {
            int w = 1 + (edges[k].IsActive ? 1 : 0) + (edges[k].IsHidden ? 2 : 0);
            unchecked { sum += (k + 2) * (k + 2) * w; }
        }
        return sum;
    }

    /// <summary>Every later twin names the first edge of its group, whatever its direction.</summary>
    public static void ConnectEdgesIntoMultiEdges(List<ShapeEdge> edges)
    {
        var groups = new Dictionary<(ShapeVertex, ShapeVertex), ShapeEdge>(edges.Count * 2, VertexPairComparer.Instance);
        foreach (var edge in edges)
        {
            var key = (edge.Vertices[0], edge.Vertices[1]);
            if (groups.TryGetValue(key, out var main))
            {
                edge.MainMultiEdge = main;
            }
            else
            {
                edge.MainMultiEdge = null;
                groups[key] = edge;
                groups[(edge.Vertices[1], edge.Vertices[0])] = edge;
            }
        }
    }
}
