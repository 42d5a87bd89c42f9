using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Services;

namespace Polystroke.Core;

/// <summary>
/// The move engine: the play controller of one level. Owns the vertex markers, applies moves to the shape, hides finished
/// edges, draws the lines and reports completion and failure. Moves, edge hiding, undo and the saved game
/// live here; the per-frame drag and the drawing in <c>ShapeUIController.Viewport.cs</c>; gamepad and
/// pointer picking in <c>ShapeUIController.Picking.cs</c>.
/// </summary>
public partial class ShapeUIController : Component
{
    public Template? ShapeVertexPrefab;
    public Template? SelectedVertexPrefab;
    public UILineRenderer? EdgeRenderer;
    public UILineRenderer? SelectedEdgeRenderer;
    public UILineRenderer? InactiveEdgeRenderer;
    public Color ErrorLineColor = new(1f, 0f, 0f, 1f);
    /// <summary>Marker colour: the level's at every refresh, left to the failure animation once the error colour is on.</summary>
    public Color VertexColor = new(0f, 0f, 0f, 1f);
    public float SnappingToEdgeDistance = 30f;
    public float ViewportWidthRescale = 1f;
    public Material? MaskMaterial;
    /// <summary>Any vertex may be chosen (jumping without drawing); getting stuck is no failure; no drag line.</summary>
    public bool SpecialModeAnyVertex;
    /// <summary>Getting stuck is no failure, no drag line, the secondary button completes the level.</summary>
    public bool SpecialModeWholePolygon;

    private const float ReleasedLongAgo = 10f;

    private static readonly InstanceSlot<ShapeUIController> s_ActiveInstance = new();

    private ShapeData? m_ShapeData;
    private Canvas? m_ParentCanvas;
    private readonly EdgeIndexSet m_InactiveEdgeLines = new();
    private readonly EdgeIndexSet m_HiddenEdgeLines = new();
    /// <summary>
    /// For each edge, the triangles whose lists hold it: the reveal masks ask about every shown edge of every
    /// revealed triangle each frame, and a scan of all triangles per ask grows with the square of the level.
    /// Built on first use, dropped whenever the lists are rebuilt (a new shape, an edge removed).
    /// </summary>
    private Dictionary<ShapeEdge, List<TriangleWithColor>>? m_TrianglesByEdge;
    private ShapeVertexController? m_CurrentlyActiveVertex;
    private Dictionary<ShapeVertex, ShapeVertexController> m_VertexToController = new(ReferenceEqualityComparer.Instance);
    // The markers again, by vertex index: picking walks them in that order.
    private readonly List<ShapeVertexController> m_Markers = new();
    private Vector3? m_PointerInViewport;
    private Vector3 m_LastEdgeCompletionViewportFrom;
    private Vector3 m_LastEdgeCompletionViewportTo;
    private bool m_UseErrorColor;
    private bool m_UseSuperWiggle;
    private float m_TimeSinceTouchRelease = ReleasedLongAgo;
    private Vector3 m_LastPointerInViewport;
    private float m_DistanceAfterHaptic;
    private readonly List<UndoActionInfo> m_UndoList = new(100);
    private int m_SelectedVertexIndex = -1;
    private SelectedVertexController? m_SelectedVertex;
    private bool m_InRestart;
    private bool m_PlayDrawCancelled;

    /// <summary>The controller that last ran its creation step.</summary>
    public static ShapeUIController? ActiveInstance => s_ActiveInstance.Value;

    public ShapeData? ShapeData => m_ShapeData;
    public bool UseErrorColor => m_UseErrorColor;
    public Vector3 LastEdgeCompletionViewportFrom => m_LastEdgeCompletionViewportFrom;
    public Vector3 LastEdgeCompletionViewportTo => m_LastEdgeCompletionViewportTo;

