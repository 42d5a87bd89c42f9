using Raylib_cs;

namespace Polystroke.Engine.Raylib.Rendering;

/// <summary>
/// A font whose glyphs are packed tightly into a one-channel texture. raylib's own atlas is a power-of-two
/// square of grey and alpha bytes (2 MB for Latin-1 at 64 px, with 3 MB more in passing while it is built);
/// coverage alone, in rows of glyphs sorted by height, needs about a sixth of that.
/// </summary>
internal static unsafe class FontAtlas
{
    /// <summary>Room around every glyph so that bilinear sampling at the quad's edge never reaches a neighbour.</summary>
    public const int Padding = 2;

    private const int AtlasWidth = 1024;

    /// <summary>The code points every font is loaded with: raylib alone loads ASCII, the UI needs Latin-1 too.</summary>
    public static int[] Codepoints() => Enumerable.Range(32, 224).ToArray();

    /// <summary>The glyphs packed into one coverage image, not yet on the GPU.</summary>
    public sealed class Rasterised
    {
        public required int BaseSize { get; init; }
        public required int Count { get; init; }
        public required GlyphInfo* Glyphs { get; init; }
        public required Rectangle* Recs { get; init; }
        public required byte[] Pixels { get; init; }
        public required int Height { get; init; }

        /// <summary>Gives the glyph tables back when the packed font is not used (the glyph bitmaps are gone already).</summary>
        public void Free()
        {
            Raylib_cs.Raylib.UnloadFontData(Glyphs, Count);
            Raylib_cs.Raylib.MemFree(Recs);
        }
    }

    /// <summary>
    /// Reads the file and packs its glyphs into a coverage image, or null when the file does not hold a font
    /// raylib can read. Touches no GPU state, so any thread may do it (the start-up rasterises ahead while the window opens).
    /// </summary>
    public static Rasterised? Rasterise(string path, int baseSize, int[] codepoints)
    {
        byte[] file = File.ReadAllBytes(path);
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = Raylib_cs.Raylib.LoadFontData(data, file.Length, baseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null)
            return null;
        int count = codepoints.Length;

        // Shelves, tallest glyphs first, so each row wastes little height.
        var order = new int[count];
        for (int i = 0; i < count; i++)
            order[i] = i;
        Array.Sort(order, (a, b) => glyphs[b].Image.Height != glyphs[a].Image.Height
            ? glyphs[b].Image.Height.CompareTo(glyphs[a].Image.Height)
            : a.CompareTo(b));
        var recs = (Rectangle*)Raylib_cs.Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        int x = Padding, y = Padding, rowHeight = 0;
        foreach (int i in order)
        {
            int w = glyphs[i].Image.Width, h = glyphs[i].Image.Height;
            if (x + w + Padding > AtlasWidth)
            {
                x = Padding;
                y += rowHeight + 2 * Padding;
                rowHeight = 0;
            }
            recs[i] = new Rectangle(x, y, w, h);
            x += w + 2 * Padding;
            rowHeight = Math.Max(rowHeight, h);
        }
        int height = y + rowHeight + Padding;

        var pixels = new byte[AtlasWidth * height];
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var src = (byte*)image.Data;
            if (src == null || image.Format != PixelFormat.UncompressedGrayscale)
                continue;
            int rx = (int)recs[i].X, ry = (int)recs[i].Y;
            for (int row = 0; row < image.Height; row++)
                new ReadOnlySpan<byte>(src + row * image.Width, image.Width).CopyTo(pixels.AsSpan((ry + row) * AtlasWidth + rx));
            // The glyph bitmaps are not needed once they are in the atlas.
            Raylib_cs.Raylib.UnloadImage(image);
            glyphs[i].Image = default;
        }
        return new Rasterised { BaseSize = baseSize, Count = count, Glyphs = glyphs, Recs = recs, Pixels = pixels, Height = height };
    }

    /// <summary>The packed glyphs as a texture: on the window's thread.</summary>
    public static Raylib_cs.Font Upload(Rasterised font)
    {
        int height = font.Height;
        uint id;
        fixed (byte* p = font.Pixels)
            id = Rlgl.LoadTexture(p, AtlasWidth, height, PixelFormat.UncompressedGrayscale, 1);
        // White with the coverage as alpha, as raylib's grey-and-alpha atlas samples.
        Native.SwizzleCoverageAsAlpha(id);
        var texture = new Raylib_cs.Texture2D { Id = id, Width = AtlasWidth, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new Raylib_cs.Font
        {
            BaseSize = font.BaseSize,
            GlyphCount = font.Count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = font.Recs,
            Glyphs = font.Glyphs,
        };
    }
}
