using System.Numerics;
using Polystroke.Engine;
using Polystroke.Models;
using Polystroke.Presentation;

namespace Polystroke.Construction;

/// <summary>
/// The picture under a daily graph: a low-poly mosaic whose regions are the graph's faces. Each lattice
/// triangle is a facet in a shade of its region's colour; each region is a slab standing out of the back plane
/// by its layer, so the finished model reads as a relief when turned. Colours come from a scheme of the day.
/// </summary>
internal static class DailyPattern
{
    public const int BaseColours = 5;
    private const int Shades = 3;
    private const float BaseDepth = 0.08f;
    private const float LayerDepth = 0.06f;
    private const float ApexLift = 0.035f;

    public readonly record struct Region(int Colour, int Layer);

    public sealed class Scheme
    {
        public required Color[] Bases;
        /// <summary>[base, shade] facet colours, and the darker wall colour per base at index <see cref="Shades"/>.</summary>
        public required Color[,] Facets;
        public required Color Mask, Edge, DrawnEdge, Vertex, Confetti;
    }

    /// <summary>Hue schemes: offsets of the five base hues from the day's hue.</summary>
    private static readonly float[][] s_Schemes =
    [
        [0f, 40f, 80f, -40f, 180f],
        [0f, 120f, 240f, 30f, 150f],
        [0f, 150f, 210f, 20f, 330f],
        [0f, 32f, -32f, 64f, 200f],
    ];

    public static Scheme Colours(DailyRandom random)
    {
        float hue = random.Next(360);
        var offsets = s_Schemes[random.Next(s_Schemes.Length)];
        var mask = FromHsl(hue + 40f, 0.45f, 0.92f);
        var bases = new Color[BaseColours];
        var facets = new Color[BaseColours, Shades + 1];
        for (int k = 0; k < BaseColours; k++)
        {
            float s = random.Range(0.45f, 0.72f);
            // Lighter and darker bases by turns, so neighbouring regions differ in lightness as well as hue.
            float l = (k & 1) == 0 ? random.Range(0.56f, 0.68f) : random.Range(0.42f, 0.52f);
            bases[k] = ClearOf(FromHsl(hue + offsets[k], s, l), mask);
            for (int shade = 0; shade < Shades; shade++)
                facets[k, shade] = ClearOf(FromHsl(hue + offsets[k], s, l + (shade - 1) * 0.06f), mask);
            facets[k, Shades] = FromHsl(hue + offsets[k], s, l - 0.16f);
        }
        return new Scheme
        {
            Bases = bases,
            Facets = facets,
            Mask = mask,
            Edge = FromHsl(hue, 0.3f, 0.2f),
            DrawnEdge = FromHsl(hue, 0.25f, 0.82f),
            Vertex = FromHsl(hue, 0.12f, 0.45f),
            Confetti = FromHsl(hue + offsets[4], 0.7f, 0.6f),
        };
    }

    /// <summary>Darker until it stands clear of the mask: a facet in the mask's colour would open unseen.</summary>
    private static Color ClearOf(Color c, Color mask)
    {
        while (!PictureRules.IsClearOfMask(ColoredMeshContainer.StoredColor(c), mask))
            c = new Color(c.r * 0.92f, c.g * 0.92f, c.b * 0.92f, 1f);
        return c;
    }

    public static Color FromHsl(float hue, float saturation, float lightness)
    {
        hue = ((hue % 360f) + 360f) % 360f;
        lightness = Math.Clamp(lightness, 0f, 1f);
        float chroma = (1f - MathF.Abs(2f * lightness - 1f)) * saturation;
        float x = chroma * (1f - MathF.Abs(hue / 60f % 2f - 1f));
        float m = lightness - chroma / 2f;
        var (r, g, b) = (int)(hue / 60f) switch
        {
            0 => (chroma, x, 0f),
            1 => (x, chroma, 0f),
            2 => (0f, chroma, x),
            3 => (0f, x, chroma),
            4 => (x, 0f, chroma),
            _ => (chroma, 0f, x),
        };
        return new Color(Math.Clamp(r + m, 0f, 1f), Math.Clamp(g + m, 0f, 1f), Math.Clamp(b + m, 0f, 1f), 1f);
    }

