using System.Numerics;
using Polystroke.Construction;
using Polystroke.Core;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Scenes;
using Polystroke.Views;

namespace Polystroke.Tests.Scenes;

/// <summary>
/// One shipped level opened from the command line through the real boot and game scenes on a headless screen
/// of the given size, standing in the level view with its shape built; the pointer is the mouse.
/// </summary>
internal sealed class LevelOnScreen : IDisposable
{
    public const double Frame = 1.0 / 30.0;

    private static readonly Lazy<ContentCatalogue> s_Catalogue = new(() => ContentLoader.Load(ShippedGame.ContentRoot));

    public readonly HeadlessHost Host;

    public LevelOnScreen(string levelId, int width, int height, bool autoPlay = false)
    {
        Host = ShippedGame.Host(width, height, Frame);
        GameScenes.Start(GameScenes.LoadCatalogue(ShippedGame.ContentRoot), new GameStartOptions { PlayLevel = levelId, AutoPlay = autoPlay });
        Run(() => LoadingSceneController.Instance == null && EventsDispatcher.ActiveInstance?.CurrentViewType == ViewType.LevelView
                  && EventsDispatcher.ActiveInstance.MenuViews?.InViewSwitch == false
                  && ShapeOverlayController.ActiveInstance?.ShapeLoaded == true
                  && LevelManager.Instance?.CurrentLevel?.Identifier == levelId, 900);
        Host.Step(2);
    }

    public static ContentCatalogue Catalogue => s_Catalogue.Value;

    /// <summary>Every shipped level's identifier, for theories.</summary>
    public static TheoryData<string> LevelIds()
    {
        var data = new TheoryData<string>();
        foreach (var package in Catalogue.PackageList.Packages)
            foreach (var level in package.Levels)
                data.Add(level.Identifier!);
        return data;
    }

    public ShapeUIController Play => ShapeUIController.ActiveInstance!;
    public ShapeData Shape => Play.ShapeData!;
    public EventsDispatcher Events => EventsDispatcher.ActiveInstance!;
    public int CurrentIndex => Play.GetCurrentActiveVertexIndex();

    /// <summary>The vertex's marker centre in screen pixels.</summary>
    public Vector2 ScreenOf(int vertex)
    {
        var rect = Play.Markers[vertex].GetComponent<RectTransform>()!.ScreenRect;
        return rect.Center;
    }

    /// <summary>The marker's screen rectangle.</summary>
    public Rect MarkerRect(int vertex) => Play.Markers[vertex].GetComponent<RectTransform>()!.ScreenRect;

    public void Run(Func<bool> until, int maxFrames) => Host.Play(until, maxFrames);

    /// <summary>A mouse click as a player makes it: onto the point, down, up, a frame each.</summary>
    public void Click(Vector2 screen)
    {
        Host.PointerMove(screen);
        Host.Step();
        Host.PointerDown(screen);
        Host.Step();
        Host.PointerUp(screen);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
