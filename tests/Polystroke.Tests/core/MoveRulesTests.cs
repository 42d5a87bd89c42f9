/*
 * Checks the move rules on bare graph data, with no scene, input or frames: which edge a move
 * takes, when a vertex is stuck, when a shape is complete and what hiding an edge does to the
 * faces beside it. Each graph test builds a small ShapeData, sets edge or face flags by hand to
 * reach the wanted state, and calls MoveRules directly. An edge can be drawn while it is active
 * and not hidden, and a one-directional edge runs from the first vertex of its pair to the second.
 */
using System.Numerics;
using Polystroke.Core;

namespace Polystroke.Tests.Core;

public class MoveRulesTests
{
    /// <summary>
    /// Corners run A(0, 0), B(1, 0), C(1, 1), D(0, 1), and edge k leaves corner k, so edge 3 closes
    /// the ring from D to A.
    /// </summary>
    private static ShapeData Square() =>
        TestShapes.Build([new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)], (0, 1), (1, 2), (2, 3), (3, 0));

    [Fact]
    public void Move_needs_an_undrawn_edge_to_the_target()
    {
        var shape = Square();
        var (a, b, c) = (shape.ShapeVertices[0], shape.ShapeVertices[1], shape.ShapeVertices[2]);

        // A and C are opposite corners with no edge between them, so the answer is null, not a
        // route through B.
        Assert.Null(MoveRules.FindEdgeForMove(a, c));
        Assert.Same(shape.ShapeEdges[0], MoveRules.FindEdgeForMove(a, b));
        // An ordinary edge can be taken from either end and gives the same edge object both ways.
        Assert.Same(shape.ShapeEdges[0], MoveRules.FindEdgeForMove(b, a));

        shape.ShapeEdges[0].IsActive = false;
        Assert.Null(MoveRules.FindEdgeForMove(b, a));
        // This edge is still active, so being hidden is enough by itself to rule it out.
        shape.ShapeEdges[3].IsHidden = true;
        Assert.Null(MoveRules.FindEdgeForMove(a, shape.ShapeVertices[3]));
    }

    [Fact]
    public void One_directional_edge_is_drawn_only_forward()
    {
        var shape = Square();
        // Edge 0 was built as the pair (0, 1), so its allowed direction is A→B.
        shape.ShapeEdges[0].IsOneDirectional = true;

        Assert.Null(MoveRules.FindEdgeForMove(shape.ShapeVertices[1], shape.ShapeVertices[0]));
        Assert.Same(shape.ShapeEdges[0], MoveRules.FindEdgeForMove(shape.ShapeVertices[0], shape.ShapeVertices[1]));
    }

    [Theory]
    // Edges from A to B in creation order, as "d" (one-directional A→B) or "-" (ordinary); expected draw order.
    [InlineData("--", new[] { 1, 0 })]
    [InlineData("---", new[] { 1, 2, 0 })]
    [InlineData("-d", new[] { 1, 0 })]
    [InlineData("d-", new[] { 0, 1 })]
    [InlineData("-d-", new[] { 1, 2, 0 })]
    public void Parallel_copies_are_drawn_one_directional_first_then_extra_copies_then_the_main(string kinds, int[] order)
    {
        // One (0, 1) pair is made for each character of kinds, so the character's position is also
        // the edge's index.
        var shape = TestShapes.Build([Vector2.Zero, Vector2.UnitX], kinds.Select(_ => (0, 1)).ToArray());
        for (int k = 0; k < kinds.Length; k++)
            shape.ShapeEdges[k].IsOneDirectional = kinds[k] == 'd';
        // Ties the parallel edges together before the first query, as the expected order
        // distinguishes a main edge from its extra copies.
        ShapeData.ConnectEdgesIntoMultiEdges(shape.ShapeEdges);

        var drawn = new List<int>();
        ShapeEdge? edge;
        // The question stays A→B throughout, so one-directional copies remain usable. For "-d-" it
        // gives edge 1 (one-directional), then 2 (the extra copy), then 0 (the main edge), and
        // then null.
        while ((edge = MoveRules.FindEdgeForMove(shape.ShapeVertices[0], shape.ShapeVertices[1])) != null)
        {
            drawn.Add(shape.ShapeEdges.IndexOf(edge));
            // Marking the edge drawn is what moves the loop on; without it the same edge would be
            // found again and the loop would not end.
            edge.IsActive = false;
        }

        Assert.Equal(order, drawn);
        Assert.True(MoveRules.IsComplete(shape));
    }

    [Fact]
    public void Stuck_when_the_only_undrawn_edge_points_in()
    {
        // Edge 1 is built as (2, 1), so once it is one-directional it leads from C into B.
        var shape = TestShapes.Build([Vector2.Zero, Vector2.UnitX, Vector2.One], (0, 1), (2, 1));
        var b = shape.ShapeVertices[1];
        shape.ShapeEdges[0].IsActive = false;
        shape.ShapeEdges[1].IsOneDirectional = true;

        Assert.False(MoveRules.HasWayOn(b));
        Assert.True(MoveRules.HasWayOn(shape.ShapeVertices[2]));
        // Being stuck and being complete are separate answers: edge 1 is still undrawn although B
        // cannot use it.
        Assert.False(MoveRules.IsComplete(shape));

        // The same edge made ordinary can be drawn from B's side, which shows that its direction
        // alone blocked the way.
        shape.ShapeEdges[1].IsOneDirectional = false;
        Assert.True(MoveRules.HasWayOn(b));
    }

    [Fact]
    public void Completion_counts_hidden_edges_as_drawn_only_when_inactive()
    {
        var shape = TestShapes.UnitTriangle();
        foreach (var edge in shape.ShapeEdges)
            edge.IsActive = false;
        Assert.True(MoveRules.IsComplete(shape));

        // Active together with hidden separates the two flags: completion goes by IsActive, so
        // this edge still counts as undrawn.
        shape.ShapeEdges[1].IsActive = true;
        shape.ShapeEdges[1].IsHidden = true;
        Assert.False(MoveRules.IsComplete(shape));
    }

    /// <summary>Two triangles X (edges 0, 1, 5) and Y (edges 5, 2, 3, shared list), and Z (edges 3, 4).</summary>
    private static (ShapeData Shape, TriangleWithColor X, TriangleWithColor Y1, TriangleWithColor Y2, TriangleWithColor Z) Faces()
    {
        // Edges 4 and 5 are parallel, both from vertex 0 to 2. X and Y share 5 and Z has 4, so
        // removing 5 must not be mistaken for removing its twin.
        var shape = TestShapes.Build([Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY],
            (0, 1), (1, 2), (2, 3), (3, 0), (0, 2), (0, 2));
        var e = shape.ShapeEdges;
        var x = new TriangleWithColor { EdgesToComplete = [e[0], e[1], e[5]] };
        // Y1 and Y2 hold the very same list object, so a removal that edited it in place would act
        // on both faces at once.
        List<ShapeEdge> yEdges = [e[5], e[2], e[3]];
        var y1 = new TriangleWithColor { EdgesToComplete = yEdges };
        var y2 = new TriangleWithColor { EdgesToComplete = yEdges };
        var z = new TriangleWithColor { EdgesToComplete = [e[3], e[4]] };
        shape.ShapeTriangles.AddRange([x, y1, y2, z]);
        return (shape, x, y1, y2, z);
    }

    [Fact]
    public void Removed_edge_joins_the_faces_on_its_sides()
    {
        var (shape, x, y1, y2, z) = Faces();
        var e = shape.ShapeEdges;
        // Keeps the reference, so the last assertion can tell an untouched list from a rebuilt one
        // with equal content.
        var zBefore = z.EdgesToComplete;

        MoveRules.RemoveEdgeFromTriangles(shape, 5);

        Assert.True(e[5].IsHidden);
        Assert.False(e[5].IsActive);
        // X's remaining edges 0 and 1 come first, then Y's 2 and 3. These appear once each,
        // although two faces supplied them.
        Assert.Equal([e[0], e[1], e[2], e[3]], x.EdgesToComplete);
        Assert.Equal(x.EdgesToComplete, y1.EdgesToComplete);
        Assert.Equal(x.EdgesToComplete, y2.EdgesToComplete);
        Assert.NotSame(x.EdgesToComplete, y1.EdgesToComplete);
        // The list that Y1 and Y2 shared is split: after the join each face owns its own.
        Assert.NotSame(y1.EdgesToComplete, y2.EdgesToComplete);
        // Z does not contain edge 5, so it keeps its list even though its edge 3 also borders Y.
        Assert.Same(zBefore, z.EdgesToComplete);
    }

    [Fact]
    public void Shared_edge_waits_for_the_second_face()
    {
        var (shape, x, y1, y2, _) = Faces();
        var shared = shape.ShapeEdges[5];

        x.IsRevealed = true;
        // X is revealed, but both Y faces are still covered and list the edge, so it has to stay
        // visible.
        Assert.True(MoveRules.IsNeededByCoveredTriangle(shape.ShapeTriangles, shared));
        y1.IsRevealed = y2.IsRevealed = true;
        Assert.False(MoveRules.IsNeededByCoveredTriangle(shape.ShapeTriangles, shared));
        // With no faces at all nothing can need the edge, so the answer is false.
        Assert.False(MoveRules.IsNeededByCoveredTriangle([], shared));
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0f, 5f, 3f, 3f, 5f, 0f)]
    [InlineData(0f, 0f, 10f, 0f, -4f, 3f, 5f, 0f, 0f)]
    [InlineData(0f, 0f, 10f, 0f, 13f, -4f, 5f, 10f, 0f)]
    [InlineData(2f, 2f, 2f, 2f, 5f, 6f, 5f, 2f, 2f)]
    public void Distance_to_segment(float ax, float ay, float bx, float by, float px, float py,
        float distance, float cx, float cy)
    {
        // For (13, −4) the projection lies beyond the far end, so the closest point is held at
        // (10, 0) and the offset (3, −4) gives 5. The last row has a segment of zero length, which
        // must yield its single point and not a division by zero.
        float d = MoveRules.FindDistanceToSegment(new(ax, ay), new(bx, by), new(px, py), out var closest);

        Assert.Equal(distance, d, 5);
        Assert.Equal(new Vector2(cx, cy), closest);
    }
}
