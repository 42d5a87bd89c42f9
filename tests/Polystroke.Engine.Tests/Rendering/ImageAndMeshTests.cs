/*
 * Tests the data classes that rendering builds on: images, meshes, materials and the shader
 * registry. No engine is started; the tests create objects and check the results directly. Much of
 * it is about ownership and change: which arrays are copied, when a mesh's version moves on, and
 * that materials and shader definitions do not affect each other.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Polystroke.Engine.Rendering;
using Polystroke.Engine;

namespace Polystroke.Engine.Tests.Rendering;

public class ImageAndMeshTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(17, 5)]
    public void Png_round_trips_and_stores_the_top_row_first(int w, int h)
    {
        var img = new Image(w, h);
        // Red holds the column and green the row, so swapped axes, flipped rows or mixed channels
        // all show. With at most 17 columns and 5 rows the largest values are 208 and 160, so
        // nothing wraps in a byte.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                img.SetPixel(x, y, new Color32((byte)(x * 13), (byte)(y * 40), (byte)(x + y), (byte)(255 - x)));
        var png = img.EncodeToPng();

        // Eight signature bytes plus the length and type of the header chunk put the width at 16
        // and the height at 20. With 13 bytes of header data and a 4-byte checksum, the next chunk
        // starts at 33, its type at 37 and its data at 41.
        Assert.Equal(w, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(h, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        // The first scanline in the file is the picture's top row, which is the image's last row.
        int idatLen = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(33));
        Assert.Equal("IDAT", System.Text.Encoding.ASCII.GetString(png, 37, 4));
        using var z = new ZLibStream(new MemoryStream(png, 41, idatLen), CompressionMode.Decompress);
        // One filter byte, then four bytes per pixel.
        var firstRow = new byte[1 + w * 4];
        z.ReadExactly(firstRow);
        var top = img.GetPixel(0, h - 1);
        // The slice skips the filter byte. The first pixel of the first row is stored unchanged
        // under any PNG filter, because its neighbours to the left and above count as zero.
        Assert.Equal([top.r, top.g, top.b, top.a], firstRow[1..5]);

        var back = Image.DecodePng(png);
        Assert.Equal(img.Pixels, back.Pixels);
    }

    /// <summary>
    /// The input is longer than a PNG signature, so it is refused for what it contains and not for
    /// being short.
    /// </summary>
    [Fact]
    public void Decoding_rejects_what_is_not_a_png() =>
        Assert.Throws<InvalidDataException>(() => Image.DecodePng("GIF89a......"u8.ToArray()));

    [Fact]
    public void Mesh_change_counter_moves_on_writes_only_and_bounds_follow_the_vertices()
    {
        var m = new Mesh();
        int v0 = m.Version;
        m.Vertices = [new(-1, 2, 0), new(3, -1, 5)];
        Assert.True(m.Version > v0);
        // The bounds take the smallest and largest value per axis, so their corners need not be
        // vertices: here the minimum mixes both points.
        Assert.Equal(new Vector3(-1, -1, 0), m.Bounds.Min);
        Assert.Equal(new Vector3(3, 2, 5), m.Bounds.Max);

        // Reading must leave the counter alone, since whoever caches by version would otherwise
        // rebuild for nothing.
        int v1 = m.Version;
        var copy = m.Vertices;
        copy[0] = new Vector3(100, 100, 100); // a copy: the mesh must not change behind its counter
        _ = m.Triangles;
        Assert.Equal(v1, m.Version);
        Assert.Equal(new Vector3(-1, 2, 0), m.VertexSpan[0]);

        // Positions written over the old ones count as a change and move the bounds.
        Vector3[] moved = [new(0, 0, 0), new(1, 4, 1)];
        // The positions are copied in, so the write to the array three lines on must not reach the
        // mesh.
        m.SetVertices(moved);
        Assert.True(m.Version > v1);
        Assert.Equal(new Vector3(1, 4, 1), m.Bounds.Max);
        moved[1] = new Vector3(9, 9, 9);
        Assert.Equal(new Vector3(1, 4, 1), m.VertexSpan[1]);

        // Arrays handed over whole stay their owner's: later positions go elsewhere.
        Vector3[] owned = [new(0, 0, 0), new(2, 0, 0)];
        // Unlike SetVertices this keeps the caller's array. The next positions have the same count
        // and would fit into it, but must go to another array, or the owner's data would be
        // overwritten.
        m.SetOwned(owned, [], [], [0, 1, 0], translucent: false);
        m.SetVertices([new(5, 5, 5), new(6, 6, 6)]);
        Assert.Equal(new Vector3(2, 0, 0), owned[1]);
        Assert.Equal(new Vector3(6, 6, 6), m.VertexSpan[1]);
    }

    [Fact]
    public void Recalculated_normals_point_towards_the_viewer_of_a_clockwise_triangle()
    {
        // Seen from a camera looking along +z, this runs clockwise: the front face of this world.
        var m = new Mesh { Vertices = [new(-1, -1, 0), new(0, 1, 0), new(1, -1, 0)], Triangles = [0, 1, 2] };
        // For these corners the cross product of the two edges from the first vertex, (1, 2, 0)
        // and (2, 0, 0), is (0, 0, -4), which normalizes to -z, towards a viewer at negative z.
        m.RecalculateNormals();
        foreach (var n in m.Normals)
            Assert.Equal(-Vector3.UnitZ, n);
    }

    [Fact]
    public void Sub_meshes_keep_their_own_indices()
    {
        var m = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One] };
        // Both sub-meshes index the same four vertices. Setting index 1 raises the count to two,
        // and Triangles joins the lists in sub-mesh order.
        m.SetTriangles([0, 1, 2], 0);
        m.SetTriangles([1, 3, 2], 1);
        Assert.Equal(2, m.SubMeshCount);
        Assert.Equal([1, 3, 2], m.GetTriangles(1));
        Assert.Equal([0, 1, 2, 1, 3, 2], m.Triangles);
    }

    [Fact]
    public void Material_copies_are_independent_and_blocks_override_without_touching_the_material()
    {
        var shared = new Material(Shaders.Unlit) { Name = "shared" };
        shared.SetColor("_DiffuseTint", Color.Red);
        // The copy takes over shader and values, but later writes to it must not show in the
        // material it came from.
        var own = new Material(shared);
        own.SetColor("_DiffuseTint", Color.Blue);
        Assert.Equal(Color.Red, shared.GetColor("_DiffuseTint"));
        Assert.Equal(Color.Blue, own.GetColor("_DiffuseTint"));
        Assert.Equal(shared.ShaderName, own.ShaderName);

        // Transparency and the values read below were not set on these materials; they come from
        // the shader's definition.
        Assert.False(shared.IsTransparent);
        Assert.True(new Material(TestShaders.Sweep).IsTransparent);
        Assert.Equal(Shaders.KeepAllPlane, new Material(TestShaders.Sweep).GetVector("_SweepPlane"));
        Assert.Equal(1f, new Material(Shaders.Outline).GetFloat("_OutlineWidth"));
    }

    [Fact]
    public void A_shader_name_taken_by_another_definition_is_refused_and_the_same_one_registers_again()
    {
        // Repeating an equal definition is allowed and returns the name, so registering may run
        // more than once.
        Assert.Equal(TestShaders.Sweep, Shaders.Register(new ShaderDefinition(TestShaders.Sweep, ShaderProgram.Unlit)
        {
            Transparent = true,
            ClipPlaneProperty = "_SweepPlane",
        }));
        // Same name and program, but without the transparency and the clip plane property, which
        // already counts as another definition.
        Assert.Throws<InvalidOperationException>(() => Shaders.Register(new ShaderDefinition(TestShaders.Sweep, ShaderProgram.Unlit)));
        Assert.Throws<InvalidOperationException>(() => Shaders.Register(new ShaderDefinition(Shaders.Unlit, ShaderProgram.Deform)));
        // A refused registration must leave the first definition in force.
        Assert.True(new Material(TestShaders.Sweep).IsTransparent);
    }

    [Fact]
    public void Sweep_plane_keeps_the_side_ahead_of_the_edge()
    {
        // The plane goes through the given point with its normal along the given direction, here y
        // = 1 facing up. The signed side depends on y alone: positive at 1.5, negative at 0.5 and
        // zero at 1, whatever x and z are.
        var plane = Shaders.SweepPlane(new Vector3(1, 1, 0), new Vector3(0, 2, 0));
        float Side(Vector3 p) => Vector3.Dot(new Vector3(plane.X, plane.Y, plane.Z), p) + plane.W;
        Assert.True(Side(new Vector3(5, 1.5f, 3)) > 0);
        Assert.True(Side(new Vector3(-5, 0.5f, 0)) < 0);
        Assert.Equal(0f, Side(new Vector3(7, 1, 2)), 5);
    }
}
