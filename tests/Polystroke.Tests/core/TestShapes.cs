using System.Numerics;
using Polystroke.Core;

namespace Polystroke.Tests.Core;

/// <summary>
/// The small hand-built shapes of the game's tests, wired the way level construction wires them. Use them for
/// tests of the graph, the riddle and the move engine; the construction tests place their graphs with
/// <c>TestGraph</c>. Viewport positions of the played shapes stay well inside the screen so markers do not overlap.
/// </summary>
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
    public static ShapeData UnitTriangle() =>
        Build([new(0f, 0f), new(1f, 0f), new(0.5f, 1f)], (0, 1), (1, 2), (2, 0));

    /// <summary>Rebuilds the graph of a riddle read back, as construction would.</summary>
    public static ShapeData FromRiddle(Vector2[] vertices, int[][] edges, int[] oneDirectional)
    {
        var shape = Build(vertices, edges.Select(e => (e[0], e[1])).ToArray());
        foreach (int k in oneDirectional)
            shape.ShapeEdges[k].IsOneDirectional = true;
        return shape;
    }

    /// <summary>
    /// Vertices at the given viewport points and edges (from, to) in index order; each edge is entered in the
    /// lists of both ends, first end first, as level construction does. Multi-edge links are made.
    /// </summary>
    public static ShapeData BuildLinked(Vector2[] positions, params (int From, int To)[] edges)
    {
        var shape = Build(positions, edges);
        ShapeData.ConnectEdgesIntoMultiEdges(shape.ShapeEdges);
        return shape;
    }

    /// <summary>A(0.2, 0.2), B(0.8, 0.2), C(0.8, 0.8), D(0.2, 0.8); edges A–B, B–C, C–D, D–A.</summary>
    public static ShapeData Square() =>
        BuildLinked([new(0.2f, 0.2f), new(0.8f, 0.2f), new(0.8f, 0.8f), new(0.2f, 0.8f)], (0, 1), (1, 2), (2, 3), (3, 0));

    /// <summary>A(0.2, 0.2), B(0.8, 0.2), C(0.5, 0.8); edges A–B, B–C, C–A.</summary>
    public static ShapeData Triangle() =>
        BuildLinked([new(0.2f, 0.2f), new(0.8f, 0.2f), new(0.5f, 0.8f)], (0, 1), (1, 2), (2, 0));

    /// <summary>
    /// Two triangles sharing B–C: A(0.2, 0.5), B(0.5, 0.2), C(0.5, 0.8), D(0.8, 0.5); edges A–B, B–C, C–A, B–D, D–C.
    /// Triangle X needs edges 0, 1, 2; triangle Y needs 1, 3, 4.
    /// </summary>
    public static ShapeData TwoFaces()
    {
        var shape = BuildLinked([new(0.2f, 0.5f), new(0.5f, 0.2f), new(0.5f, 0.8f), new(0.8f, 0.5f)],
            (0, 1), (1, 2), (2, 0), (1, 3), (3, 2));
        var e = shape.ShapeEdges;
        shape.ShapeTriangles.Add(new TriangleWithColor { EdgesToComplete = [e[0], e[1], e[2]] });
        shape.ShapeTriangles.Add(new TriangleWithColor { EdgesToComplete = [e[1], e[3], e[4]] });
        return shape;
    }

    /// <summary>Named shapes for table-driven cases.</summary>
    public static ShapeData ByName(string name)
    {
        switch (name)
        {
            case "square":
                return Square();
            case "triangle":
                return Triangle();
            case "one-way A→B":
            {
                var s = BuildLinked([new(0.2f, 0.5f), new(0.8f, 0.5f)], (0, 1));
                s.ShapeEdges[0].IsOneDirectional = true;
                return s;
            }
            case "one-way A→B, back B–A":
            {
                // A(0) → B(1) one-directional, then an ordinary B–A.
                var s = BuildLinked([new(0.2f, 0.5f), new(0.8f, 0.5f)], (0, 1), (1, 0));
                s.ShapeEdges[0].IsOneDirectional = true;
                ShapeData.ConnectEdgesIntoMultiEdges(s.ShapeEdges);
                return s;
            }
            case "double A–B":
            {
                // Two copies of A–B and a third vertex so the walk can go on: A–B, A–B, B–C, C–A.
                var s = BuildLinked([new(0.2f, 0.2f), new(0.8f, 0.2f), new(0.5f, 0.8f)], (0, 1), (0, 1), (1, 2), (2, 0));
                s.ShapeEdges[1].BelongsToTriangle = false;
                return s;
            }
            case "ordinary then one-way A→B":
            {
                // Edge 0 ordinary A–B, edge 1 one-directional A→B: the one-way copy is taken first.
                var s = BuildLinked([new(0.2f, 0.5f), new(0.8f, 0.5f)], (0, 1), (0, 1));
                s.ShapeEdges[1].IsOneDirectional = true;
                return s;
            }
            case "dead end":
            {
                // A–B, then C→B one-directional: arriving at B leaves only an edge pointing into it.
                var s = BuildLinked([new(0.2f, 0.5f), new(0.5f, 0.5f), new(0.8f, 0.5f)], (0, 1), (2, 1));
                s.ShapeEdges[1].IsOneDirectional = true;
                return s;
            }
            default:
                throw new ArgumentException(name);
        }
    }

    /// <summary>Each edge's (IsActive, IsHidden) and each vertex's (IsActive, IsCurrent), for before/after comparisons.</summary>
    public static string Flags(ShapeData shape) =>
        string.Join(" ", shape.ShapeEdges.Select(e => (e.IsActive ? "A" : "a") + (e.IsHidden ? "H" : "h")))
        + " | " + string.Join(" ", shape.ShapeVertices.Select(v => (v.IsActive ? "A" : "a") + (v.IsCurrent ? "C" : "c")));
}
