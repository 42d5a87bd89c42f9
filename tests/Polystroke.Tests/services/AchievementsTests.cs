/*
 * Runs the shipped levels in the real game scene to check when achievements are earned, reported,
 * announced by a toast and listed. A test that needs earlier progress first starts one
 * ServicesGame to look up level ids and store completion times, disposes its engine, then builds a
 * second game on the same DataFolder. The checks read whichever game is running through statics
 * such as AchievementsManager.Instance, LevelManager.Instance and GameScene.Current, so they have
 * to follow that game's Boot. The later classes check how the list and the toast sit over the
 * options view and over a level.
 */
using Polystroke.Flow;
using Polystroke.Scenes;
using Polystroke.Views;

namespace Polystroke.Tests.Services;

/// <summary>Achievements of both kinds, earned by playing the shipped levels in the real game scene.</summary>
public class AchievementsTests
{
    /// <summary>
    /// Looked up again on each use, because a second ServicesGame brings its own manager; a
    /// provider kept in a variable would belong to the earlier run.
    /// </summary>
    private static LocalAchievementsProvider Local => AchievementsManager.Instance!.GameObject.GetComponent<LocalAchievementsProvider>()!;

    /// <summary>Plays the current level to success and collects every title the toast shows meanwhile and for 3 s after.</summary>
    private static List<string> PlayAndWatchToast(ServicesGame game)
    {
        var titles = new List<string>();
        void Look()
        {
            // A toast stays up for many frames, so a title is added only when it differs from the
            // last one collected: frames showing A, A, nothing, B give [A, B]. The same title
            // shown twice in a row would count once.
            if (GameScene.Current?.Services.Toast.ShownTitle is { } title && (titles.Count == 0 || titles[^1] != title))
                titles.Add(title);
        }
        // Look comes before the finish test, so the frame in which the level succeeds is examined
        // too.
        game.Run(() => { Look(); return ServicesGame.Events.IsFinishedWithSuccess; }, 6000);
        // The wait is three times the toast's own display time, which leaves room for the two
        // titles one completion can bring.
        double end = game.Host.Engine.RealTime + 3 * AchievementToast.ShowSeconds;
        game.Run(() => { Look(); return game.Host.Engine.RealTime >= end; }, 1000);
        return titles;
    }

