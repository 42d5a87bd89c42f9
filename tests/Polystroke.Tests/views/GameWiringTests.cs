/*
 * Plays the whole game through MenuRun with clicks, keys, touches and a gamepad, then checks the
 * view, the level manager, the stored preferences and the sounds played. Some tests start straight
 * in a level through Playing; others begin in the menu, choose the first package and mark levels
 * as finished. MenuRun's static members and the singletons describe the running game, so a MenuRun
 * has to exist before they are read, and each test disposes of its own. View switches and reloads
 * take several frames, so tests wait with WaitFor or Run before they assert.
 */
using System.Numerics;
using Polystroke.Core;
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Input;
using Polystroke.Scenes;
using Polystroke.Services;
using Polystroke.Views;
using Polystroke.Tests.Scenes;

namespace Polystroke.Tests.Views;

/// <summary>The level and model views' controls, each through the button or key the player uses.</summary>
public class GameWiringTests
{
    private const string FirstLevel = "M001";

    /// <summary>
    /// Skips the menu and returns once the level view is current; the caller owns the game and
    /// disposes of it. Tests in which the game draws by itself pass autoplay here and to Run as
    /// well.
    /// </summary>
    private static MenuRun Playing(string level, bool autoplay, int width = 720, int height = 1280)
    {
        var game = new MenuRun(width, height, new GameStartOptions { PlayLevel = level, AutoPlay = autoplay });
        game.WaitFor(ViewType.LevelView);
        return game;
    }

    /// <summary>
    /// Counts over the whole list of played clips, so a test takes the number before an action and
    /// compares it afterwards.
    /// </summary>
    private static int Count(string? clip) => AudioManager.Instance!.Played.Count(c => c == clip);

    private static AudioSettings Clips => AudioManager.Instance!.Settings;

    [Fact]
    public void On_success_the_huds_buttons_go_the_time_shows_and_a_click_where_back_was_stays_in_the_celebration()
    {
        using var game = Playing(FirstLevel, autoplay: true);
        var back = MenuRun.Hud("Back");
        // The point is remembered now because the button is no longer active after success.
        var where = MenuRun.CentreOf(back);
        game.Run(() => MenuRun.Events.IsFinishedWithSuccess, 600, autoplay: true);
        game.Host.Step();

        foreach (var name in new[] { "Back", "Options", "Undo", "Restart" })
            Assert.False(MenuRun.Hud(name).GameObject.ActiveInHierarchy, name);
        // The view may hold several of these controllers, so the name picks one; Single fails if
        // there is none or more than one.
        var time = MenuRun.Menu.GetView(ViewType.LevelView)!.GameObject.GetComponentsInChildren<TimeOfLevelController>()
            .Single(t => t.GameObject.Name == "TimeOfLevel");
        Assert.True(time.GameObject.ActiveInHierarchy);
        // The expected text goes through the same formatting method from the stored completion
        // time, so the test depends on neither the format nor how long the autoplayer took.
        Assert.Equal(LevelDetailsController.LevelTimeForUI(MenuRun.Levels.LevelCompletionTime(MenuRun.Levels.CurrentLevel!)),
            time.GetComponentInChildren<LevelTimeController>()!.MyText!.Value);

        // Were the click still to reach Back, the view would change; instead it stays, and the
        // model view then comes without further input.
        game.Host.Click(where);
        game.Host.Step(3);
        Assert.Equal(ViewType.LevelView, MenuRun.View);
        game.WaitFor(ViewType.ModelView, 400);
    }

    [Fact]
    public void The_model_view_hints_its_rotation_once_freezes_its_background_and_its_back_button_leads_once_to_the_diorama()
    {
        using var game = Playing(FirstLevel, autoplay: true);
        game.Run(() => MenuRun.Events.IsFinishedWithSuccess, 600, autoplay: true);
        game.WaitFor(ViewType.ModelView, 400);
        var model = (ModelViewController)MenuRun.Menu.CurrentView!;
        Assert.NotNull(model.RotationIcon);
        game.Host.Step(40);
        Assert.True(model.RotationIcon!.GameObject.ActiveInHierarchy);
        Assert.True(model.RotationIcon.IsPulsing);
        // The background component is off while the model view is shown and must be on again after
        // leaving, which the last line checks on the same view object.
        Assert.False(model.BackgroundToFreeze!.Enabled);

        int confirms = Count(Clips.MenuConfirm);
        game.Click(MenuRun.FindButton(model.GameObject, "Back"));
        Assert.Equal(confirms + 1, Count(Clips.MenuConfirm));
        // The first finished level shows its package's diorama once, instead of the list.
        game.WaitFor(ViewType.DioramaView);
        // The stored 1 is what keeps the rotation hint from being shown again.
        Assert.Equal(1, Preferences.GetInt(ModelRotationIconController.ShownKey, 0));
        Assert.False(model.RotationIcon.GameObject.ActiveInHierarchy);
        Assert.True(model.BackgroundToFreeze.Enabled);
    }

