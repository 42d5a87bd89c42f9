using System.Numerics;
using Polystroke.Engine.Rendering;
using Raylib_cs;
using Font = Polystroke.Engine.Rendering.Font;
using Material = Polystroke.Engine.Rendering.Material;
using Mesh = Polystroke.Engine.Rendering.Mesh;

namespace Polystroke.Engine.Raylib.Rendering;

/// <summary>
/// The 2D drawing of the raylib backend (<see cref="RaylibRenderBackend.Draw2D"/>), over the target it has bound.
/// Shapes, images and text go into one triangle batch of its own, drawn when the texture changes, when the
/// backend draws in 3D again or changes target; shapes are cut out in the fragment shader, so their edges are
/// soft and exact at any size.
/// </summary>
internal sealed unsafe class RaylibDraw2D : IDraw2D, IDisposable
{
    private readonly RaylibRenderBackend m_Backend;
    private readonly RaylibRenderBackend.Program m_Program;
    private readonly GpuBuffer m_Buffer = new();
    private readonly Dictionary<Font, Raylib_cs.Font> m_Fonts = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Rect> m_Clips = new();
    private float[] m_Data = new float[8192 * GpuBuffer.FloatsPerVertex];
    private int m_Vertices;
    private uint m_Texture;
    private bool m_In2D;

    public RaylibDraw2D(RaylibRenderBackend backend)
    {
        m_Backend = backend;
        m_Program = new RaylibRenderBackend.Program(ShaderSource.Vertex2D, ShaderSource.Fragment2D, "2D");
    }

    public int TargetWidth => m_Backend.TargetWidth;
    public int TargetHeight => m_Backend.TargetHeight;

    /// <summary>True between the first 2D call after 3D drawing and <see cref="End"/>.</summary>
    public bool IsActive => m_In2D;

    private void Begin()
    {
        if (m_In2D)
            return;
        m_Backend.FlushBatch();
        Rlgl.Viewport(0, 0, m_Backend.TargetWidth, m_Backend.TargetHeight);
        ApplyClip();
        m_In2D = true;
    }

    /// <summary>Draws what is batched and hands the target back to 3D drawing.</summary>
    public void End()
    {
        if (!m_In2D)
            return;
        Flush();
        m_In2D = false;
        m_Backend.Scissor(null);
        m_Backend.RestoreViewport();
    }

    /// <summary>Draws what is batched, staying in 2D.</summary>
    public void Flush()
    {
        if (m_Vertices == 0)
            return;
        m_Buffer.Upload(m_Data, m_Vertices, true);
        var ortho = RaylibRenderBackend.ToGlDepth(Matrix4x4.CreateOrthographicOffCenterLeftHanded(0, m_Backend.TargetWidth, 0, m_Backend.TargetHeight, -1f, 1f));
        Rlgl.EnableShader(m_Program.Shader.Id);
        Rlgl.SetUniformMatrix(m_Program.Mvp, Matrix4x4.Transpose(m_Backend.ClipFlip(ortho)));
        int slot = 0;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(m_Texture);
        Rlgl.SetUniform(m_Program.Texture, &slot, (int)ShaderUniformDataType.Int, 1);
        int textured = m_Texture == White ? 0 : 1;
        Rlgl.SetUniform(m_Program.Textured, &textured, (int)ShaderUniformDataType.Int, 1);
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        m_Buffer.Draw();
        m_Backend.CountGpuDraw();
        m_Vertices = 0;
    }

    /// <summary>Readies the batch for <paramref name="vertices"/> more vertices with that texture.</summary>
    private Span<float> Reserve(uint texture, int vertices)
    {
        Begin();
        if (m_Vertices > 0 && m_Texture != texture)
            Flush();
        m_Texture = texture;
        int need = (m_Vertices + vertices) * GpuBuffer.FloatsPerVertex;
        if (need > m_Data.Length)
            Array.Resize(ref m_Data, Math.Max(need, m_Data.Length * 2));
        var span = m_Data.AsSpan(m_Vertices * GpuBuffer.FloatsPerVertex, vertices * GpuBuffer.FloatsPerVertex);
        m_Vertices += vertices;
        return span;
    }

