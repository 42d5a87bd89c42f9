using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.Rendering;
using Polystroke.Engine.UI;

namespace Polystroke.Presentation;

/// <summary>A rounded chevron over the rectangle, its tip at the left side (pointing along −x before rotation).</summary>
public sealed class ChevronGraphic : Graphic
{
    /// <summary>Stroke width in canvas units.</summary>
    public float Thickness = 9f;
    /// <summary>Drawn under the stroke, wider by twice <see cref="OutlineWidth"/>, so the chevron reads on a line of its own colour.</summary>
    public Color OutlineColor = new(0f, 0f, 0f, 0.3f);
    public float OutlineWidth = 2.5f;

    /// <summary>
    /// The stroke with its outline is never drawn thinner than this many canvas units, however far the marker is
    /// shrunk, so a chevron shrunk onto a short edge still reads over the line it marks.
    /// </summary>
    public float MinimumStrokeWidth;

    public ChevronGraphic() => RaycastTarget = false;

    /// <summary>Pixels across the stroke and across the stroke with its outline, as drawn at the marker's scale.</summary>
    internal (float Stroke, float WithOutline) StrokePixels
    {
        get
        {
            float pixels = PixelsPerUnit;
            float stroke = Thickness * pixels;
            float outline = OutlineColor.a > 0f ? OutlineWidth * pixels : 0f;
            float full = stroke + 2f * outline;
            var own = Transform.LocalScale;
            float ownScale = (MathF.Abs(own.X) + MathF.Abs(own.Y)) * 0.5f;
            // The least width follows the canvas's scale, not the marker's own.
            float least = MinimumStrokeWidth * (ownScale > 0f ? pixels / ownScale : pixels);
            if (full > 0f && full < least)
            {
                stroke *= least / full;
                full = least;
            }
            return (stroke, full);
        }
    }

    protected override void Draw(IDraw2D draw, float alpha)
    {
        var color = FinalColor(alpha);
        if (color.a <= 0f)
            return;
        var (width, outer) = StrokePixels;
        var r = RectTransform.Rect;
        // The ends keep half the stroke inside the rectangle.
        float inset = 0.5f * width / MathF.Max(PixelsPerUnit, 1e-6f);
        var m = Transform.LocalToWorldMatrix;
        var tip = Project(new Vector2(r.xMin + inset, r.Center.Y), m);
        var upper = Project(new Vector2(r.xMax - inset, r.yMax - inset), m);
        var lower = Project(new Vector2(r.xMax - inset, r.yMin + inset), m);
        if (outer > width)
        {
            var outline = OutlineColor.WithAlpha(OutlineColor.a * alpha);
            draw.Line(upper, tip, outer, outline);
            draw.Line(tip, lower, outer, outline);
        }
        draw.Line(upper, tip, width, color);
        draw.Line(tip, lower, width, color);
    }

    private static Vector2 Project(Vector2 local, Matrix4x4 m)
    {
        var v = Vector3.Transform(new Vector3(local, 0f), m);
        return new Vector2(v.X, v.Y);
    }
}

/// <summary>A question mark drawn from strokes (an arc, a short stem and a dot), so it needs no font.</summary>
public sealed class QuestionMarkGraphic : Graphic
{
    private const int ArcSegments = 10;

    public float Thickness = 7f;

    public QuestionMarkGraphic() => RaycastTarget = false;

    protected override void Draw(IDraw2D draw, float alpha)
    {
        var color = FinalColor(alpha);
        if (color.a <= 0f)
            return;
        var r = RectTransform.Rect;
        var m = Transform.LocalToWorldMatrix;
        float w = r.width, h = r.height;
        var c = r.Center;
        float width = Thickness * PixelsPerUnit;
        // The hook: from the left, over the top, down the right and in towards the middle.
        var arcCentre = new Vector2(c.X, c.Y + h * 0.18f);
        float radius = MathF.Min(w, h) * 0.22f;
        Span<Vector2> points = stackalloc Vector2[ArcSegments + 1];
        for (int i = 0; i <= ArcSegments; i++)
        {
            float a = MathF.PI * (1f - 1.5f * i / ArcSegments);
            points[i] = Project(arcCentre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, m);
        }
        for (int i = 0; i < ArcSegments; i++)
            draw.Line(points[i], points[i + 1], width, color);
        var stemTop = Project(new Vector2(c.X, arcCentre.Y - radius), m);
        var stemBottom = Project(new Vector2(c.X, c.Y - h * 0.1f), m);
        draw.Line(points[ArcSegments], stemTop, width, color);
        draw.Line(stemTop, stemBottom, width, color);
        draw.FillCircle(Project(new Vector2(c.X, c.Y - h * 0.28f), m), width * 0.62f, color);
    }

    private static Vector2 Project(Vector2 local, Matrix4x4 m)
    {
        var v = Vector3.Transform(new Vector3(local, 0f), m);
        return new Vector2(v.X, v.Y);
    }
}