    [Fact]
    public void Both_kinds_are_earned_exactly_when_their_condition_becomes_true_once_per_run_and_are_kept_across_a_restart()
    {
        using var data = new DataFolder();
        // The reports are static and outlive a game, so they are emptied before anything here can
        // add to them.
        RecordingAchievements.Reports.Clear();
        string tenth;
        using (var game = new ServicesGame(data.Path))
        {
            var meadow = Enumerable.Range(0, 12).Select(i => game.LevelId(0, i)).ToArray();
            tenth = meadow[9];
            // Nine levels done before, four of them fast: one more completion makes ten, and a fast one five.
            game.StoreTimes(meadow.Take(9).Select((id, i) => (id, i < 4 ? 30 : 60)));
            game.Host.Engine.Dispose();
        }

        using (var game = new ServicesGame(data.Path, tenth, autoPlay: true, providers: () => new RecordingAchievements()))
        {
            game.Boot();
            // Nine completions with four fast ones fall one short of both conditions, so booting
            // on the stored times must earn nothing.
            Assert.Empty(Local.EarnedAchievements);
            var titles = PlayAndWatchToast(game);
            // A premise of the next checks: if the automatic play were slow, the fast count would
            // stay at four and fast_5 could not be earned.
            Assert.True(LevelManager.Instance!.LevelCompletionTime(tenth) <= LevelManager.FastLevelSeconds);
            // Sequences are compared in order, so the fast achievement must come before the count
            // in the local store, in the reports and on the toast.
            Assert.Equal(["fast_5", "levels_10"], Local.EarnedAchievements);
            Assert.Equal(["fast_5", "levels_10"], RecordingAchievements.Reports);
            Assert.Equal(["Quick hand 5", "10 pictures"], titles);

            // The eleventh level earns nothing new and reports nothing again, nor do the next; the last completes the package.
            game.StartLevel(10);
            Assert.Empty(PlayAndWatchToast(game));
            Assert.Equal(["fast_5", "levels_10"], RecordingAchievements.Reports);
            int last = game.Catalogue.PackageList.Packages[0].Levels.Count - 1;
            // Levels 0 to 8 have stored times, 9 and 10 have just been played, and this loop plays
            // 11 up to the one before the last. The package therefore stays incomplete until the
            // final StartLevel. A further count achievement reached on the way would fail the
            // empty toast check.
            for (int k = 11; k < last; k++)
            {
                game.StartLevel(k);
                Assert.Empty(PlayAndWatchToast(game));
            }
            game.StartLevel(last);
            Assert.Equal(["Meadow complete"], PlayAndWatchToast(game));
            Assert.Equal(["fast_5", "levels_10", "complete_meadow"], Local.EarnedAchievements);
            Assert.Equal(["fast_5", "levels_10", "complete_meadow"], RecordingAchievements.Reports);
        }

        // The program again: what was earned is still earned and listed so in the options, with no toast.
        using (var game = new ServicesGame(data.Path))
        {
            game.Boot();
            // Local now reads the new run's provider, so this list can only come from what was
            // kept, and it keeps the order of earning.
            Assert.Equal(["fast_5", "levels_10", "complete_meadow"], Local.EarnedAchievements);
            ServicesGame.Events.SwitchToOptionsView();
            // The view type alone is not enough; the switch must also be over before a button is
            // clicked.
            game.Run(() => ServicesGame.Events.CurrentViewType == ViewType.OptionsView && !ServicesGame.Events.MenuViews!.InViewSwitch, 300);
            game.ClickButton("Achievements");
            Assert.Equal(ViewType.OptionsView, ServicesGame.Events.CurrentViewType);
            var list = GameScene.Current!.Services.AchievementsList;
            Assert.True(list.IsShown);
            var earned = list.ShownAchievements.Where(a => a.Earned).Select(a => a.Record.AchievementId);
            // The list has its own order, with complete_meadow first although it was earned last.
            Assert.Equal(["complete_meadow", "fast_5", "levels_10"], earned);
            // Achievements not yet earned are listed as well, so the total equals the catalogue's.
            Assert.Equal(game.Catalogue.Achievements.Count, list.ShownAchievements.Count);
            Assert.Null(GameScene.Current.Services.Toast.ShownTitle);
            game.ClickButton("Close");
            Assert.False(list.IsShown);
        }
    }

    [Fact]
    public void A_failing_achievements_service_is_a_warning_and_the_local_one_still_keeps_what_was_earned()
    {
        using var data = new DataFolder();
        using var log = new LogCapture();
        string tenth;
        using (var game = new ServicesGame(data.Path))
        {
            var meadow = Enumerable.Range(0, 12).Select(i => game.LevelId(0, i)).ToArray();
            tenth = meadow[9];
            // All nine times are slow, so even a fast tenth level gives a fast count of one and
            // levels_10 is the one achievement expected.
            game.StoreTimes(meadow.Take(9).Select(id => (id, 60)));
            game.Host.Engine.Dispose();
        }
        using var played = new ServicesGame(data.Path, tenth, autoPlay: true, providers: () => new ThrowingAchievements());
        played.Boot();
        played.PlayToSuccess();
        Assert.Equal(["levels_10"], Local.EarnedAchievements);
        // The text is matched whole, so the achievement id and the provider's index are part of
        // what is checked.
        Assert.Contains(log.Messages, m => m.Level == Polystroke.Engine.LogLevel.Warning && m.Message == "Could not report achievement levels_10 for provider 1");
        Assert.True(AchievementsManager.Instance!.IsEarned("levels_10"));
    }

