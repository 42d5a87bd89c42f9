/*
 * Checks the masks that cover a puzzle's triangles, from the plain cover through the sweeping
 * reveal to the open picture. A test builds a LevelScene, changes it by moves, undo, a pointer
 * press or direct edits of the edges, and steps it, because the masks and the camera's draws are
 * examined as a frame leaves them. It then compares two views of the result: the state on the mask
 * controllers and the draw commands queued per camera hook. The revealing flag and the tweener
 * count are static on MaskingTriangleController, so they speak for the type and not for one scene.
 */
using System.Numerics;
using Polystroke.Engine;
using Polystroke.Presentation;

namespace Polystroke.Tests.Presentation;

public class RevealMaskTests
{
    /// <summary>
    /// The model is a rectangle with sides in the ratio 1 to 1.3, and its scale decides how long a
    /// sweep is. Indices in hidden go straight to the level's pentagon; null leaves no polygon
    /// hidden.
    /// </summary>
    private static LevelScene LoadedPentagon(float modelScale = 1f, int[]? hidden = null)
    {
        var scene = new LevelScene(LevelScene.NewLevel(LevelScene.Pentagon(hidden), LevelScene.RectangleModel(modelScale, 1.3f * modelScale)));
        scene.LoadLevel();
        return scene;
    }

    /// <summary>
    /// Ends on vertex 0, so the last of the five moves closes the outline and completes all three
    /// triangles together. It steps no frame: the caller must do that before looking at the masks.
    /// </summary>
    private static void DrawPentagon(LevelScene scene)
    {
        foreach (int v in new[] { 1, 2, 3, 4, 0 })
            Assert.True(scene.MoveTo(v));
    }

    /// <summary>
    /// Sweep directions are compared in the plane of the picture, so depth is dropped first.
    /// </summary>
    private static Vector2 ToXY(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// Flattens the buffers of one hook in queue order. The query is lazy and reads the camera when
    /// enumerated, so callers that look at the result more than once turn it into a list first.
    /// </summary>
    private static IEnumerable<DrawMeshCommand> Draws(Camera camera, CameraHook hook) =>
        camera.GetCommandBuffers(hook).SelectMany(b => b.Commands);

    [Fact]
    public void Plain_masks_cover_every_triangle_in_both_hooks_until_the_face_is_drawn()
    {
        using var scene = LoadedPentagon();
        Assert.Equal(3, scene.Masks.Count);
        scene.Step();

        foreach (var hook in new[] { CameraHook.BeforeOpaque, CameraHook.BeforeTransparent })
        {
            var draws = Draws(scene.Camera, hook).ToList();
            // One draw for each of the three triangles, counted per hook, so a mask missing from
            // either hook fails here.
            Assert.Equal(3, draws.Count);
            Assert.All(draws, d => Assert.Same(scene.MaskMaterial, d.Material));
        }
        // Pushed out to close hairline gaps, and in front of the model.
        var mask = scene.Masks[0];
        var corners = mask.TriangleSettings!.Vertices;
        // The centroid is the reference for "outward" in the last check of the loop.
        var centroid = (corners[0] + corners[1] + corners[2]) / 3f;
        var drawn = mask.MaskMesh.VertexSpan.ToArray();
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(PresentationTemplates.MaskDepth, drawn[i].Z);
            // Both points are put at depth zero, so the length below measures only the shift
            // within the plane and not the mask's depth.
            var flat = new Vector3(corners[i].X, corners[i].Y, 0f);
            var pushed = new Vector3(drawn[i].X, drawn[i].Y, 0f) - flat;
            // Compared after rounding to four decimals: a shift of 0.00204 passes, 0.0021 does
            // not.
            Assert.Equal(0.002f, pushed.Length(), 4);
            // A positive dot product means the corner moved away from the centroid; the length
            // alone would also accept a mask that shrank.
            Assert.True(Vector3.Dot(pushed, flat - new Vector3(centroid.X, centroid.Y, 0f)) > 0f);
        }
    }

