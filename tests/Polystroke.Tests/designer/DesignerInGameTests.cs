/*
 * Runs the designer and the game scene on one headless host and checks the ways between them. The
 * first test plays a design from the designer until it returns there; the others use Game, which
 * leaves the designer, starts a level and opens the options view, where F2, F3 and the buttons are
 * tried. Scene changes take several frames, so each step waits on a condition before the next
 * input is sent. The tests read the static instances that the scenes share.
 */
using Polystroke.Construction;
using Polystroke.Designer;
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Scenes;
using Polystroke.Views;

namespace Polystroke.Tests.Designer;

/// <summary>The designer and the game scene together: playing a design, F2 and F3 in the options view.</summary>
public class DesignerInGameTests
{
    /// <summary>
    /// True once the game scene is active, the level view is shown and the shape is loaded.
    /// Null-conditional access makes it false while an instance is absent, so it can be polled
    /// during a scene change. Without a model name any level will do.
    /// </summary>
    private static bool InLevel(string? modelName = null) =>
        SceneManager.ActiveSceneIndex == DesignerScene.GameSceneIndex
        && EventsDispatcher.ActiveInstance?.CurrentViewType == ViewType.LevelView
        && ShapeOverlayController.ActiveInstance?.ShapeLoaded == true
        && (modelName == null || LevelManager.Instance?.CurrentLevel?.ModelName == modelName);

    [Fact]
    public void Play_saves_the_design_plays_it_through_the_level_view_and_comes_back_to_the_designer_when_it_ends()
    {
        using var d = new DesignerFixture("M003", options: new GameStartOptions { AutoPlay = true });
        d.ClickButton(DesignerScene.ClearLabel);
        d.Chain((0.2f, 0.2f), (0.8f, 0.2f), (0.5f, 0.7f));
        // Shift-clicking the first vertex closes the chain, which gives the third edge counted
        // below.
        d.ClickScreen(d.ScreenOf(d.VertexAt(0)), shift: true);
        // Held from before play, so the checks below can prove by reference that the same level
        // object is played and handed back.
        var level = d.Manager.LevelToEdit!;
        d.ClickButton(DesignerScene.PlayLabel);

        d.Host.Play(() => InLevel(), 300);
        var play = Polystroke.Core.ShapeUIController.ActiveInstance!;
        Assert.Equal(3, play.ShapeData!.ShapeEdges.Count);
        Assert.Same(level, LevelManager.Instance!.CurrentLevel);

        d.Host.Play(() => EventsDispatcher.ActiveInstance?.IsFinishedWithSuccess == true, 600);
        d.Host.Play(() => SceneManager.ActiveSceneIndex == DesignerScene.SceneIndex, 600);
        d.Host.Step(3);
        Assert.Same(level, DesignerScene.Current!.Manager.LevelToEdit);
        Assert.Equal(3, DesignerScene.Current.WorkArea.EdgeCount);
        Assert.False(DesignerPlaySession.Active);
    }

    private sealed class Game : IDisposable
    {
        public readonly DesignerFixture Designer;
        public Game()
        {
            Designer = new DesignerFixture("M003");
            // Out of the designer into the game, on the level, as a player would be.
            Designer.Press(Key.Escape);
            // The menu views must be initialised and the loading scene gone before a level is
            // started from the menu.
            Designer.Host.Play(() => LoadingSceneController.Instance == null && EventsDispatcher.ActiveInstance?.MenuViews?.Initialized == true, 900);
            // The menu starts levels by position in the list, so the identifier is first turned
            // into an index.
            LevelManager.Instance!.StartLevelFromMenu(LevelManager.Instance.LevelList!.Levels.IndexOf(Designer.Level("M003")), false);
            Designer.Host.Play(() => InLevel("mushroom"), 300);
        }

        public HeadlessHost Host => Designer.Host;

        public DesignerOptionsKeys OpenOptions()
        {
            EventsDispatcher.ActiveInstance!.SwitchToOtherViewFromButton(ViewType.OptionsView);
            // The view type alone is not enough: the switch must also have ended, or input could
            // arrive in the middle of it.
            Host.Play(() => EventsDispatcher.ActiveInstance!.CurrentViewType == ViewType.OptionsView
                            && !EventsDispatcher.ActiveInstance.MenuViews!.InViewSwitch, 200);
            Host.Step(2);
            return GameObject.FindObjectOfType<DesignerOptionsKeys>()!;
        }

        /// <summary>
        /// The fixture owns the host and the copied content folder, so disposing it releases both.
        /// </summary>
        public void Dispose() => Designer.Dispose();
    }

    [Fact]
    public void F2_in_the_options_view_opens_the_designer_on_the_current_level_and_escape_goes_back_to_the_game()
    {
        using var game = new Game();
        var keys = game.OpenOptions();
        Assert.NotNull(keys);
        Assert.Equal(DesignerOptionsKeys.Hint, keys.ShownText);
        Assert.True(keys.DesignerButton!.IsActiveAndEnabled && keys.PlayCodeButton!.IsActiveAndEnabled);
        game.Designer.Press(Key.F2);
        game.Host.Step(3);
        Assert.Equal(DesignerScene.SceneIndex, SceneManager.ActiveSceneIndex);
        // The designer opened on the level that was being played.
        Assert.Equal("M003", DesignerScene.Current!.Manager.LevelToEdit!.Identifier);

        game.Designer.Press(Key.Escape);
        game.Host.Play(() => SceneManager.ActiveSceneIndex == DesignerScene.GameSceneIndex && EventsDispatcher.ActiveInstance?.MenuViews?.Initialized == true, 300);
    }

    [Fact]
    public void Play_a_level_code_plays_the_code_on_the_clipboard_over_its_model_and_a_damaged_code_changes_nothing()
    {
        using var game = new Game();
        var keys = game.OpenOptions();
        // The bad code goes first, while the mushroom level is current, so the view and the level
        // can both be seen to stay as they were.
        game.Host.Backend.ClipboardText = "definitely not a code";
        game.Designer.Press(Key.F3);
        Assert.Equal("That is not a level code.", keys.ShownText);
        Assert.Equal(ViewType.OptionsView, EventsDispatcher.ActiveInstance!.CurrentViewType);
        Assert.Equal("mushroom", LevelManager.Instance!.CurrentLevel!.ModelName);

        // The heart's shape over the rocket.
        var heart = game.Designer.Level("M001");
        // Model name and riddle come from different levels, so the checks below can tell that each
        // was taken from the code.
        game.Host.Backend.ClipboardText = LevelCode.Encode("rocket", heart.SerializedRiddle!);
        game.Designer.ClickOn(keys.PlayCodeButton!);
        game.Host.Play(() => InLevel("rocket"), 300);
        Assert.Equal(heart.SerializedRiddle, LevelManager.Instance!.CurrentLevel!.SerializedRiddle);
        Assert.True(DesignerPlaySession.Active);
    }
}
