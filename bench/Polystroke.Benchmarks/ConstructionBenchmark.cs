using System.Numerics;
using BenchmarkDotNet.Attributes;
using Polystroke.Construction;
using Polystroke.Core;

namespace Polystroke.Benchmarks;

/// <summary>
/// A 255-edge design: a 10 × 10 lattice cut into triangles along one diagonal, with two triangles taken out.
/// Only the corners (0, 0) and (9, 9) are odd, so it is drawable in one stroke from either.
/// </summary>
[MemoryDiagnoser]
public class ConstructionBenchmark
{
    private const int Side = 10;

    private Vector2[] m_Vertices = [];
    private int[][] m_Edges = [];
    private readonly int[] m_HiddenPolygons = [3, 40, 100];
    private int[] m_OneDirectionalEdges = [];
    private readonly ModelBox m_Box = new(-2f, -2.6f, 2f, 2.6f);
    private ShapeData m_Design = null!;

    [GlobalSetup]
    public void Setup()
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

        // Store it as the designer would: edges in the order of a one-stroke path from the starting corner.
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
        m_Vertices = design.Select(v => new Vector2(v.PositionInViewport.X, v.PositionInViewport.Y)).ToArray();
        m_Edges = Enumerable.Range(0, path.Count).Select(k => new[] { walk[k], walk[k + 1] }).ToArray();
        m_OneDirectionalEdges = [5, 60, 200];

        var built = LevelShapeBuilder.Build(m_Vertices, m_Edges, m_HiddenPolygons, m_OneDirectionalEdges, m_Box, "bench");
        m_Design = built!.Data;
        if (m_Design.ShapeTriangles.Count == 0)
            throw new InvalidOperationException("no triangles");
    }

    private static int At(int i, int j) => j * Side + i;

    [Benchmark]
    public ShapeData RiddleToShapeData() =>
        LevelShapeBuilder.Build(m_Vertices, m_Edges, m_HiddenPolygons, m_OneDirectionalEdges, m_Box, "bench")!.Data;

    [Benchmark]
    public List<ShapeEdge> FindConnectedEdges()
    {
        new ShapeSolver(m_Design.ShapeEdges, m_Design.ShapeVertices).FindConnectedEdges(out var connected, out _, out _);
        return connected;
    }
}
