namespace Polystroke.Construction;

/// <summary>What a level asks of the player, counted from its riddle.</summary>
/// <param name="StuckShare">Share of random walks from the start that end with edges left undrawn.</param>
public sealed record LevelMeasure(int Edges, int Vertices, int OddVertices, int OneWay, int MultiEdges, int Hidden, double StuckShare)
{
    /// <summary>Neither a double edge, nor a one-way edge, nor a hidden region: plain strokes only.</summary>
    public bool IsPlain => MultiEdges == 0 && OneWay == 0 && Hidden == 0;

    /// <summary>
    /// Dead ends a random player meets on average before the picture is finished, undoing after each one to
    /// the last state from which it could still be finished and never repeating the move that failed there.
    /// Unlike <see cref="StuckShare"/>, which nears 1 on every long level, it keeps growing with the number of
    /// wrong turns a level offers.
    /// </summary>
    public double DeadEnds { get; init; }
}

/// <summary>
/// Measures a riddle the way a newcomer meets it: a random player who, at every vertex, draws to any
/// neighbour the rules allow (one-way edges only forwards), chosen evenly. The share of such walks that get
/// stuck before every edge is drawn is the level's branching measure; the fixed seed keeps it reproducible.
/// </summary>
public static class DifficultyMeasure
{
    public const int Walks = 2000;
    public const uint Seed = 0x5EED1234u;
    /// <summary>Players sent through each level for <see cref="LevelMeasure.DeadEnds"/>.</summary>
    public const int Players = 500;

    /// <param name="edges">Edges as stored: a one-way edge may only be drawn from its first vertex to its second.</param>
    public static LevelMeasure Measure(int vertexCount, int[][] edges, int[] oneWay, int[] hidden, int start)
    {
        var degree = new int[vertexCount];
        var incident = new List<int>[vertexCount];
        for (int v = 0; v < vertexCount; v++)
            incident[v] = new List<int>();
        for (int k = 0; k < edges.Length; k++)
        {
            degree[edges[k][0]]++;
            degree[edges[k][1]]++;
            incident[edges[k][0]].Add(k);
            incident[edges[k][1]].Add(k);
        }
        var pairs = new HashSet<(int, int)>();
        foreach (var e in edges)
            pairs.Add(e[0] < e[1] ? (e[0], e[1]) : (e[1], e[0]));
        var isOneWay = new bool[edges.Length];
        foreach (int k in oneWay)
            isOneWay[k] = true;

        uint state = Seed;
        int Next(int bound)
        {
            state = state * 1664525u + 1013904223u;
            return (int)((state >> 8) % (uint)bound);
        }

        int stuck = 0;
        var drawn = new bool[edges.Length];
        var targets = new List<int>();
        var via = new List<int>();
        for (int w = 0; w < Walks; w++)
        {
            Array.Clear(drawn);
            int at = start, left = edges.Length;
            while (left > 0)
            {
                // The player picks a neighbour, not one copy of a multi-edge: each reachable neighbour counts once.
                targets.Clear();
                via.Clear();
                foreach (int k in incident[at])
                {
                    if (drawn[k] || (isOneWay[k] && edges[k][0] != at))
                        continue;
                    int other = edges[k][0] == at ? edges[k][1] : edges[k][0];
                    if (!targets.Contains(other))
                    {
                        targets.Add(other);
                        via.Add(k);
                    }
                }
                if (targets.Count == 0)
                    break;
                int pick = Next(targets.Count);
                drawn[via[pick]] = true;
                at = targets[pick];
                left--;
            }
            if (left > 0)
                stuck++;
        }
        return new LevelMeasure(edges.Length, vertexCount, degree.Count(d => (d & 1) == 1), oneWay.Length,
            edges.Length - pairs.Count, hidden.Length, (double)stuck / Walks)
        {
            DeadEnds = CountDeadEnds(vertexCount, edges, isOneWay, incident, start),
        };
    }

