using System.Numerics;
using Polystroke.Core;
using Polystroke.Engine;
using Polystroke.Engine.UI;

namespace Polystroke.Presentation;

/// <summary>
/// Puts the markers over the shape: arrows on one-way edges, a dot per extra pass still owed on a multi-edge,
/// and a sign on each hidden polygon not yet uncovered. Rebuilt whenever the edges' state changes.
/// </summary>
public class EdgeDecoratorsController : Component
{
    public const float MinMarkerSpacing = 0.02f;
    /// <summary>Canvas units a badge keeps off the middle of a line still to draw: its half width and a small gap.</summary>
    public const float BadgeRoomFromLine = PresentationTemplates.EdgeLineWidth * 0.5f + 2f;
    /// <summary>The badge never shrinks below this share of its size, however narrow the region.</summary>
    public const float SmallestBadgeScale = 0.2f;
    /// <summary>Pixels an arrow or a dot keeps off a vertex marker.</summary>
    public const float EdgeMarkerClearance = 1f;
    /// <summary>Two edge markers keep apart as if each were this much larger.</summary>
    public const float EdgeMarkerPadding = 1.15f;
    /// <summary>An arrow or a dot never shrinks below this share of its size, so it stays readable.</summary>
    public const float SmallestEdgeMarkerScale = 0.4f;

    private static readonly InstanceSlot<EdgeDecoratorsController> s_ActiveInstance = new();

    public Template? EdgeArrowPrefab;
    public Template? EdgeDotPrefab;
    public Template? HiddenTriPrefab;

    private readonly Dictionary<ShapeEdge, List<GameObject>> m_MainEdgesToDecorators = new(ReferenceEqualityComparer.Instance);
    // Keys in the order they were first used, so markers are placed in edge order.
    private readonly List<ShapeEdge> m_KeyOrder = new();
    private int m_HashForEdges = -1;

    public static EdgeDecoratorsController? ActiveInstance => s_ActiveInstance.Value;

    internal IReadOnlyDictionary<ShapeEdge, List<GameObject>> MainEdgesToDecorators => m_MainEdgesToDecorators;

