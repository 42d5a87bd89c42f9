/*
 * Builds a package's diorama in two outputs that must agree: encoded meshes put into the shared
 * models dictionary, and a JSON scene file that refers to them by the same names. Build drives it
 * all: it makes the platform, rock, pine and one moving piece, then writes camera, base, level
 * objects and decorations. The shape methods return plain coloured triangles, which Add turns to
 * face outwards and Encode packs into mesh bytes. Level meshes are only named here, not made.
 */
using System.Numerics;
using System.Text.Json;
using Polystroke.Engine;
using Polystroke.Models;

namespace Polystroke.ContentBuilder;

/// <summary>
/// A package's diorama as a scene description: a low-poly platform, one object per level named after the
/// level's model (so the diorama view finds it), and a few decorations. The pieces are coloured meshes too.
/// </summary>
public static class DioramaBuilder
{
    /// <summary>
    /// Largest scale a level model gets; Build lowers it once a package needs more than four
    /// columns.
    /// </summary>
    private const float LevelScale = 0.7f;

    /// <summary>
    /// Adds its meshes to the caller's dictionary, replacing entries with the same key, and
    /// overwrites the scene file in the folder. Each level needs at least one vertex, because its
    /// lowest point is looked up; an empty level list just gives an empty Objects array.
    /// </summary>
    public static void Build(string assetName, PackageSource package, List<BuiltLevel> levels,
        SortedDictionary<string, byte[]> models, string folder)
    {
        string baseModel = assetName + "_base";
        string rockModel = assetName + "_rock";
        string pineModel = assetName + "_pine";
        models[baseModel] = Encode(Platform(package));
        models[rockModel] = Encode(Rock(package));
        models[pineModel] = Encode(Pine(package));
        // The package's moving piece: a windmill, a boat or a street lantern.
        var (movingName, movingModel, moving) = assetName switch
        {
            "meadow" => ("windmill", assetName + "_windmill", DioramaPieces.Windmill(package)),
            "seaside" => ("boat", assetName + "_boat", DioramaPieces.Boat(package)),
            "farmyard" => ("windmill", assetName + "_windmill", DioramaPieces.Windmill(package)),
            _ => ("lantern", assetName + "_lantern", DioramaPieces.StreetLantern(package)),
        };
        // The same key is written as the Model of the last decoration below, so the two must stay
        // in step.
        models[movingModel] = Encode(moving);

        Directory.CreateDirectory(folder);
        using var stream = new MemoryStream();
        // The writer has its own inner block because disposing it flushes the buffered JSON; the
        // stream stays open for the newline added afterwards.
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("Name", assetName);
            json.WriteStartObject("Camera");
            Vector(json, "Position", new Vector3(0f, 4.2f, -9.5f));
            Vector(json, "EulerAngles", new Vector3(22f, 0f, 0f));
            json.WriteNumber("FieldOfView", 50f);
            json.WriteEndObject();

            json.WriteStartObject("Base");
            json.WriteString("Name", "base");
            json.WriteString("Model", baseModel);
            Vector(json, "Position", Vector3.Zero);
            Vector(json, "EulerAngles", Vector3.Zero);
            json.WriteNumber("Scale", 1f);
            json.WriteEndObject();

            json.WriteStartArray("Objects");
            // Three rows of four, the back rows a little wider; a longer package gets more, closer columns.
            int columns = Math.Max(4, (levels.Count + 2) / 3);
            // Twelve levels give 4 columns and a squeeze of 1. Twenty give (20 + 2) / 3 = 7
            // columns, a squeeze of about 0.57 and a level scale of about 0.55, so models shrink
            // more slowly than the gaps between them.
            float squeeze = 4f / columns;
            float levelScale = LevelScale * Math.Min(1f, 0.5f + 0.5f * squeeze);
            for (int k = 0; k < levels.Count; k++)
            {
                var level = levels[k];
                // Fills row by row. The column count is at least a third of the levels, rounded
                // up, so row never exceeds 2.
                int row = k / columns, column = k % columns;
                float spacing = (2.3f + 0.2f * row) * squeeze;
                // Long rows stay inside the pines that stand at the platform's back corners.
                if (columns > 6)
                    spacing = Math.Min(spacing, 7.6f / (columns - 1));
                // Centres the columns on x = 0, then shifts the middle row sideways so its models
                // don't line up with the rows in front and behind. With 4 columns the front row
                // runs from -3.45 to 3.45 and the middle one from -3.25 to 4.25.
                float x = (column - (columns - 1) / 2f) * spacing + (row % 2 == 1 ? 0.5f * squeeze : 0f);
                float z = -2.2f + row * 2.2f;
                float bottom = level.Vertices.Min(v => v.Y);
                // A repeatable small turn instead of a random one, so rebuilding gives the same
                // scene: k = 0 to 4 yields -12, 0, 12, -6 and 6 degrees, then the pattern repeats.
                float yaw = ((k * 7) % 5 - 2) * 6f;
                json.WriteStartObject();
                json.WriteString("Name", level.Source.Name);
                json.WriteString("Model", level.Source.Name);
                json.WriteString("Level", level.Source.Name);
                // Lifts the model so its lowest vertex rests on the platform top at y = 0. The
                // offset is scaled like the model: a bottom of -0.5 at scale 0.7 gives a height of
                // 0.35.
                Vector(json, "Position", new Vector3(x, -bottom * levelScale, z));
                Vector(json, "EulerAngles", new Vector3(0f, yaw, 0f));
                json.WriteNumber("Scale", levelScale);
                json.WriteEndObject();
            }
            json.WriteEndArray();

            json.WriteStartArray("Decorations");
            // These places are fixed and don't depend on the level count, so the level grid has to
            // keep clear of them.
            var decorations = new (string Name, string Model, Vector3 Position, float Yaw, float Scale)[]
            {
                ("rock_left", rockModel, new Vector3(-4.6f, 0f, -2.6f), 20f, 0.9f),
                ("rock_right", rockModel, new Vector3(4.9f, 0f, -2.6f), 140f, 0.7f),
                ("rock_back", rockModel, new Vector3(-1.2f, 0f, 4.4f), 75f, 0.6f),
                ("pine_left", pineModel, new Vector3(-4.5f, 0f, 2.6f), 0f, 1.1f),
                ("pine_right", pineModel, new Vector3(4.6f, 0f, 3.2f), 30f, 1.3f),
                ("pine_side", pineModel, new Vector3(-5.0f, 0f, -0.4f), 60f, 0.8f),
                (movingName, movingModel, new Vector3(1.8f, 0f, 4.2f), 0f, 1f),
            };
            foreach (var d in decorations)
            {
                json.WriteStartObject();
                json.WriteString("Name", d.Name);
                json.WriteString("Model", d.Model);
                Vector(json, "Position", d.Position);
                Vector(json, "EulerAngles", new Vector3(0f, d.Yaw, 0f));
                json.WriteNumber("Scale", d.Scale);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        File.WriteAllBytes(Path.Combine(folder, assetName + ".json"), stream.ToArray());
    }

    /// <summary>
    /// Writes a named three-number array, so it may only be called while a JSON object is open.
    /// </summary>
    private static void Vector(Utf8JsonWriter json, string name, Vector3 v)
    {
        json.WriteStartArray(name);
        json.WriteNumberValue(v.X);
        json.WriteNumberValue(v.Y);
        json.WriteNumberValue(v.Z);
        json.WriteEndArray();
    }

    /// <summary>
    /// The palette lists colours in order of first appearance and each triangle stores its index as
    /// a byte, so a mesh can hold at most 256 different colours. The bounds start inverted and grow
    /// over all corners, which needs at least one triangle.
    /// </summary>
    private static byte[] Encode(List<(Vector3 A, Vector3 B, Vector3 C, Color Colour)> triangles)
    {
        var palette = triangles.Select(t => t.Colour).Distinct().ToList();
        var coloured = triangles.Select(t => new ColoredTriangle(t.A, t.B, t.C, (byte)palette.IndexOf(t.Colour))).ToList();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var t in triangles)
        {
            min = Vector3.Min(min, Vector3.Min(t.A, Vector3.Min(t.B, t.C)));
            max = Vector3.Max(max, Vector3.Max(t.A, Vector3.Max(t.B, t.C)));
        }
        return ColoredMeshContainer.MeshToBytes(min, max, coloured, palette, 255);
    }

