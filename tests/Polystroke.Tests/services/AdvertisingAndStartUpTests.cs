/*
 * Checks when interstitials and rewarded advertisements appear, and how the start-up logo panel
 * runs its course, by stepping the real game scene through game time. Advertisements are observed
 * from outside: a log line marks each interstitial, RecordingAnalytics collects the events, and
 * Preferences holds the running counts. The panel tests first wait in BootToPanel until the
 * panel's clock is running, then sample its logo and background each frame until it is destroyed.
 * Since a moment is seen only at a frame, the timing checks allow a few frames of tolerance.
 */
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Scenes;
using Polystroke.Services;

namespace Polystroke.Tests.Services;

/// <summary>The interstitial timing, rewarded advertisements and the start-up logo panel, in the real game scene.</summary>
public class AdvertisingAndStartUpTests
{
    /// <summary>
    /// Compared with whole log messages, so the tests count interstitials by this exact text.
    /// </summary>
    private const string Shown = "ADs debug: Interstitial shown.";

    [Fact]
    public void An_interstitial_follows_a_level_end_only_once_the_interval_since_the_last_one_is_over_and_never_during_a_level()
    {
        using var data = new DataFolder();
        RecordingAnalytics.Calls.Clear();
        using var log = new LogCapture();
        string fifth;
        using (var game = new ServicesGame(data.Path))
        {
            // Index 4 is the fifth level, past the first two, which offer no interstitial; an
            // earlier level would keep the count at zero whatever the time.
            fifth = game.LevelId(0, 4);
            game.Host.Engine.Dispose();
        }
        using var played = new ServicesGame(data.Path, fifth, providers: () => new RecordingAnalytics());
        played.Boot();
        int Interstitials() => log.Messages.Count(m => m.Message == Shown);

        // A restart before the interval is over: nothing.
        played.ClickButton("Restart");
        played.Boot();
        Assert.Equal(0, Interstitials());

        // Playing on past the interval shows nothing while the level runs...
        played.RunSeconds(AdvertisingManager.Instance!.MinimumTimeBetweenAds + 1f);
        // The extra second puts the clock past the interval, so the running level is the one thing
        // still holding the advertisement back.
        Assert.Equal(0, Interstitials());
        // Emptied here so that the impression event found below must come from the restart that
        // follows.
        RecordingAnalytics.Calls.Clear();
        // ...and one at its end.
        played.ClickButton("Restart");
        Assert.Equal(1, Interstitials());
        Assert.Contains("Custom qvad_impression", RecordingAnalytics.Calls);
        // The data folder is new, so the stored count starts from nothing and one impression makes
        // it 1.
        Assert.Equal(1, Preferences.GetInt(AdvertisingManager.ImpressionsKey));

        // Counted from that one: the next level end soon after shows none.
        played.Boot();
        played.ClickButton("Restart");
        played.Boot();
        Assert.Equal(1, Interstitials());
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Only_levels_past_the_second_offer_an_interstitial(int levelNumber, bool shown)
    {
        using var data = new DataFolder();
        using var log = new LogCapture();
        using var game = new ServicesGame(data.Path);
        game.Boot();
        // The case with level 3 shows that 41 s is long enough for an interstitial, so the refusal
        // for level 2 comes from its number and not from the time.
        game.RunSeconds(41);
        AdvertisingManager.Instance!.ReactToFinishedGame(levelNumber, true);
        Assert.Equal(shown, log.Messages.Any(m => m.Message == Shown));
    }

    [Theory]
    [InlineData(9, new[] { "Custom qvad_impression", "Custom qvad_impressions_10" })]
    [InlineData(199, new[] { "Custom qvad_impression" })]
    [InlineData(0, new[] { "Custom qvad_impression" })]
    public void Every_tenth_impression_below_200_sends_its_count(int before, string[] events)
    {
        using var data = new DataFolder();
        RecordingAnalytics.Calls.Clear();
        using var game = new ServicesGame(data.Path, providers: () => new RecordingAnalytics());
        game.Boot();
        // Set after the boot and just before the attempt, so the impression counted is number
        // before + 1: 9 becomes 10 and sends the count event, 199 becomes 200 and is no longer
        // below the limit, 0 becomes 1 and is no multiple of ten.
        Preferences.SetInt(AdvertisingManager.ImpressionsKey, before);
        Assert.True(AdvertisingManager.Instance!.TryShowingInterstitial());
        // The whole sequence is compared, so an extra event fails the test as much as a missing
        // one.
        Assert.Equal(events, RecordingAnalytics.Calls);
        Assert.Equal(before + 1, Preferences.GetInt(AdvertisingManager.ImpressionsKey));
    }

    [Fact]
    public void A_rewarded_advertisement_pays_out_after_a_second_and_lets_an_interstitial_follow_three_seconds_later()
    {
        using var data = new DataFolder();
        RecordingAnalytics.Calls.Clear();
        using var log = new LogCapture();
        using var game = new ServicesGame(data.Path, providers: () => new RecordingAnalytics());
        game.Boot();
        var ads = AdvertisingManager.Instance!;
        // The next rewarded advertisement is the fifth, which is why an event ending in 5 is
        // expected beside the plain one.
        Preferences.SetInt(AdvertisingManager.RewardedKey, 4);
        int paid = 0;
        Assert.True(ads.IsRewardedVideoAvailable());
        Assert.True(ads.TryShowingRewardedAd(() => paid++));
        // Nothing is paid at 0.9 s and exactly one payment has been made at 1.1 s, which brackets
        // the one-second delay and rules out a double payout.
        game.RunSeconds(0.9);
        Assert.Equal(0, paid);
        game.RunSeconds(0.2);
        Assert.Equal(1, paid);
        Assert.Equal(["Custom qvad_rewarded", "Custom qvad_rewarded_5"], RecordingAnalytics.Calls);

        // This is 3.1 s after the request but only about 2.1 s after the payout, and no
        // interstitial may come yet. Two seconds later it is about 4.1 s after the payout and one
        // must. The three seconds therefore run from the payout, not from the request.
        game.RunSeconds(2);
        ads.ReactToFinishedGame(5, true);
        Assert.DoesNotContain(log.Messages, m => m.Message == Shown);
        game.RunSeconds(2);
        ads.ReactToFinishedGame(5, true);
        Assert.Contains(log.Messages, m => m.Message == Shown);
    }

    [Theory]
    [InlineData("J020")]
    [InlineData(StartOptionsRunner.DailyPlayName)]
    public void A_level_asked_for_on_the_command_line_is_the_first_game_scene_with_no_start_up_panel(string level)
    {
        using var data = new DataFolder();
        using var game = new ServicesGame(data.Path, level);
        // Both flags are gathered with |= over every frame of the start, so a panel or menu view
        // visible for a single frame is still caught.
        bool panelShown = false, otherViewShown = false;
        game.Run(() =>
        {
            var events = EventsDispatcher.ActiveInstance;
            panelShown |= events?.AnyInterstitialActive == true;
            // The view type is considered only once the menu views are initialized; before that,
            // or with no dispatcher yet, the frame counts as showing nothing.
            otherViewShown |= events?.MenuViews is { Initialized: true } menu && menu.CurrentViewType != Polystroke.Views.ViewType.LevelView;
            // Loading is over when the loading scene's controller is gone and the level's shape is
            // there; the checks on the current level rely on both.
            return LoadingSceneController.Instance == null && Polystroke.Construction.ShapeOverlayController.ActiveInstance?.ShapeLoaded == true;
        }, 900);

        var current = LevelManager.Instance!.CurrentLevel;
        // The daily level is recognised by IsDaily, since the name given on the command line is
        // not compared with its identifier.
        Assert.True(level == StartOptionsRunner.DailyPlayName ? DailyLevel.IsDaily(current) : current?.Identifier == level);
        Assert.False(panelShown);
        Assert.False(otherViewShown);
        // Built once: the level's scene is the first, not a reload after the menu's.
        Assert.Equal(1, LevelManager.Instance.SceneLoadedCounter);
        Assert.True(LevelManager.Instance.LevelAlreadySelected);
    }

    private static InterstitialCameraController BootToPanel(ServicesGame game)
    {
        var panel = GameScene.Current?.Services.StartUpPanel;
        // The panel is fetched anew each frame because the game scene may not exist at first. A
        // clock above zero shows that the panel is really running, so callers can time from it.
        game.Run(() => (panel = GameScene.Current?.Services.StartUpPanel) is { IsActiveAndEnabled: true } && panel.ElapsedTime > 0f, 600);
        Assert.True(ServicesGame.Events.AnyInterstitialActive);
        return panel!;
    }

    /// <summary>Game seconds of the panel's clock at which each thing first happened.</summary>
    private static (float Shrink, float Fade, float Gone) Watch(ServicesGame game, InterstitialCameraController panel, Action<float>? at = null)
    {
        // A value of -1 means "not seen yet", and it also makes the callers' range checks fail if
        // the event never happens.
        float shrink = -1f, fade = -1f, gone = -1f, last = 0f;
        var logo = panel.LogoToShrink!;
        var background = panel.BackgroundToFade!;
        game.Run(() =>
        {
            // Tested first, so a destroyed panel's clock and parts are not read; gone is then the
            // clock value from the last frame in which the panel existed.
            if (panel.GameObject.IsDestroyed)
            {
                gone = last;
                return true;
            }
            last = panel.ElapsedTime;
            at?.Invoke(last);
            // Full size is 1, and the small margin keeps a rounding difference from passing as the
            // start of shrinking.
            if (shrink < 0f && logo.LocalScale.X < 0.999f)
                shrink = last;
            if (fade < 0f && background.Color.a < 0.999f)
                fade = last;
            return false;
        }, 600);
        return (shrink, fade, gone);
    }

    [Fact]
    public void Untouched_the_start_up_panel_shrinks_its_logo_from_2_s_fades_from_2_5_s_and_is_gone_after_3_5_s()
    {
        using var data = new DataFolder();
        using var game = new ServicesGame(data.Path);
        var panel = BootToPanel(game);
        var (shrink, fade, gone) = Watch(game, panel);
        float frame = (float)ServicesGame.Frame;
        // None of the three may come early, hence the exact lower bounds, while two frames of
        // delay are accepted.
        Assert.InRange(shrink, 2f, 2f + 2 * frame);
        Assert.InRange(fade, 2.5f, 2.5f + 2 * frame);
        Assert.InRange(gone, 3.5f, 3.5f + 2 * frame);
        Assert.False(ServicesGame.Events.AnyInterstitialActive);

        // Shown once per run: a reload of the game scene removes it at once.
        LevelManager.Instance!.StartLevelFromMenu(0, false);
        // The reloaded scene has a panel of its own, and either destroying it or switching it off
        // counts as removed.
        game.Run(() => GameScene.Current!.Services.StartUpPanel!.GameObject.IsDestroyed || !GameScene.Current.Services.StartUpPanel.GameObject.ActiveSelf, 30);
        Assert.False(ServicesGame.Events.AnyInterstitialActive);
    }

    [Fact]
    public void A_click_at_half_a_second_shrinks_the_logo_at_once_fades_half_a_second_later_and_removes_the_panel_after_1_5_s()
    {
        using var data = new DataFolder();
        using var game = new ServicesGame(data.Path);
        var panel = BootToPanel(game);
        game.Run(() => panel.ElapsedTime >= 0.5f, 60);
        // Engine time is used here instead of the panel's clock, as it can still be read once the
        // panel is destroyed.
        double pressed = game.Host.Engine.GameTime;
        game.ClickButton("Close");
        double shrinkAt = -1, fadeAt = -1;
        var logo = panel.LogoToShrink!;
        var background = panel.BackgroundToFade!;
        game.Run(() =>
        {
            if (panel.GameObject.IsDestroyed)
                return true;
            if (shrinkAt < 0 && logo.LocalScale.X < 0.999f)
                shrinkAt = game.Host.Engine.GameTime;
            if (fadeAt < 0 && background.Color.a < 0.999f)
                fadeAt = game.Host.Engine.GameTime;
            return false;
        }, 600);
        double goneAt = game.Host.Engine.GameTime;
        double frame = ServicesGame.Frame;
        // The click goes down in one frame and up (the button's press) in the next.
        Assert.InRange(shrinkAt - pressed, 0, 3 * frame);
        // Both moments are rounded to a frame, so their distance may come out one frame short. The
        // spacing matches the untouched run, where 2, 2.5 and 3.5 s also lie 0.5 and 1.5 s after
        // the shrinking starts.
        Assert.InRange(fadeAt - shrinkAt, 0.5 - frame, 0.5 + 2 * frame);
        Assert.InRange(goneAt - shrinkAt, 1.5 - frame, 1.5 + 2 * frame);
        Assert.False(ServicesGame.Events.AnyInterstitialActive);
        // The click must destroy the panel itself, not just clear the flag that says an
        // interstitial is active.
        Assert.True(GameScene.Current!.Services.StartUpPanel!.GameObject.IsDestroyed);
    }
}
