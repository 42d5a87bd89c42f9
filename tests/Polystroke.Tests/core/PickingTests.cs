/*
 * Checks how mouse, touch and gamepad input becomes moves, and what the player sees, hears and
 * feels in return. Pointer tests set a position or button on the PlayScene and then step frames,
 * since input is handled as frames run; others call a marker's or the controller's handler
 * directly to test one decision. Viewport coordinates map to a 1000-pixel square, so 0.2 lies at
 * 200. The recorded clips, haptics and vibrations build up from the start of a scene, so exact
 * list comparisons also catch extra or repeated feedback.
 */
using System.Numerics;
using Polystroke.Input;
using Polystroke.Services;

namespace Polystroke.Tests.Core;

public class PickingTests
{
    [Fact]
    public void Dragging_across_two_markers_draws_both_edges_in_one_stroke()
    {
        using var scene = PlayScene.Create(TestShapes.Square(), 0);
        scene.PointerDown(scene.ScreenOf(0));
        scene.Step();
        // The button stays down across both legs, so B is reached and left within one stroke and
        // the second edge starts from there.
        DragTo(scene, scene.ScreenOf(0), scene.ScreenOf(1));
        DragTo(scene, scene.ScreenOf(1), scene.ScreenOf(2));
        scene.PointerUp();
        scene.Step();

        Assert.Equal(2, scene.CurrentIndex);
        Assert.False(scene.Shape.ShapeEdges[0].IsActive);
        Assert.False(scene.Shape.ShapeEdges[1].IsActive);
        // Two entries for two moves: lingering over a marker or releasing on the last one adds no
        // further sound.
        Assert.Equal(["VertexConnected", "VertexConnected"], scene.PlayedClips);
        Assert.Equal([HapticKind.LightImpact, HapticKind.LightImpact], scene.Haptics.Triggered);
        // Each accepted marker got its tap ring.
        Assert.NotNull(scene.Marker(1).GameObject.GetComponentInChildren<Polystroke.Core.TappedVertexAnimController>());
    }

    [Fact]
    public void A_press_on_a_marker_chooses_it_once()
    {
        using var scene = PlayScene.Create(TestShapes.Square(), 0);
        // The pointer comes to rest on B first and gets its own frame, so hovering, pressing and
        // releasing are seen separately and just one of them may choose the vertex.
        scene.PointerMove(scene.ScreenOf(1));
        scene.Step();
        scene.PointerDown(scene.ScreenOf(1));
        scene.Step();
        scene.PointerUp();
        scene.Step();

        Assert.Equal(1, scene.CurrentIndex);
        Assert.Equal(["VertexConnected"], scene.PlayedClips);
    }

    /// <summary>P(0.2, 0.5)–M(0.5, 0.5)–Q(0.8, 0.8)–N(0.56, 0.5): N's click area reaches over M's marker.</summary>
    private static PlayScene OverlapScene()
    {
        // M lies at x = 500 and N at 560, so the halfway point is 530. No edge joins M and N
        // directly.
        var shape = TestShapes.BuildLinked([new(0.2f, 0.5f), new(0.5f, 0.5f), new(0.8f, 0.8f), new(0.56f, 0.5f)],
            (0, 1), (1, 2), (2, 3));
        return PlayScene.Create(shape, 0);
    }

    [Fact]
    public void A_tap_on_an_inactive_marker_goes_to_the_active_neighbour_whose_click_area_holds_it()
    {
        using var scene = OverlapScene();
        Assert.True(scene.Controller.OnVertexClicked(scene.Marker(1)));
        // Going P→M→Q draws both of M's edges and so uses M up. Q–N is left, which makes N a valid
        // next move.
        Assert.True(scene.Controller.OnVertexClicked(scene.Marker(2)));
        Assert.False(scene.Shape.ShapeVertices[1].IsActive);

        var point = new Vector2(520f, 500f); // on M's marker, inside N's click area only
        // The press goes to M's marker, not to the controller, because the marker is where a press
        // is passed on to a neighbour.
        Assert.True(scene.Marker(1).OnVertexClicked(true, point));
        Assert.Equal(3, scene.CurrentIndex);
        Assert.DoesNotContain("IncorrectVertex", scene.PlayedClips);
    }

