using System.Numerics;
using Polystroke.Core;
using Polystroke.Engine;
using Polystroke.Scenes;

namespace Polystroke.Presentation;

/// <summary>
/// What a picture must keep to so that it reads in play: its colours stay clear of the mask colour (a region
/// in the mask's colour would be uncovered without anyone seeing it), its vertices stay far enough apart
/// that their markers never touch, and an edge carrying arrows or dots is long enough for them. The content
/// builder refuses pictures that break them; the catalogue tests hold the shipped levels to them.
/// </summary>
public static class PictureRules
{
    /// <summary>Smallest distance of a picture colour from its package's mask colour, in 8-bit RGB steps.</summary>
    public const float MinDistanceFromMask = 45f;

    /// <summary>Smallest distance of a level's mask colour from either end of its backdrop's gradient, in 8-bit RGB steps.</summary>
    public const float MinMaskDistanceFromBackdrop = 40f;

    /// <summary>
    /// Smallest distance between two vertices of a level, as a share of the height of its drawing frame (the
    /// padded box the riddle's positions are fractions of): about 16 pixels at 1280x720.
    /// </summary>
    public const float MinVertexSpacing = 0.04f;

    /// <summary>
    /// At 1280x720 a picture is framed so that its own height spans the room between the bar and the hints, this
    /// many pixels, unless its width would then pass <see cref="PictureWidthPixelsAt1280x720"/>.
    /// </summary>
    public const float PictureHeightPixelsAt1280x720 = 450f;

    /// <summary>The widest a picture is framed at 1280x720, in pixels (a wide picture is framed by its width).</summary>
    public const float PictureWidthPixelsAt1280x720 = 561f;

    /// <summary>
    /// Pixels across the height of a picture's drawing frame at 1280x720, at the least: the picture's size and
    /// the frame's height in any one unit.
    /// </summary>
    public static float FramePixelsAt1280x720(Vector2 pictureSize, float frameHeight) =>
        frameHeight * MathF.Min(PictureHeightPixelsAt1280x720 / pictureSize.Y, PictureWidthPixelsAt1280x720 / pictureSize.X);

    /// <summary>Length along its edge of a one-way edge's arrow at full size, in canvas units.</summary>
    public const float ArrowLength = PresentationTemplates.ArrowSize * PresentationTemplates.ArrowWidthShare;

    /// <summary>Length along its edge of an extra pass's dot at full size, in canvas units.</summary>
    public const float DotLength = PresentationTemplates.DotRingSize;

    /// <summary>
    /// The shortest an edge may be, as a share of its drawing frame's height, that carries markers of the given
    /// lengths along it (canvas units, in their order on the edge), when its level's closest two vertices are
    /// <paramref name="closestSpacing"/> apart and its frame is <paramref name="framePixels"/> high at 1280x720.
    /// There the markers at their smallest size, spread evenly over the edge as play spreads them, keep off each
    /// other and the vertex markers at both ends (as large as the closest pair lets them be) by the clearance play
    /// keeps.
    /// </summary>
    public static float MinMarkedEdgeLength(IReadOnlyList<float> markerLengths, float closestSpacing, float framePixels)
    {
        int n = markerLengths.Count;
        if (n == 0)
            return 0f;
        float canvas = OrtoCameraAdjustment.CanvasScale(1280, 720);
        float vertex = MathF.Min(SceneTemplates.WideVertexSize * canvas,
            ShapeUIController.MarkerShareOfSpacing * closestSpacing * framePixels);
        float Half(int k) => 0.5f * markerLengths[k] * EdgeDecoratorsController.SmallestEdgeMarkerScale * canvas;
        float end = 0.5f * vertex + EdgeDecoratorsController.EdgeMarkerClearance;
        // Marker k sits k + 1 steps from the first vertex, the steps being the edge over n + 1.
        float step = MathF.Max(end + Half(0), end + Half(n - 1));
        for (int k = 0; k + 1 < n; k++)
            step = MathF.Max(step, EdgeDecoratorsController.EdgeMarkerPadding * (Half(k) + Half(k + 1)));
        return step * (n + 1) / framePixels;
    }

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
