/*
 * Checks the small components that show, hide, resize or fill elements of the level screen and
 * react to the level's outcome, the screen or the platform. Each test builds its objects by hand
 * in a ViewsScene, sets the component's fields, steps some frames and reads the object's state
 * back. Tests that need levels build theirs in the beforeViews callback, which hands the widgets
 * out through outer locals; the rest work on a plain scene and its Events. Objects whose
 * components need their fields from the start are kept inactive until those are set.
 */
using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Services;
using Polystroke.Views;

namespace Polystroke.Tests.Views;

public class HudAndScreenWidgetTests
{
    /// <summary>
    /// Whatever the callback adds is in place before the object becomes active, next to the Text it
    /// works on. Fields the caller sets on the result come only after activation.
    /// </summary>
    private static Text AddText(string name, Action<GameObject>? more = null)
    {
        var obj = new GameObject(name);
        obj.SetActive(false);
        obj.AddComponent<RectTransform>();
        var text = obj.AddComponent<Text>();
        more?.Invoke(obj);
        obj.SetActive(true);
        return text;
    }

    /// <summary>
    /// The stored value 1 hides both texts through their alpha; 0 leaves them opaque.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 0f)]
    public void The_level_timer_shows_the_best_time_until_half_a_second_has_run_then_the_running_time(int timeHidden, float alpha)
    {
        Text timer = null!, other = null!;
        using var scene = new ViewsScene(frameLength: 0.1, asScene: true, beforeViews: () =>
        {
            StartUpAndFreezeTests.AddProgression();
            timer = AddText("Timer", o => o.AddComponent<LevelTimeController>());
            timer.GetComponent<LevelTimeController>()!.MyText = timer;
            other = AddText("Best", o => o.AddComponent<TimeOfLevelController>());
            other.GetComponent<TimeOfLevelController>()!.TextToEnable = other;
            other.Color = new Color(0.3f, 0.4f, 0.5f, 1f);
        });
        // Stored before the level starts, so the started level already finds the choice and the
        // best time of 75 seconds, shown as 01:15.
        Preferences.SetInt(TimeOfLevelController.TimeHiddenKey, timeHidden);
        LevelManager.Instance!.SetCompletionTime("T000", 75);
        LevelManager.Instance.StartLevelFromMenu(0, false);
        scene.Step();

        var seen = new List<string>();
        // At 0.1 seconds a frame this covers 2.5 seconds. Only changes of text are recorded, so
        // the list also proves that 00:00 never appears between the best time and 00:01.
        for (int i = 0; i < 25; i++)
        {
            scene.Step();
            if (seen.Count == 0 || seen[^1] != timer.Value)
                seen.Add(timer.Value);
        }

        Assert.Equal(["01:15", "00:01", "00:02"], seen);
        Assert.Equal(alpha, timer.Color.a);
        // Hiding touches alpha alone; the red, green and blue of the text stay as they were set.
        Assert.Equal(new Color(0.3f, 0.4f, 0.5f, alpha), other.Color);
    }

    [Fact]
    public void Toggling_the_time_switch_stores_1_then_0()
    {
        using var scene = new ViewsScene();
        var toggle = new GameObject("Toggle").AddComponent<TimeOfLevelController>();

        toggle.ToggleTimeHidden();
        // With nothing stored the time counts as shown, so the first toggle gives 1. The key is
        // written out here so that a changed name, which would lose players' stored choice, fails
        // the test.
        Assert.Equal(1, Preferences.GetInt("time_hidden"));
        toggle.ToggleTimeHidden();
        Assert.Equal(0, Preferences.GetInt("time_hidden"));
    }

