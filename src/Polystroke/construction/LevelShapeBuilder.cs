using System.Numerics;
using Polystroke.Core;
using Polystroke.Engine;

namespace Polystroke.Construction;

/// <summary>The world box a level's riddle coordinates are fractions of.</summary>
public readonly record struct ModelBox(float MinX, float MinY, float MaxX, float MaxY)
{
    public float Width => MaxX - MinX;
    public float Height => MaxY - MinY;

    /// <summary>A box with room to place a shape: finite, with positive width and height.</summary>
    public bool IsUsable => float.IsFinite(MinX) && float.IsFinite(MinY) && float.IsFinite(MaxX) && float.IsFinite(MaxY) &&
                            MaxX > MinX && MaxY > MinY;

    /// <summary>The padded box around a model's vertices, given in world space.</summary>
    public static ModelBox FromModel(ReadOnlySpan<Vector3> worldVertices)
    {
        ShapeData.GetWorldCoordsFromModel(worldVertices, out float minX, out float minY, out float maxX, out float maxY);
        return new ModelBox(minX, minY, maxX, maxY);
    }

    /// <summary>The padded box around a model's meshes, each with its local-to-world matrix.</summary>
    public static ModelBox FromModel(IEnumerable<(Vector3[] Vertices, Matrix4x4 LocalToWorld)> meshes)
    {
        ShapeData.GetWorldCoordsFromModel(meshes, out float minX, out float minY, out float maxX, out float maxY);
        return new ModelBox(minX, minY, maxX, maxY);
    }
}

/// <summary>A level's playable shape with what its reveal masks are made from.</summary>
public sealed class LevelShape
{
    public LevelShape(ShapeData data, List<Polygon> polygons, Dictionary<IndexedEdge, ShapeEdge> edgeToShapeEdge,
        List<List<TriangleWithColor>> hiddenAreas)
    {
        Data = data;
        Polygons = polygons;
        EdgeToShapeEdge = edgeToShapeEdge;
        HiddenAreas = hiddenAreas;
    }

    public ShapeData Data { get; }
    /// <summary>The faces in face order; hidden ones have <see cref="Polygon.HideInTriangulation"/> set.</summary>
    public List<Polygon> Polygons { get; }
    public Dictionary<IndexedEdge, ShapeEdge> EdgeToShapeEdge { get; }
    /// <summary>
    /// The triangles of each hidden polygon, in triangle order; the first is the supervisor and carries the
    /// marker's <see cref="TriangleWithColor.HiddenCenter"/>. One mask per area directs the others.
    /// </summary>
    public List<List<TriangleWithColor>> HiddenAreas { get; }
}

