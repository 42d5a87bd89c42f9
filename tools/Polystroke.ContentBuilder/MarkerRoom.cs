using System.Numerics;
using Polystroke.Construction;
using Polystroke.Core;
using Polystroke.Presentation;
using Polystroke.Scenes;

namespace Polystroke.ContentBuilder;

/// <summary>
/// Whether the edges of a level's riddle have room for the arrows and dots play puts on them at the start:
/// lengths are shares of the drawing frame's height, as the spacing rule measures them.
/// </summary>
public sealed class MarkerRoom
{
    private readonly Vector2[] m_Positions;
    private readonly float m_Aspect;
    private readonly float m_Closest;
    private readonly float m_FramePixels;

    public MarkerRoom(BuiltLevel level, Vector2[] positions)
    {
        m_Positions = positions;
        var size = level.BoxMax - level.BoxMin;
        m_Aspect = size.X / size.Y;
        m_Closest = PictureRules.ClosestPair(positions, m_Aspect).Distance;
        var low = new Vector2(level.Vertices.Min(v => v.X), level.Vertices.Min(v => v.Y));
        var high = new Vector2(level.Vertices.Max(v => v.X), level.Vertices.Max(v => v.Y));
        m_FramePixels = PictureRules.FramePixelsAt1280x720(high - low, size.Y);
    }

    public float Length(int a, int b)
    {
        var d = m_Positions[a] - m_Positions[b];
        return MathF.Sqrt(d.X * m_Aspect * d.X * m_Aspect + d.Y * d.Y);
    }

    /// <summary>
    /// The least share of its size a hidden region's badge should be shown at: play shrinks badges further into
    /// thin regions, where the question mark hardly reads.
    /// </summary>
    public const float SmallestHiddenBadgeScale = 0.4f;

    /// <summary>
    /// Whether a hidden region's badge fits in it at 1280x720 at <paramref name="badgeScale"/> of its size, clear
    /// of the lines along its sides and of the vertex markers, as play fits it.
    /// </summary>
    public bool HasRoomForBadge(Polygon face, float badgeScale)
    {
        float canvas = OrtoCameraAdjustment.CanvasScale(1280, 720);
        Vector2 Pixels(Vector2 p) => new(p.X * m_Aspect * m_FramePixels, p.Y * m_FramePixels);
        var triangles = face.Triangles.Select(t => (Pixels(t.Points[0]), Pixels(t.Points[1]), Pixels(t.Points[2]))).ToList();
        var sides = face.Points.Select((p, i) => (Pixels(p), Pixels(face.Points[(i + 1) % face.Points.Length]))).ToList();
        float lineRoom = EdgeDecoratorsController.BadgeRoomFromLine * canvas;
        float vertex = 0.5f * MathF.Min(SceneTemplates.WideVertexSize * canvas,
            ShapeUIController.MarkerShareOfSpacing * m_Closest * m_FramePixels);
        var markers = m_Positions.Select(p => (Pixels(p), vertex + EdgeDecoratorsController.EdgeMarkerClearance - lineRoom)).ToList();
        var (_, clearance) = BadgePlacement.Widest(triangles, sides, markers);
        float smallest = badgeScale * 0.5f * PresentationTemplates.BadgeHaloSize * canvas;
        return clearance - lineRoom >= smallest;
    }

    public float Needed(IReadOnlyList<float> markerLengths) => PictureRules.MinMarkedEdgeLength(markerLengths, m_Closest, m_FramePixels);

    /// <summary>
    /// The markers of every edge that has any, per pair of vertices in the order play meets them: play files every
    /// copy of an edge under its first copy in the walk, with an arrow for each one-way copy and a dot for each
    /// later copy that is not one-way.
    /// </summary>
    public static List<((int A, int B) Pair, List<float> Lengths)> Markers(IReadOnlyList<(int From, int To)> walk, Func<int, bool> oneWay)
    {
        var byPair = new Dictionary<(int, int), List<float>>();
        var order = new List<(int, int)>();
        for (int k = 0; k < walk.Count; k++)
        {
            var (a, b) = walk[k];
            var pair = a < b ? (a, b) : (b, a);
            bool later = byPair.ContainsKey(pair);
            if (!later)
            {
                byPair[pair] = new List<float>(2);
                order.Add(pair);
            }
            if (oneWay(k))
                byPair[pair].Add(PictureRules.ArrowLength);
            else if (later)
                byPair[pair].Add(PictureRules.DotLength);
        }
        return order.Where(p => byPair[p].Count > 0).Select(p => (p, byPair[p])).ToList();
    }
}
