/*
 * Turns the design into text and back. SerializeState writes the live controller and edge lists,
 * each part after its count. DeserializeState lets Parse build plain arrays or throw, and only
 * then has RecreateFromData replace the live objects, so a refused text changes nothing. Parse
 * moves one cursor down the lines, using Count and Fields for the checks that repeat. Numbers are
 * written and read in the invariant culture, so the text does not depend on the user's locale.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Polystroke.Designer;

/// <summary>A design file that cannot be read; <see cref="Line"/> is 1-based.</summary>
public sealed class DesignTextException(int line, string reason) : Exception($"Line {line}: {reason}")
{
    public int Line { get; } = line;
}

// The design text: the vertex count, one "x;y" work-area position per vertex, the edge count, one "i;j" per edge
// (vertex positions in creation order), then optionally the one-way count and one edge index per line.
public partial class DesignerWorkArea
{
    /// <summary>Positions may stray this far outside the work area (rounding) and still be read.</summary>
    private const float PositionSlack = 0.01f;

    public string SerializeState()
    {
        string nl = Environment.NewLine;
        var sb = new StringBuilder();
        sb.Append(m_VertexControllers.Count.ToString(CultureInfo.InvariantCulture)).Append(nl);
        foreach (var c in m_VertexControllers)
        {
            var p = DesignerVertexController.GetCoordsInWorkAreaFromWorld(c.Transform.Position);
            // Seven significant digits do not give every float back exactly, so a position may
            // differ in its last bits after a save and a load.
            sb.Append(p.X.ToString("G7", CultureInfo.InvariantCulture)).Append(';')
              .Append(p.Y.ToString("G7", CultureInfo.InvariantCulture)).Append(nl);
        }
        // Edges hold vertex objects while the text needs numbers, so each vertex is mapped to its
        // place in the list, compared by reference. An edge end without a controller makes the
        // lookup below throw.
        var index = new Dictionary<Core.ShapeVertex, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < m_VertexControllers.Count; i++)
            index[m_VertexControllers[i].Vertex] = i;
        sb.Append(m_Edges.Count.ToString(CultureInfo.InvariantCulture)).Append(nl);
        foreach (var e in m_Edges)
            sb.Append(index[e.Vertices[0]].ToString(CultureInfo.InvariantCulture)).Append(';')
              .Append(index[e.Vertices[1]].ToString(CultureInfo.InvariantCulture)).Append(nl);
        // One-way edges are named by their place in m_Edges, which is also the order of the edge
        // lines above. The way itself needs no mark: Vertices[0] is written first, and a one-way
        // edge runs from it to Vertices[1].
        var oneWay = new List<int>();
        for (int k = 0; k < m_Edges.Count; k++)
            if (m_Edges[k].IsOneDirectional)
                oneWay.Add(k);
        sb.Append(oneWay.Count.ToString(CultureInfo.InvariantCulture)).Append(nl);
        foreach (int k in oneWay)
            sb.Append(k.ToString(CultureInfo.InvariantCulture)).Append(nl);
        return sb.ToString();
    }

    /// <summary>
    /// Reads a design text (as lines) into the work area; no vertex is active afterwards. A damaged text is refused
    /// whole with a <see cref="DesignTextException"/> naming the line, and the work area keeps its design.
    /// </summary>
    public void DeserializeState(string[] state)
    {
        Parse(state, out var vertices, out var edges, out var oneWay);
        // The text holds neither an active vertex nor hidden regions, hence the -1 and the null.
        RecreateFromData(vertices, edges, -1, null, oneWay);
    }

    /// <summary>Splits a file's text into the lines <see cref="DeserializeState"/> takes (blank lines at the end dropped).</summary>
    public static string[] SplitLines(string text)
    {
        // The pair "\r\n" is replaced before the lone '\r'; the other way round each such line end
        // would become two breaks. Blank lines in the middle stay and make Parse refuse the text.
        var lines = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n').ToList();
        while (lines.Count > 0 && lines[^1].Trim().Length == 0)
            lines.RemoveAt(lines.Count - 1);
        return [.. lines];
    }

    /// <summary>Checks and reads a design text without touching the work area.</summary>
    public static void Parse(string[] lines, out Vector2[] vertices, out int[][] edges, out int[] oneWay)
    {
        // Index of the next unread line. Once a line is read it equals that line's 1-based number,
        // so errors use at after reading and at + 1 before.
        int at = 0;
        int vertexCount = Count(lines, ref at, "the number of vertices", int.MaxValue);
        vertices = new Vector2[vertexCount];
        for (int i = 0; i < vertexCount; i++)
        {
            // Fields reads without a bounds check; Count has already made sure that vertexCount
            // lines follow.
            var parts = Fields(lines, ref at, $"vertex {i}", "x;y");
            // TryParse accepts NaN and infinity. NaN would also pass the range test below, where
            // each comparison with it is false, so IsFinite has to reject it here.
            if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
                || !float.IsFinite(x) || !float.IsFinite(y))
                throw new DesignTextException(at, $"vertex {i} should be two numbers \"x;y\", not \"{lines[at - 1]}\".");
            if (x < -PositionSlack || x > 1f + PositionSlack || y < -PositionSlack || y > 1f + PositionSlack)
                throw new DesignTextException(at, $"vertex {i} at {lines[at - 1]} lies outside the work area (0 to 1).");
            // A value within the slack is pulled back to the border: 1.005 is stored as 1, while
            // 1.02 has already been refused.
            vertices[i] = new Vector2(Math.Clamp(x, 0f, 1f), Math.Clamp(y, 0f, 1f));
        }
        int edgeCount = Count(lines, ref at, "the number of edges", int.MaxValue);
        edges = new int[edgeCount][];
        for (int k = 0; k < edgeCount; k++)
        {
            var parts = Fields(lines, ref at, $"edge {k}", "i;j");
            if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int a)
                || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int b))
                throw new DesignTextException(at, $"edge {k} should be two vertex numbers \"i;j\", not \"{lines[at - 1]}\".");
            // The message names the first bad end: with 3 vertices, "2;9" reports 9.
            if (a < 0 || a >= vertexCount || b < 0 || b >= vertexCount)
                throw new DesignTextException(at, $"edge {k} names vertex {(a < 0 || a >= vertexCount ? a : b)}, but there are only {vertexCount} vertices (0 to {vertexCount - 1}).");
            if (a == b)
                throw new DesignTextException(at, $"edge {k} joins vertex {a} to itself, which play cannot draw.");
            edges[k] = [a, b];
        }
        var oneWayList = new List<int>();
        // The one-way part may be missing altogether; then each edge stays two-way.
        if (at < lines.Length)
        {
            int count = Count(lines, ref at, "the number of one-way edges", edgeCount);
            for (int m = 0; m < count; m++)
            {
                if (at >= lines.Length)
                    throw new DesignTextException(at + 1, $"the text ends before one-way edge {m} of {count}.");
                string line = lines[at++].Trim();
                if (!int.TryParse(line, NumberStyles.Integer, CultureInfo.InvariantCulture, out int k))
                    throw new DesignTextException(at, $"one-way edge {m} should be an edge number, not \"{line}\".");
                if (k < 0 || k >= edgeCount)
                    throw new DesignTextException(at, $"one-way edge {k} does not exist; there are only {edgeCount} edges.");
                // A repeated index is accepted and kept once.
                if (!oneWayList.Contains(k))
                    oneWayList.Add(k);
            }
        }
        // Without this check a count that is too small would silently cut off the rest of the
        // design.
        if (at < lines.Length)
            throw new DesignTextException(at + 1, "there are more lines than the counts announce.");
        oneWay = [.. oneWayList];
    }

    /// <summary>
    /// Reads one count line and moves the cursor past it. NumberStyles.None admits digits only, so
    /// "-1" and "+3" are refused and n cannot be negative. The last check guarantees at least n
    /// more lines, so a caller can allocate n items and read n lines: "1000000" in a five-line text
    /// is refused before any array is made.
    /// </summary>
    private static int Count(string[] lines, ref int at, string what, int max)
    {
        if (at >= lines.Length)
            throw new DesignTextException(at + 1, $"the text ends where {what} should be.");
        string line = lines[at++].Trim();
        if (!int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            throw new DesignTextException(at, $"{what} should be a whole number, not \"{line}\".");
        if (n > max)
            throw new DesignTextException(at, $"{what} is {n}, more than the {max} there can be.");
        if (lines.Length - at < n)
            throw new DesignTextException(at, $"{what} is {n}, but the text has only {lines.Length - at} lines after it.");
        return n;
    }

    /// <summary>
    /// Needs at to be inside the array. Spaces around the ';' may stay in the parts, because the
    /// number styles used by Parse allow them.
    /// </summary>
    private static string[] Fields(string[] lines, ref int at, string what, string form)
    {
        string line = lines[at++].Trim();
        var parts = line.Split(';');
        if (parts.Length != 2)
            throw new DesignTextException(at, $"{what} should be \"{form}\", not \"{line}\".");
        return parts;
    }
}
