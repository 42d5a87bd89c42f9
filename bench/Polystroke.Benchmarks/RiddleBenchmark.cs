/*
 * Times four conversions of one shape: to bytes, from bytes, to a saved-game string and back from
 * it. Setup prepares the byte and string inputs once, so the reading benchmarks time no writing.
 * Returned results are consumed by BenchmarkDotNet, which keeps the work from being optimised
 * away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Polystroke.Core;

/// <summary>The largest riddle the bytes can hold: 255 vertices in a ring walked once around, 255 edges.</summary>
[MemoryDiagnoser]
public class RiddleBenchmark
{
    private ShapeData m_Shape = null!;
    private byte[] m_Bytes = null!;
    private string m_SavedGame = null!;
    private readonly List<int> m_Hidden = [0, 1, 2];

    [GlobalSetup]
    public void Setup()
    {
        const int count = 255;
        var vertices = new List<ShapeVertex>(count);
        for (int i = 0; i < count; i++)
        {
            // The circle has radius 0.5 around (0.5, 0.5), so viewport coordinates span 0 to 1; i
            // = 0 gives (1, 0.5).
            float angle = i * MathF.Tau / count;
            vertices.Add(new ShapeVertex { PositionInViewport = new Vector3(0.5f + 0.5f * MathF.Cos(angle), 0.5f + 0.5f * MathF.Sin(angle), 0f) });
        }
        var edges = new List<ShapeEdge>(count);
        for (int i = 0; i < count; i++)
        {
            var edge = new ShapeEdge { IsOneDirectional = i % 7 == 0 };
            edge.Vertices[0] = vertices[i];
            // The modulo closes the ring: edge 254 joins vertex 254 to vertex 0.
            edge.Vertices[1] = vertices[(i + 1) % count];
            edge.Vertices[0].Edges.Add(edge);
            edge.Vertices[1].Edges.Add(edge);
            edges.Add(edge);
        }
        m_Shape = new ShapeData(vertices, edges, []);
        m_Bytes = Write().ToArray();
        // Marked before the state is serialized, so the save is taken with a current vertex.
        vertices[17].IsCurrent = true;
        m_SavedGame = SavedGame.SerializeStateToSave(m_Shape, "L255");
    }

    [Benchmark]
    public List<byte> Write() =>
        ShapeData.SerializeShapeData(m_Shape.ShapeVertices, m_Shape.ShapeEdges, m_Hidden, 0, v => v);

    [Benchmark]
    public int[][]? Read()
    {
        RiddleBytes.TryRead(m_Bytes, "L255", out _, out var edges, out _, out _);
        return edges;
    }

    [Benchmark]
    public string WriteSavedGame() => SavedGame.SerializeStateToSave(m_Shape, "L255");

    [Benchmark]
    public int ApplySavedGame()
    {
        // Stays -1 if the call assigns no start.
        int start = -1;
        SavedGame.DeserializeStateFromSave(m_Shape, "L255", m_SavedGame, ref start);
        return start;
    }
}
