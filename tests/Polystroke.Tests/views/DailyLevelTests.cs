using Polystroke.Construction;
using Polystroke.Core;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Scenes;
using Polystroke.Views;

namespace Polystroke.Tests.Views;

/// <summary>
/// The level of the day through the real game scene: the packages chooser's button names the day and its
/// best time, opens that day's level, and a finish keeps the time under the date, apart from the catalogue's
/// times and unlocking; another day on the calendar opens another level.
/// </summary>
public class DailyLevelTests
{
    private static readonly DateOnly s_Day = new(2027, 2, 3);

    private static Button DailyButton() => MenuRun.FindButton(MenuRun.Menu.CurrentView!.GameObject, "DailyLevel");

    private static string Caption() => DailyButton().GetComponent<DailyLevelButton>()!.Caption!.Value;

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    public void The_daily_button_opens_the_days_level_and_a_finish_keeps_its_best_time_under_the_date(int width, int height)
    {
        var options = new GameStartOptions { Calendar = new FixedDateCalendar(s_Day), AutoPlay = true };
        using var game = new MenuRun(width, height, options);
        game.WaitFor(ViewType.ChooseDioramaView);
        var package = MenuRun.Levels.LevelList;
        string timesBefore = Preferences.GetString(LevelManager.TimesKey, "");
        int unlockedBefore = MenuRun.Levels.UnlockedLevelsCount;
        Assert.Equal("Wed 3 Feb · not drawn yet", Caption());

        game.Click(DailyButton());
        game.WaitFor(ViewType.LevelView);
        var level = MenuRun.Levels.CurrentLevel!;
        Assert.Equal("Daily-2027-02-03", level.Identifier);
        Assert.Equal(DailyLevelGenerator.Generate(s_Day).Riddle, level.SerializedRiddle);
        Assert.NotEmpty(ShapeOverlayController.ActiveInstance!.Masks);

        game.Run(() => MenuRun.Events.IsFinishedWithSuccess, 3000, autoplay: true);
        int best = Preferences.GetInt(DailyLevel.BestKey(s_Day), 0);
        Assert.True(best > 0);
        Assert.Equal(best, MenuRun.Levels.LevelCompletionTime(level.Identifier));
        Assert.Equal(timesBefore, Preferences.GetString(LevelManager.TimesKey, ""));
        Assert.Equal(unlockedBefore, MenuRun.Levels.UnlockedLevelsCount);

        // The model view, then back: the chooser again, with the time of the day, and the package's levels as before.
        game.WaitFor(ViewType.ModelView, 900);
        game.Click(MenuRun.FindButton(MenuRun.Menu.CurrentView!.GameObject, "Back"));
        game.WaitFor(ViewType.ChooseDioramaView);
        Assert.Same(package, MenuRun.Levels.LevelList);
        Assert.False(MenuRun.Levels.PlayingDailyLevel);
        Assert.Equal("Wed 3 Feb · best " + LevelDetailsController.LevelTimeForUI(best), Caption());
    }

    [Fact]
    public void The_next_day_on_the_calendar_opens_another_level_and_the_D_key_opens_it_too()
    {
        var options = new GameStartOptions { Calendar = new FixedDateCalendar(s_Day) };
        using var game = new MenuRun(720, 1280, options);
        game.WaitFor(ViewType.ChooseDioramaView);
        game.Click(DailyButton());
        game.WaitFor(ViewType.LevelView);
        byte[] first = MenuRun.Levels.CurrentLevel!.SerializedRiddle!;

        game.Click(MenuRun.Hud("Back"));
        game.WaitFor(ViewType.ChooseDioramaView);
        options.Calendar = new FixedDateCalendar(s_Day.AddDays(1));
        game.Run(() => Caption().StartsWith("Thu 4 Feb", StringComparison.Ordinal));
        game.Key(Key.D);
        game.WaitFor(ViewType.LevelView);
        Assert.Equal("Daily-2027-02-04", MenuRun.Levels.CurrentLevel!.Identifier);
        Assert.NotEqual(first, MenuRun.Levels.CurrentLevel!.SerializedRiddle);
        Assert.Equal(0, Preferences.GetInt(DailyLevel.BestKey(s_Day), 0));
    }

    private static ShapeData Data => ShapeUIController.ActiveInstance!.ShapeData!;

    private static string EdgeFlags => string.Concat(Data.ShapeEdges.Select(e => e.IsActive ? '1' : '0'));

    /// <summary>Hints, the kept play and its Continue work on the daily level as on the catalogue's; the pad opens it too.</summary>
    [Fact]
    public void A_daily_level_left_mid_way_is_continued_in_a_new_run_and_finished_with_hints()
    {
        string data = Path.Combine(Path.GetTempPath(), "polystroke-daily-" + Guid.NewGuid().ToString("N"));
        string id = DailyLevel.Identifier(s_Day);
        try
        {
            string flags;
            using (var game = new MenuRun(720, 1280, new GameStartOptions { Calendar = new FixedDateCalendar(s_Day) }, data))
            {
                game.WaitFor(ViewType.ChooseDioramaView);
                game.Click(DailyButton());
                game.WaitFor(ViewType.LevelView);
                for (int i = 0; i < 3; i++)
                {
                    game.Key(Key.H);
                    game.Key(Key.Enter);
                }
                game.Host.Step(2);
                flags = EdgeFlags;
                Assert.Equal(3, Data.ShapeEdges.Count(e => !e.IsActive));
            }

            // The next run on a wide screen, with the pad's button for the daily level.
            using (var game = new MenuRun(1280, 720, new GameStartOptions { Calendar = new FixedDateCalendar(s_Day) }, data))
            {
                game.WaitFor(ViewType.ChooseDioramaView);
                var pad = game.Host.ConnectGamepad();
                game.Host.PressAction(pad, GamepadActions.SecondaryBackButton);
                game.WaitFor(ViewType.LevelView);
                var resume = MenuRun.FindButton(MenuRun.Menu.GetView(ViewType.LevelView)!.GameObject, "Continue");
                // The offer comes in the frame after the shape is built.
                game.Run(() => resume.GameObject.ActiveInHierarchy, 10);
                game.Click(resume);
                game.Run(() => ShapeOverlayController.ActiveInstance?.ShapeLoaded == true && MenuRun.Settled
                               && Data.ShapeEdges.Count(e => !e.IsActive) == 3, 300);
                Assert.Equal(flags, EdgeFlags);
                while (!MenuRun.Events.IsFinishedWithSuccess)
                {
                    game.Key(Key.H);
                    game.Key(Key.Enter);
                }
                game.Host.Step(2);
                Assert.True(DailyLevel.BestTime(s_Day) > 0);
                Assert.Equal(Data.ShapeEdges.Count, HintLedger.Best(id));
                Assert.Null(ResumeStore.StoredFor(id));

                // Back on the chooser, the day's time is marked as played with hints.
                game.WaitFor(ViewType.ModelView, 900);
                game.Click(MenuRun.FindButton(MenuRun.Menu.CurrentView!.GameObject, "Back"));
                game.WaitFor(ViewType.ChooseDioramaView);
                game.Host.Step(2);
                Assert.EndsWith("best " + LevelDetailsController.LevelTimeForUI(DailyLevel.BestTime(s_Day)) + "*", Caption());
            }
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, true);
        }
    }
}
