using System.Numerics;
using Polystroke.Engine;

namespace Polystroke.Presentation;

/// <summary>
/// What a picture must keep to so that it reads in play: its colours stay clear of the mask colour (a region
/// in the mask's colour would be uncovered without anyone seeing it), and its vertices stay far enough apart
/// that their markers never touch. The content builder refuses pictures that break them; the catalogue
/// tests hold the shipped levels to them.
/// </summary>
public static class PictureRules
{
    /// <summary>Smallest distance of a picture colour from its package's mask colour, in 8-bit RGB steps.</summary>
    public const float MinDistanceFromMask = 45f;

    /// <summary>
    /// Smallest distance between two vertices of a level, as a share of the height of its drawing frame (the
    /// padded box the riddle's positions are fractions of): about 16 pixels at 1280x720.
    /// </summary>
    public const float MinVertexSpacing = 0.04f;

    /// <summary>Euclidean distance of two colours in 8-bit RGB steps (alpha ignored).</summary>
    public static float ColourDistance(Color a, Color b)
    {
        float dr = (a.r - b.r) * 255f, dg = (a.g - b.g) * 255f, db = (a.b - b.b) * 255f;
        return MathF.Sqrt(dr * dr + dg * dg + db * db);
    }

    public static bool IsClearOfMask(Color picture, Color mask) => ColourDistance(picture, mask) >= MinDistanceFromMask;

    /// <summary>
    /// The closest pair of points after scaling x by <paramref name="aspect"/> (width over height), in units
    /// of the height; points given as fractions of their box. (-1, -1) and infinity for fewer than two points.
    /// </summary>
    public static (int A, int B, float Distance) ClosestPair(IReadOnlyList<Vector2> boxFractions, float aspect)
    {
        (int, int, float) best = (-1, -1, float.PositiveInfinity);
        for (int i = 0; i < boxFractions.Count; i++)
        {
            for (int j = i + 1; j < boxFractions.Count; j++)
            {
                var d = boxFractions[i] - boxFractions[j];
                float distance = MathF.Sqrt(d.X * aspect * d.X * aspect + d.Y * d.Y);
                if (distance < best.Item3)
                    best = (i, j, distance);
            }
        }
        return best;
    }
}
