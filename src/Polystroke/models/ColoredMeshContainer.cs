using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;
using Polystroke.Engine;

namespace Polystroke.Models;

/// <summary>
/// The compact byte form of a low-poly model: a palette and, per triangle, three quantised corners and a
/// palette index. This half holds the data and the codecs; the component half (mesh filter lookup, loading on
/// creation and enable) is in ColoredMeshContainer.Component.cs.
/// </summary>
/// <remarks>
/// Layout, little-endian: [0] marker 1, [1] palette size C, [2..25] bounds min xyz and max xyz as floats,
/// then 3·C palette bytes (r, g, b), 9·T corner bytes (x, y, z per corner), T palette indices.
/// T is not stored: it is what fits in the remaining length.
/// </remarks>
public partial class ColoredMeshContainer
{
    public const int HeaderSize = 26;
    public const int MaxPaletteSize = 255;
    public const int MaxQuantization = 255;
    public const string DiffuseTextureProperty = "_DiffuseTexture";

    /// <summary>Steps per unit for positions and colour channels; not stored, so reader and writer must agree.</summary>
    public int Quantization = 255;

    /// <summary>Used in log messages and export file names.</summary>
    public new string Name = "";

    protected byte[]? m_SerializedMesh;
    protected MeshData? m_OriginalMesh;

    public byte[]? SerializedMesh
    {
        get => m_SerializedMesh;
        set => m_SerializedMesh = value;
    }

    /// <summary>The textured source kept by <see cref="CreateMesh"/>.</summary>
    public MeshData? OriginalMesh => m_OriginalMesh;

    /// <summary>The decoded mesh, with flat normals; empty (and an error logged) for missing or damaged bytes.</summary>
    public MeshData ReadSerializedMesh()
    {
        BytesToMesh(m_SerializedMesh, out Vector3[] vertices, out int[] triangles, out Color[] colors);
        return new MeshData
        {
            Vertices = vertices,
            Colors = colors,
            SubMeshes = [triangles],
            Normals = MeshData.ComputeFlatNormals(vertices, triangles),
        };
    }

    public bool BytesToMesh(byte[]? meshInBytes, out Vector3[] newVertices, out int[] newTriangles, out Color[] newColors) =>
        BytesToMesh(meshInBytes, Quantization, Name, out newVertices, out newTriangles, out newColors);

    public byte[] MeshToBytes(Vector3 minBound, Vector3 maxBound, IReadOnlyList<ColoredTriangle> coloredTriangles, IReadOnlyList<Color> colors) =>
        MeshToBytes(minBound, maxBound, coloredTriangles, colors, Quantization);

    /// <summary>
    /// Reads coloured mesh bytes. Missing or damaged bytes (shorter than header and palette, a palette index
    /// past the palette, an unusable quantization) give an empty mesh, an error naming the model and false.
    /// Fewer than 10 bytes after the palette is a valid empty mesh.
    /// </summary>
    public static bool BytesToMesh(byte[]? meshInBytes, int quantization, string modelName,
        out Vector3[] newVertices, out int[] newTriangles, out Color[] newColors)
    {
        newVertices = [];
        newTriangles = [];
        newColors = [];
        string? problem = FindDamage(meshInBytes, quantization);
        if (problem != null)
        {
            Log.Error("The mesh bytes of " + modelName + " cannot be read: " + problem);
            return false;
        }
        byte[] b = meshInBytes!;
        int paletteSize = b[1];
        ReadBounds(b, out Vector3 min, out Vector3 max);
        float q = quantization;

        Color[] palette = ReadPalette(b, modelName, quantization);

        int triangleCount = TriangleCount(b.Length, paletteSize);
        int vertexCount = triangleCount * 3;
        newVertices = new Vector3[vertexCount];
        newTriangles = new int[vertexCount];
        newColors = new Color[vertexCount];
        Vector3 size = max - min;
        int corners = HeaderSize + 3 * paletteSize;
        for (int v = 0; v < vertexCount; v++)
        {
            int at = corners + 3 * v;
            newVertices[v] = new Vector3(
                min.X + b[at] / q * size.X,
                min.Y + b[at + 1] / q * size.Y,
                min.Z + b[at + 2] / q * size.Z);
            newTriangles[v] = v;
        }
        int indices = corners + 9 * triangleCount;
        for (int t = 0; t < triangleCount; t++)
        {
            Color color = palette[b[indices + t]];
            newColors[3 * t] = color;
            newColors[3 * t + 1] = color;
            newColors[3 * t + 2] = color;
        }
        return true;
    }

