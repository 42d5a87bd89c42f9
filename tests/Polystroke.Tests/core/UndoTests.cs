/*
 * Checks undo through the controller in a played scene, with its markers, edge lines, sounds,
 * selection and finish state. Each test creates a scene from a hand-built shape and a starting
 * vertex index, makes moves by clicking markers, then undoes them and compares flags and indexes.
 * Moves are asserted to be accepted, so a refused click fails at once and not as a puzzling undo
 * result. The last tests cover the input paths that lead to undo and the history when the shape is
 * replaced.
 */
using Polystroke.Input;

namespace Polystroke.Tests.Core;

public class UndoTests
{
    [Fact]
    public void Two_undos_take_back_the_two_newest_moves_in_reverse_order()
    {
        using var scene = PlayScene.Create(TestShapes.Square(), 0);
        string start = TestShapes.Flags(scene.Shape);
        Assert.True(scene.Controller.OnVertexClicked(scene.Marker(1)));
        // Taken between the moves, so the first undo can be compared with the state after one move
        // and the second with the start.
        string afterOne = TestShapes.Flags(scene.Shape);
        Assert.True(scene.Controller.OnVertexClicked(scene.Marker(2)));

        scene.Controller.UndoAction();
        Assert.Equal(afterOne, TestShapes.Flags(scene.Shape));
        Assert.Equal(1, scene.CurrentIndex);
        // The selection steps back together with the current vertex.
        Assert.Equal(1, scene.Controller.SelectedVertexIndex);

        scene.Controller.UndoAction();
        Assert.Equal(start, TestShapes.Flags(scene.Shape));
        Assert.Equal(0, scene.CurrentIndex);
        Assert.Equal(0, scene.Controller.UndoCount);
        Assert.Equal(["UndoSound", "UndoSound"], scene.PlayedClips);
        Assert.False(scene.Controller.InactiveEdgeLinesContain(0));
        // Two points for each of the square's four edges: both drawn edges have returned to the
        // ordinary lines.
        Assert.Equal(8, scene.EdgeLines.Points.Length);
    }

    [Fact]
    public void Undo_shows_again_the_edges_a_reveal_hid_during_the_move()
    {
        using var scene = PlayScene.Create(TestShapes.TwoFaces(), 1);
        foreach (int v in new[] { 0, 2, 1 })
            Assert.True(scene.Controller.OnVertexClicked(scene.Marker(v)));
        // B→A→C→B closes face X; its reveal hides A–B and C–A.
        var x = scene.Shape.ShapeTriangles[0];
        // The reveal is played by hand: the triangle is marked first, then each of its edges is
        // passed to the controller. The loop walks a copy, so a call that changed EdgesToComplete
        // could not break it.
        x.IsRevealed = true;
        foreach (var edge in x.EdgesToComplete.ToList())
            scene.Controller.EdgeNeedsToBeHidden(edge);
        var ab = scene.Shape.ShapeEdges[0];
        var ca = scene.Shape.ShapeEdges[2];
        // B–C is left out of this check because face Y needs it too and is not revealed.
        Assert.True(ab.IsHidden && ca.IsHidden);

        scene.Controller.UndoAction();

        // Drawn by earlier moves, hidden during the undone one: shown again, still drawn.
        Assert.False(ab.IsHidden || ab.IsActive);
        Assert.False(ca.IsHidden || ca.IsActive);
        Assert.True(scene.Shape.ShapeEdges[1].IsActive); // the undone move's own edge
        // The undone move was C→B, so play stands on C again.
        Assert.Equal(2, scene.CurrentIndex);
        Assert.False(scene.Controller.HiddenEdgeLinesContain(0));
    }

    [Fact]
    public void Undo_of_a_hidden_copy_makes_it_active_and_shown_again()
    {
        using var scene = PlayScene.Create(TestShapes.ByName("double A–B"), 0);
        Assert.True(scene.Controller.OnVertexClicked(scene.Marker(1)));
        scene.Controller.UndoAction();
        // Edge 1 is the second A–B, the one that belongs to no triangle and so is hidden once
        // drawn.
        var copy = scene.Shape.ShapeEdges[1];
        Assert.True(copy.IsActive);
        Assert.False(copy.IsHidden);
        Assert.False(scene.Controller.HiddenEdgeLinesContain(1));
    }