    private static Color Named(PackageSource package, string key)
    {
        var c = CatalogueBuilder.Colour(package, key);
        return c;
    }

    /// <summary>An octagonal slab, top at y = 0, with a darker rim.</summary>
    private static List<(Vector3, Vector3, Vector3, Color)> Platform(PackageSource package)
    {
        var result = new List<(Vector3, Vector3, Vector3, Color)>();
        var top = Named(package, "ground");
        var side = Named(package, "earth");
        const int sides = 8;
        const float radius = 5.8f, depth = 0.6f;
        for (int i = 0; i < sides; i++)
        {
            // The half step puts corners at 22.5, 67.5 degrees and so on, which turns flat sides,
            // not corners, towards the x and z axes.
            float a0 = (i + 0.5f) * MathF.Tau / sides, a1 = (i + 1.5f) * MathF.Tau / sides;
            var p0 = new Vector3(MathF.Cos(a0) * radius, 0f, MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, 0f, MathF.Sin(a1) * radius);
            // The lower ring is 6% narrower, so the rim slopes inwards towards the bottom.
            var q0 = new Vector3(p0.X * 0.94f, -depth, p0.Z * 0.94f);
            var q1 = new Vector3(p1.X * 0.94f, -depth, p1.Z * 0.94f);
            Add(result, Vector3.Zero, p1, p0, Vector3.UnitY, top);
            var outward = Vector3.Normalize(new Vector3(p0.X + p1.X, 0f, p0.Z + p1.Z));
            Add(result, p0, p1, q1, outward, side);
            Add(result, p0, q1, q0, outward, side);
            Add(result, new Vector3(0f, -depth, 0f), q0, q1, -Vector3.UnitY, side);
        }
        return result;
    }

