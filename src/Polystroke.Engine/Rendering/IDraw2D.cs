using System.Numerics;

namespace Polystroke.Engine.Rendering;

/// <summary>
/// The 2D draw surface the UI layer draws through, valid only inside <see cref="RenderPipeline.UIRenderHook"/>
/// (or any other point where the pipeline has bound a target). Coordinates are pixels of the current
/// camera's target with the origin at its lower left, y up, like screen coordinates everywhere else in
/// the engine. Calls are drawn in order (painter's order), alpha-blended, without depth testing.
/// </summary>
public interface IDraw2D
{
    /// <summary>Size in pixels of the target being drawn into (the screen or a render texture).</summary>
    int TargetWidth { get; }
    int TargetHeight { get; }

    void FillRect(Rect rect, Color color);
    /// <summary>Corners rounded with <paramref name="radius"/> pixels (clamped to half the shorter side).</summary>
    void FillRoundedRect(Rect rect, float radius, Color color);
    void FillCircle(Vector2 centre, float radius, Color color);
    /// <summary>A filled annulus; innerRadius 0 gives a disc.</summary>
    void FillRing(Vector2 centre, float innerRadius, float outerRadius, Color color);
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);
    /// <summary>Any convex quad, corners in order (for rotated images).</summary>
    void FillQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color);

    /// <summary>
    /// A texture (or render texture) over a rectangle. <paramref name="uv"/> is the source rectangle in
    /// texture coordinates, origin lower left (0,0,1,1 for the whole texture); the tint multiplies it.
    /// </summary>
    void TexturedQuad(Texture texture, Rect rect, Rect uv, Color tint);
    /// <summary>Corners in order lower left, lower right, upper right, upper left.</summary>
    void TexturedQuad(Texture texture, Vector2 lowerLeft, Vector2 lowerRight, Vector2 upperRight, Vector2 upperLeft, Rect uv, Color tint);

    /// <summary>A thick segment with round caps, so segments sharing an end look joined.</summary>
    void Line(Vector2 from, Vector2 to, float width, Color color);
    /// <summary>Consecutive pairs of points, each pair one segment with round caps; an odd last point is ignored.</summary>
    void LineSegments(ReadOnlySpan<Vector2> points, float width, Color color);

    /// <summary>
    /// One line of text. <paramref name="position"/> is the upper-left corner of the line's box;
    /// <paramref name="fontSize"/> is the line height in pixels. Newlines start new lines downwards.
    /// </summary>
    void Text(Font font, string text, Vector2 position, float fontSize, Color color);
    /// <summary>Width and height in pixels the text would take at that size.</summary>
    Vector2 MeasureText(Font font, string text, float fontSize);

    /// <summary>A mesh in the surface's pixel space (z is ignored for sorting; drawn at once).</summary>
    void Mesh(Mesh mesh, Matrix4x4 matrix, Material material);

    /// <summary>Clips what follows to the rectangle, intersected with any clip already pushed.</summary>
    void PushClip(Rect rect);
    void PopClip();
}
