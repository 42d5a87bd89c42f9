/*
 * Keeps the design in structures that must agree: the controller list and its lookup by vertex,
 * the edge list, and the Edges list of each vertex. An edit changes these and then runs
 * RecalculateShapes, which compares the solver's answer with the exact check and sorts the edges
 * into a connected and a disconnected list. OnUpdate follows the window size, turns keys into
 * edits and passes both lists to the line renderers. Closed regions stand apart: an ordinary edit
 * leaves them alone until Retriangulate builds them again.
 */
using System.Numerics;
using Polystroke.Construction;
using Polystroke.Core;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Presentation;

namespace Polystroke.Designer;

/// <summary>
/// The designer's drawing surface: a rectangle of the canvas holding the design's vertex objects and its edge
/// list. Presses and keys become edits; after each edit the shape is checked for one stroke, and the edges are
/// drawn in two colours, those a stroke reaches and the others. Closed regions are triangulated on request and
/// can be marked hidden. Work-area positions are fractions of this rectangle, 0 at its lower-left corner.
/// </summary>
public partial class DesignerWorkArea : Component, IPointerDownHandler
{
    /// <summary>The snapping grid has this many steps across the work area.</summary>
    public const int GridColumns = 40;
    /// <summary>A press nearer than this to an edge (canvas units) counts as on it.</summary>
    public const float NearEdgeDistance = 18f;
    /// <summary>
    /// In screen coordinates, because MoveGroup hands its function screen points.
    /// </summary>
    public const float KeyboardStep = 10f;
    /// <summary>
    /// In degrees; 32 presses make a full turn.
    /// </summary>
    public const float RotationStep = 11.25f;
    /// <summary>
    /// Plus multiplies by this and Minus divides by it, so one of each cancels out, apart from
    /// rounding, snapping and clamping.
    /// </summary>
    public const float ScaleStep = 1.1f;

    private static DesignerWorkArea? s_ActiveInstance;

    public Template? DesignerVertexPrefab;
    public UILineRenderer? ConnectedEdgesRenderer;
    public UILineRenderer? DisconnectedEdgesRenderer;
    public RectTransform? ParentCanvas;
    public bool SnapToGrid = true;
    public bool TriangulationMode;
    /// <summary>Drawn over the work area in triangulation mode (the designer's triangulation material).</summary>
    public Material? TriangulationMaterial;

    /// <summary>
    /// The regions' points are fractions of the work area, so they stay valid when the window
    /// changes size; only the mesh made from them has to be rebuilt.
    /// </summary>
    private List<Polygon> m_ClosedRegions = new(50);
    /// <summary>
    /// Kept in creation order, which gives the vertices their numbers in the design text and in
    /// RecreateFromData.
    /// </summary>
    private readonly List<DesignerVertexController> m_VertexControllers = [];
    /// <summary>
    /// Holds the same controllers as the list above, keyed by vertex reference; both have to change
    /// together.
    /// </summary>
    private readonly Dictionary<ShapeVertex, DesignerVertexController> m_VertexToController = new(ReferenceEqualityComparer.Instance);
    private ShapeVertex? m_ActiveVertex;
    /// <summary>
    /// The order matters: the design text numbers edges by it, FindCloseEdge takes the first match,
    /// and removing a copy starts at the end.
    /// </summary>
    private readonly List<ShapeEdge> m_Edges = [];
    /// <summary>
    /// This list and the next are results of the last shape check and serve the drawing; edits go
    /// to m_Edges.
    /// </summary>
    private List<ShapeEdge> m_ConnectedEdges = [];
    private List<ShapeEdge> m_DisconnectedEdges = [];
    private int m_OddVerticesCount;
    private bool m_FullCalculationComplete = true;
    private Mesh? m_TriangulationMesh;
    /// <summary>
    /// Serves as a set: a vertex is grouped when it is a key, whatever the stored value.
    /// </summary>
    private readonly Dictionary<ShapeVertex, bool> m_GroupedVertices = new(ReferenceEqualityComparer.Instance);

    private OneStrokeVerdict m_Exact = new();
    private bool m_HeuristicWrong;
    /// <summary>
    /// A zero size means that the rectangle has not been measured yet.
    /// </summary>
    private Rect m_LastScreenRect;

    public static DesignerWorkArea? ActiveInstance => s_ActiveInstance;

