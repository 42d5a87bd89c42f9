/*
 * Drives the options and credits views of a whole running game with clicks, keys and gamepad
 * actions, then checks the view reached, the audio flags and the stored preferences. Tests that
 * need a level begin with InLevel, while the chooser and credits tests build a MenuRun directly.
 * Options and Entry search through the static MenuRun.Menu, so a run must exist before they are
 * used. Switching views takes time, so an action that changes the view is followed by WaitFor
 * before the next input is sent.
 */
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Services;
using Polystroke.Views;

namespace Polystroke.Tests.Views;

public class OptionsAndCreditsTests
{
    /// <summary>
    /// The package has to be chosen before its first level can be played. The default size is
    /// portrait; callers pass 1280 by 720 to get the widescreen form, and they own the returned run
    /// and dispose it.
    /// </summary>
    private static MenuRun InLevel(int width = 720, int height = 1280)
    {
        var game = new MenuRun(width, height);
        game.ChooseFirstPackage();
        game.PlayFirstLevel();
        return game;
    }

    /// <summary>
    /// Looked up afresh on each access, so after a restart has loaded the scene again the next use
    /// asks the current menu instead of keeping an old view. The cast throws if the registered view
    /// is of another kind.
    /// </summary>
    private static OptionsView Options => (OptionsView)MenuRun.Menu.GetView(ViewType.OptionsView)!;

    /// <summary>
    /// The search starts at the options view's own object, which keeps buttons of other views out
    /// of it.
    /// </summary>
    private static Button Entry(string name) => MenuRun.FindButton(Options.GameObject, name);

    /// <summary>What the preference file on disk says, read by a fresh store as the next run would.</summary>
    private static int Stored(MenuRun game, string key)
    {
        var store = PreferenceStore.Open(Path.Combine(game.DataFolder, PreferenceStore.FileName));
        // The fallback of -1 keeps a missing key apart from a stored 0 or 1, so a test that
        // expects 0 passes only when the value was written.
        return store.GetInt(key, -1);
    }

    [Theory]
    [InlineData(720, 1280, typeof(OptionsViewController))]
    [InlineData(1280, 720, typeof(WideOptionsViewController))]
    public void The_level_views_options_button_opens_the_options_whose_entries_lead_back_restart_and_leave(int width, int height, Type form)
    {
        using var game = InLevel(width, height);
        game.Click(MenuRun.Hud("Options"));
        game.WaitFor(ViewType.OptionsView);
        // IsType demands the exact class, so a derived form would not pass for the other one.
        Assert.IsType(form, Options);
        foreach (var name in new[] { "BackToLevel", "Restart", "LevelList", "Music", "Sound", "Vibration", "Timer", "Credits", "Quit" })
            Assert.True(Entry(name).GameObject.ActiveInHierarchy, name);
        // The phone column has room for the achievements over a level too; the widescreen one only from a menu.
        Assert.Equal(form == typeof(OptionsViewController),
            Options.GameObject.GetComponentsInChildren<Button>(true).Any(b => b.GameObject.Name == "Achievements" && b.GameObject.ActiveInHierarchy));

        game.Click(Entry("BackToLevel"));
        game.WaitFor(ViewType.LevelView);

        game.Click(MenuRun.Hud("Options"));
        game.WaitFor(ViewType.OptionsView);
        // Read before the click, so that the wait below ends on a load that came after it and not
        // on the one that opened the level.
        int loads = MenuRun.Levels.SceneLoadedCounter;
        game.Click(Entry("Restart"));
        game.Run(() => MenuRun.Levels.SceneLoadedCounter > loads, 120);
        // Restarting from the options counts as losing the level: the GameLost clip must be among
        // those played.
        Assert.Contains(AudioManager.Instance!.Played, c => c == AudioManager.Instance.Settings.GameLost);
        game.WaitFor(ViewType.LevelView);

        game.Click(MenuRun.Hud("Options"));
        game.WaitFor(ViewType.OptionsView);
        game.Click(Entry("LevelList"));
        game.WaitFor(ViewType.LevelListView);
    }

