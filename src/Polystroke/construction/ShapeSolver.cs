using Polystroke.Core;

namespace Polystroke.Construction;

/// <summary>A run of path positions, From inclusive, To exclusive.</summary>
public class IntRangeInfo
{
    public int From;
    public int To;
    public bool NeedsReversing;

    public IntRangeInfo(int from, int to)
    {
        From = from;
        To = to;
    }
}

/// <summary>
/// Finds one-stroke drawings (Euler paths). A path is a list of edges in drawing order without directions:
/// from the start vertex each edge leads to its other vertex. One-directional edges that the plain search
/// draws the wrong way are repaired by reversing a cycle of the path that holds them.
/// </summary>
public class ShapeSolver
{
    private const int MaxRepairs = 31;

    private readonly List<ShapeEdge> m_Edges;
    private readonly List<ShapeVertex> m_Vertices;

    public ShapeSolver(List<ShapeEdge> edges, List<ShapeVertex> vertices)
    {
        m_Edges = edges;
        m_Vertices = vertices;
    }

    /// <summary>
    /// Splits the edges into those the best stroke reaches and the rest. The best stroke is the longest of the
    /// strokes started at each odd vertex (or at vertex 0 when none is odd); ties keep the earlier start.
    /// </summary>
    public bool FindConnectedEdges(out List<ShapeEdge> connectedEdges, out List<ShapeEdge> disconnectedEdges,
        out bool fullCalculationComplete)
    {
        connectedEdges = new List<ShapeEdge>(m_Edges.Count);
        disconnectedEdges = new List<ShapeEdge>(m_Edges.Count);

        var starts = new List<int>();
        for (int i = 0; i < m_Vertices.Count; i++)
        {
            if (m_Vertices[i].IsOdd)
                starts.Add(i);
        }
        if (starts.Count == 0)
            starts.Add(0);

        var best = new HashSet<ShapeEdge>(ReferenceEqualityComparer.Instance);
        foreach (int start in starts)
        {
            var path = FindEulerPath(start, m_Vertices, new Dictionary<ShapeEdge, bool>(ReferenceEqualityComparer.Instance));
            var reached = new HashSet<ShapeEdge>(path, ReferenceEqualityComparer.Instance);
            if (best.Count < reached.Count)
                best = reached;
        }

        foreach (var edge in m_Edges)
            (best.Contains(edge) ? connectedEdges : disconnectedEdges).Add(edge);
        fullCalculationComplete = true;
        return true;
    }

    /// <summary>
    /// A stroke from <paramref name="startVertex"/> over every edge not in <paramref name="usedEdges"/>, with
    /// one-directional edges drawn their way where a cycle reversal can fix them. When a repair fails the
    /// offending edge is left out and the rest is returned as it stands. Edges drawn are added to
    /// <paramref name="usedEdges"/>. An empty list or a start outside it gives an empty path.
    /// </summary>
    public static List<ShapeEdge> FindEulerPath(int startVertex, List<ShapeVertex> vertices, Dictionary<ShapeEdge, bool> usedEdges)
    {
        if (vertices == null || startVertex < 0 || startVertex >= vertices.Count)
            return new List<ShapeEdge>();

        var cannotBeModified = new HashSet<ShapeEdge>(usedEdges.Keys, ReferenceEqualityComparer.Instance);
        var path = FindEulerPathIgnoreDirections(startVertex, vertices, usedEdges);
        var start = vertices[startVertex];
        for (int repairs = 0; repairs < MaxRepairs; repairs++)
        {
            var edge = GetOneDirectionalEdgeToRepair(path, start, cannotBeModified);
            if (edge == null)
                break;
            var directions = GetVisitedDirectionForEdges(startVertex, vertices, path);
            var cycle = FindCycleBFS(edge, cannotBeModified, directions);
            if (cycle == null || cycle.Count == 0 || !InvertCycleWithinPath(start, path, cycle, cannotBeModified))
            {
                path.Remove(edge);
                break;
            }
        }
        return path;
    }

    /// <summary>
    /// Hierholzer's walk from <paramref name="startVertex"/>, each vertex taking its first unused edge. Between
    /// two vertices joined by several edges, each step names a copy the path has not drawn yet, one that may be
    /// drawn in the step's direction where there is one.
    /// Steps of the walk not joined by any free edge (a start that cannot draw everything) add nothing.
    /// </summary>
    public static List<ShapeEdge> FindEulerPathIgnoreDirections(int startVertex, List<ShapeVertex> vertices,
        Dictionary<ShapeEdge, bool> usedEdges)
    {
        var path = new List<ShapeEdge>();
        if (vertices == null || startVertex < 0 || startVertex >= vertices.Count)
            return path;

        // Edges drawn before the search are never part of its path.
        var alreadyUsed = new HashSet<ShapeEdge>(usedEdges.Keys, ReferenceEqualityComparer.Instance);
        var stack = new Stack<ShapeVertex>();
        stack.Push(vertices[startVertex]);
        var sequence = new List<ShapeVertex>(100);
        while (stack.Count > 0)
        {
            var v = stack.Peek();
            var edge = GetUnvisitedEdgeFromVertex(v, usedEdges);
            if (edge != null)
            {
                usedEdges[edge] = true;
                stack.Push(edge.Vertices[0] == v ? edge.Vertices[1] : edge.Vertices[0]);
            }
            else
            {
                sequence.Add(v);
                stack.Pop();
            }
        }

        var inPath = new HashSet<ShapeEdge>(ReferenceEqualityComparer.Instance);
        for (int i = 1; i < sequence.Count; i++)
        {
            // The sequence runs backwards: this step is drawn from sequence[i] to sequence[i - 1].
            var edge = PickCopyForStep(sequence[i], sequence[i - 1], alreadyUsed, inPath);
            if (edge != null)
            {
                inPath.Add(edge);
                path.Add(edge);
            }
        }
        path.Reverse();
        return path;
    }

