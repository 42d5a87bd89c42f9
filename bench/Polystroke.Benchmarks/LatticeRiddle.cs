using System.Numerics;
using Polystroke.Construction;
using Polystroke.Core;

namespace Polystroke.Benchmarks;

/// <summary>
/// A 255-edge design, the largest a riddle holds: a 10 × 10 lattice cut into triangles along one diagonal, with
/// two triangles taken out. Only the corners (0, 0) and (9, 9) are odd, so it is drawable in one stroke from
/// either. Stored as the designer would: edges in the order of a one-stroke path from the corner (0, 0).
/// </summary>
internal static class LatticeRiddle
{
    public const int Side = 10;

    public static readonly int[] HiddenPolygons = [3, 40, 100];
    public static readonly int[] OneDirectionalEdges = [5, 60, 200];

    /// <summary>The vertices (viewport coordinates on the riddle's 1/255 steps) and the edges in stroke order.</summary>
    public static (Vector2[] Vertices, int[][] Edges) Build()
    {
        var design = new List<ShapeVertex>();
        for (int j = 0; j < Side; j++)
        {
            for (int i = 0; i < Side; i++)
                design.Add(new ShapeVertex { PositionInViewport = new Vector3(i * 28 / 255f, j * 28 / 255f, 0) });
        }
        var pairs = new List<(int, int)>();
        for (int j = 0; j < Side; j++)
        {
            for (int i = 0; i < Side; i++)
            {
                if (i + 1 < Side) pairs.Add((At(i, j), At(i + 1, j)));
                if (j + 1 < Side) pairs.Add((At(i, j), At(i, j + 1)));
                if (i + 1 < Side && j + 1 < Side) pairs.Add((At(i, j), At(i + 1, j + 1)));
            }
        }
        foreach (var (i, j) in new[] { (2, 2), (6, 5) })
        {
            pairs.Remove((At(i, j), At(i + 1, j)));
            pairs.Remove((At(i + 1, j), At(i + 1, j + 1)));
            pairs.Remove((At(i, j), At(i + 1, j + 1)));
        }
        var edges = new List<ShapeEdge>();
        foreach (var (a, b) in pairs)
        {
            var edge = new ShapeEdge();
            edge.Vertices[0] = design[a];
            edge.Vertices[1] = design[b];
            design[a].Edges.Add(edge);
            design[b].Edges.Add(edge);
            edges.Add(edge);
        }

        var path = ShapeSolver.FindEulerPath(0, design, new Dictionary<ShapeEdge, bool>());
        if (path.Count != 255 || edges.Count != 255)
            throw new InvalidOperationException($"design has {edges.Count} edges, stroke {path.Count}");
        var walk = new List<int> { 0 };
        var cur = design[0];
        foreach (var edge in path)
        {
            cur = edge.GetOtherVertex(cur);
            walk.Add(design.IndexOf(cur));
        }
        var vertices = design.Select(v => new Vector2(v.PositionInViewport.X, v.PositionInViewport.Y)).ToArray();
        return (vertices, Enumerable.Range(0, path.Count).Select(k => new[] { walk[k], walk[k + 1] }).ToArray());
    }

    /// <summary>The riddle bytes of a level (layout on <see cref="RiddleBytes"/>), starting at vertex 0.</summary>
    public static byte[] Bytes()
    {
        var (vertices, edges) = Build();
        var bytes = new List<byte> { (byte)vertices.Length };
        foreach (var v in vertices)
        {
            bytes.Add((byte)MathF.Round(v.X * 255f));
            bytes.Add((byte)MathF.Round(v.Y * 255f));
        }
        bytes.Add((byte)edges.Length);
        bytes.Add((byte)edges[0][0]);
        foreach (var e in edges)
            bytes.Add((byte)e[1]);
        bytes.Add((byte)HiddenPolygons.Length);
        bytes.AddRange(HiddenPolygons.Select(h => (byte)h));
        bytes.Add((byte)OneDirectionalEdges.Length);
        bytes.AddRange(OneDirectionalEdges.Select(d => (byte)d));
        return [.. bytes];
    }

    private static int At(int i, int j) => j * Side + i;
}