    [Fact]
    public void A_level_list_record_with_an_uncompleted_level_is_open_and_a_fast_count_ignores_slow_levels()
    {
        using var data = new DataFolder();
        using var game = new ServicesGame(data.Path);
        var ids = Enumerable.Range(0, game.Catalogue.PackageList.Packages[0].Levels.Count).Select(i => game.LevelId(0, i)).ToArray();
        // Ten fast times and the rest slow; the slow ones still count as completed.
        game.StoreTimes(ids.Select((id, i) => (id, i < 10 ? 1 + i * 4 : 46)));
        game.Host.Engine.Dispose();
        using var again = new ServicesGame(data.Path);
        again.Boot();
        var levels = LevelManager.Instance!;
        Assert.Equal(10, levels.UnlockedFastLevelsCount);
        Assert.True(new NumericAchievement { RequiredCount = 10, OnlyIncludeFastPlays = true }.IsCompleted());
        // One more than the ten fast levels: together with the line above, this pins the
        // comparison to "at least".
        Assert.False(new NumericAchievement { RequiredCount = 11, OnlyIncludeFastPlays = true }.IsCompleted());
        Assert.True(new NumericAchievement { RequiredCount = ids.Length }.IsCompleted());
        var package = new LevelListForAchievement { RequiredLevels = [.. again.Catalogue.PackageList.Packages[0].Levels] };
        Assert.True(package.IsCompleted());
        // No time was stored for any level of the second package, so one uncompleted level keeps
        // the record open.
        Assert.False(new LevelListForAchievement { RequiredLevels = [again.Catalogue.PackageList.Packages[1].Levels[0]] }.IsCompleted());
        // An empty list counts as completed, while a record whose list was never set does not; the
        // two cases must stay distinct.
        Assert.True(new LevelListForAchievement { RequiredLevels = [] }.IsCompleted());
        Assert.False(new LevelListForAchievement().IsCompleted());
    }
}

/// <summary>The achievements list over the widescreen options.</summary>
public class AchievementsListTests
{
    [Fact]
    public void Over_the_widescreen_options_escape_closes_the_list_alone()
    {
        using var data = new DataFolder();
        using var game = new ServicesGame(data.Path, width: 1280, height: 720);
        game.Boot();
        ServicesGame.Events.SwitchToOptionsView();
        game.Run(() => ServicesGame.Events.CurrentViewType == ViewType.OptionsView && !ServicesGame.Events.MenuViews!.InViewSwitch, 300);
        // Makes sure that this window size really brings up the wide options, as the rest would
        // otherwise test another view.
        Assert.IsType<WideOptionsViewController>(ServicesGame.Events.MenuViews!.GetView(ViewType.OptionsView));

        game.ClickButton("Achievements");
        var list = GameScene.Current!.Services.AchievementsList;
        Assert.True(list.IsShown);
        Assert.Equal(game.Catalogue.Achievements.Count, list.ShownAchievements.Count);

        // One key press must be used up by the list; if it also reached the options, the view type
        // checked below would change.
        game.Host.PressKey(Polystroke.Engine.Key.Escape);
        game.Host.Step(3);
        Assert.False(list.IsShown);
        Assert.Equal(ViewType.OptionsView, ServicesGame.Events.CurrentViewType);
    }
}

/// <summary>Where the toast appears over a level.</summary>
public class AchievementToastPlacementTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_toast_keeps_clear_of_the_level_buttons(int width, int height)
    {
        using var data = new DataFolder();
        string first;
        using (var game = new ServicesGame(data.Path))
        {
            first = game.LevelId(0, 0);
            game.Host.Engine.Dispose();
        }
        using var played = new ServicesGame(data.Path, first, width: width, height: height);
        played.Boot();
        var toast = GameScene.Current!.Services.Toast;
        // The box is switched on directly, which spares earning an achievement, and a frame is run
        // before its rectangle is read.
        toast.Box!.SetActive(true);
        played.Host.Step();
        var box = toast.Box.GetComponent<Polystroke.Engine.UI.RectTransform>()!.ScreenRect;
        var buttons = Polystroke.Engine.GameObject.FindObjectsOfType<Polystroke.Engine.UI.Button>()
            .Where(b => b.IsActiveAndEnabled && b.GameObject.Layer != Polystroke.Engine.GameObject.HiddenLayer)
            .Select(b => (b.GameObject.Name, Rect: b.GameObject.GetComponent<Polystroke.Engine.UI.RectTransform>()!.ScreenRect))
            .Where(b => b.Name is "Back" or "Undo" or "Restart")
            .ToList();
        // Assert.All passes on an empty list, so without this count a renamed or hidden button
        // would let the overlap check succeed unnoticed.
        Assert.Equal(3, buttons.Count);
        Assert.All(buttons, b => Assert.False(b.Rect.Overlaps(box), b.Name + " is under the toast"));
        Assert.True(box.xMin >= 0 && box.xMax <= width && box.yMin >= 0 && box.yMax <= height);
    }
}