    /// <summary>
    /// Of the free copies joining the two vertices, one that may be drawn from <paramref name="from"/> to
    /// <paramref name="to"/>: a one-directional copy pointing that way, else an ordinary one, so the ordinary
    /// copy stays free for a step the other way. A one-directional copy pointing against the step is named only
    /// when nothing else is left; the repair then deals with it.
    /// </summary>
    private static ShapeEdge? PickCopyForStep(ShapeVertex from, ShapeVertex to, HashSet<ShapeEdge> alreadyUsed,
        HashSet<ShapeEdge> inPath)
    {
        ShapeEdge? best = null;
        int bestRank = int.MaxValue;
        foreach (var edge in to.Edges)
        {
            if (edge.GetOtherVertex(to) != from || alreadyUsed.Contains(edge) || inPath.Contains(edge))
                continue;
            int rank = !edge.IsOneDirectional ? 1 : edge.Vertices[0] == from ? 0 : 2;
            if (rank < bestRank)
            {
                best = edge;
                bestRank = rank;
                if (rank == 0)
                    break;
            }
        }
        return best;
    }

    /// <summary>
    /// A stroke over the edges still to draw in a game in progress, from the player's vertex, that the move rules
    /// of play accept step by step. The quick search is tried first; when its stroke misses an edge or would draw
    /// a one-directional edge against its way, the exact check (orientation by maximum flow) decides. Empty when
    /// nothing is left to draw or no stroke from here draws everything that is left.
    /// </summary>
    public static List<ShapeEdge> FindSolvingMoves(List<ShapeVertex> vertices, ShapeVertex startingVertex)
    {
        if (vertices == null || vertices.Count == 0)
            return new List<ShapeEdge>();
        int start = vertices.IndexOf(startingVertex);
        if (start < 0)
            return new List<ShapeEdge>();
        var usedEdges = new Dictionary<ShapeEdge, bool>(ReferenceEqualityComparer.Instance);
        var remaining = new List<ShapeEdge>();
        var seen = new HashSet<ShapeEdge>(ReferenceEqualityComparer.Instance);
        foreach (var vertex in vertices)
        {
            foreach (var edge in vertex.Edges)
            {
                if (!seen.Add(edge))
                    continue;
                if (!edge.IsActive || edge.IsHidden)
                    usedEdges[edge] = true;
                else
                    remaining.Add(edge);
            }
        }
        if (remaining.Count == 0)
            return new List<ShapeEdge>();

        var quick = FindEulerPath(start, vertices, usedEdges);
        if (quick.Count == remaining.Count && Polystroke.Designer.OneStrokeCheck.PlaysThrough(quick, remaining, vertices, start))
            return quick;
        var exact = Polystroke.Designer.OneStrokeCheck.CheckFrom(remaining, vertices, start);
        return exact.Drawable ? exact.Stroke : new List<ShapeEdge>();
    }

    /// <summary>The wrong-way one-directional edge that comes latest in the path; right-way ones get protected.</summary>
    private static ShapeEdge? GetOneDirectionalEdgeToRepair(List<ShapeEdge> pathWithIgnoredOneDirectional,
        ShapeVertex curVertex, HashSet<ShapeEdge> cannotBeModified)
    {
        ShapeEdge? toRepair = null;
        foreach (var edge in pathWithIgnoredOneDirectional)
        {
            if (edge.IsOneDirectional)
            {
                if (edge.Vertices[0] == curVertex)
                    cannotBeModified.Add(edge);
                else
                    toRepair = edge;
            }
            curVertex = edge.GetOtherVertex(curVertex);
        }
        return toRepair;
    }

    /// <summary>0 when the path draws an edge from Vertices[0] to Vertices[1], 1 for the other way.</summary>
    private static Dictionary<ShapeEdge, int> GetVisitedDirectionForEdges(int startVertex, List<ShapeVertex> vertices,
        List<ShapeEdge> pathWithIgnoredOneDirectional)
    {
        var directions = new Dictionary<ShapeEdge, int>(pathWithIgnoredOneDirectional.Count, ReferenceEqualityComparer.Instance);
        var cur = vertices[startVertex];
        foreach (var edge in pathWithIgnoredOneDirectional)
        {
            directions[edge] = edge.Vertices[0] == cur ? 0 : 1;
            cur = edge.GetOtherVertex(cur);
        }
        return directions;
    }

