/*
 * Checks the markers that stand over a level's shape: arrows on one-way edges, dots on edges owed
 * more than once and badges on hidden polygons. The scene tests build a level from riddle bytes
 * through Loaded, find its markers with Markers and compare places in pixels through Screen and
 * XY. Moves go through MoveTo and time passes only when the scene is stepped, so a test decides at
 * which moment it looks. The last test needs no scene and checks the angle calculation alone.
 */
using System.Numerics;
using Polystroke.Core;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Presentation;

namespace Polystroke.Tests.Presentation;

public class DecoratorTests
{
    /// <summary>
    /// LoadLevel steps two frames after the load, so the shape and its markers exist when this
    /// returns. The caller owns the scene and must dispose it.
    /// </summary>
    private static LevelScene Loaded(byte[] riddle)
    {
        var scene = new LevelScene(LevelScene.NewLevel(riddle));
        scene.LoadLevel();
        return scene;
    }

    /// <summary>A triangle whose first side must be drawn three times: walk A-B-A-B-C-A.</summary>
    private static byte[] TripleEdge() => LevelScene.Riddle([(25, 25), (230, 25), (128, 204)], [0, 1, 0, 1, 2, 0]);

    /// <summary>
    /// Looks through the direct children of the decorators object. A child without a T gives null,
    /// which OfType drops, and a marker already shrinking away is left out. A test that wants to
    /// follow a marker to its end must therefore keep its own reference.
    /// </summary>
    private static List<T> Markers<T>(LevelScene scene) where T : DecoratorController =>
        Enumerable.Range(0, scene.Decorators.Transform.ChildCount)
            .Select(i => scene.Decorators.Transform.GetChild(i).GameObject.GetComponent<T>())
            .OfType<T>().Where(m => !m.InDestructionAnimation).ToList();

    /// <summary>Where a vertex is on the screen, in pixels.</summary>
    private static Vector2 Screen(LevelScene scene, ShapeVertex vertex)
    {
        // Viewport coordinates are fractions of the screen: x = 0.5 on the default 1080-pixel
        // width gives 540.
        var p = vertex.PositionInViewport;
        return new Vector2(p.X * scene.Host.Engine.ScreenWidth, p.Y * scene.Host.Engine.ScreenHeight);
    }

    private static Vector2 XY(Vector3 v) => new(v.X, v.Y);

    [Fact]
    public void A_one_way_edge_shows_an_arrow_at_its_middle_pointing_its_way_and_drawing_it_shrinks_the_arrow()
    {
        // The walk is 0-1-2-3-0-2, so edge 1 is the side from vertex 1 to vertex 2. It is drawn by
        // the second move, which leaves the first move free to test a redraw caused by another
        // edge.
        using var scene = Loaded(LevelScene.SplitSquare(oneWay: [1]));
        var arrows = Markers<EdgeDecoratorController>(scene);
        var arrow = Assert.Single(arrows);
        var edge = scene.Shape.ShapeEdges[1];
        Assert.Same(edge, arrow.ConnectedEdge);

        var from = Screen(scene, edge.Vertices[0]);
        var to = Screen(scene, edge.Vertices[1]);
        Assert.True(Vector2.Distance((from + to) / 2f, XY(arrow.Transform.Position)) < 0.5f);
        // The image points along −x; turned, that axis runs from the first vertex to the second.
        var pointing = XY(arrow.Transform.TransformDirection(-Vector3.UnitX));
        // For unit vectors the dot product is the cosine of the angle between them, so this allows
        // less than one degree of error and also rejects an arrow pointing backwards.
        Assert.True(Vector2.Dot(Vector2.Normalize(pointing), Vector2.Normalize(to - from)) > 0.9999f);
        // Light on the dark line, rimmed in the line's colour, so it reads on the line and beside it.
        var chevron = Assert.IsType<ChevronGraphic>(arrow.EdgeDecoratorGraphic);
        Assert.Equal(LevelScene.EdgeColor, chevron.OutlineColor);
        Assert.Equal(scene.Level.MaskColor.WithAlpha(1f), chevron.Color);
        // The outline lies on both sides of the stroke, hence twice its width.
        Assert.True(chevron.Thickness + 2f * chevron.OutlineWidth >= PresentationTemplates.EdgeLineWidth);

        // Another edge drawn: the arrow is replaced at once by a new one in the same place.
        Assert.True(scene.MoveTo(1));
        Assert.True(arrow.InDestructionAnimation);
        // The old arrow still exists here but is shrinking, so Markers skips it and finds just the
        // replacement.
        arrow = Assert.Single(Markers<EdgeDecoratorController>(scene));
        Assert.True(Vector2.Distance((from + to) / 2f, XY(arrow.Transform.Position)) < 0.5f);

        Assert.True(scene.MoveTo(2));
        // Three frames are 0.05 seconds, early enough to catch the arrow partly shrunk. The 0.35
        // seconds that follow are 21 frames, enough for the animation to end and the object to be
        // destroyed.
        scene.Step(3);
        Assert.True(arrow.InDestructionAnimation);
        Assert.InRange(arrow.Transform.LocalScale.X, 0.01f, 0.999f);
        scene.StepSeconds(0.35);
        Assert.True(arrow.GameObject.IsDestroyed);
        Assert.Empty(Markers<EdgeDecoratorController>(scene));
    }

