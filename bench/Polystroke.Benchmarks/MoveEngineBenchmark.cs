using System.Numerics;
using BenchmarkDotNet.Attributes;
using Polystroke.Construction;
using Polystroke.Core;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Presentation;
using Polystroke.Services;

/// <summary>
/// Accepted moves of the move engine on the largest shape a riddle can hold: 255 edges over 225 vertices,
/// played along the walk that made them, on the headless host with markers, lines and the selection.
/// Each iteration plays the whole walk once; the setup rewinds it with undo, outside the measurement. One walk
/// per iteration is short, so the warm-up is long enough for the moves to reach optimised code.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[WarmupCount(40)]
[IterationCount(40)]
public class MoveEngineBenchmark
{
    private const int EdgeCount = 255;
    private const int GridSide = 15;

    private HeadlessHost m_Host = null!;
    private ShapeUIController m_Controller = null!;
    private EventsDispatcher m_Events = null!;
    private int[] m_Walk = [];
    private ShapeVertexController[] m_Markers = [];

    [GlobalSetup]
    public void Setup()
    {
        m_Host = HeadlessHost.Landscape();
        var services = new GameObject("Services");
        services.AddComponent<AudioManager>();
        services.AddComponent<HapticsManager>();
        services.AddComponent<FirebaseRemoteConfigManager>();
        services.AddComponent<LevelManager>();
        m_Events = services.AddComponent<EventsDispatcher>();
        services.AddComponent<EdgeDecoratorsController>();
        services.AddComponent<ShapeOverlayController>().ShapeLoaded = true;

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var obj = new GameObject("ShapeUI");
        obj.Transform.SetParent(canvas.Transform, false);
        Stretch(obj.AddComponent<RectTransform>());
        m_Controller = obj.AddComponent<ShapeUIController>();
        m_Controller.ShapeVertexPrefab = new Template("Vertex", () =>
        {
            var marker = new GameObject("Vertex");
            marker.AddComponent<RectTransform>().AnchorMin = Vector2.Zero;
            marker.AddComponent<UIImage>();
            marker.AddComponent<ShapeVertexController>();
            return marker;
        });
        m_Controller.SelectedVertexPrefab = new Template("Selected", () =>
        {
            var selected = new GameObject("Selected");
            selected.AddComponent<RectTransform>();
            selected.AddComponent<SelectedVertexController>();
            return selected;
        });
        m_Controller.EdgeRenderer = Line(canvas, "Edges");
        m_Controller.InactiveEdgeRenderer = Line(canvas, "Drawn");
        m_Controller.SelectedEdgeRenderer = Line(canvas, "Selected");

        var shape = BuildLargestShape(out m_Walk);
        m_Controller.RefreshData(shape, m_Walk[0], null);
        m_Host.Step(1);
        // Created in vertex order, and nothing else under the controller carries a marker.
        m_Markers = obj.GetComponentsInChildren<ShapeVertexController>();
    }

    [IterationSetup]
    public void Rewind()
    {
        // Undo is refused once the level is won; the outcome is cleared first, as a new attempt would.
        m_Events.OnUndo();
        for (int i = 0; i < EdgeCount; i++)
            m_Controller.UndoAction();
    }

    [Benchmark(OperationsPerInvoke = EdgeCount)]
    public bool AcceptedMove()
    {
        bool all = true;
        for (int k = 1; k < m_Walk.Length; k++)
            all &= m_Controller.OnVertexClicked(m_Markers[m_Walk[k]]);
        return all;
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    /// <summary>
    /// A triangulated 15 × 15 grid (edges right, up and up-right) and a walk of 255 distinct edges over it,
    /// from a fixed seed; the shape's edges are the walk's steps, as a riddle stores them.
    /// </summary>
    private static ShapeData BuildLargestShape(out int[] walk)
    {
        for (int seed = 1; ; seed++)
        {
            var path = TryWalk(new Random(seed));
            if (path == null)
                continue;
            walk = path;
            var vertices = new List<ShapeVertex>();
            for (int y = 0; y < GridSide; y++)
            {
                for (int x = 0; x < GridSide; x++)
                {
                    var p = new Vector3(0.05f + 0.9f * x / (GridSide - 1), 0.05f + 0.9f * y / (GridSide - 1), 0f);
                    vertices.Add(new ShapeVertex { PositionInViewport = p, PositionInWorld = p });
                }
            }
            var edges = new List<ShapeEdge>();
            for (int k = 0; k < EdgeCount; k++)
            {
                var edge = new ShapeEdge();
                edge.Vertices[0] = vertices[path[k]];
                edge.Vertices[1] = vertices[path[k + 1]];
                edge.Vertices[0].Edges.Add(edge);
                edge.Vertices[1].Edges.Add(edge);
                edges.Add(edge);
            }
            ShapeData.ConnectEdgesIntoMultiEdges(edges);
            return new ShapeData(vertices, edges, []);
        }
    }

    private static int[]? TryWalk(Random random)
    {
        (int dx, int dy)[] steps = [(1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (-1, -1)];
        var used = new HashSet<(int, int)>();
        var path = new List<int> { GridSide * (GridSide / 2) + GridSide / 2 };
        var options = new List<int>(6);
        while (path.Count <= EdgeCount)
        {
            int at = path[^1];
            int x = at % GridSide, y = at / GridSide;
            options.Clear();
            foreach (var (dx, dy) in steps)
            {
                int nx = x + dx, ny = y + dy;
                if (nx < 0 || ny < 0 || nx >= GridSide || ny >= GridSide)
                    continue;
                int next = ny * GridSide + nx;
                if (!used.Contains((Math.Min(at, next), Math.Max(at, next))))
                    options.Add(next);
            }
            if (options.Count == 0)
                return null;
            int chosen = options[random.Next(options.Count)];
            used.Add((Math.Min(at, chosen), Math.Max(at, chosen)));
            path.Add(chosen);
        }
        return path.ToArray();
    }

    private static UILineRenderer Line(GameObject canvas, string name)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(canvas.Transform, false);
        Stretch(obj.AddComponent<RectTransform>());
        return obj.AddComponent<UILineRenderer>();
    }

    private static void Stretch(RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = Vector2.Zero;
    }
}
