/*
 * Checks the one-stroke walks of ShapeSolver on graphs worked out by hand, then on 400 seeded
 * random ones. TestGraph keeps edges in a known list order, so several tests compare a path by its
 * positions in g.Edges. A path is a bare list of edges; AssertContinuous and
 * AssertOneWayEdgesDrawnTheirWay replay it from the start vertex to recover which way each edge is
 * drawn. FindEulerPathIgnoreDirections gives the plain walk, and FindEulerPath is checked for what
 * it changes when edges are one-directional.
 */
using Polystroke.Construction;
using Polystroke.Core;

namespace Polystroke.Tests.Construction;

public class ShapeSolverTests
{
    /// <summary>
    /// Keys are compared by reference, so parallel edges between the same two vertices stay
    /// separate entries. Each walk gets a fresh dictionary, because FindEulerPath leaves the edges
    /// it drew in the one it was given.
    /// </summary>
    private static Dictionary<ShapeEdge, bool> NoneUsed() => new(ReferenceEqualityComparer.Instance);

    /// <summary>Walks the path from the start; fails when an edge does not touch the vertex reached so far.</summary>
    private static ShapeVertex AssertContinuous(ShapeVertex start, List<ShapeEdge> path)
    {
        var cur = start;
        foreach (var edge in path)
        {
            // The touch is asserted before stepping, since the other end of an edge only means
            // something when cur is one of its two ends.
            Assert.True(edge.Vertices[0] == cur || edge.Vertices[1] == cur, "the path jumps");
            cur = edge.GetOtherVertex(cur);
        }
        // Returning the end vertex lets a caller tell a closed stroke from an open one; an empty
        // path returns start itself.
        return cur;
    }

    /// <summary>
    /// A one-directional edge runs from Vertices[0] to Vertices[1], so the vertex reached just
    /// before it must be Vertices[0]. Jumps go unnoticed here, so AssertContinuous has to run
    /// first.
    /// </summary>
    private static void AssertOneWayEdgesDrawnTheirWay(ShapeVertex start, List<ShapeEdge> path)
    {
        var cur = start;
        foreach (var edge in path)
        {
            if (edge.IsOneDirectional)
                Assert.Same(edge.Vertices[0], cur);
            cur = edge.GetOtherVertex(cur);
        }
    }

    [Fact]
    public void Closed_loop_is_drawn_whole_from_vertex_zero()
    {
        var g = new TestGraph([[0, 0], [1, 0], [1, 1], [0, 1]], [[0, 1], [1, 2], [2, 3], [3, 0]]);

        Assert.True(new ShapeSolver(g.Edges, g.Vertices).FindConnectedEdges(out var connected, out var disconnected, out bool full));

        Assert.True(full);
        // List equality also fixes the order: the connected edges come out as they stand in
        // g.Edges.
        Assert.Equal(g.Edges, connected);
        Assert.Empty(disconnected);
        var path = ShapeSolver.FindEulerPath(0, g.Vertices, NoneUsed());
        Assert.Same(g.Vertices[0], AssertContinuous(g.Vertices[0], path));
        Assert.Equal(4, path.Distinct().Count());
    }

    [Fact]
    public void Two_odd_vertices_are_drawn_whole_from_an_odd_one_but_not_from_an_even_one()
    {
        // The house: a square with both diagonals and a roof; the bottom corners 0 and 1 are odd.
        var g = new TestGraph([[0, 0], [1, 0], [1, 1], [0, 1], [0.5f, 1.5f]],
            [[0, 1], [1, 2], [2, 3], [3, 0], [0, 2], [1, 3], [2, 4], [4, 3]]);

        var path = ShapeSolver.FindEulerPath(0, g.Vertices, NoneUsed());

        Assert.Equal(g.Edges.Count, path.Distinct().Count());
        // A stroke over all edges that starts at one odd vertex must end at the other, here 0 to
        // 1.
        Assert.Same(g.Vertices[1], AssertContinuous(g.Vertices[0], path));
        // Vertex 4 has two edges. A full stroke needs both odd corners as its ends, so one that
        // starts at 4 misses at least one of the eight edges.
        Assert.True(ShapeSolver.FindEulerPath(4, g.Vertices, NoneUsed()).Count < g.Edges.Count);
        // No start is passed in, so the solver itself has to settle on an odd vertex to connect
        // all eight edges.
        new ShapeSolver(g.Edges, g.Vertices).FindConnectedEdges(out var connected, out var disconnected, out _);
        Assert.Equal(g.Edges.Count, connected.Count);
        Assert.Empty(disconnected);
    }