    /// <summary>Shape parameters of a plain fill: the edge is so far out that every pixel is inside.</summary>
    private static readonly Vector4 s_Plain = new(1e6f, 1e6f, 0f, NoCut);

    /// <summary>The inner cut of a shape without a hole (far beyond any distance on screen).</summary>
    private const float NoCut = 1e7f;

    private static void Put(Span<float> d, ref int o, Vector2 p, Vector2 uv, Color c) => Put(d, ref o, p, uv, c, s_Plain);

    private static void Put(Span<float> d, ref int o, Vector2 p, Vector2 uv, Color c, Vector4 shape)
    {
        d[o] = p.X; d[o + 1] = p.Y; d[o + 2] = shape.W;
        d[o + 3] = uv.X; d[o + 4] = uv.Y;
        d[o + 5] = shape.X; d[o + 6] = shape.Y; d[o + 7] = shape.Z;
        d[o + 8] = c.r; d[o + 9] = c.g; d[o + 10] = c.b; d[o + 11] = c.a;
        o += GpuBuffer.FloatsPerVertex;
    }

    private uint White => Rlgl.GetTextureIdDefault();

    private void Triangles(ReadOnlySpan<Vector2> tri, Color color)
    {
        var d = Reserve(White, tri.Length);
        int o = 0;
        foreach (var p in tri)
            Put(d, ref o, p, Vector2.Zero, color);
    }

    public void FillRect(Rect rect, Color color)
    {
        if (rect.width <= 0f || rect.height <= 0f)
            return;
        FillQuad(rect.Min, new Vector2(rect.xMax, rect.yMin), rect.Max, new Vector2(rect.xMin, rect.yMax), color);
    }

    /// <summary>One quad of an edge-in-shader shape: corners given in pixels and in the shape's own frame.</summary>
    private void ShapeQuad(Vector4 shape, Color color, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 l0, Vector2 l1, Vector2 l2, Vector2 l3)
    {
        var d = Reserve(White, 6);
        int o = 0;
        Put(d, ref o, p0, l0, color, shape);
        Put(d, ref o, p1, l1, color, shape);
        Put(d, ref o, p2, l2, color, shape);
        Put(d, ref o, p0, l0, color, shape);
        Put(d, ref o, p2, l2, color, shape);
        Put(d, ref o, p3, l3, color, shape);
    }

    /// <summary>An axis-aligned quad around <paramref name="c"/> reaching <paramref name="hx"/>, <paramref name="hy"/> (plus the half pixel the soft edge reaches: no pixel beyond it gets any coverage).</summary>
    private void CentredShape(Vector4 shape, Color color, Vector2 c, float hx, float hy)
    {
        hx += 0.5f;
        hy += 0.5f;
        ShapeQuad(shape, color,
            c + new Vector2(-hx, -hy), c + new Vector2(hx, -hy), c + new Vector2(hx, hy), c + new Vector2(-hx, hy),
            new Vector2(-hx, -hy), new Vector2(hx, -hy), new Vector2(hx, hy), new Vector2(-hx, hy));
    }

    public void FillRoundedRect(Rect rect, float radius, Color color)
    {
        if (rect.width <= 0f || rect.height <= 0f)
            return;
        float r = Math.Clamp(radius, 0f, MathF.Min(rect.width, rect.height) * 0.5f);
        if (r < 0.5f)
        {
            FillRect(rect, color);
            return;
        }
        float hx = rect.width * 0.5f, hy = rect.height * 0.5f;
        CentredShape(new Vector4(hx, hy, r, NoCut), color, rect.Center, hx, hy);
    }

    public void FillCircle(Vector2 centre, float radius, Color color)
    {
        if (radius <= 0f)
            return;
        CentredShape(new Vector4(radius, radius, radius, NoCut), color, centre, radius, radius);
    }

    public void FillRing(Vector2 centre, float innerRadius, float outerRadius, Color color)
    {
        float inner = MathF.Max(0f, innerRadius);
        if (outerRadius <= inner)
            return;
        if (inner <= 0f)
        {
            FillCircle(centre, outerRadius, color);
            return;
        }
        // The outer disc with the inner one cut away.
        CentredShape(new Vector4(outerRadius, outerRadius, outerRadius, outerRadius - inner), color, centre, outerRadius, outerRadius);
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Triangles([a, b, c], color);

    public void FillQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color) => Triangles([a, b, c, a, c, d], color);

