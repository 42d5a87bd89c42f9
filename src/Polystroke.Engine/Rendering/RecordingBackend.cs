/*
 * Implements a drawing backend that writes down what it is asked to draw. SetTarget, SetViewport
 * and PushClip set state that later calls read; 3D draws go through DrawMesh and 2D ones through
 * Add, which stamp their records with the frame number, current camera and target. A draw lands
 * both in the recording lists, which ClearRecording empties, and in the contents of its target,
 * which last until a full clear or Release. Records hold references to meshes and materials, so
 * changing one afterwards also changes what an earlier record shows.
 */
using System.Numerics;

namespace Polystroke.Engine.Rendering;

/// <summary>A mesh draw as the headless backend saw it.</summary>
public sealed record RecordedDraw(int Frame, Camera? Camera, RenderTexture? Target, Mesh Mesh, int SubMesh, Matrix4x4 Matrix, Material Material, MaterialPropertyBlock? Properties);

/// <summary>
/// The kind tells how to read a Recorded2D's sizes: RoundedRect and Circle keep the radius in Size,
/// Ring the outer radius in Size and the inner in Size2, Line its width and Text its font size.
/// </summary>
public enum Primitive2D { Rect, RoundedRect, Circle, Ring, Triangle, Quad, TexturedQuad, Line, Text, Mesh }

/// <summary>A 2D primitive as the headless backend saw it. Points hold the corners, centre or line ends.</summary>
public sealed record Recorded2D(int Frame, Camera? Camera, RenderTexture? Target, Primitive2D Kind, Vector2[] Points, Rect Rect, float Size, float Size2, Color Color, string? Text = null, Texture? Texture = null, Rect? Clip = null);

/// <summary>
/// The headless backend: draws nothing, records every call so tests can assert what would be drawn
/// (per camera and target), and keeps a model of each target's contents so the persistence of the
/// screen (a camera that clears nothing keeps the picture) can be checked too.
/// </summary>
public sealed class RecordingBackend : IDamageClipBackend, IDraw2D
{
    /// <summary>What a target holds: the colour of its last full clear and everything drawn since.</summary>
    public sealed class TargetContents
    {
        /// <summary>
        /// Null until a clear covers the whole target.
        /// </summary>
        public Color? ClearColor { get; internal set; }
        /// <summary>
        /// Holds RecordedDraw and Recorded2D objects, and a ("clear", viewport, colour) tuple for a
        /// clear of part of the target.
        /// </summary>
        public List<object> Operations { get; } = [];
    }

    private readonly TargetContents m_Screen = new();
    /// <summary>
    /// Keyed by reference, so two texture objects stay apart even if they compare equal. Having an
    /// entry here is also what IsCreated reports.
    /// </summary>
    private readonly Dictionary<RenderTexture, TargetContents> m_Textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Entries are already intersected with those beneath them, so the top one is the clip in
    /// force.
    /// </summary>
    private readonly Stack<Rect> m_Clips = new();
    private RenderTexture? m_Target;
    private PixelRect m_Viewport;

