using Polystroke.Core;
using Polystroke.Flow;

namespace Polystroke.Designer;

/// <summary>The answer of <see cref="OneStrokeCheck"/>.</summary>
public sealed class OneStrokeVerdict
{
    /// <summary>Every edge can be drawn in one stroke (from <see cref="Start"/>).</summary>
    public bool Drawable { get; init; }
    /// <summary>The vertex the stroke starts at, or -1.</summary>
    public int Start { get; init; } = -1;
    /// <summary>The stroke, every edge once, in drawing order from <see cref="Start"/>; empty when not drawable.</summary>
    public List<ShapeEdge> Stroke { get; init; } = [];
    /// <summary>Why the design cannot be drawn, for the author; none when it can.</summary>
    public string? Reason { get; init; }
}

/// <summary>
/// Decides exactly whether a design with one-way edges can be drawn in one stroke. The two-way edges must be
/// given directions so that the edges hang together and every vertex is entered as often as it is left,
/// except a start left once more and an end entered once more. Which two-way edges leave which vertex is a
/// bipartite assignment, solved as a maximum flow for each admissible start and end (at most two pairs:
/// the two odd vertices either way round, or a closed stroke). The stroke itself is Hierholzer's walk over
/// the oriented edges, replayed through the move rules of play before it is accepted.
/// </summary>
public static class OneStrokeCheck
{
    /// <summary>The check from any start; a closed stroke starts at the first vertex that has an edge.</summary>
    public static OneStrokeVerdict Check(IReadOnlyList<ShapeEdge> edges, IReadOnlyList<ShapeVertex> vertices) =>
        Run(edges, vertices, -1);

    /// <summary>The check for a stroke that starts at vertex <paramref name="start"/>.</summary>
    public static OneStrokeVerdict CheckFrom(IReadOnlyList<ShapeEdge> edges, IReadOnlyList<ShapeVertex> vertices, int start) =>
        Run(edges, vertices, start);

    private static OneStrokeVerdict Run(IReadOnlyList<ShapeEdge> edges, IReadOnlyList<ShapeVertex> vertices, int fixedStart)
    {
        int n = vertices.Count;
        if (edges.Count == 0)
            return Refuse("The design has no edges.");
        if (fixedStart >= n)
            return Refuse("The starting vertex is not one of the design's vertices.");
        var index = new Dictionary<ShapeVertex, int>(n, ReferenceEqualityComparer.Instance);
        for (int i = 0; i < n; i++)
            index.TryAdd(vertices[i], i);
        var ends = new (int A, int B)[edges.Count];
        for (int k = 0; k < edges.Count; k++)
        {
            if (!index.TryGetValue(edges[k].Vertices[0], out int a) || !index.TryGetValue(edges[k].Vertices[1], out int b))
                return Refuse($"Edge {k} touches a vertex that is not in the design.");
            ends[k] = (a, b);
        }

        // Degrees: balance (out − in) of the one-way edges, two-way edges per vertex, parity of all edges.
        var balance = new int[n];
        var twoWay = new int[n];
        var degree = new int[n];
        for (int k = 0; k < ends.Length; k++)
        {
            var (a, b) = ends[k];
            degree[a]++;
            degree[b]++;
            if (a == b)
                continue;
            if (edges[k].IsOneDirectional)
            {
                balance[a]++;
                balance[b]--;
            }
            else
            {
                twoWay[a]++;
                twoWay[b]++;
            }
        }

        if (!EdgesConnected(ends, n))
            return Refuse("The edges fall apart into pieces that one stroke cannot join.");

        var odd = new List<int>();
        for (int v = 0; v < n; v++)
            if ((degree[v] & 1) == 1)
                odd.Add(v);

        var pairs = new List<(int Start, int End)>();
        if (odd.Count == 0)
        {
            int start = fixedStart;
            if (start < 0)
                start = Array.FindIndex(degree, d => d > 0);
            if (degree[start] == 0)
                return Refuse("The starting vertex has no edge.");
            pairs.Add((start, start));
        }
        else if (odd.Count == 2)
        {
            if (fixedStart < 0 || fixedStart == odd[0])
                pairs.Add((odd[0], odd[1]));
            if (fixedStart < 0 || fixedStart == odd[1])
                pairs.Add((odd[1], odd[0]));
            if (pairs.Count == 0)
                return Refuse("A stroke over this design must start at one of its two odd vertices.");
        }
        else
        {
            return Refuse($"The design has {odd.Count} vertices with an odd number of edges; one stroke allows 0 or 2.");
        }

        foreach (var (start, end) in pairs)
        {
            var forward = Orient(edges, ends, balance, twoWay, n, start, end);
            if (forward == null)
                continue;
            var stroke = Hierholzer(edges, ends, forward, n, start);
            if (stroke.Count == edges.Count && PlaysThrough(stroke, edges, vertices, start))
                return new OneStrokeVerdict { Drawable = true, Start = start, Stroke = stroke };
        }
        return Refuse(fixedStart >= 0
            ? "The one-way edges leave no stroke over every edge from this starting vertex."
            : "The one-way edges leave no stroke over every edge.");
    }