    [Fact]
    public void Undo_after_getting_stuck_clears_the_failure_and_play_goes_on()
    {
        // From A: A–B leaves B with only C→B, a dead end; A–D–C→B–A is the way that works.
        var shape = TestShapes.BuildLinked([new(0.2f, 0.5f), new(0.5f, 0.5f), new(0.8f, 0.5f), new(0.2f, 0.8f)],
            (0, 1), (2, 1), (0, 3), (3, 2));
        // Edge 1 was entered as C, B, so one-way it can only be entered from C. That is what
        // strands a player who reaches B by A–B.
        shape.ShapeEdges[1].IsOneDirectional = true;
        using var scene = PlayScene.Create(shape, 0);
        Assert.True(scene.Controller.OnVertexClicked(scene.Marker(1)));
        Assert.True(scene.Events.IsFinishedWithFailure);

        scene.Controller.UndoAction();
        Assert.False(scene.Events.IsFinished);
        Assert.Equal(0, scene.CurrentIndex);
        Assert.True(scene.Controller.UsesSuperWiggle); // stays for the rest of the scene
        // A–D is the first step of the way that works; being accepted shows that the failure no
        // longer blocks input.
        Assert.True(scene.Controller.OnVertexClicked(scene.Marker(3)));
        Assert.False(scene.Events.IsFinished);
    }

    [Fact]
    public void Undo_is_refused_after_success_and_with_nothing_to_undo()
    {
        using var scene = PlayScene.Create(TestShapes.Triangle(), 0);
        // Nothing has been played yet, so the history is empty: the call must return quietly and
        // without a sound.
        scene.Controller.UndoAction();
        Assert.Empty(scene.PlayedClips);

        foreach (int v in new[] { 1, 2, 0 })
            Assert.True(scene.Controller.OnVertexClicked(scene.Marker(v)));
        Assert.True(scene.Events.IsFinishedWithSuccess);
        string won = TestShapes.Flags(scene.Shape);

        scene.Controller.UndoAction();
        Assert.Equal(won, TestShapes.Flags(scene.Shape));
        // One record for each of the three moves is still there, so the refused undo did not
        // consume any.
        Assert.Equal(3, scene.Controller.UndoCount);
        Assert.DoesNotContain("UndoSound", scene.PlayedClips);
    }

    [Fact]
    public void Undoing_the_choice_of_a_start_leaves_no_current_vertex()
    {
        // With -1 the scene starts without a current vertex, and the first click chooses the start
        // instead of drawing an edge.
        using var scene = PlayScene.Create(TestShapes.Square(), -1);
        Assert.True(scene.Controller.OnVertexClicked(scene.Marker(2)));
        scene.Controller.UndoAction();

        Assert.Equal(-1, scene.CurrentIndex);
        Assert.All(scene.Shape.ShapeVertices, v => Assert.False(v.IsCurrent));
        Assert.Equal(2, scene.Controller.SelectedVertexIndex); // keeps its value
        // A different vertex is accepted, so the choice is fully open again.
        Assert.True(scene.Controller.OnVertexClicked(scene.Marker(0)));
    }

    [Fact]
    public void The_secondary_button_and_the_gamepad_back_button_undo()
    {
        using var scene = PlayScene.Create(TestShapes.Square(), 0);
        Assert.True(scene.Controller.OnVertexClicked(scene.Marker(1)));
        Assert.True(scene.Controller.OnVertexClicked(scene.Marker(2)));

        scene.SecondaryClick();
        Assert.Equal(1, scene.CurrentIndex);

        scene.Controller.OnGamePadClicked(ButtonType.MainBackButton, scene.Gamepad);
        Assert.Equal(0, scene.CurrentIndex);
        // Two moves and two undos have run, yet the list holds a single pulse.
        Assert.Equal([(0.0375f, 0.125f)], scene.Gamepad.Vibrations);
    }

    [Fact]
    public void In_whole_polygon_mode_the_secondary_button_completes_the_level()
    {
        using var scene = PlayScene.Create(TestShapes.Square(), 0, configure: c => c.SpecialModeWholePolygon = true);
        Assert.True(scene.Controller.OnVertexClicked(scene.Marker(1)));
        scene.SecondaryClick();
        Assert.True(scene.Events.IsFinishedWithSuccess);
        // Still on vertex 1: the click finished the level and did not step back to 0, as an undo
        // would have.
        Assert.Equal(1, scene.CurrentIndex);
    }

    [Fact]
    public void A_new_shape_handed_to_the_same_controller_starts_with_nothing_to_undo()
    {
        using var scene = PlayScene.Create(TestShapes.Square(), 0);
        var first = scene.Shape;
        Assert.True(scene.Controller.OnVertexClicked(scene.Marker(1)));
        // Taken with one edge drawn. If the old record survived the handover, undoing it would
        // change these flags on the first shape.
        string firstFlags = TestShapes.Flags(first);

        scene.HandOver(TestShapes.Triangle(), 0);
        scene.Controller.UndoAction();
        Assert.Equal(firstFlags, TestShapes.Flags(first));
        Assert.Equal(0, scene.CurrentIndex);
        Assert.Empty(scene.PlayedClips);
        // One marker for each triangle vertex; none of the square's four are left over.
        Assert.Equal(3, scene.Controller.Markers.Count);
    }
}
