/*
 * Checks how a chosen vertex becomes a move: which edge is drawn, how graph flags, lines,
 * selection marker, haptics and level events follow, and how a level starts with hidden edges or
 * no usable start. Apart from the distance check, each test builds a PlayScene around a small
 * shape; those that make moves pass markers straight to the controller's OnVertexClicked, without
 * pointer input. What the click settles itself is asserted at once, while marker colours and
 * visibility are asserted after scene.Step(), which runs the frame update. Vertex index −1 stands
 * for no vertex, and an edge counts as drawn once its IsActive is false.
 */
using System.Numerics;
using Polystroke.Core;
using Polystroke.Services;

namespace Polystroke.Tests.Core;

public class MoveEngineTests
{
    /// <summary>
    /// Choices in order from the start; for each, whether it is accepted and which edge index it draws (−1: none).
    /// </summary>
    [Theory]
    [InlineData("square", 0, new[] { 2, 1 }, new[] { -1, 0 })]
    [InlineData("one-way A→B", 1, new[] { 0 }, new[] { -1 })]
    [InlineData("one-way A→B", 0, new[] { 1 }, new[] { 0 })]
    [InlineData("one-way A→B, back B–A", 0, new[] { 1, 0 }, new[] { 0, 1 })]
    [InlineData("double A–B", 0, new[] { 1, 0, 2, 1 }, new[] { 1, 0, 3, 2 })]
    [InlineData("ordinary then one-way A→B", 0, new[] { 1 }, new[] { 1 })]
    public void Choices_draw_the_edge_the_rules_pick(string shapeName, int start, int[] choices, int[] drawnEdges)
    {
        // In the "double A–B" row the walk A→B→A→C→B draws edges 1, 0, 3, 2: the extra copy goes
        // before the main edge, and the way back uses the copy that is left.
        using var scene = PlayScene.Create(TestShapes.ByName(shapeName), start);
        for (int i = 0; i < choices.Length; i++)
        {
            // ToArray takes the flags now; a lazy query would read them after the click has
            // cleared one and find no difference.
            var before = scene.Shape.ShapeEdges.Select(e => e.IsActive).ToArray();
            int from = scene.CurrentIndex;
            bool accepted = scene.Controller.OnVertexClicked(scene.Marker(choices[i]));

            Assert.Equal(drawnEdges[i] >= 0, accepted);
            // An edge is newly drawn if it was active before the click and is not afterwards, so
            // edges drawn by earlier choices drop out.
            var newlyDrawn = Enumerable.Range(0, before.Length)
                .Where(k => before[k] && !scene.Shape.ShapeEdges[k].IsActive).ToArray();
            // The whole list is compared, so a choice that drew a second edge, or a refused one
            // that drew any, fails here.
            Assert.Equal(drawnEdges[i] >= 0 ? [drawnEdges[i]] : Array.Empty<int>(), newlyDrawn);
            Assert.Equal(accepted ? choices[i] : from, scene.CurrentIndex);
        }
    }

    [Fact]
    public void A_move_updates_the_graph_the_lines_and_the_selection()
    {
        // The square's edges are 0: A–B, 1: B–C, 2: C–D and 3: D–A, so the move from A to B draws
        // edge 0 and leaves three.
        using var scene = PlayScene.Create(TestShapes.Square(), 0);
        Assert.True(scene.Controller.OnVertexClicked(scene.Marker(1)));
        var a = scene.Shape.ShapeVertices[0];
        var b = scene.Shape.ShapeVertices[1];

        Assert.False(scene.Shape.ShapeEdges[0].IsActive);
        Assert.False(a.IsCurrent);
        Assert.True(a.IsActive); // D–A is still to draw
        Assert.True(b.IsCurrent);
        Assert.Equal(1, scene.Controller.SelectedVertexIndex);
        // The selection marker is moved in the hierarchy: it becomes a child of the marker it
        // selects.
        Assert.Same(scene.Marker(1).Transform, scene.Controller.SelectedVertexMarker!.Transform.Parent);
        Assert.True(scene.Controller.InactiveEdgeLinesContain(0));
        Assert.Equal(a.PositionInViewport, scene.Controller.LastEdgeCompletionViewportFrom);
        Assert.Equal(b.PositionInViewport, scene.Controller.LastEdgeCompletionViewportTo);

        // Still to draw: B–C, C–D, D–A in index order, in canvas units.
        Assert.Equal(new Vector2[] { new(800, 200), new(800, 800), new(800, 800), new(200, 800), new(200, 800), new(200, 200) },
            scene.EdgeLines.Points);
        Assert.Equal(PlayScene.EdgeColor, scene.EdgeLines.Color);
        // Points come in pairs, one pair per edge, so the single drawn edge gives two points and
        // the three undrawn ones above give six.
        Assert.Equal(new Vector2[] { new(200, 200), new(800, 200) }, scene.InactiveLines.Points);
        Assert.Equal(PlayScene.InactiveEdgeColor, scene.InactiveLines.Color);
        Assert.True(scene.InactiveLines.Enabled);
        // The move has put the selection on the current vertex itself, so there is no line to a
        // selected target to show.
        Assert.False(scene.SelectedLine.Enabled);
        Assert.Equal(scene.Level.InactiveVertexColor, scene.Controller.VertexColor);
    }