    protected override void OnCreated()
    {
        s_ActiveInstance.Set(this);
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = Transform.GetChild(i).GameObject;
            child.Transform.SetParent(null, false);
            GameObject.Destroy(child);
        }
    }

    protected override void OnDestroyed()
    {
        s_ActiveInstance.Release(this);
    }

    /// <summary>Rebuilds the markers when the edges' state changed since the last refresh (or when forced).</summary>
    public void RefreshEdgeArrows(List<ShapeEdge> edges, List<TriangleWithColor>? triangles, bool forceUpdate)
    {
        int hash = ShapeData.GetHashForEdgeState(edges);
        if (hash == m_HashForEdges && !forceUpdate)
            return;
        m_HashForEdges = hash;

        var transform = Transform;
        for (int i = transform.ChildCount - 1; i >= 0; i--)
        {
            var child = transform.GetChild(i);
            var decorator = child.GameObject.GetComponent<DecoratorController>();
            if (decorator == null)
                continue;
            if (decorator.ShouldStartDestruction)
                decorator.StartDestructionAnimation();
            else
                decorator.DestroyIfNeeded();
        }

        m_MainEdgesToDecorators.Clear();
        m_KeyOrder.Clear();
        foreach (var edge in edges)
        {
            if (!edge.IsActive || edge.IsHidden)
                continue;
            Template? template = edge.IsOneDirectional ? EdgeArrowPrefab : edge.MainMultiEdge != null ? EdgeDotPrefab : null;
            if (template == null)
                continue;
            var marker = template.Instantiate(transform, false);
            var edgeMarker = marker.GetComponent<EdgeDecoratorController>() ?? marker.AddComponent<EdgeDecoratorController>();
            edgeMarker.SetConnectedEdge(edge);
            var key = edge.MainMultiEdge ?? edge;
            if (!m_MainEdgesToDecorators.TryGetValue(key, out var list))
            {
                list = new List<GameObject>(2);
                m_MainEdgesToDecorators[key] = list;
                m_KeyOrder.Add(key);
            }
            list.Add(marker);
        }

        var camera = Camera.Main;
        float z = transform.Position.Z;
        var keepOff = VertexMarkerCircles(camera);
        var placed = new List<Vector2[]>();
        foreach (var key in m_KeyOrder)
        {
            var markers = m_MainEdgesToDecorators[key];
            var p0 = ViewportToWorld(camera, key.Vertices[0].PositionInViewport);
            var p1 = ViewportToWorld(camera, key.Vertices[1].PositionInViewport);
            var along = new Vector2(p1.X - p0.X, p1.Y - p0.Y);
            float length = along.Length();
            var d = length > 0f ? along / length : new Vector2(-1f, 0f);
            float angle = SignedAngleFromNegativeX(d);
            int n = markers.Count;
            var step = d * MathF.Max(length / (n + 1), MinMarkerSpacing);
            var mid = new Vector2(p0.X + p1.X, p0.Y + p1.Y) * 0.5f;
            for (int c = 0; c < n; c++)
            {
                var at = mid + step * (c - (n - 1) / 2f);
                Place(markers[c].Transform, camera, new Vector3(at, z), angle);
                // A lone marker may slide along its edge; several on one edge keep their even spacing.
                var slide = camera != null && n == 1 ? Screen(camera, p1) - Screen(camera, p0) : Vector2.Zero;
                FitBetweenMarkers(markers[c], slide * 0.5f, keepOff, placed);
            }
        }

        if (triangles == null || HiddenTriPrefab == null)
            return;
        foreach (var triangle in triangles)
        {
            if (triangle.HiddenCenter == Vector3.Zero || triangle.ShouldBeRevealed())
                continue;
            var marker = HiddenTriPrefab.Instantiate(transform, false);
            var triMarker = marker.GetComponent<TriDecoratorController>() ?? marker.AddComponent<TriDecoratorController>();
            triMarker.SetTriangle(triangle);
            Place(marker.Transform, camera, new Vector3(triangle.HiddenCenter.X, triangle.HiddenCenter.Y, z), null);
            FitBadgeToRegion(marker, triangle, triangles, camera);
        }
    }

    /// <summary>
    /// Moves a hidden region's badge to the region's widest point on screen and shrinks it until it stays
    /// inside the region, clear of the lines along its sides.
    /// </summary>
    private void FitBadgeToRegion(GameObject marker, TriangleWithColor supervisor, List<TriangleWithColor> triangles, Camera? camera)
    {
        var canvas = GameObject.GetComponentInParent<Canvas>();
        if (camera == null || canvas == null)
            return;
        var region = new List<(Vector2, Vector2, Vector2)>();
        foreach (var t in triangles)
        {
            if (t.HiddenTriangleSupervisor == supervisor)
                region.Add((Screen(camera, t.Vertices[0]), Screen(camera, t.Vertices[1]), Screen(camera, t.Vertices[2])));
        }
        var sides = new List<(Vector2, Vector2)>(supervisor.EdgesToComplete.Count);
        foreach (var edge in supervisor.EdgesToComplete)
            sides.Add((Screen(camera, edge.Vertices[0].PositionInWorld), Screen(camera, edge.Vertices[1].PositionInWorld)));
        float pixels = canvas.ScaleFactor;
        float lineRoom = BadgeRoomFromLine * pixels;
        // The vertex markers at the region's corners are wider than its lines: the badge keeps off them as well,
        // by the clearance the edge markers keep (the room kept from a line is taken off below).
        var markers = VertexMarkerCircles(camera);
        for (int i = 0; i < markers.Count; i++)
            markers[i] = (markers[i].Centre, markers[i].Radius + EdgeMarkerClearance - lineRoom);
        var (centre, clearance) = BadgePlacement.Widest(region, sides, markers);
        if (clearance <= 0f)
            return;
        var rect = marker.GetComponent<RectTransform>();
        float radius = 0.5f * (rect?.SizeDelta.X ?? PresentationTemplates.BadgeHaloSize) * pixels;
        float room = clearance - lineRoom;
        float scale = Math.Clamp(room / radius, SmallestBadgeScale, 1f);
        marker.Transform.Position = new Vector3(centre, marker.Transform.Position.Z);
        marker.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }

    /// <summary>The vertices' markers as screen circles, for the edge markers to keep off.</summary>
    private List<(Vector2 Centre, float Radius)> VertexMarkerCircles(Camera? camera)
    {
        var circles = new List<(Vector2, float)>();
        var shape = ShapeUIController.ActiveInstance;
        var canvas = GameObject.GetComponentInParent<Canvas>();
        if (shape == null || canvas == null || camera == null)
            return circles;
        foreach (var marker in shape.Markers)
        {
            if (marker.IsDestroyed || marker.GetComponent<RectTransform>() is not { } rect)
                continue;
            var sr = rect.ScreenRect;
            circles.Add((sr.Center, 0.5f * sr.width));
        }
        return circles;
    }

    /// <summary>
    /// Where an edge is too short for an arrow or dot, slides it a little along the edge (up to a sixth of the edge,
    /// <paramref name="share"/> being half the edge in screen pixels) and shrinks it about its middle, largest first,
    /// until it keeps <see cref="EdgeMarkerClearance"/> pixels off every vertex marker and off the edge markers
    /// placed before it.
    /// </summary>
    private static void FitBetweenMarkers(GameObject marker, Vector2 share, List<(Vector2 Centre, float Radius)> vertices, List<Vector2[]> placed)
    {
        if (marker.GetComponent<RectTransform>() is not { } rect)
            return;
        var full = rect.GetWorldCorners();
        var middle = new Vector2(full[0].X + full[2].X, full[0].Y + full[2].Y) * 0.5f;
        Vector2[] Corners(float scale, Vector2 offset)
        {
            var c = new Vector2[4];
            for (int k = 0; k < 4; k++)
                c[k] = middle + offset + (new Vector2(full[k].X, full[k].Y) - middle) * scale;
            return c;
        }
        // The arrows' ink reaches their rectangles' sides: both are taken a little larger, so a neighbour keeps off.
        bool Clear(float scale, Vector2 offset)
        {
            var c = Corners(scale, offset);
            foreach (var (at, radius) in vertices)
            {
                if (MarkerGeometry.DistanceToQuad(c, at) < radius + EdgeMarkerClearance)
                    return false;
            }
            var padded = Corners(scale * EdgeMarkerPadding, offset);
            foreach (var other in placed)
            {
                if (MarkerGeometry.QuadsOverlap(padded, other))
                    return false;
            }
            return true;
        }
        (float, Vector2) Fit()
        {
            ReadOnlySpan<float> slides = [0f, 1f / 6f, -1f / 6f, 1f / 3f, -1f / 3f];
            for (float s = 1f; s >= SmallestEdgeMarkerScale - 0.001f; s -= 0.05f)
            {
                float scale = MathF.Max(s, SmallestEdgeMarkerScale);
                foreach (float t in slides)
                {
                    if (Clear(scale, share * t))
                        return (scale, share * t);
                }
            }
            // No room on the edge: the smallest marker stays in its middle.
            return (SmallestEdgeMarkerScale, Vector2.Zero);
        }
        var (scale, offset) = Fit();
        if (scale < 1f)
            marker.Transform.LocalScale = new Vector3(scale, scale, 1f);
        marker.Transform.Position += new Vector3(offset, 0f);
        placed.Add(Corners(scale * EdgeMarkerPadding, offset));
    }

    private static Vector2 Screen(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(new Vector3(world.X, world.Y, 0f));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Signed degrees from (−1, 0) to the direction about +z; positive turns counterclockwise on screen.</summary>
    internal static float SignedAngleFromNegativeX(Vector2 d) =>
        // atan2 of the cross product's z and the dot product with (−1, 0).
        MathF.Atan2(-d.Y, -d.X) * (180f / MathF.PI);

    private static Vector3 ViewportToWorld(Camera? camera, Vector3 viewport) =>
        camera != null ? camera.ViewportToWorldPoint(viewport) : viewport;

    /// <summary>
    /// Puts a marker at a world point of the shape. Under a screen-space canvas the markers live in screen
    /// pixels, so the point goes through the main camera; elsewhere it is used as it is.
    /// </summary>
    private void Place(Transform marker, Camera? camera, Vector3 world, float? angle)
    {
        if (camera != null && GameObject.GetComponentInParent<Canvas>() != null)
        {
            var screen = camera.WorldToScreenPoint(new Vector3(world.X, world.Y, 0f));
            marker.Position = new Vector3(screen.X, screen.Y, world.Z);
        }
        else
        {
            marker.Position = world;
        }
        if (angle is { } degrees)
            marker.Rotation = Transform.FromEuler(new Vector3(0f, 0f, degrees));
    }
}
