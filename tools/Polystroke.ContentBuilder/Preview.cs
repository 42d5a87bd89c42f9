/*
 * Draws models into an RGB image in software and saves it as PNG. Preview.Render turns the mesh,
 * drops faces that look away, shades the rest and hands them to Canvas.FillTriangle, which keeps
 * the nearest surface at each pixel. Line, Dot and Blit write colours without reading or setting
 * depth, so they cover what is already there, while a triangle drawn after them can cover them in
 * turn. Draw the model first and the marks over it afterwards.
 */
using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.Rendering;

namespace Polystroke.ContentBuilder;

/// <summary>A small RGB image with a depth buffer: enough to look at the models without the game.</summary>
public sealed class Canvas
{
    public readonly int Width;
    public readonly int Height;
    /// <summary>
    /// Three bytes per pixel, rows from the top down: pixel (x, y) starts at 3 * (y * Width + x).
    /// </summary>
    public readonly byte[] Rgb;
    /// <summary>
    /// The smallest z drawn so far at each pixel; it starts at infinity so that the first triangle
    /// to reach a pixel is drawn.
    /// </summary>
    private readonly float[] m_Depth;

    public Canvas(int width, int height, (byte R, byte G, byte B) background)
    {
        Width = width;
        Height = height;
        Rgb = new byte[width * height * 3];
        m_Depth = new float[width * height];
        Array.Fill(m_Depth, float.PositiveInfinity);
        for (int i = 0; i < width * height; i++)
        {
            Rgb[3 * i] = background.R;
            Rgb[3 * i + 1] = background.G;
            Rgb[3 * i + 2] = background.B;
        }
    }

    /// <summary>Screen points in pixels (y down) with depth (smaller is nearer).</summary>
    public void FillTriangle(Vector3 a, Vector3 b, Vector3 c, (byte R, byte G, byte B) colour)
    {
        // The bounds are clipped to the canvas, so a triangle wholly outside gives an empty loop
        // and no index leaves the arrays.
        int minX = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int maxX = Math.Min(Width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int maxY = Math.Min(Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        // Twice the signed area. Dividing the weights by it makes them positive inside for either
        // winding, and the test below avoids dividing by nearly zero.
        float area = Edge(a, b, c.X, c.Y);
        if (MathF.Abs(area) < 1e-6f)
            return;
        for (int y = minY; y <= maxY; y++)
        {
            for (int x = minX; x <= maxX; x++)
            {
                // Samples the pixel's centre. The weights add up to 1 and blend the corner depths,
                // which is exact here because the view has no perspective.
                float px = x + 0.5f, py = y + 0.5f;
                float w0 = Edge(b, c, px, py) / area, w1 = Edge(c, a, px, py) / area, w2 = Edge(a, b, px, py) / area;
                if (w0 < 0 || w1 < 0 || w2 < 0)
                    continue;
                float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                int at = y * Width + x;
                // At equal depth the triangle drawn first stays.
                if (z >= m_Depth[at])
                    continue;
                m_Depth[at] = z;
                Rgb[3 * at] = colour.R;
                Rgb[3 * at + 1] = colour.G;
                Rgb[3 * at + 2] = colour.B;
            }
        }
    }

    /// <summary>
    /// Stamps discs less than a pixel apart: a length of 10 gives 11 steps and 12 discs. When both
    /// ends coincide there is still one step, so the share s / steps never divides by zero.
    /// </summary>
    public void Line(Vector2 a, Vector2 b, (byte R, byte G, byte B) colour, float radius)
    {
        int steps = (int)MathF.Ceiling(Vector2.Distance(a, b)) + 1;
        for (int s = 0; s <= steps; s++)
            Dot(Vector2.Lerp(a, b, s / (float)steps), colour, radius);
    }

    public void Dot(Vector2 p, (byte R, byte G, byte B) colour, float radius)
    {
        int r = (int)MathF.Ceiling(radius);
        for (int y = (int)p.Y - r; y <= (int)p.Y + r; y++)
        {
            for (int x = (int)p.X - r; x <= (int)p.X + r; x++)
            {
                if (x < 0 || y < 0 || x >= Width || y >= Height)
                    continue;
                if ((x + 0.5f - p.X) * (x + 0.5f - p.X) + (y + 0.5f - p.Y) * (y + 0.5f - p.Y) > radius * radius)
                    continue;
                int at = y * Width + x;
                Rgb[3 * at] = colour.R;
                Rgb[3 * at + 1] = colour.G;
                Rgb[3 * at + 2] = colour.B;
            }
        }
    }

    /// <summary>
    /// Cuts off what runs past the right and bottom edges. The caller must keep left between 0 and
    /// Width and top at 0 or more, as those sides are not clipped.
    /// </summary>
    public void Blit(Canvas source, int left, int top)
    {
        for (int y = 0; y < source.Height; y++)
        {
            if (y + top >= Height)
                break;
            int width = Math.Min(source.Width, Width - left);
            Array.Copy(source.Rgb, y * source.Width * 3, Rgb, ((y + top) * Width + left) * 3, width * 3);
        }
    }

    /// <summary>
    /// The cross product of b - a with the point relative to a: zero on the line through a and b,
    /// with opposite signs on its two sides.
    /// </summary>
    private static float Edge(Vector3 a, Vector3 b, float x, float y) => (b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X);

    /// <summary>Writes the picture as PNG with the engine's encoder.</summary>
    public void SavePng(string path)
    {
        var image = new Image(Width, Height);
        // The canvas runs top row first, images bottom row first.
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int at = 3 * (y * Width + x);
                image.SetPixel(x, Height - 1 - y, new Color32(Rgb[at], Rgb[at + 1], Rgb[at + 2]));
            }
        File.WriteAllBytes(path, image.EncodeToPng());
    }
}

/// <summary>Flat-shaded views of a decoded model, from the front and turned, and the riddle drawn over it.</summary>
public static class Preview
{
    /// <summary>
    /// Points from the model towards the light: left, up and towards the viewer. It is compared
    /// with normals already turned, so the light stays put while the model rotates.
    /// </summary>
    private static readonly Vector3 s_Light = Vector3.Normalize(new Vector3(-0.45f, 0.6f, -0.75f));
    public static readonly (byte, byte, byte) Background = (236, 232, 222);