    public ShapeVertex? ActiveVertex => m_ActiveVertex;
    /// <summary>
    /// Builds a new list on each read, in controller order, so adding to it does not change the
    /// design.
    /// </summary>
    public List<ShapeVertex> Vertices => m_VertexControllers.ConvertAll(c => c.Vertex);
    public int VertexCount => m_VertexControllers.Count;
    /// <summary>
    /// Hands out the live list; changing it directly skips the shape check that AddEdge and
    /// RemoveEdge run.
    /// </summary>
    public List<ShapeEdge> Edges => m_Edges;
    public int EdgeCount => m_Edges.Count;
    public List<Polygon> ClosedRegions => m_ClosedRegions;
    public bool FullCalculationComplete => m_FullCalculationComplete;
    public int OddVerticesCount => m_OddVerticesCount;
    public IReadOnlyList<ShapeEdge> ConnectedEdges => m_ConnectedEdges;
    public IReadOnlyList<ShapeEdge> DisconnectedEdges => m_DisconnectedEdges;
    public IReadOnlyList<DesignerVertexController> VertexControllers => m_VertexControllers;
    public Mesh? TriangulationMesh => m_TriangulationMesh;
    public int GroupedCount => m_GroupedVertices.Count;

    /// <summary>The exact one-stroke verdict of the last check.</summary>
    public OneStrokeVerdict ExactVerdict => m_Exact;
    /// <summary>The solver's quick verdict and the exact one disagreed at the last check.</summary>
    public bool HeuristicWasWrong => m_HeuristicWrong;

    /// <summary>What the status line says when the quick solver and the exact check disagreed at the last check.</summary>
    public string? HeuristicMessage => !m_HeuristicWrong ? null : m_Exact.Drawable
        ? "The quick solver found no stroke, but the exact check did: the design can be drawn in one stroke."
        : "The quick solver drew a one-way edge against its way; the exact check finds no stroke over every edge.";

    /// <summary>Raised after every shape check with a message for the status line when the quick check was wrong.</summary>
    public event Action<string>? HeuristicDisagreed;

    protected override void OnCreated() => s_ActiveInstance = this;

    protected override void OnDestroyed()
    {
        // A newer work area may have taken the static reference; destroying the older one must not
        // clear it.
        if (s_ActiveInstance == this)
            s_ActiveInstance = null;
    }

    public DesignerVertexController? ControllerOf(ShapeVertex vertex) =>
        m_VertexToController.TryGetValue(vertex, out var c) ? c : null;

    // ---- pointer ----

    public void OnPointerDown(PointerEventData eventData)
    {
        // In this mode a press with any button only shows or hides a region, so the design cannot
        // be edited by pointer here.
        if (TriangulationMode)
        {
            ToggleTriangulationForMousePoint(eventData.Position);
            return;
        }
        // A press that landed on another object, such as one lying over the work area, is not an
        // edit of this surface.
        if (eventData.PointerPressRaycast.GameObject != GameObject)
            return;
        if (eventData.Button == PointerButton.Left)
            CreateVertexFromUserInput(eventData.Position);
        else if (eventData.Button == PointerButton.Right)
            TryRemovingEdge(eventData.Position);
    }

    public DesignerVertexController? CreateVertexFromUserInput() => CreateVertexFromUserInput(Mouse.Position);

    public void TryRemovingEdge() => TryRemovingEdge(Mouse.Position);

    public ShapeEdge? FindCloseEdge() => FindCloseEdge(Mouse.Position);

    public void ChangeEdgeMultiFactor(bool increase) => ChangeEdgeMultiFactor(increase, Mouse.Position);

    public void SetEdgeDirectionFromUserInput(bool isDirectionIsRight) => SetEdgeDirectionFromUserInput(isDirectionIsRight, Mouse.Position);

    /// <summary>A new vertex at the pointer (clamped and snapped); with Shift joined to the active vertex; splitting the edge under it.</summary>
    public DesignerVertexController? CreateVertexFromUserInput(Vector2 mouseScreen)
    {
        var controller = NewVertexObject();
        if (controller == null)
            return null;
        controller.SetScreenPosition(mouseScreen);
        var created = controller.Vertex;
        // Looked up at the raw pointer, not at the snapped position, and before the Shift step,
        // whose new edge could otherwise be found and split itself.
        var edge = FindCloseEdge(mouseScreen);

        // If the edge under the pointer already ends at the active vertex, the split below joins
        // the two; adding another edge would double that link.
        if (Keyboard.Shift && m_ActiveVertex != null && (edge == null || !m_ActiveVertex.Edges.Contains(edge)))
            controller.TryAddingEdgeWithActiveVertex();
        if (Keyboard.Control)
            ToggleVertexGroup(created);
        if (edge != null)
        {
            // Splits a-b at the new vertex: the old edge object keeps a and now ends at the new
            // vertex, and a new edge links b to it. The Edges list of a needs no change, as it
            // still holds the same object, but b has to swap the old edge for the new one.
            var b = edge.Vertices[1];
            var n = new ShapeEdge();
            b.Edges.Remove(edge);
            b.Edges.Add(n);
            n.Vertices[0] = b;
            n.Vertices[1] = created;
            edge.Vertices[1] = created;
            created.Edges.Add(n);
            created.Edges.Add(edge);
            m_Edges.Add(n);
        }
        // Set only now, because the Shift step joins to the previous active vertex and the Ctrl
        // step may take that one into the group.
        m_ActiveVertex = created;
        RecalculateShapes();
        return controller;
    }

