/*
 * Checks the undo record by itself, on bare graphs with no scene or controller. Draw takes a
 * record and then changes the edge and vertex flags of one move; Undo hands that record the vertex
 * left and the vertex reached, and the assertions read the flags on the shared shape. Records must
 * be undone newest first, since each one covers a single move only.
 */
using System.Numerics;
using Polystroke.Core;

namespace Polystroke.Tests.Core;

public class UndoActionInfoTests
{
    /// <summary>The graph side of drawing an edge, with its undo record taken first.</summary>
    private static UndoActionInfo Draw(ShapeEdge edge, ShapeVertex from)
    {
        var to = edge.GetOtherVertex(from);
        // The record is built from the vertex being reached, while the edge and both vertices
        // still have the flags they had before the move.
        var record = new UndoActionInfo(to);
        edge.IsActive = false;
        // An edge outside the triangles is hidden as soon as it is drawn; a triangle edge stays
        // visible until something else hides it.
        if (!edge.BelongsToTriangle)
            edge.IsHidden = true;
        from.IsCurrent = false;
        from.UpdateActiveStateBasedOnEdges();
        to.IsCurrent = true;
        to.UpdateActiveStateBasedOnEdges();
        return record;
    }

    private static void Undo(UndoActionInfo record, ShapeVertex left, ShapeVertex reached) =>
        record.RestoreShapeFlags(left, reached);

    [Fact]
    public void Undoing_a_move_makes_its_edge_active_and_steps_back()
    {
        var shape = TestShapes.Build([Vector2.Zero, Vector2.UnitX], (0, 1));
        var (a, b) = (shape.ShapeVertices[0], shape.ShapeVertices[1]);
        a.IsCurrent = true;
        var record = Draw(shape.ShapeEdges[0], a);
        // The only edge is now drawn, so neither end has an active edge left and both vertices are
        // inactive, the current one too.
        Assert.False(a.IsActive || b.IsActive);

        Undo(record, a, b);

        Assert.True(shape.ShapeEdges[0].IsActive);
        Assert.False(shape.ShapeEdges[0].IsHidden);
        Assert.True(a.IsCurrent && a.IsActive);
        Assert.False(b.IsCurrent);
        Assert.True(b.IsActive);
    }

    [Fact]
    public void Edges_hidden_by_the_move_are_shown_again_but_stay_drawn()
    {
        var shape = TestShapes.UnitTriangle();
        var (a, b, c) = (shape.ShapeVertices[0], shape.ShapeVertices[1], shape.ShapeVertices[2]);
        Draw(shape.ShapeEdges[0], a);
        Draw(shape.ShapeEdges[1], b);
        var last = Draw(shape.ShapeEdges[2], c);
        // The triangle is revealed; its edges are hidden and reported to the newest record.
        foreach (var edge in shape.ShapeEdges)
        {
            // Reported while the edge is still visible. The record leaves an edge hidden on undo
            // if it was hidden when reported, as the next test shows, so swapping these two lines
            // would change the result.
            last.AddEdgeHiddenDuringMove(edge);
            edge.IsHidden = true;
        }

        Undo(last, c, a);

        Assert.All(shape.ShapeEdges, e => Assert.False(e.IsHidden));
        // Only C–A belongs to the undone move. A–B and B–C were drawn by earlier moves whose
        // records are untouched, so they stay inactive.
        Assert.Equal([false, false, true], shape.ShapeEdges.Select(e => e.IsActive));
        Assert.True(c.IsCurrent);
        Assert.False(a.IsCurrent);
    }

    [Fact]
    public void Edge_already_hidden_is_not_shown_by_undo()
    {
        // Two separate edges, so the move on the first cannot touch the flags of the second.
        var shape = TestShapes.Build([Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY], (0, 1), (2, 3));
        var elsewhere = shape.ShapeEdges[1];
        elsewhere.IsActive = false;
        elsewhere.IsHidden = true;

        var record = Draw(shape.ShapeEdges[0], shape.ShapeVertices[0]);
        record.AddEdgeHiddenDuringMove(elsewhere);
        Undo(record, shape.ShapeVertices[0], shape.ShapeVertices[1]);

        Assert.True(elsewhere.IsHidden);
    }

    [Fact]
    public void Copy_hidden_the_moment_it_was_drawn_comes_back()
    {
        var shape = TestShapes.Build([Vector2.Zero, Vector2.UnitX], (0, 1), (1, 0));
        var copy = shape.ShapeEdges[1];
        copy.BelongsToTriangle = false;

        // The copy runs from vertex 1 to vertex 0 but is drawn from vertex 0, its second end.
        var record = Draw(copy, shape.ShapeVertices[0]);
        Assert.True(copy.IsHidden);
        Undo(record, shape.ShapeVertices[0], shape.ShapeVertices[1]);

        Assert.True(copy.IsActive);
        Assert.False(copy.IsHidden);
    }

    [Fact]
    public void Two_undos_take_back_the_newest_moves_first()
    {
        // The third edge is a loop on C, so the vertex left and the vertex reached are the same
        // object.
        var shape = TestShapes.Build([Vector2.Zero, Vector2.UnitX, Vector2.One], (0, 1), (1, 2), (2, 2));
        var (a, b, c) = (shape.ShapeVertices[0], shape.ShapeVertices[1], shape.ShapeVertices[2]);
        a.IsCurrent = true;
        var first = Draw(shape.ShapeEdges[0], a);
        var second = Draw(shape.ShapeEdges[1], b);
        var loop = Draw(shape.ShapeEdges[2], c);

        // With both arguments the same vertex, clearing the reached one must not win over making
        // the left one current.
        Undo(loop, c, c);
        Assert.True(shape.ShapeEdges[2].IsActive);
        Assert.True(c.IsCurrent);
        Undo(second, b, c);
        Undo(first, a, b);

        Assert.All(shape.ShapeEdges, e => Assert.True(e.IsActive));
        Assert.Equal([true, false, false], shape.ShapeVertices.Select(v => v.IsCurrent));
        Assert.All(shape.ShapeVertices, v => Assert.True(v.IsActive));
    }

    [Fact]
    public void Undoing_the_starting_choice_leaves_no_current_vertex()
    {
        var shape = TestShapes.UnitTriangle();
        var b = shape.ShapeVertices[1];
        var record = new UndoActionInfo(b);
        b.IsCurrent = true;

        // Choosing a start leaves no vertex and draws no edge, so null stands for the vertex left.
        record.RestoreShapeFlags(null, b);

        Assert.DoesNotContain(shape.ShapeVertices, v => v.IsCurrent);
        Assert.All(shape.ShapeEdges, e => Assert.True(e.IsActive));
    }
}
