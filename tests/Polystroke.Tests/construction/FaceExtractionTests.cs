/*
 * Tests how IndexedEdge splits a graph of points and edges into closed faces and loose edges.
 * ExtractShapesAndEdges turns each edge into two directed ones, returns the faces as lists of
 * these, and gives a map from each directed edge back to its source edge. The tests use that map
 * both to look at the order of the directed edges and to find which copy of an edge was used. The
 * last test calls GetBestOutboundEdge directly, after filling the outbound lists it chooses from.
 */
using Polystroke.Construction;

namespace Polystroke.Tests.Construction;

public class FaceExtractionTests
{
    private static readonly float[][] s_Square = [[0, 0], [1, 0], [1, 1], [0, 1]];

    /// <summary>
    /// A dead end spoils the face it hangs into. In the first hanging case, arriving at 0 from 2,
    /// the turn to 3 is sharper to the left (about 148 degrees) than the one to 1 (about 117), and
    /// 3 leads nowhere, so all four edges are loose. Loose edges appear in the direction met first
    /// when going through the vertices by index, which is why the lone edge written 2-0 is expected
    /// as (0, 2).
    /// </summary>
    public static TheoryData<string, float[][], int[][], int[][], int[][]> Shapes => new()
    {
        // name, points, edges, faces as start vertices in walking order, loose edges as (from, to)
        { "triangle listed counter-clockwise", [[0, 0], [1, 0], [0.5f, 1]], [[0, 1], [1, 2], [2, 0]], [[0, 1, 2]], [] },
        // Vertex 0's first edge leads round the outside, so the face starts with its second.
        { "triangle listed clockwise", [[0, 0], [0.5f, 1], [1, 0]], [[0, 1], [1, 2], [2, 0]], [[0, 2, 1]], [] },
        { "square with a diagonal", s_Square, [[0, 1], [1, 2], [2, 3], [3, 0], [0, 2]], [[0, 1, 2], [0, 2, 3]], [] },
        {
            "edge hanging into a triangle", [[0, 0], [1, 0], [0.5f, 1], [0.5f, 0.3f]], [[0, 1], [1, 2], [2, 0], [0, 3]],
            [], [[0, 1], [0, 2], [0, 3], [1, 2]]
        },
        {
            "edge hanging into one half of a square", [[0, 0], [1, 0], [1, 1], [0, 1], [0.2f, 0.7f]],
            [[0, 1], [1, 2], [2, 3], [3, 0], [0, 2], [3, 4]],
            [[0, 1, 2]], [[0, 3], [2, 3], [3, 4]]
        },
        {
            "triangle inside a triangle", [[0, 0], [1, 0], [0.5f, 1], [0.4f, 0.2f], [0.6f, 0.2f], [0.5f, 0.4f]],
            [[0, 1], [1, 2], [2, 0], [3, 4], [4, 5], [5, 3]],
            [[0, 1, 2], [3, 4, 5]], []
        },
        { "lone edge and a vertex without edges", [[0.8f, 0.2f], [0.5f, 0.5f], [0.2f, 0.2f]], [[2, 0]], [], [[0, 2]] },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Faces_come_out_in_creation_order_and_the_rest_is_loose(string name, float[][] points, int[][] edges,
        int[][] expectedFaces, int[][] expectedLoose)
    {
        var graph = new TestGraph(points, edges);

        IndexedEdge.ExtractShapesAndEdges(graph.Edges, graph.Vertices, out var loose, out var faces, out var map);

        Assert.True(expectedFaces.Length == faces.Count, name);
        for (int f = 0; f < faces.Count; f++)
        {
            Assert.Equal(expectedFaces[f], faces[f].Select(d => d.FromVertex));
            // The modulo makes the last edge lead back to the start of the first, so the face must
            // be closed as well as connected.
            for (int k = 0; k < faces[f].Count; k++)
                Assert.Equal(faces[f][k].ToVertex, faces[f][(k + 1) % faces[f].Count].FromVertex);
        }
        Assert.Equal(expectedLoose.Select(p => (p[0], p[1])), loose.Select(d => (d.FromVertex, d.ToVertex)));
        // Both directions of every edge are keys, whether the edge ended up in a face or loose.
        Assert.Equal(2 * graph.Edges.Count, map.Count);
    }

    [Fact]
    public void Directed_edges_follow_each_vertexs_edge_list_and_carry_unit_directions()
    {
        // Vertices 1 and 2 share a position. Edge 0-1 has length 5 and so direction (0.6, 0.8),
        // while edge 1-2 has length zero and must give a zero vector, not the NaN of a division by
        // zero.
        var graph = new TestGraph([[0, 0], [3, 4], [3, 4]], [[0, 1], [1, 2]]);

        IndexedEdge.ExtractShapesAndEdges(graph.Edges, graph.Vertices, out _, out _, out var map);

        var directed = map.Keys.ToList();
        Assert.Equal([(0, 1), (1, 0), (1, 2), (2, 1)], directed.Select(d => (d.FromVertex, d.ToVertex)));
        Assert.Equal(new System.Numerics.Vector2(0.6f, 0.8f), directed[0].Direction);
        Assert.Equal(System.Numerics.Vector2.Zero, directed[2].Direction);
        Assert.Same(graph.Edges[1], map[directed[3]]);
    }

    [Fact]
    public void Only_the_first_copy_of_a_multi_edge_bounds_the_face()
    {
        // 0-1 twice, the copy written the other way round as a walk back along it would store it.
        var graph = new TestGraph([[0, 0], [1, 0], [0.5f, 1]], [[0, 1], [1, 2], [2, 0], [1, 0]]);

        IndexedEdge.ExtractShapesAndEdges(graph.Edges, graph.Vertices, out var loose, out var faces, out var map);

        var face = Assert.Single(faces);
        // The map leads back to the source edges, which tells the two copies apart although their
        // directed edges join the same vertices.
        Assert.Equal([graph.Edges[0], graph.Edges[1], graph.Edges[2]], face.Select(d => map[d]));
        var copy = Assert.Single(loose);
        Assert.Same(graph.Edges[3], map[copy]);
        Assert.Equal((0, 1), (copy.FromVertex, copy.ToVertex));
    }

    [Fact]
    public void The_sharpest_left_turn_wins_and_never_goes_straight_back()
    {
        // From the centre, arriving from the left: up is a left turn, down a right turn, left is back.
        var graph = new TestGraph([[-1, 0], [0, 0], [0, 1], [0, -1], [1, 0]], [[0, 1], [1, 3], [1, 4], [1, 2], [1, 0]]);
        IndexedEdge.ExtractShapesAndEdges(graph.Edges, graph.Vertices, out _, out _, out var map);
        var directed = map.Keys.ToList();
        var outbound = new Dictionary<int, List<IndexedEdge>>();
        // Grouping by start vertex gives the chooser its candidates, so this must be done before
        // GetBestOutboundEdge is called.
        foreach (var d in directed)
            IndexedEdge.AddOutboundEdgeToVertex(d, d.FromVertex, outbound);

        // Vertex 0 has a single edge, so directed[0] is 0 to 1, heading right. At 1 the turns are
        // -90 to 3, 0 to 4 and +90 to 2; the winner is listed after the other two, so taking the
        // first candidate would fail.
        var best = IndexedEdge.GetBestOutboundEdge(directed[0], outbound, out float angle);

        Assert.NotNull(best);
        Assert.Equal((1, 2), (best.FromVertex, best.ToVertex));
        Assert.Equal(90f, angle, 3);

        // Vertex 4 has only the way back to 1, so there is no edge to return, and the angle comes
        // out as -400, outside the -180 to 180 of a real turn.
        var deadEnd = IndexedEdge.GetBestOutboundEdge(directed.First(d => d.FromVertex == 1 && d.ToVertex == 4), outbound,
            out float noAngle);
        Assert.Null(deadEnd);
        Assert.Equal(-400f, noAngle);
    }
}