    /// <summary>
    /// Creates a vertex object under the work area and enters it in both the list and the lookup.
    /// It neither places the vertex nor checks the shape; the callers do both. Returns null without
    /// a prefab, or when the instance has no controller, in which case the instance is destroyed so
    /// that no stray object remains.
    /// </summary>
    private DesignerVertexController? NewVertexObject()
    {
        if (DesignerVertexPrefab == null)
            return null;
        var obj = DesignerVertexPrefab.Instantiate(Transform, false);
        var controller = obj.GetComponent<DesignerVertexController>();
        if (controller == null)
        {
            GameObject.Destroy(obj);
            return null;
        }
        m_VertexControllers.Add(controller);
        m_VertexToController[controller.Vertex] = controller;
        return controller;
    }

    /// <summary>
    /// RemoveEdge touches only m_Edges and then runs the shape check, so the edge must leave the
    /// lists of both its vertices first.
    /// </summary>
    public void TryRemovingEdge(Vector2 mouseScreen)
    {
        var edge = FindCloseEdge(mouseScreen);
        if (edge == null)
            return;
        edge.Vertices[0].Edges.Remove(edge);
        edge.Vertices[1].Edges.Remove(edge);
        RemoveEdge(edge);
    }

    /// <summary>The first edge, in creation order, that passes within 18 canvas units of the point and is shown.</summary>
    public ShapeEdge? FindCloseEdge(Vector2 mouseScreen)
    {
        var size = CanvasSize();
        // Pixels become a fraction of the screen and then canvas units, so the near distance does
        // not depend on the window size: x = 480 on a 1920 wide screen with a 960 wide canvas
        // gives 0.25 and then 240. Max keeps a screen size of zero from dividing.
        var mouse = new Vector2(mouseScreen.X / Math.Max(1, Screen.Width) * size.X, mouseScreen.Y / Math.Max(1, Screen.Height) * size.Y);
        foreach (var edge in m_Edges)
        {
            var a = edge.Vertices[0].PositionInViewport;
            var b = edge.Vertices[1].PositionInViewport;
            // The ends are scaled per axis before measuring; distances between raw viewport
            // fractions would be distorted wherever width and height differ.
            float d = MoveRules.FindDistanceToSegment(new Vector2(a.X * size.X, a.Y * size.Y), new Vector2(b.X * size.X, b.Y * size.Y), mouse, out _);
            if (d < NearEdgeDistance && !edge.IsHidden)
                return edge;
        }
        return null;
    }

    /// <summary>
    /// Without a parent canvas, canvas units are screen pixels.
    /// </summary>
    private Vector2 CanvasSize() => ParentCanvas?.Size ?? new Vector2(Screen.Width, Screen.Height);

    /// <summary>Adds (increase) or removes the last-added copy of the edge under the pointer.</summary>
    public void ChangeEdgeMultiFactor(bool increase, Vector2 mouseScreen)
    {
        // Copies are appended after their main edge, so the search from the front meets the main
        // edge first.
        var e = FindCloseEdge(mouseScreen);
        if (e == null)
            return;
        if (increase)
        {
            // A copy is a full edge in m_Edges and in both vertices' lists, so the stroke has to
            // pass it as well; MainMultiEdge is what the removal below finds it by.
            var copy = new ShapeEdge { Vertices = e.Vertices, MainMultiEdge = e, BelongsToTriangle = false };
            m_Edges.Add(copy);
            e.Vertices[0].Edges.Add(copy);
            e.Vertices[1].Edges.Add(copy);
        }
        else
        {
            // Goes backwards to take the newest copy and stops after one. If no edge names e as
            // its main edge, nothing is removed.
            for (int i = m_Edges.Count - 1; i >= 0; i--)
            {
                var copy = m_Edges[i];
                if (copy.MainMultiEdge != e)
                    continue;
                copy.Vertices[0].Edges.Remove(copy);
                copy.Vertices[1].Edges.Remove(copy);
                m_Edges.RemoveAt(i);
                break;
            }
        }
        RecalculateShapes();
    }