/// <summary>
/// Turns the arrays of a level's riddle into its playable shape: vertices over the model box, edges with their
/// one-way flags and multi-edge links, faces, triangles, hidden areas and their marker points. Needs no
/// engine: the caller gives the model box and, for play, the viewport corners of that box.
/// </summary>
public static class LevelShapeBuilder
{
    /// <summary>
    /// Builds the shape. <paramref name="leftDownInViewport"/> and <paramref name="rightUpInViewport"/> are the
    /// main camera's viewport points of the box corners (world (MinX, MinY, 0) and (MaxX, MaxY, 0)). Returns null,
    /// after logging an error naming the level, when the riddle names vertices it does not have or the box or
    /// frame is empty; hidden polygons and one-way edges it does not have are skipped with a warning.
    /// </summary>
    public static LevelShape? Build(Vector2[] vertices, int[][] edges, int[] hiddenPolygons, int[] oneDirectionalEdges,
        ModelBox box, Vector3 leftDownInViewport, Vector3 rightUpInViewport, string levelName)
    {
        if (vertices == null || edges == null)
        {
            Log.Error($"Level \"{levelName}\": the riddle has no vertices or no edges to build from");
            return null;
        }
        hiddenPolygons ??= [];
        oneDirectionalEdges ??= [];
        if (!box.IsUsable)
        {
            Log.Error($"Level \"{levelName}\": the model box {box} has no area to place the shape on");
            return null;
        }
        if (!(rightUpInViewport.X - leftDownInViewport.X != 0f && rightUpInViewport.Y - leftDownInViewport.Y != 0f) ||
            !float.IsFinite(leftDownInViewport.X + leftDownInViewport.Y + rightUpInViewport.X + rightUpInViewport.Y))
        {
            Log.Error($"Level \"{levelName}\": the model box covers no area of the view");
            return null;
        }
        if (!ValidateEdges(vertices.Length, edges, levelName))
            return null;

        var shapeVertices = new List<ShapeVertex>(vertices.Length);
        foreach (var v in vertices)
        {
            shapeVertices.Add(new ShapeVertex
            {
                PositionInWorld = new Vector3(box.MinX + v.X * (box.MaxX - box.MinX), box.MinY + v.Y * (box.MaxY - box.MinY), 0f),
                PositionInViewport = new Vector3(
                    leftDownInViewport.X + v.X * (rightUpInViewport.X - leftDownInViewport.X),
                    leftDownInViewport.Y + v.Y * (rightUpInViewport.Y - leftDownInViewport.Y),
                    leftDownInViewport.Z),
            });
        }

        var shapeEdges = new List<ShapeEdge>(edges.Length);
        foreach (var pair in edges)
        {
            var edge = new ShapeEdge();
            edge.Vertices[0] = shapeVertices[pair[0]];
            edge.Vertices[1] = shapeVertices[pair[1]];
            edge.Vertices[0].Edges.Add(edge);
            edge.Vertices[1].Edges.Add(edge);
            shapeEdges.Add(edge);
        }

        foreach (int index in oneDirectionalEdges)
        {
            if ((uint)index < (uint)shapeEdges.Count)
                shapeEdges[index].IsOneDirectional = true;
            else
                Log.Warning($"Level \"{levelName}\": one-way edge {index} does not exist ({shapeEdges.Count} edges); ignored");
        }

        ShapeData.ConnectEdgesIntoMultiEdges(shapeEdges);

        var polygons = ShapeData.TriangulatePolygons(shapeVertices, shapeEdges, leftDownInViewport, rightUpInViewport,
            out var edgeToShapeEdge, levelName);

        foreach (int index in hiddenPolygons)
        {
            if ((uint)index < (uint)polygons.Count)
                polygons[index].HideInTriangulation = true;
            else
                Log.Warning($"Level \"{levelName}\": hidden polygon {index} does not exist ({polygons.Count} faces); ignored");
        }

        var triangles = new List<TriangleWithColor>();
        var hiddenAreas = new List<List<TriangleWithColor>>();
        var polygonEdges = new HashSet<ShapeEdge>(ReferenceEqualityComparer.Instance);
        foreach (var polygon in polygons)
        {
            var edgesToComplete = new List<ShapeEdge>(polygon.Edges.Count);
            foreach (var directed in polygon.Edges)
            {
                var edge = edgeToShapeEdge[directed];
                edgesToComplete.Add(edge);
                polygonEdges.Add(edge);
            }

            List<TriangleWithColor>? area = null;
            foreach (var triangle in polygon.Triangles)
            {
                var t = new TriangleWithColor();
                // The second and third corners change places.
                t.Vertices[0] = shapeVertices[triangle.VertexIndices[0]].PositionInWorld;
                t.Vertices[1] = shapeVertices[triangle.VertexIndices[2]].PositionInWorld;
                t.Vertices[2] = shapeVertices[triangle.VertexIndices[1]].PositionInWorld;
                t.EdgesToComplete = edgesToComplete;
                if (polygon.HideInTriangulation)
                {
                    if (area == null)
                    {
                        area = new List<TriangleWithColor>();
                        hiddenAreas.Add(area);
                    }
                    area.Add(t);
                    t.HiddenTriangleSupervisor = area[0];
                }
                triangles.Add(t);
            }
        }

        foreach (var area in hiddenAreas)
            area[0].HiddenCenter = ChooseHiddenCenter(area);

        foreach (var edge in shapeEdges)
            edge.BelongsToTriangle = polygonEdges.Contains(edge);

        return new LevelShape(new ShapeData(shapeVertices, shapeEdges, triangles), polygons, edgeToShapeEdge, hiddenAreas);
    }

