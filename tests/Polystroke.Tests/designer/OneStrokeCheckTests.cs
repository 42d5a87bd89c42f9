/*
 * Tests the exact one-stroke check, which decides whether all edges can be drawn in one stroke
 * that respects one-way edges. Random small graphs are answered by two independent brute-force
 * methods, a search over strokes and a search over edge directions; these must agree with each
 * other and then with the check. Any stroke the check returns is walked edge by edge. Further
 * tests run it on the catalogue levels and take a graph that the quick solver fails on through the
 * designer, from loading to saving.
 */
using Polystroke.Construction;
using Polystroke.Core;
using Polystroke.Designer;
using Polystroke.Flow;

namespace Polystroke.Tests.Designer;

/// <summary>The exact one-stroke check against a brute-force search, and on the shipped levels.</summary>
public class OneStrokeCheckTests
{
    /// <summary>
    /// Builds vertices without positions, since only the links matter here. Each edge is entered in
    /// the lists of both ends, and a one-way edge runs from Vertices[0] to Vertices[1].
    /// </summary>
    private static (List<ShapeVertex> Vertices, List<ShapeEdge> Edges) Graph(int vertexCount, IEnumerable<(int A, int B, bool OneWay)> edges)
    {
        var vertices = Enumerable.Range(0, vertexCount).Select(_ => new ShapeVertex()).ToList();
        var list = new List<ShapeEdge>();
        foreach (var (a, b, oneWay) in edges)
        {
            var e = new ShapeEdge { IsOneDirectional = oneWay };
            e.Vertices[0] = vertices[a];
            e.Vertices[1] = vertices[b];
            vertices[a].Edges.Add(e);
            vertices[b].Edges.Add(e);
            list.Add(e);
        }
        // Done last, when all edges exist and their one-way flags are set.
        ShapeData.ConnectEdgesIntoMultiEdges(list);
        return (vertices, list);
    }

    /// <summary>Every stroke tried edge by edge from <paramref name="start"/>: true when one draws every edge its way.</summary>
    private static bool SearchFrom(List<ShapeVertex> vertices, List<ShapeEdge> edges, int start)
    {
        var used = new bool[edges.Count];
        // Keyed by object identity, so parallel edges between the same two vertices keep separate
        // indexes.
        var index = new Dictionary<ShapeEdge, int>(ReferenceEqualityComparer.Instance);
        for (int k = 0; k < edges.Count; k++)
            index[edges[k]] = k;
        // Depth-first search with backtracking: takes each free edge in turn, and frees it again
        // if the rest cannot be drawn from its far end.
        bool Walk(ShapeVertex at, int left)
        {
            // Each step marks one unused edge, so nothing left means that all of them are drawn.
            if (left == 0)
                return true;
            foreach (var e in at.Edges)
            {
                int k = index[e];
                // A one-way edge may be left only from its first end.
                if (used[k] || (e.IsOneDirectional && e.Vertices[0] != at))
                    continue;
                used[k] = true;
                if (Walk(e.GetOtherVertex(at), left - 1))
                    return true;
                used[k] = false;
            }
            return false;
        }
        return Walk(vertices[start], edges.Count);
    }

