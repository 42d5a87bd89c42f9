using System.Numerics;

namespace Polystroke.Core;

/// <summary>Reader of a level's riddle bytes (the layout is documented on the implementation).</summary>
public static partial class RiddleBytes
{
    /// <summary>
    /// True with all four arrays filled; false with all four null when the bytes are missing, empty or damaged
    /// (damage is logged as an error naming <paramref name="levelName"/>).
    /// </summary>
    public static bool TryRead(byte[]? bytes, string levelName, out Vector2[]? vertices, out int[][]? edges,
        out int[]? hiddenPolygons, out int[]? oneDirectionalEdges) => throw new NotImplementedException();
}
