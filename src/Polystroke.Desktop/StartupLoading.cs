using Polystroke.Engine.Raylib.Rendering;
using Polystroke.Flow;
using Polystroke.Scenes;

namespace Polystroke.Desktop;

/// <summary>
/// The work the start does off the window's thread while the window opens: the catalogue read and its models
/// decoded (plain data, untouched by the engine until the scenes are registered), and the fonts of the first
/// frames rasterised, so that their first text only uploads an atlas.
/// </summary>
public static class StartupLoading
{
    /// <summary>Starts the work; a missing or damaged content file comes out of the task as its <see cref="ContentLoadException"/>.</summary>
    public static Task<(ContentCatalogue Catalogue, DecodedModels Models)> Begin(string contentRoot) => Task.Run(() =>
    {
        var loaded = GameScenes.LoadCatalogue(contentRoot);
        var decoded = new DecodedModels();
        decoded.DecodeAll(loaded);
        foreach (var font in StartupFonts.In(contentRoot))
            PreparedFonts.Prepare(font);
        return (loaded, decoded);
    });
}