    /// <summary>
    /// Every orientation of the two-way edges: true when one of them leaves the edges connected with every vertex
    /// balanced, but <paramref name="start"/> leaving once more than it is entered (and some end the other way),
    /// or everything balanced with <paramref name="start"/> on an edge.
    /// </summary>
    private static bool SomeOrientationFrom(List<ShapeVertex> vertices, List<ShapeEdge> edges, int start)
    {
        var index = vertices.Select((v, i) => (v, i)).ToDictionary(p => (object)p.v, p => p.i, ReferenceEqualityComparer.Instance);
        var twoWay = edges.Select((e, k) => (e, k)).Where(p => !p.e.IsOneDirectional).Select(p => p.k).ToList();
        // Each bit of the mask turns one two-way edge around. Three two-way edges give masks 0 to
        // 7; with none, mask 0 alone tests the fixed directions. The work doubles with each
        // two-way edge, so graphs must stay small.
        for (int mask = 0; mask < 1 << twoWay.Count; mask++)
        {
            var balance = new int[vertices.Count];
            for (int k = 0; k < edges.Count; k++)
            {
                int a = index[edges[k].Vertices[0]], b = index[edges[k].Vertices[1]];
                // This is -1 for a one-way edge, which is then never turned.
                int bit = twoWay.IndexOf(k);
                if (bit >= 0 && (mask & (1 << bit)) != 0)
                    (a, b) = (b, a);
                // Balance is edges leaving minus edges entering.
                balance[a]++;
                balance[b]--;
            }
            bool closed = balance.All(x => x == 0);
            // An open stroke leaves its start once more than it enters it and does the reverse at
            // its end. For A→B→C from A the balances are 1, 0, -1, so exactly two are not zero.
            // Connection is not tested here; the caller combines this with EdgesConnected.
            bool open = balance[start] == 1 && balance.Count(x => x == -1) == 1 && balance.Count(x => x != 0) == 2;
            if (closed || open)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Ignores directions and vertices without edges. It starts from the first edge, so the list
    /// must not be empty.
    /// </summary>
    private static bool EdgesConnected(List<ShapeVertex> vertices, List<ShapeEdge> edges)
    {
        var reached = new HashSet<ShapeVertex>(ReferenceEqualityComparer.Instance) { edges[0].Vertices[0] };
        bool grew = true;
        // Repeats until a full pass adds nothing, because an edge early in the list may only
        // connect through a later one. The single | makes both Add calls run; with || the second
        // end could be skipped.
        while (grew)
        {
            grew = false;
            foreach (var e in edges)
                if (reached.Contains(e.Vertices[0]) != reached.Contains(e.Vertices[1]))
                    grew |= reached.Add(e.Vertices[0]) | reached.Add(e.Vertices[1]);
        }
        // One end is enough: the loop stops only when both ends of every edge are reached or both
        // are not.
        return edges.All(e => reached.Contains(e.Vertices[0]));
    }

    /// <summary>
    /// Proves a verdict's stroke independently: as many edges as the graph has, none twice, each
    /// leaving the vertex where the last one ended and none against its direction. Only then is
    /// PlaysThrough asked to confirm it.
    /// </summary>
    private static void AssertIsStroke(OneStrokeVerdict verdict, List<ShapeVertex> vertices, List<ShapeEdge> edges)
    {
        Assert.Equal(edges.Count, verdict.Stroke.Count);
        Assert.Equal(edges.Count, verdict.Stroke.Distinct(ReferenceEqualityComparer.Instance).Count());
        var at = vertices[verdict.Start];
        foreach (var e in verdict.Stroke)
        {
            Assert.True(e.Vertices[0] == at || (e.Vertices[1] == at && !e.IsOneDirectional));
            at = e.GetOtherVertex(at);
        }
        Assert.True(OneStrokeCheck.PlaysThrough(verdict.Stroke, vertices, verdict.Start));
    }

    [Fact]
    public void On_small_random_mixed_graphs_the_exact_check_agrees_with_every_stroke_and_every_orientation_tried_from_every_start()
    {
        // The fixed seed gives the same graphs on each run, so the round number in a failure
        // message can be replayed.
        var random = new Random(20261225);
        int drawable = 0, refused = 0, heuristicMissed = 0;
        for (int round = 0; round < 600; round++)
        {
            // The upper bound is exclusive: 2 to 6 vertices and 1 to 12 edges, small enough for
            // both brute-force searches.
            int n = random.Next(2, 7);
            int m = random.Next(1, 13);
            var pairs = new List<(int, int, bool)>();
            for (int k = 0; k < m; k++)
            {
                // Draws two different ends without retrying. With n = 4 and a = 1, b is drawn from
                // 0, 1, 2 and becomes 0, 2 or 3, so there are no loops, though parallel edges can
                // occur.
                int a = random.Next(n), b = random.Next(n - 1);
                if (b >= a)
                    b++;
                pairs.Add((a, b, random.Next(3) == 0));
            }
            var (vertices, edges) = Graph(n, pairs);

            bool any = false;
            for (int s = 0; s < n; s++)
            {
                // A vertex without edges cannot start a stroke, but SomeOrientationFrom would
                // accept it whenever the other vertices balance, so the two searches would
                // disagree.
                if (vertices[s].Edges.Count == 0)
                    continue;
                bool expected = SearchFrom(vertices, edges, s);
                // The two searches must agree before either is used to judge the check.
                Assert.Equal(expected, EdgesConnected(vertices, edges) && SomeOrientationFrom(vertices, edges, s));
                any |= expected;
                var from = OneStrokeCheck.CheckFrom(edges, vertices, s);
                Assert.True(expected == from.Drawable, $"round {round}, start {s}: search says {expected}, check says {from.Drawable} ({from.Reason})");
                if (from.Drawable)
                {
                    Assert.Equal(s, from.Start);
                    AssertIsStroke(from, vertices, edges);
                }
            }
            // Without a given start, the check must find a stroke exactly when at least one start
            // has one.
            var verdict = OneStrokeCheck.Check(edges, vertices);
            Assert.Equal(any, verdict.Drawable);
            if (verdict.Drawable)
            {
                AssertIsStroke(verdict, vertices, edges);
                drawable++;
                // Counts graphs that can be drawn although the quick solver leaves edges over.
                new ShapeSolver(edges, vertices).FindConnectedEdges(out _, out var missed, out _);
                if (missed.Count > 0)
                    heuristicMissed++;
            }
            else
            {
                Assert.False(string.IsNullOrEmpty(verdict.Reason));
                refused++;
            }
        }
        // The sample holds both answers, and designs the quick solver gets wrong.
        Assert.True(drawable > 50 && refused > 50, $"{drawable} drawable, {refused} not");
        // Without such a graph the sample would not show any difference between the exact check
        // and the quick solver.
        Assert.True(heuristicMissed > 0);
    }

    [Fact]
    public void Every_catalogue_level_is_drawable_from_its_starting_vertex_and_its_stroke_plays_through()
    {
        var catalogue = ContentLoader.Load(ShippedGame.ContentRoot);
        // An empty result means that no level was reported.
        Assert.Empty(LevelStrokeCheck.Check(catalogue));
        foreach (var level in catalogue.Levels.Values)
        {
            Assert.True(LevelStrokeCheck.TryBuildGraph(level, out var vertices, out var edges));
            var verdict = OneStrokeCheck.CheckFrom(edges, vertices, level.StartingVertex);
            Assert.True(verdict.Drawable, level.Name);
            AssertIsStroke(verdict, vertices, edges);
            // No other odd pair: a start at an even vertex of an open stroke is refused.
            int odd = vertices.Count(v => v.IsOdd);
            // With two odd vertices a stroke has to start at one of them and end at the other.
            if (odd == 2)
            {
                // Vertices without edges are even as well, so they are skipped; the result is -1
                // when no even vertex has edges.
                int even = vertices.FindIndex(v => !v.IsOdd && v.Edges.Count > 0);
                if (even >= 0)
                    Assert.False(OneStrokeCheck.CheckFrom(edges, vertices, even).Drawable);
            }
        }
    }

    [Fact]
    public void A_one_way_edge_that_the_quick_solver_draws_backwards_is_drawable_by_the_exact_check_and_the_designer_says_so()
    {
        // Found by the random comparison: the solver's stroke leaves a one-way edge it cannot repair.
        var random = new Random(20261225);
        for (int round = 0; round < 5000; round++)
        {
            int n = random.Next(2, 6);
            int m = random.Next(2, 9);
            var pairs = new List<(int, int, bool)>();
            for (int k = 0; k < m; k++)
            {
                int a = random.Next(n), b = random.Next(n - 1);
                if (b >= a)
                    b++;
                // Half of the edges are one-way here, against a third in the comparison above.
                pairs.Add((a, b, random.Next(2) == 0));
            }
            var (vertices, edges) = Graph(n, pairs);
            new ShapeSolver(edges, vertices).FindConnectedEdges(out _, out var missed, out _);
            // Keeps only graphs where the quick solver misses edges and the exact check finds a
            // stroke.
            if (missed.Count == 0 || !OneStrokeCheck.Check(edges, vertices).Drawable)
                continue;

            using var d = new DesignerFixture();
            d.ClickButton(global::Polystroke.Scenes.DesignerScene.ClearLabel);
            // The design text is the vertex count and positions, the edge count and index pairs,
            // then the one-way count and the indexes of those edges.
            var text = new System.Text.StringBuilder(n + "\n");
            // Spreads the vertices from left to right and alternates their height. With n = 4,
            // vertex 1 lands at about (0.3, 0.7). Invariant formatting keeps the decimal point
            // under any culture.
            for (int i = 0; i < n; i++)
                text.Append(System.FormattableString.Invariant($"{0.1f + 0.8f * i / n};{0.2f + 0.5f * (i % 2)}\n"));
            text.Append(m + "\n");
            foreach (var (a, b, _) in pairs)
                text.Append(a + ";" + b + "\n");
            // The indexes follow the order of the edge lines, which is the order of the pairs.
            var oneWay = pairs.Select((p, k) => (p, k)).Where(x => x.p.Item3).Select(x => x.k).ToList();
            text.Append(oneWay.Count + "\n");
            foreach (int k in oneWay)
                text.Append(k + "\n");
            d.LoadText(text.ToString());

            Assert.True(d.Area.HeuristicWasWrong);
            Assert.True(d.Area.ExactVerdict.Drawable);
            // Nothing is shown as disconnected, although the quick solver left edges over.
            Assert.Empty(d.Area.DisconnectedEdges);
            Assert.Contains("exact check", d.Status);
            // And it saves, with the exact check's stroke, from the start that stroke has.
            d.Area.SetActiveVertex(d.Area.Vertices[d.Area.ExactVerdict.Start]);
            d.ClickButton(global::Polystroke.Scenes.DesignerScene.SaveToLevelLabel);
            Assert.False(d.Scene.Status.IsError, d.Status);
            // Loads the content folder again, so the check judges what was written to disk and not
            // the level in memory.
            Assert.Empty(LevelStrokeCheck.Check(ContentLoader.Load(d.Content)));
            // One matching graph is enough; the failure below is reached only if no round produced
            // any.
            return;
        }
        Assert.Fail("no design found that the quick solver gets wrong");
    }
}
