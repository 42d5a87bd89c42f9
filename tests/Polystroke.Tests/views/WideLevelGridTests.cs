/*
 * Plays the widescreen level list through the whole game: its staggered layout, scrolling,
 * selection, refusals and package paging. Most tests enter through InGrid, which starts a MenuRun,
 * chooses the first package and waits for the opening animation; the test then sends keys, stick,
 * pad or mouse input and steps frames. Results are read from the grid, from MenuRun's static menu
 * and level manager, and from the sounds played. Since sounds are counted over the whole run,
 * tests note a count first and compare differences.
 */
using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Services;
using Polystroke.Views;

namespace Polystroke.Tests.Views;

public class WideLevelGridTests
{
    /// <summary>
    /// The caller owns the returned run and must dispose it. The wait matters because tests start
    /// from a grid at rest.
    /// </summary>
    private static MenuRun InGrid(out WideLevelListViewController grid)
    {
        var game = new MenuRun(1280, 720);
        game.ChooseFirstPackage();
        var view = MenuRun.Pages.WideLevelList;
        Assert.Same(view, MenuRun.Menu.CurrentView);
        game.Run(() => !view.InAnimation);
        grid = view;
        return game;
    }

    /// <summary>
    /// Counts how often a clip has been played so far; compare with an earlier count, not with
    /// zero.
    /// </summary>
    private static int Count(string? clip) => AudioManager.Instance!.Played.Count(c => c == clip);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void A_landscape_window_shows_the_grid_in_staggered_rows_of_three_inside_the_screen(int width, int height)
    {
        using var game = new MenuRun(width, height);
        game.ChooseFirstPackage();
        var grid = MenuRun.Pages.WideLevelList;
        Assert.Same(grid, MenuRun.Menu.CurrentView);
        var positions = grid.LevelButtons.Select(b => b.GetComponent<RectTransform>()!.AnchoredPosition).ToList();
        // One button per level of the package, so the layout checks below cover the complete list.
        Assert.Equal(game.Catalogue.PackageList.Packages[0].Levels.Count, positions.Count);
        Assert.Equal([new Vector2(500f, -400f), new Vector2(1000f, -400f), new Vector2(1500f, -400f), new Vector2(250f, -650f),
            new Vector2(750f, -650f), new Vector2(1250f, -650f), new Vector2(500f, -900f)], positions.Take(7));
        // Division rounded up: 7 buttons give (7 + 2) / 3 = 3 rows, and the content height is then
        // 250 + 400 + 250 * 2 = 1150.
        int rows = (positions.Count + 2) / 3;
        Assert.Equal(250f + 400f + 250f * (rows - 1), grid.ScrollContentRoot!.Rect.height, 2);
        var screen = new Rect(0, 0, width, height);
        foreach (var button in grid.LevelButtons)
        {
            var r = button.GetComponent<RectTransform>()!.ScreenRect;
            // Only the sides are checked, because the list scrolls vertically and lower rows may
            // lie outside the window.
            Assert.True(r.xMin >= 0 && r.xMax <= screen.width, r.ToString());
        }
        var texts = grid.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
        Assert.Contains("Meadow", texts);
        Assert.Contains("0/14", texts);
    }

    /// <summary>
    /// Twenty levels make seven rows. The expected position starts at 1 and drops 0.15 a row, so
    /// level 3 in the second row gives 0.85 and level 18 in the seventh gives 1 - 6 * 0.15 = 0.1.
    /// Levels in the same row share a position.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(2, 1f)]
    [InlineData(3, 0.85f)]
    [InlineData(5, 0.85f)]
    [InlineData(18, 0.1f)]
    [InlineData(19, 0.1f)]
    public void With_20_levels_the_scroll_position_follows_the_row(int level, float position) =>
        Assert.Equal(position, WideLevelListViewController.ComputeNormalizedScrollPosition(level, 20), 4);

    [Fact]
    public void The_arrow_keys_and_the_stick_move_the_selection_across_the_staggered_rows()
    {
        using var game = InGrid(out var grid);
        var pad = game.Host.ConnectGamepad();
        Assert.Equal(0, grid.SelectedLevelButtonIndex);
        Assert.True(grid.LevelButtons[0].IsSelected);

        game.Key(Key.RightArrow);
        Assert.Equal(1, grid.SelectedLevelButtonIndex);
        // Each move is left to finish before the next input, so every step starts from a settled
        // selection.
        game.Run(() => !grid.InAnimation);
        // Straight down from the second of the first row is the second of the third: the row between is shifted.
        game.Key(Key.DownArrow);
        Assert.Equal(7, grid.SelectedLevelButtonIndex);
        game.Run(() => !grid.InAnimation);
        // Up and to the left, into the shifted row between.
        game.Host.SetStick(pad, GamepadStick.Left, Vector2.Normalize(new Vector2(-1f, 1f)));
        // From button 7 at x = 1000 the diagonal leads to button 4, 250 to the left at x = 750 and
        // one row of 250 up.
        game.Host.Step(2);
        game.Host.SetStick(pad, GamepadStick.Left, Vector2.Zero);
        game.Host.Step();
        Assert.Equal(4, grid.SelectedLevelButtonIndex);
        // Exactly one button may be marked, and the next line checks that it is the one the index
        // names.
        Assert.Single(grid.LevelButtons, b => b.IsSelected);
        Assert.True(grid.LevelButtons[grid.SelectedLevelButtonIndex].IsSelected);
    }

