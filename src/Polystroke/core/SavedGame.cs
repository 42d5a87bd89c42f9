using System.Globalization;
using System.Text;
using Polystroke.Engine;

namespace Polystroke.Core;

/// <summary>
/// The saved-game line: identifier; E; E × (active; hidden); V; V × active; current vertex (or -1),
/// fields separated by ";". The move engine's SerializeStateToSave and DeserializeStateFromSave call these
/// with the level record's identifier.
/// </summary>
public static class SavedGame
{
    private const char Separator = ';';

    public static string SerializeStateToSave(ShapeData shapeData, string levelIdentifier)
    {
        // Such a line would never be read back: the reader splits at ";" and drops empty fields.
        if (string.IsNullOrEmpty(levelIdentifier) || levelIdentifier.Contains(Separator))
            Log.Warning($"Level identifier \"{levelIdentifier}\" cannot be read back from a saved game.");

        var text = new StringBuilder(levelIdentifier, 16 + 4 * shapeData.ShapeEdges.Count + 2 * shapeData.ShapeVertices.Count);
        text.Append(Separator).Append(shapeData.ShapeEdges.Count.ToString(CultureInfo.InvariantCulture));
        foreach (var edge in shapeData.ShapeEdges)
        {
            text.Append(Separator).Append(edge.IsActive ? '1' : '0');
            text.Append(Separator).Append(edge.IsHidden ? '1' : '0');
        }
        text.Append(Separator).Append(shapeData.ShapeVertices.Count.ToString(CultureInfo.InvariantCulture));
        int current = -1;
        for (int j = 0; j < shapeData.ShapeVertices.Count; j++)
        {
            var vertex = shapeData.ShapeVertices[j];
            text.Append(Separator).Append(vertex.IsActive ? '1' : '0');
            if (vertex.IsCurrent)
                current = j;
        }
        text.Append(Separator).Append(current.ToString(CultureInfo.InvariantCulture));
        return text.ToString();
    }

    /// <summary>
    /// Applies <paramref name="saveString"/> to the shape's flags and gives back its current vertex (−1 for none).
    /// The whole line is checked first, so a line that is refused changes nothing, not even
    /// <paramref name="startingVertexIndex"/>. A flag other than 1 counts as 0; a field that is not a decimal integer,
    /// a count that differs from the shape, a wrong number of fields, an edge hidden while still to draw or a current vertex
    /// outside the shape is refused.
    /// </summary>
    public static bool DeserializeStateFromSave(ShapeData? shapeData, string? levelIdentifier, string? saveString,
        ref int startingVertexIndex)
    {
        if (shapeData == null || levelIdentifier == null || string.IsNullOrEmpty(saveString))
            return false;

        string[] fields = saveString.Split(Separator, StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length == 0 || !string.Equals(fields[0], levelIdentifier, StringComparison.Ordinal))
            return false;

        int edgeCount = shapeData.ShapeEdges.Count;
        int vertexCount = shapeData.ShapeVertices.Count;
        if (fields.Length < 2 || !TryParseInt(fields[1], out int savedEdges) || savedEdges != edgeCount)
            return Refuse(levelIdentifier, "its edge count does not match the shape");

        int vertexCountField = 2 + 2 * edgeCount;
        if (fields.Length <= vertexCountField || !TryParseInt(fields[vertexCountField], out int savedVertices)
            || savedVertices != vertexCount)
            return Refuse(levelIdentifier, "its vertex count does not match the shape");

        int currentField = vertexCountField + 1 + vertexCount;
        if (fields.Length != currentField + 1)
            return Refuse(levelIdentifier, $"it has {fields.Length} fields instead of {currentField + 1}");

        Span<bool> flags = fields.Length <= 1024 ? stackalloc bool[fields.Length] : new bool[fields.Length];
        for (int f = 2; f < currentField; f++)
        {
            if (f == vertexCountField)
                continue;
            if (!TryParseInt(fields[f], out int digit))
                return Refuse(levelIdentifier, $"field {f} (\"{fields[f]}\") is not a number");
            flags[f] = digit == 1;
        }
        // Play hides an edge only once it is drawn, so a hidden edge still to draw can only come from a damaged line,
        // and it would leave a level that cannot be finished.
        for (int i = 0; i < edgeCount; i++)
        {
            if (flags[2 + 2 * i] && flags[3 + 2 * i])
                return Refuse(levelIdentifier, $"its edge {i} is hidden and still to draw");
        }
        if (!TryParseInt(fields[currentField], out int current) || current < -1 || current >= vertexCount)
            return Refuse(levelIdentifier, $"its current vertex \"{fields[currentField]}\" is not a vertex of the shape");

        for (int i = 0; i < edgeCount; i++)
        {
            var edge = shapeData.ShapeEdges[i];
            edge.IsActive = flags[2 + 2 * i];
            edge.IsHidden = flags[3 + 2 * i];
        }
        for (int j = 0; j < vertexCount; j++)
        {
            var vertex = shapeData.ShapeVertices[j];
            vertex.IsActive = flags[vertexCountField + 1 + j];
            vertex.IsCurrent = false;
        }
        if (current >= 0)
            shapeData.ShapeVertices[current].IsCurrent = true;
        startingVertexIndex = current;
        return true;
    }

    private static bool TryParseInt(string field, out int value) =>
        int.TryParse(field, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    private static bool Refuse(string levelIdentifier, string reason)
    {
        Log.Warning($"Saved game of level \"{levelIdentifier}\" ignored: {reason}.");
        return false;
    }
}
