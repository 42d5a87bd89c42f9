/*
 * Tests two steps that work on geometry: fitting a box of fixed proportions round a model, and
 * merging vertices that nearly coincide. ModelBox.FromModel takes plain points or meshes with
 * matrices, and grows the shorter side about the centre until the height is 1.3 times the width.
 * ShapeData.ReduceSimilarVertices changes the shape in place, so the merging tests keep the
 * original vertex and edge objects and check by reference which of them survive and how they are
 * linked.
 */
using System.Numerics;
using Polystroke.Construction;
using Polystroke.Core;

namespace Polystroke.Tests.Construction;

public class ModelBoxTests
{
    public static TheoryData<string, Vector3[], float[]> Models => new()
    {
        // name, model vertices, expected minX, minY, maxX, maxY
        { "wide: the height grows to 1.3 widths", [new(-1, 0, 5), new(1, 1, -5)], [-1, -0.8f, 1, 1.8f] },
        { "tall: the width grows to the height / 1.3", [new(0, 0, 0), new(1, 2, 0)], [0.5f - 1 / 1.3f, 0, 0.5f + 1 / 1.3f, 2] },
        { "already 1.3 high per width", [new(0, 0, 0), new(1, 1.3f, 0)], [0, 0, 1, 1.3f] },
        { "flat in y", [new(0, 3, 0), new(2, 3, 0)], [0, 1.7f, 2, 4.3f] },
        { "a line up the y axis", [new(4, 0, 0), new(4, 2.6f, 0)], [3, 0, 5, 2.6f] },
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void The_box_is_centred_on_the_model_with_height_one_point_three_times_its_width(string name, Vector3[] model, float[] expected)
    {
        var box = ModelBox.FromModel(model);

        Assert.True(box.IsUsable, name);
        Assert.Equal(expected[0], box.MinX, 4);
        Assert.Equal(expected[1], box.MinY, 4);
        Assert.Equal(expected[2], box.MaxX, 4);
        Assert.Equal(expected[3], box.MaxY, 4);
        Assert.Equal(1.3f, box.Height / box.Width, 4);
    }

    [Fact]
    public void Meshes_are_measured_in_the_world_through_their_matrices()
    {
        var unit = new[] { new Vector3(0, 0, 0), new Vector3(1, 1, 0) };
        var moved = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(10, 0, 0);
        // A projective matrix with w = 2 everywhere halves every point.
        var halving = new Matrix4x4(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2);

        // The first mesh spans x 10 to 12 and y 0 to 2, the second 0 to 0.5 in both. Together they
        // are 12 wide, so the height grows from 2 to 15.6 about y = 1.
        var box = ModelBox.FromModel([(unit, moved), (unit, halving)]);

        Assert.Equal(0f, box.MinX, 4);
        Assert.Equal(12f, box.MaxX, 4);
        Assert.Equal(1f, (box.MinY + box.MaxY) / 2f, 4);
        Assert.Equal(12f * 1.3f, box.Height, 3);
    }

    [Fact]
    public void A_model_without_vertices_gives_no_usable_box()
    {
        Assert.False(ModelBox.FromModel(ReadOnlySpan<Vector3>.Empty).IsUsable);
        // A single point has neither width nor height, so there is no side from which to work out
        // the other.
        Assert.False(ModelBox.FromModel([new Vector3(1, 1, 1)]).IsUsable);
    }
}

public class VertexMergingTests
{
    [Fact]
    public void Close_vertices_merge_into_the_lower_index_at_their_average()
    {
        // 1 and 2 lie 0.005 apart (squared 2.5e-5, under the 1.5e-4 threshold); 0 and 3 stand alone.
        var g = new TestGraph([[1, 0], [0, 0], [0.005f, 0], [0, 1]], [[1, 2], [2, 0], [1, 3]]);
        // Taken before the merge, so the checks don't rely on the indices of g.Edges afterwards.
        var e20 = g.Edges[1];
        var e13 = g.Edges[2];
        var shape = new ShapeData(g.Vertices, g.Edges, []);

        shape.ReduceSimilarVertices();

        // Lone vertices come first (their group was made first), then the survivor of 1 and 2.
        Assert.Equal([g.Vertices[0], g.Vertices[3], g.Vertices[1]], shape.ShapeVertices);
        var survivor = g.Vertices[1];
        // Only the viewport position is averaged, (0 + 0.005) / 2 = 0.0025; the survivor's world
        // position stays where it was.
        Assert.Equal(new Vector3(0.0025f, 0, 0), survivor.PositionInViewport);
        Assert.Equal(Vector3.Zero, survivor.PositionInWorld);
        // Edge 1-2 would now join the survivor to itself, so it is dropped.
        Assert.Equal([e20, e13], shape.ShapeEdges);
        Assert.Same(survivor, e20.Vertices[0]);
        Assert.Same(g.Vertices[0], e20.Vertices[1]);
        // The survivor's own edge comes first, then the one taken over from vertex 2.
        Assert.Equal([e13, e20], survivor.Edges);
        Assert.Equal([e20], g.Vertices[0].Edges);
    }

    [Fact]
    public void Edges_that_merging_makes_twins_collapse_into_the_first()
    {
        // Once 1 merges into 0, the edge 2-1 becomes 2-0, a twin of 0-2 although it runs the other
        // way.
        var g = new TestGraph([[0, 0], [0.001f, 0.001f], [1, 1]], [[0, 2], [2, 1]]);
        var shape = new ShapeData(g.Vertices, g.Edges, []);

        shape.ReduceSimilarVertices();

        Assert.Equal([g.Vertices[0], g.Vertices[2]], shape.ShapeVertices);
        var edge = Assert.Single(shape.ShapeEdges);
        Assert.Same(g.Edges[0], edge);
        Assert.Equal([edge], g.Vertices[0].Edges);
        Assert.Equal([edge], g.Vertices[2].Edges);
    }

    [Fact]
    public void Closeness_is_measured_in_world_XY_only()
    {
        var g = new TestGraph([[0, 0], [0.02f, 0], [0.02f, 0.001f]], [[0, 1]]);
        g.Vertices[2].PositionInWorld = new Vector3(0, 0, 50); // same x and y as vertex 0, far in depth
        var shape = new ShapeData(g.Vertices, g.Edges, []);

        shape.ReduceSimilarVertices();

        // 0 and 1 are 0.02 apart (squared 4e-4): too far. 2 merges into 0 whatever its depth.
        Assert.Equal([g.Vertices[0], g.Vertices[1]], shape.ShapeVertices);
        // The viewport positions were left 0.02 and 0.001 apart, and their mean is used even
        // though the world positions decided the merge.
        Assert.Equal(new Vector3(0.01f, 0.0005f, 0), g.Vertices[0].PositionInViewport);
        Assert.Same(g.Edges[0], Assert.Single(shape.ShapeEdges));
    }
}
