using System.Numerics;
using Polystroke.Core;

namespace Polystroke.Construction;

/// <summary>
/// One direction of a graph edge between two vertex indices. Compared by reference: two objects with equal
/// fields are different edges (each graph edge yields one per direction, and multi-edges share directions).
/// </summary>
public class IndexedEdge
{
    public int FromVertex;
    public int ToVertex;
    /// <summary>Unit vector from start to end in viewport space; zero for coincident ends.</summary>
    public Vector2 Direction;
    /// <summary>Position in the directed-edge list of the extraction that made it.</summary>
    internal int Order;

    private const float RadToDeg = 57.29578f;

    public static void AddOutboundEdgeToVertex(IndexedEdge edge, int vertex, Dictionary<int, List<IndexedEdge>> vertexToEdges)
    {
        if (!vertexToEdges.TryGetValue(vertex, out var list))
        {
            list = new List<IndexedEdge>();
            vertexToEdges[vertex] = list;
        }
        list.Add(edge);
    }

    /// <summary>
    /// The sharpest left turn out of <c>curEdge.ToVertex</c>, never straight back to where the walk came from
    /// (along any copy). Null at a dead end, with <paramref name="highestAngle"/> left at -400.
    /// </summary>
    public static IndexedEdge? GetBestOutboundEdge(IndexedEdge curEdge, Dictionary<int, List<IndexedEdge>> edgesFromVertex,
        out float highestAngle)
    {
        highestAngle = -400f;
        IndexedEdge? best = null;
        if (!edgesFromVertex.TryGetValue(curEdge.ToVertex, out var candidates))
            return null;
        foreach (var candidate in candidates)
        {
            if (candidate.ToVertex == curEdge.FromVertex && candidate.FromVertex == curEdge.ToVertex)
                continue;
            float angle = SignedAngle(curEdge.Direction, candidate.Direction);
            // Strictly greater: among equal directions (multi-edges) the earliest-created copy wins.
            if (angle > highestAngle)
            {
                highestAngle = angle;
                best = candidate;
            }
        }
        return best;
    }

