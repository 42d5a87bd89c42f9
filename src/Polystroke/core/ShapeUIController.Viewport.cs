/*
 * Runs the per-frame side of play: it turns the held pointer into a line pulled from the current
 * vertex, lets that line spring back on release, and redraws the lines from the edges' flags.
 * OnUpdate either calls Drag or ages the time since release, then calls RefreshViewport, which
 * moves, undo and hints also call after they change state. The two steps share
 * m_PointerInViewport, set only during a drag, and m_LastPointerInViewport with
 * m_TimeSinceTouchRelease, which shape the spring-back. Positions are kept as viewport fractions
 * and pass through ToCanvas for measuring and drawing.
 */
using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Presentation;
using Polystroke.Services;

namespace Polystroke.Core;

public partial class ShapeUIController
{
    private const float SpringBackDuration = 0.9f;
    /// <summary>
    /// In viewport fractions, not canvas units: one pulse per tenth of the viewport travelled.
    /// </summary>
    private const float DragHapticStep = 0.1f;
    // Shorter release lines spring back without the cancel sound: the pointer was still on the vertex.
    private const float SilentSpringBackLength = 50f;

    private static readonly LevelSettings s_DefaultLevel = new();

    // Segment points, two per segment, reused from frame to frame.
    private Vector2[] m_EdgePoints = [];
    /// <summary>
    /// Also takes the dragged or springing line, which therefore shares the drawn edges' colour and
    /// dashes.
    /// </summary>
    private Vector2[] m_InactivePoints = [];
    private readonly Vector2[] m_SelectedPoints = new Vector2[2];

    /// <summary>Width and height of the canvas rectangle that holds the markers and lines.</summary>
    private Vector2 CanvasSize => m_ParentCanvas != null ? m_ParentCanvas.RectTransform.Size : Vector2.Zero;

    private static LevelSettings CurrentLevel => LevelManager.Instance?.CurrentLevel ?? s_DefaultLevel;

    protected override void OnUpdate()
    {
        if (m_ShapeData == null)
            return;

        // The flag was raised in an earlier frame. That delay lets SpringBackStart, run by the
        // refresh in between, clear it for a short line before the sound starts.
        if (m_PlayDrawCancelled)
        {
            PlaySound(AudioManager.Instance?.Settings.DrawCancelled);
            m_PlayDrawCancelled = false;
        }

        if (PlayPointer.SecondaryWentDown)
        {
            if (SpecialModeWholePolygon)
                EventsDispatcher.ActiveInstance?.ReportFinishedGame(true, false);
            else
                UndoAction();
        }

        // The user-interface ray cast comes last, so it runs only when a drag is otherwise
        // possible.
        if (!PlayPointer.PrimaryHeld || IsFinishedWithSuccess || m_CurrentlyActiveVertex == null || IsPointerOverUIElement())
        {
            m_PointerInViewport = null;
            AudioManager.Instance?.StopDrawingSound();
            // Drag sets the time to 0, so this holds on the first frame after a drag; adding the
            // frame time below keeps the sound from being asked for again.
            if (m_TimeSinceTouchRelease <= 1e-6f)
                m_PlayDrawCancelled = true;
            m_TimeSinceTouchRelease += Time.DeltaTime;
        }
        else
        {
            Drag(m_CurrentlyActiveVertex.ConnectedVertex);
        }

        RefreshViewport();
    }

