/*
 * Checks which calls reach an analytics provider when the real game scene is played through
 * ServicesGame: level ends, view switches, resumes and ratings. The providers are given as
 * factories, and RecordingAnalytics writes what it receives into one static list, so a test clears
 * that list before it starts and again where earlier events would blur the next check. A
 * DataFolder outlives a single game, which lets one game look up a level identifier or set an
 * option and a second one start on the same data. The expected lists are compared whole and in
 * order, so an extra or swapped event fails too.
 */
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Services;
using Polystroke.Views;

namespace Polystroke.Tests.Services;

/// <summary>The analytics events of a level's road and of the rating panel, through the real game scene.</summary>
public class AnalyticsTests
{
    /// <summary>
    /// Success, being stuck and restarting are three different outcomes: success reports points,
    /// being stuck reports nothing because the attempt is still open, and a restart closes the
    /// attempt with 0 points.
    /// </summary>
    [Fact]
    public void A_level_start_sends_nothing_a_success_sends_level_ended_with_its_milestone_a_failure_nothing_and_a_restart_no_points()
    {
        using var data = new DataFolder();
        RecordingAnalytics.Calls.Clear();
        using var log = new LogCapture();
        string tenth;
        // This first game only looks up an identifier. The level to start on is a constructor
        // argument, so it must be known before the game that plays it is created. Index 9 is the
        // level numbered 10.
        using (var game = new ServicesGame(data.Path, providers: () => new RecordingAnalytics()))
        {
            tenth = game.LevelId(0, 9);
            game.Host.Engine.Dispose();
        }
        using (var game = new ServicesGame(data.Path, tenth, autoPlay: true, providers: () => new RecordingAnalytics()))
        {
            game.Boot();
            Assert.Empty(RecordingAnalytics.Calls);

            game.PlayToSuccess();
            // The points are a thousand times the level number: 10 gives 10000 here, and level 1
            // gives 1000 in the next test. The custom event comes second and belongs to the
            // milestone, as the success of level 1 sends none.
            Assert.Equal([$"LevelEnded 10 10000 {tenth}", "Custom qv_level10"], RecordingAnalytics.Calls);
            Assert.Contains(log.Messages, m => m.Message == "Analytics: ReportLevelEnded(10000)");
            Assert.Contains(log.Messages, m => m.Message == "Analytics: ReportCustomEvent(qv_level10)");
        }

        RecordingAnalytics.Calls.Clear();
        string second;
        using (var game = new ServicesGame(data.Path, providers: () => new RecordingAnalytics()))
        {
            second = game.LevelId(0, 1);
            game.Host.Engine.Dispose();
        }
        using (var game = new ServicesGame(data.Path, second, providers: () => new RecordingAnalytics()))
        {
            game.Boot();
            // Stuck: the move engine's report of a failure sends nothing; the player may still undo.
            ServicesGame.Events.ReportFinishedGame(false, false);
            // Half a second of frames gives a delayed report time to show up before the list is
            // checked for being empty.
            game.RunSeconds(0.5);
            Assert.Empty(RecordingAnalytics.Calls);

            game.ClickButton("Restart");
            // The list was empty just before the click, so this one entry comes from the restart
            // itself.
            Assert.Equal([$"LevelEnded 2 0 {second}"], RecordingAnalytics.Calls);
        }
    }

    /// <summary>
    /// Covers two kinds of failure at once: a factory that throws, and a provider that exists but
    /// throws in its calls. The recording provider stands last, so it receives its event only if
    /// both failures are contained.
    /// </summary>
    [Fact]
    public void A_provider_that_cannot_be_made_or_fails_in_every_call_is_a_warning_and_the_others_and_the_game_go_on()
    {
        using var data = new DataFolder();
        RecordingAnalytics.Calls.Clear();
        using var log = new LogCapture();
        string first;
        using (var game = new ServicesGame(data.Path))
        {
            first = game.LevelId(0, 0);
            game.Host.Engine.Dispose();
        }
        using var played = new ServicesGame(data.Path, first, autoPlay: true,
            providers: [() => new UnbuildableProvider(), () => new ThrowingAnalytics(), () => new RecordingAnalytics()]);
        played.Boot();
        played.PlayToSuccess();
        // Reaching the model view after the success shows that the failed report did not stop the
        // flow that follows a level.
        played.Run(() => ServicesGame.Events.CurrentViewType == ViewType.ModelView, 600);

        Assert.Contains(log.Messages, m => m.Level == LogLevel.Warning && m.Message.StartsWith("Could not create the provider: the service library is missing"));
        // Providers are numbered from 0 and the one that could not be made takes no number. With
        // the game's own two at 0 and 1, ThrowingAnalytics is therefore 2; had the unbuildable one
        // kept a place, it would be 3.
        Assert.Contains(log.Messages, m => m.Level == LogLevel.Warning && m.Message.StartsWith("Could not initialize analytics provider 2"));
        // The game's two providers come first: the failing one is the third.
        Assert.Contains(log.Messages, m => m.Level == LogLevel.Warning && m.Message == "Could not report LevelEnded for provider 2");
        Assert.Equal([$"LevelEnded 1 1000 {first}"], RecordingAnalytics.Calls);
        Assert.Contains(log.Messages, m => m.Message == "Analytics: ReportLevelEnded(1000)");
        // The level's own bookkeeping must finish as well, so a completion time has been stored.
        Assert.True(LevelManager.Instance!.LevelCompletionTime(first) > 0);
    }

