using System.Numerics;
using Polystroke.Core;
using Polystroke.Engine;

namespace Polystroke.Tests.Construction;

/// <summary>
/// Small graphs placed at the same point in the viewport and in the world, as lists for the construction steps
/// (faces, triangulation, merging); shapes for the play and the riddle are <c>TestShapes</c>.
/// </summary>
internal sealed class TestGraph
{
    public readonly List<ShapeVertex> Vertices = new();
    public readonly List<ShapeEdge> Edges = new();

    public TestGraph(float[][] points, int[][] edges)
    {
        foreach (var p in points)
        {
            var position = new Vector3(p[0], p[1], 0f);
            Vertices.Add(new ShapeVertex { PositionInViewport = position, PositionInWorld = position });
        }
        foreach (var e in edges)
            AddEdge(e[0], e[1]);
    }

    public ShapeEdge AddEdge(int a, int b)
    {
        var edge = new ShapeEdge();
        edge.Vertices[0] = Vertices[a];
        edge.Vertices[1] = Vertices[b];
        Vertices[a].Edges.Add(edge);
        Vertices[b].Edges.Add(edge);
        Edges.Add(edge);
        return edge;
    }

    public int IndexOf(ShapeVertex vertex) => Vertices.IndexOf(vertex);
}