    /// <summary>Sets, reverses or clears the one-way flag of the edge under the pointer.</summary>
    public void SetEdgeDirectionFromUserInput(bool isDirectionIsRight, Vector2 mouseScreen)
    {
        var edge = FindCloseEdge(mouseScreen);
        if (edge == null)
            return;
        // A one-way edge runs from Vertices[0] to Vertices[1], so reversing it means swapping the
        // ends. For an edge from x = 0.2 to x = 0.6, asking for right makes it one-way as it
        // stands, asking for right again clears the flag, and asking for left swaps the ends. Ends
        // with equal x count as pointing left.
        bool pointsRight = edge.Vertices[0].PositionInViewport.X < edge.Vertices[1].PositionInViewport.X;
        if (!edge.IsOneDirectional)
        {
            edge.IsOneDirectional = true;
            if (isDirectionIsRight != pointsRight)
                (edge.Vertices[0], edge.Vertices[1]) = (edge.Vertices[1], edge.Vertices[0]);
        }
        else if (isDirectionIsRight == pointsRight)
        {
            edge.IsOneDirectional = false;
        }
        else
        {
            (edge.Vertices[0], edge.Vertices[1]) = (edge.Vertices[1], edge.Vertices[0]);
        }
        RecalculateShapes();
    }

    /// <summary>
    /// Adds to m_Edges only and checks the shape at once, so the edge should already be in the
    /// Edges lists of its two vertices.
    /// </summary>
    public void AddEdge(ShapeEdge edge)
    {
        m_Edges.Add(edge);
        RecalculateShapes();
    }

    public void RemoveEdge(ShapeEdge edge)
    {
        m_Edges.Remove(edge);
        RecalculateShapes();
    }

    public void SetActiveVertex(ShapeVertex? shapeVertex) => m_ActiveVertex = shapeVertex;

    /// <summary>
    /// A grouped vertex leaves the group. The first vertex to enter an empty group brings the
    /// active one along: with A active, toggling B gives A and B, and toggling B again leaves A.
    /// </summary>
    public void ToggleVertexGroup(ShapeVertex shapeVertex)
    {
        if (m_GroupedVertices.Remove(shapeVertex))
            return;
        if (m_GroupedVertices.Count == 0 && m_ActiveVertex != null && m_ActiveVertex != shapeVertex)
            m_GroupedVertices[m_ActiveVertex] = true;
        m_GroupedVertices[shapeVertex] = true;
    }

    public bool IsVertexGrouped(ShapeVertex m_ShapeVertex) => m_GroupedVertices.ContainsKey(m_ShapeVertex);

    /// <summary>
    /// Takes a vertex and its edges out of the design; the vertex object itself is not destroyed
    /// here. If the vertex was active, the most recently created one that remains takes over, or
    /// none.
    /// </summary>
    public void OnVertexRemoved(ShapeVertex vertex)
    {
        if (m_VertexToController.Remove(vertex, out var controller))
            m_VertexControllers.Remove(controller);
        if (m_ActiveVertex == vertex)
            m_ActiveVertex = m_VertexControllers.Count > 0 ? m_VertexControllers[^1].Vertex : null;
        // Works on a copy of the list, so a change to it during the loop cannot break the
        // enumeration. Each edge leaves the other end's list and m_Edges.
        foreach (var edge in vertex.Edges.ToArray())
        {
            edge.GetOtherVertex(vertex).Edges.Remove(edge);
            m_Edges.Remove(edge);
        }
        // A removed vertex must not be moved with the group later.
        m_GroupedVertices.Remove(vertex);
        RecalculateShapes();
    }

    // ---- the shape check ----

