namespace Polystroke.Construction;

/// <summary>What a level asks of the player, counted from its riddle.</summary>
/// <param name="StuckShare">Share of random walks from the start that end with edges left undrawn.</param>
public sealed record LevelMeasure(int Edges, int Vertices, int OddVertices, int OneWay, int MultiEdges, int Hidden, double StuckShare)
{
    /// <summary>Neither a double edge, nor a one-way edge, nor a hidden region: plain strokes only.</summary>
    public bool IsPlain => MultiEdges == 0 && OneWay == 0 && Hidden == 0;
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
            edges.Length - pairs.Count, hidden.Length, (double)stuck / Walks);
    }
}
