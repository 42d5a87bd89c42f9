using System.Numerics;
using Polystroke.Core;

namespace Polystroke.Tests.Core;

/// <summary>Small shapes wired the way level construction wires them.</summary>
internal static class TestShapes
{
    public static ShapeData Build(Vector2[] positions, params (int From, int To)[] edges)
    {
        var vertices = positions.Select(p => new ShapeVertex { PositionInViewport = new Vector3(p, 0f) }).ToList();
        var shapeEdges = new List<ShapeEdge>();
        foreach (var (from, to) in edges)
        {
            var edge = new ShapeEdge();
            edge.Vertices[0] = vertices[from];
            edge.Vertices[1] = vertices[to];
            vertices[from].Edges.Add(edge);
            vertices[to].Edges.Add(edge);
            shapeEdges.Add(edge);
        }
        return new ShapeData(vertices, shapeEdges, []);
    }

    /// <summary>A(0, 0), B(1, 0), C(0.5, 1) with edges A–B, B–C, C–A.</summary>
    public static ShapeData Triangle() =>
        Build([new(0f, 0f), new(1f, 0f), new(0.5f, 1f)], (0, 1), (1, 2), (2, 0));

    /// <summary>Rebuilds the graph of a riddle read back, as construction would.</summary>
    public static ShapeData FromRiddle(Vector2[] vertices, int[][] edges, int[] oneDirectional)
    {
        var shape = Build(vertices, edges.Select(e => (e[0], e[1])).ToArray());
        foreach (int k in oneDirectional)
            shape.ShapeEdges[k].IsOneDirectional = true;
        return shape;
    }
}
