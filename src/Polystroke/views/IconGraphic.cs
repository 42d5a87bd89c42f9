/*
 * Draws one menu symbol, chosen by the Icon field, each time Draw is called. Draw first works out
 * the centre c, the size s and the stroke width w; the local function At then turns coordinates
 * given as shares of s into drawing points, so the shapes scale together. Arc, Polar and ArrowHead
 * supply the curved parts and arrow tips. Draw only reads the fields, so owners such as the level
 * rows can change Icon, On or Level at any time. A new symbol needs both an enum member and a case
 * in the switch, which has no default and draws nothing for a value it lacks.
 */
using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.Rendering;
using Polystroke.Engine.UI;

namespace Polystroke.Views;

/// <summary>The symbols the menus draw on their buttons.</summary>
public enum Icon
{
    None,
    Play,
    Lock,
    Back,
    /// <summary>The back arrow mirrored: on to the next.</summary>
    Next,
    Options,
    Restart,
    Undo,
    ViewModel,
    Diorama,
    Clock,
    Quit,
    /// <summary>A switch: a pill with its knob right and filled when <see cref="IconGraphic.On"/>.</summary>
    Switch,
    /// <summary>Three pips, the first <see cref="IconGraphic.Level"/> of them filled.</summary>
    Difficulty,
    Info,
    Music,
    Sound,
    Vibration,
}

/// <summary>
/// A menu symbol drawn from strokes and simple shapes in the rectangle (centred, fitting its shorter side),
/// so it stays crisp at any size and needs no texture or font.
/// </summary>
public sealed class IconGraphic : Graphic
{
    public Icon Icon = Icon.None;
    /// <summary>Stroke width as a share of the icon's size.</summary>
    public float Stroke = 0.11f;
    public bool On;
    public int Level = 1;
    /// <summary>Fill of the switch's pill when on, and of unfilled difficulty pips' rings.</summary>
    public Color AccentColor = new(0.36f, 0.62f, 0.42f, 1f);

    public IconGraphic() => RaycastTarget = false;