    [Fact]
    public void One_move_that_finishes_three_triangles_gives_one_group_one_sweep_and_one_sound()
    {
        using var scene = LoadedPentagon();
        DrawPentagon(scene);
        scene.Step();

        var director = scene.Masks[0].RevealMaskDirector;
        Assert.NotNull(director);
        // Sharing one director is what makes the three masks a group; the next checks count what
        // the group may own only once.
        Assert.All(scene.Masks, m => Assert.Same(director, m.RevealMaskDirector));
        Assert.Single(scene.Masks, m => m.RevealMesh != null);
        Assert.Equal(1, scene.TriangleFilledPlaying);
        Assert.True(MaskingTriangleController.IsInRevealing);
        Assert.Equal(1, MaskingTriangleController.EnqueuedTweenersCount);

        // The sweep runs from the vertex just reached (vertex 0) towards the group's farthest corner; its front
        // starts behind every corner of the group and ends beyond every one, so nothing opens before it passes.
        var reached = ToXY(scene.Shape.ShapeVertices[0].PositionInWorld);
        var corners = scene.Masks.SelectMany(m => m.TriangleSettings!.Vertices).Select(ToXY).ToList();
        var farthest = corners.MaxBy(c => Vector2.DistanceSquared(c, reached));
        var from = ToXY(director!.RevealedEdgeFrom);
        // The sweep is the vector from the front's start to its end; its length is the distance
        // the front travels.
        var sweep = ToXY(director.RevealedEdgeTo) - from;
        // A cosine above 0.9999 allows less than one degree between the sweep and the line to the
        // farthest corner.
        Assert.True(Vector2.Dot(Vector2.Normalize(sweep), Vector2.Normalize(farthest - reached)) > 0.9999f);
        // Projects each corner on the sweep direction. The result must lie inside the travelled
        // distance with a margin of 0.0001 at both ends, which puts the corner ahead of the front
        // at first and behind it at last.
        Assert.All(corners, c => Assert.InRange(Vector2.Dot(c - from, Vector2.Normalize(sweep)), 1e-4f, sweep.Length() - 1e-4f));
        Assert.All(scene.Masks, m => Assert.Equal(director.RevealedEdgeFrom, m.RevealedEdgeFrom));
        Assert.All(scene.Masks, m => Assert.Equal(director.RevealedEdgeTo, m.RevealedEdgeTo));

        // Each member is cut by the same moving plane, drawn over the picture (the front's edge is blended);
        // nothing goes in the plain-mask way any more.
        var draws = Draws(scene.Camera, CameraHook.AfterOpaque).ToList();
        Assert.Equal(3, draws.Count);
        Assert.All(draws, d => Assert.Same(scene.SweepMaterial, d.Material));
        // Each draw has its own properties, so equal planes are found by value: three identical
        // vectors collapse into one.
        var planes = draws.Select(d => d.Properties!.GetVector(MaskingTriangleController.SweepPlaneProperty)).Distinct().ToList();
        Assert.Single(planes);
        Assert.Empty(Draws(scene.Camera, CameraHook.BeforeOpaque));
        Assert.Empty(Draws(scene.Camera, CameraHook.BeforeTransparent));

        // Longer than the 0.45 seconds a sweep takes at this model scale, so the reveal is over.
        scene.StepSeconds(0.6);
        Assert.False(MaskingTriangleController.IsInRevealing);
        Assert.Empty(Draws(scene.Camera, CameraHook.BeforeOpaque));
        Assert.Empty(Draws(scene.Camera, CameraHook.AfterOpaque));
        // The end of the reveal reaches past the masks: triangles are marked revealed and the
        // drawn edges are hidden.
        Assert.All(scene.Masks, m => Assert.True(m.TriangleSettings!.IsRevealed));
        Assert.All(scene.Shape.ShapeEdges, e => Assert.True(e.IsHidden));
    }

    /// <summary>
    /// A sweep lasts as many seconds as it is long, held between 0.3 and 0.45. At scale 1 the
    /// length is above 0.45 and the upper limit applies; at scale 0.2 it is below 0.3 and the lower
    /// one does.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.45)]
    [InlineData(0.2f, 0.3)]
    public void The_sweep_lasts_its_length_in_seconds_within_the_limits(float modelScale, double seconds)
    {
        using var scene = LoadedPentagon(modelScale);
        DrawPentagon(scene);
        scene.Step();
        var director = scene.Masks[0].RevealMaskDirector!;
        float length = Vector3.Distance(director.RevealedEdgeFrom, director.RevealedEdgeTo);
        // Guards the test's own premise: if the length fell between the limits, the expected
        // seconds would not be those of a limit.
        Assert.True(modelScale == 1f ? length > 0.45f : length < 0.3f, $"length {length}");

        // Stops three frames short of the expected end to show that the sweep is still running,
        // then steps those three frames to show that it is over. Together they pin the duration
        // from both sides.
        scene.StepSeconds(seconds - 3 * LevelScene.FrameSeconds);
        Assert.True(MaskingTriangleController.IsInRevealing);
        Assert.InRange(director.RevealFactor, 0.5f, 0.9999f);
        scene.StepSeconds(3 * LevelScene.FrameSeconds);
        Assert.False(MaskingTriangleController.IsInRevealing);
        Assert.Equal(1f, director.RevealFactor);
    }

