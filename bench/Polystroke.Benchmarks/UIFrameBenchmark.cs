/*
 * Measures two user interface costs against one scene that is built once. Setup makes a headless
 * host, a camera and a canvas, then hangs the line renderer and the markers under that canvas.
 * BenchmarkDotNet runs Setup before the measured methods and Cleanup after them, so neither counts
 * in the timings. CountingDraw stands where a real drawing surface would, which keeps the cost of
 * rasterising out of the result.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Polystroke.Engine;
using Polystroke.Engine.Rendering;
using Polystroke.Engine.UI;

namespace Polystroke.Benchmarks;

/// <summary>
/// The user interface's share of a play frame at 1280x720: drawing a canvas of 250 round vertex markers and a
/// line renderer of 255 segments onto a surface that only counts calls, and one pointer ray cast through it.
/// </summary>
[MemoryDiagnoser]
public class UIFrameBenchmark
{
    private HeadlessHost? m_Host;
    private Camera? m_Camera;
    private readonly CountingDraw m_Draw = new();
    /// <summary>
    /// Kept across calls so that the memory figures don't include a new list for each ray cast.
    /// </summary>
    private readonly List<RaycastResult> m_Hits = [];

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost(1280, 720);
        m_Camera = new GameObject("UICamera").AddComponent<Camera>();
        m_Camera.CullingMask = 1 << GameObject.UILayer;
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        // The fixed seed repeats the same layout on each run. The line points take the first 1020
        // values (510 times x and y), so changing their number also moves the markers.
        var random = new Random(1);

        var lines = Stretched(canvas.Transform, "lines").GameObject.AddComponent<UILineRenderer>();
        var points = new Vector2[510];
        for (int i = 0; i < points.Length; i++)
            points[i] = new Vector2(random.Next(1920), random.Next(1080));
        lines.Points = points;

        var markers = Stretched(canvas.Transform, "markers");
        for (int i = 0; i < 250; i++)
        {
            var marker = new GameObject("marker" + i);
            marker.Transform.SetParent(markers.Transform, false);
            var rect = marker.AddComponent<RectTransform>();
            // Both anchors lie on one point, so the parent's size adds nothing and SizeDelta alone
            // makes the marker 80 by 80.
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.SizeDelta = new Vector2(80, 80);
            rect.AnchoredPosition = new Vector2(random.Next(1920), random.Next(1080));
            marker.AddComponent<UIImage>().Shape = ImageShape.Circle;
        }
    }

    private static RectTransform Stretched(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        // With the anchors at opposite corners, a zero SizeDelta leaves the rectangle as large as
        // its parent.
        rect.SizeDelta = Vector2.Zero;
        return rect;
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host?.Dispose();

    [Benchmark]
    public int DrawCanvases()
    {
        UIRenderer.DrawCanvases(m_Camera!, m_Draw);
        // The counter is not reset between invocations, so this is a running total and not the
        // count of one frame.
        return m_Draw.Calls;
    }

    [Benchmark]
    public int RaycastAtPointer()
    {
        EventSystem.RaycastAll(new Vector2(640, 360), m_Hits);
        return m_Hits.Count;
    }

    private sealed class CountingDraw : IDraw2D
    {
        public int Calls;
        public int TargetWidth => 1280;
        public int TargetHeight => 720;
        public void FillRect(Rect rect, Color color) => Calls++;
        public void FillRoundedRect(Rect rect, float radius, Color color) => Calls++;
        public void FillCircle(Vector2 centre, float radius, Color color) => Calls++;
        public void FillRing(Vector2 centre, float innerRadius, float outerRadius, Color color) => Calls++;
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Calls++;
        public void FillQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color) => Calls++;
        public void TexturedQuad(Texture texture, Rect rect, Rect uv, Color tint) => Calls++;
        public void TexturedQuad(Texture texture, Vector2 lowerLeft, Vector2 lowerRight, Vector2 upperRight, Vector2 upperLeft, Rect uv, Color tint) => Calls++;
        public void Line(Vector2 from, Vector2 to, float width, Color color) => Calls++;
        /// <summary>
        /// Counts segments, not calls, at two points each: 510 points add 255.
        /// </summary>
        public void LineSegments(ReadOnlySpan<Vector2> points, float width, Color color) => Calls += points.Length / 2;
        public void Text(Font font, string text, Vector2 position, float fontSize, Color color) => Calls++;
        /// <summary>
        /// Takes each character as half the font size wide: 4 characters at size 40 measure 80 by
        /// 40.
        /// </summary>
        public Vector2 MeasureText(Font font, string text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);
        public void Mesh(Mesh mesh, Matrix4x4 matrix, Material material) => Calls++;
        public void PushClip(Rect rect) { }
        public void PopClip() { }
    }
}
