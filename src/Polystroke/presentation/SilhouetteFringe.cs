using System.Numerics;
using Polystroke.Engine;

namespace Polystroke.Presentation;

/// <summary>
/// Smooths the edges of a lit, outlined model where the screen has no multisampling (a software rasteriser): along
/// every silhouette edge of each piece, a strip about a pixel wide that fades from the piece's own lit colour at
/// the edge to nothing outside it, and along the outer edge of each piece's outline a strip that fades the outline
/// out the same way. Inside the pieces nothing changes. The strips are built for the camera as it draws, after
/// everything has moved, and only again when a piece, its mesh, the camera or the light changed, so a still
/// model costs nothing; with multisampling the screen smooths edges itself and no strip is drawn.
/// </summary>
/// <remarks>
/// A silhouette edge joins a facet that faces the viewer to one that faces away (clockwise on screen faces the
/// viewer), or ends an open surface. The strips keep the edge's depth, pulled a little towards the camera, and are
/// depth tested: where another piece stands in front, it hides them. Facets sharing an edge are found by
/// position, since flat-coloured meshes repeat their corners per facet.
/// </remarks>
public sealed class SilhouetteFringe : Renderer
{
    /// <summary>Width of the strips in screen pixels.</summary>
    public float Width = 1f;

    /// <summary>How far the strips are pulled towards the camera, as a share of the view's height.</summary>
    public float DepthPull = 0.001f;

    private readonly List<(MeshFilter Piece, MeshFilter? Outline)> m_Pieces = new();
    private float m_LightStrength;
    private Color m_OutlineColour;

    private readonly Mesh m_Mesh = new("SilhouetteFringe");
    private Material? m_Material;
    private Vector3[] m_Vertices = [];
    private Color[] m_Colours = [];
    private int[] m_Triangles = [];
    private readonly Vector2[] m_NoUv = [];
    private int m_Quads;

    private readonly Dictionary<Mesh, Topology> m_Topologies = new(ReferenceEqualityComparer.Instance);
    private Vector3[] m_Screen = [];
    private Vector3[] m_World = [];

    // What the strips were last built from: the same again builds nothing.
    private Matrix4x4 m_BuiltView, m_BuiltProjection;
    private Rect m_BuiltRect;
    private float m_BuiltStrength = -1f;
    private Color m_BuiltOutline;
    private readonly List<(Matrix4x4 Piece, Matrix4x4 Outline, Mesh? Mesh, int Version, bool Shown)> m_Built = new();
    private bool m_Dirty = true;

    /// <summary>Strips were drawn in the last frame (none where the screen multisamples, or with nothing to smooth).</summary>
    internal bool IsDrawing { get; private set; }

    internal int StripCount => m_Quads;

    /// <summary>The pieces to smooth: each piece's mesh, and the outline drawn round it (if any).</summary>
    internal void SetPieces(IEnumerable<(MeshFilter Piece, MeshFilter? Outline)> pieces)
    {
        m_Pieces.Clear();
        m_Pieces.AddRange(pieces);
        m_Dirty = true;
    }

    internal void ClearPieces()
    {
        m_Pieces.Clear();
        m_Dirty = true;
    }

    /// <summary>The light the pieces are drawn with (0 flat, 1 fully lit) and the outline's colour with its opacity.</summary>
    internal void SetLook(float lightStrength, Color outline)
    {
        m_LightStrength = lightStrength;
        m_OutlineColour = outline;
    }

    public override Bounds Bounds => m_Mesh.Bounds;

    protected override void CollectDraws(Camera camera, List<DrawItem> output)
    {
        IsDrawing = false;
        if (m_Pieces.Count == 0 || EngineHost.Current?.Rendering.Backend is { Samples: >= 2 })
            return;
        if (Changed(camera))
            Build(camera);
        if (m_Quads == 0)
            return;
        m_Material ??= new Material(Shaders.UnlitTransparent) { Name = "SilhouetteFringe", RenderQueue = RenderQueues.Transparent + 10 };
        output.Add(new DrawItem(m_Mesh, 0, Matrix4x4.Identity, SharedMaterial ?? m_Material, null));
        IsDrawing = true;
    }

