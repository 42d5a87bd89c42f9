using System.Numerics;

namespace Polystroke.Core;

public partial class ShapeData
{
    public delegate Vector3 TransformDelegate(Vector3 oldVal);

    /// <summary>One byte per count and index, so this is the largest a riddle can hold.</summary>
    public const int MaxRiddleCount = byte.MaxValue;

    /// <summary>
    /// The riddle bytes of a shape (layout on <see cref="RiddleBytes"/>). <paramref name="edgesToVisit"/> is a walk
    /// from <paramref name="startingVertex"/>; a copy of a multi-edge may stand in it once per step between its ends.
    /// Throws <see cref="ArgumentException"/> for anything the bytes cannot hold faithfully (a count over 255, a
    /// coordinate outside the frame, a broken walk, a one-directional edge walked backwards, an edge from a vertex
    /// to itself, which play can never finish): storing it anyway would silently save a different level.
    /// </summary>
    public static List<byte> SerializeShapeData(List<ShapeVertex> vertices, List<ShapeEdge> edgesToVisit,
        List<int> hiddenPolygons, int startingVertex, TransformDelegate viewportToFile)
    {
        CheckCount(vertices.Count, "vertices", nameof(vertices));
        CheckCount(edgesToVisit.Count, "edges", nameof(edgesToVisit));
        CheckCount(hiddenPolygons.Count, "hidden polygons", nameof(hiddenPolygons));
        if (startingVertex < 0 || startingVertex >= vertices.Count)
            throw new ArgumentException(
                $"Starting vertex {startingVertex} is not one of the {vertices.Count} vertices.", nameof(startingVertex));

        var result = new List<byte>(2048);
        result.Add((byte)vertices.Count);

        var indexOf = new Dictionary<ShapeVertex, int>(vertices.Count, ReferenceEqualityComparer.Instance);
        for (int i = 0; i < vertices.Count; i++)
        {
            indexOf.TryAdd(vertices[i], i);
            var p = viewportToFile(vertices[i].PositionInViewport);
            result.Add(CoordinateByte(p.X, i, "x"));
            result.Add(CoordinateByte(p.Y, i, "y"));
        }

        result.Add((byte)edgesToVisit.Count);
        result.Add((byte)startingVertex);
        var reached = vertices[startingVertex];
        int oneDirectionalCount = 0;
        for (int k = 0; k < edgesToVisit.Count; k++)
        {
            var edge = edgesToVisit[k];
            if (edge.Vertices[0] == edge.Vertices[1])
                throw new ArgumentException($"Edge {k} joins a vertex to itself; play cannot draw it.", nameof(edgesToVisit));
            if (edge.Vertices[0] != reached && edge.Vertices[1] != reached)
                throw new ArgumentException(
                    $"The walk breaks at edge {k}: it does not touch vertex {indexOf[reached]}, where the walk stands.",
                    nameof(edgesToVisit));
            if (edge.IsOneDirectional)
            {
                if (edge.Vertices[0] != reached)
                    throw new ArgumentException(
                        $"The walk takes one-directional edge {k} against its direction.", nameof(edgesToVisit));
                oneDirectionalCount++;
            }
            reached = edge.GetOtherVertex(reached);
            if (!indexOf.TryGetValue(reached, out int reachedIndex))
                throw new ArgumentException($"Edge {k} leads to a vertex that is not in the vertex list.",
                    nameof(edgesToVisit));
            result.Add((byte)reachedIndex);
        }

        result.Add((byte)hiddenPolygons.Count);
        foreach (int polygon in hiddenPolygons)
        {
            if (polygon < 0 || polygon > MaxRiddleCount)
                throw new ArgumentException($"Hidden polygon {polygon} does not fit in one byte.", nameof(hiddenPolygons));
            result.Add((byte)polygon);
        }

        // Edges are limited to 255, so this count always fits.
        result.Add((byte)oneDirectionalCount);
        for (int k = 0; k < edgesToVisit.Count; k++)
        {
            if (edgesToVisit[k].IsOneDirectional)
                result.Add((byte)k);
        }
        return result;
    }

    private static void CheckCount(int count, string what, string paramName)
    {
        if (count > MaxRiddleCount)
            throw new ArgumentException(
                $"A riddle holds at most {MaxRiddleCount} {what}; this shape has {count}.", paramName);
    }

    private static byte CoordinateByte(float value, int vertexIndex, string axis)
    {
        // Truncation toward zero after adding a half rounds to the nearest step for 0..1, halves upward.
        float scaled = value * 255f + 0.5f;
        if (!(scaled > -1f && scaled < 256f))
            throw new ArgumentException(
                $"Vertex {vertexIndex} has {axis} = {value}, outside the frame a riddle can store (0 to 1).", "vertices");
        return (byte)(int)scaled;
    }
}