    [Fact]
    public void Four_odd_vertices_leave_the_edges_no_stroke_reaches()
    {
        // Square with both diagonals: every corner has three edges.
        var g = new TestGraph([[0, 0], [1, 0], [1, 1], [0, 1]], [[0, 1], [1, 2], [2, 3], [3, 0], [0, 2], [1, 3]]);

        new ShapeSolver(g.Edges, g.Vertices).FindConnectedEdges(out var connected, out var disconnected, out _);

        // The solver must do as well as the best of the four possible starts. One stroke allows at
        // most two odd vertices and there are four, so at least one of the six edges stays out.
        int longest = Enumerable.Range(0, 4).Max(s => ShapeSolver.FindEulerPath(s, g.Vertices, NoneUsed()).Distinct().Count());
        Assert.Equal(longest, connected.Count);
        Assert.NotEmpty(disconnected);
        Assert.Equal(g.Edges.Count, connected.Count + disconnected.Count);
        Assert.Empty(connected.Intersect(disconnected));
    }

    [Fact]
    public void Every_copy_of_a_multi_edge_is_drawn_once()
    {
        // 0-1 three times and a triangle 0-1-2: 0 and 1 are odd.
        var g = new TestGraph([[0, 0], [1, 0], [0.5f, 1]], [[0, 1], [1, 0], [0, 1], [1, 2], [2, 0]]);

        // Vertices 0 and 1 meet four edges each and vertex 2 meets two, so a full stroke can start
        // at 0 and closes there.
        var path = ShapeSolver.FindEulerPathIgnoreDirections(0, g.Vertices, NoneUsed());

        // Both counts are needed: five entries could still hold one copy twice and miss another.
        Assert.Equal(g.Edges.Count, path.Count);
        Assert.Equal(g.Edges.Count, path.Distinct().Count());
        AssertContinuous(g.Vertices[0], path);
        new ShapeSolver(g.Edges, g.Vertices).FindConnectedEdges(out var connected, out var disconnected, out _);
        Assert.Equal(g.Edges, connected);
        Assert.Empty(disconnected);
    }

    [Fact]
    public void Used_edges_are_never_drawn_even_when_they_are_a_copy_of_a_free_one()
    {
        var g = new TestGraph([[0, 0], [1, 0], [0.5f, 1]], [[0, 1], [1, 0], [1, 2], [2, 0]]);
        var used = NoneUsed();
        // Only this copy is blocked. Its twin, edge 1, closes the triangle 0-1-2, so the other
        // three edges can still be drawn from 0.
        used[g.Edges[0]] = true;

        var path = ShapeSolver.FindEulerPath(0, g.Vertices, used);

        Assert.DoesNotContain(g.Edges[0], path);
        Assert.Equal([g.Edges[1], g.Edges[2], g.Edges[3]], path.OrderBy(e => g.Edges.IndexOf(e)));
        AssertContinuous(g.Vertices[0], path);
        // The test put edge 0 in the dictionary itself; the other three keys can only come from
        // the walk.
        Assert.All(g.Edges, e => Assert.True(used.ContainsKey(e)));
    }

    [Fact]
    public void Solving_moves_cover_only_what_is_left_to_draw()
    {
        var g = new TestGraph([[0, 0], [1, 0], [1, 1], [0, 1]], [[0, 1], [1, 2], [2, 3], [3, 0], [0, 2]]);
        g.Edges[4].IsActive = false; // drawn 0 → 2; the player stands on 2
        // With the diagonal drawn and 1-2 hidden, the chain 2-3-0-1 is left, and it can be drawn
        // whole from 2.
        g.Edges[1].IsHidden = true;

        var path = ShapeSolver.FindSolvingMoves(g.Vertices, g.Vertices[2]);

        Assert.Equal([g.Edges[0], g.Edges[2], g.Edges[3]], path.OrderBy(e => g.Edges.IndexOf(e)));
        AssertContinuous(g.Vertices[2], path);
    }