    [Fact]
    public void Locked_and_unfinished_levels_are_refused_with_the_back_sound_and_the_mouse_selects_then_plays()
    {
        using var game = InGrid(out var grid);
        int back = Count(AudioManager.Instance!.Settings.MenuBack);
        int loads = MenuRun.Levels.SceneLoadedCounter;
        // First throws if the package has no locked level, so this test depends on the shipped
        // catalogue having one.
        var locked = grid.LevelButtons.First(b => b.IsLockedByDependency);
        Assert.True(locked.LockIcon!.GameObject.ActiveSelf);

        // The first click on a button only selects it, even when the level is locked; a click on
        // the selected button asks to play.
        game.Click(locked.SelectionButton!);
        game.Run(() => !grid.InAnimation);
        Assert.Same(locked, grid.LevelButtons[grid.SelectedLevelButtonIndex]);
        Assert.False(grid.ViewModelButton!.GameObject.ActiveSelf);
        game.Click(locked.SelectionButton!);
        game.Click(grid.PlayButton!);
        var pad = game.Host.ConnectGamepad();
        game.Host.PressAction(pad, GamepadActions.SecondaryConfirmButton); // view an unfinished level's model
        game.Host.Step(3);
        // Three refusals: the second click on the locked level, the play button and the pad's
        // model request. The selecting click adds none.
        Assert.Equal(back + 3, Count(AudioManager.Instance.Settings.MenuBack));
        Assert.Equal(loads, MenuRun.Levels.SceneLoadedCounter);

        // The same two clicks on an open level, the first to select and the second to play, show
        // that the refusals came from the lock.
        game.Click(grid.LevelButtons[0].SelectionButton!);
        game.Run(() => !grid.InAnimation);
        game.Click(grid.LevelButtons[0].SelectionButton!);
        game.WaitFor(ViewType.LevelView);
        Assert.Equal(0, MenuRun.Levels.CurrentLevelNumber);
    }

    [Fact]
    public void The_page_buttons_refuse_a_package_before_the_first_and_one_not_yet_unlocked_with_the_back_sound()
    {
        using var game = InGrid(out var grid);
        var pad = game.Host.ConnectGamepad();
        var settings = AudioManager.Instance!.Settings;
        int back = Count(settings.MenuBack);
        // The run starts at package 0, so there is nothing to the left; to the right, package 1 is
        // still locked for a new player.
        game.Host.PressAction(pad, GamepadActions.LeftPage);
        game.Host.Step(2);
        Assert.Equal(back + 1, Count(settings.MenuBack));
        game.Host.PressAction(pad, GamepadActions.RightPage);
        game.Host.Step(2);
        Assert.Equal(back + 2, Count(settings.MenuBack));
        Assert.Equal(0, MenuRun.Levels.CurrentPackageNumber);
        // A refusal starts no transition, so the grid is at rest and the package number unchanged.
        Assert.False(grid.InAnimation);
    }

    [Fact]
    public void A_page_button_switches_to_an_unlocked_package_in_place_with_the_picture_frozen_until_the_new_grid_is_ready()
    {
        // A player who has finished the levels the second package asks for.
        string data = Path.Combine(Path.GetTempPath(), "polystroke-grid-" + Guid.NewGuid().ToString("N"));
        try
        {
            var catalogue = Polystroke.Scenes.GameScenes.LoadCatalogue(ShippedGame.ContentRoot);
            var packages = catalogue.PackageList.Packages;
            var store = PreferenceStore.Open(Path.Combine(data, PreferenceStore.FileName));
            // Stores a time of 30 for exactly as many first-package levels as the second package
            // requires, in the form "id1=30,id2=30". This must be saved before the MenuRun is made
            // on the same data folder.
            store.SetString(LevelManager.TimesKey, string.Join(",", packages[0].Levels.Take(packages[1].RequiredLevels).Select(l => l.Identifier + "=30")));
            Assert.True(store.Save());

            // Declared inside the try, so the run is disposed before the finally block deletes its
            // data folder.
            using var game = new MenuRun(1280, 720, dataFolder: data);
            var pad = game.Host.ConnectGamepad();
            game.ChooseFirstPackage();
            var grid = MenuRun.Pages.WideLevelList;
            game.Run(() => !grid.InAnimation);
            var changer = MenuRun.Menu.ScreenChanger;
            int switches = Count(AudioManager.Instance!.Settings.MenuSwitchItem);

            game.Host.PressAction(pad, GamepadActions.RightPage);
            game.Host.Step(2);
            Assert.Equal(1, MenuRun.Levels.CurrentPackageNumber);
            Assert.Equal(switches + 1, Count(AudioManager.Instance.Settings.MenuSwitchItem));
            // Two frames after the press the package number has already changed, but the grid is
            // still animating and the camera is not capturing: the old picture stays up.
            Assert.True(grid.InAnimation);
            Assert.False(changer.IsCameraCapturing);
            // Waits for both conditions, since the new grid counts as ready only when its
            // animation is over and the picture is live again.
            game.Run(() => !grid.InAnimation && changer.IsCameraCapturing, 60);
            Assert.Equal(packages[1].Levels.Count, grid.LevelButtons.Count);
            Assert.Equal(0, grid.SelectedLevelButtonIndex);
            // The same view instance shows the new package, so paging does not go through a menu
            // view switch.
            Assert.Same(grid, MenuRun.Menu.CurrentView);
            Assert.Contains(packages[1].PackageName, grid.GetComponentsInChildren<Text>().Select(t => t.Value));

            game.Host.PressAction(pad, GamepadActions.LeftPage);
            game.Host.Step(2);
            game.Run(() => !grid.InAnimation && changer.IsCameraCapturing, 60);
            Assert.Equal(0, MenuRun.Levels.CurrentPackageNumber);
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, true);
        }
    }
}
