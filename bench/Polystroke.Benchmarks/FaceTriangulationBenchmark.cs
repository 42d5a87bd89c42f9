using System.Numerics;
using BenchmarkDotNet.Attributes;
using Polystroke.Construction;

namespace Polystroke.Benchmarks;

/// <summary>
/// Ear clipping of the largest face a riddle can hold: 255 corners on a ring whose radius swings in and out,
/// so many corners are reflex and most candidate ears are tested against every other corner.
/// </summary>
[MemoryDiagnoser]
public class FaceTriangulationBenchmark
{
    private Polygon m_Face = null!;

    [GlobalSetup]
    public void Setup()
    {
        var points = new Vector2[255];
        for (int i = 0; i < points.Length; i++)
        {
            float angle = i * MathF.Tau / points.Length;
            float radius = 0.3f + 0.15f * MathF.Sin(i * 1.7f) + 0.05f * MathF.Cos(i * 0.37f);
            points[i] = new Vector2(0.5f + radius * MathF.Cos(angle), 0.5f + radius * MathF.Sin(angle));
        }
        m_Face = new Polygon(points);
    }

    [Benchmark]
    public int Triangulate255Corners() => m_Face.Triangulate().Count;
}