    [Fact]
    public void Where_click_areas_overlap_the_nearest_vertex_takes_the_press_and_a_refusal_shakes_it()
    {
        using var scene = OverlapScene();
        // From P, M is reachable and N is not. A press on N, nearer N than M, is N's: refused, with the warning.
        var point = new Vector2(540f, 500f);
        // At 540 the press is 20 from N and 40 from M. It is not passed on to M, although M is the
        // vertex that could be reached.
        Assert.False(scene.Marker(3).OnVertexClicked(true, point));
        Assert.Equal(0, scene.CurrentIndex);
        Assert.Equal(["IncorrectVertex"], scene.PlayedClips);
        Assert.True(scene.Marker(3).ShowsRefusal);

        // A press on N's marker but nearer M goes to M.
        Assert.True(scene.Marker(3).OnVertexClicked(true, new Vector2(527f, 500f)));
        // At 527 the press is 27 from M and 33 from N, so M takes it even though N's marker
        // received it.
        Assert.Equal(1, scene.CurrentIndex);

        // Now at M: a press by M, inside N's click area, stays on the current vertex and makes no move.
        Assert.False(scene.Marker(1).OnVertexClicked(true, new Vector2(510f, 500f)));
        // At 510 the press is nearest to M, now the current vertex. It is refused without a sound,
        // so the clip list below gains no second warning.
        Assert.Equal(1, scene.CurrentIndex);
        Assert.Equal(["IncorrectVertex", "VertexConnected"], scene.PlayedClips);
    }

    [Fact]
    public void The_refusal_shake_and_red_flush_end_within_their_duration()
    {
        using var scene = PlayScene.Create(TestShapes.Square(), 0);
        var marker = scene.Marker(2);
        var rect = marker.GameObject.GetComponent<Polystroke.Engine.UI.RectTransform>()!;
        // The resting position has to be read before the tap, as the shake moves this same
        // AnchoredPosition.
        var rest = rect.AnchoredPosition;
        Assert.False(scene.Tap(2));
        Assert.True(marker.ShowsRefusal);

        // Four frames put the check in the middle of the shake, where both the offset and the red
        // are visible.
        scene.Step(4);
        Assert.NotEqual(rest, rect.AnchoredPosition);
        Assert.NotEqual(scene.Level.InactiveVertexColor, marker.Image!.Color);
        Assert.True(marker.Image.Color.r > scene.Level.InactiveVertexColor.r, $"no red flush: {marker.Image.Color}");

        // A full duration on top of the four frames already run is past the end, so position and
        // colour must be back exactly at their resting values.
        scene.StepSeconds(Polystroke.Core.ShapeVertexController.RefusalDuration);
        Assert.False(marker.ShowsRefusal);
        Assert.Equal(rest, rect.AnchoredPosition);
        Assert.Equal(scene.Level.InactiveVertexColor, marker.Image.Color);
        // A refusal of the current vertex itself shows nothing.
        Assert.False(scene.Tap(0));
        Assert.False(scene.Marker(0).ShowsRefusal);
    }

    [Fact]
    public void A_touch_tap_makes_one_move_even_where_click_areas_overlap()
    {
        // A(0.2)–B(0.5)–C(0.55): C's click area holds B's centre, and B–C is a way on from B.
        var shape = TestShapes.Build([new(0.2f, 0.5f), new(0.5f, 0.5f), new(0.55f, 0.5f), new(0.55f, 0.8f)],
            (0, 1), (1, 2), (2, 3));
        // B is at 500 and C at 550. If one touch were handled twice, the first pass would move to
        // B and the second, from B, on to C.
        using var scene = PlayScene.Create(shape, 0);
        scene.TouchDown(scene.ScreenOf(1));
        scene.Step();
        scene.TouchUp();
        // The extra frame gives a late second move the chance to show up before the position is
        // checked.
        scene.Step(2);
        Assert.Equal(1, scene.CurrentIndex);
        Assert.Equal(["VertexConnected"], scene.PlayedClips);
    }