    [Fact]
    public void Music_and_sound_switch_apart_each_choice_is_on_disk_at_once_and_the_timer_switch_hides_the_timers()
    {
        using var game = InLevel();
        game.Key(Key.Escape);
        game.WaitFor(ViewType.OptionsView);
        var audio = AudioManager.Instance!;
        // The baseline for the switches below; each click is expected to turn one of these three
        // off.
        Assert.True(audio.IsMusicEnabled && audio.IsSoundEnabled && audio.IsVibeEnabled);

        game.Click(Entry("Music"));
        Assert.False(audio.IsMusicEnabled);
        Assert.True(audio.IsSoundEnabled);
        Assert.Equal(0, Stored(game, AudioManager.MusicEnabledKey));
        Assert.False(Options.MusicSwitch!.On);

        game.Click(Entry("Sound"));
        Assert.False(audio.IsSoundEnabled);
        Assert.Equal(0, Stored(game, AudioManager.SoundEnabledKey));
        game.Click(Entry("Vibration"));
        Assert.Equal(0, Stored(game, AudioManager.VibeEnabledKey));

        game.Click(Entry("Timer"));
        // This key is stored the other way round from the audio keys: 1 means the timers are
        // hidden, whereas 0 means music, sound or vibration is off.
        Assert.Equal(1, Stored(game, TimeOfLevelController.TimeHiddenKey));
        game.Key(Key.Escape);
        game.WaitFor(ViewType.LevelView);
        game.Host.Step(2);
        var timers = MenuRun.Menu.GetView(ViewType.LevelView)!.GetComponentsInChildren<LevelTimeController>();
        // Assert.All passes on an empty collection, so without this check a level view that lost
        // its timers would go unnoticed.
        Assert.NotEmpty(timers);
        // Hidden here means fully transparent text, with alpha 0; the timer components are still
        // found in the view.
        Assert.All(timers, t => Assert.Equal(0f, t.MyText!.Color.a));
    }

    [Fact]
    public void The_widescreen_gamepad_toggles_music_and_sound_together_returns_to_play_restarts_and_leaves_to_the_list()
    {
        using var game = InLevel(1280, 720);
        var pad = game.Host.ConnectGamepad();
        game.Click(MenuRun.Hud("Options"));
        game.WaitFor(ViewType.OptionsView);
        var audio = AudioManager.Instance!;
        // Sets the two flags apart on purpose. With music on and sound off, one press must turn
        // both off; flipping each flag on its own would give music off and sound on. The second
        // press then turns both on.
        audio.IsSoundEnabled = false;

        game.Host.PressAction(pad, GamepadActions.ArrowDown);
        game.Host.Step(2);
        Assert.False(audio.IsMusicEnabled);
        Assert.False(audio.IsSoundEnabled);
        game.Host.PressAction(pad, GamepadActions.MainConfirmButton);
        game.Host.Step(2);
        Assert.True(audio.IsMusicEnabled);
        Assert.True(audio.IsSoundEnabled);
        Assert.Equal(1, Stored(game, AudioManager.SoundEnabledKey));

        // Right returns to play; the pad's menu button opens the options again; up restarts the level.
        game.Host.PressAction(pad, GamepadActions.ArrowRight);
        game.WaitFor(ViewType.LevelView);
        game.Host.PressAction(pad, GamepadActions.EnterMenu);
        game.WaitFor(ViewType.OptionsView);
        int loads = MenuRun.Levels.SceneLoadedCounter;
        game.Host.PressAction(pad, GamepadActions.ArrowUp);
        game.Run(() => MenuRun.Levels.SceneLoadedCounter > loads, 120);
        game.WaitFor(ViewType.LevelView);

        game.Host.PressAction(pad, GamepadActions.EnterMenu);
        game.WaitFor(ViewType.OptionsView);
        game.Host.PressAction(pad, GamepadActions.ArrowLeft);
        game.WaitFor(ViewType.LevelListView);
    }

