using System.Numerics;

namespace Polystroke.Engine.Rendering;

/// <summary>
/// Triangle mesh: positions, optional per-vertex colours, normals and texture coordinates, and one
/// index list per sub-mesh. Array getters return copies and setters copy in, so changing a mesh always
/// goes through a setter, which moves <see cref="Version"/>; the backend uploads only when that moved.
/// </summary>
public sealed class Mesh
{
    private Vector3[] m_Vertices = [];
    private bool m_VerticesBorrowed;
    private Color[] m_Colors = [];
    private Vector3[] m_Normals = [];
    private Vector2[] m_Uv = [];
    private readonly List<int[]> m_SubMeshes = [[]];
    private Bounds m_Bounds;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Moves on every change; backends compare it with the value they uploaded.</summary>
    public int Version { get; private set; }

    /// <summary>Stable identity for backend caches.</summary>
    public int Id { get; } = Interlocked.Increment(ref s_NextId);
    private static int s_NextId;

    public int VertexCount => m_Vertices.Length;

    public Vector3[] Vertices
    {
        get => (Vector3[])m_Vertices.Clone();
        set { m_Vertices = (Vector3[])value.Clone(); m_VerticesBorrowed = false; Changed(); }
    }

    /// <summary>Per-vertex colours; empty means white.</summary>
    public Color[] Colors
    {
        get => (Color[])m_Colors.Clone();
        set
        {
            m_Colors = (Color[])value.Clone();
            HasTranslucentColors = Array.Exists(m_Colors, c => c.a < 1f);
            Changed();
        }
    }

    /// <summary>Some vertex colour has alpha below 1 (backends skip blending when nothing can be see-through).</summary>
    public bool HasTranslucentColors { get; private set; }

    public Vector3[] Normals
    {
        get => (Vector3[])m_Normals.Clone();
        set { m_Normals = (Vector3[])value.Clone(); Changed(); }
    }

    public Vector2[] Uv
    {
        get => (Vector2[])m_Uv.Clone();
        set { m_Uv = (Vector2[])value.Clone(); Changed(); }
    }

    /// <summary>All sub-meshes' indices together; setting it leaves one sub-mesh.</summary>
    public int[] Triangles
    {
        get => m_SubMeshes.Count == 1 ? (int[])m_SubMeshes[0].Clone() : m_SubMeshes.SelectMany(s => s).ToArray();
        set
        {
            m_SubMeshes.Clear();
            m_SubMeshes.Add((int[])value.Clone());
            Changed();
        }
    }

    public int SubMeshCount
    {
        get => m_SubMeshes.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            while (m_SubMeshes.Count > value)
                m_SubMeshes.RemoveAt(m_SubMeshes.Count - 1);
            while (m_SubMeshes.Count < value)
                m_SubMeshes.Add([]);
            Changed();
        }
    }

    public int[] GetTriangles(int subMesh) => (int[])m_SubMeshes[subMesh].Clone();

    public void SetTriangles(int[] triangles, int subMesh)
    {
        if (subMesh >= m_SubMeshes.Count)
            SubMeshCount = subMesh + 1;
        m_SubMeshes[subMesh] = (int[])triangles.Clone();
        Changed();
    }

    // No-copy views for backends and hot paths that only read.
    public ReadOnlySpan<Vector3> VertexSpan => m_Vertices;
    public ReadOnlySpan<Color> ColorSpan => m_Colors;
    public ReadOnlySpan<Vector3> NormalSpan => m_Normals;
    public ReadOnlySpan<Vector2> UvSpan => m_Uv;
    public ReadOnlySpan<int> TriangleSpan(int subMesh) => m_SubMeshes[subMesh];

    /// <summary>Box of the vertices in local space, as of the last <see cref="RecalculateBounds"/> (setting vertices also does it).</summary>
    public Bounds Bounds
    {
        get => m_Bounds;
        set => m_Bounds = value;
    }

    public void RecalculateBounds()
    {
        if (m_Vertices.Length == 0)
        {
            m_Bounds = default;
            return;
        }
        var min = m_Vertices[0];
        var max = min;
        foreach (var v in m_Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        m_Bounds.SetMinMax(min, max);
    }

    /// <summary>Face normals summed per vertex (area-weighted) and normalised; shared vertices come out smooth.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[m_Vertices.Length];
        foreach (var tris in m_SubMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                // Clockwise winding faces the viewer in this left-handed world, so b-a × c-a points out of the front.
                var face = Vector3.Cross(m_Vertices[b] - m_Vertices[a], m_Vertices[c] - m_Vertices[a]);
                n[a] += face;
                n[b] += face;
                n[c] += face;
            }
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 0f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        m_Normals = n;
        Changed();
    }

    /// <summary>Writes new positions over the old ones (as many as the mesh has), without a new array each time.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        // Arrays handed over by SetOwned stay their owner's.
        if (vertices.Length != m_Vertices.Length || m_VerticesBorrowed)
            m_Vertices = new Vector3[vertices.Length];
        m_VerticesBorrowed = false;
        vertices.CopyTo(m_Vertices);
        Changed();
    }

    /// <summary>
    /// Takes the arrays themselves, without copies, as one sub-mesh and no normals: for a mesh its owner
    /// rebuilds every frame in arrays of its own (the owner must not change them until it calls this again).
    /// </summary>
    public void SetOwned(Vector3[] vertices, Color[] colors, Vector2[] uv, int[] triangles, bool translucent)
    {
        m_Vertices = vertices;
        m_VerticesBorrowed = true;
        m_Colors = colors;
        m_Uv = uv;
        m_Normals = [];
        m_SubMeshes.Clear();
        m_SubMeshes.Add(triangles);
        HasTranslucentColors = translucent;
        Changed();
    }

    public void Clear()
    {
        m_Vertices = [];
        m_VerticesBorrowed = false;
        m_Colors = [];
        HasTranslucentColors = false;
        m_Normals = [];
        m_Uv = [];
        m_SubMeshes.Clear();
        m_SubMeshes.Add([]);
        m_Bounds = default;
        Changed();
    }

    /// <summary>A deep copy (for objects that change their own mesh).</summary>
    public Mesh Copy()
    {
        var m = new Mesh(Name)
        {
            m_Vertices = (Vector3[])m_Vertices.Clone(),
            m_Colors = (Color[])m_Colors.Clone(),
            HasTranslucentColors = HasTranslucentColors,
            m_Normals = (Vector3[])m_Normals.Clone(),
            m_Uv = (Vector2[])m_Uv.Clone(),
            m_Bounds = m_Bounds,
        };
        m.m_SubMeshes.Clear();
        foreach (var s in m_SubMeshes)
            m.m_SubMeshes.Add((int[])s.Clone());
        return m;
    }

    private void Changed()
    {
        Version++;
        if (m_Vertices.Length > 0)
            RecalculateBounds();
    }

    /// <summary>A unit quad in the xy plane centred on the origin, facing -z (towards a default camera).</summary>
    public static Mesh CreateQuad(float width = 1f, float height = 1f)
    {
        float w = width * 0.5f, h = height * 0.5f;
        return new Mesh("Quad")
        {
            Vertices = [new(-w, -h, 0), new(w, -h, 0), new(-w, h, 0), new(w, h, 0)],
            Uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            Triangles = [0, 2, 1, 2, 3, 1],
        };
    }
}
