/*
 * Turns the shape graph into triangulated polygons, measures the padded box around a model, and
 * merges vertices that share a place. The first two jobs are static and work on what they are
 * handed; merging rewrites the instance's own vertex and edge lists. Both box overloads widen an
 * inverted box point by point and pad it once at the end. Merging groups vertices by closeness,
 * redirects edges to each group's survivor, drops loops and twins, then rebuilds both lists, so
 * list positions noted before a merge may not hold after it.
 */
using System.Numerics;
using Polystroke.Construction;

namespace Polystroke.Core;

public partial class ShapeData
{
    /// <summary>Height of the model box over its width: the frame that riddle coordinates are fractions of.</summary>
    public const float ModelBoxHeightToWidth = 1.3f;

    /// <summary>
    /// One polygon per face, in face order, with its points normalized to the frame between the two viewport
    /// corners (in play that frame is the model box, so the points are the riddle's own coordinates).
    /// </summary>
    public static List<Polygon> TriangulatePolygons(List<ShapeVertex> vertices, List<ShapeEdge> edges,
        Vector3 leftDownInViewport, Vector3 rightUpInViewport, out Dictionary<IndexedEdge, ShapeEdge> edgeToShapeEdge,
        string? levelName = null)
    {
        // Both extents are divisors below, so the corners must differ in x and in y. With corners
        // at x 100 and 300, a vertex at x 150 becomes 0.25.
        float width = rightUpInViewport.X - leftDownInViewport.X;
        float height = rightUpInViewport.Y - leftDownInViewport.Y;
        IndexedEdge.ExtractShapesAndEdges(edges, vertices, out _, out var faces, out edgeToShapeEdge);

        var polygons = new List<Polygon>(faces.Count);
        // One map serves all the faces, keyed by exact float values. If two vertices normalize to
        // the same point they share an entry, and the index written last wins.
        var pointToIndex = new Dictionary<Vector2, int>();
        foreach (var face in faces)
        {
            var points = new Vector2[face.Count];
            var indices = new int[face.Count];
            for (int k = 0; k < face.Count; k++)
            {
                int index = face[k].FromVertex;
                var position = vertices[index].PositionInViewport;
                var point = new Vector2((position.X - leftDownInViewport.X) / width,
                    (position.Y - leftDownInViewport.Y) / height);
                pointToIndex[point] = index;
                points[k] = point;
                indices[k] = index;
            }
            var polygon = new Polygon(points) { Edges = face, VertexIndices = indices };
            polygon.Triangles = polygon.Triangulate(levelName);
            foreach (var triangle in polygon.Triangles)
            {
                // These lookups need Triangulate to hand back corner points exactly equal to those
                // it was given; a new or rounded point would throw KeyNotFoundException.
                triangle.VertexIndices =
                [
                    pointToIndex[triangle.Points[0]],
                    pointToIndex[triangle.Points[1]],
                    pointToIndex[triangle.Points[2]],
                ];
            }
            polygons.Add(polygon);
        }
        return polygons;
    }

    /// <summary>
    /// The padded world box of a model given as its meshes (vertex positions with each object's local-to-world
    /// matrix): centred on the model, 1.3 times as high as wide.
    /// </summary>
    public static void GetWorldCoordsFromModel(IEnumerable<(Vector3[] Vertices, Matrix4x4 LocalToWorld)> meshes,
        out float minX, out float minY, out float maxX, out float maxY)
    {
        minX = minY = float.MaxValue;
        maxX = maxY = -float.MaxValue;
        foreach (var (meshVertices, localToWorld) in meshes)
        {
            foreach (var local in meshVertices)
            {
                var p = Vector4.Transform(new Vector4(local, 1f), localToWorld);
                float x = p.X / p.W;
                float y = p.Y / p.W;
                Widen(x, y, ref minX, ref minY, ref maxX, ref maxY);
            }
        }
        PadToModelRatio(ref minX, ref minY, ref maxX, ref maxY);
    }

    /// <summary>The padded world box of a model given by its vertex positions already in world space.</summary>
    public static void GetWorldCoordsFromModel(ReadOnlySpan<Vector3> worldVertices,
        out float minX, out float minY, out float maxX, out float maxY)
    {
        minX = minY = float.MaxValue;
        maxX = maxY = -float.MaxValue;
        foreach (var p in worldVertices)
            Widen(p.X, p.Y, ref minX, ref minY, ref maxX, ref maxY);
        PadToModelRatio(ref minX, ref minY, ref maxX, ref maxY);
    }

    /// <summary>
    /// The tests are not chained with else because the first point must set both the minimum and
    /// the maximum of the inverted box.
    /// </summary>
    private static void Widen(float x, float y, ref float minX, ref float minY, ref float maxX, ref float maxY)
    {
        if (x < minX) minX = x;
        if (x > maxX) maxX = x;
        if (y < minY) minY = y;
        if (y > maxY) maxY = y;
    }