    [Fact]
    public void A_drag_over_a_dense_cluster_makes_the_moves_of_the_markers_it_reaches_and_no_others()
    {
        // A row 0.03 apart (30 px, markers 60 px wide overlap): A–B–C–D–E. The drag from A ends on C.
        var shape = TestShapes.Build([new(0.4f, 0.5f), new(0.43f, 0.5f), new(0.46f, 0.5f), new(0.49f, 0.5f), new(0.49f, 0.8f)],
            (0, 1), (1, 2), (2, 3), (3, 4));
        using var scene = PlayScene.Create(shape, 0);
        scene.PointerDown(scene.ScreenOf(0));
        scene.Step();
        // A to C is 60 px, covered in ten steps of 6 px. The markers overlap, so several lie under
        // the pointer at once, yet B and C must be chosen in turn and D not at all.
        DragTo(scene, scene.ScreenOf(0), scene.ScreenOf(2));
        // The pointer rests on C with the button down; D is one edge and 30 px away, so a pick
        // repeated in each frame would run on to it.
        scene.Step(3);
        scene.PointerUp();
        scene.Step(2);
        Assert.Equal(2, scene.CurrentIndex);
        Assert.Equal(["VertexConnected", "VertexConnected"], scene.PlayedClips);
    }

    [Fact]
    public void A_tap_on_the_current_vertex_plays_nothing()
    {
        using var scene = PlayScene.Create(TestShapes.Square(), 0);
        // Tapping the current vertex is refused silently, while tapping C, which no edge joins to
        // A, is refused with the warning sound.
        Assert.False(scene.Tap(0));
        Assert.Empty(scene.PlayedClips);
        Assert.False(scene.Tap(2));
        Assert.Equal(["IncorrectVertex"], scene.PlayedClips);
    }

    [Fact]
    public void A_tap_before_the_shape_is_built_does_nothing()
    {
        using var scene = PlayScene.Create(TestShapes.Square(), 0);
        // While the overlay reports the shape as not loaded, even the valid move to B is ignored,
        // without a refusal sound.
        scene.Overlay.ShapeLoaded = false;
        Assert.False(scene.Tap(1));
        Assert.Equal(0, scene.CurrentIndex);
        Assert.Empty(scene.PlayedClips);
    }

    [Fact]
    public void The_winning_tap_plays_the_win_sound()
    {
        using var scene = PlayScene.Create(TestShapes.Triangle(), 0);
        Assert.True(scene.Tap(1));
        Assert.True(scene.Tap(2));
        // Switched on just before the last tap, so the first two taps show the feedback with it
        // off.
        scene.RemoteConfig.SupervibEnabled = true;
        Assert.True(scene.Tap(0));
        // The win sound takes the place of the ordinary one for the last move; the haptics below
        // follow the same pattern, three taps giving three entries.
        Assert.Equal(["VertexConnected", "VertexConnected", "GameWon"], scene.PlayedClips);
        Assert.Equal([HapticKind.LightImpact, HapticKind.LightImpact, HapticKind.Success], scene.Haptics.Triggered);
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(35f, false)]
    public void The_dragged_point_snaps_onto_an_edge_at_the_current_vertex(float offset, bool snaps)
    {
        using var scene = PlayScene.Create(TestShapes.Square(), 0);
        scene.PointerDown(scene.ScreenOf(0));
        scene.Step();
        // The point is offset px away from edge A–B. 20 is within the snapping distance and 35 is
        // outside it, so the limit lies between the two.
        var point = new Vector2(500f, 200f + offset); // above the middle of A–B
        scene.PointerMove(point);
        scene.Step();

        // Nothing has been drawn yet, so the two points are the line being dragged: the dragged
        // end first, then the current vertex.
        var line = scene.InactiveLines.Points;
        Assert.Equal(2, line.Length);
        // A small tolerance is allowed for the dragged end, which is computed; the vertex end must
        // match exactly.
        Assert.True(Vector2.Distance(snaps ? new Vector2(500f, 200f) : point, line[0]) < 1e-3f, $"dragged point {line[0]}");
        Assert.Equal(new Vector2(200f, 200f), line[1]);
    }