    protected override void Draw(IDraw2D draw, float alpha)
    {
        var color = FinalColor(alpha);
        // Leaves before any geometry is worked out when nothing would be visible.
        if (color.a <= 0f || Icon == Icon.None)
            return;
        var r = RectTransform.Rect;
        // Only the centre goes through this matrix. Offsets are added to it along the drawing
        // axes, so rotating the transform moves the centre but does not turn the symbol.
        var m = Transform.LocalToWorldMatrix;
        var centreLocal = r.Center;
        var c = P(centreLocal, m);
        // Brings the rectangle's lengths to pixels. The wide symbols reach about 0.95 to each
        // side, 1.9 in all, so dividing the width by 2.2 leaves a margin: a 66 by 30 rectangle
        // gives a size of 30 and a pill 57 wide.
        float ppu = PixelsPerUnit;
        // Switches and pips are wide; the rest fit a square.
        float s = (Icon is Icon.Switch or Icon.Difficulty ? MathF.Min(r.width / 2.2f, r.height) : MathF.Min(r.width, r.height)) * ppu;
        // Thin strokes are held at 1.5 pixels: at the default share a size of 48 gives 5.28, but a
        // size of 10 would give only 1.1.
        float w = MathF.Max(1.5f, Stroke * s);
        Vector2 At(float x, float y) => c + new Vector2(x, y) * s;

        switch (Icon)
        {
            case Icon.Play:
                draw.FillTriangle(At(-0.28f, -0.36f), At(0.38f, 0f), At(-0.28f, 0.36f), color);
                break;
            case Icon.Lock:
                draw.FillRoundedRect(Rect.MinMax(At(-0.34f, -0.4f), At(0.34f, 0.08f)), 0.08f * s, color);
                // The half circle is centred on the body's top edge, and the two short lines carry
                // its ends down into the body so that no gap shows.
                Arc(draw, At(0f, 0.08f), 0.22f * s, 0f, 180f, w * 1.2f, color);
                draw.Line(At(-0.22f, 0.08f), At(-0.22f, 0.0f), w * 1.2f, color);
                draw.Line(At(0.22f, 0.08f), At(0.22f, 0.0f), w * 1.2f, color);
                break;
            case Icon.Back:
                draw.Line(At(-0.32f, 0f), At(0.32f, 0f), w, color);
                draw.Line(At(-0.32f, 0f), At(-0.06f, 0.26f), w, color);
                draw.Line(At(-0.32f, 0f), At(-0.06f, -0.26f), w, color);
                break;
            case Icon.Next:
                draw.Line(At(-0.32f, 0f), At(0.32f, 0f), w, color);
                draw.Line(At(0.32f, 0f), At(0.06f, 0.26f), w, color);
                draw.Line(At(0.32f, 0f), At(0.06f, -0.26f), w, color);
                break;
            case Icon.Options:
                // Eight teeth, 45 degrees apart, run from 0.2 to 0.4. The ring drawn afterwards
                // reaches out to 0.3 and covers their inner ends, leaving a hole of radius 0.13.
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    draw.Line(c + d * 0.2f * s, c + d * 0.4f * s, w * 1.3f, color);
                }
                draw.FillRing(c, 0.13f * s, 0.3f * s, color);
                break;
            case Icon.Restart:
                Arc(draw, c, 0.3f * s, 60f, 360f, w, color);
                ArrowHead(draw, c + Polar(60f) * 0.3f * s, Polar(150f), 0.16f * s, color);
                break;
            case Icon.Undo:
                // The right half of a circle around y -0.04 with radius 0.26, so its ends lie at y
                // 0.22 and -0.3, exactly where the two lines begin.
                Arc(draw, At(0.02f, -0.04f), 0.26f * s, -90f, 90f, w, color);
                draw.Line(At(0.02f, 0.22f), At(-0.2f, 0.22f), w, color);
                draw.Line(At(0.02f, -0.3f), At(-0.22f, -0.3f), w, color);
                ArrowHead(draw, At(-0.3f, 0.22f), new Vector2(-1f, 0f), 0.16f * s, color);
                break;
            case Icon.ViewModel:
                // A cube seen from a corner: the model to turn.
                var top = At(0f, 0.36f);
                var left = At(-0.32f, 0.18f);
                var right = At(0.32f, 0.18f);
                var mid = At(0f, 0f);
                var bottom = At(0f, -0.38f);
                draw.FillQuad(mid, right, top, left, color);
                // The points are taken in pairs, one pair a segment, so a corner shared by two
                // edges is listed twice. The top face's outline needs no lines, as that face is
                // filled.
                draw.LineSegments([left, At(-0.32f, -0.2f), At(-0.32f, -0.2f), bottom, bottom, At(0.32f, -0.2f), At(0.32f, -0.2f), right, mid, bottom], w * 0.8f, color);
                break;
            case Icon.Diorama:
                draw.FillTriangle(At(-0.4f, -0.3f), At(-0.1f, 0.3f), At(0.2f, -0.3f), color);
                draw.FillTriangle(At(0f, -0.3f), At(0.22f, 0.1f), At(0.42f, -0.3f), color);
                draw.Line(At(-0.44f, -0.34f), At(0.44f, -0.34f), w, color);
                break;
            case Icon.Clock:
                // The inner radius is the outer one less the stroke width, so a thicker stroke
                // grows inwards and the outline stays at 0.36.
                draw.FillRing(c, 0.36f * s - w, 0.36f * s, color);
                draw.Line(c, At(0f, 0.22f), w, color);
                draw.Line(c, At(0.16f, -0.06f), w, color);
                break;
            case Icon.Quit:
                // The end angle is 60 degrees plus a full turn, which takes the arc round the
                // left, bottom and right and leaves the top open for the bar. Written as 120 to 60
                // it would draw just the short piece across the top.
                Arc(draw, c, 0.3f * s, 120f, 420f, w, color);
                draw.Line(At(0f, 0.04f), At(0f, 0.4f), w, color);
                break;
            case Icon.Info:
                draw.FillRing(c, 0.36f * s - w, 0.36f * s, color);
                draw.FillCircle(At(0f, 0.17f), w * 0.7f, color);
                draw.Line(At(0f, -0.2f), At(0f, 0.04f), w, color);
                break;
            case Icon.Music:
                draw.FillCircle(At(-0.14f, -0.24f), 0.14f * s, color);
                // The stem stands just inside the right edge of the note's head, which lies at
                // -0.14 + 0.14 = 0.
                draw.Line(At(-0.01f, -0.24f), At(-0.01f, 0.36f), w, color);
                draw.FillQuad(At(-0.01f, 0.36f), At(0.28f, 0.22f), At(0.28f, 0.1f), At(-0.01f, 0.22f), color);
                break;
            case Icon.Sound:
                draw.FillRect(Rect.MinMax(At(-0.38f, -0.12f), At(-0.2f, 0.12f)), color);
                // Starts at -0.22, slightly inside the rectangle that ends at -0.2, so that no
                // seam shows between them.
                draw.FillQuad(At(-0.22f, -0.12f), At(0.02f, -0.32f), At(0.02f, 0.32f), At(-0.22f, 0.12f), color);
                Arc(draw, At(0.04f, 0f), 0.16f * s, -50f, 50f, w * 0.8f, color);
                Arc(draw, At(0.04f, 0f), 0.3f * s, -50f, 50f, w * 0.8f, color);
                break;
            case Icon.Vibration:
            {
                var body = Rect.MinMax(At(-0.15f, -0.32f), At(0.15f, 0.32f));
                draw.FillRoundedRect(body, 0.06f * s, color);
                // The sign mirrors the same zigzag to the left and right of the body.
                foreach (float side in new[] { -1f, 1f })
                    draw.LineSegments([At(side * 0.26f, -0.2f), At(side * 0.34f, -0.1f), At(side * 0.34f, -0.1f), At(side * 0.26f, 0f),
                        At(side * 0.26f, 0f), At(side * 0.34f, 0.1f), At(side * 0.34f, 0.1f), At(side * 0.26f, 0.2f)], w * 0.7f, color);
                break;
            }
            case Icon.Switch:
            {
                var pill = Rect.MinMax(At(-0.95f, -0.42f), At(0.95f, 0.42f));
                // The corner radius equals half the pill's height, which makes the ends half
                // circles. Both colours are multiplied by the final alpha, so the pill fades
                // together with the rest of the menu.
                draw.FillRoundedRect(pill, 0.42f * s, On ? AccentColor.WithAlpha(AccentColor.a * color.a) : color.WithAlpha(color.a * 0.35f));
                // The knob's centre, 0.53, is 0.95 - 0.42, the centre of the pill's round end; its
                // radius of 0.32 leaves an even rim of 0.1. It is drawn after the pill to lie on
                // top.
                draw.FillCircle(At(On ? 0.53f : -0.53f, 0f), 0.32f * s, new Color(1f, 1f, 1f, color.a));
                break;
            }
            case Icon.Difficulty:
                for (int i = 0; i < 3; i++)
                {
                    // Centres fall at -0.7, 0 and 0.7. Level 2 fills the first two; 0 or less
                    // fills none, and 3 or more fills them all. The open rings take the icon's own
                    // colour at 60 percent.
                    var p = At(-0.7f + 0.7f * i, 0f);
                    if (i < Level)
                        draw.FillCircle(p, 0.24f * s, color);
                    else
                        draw.FillRing(p, 0.24f * s - w * 0.8f, 0.24f * s, color.WithAlpha(color.a * 0.6f));
                }
                break;
        }
    }

    /// <summary>
    /// Takes a point of the rectangle's plane through the matrix and drops the depth.
    /// </summary>
    private static Vector2 P(Vector2 local, Matrix4x4 m)
    {
        var v = Vector3.Transform(new Vector3(local, 0f), m);
        return new Vector2(v.X, v.Y);
    }

    /// <summary>
    /// Unit vector for an angle: 0 gives (1, 0) and 90 gives (0, 1).
    /// </summary>
    private static Vector2 Polar(float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    /// <summary>An arc from one angle to another (degrees, counter-clockwise, 0 = right) as joined segments.</summary>
    private static void Arc(IDraw2D draw, Vector2 centre, float radius, float from, float to, float width, Color color)
    {
        const int Steps = 18;
        // A small fixed buffer on the stack, two points for each segment, so drawing an arc
        // allocates nothing on the heap.
        Span<Vector2> points = stackalloc Vector2[Steps * 2];
        for (int i = 0; i < Steps; i++)
        {
            // The float product comes before the division, so no step is lost to integer rounding.
            // Each segment ends at the angle where the next begins; an arc of 300 degrees advances
            // about 16.7 a step.
            points[2 * i] = centre + Polar(from + (to - from) * i / Steps) * radius;
            points[2 * i + 1] = centre + Polar(from + (to - from) * (i + 1) / Steps) * radius;
        }
        draw.LineSegments(points, width, color);
    }

    /// <summary>
    /// The given tip is a point inside the head, not its foremost one: the head reaches one size
    /// ahead of it and 0.4 behind, and is 1.6 sizes wide. The direction may have any length but
    /// zero, which cannot be normalized.
    /// </summary>
    private static void ArrowHead(IDraw2D draw, Vector2 tip, Vector2 direction, float size, Color color)
    {
        var d = Vector2.Normalize(direction);
        var n = new Vector2(-d.Y, d.X);
        draw.FillTriangle(tip + d * size, tip - d * size * 0.4f + n * size * 0.8f, tip - d * size * 0.4f - n * size * 0.8f, color);
    }
}
