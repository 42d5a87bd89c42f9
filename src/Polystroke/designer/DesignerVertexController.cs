using System.Numerics;
using Polystroke.Core;
using Polystroke.Engine;
using Polystroke.Engine.UI;

namespace Polystroke.Designer;

/// <summary>
/// One vertex of a design: a small object of the work area that owns its <see cref="ShapeVertex"/>, keeps the
/// object's place and the vertex's viewport position in step, snaps and clamps to the work area, shows the
/// vertex's state by colour and two overlay images, and turns presses and drags on it into edits.
/// </summary>
/// <remarks>
/// The designer's canvas is a screen-space canvas, so its world is the screen in pixels (origin lower left):
/// "world" below is that space, and a viewport position is a screen position over the screen's size.
/// </remarks>
public class DesignerVertexController : Component, IPointerDownHandler, IDragHandler, IInitializePotentialDragHandler
{
    private UIImage? m_Image;
    private readonly ShapeVertex m_ShapeVertex = new();
    private Vector2 m_WorkAreaPosition;

    public Color NormalColor = new(0.2f, 0.62f, 0.32f, 1f);
    public Color OddColor = new(0.96f, 0.8f, 0.12f, 1f);
    public Color OddErrorColor = new(0.86f, 0.25f, 0.22f, 1f);
    public Graphic? SelectionImage;
    public Graphic? GroupImage;

    public ShapeVertex Vertex => m_ShapeVertex;

    /// <summary>Where the vertex was last placed, as a work-area position (kept when the window changes size).</summary>
    public Vector2 WorkAreaPosition => m_WorkAreaPosition;

    /// <summary>The colour the state display gave the vertex this frame.</summary>
    public Color ShownColor => m_Image?.Color ?? NormalColor;

    private static DesignerWorkArea? WorkArea => DesignerManager.Instance?.WorkArea ?? DesignerWorkArea.ActiveInstance;

    protected override void OnCreated() => m_Image = GetComponent<UIImage>();

    // ---- conversions ----

