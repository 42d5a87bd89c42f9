/*
 * Checks saved games through ShapeUIController on a live scene: a line is written during play,
 * read into a fresh shape and played on to the end. Fields are separated by semicolons: level
 * identifier, edge count, an active and a hidden flag per edge, vertex count, an active flag per
 * vertex, and the current vertex index or -1. Reading comes before the scene is created, because
 * the start vertex and hidden edges it yields are handed to PlayScene.Create. A refused line must
 * leave both the shape and the start index as they were.
 */
using Polystroke.Core;
using Polystroke.Flow;

namespace Polystroke.Tests.Core;

public class SavedGamePlayTests
{
    private static readonly LevelSettings s_Level = new() { Identifier = "L01" };

    [Fact]
    public void The_lines_of_the_triangle_before_and_after_the_first_move()
    {
        using var scene = PlayScene.Create(TestShapes.Triangle(), 0);
        Assert.Equal("L01;3;1;0;1;0;1;0;3;1;1;1;0", ShapeUIController.SerializeStateToSave(scene.Shape, s_Level));
        Assert.True(scene.Controller.OnVertexClicked(scene.Marker(1)));
        // Drawing A–B clears the first edge's active flag and moves the last field from 0 to 1.
        Assert.Equal("L01;3;0;0;1;0;1;0;3;1;1;1;1", ShapeUIController.SerializeStateToSave(scene.Shape, s_Level));
    }

    [Fact]
    public void A_played_level_restored_into_a_fresh_shape_plays_on_to_success()
    {
        string saved;
        string playedFlags;
        using (var played = PlayScene.Create(TestShapes.TwoFaces(), 1))
        {
            // B→A→C→B closes face X; its reveal hides A–B and C–A, while the shared B–C stays for face Y.
            foreach (int v in new[] { 0, 2, 1 })
                Assert.True(played.Controller.OnVertexClicked(played.Marker(v)));
            var x = played.Shape.ShapeTriangles[0];
            x.IsRevealed = true;
            // Loops over a copy, since a list that changes while foreach walks it throws. The call
            // is made for the shared edge too, and the controller itself keeps that one visible.
            foreach (var edge in x.EdgesToComplete.ToList())
                played.Controller.EdgeNeedsToBeHidden(edge);
            saved = ShapeUIController.SerializeStateToSave(played.Shape, s_Level);
            playedFlags = TestShapes.Flags(played.Shape);
        }
        // Edges 0 and 2 are drawn and hidden (0;1), edge 1 is drawn but shown (0;0), and 3 and 4
        // are still to draw (1;0). A has no edge left, so its vertex flag is 0, and play stands at
        // B.
        Assert.Equal("L01;5;0;1;0;0;0;1;1;0;1;0;4;0;1;1;1;1", saved);

        // As construction does: a fresh shape, the line read into it, then handed over with its hidden edges.
        var fresh = TestShapes.TwoFaces();
        // Differs from the saved vertex 1, so the check below proves that reading sets it.
        int start = 3;
        Assert.True(ShapeUIController.DeserializeStateFromSave(fresh, s_Level, saved, ref start));
        var hidden = Enumerable.Range(0, fresh.ShapeEdges.Count).Where(i => fresh.ShapeEdges[i].IsHidden).ToList();
        using var scene = PlayScene.Create(fresh, start, hidden);

        Assert.Equal(1, start);
        Assert.Equal(playedFlags, TestShapes.Flags(fresh));
        Assert.Equal(1, scene.CurrentIndex);
        Assert.Equal(0, scene.Controller.UndoCount);
        // Handing over the hidden edges takes them off the face's list, leaving the shared B–C.
        Assert.Equal([fresh.ShapeEdges[1]], fresh.ShapeTriangles[0].EdgesToComplete);

        Assert.False(scene.Controller.OnVertexClicked(scene.Marker(0))); // A's edges are gone
        // B→D→C draws the last two edges.
        Assert.True(scene.Controller.OnVertexClicked(scene.Marker(3)));
        Assert.True(scene.Controller.OnVertexClicked(scene.Marker(2)));
        Assert.True(scene.Events.IsFinishedWithSuccess);
    }

    [Theory]
    [InlineData("L02;3;1;0;1;0;1;0;3;1;1;1;0")]     // another level
    [InlineData("L01;4;1;0;1;0;1;0;1;0;3;1;1;1;0")] // another shape's edge count
    [InlineData("L01;3;0;0;1;0;1;0;4;1;1;1;1;1")]   // vertex count: the edges must stay untouched too
    [InlineData("L01;3;0;0;x;0;1;0;3;1;1;1;1")]     // a flag that is not a number
    [InlineData("L01;3;0;0;1;0;1;0;3;1;1;1")]       // a field short
    [InlineData("L01;3;0;0;1;0;1;0;3;1;1;1;3")]     // current vertex outside the shape
    [InlineData("")]
    public void A_refused_line_applies_nothing(string line)
    {
        var shape = TestShapes.Triangle();
        // Vertex 2 is not the current vertex in any of the lines, so a partly applied line would
        // show in the flags or in start.
        shape.ShapeVertices[2].IsCurrent = true;
        string before = TestShapes.Flags(shape);
        int start = 2;

        Assert.False(ShapeUIController.DeserializeStateFromSave(shape, s_Level, line, ref start));
        Assert.Equal(before, TestShapes.Flags(shape));
        Assert.Equal(2, start);
    }

    [Fact]
    public void A_line_without_a_current_vertex_waits_for_the_player_to_choose()
    {
        var shape = TestShapes.Triangle();
        int start = 0;
        Assert.True(ShapeUIController.DeserializeStateFromSave(shape, s_Level, "L01;3;1;0;1;0;1;0;3;1;1;1;-1", ref start));
        Assert.Equal(-1, start);
        using var scene = PlayScene.Create(shape, start);
        Assert.Equal(-1, scene.CurrentIndex);
        // No vertex is current, so this tap is accepted as the choice of a start and needs no edge
        // to lead there.
        Assert.True(scene.Controller.OnVertexClicked(scene.Marker(1)));
    }

    [Fact]
    public void There_is_no_line_without_a_level()
    {
        var shape = TestShapes.Triangle();
        int start = 0;
        // The line itself fits the triangle, so the null level alone causes the refusal.
        Assert.False(ShapeUIController.DeserializeStateFromSave(shape, null, "L01;3;1;0;1;0;1;0;3;1;1;1;0", ref start));
    }
}