    [Fact]
    public void The_model_views_next_level_refuses_a_locked_level_escape_goes_back_and_its_diorama_button_opens_the_diorama()
    {
        using var game = new MenuRun();
        game.ChooseFirstPackage();
        MenuRun.Finish((2, 40));
        // M003's successor M004 needs M002, which is not finished.
        MenuRun.Levels.StartLevelFromMenu(2, true);
        game.WaitFor(ViewType.ModelView);
        var model = MenuRun.Menu.CurrentView!;
        var next = MenuRun.FindButton(model.GameObject, "Next");
        game.Host.Step();
        Assert.False(next.Interactable);
        int loads = MenuRun.Levels.SceneLoadedCounter;
        // Both the pointer and Enter must be refused; an unchanged load counter proves that
        // neither started a level.
        game.Click(next);
        game.Key(Key.Enter);
        game.Host.Step(3);
        Assert.Equal(loads, MenuRun.Levels.SceneLoadedCounter);
        game.Key(Key.Escape);
        game.WaitFor(ViewType.LevelListView);

        MenuRun.Levels.StartLevelFromMenu(2, true);
        game.WaitFor(ViewType.ModelView);
        // The level has been started a second time, so the view and its button are looked up
        // again.
        model = MenuRun.Menu.CurrentView!;
        game.Click(MenuRun.FindButton(model.GameObject, "Diorama"));
        game.WaitFor(ViewType.DioramaView);
    }

    [Fact]
    public void The_keyboard_plays_the_level_arrows_choose_a_vertex_enter_draws_to_it_and_backspace_undoes()
    {
        using var game = Playing(FirstLevel, autoplay: false);
        game.Host.Step(5);
        var play = ShapeUIController.ActiveInstance!;
        // The first arrow only selects a vertex; Enter then makes it the line's active vertex,
        // from which the next move can draw.
        game.Key(Key.RightArrow);
        int selected = play.SelectedVertexIndex;
        Assert.True(selected >= 0);
        game.Key(Key.Enter);
        Assert.Equal(selected, play.GetCurrentActiveVertexIndex());
        // From there a second vertex, along an edge.
        foreach (var key in new[] { Key.UpArrow, Key.RightArrow, Key.DownArrow, Key.LeftArrow })
        {
            game.Key(key);
            if (play.SelectedVertexIndex != selected)
                break;
        }
        Assert.NotEqual(selected, play.SelectedVertexIndex);
        // IsActive is true for an edge still to be drawn, so the drawn ones are those where it is
        // false.
        int Drawn() => play.ShapeData!.ShapeEdges.Count(e => !e.IsActive);
        int before = Drawn();
        game.Key(Key.Enter);
        Assert.Equal(before + 1, Drawn());
        game.Key(Key.Backspace);
        Assert.Equal(before, Drawn());
        Assert.Equal(ViewType.LevelView, MenuRun.View);
    }

    [Fact]
    public void Enter_in_the_model_view_goes_on_to_the_next_level_once_it_is_open()
    {
        using var game = new MenuRun();
        game.ChooseFirstPackage();
        // Finishing level 0 is what opens level 1, so Enter is accepted here.
        MenuRun.Finish((0, 40));
        MenuRun.Levels.StartLevelFromMenu(0, true);
        game.WaitFor(ViewType.ModelView);
        game.Key(Key.Enter);
        game.WaitFor(ViewType.LevelView);
        Assert.Equal(1, MenuRun.Levels.CurrentLevelNumber);
    }

    [Fact]
    public void A_level_asking_for_a_darker_background_darkens_it_in_play_and_the_model_view_keeps_the_tint_still()
    {
        using var game = new MenuRun();
        game.ChooseFirstPackage();
        var level = game.Catalogue.PackageList.Packages[0].Levels[2];
        // Changed on the loaded level in memory, before the level is started.
        level.UsesDarkerBackground = true;
        MenuRun.Finish((2, 40));
        MenuRun.Levels.StartLevelFromMenu(2, false);
        game.WaitFor(ViewType.LevelView);
        var before = GameScene.Current!.ShapeCamera.BackgroundColor;
        game.Host.RunFor(3);
        var material = MenuRun.Levels.PersistentBackgroundMaterial!;
        var tint = material.GetColor(BackgroundZoomController.TintProperty);
        // Three seconds may not bring the easing to its end at 0.95, so a range is checked; its
        // top of 0.99 still rules out plain white.
        Assert.InRange(tint.r, 0.95f, 0.99f);
        Assert.True(GameScene.Current.ShapeCamera.BackgroundColor.g < before.g - 0.01f);

        MenuRun.Events.SwitchToModelView();
        game.WaitFor(ViewType.ModelView);
        // Read only once the model view is current, since the tint may still move during the
        // switch; from then on it must be exactly equal a second later.
        var frozen = material.GetColor(BackgroundZoomController.TintProperty);
        game.Host.RunFor(1);
        Assert.Equal(frozen, material.GetColor(BackgroundZoomController.TintProperty));
    }