    private static OneStrokeVerdict Refuse(string reason) => new() { Reason = reason };

    /// <summary>Connected on its edges: every vertex that has an edge is reached from the first one.</summary>
    private static bool EdgesConnected((int A, int B)[] ends, int n)
    {
        var parent = new int[n];
        for (int i = 0; i < n; i++)
            parent[i] = i;
        int Find(int x)
        {
            while (parent[x] != x)
                x = parent[x] = parent[parent[x]];
            return x;
        }
        foreach (var (a, b) in ends)
            parent[Find(a)] = Find(b);
        int root = Find(ends[0].A);
        foreach (var (a, _) in ends)
            if (Find(a) != root)
                return false;
        return true;
    }

    /// <summary>
    /// For every edge, true when it is drawn from its Vertices[0] to its Vertices[1]; null when no orientation of
    /// the two-way edges balances every vertex for a stroke from <paramref name="start"/> to <paramref name="end"/>.
    /// </summary>
    private static bool[]? Orient(IReadOnlyList<ShapeEdge> edges, (int A, int B)[] ends, int[] balance, int[] twoWay,
        int n, int start, int end)
    {
        // Vertex v must be the tail of exactly need[v] of its two-way edges:
        // balance + 2·need − twoWay = +1 at the start, −1 at the end, 0 elsewhere (all 0 for a closed stroke).
        var need = new int[n];
        for (int v = 0; v < n; v++)
        {
            int target = start == end ? 0 : v == start ? 1 : v == end ? -1 : 0;
            int twice = target - balance[v] + twoWay[v];
            if ((twice & 1) != 0 || twice < 0 || twice > 2 * twoWay[v])
                return null;
            need[v] = twice / 2;
        }

        var free = new List<int>();
        for (int k = 0; k < ends.Length; k++)
            if (!edges[k].IsOneDirectional && ends[k].A != ends[k].B)
                free.Add(k);

        // Source → each two-way edge (1) → either of its ends (1) → sink (need).
        int source = 0, edgeBase = 1, vertexBase = 1 + free.Count, sink = vertexBase + n;
        var flow = new MaxFlow(sink + 1);
        var toA = new int[free.Count];
        for (int i = 0; i < free.Count; i++)
        {
            var (a, b) = ends[free[i]];
            flow.Add(source, edgeBase + i, 1);
            toA[i] = flow.Add(edgeBase + i, vertexBase + a, 1);
            flow.Add(edgeBase + i, vertexBase + b, 1);
        }
        int wanted = 0;
        for (int v = 0; v < n; v++)
        {
            if (need[v] > 0)
                flow.Add(vertexBase + v, sink, need[v]);
            wanted += need[v];
        }
        if (wanted != free.Count || flow.Run(source, sink) != free.Count)
            return null;

        var forward = new bool[ends.Length];
        for (int k = 0; k < ends.Length; k++)
            forward[k] = true;
        for (int i = 0; i < free.Count; i++)
            forward[free[i]] = flow.Carries(toA[i]);
        return forward;
    }