    [Fact]
    public void A_visible_locked_counter_keeps_its_number_until_it_has_faded_out()
    {
        Text counter = null!;
        using var scene = new ViewsScene(asScene: true, beforeViews: () =>
        {
            StartUpAndFreezeTests.AddProgression();
            counter = AddText("Locked", o => o.AddComponent<LockedController>());
        });
        LevelManager.Instance!.PackageList!.Packages[0].RequiredLevels = 20;
        scene.Step();
        LevelManager.Instance.StartLevelFromMenu(0, false); // the new scene's counter is taken at creation
        scene.Step(2);
        // Holds on to this very object, so the later checks stay on it even if the callback
        // assigns the local again.
        var visible = counter;
        Assert.Equal("0/20", visible.Value);

        scene.Host.RunFor(3.0);
        LevelManager.Instance.ReportFinishedGame(true, false); // level 0 done: one level completed
        Assert.Equal(1, LevelManager.Instance.UnlockedLevelsCount);
        // The manager already counts one completed level, yet the text must not change while it
        // can be read.
        scene.Step(3);
        Assert.Equal("0/20", visible.Value);

        // An alpha of 0.05 already counts as faded out, so the next frame may swap the number.
        visible.Color = visible.Color.WithAlpha(0.05f);
        scene.Step();
        Assert.Equal("1/20", visible.Value);
    }

    /// <summary>
    /// Package numbers start at 0, so with eight packages enabled 7 is the last one shown and 8 the
    /// first one hidden.
    /// </summary>
    [Theory]
    [InlineData(7, true)]
    [InlineData(8, false)]
    [InlineData(11, false)]
    public void Objects_of_packages_beyond_the_enabled_ones_are_hidden_at_start(int package, bool shown)
    {
        PackageRemovedController removed = null!;
        UIImage image = null!;
        using var scene = new ViewsScene(asScene: true, beforeViews: () =>
        {
            StartUpAndFreezeTests.AddProgression();
            var obj = new GameObject("Badge");
            obj.SetActive(false);
            image = obj.AddComponent<UIImage>();
            removed = obj.AddComponent<PackageRemovedController>();
            removed.PackageNumber = package;
            removed.ImageToControl = image;
            obj.SetActive(true);
        });
        scene.Step();

        // Confirms the count the cases are built on; if it changes, this fails rather than leaving
        // the cases wrong.
        Assert.Equal(8, LevelManager.Instance!.EnabledPackagesCount);
        Assert.Equal(shown, removed.GameObject.ActiveSelf);
        Assert.Equal(shown, image.Enabled);
    }

    [Fact]
    public void Failure_elements_show_while_the_player_is_stuck_and_go_on_undo()
    {
        using var scene = new ViewsScene();
        var prompt = new GameObject("Prompt");
        prompt.SetActive(false);
        var graphic = prompt.AddComponent<UIImage>();
        var enable = prompt.AddComponent<EnableOnFailedLevel>();
        var extra = new GameObject("Extra");
        // The additional object has no component of its own and starts out active, so the first
        // step has to switch it off.
        enable.AdditionalObjects = [extra];
        prompt.SetActive(true);
        scene.Step();
        Assert.False(graphic.Enabled);
        Assert.False(extra.ActiveSelf);

        // The first argument false reports a failure, that is, no move is left.
        scene.Events.ReportFinishedGame(false, false);
        scene.Step();
        Assert.True(graphic.Enabled && extra.ActiveSelf);
        Assert.True(scene.Events.IsFinishedWithFailure);

        scene.Events.OnUndo();
        scene.Step();
        // Both must be off, since either one alone would make the condition true. The undo also
        // takes back the finished state itself.
        Assert.False(graphic.Enabled || extra.ActiveSelf);
        Assert.False(scene.Events.IsFinished);
    }

    [Fact]
    public void Once_the_level_is_won_the_play_buttons_stay_hidden_and_the_time_shows()
    {
        using var scene = new ViewsScene();
        var buttons = new GameObject("Buttons").AddComponent<LevelButtonsController>();
        var play = new GameObject("Undo");
        var time = new GameObject("Time");
        buttons.ObjectsToHideOnSuccess = [play];
        buttons.TimeOfLevel = time;
        scene.Step();
        Assert.True(play.ActiveSelf);
        Assert.False(time.ActiveSelf);

        // This report alone marks the level as won here; no level manager is set up in this scene.
        scene.Events.ReportViewModelStarted();
        scene.Step();
        Assert.False(play.ActiveSelf);
        Assert.True(time.ActiveSelf);
        // Switched on again from outside, the button must be gone after the next frame, so hiding
        // it once at the moment of success would not be enough.
        play.SetActive(true);
        scene.Step();
        Assert.False(play.ActiveSelf);
    }

