
namespace Polystroke.Engine.Rendering;

public enum FilterMode { Point, Bilinear }
public enum TextureWrapMode { Clamp, Repeat }

/// <summary>Base of every texture. The backend keeps the GPU copy, keyed by the instance, and uploads again when <see cref="Version"/> moves.</summary>
public abstract class Texture
{
    public string Name { get; set; } = "";
    public abstract int Width { get; }
    public abstract int Height { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;
    /// <summary>Changes whenever the contents change on the CPU side.</summary>
    public int Version { get; protected set; }
    public System.Numerics.Vector2 TexelSize => new(1f / Math.Max(1, Width), 1f / Math.Max(1, Height));
}

/// <summary>
/// A CPU-side RGBA8 texture. Row 0 is the bottom row (y up, like texture coordinates).
/// Changes reach the GPU after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private readonly int m_Width;
    private readonly int m_Height;
    private readonly Color32[] m_Pixels;

    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        m_Width = width;
        m_Height = height;
        m_Pixels = new Color32[width * height];
    }

    public override int Width => m_Width;
    public override int Height => m_Height;

    public Color32 GetPixel(int x, int y) => m_Pixels[y * m_Width + x];
    public void SetPixel(int x, int y, Color32 c) => m_Pixels[y * m_Width + x] = c;
    public Color32[] GetPixels32() => (Color32[])m_Pixels.Clone();

    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != m_Pixels.Length)
            throw new ArgumentException($"expected {m_Pixels.Length} pixels, got {pixels.Length}", nameof(pixels));
        pixels.CopyTo(m_Pixels);
    }

    internal ReadOnlySpan<Color32> PixelSpan => m_Pixels;
    public ReadOnlySpan<Color32> Pixels => m_Pixels;

    public void Apply() => Version++;

    public Image ToImage() => new(m_Width, m_Height, m_Pixels);

    public static Texture2D FromImage(Image image)
    {
        var t = new Texture2D(image.Width, image.Height);
        t.SetPixels32(image.Pixels);
        t.Apply();
        return t;
    }

    /// <summary>A plain white 1x1 texture, for materials that sample a texture they were not given.</summary>
    public static Texture2D White { get; } = CreateSolid(Color32.White);

    private static Texture2D CreateSolid(Color32 c)
    {
        var t = new Texture2D(1, 1);
        t.SetPixel(0, 0, c);
        t.Apply();
        return t;
    }
}

/// <summary>
/// A GPU render target (colour plus depth). Its picture lives on the backend; <see cref="ReadPixels"/> copies it back.
/// </summary>
public sealed class RenderTexture : Texture
{
    private int m_Width;
    private int m_Height;

    public RenderTexture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        m_Width = width;
        m_Height = height;
    }

    public override int Width => m_Width;
    public override int Height => m_Height;

    /// <summary>True once the backend holds the target and its contents have not been lost.</summary>
    public bool IsCreated() => Backend?.IsCreated(this) ?? false;

    /// <summary>Makes sure the backend holds the target (creating it cleared to transparent black).</summary>
    public void Create() => Backend?.EnsureCreated(this);

    /// <summary>Frees the GPU copy; it is created again on next use, cleared.</summary>
    public void Release() => Backend?.Release(this);

    /// <summary>Changes the size; the contents are lost.</summary>
    public void Resize(int width, int height)
    {
        if (width == m_Width && height == m_Height)
            return;
        Release();
        m_Width = Math.Max(1, width);
        m_Height = Math.Max(1, height);
        Version++;
    }

    /// <summary>The picture as an image, row 0 at the bottom; a blank image when there is no backend.</summary>
    public Image ReadPixels() => Backend?.ReadPixels(this) ?? new Image(m_Width, m_Height);

    private static IRenderBackend? Backend => EngineHost.Current?.Rendering.Backend;
}