    /// <summary>
    /// Splits the graph into bounded faces (counter-clockwise in viewport space, each starting with its
    /// earliest-created directed edge, in order of that edge) and loose edges (one per graph edge that bounds
    /// no face, pointing from the lower vertex index to the higher). Levels name hidden polygons by their
    /// position in <paramref name="filledShapes"/>, so both orders are stored meaning.
    /// </summary>
    public static void ExtractShapesAndEdges(List<ShapeEdge> edges, List<ShapeVertex> vertices,
        out List<IndexedEdge> looseEdges, out List<List<IndexedEdge>> filledShapes,
        out Dictionary<IndexedEdge, ShapeEdge> edgeToShapeEdge)
    {
        var directed = new List<IndexedEdge>(edges.Count * 2);
        var outbound = new Dictionary<int, List<IndexedEdge>>(vertices.Count);
        var vertexToIndex = new Dictionary<ShapeVertex, int>(vertices.Count, ReferenceEqualityComparer.Instance);
        for (int i = 0; i < vertices.Count; i++)
            vertexToIndex[vertices[i]] = i;
        edgeToShapeEdge = new Dictionary<IndexedEdge, ShapeEdge>(edges.Count * 2, ReferenceEqualityComparer.Instance);
        looseEdges = new List<IndexedEdge>();

        for (int i = 0; i < vertices.Count; i++)
        {
            var vertex = vertices[i];
            foreach (var shapeEdge in vertex.Edges)
            {
                var other = shapeEdge.Vertices[0] == vertex ? shapeEdge.Vertices[1] : shapeEdge.Vertices[0];
                var d = new IndexedEdge
                {
                    FromVertex = vertexToIndex[vertex],
                    ToVertex = vertexToIndex[other],
                    Direction = DirectionBetween(vertex.PositionInViewport, other.PositionInViewport),
                    Order = directed.Count,
                };
                edgeToShapeEdge[d] = shapeEdge;
                directed.Add(d);
                AddOutboundEdgeToVertex(d, i, outbound);
            }
        }

        filledShapes = new List<List<IndexedEdge>>();
        // A face's key is the sorted list of its start vertices; a later face with the same key is dropped.
        var keys = new HashSet<int[]>(FaceKeyComparer.Instance);
        var walk = new List<IndexedEdge>(20);
        int[] key = new int[20];
        // The best turn out of an edge never changes, and every face is walked once from each of its edges.
        var bestNext = new IndexedEdge?[directed.Count];
        var bestAngle = new float[directed.Count];
        foreach (var d in directed)
            bestNext[d.Order] = GetBestOutboundEdge(d, outbound, out bestAngle[d.Order]);
        // visitedBy[e] == s + 1 when the walk started from directed edge s has been along e.
        var visitedBy = new int[directed.Count];

        foreach (var start in directed)
        {
            int stamp = start.Order + 1;
            visitedBy[start.Order] = stamp;
            walk.Clear();
            walk.Add(start);
            var next = bestNext[start.Order];
            float turnSum = bestAngle[start.Order];
            if (next != null && next != start)
            {
                while (true)
                {
                    if (visitedBy[next.Order] == stamp)
                        break;
                    visitedBy[next.Order] = stamp;
                    walk.Add(next);
                    turnSum += bestAngle[next.Order];
                    next = bestNext[next.Order];
                    if (next == null || next == start)
                        break;
                }
            }
            // The outer boundary of a piece turns by -360 and is not a face.
            if (next != start || turnSum < 0f)
                continue;

            if (key.Length != walk.Count)
                key = new int[walk.Count];
            for (int k = 0; k < walk.Count; k++)
                key[k] = walk[k].FromVertex;
            Array.Sort(key);
            if (keys.Contains(key))
                continue;
            keys.Add(key);
            key = new int[walk.Count];
            var face = new List<IndexedEdge>(Math.Max(20, walk.Count));
            face.AddRange(walk);
            filledShapes.Add(face);
        }

        var used = new HashSet<ShapeEdge>(ReferenceEqualityComparer.Instance);
        foreach (var face in filledShapes)
        {
            foreach (var d in face)
                used.Add(edgeToShapeEdge[d]);
        }
        foreach (var d in directed)
        {
            if (!used.Contains(edgeToShapeEdge[d]) && d.ToVertex >= d.FromVertex)
                looseEdges.Add(d);
        }
    }

    private sealed class FaceKeyComparer : IEqualityComparer<int[]>
    {
        public static readonly FaceKeyComparer Instance = new();

        public bool Equals(int[]? x, int[]? y) => x.AsSpan().SequenceEqual(y);

        public int GetHashCode(int[] obj)
        {
            var hash = new HashCode();
            foreach (int v in obj)
                hash.Add(v);
            return hash.ToHashCode();
        }
    }

    private static Vector2 DirectionBetween(Vector3 from, Vector3 to)
    {
        var diff = to - from;
        float length = diff.Length();
        if (!(length > 1e-5f))
            return Vector2.Zero;
        var unit = diff / length;
        return new Vector2(unit.X, unit.Y);
    }

    /// <summary>Degrees from -180 to 180; a zero cross product counts as a left turn, so a U-turn is +180.</summary>
    private static float SignedAngle(Vector2 from, Vector2 to)
    {
        float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        float unsigned;
        if (denominator < 1e-15f)
        {
            unsigned = 0f;
        }
        else
        {
            float dot = Math.Clamp(Vector2.Dot(from, to) / denominator, -1f, 1f);
            unsigned = MathF.Acos(dot) * RadToDeg;
        }
        float cross = from.X * to.Y - from.Y * to.X;
        return cross < 0f ? -unsigned : unsigned;
    }
}