    [Fact]
    public void A_side_owed_three_times_shows_two_dots_about_its_middle_then_one_then_none()
    {
        using var scene = Loaded(TripleEdge());
        var main = scene.Shape.ShapeEdges[0];
        var a = Screen(scene, main.Vertices[0]);
        var b = Screen(scene, main.Vertices[1]);
        var middle = (a + b) / 2f;
        // The dots stand a third of the side apart and are centred as a group. In fractions of the
        // side they are at 1/2 − 1/6 = 1/3 and 1/2 + 1/6 = 2/3.
        var step = (b - a) / 3f;

        var dots = Markers<EdgeDecoratorController>(scene);
        Assert.Equal(2, dots.Count);
        Assert.All(dots, d => Assert.Same(main, d.ConnectedEdge!.MainMultiEdge));
        // Sorted by how far they lie along the side from a to b, so the check doesn't depend on
        // the order in which the dots were created.
        var positions = dots.Select(d => XY(d.Transform.Position)).OrderBy(p => Vector2.Dot(p - a, b - a)).ToList();
        Assert.True(Vector2.Distance(middle - step / 2f, positions[0]) < 0.5f);
        Assert.True(Vector2.Distance(middle + step / 2f, positions[1]) < 0.5f);

        Assert.True(scene.MoveTo(1));
        scene.Step();
        // Two passes are still owed and one dot is left: the number of dots is one less than the
        // passes owed. It moves to the middle, since a lone dot has no neighbour to share the side
        // with.
        var left = Assert.Single(Markers<EdgeDecoratorController>(scene));
        Assert.True(Vector2.Distance(middle, XY(left.Transform.Position)) < 0.5f);

        // Going back to vertex 0 draws the second pass. One is still owed, but a side owed once
        // needs no dot.
        Assert.True(scene.MoveTo(0));
        scene.Step();
        Assert.Empty(Markers<EdgeDecoratorController>(scene));
    }

    [Fact]
    public void Dots_on_a_very_short_edge_keep_the_least_spacing()
    {
        using var scene = Loaded(TripleEdge());
        var edges = scene.Shape.ShapeEdges;
        // Squeeze the side to almost nothing: the dots still stand 0.02 world units apart.
        edges[0].Vertices[1].PositionInViewport = edges[0].Vertices[0].PositionInViewport + new Vector3(0.001f, 0f, 0f);
        // Forced, because moving a vertex leaves the edge state as it was and an unforced refresh
        // would keep the old dots.
        scene.Decorators.RefreshEdgeArrows(edges, scene.Shape.ShapeTriangles, true);
        var dots = Markers<EdgeDecoratorController>(scene);
        Assert.Equal(2, dots.Count);
        // The orthographic size is half the height of the view in world units, so twice the size
        // spans the whole screen height.
        float pixelsPerWorldUnit = scene.Host.Engine.ScreenHeight / (2f * scene.Camera.OrthographicSize);
        Assert.Equal(0.02f * pixelsPerWorldUnit, Vector2.Distance(XY(dots[0].Transform.Position), XY(dots[1].Transform.Position)), 1);
    }

    [Fact]
    public void An_unchanged_edge_state_rebuilds_nothing_unless_forced()
    {
        using var scene = Loaded(TripleEdge());
        var before = Markers<EdgeDecoratorController>(scene);
        // Without force, the refresh compares as unchanged and the very same marker objects must
        // remain.
        scene.Decorators.RefreshEdgeArrows(scene.Shape.ShapeEdges, scene.Shape.ShapeTriangles, false);
        scene.Step();
        Assert.Equal(before, Markers<EdgeDecoratorController>(scene));

        scene.Decorators.RefreshEdgeArrows(scene.Shape.ShapeEdges, scene.Shape.ShapeTriangles, true);
        var after = Markers<EdgeDecoratorController>(scene);
        Assert.Equal(2, after.Count);
        Assert.Empty(after.Intersect(before));
        // Replaced at once, not shrunk: the edges are still owed.
        Assert.All(before, m => Assert.True(m.GameObject.IsDestroyedOrPending));
    }