    /// <summary>
    /// The average number of dead ends over <see cref="Players"/> random players (seeded apart from the walks
    /// of the stuck share). Each player draws to any allowed neighbour not ruled out, chosen evenly; at a dead
    /// end it undoes to the last state that can still be finished and rules out the move it took from there.
    /// A state that can be finished always keeps one move that is not ruled out, so every player finishes.
    /// </summary>
    private static double CountDeadEnds(int vertexCount, int[][] edges, bool[] isOneWay, List<int>[] incident, int start)
    {
        var check = new FinishCheck(vertexCount, edges, isOneWay);
        var drawn = new bool[edges.Length];
        // Per move of the stroke: the edge drawn, the vertex it was drawn from, the neighbours ruled out there.
        var moveEdge = new int[edges.Length];
        var moveFrom = new int[edges.Length];
        var ruledOut = Enumerable.Range(0, edges.Length + 1).Select(_ => new List<int>()).ToArray();
        var targets = new List<int>();
        var via = new List<int>();
        if (!check.CanFinish(drawn, start))
            return double.PositiveInfinity;

        uint state = ~Seed;
        int Next(int bound)
        {
            state = state * 1664525u + 1013904223u;
            return (int)((state >> 8) % (uint)bound);
        }

        long deadEnds = 0;
        for (int p = 0; p < Players; p++)
        {
            Array.Clear(drawn);
            foreach (var list in ruledOut)
                list.Clear();
            int at = start, depth = 0;
            while (depth < edges.Length)
            {
                targets.Clear();
                via.Clear();
                foreach (int k in incident[at])
                {
                    if (drawn[k] || (isOneWay[k] && edges[k][0] != at))
                        continue;
                    int other = edges[k][0] == at ? edges[k][1] : edges[k][0];
                    if (ruledOut[depth].Contains(other))
                        continue;
                    int known = targets.IndexOf(other);
                    if (known < 0)
                    {
                        targets.Add(other);
                        via.Add(k);
                    }
                    else if (isOneWay[k])
                    {
                        // Of two copies to one neighbour the one-way copy goes first: the two-way one left
                        // behind can still be drawn either way, so the choice never strands the stroke.
                        via[known] = k;
                    }
                }
                if (targets.Count > 0)
                {
                    int pick = Next(targets.Count);
                    moveEdge[depth] = via[pick];
                    moveFrom[depth] = at;
                    drawn[via[pick]] = true;
                    at = targets[pick];
                    depth++;
                    ruledOut[depth].Clear();
                    continue;
                }

                deadEnds++;
                if (depth == 0)
                    break;
                // States along the stroke can be finished up to some move and not after it: search for that move.
                int low = 0, high = depth - 1;
                while (low < high)
                {
                    int middle = (low + high + 1) / 2;
                    for (int m = middle; m < depth; m++)
                        drawn[moveEdge[m]] = false;
                    bool finishes = check.CanFinish(drawn, moveFrom[middle]);
                    for (int m = middle; m < depth; m++)
                        drawn[moveEdge[m]] = true;
                    if (finishes)
                        low = middle;
                    else
                        high = middle - 1;
                }
                for (int m = low; m < depth; m++)
                    drawn[moveEdge[m]] = false;
                int failed = moveEdge[low];
                at = moveFrom[low];
                ruledOut[low].Add(edges[failed][0] == at ? edges[failed][1] : edges[failed][0]);
                depth = low;
            }
        }
        return (double)deadEnds / Players;
    }

    /// <summary>
    /// Whether the edges not yet drawn can all be drawn in one stroke from a vertex: they hang together with
    /// it, at most it and one other vertex have odd degree, and the two-way edges can be given directions
    /// that balance every vertex but the two ends (a flow of direction flips from vertices with too many
    /// edges leaving to vertices with too few).
    /// </summary>
    private sealed class FinishCheck
    {
        private readonly int[][] m_Edges;
        private readonly bool[] m_OneWay;
        private readonly List<int>[] m_Incident;
        private readonly int[] m_Degree, m_Excess, m_Seen, m_Parent, m_Queue;
        private readonly bool[] m_Reversed;
        private int m_Stamp;

        public FinishCheck(int vertexCount, int[][] edges, bool[] oneWay)
        {
            m_Edges = edges;
            m_OneWay = oneWay;
            m_Incident = Enumerable.Range(0, vertexCount).Select(_ => new List<int>()).ToArray();
            for (int k = 0; k < edges.Length; k++)
            {
                m_Incident[edges[k][0]].Add(k);
                if (edges[k][1] != edges[k][0])
                    m_Incident[edges[k][1]].Add(k);
            }
            m_Degree = new int[vertexCount];
            m_Excess = new int[vertexCount];
            m_Seen = new int[vertexCount];
            m_Parent = new int[vertexCount];
            m_Queue = new int[vertexCount];
            m_Reversed = new bool[edges.Length];
        }