    [Fact]
    public void The_diorama_view_sends_its_package_and_a_resume_sends_app_started()
    {
        using var data = new DataFolder();
        RecordingAnalytics.Calls.Clear();
        using var game = new ServicesGame(data.Path, providers: () => new RecordingAnalytics());
        game.Boot();
        // The package is chosen before the view opens because the event carries the package
        // current at that moment.
        LevelManager.Instance!.SwitchToPackage(1);
        ServicesGame.Events.SwitchToDioramaView();
        // The view type alone is not enough to wait for: the switch must also have ended, so that
        // what it sends is in the list.
        game.Run(() => ServicesGame.Events.CurrentViewType == ViewType.DioramaView && !ServicesGame.Events.MenuViews!.InViewSwitch, 300);
        Assert.Equal(["Custom DioramaView package=1"], RecordingAnalytics.Calls);

        game.Host.Engine.SetApplicationPaused(true);
        // A frame runs while the game is paused, so that pause and resume are not folded into one
        // frame.
        game.Host.Step();
        game.Host.Engine.SetApplicationPaused(false);
        game.Host.Step();
        // Looks at the last call only, so whatever the pause itself may send does not matter.
        Assert.Equal("AppStarted", RecordingAnalytics.Calls[^1]);
    }

    /// <summary>
    /// Follows the rating from the option that allows it to the next level's panel, in two games on
    /// the same data folder: the first turns sharing on, the second must find it stored.
    /// </summary>
    [Fact]
    public void With_statistics_shared_the_rating_panel_follows_a_success_and_sends_the_cleaned_name_and_the_score()
    {
        using var data = new DataFolder();
        RecordingAnalytics.Calls.Clear();
        using var log = new LogCapture();
        string first;
        using (var game = new ServicesGame(data.Path))
        {
            first = game.LevelId(0, 0);
            game.Boot();
            // The option the player turns on in the options view.
            ServicesGame.Events.SwitchToOptionsView();
            game.Run(() => ServicesGame.Events.CurrentViewType == ViewType.OptionsView && !ServicesGame.Events.MenuViews!.InViewSwitch, 300);
            game.ClickButton("Statistics");
            Assert.True(PlayStatistics.IsShared);
            game.Host.Engine.Dispose();
        }
        using var played = new ServicesGame(data.Path, first, autoPlay: true, providers: () => new RecordingAnalytics());
        played.Boot();
        played.PlayToSuccess();
        var panel = Polystroke.Scenes.GameScene.Current!.Services.RatingPanel;
        played.Run(() => panel.GameObject.ActiveSelf, 300);
        // The panel comes between the success and the model view, so that view must not have
        // opened yet.
        Assert.NotEqual(ViewType.ModelView, ServicesGame.Events.CurrentViewType);
        // Drops the events of the success, leaving the list to the rating alone.
        RecordingAnalytics.Calls.Clear();

        // Without a name a score does nothing and the panel stays.
        played.ClickButton("Score4");
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Empty(RecordingAnalytics.Calls);

        played.ClickButton("PlayerName");
        // The tab is removed rather than turned into a space, and the outer spaces are trimmed, so
        // this becomes "AnnMarie".
        played.Host.TypeText("  Ann\tMarie  ");
        played.Host.Step(2);
        played.ClickButton("Score4");
        int seconds = LevelManager.Instance!.LevelCompletionTime(first);
        Assert.Equal([$"Rated [AnnMarie] {first} 4 {seconds}"], RecordingAnalytics.Calls);
        Assert.Contains(log.Messages, m => m.Message == $"Analytics: ReportLevelRated(AnnMarie,{first}:4, time = {seconds})");
        // The cleaned name is stored, not the typed one; the next panel is filled from it.
        Assert.Equal("AnnMarie", Preferences.GetString(ReviewPanelController.PlayerNameKey));
        played.Run(() => ServicesGame.Events.CurrentViewType == ViewType.ModelView && panel.GameObject.IsDestroyed, 300);

        // The next success: the name is there already, and the pad's back button goes on without a rating.
        var pad = played.Host.ConnectGamepad();
        RecordingAnalytics.Calls.Clear();
        played.StartLevel(1);
        played.PlayToSuccess();
        // The first panel was destroyed after its rating, so the panel has to be fetched again
        // from the current scene.
        var next = Polystroke.Scenes.GameScene.Current!.Services.RatingPanel;
        played.Run(() => next.GameObject.ActiveSelf, 300);
        Assert.Equal("AnnMarie", next.PlayerName!.Value);
        played.Host.PressAction(pad, Polystroke.Engine.GamepadActions.MainBackButton);
        played.Run(() => ServicesGame.Events.CurrentViewType == ViewType.ModelView && next.GameObject.IsDestroyed, 300);
        // The success itself still reports its level end, so the list is not empty; only a rating
        // must be absent.
        Assert.DoesNotContain(RecordingAnalytics.Calls, c => c.StartsWith("Rated"));
    }