    /// <summary>Hierholzer's walk from <paramref name="start"/> over the edges in their chosen directions.</summary>
    private static List<ShapeEdge> Hierholzer(IReadOnlyList<ShapeEdge> edges, (int A, int B)[] ends, bool[] forward, int n, int start)
    {
        var outgoing = new List<int>[n];
        for (int v = 0; v < n; v++)
            outgoing[v] = [];
        // Reversed so that taking from the end keeps each vertex's edges in their order.
        for (int k = ends.Length - 1; k >= 0; k--)
            outgoing[forward[k] ? ends[k].A : ends[k].B].Add(k);

        var vertexStack = new Stack<int>();
        var edgeStack = new Stack<int>();
        var reversed = new List<int>(ends.Length);
        vertexStack.Push(start);
        edgeStack.Push(-1);
        while (vertexStack.Count > 0)
        {
            int v = vertexStack.Peek();
            var list = outgoing[v];
            if (list.Count > 0)
            {
                int k = list[^1];
                list.RemoveAt(list.Count - 1);
                vertexStack.Push(forward[k] ? ends[k].B : ends[k].A);
                edgeStack.Push(k);
            }
            else
            {
                vertexStack.Pop();
                int k = edgeStack.Pop();
                if (k >= 0)
                    reversed.Add(k);
            }
        }
        var stroke = new List<ShapeEdge>(reversed.Count);
        for (int i = reversed.Count - 1; i >= 0; i--)
            stroke.Add(edges[reversed[i]]);
        return stroke;
    }

    /// <summary>
    /// Plays the stroke's vertex sequence on a copy of the graph with the move rules of play (which choose the
    /// copy of a multi-edge themselves): every step must find an edge, and at the end every edge is drawn.
    /// </summary>
    public static bool PlaysThrough(IReadOnlyList<ShapeEdge> stroke, IReadOnlyList<ShapeVertex> vertices, int start)
    {
        var all = new List<ShapeEdge>();
        foreach (var v in vertices)
            all.AddRange(v.Edges);
        return PlaysThrough(stroke, all, vertices, start);
    }

    /// <summary>
    /// <see cref="PlaysThrough(IReadOnlyList{ShapeEdge}, IReadOnlyList{ShapeVertex}, int)"/> over the given edges
    /// alone, as in a game in progress where the edges already drawn are out of play.
    /// </summary>
    public static bool PlaysThrough(IReadOnlyList<ShapeEdge> stroke, IReadOnlyList<ShapeEdge> edges, IReadOnlyList<ShapeVertex> vertices, int start)
    {
        if (start < 0 || start >= vertices.Count)
            return false;
        var copies = new Dictionary<ShapeVertex, ShapeVertex>(vertices.Count, ReferenceEqualityComparer.Instance);
        foreach (var v in vertices)
            copies.TryAdd(v, new ShapeVertex());
        var edgeCopies = new Dictionary<ShapeEdge, ShapeEdge>(ReferenceEqualityComparer.Instance);
        {
            foreach (var e in edges)
            {
                if (edgeCopies.ContainsKey(e) || !copies.TryGetValue(e.Vertices[0], out var a) || !copies.TryGetValue(e.Vertices[1], out var b))
                    continue;
                var c = new ShapeEdge { IsOneDirectional = e.IsOneDirectional };
                c.Vertices[0] = a;
                c.Vertices[1] = b;
                a.Edges.Add(c);
                if (b != a)
                    b.Edges.Add(c);
                edgeCopies[e] = c;
            }
        }
        foreach (var e in stroke)
            if (!edgeCopies.ContainsKey(e))
                return false;

        var at = vertices[start];
        var current = copies[at];
        foreach (var e in stroke)
        {
            if (e.Vertices[0] != at && e.Vertices[1] != at)
                return false;
            at = e.GetOtherVertex(at);
            var step = MoveRules.FindEdgeForMove(current, copies[at]);
            if (step == null)
                return false;
            step.IsActive = false;
            current = copies[at];
        }
        foreach (var c in edgeCopies.Values)
            if (c.IsActive)
                return false;
        return true;
    }

    /// <summary>Dinic's maximum flow on a small graph with integer capacities.</summary>
    private sealed class MaxFlow(int nodeCount)
    {
        private readonly List<int>[] m_Adjacent = Enumerable.Range(0, nodeCount).Select(_ => new List<int>()).ToArray();
        private readonly List<int> m_To = [];
        private readonly List<int> m_Capacity = [];
        private int[] m_Level = [];
        private int[] m_Next = [];

        /// <summary>Adds an arc and its reverse; returns the arc's number.</summary>
        public int Add(int from, int to, int capacity)
        {
            m_Adjacent[from].Add(m_To.Count);
            m_To.Add(to);
            m_Capacity.Add(capacity);
            m_Adjacent[to].Add(m_To.Count);
            m_To.Add(from);
            m_Capacity.Add(0);
            return m_To.Count - 2;
        }

        /// <summary>Whether the arc is used to its capacity (its reverse holds the flow).</summary>
        public bool Carries(int arc) => m_Capacity[arc] == 0 && m_Capacity[arc ^ 1] > 0;