    [Theory]
    [InlineData(40f, false)]
    [InlineData(60f, true)]
    public void A_release_far_from_the_vertex_plays_the_cancel_sound_in_the_next_frame(float distance, bool plays)
    {
        using var scene = PlayScene.Create(TestShapes.Square(), 0);
        scene.PointerDown(scene.ScreenOf(0));
        scene.Step();
        // The pointer moves along A–B towards B, far short of it, so the release makes no move.
        // The limit for the cancel sound lies between 40 and 60 px.
        scene.PointerMove(new Vector2(200f + distance, 200f));
        scene.Step();
        Assert.Equal("DrawInProgress", scene.Audio.DrawingClip);
        Assert.True(scene.Audio.DrawingLoops);
        scene.PointerUp();
        scene.Step();
        // The frame of the release just stops the looping drawing sound; the cancel sound follows
        // one frame later, hence the second step.
        Assert.Null(scene.Audio.DrawingClip);
        Assert.Empty(scene.PlayedClips);
        scene.Step();
        Assert.Equal(plays ? ["DrawCancelled"] : Array.Empty<string>(), scene.PlayedClips);
    }

    [Fact]
    public void The_released_line_springs_back_to_the_vertex_within_09_seconds()
    {
        using var scene = PlayScene.Create(TestShapes.Square(), 0);
        scene.PointerDown(scene.ScreenOf(0));
        scene.Step();
        // The point lies on edge D–A, 300 px above A, so the line has a long way to spring back.
        var released = new Vector2(200f, 500f);
        scene.PointerMove(released);
        scene.Step();
        scene.PointerUp();
        scene.Step();

        var first = scene.InactiveLines.Points;
        Assert.Equal(2, first.Length);
        // One frame has passed since the release, so the end may have moved a little, but it must
        // not have jumped to the vertex.
        Assert.True(Vector2.Distance(first[0], released) < 60f, $"starts at {first[0]}");
        Assert.Equal(new Vector2(200f, 200f), first[1]);

        // At about 0.8 s the line is still there. The next 0.15 s passes 0.9 s, after which its
        // points are gone and the line is switched off.
        scene.StepSeconds(0.8f);
        Assert.Equal(2, scene.InactiveLines.Points.Length);
        scene.StepSeconds(0.15f);
        Assert.Empty(scene.InactiveLines.Points);
        Assert.False(scene.InactiveLines.Enabled);
    }

    [Fact]
    public void Dragging_vibrates_every_tenth_of_the_viewport_when_super_vibration_is_on()
    {
        using var scene = PlayScene.Create(TestShapes.Square(), 0);
        scene.RemoteConfig.SupervibEnabled = true;
        scene.PointerDown(scene.ScreenOf(0));
        scene.Step();
        // Up along D–A: 0.25 of the viewport in ten frames.
        for (int i = 1; i <= 10; i++)
        {
            // Each frame adds 25 px, so the drag passes 0.1 of the viewport at i = 4 and 0.2 at i
            // = 8. The last 50 px do not complete another tenth, which leaves two impacts.
            scene.PointerMove(new Vector2(200f, 200f + 25f * i));
            scene.Step();
        }
        Assert.Equal([HapticKind.LightImpact, HapticKind.LightImpact], scene.Haptics.Triggered);
    }