    /// <summary>
    /// Builds the shape for play: <paramref name="worldToViewport"/> is the main camera's conversion, applied to
    /// the box corners at depth zero.
    /// </summary>
    public static LevelShape? Build(Vector2[] vertices, int[][] edges, int[] hiddenPolygons, int[] oneDirectionalEdges,
        ModelBox box, Func<Vector3, Vector3> worldToViewport, string levelName) =>
        Build(vertices, edges, hiddenPolygons, oneDirectionalEdges, box,
            worldToViewport(new Vector3(box.MinX, box.MinY, 0f)), worldToViewport(new Vector3(box.MaxX, box.MaxY, 0f)), levelName);

    /// <summary>
    /// Builds the shape with the box itself as the viewport frame, so each vertex's viewport position is its
    /// riddle coordinate; for work away from a camera (content tools, tests).
    /// </summary>
    public static LevelShape? Build(Vector2[] vertices, int[][] edges, int[] hiddenPolygons, int[] oneDirectionalEdges,
        ModelBox box, string levelName) =>
        Build(vertices, edges, hiddenPolygons, oneDirectionalEdges, box, Vector3.Zero, new Vector3(1f, 1f, 0f), levelName);

    /// <summary>
    /// The marker point of a hidden area: of the area's centroid and its triangles' side midpoints, the one
    /// farthest from the boundary's vertices and edge midpoints, or halfway between it and the centroid when
    /// that is farther still.
    /// </summary>
    public static Vector3 ChooseHiddenCenter(List<TriangleWithColor> members)
    {
        if (members.Count == 0)
            return Vector3.Zero;
        var sum = Vector3.Zero;
        foreach (var t in members)
            sum += t.Vertices[0] + t.Vertices[1] + t.Vertices[2];
        var centroid = sum / (members.Count * 3);

        var boundary = members[0].EdgesToComplete;
        var best = centroid;
        float bestDist = 0f;
        Consider(centroid);
        foreach (var t in members)
        {
            Consider((t.Vertices[0] + t.Vertices[1]) * 0.5f);
            Consider((t.Vertices[1] + t.Vertices[2]) * 0.5f);
            Consider((t.Vertices[2] + t.Vertices[0]) * 0.5f);
        }

        var mid = (best + centroid) * 0.5f;
        return MinDistFromAnyVertex(mid, boundary) > bestDist ? mid : best;

        void Consider(Vector3 candidate)
        {
            float d = MinDistFromAnyVertex(candidate, boundary);
            if (d > bestDist)
            {
                best = candidate;
                bestDist = d;
            }
        }
    }

    /// <summary>Smallest squared world distance to any end or midpoint of the edges; float.MaxValue for none.</summary>
    public static float MinDistFromAnyVertex(Vector3 pos, List<ShapeEdge> edges)
    {
        float min = float.MaxValue;
        foreach (var edge in edges)
        {
            var a = edge.Vertices[0].PositionInWorld;
            var b = edge.Vertices[1].PositionInWorld;
            min = MathF.Min(min, Vector3.DistanceSquared(pos, (a + b) * 0.5f));
            min = MathF.Min(min, Vector3.DistanceSquared(pos, a));
            min = MathF.Min(min, Vector3.DistanceSquared(pos, b));
        }
        return min;
    }

    private static bool ValidateEdges(int vertexCount, int[][] edges, string levelName)
    {
        for (int k = 0; k < edges.Length; k++)
        {
            var pair = edges[k];
            if (pair == null || pair.Length < 2)
            {
                Log.Error($"Level \"{levelName}\": edge {k} does not name two vertices");
                return false;
            }
            if ((uint)pair[0] >= (uint)vertexCount || (uint)pair[1] >= (uint)vertexCount)
            {
                Log.Error($"Level \"{levelName}\": edge {k} joins vertices {pair[0]} and {pair[1]}, " +
                          $"but the shape has {vertexCount} vertices");
                return false;
            }
        }
        return true;
    }
}