    [Fact]
    public void The_widescreen_options_hold_one_diorama_preview_while_shown_and_none_once_hidden()
    {
        using var game = InLevel(1280, 720);
        var wide = (WideOptionsViewController)Options;
        // The second round shows that a preview is made again after the first was dropped, and
        // that the first left no twin behind.
        for (int i = 0; i < 2; i++)
        {
            game.Key(Key.Escape);
            game.WaitFor(ViewType.OptionsView);
            Assert.NotNull(wide.DioramaPreview);
            var follower = wide.DioramaPreview!.GetComponent<Polystroke.Models.MeshFollowingUI>()!;
            Assert.Same(wide.TargetForDioramaPreview, follower.TargetElement);
            Assert.Equal(-180f, follower.RotationY);
            var root = MenuRun.Pages.MeshUIRoot.Transform;
            // Children already destroyed or waiting for it are skipped, since they may still hang
            // under the root. Among the rest exactly one may carry the preview's name.
            Assert.Single(Enumerable.Range(0, root.ChildCount).Select(root.GetChild),
                c => !c.GameObject.IsDestroyedOrPending && c.GameObject.Name == wide.DioramaPreview!.Name);
            game.Key(Key.Escape);
            game.WaitFor(ViewType.LevelView);
            // One more step after the level view is reached, before the preview reference has to
            // be gone.
            game.Host.Step();
            Assert.Null(wide.DioramaPreview);
        }
    }

    [Fact]
    public void Opened_from_the_chooser_the_options_offer_no_level_entries_and_lead_back_to_the_chooser()
    {
        using var game = new MenuRun();
        MenuRun.Events.SwitchToOptionsView(); // the chooser's options button
        game.WaitFor(ViewType.OptionsView);
        Assert.False(Entry("BackToLevel").GameObject.ActiveInHierarchy);
        Assert.False(Entry("Restart").GameObject.ActiveInHierarchy);
        // With the level entries inactive the selection starts at Music, so one Down reaches Sound
        // and Enter switches it off.
        Assert.Same(Entry("Music"), Options.Selection.Selected);
        game.Key(Key.DownArrow);
        Assert.Same(Entry("Sound"), Options.Selection.Selected);
        game.Key(Key.Enter);
        Assert.False(AudioManager.Instance!.IsSoundEnabled);

        game.Click(Entry("Credits"));
        game.WaitFor(ViewType.CreditsView);
        var lines = MenuRun.Menu.CurrentView!.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
        // Each name has to occur, with the same upper and lower case, inside at least one text of
        // the credits view; it need not be a line of its own.
        foreach (var shipped in new[] { "DejaVu", "Bitstream Vera", "raylib 5.5", "Raylib-cs 7.0.2", ".NET 10", "MIT", "zlib", "ContentBuilder", "AudioBuilder" })
            Assert.Contains(lines, l => l.Contains(shipped, StringComparison.Ordinal));
        // Escape leads from the credits to the chooser, although they were opened from the
        // options.
        game.Key(Key.Escape);
        game.WaitFor(ViewType.ChooseDioramaView);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    public void The_credits_go_back_to_the_chooser_with_their_button_and_the_gamepad(int width, int height)
    {
        using var game = new MenuRun(width, height);
        var pad = game.Host.ConnectGamepad();
        MenuRun.Events.SwitchToCreditsView();
        game.WaitFor(ViewType.CreditsView);
        var credits = (CreditsView)MenuRun.Menu.CurrentView!;
        game.Click(credits.BackButton!);
        game.WaitFor(ViewType.ChooseDioramaView);
        // The credits are opened a second time because the button has already left them, and the
        // gamepad's back action needs its own visit.
        MenuRun.Events.SwitchToCreditsView();
        game.WaitFor(ViewType.CreditsView);
        game.Host.PressAction(pad, GamepadActions.MainBackButton);
        game.WaitFor(ViewType.ChooseDioramaView);
    }

    [Fact]
    public void Quit_stores_the_options_and_asks_the_program_to_close()
    {
        using var game = InLevel();
        game.Key(Key.Escape);
        game.WaitFor(ViewType.OptionsView);
        game.Click(Entry("Quit"));
        Assert.True(Application.QuitRequested);
        // No unsaved change may be left when the program is asked to close. The request is only a
        // flag here, so the test goes on running after the click.
        Assert.False(game.Host.Engine.Preferences.IsDirty);
    }
}