    public static float FrontDepth(int layer) => BaseDepth + LayerDepth * layer;

    /// <summary>The coloured mesh bytes; corners sit on the 255 steps of the box, exactly where the riddle puts the vertices.</summary>
    public static byte[] Mesh(int[] xs, int[] ys, List<(int A, int B, int C)> triangles, int[] regionOf, List<Region> regions,
        List<int>[] edgeTriangles, List<(int A, int B)> pairs, Scheme scheme, DailyRandom random)
    {
        var palette = new List<Color>();
        var paletteIndex = new Dictionary<Color, byte>();
        byte Index(Color c)
        {
            c = ColoredMeshContainer.StoredColor(c);
            if (!paletteIndex.TryGetValue(c, out byte i))
            {
                i = (byte)palette.Count;
                paletteIndex[c] = i;
                palette.Add(c);
            }
            return i;
        }
        var mesh = new List<ColoredTriangle>();
        void Add(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, byte colour)
        {
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f)
                return;
            mesh.Add(Vector3.Dot(n, outward) >= 0 ? new ColoredTriangle(a, b, c, colour) : new ColoredTriangle(a, c, b, colour));
        }
        var edgeOf = new Dictionary<(int, int), int>();
        for (int e = 0; e < pairs.Count; e++)
            edgeOf[pairs[e]] = e;

        float deepest = 0f;
        for (int t = 0; t < triangles.Count; t++)
        {
            var region = regions[regionOf[t]];
            float front = FrontDepth(region.Layer);
            deepest = MathF.Max(deepest, front);
            byte wall = Index(scheme.Facets[region.Colour, Shades]);
            var (a, b, c) = triangles[t];
            Vector3 P(int v, float z) => DailyLevelGenerator.World(xs[v], ys[v], z);
            // The front is a low pyramid over a point inside the triangle: three facets in three shades.
            float apexDepth = front + ApexLift;
            deepest = MathF.Max(deepest, apexDepth);
            int wa = 2 + random.Next(3), wb = 2 + random.Next(3), wc = 2 + random.Next(3);
            var apex = DailyLevelGenerator.World(
                (xs[a] * wa + xs[b] * wb + xs[c] * wc) / (wa + wb + wc), (ys[a] * wa + ys[b] * wb + ys[c] * wc) / (wa + wb + wc), -apexDepth);
            int firstShade = random.Next(Shades);
            var corners = new[] { a, b, c };
            for (int k = 0; k < 3; k++)
            {
                byte facet = Index(scheme.Facets[region.Colour, (firstShade + k) % Shades]);
                Add(P(corners[k], -front), P(corners[(k + 1) % 3], -front), apex, new Vector3(0, 0, -1), facet);
            }
            Add(P(a, 0f), P(b, 0f), P(c, 0f), new Vector3(0, 0, 1), Index(scheme.Facets[region.Colour, 1]));
            foreach (var (u, v) in new[] { (a, b), (b, c), (c, a) })
            {
                int e = edgeOf[u < v ? (u, v) : (v, u)];
                float low = 0f;
                if (edgeTriangles[e].Count == 2)
                {
                    int other = edgeTriangles[e][0] == t ? edgeTriangles[e][1] : edgeTriangles[e][0];
                    if (regionOf[other] == regionOf[t])
                        continue;
                    low = FrontDepth(regions[regionOf[other]].Layer);
                }
                if (low >= front)
                    continue;
                var d = Vector2.Normalize(new Vector2(xs[v] - xs[u], ys[v] - ys[u]));
                var outward = new Vector3(d.Y, -d.X, 0f);
                Add(P(u, -low), P(v, -low), P(v, -front), outward, wall);
                Add(P(u, -low), P(v, -front), P(u, -front), outward, wall);
            }
        }
        var min = new Vector3(-DailyLevelGenerator.Width / 2, -DailyLevelGenerator.Height / 2, -deepest);
        var max = new Vector3(DailyLevelGenerator.Width / 2, DailyLevelGenerator.Height / 2, 0f);
        return ColoredMeshContainer.MeshToBytes(min, max, mesh, palette, 255);
    }
}
