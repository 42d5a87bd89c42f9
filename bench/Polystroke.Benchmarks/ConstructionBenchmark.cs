/*
 * Times two steps on one fixed design: the whole build from raw vertices and edges to shape data,
 * and the solver's connected-edge search alone. Setup runs the build once and keeps its result, so
 * the search starts from finished edges and vertices, while the build benchmark starts from the
 * raw arrays on each call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Polystroke.Construction;
using Polystroke.Core;

namespace Polystroke.Benchmarks;

/// <summary>The construction of the 255-edge <see cref="LatticeRiddle"/>.</summary>
[MemoryDiagnoser]
public class ConstructionBenchmark
{
    private Vector2[] m_Vertices = [];
    private int[][] m_Edges = [];
    private readonly int[] m_HiddenPolygons = LatticeRiddle.HiddenPolygons;
    private int[] m_OneDirectionalEdges = [];
    private readonly ModelBox m_Box = new(-2f, -2.6f, 2f, 2.6f);
    private ShapeData m_Design = null!;

    [GlobalSetup]
    public void Setup()
    {
        (m_Vertices, m_Edges) = LatticeRiddle.Build();
        m_OneDirectionalEdges = LatticeRiddle.OneDirectionalEdges;
        var built = LevelShapeBuilder.Build(m_Vertices, m_Edges, m_HiddenPolygons, m_OneDirectionalEdges, m_Box, "bench");
        m_Design = built!.Data;
        // Stops the run when the build yields no triangles, since its timing would then describe a
        // design without faces.
        if (m_Design.ShapeTriangles.Count == 0)
            throw new InvalidOperationException("no triangles");
    }

    [Benchmark]
    public ShapeData RiddleToShapeData() =>
        LevelShapeBuilder.Build(m_Vertices, m_Edges, m_HiddenPolygons, m_OneDirectionalEdges, m_Box, "bench")!.Data;

    [Benchmark]
    public List<ShapeEdge> FindConnectedEdges()
    {
        // A new solver per call, so its constructor is part of the measured time.
        new ShapeSolver(m_Design.ShapeEdges, m_Design.ShapeVertices).FindConnectedEdges(out var connected, out _, out _);
        return connected;
    }
}