    /// <summary>A squat, irregular eight-faced stone.</summary>
    private static List<(Vector3, Vector3, Vector3, Color)> Rock(PackageSource package)
    {
        var result = new List<(Vector3, Vector3, Vector3, Color)>();
        var colour = Named(package, "stone");
        var ring = new[]
        {
            new Vector3(0.5f, 0.05f, 0f), new Vector3(0.1f, 0.1f, 0.45f), new Vector3(-0.45f, 0.05f, 0.15f),
            new Vector3(-0.3f, 0.08f, -0.4f), new Vector3(0.25f, 0.02f, -0.35f),
        };
        var apex = new Vector3(0.05f, 0.55f, 0.02f);
        var centre = Vector3.Zero;
        // Each ring edge gives one side up to the apex and one underside to the centre; the modulo
        // joins the last corner to the first. Five corners make ten triangles.
        for (int i = 0; i < ring.Length; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % ring.Length];
            var mid = (a + b) * 0.5f;
            // The upward part suits a sloping face. Only the direction's sign against the normal
            // counts, so it needn't be exact or of unit length.
            Add(result, a, b, apex, new Vector3(mid.X, 0.4f, mid.Z), colour);
            Add(result, centre, b, a, -Vector3.UnitY, colour);
        }
        return result;
    }

    /// <summary>Two stacked six-sided cones on a trunk.</summary>
    private static List<(Vector3, Vector3, Vector3, Color)> Pine(PackageSource package)
    {
        var result = new List<(Vector3, Vector3, Vector3, Color)>();
        var leaves = Named(package, "plant");
        var trunk = Named(package, "trunk");
        const int sides = 6;
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            var outward = Vector3.Normalize(d0 + d1);
            // Trunk.
            Add(result, d0 * 0.12f, d1 * 0.12f, d1 * 0.12f + new Vector3(0, 0.5f, 0), outward, trunk);
            Add(result, d0 * 0.12f, d1 * 0.12f + new Vector3(0, 0.5f, 0), d0 * 0.12f + new Vector3(0, 0.5f, 0), outward, trunk);
            // Cones.
            foreach (var (baseY, radius, height) in new[] { (0.4f, 0.7f, 1.0f), (0.95f, 0.5f, 0.9f) })
            {
                // The lower cone spans y = 0.4 to 1.4 and the upper 0.95 to 1.85. They overlap,
                // and the trunk's open top at 0.5 ends inside the lower one.
                var b0 = d0 * radius + new Vector3(0, baseY, 0);
                var b1 = d1 * radius + new Vector3(0, baseY, 0);
                var tip = new Vector3(0, baseY + height, 0);
                Add(result, b0, b1, tip, outward + new Vector3(0, 0.6f, 0), leaves);
                Add(result, new Vector3(0, baseY, 0), b1, b0, -Vector3.UnitY, leaves);
            }
        }
        return result;
    }

    /// <summary>
    /// Swaps b and c when the cross-product normal points against outward, so callers may pass
    /// corners in either order. For a = 0, b = +x, c = +z the normal is -y; with outward +y the
    /// triangle is stored as a, c, b.
    /// </summary>
    private static void Add(List<(Vector3, Vector3, Vector3, Color)> triangles, Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color colour)
    {
        var n = Vector3.Cross(b - a, c - a);
        triangles.Add(Vector3.Dot(n, outward) >= 0 ? (a, b, c, colour) : (a, c, b, colour));
    }
}