    internal ShapeVertexController? CurrentMarker => m_CurrentlyActiveVertex;
    internal int SelectedVertexIndex => m_SelectedVertexIndex;
    internal SelectedVertexController? SelectedVertexMarker => m_SelectedVertex;
    internal IReadOnlyList<ShapeVertexController> Markers => m_Markers;
    internal int UndoCount => m_UndoList.Count;
    internal bool UsesSuperWiggle => m_UseSuperWiggle;
    internal bool InactiveEdgeLinesContain(int edgeIndex) => m_InactiveEdgeLines.Contains(edgeIndex);
    internal bool HiddenEdgeLinesContain(int edgeIndex) => m_HiddenEdgeLines.Contains(edgeIndex);

    protected override void OnCreated()
    {
        m_ParentCanvas = GameObject.GetComponentInParent<Canvas>();
        s_ActiveInstance.Set(this);
    }

    protected override void OnDestroyed()
    {
        s_ActiveInstance.Release(this);
    }

    /// <summary>Takes over a freshly built shape: new markers, restored hidden edges, lines drawn.</summary>
    public void RefreshData(ShapeData newData, int startingVertex, List<int>? hiddenEdges)
    {
        if (ShapeVertexPrefab == null || SelectedVertexPrefab == null)
        {
            Log.Error("ShapeUIController: the vertex marker templates are not set; the shape cannot be shown.");
            return;
        }
        int vertexCount = newData.ShapeVertices.Count;
        if (startingVertex >= vertexCount)
        {
            // Would leave a selection pointing past the markers; let the player choose the start instead.
            Log.Error($"ShapeUIController: starting vertex {startingVertex} is not one of the {vertexCount} vertices; the player chooses the start.");
            startingVertex = -1;
        }

        m_ShapeData = newData;
        m_TrianglesByEdge = null;
        var canvasSize = CanvasSize;

        m_InactiveEdgeLines.Reset(newData.ShapeEdges.Count);
        m_HiddenEdgeLines.Reset(newData.ShapeEdges.Count);
        m_CurrentlyActiveVertex = null;
        m_VertexToController = new Dictionary<ShapeVertex, ShapeVertexController>(vertexCount, ReferenceEqualityComparer.Instance);
        m_Markers.Clear();
        m_SelectedVertex = null;
        // Records name the previous shape's markers and edges; undoing one would write into a shape no longer played.
        m_UndoList.Clear();

        var transform = Transform;
        for (int c = transform.ChildCount - 1; c >= 0; c--)
        {
            var child = transform.GetChild(c).GameObject;
            // Destruction is deferred to the end of the frame; detaching now keeps the old markers out of
            // everything that walks this object's children in the meantime.
            child.Transform.SetParent(null, false);
            child.SetActive(false);
            GameObject.Destroy(child);
        }

        m_SelectedVertexIndex = startingVertex >= 0 ? startingVertex : -1;

        for (int i = 0; i < vertexCount; i++)
        {
            var vertex = newData.ShapeVertices[i];
            var markerObject = ShapeVertexPrefab.Instantiate(transform, false);
            var marker = markerObject.GetComponent<ShapeVertexController>()
                ?? markerObject.AddComponent<ShapeVertexController>();
            marker.SetVertex(vertex);
            marker.SetParentController(this);
            marker.VertexIndex = i;
            m_VertexToController[vertex] = marker;
            m_Markers.Add(marker);
            var rect = markerObject.GetComponent<RectTransform>();
            if (rect != null)
                rect.AnchoredPosition = new Vector2(vertex.PositionInViewport.X * canvasSize.X, vertex.PositionInViewport.Y * canvasSize.Y);

            if (i == startingVertex)
            {
                m_CurrentlyActiveVertex = marker;
                vertex.IsCurrent = true;
            }
            if (i == m_SelectedVertexIndex || (i == 0 && m_SelectedVertexIndex == -1))
            {
                var selectedObject = SelectedVertexPrefab.Instantiate(markerObject.Transform, false);
                m_SelectedVertex = selectedObject.GetComponent<SelectedVertexController>()
                    ?? selectedObject.AddComponent<SelectedVertexController>();
            }
        }

        if (hiddenEdges != null)
        {
            foreach (int index in hiddenEdges)
                PerformEdgeRemoval(index);
        }

        foreach (var vertex in newData.ShapeVertices)
        {
            bool anyShown = false;
            foreach (var edge in vertex.Edges)
            {
                if (!edge.IsHidden)
                {
                    anyShown = true;
                    break;
                }
            }
            if (!anyShown)
                vertex.IsActive = false;
        }

        FitMarkersToSpacing(canvasSize);
        RefreshViewport();
    }

