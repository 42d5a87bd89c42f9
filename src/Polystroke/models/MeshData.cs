using System.Numerics;
using Polystroke.Engine;

namespace Polystroke.Models;

/// <summary>
/// Engine-independent mesh arrays: what the coloured mesh reader produces and what the OBJ export reads.
/// Conversion to and from the engine's mesh lives next to the component wrapper, so these formats stay
/// usable from tools and tests without a running engine.
/// </summary>
public sealed class MeshData
{
    public Vector3[] Vertices = [];
    /// <summary>Empty when the mesh has none.</summary>
    public Vector3[] Normals = [];
    public Vector2[] Uv = [];
    public Color[] Colors = [];
    /// <summary>Triangle index lists, one per sub-mesh.</summary>
    public int[][] SubMeshes = [];

    public int[] Triangles => SubMeshes.Length == 0 ? [] : SubMeshes[0];

    public bool IsEmpty => Vertices.Length == 0;

    /// <summary>
    /// One normal per vertex from its triangle's plane, as the engine's normal recalculation gives for
    /// unshared vertices: normalize(cross(b − a, c − a)), which faces out of a clockwise front. A vertex of
    /// degenerate triangles only gets +y, as there.
    /// </summary>
    public static Vector3[] ComputeFlatNormals(Vector3[] vertices, int[] triangles)
    {
        var normals = new Vector3[vertices.Length];
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int i0 = triangles[t], i1 = triangles[t + 1], i2 = triangles[t + 2];
            Vector3 n = Vector3.Cross(vertices[i1] - vertices[i0], vertices[i2] - vertices[i0]);
            float length = n.Length();
            n = length > 0f ? n / length : Vector3.Zero;
            normals[i0] += n;
            normals[i1] += n;
            normals[i2] += n;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float length = normals[i].Length();
            normals[i] = length > 0f ? normals[i] / length : Vector3.UnitY;
        }
        return normals;
    }
}

/// <summary>A CPU-readable texture for the authoring step. Row 0 is the bottom row, as texture coordinates have it.</summary>
public sealed class TextureData
{
    public string Name = "";
    public int Width;
    public int Height;
    /// <summary>Row-major, Width · Height entries, bottom row first.</summary>
    public Color[] Pixels = [];
    /// <summary>False for a texture that lives only on the GPU.</summary>
    public bool IsReadable = true;

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return Pixels[y * Width + x];
    }
}
