namespace Polystroke.Engine.Rendering;

/// <summary>
/// A TrueType font by file path. The backend loads the glyphs on first use (Latin-1 at least) and keeps
/// them for the font's life; headless measurement uses a fixed advance so layout stays deterministic.
/// </summary>
public sealed class Font
{
    public Font(string path, int baseSize = 64)
    {
        Path = path;
        BaseSize = baseSize;
    }

    /// <summary>Full path of the .ttf file; empty for the backend's built-in font.</summary>
    public string Path { get; }
    /// <summary>Pixel size the glyphs are rasterised at; text scales from it.</summary>
    public int BaseSize { get; }

    /// <summary>The backend's own font, for debug text and for when no font file is found.</summary>
    public static readonly Font Default = new("", 20);
}