    [Fact]
    public void Without_a_start_the_first_push_selects_vertex_zero_and_confirming_starts_there()
    {
        using var scene = PlayScene.Create(TestShapes.Square(), -1);
        scene.Gamepad.MainAxisPulsing = new Vector2(0f, 1f);
        // With neither a current vertex nor a selection there is nothing to steer from, so this
        // push picks vertex 0 as a place to begin.
        scene.Controller.ProcessGamepadInput(scene.Gamepad);
        Assert.Equal(0, scene.Controller.SelectedVertexIndex);
        Assert.Equal(["MenuSwitchItem"], scene.PlayedClips);

        // The stick is released before confirming, so the button alone accounts for the move.
        scene.Gamepad.MainAxisPulsing = Vector2.Zero;
        scene.Controller.OnGamePadClicked(ButtonType.MainConfirmButton, scene.Gamepad);
        Assert.Equal(0, scene.CurrentIndex);
        Assert.Equal([(0.125f, 0.05f)], scene.Gamepad.Vibrations);
    }

    [Theory]
    [InlineData(1f, 0f, 1)]    // right: B
    [InlineData(0f, 1f, 3)]    // up: D
    [InlineData(1f, 1f, 1)]    // diagonal to C, which no edge joins: B and D tie at 45°, the earlier wins
    [InlineData(-1f, 0f, 0)]   // left: nothing there
    [InlineData(0.5f, 0.4f, 0)] // too weak a push
    public void The_stick_selects_among_the_vertices_the_line_can_reach(float x, float y, int selected)
    {
        // From A, edges lead to B on the right and D above. The push (0.5, 0.4) has a length of
        // about 0.64 and is ignored, while a length of 1 is enough.
        using var scene = PlayScene.Create(TestShapes.Square(), 0);
        scene.Gamepad.MainAxisPulsing = new Vector2(x, y);
        scene.Controller.ProcessGamepadInput(scene.Gamepad);
        Assert.Equal(selected, scene.Controller.SelectedVertexIndex);
        Assert.Equal(selected != 0 ? ["MenuSwitchItem"] : Array.Empty<string>(), scene.PlayedClips);

        // The line to the selected vertex is refreshed by the frame update and shows when the
        // selection differs from the current vertex.
        scene.Step();
        Assert.Equal(selected != 0, scene.SelectedLine.Enabled);
    }

    [Fact]
    public void Confirming_the_selection_moves_there_and_a_stuck_move_vibrates_harder()
    {
        using var scene = PlayScene.Create(TestShapes.ByName("dead end"), 0);
        scene.Gamepad.MainAxisPulsing = new Vector2(1f, 0f);
        scene.Controller.ProcessGamepadInput(scene.Gamepad);
        Assert.Equal(1, scene.Controller.SelectedVertexIndex);
        scene.Controller.OnGamePadClicked(ButtonType.MainConfirmButton, scene.Gamepad);

        Assert.Equal(1, scene.CurrentIndex);
        Assert.True(scene.Events.IsFinishedWithFailure);
        // The move gives the first vibration and the failure adds a second with both values
        // higher, so a stuck move yields two entries in this order.
        Assert.Equal([(0.125f, 0.05f), (0.1875f, 0.1f)], scene.Gamepad.Vibrations);

        // At B only C→B is left, pointing in: the stick can select nothing but B itself.
        scene.Controller.ProcessGamepadInput(scene.Gamepad);
        // The stick still points right from the earlier push, but no edge can be drawn from B, so
        // the selection stays where it is.
        Assert.Equal(1, scene.Controller.SelectedVertexIndex);
    }