    /// <summary>Screen pixels of the work area's lower-left and upper-right corners.</summary>
    public static void GetWorkAreaScreenCorners(out Vector2 lowerLeft, out Vector2 upperRight)
    {
        var rect = WorkArea?.GetComponent<RectTransform>();
        if (rect == null)
        {
            lowerLeft = Vector2.Zero;
            upperRight = new Vector2(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));
            return;
        }
        var c = rect.GetWorldCorners();
        lowerLeft = new Vector2(c[0].X, c[0].Y);
        upperRight = new Vector2(c[2].X, c[2].Y);
    }

    public static Vector2 GetCoordsInScreenFromView(Vector3 viewPoint) =>
        new(viewPoint.X * Screen.Width, viewPoint.Y * Screen.Height);

    public static Vector2 GetCoordsInWorkAreaFromWorld(Vector3 worldPoint)
    {
        GetWorkAreaScreenCorners(out var l, out var u);
        return new Vector2((worldPoint.X - l.X) / (u.X - l.X), (worldPoint.Y - l.Y) / (u.Y - l.Y));
    }

    public static Vector3 GetCoordsInWorldFromWorkArea(Vector2 workAreaCoords)
    {
        GetWorkAreaScreenCorners(out var l, out var u);
        return new Vector3(l.X + (u.X - l.X) * workAreaCoords.X, l.Y + (u.Y - l.Y) * workAreaCoords.Y, 1f);
    }

    public static Vector3 GetWorldPositionFromView(Vector3 viewPos) =>
        new(viewPos.X * Screen.Width, viewPos.Y * Screen.Height, 1f);

    private static Vector3 ViewportOfWorld(Vector3 world) =>
        new(world.X / Math.Max(1, Screen.Width), world.Y / Math.Max(1, Screen.Height), 0f);

    // ---- placing ----

    /// <summary>Moves the vertex to a screen point, clamped to the work area and, with snapping on, to its grid.</summary>
    public void SetScreenPosition(Vector2 screenPoint)
    {
        GetWorkAreaScreenCorners(out var l, out var u);
        float x = Math.Clamp(screenPoint.X, MathF.Min(l.X, u.X), MathF.Max(l.X, u.X));
        float y = Math.Clamp(screenPoint.Y, MathF.Min(l.Y, u.Y), MathF.Max(l.Y, u.Y));
        if (WorkArea is { SnapToGrid: true })
        {
            float step = (u.X - l.X) / DesignerWorkArea.GridColumns;
            if (step > 0f)
            {
                x = l.X + step * MathF.Truncate((x - l.X) / step + 0.5f);
                y = l.Y + step * MathF.Truncate((y - l.Y) / step + 0.5f);
            }
        }
        var world = new Vector3(x, y, 1f);
        Transform.Position = world;
        m_ShapeVertex.PositionInViewport = ViewportOfWorld(world);
        m_WorkAreaPosition = GetCoordsInWorkAreaFromWorld(world);
    }

    public void SetWorldPosition(Vector3 worldPos)
    {
        Transform.Position = worldPos;
        m_ShapeVertex.PositionInViewport = ViewportOfWorld(worldPos);
        m_WorkAreaPosition = GetCoordsInWorkAreaFromWorld(worldPos);
    }

    /// <summary>Puts the vertex back on its work-area position after the work area moved or changed size.</summary>
    internal void FollowWorkArea() => SetWorldPosition(GetCoordsInWorldFromWorkArea(m_WorkAreaPosition));

    // ---- pointer ----

    public void OnPointerDown(PointerEventData eventData)
    {
        var area = WorkArea;
        var hit = eventData.PointerPressRaycast.GameObject;
        if (area == null || hit == null || hit.GetComponentInParent<DesignerVertexController>() != this || area.TriangulationMode)
            return;
        if (Keyboard.Shift)
        {
            if (eventData.Button != PointerButton.Left)
            {
                TryRemovingEdgeWithActiveVertex();
            }
            else
            {
                TryAddingEdgeWithActiveVertex();
                area.SetActiveVertex(m_ShapeVertex);
            }
            return;
        }
        if (Keyboard.Control)
            area.ToggleVertexGroup(m_ShapeVertex);
        area.SetActiveVertex(m_ShapeVertex);
        if (eventData.Button == PointerButton.Right)
        {
            area.OnVertexRemoved(m_ShapeVertex);
            Transform.SetParent(null, false);
            GameObject.Destroy(GameObject);
        }
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        var area = WorkArea;
        if (area == null || area.TriangulationMode || eventData.Button != PointerButton.Left || IsDestroyedOrPending())
            return;
        SetScreenPosition(eventData.Position);
        area.RefreshEdgeDecorators(true);
    }

    private bool IsDestroyedOrPending() => GameObject.IsDestroyedOrPending;

    public void TryAddingEdgeWithActiveVertex()
    {
        var area = WorkArea;
        var active = area?.ActiveVertex;
        if (area == null || active == null || active == m_ShapeVertex)
            return;
        foreach (var edge in m_ShapeVertex.Edges)
        {
            if (edge.Vertices[0] == active || edge.Vertices[1] == active)
                return;
        }
        var added = new ShapeEdge();
        added.Vertices[0] = m_ShapeVertex;
        added.Vertices[1] = active;
        m_ShapeVertex.Edges.Add(added);
        active.Edges.Add(added);
        area.AddEdge(added);
    }

    public void TryRemovingEdgeWithActiveVertex()
    {
        var area = WorkArea;
        var active = area?.ActiveVertex;
        if (area == null || active == null || active == m_ShapeVertex)
            return;
        foreach (var edge in m_ShapeVertex.Edges)
        {
            if (edge.Vertices[0] != active && edge.Vertices[1] != active)
                continue;
            m_ShapeVertex.Edges.Remove(edge);
            active.Edges.Remove(edge);
            area.RemoveEdge(edge);
            return;
        }
    }

    // ---- state display ----

    protected override void OnUpdate()
    {
        var area = WorkArea;
        if (area == null)
            return;
        if (SelectionImage != null)
            SelectionImage.Enabled = area.ActiveVertex == m_ShapeVertex;
        if (GroupImage != null)
            GroupImage.Enabled = area.IsVertexGrouped(m_ShapeVertex);
        if (m_Image != null)
            m_Image.Color = !m_ShapeVertex.IsOdd ? NormalColor : area.OddVerticesCount < 3 ? OddColor : OddErrorColor;
    }
}