    public void TexturedQuad(Texture texture, Rect rect, Rect uv, Color tint) =>
        TexturedQuad(texture, rect.Min, new Vector2(rect.xMax, rect.yMin), rect.Max, new Vector2(rect.xMin, rect.yMax), uv, tint);

    public void TexturedQuad(Texture texture, Vector2 lowerLeft, Vector2 lowerRight, Vector2 upperRight, Vector2 upperLeft, Rect uv, Color tint)
    {
        // Every texture here keeps its bottom row first, so v runs up like y.
        uint id = m_Backend.TextureId(texture);
        var d = Reserve(id, 6);
        int o = 0;
        Vector2 t0 = new(uv.xMin, uv.yMin), t1 = new(uv.xMax, uv.yMin), t2 = new(uv.xMax, uv.yMax), t3 = new(uv.xMin, uv.yMax);
        Put(d, ref o, lowerLeft, t0, tint);
        Put(d, ref o, lowerRight, t1, tint);
        Put(d, ref o, upperRight, t2, tint);
        Put(d, ref o, lowerLeft, t0, tint);
        Put(d, ref o, upperRight, t2, tint);
        Put(d, ref o, upperLeft, t3, tint);
    }

    public void Line(Vector2 from, Vector2 to, float width, Color color)
    {
        float r = width * 0.5f;
        if (r <= 0f)
            return;
        var dir = to - from;
        float len = dir.Length();
        if (len < 1e-4f)
        {
            FillCircle(from, r, color);
            return;
        }
        // A capsule: the quad reaches a radius (and the soft edge's half pixel) past each end, so the caps come out round.
        var u = dir / len;
        var n = new Vector2(-u.Y, u.X);
        float e = r + 0.5f;
        // In the segment's frame from its middle it is a rounded rectangle as long as the segment plus the
        // caps and as round as it is thick.
        float h = len * 0.5f, he = h + e;
        ShapeQuad(new Vector4(h + r, r, r, NoCut), color,
            from - u * e - n * e, to + u * e - n * e, to + u * e + n * e, from - u * e + n * e,
            new Vector2(-he, -e), new Vector2(he, -e), new Vector2(he, e), new Vector2(-he, e));
    }

    public void LineSegments(ReadOnlySpan<Vector2> points, float width, Color color)
    {
        for (int i = 0; i + 1 < points.Length; i += 2)
            Line(points[i], points[i + 1], width, color);
    }

    private Raylib_cs.Font GetFont(Font font)
    {
        if (m_Fonts.TryGetValue(font, out var f))
            return f;
        var prepared = PreparedFonts.Take(font);
        // raylib's font loader trusts the file's every offset: a damaged font never reaches it.
        string? unusable = font.Path.Length == 0 ? null : prepared != null ? prepared.Unusable : FontFileCheck.WhyUnusable(font.Path);
        if (font.Path.Length == 0 || unusable != null)
        {
            if (unusable != null)
                Log.Warning($"render: the font {font.Path} cannot be used ({unusable}); the built-in font is drawn instead");
            f = Raylib_cs.Raylib.GetFontDefault();
        }
        else
        {
            var codepoints = FontAtlas.Codepoints();
            if (Native.CanSwizzle && (prepared != null ? prepared.Glyphs : FontAtlas.Rasterise(font.Path, font.BaseSize, codepoints)) is { } packed)
                f = FontAtlas.Upload(packed);
            else
            {
                prepared?.Glyphs?.Free();
                f = Raylib_cs.Raylib.LoadFontEx(font.Path, font.BaseSize, codepoints, codepoints.Length);
                Raylib_cs.Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            }
        }
        m_Fonts[font] = f;
        return f;
    }

