/*
 * Measures the layout of each shipped level in screen pixels, on the real scenes. One theory
 * compares badges, vertex markers and edge markers pairwise at 1280x720, treating badges and
 * vertex markers as circles and edge markers as four-cornered shapes that may be turned. The other
 * opens the level at three sizes and checks that all vertex markers fit between the bar above and
 * the banner or bottom buttons below. Failure messages name the level and the vertices or edges,
 * so a bad layout can be found from the test output.
 */
using System.Numerics;
using Polystroke.Core;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Presentation;
using Polystroke.Scenes;
using Polystroke.Views;

namespace Polystroke.Tests.Scenes;

/// <summary>Every shipped level as the player sees it: markers apart, and the shape clear of the bar and the banner.</summary>
public class LevelLayoutTests
{
    public static TheoryData<string> Levels() => LevelOnScreen.LevelIds();

    /// <summary>Pixels across a vertex marker at 1280x720, at the least.</summary>
    private const float SmallestMarker = 15f;

    [Theory]
    [MemberData(nameof(Levels))]
    public void No_two_markers_touch_and_no_badge_covers_a_line_at_1280x720(string id)
    {
        using var level = new LevelOnScreen(id, 1280, 720);
        // Turns canvas units into screen pixels; sizes taken from the presentation templates need
        // it, while marker rectangles are in pixels already.
        float units = level.Play.GameObject.GetComponentInParent<Canvas>()!.ScaleFactor;
        foreach (var badge in GameObject.FindObjectsOfType<Polystroke.Presentation.TriDecoratorController>())
        {
            var at = new Vector2(badge.Transform.Position.X, badge.Transform.Position.Y);
            // The halo size is a diameter in canvas units, so half of it, times the badge's own
            // scale and the canvas scale, gives a radius in pixels.
            float radius = 0.5f * Polystroke.Presentation.PresentationTemplates.BadgeHaloSize * badge.Transform.LocalScale.X * units;
            foreach (var side in badge.SupervisorTriangle!.EdgesToComplete)
            {
                var a = ScreenOf(level, side.Vertices[0]);
                var b = ScreenOf(level, side.Vertices[1]);
                float d = ShapeUIController.FindDistanceToSegment(a, b, at, out _);
                Assert.True(d >= radius + 7f * units, $"{id}: a badge comes within {d - radius:F1} px of the line from {a} to {b}");
            }
            for (int i = 0; i < level.Shape.ShapeVertices.Count; i++)
            {
                var vertex = level.MarkerRect(i);
                // The distance between centres less both radii: negative means overlap, and the
                // message flips the sign to report its depth.
                float gap = Vector2.Distance(at, vertex.Center) - radius - 0.5f * vertex.width;
                Assert.True(gap > 0f, $"{id}: a badge overlaps the marker of vertex {i} by {-gap:F1} px");
            }
        }
        int n = level.Shape.ShapeVertices.Count;
        // Markers shrink to keep apart on close-set levels, but never below a size a finger and an eye can find.
        Assert.True(level.MarkerRect(0).width >= SmallestMarker, $"{id}: the vertex markers shrink to {level.MarkerRect(0).width:F1} px to keep apart");
        for (int i = 0; i < n; i++)
        {
            var a = level.MarkerRect(i);
            // Starting at i + 1 visits each pair once and never compares a marker with itself.
            for (int j = i + 1; j < n; j++)
            {
                var b = level.MarkerRect(j);
                // Two markers 20 px wide with centres 25 px apart leave a gap of 5; at 18 px apart
                // the gap is -2 and the test reports an overlap of 2.0 px.
                float gap = Vector2.Distance(a.Center, b.Center) - 0.5f * (a.width + b.width);
                Assert.True(gap > 0f, $"{id}: the markers of vertices {i} and {j} overlap by {-gap:F1} px");
            }
        }
        // An arrow or a dot on an edge stays off the vertices' markers and off the other edge markers, shrunk
        // where the edge is short.
        var edgeMarkers = new List<(Vector2[] Corners, ShapeEdge Edge)>();
        foreach (var marker in GameObject.FindObjectsOfType<EdgeDecoratorController>())
        {
            // However far an arrow shrinks, its chevron is drawn at least as thick as the line under it.
            if (marker.GetComponent<ChevronGraphic>() is { } chevron)
                Assert.True(chevron.StrokePixels.WithOutline >= PresentationTemplates.EdgeLineWidth * units - 0.01f,
                    $"{id}: an arrow at {marker.Transform.LocalScale.X:F2} of its size is drawn {chevron.StrokePixels.WithOutline:F1} px thick, the line {PresentationTemplates.EdgeLineWidth * units:F1} px");
            var c = marker.GetComponent<RectTransform>()!.GetWorldCorners();
            // The corners are kept rather than a ScreenRect, because an upright rectangle around a
            // turned marker would be larger than the marker and report overlaps that are not
            // there.
            edgeMarkers.Add(([new(c[0].X, c[0].Y), new(c[1].X, c[1].Y), new(c[2].X, c[2].Y), new(c[3].X, c[3].Y)], marker.ConnectedEdge!));
        }
        for (int m = 0; m < edgeMarkers.Count; m++)
        {
            var (corners, edge) = edgeMarkers[m];
            for (int i = 0; i < n; i++)
            {
                var vertex = level.MarkerRect(i);
                // The distance runs from the vertex's centre to the quad, so only the vertex
                // marker's radius is left to take off.
                float gap = MarkerGeometry.DistanceToQuad(corners, vertex.Center) - 0.5f * vertex.width;
                Assert.True(gap > 0f, $"{id}: the marker on the edge {Name(level, edge)} overlaps the marker of vertex {i} by {-gap:F1} px");
            }
            for (int o = m + 1; o < edgeMarkers.Count; o++)
            {
                var other = edgeMarkers[o].Corners;
                // Their ink reaches the rectangles' sides: a touch is an overlap.
                Assert.False(MarkerGeometry.QuadsOverlap(Grown(corners, 1.1f), other), $"{id}: the markers on the edges {Name(level, edge)} and {Name(level, edgeMarkers[o].Edge)} overlap");
            }
        }
    }