    [Fact]
    public void The_mask_material_takes_the_levels_mask_colour()
    {
        // The material goes in through configure and is read straight after Create, so its tint
        // has to be set while the scene is being set up.
        var material = new Polystroke.Engine.Rendering.Material("Mask");
        using var scene = PlayScene.Create(TestShapes.Square(), 0, configure: c => c.MaskMaterial = material);
        Assert.Equal(scene.Level.MaskColor, material.GetColor("_DiffuseTint"));
    }

    [Fact]
    public void Drawing_the_last_edge_succeeds_without_a_stuck_test()
    {
        // The walk ends at D, which has nothing left: success, not failure.
        var shape = TestShapes.BuildLinked([new(0.2f, 0.5f), new(0.5f, 0.5f), new(0.8f, 0.5f)], (0, 1), (1, 2));
        // The shape is a path of three vertices with edges 0–1 and 1–2, so two moves complete it.
        using var scene = PlayScene.Create(shape, 0);
        Assert.True(scene.Controller.OnVertexClicked(scene.Marker(1)));
        Assert.False(scene.Events.IsFinished);

        // Vertex 2 has no way on once edge 1–2 is drawn, which is also what being stuck looks
        // like. Completion has to take precedence, or this winning move would be reported as a
        // failure.
        Assert.True(scene.Controller.OnVertexClicked(scene.Marker(2)));
        Assert.True(scene.Events.IsFinishedWithSuccess);
        // The list holds one entry for two moves, so the first move triggered no haptic through
        // the controller and the win triggered no failure as well.
        Assert.Equal([HapticKind.Success], scene.Haptics.Triggered);
        Assert.False(scene.Controller.UsesSuperWiggle);
        // Drawn edges still show as drawn lines; nothing is left to draw.
        Assert.Equal(4, scene.InactiveLines.Points.Length);
        // With no undrawn edge left the line is switched off, while the drawn line keeps its two
        // pairs of points.
        Assert.False(scene.EdgeLines.Enabled);

        // A won level takes no more choices.
        Assert.False(scene.Controller.OnVertexClicked(scene.Marker(1)));
    }

