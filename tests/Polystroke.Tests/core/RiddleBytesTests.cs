/*
 * Checks the byte form of a shape in both directions: ShapeData.SerializeShapeData writes it and
 * RiddleBytes.TryRead reads it. The bytes hold the vertex count, an x and y byte per vertex, the
 * edge count, the walk as one more vertex index than there are edges, the hidden polygon count and
 * indices, and an optional count and list of one-directional edges. The reader refuses bad bytes
 * by returning false with null results and a logged error, while the writer throws an
 * ArgumentException. Tests that write and read back go through the Write helper.
 */
using System.Numerics;
using Polystroke.Core;

namespace Polystroke.Tests.Core;

public class RiddleBytesTests
{
    /// <summary>
    /// Three vertices at (0, 0), (255, 0) and (128, 255), three edges walked 0, 1, 2, 0, no hidden
    /// polygons, then one one-directional edge with index 1. Other tests slice this array, so a
    /// change to its length moves their cut points.
    /// </summary>
    private static readonly byte[] s_TriangleRiddle =
        [0x03, 0x00, 0x00, 0xFF, 0x00, 0x80, 0xFF, 0x03, 0x00, 0x01, 0x02, 0x00, 0x00, 0x01, 0x01];

    /// <summary>
    /// Passes the shape's own edge list as the walk, so a test must list its edges in walking order
    /// from the start vertex. Without a transform the coordinates are stored as they stand.
    /// </summary>
    private static List<byte> Write(ShapeData shape, List<int>? hidden = null, int start = 0,
        ShapeData.TransformDelegate? transform = null) =>
        ShapeData.SerializeShapeData(shape.ShapeVertices, shape.ShapeEdges, hidden ?? [], start, transform ?? (v => v));

    [Fact]
    public void Triangle_with_one_directional_edge_is_written_byte_for_byte()
    {
        var shape = TestShapes.UnitTriangle();
        shape.ShapeEdges[1].IsOneDirectional = true;

        Assert.Equal(s_TriangleRiddle, Write(shape));
    }

    [Fact]
    public void Triangle_riddle_reads_back()
    {
        Assert.True(RiddleBytes.TryRead(s_TriangleRiddle, "L01", out var vertices, out var edges, out var hidden,
            out var oneDirectional));

        // A coordinate byte is divided by 255, so 0.5 written as 0x80 comes back as 128/255 and
        // not as exactly 0.5.
        Assert.Equal([new(0f, 0f), new(1f, 0f), new(128f / 255f, 1f)], vertices!);
        Assert.Equal([[0, 1], [1, 2], [2, 0]], edges!);
        Assert.Empty(hidden!);
        Assert.Equal([1], oneDirectional!);
    }

    [Fact]
    public void Riddle_without_optional_section_has_no_one_directional_edges()
    {
        // Thirteen bytes end right after the hidden count of 0. Data that stops there is complete
        // and means no one-directional edges, which is why 13 is not among the refused lengths
        // below.
        Assert.True(RiddleBytes.TryRead(s_TriangleRiddle[..13], "L01", out var vertices, out var edges,
            out var hidden, out var oneDirectional));

        Assert.Equal(3, vertices!.Length);
        Assert.Equal([[0, 1], [1, 2], [2, 0]], edges!);
        Assert.Empty(hidden!);
        Assert.Empty(oneDirectional!);
    }

    [Fact]
    public void Shape_without_edges_still_carries_the_walk_start()
    {
        // One vertex at (16, 32), no edges, then the start index 0 and no hidden polygons. The
        // walk holds edge count + 1 indices, so one remains even with zero edges.
        Assert.True(RiddleBytes.TryRead([0x01, 0x10, 0x20, 0x00, 0x00, 0x00], "L01", out var vertices,
            out var edges, out _, out _));
        Assert.Single(vertices!);
        Assert.Empty(edges!);
    }

    [Fact]
    public void Multi_edges_and_hidden_polygons_survive_a_round_trip_and_a_self_loop_is_refused()
    {
        // A square A B C D with a doubled A–B and a one-directional D→A.
        var shape = TestShapes.Build([new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)],
            (0, 1), (1, 0), (0, 1), (1, 2), (2, 3), (3, 0));
        shape.ShapeEdges[5].IsOneDirectional = true;

        // Halving shows the stored coordinates come through the transform.
        var bytes = Write(shape, [2, 0], transform: v => v * 0.5f).ToArray();

        Assert.True(RiddleBytes.TryRead(bytes, "L07", out var vertices, out var edges, out var hidden,
            out var oneDirectional));
        // Halving turns 1 into 0.5, which is 127.5 steps and is stored as 128.
        Assert.Equal([new(0f, 0f), new(128f / 255f, 0f), new(128f / 255f, 128f / 255f), new(0f, 128f / 255f)],
            vertices!);
        // Edges come back as neighbouring pairs of the walk 0, 1, 0, 1, 2, 3, 0, so each copy of
        // A–B keeps the direction in which it was walked.
        Assert.Equal([[0, 1], [1, 0], [0, 1], [1, 2], [2, 3], [3, 0]], edges!);
        Assert.Equal([2, 0], hidden!);
        Assert.Equal([5], oneDirectional!);

