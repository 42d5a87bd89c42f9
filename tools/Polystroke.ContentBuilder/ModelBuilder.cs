using System.Numerics;

namespace Polystroke.ContentBuilder;

/// <summary>A triangle of a generated model with its package palette index.</summary>
public readonly record struct ModelTriangle(Vector3 A, Vector3 B, Vector3 C, int Colour);

/// <summary>
/// Turns a flat picture into a low-poly relief: every region is a slab standing out of the back plane by its
/// layer, with a bevelled top, so the picture keeps its front silhouette and reads as an object when turned.
/// The camera looks along +z, so the relief grows towards -z.
/// </summary>
public static class ModelBuilder
{
    /// <summary>World units per frame unit: the frame is 2 wide and 2.6 high.</summary>
    public const float Scale = 0.02f;
    private const float BaseDepth = 0.1f;
    private const float LayerDepth = 0.07f;
    private const float DetailLift = 0.035f;

    public static float FrontDepth(int layer) => BaseDepth + LayerDepth * layer;

    public static Vector3 World(Vector2 p, float z) => new((p.X - 50f) * Scale, (p.Y - 65f) * Scale, z);

    public static List<ModelTriangle> Build(PlanarPicture picture, PackageSource package)
    {
        var triangles = new List<ModelTriangle>();
        var source = picture.Source;
        var topOf = new float[picture.Rings.Count];
        for (int f = 0; f < picture.Rings.Count; f++)
        {
            var face = source.Faces[f];
            int colour = package.PaletteIndex(face.Colour, source.File);
            float front = FrontDepth(face.Layer);
            var ringIndices = picture.Rings[f];
            var ring = picture.RingPoints(f);

            // Walls only where this region stands above its neighbour, so no two walls share a plane.
            for (int i = 0; i < ring.Count; i++)
            {
                int a = ringIndices[i], b = ringIndices[(i + 1) % ring.Count];
                int neighbour = picture.Neighbour(f, a, b);
                float low = neighbour < 0 ? 0f : FrontDepth(source.Faces[neighbour].Layer);
                if (low >= front)
                    continue;
                var d = Vector2.Normalize(ring[(i + 1) % ring.Count] - ring[i]);
                var outward = new Vector3(d.Y, -d.X, 0f);
                Quad(triangles, World(ring[i], -low), World(ring[(i + 1) % ring.Count], -low),
                    World(ring[(i + 1) % ring.Count], -front), World(ring[i], -front), outward, colour);
            }

            float area = (float)Geometry.SignedArea(ring);
            float inset = MathF.Min(3.6f, 0.17f * MathF.Sqrt(area));
            List<Vector2>? inner = null, middle = null;
            for (int attempt = 0; attempt < 4; attempt++)
            {
                inner = Geometry.Inset(ring, inset);
                middle = inner == null ? null : Geometry.Inset(ring, inset * 0.4f);
                if (inner != null && middle != null)
                    break;
                inset *= 0.5f;
            }
            float top = front;
            if (inner != null && middle != null)
            {
                // Two steps make a rounded shoulder: steep at the outline, flat towards the top.
                float rise = inset * Scale * 0.9f;
                float shoulder = front + rise * 0.65f;
                top = front + rise;
                Band(triangles, ring, front, middle, shoulder, colour);
                Band(triangles, middle, shoulder, inner, top, colour);
                Cap(triangles, inner, -top, new Vector3(0, 0, -1), colour, source.File);
            }
            else
            {
                Cap(triangles, ring, -front, new Vector3(0, 0, -1), colour, source.File);
            }
            topOf[f] = top;
            Cap(triangles, ring, 0f, new Vector3(0, 0, 1), colour, source.File);
        }

        for (int k = 0; k < source.Details.Count; k++)
        {
            var detail = source.Details[k];
            int colour = package.PaletteIndex(detail.Colour, source.File);
            var ring = new List<Vector2>(detail.Points);
            if (Geometry.SignedArea(ring) < 0)
                ring.Reverse();
            float baseZ = FrontDepth(source.Faces[picture.DetailParents[k]].Layer);
            float topZ = topOf[picture.DetailParents[k]] + DetailLift;
            for (int i = 0; i < ring.Count; i++)
            {
                int j = (i + 1) % ring.Count;
                var d = Vector2.Normalize(ring[j] - ring[i]);
                Quad(triangles, World(ring[i], -baseZ), World(ring[j], -baseZ), World(ring[j], -topZ), World(ring[i], -topZ),
                    new Vector3(d.Y, -d.X, 0f), colour);
            }
            Cap(triangles, ring, -topZ, new Vector3(0, 0, -1), colour, source.File);
        }
        return triangles;
    }

    private static void Band(List<ModelTriangle> triangles, List<Vector2> outer, float outerDepth, List<Vector2> inner,
        float innerDepth, int colour)
    {
        for (int i = 0; i < outer.Count; i++)
        {
            int j = (i + 1) % outer.Count;
            var d = Vector2.Normalize(outer[j] - outer[i]);
            Quad(triangles, World(outer[i], -outerDepth), World(outer[j], -outerDepth), World(inner[j], -innerDepth),
                World(inner[i], -innerDepth), new Vector3(d.Y, -d.X, -1f), colour);
        }
    }

    private static void Cap(List<ModelTriangle> triangles, List<Vector2> ring, float z, Vector3 normal, int colour, string file)
    {
        var clean = Geometry.WithoutStraightCorners(ring);
        var parts = Geometry.Triangulate(clean) ?? throw new FormatException($"{file}: a region cannot be triangulated");
        foreach (var (a, b, c) in parts)
            Add(triangles, World(clean[a], z), World(clean[b], z), World(clean[c], z), normal, colour);
    }

    private static void Quad(List<ModelTriangle> triangles, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, int colour)
    {
        Add(triangles, a, b, c, outward, colour);
        Add(triangles, a, c, d, outward, colour);
    }

    /// <summary>Winds the triangle so that (b − a) × (c − a) points along <paramref name="outward"/>.</summary>
    private static void Add(List<ModelTriangle> triangles, Vector3 a, Vector3 b, Vector3 c, Vector3 outward, int colour)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f)
            return;
        triangles.Add(Vector3.Dot(n, outward) >= 0 ? new ModelTriangle(a, b, c, colour) : new ModelTriangle(a, c, b, colour));
    }
}