    /// <summary>
    /// A square screen counts as not wide: the mobile objects show and the panel keeps its own
    /// size.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, true)]
    [InlineData(1080, 1920, false)]
    [InlineData(1080, 1080, false)]
    public void Screen_shape_objects_follow_the_screen_and_widescreen_sizes_apply_only_there(int width, int height, bool wide)
    {
        using var scene = new ViewsScene(width, height);
        var wideObject = new GameObject("Wide");
        var mobileObject = new GameObject("Mobile");
        mobileObject.SetActive(false);
        var chooser = new GameObject("Chooser").AddComponent<ScreenTypeDependentObjects>();
        // The empty entry must be skipped without an error.
        chooser.WidescreenOnlyObjects = [wideObject, null];
        chooser.MobileOnlyObjects = [mobileObject];
        var panel = new GameObject("Panel");
        panel.SetActive(false);
        var rect = panel.AddComponent<RectTransform>();
        // This is the size expected on narrow screens, where the component must change nothing.
        rect.SizeDelta = new Vector2(10f, 20f);
        var resize = panel.AddComponent<ChangeSizeOnWidescreen>();
        resize.Width = 300f;
        resize.Height = 40f;
        panel.SetActive(true);
        scene.Step();

        Assert.Equal(wide, wideObject.ActiveSelf);
        Assert.Equal(!wide, mobileObject.ActiveSelf);
        Assert.Equal(wide ? new Vector2(300f, 40f) : new Vector2(10f, 20f), rect.SizeDelta);
    }

    /// <summary>
    /// The phone case keeps the object listed for Switch and drops the standalone one; the
    /// standalone case does the reverse.
    /// </summary>
    [Theory]
    [InlineData(GamePlatform.Phone, false, true)]
    [InlineData(GamePlatform.Standalone, true, false)]
    public void Platform_objects_for_another_platform_are_removed_at_creation(GamePlatform platform, bool standalone, bool console)
    {
        using var scene = new ViewsScene();
        var forStandalone = new GameObject("Standalone");
        var forSwitch = new GameObject("Switch");
        var obj = new GameObject("Platform");
        obj.SetActive(false);
        var component = obj.AddComponent<PlatformDependentObjects>();
        component.Platform = platform;
        component.OnlyForStandalone = [forStandalone];
        component.OnlyForSwitch = [forSwitch];
        obj.SetActive(true);

        // Read without a step in between, so the choice has to be made during activation and not
        // in a later frame.
        Assert.Equal(standalone, forStandalone.ActiveSelf);
        Assert.Equal(console, forSwitch.ActiveSelf);
    }

    [Fact]
    public void A_follower_is_drawn_exactly_when_its_influencer_is()
    {
        using var scene = new ViewsScene();
        var influencer = new GameObject("A").AddComponent<MeshRenderer>();
        var follower = new GameObject("B").AddComponent<MeshRenderer>();
        var follow = new GameObject("Follow").AddComponent<FollowOtherEnabledState>();
        follow.Influencer = influencer;
        follow.Follower = follower;

        influencer.Enabled = false;
        scene.Step();
        Assert.False(follower.Enabled);
        influencer.Enabled = true;
        scene.Step();
        Assert.True(follower.Enabled);
        // The influencer's Enabled is still true here; its inactive object alone must be enough to
        // switch the follower off.
        influencer.GameObject.SetActive(false);
        scene.Step();
        Assert.False(follower.Enabled);
    }

    [Fact]
    public void Getting_stuck_plays_the_no_way_out_sound()
    {
        using var scene = new ViewsScene();
        var obj = new GameObject("Audio");
        obj.SetActive(false);
        // The sources are added before the manager and the settings assigned before activation, so
        // the manager finds both when it becomes active.
        for (int i = 0; i < 4; i++)
            obj.AddComponent<AudioSource>();
        var audio = obj.AddComponent<AudioManager>();
        audio.Settings = new AudioSettings();
        obj.SetActive(true);
        scene.Step();

        scene.Events.ReportFinishedGame(false, false);

        // No frame passes after the report, so the sound has to be played while the event is being
        // handled.
        Assert.Contains(audio.Settings.NoWayOut!, audio.Played);
    }
}