    /// <summary>Grows the short side about the centre until height = 1.3 × width.</summary>
    private static void PadToModelRatio(ref float minX, ref float minY, ref float maxX, ref float maxY)
    {
        // An empty model leaves the box inverted; nothing sensible to pad.
        if (!(minX <= maxX && minY <= maxY))
            return;
        float h = maxY - minY;
        // Here w is the height that the width calls for, so it compares directly with h. A box 2
        // wide and 1 high gives w = 2.6 and h = 1, and y from 0 to 1 grows to run from -0.8 to
        // 1.8. A single point has both at zero, enters neither branch and stays a point.
        float w = (maxX - minX) * ModelBoxHeightToWidth;
        if (h < w)
        {
            float cy = (minY + maxY) * 0.5f;
            if (h > 0f)
            {
                float scale = w / h;
                minY = cy + scale * (minY - cy);
                maxY = cy + scale * (maxY - cy);
            }
            else
            {
                // A model flat in y: the scaled range's limit, instead of inf × 0.
                minY = cy - w * 0.5f;
                maxY = cy + w * 0.5f;
            }
        }
        else if (h > w)
        {
            float cx = (minX + maxX) * 0.5f;
            if (w > 0f)
            {
                float scale = h / w;
                minX = cx + scale * (minX - cx);
                maxX = cx + scale * (maxX - cx);
            }
            else
            {
                float halfWidth = h / ModelBoxHeightToWidth * 0.5f;
                minX = cx - halfWidth;
                maxX = cx + halfWidth;
            }
        }
    }

    /// <summary>
    /// Merges vertices that lie on one place: edges between them vanish, edges they both had collapse into
    /// one, and the survivor (the lowest index of its group) stands at the group's average viewport position.
    /// </summary>
    public void ReduceSimilarVertices()
    {
        int count = ShapeVertices.Count;
        var mergedInto = new Dictionary<int, int>();
        var groups = new Dictionary<int, List<int>>();
        var groupOrder = new List<int>();

        for (int i = 0; i < count; i++)
        {
            // Starting from the survivor that i already belongs to lets closeness spread along a
            // chain: if 0 is close to 1 and 1 to 2, vertex 2 joins group 0 even when 0 and 2 are
            // too far apart themselves.
            int r = i;
            while (mergedInto.TryGetValue(r, out int next))
                r = next;
            bool foundClose = false;
            for (int j = i + 1; j < count; j++)
            {
                if (!VertexIsClose(ShapeVertices[i], ShapeVertices[j]))
                    continue;
                foundClose = true;
                if (!groups.ContainsKey(r))
                    groupOrder.Add(r);
                AddToList(groups, r, j);
                mergedInto[j] = r;
            }
            // Vertices with no close neighbour are collected under -1, which no index can equal.
            // One that joined an earlier group has r below i and must not be listed again as a
            // loner.
            if (!foundClose && r == i)
            {
                if (!groups.ContainsKey(-1))
                    groupOrder.Add(-1);
                AddToList(groups, -1, i);
            }
        }

        var map = new int[count];
        for (int i = 0; i < count; i++)
            map[i] = i;
        foreach (int key in groupOrder)
        {
            if (key == -1)
                continue;
            map[key] = key;
            foreach (int member in groups[key])
                map[member] = key;
        }

        var vertexIndex = new Dictionary<ShapeVertex, int>(count, ReferenceEqualityComparer.Instance);
        for (int i = 0; i < count; i++)
            vertexIndex[ShapeVertices[i]] = i;

        // Null means the edge vanished, the edge itself means it stays, and a different edge means
        // this one was a twin and that one takes its place.
        var replacement = new Dictionary<ShapeEdge, ShapeEdge?>(ShapeEdges.Count, ReferenceEqualityComparer.Instance);
        foreach (var edge in ShapeEdges)
        {
            edge.Vertices[0] = ShapeVertices[map[vertexIndex[edge.Vertices[0]]]];
            edge.Vertices[1] = ShapeVertices[map[vertexIndex[edge.Vertices[1]]]];
            if (edge.Vertices[0] == edge.Vertices[1])
                replacement[edge] = null;
        }
        var firstByPair = new Dictionary<(ShapeVertex, ShapeVertex), ShapeEdge>(VertexPairComparer.Instance);
        foreach (var edge in ShapeEdges)
        {
            if (replacement.ContainsKey(edge))
                continue;
            var key = (edge.Vertices[0], edge.Vertices[1]);
            if (firstByPair.TryGetValue(key, out var first))
            {
                replacement[edge] = first;
            }
            else
            {
                replacement[edge] = edge;
                firstByPair[key] = edge;
                // Stored both ways round so that a twin running the opposite way is found too. The
                // first edge in ShapeEdges order stands for the pair, and a later twin's flags are
                // not carried over.
                firstByPair[(edge.Vertices[1], edge.Vertices[0])] = edge;
            }
        }

        // The new order follows groupOrder, with all loners side by side where the first was met:
        // if 0 and 3 stand alone and 2 merges into 1, the order becomes 0, 3, 1.
        var newVertices = new List<ShapeVertex>(count);
        foreach (int key in groupOrder)
        {
            var members = groups[key];
            if (key == -1)
            {
                foreach (int member in members)
                    newVertices.Add(ShapeVertices[member]);
                continue;
            }
            var representative = ShapeVertices[key];
            var sum = representative.PositionInViewport;
            foreach (int member in members)
            {
                sum += ShapeVertices[member].PositionInViewport;
                representative.Edges.AddRange(ShapeVertices[member].Edges);
            }
            // The survivor is in the sum but not in members, hence the plus one: x values 0.2, 0.3
            // and 0.4 give 0.9 / 3 = 0.3.
            representative.PositionInViewport = sum / (members.Count + 1);
            newVertices.Add(representative);
        }

        var collected = new HashSet<ShapeEdge>(ReferenceEqualityComparer.Instance);
        var newEdges = new List<ShapeEdge>(ShapeEdges.Count);
        var seenPairs = new HashSet<(ShapeVertex, ShapeVertex)>(VertexPairComparer.Instance);
        var kept = new List<ShapeEdge>();
        foreach (var vertex in newVertices)
        {
            // The last entry of each pair survives, at its own place in the list.
            seenPairs.Clear();
            kept.Clear();
            // For a list a, b, t where t was replaced by a, the backward pass keeps a, then b,
            // then skips the first a; the reversal below leaves b, a.
            for (int k = vertex.Edges.Count - 1; k >= 0; k--)
            {
                if (!replacement.TryGetValue(vertex.Edges[k], out var edge))
                    edge = vertex.Edges[k];
                if (edge == null || edge.Vertices[0] == edge.Vertices[1])
                    continue;
                if (!seenPairs.Add((edge.Vertices[0], edge.Vertices[1])))
                    continue;
                seenPairs.Add((edge.Vertices[1], edge.Vertices[0]));
                kept.Add(edge);
            }
            kept.Reverse();
            vertex.Edges.Clear();
            vertex.Edges.AddRange(kept);
            foreach (var edge in kept)
            {
                // An edge listed by both its ends is added once, and one listed by no surviving
                // vertex drops out of the shape.
                if (collected.Add(edge))
                    newEdges.Add(edge);
            }
        }

        // The old lists are replaced, not edited, so code holding the lists given to the
        // constructor keeps the old entries, though the vertex and edge objects in them have been
        // changed in place.
        ShapeVertices = newVertices;
        ShapeEdges = newEdges;
    }

