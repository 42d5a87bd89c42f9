using System.Numerics;
using Polystroke.Engine.Rendering;

namespace Polystroke.Engine.UI;

/// <summary>
/// Something a canvas draws in its rectangle. Drawn in hierarchy order, when enabled and active, unless
/// its object is on the hidden layer (10); the ray cast takes the same graphics, top-most first, when
/// <see cref="RaycastTarget"/> is set.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? m_Rect;

    /// <summary>The colour the game sets (tweens fade its alpha).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>A second colour multiplied in, for controls' hover and press tints, so <see cref="Color"/> stays the game's.</summary>
    public Color TintColor { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform
    {
        get
        {
            m_Rect ??= GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            return m_Rect;
        }
    }

    public Canvas? Canvas => Canvas.Of(GameObject);

    // The object's layer is left as its builder set it: the game tells "over the UI" (layer 5) from
    // graphics on other layers that still take pointer events (vertex markers on layer 0).
    protected internal override void OnCreated() => _ = RectTransform;

    /// <summary>True when the graphic is drawn this frame at all (enabled, active, not hidden).</summary>
    public bool IsDrawn => IsActiveAndEnabled && GameObject.Layer != GameObject.HiddenLayer;

    /// <summary>Whether a screen point hits this graphic (rectangles by default); the ray cast calls it with the layout current.</summary>
    public virtual bool Raycast(Vector2 screenPoint) => RectTransform.ContainsLaidOut(screenPoint);

    /// <summary>Draws in screen pixels; <paramref name="alpha"/> is the product of the canvas groups above.</summary>
    protected internal abstract void Draw(IDraw2D draw, float alpha);

    protected Color FinalColor(float alpha)
    {
        var c = Color * TintColor;
        return new Color(c.r, c.g, c.b, c.a * alpha);
    }

    /// <summary>World corners (screen pixels) of the rectangle, and whether it is axis-aligned.</summary>
    protected bool ScreenCorners(Span<Vector2> corners)
    {
        var rect = RectTransform.Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Project(rect.xMin, rect.yMin, m);
        corners[1] = Project(rect.xMax, rect.yMin, m);
        corners[2] = Project(rect.xMax, rect.yMax, m);
        corners[3] = Project(rect.xMin, rect.yMax, m);
        return MathF.Abs(corners[0].Y - corners[1].Y) < 1e-3f && MathF.Abs(corners[0].X - corners[3].X) < 1e-3f;
    }

    private static Vector2 Project(float x, float y, Matrix4x4 m)
    {
        var v = Vector3.Transform(new Vector3(x, y, 0f), m);
        return new Vector2(v.X, v.Y);
    }

    /// <summary>Screen pixels per local unit (the canvas scale times the object's own scale).</summary>
    protected float PixelsPerUnit
    {
        get
        {
            var s = Transform.LossyScale;
            return (MathF.Abs(s.X) + MathF.Abs(s.Y)) * 0.5f;
        }
    }
}

public enum ImageShape { Rectangle, RoundedRectangle, Circle }

/// <summary>A filled shape or a texture over the rectangle.</summary>
public sealed class UIImage : Graphic
{
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    /// <summary>Corner radius in canvas units for <see cref="ImageShape.RoundedRectangle"/>.</summary>
    public float CornerRadius { get; set; } = 16f;
    /// <summary>Drawn over the rectangle (tinted by the colour) instead of a solid fill.</summary>
    public Texture? Texture { get; set; }
    /// <summary>Part of the texture shown, in texture coordinates, origin lower left.</summary>
    public Rect UVRect { get; set; } = Rect.Unit;

    public override bool Raycast(Vector2 screenPoint)
    {
        if (!RectTransform.ContainsLaidOut(screenPoint))
            return false;
        if (Shape != ImageShape.Circle)
            return true;
        var local = RectTransform.ScreenToLocalLaidOut(screenPoint);
        var r = RectTransform.Rect;
        var d = local - r.Center;
        float radius = MathF.Min(r.width, r.height) * 0.5f;
        return d.LengthSquared() <= radius * radius;
    }

