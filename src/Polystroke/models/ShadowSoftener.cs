using Polystroke.Engine;
using Polystroke.Engine.Rendering;

namespace Polystroke.Models;

/// <summary>
/// Turns the shadow camera's hard silhouette into the soft shadow the quad shows: blurred once, faded towards the
/// rim of the quad, and cut to the rectangle where anything is left. The picture changes only when the shadow
/// camera draws (rarely), while the quad is drawn over many screen pixels every frame: softening here leaves the
/// quad one texture read per pixel over the smallest area.
/// </summary>
public static class ShadowSoftener
{
    /// <summary>Binomial weights (sum 256): a gaussian of about 1.4 texels, the softness of the shadow's edge.</summary>
    private static readonly int[] s_Kernel = [1, 8, 28, 56, 70, 56, 28, 8, 1];
    public static int BlurRadius => s_Kernel.Length / 2;

    /// <summary>Where the fade towards the rim begins and ends, as a share of the half-size of the picture.</summary>
    public const float RimStart = 0.55f;
    public const float RimEnd = 1f;

    /// <summary>
    /// Writes the softened shadow of <paramref name="silhouette"/> (its alpha is the caster's coverage) into
    /// <paramref name="soft"/> (same size: black, the shadow's strength in alpha) and returns the texture rectangle
    /// that holds every texel left, grown by half a texel so that filtering fades to nothing at its border; an empty
    /// rectangle when nothing is left. <paramref name="scratch"/> is reused between calls.
    /// </summary>
    public static Rect Soften(Image silhouette, Color32[] soft, ref int[]? scratch)
    {
        int w = silhouette.Width, h = silhouette.Height;
        if (soft.Length != w * h)
            throw new ArgumentException("The soft picture must be the silhouette's size.", nameof(soft));
        if (scratch == null || scratch.Length != w * h)
            scratch = new int[w * h];
        var src = silhouette.Pixels;
        int r = BlurRadius;

        // Across (sum × 256) into scratch, then along (sum × 65536) into the result.
        for (int y = 0; y < h; y++)
        {
            int row = y * w;
            for (int x = 0; x < w; x++)
            {
                int sum = 0;
                for (int k = -r; k <= r; k++)
                {
                    int xx = x + k;
                    if ((uint)xx < (uint)w)
                        sum += s_Kernel[k + r] * src[row + xx].a;
                }
                scratch[row + x] = sum;
            }
        }

        int minX = w, minY = h, maxX = -1, maxY = -1;
        float cx = 0.5f * w, cy = 0.5f * h;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                long sum = 0;
                for (int k = -r; k <= r; k++)
                {
                    int yy = y + k;
                    if ((uint)yy < (uint)h)
                        sum += (long)s_Kernel[k + r] * scratch[yy * w + x];
                }
                float a = sum / (65536f * 255f);
                if (a > 0f)
                {
                    // The quad's rim: the shadow dies away in a round ground patch, never at a straight edge.
                    float du = (x + 0.5f - cx) / cx, dv = (y + 0.5f - cy) / cy;
                    a *= 1f - SmoothStep(RimStart, RimEnd, MathF.Sqrt(du * du + dv * dv));
                }
                byte b = (byte)Math.Clamp((int)MathF.Round(a * 255f), 0, 255);
                soft[y * w + x] = new Color32(0, 0, 0, b);
                if (b == 0)
                    continue;
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                if (y < minY) minY = y;
                if (y > maxY) maxY = y;
            }
        }
        if (maxX < 0)
            return default;
        float u0 = MathF.Max(0f, (minX - 0.5f) / w), u1 = MathF.Min(1f, (maxX + 1.5f) / w);
        float v0 = MathF.Max(0f, (minY - 0.5f) / h), v1 = MathF.Min(1f, (maxY + 1.5f) / h);
        return new Rect(u0, v0, u1 - u0, v1 - v0);
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
