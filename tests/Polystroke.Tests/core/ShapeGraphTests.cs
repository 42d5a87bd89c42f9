/*
 * Checks the graph rules that play rests on, using small hand-built shapes and setting edge flags
 * directly. An edge is open while it is active and not hidden; HasActiveEdgeTo, a vertex's active
 * state and the reveal of a face are read from those flags. ConnectEdgesIntoMultiEdges ties
 * parallel edges to the first of their group. Vertex state is stored, so it follows the edges only
 * after UpdateActiveStateBasedOnEdges is called.
 */
using System.Numerics;
using Polystroke.Core;

namespace Polystroke.Tests.Core;

public class ShapeGraphTests
{
    [Fact]
    public void Edge_state_hash_weighs_flags_by_position()
    {
        var a = new ShapeEdge();
        var b = new ShapeEdge { IsActive = false, IsHidden = true };
        Assert.Equal(35, ShapeData.GetHashForEdgeState([a, b]));
        // This edge has neither flag set and still gives 4, while an empty list gives 0, so unset
        // flags add to the hash too.
        Assert.Equal(4, ShapeData.GetHashForEdgeState([new ShapeEdge { IsActive = false }]));
        Assert.Equal(0, ShapeData.GetHashForEdgeState([]));
    }

    [Fact]
    public void Twins_name_the_first_edge_whatever_their_direction()
    {
        var shape = TestShapes.Build([Vector2.Zero, Vector2.One, Vector2.UnitX], (0, 1), (1, 0), (0, 1), (1, 2));
        // A stale link on B–C, which has no twin. Grouping must reset it to null, so the method
        // can be run again on edges that were linked before.
        shape.ShapeEdges[3].MainMultiEdge = shape.ShapeEdges[0];

        ShapeData.ConnectEdgesIntoMultiEdges(shape.ShapeEdges);

        var first = shape.ShapeEdges[0];
        Assert.Null(first.MainMultiEdge);
        Assert.Same(first, shape.ShapeEdges[1].MainMultiEdge);
        Assert.Same(first, shape.ShapeEdges[2].MainMultiEdge);
        Assert.Null(shape.ShapeEdges[3].MainMultiEdge);
        // Every copy counts: three to B make A odd, three plus one to C make B even.
        Assert.True(shape.ShapeVertices[0].IsOdd);
        Assert.False(shape.ShapeVertices[1].IsOdd);
    }

    [Fact]
    public void Self_loop_is_its_own_group_and_stands_twice_at_its_vertex()
    {
        // The two loops at A are parallel edges and form a group, apart from A–B between them.
        var shape = TestShapes.Build([Vector2.Zero, Vector2.One], (0, 0), (0, 1), (0, 0));
        var a = shape.ShapeVertices[0];
        var loop = shape.ShapeEdges[0];

        ShapeData.ConnectEdgesIntoMultiEdges(shape.ShapeEdges);

        Assert.Null(loop.MainMultiEdge);
        Assert.Same(loop, shape.ShapeEdges[2].MainMultiEdge);
        // Both ends of the loop are A, so it is listed twice there and adds two to the vertex's
        // edge count.
        Assert.Equal(2, a.Edges.Count(e => e == loop));
        Assert.Same(a, loop.GetOtherVertex(a));
        Assert.True(a.HasActiveEdgeTo(a, false));
    }

    [Fact]
    public void Other_and_common_vertex_do_not_check_membership()
    {
        var shape = TestShapes.Build([Vector2.Zero, Vector2.One, Vector2.UnitX, Vector2.UnitY], (0, 1), (2, 1), (2, 3));
        var ab = shape.ShapeEdges[0];

        // D is not on A–B, yet A is returned. The caller must pass an end of the edge, since a
        // wrong vertex is not reported.
        Assert.Same(shape.ShapeVertices[0], ab.GetOtherVertex(shape.ShapeVertices[3]));
        Assert.Same(shape.ShapeVertices[1], ab.GetCommonVertex(shape.ShapeEdges[1]));
        // A–B and C–D share nothing, and B comes back all the same, so a result does not prove
        // that the edges touch.
        Assert.Same(shape.ShapeVertices[1], ab.GetCommonVertex(shape.ShapeEdges[2]));
    }

