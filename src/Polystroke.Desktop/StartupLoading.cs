using System.Runtime;
using Polystroke.Engine;
using Polystroke.Engine.Raylib.Rendering;
using Polystroke.Flow;
using Polystroke.Scenes;

namespace Polystroke.Desktop;

/// <summary>What the start read off the window's thread: the content folder, its catalogue and the models of the first frames.</summary>
public sealed record StartupContent(string Root, ContentCatalogue Catalogue, DecodedModels Models);

/// <summary>There is no content folder above the program (and none was named).</summary>
public sealed class ContentRootMissingException(string searchedFrom)
    : Exception($"no content folder with {ContentCatalogue.PackageListFile} was found above {searchedFrom}.");

/// <summary>
/// The work the start does off the window's thread while the window opens: the content folder found, the
/// catalogue read and the models of the first frames decoded (plain data, untouched by the engine until the
/// scenes are registered; the others are decoded when first shown, so that play holds only what it has shown),
/// the fonts of the first frames rasterised, so that their first text only uploads an atlas, and the code the
/// last start compiled compiled again ahead of its use. The window's thread goes straight to opening the window:
/// even finding the folder costs it several milliseconds of first file-system use.
/// </summary>
public static class StartupLoading
{
    /// <summary>The list of methods the runtime compiled during the last start, kept in the data folder.</summary>
    public const string CompiledAtStartFile = "start.jitprofile";

    /// <summary>
    /// Starts the work; a missing content folder comes out of the task as a <see cref="ContentRootMissingException"/>,
    /// a missing or damaged content file as its <see cref="ContentLoadException"/>.
    /// </summary>
    /// <param name="contentFolder">The folder named on the command line; null: the one above the program.</param>
    /// <param name="playLevel">The level the start goes to (--play), whose model the first frames show.</param>
    public static Task<StartupContent> Begin(string? contentFolder, string? playLevel = null) =>
        Task.Factory.StartNew(() =>
        {
            CompileAhead(ApplicationState.DefaultDataFolder());
            string root = contentFolder ?? ContentLoader.FindContentRoot(AppContext.BaseDirectory)
                ?? throw new ContentRootMissingException(AppContext.BaseDirectory);
            var loaded = GameScenes.LoadCatalogue(root);
            var decoded = new DecodedModels();
            decoded.DecodeFirstShown(loaded, playLevel);
            foreach (var font in StartupFonts.In(root))
                PreparedFonts.Prepare(font);
            return new StartupContent(root, loaded, decoded);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>
    /// Some 650 methods are compiled at run time on the way to the first interactive frame: generic framework
    /// code over the game's own and numeric types, which the precompiled images cannot hold. The runtime
    /// records which in <see cref="CompiledAtStartFile"/> and, on the next start, compiles them on spare cores
    /// from the first instruction on, while the window opens. A folder that cannot be written only loses that.
    /// </summary>
    private static void CompileAhead(string dataFolder)
    {
        try
        {
            Directory.CreateDirectory(dataFolder);
            ProfileOptimization.SetProfileRoot(dataFolder);
            ProfileOptimization.StartProfile(CompiledAtStartFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Start-up code is compiled as it is reached: {e.Message}");
        }
    }
}