    [Fact]
    public void Edge_markers_take_the_error_colour_while_the_lines_show_an_error()
    {
        using var scene = Loaded(TripleEdge());
        // Set before the blinking starts, and different from the level's edge colour so that the
        // change can be seen. This riddle has no one-way edges, so the markers checked are dots.
        scene.ShapeUI.ErrorLineColor = new Color(1f, 0.2f, 0.2f, 1f);
        scene.ShapeUI.StartBlinkingRedLines();
        scene.Step();
        Assert.All(Markers<EdgeDecoratorController>(scene), m => Assert.Equal(new Color(1f, 0.2f, 0.2f, 1f), m.ContrastRim!.Color));
    }

    [Fact]
    public void A_hidden_polygon_shows_its_badge_until_it_is_uncovered_then_the_badge_shrinks_away()
    {
        using var scene = Loaded(LevelScene.SplitSquare(hidden: [0]));
        var badge = Assert.Single(Markers<TriDecoratorController>(scene));
        var supervisor = badge.SupervisorTriangle!;
        Assert.NotEqual(Vector3.Zero, supervisor.HiddenCenter);
        // At the face's widest point, small enough to stay off the lines along its sides.
        var at = XY(badge.Transform.Position);
        // The halo size is a diameter in canvas units. The badge's own scale and the canvas scale
        // factor turn it into a radius in pixels, to be compared with the pixel distances below.
        float radius = 0.5f * PresentationTemplates.BadgeHaloSize * badge.Transform.LocalScale.X * scene.ShapeUI.GameObject.GetComponentInParent<Canvas>()!.ScaleFactor;
        float lineHalf = 7f * scene.ShapeUI.GameObject.GetComponentInParent<Canvas>()!.ScaleFactor;
        foreach (var side in supervisor.EdgesToComplete)
        {
            // The distance is measured to the side as a segment, and the badge's edge must clear
            // half a line's thickness as well as the side itself.
            float d = ShapeUIController.FindDistanceToSegment(Screen(scene, side.Vertices[0]), Screen(scene, side.Vertices[1]), at, out _);
            Assert.True(d >= radius + lineHalf, $"the badge reaches within {d - radius:F1} px of a side");
        }
        var t = supervisor.Vertices.Select(v => XY(scene.Camera.WorldToScreenPoint(v))).ToArray();
        var centroid = (t[0] + t[1] + t[2]) / 3f;
        // The widest point of a triangle is its incentre, which for this face is off the centroid.
        Assert.True(Vector2.Distance(centroid, at) < 0.5f * Vector2.Distance(t[0], t[1]));

        // Draw the hidden face's three sides.
        var path = supervisor.EdgesToComplete.Contains(scene.Shape.ShapeEdges[0]) ? new[] { 1, 2, 0 } : new[] { 3, 2, 0 };
        // From vertex 0, the path 1-2-0 draws sides 0-1, 1-2 and the diagonal 2-0. If the hidden
        // face doesn't have side 0-1 it is the other one, and 3-2-0 draws 0-3, 3-2 and the
        // diagonal.
        foreach (int v in path)
        {
            scene.Step();
            Assert.True(scene.MoveTo(v));
        }
        scene.Step();
        // The badge starts to shrink once the last of the three sides is drawn. It is checked
        // through the kept reference, as Markers no longer returns it.
        Assert.True(badge.InDestructionAnimation);
        Assert.Empty(Markers<TriDecoratorController>(scene));
        scene.StepSeconds(0.35);
        Assert.True(badge.GameObject.IsDestroyed);
    }

    /// <summary>
    /// Positive angles turn counterclockwise with y up. The image points left, so a clockwise
    /// quarter turn (−90) points it up and a counterclockwise one (90) points it down.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0f, 1f, -90f)]
    [InlineData(0f, -1f, 90f)]
    public void The_marker_angle_turns_the_left_pointing_image_onto_the_edge(float x, float y, float degrees)
    {
        float angle = EdgeDecoratorsController.SignedAngleFromNegativeX(new Vector2(x, y));
        Assert.Equal(degrees, angle, 3);
        // Turning the image's axis by the angle through the engine's own Euler conversion shows
        // that both agree on the sign, not just that the number is as expected.
        var turned = Vector3.Transform(-Vector3.UnitX, Transform.FromEuler(new Vector3(0f, 0f, angle)));
        Assert.Equal(x, turned.X, 4);
        Assert.Equal(y, turned.Y, 4);
    }
}