    [Fact]
    public void Reaching_a_vertex_with_only_an_incoming_one_way_edge_is_a_failure()
    {
        // In this shape A–B is ordinary and the other edge at B is one-directional, C→B. After A→B
        // an undrawn edge remains, but it cannot be taken from B.
        using var scene = PlayScene.Create(TestShapes.ByName("dead end"), 0);
        Assert.True(scene.Controller.OnVertexClicked(scene.Marker(1)));

        Assert.True(scene.Events.IsFinishedWithFailure);
        Assert.Equal([HapticKind.Failure], scene.Haptics.Triggered);
        Assert.True(scene.Controller.UsesSuperWiggle);

        // The marker of the vertex where the player got stuck shows the error colour; the selection hides.
        scene.Step();
        // The colour is read after one step because the frame update applies it to the marker's
        // image, not the click.
        Assert.Equal(scene.Controller.ErrorLineColor, scene.Marker(1).Image!.Color);
        Assert.True(scene.Marker(1).Image!.Enabled);
        Assert.False(scene.Controller.SelectedVertexMarker!.MyImage!.Enabled);

        // The failure animation turns the lines still to draw red.
        scene.Controller.StartBlinkingRedLines();
        // The test starts the blinking by hand; that call switches UseErrorColor on, and the
        // undrawn lines take the error colour without another step.
        Assert.True(scene.Controller.UseErrorColor);
        Assert.Equal(scene.Controller.ErrorLineColor, scene.EdgeLines.Color);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Special_modes_do_not_fail_when_stuck(bool anyVertex, bool wholePolygon)
    {
        // Each row turns on one mode alone, so either flag by itself must be enough to suppress
        // the failure that this same move causes in normal play.
        using var scene = PlayScene.Create(TestShapes.ByName("dead end"), 0, configure: c =>
        {
            c.SpecialModeAnyVertex = anyVertex;
            c.SpecialModeWholePolygon = wholePolygon;
        });
        Assert.True(scene.Controller.OnVertexClicked(scene.Marker(1)));
        Assert.False(scene.Events.IsFinished);
        // No failure also means no failure haptic, not just an unfinished level.
        Assert.Empty(scene.Haptics.Triggered);
    }

    [Fact]
    public void Any_vertex_mode_jumps_to_a_vertex_without_a_usable_edge()
    {
        using var scene = PlayScene.Create(TestShapes.Square(), 0, configure: c => c.SpecialModeAnyVertex = true);
        // A and C are opposite corners that no edge joins, so normal play refuses this choice.
        // Here it is accepted and moves the current vertex.
        Assert.True(scene.Controller.OnVertexClicked(scene.Marker(2)));

        Assert.Equal(2, scene.CurrentIndex);
        Assert.False(scene.Shape.ShapeVertices[0].IsCurrent);
        Assert.True(scene.Shape.ShapeVertices[2].IsCurrent);
        // A jump draws nothing: all four edges stay active, so the player still has to draw them.
        Assert.All(scene.Shape.ShapeEdges, e => Assert.True(e.IsActive));
        Assert.Equal(2, scene.Controller.SelectedVertexIndex);
    }

    [Fact]
    public void A_copy_that_bounds_no_face_is_hidden_the_moment_it_is_drawn()
    {
        // Edges 0 and 1 both join A and B. The extra copy, edge 1, is picked first, which is why
        // the assertions look at index 1.
        using var scene = PlayScene.Create(TestShapes.ByName("double A–B"), 0);
        Assert.True(scene.Controller.OnVertexClicked(scene.Marker(1)));
        var copy = scene.Shape.ShapeEdges[1];
        Assert.False(copy.IsActive);
        // An edge of a face waits for that face to be revealed before it is hidden. This copy
        // belongs to no face, so nothing would ever ask for it to be hidden later.
        Assert.True(copy.IsHidden);
        Assert.True(scene.Controller.HiddenEdgeLinesContain(1));
        Assert.DoesNotContain(new Vector2(200, 200), scene.InactiveLines.Points);
    }

    [Fact]
    public void Without_a_start_the_first_choice_picks_it_and_draws_nothing()
    {
        // −1 means the level gives no starting vertex, so nothing is selected and the selection
        // marker begins switched off.
        using var scene = PlayScene.Create(TestShapes.Square(), -1);
        Assert.Equal(-1, scene.Controller.SelectedVertexIndex);
        Assert.False(scene.Controller.SelectedVertexMarker!.GameObject.ActiveSelf);

        Assert.True(scene.Controller.OnVertexClicked(scene.Marker(2)));
        Assert.Equal(2, scene.CurrentIndex);
        Assert.All(scene.Shape.ShapeEdges, e => Assert.True(e.IsActive));
        // Picking the start adds an undo step although no edge was drawn, so the undo count is not
        // a count of drawn edges.
        Assert.Equal(1, scene.Controller.UndoCount);
        // The selection marker is switched on by the frame update, so one frame has to pass before
        // it can be checked.
        scene.Step();
        Assert.True(scene.Controller.SelectedVertexMarker!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_shared_edge_stays_shown_until_both_faces_are_revealed()
    {
        // Edge 1 borders both faces; edges 0 and 2 belong to X alone. The walk starts at B, index
        // 1.
        using var scene = PlayScene.Create(TestShapes.TwoFaces(), 1);
        // B→A→C→B closes face X; its edges then report themselves for hiding, as the reveal masks do.
        foreach (int v in new[] { 0, 2, 1 })
            Assert.True(scene.Controller.OnVertexClicked(scene.Marker(v)));
        var x = scene.Shape.ShapeTriangles[0];
        var y = scene.Shape.ShapeTriangles[1];
        x.IsRevealed = true;
        // ToList iterates over a copy, so the loop stays valid if hiding an edge changes the
        // face's own list.
        foreach (var edge in x.EdgesToComplete.ToList())
            scene.Controller.EdgeNeedsToBeHidden(edge);

        var shared = scene.Shape.ShapeEdges[1];
        Assert.True(scene.Shape.ShapeEdges[0].IsHidden);
        Assert.True(scene.Shape.ShapeEdges[2].IsHidden);
        // Y is still covered and lists edge 1, so the request made for X is turned down. The edge
        // has to be reported again after Y is revealed.
        Assert.False(shared.IsHidden);

        y.IsRevealed = true;
        scene.Controller.EdgeNeedsToBeHidden(shared);
        Assert.True(shared.IsHidden);
        Assert.True(scene.Controller.HiddenEdgeLinesContain(1));
    }

    [Fact]
    public void Restoring_a_hidden_edge_joins_the_faces_on_its_sides()
    {
        var shape = TestShapes.TwoFaces();
        var e = shape.ShapeEdges;
        // Edge 1 is the border between the two faces and is restored as hidden when the scene is
        // built, without any move.
        using var scene = PlayScene.Create(shape, 0, hiddenEdges: [1]);
        var x = shape.ShapeTriangles[0];
        var y = shape.ShapeTriangles[1];

        Assert.True(e[1].IsHidden);
        Assert.False(e[1].IsActive);
        // X keeps its remaining edges 0 and 2 and then takes over Y's 3 and 4; the removed edge 1
        // appears in neither list.
        Assert.Equal([e[0], e[2], e[3], e[4]], x.EdgesToComplete);
        Assert.Equal(x.EdgesToComplete, y.EdgesToComplete);
        // The lists are equal in content but separate objects, so editing one face's edges later
        // does not change the other's.
        Assert.NotSame(x.EdgesToComplete, y.EdgesToComplete);
        Assert.True(scene.Controller.HiddenEdgeLinesContain(1));
    }

    [Fact]
    public void A_vertex_whose_edges_are_all_hidden_starts_inactive()
    {
        // Only B–C touches C; with it hidden, C cannot be used.
        var shape = TestShapes.BuildLinked([new(0.2f, 0.5f), new(0.5f, 0.5f), new(0.8f, 0.5f)], (0, 1), (1, 2));
        // Hiding edge 1 takes away C's single edge, while B still has A–B to draw and stays
        // active.
        using var scene = PlayScene.Create(shape, 0, hiddenEdges: [1]);
        Assert.False(shape.ShapeVertices[2].IsActive);
        Assert.True(shape.ShapeVertices[1].IsActive);
        scene.Step();
        Assert.False(scene.Marker(2).Image!.Enabled);
    }

    [Fact]
    public void A_starting_vertex_outside_the_shape_lets_the_player_choose()
    {
        // The capture is opened before the scene because the error is logged while Create runs;
        // opened later, it would miss the message.
        using var log = new Polystroke.Tests.LogCapture();
        // The square has indices 0 to 3, so 7 is out of range. It is treated like −1: the error is
        // logged and the first click picks the start.
        using var scene = PlayScene.Create(TestShapes.Square(), 7);
        Assert.Equal(-1, scene.CurrentIndex);
        Assert.Equal(-1, scene.Controller.SelectedVertexIndex);
        Assert.Contains(log.Errors, m => m.Contains("starting vertex 7"));
        Assert.True(scene.Controller.OnVertexClicked(scene.Marker(3)));
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0f, 5f, 3f, 3f, 5f, 0f)]
    [InlineData(0f, 0f, 10f, 0f, -4f, 3f, 5f, 0f, 0f)]
    [InlineData(2f, 2f, 2f, 2f, 5f, 6f, 5f, 2f, 2f)]
    public void Distance_to_segment(float ax, float ay, float bx, float by, float px, float py, float distance, float cx, float cy)
    {
        // The closest point is the projection onto the segment, held to its ends. For (−4, 3) the
        // projection falls before (0, 0), so that end is used and the distance is √(16 + 9) = 5.
        // In the last row both ends coincide, and the offset (3, 4) from that point gives 5.
        float d = ShapeUIController.FindDistanceToSegment(new(ax, ay), new(bx, by), new(px, py), out var closest);
        Assert.Equal(distance, d, 4);
        Assert.Equal(new Vector2(cx, cy), closest);
    }
}
