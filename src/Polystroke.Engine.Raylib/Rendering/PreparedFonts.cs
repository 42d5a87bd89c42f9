using System.Collections.Concurrent;
using Polystroke.Engine.Rendering;

namespace Polystroke.Engine.Raylib.Rendering;

/// <summary>
/// Fonts checked and rasterised ahead of their first text, on any thread: the start-up does it while the window
/// opens, and the first frame that draws the font then only uploads its atlas. A font nobody prepared is loaded
/// on its first text, as before; either way the glyphs are the same.
/// </summary>
public static class PreparedFonts
{
    /// <summary>What preparing found: why the file cannot be used, or its packed glyphs (null when raylib could not read them).</summary>
    internal sealed class Prepared
    {
        public string? Unusable;
        public FontAtlas.Rasterised? Glyphs;
    }

    private static readonly ConcurrentDictionary<(string Path, int BaseSize), Prepared> s_Fonts = new();

    /// <summary>Checks and rasterises the font file now, on the calling thread, for the first text drawn in it.</summary>
    public static void Prepare(Font font)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (font.Path.Length == 0)
            return;
        var key = (Path.GetFullPath(font.Path), font.BaseSize);
        if (s_Fonts.ContainsKey(key))
            return;
        var prepared = new Prepared { Unusable = FontFileCheck.WhyUnusable(font.Path) };
        if (prepared.Unusable == null)
            prepared.Glyphs = FontAtlas.Rasterise(font.Path, font.BaseSize, FontAtlas.Codepoints());
        if (!s_Fonts.TryAdd(key, prepared))
            prepared.Glyphs?.Free();
    }

    /// <summary>The prepared font, handed over once (its glyphs become the loaded font's); null when none was prepared.</summary>
    internal static Prepared? Take(Font font) =>
        font.Path.Length > 0 && s_Fonts.TryRemove((Path.GetFullPath(font.Path), font.BaseSize), out var prepared) ? prepared : null;
}
