using System.Numerics;
using Polystroke.Core;

namespace Polystroke.Presentation;

/// <summary>
/// Where a hidden region's badge goes and how large it may be: at the region's widest point (the inside
/// point farthest from its sides), with a radius that keeps it off every side's line.
/// </summary>
public static class BadgePlacement
{
    private const int Grid = 20;
    /// <summary>Clearances within this share of each other count as the same width.</summary>
    private const float Tie = 0.03f;

    /// <summary>
    /// The widest point of the region made of <paramref name="triangles"/> (corners given already projected to
    /// the screen) and its distance to the nearest of <paramref name="sides"/>; the first triangle's centroid and
    /// zero for a region with no inside. The distance to each of <paramref name="circles"/> (its centre less its
    /// radius) counts as the distance to a side.
    /// </summary>
    public static (Vector2 Centre, float Clearance) Widest(IReadOnlyList<(Vector2 A, Vector2 B, Vector2 C)> triangles,
        IReadOnlyList<(Vector2 A, Vector2 B)> sides, IReadOnlyList<(Vector2 Centre, float Radius)>? circles = null)
    {
        if (triangles.Count == 0)
            return (Vector2.Zero, 0f);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (a, b, c) in triangles)
        {
            min = Vector2.Min(min, Vector2.Min(a, Vector2.Min(b, c)));
            max = Vector2.Max(max, Vector2.Max(a, Vector2.Max(b, c)));
        }
        // Of points about as wide, the one nearest the region's middle: a long strip gets its badge centred.
        var middle = Vector2.Zero;
        float area = 0f;
        foreach (var (a, b, c) in triangles)
        {
            float w = MathF.Abs(Cross(a, b, c)) + 1e-6f;
            middle += (a + b + c) / 3f * w;
            area += w;
        }
        middle /= area;
        var t0 = triangles[0];
        var best = (t0.A + t0.B + t0.C) / 3f;
        float bestClearance = Inside(best, triangles) ? Clearance(best, sides, circles) : 0f;
        foreach (var (a, b, c) in triangles)
            Consider((a + b + c) / 3f);
        // A coarse grid over the region, then a finer one around the best point found.
        var step = (max - min) / Grid;
        for (int i = 0; i <= Grid; i++)
            for (int j = 0; j <= Grid; j++)
                Consider(min + new Vector2(i * step.X, j * step.Y));
        var centre = best;
        for (int i = -Grid / 2; i <= Grid / 2; i++)
            for (int j = -Grid / 2; j <= Grid / 2; j++)
                Consider(centre + new Vector2(i * step.X, j * step.Y) * (2f / Grid));
        return (best, bestClearance);

        void Consider(Vector2 p)
        {
            if (!Inside(p, triangles))
                return;
            float d = Clearance(p, sides, circles);
            float tie = Tie * bestClearance;
            bool wider = d > bestClearance + tie;
            bool asWideAndMoreCentral = d > bestClearance - tie && Vector2.DistanceSquared(p, middle) < Vector2.DistanceSquared(best, middle);
            if (wider || asWideAndMoreCentral)
            {
                best = p;
                bestClearance = d;
            }
        }
    }

    private static float Clearance(Vector2 p, IReadOnlyList<(Vector2 A, Vector2 B)> sides, IReadOnlyList<(Vector2 Centre, float Radius)>? circles)
    {
        float nearest = float.MaxValue;
        foreach (var (a, b) in sides)
            nearest = MathF.Min(nearest, MoveRules.FindDistanceToSegment(a, b, p, out _));
        if (circles != null)
        {
            foreach (var (centre, radius) in circles)
                nearest = MathF.Min(nearest, Vector2.Distance(p, centre) - radius);
        }
        return nearest;
    }

    private static bool Inside(Vector2 p, IReadOnlyList<(Vector2 A, Vector2 B, Vector2 C)> triangles)
    {
        foreach (var (a, b, c) in triangles)
        {
            float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
            bool negative = d1 < 0f || d2 < 0f || d3 < 0f;
            bool positive = d1 > 0f || d2 > 0f || d3 > 0f;
            if (!(negative && positive))
                return true;
        }
        return false;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