    public RecordingBackend(int screenWidth = 1280, int screenHeight = 720)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        // Covers the whole screen, so a colour clear before any SetViewport is a full one.
        // Changing ScreenWidth or ScreenHeight later does not update it.
        m_Viewport = new PixelRect(0, 0, screenWidth, screenHeight);
    }

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    /// <summary>The samples per pixel the backend reports, as a multisampled screen would.</summary>
    public int Samples { get; set; }
    /// <summary>
    /// Rises in EndFrame, so draws of the first frame carry 0. ClearRecording does not reset it.
    /// </summary>
    public int FramesRendered { get; private set; }
    public List<RecordedDraw> Draws { get; } = [];
    public List<Recorded2D> Primitives { get; } = [];
    /// <summary>Every call in order, as short strings ("clear", "draw Mesh/Material", "2d Circle", ...), for order checks.</summary>
    public List<string> Calls { get; } = [];
    public Matrix4x4 View { get; private set; }
    public Matrix4x4 Projection { get; private set; }

    public TargetContents Screen => m_Screen;
    public TargetContents ContentsOf(RenderTexture texture) => Contents(texture);

    /// <summary>Forgets the recorded calls (not the targets' contents).</summary>
    public void ClearRecording()
    {
        Draws.Clear();
        Primitives.Clear();
        Calls.Clear();
    }

    /// <summary>
    /// Filters when enumerated, so draws recorded after this call but before the enumeration are
    /// included.
    /// </summary>
    public IEnumerable<RecordedDraw> DrawsBy(Camera camera) => Draws.Where(d => ReferenceEquals(d.Camera, camera));

    /// <summary>
    /// Null means the screen. An unknown texture gets an empty entry, so even a look through
    /// ContentsOf makes IsCreated true for it.
    /// </summary>
    private TargetContents Contents(RenderTexture? t)
    {
        if (t is null)
            return m_Screen;
        if (!m_Textures.TryGetValue(t, out var c))
            m_Textures[t] = c = new TargetContents();
        return c;
    }

    private int TargetW => m_Target?.Width ?? ScreenWidth;
    private int TargetH => m_Target?.Height ?? ScreenHeight;

    public void BeginFrame() => Calls.Add("begin");

    /// <summary>Recorded as "damage X,Y WxH" or "damage off" (the contents model ignores it).</summary>
    public void SetDamageClip(PixelRect? rect) =>
        Calls.Add(rect is { } r ? $"damage {r.X},{r.Y} {r.Width}x{r.Height}" : "damage off");

    public void EndFrame()
    {
        FramesRendered++;
        Calls.Add("end");
    }

    /// <summary>
    /// The lookup registers the texture as created even if nothing is drawn to it. The viewport
    /// stays as it was, so callers set it separately.
    /// </summary>
    public void SetTarget(RenderTexture? target)
    {
        m_Target = target;
        Contents(target);
    }

    public void SetViewport(PixelRect viewport) => m_Viewport = viewport;

    public void Clear(Color? color, bool depth)
    {
        Calls.Add(color is null ? "clear depth" : "clear " + color);
        // A depth-only clear leaves the picture alone, so the contents model is not touched.
        if (color is null)
            return;
        var c = Contents(m_Target);
        // Full means the viewport covers the target: on a 1280x720 screen, a viewport at 0,0 of
        // 640x720 is partial because 640 is below 1280.
        bool full = m_Viewport.X <= 0 && m_Viewport.Y <= 0 && m_Viewport.X + m_Viewport.Width >= TargetW && m_Viewport.Y + m_Viewport.Height >= TargetH;
        if (full)
        {
            // Nothing drawn earlier can still show after a full clear, so the operations are
            // dropped. A partial clear joins them instead, keeping its place in the order.
            c.ClearColor = color;
            c.Operations.Clear();
        }
        else
            c.Operations.Add(("clear", m_Viewport, color.Value));
    }

    public void SetCamera(Matrix4x4 view, Matrix4x4 projection)
    {
        View = view;
        Projection = projection;
    }

    public void DrawMesh(Mesh mesh, int subMesh, Matrix4x4 model, Material material, MaterialPropertyBlock? properties)
    {
        // The camera is null when no host is current.
        var d = new RecordedDraw(FramesRendered, EngineHost.Current?.Rendering.CurrentCamera, m_Target, mesh, subMesh, model, material, properties);
        Draws.Add(d);
        Calls.Add($"draw {mesh.Name}/{material.Name}");
        Contents(m_Target).Operations.Add(d);
    }

    /// <summary>
    /// Calls are recorded at once, so there is nothing pending to send.
    /// </summary>
    public void Flush() { }

    public IDraw2D Draw2D => this;

    /// <summary>
    /// Gives a flat image in the colour of the last full clear, or Color.Clear if there was none;
    /// draws and partial clears do not show in it.
    /// </summary>
    public Image ReadPixels(RenderTexture? target)
    {
        var c = Contents(target);
        var image = new Image(target?.Width ?? ScreenWidth, target?.Height ?? ScreenHeight);
        Array.Fill(image.Pixels, Color32.FromColor(c.ClearColor ?? Color.Clear));
        return image;
    }

    public bool IsCreated(RenderTexture texture) => m_Textures.ContainsKey(texture);
    public void EnsureCreated(RenderTexture texture) => Contents(texture);
    /// <summary>
    /// Drops the contents too, so the next use of the texture starts from an empty entry.
    /// </summary>
    public void Release(RenderTexture texture) => m_Textures.Remove(texture);

    // ---- IDraw2D ----

    int IDraw2D.TargetWidth => TargetW;
    int IDraw2D.TargetHeight => TargetH;

    /// <summary>
    /// Common end of the 2D calls. The clip in force is stored with the record, or null when none
    /// is pushed; the points are not cut to it.
    /// </summary>
    private void Add(Primitive2D kind, Vector2[] points, Rect rect, float size, float size2, Color color, string? text = null, Texture? texture = null)
    {
        var p = new Recorded2D(FramesRendered, EngineHost.Current?.Rendering.CurrentCamera, m_Target, kind, points, rect, size, size2, color, text, texture,
            m_Clips.Count > 0 ? m_Clips.Peek() : null);
        Primitives.Add(p);
        Calls.Add("2d " + kind);
        Contents(m_Target).Operations.Add(p);
    }

    public void FillRect(Rect rect, Color color) => Add(Primitive2D.Rect, [rect.Min, rect.Max], rect, 0, 0, color);
    public void FillRoundedRect(Rect rect, float radius, Color color) => Add(Primitive2D.RoundedRect, [rect.Min, rect.Max], rect, radius, 0, color);
    public void FillCircle(Vector2 centre, float radius, Color color) => Add(Primitive2D.Circle, [centre], default, radius, 0, color);
    public void FillRing(Vector2 centre, float innerRadius, float outerRadius, Color color) => Add(Primitive2D.Ring, [centre], default, outerRadius, innerRadius, color);
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Add(Primitive2D.Triangle, [a, b, c], default, 0, 0, color);
    public void FillQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color) => Add(Primitive2D.Quad, [a, b, c, d], default, 0, 0, color);

    /// <summary>
    /// The record's Rect holds the uv area here, not the destination. The destination is in Points,
    /// in the same corner order as the overload below.
    /// </summary>
    public void TexturedQuad(Texture texture, Rect rect, Rect uv, Color tint) =>
        Add(Primitive2D.TexturedQuad, [rect.Min, new(rect.xMax, rect.yMin), rect.Max, new(rect.xMin, rect.yMax)], uv, 0, 0, tint, null, texture);

    public void TexturedQuad(Texture texture, Vector2 lowerLeft, Vector2 lowerRight, Vector2 upperRight, Vector2 upperLeft, Rect uv, Color tint) =>
        Add(Primitive2D.TexturedQuad, [lowerLeft, lowerRight, upperRight, upperLeft], uv, 0, 0, tint, null, texture);

    public void Line(Vector2 from, Vector2 to, float width, Color color) => Add(Primitive2D.Line, [from, to], default, width, 0, color);

    /// <summary>
    /// Points are taken in pairs and recorded as separate Line primitives. A leftover point is
    /// skipped, so five points give two lines.
    /// </summary>
    public void LineSegments(ReadOnlySpan<Vector2> points, float width, Color color)
    {
        for (int i = 0; i + 1 < points.Length; i += 2)
            Line(points[i], points[i + 1], width, color);
    }

    /// <summary>
    /// The font is not recorded, just the string and its size.
    /// </summary>
    public void Text(Font font, string text, Vector2 position, float fontSize, Color color) =>
        Add(Primitive2D.Text, [position], default, fontSize, 0, color, text);

    /// <summary>Half the font size per character, one font size per line: fixed, so layout tests are exact.</summary>
    public Vector2 MeasureText(Font font, string text, float fontSize)
    {
        // The longest line sets the width: "ab\nabcd" at size 10 measures 4 * 10 * 0.5 = 20 wide
        // and 2 * 10 = 20 high. An empty string still counts as one line, so its height is the
        // font size.
        var lines = text.Split('\n');
        return new Vector2(lines.Max(l => l.Length) * fontSize * 0.5f, lines.Length * fontSize);
    }

    /// <summary>
    /// Appears in both Primitives and Draws, but once in Calls, as "2d Mesh", and once in the
    /// target's contents. The matrix is kept just in the Draws record.
    /// </summary>
    public void Mesh(Mesh mesh, Matrix4x4 matrix, Material material)
    {
        Add(Primitive2D.Mesh, [], default, 0, 0, material.Color, mesh.Name);
        Draws.Add(new RecordedDraw(FramesRendered, EngineHost.Current?.Rendering.CurrentCamera, m_Target, mesh, 0, matrix, material, null));
    }

    /// <summary>
    /// Intersecting with the current clip means a nested one can narrow the area but not widen it.
    /// </summary>
    public void PushClip(Rect rect) => m_Clips.Push(m_Clips.Count > 0 ? Rect.Intersect(m_Clips.Peek(), rect) : rect);

    /// <summary>
    /// A pop without a matching push is ignored.
    /// </summary>
    public void PopClip()
    {
        if (m_Clips.Count > 0)
            m_Clips.Pop();
    }
}
