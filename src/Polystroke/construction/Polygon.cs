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
    /// The ear search starts again from the first corner after every cut, so a ring always gives the same
    /// triangles in the same order; the copy shrinks in place rather than being copied per ear.
    /// </summary>
    public List<Triangle> Triangulate(string? levelName = null)
    {
        var working = (Vector2[])Points.Clone();
        OrientPolygonClockwise(working);
        int count = working.Length;
        var triangles = new List<Triangle>(Math.Max(1, count - 2));
        while (count > 3)
        {
            if (!RemoveEar(working, ref count, triangles))
            {
                Log.Error($"Level \"{levelName ?? "?"}\": a face of {Points.Length} points has no ear to clip; " +
                          $"kept the {triangles.Count} triangles found so far");
                return triangles;
            }
        }
        if (count == 3)
            triangles.Add(new Triangle(working[0], working[1], working[2]));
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

    private float SignedPolygonArea() => SignedArea(Points);

    private static float SignedArea(Vector2[] points)
    {
        int n = points.Length;
        float area = 0f;
        for (int i = 0; i < n; i++)
        {
            var p = points[i];
            var q = points[(i + 1) % n];
            area += (q.X - p.X) * (q.Y + p.Y) * 0.5f;
        }
        return area;
    }

    private static void OrientPolygonClockwise(Vector2[] points)
    {
        if (SignedArea(points) < 0f)
            return;
        Array.Reverse(points);
    }

    private static bool FindEar(Vector2[] points, int count, out int point1, out int point2, out int point3)
    {
        for (point1 = 0; point1 < count; point1++)
        {
            point2 = point1 + 1 == count ? 0 : point1 + 1;
            point3 = point2 + 1 == count ? 0 : point2 + 1;
            if (FormsEar(points, count, point1, point2, point3))
                return true;
        }
        point1 = point2 = point3 = -1;
        return false;
    }

    private static bool FormsEar(Vector2[] points, int count, int point1, int point2, int point3)
    {
        var a = points[point1];
        var b = points[point2];
        var c = points[point3];
        // A positive angle is a reflex corner of the oriented ring. The angle's sign is the cross product's,
        // except at zero, where the arc tangent also looks at the sign of the zero and at the dot product.
        float cross = CrossProductLength(a.X, a.Y, b.X, b.Y, c.X, c.Y);
        if (cross > 0f || (cross == 0f && GetAngle(a.X, a.Y, b.X, b.Y, c.X, c.Y) > 0f))
            return false;
        for (int i = 0; i < count; i++)
        {
            if (i == point1 || i == point2 || i == point3)
                continue;
            if (PointInTriangle(a, b, c, points[i].X, points[i].Y))
                return false;
        }
        return true;
    }

    private static bool RemoveEar(Vector2[] points, ref int count, List<Triangle> triangles)
    {
        if (!FindEar(points, count, out int point1, out int point2, out int point3))
            return false;
        triangles.Add(new Triangle(points[point1], points[point2], points[point3]));
        RemovePointFromArray(points, ref count, point2);
        return true;
    }

    /// <summary>Removes one corner; the corners before it keep their places, the ones after move down.</summary>
    private static void RemovePointFromArray(Vector2[] points, ref int count, int target)
    {
        Array.Copy(points, target + 1, points, target, count - target - 1);
        count--;
    }

    /// <summary>
    /// The winding test of <see cref="PointInRing"/> on a triangle, answered from the signs of the three
    /// cross products where they are clear of zero: all of one sign sums the angles to ±2π, mixed signs to
    /// 0. Each cross product must be at least a thousandth of the lengths' product (an angle over 0.06°
    /// from 0 and from 180°) for its sign to stand for its angle; otherwise the arc tangents decide, so
    /// points on or beside an edge are judged exactly as the winding test judges them.
    /// </summary>
    private static bool PointInTriangle(Vector2 a, Vector2 b, Vector2 c, float x, float y)
    {
        const float minSin2 = 1e-6f;
        float ax = a.X - x, ay = a.Y - y, bx = b.X - x, by = b.Y - y, cx = c.X - x, cy = c.Y - y;
        float la = ax * ax + ay * ay, lb = bx * bx + by * by, lc = cx * cx + cy * cy;
        // The same operations as CrossProductLength(previous, P, next) for the three corners in ring order.
        float ca = cx * ay - cy * ax;
        float cb = ax * by - ay * bx;
        float cc = bx * cy - by * cx;
        if (ca * ca > minSin2 * lc * la && cb * cb > minSin2 * la * lb && cc * cc > minSin2 * lb * lc)
            return (ca > 0f) == (cb > 0f) && (cb > 0f) == (cc > 0f);
        return PointInRing([a, b, c], x, y);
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