        public bool CanFinish(bool[] drawn, int from)
        {
            int n = m_Degree.Length, left = 0;
            Array.Clear(m_Degree);
            for (int k = 0; k < m_Edges.Length; k++)
            {
                if (drawn[k])
                    continue;
                left++;
                m_Degree[m_Edges[k][0]]++;
                m_Degree[m_Edges[k][1]]++;
            }
            if (left == 0)
                return true;
            int end = from, odd = 0;
            for (int v = 0; v < n; v++)
            {
                if ((m_Degree[v] & 1) == 0)
                    continue;
                odd++;
                if (v != from)
                    end = v;
            }
            if (!(odd == 0 || (odd == 2 && (m_Degree[from] & 1) == 1)))
                return false;

            // Every edge left must be reachable from the vertex the stroke goes on from.
            m_Stamp++;
            int head = 0, tail = 0, reached = 0;
            m_Queue[tail++] = from;
            m_Seen[from] = m_Stamp;
            while (head < tail)
            {
                int v = m_Queue[head++];
                foreach (int k in m_Incident[v])
                {
                    if (drawn[k])
                        continue;
                    reached++;
                    int w = m_Edges[k][0] == v ? m_Edges[k][1] : m_Edges[k][0];
                    if (m_Seen[w] != m_Stamp)
                    {
                        m_Seen[w] = m_Stamp;
                        m_Queue[tail++] = w;
                    }
                }
            }
            // Each edge is met from both ends (a loop once from its one end).
            int expected = 0;
            for (int k = 0; k < m_Edges.Length; k++)
            {
                if (!drawn[k])
                    expected += m_Edges[k][0] == m_Edges[k][1] ? 1 : 2;
            }
            if (reached != expected)
                return false;

            // Two-way edges start in their stored direction; excess is half of how far a vertex is from its
            // wanted balance of leaving minus entering edges (+1 at the start, −1 at the end of an open stroke).
            Array.Clear(m_Excess);
            bool anyOneWay = false;
            for (int k = 0; k < m_Edges.Length; k++)
            {
                if (drawn[k])
                    continue;
                anyOneWay |= m_OneWay[k];
                m_Reversed[k] = false;
                m_Excess[m_Edges[k][0]]++;
                m_Excess[m_Edges[k][1]]--;
            }
            if (!anyOneWay)
                return true;
            if (end != from)
            {
                m_Excess[from]--;
                m_Excess[end]++;
            }
            int surplus = 0;
            for (int v = 0; v < n; v++)
            {
                m_Excess[v] /= 2;
                if (m_Excess[v] > 0)
                    surplus += m_Excess[v];
            }
            // Send one flip at a time along two-way edges as they now point, from a surplus to a deficit.
            while (surplus > 0)
            {
                m_Stamp++;
                head = tail = 0;
                for (int v = 0; v < n; v++)
                {
                    if (m_Excess[v] > 0)
                    {
                        m_Seen[v] = m_Stamp;
                        m_Parent[v] = -1;
                        m_Queue[tail++] = v;
                    }
                }
                int sink = -1;
                while (head < tail && sink < 0)
                {
                    int v = m_Queue[head++];
                    foreach (int k in m_Incident[v])
                    {
                        if (drawn[k] || m_OneWay[k])
                            continue;
                        int tailVertex = m_Reversed[k] ? m_Edges[k][1] : m_Edges[k][0];
                        if (tailVertex != v)
                            continue;
                        int w = m_Reversed[k] ? m_Edges[k][0] : m_Edges[k][1];
                        if (m_Seen[w] == m_Stamp)
                            continue;
                        m_Seen[w] = m_Stamp;
                        m_Parent[w] = k;
                        if (m_Excess[w] < 0)
                        {
                            sink = w;
                            break;
                        }
                        m_Queue[tail++] = w;
                    }
                }
                if (sink < 0)
                    return false;
                int at = sink;
                while (m_Parent[at] >= 0)
                {
                    int k = m_Parent[at];
                    int back = m_Reversed[k] ? m_Edges[k][1] : m_Edges[k][0];
                    m_Reversed[k] = !m_Reversed[k];
                    at = back;
                }
                m_Excess[at]--;
                m_Excess[sink]++;
                surplus--;
            }
            return true;
        }
    }
}
