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
    /// <summary>Models keep their rest pose: for comparing pictures of scenes whose pieces would otherwise move.</summary>
    public bool StillModels;
    /// <summary>Where the daily level learns the day: the host's clock, or a fixed date for tests and checks.</summary>
    public TimeProvider Calendar = TimeProvider.System;

    /// <summary>The player's local date by <see cref="Calendar"/>.</summary>
    public DateOnly Today => DateOnly.FromDateTime(Calendar.GetLocalNow().DateTime);
}

/// <summary>A calendar that always shows one date (the desktop's --date).</summary>
public sealed class FixedDateCalendar(DateOnly date) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => new(date.ToDateTime(new TimeOnly(12, 0)), TimeSpan.Zero);

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}

/// <summary>
/// The game's scenes: the loader (logo) at 0, the late loader with the start-up work at the loader
/// settings' index, the game scene at the main index. Build indices come from the catalogue's loader settings.
/// </summary>
public static class GameScenes
{
    public const int LoaderSceneIndex = 0;

    /// <summary>What <see cref="Register"/> gave the running host.</summary>
    private sealed record Registration(ContentCatalogue Catalogue, GameStartOptions Options);

    private static Registration? Registered => EngineHost.Current?.Services.Find<Registration>();

    /// <summary>The catalogue the scenes of the running host were registered with.</summary>
    public static ContentCatalogue? Catalogue => Registered?.Catalogue;
    public static GameStartOptions Options => Registered?.Options ?? new GameStartOptions();

    /// <summary>Reads content/; throws a <see cref="ContentLoadException"/> naming the first missing or damaged file.</summary>
    public static ContentCatalogue LoadCatalogue(string contentRoot) =>
        ContentLoader.Load(contentRoot, new ContentTemplates { Model = SceneTemplates.Model, Diorama = DioramaTemplates.Create });

    /// <summary>Registers the game's three scenes and the level designer on the running engine.</summary>
    public static void Register(ContentCatalogue catalogue, GameStartOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        var registration = new Registration(catalogue, options ?? new GameStartOptions());
        EngineHost.Require().Services.Set(registration);
        var loader = catalogue.Loader;
        if (loader.LateLoaderSceneIndex == LoaderSceneIndex || loader.MainSceneIndex == LoaderSceneIndex
            || loader.LateLoaderSceneIndex == loader.MainSceneIndex)
            throw new ContentLoadException(ContentCatalogue.LoaderSettingsFile,
                $"the scene indices must differ from each other and from the loader's {LoaderSceneIndex}.");
        SceneManager.Register(LoaderSceneIndex, new SceneDefinition("Loader", () => LoaderScene.Build(catalogue)));
        SceneManager.Register(loader.LateLoaderSceneIndex, new SceneDefinition("LateLoader", () => LateLoaderScene.Build(catalogue)));
        SceneManager.Register(loader.MainSceneIndex, new SceneDefinition("Game", () => GameScene.Build(catalogue, registration.Options)));
        DesignerScene.Register(catalogue, LoaderSceneIndex);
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
            var options = Options;
            if (options.PlayLevel == null)
                return true;
            return menu.CurrentViewType == Views.ViewType.LevelView
                   && Construction.ShapeOverlayController.ActiveInstance?.ShapeLoaded == true
                   && (string.Equals(LevelManager.Instance?.CurrentLevel?.Identifier, options.PlayLevel, StringComparison.Ordinal)
                       || (options.PlayLevel == StartOptionsRunner.DailyPlayName && DailyLevel.IsDaily(LevelManager.Instance?.CurrentLevel)));
        }
    }

    /// <summary>
    /// True once the start needs no more haste: its first interactive frame has come (see <see cref="IsInteractive"/>),
    /// or there is no loader (gone after its fade, or never there, as in the designer). Work that the first frames can
    /// do without, such as opening the sound device, waits for it.
    /// </summary>
    public static bool StartIsOver => LoadingSceneController.Instance == null || IsInteractive;

    /// <summary>
    /// Registers the scenes and loads the loader scene: the start of the program. Models decoded ahead (see
    /// <see cref="DecodedModels"/>) become the running host's.
    /// </summary>
    public static void Start(ContentCatalogue catalogue, GameStartOptions? options = null, DecodedModels? models = null)
    {
        if (models != null)
            EngineHost.Require().Services.Set(models);
        Register(catalogue, options);
        SceneManager.LoadSceneImmediate(LoaderSceneIndex);
    }
}