    /// <summary>
    /// Columns: walk from the edge's first vertex, one-directional, already drawn, expected answer.
    /// The second row is the one where direction alone blocks the way.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, true)]
    [InlineData(false, true, false, false)]
    [InlineData(true, false, false, true)]
    [InlineData(true, true, false, true)]
    [InlineData(true, true, true, false)]
    public void One_directional_edge_leads_only_forward(bool fromStart, bool oneDirectional, bool drawn, bool expected)
    {
        var shape = TestShapes.Build([Vector2.Zero, Vector2.One], (0, 1));
        var edge = shape.ShapeEdges[0];
        edge.IsOneDirectional = oneDirectional;
        edge.IsActive = !drawn;
        var (from, to) = fromStart ? (0, 1) : (1, 0);

        Assert.Equal(expected, shape.ShapeVertices[from].HasActiveEdgeTo(shape.ShapeVertices[to], false));
        // With true as the last argument direction is ignored and only the drawn state decides, so
        // the second row's edge now leads back.
        Assert.Equal(!drawn, shape.ShapeVertices[from].HasActiveEdgeTo(shape.ShapeVertices[to], true));
    }

    [Fact]
    public void Hidden_edge_leads_nowhere()
    {
        var shape = TestShapes.Build([Vector2.Zero, Vector2.One], (0, 1));
        shape.ShapeEdges[0].IsHidden = true;

        // The edge is still active here, and even ignoring direction does not open it: hidden
        // alone is enough to block.
        Assert.False(shape.ShapeVertices[0].HasActiveEdgeTo(shape.ShapeVertices[1], true));
    }

    [Fact]
    public void Vertex_active_state_follows_its_edges()
    {
        var shape = TestShapes.UnitTriangle();
        var b = shape.ShapeVertices[1];
        // Edges 0 and 1 are the two that meet at B; edge 2 does not touch it.
        shape.ShapeEdges[0].IsActive = false;
        shape.ShapeEdges[1].IsActive = false;

        b.UpdateActiveStateBasedOnEdges();
        Assert.False(b.IsActive);

        // The state is worked out anew on each call, so a vertex becomes active again when one of
        // its edges does, as after an undo.
        shape.ShapeEdges[1].IsActive = true;
        b.UpdateActiveStateBasedOnEdges();
        Assert.True(b.IsActive);

        // A new vertex starts active although it has no edges; the first update turns it inactive,
        // because no open edge is found.
        Assert.True(new ShapeVertex().IsActive);
        var lonely = new ShapeVertex();
        lonely.UpdateActiveStateBasedOnEdges();
        Assert.False(lonely.IsActive);
    }

    [Fact]
    public void Triangle_is_revealed_once_no_undrawn_edge_is_shown()
    {
        var shape = TestShapes.UnitTriangle();
        var triangle = new TriangleWithColor();
        triangle.EdgesToComplete.AddRange(shape.ShapeEdges);

        Assert.False(triangle.ShouldBeRevealed());
        shape.ShapeEdges[0].IsActive = false;
        shape.ShapeEdges[1].IsActive = false;
        Assert.False(triangle.ShouldBeRevealed());
        // This edge is hidden but never drawn, and it no longer holds the face back: an edge
        // counts as done when it is drawn or hidden.
        shape.ShapeEdges[2].IsHidden = true;
        Assert.True(triangle.ShouldBeRevealed());
        // With no edges to wait for the condition holds at once, so a face is revealable as long
        // as its list is empty.
        Assert.True(new TriangleWithColor().ShouldBeRevealed());
    }
}
