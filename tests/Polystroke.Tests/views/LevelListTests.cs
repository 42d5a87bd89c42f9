/*
 * Plays the booted game through MenuRun to check the level list: its rows, locks, times, scroll
 * position, previews and selection. Each scenario builds its own MenuRun, opens the first package
 * and then acts by clicks, keys or pad presses. WaitFor steps frames until the wanted view is
 * settled, so later lines can read it at once. MenuRun's accessors are static and read the
 * currently active scene, which is why a scenario keeps its run alive to its end and disposes it
 * there. Two theories need no game and call the static time and scroll calculations directly.
 */
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Views;

namespace Polystroke.Tests.Views;

public class LevelListTests
{
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1080, 1080)]
    public void From_the_chooser_the_player_opens_a_package_plays_its_first_level_and_comes_back(int width, int height)
    {
        using var game = new MenuRun(width, height);
        Assert.Equal(ViewType.ChooseDioramaView, MenuRun.View);

        game.ChooseFirstPackage();
        var list = MenuRun.Pages.LevelList;
        Assert.Same(list, MenuRun.Menu.CurrentView);
        var package = game.Catalogue.PackageList.Packages[0];
        Assert.Equal(package.Levels.Count, list.Rows.Count);
        var texts = list.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
        Assert.Contains(package.PackageName, texts);
        // Contains looks for one whole text equal to this value, so a package of 12 levels needs a
        // text reading exactly "0/12". The count is zero because the run started with a data
        // folder of its own.
        Assert.Contains("0/" + package.Levels.Count, texts);
        // The rows sit inside the screen across: nothing is clipped at the sides.
        var screen = new Rect(0, 0, width, height);
        foreach (var button in list.Rows[0].GetComponentsInChildren<Button>())
        {
            var r = button.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(r.xMin >= 0 && r.xMax <= screen.width, r.ToString());
        }

        // WaitFor also waits for the level's shape to be loaded, so the Back button clicked next
        // belongs to a view that already takes input.
        game.Click(MenuRun.Row(0).PlayButton!);
        game.WaitFor(ViewType.LevelView);
        Assert.Equal(0, MenuRun.Levels.CurrentLevelNumber);

        game.Click(MenuRun.Hud("Back"));
        game.WaitFor(ViewType.LevelListView);
        // Fetched through Pages again instead of reusing `list`: starting a level can reload the
        // scene, and the earlier reference would then belong to the old one.
        game.Click(MenuRun.Pages.LevelList.BackButton!);
        game.WaitFor(ViewType.ChooseDioramaView);
    }

    [Fact]
    public void A_locked_level_shows_the_lock_and_neither_its_play_nor_its_model_can_be_opened()
    {
        using var game = new MenuRun();
        game.ChooseFirstPackage();
        // The pattern rejects both a null and an empty DependsOn. First throws if no level of the
        // package depends on another, so the scenario relies on the package having one; with
        // nothing finished yet, that level must be locked.
        var locked = MenuRun.Pages.LevelList.Rows.First(r => r.Level!.DependsOn is { Length: > 0 });
        Assert.True(locked.IsLocked);
        Assert.Equal(Icon.Lock, locked.PlayMesh!.Icon);
        Assert.Equal(Icon.Play, MenuRun.Row(0).PlayMesh!.Icon);
        // Read before the clicks, so that a level load is noticed even if the game ended up on the
        // list again.
        int loads = MenuRun.Levels.SceneLoadedCounter;

        game.Click(locked.PlayButton!);
        game.Click(locked.ViewButton!);
        game.Click(MenuRun.Row(0).ViewButton!); // never finished: no model to look at
        // Click steps only one frame; five more give an unwanted switch time to show itself.
        game.Host.Step(5);

        Assert.Equal(loads, MenuRun.Levels.SceneLoadedCounter);
        Assert.Equal(ViewType.LevelListView, MenuRun.View);
    }

    [Fact]
    public void The_list_scrolls_to_the_current_level_and_shows_each_finished_levels_time()
    {
        using var game = new MenuRun();
        game.ChooseFirstPackage();
        // These become the texts checked below: 75 s is 01:15, 600 s is 10:00, 4000 s is past the
        // limit and reads 59:59, and level 3 has no time. Level 6 is finished too, so that its
        // model can be opened at the end.
        MenuRun.Finish((0, 75), (1, 600), (2, 4000), (6, 20));
        MenuRun.Levels.StartLevelFromMenu(6, false);
        game.WaitFor(ViewType.LevelView);
        game.Click(MenuRun.Hud("Back"));
        game.WaitFor(ViewType.LevelListView);

        var list = MenuRun.Pages.LevelList;
        int count = list.Rows.Count;
        Assert.Equal(LevelListViewController.ScrollPositionFor(6, count), list.ScrollRectToNavigate!.VerticalNormalizedPosition, 3);
        // The formula alone could return an end of the list; this shows that row 6 really needs a
        // position between top (1) and bottom (0).
        Assert.InRange(list.ScrollRectToNavigate.VerticalNormalizedPosition, 0.01f, 0.99f);
        Assert.Equal(["01:15", "10:00", "59:59", "--:--"], list.Rows.Take(4).Select(r => r.CompletionTimeObject!.Value));
        // Each row's shape follows its preview rectangle; unfinished ones in the dimmed material.
        foreach (var row in list.Rows)
        {
            // Inactive children are included because the previews of rows outside the visible part
            // are switched off.
            var follower = row.ShapePreview!.GetComponentInChildren<Polystroke.Models.MeshFollowingUI>(true)!;
            Assert.Same(row.LevelPreviewRT, follower.TargetElement);
            bool done = MenuRun.Levels.LevelWasCompleted(row.Level!);
            // Comparing two booleans checks both directions: unfinished rows must use the dimmed
            // material and finished rows must not.
            Assert.Equal(!done, ReferenceEquals(list.MaterialForInactivePreview, follower.GetComponent<Polystroke.Engine.Rendering.MeshRenderer>()!.SharedMaterial));
        }
        // Shown in one step once built: the times are opaque now.
        Assert.All(list.Rows, r => Assert.Equal(1f, r.CompletionTimeObject!.Color.a));
        // A finished level's preview opens its model; the current level's row is in view.
        game.Click(MenuRun.Row(6).ViewButton!);
        game.WaitFor(ViewType.ModelView);
        Assert.Equal(6, MenuRun.Levels.CurrentLevelNumber);
    }

    [Fact]
    public void Previews_show_only_for_rows_inside_the_visible_part_of_the_list()
    {
        // Needs a package whose first and last rows do not fit on the screen together, or one of
        // the False checks would fail.
        using var game = new MenuRun(720, 1280);
        game.ChooseFirstPackage();
        var list = MenuRun.Pages.LevelList;
        game.Host.Step(2);
        Assert.True(list.Rows[0].ShapePreview!.ActiveSelf);
        Assert.False(list.Rows[^1].ShapePreview!.ActiveSelf);

        list.ScrollRectToNavigate!.VerticalNormalizedPosition = 0f;
        game.Host.Step(2);
        Assert.False(list.Rows[0].ShapePreview!.ActiveSelf);
        Assert.True(list.Rows[^1].ShapePreview!.ActiveSelf);
    }

    /// <summary>
    /// Zero and negative values count as no time. 75 is 1 x 60 + 15, hence 01:15; 3599 is the last
    /// value shown exactly, and anything longer is held there.
    /// </summary>
    [Theory]
    [InlineData(0, "--:--")]
    [InlineData(-3, "--:--")]
    [InlineData(75, "01:15")]
    [InlineData(600, "10:00")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "59:59")]
    [InlineData(100000, "59:59")]
    public void Time_texts_read_minutes_and_seconds_and_stop_at_59_59(int seconds, string text) =>
        Assert.Equal(text, LevelDetailsController.LevelTimeForUI(seconds));

    /// <summary>
    /// 1 is the top of the list and 0 the bottom. Indices 0 to 2 and 25 to 29 must give exactly
    /// these ends, as the comparison has no tolerance; -1 is accepted and treated as the top.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(2, 1f)]
    [InlineData(-1, 1f)]
    [InlineData(25, 0f)]
    [InlineData(29, 0f)]
    public void With_30_levels_the_first_three_sit_at_the_top_and_the_last_five_at_the_bottom(int index, float position) =>
        Assert.Equal(position, LevelListViewController.ScrollPositionFor(index, 30));

    [Fact]
    public void The_keyboard_walks_the_list_keeping_the_selection_on_screen_and_enter_plays_the_level()
    {
        using var game = new MenuRun(720, 1280);
        game.ChooseFirstPackage();
        var list = MenuRun.Pages.LevelList;
        // Covers each row the walk will cross, 0 to 7. Finish only stores the times, so rows that
        // are already built do not show them.
        MenuRun.Finish((0, 30), (1, 30), (2, 30), (3, 30), (4, 30), (5, 30), (6, 30), (7, 30));
        // Rebuilt with the times: re-enter the list.
        game.Click(list.BackButton!);
        game.WaitFor(ViewType.ChooseDioramaView);
        game.ChooseFirstPackage();
        Assert.Same(MenuRun.Row(0).PlayButton, list.Selection.Selected);

        // One press moves one row and stays on the play buttons, so seven presses from row 0 end
        // on row 7.
        for (int i = 0; i < 7; i++)
            game.Key(Key.DownArrow);
        var selected = list.Selection.Selected!;
        Assert.Same(MenuRun.Row(7).PlayButton, selected);
        Assert.True(list.Selection.FrameShown);
        var view = list.ScrollRectToNavigate!.Viewport!.ScreenRect;
        // This is the rectangle of the selected button, not of its whole row; each edge may pass
        // the viewport's by 1.
        var row = selected.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(row.yMin >= view.yMin - 1 && row.yMax <= view.yMax + 1, $"{row} outside {view}");

        game.Key(Key.Enter);
        game.WaitFor(ViewType.LevelView);
        Assert.Equal(7, MenuRun.Levels.CurrentLevelNumber);
    }

    [Fact]
    public void The_gamepad_picks_a_level_and_goes_back_with_its_back_button()
    {
        using var game = new MenuRun(720, 1280);
        var pad = game.Host.ConnectGamepad();
        game.ChooseFirstPackage();
        var list = MenuRun.Pages.LevelList;
        Assert.Same(MenuRun.Row(0).PlayButton, list.Selection.Selected);
        // The unfinished level's preview cannot be opened, so the selection passes over it.
        game.Host.PressAction(pad, GamepadActions.ArrowUp);
        game.Host.Step(2);
        Assert.Same(list.DioramaButton, list.Selection.Selected);
        game.Host.PressAction(pad, GamepadActions.ArrowDown);
        game.Host.Step(2);
        Assert.Same(MenuRun.Row(0).PlayButton, list.Selection.Selected);
        game.Host.PressAction(pad, GamepadActions.MainBackButton);
        game.WaitFor(ViewType.ChooseDioramaView);
    }
}