        public int Run(int source, int sink)
        {
            int total = 0;
            while (Levels(source, sink))
            {
                m_Next = new int[m_Adjacent.Length];
                int pushed;
                while ((pushed = Push(source, sink, int.MaxValue)) > 0)
                    total += pushed;
            }
            return total;
        }

        private bool Levels(int source, int sink)
        {
            m_Level = Enumerable.Repeat(-1, m_Adjacent.Length).ToArray();
            m_Level[source] = 0;
            var queue = new Queue<int>();
            queue.Enqueue(source);
            while (queue.Count > 0)
            {
                int v = queue.Dequeue();
                foreach (int arc in m_Adjacent[v])
                {
                    int to = m_To[arc];
                    if (m_Capacity[arc] > 0 && m_Level[to] < 0)
                    {
                        m_Level[to] = m_Level[v] + 1;
                        queue.Enqueue(to);
                    }
                }
            }
            return m_Level[sink] >= 0;
        }

        private int Push(int v, int sink, int limit)
        {
            if (v == sink)
                return limit;
            for (; m_Next[v] < m_Adjacent[v].Count; m_Next[v]++)
            {
                int arc = m_Adjacent[v][m_Next[v]];
                int to = m_To[arc];
                if (m_Capacity[arc] <= 0 || m_Level[to] != m_Level[v] + 1)
                    continue;
                int pushed = Push(to, sink, Math.Min(limit, m_Capacity[arc]));
                if (pushed > 0)
                {
                    m_Capacity[arc] -= pushed;
                    m_Capacity[arc ^ 1] += pushed;
                    return pushed;
                }
            }
            return 0;
        }
    }
}

/// <summary>The exact check on the levels of a catalogue, as they are stored.</summary>
public static class LevelStrokeCheck
{
    /// <summary>A level's riddle as a graph: positions as stored, edges in walk order with their one-way flags.</summary>
    public static bool TryBuildGraph(LevelSettings level, out List<ShapeVertex> vertices, out List<ShapeEdge> edges)
    {
        vertices = [];
        edges = [];
        if (!level.LoadRiddleFromSerializedBytes(out var positions, out var pairs, out _, out var oneWay))
            return false;
        (vertices, edges) = BuildGraph(positions!, pairs!, oneWay!);
        return true;
    }

    /// <summary>
    /// A riddle's arrays as a graph: a vertex per position, the edges in the order given, one-way where named,
    /// and copies of the same edge joined into multi-edges.
    /// </summary>
    public static (List<ShapeVertex> Vertices, List<ShapeEdge> Edges) BuildGraph(IReadOnlyList<System.Numerics.Vector2> positions,
        IEnumerable<int[]> pairs, IEnumerable<int> oneWay)
    {
        var vertices = new List<ShapeVertex>(positions.Count);
        var edges = new List<ShapeEdge>();
        foreach (var p in positions)
            vertices.Add(new ShapeVertex { PositionInViewport = new System.Numerics.Vector3(p, 0f) });
        foreach (var pair in pairs)
        {
            var edge = new ShapeEdge();
            edge.Vertices[0] = vertices[pair[0]];
            edge.Vertices[1] = vertices[pair[1]];
            vertices[pair[0]].Edges.Add(edge);
            vertices[pair[1]].Edges.Add(edge);
            edges.Add(edge);
        }
        foreach (int k in oneWay)
            edges[k].IsOneDirectional = true;
        ShapeData.ConnectEdgesIntoMultiEdges(edges);
        return (vertices, edges);
    }

    /// <summary>Why the level cannot be drawn in one stroke from its starting vertex, or none when it can.</summary>
    public static string? Problem(LevelSettings level)
    {
        if (!TryBuildGraph(level, out var vertices, out var edges))
            return "its riddle is missing or damaged";
        var verdict = level.StartingVertex >= 0
            ? OneStrokeCheck.CheckFrom(edges, vertices, level.StartingVertex)
            : OneStrokeCheck.Check(edges, vertices);
        return verdict.Drawable ? null : verdict.Reason;
    }

    /// <summary>One line per level of the catalogue that cannot be drawn, in name order.</summary>
    public static List<string> Check(ContentCatalogue catalogue)
    {
        var lines = new List<string>();
        foreach (var level in catalogue.Levels.Values)
        {
            if (Problem(level) is { } problem)
                lines.Add($"{level.Identifier ?? "-"} ({level.Name}): {problem}");
        }
        return lines;
    }
}