    [Fact]
    public void Undo_during_a_sweep_masks_again_at_once_and_redoing_starts_a_new_sweep()
    {
        using var scene = new LevelScene(LevelScene.NewLevel(LevelScene.SplitSquare()));
        scene.LoadLevel();
        // 0-1, 1-2 and the diagonal back to 0 close the lower face; the level goes on.
        foreach (int v in new[] { 1, 2, 0 })
            Assert.True(scene.MoveTo(v));
        // Five frames take the sweep past its start but not to its end, so the undo meets it
        // halfway.
        scene.Step(5);
        var revealed = scene.Masks.Where(m => !m.IsMasked).ToList();
        Assert.Single(revealed);
        var mask = revealed[0];
        // A group of one triangle is its own director.
        Assert.Same(mask, mask.RevealMaskDirector);
        Assert.True(mask.RevealFactor > 0f);

        scene.ShapeUI.UndoAction();
        // The undo changes the edges; the mask goes back to its covered state in the frame that
        // follows.
        scene.Step();
        Assert.True(mask.IsMasked);
        Assert.Null(mask.RevealMaskDirector);
        Assert.Equal(0f, mask.RevealFactor);
        var plain = Draws(scene.Camera, CameraHook.BeforeTransparent).ToList();
        // Both triangles of the square are plain again, the undone one included.
        Assert.Equal(2, plain.Count);
        Assert.All(plain, d => Assert.Same(scene.MaskMaterial, d.Material));
        // The old animation runs out on its own.
        Assert.True(MaskingTriangleController.IsInRevealing);

        // Draws the diagonal again from vertex 2, which completes the same triangle a second time.
        Assert.True(scene.MoveTo(0));
        scene.Step();
        Assert.Same(mask, mask.RevealMaskDirector);
        // Near zero to two decimals: the new sweep starts over and does not take up the factor of
        // the old one.
        Assert.Equal(0f, mask.RevealFactor, 2);
        Assert.Equal(1, MaskingTriangleController.EnqueuedTweenersCount);
        scene.StepSeconds(0.6);
        // Covers the abandoned animation as well as the new one: neither may leave the flag or the
        // count standing.
        Assert.False(MaskingTriangleController.IsInRevealing);
        Assert.Equal(0, MaskingTriangleController.EnqueuedTweenersCount);
    }

    [Fact]
    public void Triangles_of_a_hidden_polygon_draw_no_mask()
    {
        using var scene = LoadedPentagon(hidden: [0]);
        scene.Step();
        // The first mask leads the hidden area, and all three, itself included, must point to it.
        var director = scene.Masks[0];
        Assert.All(scene.Masks, m => Assert.Same(director, m.HiddenDirector));
        Assert.All(scene.Masks, m => Assert.True(m.IsPartOfHiddenArea));
        // Counts buffers, not commands: not even an empty buffer may be left on the camera.
        Assert.Equal(0, scene.Camera.CommandBufferCount);
    }

    [Fact]
    public void A_hidden_polygon_of_one_triangle_leads_itself_and_other_masks_have_no_leader()
    {
        using var scene = new LevelScene(LevelScene.NewLevel(LevelScene.SplitSquare(hidden: [1])));
        scene.LoadLevel();
        var hidden = Assert.Single(scene.Masks, m => m.IsPartOfHiddenArea);
        Assert.Same(hidden, hidden.HiddenDirector);
        Assert.Same(hidden.TriangleSettings, hidden.TriangleSettings!.HiddenTriangleSupervisor);
        var corners = hidden.TriangleSettings.Vertices;
        // With one triangle, the centre of the hidden area is that triangle's centroid, within
        // 0.0001.
        Assert.True(Vector3.Distance((corners[0] + corners[1] + corners[2]) / 3f, hidden.TriangleSettings.HiddenCenter) < 1e-4f);
        var plain = Assert.Single(scene.Masks, m => !m.IsPartOfHiddenArea);
        Assert.Null(plain.HiddenDirector);
        Assert.Null(plain.TriangleSettings!.HiddenTriangleSupervisor);
    }