    /// <summary>
    /// The triangle has indices 0 to 2, so 3 is the first one past the end; in an empty list even 0
    /// is outside.
    /// </summary>
    public static TheoryData<string, int> BadStarts => new() { { "empty list", 0 }, { "negative", -1 }, { "past the end", 3 } };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public void A_start_outside_the_vertex_list_gives_an_empty_path(string name, int start)
    {
        var g = name == "empty list"
            ? new TestGraph([], [])
            : new TestGraph([[0, 0], [1, 0], [0.5f, 1]], [[0, 1], [1, 2], [2, 0]]);

        Assert.Empty(ShapeSolver.FindEulerPath(start, g.Vertices, NoneUsed()));
        Assert.Empty(ShapeSolver.FindEulerPathIgnoreDirections(start, g.Vertices, NoneUsed()));
    }

    [Fact]
    public void Empty_shapes_and_foreign_starts_never_throw()
    {
        var empty = new TestGraph([], []);
        Assert.True(new ShapeSolver(empty.Edges, empty.Vertices).FindConnectedEdges(out var connected, out var disconnected, out _));
        Assert.Empty(connected);
        Assert.Empty(disconnected);
        Assert.Empty(ShapeSolver.FindSolvingMoves(empty.Vertices, new ShapeVertex()));

        // An edge is still waiting to be drawn here, so the empty answer comes from the start
        // vertex not being in the list.
        var g = new TestGraph([[0, 0], [1, 0]], [[0, 1]]);
        Assert.Empty(ShapeSolver.FindSolvingMoves(g.Vertices, new ShapeVertex()));
    }

    // O=0, A=1, B=2, X=3, Y=4. The plain walk is O→A→X→Y→A→B→O, drawing the one-way B→A edge as A→B.
    private static TestGraph FigureWithSideLoop() =>
        new([[0, 0], [1, 0], [1, 1], [2, 0], [2, -1]], [[0, 1], [1, 3], [3, 4], [4, 1], [2, 1], [2, 0]]);

    [Fact]
    public void Wrong_way_edge_in_a_cycle_drawn_in_two_runs_is_repaired_by_reversing_the_cycle()
    {
        var g = FigureWithSideLoop();
        g.Edges[4].IsOneDirectional = true;
        // This pins the plain walk the repair starts from: edge 4 is stored B→A but is reached at
        // A, so it is drawn against its way.
        Assert.Equal([0, 1, 2, 3, 4, 5], ShapeSolver.FindEulerPathIgnoreDirections(0, g.Vertices, NoneUsed())
            .Select(e => g.Edges.IndexOf(e)));

        var path = ShapeSolver.FindEulerPath(0, g.Vertices, NoneUsed());

        // The cycle O-A-B holds edges 0, 4 and 5, and the side loop 1, 2, 3 splits it into two
        // runs. Turned round it reads O→B, B→A, the side loop in its old direction, then A→O.
        Assert.Equal([5, 4, 1, 2, 3, 0], path.Select(e => g.Edges.IndexOf(e)));
        AssertContinuous(g.Vertices[0], path);
        AssertOneWayEdgesDrawnTheirWay(g.Vertices[0], path);
    }

    [Fact]
    public void Wrong_way_edge_in_a_cycle_drawn_in_one_run_is_left_out_of_the_path()
    {
        // O→A→B→O with the one-way edge B→A: the cycle is one unbroken run, which cannot be turned round.
        var g = new TestGraph([[0, 0], [1, 0], [1, 1]], [[0, 1], [2, 1], [2, 0]]);
        g.Edges[1].IsOneDirectional = true;

        var path = ShapeSolver.FindEulerPath(0, g.Vertices, NoneUsed());

        // Only the wrong-way edge is dropped and its neighbours stay as they were. O-A ends at A
        // while the next edge joins B and O, so AssertContinuous would fail on this path.
        Assert.Equal([g.Edges[0], g.Edges[2]], path);
        new ShapeSolver(g.Edges, g.Vertices).FindConnectedEdges(out _, out var disconnected, out _);
        Assert.Equal([g.Edges[1]], disconnected);
    }