    /// <summary>
    /// A cycle the path draws in one direction that, closed by the wrong-way edge, would draw that edge its way
    /// once reversed. The repair edge comes first.
    /// </summary>
    private static List<ShapeEdge>? FindCycleBFS(ShapeEdge edgeToRepair, HashSet<ShapeEdge> cannotBeModified,
        Dictionary<ShapeEdge, int> visitedDirectionForEdge) =>
        FindCycleBFSInternal(edgeToRepair.Vertices[0], edgeToRepair.Vertices[1], edgeToRepair, cannotBeModified,
            visitedDirectionForEdge);

    private static List<ShapeEdge>? FindCycleBFSInternal(ShapeVertex curVertex, ShapeVertex vertexToReach, ShapeEdge edgeToRepair,
        HashSet<ShapeEdge> cannotBeModified, Dictionary<ShapeEdge, int> visitedDirectionForEdge)
    {
        var queue = new Queue<ShapeEdge>();
        var parent = new Dictionary<ShapeEdge, ShapeEdge?>(ReferenceEqualityComparer.Instance) { [edgeToRepair] = null };
        foreach (var edge in curVertex.Edges)
        {
            if (edge != edgeToRepair && parent.TryAdd(edge, edgeToRepair))
                queue.Enqueue(edge);
        }

        while (queue.Count > 0)
        {
            var edge = queue.Dequeue();
            if (cannotBeModified.Contains(edge))
                continue;
            var from = parent[edge]!;
            var shared = Touches(from, edge.Vertices[0]) ? edge.Vertices[0] : edge.Vertices[1];
            var far = edge.GetOtherVertex(shared);
            if (!visitedDirectionForEdge.TryGetValue(edge, out int direction))
                return null;
            var drawnTo = direction != 0 ? edge.Vertices[0] : edge.Vertices[1];
            if (drawnTo != far)
                continue;
            if (far == vertexToReach)
            {
                var cycle = new List<ShapeEdge>();
                for (ShapeEdge? e = edge; e != null; e = parent[e])
                    cycle.Add(e);
                cycle.Reverse();
                return cycle;
            }
            foreach (var next in far.Edges)
            {
                if (parent.TryAdd(next, edge))
                    queue.Enqueue(next);
            }
        }
        return null;
    }

    private static bool Touches(ShapeEdge edge, ShapeVertex vertex) => edge.Vertices[0] == vertex || edge.Vertices[1] == vertex;

    /// <summary>
    /// Reverses the cycle inside the path when the path draws it in two or four runs; the result must still be
    /// a continuous stroke from <paramref name="startingVertex"/>, otherwise the path is left as it was.
    /// </summary>
    private static bool InvertCycleWithinPath(ShapeVertex startingVertex, List<ShapeEdge> pathWithIgnoredOneDirectional,
        List<ShapeEdge> edgesInCycles, HashSet<ShapeEdge> cannotBeModified)
    {
        var path = pathWithIgnoredOneDirectional;
        var marked = new HashSet<ShapeEdge>(edgesInCycles, ReferenceEqualityComparer.Instance);
        var runs = new List<IntRangeInfo>();
        for (int i = 0; i < path.Count; i++)
        {
            if (!marked.Contains(path[i]))
                continue;
            int from = i;
            while (i + 1 < path.Count && marked.Contains(path[i + 1]))
                i++;
            runs.Add(new IntRangeInfo(from, i + 1) { NeedsReversing = true });
        }
        if (runs.Count != 2 && runs.Count != 4)
            return false;

        var ranges = new List<IntRangeInfo>(runs.Count * 2 + 1);
        for (int r = 0; r < runs.Count; r++)
        {
            if (r > 0)
                ranges.Add(new IntRangeInfo(runs[r - 1].To, runs[r].From));
            ranges.Add(runs[r]);
        }
        ranges.Reverse();
        if (runs[0].From != 0)
            ranges.Insert(0, new IntRangeInfo(0, runs[0].From));
        if (runs[^1].To < path.Count)
            ranges.Add(new IntRangeInfo(runs[^1].To, path.Count));

        var sequence = new List<ShapeEdge>(path.Count);
        foreach (var range in ranges)
        {
            if (range.NeedsReversing)
            {
                for (int i = range.To - 1; i >= range.From; i--)
                    sequence.Add(path[i]);
            }
            else
            {
                for (int i = range.From; i < range.To; i++)
                    sequence.Add(path[i]);
            }
        }

        var cur = startingVertex;
        foreach (var edge in sequence)
        {
            var next = edge.GetOtherVertex(cur);
            if (edge.GetOtherVertex(next) != cur)
                return false;
            cur = next;
        }
        path.Clear();
        path.AddRange(sequence);
        return true;
    }

    private static ShapeEdge? GetUnvisitedEdgeFromVertex(ShapeVertex shapeVertex, Dictionary<ShapeEdge, bool> usedEdges)
    {
        foreach (var edge in shapeVertex.Edges)
        {
            if (!usedEdges.ContainsKey(edge))
                return edge;
        }
        return null;
    }
}