    public void Text(Font font, string text, Vector2 position, float fontSize, Color color)
    {
        if (string.IsNullOrEmpty(text))
            return;
        var f = GetFont(font);
        if (f.Texture.Id == 0 || f.BaseSize <= 0 || f.Recs == null || f.Glyphs == null)
            f = Raylib_cs.Raylib.GetFontDefault();
        // The glyphs join our own 2D batch as textured quads, laid out as raylib's DrawTextEx lays them (down
        // from the top-left corner): a batch of raylib's own per text cost a flush and a change of program each.
        var b = Color32.FromColor(color);
        var tint = new Color(b.r / 255f, b.g / 255f, b.b / 255f, b.a / 255f);
        float tw = f.Texture.Width, th = f.Texture.Height;
        float scale = fontSize / f.BaseSize;
        float pad = f.GlyphPadding;
        float x = 0f, down = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            int codepoint = rune.Value;
            int index = Raylib_cs.Raylib.GetGlyphIndex(f, codepoint);
            if (codepoint == '\n')
            {
                down += fontSize + TextLineSpacing;
                x = 0f;
                continue;
            }
            var rec = f.Recs[index];
            var glyph = f.Glyphs[index];
            if (codepoint != ' ' && codepoint != '\t')
            {
                float left = position.X + x + (glyph.OffsetX - pad) * scale;
                float top = position.Y - down - (glyph.OffsetY - pad) * scale;
                float w = (rec.Width + 2f * pad) * scale, h = (rec.Height + 2f * pad) * scale;
                // Atlas rows run top first: v grows down the glyph.
                float u0 = (rec.X - pad) / tw, u1 = (rec.X + rec.Width + pad) / tw;
                float v0 = (rec.Y - pad) / th, v1 = (rec.Y + rec.Height + pad) / th;
                var d = Reserve(f.Texture.Id, 6);
                int o = 0;
                Put(d, ref o, new Vector2(left, top), new Vector2(u0, v0), tint);
                Put(d, ref o, new Vector2(left, top - h), new Vector2(u0, v1), tint);
                Put(d, ref o, new Vector2(left + w, top - h), new Vector2(u1, v1), tint);
                Put(d, ref o, new Vector2(left, top), new Vector2(u0, v0), tint);
                Put(d, ref o, new Vector2(left + w, top - h), new Vector2(u1, v1), tint);
                Put(d, ref o, new Vector2(left + w, top), new Vector2(u1, v0), tint);
            }
            x += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * scale;
        }
    }

    /// <summary>raylib's default gap between lines of text, in pixels.</summary>
    private const float TextLineSpacing = 2f;

    public Vector2 MeasureText(Font font, string text, float fontSize) =>
        string.IsNullOrEmpty(text) ? new Vector2(0f, fontSize) : Raylib_cs.Raylib.MeasureTextEx(GetFont(font), text, fontSize, 0f);

    /// <summary>Scissors to the innermost clip (and the area being redrawn).</summary>
    public void ApplyClip()
    {
        if (m_Clips.Count == 0)
        {
            m_Backend.Scissor(null);
            return;
        }
        var r = m_Clips.Peek();
        m_Backend.Scissor(new PixelRect((int)MathF.Floor(r.x), (int)MathF.Floor(r.y), Math.Max(0, (int)MathF.Ceiling(r.width)), Math.Max(0, (int)MathF.Ceiling(r.height))));
    }

    public void PushClip(Rect rect)
    {
        Flush();
        m_Clips.Push(m_Clips.Count > 0 ? Rect.Intersect(m_Clips.Peek(), rect) : rect);
        if (m_In2D)
            ApplyClip();
    }

    public void PopClip()
    {
        Flush();
        if (m_Clips.Count > 0)
            m_Clips.Pop();
        if (m_In2D)
            ApplyClip();
    }

    public void Mesh(Mesh mesh, Matrix4x4 matrix, Material material)
    {
        End();
        m_Backend.DrawMeshOverTarget(mesh, matrix, material);
    }

    public void Dispose()
    {
        m_Buffer.Dispose();
        foreach (var f in m_Fonts.Values)
            if (f.Texture.Id != Raylib_cs.Raylib.GetFontDefault().Texture.Id)
                Raylib_cs.Raylib.UnloadFont(f);
        m_Fonts.Clear();
        Raylib_cs.Raylib.UnloadShader(m_Program.Shader);
    }
}
