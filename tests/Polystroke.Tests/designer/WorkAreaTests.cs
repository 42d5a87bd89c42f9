/*
 * Drives the real designer scene with simulated clicks and keys, and with design text loaded
 * directly, then checks the resulting graph of vertices and edges. Each test owns its
 * DesignerFixture and disposes it, and most get it from Empty(), so that counts start at zero.
 * VertexAt(i) and Edges[i] follow the order in which things were loaded or drawn, and the tests
 * name vertices and edges by that order. After a resize or a change that shows in colours, a test
 * steps the host before it reads the result.
 */
using System.Numerics;
using Polystroke.Core;
using Polystroke.Designer;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Scenes;

namespace Polystroke.Tests.Designer;

/// <summary>Editing in the real designer scene by clicks and keys.</summary>
public class WorkAreaTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it. The check on zero vertices makes a
    /// failed clear show up here and not as a wrong count later in a test.
    /// </summary>
    private static DesignerFixture Empty()
    {
        var d = new DesignerFixture();
        d.ClickButton(DesignerScene.ClearLabel);
        Assert.Equal(0, d.Area.VertexCount);
        return d;
    }

    [Fact]
    public void Shift_clicks_draw_a_triangle_and_a_shift_click_on_the_active_vertex_adds_no_edge_to_itself()
    {
        using var d = Empty();
        // The chain leaves three vertices, two edges and the last vertex active, so the shift
        // click on vertex 0 below supplies the third edge and closes the triangle.
        d.Chain((0.2f, 0.2f), (0.8f, 0.2f), (0.5f, 0.7f));
        d.ClickScreen(d.ScreenOf(d.VertexAt(0)), shift: true);
        Assert.Equal(3, d.Area.VertexCount);
        Assert.Equal(3, d.Area.EdgeCount);
        Assert.All(d.Area.Vertices, v => Assert.Equal(2, v.Edges.Count));
        // The vertex that was shift-clicked becomes the active one, which sets up the second
        // click: it now lands on the active vertex itself.
        Assert.Same(d.VertexAt(0).Vertex, d.Area.ActiveVertex);

        // Again on the active vertex: it stays active and nothing joins it to itself.
        d.ClickScreen(d.ScreenOf(d.VertexAt(0)), shift: true);
        Assert.Equal(3, d.Area.EdgeCount);
        Assert.DoesNotContain(d.Area.Edges, e => e.Vertices[0] == e.Vertices[1]);
        Assert.Equal(0, d.Area.OddVerticesCount);
        Assert.Empty(d.Area.DisconnectedEdges);
    }

    /// <summary>
    /// Where the active vertex lies relative to the clicked edge. None sets nothing, so the work
    /// area stays as the load leaves it, without an active vertex.
    /// </summary>
    public enum Active { None, OnTheEdge, Elsewhere }

    [Theory]
    [InlineData(false, Active.OnTheEdge, 2, 2)]
    [InlineData(true, Active.None, 2, 2)]
    [InlineData(true, Active.OnTheEdge, 2, 2)]
    [InlineData(true, Active.Elsewhere, 3, 3)]
    public void A_click_on_an_edge_splits_it_and_shift_joins_the_new_vertex_only_to_an_active_vertex_off_that_edge(
        bool shift, Active active, int edges, int newVertexDegree)
    {
        using var d = Empty();
        // An edge from A (0.2, 0.3) to B (0.8, 0.3), and a lone vertex D above it.
        d.LoadText("3\n0.2;0.3\n0.8;0.3\n0.5;0.8\n1\n0;1\n");
        if (active == Active.OnTheEdge)
            d.Area.SetActiveVertex(d.VertexAt(0).Vertex);
        else if (active == Active.Elsewhere)
            d.Area.SetActiveVertex(d.VertexAt(2).Vertex);

        // The edge lies at y 0.3 and the click at 0.31, so this also shows that a near miss counts
        // as a hit on the edge.
        d.Click(0.5f, 0.31f, shift: shift);

        Assert.Equal(4, d.Area.VertexCount);
        var created = d.VertexAt(3).Vertex;
        // The split turns the one edge into two. With shift held and D active, a third edge runs
        // from the new vertex to D, which gives 3 edges and degree 3. With A active no extra edge
        // is made, because a half of the split already joins A to the new vertex.
        Assert.Equal(edges, d.Area.EdgeCount);
        Assert.Equal(newVertexDegree, created.Edges.Count);
        Assert.Same(created, d.Area.ActiveVertex);
        var a = d.VertexAt(0).Vertex;
        var b = d.VertexAt(1).Vertex;
        // A and B keep one edge each, now ending at the new vertex. A leftover A-B edge under the
        // two halves would give them two.
        Assert.Single(a.Edges);
        Assert.Single(b.Edges);
        Assert.Same(created, a.Edges[0].GetOtherVertex(a));
        Assert.Same(created, b.Edges[0].GetOtherVertex(b));
    }

    [Fact]
    public void Page_up_twice_makes_two_copies_and_page_down_removes_the_one_added_last()
    {
        using var d = Empty();
        // The text holds the vertex count, one x;y row for each vertex, the edge count and one row
        // for each edge with zero-based vertex indexes. Here that is two vertices and the edge
        // 0-1.
        d.LoadText("2\n0.2;0.4\n0.8;0.4\n1\n0;1\n");
        // The key presses below carry this pointer position, since the keys act on the edge under
        // the pointer.
        var onEdge = d.Screen(0.5f, 0.4f);
        var main = d.Area.Edges[0];
        d.Press(Key.PageUp, onEdge);
        d.Press(Key.PageUp, onEdge);
        Assert.Equal(3, d.Area.EdgeCount);
        var first = d.Area.Edges[1];
        var second = d.Area.Edges[2];
        Assert.All([first, second], c =>
        {
            // A copy points at the main edge and holds the very same Vertices object, so an
            // in-place change to the ends through one edge is seen through the others too.
            Assert.Same(main, c.MainMultiEdge);
            Assert.Same(main.Vertices, c.Vertices);
            Assert.False(c.BelongsToTriangle);
        });
        // Parallel edges are listed separately at their end vertices: the main edge plus two
        // copies gives degree 3.
        Assert.Equal(3, d.VertexAt(0).Vertex.Edges.Count);

        d.Press(Key.PageDown, onEdge);
        // Removal takes the copy added last and leaves the main edge and the first copy in order.
        // The end vertex must drop it as well, or its degree would still count an edge that is
        // gone.
        Assert.Equal([main, first], d.Area.Edges);
        Assert.DoesNotContain(second, d.VertexAt(1).Vertex.Edges);
    }

    [Fact]
    public void The_parenthesis_keys_make_an_edge_one_way_then_two_way_then_one_way_the_other_way()
    {
        using var d = Empty();
        d.LoadText("2\n0.2;0.4\n0.8;0.4\n1\n0;1\n");
        var edge = d.Area.Edges[0];
        var left = d.VertexAt(0).Vertex;
        var right = d.VertexAt(1).Vertex;
        var onEdge = d.Screen(0.5f, 0.4f);

        // The direction is held in the order of Vertices: a one-way edge runs from index 0 to
        // index 1. The right parenthesis leaves the left vertex first.
        d.Press(Key.RightParenthesis, onEdge);
        Assert.True(edge.IsOneDirectional);
        Assert.Same(left, edge.Vertices[0]);
        d.Press(Key.Digit0, onEdge);
        Assert.False(edge.IsOneDirectional);
        // Reversing swaps the two entries of Vertices, so code that keeps an index into that pair
        // across this key would point at the other end.
        d.Press(Key.LeftParenthesis, onEdge);
        Assert.True(edge.IsOneDirectional);
        Assert.Same(right, edge.Vertices[0]);
        Assert.Same(left, edge.Vertices[1]);
        // A one-way edge whose only stroke runs its way: both ends odd, drawable.
        Assert.True(d.Area.ExactVerdict.Drawable);
    }

    [Fact]
    public void Ctrl_A_groups_every_vertex_and_again_empties_the_group_and_arrows_stop_at_the_border()
    {
        using var d = Empty();
        d.LoadText("2\n0.9;0.5\n0.2;0.5\n1\n0;1\n");
        d.Press(Key.A, control: true);
        Assert.Equal(2, d.Area.GroupedCount);
        // Ctrl+A toggles: with all vertices grouped it empties the group. The third press below
        // groups them again, because the arrows are to move the whole group.
        d.Press(Key.A, control: true);
        Assert.Equal(0, d.Area.GroupedCount);

        d.Press(Key.A, control: true);
        DesignerVertexController.GetWorkAreaScreenCorners(out var l, out var u);
        float startOther = d.ScreenOf(d.VertexAt(1)).X;
        // Vertex 0 starts at 0.9, close to the right border, and twelve presses are enough to
        // reach it. It must then stand on the border and not past it.
        for (int i = 0; i < 12; i++)
            d.Press(Key.RightArrow);
        Assert.Equal(u.X, d.ScreenOf(d.VertexAt(0)).X, 2);
        // PositionInViewport is a fraction of the screen width: times Screen.Width it gives
        // pixels, and divided by the border's pixel position it gives 1 when the vertex stands on
        // the border.
        Assert.Equal(1f, d.VertexAt(0).Vertex.PositionInViewport.X * Screen.Width / u.X, 3);
        Assert.True(d.ScreenOf(d.VertexAt(1)).X > startOther + 100f);
        // Eighty presses carry the vertex from mid-height down to the lower border, where further
        // presses change nothing.
        for (int i = 0; i < 80; i++)
            d.Press(Key.DownArrow);
        Assert.Equal(l.Y, d.ScreenOf(d.VertexAt(1)).Y, 2);
    }

    [Fact]
    public void On_a_work_area_400_pixels_wide_new_vertices_snap_to_10_pixel_steps_from_its_lower_left_corner()
    {
        using var d = Empty();
        var rect = d.Area.GetComponent<RectTransform>()!;
        float scale = d.Scene.Canvas.ScaleFactor;
        // SizeDelta is in canvas units, so the wanted pixels are divided by the canvas scale. At a
        // scale of 2, for example, 200 units make 400 pixels.
        rect.SizeDelta = new Vector2(400f / scale, 520f / scale);
        // One frame runs before the corners are read, and the width check that follows proves that
        // the new size has taken effect.
        d.Host.Step();
        DesignerVertexController.GetWorkAreaScreenCorners(out var l, out var u);
        Assert.Equal(400f, u.X - l.X, 2);

        // Offsets in pixels from the lower left corner, each rounded to the nearest 10: 13.2 gives
        // 10, 27.6 gives 30, 104.9 gives 100 and 255.1 gives 260. The last pair, 396 and 3, goes
        // to 400 and 0, so a snapped vertex may lie exactly on the border.
        foreach (var (dx, dy) in new[] { (13.2f, 27.6f), (104.9f, 255.1f), (396f, 3f) })
            d.ClickScreen(l + new Vector2(dx, dy));
        Assert.Equal(3, d.Area.VertexCount);
        var expected = new[] { (10f, 30f), (100f, 260f), (400f, 0f) };
        for (int i = 0; i < 3; i++)
        {
            var p = d.ScreenOf(d.VertexAt(i)) - l;
            Assert.Equal(expected[i].Item1, p.X, 2);
            Assert.Equal(expected[i].Item2, p.Y, 2);
        }
    }

    [Fact]
    public void In_triangulation_mode_a_click_in_a_region_hides_it_a_second_shows_it_and_one_outside_changes_nothing()
    {
        using var d = Empty();
        // Two squares side by side: two regions.
        d.LoadText("6\n0.1;0.3\n0.5;0.3\n0.9;0.3\n0.9;0.6\n0.5;0.6\n0.1;0.6\n7\n0;1\n1;2\n2;3\n3;4\n4;5\n5;0\n1;4\n");
        d.ClickButton(DesignerScene.RetriangulateLabel);
        Assert.Equal(2, d.Area.ClosedRegions.Count);
        int triangles = d.Area.TriangulationMesh!.Triangles.Length;
        // Each square is cut into two triangles and each triangle takes three indexes, so two
        // squares give 12.
        Assert.Equal(4 * 3, triangles);
        d.ClickOn(d.Scene.TriangulationToggle);
        Assert.True(d.Area.TriangulationMode);

        // The point lies in the left square, which spans x 0.1 to 0.5 and y 0.3 to 0.6. Its region
        // comes first in ClosedRegions.
        d.Click(0.3f, 0.45f);
        Assert.Equal([true, false], d.Area.ClosedRegions.Select(r => r.HideInTriangulation));
        // Hiding a region takes its two triangles out of the mesh, so 6 of the 12 indexes remain.
        Assert.Equal(2 * 3, d.Area.TriangulationMesh!.Triangles.Length);
        // In this mode a click must not place a vertex as it would in normal editing.
        Assert.Equal(6, d.Area.VertexCount);
        d.Click(0.3f, 0.45f);
        Assert.Equal([false, false], d.Area.ClosedRegions.Select(r => r.HideInTriangulation));
        // The squares end at y 0.6, so this click falls in no region.
        d.Click(0.5f, 0.9f);
        Assert.Equal([false, false], d.Area.ClosedRegions.Select(r => r.HideInTriangulation));
        Assert.Equal(triangles, d.Area.TriangulationMesh!.Triangles.Length);
        Assert.Equal(6, d.Area.VertexCount);
    }

    [Fact]
    public void A_design_text_without_the_one_way_section_loads_with_every_edge_two_way_and_no_active_vertex()
    {
        using var d = Empty();
        d.LoadText("3\n0.2;0.2\n0.8;0.2\n0.5;0.7\n3\n0;1\n1;2\n2;0\n");
        Assert.Equal(3, d.Area.EdgeCount);
        Assert.All(d.Area.Edges, e => Assert.False(e.IsOneDirectional));
        Assert.Null(d.Area.ActiveVertex);

        // Written back, it carries the section, and reads back the same.
        d.Area.Edges[1].IsOneDirectional = true;
        string text = d.Area.SerializeState();
        // The one-way section is a count followed by zero-based edge indexes: the first 1 is the
        // count, the second names Edges[1]. Lines end with the platform's newline, which the
        // loader must also accept.
        Assert.EndsWith("1" + Environment.NewLine + "1" + Environment.NewLine, text);
        d.LoadText(text, "again");
        Assert.Equal([false, true, false], d.Area.Edges.Select(e => e.IsOneDirectional));
    }

    [Fact]
    public void Two_odd_vertices_show_the_odd_colour_and_from_three_on_every_odd_vertex_shows_the_error_colour()
    {
        using var d = Empty();
        // Only vertices 0 and 1 carry an edge, so they have degree 1 and are odd. Vertices 2 and 3
        // have degree 0, which is even, and show the normal colour.
        d.LoadText("4\n0.2;0.2\n0.8;0.2\n0.2;0.7\n0.8;0.7\n1\n0;1\n");
        d.Host.Step();
        var vertex = d.VertexAt(0);
        Assert.Equal(vertex.OddColor, d.VertexAt(0).ShownColor);
        Assert.Equal(vertex.OddColor, d.VertexAt(1).ShownColor);
        Assert.Equal(vertex.NormalColor, d.VertexAt(2).ShownColor);

        // A second edge apart: four odd vertices, two strokes.
        d.Area.SetActiveVertex(d.VertexAt(2).Vertex);
        // Shift joins the active vertex 2 to vertex 3, which makes a second piece of the drawing
        // with no link to the first.
        d.ClickScreen(d.ScreenOf(d.VertexAt(3)), shift: true);
        d.Host.Step();
        Assert.Equal(4, d.Area.OddVerticesCount);
        Assert.All(d.Area.VertexControllers, c => Assert.Equal(c.OddErrorColor, c.ShownColor));
        // Both colours of line: one edge a stroke reaches, the other not.
        Assert.Single(d.Area.ConnectedEdges);
        Assert.Single(d.Area.DisconnectedEdges);
        Assert.True(d.Area.ConnectedEdgesRenderer!.SegmentCount == 1 && d.Area.DisconnectedEdgesRenderer!.SegmentCount == 1);
    }

    [Fact]
    public void A_right_click_on_a_vertex_removes_it_with_its_edges_and_the_vertex_made_last_becomes_active()
    {
        using var d = Empty();
        d.Chain((0.2f, 0.2f), (0.8f, 0.2f), (0.5f, 0.7f));
        d.ClickScreen(d.ScreenOf(d.VertexAt(0)), shift: true);
        Assert.Equal(3, d.Area.EdgeCount);
        // Vertex 1 takes its two edges with it, leaving one of the three. The later vertex moves
        // down a place, so VertexAt(1) is now the vertex made third, and it becomes active in
        // place of vertex 0.
        d.ClickScreen(d.ScreenOf(d.VertexAt(1)), MouseButton.Secondary);
        Assert.Equal(2, d.Area.VertexCount);
        Assert.Equal(1, d.Area.EdgeCount);
        Assert.Same(d.VertexAt(1).Vertex, d.Area.ActiveVertex);

        // Right click beside an edge removes the edge only.
        var mid = (d.ScreenOf(d.VertexAt(0)) + d.ScreenOf(d.VertexAt(1))) * 0.5f;
        d.ClickScreen(mid, MouseButton.Secondary);
        Assert.Equal(0, d.Area.EdgeCount);
        Assert.Equal(2, d.Area.VertexCount);
    }

    [Theory]
    [InlineData("x\n", 1)]
    [InlineData("2\n0.1;0.2\n", 1)]
    [InlineData("2\n0.1;0.2\n0.3;zero\n1\n0;1\n", 3)]
    [InlineData("2\n0.1;0.2\n0.3;1.5\n1\n0;1\n", 3)]
    [InlineData("2\n0.1;0.2\n0.3;0.4\n1\n0;2\n", 5)]
    [InlineData("2\n0.1;0.2\n0.3;0.4\n1\n1;1\n", 5)]
    [InlineData("2\n0.1;0.2\n0.3;0.4\n1\n0;1\n1\n1\n", 7)]
    [InlineData("2\n0.1;0.2\n0.3;0.4\n1\n0;1\n0\n9\n", 7)]
    public void A_damaged_design_file_is_refused_whole_naming_the_line_and_the_design_stays(string text, int line)
    {
        // The starting design is not cleared here: its counts and active vertex are what a refused
        // load must leave untouched.
        using var d = new DesignerFixture();
        int vertices = d.Area.VertexCount;
        int edges = d.Area.EdgeCount;
        var active = d.Area.ActiveVertex;
        Directory.CreateDirectory(d.Manager.DesignsPath);
        File.WriteAllText(d.Manager.DesignPath("broken", DesignFiles.DesignExtension), text);
        // A refused file is reported by the return value and the status line, not by an exception.
        Assert.False(d.Manager.LoadDesign("broken"));
        Assert.True(d.Scene.Status.IsError);
        Assert.Contains($"Line {line}:", d.Status);
        Assert.Equal(vertices, d.Area.VertexCount);
        Assert.Equal(edges, d.Area.EdgeCount);
        Assert.Same(active, d.Area.ActiveVertex);
    }

    [Fact]
    public void The_design_file_list_saves_under_the_typed_name_and_lists_designs_newest_first()
    {
        using var d = new DesignerFixture();
        d.ClickButton(DesignerScene.SaveDesignLabel);
        var panel = d.Scene.FilePanel;
        Assert.True(panel.IsOpen);
        Assert.Equal("shape", panel.NameField!.Value);
        d.ClickOn(panel.NameField);
        // Five presses remove the five letters of the proposed name "shape" before the new one is
        // typed.
        for (int i = 0; i < 5; i++)
            d.Press(Key.Backspace);
        d.Host.TypeText("cap");
        d.Host.Step(2);
        d.Press(Key.Enter);
        d.Press(Key.Enter);
        Assert.False(panel.IsOpen);
        string saved = d.Manager.DesignPath("cap", DesignFiles.DesignExtension);
        Assert.True(File.Exists(saved), d.Status);
        // The list sorts by write time, and two files written moments apart could tie. Dating this
        // one back makes the order certain.
        File.SetLastWriteTimeUtc(saved, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        File.WriteAllText(d.Manager.DesignPath("newer", DesignFiles.DesignExtension), d.Area.SerializeState());

        int edges = d.Area.EdgeCount;
        d.ClickButton(DesignerScene.ClearLabel);
        d.ClickButton(DesignerScene.LoadDesignLabel);
        Assert.Equal(["newer", "cap"], panel.Files);
        // A click on a listed file only copies its name into the field; the load waits for the
        // confirm button.
        d.ClickOn(panel.FileButtons[1]);
        Assert.Equal("cap", panel.NameField.Value);
        d.ClickOn(panel.ConfirmButton!);
        Assert.False(panel.IsOpen);
        Assert.Equal(edges, d.Area.EdgeCount);
    }
}