    /// <summary>Share of the closest two vertices' distance a marker may span, so neighbours never touch.</summary>
    public const float MarkerShareOfSpacing = 0.85f;

    /// <summary>
    /// Shrinks the markers of a level whose vertices sit closer than the markers are wide, so that no two
    /// touch; the selection ring and tap rings keep their size relative to the marker.
    /// </summary>
    private void FitMarkersToSpacing(Vector2 canvasSize)
    {
        float closest = float.MaxValue;
        var vertices = m_ShapeData!.ShapeVertices;
        for (int i = 0; i < vertices.Count; i++)
        {
            var a = vertices[i].PositionInViewport;
            for (int j = i + 1; j < vertices.Count; j++)
            {
                var b = vertices[j].PositionInViewport;
                float d = new Vector2((a.X - b.X) * canvasSize.X, (a.Y - b.Y) * canvasSize.Y).Length();
                if (d < closest)
                    closest = d;
            }
        }
        if (closest == float.MaxValue || m_Markers.Count == 0)
            return;
        float allowed = closest * MarkerShareOfSpacing;
        float factor = 1f;
        foreach (var marker in m_Markers)
        {
            var rect = marker.GetComponent<RectTransform>();
            if (rect != null && rect.SizeDelta.X > allowed)
                factor = MathF.Min(factor, allowed / rect.SizeDelta.X);
        }
        if (factor >= 1f)
            return;
        foreach (var marker in m_Markers)
        {
            if (marker.GetComponent<RectTransform>() is { } rect)
                rect.SizeDelta *= factor;
        }
        if (m_SelectedVertex?.GetComponent<RectTransform>() is { } selected)
            selected.SizeDelta *= factor;
        MarkerScale = factor;
    }

    /// <summary>How much the level's markers were shrunk to keep apart (1 when they were not).</summary>
    internal float MarkerScale { get; private set; } = 1f;

    /// <summary>Brings the sets of drawn and hidden edge lines in line with the edges' flags.</summary>
    public void UpdateEdgeVisibility()
    {
        if (m_ShapeData == null)
            return;
        var edges = m_ShapeData.ShapeEdges;
        m_HiddenEdgeLines.EnsureCapacity(edges.Count);
        m_InactiveEdgeLines.EnsureCapacity(edges.Count);
        for (int i = 0; i < edges.Count; i++)
        {
            m_HiddenEdgeLines.Set(i, edges[i].IsHidden);
            m_InactiveEdgeLines.Set(i, !edges[i].IsActive);
        }
    }

