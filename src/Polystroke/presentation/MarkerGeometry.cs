using System.Numerics;
using Polystroke.Core;

namespace Polystroke.Presentation;

/// <summary>Distances between the markers over the shape, as convex quadrilaterals given corner by corner.</summary>
public static class MarkerGeometry
{
    /// <summary>Distance from the point to the quadrilateral's outline, negative inside it.</summary>
    public static float DistanceToQuad(IReadOnlyList<Vector2> corners, Vector2 point)
    {
        float outside = float.MaxValue;
        int sign = 0;
        bool inside = true;
        for (int k = 0; k < 4; k++)
        {
            var a = corners[k];
            var b = corners[(k + 1) % 4];
            outside = MathF.Min(outside, MoveRules.FindDistanceToSegment(a, b, point, out _));
            int side = MathF.Sign((b.X - a.X) * (point.Y - a.Y) - (b.Y - a.Y) * (point.X - a.X));
            if (side != 0 && sign != 0 && side != sign)
                inside = false;
            if (side != 0)
                sign = side;
        }
        return inside ? -outside : outside;
    }

    /// <summary>Whether two convex quadrilaterals share any point (a separating axis among their sides says not).</summary>
    public static bool QuadsOverlap(IReadOnlyList<Vector2> a, IReadOnlyList<Vector2> b) => !Separated(a, b) && !Separated(b, a);

    private static bool Separated(IReadOnlyList<Vector2> a, IReadOnlyList<Vector2> b)
    {
        for (int k = 0; k < 4; k++)
        {
            var edge = a[(k + 1) % 4] - a[k];
            var normal = new Vector2(-edge.Y, edge.X);
            float minA = float.MaxValue, maxA = float.MinValue, minB = float.MaxValue, maxB = float.MinValue;
            for (int j = 0; j < 4; j++)
            {
                float pa = Vector2.Dot(normal, a[j]);
                float pb = Vector2.Dot(normal, b[j]);
                minA = MathF.Min(minA, pa); maxA = MathF.Max(maxA, pa);
                minB = MathF.Min(minB, pb); maxB = MathF.Max(maxB, pb);
            }
            if (maxA < minB || maxB < minA)
                return true;
        }
        return false;
    }
}
