/*
 * Pins down the byte form that ColoredMeshContainer gives a triangle mesh, together with reading
 * it back, building it from a textured mesh and exporting OBJ text. The bytes are a 26-byte header
 * with the colour count and the bounds, 3 bytes per palette colour, 9 coordinate bytes per
 * triangle, and finally one palette index per triangle. Coordinates and colours are stored as
 * steps from 0 to the quantization value, which the reader must be given again. Reading yields
 * three unshared vertices per triangle.
 */
using System.Buffers.Binary;
using System.Numerics;
using Polystroke.Engine;
using Polystroke.Models;

namespace Polystroke.Tests.Models;

public class ColoredMeshContainerTests
{
    private static readonly Color s_Red = new(1f, 0f, 0f, 1f);
    private static readonly Color s_Teal = new(0.2f, 0.6f, 0.6f, 1f);

    /// <summary>A unit cube, two triangles per face, top and bottom in the second colour.</summary>
    private static List<ColoredTriangle> Cube()
    {
        Vector3[] p =
        [
            new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0),
            new(0, 0, 1), new(1, 0, 1), new(1, 1, 1), new(0, 1, 1),
        ];
        // The last two faces are y = 1 and y = 0, so triangles 8 to 11 get the second colour; the
        // decoding test relies on that order.
        int[][] faces = [[0, 1, 2, 3], [5, 4, 7, 6], [4, 0, 3, 7], [1, 5, 6, 2], [3, 2, 6, 7], [4, 5, 1, 0]];
        var triangles = new List<ColoredTriangle>();
        for (int f = 0; f < faces.Length; f++)
        {
            byte colour = (byte)(f >= 4 ? 1 : 0);
            int[] q = faces[f];
            triangles.Add(new ColoredTriangle(p[q[0]], p[q[1]], p[q[2]], colour));
            // The second half starts at the same corner and keeps the same turning direction, so
            // both triangles of a face point the same way.
            triangles.Add(new ColoredTriangle(p[q[0]], p[q[2]], p[q[3]], colour));
        }
        return triangles;
    }

    [Fact]
    public void Cube_encodes_to_152_bytes_and_decodes_to_its_corners_and_colours()
    {
        List<ColoredTriangle> cube = Cube();
        byte[] bytes = ColoredMeshContainer.MeshToBytes(Vector3.Zero, Vector3.One, cube, [s_Red, s_Teal], 255);

        // Header 26, two colours at 3 bytes each, twelve triangles at 10 bytes each: 152.
        Assert.Equal(26 + 6 + 120, bytes.Length);
        Assert.Equal(1, bytes[0]);
        Assert.Equal(2, bytes[1]);
        // Offset 14 is the x of the upper bound: two single bytes and the three floats of the
        // lower bound come before it.
        Assert.Equal(1f, BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(14)));

        var container = new ColoredMeshContainer { Name = "cube", SerializedMesh = bytes };
        MeshData mesh = container.ReadSerializedMesh();
        Assert.Equal(36, mesh.Vertices.Length);
        Assert.Equal(Enumerable.Range(0, 36), mesh.Triangles);
        for (int t = 0; t < 12; t++)
        {
            // The corners compare exactly because 0 and 1 fall on the first and last step. Teal's
            // 0.2 and 0.6 are stored as 51 and 153.
            for (int k = 0; k < 3; k++)
                Assert.Equal(cube[t].Vertices[k], mesh.Vertices[3 * t + k]);
            Assert.Equal(t >= 8 ? new Color(51 / 255f, 153 / 255f, 153 / 255f, 1f) : s_Red, mesh.Colors[3 * t]);
        }
        Assert.Equal([s_Red, ColoredMeshContainer.StoredColor(s_Teal)], ColoredMeshContainer.ReadPalette(bytes, "cube"));
        Assert.Equal(mesh.Colors[^1], ColoredMeshContainer.StoredColor(s_Teal));
        // Unshared corners make every face flat: each corner carries its triangle's cross(b − a, c − a).
        Assert.All(mesh.Normals[..6], n => Assert.Equal(new Vector3(0, 0, 1), n));
    }

    [Theory]
    [InlineData(0.5f, 255, 128)]
    [InlineData(0f, 255, 0)]
    [InlineData(1f, 255, 255)]
    [InlineData(1f, 100, 100)]
    [InlineData(0.25f, 100, 25)]
    public void Coordinates_quantize_to_the_nearest_step(float coordinate, int quantization, int stored)
    {
        var triangle = new ColoredTriangle(new Vector3(coordinate, 0, 0), Vector3.Zero, Vector3.One, 0);
        byte[] bytes = ColoredMeshContainer.MeshToBytes(Vector3.Zero, Vector3.One, [triangle], [s_Red], quantization);
        // One palette colour follows the header, so the first coordinate byte is at 29. For 0.5
        // and 255 steps the product 127.5 is stored as 128.
        Assert.Equal(stored, bytes[26 + 3]);

        Assert.True(ColoredMeshContainer.BytesToMesh(bytes, quantization, "m", out Vector3[] vertices, out _, out _));
        // Spelled out as minimum + stored / steps * size, so that the float result can be compared
        // for exact equality.
        Assert.Equal(0f + stored / (float)quantization * 1f, vertices[0].X);
        Assert.Equal(Vector3.One, vertices[2]);
    }

    [Fact]
    public void Half_is_read_back_as_one_step_above_half()
    {
        var triangle = new ColoredTriangle(new Vector3(0.5f), Vector3.Zero, Vector3.One, 0);
        byte[] bytes = ColoredMeshContainer.MeshToBytes(Vector3.Zero, Vector3.One, [triangle], [s_Red], 255);
        ColoredMeshContainer.BytesToMesh(bytes, 255, "m", out Vector3[] vertices, out _, out _);
        // 0.5 lies midway between steps 127 and 128. Step 128 reads as about 0.50196, half a step
        // (1/510) more than was written.
        Assert.Equal(128f / 255f, vertices[0].X);
        Assert.Equal(0.50196f, vertices[0].X, 5);
    }

    [Fact]
    public void Flat_axis_stores_zero_and_reads_the_minimum()
    {
        // Both bounds have y = 2.5, so the axis has no extent, and a plain division by it would
        // give 0 / 0, which is not a number.
        Vector3 min = new(-1f, 2.5f, -3f), max = new(1f, 2.5f, 3f);
        var triangles = new List<ColoredTriangle>
        {
            new(new Vector3(-1f, 2.5f, -3f), new Vector3(1f, 2.5f, 0f), new Vector3(0f, 2.5f, 3f), 0),
            new(new Vector3(0.3f, 2.5f, 1f), new Vector3(1f, 2.5f, 3f), new Vector3(-1f, 2.5f, 3f), 0),
        };
        byte[] bytes = ColoredMeshContainer.MeshToBytes(min, max, triangles, [s_Red], 255);
        // Corners follow one another at 3 bytes each, across triangles too, because the palette
        // indices come after all coordinates; + 1 picks the y byte.
        for (int corner = 0; corner < 6; corner++)
            Assert.Equal(0, bytes[26 + 3 + 3 * corner + 1]);

        ColoredMeshContainer.BytesToMesh(bytes, 255, "flat", out Vector3[] vertices, out _, out _);
        Assert.All(vertices, v => Assert.Equal(2.5f, v.Y));
        Assert.All(vertices, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Z)));
    }

    [Fact]
    public void Round_trip_stays_within_half_a_step_and_keeps_colours_per_triangle()
    {
        // The fixed seed repeats the same points on each run, so a failure can be reproduced.
        var random = new Random(7);
        Vector3 min = new(-2f, -1f, -0.5f), max = new(3f, 4f, 0.5f);
        Color[] palette = [s_Red, s_Teal, new Color(0.9f, 0.85f, 0.1f, 1f)];
        var triangles = new List<ColoredTriangle>();
        Vector3 Point() => min + new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * (max - min);
        for (int t = 0; t < 40; t++)
            triangles.Add(new ColoredTriangle(Point(), Point(), Point(), (byte)(t % 3)));

        byte[] bytes = ColoredMeshContainer.MeshToBytes(min, max, triangles, palette, 200);
        Assert.True(ColoredMeshContainer.BytesToMesh(bytes, 200, "random", out Vector3[] vertices, out int[] indices, out Color[] colors));

        Assert.Equal(120, indices.Length);
        // Rounding to the nearest step can be off by half a step: on x that is 5 / 200 / 2 =
        // 0.0125. The factor 1.0001 leaves room for float error.
        Vector3 halfStep = (max - min) / 200f / 2f * 1.0001f;
        for (int t = 0; t < 40; t++)
        {
            for (int k = 0; k < 3; k++)
            {
                Vector3 error = Vector3.Abs(vertices[3 * t + k] - triangles[t].Vertices[k]);
                Assert.True(error.X <= halfStep.X && error.Y <= halfStep.Y && error.Z <= halfStep.Z, $"corner {t}/{k} off by {error}");
            }
            Color expected = palette[t % 3];
            Color read = colors[3 * t + 2];
            // Colour channels use the same number of steps as coordinates: teal's green of 0.6
            // becomes step 120 of 200. Alpha is not stored and reads as 1.
            Assert.Equal(ColoredMeshContainer.QuantizeChannel(expected.g, 200) / 200f, read.g);
            Assert.Equal(1f, read.a);
        }
    }

    public static TheoryData<string, byte[]?, bool> BadBytes()
    {
        // Without triangles the bytes end after the palette, at 26 + 6 = 32, so the first 30 cut
        // into the palette and the first 13 into the bounds.
        byte[] header = ColoredMeshContainer.MeshToBytes(Vector3.Zero, Vector3.One, [], [s_Red, s_Teal], 255);
        // 42 bytes. Cut by one, they hold 9 of the 10 bytes a triangle needs, which counts as no
        // triangle and not as an error.
        byte[] one = ColoredMeshContainer.MeshToBytes(Vector3.Zero, Vector3.One,
            [new ColoredTriangle(Vector3.Zero, Vector3.UnitX, Vector3.One, 1)], [s_Red, s_Teal], 255);
        byte[] pastPalette = (byte[])one.Clone();
        // The last byte is the triangle's palette index; with two colours only 0 and 1 are valid.
        pastPalette[^1] = 2;
        byte[] nanBounds = (byte[])one.Clone();
        // Offset 6 is the y of the lower bound.
        BinaryPrimitives.WriteSingleLittleEndian(nanBounds.AsSpan(6), float.NaN);
        return new TheoryData<string, byte[]?, bool>
        {
            { "no bytes", null, true },
            { "nothing", [], true },
            { "half a header", header[..13], true },
            { "header without the palette", header[..30], true },
            { "palette index past the palette", pastPalette, true },
            { "bounds not a number", nanBounds, true },
            { "header and palette only", header, false },
            { "nine bytes short of a triangle", one[..^1], false },
        };
    }

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void Short_or_damaged_bytes_give_an_empty_mesh(string why, byte[]? bytes, bool isError)
    {
        using var log = new LogCapture();
        bool read = ColoredMeshContainer.BytesToMesh(bytes, 255, "Lighthouse", out Vector3[] vertices, out int[] indices, out Color[] colors);

        // The arrays must be empty and not null even when the read fails, so callers can use them
        // without a null check.
        Assert.True(vertices.Length == 0 && indices.Length == 0 && colors.Length == 0, why);
        Assert.Equal(!isError, read);
        if (isError)
            Assert.Contains("Lighthouse", Assert.Single(log.Errors));
        else
            Assert.Empty(log.Errors);
    }

    [Fact]
    public void Writer_refuses_what_the_bytes_cannot_hold()
    {
        var ok = new ColoredTriangle(Vector3.Zero, Vector3.UnitX, Vector3.One, 0);
        // One more colour than the count byte can express; 255 is the most that fits, as the
        // length check below shows with 26 + 765 + 10 bytes.
        Color[] manyColours = Enumerable.Range(0, 256).Select(i => new Color(i / 255f, 0f, 0f, 1f)).ToArray();

        var tooMany = Assert.Throws<ArgumentException>(() => ColoredMeshContainer.MeshToBytes(Vector3.Zero, Vector3.One, [ok], manyColours, 255));
        Assert.Contains("256 colours", tooMany.Message);
        Assert.Equal(26 + 3 * 255 + 10, ColoredMeshContainer.MeshToBytes(Vector3.Zero, Vector3.One, [ok], manyColours[..255], 255).Length);

        // A step number has to fit into one byte, which limits the quantization to 255, and zero
        // steps would leave nothing to divide by.
        Assert.Throws<ArgumentOutOfRangeException>(() => ColoredMeshContainer.MeshToBytes(Vector3.Zero, Vector3.One, [ok], [s_Red], 256));
        Assert.Throws<ArgumentOutOfRangeException>(() => ColoredMeshContainer.MeshToBytes(Vector3.Zero, Vector3.One, [ok], [s_Red], 0));
        // The remaining cases are a palette index of 1 with only one colour, a corner at 1.5
        // outside bounds of 0 to 1, and a colour channel above 1.
        Assert.Throws<ArgumentException>(() => ColoredMeshContainer.MeshToBytes(Vector3.Zero, Vector3.One,
            [new ColoredTriangle(Vector3.Zero, Vector3.UnitX, Vector3.One, 1)], [s_Red], 255));
        Assert.Throws<ArgumentException>(() => ColoredMeshContainer.MeshToBytes(Vector3.Zero, Vector3.One,
            [new ColoredTriangle(Vector3.Zero, Vector3.UnitX, new Vector3(1.5f), 0)], [s_Red], 255));
        Assert.Throws<ArgumentException>(() => ColoredMeshContainer.MeshToBytes(Vector3.Zero, Vector3.One, [ok], [new Color(1.2f, 0f, 0f)], 255));
    }

    private static MeshData Quad() => new()
    {
        Vertices = [new(0, 0, 0), new(2, 0, 0), new(2, 1, 0), new(0, 1, 0)],
        Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        SubMeshes = [[0, 1, 2, 0, 2, 3]],
    };

    [Fact]
    public void Authoring_takes_the_texel_at_each_triangle_centre_and_keeps_alpha_apart()
    {
        // 2×2 texture: the lower right and upper left texels differ only in alpha.
        Color opaque = new(0.4f, 0.2f, 0.8f, 1f), faded = new(0.4f, 0.2f, 0.8f, 0.5f);
        // Pixels run row by row from the bottom. The first triangle's centre has texture
        // coordinates (2/3, 1/3) and hits the opaque texel; the second's has (1/3, 2/3) and hits
        // the faded one.
        var texture = new TextureData { Name = "tex", Width = 2, Height = 2, Pixels = [Color.Black, opaque, faded, Color.White] };
        var container = new ColoredMeshContainer { Name = "quad" };

        MeshData source = Quad();
        MeshData? mesh = container.CreateMesh(source, texture);
        // Repeating the call must neither add palette entries nor replace OriginalMesh, which
        // stays the mesh of the first call.
        container.CreateMesh(Quad(), texture);

        Assert.NotNull(mesh);
        byte[] bytes = container.SerializedMesh!;
        Assert.Equal(2, bytes[1]);
        // Both palette entries hold the same three bytes, since alpha is not stored, yet they
        // remain two entries because the texels differ.
        Assert.Equal(bytes.AsSpan(26, 3).ToArray(), bytes.AsSpan(29, 3).ToArray());
        // The last two bytes are the palette indices of the two triangles.
        Assert.Equal([0, 1], bytes[^2..]);
        Assert.Equal(6, mesh!.Vertices.Length);
        Assert.Equal(new Vector3(2, 1, 0), mesh.Vertices[2]);
        // Corner 4 is the second corner of the second triangle, source vertex 2: the four shared
        // vertices have become six separate ones.
        Assert.Equal(new Vector2(1, 1), mesh.Uv[4]);
        Assert.Same(source, container.OriginalMesh);
    }

    [Fact]
    public void Authoring_without_a_usable_texture_logs_and_changes_nothing()
    {
        using var log = new LogCapture();
        var container = new ColoredMeshContainer { Name = "Boat" };
        Assert.Null(container.CreateMesh(Quad(), null));
        Assert.Null(container.CreateMesh(Quad(), new TextureData { Name = "sails", Width = 1, Height = 1, Pixels = [Color.White], IsReadable = false }));

        Assert.Equal(["The texture for Boat is not assigned or is not a Texture2D.", "The texture sails is not marked as readable."], log.Errors);
        // A refused texture must leave the container untouched, so both fields still have their
        // initial null.
        Assert.Null(container.SerializedMesh);
        Assert.Null(container.OriginalMesh);
    }

    [Fact]
    public void Obj_text_lists_coloured_vertices_normals_coordinates_and_faces()
    {
        var mesh = new MeshData
        {
            Vertices = [new(0, 0, 0), new(1.5f, 0, 0), new(0, -0.25f, 2)],
            Colors = [Color.White, new Color(0.5f, 0.25f, 0f, 0.1f), Color.Black],
            Normals = [new(0, 0, -1), new(0, 0, -1), new(0, 0, -1)],
            Uv = [new(0, 0), new(1, 0), new(0, 1)],
            SubMeshes = [[0, 1, 2], [2, 1, 0]],
        };
        // Face indices count from 1, and the same number serves position, coordinate and normal.
        // Vertex alpha is left out, and the second submesh has no name in the list, so it falls
        // back to "default".
        string expected =
            "g tree\n" +
            "v 0 0 0 1 1 1\nv 1.5 0 0 0.5 0.25 0\nv 0 -0.25 2 0 0 0\n" +
            "\nvn 0 0 -1\nvn 0 0 -1\nvn 0 0 -1\n" +
            "\nvt 0 0\nvt 1 0\nvt 0 1\n" +
            "\nusemtl Bark\nusemap Bark\nf 1/1/1 2/2/2 3/3/3\n" +
            "\nusemtl default\nusemap default\nf 3/3/3 2/2/2 1/1/1\n";
        Assert.Equal(expected, ColoredMeshContainer.MeshToString(mesh, ["Bark"], "tree"));

        // One colour for three vertices does not match, so the colours are left out instead of
        // being written for some vertices only.
        mesh.Colors = [Color.White];
        Assert.StartsWith("g tree\nv 0 0 0\nv 1.5 0 0\nv 0 -0.25 2\n\n", ColoredMeshContainer.MeshToString(mesh, ["Bark"], "tree"));
    }

    [Fact]
    public void Saving_writes_the_obj_text_and_the_unchanged_bytes_under_their_names()
    {
        // A fresh name keeps runs apart. The test does not create the folder itself, so saving has
        // to.
        string folder = Path.Combine(Path.GetTempPath(), "polystroke-mesh-" + Guid.NewGuid().ToString("N"));
        try
        {
            byte[] bytes = ColoredMeshContainer.MeshToBytes(Vector3.Zero, Vector3.One, Cube(), [s_Red, s_Teal], 255);
            var container = new ColoredMeshContainer { Name = "Cube", SerializedMesh = bytes };
            container.SaveCurrentMesh(folder, null, ["Mat"]);

            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(folder, "meshCube.bin")));
            string obj = File.ReadAllText(Path.Combine(folder, "mesh_Cube.obj"));
            Assert.StartsWith("g Cube\nv 0 0 0 1 0 0\n", obj);
            // One face line per triangle: six cube faces at two triangles each.
            Assert.Equal(12, obj.Split('\n').Count(l => l.StartsWith("f ", StringComparison.Ordinal)));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
