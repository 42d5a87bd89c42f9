using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Models;
using Polystroke.Services;

namespace Polystroke.Scenes;

/// <summary>How the program was asked to start.</summary>
public sealed class GameStartOptions
{
    /// <summary>Start this level (by identifier) as a start from the level list would.</summary>
    public string? PlayLevel;
    /// <summary>Play the current level by itself, one move every <see cref="AutoPlayer.MoveInterval"/> seconds.</summary>
    public bool AutoPlay;
    /// <summary>Haptics facility; none on the desktop.</summary>
    public IHapticsFacility? Haptics;
    /// <summary>Analytics, advertising or achievements providers added after the game's own.</summary>
    public List<Func<Component>> ExtraProviders = new();
}

/// <summary>
/// The game's scenes: the loader (logo) at 0, the late loader with the start-up work at the loader
/// settings' index, the game scene at the main index. Build indices come from the catalogue's loader settings.
/// </summary>
public static class GameScenes
{
    public const int LoaderSceneIndex = 0;

    private static ContentCatalogue? s_Catalogue;
    private static GameStartOptions s_Options = new();

    public static ContentCatalogue? Catalogue => s_Catalogue;
    public static GameStartOptions Options => s_Options;

    /// <summary>Reads content/; throws a <see cref="ContentLoadException"/> naming the first missing or damaged file.</summary>
    public static ContentCatalogue LoadCatalogue(string contentRoot) =>
        ContentLoader.Load(contentRoot, new ContentTemplates { Model = SceneTemplates.Model });

    /// <summary>Registers the three scenes on the running engine.</summary>
    public static void Register(ContentCatalogue catalogue, GameStartOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        s_Catalogue = catalogue;
        s_Options = options ?? new GameStartOptions();
        var loader = catalogue.Loader;
        if (loader.LateLoaderSceneIndex == LoaderSceneIndex || loader.MainSceneIndex == LoaderSceneIndex
            || loader.LateLoaderSceneIndex == loader.MainSceneIndex)
            throw new ContentLoadException(ContentCatalogue.LoaderSettingsFile,
                $"the scene indices must differ from each other and from the loader's {LoaderSceneIndex}.");
        SceneManager.Register(LoaderSceneIndex, new SceneDefinition("Loader", () => LoaderScene.Build(catalogue)));
        SceneManager.Register(loader.LateLoaderSceneIndex, new SceneDefinition("LateLoader", () => LateLoaderScene.Build(catalogue)));
        SceneManager.Register(loader.MainSceneIndex, new SceneDefinition("Game", () => GameScene.Build(catalogue, s_Options)));
    }

    /// <summary>
    /// True from the first frame the player can act: the game scene is active under the (fading) logo, its
    /// views have started and no switch runs; with a level asked for, that level is built and shown.
    /// </summary>
    public static bool IsInteractive
    {
        get
        {
            if (LoadingSceneController.Instance is { CurrentStage: < LoadingSceneStage.FadingOut })
                return false;
            var events = EventsDispatcher.ActiveInstance;
            var menu = events?.MenuViews;
            if (menu == null || !menu.Initialized || menu.InViewSwitch || menu.CurrentView?.IsShown != true)
                return false;
            if (s_Options.PlayLevel == null)
                return true;
            return menu.CurrentViewType == Views.ViewType.LevelView
                   && Construction.ShapeOverlayController.ActiveInstance?.ShapeLoaded == true
                   && string.Equals(LevelManager.Instance?.CurrentLevel?.Identifier, s_Options.PlayLevel, StringComparison.Ordinal);
        }
    }

    /// <summary>Registers the scenes and loads the loader scene: the start of the program.</summary>
    public static void Start(ContentCatalogue catalogue, GameStartOptions? options = null)
    {
        Register(catalogue, options);
        SceneManager.LoadSceneImmediate(LoaderSceneIndex);
    }
}