    /// <summary>Odd count, the solver's split and the exact verdict, then the edge markers.</summary>
    public void RecalculateShapes()
    {
        int odd = 0;
        foreach (var c in m_VertexControllers)
            if (c.Vertex.IsOdd)
                odd++;
        var vertices = Vertices;
        bool heuristicDrawable;
        // The solver is not run without vertices; the lists are set directly, so nothing from an
        // earlier design stays on screen.
        if (vertices.Count == 0)
        {
            m_ConnectedEdges = [];
            m_DisconnectedEdges = [.. m_Edges];
            m_FullCalculationComplete = true;
            heuristicDrawable = false;
        }
        else
        {
            new ShapeSolver(m_Edges, vertices).FindConnectedEdges(out m_ConnectedEdges, out m_DisconnectedEdges, out m_FullCalculationComplete);
            // The quick verdict is yes only if no edge is left over, there is at least one edge,
            // and the replayed stroke takes no one-way edge backwards.
            heuristicDrawable = m_DisconnectedEdges.Count == 0 && m_Edges.Count > 0 && !AnyDrawnAgainstItsWay(vertices);
        }
        m_OddVerticesCount = odd;

        // An empty design gets its own reason and is not counted as a disagreement.
        m_Exact = m_Edges.Count == 0 ? new OneStrokeVerdict { Reason = "The design has no edges." } : OneStrokeCheck.Check(m_Edges, vertices);
        m_HeuristicWrong = m_Edges.Count > 0 && heuristicDrawable != m_Exact.Drawable;
        if (m_HeuristicWrong)
        {
            if (m_Exact.Drawable)
            {
                // The exact verdict wins over the solver's split: a drawable design shows all its
                // edges as reached.
                m_ConnectedEdges = [.. m_Edges];
                m_DisconnectedEdges = [];
            }
            else
            {
                var against = EdgesDrawnAgainstTheirWay(vertices);
                m_ConnectedEdges = m_Edges.FindAll(e => !against.Contains(e));
                m_DisconnectedEdges = m_Edges.FindAll(against.Contains);
            }
            // Raised after both lists are settled, so a handler reads the final state. A check in
            // which both verdicts agree raises nothing; m_HeuristicWrong being true here means the
            // message is not null.
            HeuristicDisagreed?.Invoke(HeuristicMessage!);
        }
        RefreshEdgeDecorators(true);
    }

    private bool AnyDrawnAgainstItsWay(List<ShapeVertex> vertices) => EdgesDrawnAgainstTheirWay(vertices).Count > 0;

    /// <summary>One-way edges that the solver's best stroke draws backwards (its last repair may leave some).</summary>
    private HashSet<ShapeEdge> EdgesDrawnAgainstTheirWay(List<ShapeVertex> vertices)
    {
        // Finds a long stroke and replays it to see which way it crosses each one-way edge. The
        // vertex list must not be empty, since index 0 is used when no vertex is odd.
        var against = new HashSet<ShapeEdge>(ReferenceEqualityComparer.Instance);
        bool anyOneWay = m_Edges.Exists(e => e.IsOneDirectional);
        if (!anyOneWay)
            return against;
        // An open stroke over all edges has to begin at an odd vertex, so only those are tried; if
        // there are none, the stroke is closed and one start is enough.
        var starts = new List<int>();
        for (int i = 0; i < vertices.Count; i++)
            if (vertices[i].IsOdd)
                starts.Add(i);
        if (starts.Count == 0)
            starts.Add(0);
        List<ShapeEdge>? best = null;
        int bestStart = 0;
        foreach (int start in starts)
        {
            // Each attempt gets its own empty dictionary, so nothing carries over from the start
            // before. Of equally long paths the first is kept.
            var path = ShapeSolver.FindEulerPath(start, vertices, new Dictionary<ShapeEdge, bool>(ReferenceEqualityComparer.Instance));
            if (best == null || path.Count > best.Count)
            {
                best = path;
                bestStart = start;
            }
        }
        // Follows the pen along the path. If it stands at B and takes the one-way edge from A to
        // B, Vertices[0] is A and not B, so the edge counts as drawn backwards, and the pen moves
        // on to A.
        var at = vertices[bestStart];
        foreach (var edge in best ?? [])
        {
            if (edge.IsOneDirectional && edge.Vertices[0] != at)
                against.Add(edge);
            at = edge.GetOtherVertex(at);
        }
        return against;
    }

    /// <summary>
    /// Does nothing while no decorators controller is active.
    /// </summary>
    public void RefreshEdgeDecorators(bool forceRefresh) =>
        EdgeDecoratorsController.ActiveInstance?.RefreshEdgeArrows(m_Edges, null, forceRefresh);

    // ---- per frame ----

    protected override void OnUpdate()
    {
        // The rectangle is followed first, so key moves work with the current size, and lines are
        // updated last, so edits of this frame are already drawn.
        FollowWorkAreaRect();
        // Keys also work when no file panel exists, because the pattern fails only for a panel
        // that is open.
        if (!KeyboardIsTyping() && GameObject.FindObjectOfType<DesignFilePanel>() is not { IsOpen: true })
            HandleKeys();
        if (TriangulationMode && m_TriangulationMesh != null && TriangulationMaterial != null)
            Graphics.DrawMesh(m_TriangulationMesh, Matrix4x4.Identity, TriangulationMaterial, GameObject.UILayer);
        UpdateLineRendering();
    }