    [Fact]
    public void Protected_edges_are_never_turned_round()
    {
        // As the repairable figure, but the edge the reversal would need (B-O) is already drawn elsewhere.
        var g = FigureWithSideLoop();
        g.Edges[4].IsOneDirectional = true;
        g.Edges[5].IsOneDirectional = true; // B→O drawn its way by the plain walk: protected, so no cycle
        var path = ShapeSolver.FindEulerPath(0, g.Vertices, NoneUsed());

        // Turning the cycle would draw edge 5 as O→B, so edge 4 is dropped instead and five of the
        // six edges remain.
        Assert.DoesNotContain(g.Edges[4], path);
        Assert.Equal(5, path.Count);
    }

    [Fact]
    public void Random_connected_multigraphs_with_at_most_two_odd_vertices_are_drawn_in_one_stroke()
    {
        for (int seed = 0; seed < 400; seed++)
        {
            // The loop counter is the seed, so the number in a failure message rebuilds the same
            // graph.
            var random = new Random(seed);
            int n = random.Next(1, 12);
            var points = Enumerable.Range(0, n).Select(_ => new[] { (float)random.NextDouble(), (float)random.NextDouble() }).ToArray();
            var g = new TestGraph(points, []);
            // A random spanning tree keeps the graph connected; extra edges add cycles and multi-edges.
            for (int v = 1; v < n; v++)
                AddRandomlyOriented(g, random, v, random.Next(v));
            int extra = n > 1 ? random.Next(0, 2 * n) : 0;
            for (int k = 0; k < extra; k++)
            {
                // Pairs that hit the same vertex twice are skipped, so extra is an upper limit,
                // not the number of edges added.
                int a = random.Next(n), b = random.Next(n);
                if (a != b)
                    AddRandomlyOriented(g, random, a, b);
            }
            var odd = g.Vertices.Where(v => v.IsOdd).Select(g.IndexOf).ToList();
            // With 0 the stroke is closed; with 2 it is open and has to start at one of the odd
            // vertices.
            int keepOdd = random.Next(2) == 0 ? 0 : 2;
            while (odd.Count > keepOdd)
            {
                // A new edge between two odd vertices makes both even, so they leave the list
                // without a recount. The number of odd vertices in a graph is even, so taking
                // pairs ends at keepOdd or below.
                AddRandomlyOriented(g, random, odd[^1], odd[^2]);
                odd.RemoveRange(odd.Count - 2, 2);
            }
            // Only a single vertex gets here without edges, as the spanning tree gives larger
            // graphs at least one.
            if (g.Edges.Count == 0)
                continue;
            int start = odd.Count > 0 ? odd[random.Next(odd.Count)] : random.Next(n);

            var path = ShapeSolver.FindEulerPathIgnoreDirections(start, g.Vertices, NoneUsed());

            Assert.True(g.Edges.Count == path.Count, $"seed {seed}: {path.Count} of {g.Edges.Count} edges");
            Assert.Equal(g.Edges.Count, path.Distinct().Count());
            AssertContinuous(g.Vertices[start], path);
            // No edge was made one-directional, so there is nothing to repair and both walks must
            // agree edge by edge.
            Assert.Equal(path, ShapeSolver.FindEulerPath(start, g.Vertices, NoneUsed()));
        }
    }

    /// <summary>
    /// Varies which end becomes Vertices[0], so a walk that relied on the stored order of the ends
    /// would show up.
    /// </summary>
    private static void AddRandomlyOriented(TestGraph g, Random random, int a, int b)
    {
        if (random.Next(2) == 0)
            g.AddEdge(a, b);
        else
            g.AddEdge(b, a);
    }
}
