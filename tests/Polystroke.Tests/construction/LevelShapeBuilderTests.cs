/*
 * Tests how LevelShapeBuilder.Build turns a riddle's points, edges, hidden polygons and one-way
 * edges into a LevelShape. Points are scaled onto a model box for the world and onto a frame or
 * through a camera function for the viewport; faces found among the edges become polygons and then
 * triangles. Most tests vary one small graph through the Build helper and check by reference that
 * vertices, edges and triangles are shared objects. Input that can't be built gives null and a
 * logged error, while bad hidden or one-way indices only cost a warning; those tests start a
 * LogCapture before they build.
 */
using System.Numerics;
using Polystroke.Construction;
using Polystroke.Core;
using Polystroke.Engine;

namespace Polystroke.Tests.Construction;

public class LevelShapeBuilderTests
{
    // A square (face 0) with a triangle on its right side (face 1), in riddle coordinates.
    private static readonly Vector2[] s_Points = [new(0, 0), new(0.5f, 0), new(0.5f, 0.5f), new(0, 0.5f), new(1, 0.25f)];
    /// <summary>
    /// Edge 1, from 1 to 2, is the side both faces share, so it must turn up in the edge lists of
    /// both.
    /// </summary>
    private static readonly int[][] s_Edges = [[0, 1], [1, 2], [2, 3], [3, 0], [1, 4], [4, 2]];
    /// <summary>
    /// With this box world coordinates equal riddle coordinates, so expected positions can be read
    /// straight from s_Points.
    /// </summary>
    private static readonly ModelBox s_UnitBox = new(0, 0, 1, 1);

    /// <summary>
    /// Arguments left out fall back to the shared graph. The null-forgiving mark checks nothing at
    /// run time, so tests that expect no shape call LevelShapeBuilder directly.
    /// </summary>
    private static LevelShape Build(int[]? hidden = null, int[]? oneWay = null, int[][]? edges = null, Vector2[]? points = null) =>
        LevelShapeBuilder.Build(points ?? s_Points, edges ?? s_Edges, hidden ?? [], oneWay ?? [], s_UnitBox, "test level")!;

