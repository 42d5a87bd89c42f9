using System.Numerics;

namespace Polystroke.ContentBuilder;

/// <summary>Plane geometry in doubles for the authoring side; the game's own float code checks the results.</summary>
public static class Geometry
{
    public const double Epsilon = 1e-7;

    public static double Cross(Vector2 o, Vector2 a, Vector2 b) =>
        ((double)a.X - o.X) * ((double)b.Y - o.Y) - ((double)a.Y - o.Y) * ((double)b.X - o.X);

    /// <summary>Positive for a counter-clockwise ring (y up).</summary>
    public static double SignedArea(IReadOnlyList<Vector2> ring)
    {
        double sum = 0;
        for (int i = 0; i < ring.Count; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % ring.Count];
            sum += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        return sum * 0.5;
    }

    /// <summary>Strictly between the ends and on the segment's line.</summary>
    public static bool OnSegmentInterior(Vector2 p, Vector2 a, Vector2 b)
    {
        if (p == a || p == b)
            return false;
        // Authored coordinates are decimals read into floats: a hundredth of a frame unit is "on the line".
        if (Math.Abs(Cross(a, b, p)) > 0.01 * Vector2.Distance(a, b))
            return false;
        double t = Vector2.Dot(p - a, b - a) / (double)Vector2.DistanceSquared(a, b);
        return t > 0 && t < 1;
    }

    /// <summary>Segments that cross or overlap anywhere except at a shared end.</summary>
    public static bool SegmentsConflict(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        bool sharesEnd = a == c || a == d || b == c || b == d;
        double d1 = Cross(c, d, a), d2 = Cross(c, d, b), d3 = Cross(a, b, c), d4 = Cross(a, b, d);
        if (!sharesEnd && ((d1 > Epsilon && d2 < -Epsilon) || (d1 < -Epsilon && d2 > Epsilon)) &&
            ((d3 > Epsilon && d4 < -Epsilon) || (d3 < -Epsilon && d4 > Epsilon)))
            return true;
        // Touching or collinear overlap: an end of one lying inside the other.
        return OnSegmentInterior(a, c, d) || OnSegmentInterior(b, c, d) || OnSegmentInterior(c, a, b) || OnSegmentInterior(d, a, b);
    }

