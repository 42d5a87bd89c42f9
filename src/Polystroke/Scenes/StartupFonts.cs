using Polystroke.Engine.Rendering;

namespace Polystroke.Scenes;

/// <summary>The fonts the first frames draw: the logo's bold title and the game's regular text.</summary>
public static class StartupFonts
{
    /// <summary>The font files in the content folder, as <see cref="UIBuilder.Bold"/> and the UI's default font find them.</summary>
    public static IEnumerable<Font> In(string contentRoot)
    {
        foreach (var file in (string[])["DejaVuSans-Bold.ttf", "DejaVuSans.ttf"])
        {
            var path = Path.Combine(contentRoot, "fonts", file);
            if (File.Exists(path))
                yield return new Font(path);
        }
    }
}