    [Fact]
    public void Without_a_current_vertex_the_selection_follows_edges_both_ways()
    {
        // Only one-directional edges B→A and A→C: from a selected A, both B and C can be selected.
        var shape = TestShapes.BuildLinked([new(0.5f, 0.5f), new(0.2f, 0.5f), new(0.8f, 0.5f)], (1, 0), (0, 2));
        // Both edges are one-directional, B→A and A→C, so normal movement from A could reach C but
        // not B.
        shape.ShapeEdges[0].IsOneDirectional = true;
        shape.ShapeEdges[1].IsOneDirectional = true;
        using var scene = PlayScene.Create(shape, -1);
        scene.Gamepad.MainAxisPulsing = new Vector2(1f, 0f);
        scene.Controller.ProcessGamepadInput(scene.Gamepad); // selects vertex 0
        scene.Gamepad.MainAxisPulsing = new Vector2(-1f, 0f);
        scene.Controller.ProcessGamepadInput(scene.Gamepad);
        // Selecting B goes against the direction of B→A. While a start is being chosen nothing is
        // drawn yet, so direction does not limit the selection.
        Assert.Equal(1, scene.Controller.SelectedVertexIndex);
    }

    [Fact]
    public void Holding_both_page_buttons_asks_for_one_restart()
    {
        using var scene = PlayScene.Create(TestShapes.Square(), 0);
        scene.Gamepad.IsButtonDownLeftPage = true;
        // The handler gets one button per call and checks the held state of the other, so the left
        // button alone asks for nothing.
        scene.Controller.OnGamePadClicked(ButtonType.LeftPage, scene.Gamepad);
        Assert.Equal(0, scene.Events.RestartRequestCount);

        scene.Gamepad.IsButtonDownRightPage = true;
        scene.Controller.OnGamePadClicked(ButtonType.RightPage, scene.Gamepad);
        scene.Controller.OnGamePadClicked(ButtonType.RightPage, scene.Gamepad);
        // The second call arrives with both buttons still held and must not add another request.
        Assert.Equal(1, scene.Events.RestartRequestCount);
    }

    [Fact]
    public void A_used_up_vertex_fades_out_and_the_tap_ring_grows_and_fades()
    {
        // A–B–C: leaving B uses it up.
        var shape = TestShapes.BuildLinked([new(0.2f, 0.5f), new(0.5f, 0.5f), new(0.8f, 0.5f), new(0.8f, 0.8f)],
            (0, 1), (1, 2), (2, 3));
        // The fourth vertex leaves C–D undrawn, so reaching C neither wins nor gets stuck and the
        // level's end does not interfere with the animations.
        using var scene = PlayScene.Create(shape, 0);
        Assert.True(scene.Tap(1));
        Assert.True(scene.Tap(2));
        var image = scene.Marker(1).Image!;

        scene.StepSeconds(0.1f);
        Assert.True(image.Enabled); // the fade holds off the per-frame colouring
        // After 0.1 s the image is partly transparent, which shows a running fade and not an
        // instant switch; by 0.3 s in total the image is off.
        Assert.InRange(image.Color.a, 0.01f, 0.99f);
        scene.StepSeconds(0.2f);
        Assert.False(image.Enabled);

        var ring = scene.Marker(2).GameObject.GetComponentInChildren<Polystroke.Core.TappedVertexAnimController>()!;
        var ringImage = ring.GameObject.GetComponent<Polystroke.Engine.UI.UIImage>()!;
        // The expected colour borrows the ring's own alpha, so the check covers the hue alone
        // while the ring is fading.
        Assert.Equal(PlayScene.CurrentColor.WithAlpha(ringImage.Color.a), ringImage.Color);
        scene.StepSeconds(0.5f);
        // About 0.8 s after the tap the ring has reached its final size and full transparency, and
        // the object still exists to be read.
        Assert.Equal(new Vector3(3.1f), ring.Transform.LocalScale);
        Assert.Equal(0f, ringImage.Color.a);
    }

    /// <summary>
    /// Moves the pointer in a straight line over ten frames. The caller presses before and releases
    /// after, so several calls can be chained into one stroke.
    /// </summary>
    private static void DragTo(PlayScene scene, Vector2 from, Vector2 to)
    {
        const int steps = 10;
        for (int i = 1; i <= steps; i++)
        {
            // i starts at 1 because the pointer is already at from, and the last step lands
            // exactly on to. The cast matters: integer division would give 0 until the final step
            // and turn the drag into one jump.
            scene.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            scene.Step();
        }
    }
}