    [Fact]
    public void The_stuck_hint_names_the_undo_control_of_the_device_used_last()
    {
        using var game = new MenuRun(1280, 720);
        var pad = game.Host.ConnectGamepad();
        game.ChooseFirstPackage();
        bool stuck = false;
        // A dead end may not be reachable in the first level tried, so up to twelve are played
        // until one gets stuck; the assertion below fails if none does.
        for (int level = 0; level < 12 && !stuck; level++)
        {
            MenuRun.Levels.StartLevelFromMenu(level, false);
            game.Host.Step(2);
            game.WaitFor(ViewType.LevelView);
            stuck = DeadEndPlayer.DriveIntoDeadEnd(ShapeUIController.ActiveInstance!);
        }
        Assert.True(stuck);
        game.Host.Step(2);
        var hint = MenuRun.Menu.GetView(ViewType.LevelView)!.GetComponentsInChildren<StuckHintText>().Single();

        // Pushing the stick and letting it go makes the gamepad the device used last, and the text
        // must keep naming it after the stick is back at rest.
        game.Host.SetStick(pad, GamepadStick.Left, new Vector2(1f, 0f));
        game.Host.Step(2);
        game.Host.SetStick(pad, GamepadStick.Left, Vector2.Zero);
        game.Host.Step(2);
        Assert.Contains("B undoes", hint.Text!.Value);

        // Two different points guarantee that at least one of the moves changes the pointer's
        // position.
        game.Host.PointerMove(new Vector2(10f, 10f));
        game.Host.Step();
        game.Host.PointerMove(new Vector2(200f, 60f));
        game.Host.Step(2);
        Assert.Contains("right click", hint.Text.Value);

        game.Host.PressKey(Key.Z);
        game.Host.Step(2);
        Assert.Contains("Backspace undoes", hint.Text.Value);

        game.Host.TouchDown(0, new Vector2(30f, 30f));
        game.Host.Step(2);
        game.Host.TouchUp(0);
        game.Host.Step();
        // Checked after the finger is lifted, so the touch wording has to outlast the touch
        // itself.
        Assert.Contains("tap Undo", hint.Text.Value);
    }

    [Fact]
    public void A_restart_reloads_once_after_1_8_seconds_however_often_it_is_pressed_and_whatever_is_finished_meanwhile()
    {
        using var game = Playing(FirstLevel, autoplay: true);
        var play = ShapeUIController.ActiveInstance!;
        // Stops with one edge left, so that the level can still be finished inside the delay
        // before the reload.
        game.Run(() => play.ShapeData!.ShapeEdges.Count(e => e.IsActive) == 1, 600, autoplay: true);
        int loads = MenuRun.Levels.SceneLoadedCounter;
        int lost = Count(Clips.GameLost);
        var restart = MenuRun.Hud("Restart");

        game.Click(restart);
        // Taken after the click has been processed, which is why the delay is allowed two frames
        // either way.
        double pressedAt = game.Host.Engine.RealTime;
        Assert.False(restart.Interactable);
        game.Click(restart);
        // The autoplayer draws the last edge while the failure animation runs.
        game.Run(() => MenuRun.Events.IsFinishedWithSuccess, 60, autoplay: true);
        // Calls the restart directly, past the disabled button and after the success, and must add
        // neither a second reload nor a new delay.
        MenuRun.Events.RestartLevel();
        game.Run(() => MenuRun.Levels.SceneLoadedCounter > loads, 120);
        double reloadedAt = game.Host.Engine.RealTime;

        Assert.Equal(loads + 1, MenuRun.Levels.SceneLoadedCounter);
        Assert.InRange(reloadedAt - pressedAt, 1.8 - 2 * game.Host.FrameLength, 1.8 + 2 * game.Host.FrameLength);
        // The failure sound is heard once for three requests, and the success during the delay
        // still counts as a completion.
        Assert.Equal(lost + 1, Count(Clips.GameLost));
        Assert.True(MenuRun.Levels.LevelWasCompleted(MenuRun.Levels.CurrentLevel!));
        game.WaitFor(ViewType.LevelView);
        Assert.True(MenuRun.Hud("Restart").Interactable);
    }
}