    /// <summary>Even-odd test; points on the boundary count as outside.</summary>
    public static bool StrictlyInside(Vector2 p, IReadOnlyList<Vector2> ring)
    {
        for (int i = 0; i < ring.Count; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % ring.Count];
            if (p == a || OnSegmentInterior(p, a, b))
                return false;
        }
        bool inside = false;
        for (int i = 0, j = ring.Count - 1; i < ring.Count; j = i++)
        {
            var a = ring[i];
            var b = ring[j];
            if ((a.Y > p.Y) != (b.Y > p.Y))
            {
                double x = a.X + (double)(p.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y);
                if (p.X < x)
                    inside = !inside;
            }
        }
        return inside;
    }

    public static bool IsSimple(IReadOnlyList<Vector2> ring)
    {
        int n = ring.Count;
        for (int i = 0; i < n; i++)
        {
            for (int j = i + 1; j < n; j++)
            {
                if (ring[i] == ring[j])
                    return false;
            }
        }
        for (int i = 0; i < n; i++)
        {
            for (int j = i + 1; j < n; j++)
            {
                bool adjacent = j == i + 1 || (i == 0 && j == n - 1);
                if (adjacent)
                    continue;
                if (SegmentsConflict(ring[i], ring[(i + 1) % n], ring[j], ring[(j + 1) % n]))
                    return false;
            }
        }
        return true;
    }

    /// <summary>Drops corners that lie on the straight line between their neighbours.</summary>
    public static List<Vector2> WithoutStraightCorners(IReadOnlyList<Vector2> ring)
    {
        var result = new List<Vector2>(ring);
        bool changed = true;
        while (changed && result.Count > 3)
        {
            changed = false;
            for (int i = 0; i < result.Count; i++)
            {
                var prev = result[(i + result.Count - 1) % result.Count];
                var next = result[(i + 1) % result.Count];
                if (Math.Abs(Cross(prev, result[i], next)) <= Epsilon * (1 + Vector2.Distance(prev, next)))
                {
                    result.RemoveAt(i);
                    changed = true;
                    break;
                }
            }
        }
        return result;
    }

    /// <summary>
    /// Ear clipping of a counter-clockwise simple ring; triangles as index triples into the ring, each
    /// counter-clockwise. Null when the ring has no ear (it is not simple).
    /// </summary>
    public static List<(int A, int B, int C)>? Triangulate(IReadOnlyList<Vector2> ring)
    {
        var indices = Enumerable.Range(0, ring.Count).ToList();
        var result = new List<(int, int, int)>(ring.Count);
        while (indices.Count > 3)
        {
            int n = indices.Count;
            int ear = -1;
            double bestQuality = double.NegativeInfinity;
            // Among all ears, the one with the fattest triangle gives the steadiest low-poly facets.
            for (int i = 0; i < n; i++)
            {
                int ia = indices[(i + n - 1) % n], ib = indices[i], ic = indices[(i + 1) % n];
                var a = ring[ia];
                var b = ring[ib];
                var c = ring[ic];
                double cross = Cross(a, b, c);
                if (cross <= Epsilon)
                    continue;
                bool blocked = false;
                foreach (int other in indices)
                {
                    if (other == ia || other == ib || other == ic)
                        continue;
                    var p = ring[other];
                    if (p == a || p == b || p == c)
                        continue;
                    if (Cross(a, b, p) >= -Epsilon && Cross(b, c, p) >= -Epsilon && Cross(c, a, p) >= -Epsilon)
                    {
                        blocked = true;
                        break;
                    }
                }
                if (blocked)
                    continue;
                double perimeter = Vector2.Distance(a, b) + Vector2.Distance(b, c) + Vector2.Distance(c, a);
                double quality = cross / (perimeter * perimeter);
                if (quality > bestQuality)
                {
                    bestQuality = quality;
                    ear = i;
                }
            }
            if (ear < 0)
                return null;
            result.Add((indices[(ear + n - 1) % n], indices[ear], indices[(ear + 1) % n]));
            indices.RemoveAt(ear);
        }
        result.Add((indices[0], indices[1], indices[2]));
        return result;
    }

    /// <summary>
    /// The ring moved inwards by <paramref name="distance"/> (mitred corners, capped on sharp ones), or null
    /// when the result would not be a simple ring inside the original.
    /// </summary>
    public static List<Vector2>? Inset(IReadOnlyList<Vector2> ring, float distance)
    {
        int n = ring.Count;
        var result = new List<Vector2>(n);
        for (int i = 0; i < n; i++)
        {
            var prev = ring[(i + n - 1) % n];
            var p = ring[i];
            var next = ring[(i + 1) % n];
            var n1 = InwardNormal(prev, p);
            var n2 = InwardNormal(p, next);
            float denominator = 1f + Vector2.Dot(n1, n2);
            Vector2 miter = denominator > 1e-3f ? (n1 + n2) / denominator : n1;
            float length = miter.Length();
            if (length > 2.5f)
                miter *= 2.5f / length;
            result.Add(p + miter * distance);
        }
        if (SignedArea(result) <= Epsilon || !IsSimple(result))
            return null;
        for (int i = 0; i < n; i++)
        {
            if (!StrictlyInside(result[i], ring))
                return null;
            for (int j = 0; j < n; j++)
            {
                if (SegmentsConflict(result[i], result[(i + 1) % n], ring[j], ring[(j + 1) % n]))
                    return null;
            }
        }
        return result;
    }

    private static Vector2 InwardNormal(Vector2 a, Vector2 b)
    {
        var d = Vector2.Normalize(b - a);
        return new Vector2(-d.Y, d.X);
    }
}