    /// <summary>A text field has the keyboard: its keys are not edits of the design.</summary>
    private static bool KeyboardIsTyping() => EventSystem.Current?.CurrentSelected?.GetComponent<InputField>() is { IsFocused: true };

    private void HandleKeys()
    {
        var mouse = Mouse.Position;
        // Groups all vertices, or clears the group if all are in it already. Comparing counts is
        // enough because vertices leave the group when they are removed from the design.
        if (Keyboard.Control && Keyboard.WentDown(Key.A))
        {
            if (m_GroupedVertices.Count < m_VertexControllers.Count)
            {
                foreach (var c in m_VertexControllers)
                    m_GroupedVertices[c.Vertex] = true;
            }
            else
            {
                m_GroupedVertices.Clear();
            }
        }

        // The presses are summed first, so Up and Left together make one diagonal move, and
        // opposite arrows cancel out.
        var offset = Vector2.Zero;
        if (Keyboard.WentDown(Key.UpArrow)) offset += new Vector2(0f, KeyboardStep);
        if (Keyboard.WentDown(Key.DownArrow)) offset += new Vector2(0f, -KeyboardStep);
        if (Keyboard.WentDown(Key.LeftArrow)) offset += new Vector2(-KeyboardStep, 0f);
        if (Keyboard.WentDown(Key.RightArrow)) offset += new Vector2(KeyboardStep, 0f);
        if (offset != Vector2.Zero)
            MoveGroup(p => p + offset);

        if (Keyboard.WentDown(Key.PageUp))
            ChangeEdgeMultiFactor(true, mouse);
        if (Keyboard.WentDown(Key.PageDown))
            ChangeEdgeMultiFactor(false, mouse);

        // Both the parenthesis and the digit are tested, since on common layouts they share a key.
        if (Keyboard.WentDown(Key.LeftParenthesis) || Keyboard.WentDown(Key.Digit9))
            SetEdgeDirectionFromUserInput(false, mouse);
        if (Keyboard.WentDown(Key.RightParenthesis) || Keyboard.WentDown(Key.Digit0))
            SetEdgeDirectionFromUserInput(true, mouse);

        float angle = 0f;
        if (Keyboard.WentDown(Key.Comma)) angle += RotationStep;
        if (Keyboard.WentDown(Key.Period)) angle -= RotationStep;
        // Rotation and scaling turn about the middle of the screen, not about the middle of the
        // group.
        var centre = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        if (angle != 0f)
        {
            // The usual rotation, with y pointing up, so Comma turns counter-clockwise. One step
            // is about 0.196 radians: a point 100 to the right of the centre goes to about 98.1
            // right and 19.5 up.
            float r = angle * MathF.PI / 180f;
            float cos = MathF.Cos(r), sin = MathF.Sin(r);
            MoveGroup(p =>
            {
                var d = p - centre;
                return centre + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
            });
        }

        // Scales distances from the centre: with one Plus, a point 100 away goes to 110.
        float factor = 1f;
        if (Keyboard.WentDown(Key.Plus) || Keyboard.WentDown(Key.KeypadPlus)) factor *= ScaleStep;
        if (Keyboard.WentDown(Key.Minus) || Keyboard.WentDown(Key.KeypadMinus)) factor /= ScaleStep;
        if (factor != 1f)
            MoveGroup(p => centre + (p - centre) * factor);
    }

    /// <summary>Places every grouped vertex at the screen point the move gives for its own (snapped and clamped); no shape check.</summary>
    private void MoveGroup(Func<Vector2, Vector2> move)
    {
        foreach (var c in m_VertexControllers)
        {
            if (!m_GroupedVertices.ContainsKey(c.Vertex))
                continue;
            c.SetScreenPosition(move(DesignerVertexController.GetCoordsInScreenFromView(c.Vertex.PositionInViewport)));
        }
        // Moving leaves the links between vertices as they were, so only the edge markers need new
        // places.
        RefreshEdgeDecorators(true);
    }

