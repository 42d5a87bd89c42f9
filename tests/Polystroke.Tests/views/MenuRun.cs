using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.Rendering;
using Polystroke.Construction;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Scenes;
using Polystroke.Views;

namespace Polystroke.Tests.Views;

/// <summary>
/// The shipped game booted headless through its real scenes, with a private data folder, driven the way a
/// player drives it: clicks on the buttons the player sees, key presses, gamepad presses. Nothing is drawn.
/// </summary>
internal sealed class MenuRun : IDisposable
{
    private const double Frame = 1.0 / 30.0;

    public readonly HeadlessHost Host;
    public readonly ContentCatalogue Catalogue;
    public readonly string DataFolder;
    private readonly bool m_OwnsData;

    /// <param name="render">A renderer to draw (and measure texts) with; none by default.</param>
    public MenuRun(int width = 720, int height = 1280, GameStartOptions? options = null, string? dataFolder = null, IRenderBackend? render = null)
    {
        m_OwnsData = dataFolder == null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "polystroke-menus-" + Guid.NewGuid().ToString("N"));
        Host = ShippedGame.Host(width, height, Frame, DataFolder, render);
        try
        {
            Catalogue = GameScenes.LoadCatalogue(ShippedGame.ContentRoot);
            GameScenes.Start(Catalogue, options ?? new GameStartOptions());
            // The start-up logo panel goes by itself before the first press.
            Run(() => LoadingSceneController.Instance == null && Settled && !Events.AnyInterstitialActive, 900);
        }
        catch
        {
            // A run that never started must not leave its engine behind for the next test.
            Dispose();
            throw;
        }
    }

    public static LevelManager Levels => LevelManager.Instance!;
    public static EventsDispatcher Events => EventsDispatcher.ActiveInstance!;
    public static MenuViewsController Menu => Events.MenuViews!;
    public static MenuViews.Pages Pages => GameScene.Current!.Pages;
    public static ViewType View => Events.CurrentViewType;

    /// <summary>No switch runs and the current view is shown and takes input.</summary>
    public static bool Settled => EventsDispatcher.ActiveInstance?.MenuViews is { InViewSwitch: false } menu
                                  && menu.CurrentView is { IsShown: true, ShouldProcessInput: true };

    public int Run(Func<bool> until, int maxFrames = 300, bool autoplay = false) => Host.Play(until, maxFrames, autoplay);

    /// <summary>Waits until the view is current and settled (after a scene reload too).</summary>
    public void WaitFor(ViewType view, int maxFrames = 300) => Run(() => EventsDispatcher.ActiveInstance?.CurrentViewType == view && Settled
        && (view != ViewType.LevelView || ShapeOverlayController.ActiveInstance?.ShapeLoaded == true), maxFrames);

    public static Vector2 CentreOf(Component c)
    {
        var rect = c.GetComponent<RectTransform>()!;
        Canvas.Of(rect.GameObject)?.UpdateLayout();
        return rect.ScreenRect.Center;
    }

    /// <summary>A mouse click in the middle of the button, through the event system, as a player clicks.</summary>
    public void Click(Component button)
    {
        Host.Click(CentreOf(button));
        Host.Step();
    }

    public void Key(Key key)
    {
        Host.PressKey(key);
        Host.Step(2);
    }

    /// <summary>Opens the first package's levels from the chooser, with the button the player sees.</summary>
    public void ChooseFirstPackage()
    {
        var view = Menu.CurrentView!;
        string name = view is WideChooseDioramaViewController ? "Package " + Catalogue.PackageList.Packages[0].Name : "Levels";
        Click(FindButton(view.GameObject, name));
        WaitFor(ViewType.LevelListView);
    }

    /// <summary>Plays the first level from the list the screen shows: its row's play button, or its grid button (selected first).</summary>
    public void PlayFirstLevel()
    {
        if (Menu.CurrentView is WideLevelListViewController grid)
        {
            Run(() => !grid.InAnimation);
            Click(grid.LevelButtons[0].SelectionButton!);
        }
        else
        {
            Click(Row(0).PlayButton!);
        }
        WaitFor(ViewType.LevelView);
    }

    public static Button Hud(string name) => FindButton(Menu.GetView(ViewType.LevelView)!.GameObject, name);

    public static Button FindButton(GameObject root, string name) =>
        root.GetComponentsInChildren<Button>(includeInactive: true).First(b => b.GameObject.Name == name);

    public static LevelDetailsController Row(int index) => Pages.LevelList.Rows[index];

    /// <summary>Marks levels of the current package finished, as if played, and stores it.</summary>
    public static void Finish(params (int Level, int Seconds)[] levels)
    {
        foreach (var (level, seconds) in levels)
            Levels.SetCompletionTime(Levels.LevelList!.Levels[level].Identifier!, seconds);
    }

    public void Dispose()
    {
        Host.Dispose();
        if (m_OwnsData && Directory.Exists(DataFolder))
            Directory.Delete(DataFolder, true);
    }
}
