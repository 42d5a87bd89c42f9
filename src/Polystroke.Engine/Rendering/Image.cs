/*
 * Holds pictures as 8-bit RGBA pixels and converts them to and from PNG bytes. Encoding writes the
 * header, one compressed data chunk and the end chunk through WriteChunk, which adds the length
 * and checksum. Decoding gathers the data chunks, inflates them, and has Unfilter rebuild each row
 * from the one before it. PNG stores the top row first while Image keeps the bottom row first, so
 * both directions flip the rows.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Polystroke.Engine.Rendering;

/// <summary>Eight bits per channel, as pictures are stored.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a = 255)
{
    public static readonly Color32 White = new(255, 255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0, 255);
    public static readonly Color32 Clear = new(0, 0, 0, 0);

    public static Color32 FromColor(Color c) =>
        new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    public Color ToColor() => Color.FromBytes(r, g, b, a);

    /// <summary>
    /// Rounds before clamping, so values outside 0 to 1 saturate: 0.5 gives 127.5 and then 128,
    /// while 1.2 gives 306 and then 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>
/// An RGBA8 picture in memory, row 0 at the bottom (y up, matching screen and texture coordinates).
/// Encodes to PNG without any backend, so headless runs can write screenshots too.
/// </summary>
public sealed class Image
{
    public Image(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        // New elements are zeroed and do not get the constructor's default alpha of 255, so a
        // fresh image is transparent black. Pixels exposes this very array, so writes to it change
        // the picture.
        Pixels = new Color32[width * height];
    }

    /// <summary>
    /// Copies the pixels, so later changes to the caller's buffer do not reach the image. The span
    /// must hold exactly width × height entries in the same bottom-first order.
    /// </summary>
    public Image(int width, int height, ReadOnlySpan<Color32> pixels) : this(width, height)
    {
        if (pixels.Length != Pixels.Length)
            throw new ArgumentException($"expected {Pixels.Length} pixels, got {pixels.Length}", nameof(pixels));
        pixels.CopyTo(Pixels);
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major, bottom row first.</summary>
    public Color32[] Pixels { get; }

    /// <summary>
    /// With a width of 4, pixel (1, 2) is at index 2 × 4 + 1 = 9.
    /// </summary>
    public Color32 GetPixel(int x, int y) => Pixels[y * Width + x];
    public void SetPixel(int x, int y, Color32 c) => Pixels[y * Width + x] = c;

    public byte[] EncodeToPng()
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], Height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // RGBA
        // Compression method, filter method and interlacing, in that order; 0 is deflate, the
        // standard filter set and no interlacing.
        ihdr[10] = 0;
        ihdr[11] = 0;
        ihdr[12] = 0;
        WriteChunk(ms, "IHDR", ihdr);

        // PNG rows run top to bottom; ours run bottom up.
        var raw = new byte[Height * (1 + Width * 4)];
        // Each row is a filter byte plus 4 bytes a pixel, so a 3 by 2 image takes 2 × 13 = 26
        // bytes.
        int o = 0;
        for (int row = Height - 1; row >= 0; row--)
        {
            raw[o++] = 0; // filter: none
            for (int x = 0; x < Width; x++)
            {
                var p = Pixels[row * Width + x];
                raw[o++] = p.r;
                raw[o++] = p.g;
                raw[o++] = p.b;
                raw[o++] = p.a;
            }
        }
        using (var z = new MemoryStream())
        {
            // The compressor must be disposed before z is read, because disposal writes the last
            // block and the checksum. leaveOpen keeps z usable afterwards.
            using (var zl = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true))
                zl.Write(raw);
            WriteChunk(ms, "IDAT", z.ToArray());
        }
        WriteChunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>Decodes 8-bit RGB or RGBA PNGs without interlacing (what this engine writes and its tests read).</summary>
    public static Image DecodePng(ReadOnlySpan<byte> png)
    {
        if (png.Length < 8 || png[0] != 0x89 || png[1] != 0x50 || png[2] != 0x4E || png[3] != 0x47)
            throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, colourType = 0;
        // A PNG may split its compressed stream over several IDAT chunks; they are joined here
        // because they only inflate as one stream.
        using var idat = new MemoryStream();
        while (pos + 8 <= png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            var type = System.Text.Encoding.ASCII.GetString(png.Slice(pos + 4, 4));
            var data = png.Slice(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                colourType = data[9];
                if (data[8] != 8 || (colourType != 6 && colourType != 2) || data[12] != 0)
                    throw new InvalidDataException("only 8-bit RGB/RGBA non-interlaced PNGs are read");
            }
            else if (type == "IDAT")
                idat.Write(data);
            else if (type == "IEND")
                break;
            // Besides its data a chunk has 4 bytes each of length, type and CRC.
            pos += 12 + len;
        }
        int bpp = colourType == 6 ? 4 : 3;
        // Writing left the position at the end, so it is rewound for the decompressor.
        idat.Position = 0;
        using var zl = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * bpp;
        var raw = new byte[height * (stride + 1)];
        // Throws when the stream holds fewer bytes than the header's size calls for.
        zl.ReadExactly(raw);
        var image = new Image(width, height);
        // Starts as zeros, which is what PNG defines as the row above the first. Swapping the two
        // buffers after each row makes the finished row the next one's reference.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int row = 0; row < height; row++)
        {
            int filter = raw[row * (stride + 1)];
            Array.Copy(raw, row * (stride + 1) + 1, cur, 0, stride);
            Unfilter(filter, cur, prev, bpp);
            // File row 0 is the top: with a height of 3 it lands in y = 2.
            int y = height - 1 - row;
            for (int x = 0; x < width; x++)
            {
                int i = x * bpp;
                image.Pixels[y * width + x] = new Color32(cur[i], cur[i + 1], cur[i + 2], bpp == 4 ? cur[i + 3] : (byte)255);
            }
            (prev, cur) = (cur, prev);
        }
        return image;
    }

    /// <summary>
    /// Works in place from left to right, since a must already be the restored byte one pixel to
    /// the left; b is the byte above and c the one above a. Left of the first pixel a and c count
    /// as 0.
    /// </summary>
    private static void Unfilter(int filter, byte[] cur, byte[] prev, int bpp)
    {
        for (int i = 0; i < cur.Length; i++)
        {
            int a = i >= bpp ? cur[i - bpp] : 0;
            int b = prev[i];
            int c = i >= bpp ? prev[i - bpp] : 0;
            int add = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                4 => Paeth(a, b, c),
                _ => throw new InvalidDataException($"bad PNG filter {filter}"),
            };
            // The cast keeps the sum modulo 256, as PNG filters require: 200 + 100 = 300 becomes
            // 44.
            cur[i] = (byte)(cur[i] + add);
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Picks the neighbour nearest to p, with ties going to a, then b, as the standard demands.
        // For a = 10, b = 20, c = 12, p is 18 and the distances are 8, 2 and 6, so b is chosen.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The length counts only the data, while the CRC covers the type and the data but not the
    /// length. An empty chunk such as IEND still gets a CRC over its type.
    /// </summary>
    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head[4..]);
        s.Write(head);
        s.Write(data);
        var crc = new Crc32();
        crc.Append(head[4..]);
        crc.Append(data);
        Span<byte> tail = stackalloc byte[4];
        // Written as a number because PNG wants the CRC big-endian, whereas the hash's own byte
        // output is little-endian.
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc.GetCurrentHashAsUInt32());
        s.Write(tail);
    }
}