    [Fact]
    public void An_empty_culling_mask_queues_no_draws()
    {
        using var scene = LoadedPentagon();
        // Set before the step, since the draws are queued during the frame.
        scene.Camera.CullingMask = 0;
        scene.Step();
        Assert.Equal(0, scene.Camera.CommandBufferCount);
    }

    [Fact]
    public void A_triangle_finished_before_the_first_frame_is_swept_in_that_frame()
    {
        using var scene = new LevelScene(LevelScene.NewLevel(LevelScene.Pentagon()));
        // Loads without the LoadLevel helper, so that the test itself decides which frame comes
        // between building the shape and finishing it.
        scene.Loader.LoadLevelData(0, false);
        scene.Step();
        // Built at the end of the first frame; finish it before the masks' first update.
        foreach (var edge in scene.Shape.ShapeEdges)
            edge.IsActive = false;
        scene.Step();
        Assert.NotNull(scene.Masks[0].RevealMaskDirector);
        Assert.Equal(1, scene.TriangleFilledPlaying);
    }

    [Fact]
    public void In_whole_polygon_mode_a_click_on_a_triangle_opens_its_face_only()
    {
        using var scene = new LevelScene(LevelScene.NewLevel(LevelScene.SplitSquare()));
        scene.LoadLevel();
        scene.ShapeUI.SpecialModeWholePolygon = true;
        var clicked = scene.Masks[0];
        var other = scene.Masks[1];
        var corners = clicked.TriangleSettings!.Vertices;
        // The projected centroid is a screen point that lies inside the clicked triangle for
        // certain, away from the diagonal it shares with the other one.
        var screen = scene.Camera.WorldToScreenPoint((corners[0] + corners[1] + corners[2]) / 3f);
        scene.Host.PointerDown(new Vector2(screen.X, screen.Y));
        scene.Step();
        // The click completes each edge of the clicked face. The shared diagonal is then drawn for
        // the other face too, but its remaining edges keep it masked.
        Assert.All(clicked.TriangleSettings.EdgesToComplete, e => Assert.False(e.IsActive));
        Assert.False(clicked.IsMasked);
        Assert.True(other.IsMasked);
        Assert.Same(clicked, clicked.RevealMaskDirector);
    }

    /// <summary>
    /// The triangle holds the points with x and y from zero up and x + y at most 1. The cases are
    /// 0.4, inside; 1.6, beyond the long side; a ray starting past the triangle and leading away;
    /// and a ray parallel to its plane.
    /// </summary>
    [Fact]
    public void Ray_triangle_test_hits_inside_in_front_only()
    {
        Vector3 a = new(0, 0, 0), b = new(1, 0, 0), c = new(0, 1, 0);
        Assert.True(MaskingTriangleController.Intersect(a, b, c, new Ray(new Vector3(0.2f, 0.2f, -1f), Vector3.UnitZ)));
        Assert.False(MaskingTriangleController.Intersect(a, b, c, new Ray(new Vector3(0.8f, 0.8f, -1f), Vector3.UnitZ)));
        Assert.False(MaskingTriangleController.Intersect(a, b, c, new Ray(new Vector3(0.2f, 0.2f, 1f), Vector3.UnitZ)));
        Assert.False(MaskingTriangleController.Intersect(a, b, c, new Ray(new Vector3(0.2f, 0.2f, -1f), Vector3.UnitX)));
    }

    /// <summary>
    /// The quad is centred on x and stands on y = 0, so growing it moves only the top. Both
    /// triangles run clockwise with x to the right and y up, and share the diagonal from 1 to 2.
    /// </summary>
    [Fact]
    public void The_sweeping_quad_has_the_given_size_above_its_base()
    {
        var quad = MaskingTriangleController.CreateQuadMesh(1f, 0.4f);
        Assert.Equal([new(-0.5f, 0, 0), new(0.5f, 0, 0), new(-0.5f, 0.4f, 0), new(0.5f, 0.4f, 0)], quad.Vertices);
        Assert.Equal([0, 2, 1, 2, 3, 1], quad.Triangles);
        Assert.Equal([new(0, 0), new(1, 0), new(0, 1), new(1, 1)], quad.Uv);
    }
}