    /// <summary>
    /// Follows the pointer from the current vertex and snaps it to the nearest shown edge that ends
    /// there. It only places the line's free end; edges are marked as drawn in OnVertexClicked.
    /// </summary>
    private void Drag(ShapeVertex current)
    {
        m_TimeSinceTouchRelease = 0f;
        var size = CanvasSize;
        float wr = size.X * ViewportWidthRescale;

        var p = PlayPointer.ViewportPosition;
        // Undoes the horizontal rescale about the screen's centre: with a rescale of 0.8, a
        // pointer at 0.9 becomes 0.1 / 0.8 + 0.5 = 1.0, the right end of the rescaled width.
        p.X = (p.X - 0.5f) / ViewportWidthRescale + 0.5f;
        var q = new Vector2(p.X * wr, p.Y * size.Y);

        float limit = SnappingToEdgeDistance;
        foreach (var edge in m_ShapeData!.ShapeEdges)
        {
            if (edge.Vertices[0] != current && edge.Vertices[1] != current)
                continue;
            var a = ToCanvas(edge.Vertices[0].PositionInViewport, wr, size.Y);
            var b = ToCanvas(edge.Vertices[1].PositionInViewport, wr, size.Y);
            float d = FindDistanceToSegment(a, b, q, out var closest);
            // Lowering the limit to each accepted distance leaves the nearest edge as the winner.
            // Distances are taken from q, the unsnapped pointer, so an earlier snap does not
            // affect later edges. Edges already drawn but not hidden attract the line too.
            if (d < limit && !edge.IsHidden)
            {
                p = new Vector3(closest.X / wr, closest.Y / size.Y, 0f);
                limit = d;
            }
        }

        if (m_PointerInViewport is { } previous)
        {
            m_DistanceAfterHaptic += (p - previous).Length();
            if (m_DistanceAfterHaptic >= DragHapticStep)
            {
                // Subtracting the step instead of zeroing keeps the remainder: 0.09 plus a move of
                // 0.03 gives one pulse and leaves 0.02.
                m_DistanceAfterHaptic -= DragHapticStep;
                if (FirebaseRemoteConfigManager.Instance?.SupervibEnabled == true)
                    HapticsManager.Instance?.TriggerLightImpact();
            }
        }

        m_PointerInViewport = p;
        // Outlives the release, when m_PointerInViewport becomes null, so the spring-back knows
        // where it starts.
        m_LastPointerInViewport = p;
        AudioManager.Instance?.PlayDrawingSound(AudioManager.Instance.Settings.DrawInProgress, true);
    }

    private static Vector2 ToCanvas(Vector3 viewport, float width, float height) =>
        new(viewport.X * width, viewport.Y * height);

    /// <summary>Redraws the three sets of lines and the selection from the shape's flags.</summary>
    public void RefreshViewport()
    {
        var shape = m_ShapeData;
        if (shape == null)
            return;
        var level = CurrentLevel;
        MaskMaterial?.SetColor("_DiffuseTint", level.MaskColor);
        // Once the error colour is on, the failure animation owns the vertex colour until the level restarts;
        // resetting it here would pop the faded vertices back.
        if (!m_UseErrorColor)
            VertexColor = level.InactiveVertexColor;

        var size = CanvasSize;
        float wr = size.X * ViewportWidthRescale;
        float h = size.Y;
        var edges = shape.ShapeEdges;
        // Two points per edge, since all edges may land in the same array, plus two for the
        // dragged or springing line: 10 edges need 22.
        int capacity = 2 * edges.Count + 2;
        if (m_EdgePoints.Length < capacity)
        {
            m_EdgePoints = new Vector2[capacity];
            m_InactivePoints = new Vector2[capacity];
        }

        int edgeCount = 0;
        int inactiveCount = 0;
        bool anyActive = false;
        bool anyDrawn = false;
        foreach (var edge in edges)
        {
            // Counted before hidden edges are skipped, so these flags cover the whole shape and
            // not just the lines shown.
            if (edge.IsActive)
                anyActive = true;
            else
                anyDrawn = true;
            if (edge.IsHidden)
                continue;
            var a = ToCanvas(edge.Vertices[0].PositionInViewport, wr, h);
            var b = ToCanvas(edge.Vertices[1].PositionInViewport, wr, h);
            if (edge.IsActive)
            {
                m_EdgePoints[edgeCount++] = a;
                m_EdgePoints[edgeCount++] = b;
            }
            else
            {
                m_InactivePoints[inactiveCount++] = a;
                m_InactivePoints[inactiveCount++] = b;
            }
        }

        bool specialMode = SpecialModeAnyVertex || SpecialModeWholePolygon;
        if (!specialMode && m_CurrentlyActiveVertex != null)
        {
            var v = ToCanvas(m_CurrentlyActiveVertex.ConnectedVertex.PositionInViewport, wr, h);
            if (m_PointerInViewport is { } dragged)
            {
                m_InactivePoints[inactiveCount++] = ToCanvas(dragged, wr, h);
                m_InactivePoints[inactiveCount++] = v;
            }
            else if (m_TimeSinceTouchRelease < SpringBackDuration)
            {
                m_InactivePoints[inactiveCount++] = SpringBackStart(ToCanvas(m_LastPointerInViewport, wr, h), v);
                m_InactivePoints[inactiveCount++] = v;
            }
        }

        bool safe = AccessibilitySettings.ColourBlindEdges;
        SetLine(EdgeRenderer, m_EdgePoints, edgeCount, anyActive,
            m_UseErrorColor ? ErrorLineColor : safe ? AccessibilitySettings.SafeEdgeColor : level.EdgeColor);
        // DashedLines must stay ahead of the count in the argument list: arguments are evaluated
        // left to right, and it replaces inactiveCount with the number of dash points.
        if (safe)
            SetLine(InactiveEdgeRenderer, DashedLines(m_InactivePoints, ref inactiveCount), inactiveCount, inactiveCount > 0 || anyDrawn,
                AccessibilitySettings.SafeDrawnEdgeColor);
        else
            SetLine(InactiveEdgeRenderer, m_InactivePoints, inactiveCount, inactiveCount > 0 || anyDrawn, level.InactiveEdgeColor);

        if (m_SelectedVertex != null)
        {
            // With nothing selected, RefreshData still hangs the selection marker under the first
            // vertex; it is kept invisible here until a selection exists.
            bool shown = m_SelectedVertexIndex >= 0;
            if (m_SelectedVertex.GameObject.ActiveSelf != shown)
                m_SelectedVertex.GameObject.SetActive(shown);
        }
        bool selectionLine = false;
        if (m_SelectedVertexIndex >= 0 && m_SelectedVertexIndex < m_Markers.Count && m_CurrentlyActiveVertex != null)
        {
            var selected = m_Markers[m_SelectedVertexIndex];
            if (selected != m_CurrentlyActiveVertex)
            {
                m_SelectedPoints[0] = ToCanvas(m_CurrentlyActiveVertex.ConnectedVertex.PositionInViewport, wr, h);
                m_SelectedPoints[1] = ToCanvas(selected.ConnectedVertex.PositionInViewport, wr, h);
                selectionLine = true;
            }
        }
        // SelectionLineColor is more than a lookup: each call advances the hint's pulse or drops a
        // hint that no longer stands, so it is called even when no line is shown.
        SetLine(SelectedEdgeRenderer, m_SelectedPoints, selectionLine ? 2 : 0, selectionLine, SelectionLineColor(level.InactiveEdgeColor));

        EdgeDecoratorsController.ActiveInstance?.RefreshEdgeArrows(shape.ShapeEdges, shape.ShapeTriangles, false);
    }