    /// <summary>A choice of the marker's vertex; true when it was accepted as a move.</summary>
    public bool OnVertexClicked(ShapeVertexController shapeVertexController)
    {
        var shape = m_ShapeData;
        if (shape == null || shapeVertexController == m_CurrentlyActiveVertex || IsFinishedWithSuccess)
            return false;

        m_PlayDrawCancelled = false;
        m_TimeSinceTouchRelease = ReleasedLongAgo;
        var target = shapeVertexController.ConnectedVertex;

        if (m_CurrentlyActiveVertex == null)
        {
            m_UndoList.Add(new UndoActionInfo(null, shapeVertexController));
            m_CurrentlyActiveVertex = shapeVertexController;
            target.IsCurrent = true;
            ChangeSelectedVertexTo(shapeVertexController);
            return true;
        }

        var current = m_CurrentlyActiveVertex.ConnectedVertex;
        var edge = MoveRules.FindEdgeForMove(current, target);
        if (edge == null)
        {
            if (!SpecialModeAnyVertex)
                return false;
            current.IsCurrent = false;
            m_CurrentlyActiveVertex = shapeVertexController;
            target.IsCurrent = true;
            ChangeSelectedVertexTo(shapeVertexController);
            return true;
        }

        m_UndoList.Add(new UndoActionInfo(m_CurrentlyActiveVertex, shapeVertexController));
        m_LastEdgeCompletionViewportFrom = current.PositionInViewport;
        m_LastEdgeCompletionViewportTo = target.PositionInViewport;

        edge.IsActive = false;
        if (!edge.BelongsToTriangle)
            edge.IsHidden = true;
        UpdateEdgeVisibility();

        var previousMarker = m_CurrentlyActiveVertex;
        current.IsCurrent = false;
        current.UpdateActiveStateBasedOnEdges();
        previousMarker.OnVertexLosesCurrent();

        target.IsCurrent = true;
        target.UpdateActiveStateBasedOnEdges();

        m_CurrentlyActiveVertex = shapeVertexController;
        ChangeSelectedVertexTo(shapeVertexController);
        RefreshViewport();

        if (MoveRules.IsComplete(shape))
        {
            m_PlayDrawCancelled = false;
            m_TimeSinceTouchRelease = ReleasedLongAgo;
            HapticsManager.Instance?.TriggerSuccess();
            EventsDispatcher.ActiveInstance?.ReportFinishedGame(true, false);
            return true;
        }

        if (MoveRules.HasWayOn(target))
            return true;

        if (SpecialModeAnyVertex || SpecialModeWholePolygon)
            return true;
        m_UseSuperWiggle = true;
        HapticsManager.Instance?.TriggerFailure();
        EventsDispatcher.ActiveInstance?.ReportFinishedGame(false, false);
        return true;
    }

    /// <summary>Moves the selection to the marker; the selection marker goes under it.</summary>
    public void ChangeSelectedVertexTo(ShapeVertexController newSelected)
    {
        m_SelectedVertexIndex = IndexOfMarker(newSelected);
        m_SelectedVertex?.Transform.SetParent(newSelected.Transform, false);
    }

    public int GetCurrentActiveVertexIndex() =>
        m_CurrentlyActiveVertex == null ? -1 : IndexOfMarker(m_CurrentlyActiveVertex);

    private int IndexOfMarker(ShapeVertexController marker)
    {
        int index = marker.VertexIndex;
        if (m_ShapeData != null && index >= 0 && index < m_ShapeData.ShapeVertices.Count
            && m_ShapeData.ShapeVertices[index] == marker.ConnectedVertex)
            return index;
        return m_ShapeData?.ShapeVertices.IndexOf(marker.ConnectedVertex) ?? -1;
    }

    /// <summary>
    /// A reveal mask found this drawn edge's triangle revealed. The edge is hidden once no triangle that
    /// needs it is still covered, so an edge between two faces stays until both are open.
    /// </summary>
    public void EdgeNeedsToBeHidden(ShapeEdge shapeEdge)
    {
        if (m_UndoList.Count > 0)
            m_UndoList[^1].AddEdgeHiddenDuringMove(shapeEdge);
        if (m_ShapeData == null)
            return;
        if (TrianglesHolding(shapeEdge) is { } holding && MoveRules.IsNeededByCoveredTriangle(holding, shapeEdge))
            return;
        shapeEdge.IsHidden = true;
        UpdateEdgeVisibility();
        RefreshViewport();
    }