    private bool Changed(Camera camera)
    {
        bool changed = m_Dirty;
        var view = camera.WorldToCameraMatrix;
        var projection = camera.ProjectionMatrix;
        var rect = camera.PixelRect;
        if (view != m_BuiltView || projection != m_BuiltProjection || rect != m_BuiltRect || m_LightStrength != m_BuiltStrength || m_OutlineColour != m_BuiltOutline)
            changed = true;
        if (m_Built.Count != m_Pieces.Count)
        {
            changed = true;
            m_Built.Clear();
            for (int i = 0; i < m_Pieces.Count; i++)
                m_Built.Add(default);
        }
        for (int i = 0; i < m_Pieces.Count; i++)
        {
            var (piece, outline) = m_Pieces[i];
            var mesh = piece.IsDestroyed ? null : piece.SharedMesh;
            bool shown = mesh != null && IsShown(piece);
            var now = (shown ? piece.Transform.LocalToWorldMatrix : default,
                shown && outline != null && IsShown(outline) ? outline.Transform.LocalToWorldMatrix : default,
                mesh, mesh?.Version ?? 0, shown);
            if (now != m_Built[i])
            {
                m_Built[i] = now;
                changed = true;
            }
        }
        m_BuiltView = view;
        m_BuiltProjection = projection;
        m_BuiltRect = rect;
        m_BuiltStrength = m_LightStrength;
        m_BuiltOutline = m_OutlineColour;
        m_Dirty = false;
        return changed;
    }

    private static bool IsShown(MeshFilter filter) =>
        !filter.IsDestroyed && filter.GameObject.ActiveInHierarchy && filter.GameObject.GetComponent<MeshRenderer>() is { Enabled: true };

    // ---- building ----

    /// <summary>Edges of a mesh with the facets on each side, corners matched by position.</summary>
    private sealed class Topology
    {
        public int TriangleCount;
        /// <summary>Per edge: its two corners (vertex indices of the first facet), and the first index of each facet in the index list (-1 for none).</summary>
        public int[] A = [], B = [], First = [], Second = [];
        public int[] Indices = [];
    }