    /// <summary>When the window changes size the work area does too; the vertices keep their work-area positions.</summary>
    private void FollowWorkAreaRect()
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null)
            return;
        var now = rect.ScreenRect;
        if (now == m_LastScreenRect)
            return;
        // The first measurement is only stored; there is no earlier rectangle that the vertices
        // could have been placed by.
        bool first = m_LastScreenRect.width == 0f && m_LastScreenRect.height == 0f;
        m_LastScreenRect = now;
        if (first)
            return;
        foreach (var c in m_VertexControllers)
            c.FollowWorkArea();
        RefreshEdgeDecorators(true);
        // The mesh holds screen positions, so it must be built again for the new rectangle.
        UpdateTriangulationMesh();
    }

    public void UpdateLineRendering()
    {
        var size = CanvasSize();
        if (ConnectedEdgesRenderer != null)
            UpdateLineRenderer(size, m_ConnectedEdges, ConnectedEdgesRenderer);
        if (DisconnectedEdgesRenderer != null)
            UpdateLineRenderer(size, m_DisconnectedEdges, DisconnectedEdgesRenderer);
    }

    /// <summary>
    /// Writes two points for each edge, so A-B and B-C become A, B, B, C: the renderer has to take
    /// them as separate pairs, not as one connected line. With no edges it is switched off.
    /// </summary>
    public static void UpdateLineRenderer(Vector2 viewportSize, List<ShapeEdge> edges, UILineRenderer lineRenderer)
    {
        var points = new List<Vector2>(edges.Count * 2);
        foreach (var edge in edges)
        {
            var a = edge.Vertices[0].PositionInViewport;
            var b = edge.Vertices[1].PositionInViewport;
            points.Add(new Vector2(a.X * viewportSize.X, a.Y * viewportSize.Y));
            points.Add(new Vector2(b.X * viewportSize.X, b.Y * viewportSize.Y));
        }
        lineRenderer.Enabled = points.Count > 0;
        lineRenderer.Points = [.. points];
    }

    // ---- work-area corners ----

    public void GetWorkAreaCornersInViewport(out Vector3 leftDownWork, out Vector3 rightUpWork)
    {
        DesignerVertexController.GetWorkAreaScreenCorners(out var l, out var u);
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        leftDownWork = new Vector3(l.X / w, l.Y / h, 0f);
        rightUpWork = new Vector3(u.X / w, u.Y / h, 0f);
    }

    /// <summary>
    /// Maps the work area's lower-left corner to 0 and its upper-right corner to 1 without
    /// clamping: with corners at x = 0.25 and 0.75, 0.5 gives 0.5 and 1 gives 1.5.
    /// </summary>
    public Vector3 GetViewportCoordInWorkArea(Vector3 viewPos)
    {
        GetWorkAreaCornersInViewport(out var leftDown, out var rightUp);
        return new Vector3((viewPos.X - leftDown.X) / (rightUp.X - leftDown.X), (viewPos.Y - leftDown.Y) / (rightUp.Y - leftDown.Y), 0f);
    }

    // ---- closed regions ----

    public void Retriangulate()
    {
        // Neither AddEdge nor MoveGroup leads here, so regions and mesh keep their former shape
        // until this is called again.
        GetWorkAreaCornersInViewport(out var leftDown, out var rightUp);
        m_ClosedRegions = ShapeData.TriangulatePolygons(Vertices, m_Edges, leftDown, rightUp, out _);
        UpdateTriangulationMesh();
    }

    public void ToggleTriangulationForMousePoint(Vector2 mouseScreen)
    {
        var viewport = new Vector3(mouseScreen.X / Math.Max(1, Screen.Width), mouseScreen.Y / Math.Max(1, Screen.Height), 0f);
        // The regions are tested in work-area fractions, so the pointer goes from pixels to
        // viewport and then to work area. The first region holding the point is toggled; a point
        // in none changes nothing.
        var p = GetViewportCoordInWorkArea(viewport);
        foreach (var region in m_ClosedRegions)
        {
            if (!region.PointInPolygon(p.X, p.Y))
                continue;
            region.HideInTriangulation = !region.HideInTriangulation;
            UpdateTriangulationMesh();
            return;
        }
    }

    public void UpdateTriangulationMesh()
    {
        DesignerVertexController.GetWorkAreaScreenCorners(out var l, out var u);
        var positions = new List<Vector3>(256);
        var colors = new List<Color>(256);
        var indices = new List<int>(256);
        foreach (var region in m_ClosedRegions)
        {
            if (region.HideInTriangulation)
                continue;
            foreach (var triangle in region.Triangles)
            {
                // Corners are added in the order 2, 1, 0, which reverses the winding of the
                // triangle. Each one becomes a vertex of its own, so two triangles give six
                // positions with the indices 0 to 5.
                for (int k = 2; k >= 0; k--)
                {
                    var p = triangle.Points[k];
                    indices.Add(positions.Count);
                    // Turns a work-area fraction into a screen position: with corners at x = 100
                    // and 500, 0.25 gives 200.
                    positions.Add(new Vector3(l.X + p.X * (u.X - l.X), l.Y + p.Y * (u.Y - l.Y), 1f));
                    colors.Add(Color.White);
                }
            }
        }
        // A new mesh replaces the old one even when nothing is visible, so hiding the last region
        // empties the picture.
        var mesh = new Mesh("Design triangulation");
        if (positions.Count > 0)
        {
            mesh.Vertices = [.. positions];
            mesh.Colors = [.. colors];
            mesh.Triangles = [.. indices];
        }
        m_TriangulationMesh = mesh;
    }

    /// <summary>Indices, ascending, of the regions marked hidden at the last triangulation.</summary>
    public List<int> HiddenRegionIndices()
    {
        // The numbers refer to the current region list. RecreateFromData takes them as
        // hiddenPolygons, which fits as long as the triangulation yields the regions in the same
        // order.
        var hidden = new List<int>();
        for (int i = 0; i < m_ClosedRegions.Count; i++)
            if (m_ClosedRegions[i].HideInTriangulation)
                hidden.Add(i);
        return hidden;
    }

    // ---- whole designs ----

    public void Clear()
    {
        // The regions are emptied before the mesh is rebuilt, and vertices and edges before the
        // check, so both end up empty.
        DestroyVertexObjects();
        m_ClosedRegions.Clear();
        m_Edges.Clear();
        m_GroupedVertices.Clear();
        m_ActiveVertex = null;
        UpdateTriangulationMesh();
        RecalculateShapes();
    }

    /// <summary>
    /// Removes all vertex objects without a shape check for each. Edges, group and active vertex
    /// still refer to the old vertices afterwards, so the caller has to reset them.
    /// </summary>
    private void DestroyVertexObjects()
    {
        for (int i = m_VertexControllers.Count - 1; i >= 0; i--)
        {
            var obj = m_VertexControllers[i].GameObject;
            // Hidden and detached first, so the old objects are out of the work area before new
            // ones are added, whenever Destroy takes effect.
            obj.SetActive(false);
            obj.Transform.SetParent(null, false);
            GameObject.Destroy(obj);
        }
        m_VertexControllers.Clear();
        m_VertexToController.Clear();
    }

    /// <summary>
    /// Replaces the whole design. Vertex numbers in edges and the numbers in oneDirectionalEdges
    /// must be in range, as they are used unchecked; Parse ensures this for a design text. A
    /// starting index out of range leaves no vertex active, and hidden region numbers out of range
    /// are skipped.
    /// </summary>
    public void RecreateFromData(Vector2[] vertices, int[][] edges, int startingVertexIndex, int[]? hiddenPolygons, int[]? oneDirectionalEdges)
    {
        DestroyVertexObjects();
        m_Edges.Clear();
        foreach (var position in vertices)
        {
            var controller = NewVertexObject();
            controller?.SetWorldPosition(DesignerVertexController.GetCoordsInWorldFromWorkArea(position));
        }
        // Taken once after all vertices exist; its order is that of the input positions, so the
        // pairs can index it.
        var created = Vertices;
        foreach (var pair in edges)
        {
            var edge = new ShapeEdge();
            edge.Vertices[0] = created[pair[0]];
            edge.Vertices[1] = created[pair[1]];
            created[pair[0]].Edges.Add(edge);
            created[pair[1]].Edges.Add(edge);
            m_Edges.Add(edge);
        }
        // Edges were added in input order, so k names the same edge here as in the data.
        foreach (int k in oneDirectionalEdges ?? [])
            m_Edges[k].IsOneDirectional = true;
        ShapeData.ConnectEdgesIntoMultiEdges(m_Edges);
        m_ActiveVertex = startingVertexIndex >= 0 && startingVertexIndex < created.Count ? created[startingVertexIndex] : null;
        m_GroupedVertices.Clear();
        // Runs after the one-way flags and multi-edges are set, so the check sees the finished
        // design.
        RecalculateShapes();
        Retriangulate();
        // Hidden marks can be set only after Retriangulate, since they index its new regions. That
        // call has already built a mesh, so it is built again without the hidden ones.
        if (hiddenPolygons != null)
        {
            foreach (int index in hiddenPolygons)
                if (index >= 0 && index < m_ClosedRegions.Count)
                    m_ClosedRegions[index].HideInTriangulation = true;
            UpdateTriangulationMesh();
        }
    }
}
