/*
 * Holds a block of vertices on the GPU and draws it as triangles. Upload writes into the existing
 * buffer while the vertices fit its capacity, and otherwise disposes it and builds a bigger one;
 * Draw then issues the last uploaded count. The methods make GL calls, so a current context is
 * needed. After Dispose, another Upload starts afresh.
 */
using Raylib_cs;

namespace Polystroke.Engine.Raylib.Rendering;

/// <summary>
/// One vertex array of unindexed triangles: position 3, uv 2, normal 3, colour 4 floats.
/// rlgl draws indexed meshes with 16-bit indices only, so meshes are expanded at upload instead.
/// </summary>
internal sealed unsafe class GpuBuffer : IDisposable
{
    public const int FloatsPerVertex = 12;
    /// <summary>
    /// 12 floats of 4 bytes: 48 bytes from one vertex to the next.
    /// </summary>
    private const int Stride = FloatsPerVertex * sizeof(float);
    private const int GlFloat = 0x1406;

    private uint m_Vao;
    private uint m_Vbo;
    private int m_CapacityVertices;

    public int VertexCount { get; private set; }

    /// <summary>
    /// The data must hold at least vertexCount * 12 floats, since the copy goes through a raw
    /// pointer; anything beyond that is ignored.
    /// </summary>
    public void Upload(ReadOnlySpan<float> data, int vertexCount, bool dynamic)
    {
        // Set before the early return, so an empty upload makes Draw do nothing yet keeps the
        // buffer for reuse.
        VertexCount = vertexCount;
        if (vertexCount == 0)
            return;
        int bytes = vertexCount * Stride;
        fixed (float* p = data)
        {
            if (m_Vao != 0 && vertexCount <= m_CapacityVertices)
            {
                Rlgl.UpdateVertexBuffer(m_Vbo, p, bytes, 0);
                return;
            }
            Dispose();
            // Dynamic buffers get headroom: 100 vertices reserve 2048 and 3000 reserve 6000, so
            // later uploads up to that size skip the rebuild.
            int capacity = dynamic ? Math.Max(vertexCount, 1024) * 2 : vertexCount;
            m_Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(m_Vao);
            if (capacity == vertexCount)
                m_Vbo = Rlgl.LoadVertexBuffer(p, bytes, dynamic);
            else
            {
                m_Vbo = Rlgl.LoadVertexBuffer(null, capacity * Stride, dynamic);
                Rlgl.UpdateVertexBuffer(m_Vbo, p, bytes, 0);
            }
            m_CapacityVertices = capacity;
            // Attribute slots match raylib's defaults, which it binds by name when linking.
            Rlgl.SetVertexAttribute(0, 3, GlFloat, false, Stride, 0);
            Rlgl.EnableVertexAttribute(0);
            // Offsets are in bytes: uv starts after 3 floats (12), the normal after 5 (20), the
            // colour after 8 (32), ending at 48, the stride.
            Rlgl.SetVertexAttribute(1, 2, GlFloat, false, Stride, 3 * sizeof(float));
            Rlgl.EnableVertexAttribute(1);
            Rlgl.SetVertexAttribute(2, 3, GlFloat, false, Stride, 5 * sizeof(float));
            Rlgl.EnableVertexAttribute(2);
            Rlgl.SetVertexAttribute(3, 4, GlFloat, false, Stride, 8 * sizeof(float));
            Rlgl.EnableVertexAttribute(3);
            Rlgl.DisableVertexArray();
        }
    }

    public void Draw()
    {
        if (VertexCount == 0 || m_Vao == 0)
            return;
        Rlgl.EnableVertexArray(m_Vao);
        Native.DrawVertexArray(0, VertexCount);
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        if (m_Vao != 0)
        {
            Native.UnloadVertexArray(m_Vao);
            Rlgl.UnloadVertexBuffer(m_Vbo);
        }
        // Zeroed ids make a second Dispose do nothing and send the next Upload down the allocating
        // path.
        m_Vao = 0;
        m_Vbo = 0;
        m_CapacityVertices = 0;
    }
}