    /// <summary>
    /// Where the released line starts: from the dragged point it swings about the vertex with falling
    /// amplitude and a sideways bow that peaks half way, reaching the vertex after 0.9 s.
    /// </summary>
    private Vector2 SpringBackStart(Vector2 lastPointer, Vector2 vertex)
    {
        var d = vertex - lastPointer;
        float m = d.Length();
        var u = m > 0f ? d / m : Vector2.Zero;
        if (m < SilentSpringBackLength)
            m_PlayDrawCancelled = false;
        float t = m_TimeSinceTouchRelease;
        // Eases out from 0 to 1: half the time (0.45 s) already gives k = 0.75.
        float k = 1f - (1f - t / SpringBackDuration) * (1f - t / SpringBackDuration);
        float length = m_UseSuperWiggle ? m * 5f : m;
        // At k = 0 this is the release point, or five times as far out with the super wiggle. At k
        // = 0.75 the factor is cos(6.75) * 0.25, about 0.22 of the length. The cosine changes sign
        // three times before k reaches 1, so the end swings through the vertex.
        var q = vertex - u * length * MathF.Cos(9f * k) * (1f - k);
        // Scaled by m, not length, so the super wiggle does not widen the bow.
        var sideways = new Vector2(-0.03f * u.Y, 0.02f * u.X) * (1f - 2f * MathF.Abs(0.5f - k)) * m;
        return q + sideways;
    }

    private static void SetLine(UILineRenderer? renderer, Vector2[] points, int count, bool enabled, Color color)
    {
        if (renderer == null)
            return;
        var segment = points.AsSpan(0, count);
        // Most frames nothing moved: then the renderer is left as it is.
        if (!segment.SequenceEqual(renderer.Points))
            renderer.SetPoints(segment);
        // Set outside the comparison because the colour can change while the points stand still,
        // as with the hint's pulse or the error colour.
        renderer.Color = color;
        renderer.Enabled = enabled;
    }

    /// <summary>Distance from <paramref name="point"/> to the segment, with the nearest point of the segment.</summary>
    public static float FindDistanceToSegment(Vector2 lineA, Vector2 lineB, Vector2 point, out Vector2 closest) =>
        MoveRules.FindDistanceToSegment(lineA, lineB, point, out closest);
}