    /// <summary>
    /// Scales a quad about its middle, found halfway between opposite corners 0 and 2, so it keeps
    /// its place and angle. With a factor of 1.1 a marker 20 px long becomes 22 px, reaching 1 px
    /// further at each end, which makes markers that merely touch count as overlapping.
    /// </summary>
    private static Vector2[] Grown(Vector2[] corners, float factor)
    {
        var middle = (corners[0] + corners[2]) * 0.5f;
        return Array.ConvertAll(corners, c => middle + (c - middle) * factor);
    }

    /// <summary>
    /// Gives an edge as the indices of its two vertices, such as "0-3", for failure messages.
    /// </summary>
    private static string Name(LevelOnScreen level, ShapeEdge edge) =>
        $"{level.Shape.ShapeVertices.IndexOf(edge.Vertices[0])}-{level.Shape.ShapeVertices.IndexOf(edge.Vertices[1])}";

    /// <summary>
    /// Scales a viewport position, a fraction of the screen, to pixels: (0.5, 0.5) at 1280x720
    /// gives (640, 360), comparable with the badges' positions.
    /// </summary>
    private static Vector2 ScreenOf(LevelOnScreen level, ShapeVertex vertex)
    {
        var p = vertex.PositionInViewport;
        return new Vector2(p.X * level.Host.Engine.ScreenWidth, p.Y * level.Host.Engine.ScreenHeight);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_shape_keeps_clear_of_the_bar_and_the_stuck_banner_at_three_sizes(string id)
    {
        foreach (var (width, height) in new[] { (1280, 720), (1920, 1080), (720, 1280) })
        {
            using var level = new LevelOnScreen(id, width, height);
            var hud = GameObject.FindObjectOfType<LevelButtonsController>()!.GameObject;
            var stuck = GameObject.FindObjectOfType<EnableOnFailedLevel>()!.AdditionalObjects[0]!;
            // The level has just been opened and is not stuck, so the banner is switched on by
            // hand to take its place in the layout.
            stuck.SetActive(true);
            // Starts at the largest value so that the first bar element sets it, and then only
            // falls to the lowest edge found; bannerTop starts at the banner's own top and only
            // rises.
            float barBottom = float.MaxValue;
            float bannerTop = stuck.GetComponent<RectTransform>()!.ScreenRect.yMax;
            foreach (var rect in hud.GetComponentsInChildren<RectTransform>())
            {
                // The banner's top is already taken above, and the HUD's root is a container
                // rather than something drawn in the bar.
                if (rect.GameObject == hud || rect.GameObject == stuck || rect.Transform.IsChildOf(stuck.Transform))
                    continue;
                // Only enabled graphics count, since an empty layout container could span the
                // screen and leave no room for the shape.
                if (rect.GameObject.GetComponent<Graphic>() is not { } g || !g.IsActiveAndEnabled)
                    continue;
                // The bar along the top; the buttons along the bottom (the hint) keep to the banner's row.
                if (rect.ScreenRect.Center.Y > 0.5f * height)
                    barBottom = MathF.Min(barBottom, rect.ScreenRect.yMin);
                else
                    bannerTop = MathF.Max(bannerTop, rect.ScreenRect.yMax);
            }
            for (int i = 0; i < level.Shape.ShapeVertices.Count; i++)
            {
                var marker = level.MarkerRect(i);
                Assert.True(marker.yMax < barBottom, $"{id} at {width}x{height}: vertex {i} reaches {marker.yMax:F0}, the bar starts at {barBottom:F0}");
                Assert.True(marker.yMin > bannerTop, $"{id} at {width}x{height}: vertex {i} reaches down to {marker.yMin:F0}, the banner ends at {bannerTop:F0}");
            }
        }
    }
}