    /// <summary>
    /// Orthographic view of the mesh after turning it by <paramref name="yaw"/> about y and <paramref name="pitch"/>
    /// about x (degrees), scaled so that a box of the given size fills the canvas.
    /// </summary>
    public static Canvas Render(Vector3[] vertices, Color[] colours, int width, int height, float yaw, float pitch,
        Vector2 boxMin, Vector2 boxMax)
    {
        var canvas = new Canvas(width, height, Background);
        // Vector3.Transform applies the left matrix first, so the model turns about y and then
        // tips about x.
        var rotation = Matrix4x4.CreateRotationY(-yaw * MathF.PI / 180f) * Matrix4x4.CreateRotationX(-pitch * MathF.PI / 180f);
        // The smaller ratio fits the whole box without stretching it. A 200 by 260 canvas and a
        // box of 2 by 2.6 give 100 pixels per unit.
        float scale = MathF.Min(width / (boxMax.X - boxMin.X), height / (boxMax.Y - boxMin.Y));
        var centre = (boxMin + boxMax) * 0.5f;
        Vector3 ToScreen(Vector3 p)
        {
            var r = Vector3.Transform(p, rotation);
            // Puts the box centre in the middle of the canvas and flips y, as rows count
            // downwards. z stays in model units, since only its order matters for depth.
            return new Vector3(width * 0.5f + (r.X - centre.X) * scale, height * 0.5f - (r.Y - centre.Y) * scale, r.Z);
        }
        // Each three vertices in a row form a triangle; one or two left over are ignored. The
        // first vertex's colour serves the whole triangle.
        for (int t = 0; t + 2 < vertices.Length; t += 3)
        {
            var a = Vector3.Transform(vertices[t], rotation);
            var b = Vector3.Transform(vertices[t + 1], rotation);
            var c = Vector3.Transform(vertices[t + 2], rotation);
            var normal = Vector3.Cross(b - a, c - a);
            // Leaves out triangles with almost no area before Normalize, which would return NaN
            // for a zero vector.
            if (normal.LengthSquared() < 1e-14f)
                continue;
            normal = Vector3.Normalize(normal);
            // The camera looks along +z: a face pointing at it has a negative z normal.
            if (normal.Z >= 0)
                continue;
            // Runs from 0.5 for faces turned from the light to 1 for those facing it squarely. A
            // face looking straight at the camera gets 0.5 + 0.5 * 0.707, about 0.85.
            float light = 0.5f + 0.5f * MathF.Max(0f, Vector3.Dot(normal, s_Light));
            var colour = colours[t];
            var shaded = (Channel(colour.r * light), Channel(colour.g * light), Channel(colour.b * light));
            canvas.FillTriangle(ToScreen(vertices[t]), ToScreen(vertices[t + 1]), ToScreen(vertices[t + 2]), shaded);
        }
        return canvas;
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest step, so 0.5 becomes 128; the clamp keeps
    /// values above 1 from wrapping round in the byte.
    /// </summary>
    private static byte Channel(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