    /// <summary>Close in the world's x and y; depth is ignored.</summary>
    protected bool VertexIsClose(ShapeVertex a, ShapeVertex b)
    {
        // With the constructor's limit of 1.5e-4, offsets of 0.01 and 0.005 give 1.25e-4 and count
        // as close, while 0.01 and 0.01 give 2e-4 and do not.
        float dx = a.PositionInWorld.X - b.PositionInWorld.X;
        float dy = a.PositionInWorld.Y - b.PositionInWorld.Y;
        return dx * dx + dy * dy < SameVertexMaxSqDistance;
    }

    protected static void AddToList(Dictionary<int, List<int>> collisionGroupMembers, int groupIndex, int vertex)
    {
        if (!collisionGroupMembers.TryGetValue(groupIndex, out var members))
        {
            members = new List<int>();
            collisionGroupMembers[groupIndex] = members;
        }
        // A vertex close to several members of a group is offered more than once; a repeat would
        // weigh twice in the averaged position.
        if (!members.Contains(vertex))
            members.Add(vertex);
    }

    /// <summary>Ordered pairs of vertices by identity.</summary>
    private sealed class VertexPairComparer : IEqualityComparer<(ShapeVertex, ShapeVertex)>
    {
        public static readonly VertexPairComparer Instance = new();

        public bool Equals((ShapeVertex, ShapeVertex) x, (ShapeVertex, ShapeVertex) y) =>
            ReferenceEquals(x.Item1, y.Item1) && ReferenceEquals(x.Item2, y.Item2);

        /// <summary>
        /// Hashing by identity keeps this in step with Equals. The pairs (a, b) and (b, a) count as
        /// different, so code that ignores direction has to enter both.
        /// </summary>
        public int GetHashCode((ShapeVertex, ShapeVertex) obj) =>
            HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj.Item1),
                System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj.Item2));
    }
}