    [Fact]
    public void Vertices_are_placed_on_the_model_box_and_its_viewport_frame()
    {
        var box = new ModelBox(-1, -2, 3, 3.2f);

        var shape = LevelShapeBuilder.Build([new(0, 0), new(1, 1), new(0.25f, 0.5f)], [[0, 1]], [], [], box,
            new Vector3(0.1f, 0.2f, 5), new Vector3(0.5f, 0.9f, 5), "test level")!;

        // The box is 4 wide and 5.2 high, so (0.25, 0.5) lands at x = -1 + 0.25 * 4 = 0 and y = -2
        // + 0.5 * 5.2 = 0.6. In the frame, 0.4 by 0.7 in size, it lands at 0.1 + 0.1 = 0.2 and 0.2
        // + 0.35 = 0.55.
        var v = shape.Data.ShapeVertices;
        AssertClose(new Vector3(-1, -2, 0), v[0].PositionInWorld);
        AssertClose(new Vector3(3, 3.2f, 0), v[1].PositionInWorld);
        AssertClose(new Vector3(0, 0.6f, 0), v[2].PositionInWorld);
        AssertClose(new Vector3(0.1f, 0.2f, 5), v[0].PositionInViewport);
        AssertClose(new Vector3(0.5f, 0.9f, 5), v[1].PositionInViewport);
        AssertClose(new Vector3(0.2f, 0.55f, 5), v[2].PositionInViewport);
        // Without a frame or camera the viewport position is the riddle coordinate itself,
        // whatever the box.
        Assert.Equal(new Vector3(0.25f, 0.5f, 0),
            LevelShapeBuilder.Build([new(0.25f, 0.5f)], [], [], [], box, "test level")!.Data.ShapeVertices[0].PositionInViewport);
        // A camera that halves the world and looks from depth 10.
        var throughCamera = LevelShapeBuilder.Build([new(1, 1)], [], [], [], box, w => new Vector3(w.X / 2, w.Y / 2, 10), "test level")!;
        // The camera function gets the world position, here the box corner (3, 3.2), not the
        // riddle's (1, 1).
        AssertClose(new Vector3(1.5f, 1.6f, 10), throughCamera.Data.ShapeVertices[0].PositionInViewport);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void Edges_follow_the_riddle_and_triangles_the_faces()
    {
        var shape = Build();
        var data = shape.Data;

        Assert.Equal(s_Edges.Length, data.ShapeEdges.Count);
        for (int k = 0; k < s_Edges.Length; k++)
        {
            Assert.Same(data.ShapeVertices[s_Edges[k][0]], data.ShapeEdges[k].Vertices[0]);
            Assert.Same(data.ShapeVertices[s_Edges[k][1]], data.ShapeEdges[k].Vertices[1]);
        }
        // Each vertex lists its edges in riddle order, whichever end of the edge it is.
        Assert.Equal([data.ShapeEdges[0], data.ShapeEdges[3]], data.ShapeVertices[0].Edges);
        Assert.Equal([data.ShapeEdges[0], data.ShapeEdges[1], data.ShapeEdges[4]], data.ShapeVertices[1].Edges);

        Assert.Equal([[0, 1, 2, 3], [1, 4, 2]], shape.Polygons.Select(p => p.VertexIndices));
        Assert.Equal(s_Points[2], shape.Polygons[0].Points[2]);
        // The square's four corners give two triangles and the other face is one already.
        Assert.Equal(3, data.ShapeTriangles.Count);
        var triangles = shape.Polygons.SelectMany(p => p.Triangles).ToList();
        for (int i = 0; i < triangles.Count; i++)
        {
            var corners = triangles[i].VertexIndices;
            // The second and third corners change places.
            Assert.Equal([data.ShapeVertices[corners[0]].PositionInWorld, data.ShapeVertices[corners[2]].PositionInWorld,
                data.ShapeVertices[corners[1]].PositionInWorld], data.ShapeTriangles[i].Vertices);
        }
        // Both halves of the square hold the same list object, made of the whole polygon's sides
        // in walking order; the diagonal between the halves is no edge and is not in it. The
        // second face walks 1, 4, 2 and so ends with the shared edge 1, taken from 2 back to 1.
        var square = data.ShapeTriangles[0].EdgesToComplete;
        Assert.Same(square, data.ShapeTriangles[1].EdgesToComplete);
        Assert.Equal([data.ShapeEdges[0], data.ShapeEdges[1], data.ShapeEdges[2], data.ShapeEdges[3]], square);
        Assert.Equal([data.ShapeEdges[4], data.ShapeEdges[5], data.ShapeEdges[1]], data.ShapeTriangles[2].EdgesToComplete);
    }

    /// <summary>
    /// The last set names both polygons in reverse, so the result must not depend on the order of
    /// the hidden indices.
    /// </summary>
    public static TheoryData<int[]> HiddenSets => new() { Array.Empty<int>(), new[] { 0 }, new[] { 1 }, new[] { 1, 0 } };

    [Theory]
    [MemberData(nameof(HiddenSets))]
    public void Hidden_polygons_are_supervised_by_their_first_triangle_which_holds_the_marker(int[] hidden)
    {
        // The square's centre is the middle of its corners; the triangle's is their mean, x = (0.5
        // + 1 + 0.5) / 3 = 2/3 and y = (0 + 0.25 + 0.5) / 3 = 0.25.
        var centres = new Dictionary<int, Vector3> { [0] = new(0.25f, 0.25f, 0), [1] = new(2f / 3f, 0.25f, 0) };
        var shape = Build(hidden);
        var triangles = shape.Data.ShapeTriangles;
        // Triangles 0 and 1 are the square's, 2 the triangle's.
        var polygonOf = new[] { 0, 0, 1 };
        var firstOf = new[] { 0, 2 };

        for (int i = 0; i < triangles.Count; i++)
        {
            int polygon = polygonOf[i];
            bool isHidden = hidden.Contains(polygon);
            Assert.Equal(isHidden, shape.Polygons[polygon].HideInTriangulation);
            // The first triangle of a hidden polygon is its own supervisor, and triangles of
            // visible polygons have none. Only that first triangle carries a centre; the others
            // keep zero.
            Assert.Same(isHidden ? triangles[firstOf[polygon]] : null, triangles[i].HiddenTriangleSupervisor);
            var expectedCentre = isHidden && i == firstOf[polygon] ? centres[polygon] : Vector3.Zero;
            Assert.Equal(expectedCentre.X, triangles[i].HiddenCenter.X, 5);
            Assert.Equal(expectedCentre.Y, triangles[i].HiddenCenter.Y, 5);
        }
        Assert.Equal(hidden.Length, shape.HiddenAreas.Count);
        Assert.All(shape.HiddenAreas, area => Assert.All(area, t => Assert.Same(area[0], t.HiddenTriangleSupervisor)));
    }

    [Fact]
    public void One_way_flags_multi_edges_and_edges_outside_every_face()
    {
        // The square's bottom drawn back once more (a second copy), and a tail from the triangle's tip.
        var points = s_Points.Append(new Vector2(1, 1)).ToArray();
        // The added edges get indices 6, the copy of edge 0 written backwards, and 7, the tail to
        // the new vertex 5.
        int[][] edges = [.. s_Edges, [1, 0], [4, 5]];

        var data = Build(oneWay: [1, 4], edges: edges, points: points).Data;

        Assert.Equal([1, 4], data.ShapeEdges.Select((e, i) => (e, i)).Where(x => x.e.IsOneDirectional).Select(x => x.i));
        // A copy points to the first edge between the same vertices even when written the other
        // way round, and that first edge has no main edge itself.
        Assert.Same(data.ShapeEdges[0], data.ShapeEdges[6].MainMultiEdge);
        Assert.All(data.ShapeEdges.Take(6), e => Assert.Null(e.MainMultiEdge));
        // The copy counts as outside every face, like the tail, because the face is bounded by the
        // first copy only.
        Assert.Equal([true, true, true, true, true, true, false, false], data.ShapeEdges.Select(e => e.BelongsToTriangle));
        Assert.Equal(3, data.ShapeTriangles.Count);
    }

    [Fact]
    public void A_triangle_hidden_alone_marks_its_centroid()
    {
        // Vertices 0 and 3 stay in the points without any edge, and the only face becomes polygon
        // 0, which is the one hidden.
        var shape = Build(hidden: [0], edges: [[1, 4], [4, 2], [2, 1]]);

        var triangle = Assert.Single(shape.Data.ShapeTriangles);
        Assert.Same(triangle, triangle.HiddenTriangleSupervisor);
        var centroid = (triangle.Vertices[0] + triangle.Vertices[1] + triangle.Vertices[2]) / 3f;
        Assert.Equal(centroid.X, triangle.HiddenCenter.X, 5);
        Assert.Equal(centroid.Y, triangle.HiddenCenter.Y, 5);
    }

    [Fact]
    public void The_marker_distance_is_to_the_nearest_end_or_midpoint()
    {
        var g = new TestGraph([[0, 0], [2, 0]], [[0, 1]]);

        // With no edges there is nothing near, so the result is the largest float and any real
        // distance is smaller.
        Assert.Equal(float.MaxValue, LevelShapeBuilder.MinDistFromAnyVertex(Vector3.Zero, []));
        // The result is a squared distance: the midpoint (1, 0) is 0.5 away, giving 0.25. The next
        // check has the end (2, 0) at a distance of 1 in depth alone, so z counts as well.
        Assert.Equal(0.25f, LevelShapeBuilder.MinDistFromAnyVertex(new Vector3(1, 0.5f, 0), g.Edges));
        Assert.Equal(1f, LevelShapeBuilder.MinDistFromAnyVertex(new Vector3(2, 0, 1), g.Edges));
    }

    [Fact]
    public void A_riddle_naming_a_missing_vertex_builds_nothing_and_says_which_level()
    {
        using var log = new LogCapture();

        // Five points allow indices 0 to 4, so the 9 makes the whole build fail, though the first
        // edge is valid.
        var shape = LevelShapeBuilder.Build(s_Points, [[0, 1], [1, 9]], [], [], s_UnitBox, "Fox 3");

        Assert.Null(shape);
        var error = Assert.Single(log.Messages);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("Fox 3", error.Message);
    }

    [Fact]
    public void Missing_hidden_polygons_and_one_way_edges_are_skipped_with_a_warning()
    {
        using var log = new LogCapture();

        // There are two polygons and six edges, so 7 and 99 name nothing. Each costs one warning
        // with the level's name, and the valid hidden index 0 still takes effect.
        var shape = Build(hidden: [0, 7], oneWay: [99]);

        Assert.True(shape.Polygons[0].HideInTriangulation);
        Assert.DoesNotContain(shape.Data.ShapeEdges, e => e.IsOneDirectional);
        Assert.Equal(2, log.Messages.Count(m => m.Level == LogLevel.Warning && m.Message.Contains("test level")));
    }

    [Fact]
    public void A_model_box_without_area_builds_nothing()
    {
        using var log = new LogCapture();

        Assert.Null(LevelShapeBuilder.Build(s_Points, s_Edges, [], [], ModelBox.FromModel(ReadOnlySpan<Vector3>.Empty), "Empty"));
        // Here the model box is fine but both corners of the viewport frame are the same point, so
        // the frame has no area. Both builds log an error of their own.
        Assert.Null(LevelShapeBuilder.Build(s_Points, s_Edges, [], [], s_UnitBox, Vector3.One, Vector3.One, "Empty"));
        Assert.Equal(2, log.Messages.Count(m => m.Level == LogLevel.Error));
    }
}