        var rebuilt = TestShapes.FromRiddle(vertices!, edges!, oneDirectional!);
        // The bytes carry no links between copies of an edge, so they have to be worked out again
        // after reading.
        ShapeData.ConnectEdgesIntoMultiEdges(rebuilt.ShapeEdges);
        var main = rebuilt.ShapeEdges[0];
        Assert.Null(main.MainMultiEdge);
        Assert.Same(main, rebuilt.ShapeEdges[1].MainMultiEdge);
        Assert.Same(main, rebuilt.ShapeEdges[2].MainMultiEdge);
        Assert.Null(rebuilt.ShapeEdges[4].MainMultiEdge);

        // A loop at C can never be finished in play: the writer refuses the shape rather than store it.
        var looped = TestShapes.Build([new(0f, 0f), new(1f, 0f), new(1f, 1f)], (0, 1), (1, 2), (2, 2), (2, 0));
        // The walk 0, 1, 2, 2, 0 is unbroken, so the loop is the only reason to refuse it; the
        // message check below pins that reason.
        var refused = Assert.Throws<ArgumentException>(() => Write(looped));
        Assert.Contains("itself", refused.Message);
    }

    [Fact]
    public void Walk_may_name_one_copy_of_a_multi_edge_for_every_step()
    {
        // The solver names the first copy for each step between the same two vertices.
        var shape = TestShapes.Build([new(0f, 0f), new(1f, 0f)], (0, 1), (1, 0));
        var path = new List<ShapeEdge> { shape.ShapeEdges[0], shape.ShapeEdges[0] };

        // The path replaces the shape's edge list here: edge 0 is taken from A to B and then back,
        // giving the walk 0, 1, 0. The last byte is the one-directional count, written even when
        // it is zero.
        var bytes = ShapeData.SerializeShapeData(shape.ShapeVertices, path, [], 0, v => v);

        Assert.Equal([0x02, 0x00, 0x00, 0xFF, 0x00, 0x02, 0x00, 0x01, 0x00, 0x00, 0x00], bytes);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 128)]
    [InlineData(1.5f / 255f, 2)]
    [InlineData(1.0019f, 255)]
    [InlineData(-0.0019f, 0)]
    public void Coordinates_round_to_the_nearest_step(float x, int expected)
    {
        var shape = TestShapes.Build([new(x, 0f)]);
        // Index 1 is the first vertex's x, right after the vertex count. Values slightly outside 0
        // to 1 pass if they round to a valid step: 1.0019 is 255.48 steps and gives 255, -0.0019
        // is -0.48 and gives 0.
        Assert.Equal(expected, Write(shape)[1]);
    }

    /// <summary>
    /// The cuts fall inside the coordinates (1, 2, 6), before the edge count (7), inside the walk
    /// (8, 10, 11), before the hidden count (12) and after a one-directional count whose index is
    /// gone (14).
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(14)]
    public void Truncated_riddle_is_refused_with_an_error(int length)
    {
        using var log = new LogCapture();

        Assert.False(RiddleBytes.TryRead(s_TriangleRiddle[..length], "Lighthouse", out var vertices, out var edges,
            out var hidden, out var oneDirectional));

        Assert.Null(vertices);
        Assert.Null(edges);
        Assert.Null(hidden);
        Assert.Null(oneDirectional);
        Assert.Contains(log.Errors, e => e.Contains("Lighthouse"));
    }

    [Fact]
    public void Hidden_polygons_past_the_end_are_refused()
    {
        using var log = new LogCapture();
        // One vertex, no edges, start 0, then a hidden count of 3 with only two indices behind it.
        byte[] bytes = [0x01, 0x00, 0x00, 0x00, 0x00, 0x03, 0x00, 0x01];

        Assert.False(RiddleBytes.TryRead(bytes, "L01", out _, out _, out _, out _));
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// Null and empty input mean there is no riddle, which is an ordinary answer, so nothing is
    /// logged; damaged bytes do log an error.
    /// </summary>
    [Fact]
    public void Missing_riddle_is_false_without_an_error()
    {
        using var log = new LogCapture();

        Assert.False(RiddleBytes.TryRead(null, "L01", out var vertices, out _, out _, out _));
        Assert.False(RiddleBytes.TryRead([], "L01", out _, out var edges, out _, out _));

        Assert.Null(vertices);
        Assert.Null(edges);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Each row has the full length its counts ask for, so the index is the only thing left to
    /// refuse.
    /// </summary>
    public static TheoryData<string, byte[]> OutOfRangeRiddles => new()
    {
        // Two vertices, walk 0 → 2.
        { "walk end", [0x02, 0, 0, 0, 0, 0x01, 0x00, 0x02, 0x00] },
        // Two vertices, walk 5 → 1.
        { "walk start", [0x02, 0, 0, 0, 0, 0x01, 0x05, 0x01, 0x00] },
        // The triangle with edge 3 one-directional (edges are 0 to 2).
        { "one-directional", [0x03, 0, 0, 0xFF, 0, 0x80, 0xFF, 0x03, 0, 1, 2, 0, 0x00, 0x01, 0x03] },
    };

    [Theory]
    [MemberData(nameof(OutOfRangeRiddles))]
    public void Indices_outside_the_shape_are_refused(string _, byte[] bytes)
    {
        using var log = new LogCapture();

        Assert.False(RiddleBytes.TryRead(bytes, "Harbour", out var vertices, out var edges, out var hidden,
            out var oneDirectional));

        Assert.True(vertices == null && edges == null && hidden == null && oneDirectional == null);
        Assert.Contains(log.Errors, e => e.Contains("Harbour"));
    }

    [Fact]
    public void Hidden_polygon_must_name_a_face()
    {
        using var log = new LogCapture();

        // With three faces the valid indices are 0 to 2. TryRead is not given a face count, so
        // this check is a separate call.
        Assert.True(RiddleBytes.ValidateHiddenPolygons([0, 2], 3, "L01"));
        Assert.False(RiddleBytes.ValidateHiddenPolygons([0, 3], 3, "L01"));
        Assert.Contains(log.Errors, e => e.Contains("L01") && e.Contains("3"));
    }

    /// <summary>
    /// Each name selects a case in the switch below. A name without a case would leave the valid
    /// triangle in place, nothing would be thrown and the test would fail.
    /// </summary>
    public static TheoryData<string> BadWriterInputs => new()
    {
        "256 vertices", "256 edges", "256 hidden polygons", "hidden polygon 256", "broken walk",
        "one-directional walked backwards", "start outside", "coordinate outside", "vertex not listed",
    };

    [Theory]
    [MemberData(nameof(BadWriterInputs))]
    public void Writer_refuses_what_the_bytes_cannot_hold(string input)
    {
        var shape = TestShapes.UnitTriangle();
        // This is the triangle's own list. A case that swaps the shape must also reassign the
        // walk, or the writer would see edges whose vertices are not in the new shape.
        List<ShapeEdge> walk = shape.ShapeEdges;
        List<int> hidden = [];
        int start = 0;
        switch (input)
        {
            case "256 vertices":
                shape = TestShapes.Build(Enumerable.Range(0, 256).Select(_ => Vector2.Zero).ToArray(), (0, 1));
                walk = shape.ShapeEdges;
                break;
            case "256 edges":
                // The edges alternate between 0→1 and 1→0 to keep the walk unbroken, so just their
                // number is too large for a byte.
                shape = TestShapes.Build([Vector2.Zero, Vector2.One],
                    Enumerable.Range(0, 256).Select(k => k % 2 == 0 ? (0, 1) : (1, 0)).ToArray());
                walk = shape.ShapeEdges;
                break;
            case "256 hidden polygons":
                // Here the count overflows a byte while each index fits; the next case is the
                // reverse.
                hidden = Enumerable.Range(0, 256).Select(_ => 0).ToList();
                break;
            case "hidden polygon 256":
                hidden = [256];
                break;
            case "broken walk":
                // Edge 0 ends at B, but edge 2 joins C and A, so the walk cannot go on from there.
                walk = [shape.ShapeEdges[0], shape.ShapeEdges[2]];
                break;
            case "one-directional walked backwards":
                shape.ShapeEdges[0].IsOneDirectional = true;
                // B→A→C→B is a closed walk, so the one fault is passing edge 0 against its
                // direction.
                start = 1;
                walk = [shape.ShapeEdges[0], shape.ShapeEdges[2], shape.ShapeEdges[1]];
                break;
            case "start outside":
                start = 3;
                break;
            case "coordinate outside":
                // 1.1 is 280.5 steps, too far out for rounding to bring it back to 255.
                shape.ShapeVertices[2].PositionInViewport = new Vector3(0.5f, 1.1f, 0f);
                break;
            case "vertex not listed":
                walk[0].Vertices[1] = new ShapeVertex();
                break;
        }

        // ThrowsAny also accepts types derived from ArgumentException, so the writer may be more
        // specific about the cause.
        var error = Assert.ThrowsAny<ArgumentException>(() =>
            ShapeData.SerializeShapeData(shape.ShapeVertices, walk, hidden, start, v => v));
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
    }

    [Fact]
    public void Largest_shape_fits_the_bytes()
    {
        // 255 vertices on a path walked end to end: every count is 255 or 254.
        var positions = Enumerable.Range(0, 255).Select(i => new Vector2(i / 254f, 0f)).ToArray();
        var shape = TestShapes.Build(positions, Enumerable.Range(0, 254).Select(i => (i, i + 1)).ToArray());

        // Face indices 0 to 254 fill the hidden list to its limit of 255 entries.
        var bytes = Write(shape, Enumerable.Range(0, 255).ToList()).ToArray();

        Assert.True(RiddleBytes.TryRead(bytes, "Big", out var vertices, out var edges, out var hidden, out _));
        Assert.Equal(255, vertices!.Length);
        Assert.Equal([253, 254], edges![253]);
        Assert.Equal(255, hidden!.Length);
    }
}
