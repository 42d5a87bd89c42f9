using System.Numerics;
using Polystroke.Engine;

namespace Polystroke.Construction;

/// <summary>
/// A face of the shape (or one triangle of it), cut into triangles by ear clipping. All arithmetic is in
/// 32-bit floats so that the triangle order of a level never depends on the platform.
/// </summary>
public class Polygon
{
    /// <summary>Corner points in ring order; for a face, the normalized start vertices in walking order.</summary>
    public Vector2[] Points;
    /// <summary>For a face, the vertex index of each point; for a triangle, those of its three corners.</summary>
    public int[] VertexIndices;
    public bool HideInTriangulation;
    public List<Triangle> Triangles;
    /// <summary>For a face, its directed edges from face extraction (the same list object).</summary>
    public List<IndexedEdge> Edges;

    public Polygon()
    {
        Points = [];
        VertexIndices = [];
        Triangles = [];
        Edges = [];
    }

    public Polygon(Vector2[] points)
    {
        Points = points;
        VertexIndices = [];
        Triangles = [];
        Edges = [];
    }

    /// <summary>
    /// Ear clipping on a private copy of the points. A ring without an ear (self-crossing or degenerate)
    /// stops with the triangles found so far and logs an error naming <paramref name="levelName"/>.
    /// </summary>
    public List<Triangle> Triangulate(string? levelName = null)
    {
        var working = new Polygon((Vector2[])Points.Clone());
        working.OrientPolygonClockwise();
        var triangles = new List<Triangle>(Math.Max(1, Points.Length - 2));
        while (working.Points.Length > 3)
        {
            if (!working.RemoveEar(triangles))
            {
                Log.Error($"Level \"{levelName ?? "?"}\": a face of {Points.Length} points has no ear to clip; " +
                          $"kept the {triangles.Count} triangles found so far");
                return triangles;
            }
        }
        if (working.Points.Length == 3)
            triangles.Add(new Triangle(working.Points[0], working.Points[1], working.Points[2]));
        return triangles;
    }

    /// <summary>Winding test: the angles seen from the point sum to about ±2π inside and 0 outside.</summary>
    public bool PointInPolygon(float X, float Y) => PointInRing(Points, X, Y);

    /// <summary>Negative signed area; in a frame whose y grows upwards this is a counter-clockwise ring.</summary>
    public bool PolygonIsOrientedClockwise() => SignedPolygonArea() < 0f;

    /// <summary>Signed angle in radians at B from B→A to B→C, positive counter-clockwise when y grows upwards.</summary>
    public static float GetAngle(float Ax, float Ay, float Bx, float By, float Cx, float Cy)
    {
        float dot = DotProduct(Ax, Ay, Bx, By, Cx, Cy);
        float cross = CrossProductLength(Ax, Ay, Bx, By, Cx, Cy);
        return MathF.Atan2(cross, dot);
    }

    public static float CrossProductLength(float Ax, float Ay, float Bx, float By, float Cx, float Cy)
    {
        float bAx = Ax - Bx;
        float bAy = Ay - By;
        float bCx = Cx - Bx;
        float bCy = Cy - By;
        return bAx * bCy - bAy * bCx;
    }

    private static float DotProduct(float Ax, float Ay, float Bx, float By, float Cx, float Cy)
    {
        float bAx = Ax - Bx;
        float bAy = Ay - By;
        float bCx = Cx - Bx;
        float bCy = Cy - By;
        return bAx * bCx + bAy * bCy;
    }

    private float SignedPolygonArea()
    {
        int n = Points.Length;
        float area = 0f;
        for (int i = 0; i < n; i++)
        {
            var p = Points[i];
            var q = Points[(i + 1) % n];
            area += (q.X - p.X) * (q.Y + p.Y) * 0.5f;
        }
        return area;
    }

    private void OrientPolygonClockwise()
    {
        if (SignedPolygonArea() < 0f)
            return;
        Array.Reverse(Points);
    }

    private bool FindEar(out int point1, out int point2, out int point3)
    {
        int n = Points.Length;
        for (point1 = 0; point1 < n; point1++)
        {
            point2 = (point1 + 1) % n;
            point3 = (point2 + 1) % n;
            if (FormsEar(Points, point1, point2, point3))
                return true;
        }
        point1 = point2 = point3 = -1;
        return false;
    }

    private static bool FormsEar(Vector2[] points, int point1, int point2, int point3)
    {
        var a = points[point1];
        var b = points[point2];
        var c = points[point3];
        // A positive angle is a reflex corner of the oriented ring.
        if (GetAngle(a.X, a.Y, b.X, b.Y, c.X, c.Y) > 0f)
            return false;
        Span<Vector2> triangle = [a, b, c];
        for (int i = 0; i < points.Length; i++)
        {
            if (i == point1 || i == point2 || i == point3)
                continue;
            if (PointInRing(triangle, points[i].X, points[i].Y))
                return false;
        }
        return true;
    }

    private bool RemoveEar(List<Triangle> triangles)
    {
        if (!FindEar(out int point1, out int point2, out int point3))
            return false;
        triangles.Add(new Triangle(Points[point1], Points[point2], Points[point3]));
        RemovePointFromArray(point2);
        return true;
    }

    private void RemovePointFromArray(int target)
    {
        var points = new Vector2[Points.Length - 1];
        Array.Copy(Points, 0, points, 0, target);
        Array.Copy(Points, target + 1, points, target, Points.Length - target - 1);
        Points = points;
    }

    private static bool PointInRing(ReadOnlySpan<Vector2> ring, float x, float y)
    {
        int last = ring.Length - 1;
        float total = GetAngle(ring[last].X, ring[last].Y, x, y, ring[0].X, ring[0].Y);
        for (int i = 1; i <= last; i++)
            total += GetAngle(ring[i - 1].X, ring[i - 1].Y, x, y, ring[i].X, ring[i].Y);
        return MathF.Abs(total) > 3f;
    }
}

/// <summary>One triangle of a face; its corners keep the ring order of the oriented face.</summary>
public class Triangle : Polygon
{
    public Triangle(Vector2 p0, Vector2 p1, Vector2 p2) : base([p0, p1, p2])
    {
    }
}
