using System.Numerics;
using Polystroke.Engine;

namespace Polystroke.ContentBuilder;

/// <summary>
/// The moving diorama pieces, one per package: a windmill whose sail turns, a boat that rocks, a street lantern
/// whose light swells. Their animations (<see cref="AnimationBuilder"/>) find the moving parts by the heights and
/// depths fixed here.
/// </summary>
public static class DioramaPieces
{
    /// <summary>The windmill's hub height and the depth of its sail (in front of the tower, towards −z).</summary>
    public const float WindmillHubY = 1.55f;
    public const float WindmillSailZ = -0.36f;
    /// <summary>The lantern's light: everything from this height up, swelling about its centre.</summary>
    public const float LanternLightBottom = 1.3f;
    public const float LanternLightCentre = 1.5f;

    public static List<(Vector3, Vector3, Vector3, Color)> Windmill(PackageSource package)
    {
        var result = new List<(Vector3, Vector3, Vector3, Color)>();
        var wall = CatalogueBuilder.Colour(package, "stone");
        var roof = CatalogueBuilder.Colour(package, "earth");
        var sail = CatalogueBuilder.Colour(package, "trunk");
        // A tapered four-sided tower with a pointed roof.
        Prism(result, 4, 0.45f, 0.3f, 0f, 1.4f, wall);
        Cone(result, 4, 0.4f, 1.4f, 0.55f, roof);
        // Four blades in one plane in front of the tower, each a thin kite from the hub.
        var hub = new Vector3(0f, WindmillHubY, WindmillSailZ);
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI * 0.5f + 0.3f;
            var along = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            var side = new Vector3(-along.Y, along.X, 0f);
            var tip = hub + along * 0.95f;
            var left = hub + along * 0.55f + side * 0.14f;
            var right = hub + along * 0.55f - side * 0.02f;
            Add(result, hub, left, tip, -Vector3.UnitZ, sail);
            Add(result, hub, tip, right, -Vector3.UnitZ, sail);
        }
        return result;
    }

    public static List<(Vector3, Vector3, Vector3, Color)> Boat(PackageSource package)
    {
        var result = new List<(Vector3, Vector3, Vector3, Color)>();
        var hull = CatalogueBuilder.Colour(package, "earth");
        var cloth = CatalogueBuilder.Colour(package, "mask");
        var mast = CatalogueBuilder.Colour(package, "trunk");
        // The hull: a deck rectangle over a keel line, seen as two slanted sides and two ends.
        var d0 = new Vector3(-0.7f, 0.3f, -0.25f);
        var d1 = new Vector3(0.7f, 0.3f, -0.25f);
        var d2 = new Vector3(0.7f, 0.3f, 0.25f);
        var d3 = new Vector3(-0.7f, 0.3f, 0.25f);
        var k0 = new Vector3(-0.45f, 0f, 0f);
        var k1 = new Vector3(0.45f, 0f, 0f);
        var bow = new Vector3(0.95f, 0.35f, 0f);
        Add(result, d0, d1, k1, -Vector3.UnitZ, hull);
        Add(result, d0, k1, k0, -Vector3.UnitZ, hull);
        Add(result, d3, k1, d2, Vector3.UnitZ, hull);
        Add(result, d3, k0, k1, Vector3.UnitZ, hull);
        Add(result, d1, bow, k1, new Vector3(1f, 0f, -1f), hull);
        Add(result, d2, k1, bow, new Vector3(1f, 0f, 1f), hull);
        Add(result, d1, d2, bow, Vector3.UnitY, hull);
        Add(result, d0, k0, d3, -Vector3.UnitX, hull);
        Add(result, d0, d3, d2, Vector3.UnitY, hull);
        Add(result, d0, d2, d1, Vector3.UnitY, hull);
        // Mast and a triangular sail.
        Prism(result, 4, 0.04f, 0.04f, 0.3f, 1.6f, mast);
        Add(result, new Vector3(0.05f, 0.45f, 0f), new Vector3(0.05f, 1.55f, 0f), new Vector3(0.75f, 0.45f, 0f), -Vector3.UnitZ, cloth);
        Add(result, new Vector3(0.05f, 0.45f, 0f), new Vector3(0.75f, 0.45f, 0f), new Vector3(0.05f, 1.55f, 0f), Vector3.UnitZ, cloth);
        return result;
    }

    public static List<(Vector3, Vector3, Vector3, Color)> StreetLantern(PackageSource package)
    {
        var result = new List<(Vector3, Vector3, Vector3, Color)>();
        var post = CatalogueBuilder.Colour(package, "edge");
        var light = CatalogueBuilder.Colour(package, "confetti");
        Prism(result, 6, 0.12f, 0.06f, 0f, LanternLightBottom - 0.02f, post);
        // The light: a six-sided double cone, the cap a small roof above it.
        const int sides = 6;
        var top = new Vector3(0f, LanternLightCentre + 0.28f, 0f);
        var bottom = new Vector3(0f, LanternLightBottom, 0f);
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var r0 = new Vector3(MathF.Cos(a0) * 0.2f, LanternLightCentre, MathF.Sin(a0) * 0.2f);
            var r1 = new Vector3(MathF.Cos(a1) * 0.2f, LanternLightCentre, MathF.Sin(a1) * 0.2f);
            var outward = new Vector3(r0.X + r1.X, 0f, r0.Z + r1.Z);
            Add(result, r0, r1, top, outward + new Vector3(0, 0.5f, 0), light);
            Add(result, r0, bottom, r1, outward - new Vector3(0, 0.5f, 0), light);
        }
        return result;
    }

    /// <summary>An open-ended n-sided tube tapering from <paramref name="bottomRadius"/> to <paramref name="topRadius"/>.</summary>
    private static void Prism(List<(Vector3, Vector3, Vector3, Color)> result, int sides, float bottomRadius, float topRadius,
        float y0, float y1, Color colour)
    {
        for (int i = 0; i < sides; i++)
        {
            float a0 = (i + 0.5f) * MathF.Tau / sides, a1 = (i + 1.5f) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            var b0 = d0 * bottomRadius + new Vector3(0, y0, 0);
            var b1 = d1 * bottomRadius + new Vector3(0, y0, 0);
            var t0 = d0 * topRadius + new Vector3(0, y1, 0);
            var t1 = d1 * topRadius + new Vector3(0, y1, 0);
            var outward = d0 + d1;
            Add(result, b0, b1, t1, outward, colour);
            Add(result, b0, t1, t0, outward, colour);
        }
    }

    private static void Cone(List<(Vector3, Vector3, Vector3, Color)> result, int sides, float radius, float baseY, float height, Color colour)
    {
        var tip = new Vector3(0f, baseY + height, 0f);
        for (int i = 0; i < sides; i++)
        {
            float a0 = (i + 0.5f) * MathF.Tau / sides, a1 = (i + 1.5f) * MathF.Tau / sides;
            var b0 = new Vector3(MathF.Cos(a0) * radius, baseY, MathF.Sin(a0) * radius);
            var b1 = new Vector3(MathF.Cos(a1) * radius, baseY, MathF.Sin(a1) * radius);
            Add(result, b0, b1, tip, new Vector3(b0.X + b1.X, 0.5f, b0.Z + b1.Z), colour);
            Add(result, new Vector3(0f, baseY, 0f), b1, b0, -Vector3.UnitY, colour);
        }
    }

    private static void Add(List<(Vector3, Vector3, Vector3, Color)> triangles, Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color colour)
    {
        var n = Vector3.Cross(b - a, c - a);
        triangles.Add(Vector3.Dot(n, outward) >= 0 ? (a, b, c, colour) : (a, c, b, colour));
    }
}
