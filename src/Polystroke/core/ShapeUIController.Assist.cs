using System.Numerics;
using Polystroke.Construction;
using Polystroke.Engine;
using Polystroke.Services;

namespace Polystroke.Core;

/// <summary>What a hint found from the state it was asked in.</summary>
public enum HintOutcome
{
    /// <summary>Nothing to hint: no shape, or everything is drawn.</summary>
    None,
    /// <summary>The next vertex of a stroke that finishes the level is selected and its line pulses.</summary>
    Shown,
    /// <summary>No stroke from the player's vertex draws what is left.</summary>
    NoSolution,
}

/// <summary>
/// Help while playing: the hint (the next step of a stroke that finishes the level, shown as the pulsing
/// selection line) and the drawn edges' dashes of the colour-blind-safe palette.
/// </summary>
public partial class ShapeUIController
{
    /// <summary>How fast the hinted line pulses, in full swings per second.</summary>
    public const float HintPulseRate = 1.6f;
    public static readonly Color HintColor = new(1f, 0.78f, 0.1f, 1f);

    private ShapeVertexController? m_HintFrom;
    private int m_HintTarget = -1;
    private float m_HintAge;

    /// <summary>The vertex the shown hint leads to, while it stands (the player has not moved or chosen another vertex).</summary>
    public int HintedVertex => HintStands ? m_HintTarget : -1;

    private bool HintStands => m_HintTarget >= 0 && m_HintTarget == m_SelectedVertexIndex && m_HintFrom == m_CurrentlyActiveVertex
                               && !IsFinishedWithSuccess;

    /// <summary>The edges to draw, the vertices, and where the player stands now (-1 before the first move).</summary>
    public HintOutcome ShowHint()
    {
        var shape = m_ShapeData;
        if (shape == null || m_Markers.Count == 0 || IsFinishedWithSuccess || MoveRules.IsComplete(shape))
            return HintOutcome.None;
        int target = NextStepOfSolution(shape, GetCurrentActiveVertexIndex());
        if (target < 0)
            return HintOutcome.NoSolution;
        ChangeSelectedVertexTo(m_Markers[target]);
        m_HintFrom = m_CurrentlyActiveVertex;
        m_HintTarget = target;
        m_HintAge = 0f;
        RefreshViewport();
        return HintOutcome.Shown;
    }

    /// <summary>
    /// The vertex to go to next on a stroke over every edge left, from <paramref name="current"/>; before the
    /// first move, the vertex such a stroke starts at. -1 when there is none.
    /// </summary>
    public static int NextStepOfSolution(ShapeData shape, int current)
    {
        var vertices = shape.ShapeVertices;
        if (current < 0)
        {
            var remaining = shape.ShapeEdges.Where(e => e.IsActive && !e.IsHidden).ToList();
            if (remaining.Count == 0)
                return -1;
            var verdict = Designer.OneStrokeCheck.Check(remaining, vertices);
            return verdict.Drawable ? verdict.Start : -1;
        }
        var moves = ShapeSolver.FindSolvingMoves(vertices, vertices[current]);
        return moves.Count == 0 ? -1 : vertices.IndexOf(moves[0].GetOtherVertex(vertices[current]));
    }

    /// <summary>Whether a stroke over every edge left exists from where the player stands.</summary>
    public bool HasSolutionFromHere() => m_ShapeData != null && NextStepOfSolution(m_ShapeData, GetCurrentActiveVertexIndex()) >= 0;

    /// <summary>
    /// Takes back moves until the state has a stroke over every edge left again (or no move is left to take
    /// back). Returns the number of moves taken back.
    /// </summary>
    public int UndoToLastSolvableState()
    {
        int undone = 0;
        while (m_UndoList.Count > 0 && !IsFinishedWithSuccess && !HasSolutionFromHere())
        {
            UndoAction();
            undone++;
        }
        return undone;
    }

    /// <summary>The colour of the selection line: the level's, or the hint's pulse while a hint stands.</summary>
    private Color SelectionLineColor(Color normal)
    {
        if (!HintStands)
        {
            m_HintTarget = -1;
            return normal;
        }
        m_HintAge += Time.DeltaTime;
        float k = 0.5f + 0.5f * MathF.Cos(2f * MathF.PI * HintPulseRate * m_HintAge);
        return Color.Lerp(HintColor, normal, 0.6f * k);
    }

    /// <summary>Dash and gap of the drawn edges in the colour-blind-safe palette, in canvas units.</summary>
    public const float DashLength = 18f, DashGap = 12f;

    private Vector2[] m_DashedPoints = [];

    /// <summary>The segments cut into dashes; <paramref name="count"/> is the points in and the points out.</summary>
    private Vector2[] DashedLines(Vector2[] points, ref int count)
    {
        int needed = 0;
        for (int i = 0; i + 1 < count; i += 2)
            needed += 2 * ((int)((points[i + 1] - points[i]).Length() / (DashLength + DashGap)) + 1);
        if (m_DashedPoints.Length < needed)
            m_DashedPoints = new Vector2[needed];
        int n = 0;
        for (int i = 0; i + 1 < count; i += 2)
        {
            var a = points[i];
            var d = points[i + 1] - a;
            float length = d.Length();
            if (length < 1e-3f)
                continue;
            var u = d / length;
            for (float t = 0f; t < length; t += DashLength + DashGap)
            {
                m_DashedPoints[n++] = a + u * t;
                m_DashedPoints[n++] = a + u * MathF.Min(length, t + DashLength);
            }
        }
        count = n;
        return m_DashedPoints;
    }
}