    private Topology TopologyOf(Mesh mesh)
    {
        int triangles = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
            triangles += mesh.TriangleSpan(s).Length / 3;
        if (m_Topologies.TryGetValue(mesh, out var known) && known.TriangleCount == triangles)
            return known;
        // Meshes handed over and dropped again (an animation's) leave their entries behind.
        if (m_Topologies.Count > 2 * m_Pieces.Count + 8)
            m_Topologies.Clear();
        var t = new Topology { TriangleCount = triangles, Indices = new int[triangles * 3] };
        int o = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var span = mesh.TriangleSpan(s);
            for (int i = 0; i + 2 < span.Length; i += 3)
            {
                t.Indices[o++] = span[i];
                t.Indices[o++] = span[i + 1];
                t.Indices[o++] = span[i + 2];
            }
        }
        var verts = mesh.VertexSpan;
        var weld = new Dictionary<Vector3, int>();
        var same = new int[verts.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            if (!weld.TryGetValue(verts[i], out int w))
                weld[verts[i]] = w = i;
            same[i] = w;
        }
        var edges = new Dictionary<(int, int), int>();
        var a = new List<int>();
        var b = new List<int>();
        var first = new List<int>();
        var second = new List<int>();
        for (int f = 0; f < triangles; f++)
        {
            for (int k = 0; k < 3; k++)
            {
                int i = t.Indices[f * 3 + k], j = t.Indices[f * 3 + (k + 1) % 3];
                if ((uint)i >= (uint)verts.Length || (uint)j >= (uint)verts.Length || same[i] == same[j])
                    continue;
                var key = same[i] < same[j] ? (same[i], same[j]) : (same[j], same[i]);
                if (edges.TryGetValue(key, out int e))
                {
                    // A third facet on one edge: the edge is not a clean fold, leave it.
                    if (second[e] == -1)
                        second[e] = f * 3;
                    else
                        second[e] = -2;
                    continue;
                }
                edges[key] = a.Count;
                a.Add(i);
                b.Add(j);
                first.Add(f * 3);
                second.Add(-1);
            }
        }
        t.A = a.ToArray();
        t.B = b.ToArray();
        t.First = first.ToArray();
        t.Second = second.ToArray();
        m_Topologies[mesh] = t;
        return t;
    }

    private void Build(Camera camera)
    {
        m_Quads = 0;
        var view = camera.WorldToCameraMatrix;
        var projection = camera.ProjectionMatrix;
        var toWorld = camera.CameraToWorldMatrix;
        var rect = camera.PixelRect;
        var forward = camera.Transform.Forward;
        var key = LitShading.KeyLight(camera.Transform.Right, camera.Transform.Up, forward);
        float perPixel = camera.Orthographic ? 2f * camera.OrthographicSize / MathF.Max(1f, rect.height) : 0f;
        float perspective = camera.Orthographic ? 0f : 2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f) / MathF.Max(1f, rect.height);
        float pull = DepthPull * (camera.Orthographic ? 2f * camera.OrthographicSize : camera.FarClipPlane * 0.05f);
        var frame = new Frame(view, projection, toWorld, rect, perPixel, perspective, pull, Width);

        for (int p = 0; p < m_Pieces.Count; p++)
        {
            if (!m_Built[p].Shown)
                continue;
            var (piece, outline) = m_Pieces[p];
            var mesh = piece.SharedMesh!;
            var topology = TopologyOf(mesh);
            Project(mesh, piece.Transform.LocalToWorldMatrix, frame);
            AddPieceStrips(mesh, topology, frame, forward, key);
            if (outline != null && m_Built[p].Outline != default && m_OutlineColour.a > 0f)
            {
                // The outline's strips lie outside it, where the model never is: pulling them forwards would only let
                // them through the model's own surface where it runs close behind the outline's edge.
                Project(mesh, outline.Transform.LocalToWorldMatrix, frame);
                AddOutlineStrips(mesh, topology, frame with { Pull = 0f });
            }
        }
        Publish();
    }

    private readonly record struct Frame(Matrix4x4 View, Matrix4x4 Projection, Matrix4x4 ToWorld, Rect Rect, float PerPixel, float Perspective, float Pull, float Width);

    /// <summary>Screen position (pixels) and camera depth of every vertex, and its world position.</summary>
    private void Project(Mesh mesh, Matrix4x4 model, in Frame f)
    {
        var verts = mesh.VertexSpan;
        if (m_Screen.Length < verts.Length)
        {
            m_Screen = new Vector3[verts.Length];
            m_World = new Vector3[verts.Length];
        }
        for (int i = 0; i < verts.Length; i++)
        {
            var world = Vector3.Transform(verts[i], model);
            var cam = Vector3.Transform(world, f.View);
            var clip = Vector4.Transform(new Vector4(cam, 1f), f.Projection);
            float w = clip.W == 0f ? 1e-6f : clip.W;
            m_World[i] = world;
            m_Screen[i] = new Vector3(f.Rect.x + (clip.X / w * 0.5f + 0.5f) * f.Rect.width, f.Rect.y + (clip.Y / w * 0.5f + 0.5f) * f.Rect.height, cam.Z);
        }
    }

    /// <summary>Twice the signed area on screen: negative for a facet that faces the viewer (clockwise).</summary>
    private float Winding(int[] indices, int first)
    {
        var a = m_Screen[indices[first]];
        var b = m_Screen[indices[first + 1]];
        var c = m_Screen[indices[first + 2]];
        return (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
    }

    private const float Flat = 1e-4f;

    private void AddPieceStrips(Mesh mesh, Topology t, in Frame f, Vector3 forward, Vector3 key)
    {
        var colours = mesh.ColorSpan;
        bool hasColours = colours.Length == mesh.VertexCount;
        for (int e = 0; e < t.A.Length; e++)
        {
            int second = t.Second[e];
            if (second == -2)
                continue;
            float w0 = Winding(t.Indices, t.First[e]);
            int front;
            if (second < 0)
            {
                // The rim of an open surface: drawn from either side.
                if (MathF.Abs(w0) <= Flat)
                    continue;
                front = t.First[e];
            }
            else
            {
                float w1 = Winding(t.Indices, second);
                if (w0 < -Flat && w1 > Flat)
                    front = t.First[e];
                else if (w1 < -Flat && w0 > Flat)
                    front = second;
                else
                    continue;
            }
            var colour = FacetColour(t.Indices, front, colours, hasColours, forward, key);
            AddStrip(t.A[e], t.B[e], Third(t.Indices, front, t.A[e], t.B[e]), colour, f);
        }
    }

    private void AddOutlineStrips(Mesh mesh, Topology t, in Frame f)
    {
        var colours = mesh.ColorSpan;
        bool hasColours = colours.Length == mesh.VertexCount;
        // The outline shows its far side only: its edge runs where a facet facing away meets one facing the viewer.
        for (int e = 0; e < t.A.Length; e++)
        {
            int second = t.Second[e];
            if (second < 0)
                continue;
            float w0 = Winding(t.Indices, t.First[e]), w1 = Winding(t.Indices, second);
            int back;
            if (w0 > Flat && w1 < -Flat)
                back = t.First[e];
            else if (w1 > Flat && w0 < -Flat)
                back = second;
            else
                continue;
            // The outline's colour is its tint times the mesh's own colours, as the outline shader draws it.
            var colour = m_OutlineColour;
            if (hasColours)
            {
                var c = AverageColour(t.Indices, back, colours);
                colour = new Color(colour.r * c.r, colour.g * c.g, colour.b * c.b, colour.a * c.a);
            }
            AddStrip(t.A[e], t.B[e], Third(t.Indices, back, t.A[e], t.B[e]), colour, f);
        }
    }

    /// <summary>The facet's corner that is not on the edge (by position).</summary>
    private int Third(int[] indices, int first, int a, int b)
    {
        var pa = m_World[a];
        var pb = m_World[b];
        for (int k = 0; k < 3; k++)
        {
            int i = indices[first + k];
            if (m_World[i] != pa && m_World[i] != pb)
                return i;
        }
        return indices[first];
    }

    private Color FacetColour(int[] indices, int first, ReadOnlySpan<Color> colours, bool hasColours, Vector3 forward, Vector3 key)
    {
        int a = indices[first], b = indices[first + 1], c = indices[first + 2];
        var colour = hasColours ? AverageColour(indices, first, colours) with { a = 1f } : Color.White;
        if (m_LightStrength <= 0f)
            return colour;
        var n = Vector3.Cross(m_World[b] - m_World[a], m_World[c] - m_World[a]);
        if (n.LengthSquared() <= 0f)
            return colour;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, forward) > 0f)
            n = -n;
        float shade = LitShading.Shade(n, key, m_LightStrength);
        return new Color(colour.r * shade, colour.g * shade, colour.b * shade, 1f);
    }

    private static Color AverageColour(int[] indices, int first, ReadOnlySpan<Color> colours)
    {
        var a = colours[indices[first]];
        var b = colours[indices[first + 1]];
        var c = colours[indices[first + 2]];
        return new Color((a.r + b.r + c.r) / 3f, (a.g + b.g + c.g) / 3f, (a.b + b.b + c.b) / 3f, (a.a + b.a + c.a) / 3f);
    }

    /// <summary>
    /// One strip on the far side of edge a-b from <paramref name="inside"/>: the colour at the edge, nothing at its
    /// outer side, a little longer than the edge so that strips meet round a corner.
    /// </summary>
    private void AddStrip(int a, int b, int inside, Color colour, in Frame f)
    {
        var sa = m_Screen[a];
        var sb = m_Screen[b];
        var along = new Vector2(sb.X - sa.X, sb.Y - sa.Y);
        float length = along.Length();
        if (length < 1e-3f)
            return;
        along /= length;
        var outward = new Vector2(along.Y, -along.X);
        var si = m_Screen[inside];
        if (Vector2.Dot(outward, new Vector2(si.X - sa.X, si.Y - sa.Y)) > 0f)
            outward = -outward;
        EnsureRoom(m_Quads + 1);
        int v = m_Quads * 4;
        var clear = colour with { a = 0f };
        Corner(v, a, sa.Z, -0.5f * along, f, colour);
        Corner(v + 1, b, sb.Z, 0.5f * along, f, colour);
        Corner(v + 2, b, sb.Z, 0.5f * along + outward, f, clear);
        Corner(v + 3, a, sa.Z, -0.5f * along + outward, f, clear);
        m_Quads++;
    }

    private void Corner(int slot, int vertex, float depth, Vector2 pixels, in Frame f, Color colour)
    {
        float scale = f.Width * (f.PerPixel + f.Perspective * depth);
        var cam = Vector3.Transform(m_World[vertex], f.View) + new Vector3(pixels.X * scale, pixels.Y * scale, -f.Pull);
        m_Vertices[slot] = Vector3.Transform(cam, f.ToWorld);
        m_Colours[slot] = colour;
    }

    private void EnsureRoom(int quads)
    {
        if (m_Vertices.Length >= quads * 4)
            return;
        int capacity = Math.Max(64, m_Vertices.Length / 4);
        while (capacity < quads)
            capacity *= 2;
        Array.Resize(ref m_Vertices, capacity * 4);
        Array.Resize(ref m_Colours, capacity * 4);
        m_Triangles = new int[capacity * 6];
        for (int q = 0; q < capacity; q++)
        {
            int v = q * 4, i = q * 6;
            m_Triangles[i] = v;
            m_Triangles[i + 1] = v + 1;
            m_Triangles[i + 2] = v + 2;
            m_Triangles[i + 3] = v;
            m_Triangles[i + 4] = v + 2;
            m_Triangles[i + 5] = v + 3;
        }
    }

    /// <summary>Hands the strips to the mesh; room left over folds onto the first corner and covers nothing.</summary>
    private void Publish()
    {
        if (m_Quads == 0)
        {
            if (m_Mesh.VertexCount > 0)
                m_Mesh.Clear();
            return;
        }
        var rest = m_Vertices[0];
        for (int i = m_Quads * 4; i < m_Vertices.Length; i++)
        {
            m_Vertices[i] = rest;
            m_Colours[i] = default;
        }
        m_Mesh.SetOwned(m_Vertices, m_Colours, m_NoUv, m_Triangles, translucent: true);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        m_Pieces.Clear();
        m_Topologies.Clear();
    }
}
