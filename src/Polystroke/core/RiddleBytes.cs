using System.Numerics;
using Polystroke.Engine;

namespace Polystroke.Core;

/// <summary>
/// Reader of a level's riddle bytes. Single unsigned bytes, no header:
/// N, N × (x, y), E, walk w0 … wE (edge k joins wk and wk+1), H, H hidden polygon indices,
/// then optionally D and D one-directional edge indices. Coordinates are byte / 255.
/// </summary>
public static class RiddleBytes
{
    /// <summary>
    /// True with all four arrays filled; false with all four null when the bytes are missing, empty or damaged
    /// (damage is logged as an error naming <paramref name="levelName"/>). Damage is a length short of what the
    /// counts require, a walk index that is not a vertex, or a one-directional index that is not an edge:
    /// building such a level would index past the shape's lists.
    /// </summary>
    public static bool TryRead(byte[]? bytes, string levelName, out Vector2[]? vertices, out int[][]? edges,
        out int[]? hiddenPolygons, out int[]? oneDirectionalEdges)
    {
        vertices = null;
        edges = null;
        hiddenPolygons = null;
        oneDirectionalEdges = null;

        // No riddle at all is not damage: a new level in the designer has none yet.
        if (bytes == null || bytes.Length == 0)
            return false;

        int length = bytes.Length;
        int vertexCount = bytes[0];
        int edgeCountOffset = 1 + 2 * vertexCount;
        if (length <= edgeCountOffset)
            return Refuse(levelName, $"the riddle is {length} bytes long but its {vertexCount} vertices need more");

        int edgeCount = bytes[edgeCountOffset];
        int walkOffset = edgeCountOffset + 1;
        int hiddenCountOffset = walkOffset + edgeCount + 1;
        if (length <= hiddenCountOffset)
            return Refuse(levelName, $"the riddle is {length} bytes long but its walk of {edgeCount} edges needs more");

        int hiddenCount = bytes[hiddenCountOffset];
        int directionalCountOffset = hiddenCountOffset + 1 + hiddenCount;
        if (length < directionalCountOffset)
            return Refuse(levelName, $"the riddle is {length} bytes long but its {hiddenCount} hidden polygons need more");

        int directionalCount = 0;
        if (length > directionalCountOffset)
        {
            directionalCount = bytes[directionalCountOffset];
            if (length < directionalCountOffset + 1 + directionalCount)
                return Refuse(levelName,
                    $"the riddle is {length} bytes long but its {directionalCount} one-directional edges need more");
        }

        for (int k = 0; k < edgeCount; k++)
        {
            int from = bytes[walkOffset + k];
            int to = bytes[walkOffset + k + 1];
            if (from >= vertexCount || to >= vertexCount)
                return Refuse(levelName,
                    $"edge {k} joins vertices {from} and {to} but the shape has only {vertexCount} vertices");
        }
        for (int m = 0; m < directionalCount; m++)
        {
            int edgeIndex = bytes[directionalCountOffset + 1 + m];
            if (edgeIndex >= edgeCount)
                return Refuse(levelName,
                    $"one-directional edge {edgeIndex} does not exist; the shape has only {edgeCount} edges");
        }

        var readVertices = new Vector2[vertexCount];
        for (int i = 0; i < vertexCount; i++)
            readVertices[i] = new Vector2(bytes[1 + 2 * i] / 255f, bytes[2 + 2 * i] / 255f);

        var readEdges = new int[edgeCount][];
        for (int k = 0; k < edgeCount; k++)
            readEdges[k] = [bytes[walkOffset + k], bytes[walkOffset + k + 1]];

        var readHidden = new int[hiddenCount];
        for (int l = 0; l < hiddenCount; l++)
            readHidden[l] = bytes[hiddenCountOffset + 1 + l];

        var readDirectional = new int[directionalCount];
        for (int m = 0; m < directionalCount; m++)
            readDirectional[m] = bytes[directionalCountOffset + 1 + m];

        vertices = readVertices;
        edges = readEdges;
        hiddenPolygons = readHidden;
        oneDirectionalEdges = readDirectional;
        return true;
    }

    /// <summary>
    /// Hidden polygon indices can only be checked once the faces are known. True when every index names one of
    /// <paramref name="faceCount"/> faces; otherwise logs an error naming the level and returns false.
    /// </summary>
    public static bool ValidateHiddenPolygons(IReadOnlyList<int> hiddenPolygons, int faceCount, string levelName)
    {
        foreach (int polygon in hiddenPolygons)
        {
            if (polygon < 0 || polygon >= faceCount)
                return Refuse(levelName, $"hidden polygon {polygon} does not exist; the shape has only {faceCount} faces");
        }
        return true;
    }

    private static bool Refuse(string levelName, string reason)
    {
        Log.Error($"Level \"{levelName}\" has a damaged riddle: {reason}.");
        return false;
    }
}
