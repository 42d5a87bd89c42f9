/*
 * Checks how rings of points are cut into triangles, by Polygon.Triangulate directly and by
 * ShapeData.TriangulatePolygons on the faces of a TestGraph. Small rings have their triangles
 * written out, corner order included, or are judged by signed area and centroid. Larger random
 * rings from RandomRing are compared with ReferenceTriangulate, a slow ear clipper kept here to
 * define the expected order. Both the order of the triangles and the order of their corners are
 * part of the result.
 */
using System.Numerics;
using Polystroke.Construction;
using Polystroke.Core;
using Polystroke.Engine;

namespace Polystroke.Tests.Construction;

public class TriangulationTests
{
    /// <summary>
    /// Reads the numbers as x, y pairs, so four corners take eight values; a leftover odd value
    /// would be dropped by the integer division.
    /// </summary>
    private static Vector2[] Ring(params float[] xy) =>
        Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1])).ToArray();

    /// <summary>
    /// Signed area: positive when the corners turn counter-clockwise with y up. (0,0), (1,0), (0,1)
    /// gives 0.5, and swapping the last two gives -0.5.
    /// </summary>
    private static float Area(Triangle t)
    {
        var p = t.Points;
        return 0.5f * ((p[1].X - p[0].X) * (p[2].Y - p[0].Y) - (p[2].X - p[0].X) * (p[1].Y - p[0].Y));
    }

    [Fact]
    public void A_triangle_stays_as_it_is()
    {
        var ring = Ring(0, 0, 1, 0, 0.5f, 1);

        var triangle = Assert.Single(new Polygon(ring).Triangulate());

        Assert.Equal(ring, triangle.Points);
    }

    public static TheoryData<string, Vector2[], Vector2[][]> Quads => new()
    {
        // Counter-clockwise with y up is what faces look like: the first ear sits at index 1.
        { "counter-clockwise", Ring(0, 0, 1, 0, 1, 1, 0, 1), [Ring(0, 0, 1, 0, 1, 1), Ring(0, 0, 1, 1, 0, 1)] },
        // The other way round is reversed first, so corners come out in the reversed ring order.
        { "clockwise", Ring(0, 0, 0, 1, 1, 1, 1, 0), [Ring(1, 0, 1, 1, 0, 1), Ring(1, 0, 0, 1, 0, 0)] },
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void Convex_rings_are_clipped_from_the_first_ear(string name, Vector2[] ring, Vector2[][] expected)
    {
        // The clockwise ring is worked on in reversed order, so the copy proves that the caller's
        // array is left as it was.
        var copy = (Vector2[])ring.Clone();

        var triangles = new Polygon(ring).Triangulate();

        Assert.True(expected.Length == triangles.Count, name);
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], triangles[i].Points);
        Assert.Equal(copy, ring);
    }

    public static TheoryData<string, Vector2[]> LShapes => new()
    {
        { "counter-clockwise", Ring(0, 0, 2, 0, 2, 1, 1, 1, 1, 2, 0, 2) },
        { "clockwise", Ring(0, 2, 1, 2, 1, 1, 2, 1, 2, 0, 0, 0) },
        { "starting at the reflex corner", Ring(1, 1, 1, 2, 0, 2, 0, 0, 2, 0, 2, 1) },
    };

    [Theory]
    [MemberData(nameof(LShapes))]
    public void Reflex_rings_are_covered_by_triangles_inside_them(string name, Vector2[] ring)
    {
        var polygon = new Polygon(ring);

        var triangles = polygon.Triangulate();

        // A ring of n corners is cut into n - 2 triangles, so six corners give four.
        Assert.True(triangles.Count == 4, name);
        // The L is a 2 by 2 square less a unit square, hence 3. Absolute values keep a triangle
        // turned the wrong way from cancelling another; the sign is checked in the loop.
        Assert.Equal(3f, triangles.Sum(t => MathF.Abs(Area(t))), 4);
        foreach (var t in triangles)
        {
            Assert.True(Area(t) > 0f, $"{name}: every triangle turns like a face, counter-clockwise");
            // The reflex corner is never cut off together with both of its first neighbours.
            Assert.False(t.Points.Contains(new Vector2(2, 1)) && t.Points.Contains(new Vector2(1, 1)) &&
                         t.Points.Contains(new Vector2(1, 2)));
            // The centroid lies strictly within its triangle, so the test does not depend on how
            // points on the border are treated.
            var centroid = (t.Points[0] + t.Points[1] + t.Points[2]) / 3f;
            Assert.True(polygon.PointInPolygon(centroid.X, centroid.Y), $"{name}: {centroid} lies outside");
        }
    }

    [Fact]
    public void Point_in_polygon_tells_inside_from_outside()
    {
        var triangle = new Polygon(Ring(0, 0, 1, 0, 0.5f, 1));

        Assert.True(triangle.PointInPolygon(0.5f, 1f / 3f));
        Assert.False(triangle.PointInPolygon(5f, 5f));
        // This point is inside the bounding box but beyond the slanted side, which at height 0.9
        // stands at x = 0.55.
        Assert.False(triangle.PointInPolygon(0.9f, 0.9f));
        // The method answers true for a ring that runs counter-clockwise with y up, which is
        // clockwise only when y grows downwards. Go by this result rather than by the name.
        Assert.True(new Polygon(Ring(0, 0, 1, 0, 1, 1, 0, 1)).PolygonIsOrientedClockwise());
    }

    [Fact]
    public void A_ring_without_an_ear_stops_with_what_it_has_and_names_the_level()
    {
        // Self-crossing: after the first ear no corner of the rest is an ear.
        var ring = Ring(3, 3, 0, 3, 3, 0, 2, 0, 1, 0);
        using var log = new LogCapture();

        var triangles = new Polygon(ring).Triangulate("Bird 12");

        // Five corners would normally give three triangles; fewer means the clipper gave up early
        // and returned what it had cut.
        Assert.True(triangles.Count < ring.Length - 2);
        var error = Assert.Single(log.Messages);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("Bird 12", error.Message);
    }

    [Fact]
    public void Face_polygons_carry_normalized_points_and_vertex_indices()
    {
        // Viewport frame from (1, 2) to (3, 6); the square with a diagonal sits in its lower-left quarter.
        var g = new TestGraph([[1, 2], [2, 2], [2, 4], [1, 4]], [[0, 1], [1, 2], [2, 3], [3, 0], [0, 2]]);

        // Points are scaled into the frame as (x - 1) / 2 and (y - 2) / 4, so the corner (2, 4)
        // becomes (0.5, 0.5).
        var polygons = ShapeData.TriangulatePolygons(g.Vertices, g.Edges, new Vector3(1, 2, 0), new Vector3(3, 6, 0), out var map);

        Assert.Equal(2, polygons.Count);
        Assert.Equal(Ring(0, 0, 0.5f, 0, 0.5f, 0.5f), polygons[0].Points);
        Assert.Equal([0, 1, 2], polygons[0].VertexIndices);
        Assert.Equal([0, 2, 3], polygons[1].VertexIndices);
        Assert.Equal([0, 1, 2], Assert.Single(polygons[0].Triangles).VertexIndices);
        // The map leads from a polygon's own edges back to the shape's edges; edge 4 is the
        // diagonal that closes the first face.
        Assert.Equal([g.Edges[0], g.Edges[1], g.Edges[4]], polygons[0].Edges.Select(d => map[d]));
        Assert.All(polygons, p => Assert.False(p.HideInTriangulation));
    }

    [Fact]
    public void Two_vertices_on_one_point_both_get_the_index_recorded_last()
    {
        // Vertices 1 and 4 share a place; both triangles meet there.
        var g = new TestGraph([[0, 0], [1, 0], [1, 1], [0, 1], [1, 0]], [[0, 1], [1, 2], [2, 0], [0, 4], [4, 2], [2, 3], [3, 0]]);

        // The frame from zero to one leaves the coordinates unchanged, so the shared place can be
        // looked up as (1, 0) below.
        var polygons = ShapeData.TriangulatePolygons(g.Vertices, g.Edges, Vector3.Zero, Vector3.One, out _);

        var shared = new Vector2(1, 0);
        // Walks the polygons in order and keeps the last index seen at the shared place, the one
        // that triangle corners there are expected to carry.
        var recorded = polygons.SelectMany(p => p.Points.Zip(p.VertexIndices)).Last(x => x.First == shared).Second;
        var cornersThere = polygons.SelectMany(p => p.Triangles)
            .SelectMany(t => t.Points.Zip(t.VertexIndices)).Where(x => x.First == shared).ToList();
        // Without this the check on all corners would also pass on an empty list.
        Assert.True(cornersThere.Count >= 2);
        Assert.All(cornersThere, x => Assert.Equal(recorded, x.Second));
        // The polygons themselves keep their own indices: the vertex that lost in the triangles
        // still appears in one of them.
        Assert.Contains(polygons.SelectMany(p => p.VertexIndices), i => i != recorded && (i == 1 || i == 4));
    }

    /// <summary>
    /// Random simple rings up to 255 corners, with collinear and repeated corners among them: the clipper
    /// must give exactly the triangles of the plain winding-angle clipper below, which tests every corner
    /// with three arc tangents per triangle. Level pictures depend on the order (mask sweep groups).
    /// </summary>
    [Theory]
    [InlineData(1, 3, 40)]
    [InlineData(2, 40, 120)]
    [InlineData(3, 200, 255)]
    public void Random_rings_give_the_triangles_of_the_winding_angle_clipper(int seed, int minCorners, int maxCorners)
    {
        var random = new Random(seed);
        for (int round = 0; round < 60; round++)
        {
            // The upper bound of Next is exclusive, hence the + 1. The style cycles through 0, 1
            // and 2, twenty rounds each.
            var ring = RandomRing(random, random.Next(minCorners, maxCorners + 1), round % 3);

            var expected = ReferenceTriangulate(ring);
            var triangles = new Polygon(ring).Triangulate();

            // The reference may also stop early without an ear, and then the clipper has to stop
            // after the same number of triangles.
            Assert.True(expected.Count == triangles.Count, $"seed {seed} round {round}: {triangles.Count} vs {expected.Count}");
            for (int i = 0; i < expected.Count; i++)
                Assert.Equal(expected[i], triangles[i].Points);
        }
    }

    /// <summary>
    /// A star-shaped ring around the centre (so simple); style 1 snaps the corners to a coarse grid, which
    /// makes collinear and touching corners, style 2 lays several corners along straight spokes.
    /// </summary>
    private static Vector2[] RandomRing(Random random, int corners, int style)
    {
        // Sorted angles make the corners go once round the centre (0.5, 0.5).
        var angles = Enumerable.Range(0, corners).Select(_ => random.NextSingle() * MathF.Tau).Order().ToArray();
        var ring = new List<Vector2>();
        for (int i = 0; i < corners; i++)
        {
            // The radius stays between 0.15 and 0.5, which keeps the ring within the unit square.
            float r = 0.15f + 0.35f * random.NextSingle();
            var p = new Vector2(0.5f + r * MathF.Cos(angles[i]), 0.5f + r * MathF.Sin(angles[i]));
            if (style == 1)
                p = new Vector2(MathF.Round(p.X * 24) / 24, MathF.Round(p.Y * 24) / 24);
            // Every fifth corner is pulled halfway to the centre, which cuts deep notches into the
            // ring.
            if (style == 2 && i % 5 == 0)
                p = new Vector2(0.5f + (p.X - 0.5f) * 0.5f, 0.5f + (p.Y - 0.5f) * 0.5f);
            // Skips a corner equal to the one before it, as snapping can produce. The last corner
            // is not compared with the first, so that repeat can remain.
            if (ring.Count == 0 || ring[^1] != p)
                ring.Add(p);
        }
        if (random.Next(2) == 0)
            ring.Reverse();
        // If merging leaves fewer than three corners, a fixed triangle stands in, so callers get a
        // ring that can be cut.
        return ring.Count >= 3 ? ring.ToArray() : [new(0, 0), new(1, 0), new(0, 1)];
    }

    /// <summary>
    /// Cuts the first ear found from index 0, again and again, which fixes the order of the result.
    /// It relies on Polygon.GetAngle and PointInPolygon, so a change to either also changes what
    /// the tests expect.
    /// </summary>
    private static List<Vector2[]> ReferenceTriangulate(Vector2[] ring)
    {
        var points = new List<Vector2>(ring);
        float area = 0f;
        for (int i = 0; i < points.Count; i++)
            area += (points[(i + 1) % points.Count].X - points[i].X) * (points[(i + 1) % points.Count].Y + points[i].Y) * 0.5f;
        // The sum is negative for counter-clockwise rings with y up (the unit square gives -1), so
        // clockwise and zero-area rings are reversed.
        if (area >= 0f)
            points.Reverse();
        var result = new List<Vector2[]>();
        while (points.Count > 3)
        {
            int ear = -1;
            for (int p1 = 0; p1 < points.Count && ear < 0; p1++)
            {
                int p2 = (p1 + 1) % points.Count, p3 = (p2 + 1) % points.Count;
                Vector2 a = points[p1], b = points[p2], c = points[p3];
                if (Polygon.GetAngle(a.X, a.Y, b.X, b.Y, c.X, c.Y) > 0f)
                    continue;
                var triangle = new Polygon([a, b, c]);
                bool empty = true;
                // Corners are skipped by index, not by position, so another corner on the same
                // point as a, b or c is still tested.
                for (int i = 0; i < points.Count && empty; i++)
                    empty = i == p1 || i == p2 || i == p3 || !triangle.PointInPolygon(points[i].X, points[i].Y);
                if (empty)
                {
                    ear = p2;
                    result.Add([a, b, c]);
                }
            }
            if (ear < 0)
                return result;
            // Only the tip of the ear goes; the rest keep their order and the search starts again
            // at index 0.
            points.RemoveAt(ear);
        }
        // The last three corners are taken without an ear test, so a flat remainder still counts
        // as a triangle.
        result.Add([points[0], points[1], points[2]]);
        return result;
    }
}