    /// <summary>
    /// Control characters go first, then the name is trimmed and cut to 32 characters. In the row
    /// ending in "ab", the 32nd character is a space, so the cut leaves a trailing space that must
    /// be trimmed as well, giving 31 characters. In the last row 33 digits precede the surrogate
    /// pair, so the cut falls before it.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("   ", "")]
    [InlineData(" Ann ", "Ann")]
    [InlineData("A\u0000n\u001bn\r\n", "Ann")]
    [InlineData("0123456789012345678901234567890123456789", "01234567890123456789012345678901")]
    [InlineData("0123456789012345678901234567890 ab", "0123456789012345678901234567890")]
    [InlineData("012345678901234567890123456789012\U0001F600", "01234567890123456789012345678901")]
    public void The_name_is_sent_without_control_characters_trimmed_and_at_most_32_characters(string? typed, string sent) =>
        Assert.Equal(sent, ReviewPanelController.CleanName(typed));

    /// <summary>
    /// Scores are clamped to 1 to 5: 99 becomes 5, while 0 and the smallest int become 1.
    /// </summary>
    [Theory]
    [InlineData(99, 5)]
    [InlineData(3, 3)]
    [InlineData(0, 1)]
    [InlineData(int.MinValue, 1)]
    public void A_score_is_sent_within_the_panels_range(int given, int sent)
    {
        using var data = new DataFolder();
        RecordingAnalytics.Calls.Clear();
        using var game = new ServicesGame(data.Path, providers: () => new RecordingAnalytics());
        game.Boot();
        var panel = Polystroke.Scenes.GameScene.Current!.Services.RatingPanel;
        ServicesGame.Events.ShowRateLevelDialog();
        game.Host.Step();
        // The name must be set first, since a score without one is ignored.
        panel.PlayerName!.Value = "Ann";
        // Called directly instead of through a score button, so that values outside the range can
        // be passed in.
        panel.OnLevelRated(given);
        var id = LevelManager.Instance!.CurrentLevel!.Identifier;
        // The last number is the completion time, 0 because the level was not played in this new
        // folder.
        Assert.Equal([$"Rated [Ann] {id} {sent} 0"], RecordingAnalytics.Calls);
    }

    [Fact]
    public void The_resend_runs_once_over_the_package_with_its_progress_and_a_second_press_meanwhile_does_nothing()
    {
        using var data = new DataFolder();
        RecordingAnalytics.Calls.Clear();
        using var game = new ServicesGame(data.Path, providers: () => new RecordingAnalytics());
        game.Boot();
        var panel = Polystroke.Scenes.GameScene.Current!.Services.RatingPanel;
        ServicesGame.Events.ShowRateLevelDialog();
        game.Host.Step();
        var levels = LevelManager.Instance!.LevelList!.Levels;
        var progress = new List<string>();
        var text = panel.ResendControl!.GetComponentInChildren<Polystroke.Engine.UI.Text>()!;
        game.ClickButton("ResendButton");
        double started = game.Host.Engine.RealTime;
        game.ClickButton("ResendButton");
        // The condition doubles as a sampler: it notes the text whenever it differs from the last
        // entry, so each percentage appears once however many frames it stays.
        game.Run(() =>
        {
            if (progress.Count == 0 || progress[^1] != text.Value)
                progress.Add(text.Value);
            return !ServicesGame.Events.UploadInProgress;
        }, 300);
        // One interval passes per level; the 0.1 leaves room for frame rounding.
        Assert.True(game.Host.Engine.RealTime - started >= levels.Count * ReviewPanelController.ResendInterval - 0.1);
        // Integer division rounds down and the last index is one below the count, so three levels
        // would give 0, 33 and 66, and 100 does not appear.
        Assert.Equal(levels.Select((_, i) => (i * 100 / levels.Count) + "% complete"), progress.Where(p => p.EndsWith("% complete")));
        // Each level occurs once and in list order, so the second press started no second run. The
        // resend uses an empty name and the score 100, which the panel's own range would not let
        // through.
        Assert.Equal(levels.Select(l => $"Rated [] {l.Identifier} 100 0"), RecordingAnalytics.Calls);
        Assert.False(panel.ResendControl.ActiveSelf);
        Assert.Equal(1, Preferences.GetInt(ReviewPanelController.SentTimesKey));
    }
}