    protected internal override void Draw(IDraw2D draw, float alpha)
    {
        var color = FinalColor(alpha);
        if (color.a <= 0f)
            return;
        Span<Vector2> c = stackalloc Vector2[4];
        bool aligned = ScreenCorners(c);
        var screenRect = Rect.MinMax(Vector2.Min(c[0], c[2]), Vector2.Max(c[0], c[2]));
        if (Texture is not null)
        {
            if (aligned)
                draw.TexturedQuad(Texture, screenRect, UVRect, color);
            else
                draw.TexturedQuad(Texture, c[0], c[1], c[2], c[3], UVRect, color);
            return;
        }
        switch (Shape)
        {
            case ImageShape.Circle:
                draw.FillCircle((c[0] + c[2]) * 0.5f, MathF.Min(Vector2.Distance(c[0], c[1]), Vector2.Distance(c[1], c[2])) * 0.5f, color);
                break;
            case ImageShape.RoundedRectangle when aligned:
                draw.FillRoundedRect(screenRect, CornerRadius * PixelsPerUnit, color);
                break;
            default:
                if (aligned)
                    draw.FillRect(screenRect, color);
                else
                    draw.FillQuad(c[0], c[1], c[2], c[3], color);
                break;
        }
    }
}

/// <summary>
/// Line segments in the rectangle: points are in canvas units from the rectangle's lower-left corner,
/// taken in pairs (0-1, 2-3, …). Round caps make segments that share an end look continuous.
/// Not a ray-cast target by default, so a line over the whole canvas does not count as "over the UI".
/// </summary>
public sealed class UILineRenderer : Graphic
{
    private Vector2[] m_Points = [];
    private Vector2[] m_Screen = [];

    public UILineRenderer() => RaycastTarget = false;

    /// <summary>Width in canvas units.</summary>
    public float LineWidth { get; set; } = 8f;

    /// <summary>Two points per segment; an odd last point is not drawn. The array is copied.</summary>
    public Vector2[] Points
    {
        get => m_Points;
        set => m_Points = value is null ? [] : (Vector2[])value.Clone();
    }

    /// <summary>
    /// Sets the points from <paramref name="points"/>, reusing the array when the count stays (a dragged line
    /// changes every frame). Nothing is kept of the span.
    /// </summary>
    public void SetPoints(ReadOnlySpan<Vector2> points)
    {
        if (m_Points.Length != points.Length)
            m_Points = points.ToArray();
        else
            points.CopyTo(m_Points);
    }

    public int SegmentCount => m_Points.Length / 2;

    /// <summary>The points as drawn, in screen pixels.</summary>
    public Vector2[] ScreenPoints()
    {
        var r = RectTransform.Rect;
        var m = Transform.LocalToWorldMatrix;
        var result = new Vector2[m_Points.Length & ~1];
        for (int i = 0; i < result.Length; i++)
        {
            var v = Vector3.Transform(new Vector3(r.xMin + m_Points[i].X, r.yMin + m_Points[i].Y, 0f), m);
            result[i] = new Vector2(v.X, v.Y);
        }
        return result;
    }

    protected internal override void Draw(IDraw2D draw, float alpha)
    {
        int n = m_Points.Length & ~1;
        if (n == 0)
            return;
        var color = FinalColor(alpha);
        if (color.a <= 0f)
            return;
        if (m_Screen.Length < n)
            m_Screen = new Vector2[n];
        var r = RectTransform.Rect;
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < n; i++)
        {
            var v = Vector3.Transform(new Vector3(r.xMin + m_Points[i].X, r.yMin + m_Points[i].Y, 0f), m);
            m_Screen[i] = new Vector2(v.X, v.Y);
        }
        draw.LineSegments(m_Screen.AsSpan(0, n), LineWidth * PixelsPerUnit, color);
    }
}

/// <summary>Fades and blocks a whole subtree: alpha multiplies every graphic below; without raycast blocking nothing below is hit.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool BlocksRaycasts { get; set; } = true;
    public bool Interactable { get; set; } = true;
}

/// <summary>Clips the graphics below to this object's rectangle, for drawing and for the ray cast (scroll views' viewports).</summary>
public sealed class RectMask : Component
{
}