    private List<TriangleWithColor>? TrianglesHolding(ShapeEdge edge)
    {
        if (m_TrianglesByEdge == null)
        {
            var index = new Dictionary<ShapeEdge, List<TriangleWithColor>>(ReferenceEqualityComparer.Instance);
            foreach (var triangle in m_ShapeData!.ShapeTriangles)
            {
                foreach (var held in triangle.EdgesToComplete)
                {
                    if (!index.TryGetValue(held, out var list))
                        index[held] = list = new List<TriangleWithColor>(2);
                    if (list.Count == 0 || list[^1] != triangle)
                        list.Add(triangle);
                }
            }
            m_TrianglesByEdge = index;
        }
        return m_TrianglesByEdge.GetValueOrDefault(edge);
    }

    /// <summary>
    /// Restores an edge hidden in a saved game: the faces on its two sides become one region, each of their
    /// triangles with a list of its own.
    /// </summary>
    public void PerformEdgeRemoval(int edgeIndex)
    {
        if (m_ShapeData == null)
            return;
        var edges = m_ShapeData.ShapeEdges;
        if (edgeIndex < 0 || edgeIndex >= edges.Count)
        {
            Log.Error($"ShapeUIController: hidden edge {edgeIndex} is not one of the {edges.Count} edges; it is ignored.");
            return;
        }
        m_HiddenEdgeLines.Set(edgeIndex, true);
        MoveRules.RemoveEdgeFromTriangles(m_ShapeData, edgeIndex);
        m_TrianglesByEdge = null;
    }

    /// <summary>Takes back the newest move, unless the level is already won.</summary>
    public void UndoAction()
    {
        if (m_UndoList.Count == 0 || IsFinishedWithSuccess)
            return;
        PlaySound(AudioManager.Instance?.Settings.UndoSound);

        var record = m_UndoList[^1];
        record.RestoreShapeFlags(record.PrevVertex?.ConnectedVertex, record.NextVertex.ConnectedVertex);

        m_CurrentlyActiveVertex = record.PrevVertex;
        if (record.PrevVertex != null)
            ChangeSelectedVertexTo(record.PrevVertex);

        m_UndoList.RemoveAt(m_UndoList.Count - 1);
        m_PlayDrawCancelled = false;
        m_TimeSinceTouchRelease = ReleasedLongAgo;
        UpdateEdgeVisibility();
        RefreshViewport();
        EventsDispatcher.ActiveInstance?.OnUndo();
    }

    public void StartBlinkingRedLines()
    {
        m_UseErrorColor = true;
        RefreshViewport();
    }

    public void IncreaseWiggle() => m_UseSuperWiggle = true;

    /// <summary>The spring-back line vanishes and its sound is not played.</summary>
    public void CancelWiggle()
    {
        m_PlayDrawCancelled = false;
        m_TimeSinceTouchRelease = ReleasedLongAgo;
    }

    /// <summary>The saved-game line of the shape as it stands, under the level's identifier.</summary>
    public static string SerializeStateToSave(ShapeData shapeData, LevelSettings currentLevel) =>
        SavedGame.SerializeStateToSave(shapeData, currentLevel.Identifier ?? "");

    /// <summary>
    /// Applies a saved-game line to a freshly built shape. The whole line is checked before any flag changes,
    /// so a refused line leaves the shape and <paramref name="startingVertexIndex"/> as they were.
    /// </summary>
    public static bool DeserializeStateFromSave(ShapeData? shapeData, LevelSettings? currentLevel, string? saveString,
        ref int startingVertexIndex) =>
        currentLevel != null
        && SavedGame.DeserializeStateFromSave(shapeData, currentLevel.Identifier, saveString, ref startingVertexIndex);

    private static bool IsFinishedWithSuccess => EventsDispatcher.ActiveInstance?.IsFinishedWithSuccess ?? false;

    private static void PlaySound(string? clip) => AudioManager.Instance?.PlaySound(clip);
}