    /// <summary>Null when the bytes decode; otherwise what is wrong with them.</summary>
    public static string? FindDamage(byte[]? meshInBytes, int quantization = 255)
    {
        if (quantization < 1 || quantization > MaxQuantization)
            return "the quantization " + quantization + " is outside 1 to " + MaxQuantization + ".";
        if (meshInBytes == null)
            return "there are no bytes.";
        if (meshInBytes.Length < HeaderSize)
            return meshInBytes.Length + " bytes are shorter than the " + HeaderSize + "-byte header.";
        int paletteSize = meshInBytes[1];
        int paletteEnd = HeaderSize + 3 * paletteSize;
        if (meshInBytes.Length < paletteEnd)
            return meshInBytes.Length + " bytes are shorter than the header and the palette of " + paletteSize + " colours.";
        ReadBounds(meshInBytes, out Vector3 min, out Vector3 max);
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Y) || !float.IsFinite(min.Z) ||
            !float.IsFinite(max.X) || !float.IsFinite(max.Y) || !float.IsFinite(max.Z))
            return "the bounds are not finite numbers.";
        if (min.X > max.X || min.Y > max.Y || min.Z > max.Z)
            return "the bounds' minimum " + min + " lies above their maximum " + max + ".";
        // Each corner is the minimum plus a fraction of the span, so the span must be a number too.
        if (!float.IsFinite(max.X - min.X) || !float.IsFinite(max.Y - min.Y) || !float.IsFinite(max.Z - min.Z))
            return "the bounds " + min + " to " + max + " span more than a float holds.";
        int triangleCount = TriangleCount(meshInBytes.Length, paletteSize);
        int indices = paletteEnd + 9 * triangleCount;
        for (int t = 0; t < triangleCount; t++)
        {
            if (meshInBytes[indices + t] >= paletteSize)
                return "triangle " + t + " uses colour " + meshInBytes[indices + t] + " of a palette of " + paletteSize + ".";
        }
        return null;
    }

    public static int TriangleCount(int byteLength, int paletteSize) =>
        Math.Max(0, (byteLength - HeaderSize - 3 * paletteSize) / 10);

    /// <summary>
    /// Writes coloured mesh bytes. Refuses (ArgumentException) what the bytes cannot hold: more than 255
    /// colours, a quantization outside 1 to 255, a palette index past the palette, colour channels outside
    /// 0 to 1, corners outside the bounds.
    /// </summary>
    public static byte[] MeshToBytes(Vector3 minBound, Vector3 maxBound, IReadOnlyList<ColoredTriangle> coloredTriangles,
        IReadOnlyList<Color> colors, int quantization)
    {
        if (quantization < 1 || quantization > MaxQuantization)
            throw new ArgumentOutOfRangeException(nameof(quantization), quantization,
                "The quantization must be from 1 to " + MaxQuantization + ": larger values do not fit a byte.");
        if (colors.Count > MaxPaletteSize)
            throw new ArgumentException("The palette has " + colors.Count + " colours; the mesh bytes hold at most " + MaxPaletteSize + ".", nameof(colors));
        if (!IsFinite(minBound) || !IsFinite(maxBound) || minBound.X > maxBound.X || minBound.Y > maxBound.Y || minBound.Z > maxBound.Z)
            throw new ArgumentException("The bounds " + minBound + " to " + maxBound + " are not a box.", nameof(minBound));

        int c = colors.Count, t = coloredTriangles.Count;
        var b = new byte[HeaderSize + 3 * c + 10 * t];
        b[0] = 1;
        b[1] = (byte)c;
        Span<byte> span = b;
        BinaryPrimitives.WriteSingleLittleEndian(span[2..], minBound.X);
        BinaryPrimitives.WriteSingleLittleEndian(span[6..], minBound.Y);
        BinaryPrimitives.WriteSingleLittleEndian(span[10..], minBound.Z);
        BinaryPrimitives.WriteSingleLittleEndian(span[14..], maxBound.X);
        BinaryPrimitives.WriteSingleLittleEndian(span[18..], maxBound.Y);
        BinaryPrimitives.WriteSingleLittleEndian(span[22..], maxBound.Z);

        int at = HeaderSize;
        for (int k = 0; k < c; k++)
        {
            Color color = colors[k];
            if (!InUnitRange(color.r) || !InUnitRange(color.g) || !InUnitRange(color.b))
                throw new ArgumentException("Palette colour " + k + " " + color + " has a channel outside 0 to 1.", nameof(colors));
            b[at++] = QuantizeChannel(color.r, quantization);
            b[at++] = QuantizeChannel(color.g, quantization);
            b[at++] = QuantizeChannel(color.b, quantization);
        }
        for (int k = 0; k < t; k++)
        {
            ColoredTriangle triangle = coloredTriangles[k];
            if (triangle.Vertices.Length != 3)
                throw new ArgumentException("Triangle " + k + " has " + triangle.Vertices.Length + " corners.", nameof(coloredTriangles));
            if (triangle.ColorIndex >= c)
                throw new ArgumentException("Triangle " + k + " uses colour " + triangle.ColorIndex + " of a palette of " + c + ".", nameof(coloredTriangles));
            foreach (Vector3 corner in triangle.Vertices)
            {
                if (!IsFinite(corner) || corner.X < minBound.X || corner.Y < minBound.Y || corner.Z < minBound.Z ||
                    corner.X > maxBound.X || corner.Y > maxBound.Y || corner.Z > maxBound.Z)
                    throw new ArgumentException("Triangle " + k + " has the corner " + corner + " outside the bounds.", nameof(coloredTriangles));
                b[at++] = QuantizeCoordinate(corner.X, minBound.X, maxBound.X, quantization);
                b[at++] = QuantizeCoordinate(corner.Y, minBound.Y, maxBound.Y, quantization);
                b[at++] = QuantizeCoordinate(corner.Z, minBound.Z, maxBound.Z, quantization);
            }
        }
        for (int k = 0; k < t; k++)
            b[at++] = coloredTriangles[k].ColorIndex;
        return b;
    }

    /// <summary>
    /// The colour a palette entry reads back as: what colour profiles must name, since they match mesh
    /// colours by exact value.
    /// </summary>
    public static Color StoredColor(Color c, int quantization = 255)
    {
        float q = quantization;
        return new Color(QuantizeChannel(c.r, quantization) / q, QuantizeChannel(c.g, quantization) / q, QuantizeChannel(c.b, quantization) / q, 1f);
    }

    /// <summary>The decoded palette; empty (and an error naming the model) for damaged bytes.</summary>
    public static Color[] ReadPalette(byte[]? meshInBytes, string modelName, int quantization = 255)
    {
        string? problem = FindDamage(meshInBytes, quantization);
        if (problem != null)
        {
            Log.Error("The mesh bytes of " + modelName + " cannot be read: " + problem);
            return [];
        }
        byte[] b = meshInBytes!;
        float q = quantization;
        var palette = new Color[b[1]];
        for (int c = 0; c < palette.Length; c++)
        {
            int at = HeaderSize + 3 * c;
            palette[c] = new Color(b[at] / q, b[at + 1] / q, b[at + 2] / q, 1f);
        }
        return palette;
    }

    public static byte QuantizeChannel(float c, int quantization) => unchecked((byte)(int)(c * quantization + 0.5f));

    /// <summary>A flat axis (min = max) stores 0 and reads back as the minimum.</summary>
    public static byte QuantizeCoordinate(float v, float min, float max, int quantization)
    {
        float range = max - min;
        if (range <= 0f) return 0;
        return unchecked((byte)(int)((v - min) / range * quantization + 0.5f));
    }

    /// <summary>
    /// The authoring step: every triangle of the textured source takes the texture colour at the mean of its
    /// texture coordinates; the result becomes <see cref="SerializedMesh"/>. Returns the decoded mesh with the
    /// source's texture coordinates, or null (and an error) when the texture is missing or not readable.
    /// </summary>
    public MeshData? CreateMesh(MeshData source, TextureData? texture)
    {
        if (texture == null)
        {
            Log.Error("The texture for " + Name + " is not assigned or is not a Texture2D.");
            return null;
        }
        if (!texture.IsReadable || texture.Width < 1 || texture.Height < 1 || texture.Pixels.Length < texture.Width * texture.Height)
        {
            Log.Error("The texture " + texture.Name + " is not marked as readable.");
            return null;
        }
        m_OriginalMesh ??= source;

        Vector3 min = Vector3.Zero, max = Vector3.Zero;
        if (source.Vertices.Length > 0)
        {
            min = max = source.Vertices[0];
            foreach (Vector3 v in source.Vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
        }

        int[] indices = source.SubMeshes.SelectMany(s => s).ToArray();
        var positions = new Vector3[indices.Length];
        var uvs = new Vector2[indices.Length];
        for (int k = 0; k < indices.Length; k++)
        {
            positions[k] = source.Vertices[indices[k]];
            uvs[k] = indices[k] < source.Uv.Length ? source.Uv[indices[k]] : Vector2.Zero;
        }

        var palette = new List<Color>();
        var triangles = new List<ColoredTriangle>(indices.Length / 3);
        for (int k = 0; k + 2 < indices.Length; k += 3)
        {
            Vector2 uv = (uvs[k] + uvs[k + 1] + uvs[k + 2]) / 3f;
            Color color = texture.GetPixel((int)(uv.X * (texture.Width - 1) + 0.5f), (int)(uv.Y * (texture.Height - 1) + 0.5f));
            int index = palette.IndexOf(color);
            if (index < 0)
            {
                index = palette.Count;
                palette.Add(color);
            }
            if (index >= MaxPaletteSize)
                throw new InvalidOperationException("The texture of " + Name + " gives more than " + MaxPaletteSize + " colours; the mesh bytes cannot hold them.");
            triangles.Add(new ColoredTriangle(positions[k], positions[k + 1], positions[k + 2], (byte)index));
        }

        m_SerializedMesh = MeshToBytes(min, max, triangles, palette, Quantization);
        MeshData decoded = ReadSerializedMesh();
        decoded.Uv = uvs.Length == decoded.Vertices.Length ? uvs : uvs[..decoded.Vertices.Length];
        return decoded;
    }

    public static string ObjFileName(string name) => "mesh_" + name + ".obj";
    public static string BinFileName(string name) => "mesh" + name + ".bin";

    /// <summary>Writes the mesh as OBJ text and the bytes unchanged into <paramref name="folder"/>.</summary>
    public void SaveCurrentMesh(string folder, MeshData? mesh, IReadOnlyList<string> materials)
    {
        if (Name.Length == 0 || Name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || Name.Contains('/') || Name.Contains('\\'))
            throw new ArgumentException("The model name \"" + Name + "\" cannot be used in a file name.");
        if (m_SerializedMesh == null)
            throw new InvalidOperationException("The model " + Name + " has no mesh bytes to save.");
        mesh ??= ReadSerializedMesh();
        Directory.CreateDirectory(folder);
        MeshToFile(Path.Combine(folder, ObjFileName(Name)), Name, mesh, materials);
        File.WriteAllBytes(Path.Combine(folder, BinFileName(Name)), m_SerializedMesh);
    }

    public static void MeshToFile(string filename, string meshName, MeshData mesh, IReadOnlyList<string> materials)
    {
        using var writer = new StreamWriter(filename, append: false, new UTF8Encoding(false));
        writer.Write(MeshToString(mesh, materials, meshName));
    }

    /// <summary>OBJ text; a sub-mesh without a material of its own is written with "default".</summary>
    public static string MeshToString(MeshData mesh, IReadOnlyList<string> materials, string objectName)
    {
        var s = new StringBuilder();
        CultureInfo inv = CultureInfo.InvariantCulture;
        s.Append("g ").Append(objectName).Append('\n');
        bool withColors = mesh.Colors.Length > 0 && mesh.Colors.Length == mesh.Vertices.Length;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            Vector3 v = mesh.Vertices[i];
            if (withColors)
            {
                Color c = mesh.Colors[i];
                s.Append(string.Format(inv, "v {0} {1} {2} {3} {4} {5}\n", v.X, v.Y, v.Z, c.r, c.g, c.b));
            }
            else
                s.Append(string.Format(inv, "v {0} {1} {2}\n", v.X, v.Y, v.Z));
        }
        s.Append('\n');
        foreach (Vector3 n in mesh.Normals)
            s.Append(string.Format(inv, "vn {0} {1} {2}\n", n.X, n.Y, n.Z));
        s.Append('\n');
        foreach (Vector2 uv in mesh.Uv)
            s.Append(string.Format(inv, "vt {0} {1}\n", uv.X, uv.Y));
        for (int m = 0; m < mesh.SubMeshes.Length; m++)
        {
            string material = m < materials.Count ? materials[m] : "default";
            s.Append('\n');
            s.Append("usemtl ").Append(material).Append('\n');
            s.Append("usemap ").Append(material).Append('\n');
            int[] triangles = mesh.SubMeshes[m];
            for (int k = 0; k + 2 < triangles.Length; k += 3)
                s.Append(string.Format(inv, "f {0}/{0}/{0} {1}/{1}/{1} {2}/{2}/{2}\n", triangles[k] + 1, triangles[k + 1] + 1, triangles[k + 2] + 1));
        }
        return s.ToString();
    }

    private static void ReadBounds(byte[] b, out Vector3 min, out Vector3 max)
    {
        ReadOnlySpan<byte> span = b;
        min = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(span[2..]), BinaryPrimitives.ReadSingleLittleEndian(span[6..]),
            BinaryPrimitives.ReadSingleLittleEndian(span[10..]));
        max = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(span[14..]), BinaryPrimitives.ReadSingleLittleEndian(span[18..]),
            BinaryPrimitives.ReadSingleLittleEndian(span[22..]));
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool InUnitRange(float c) => c >= 0f && c <= 1f;
}
