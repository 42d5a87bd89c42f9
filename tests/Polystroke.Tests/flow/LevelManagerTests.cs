using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Services;
using Polystroke.Tests.Core;

namespace Polystroke.Tests.Flow;

public class LevelManagerTests
{
    /// <summary>
    /// Builds a fresh catalogue on each call, because tests change its levels and packages and a
    /// shared one would carry those changes into other tests.
    /// </summary>
    private static PackageListSettings TwoPackages() =>
        LevelManagerRig.MakeCatalogue(["D001", "D002", "D003"], ["E001"]);

    [Fact]
    public void A_completion_stores_its_rounded_time_and_only_a_better_replay_replaces_it()
    {
        using var rig = new LevelManagerRig(TwoPackages());

        // 37.4 s is stored as 37. Levels not yet completed are written out with 0, so the text
        // lists the whole catalogue from the first completion on.
        rig.Complete(0, 37.4);
        Assert.Equal(37, rig.Levels.LevelCompletionTime("D001"));
        Assert.Equal("D001=37,D002=0,D003=0,E001=0", Preferences.GetString("Times"));
        Assert.Equal("D001=37,D002=0,D003=0,E001=0", rig.Provider!.Values["Times"]);
        Assert.False(rig.Host.Engine.Preferences.IsDirty);

        rig.Complete(0, 50);
        Assert.Equal(37, rig.Levels.LevelCompletionTime("D001"));
        // 36.6 s is faster than 37.4 s but rounds to the same 37, so it does not count as an
        // improvement.
        rig.Complete(0, 36.6);
        Assert.Equal(37, rig.Levels.LevelCompletionTime("D001"));
        // The provider's copy is overwritten by hand, so the later check passes only if the better
        // time is written to the provider again.
        rig.Provider.Values["Times"] = "";
        rig.Complete(0, 20.2);
        Assert.Equal(20, rig.Levels.LevelCompletionTime("D001"));
        Assert.Equal("D001=20,D002=0,D003=0,E001=0", rig.Provider.Values["Times"]);
        // Of the four completions just the first and the 20 s one improved the time, and only
        // those two update the achievements.
        Assert.Equal(2, rig.Calls.Count(c => c == "Achievements"));
        Assert.Contains("Analytics 1 1000 20 D001", rig.Calls);
    }

    [Fact]
    public void A_completion_time_is_still_there_when_the_program_starts_again()
    {
        var data = Directory.CreateTempSubdirectory("polystroke-progress-").FullName;
        try
        {
            // The first rig is disposed at the end of this statement, before the second one
            // starts. With storage switched off, the data folder is the only thing the two have in
            // common.
            using (var first = new LevelManagerRig(TwoPackages(), withStorage: false, dataFolder: data))
                first.Complete(1, 42);

            using var second = new LevelManagerRig(TwoPackages(), withStorage: false, dataFolder: data);
            Assert.Equal(42, second.Levels.LevelCompletionTime("D002"));
            Assert.Equal(1, second.Levels.UnlockedLevelsCount);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Stored_times_load_from_both_stores_and_the_better_one_wins()
    {
        // Times merge level by level: D001 takes 37 over 40, and D002 takes 90 because 0 means not
        // completed and loses to a real time. OLD and NEW hold times but are not in the catalogue,
        // so the unlocked count stays at 2.
        using var rig = new LevelManagerRig(TwoPackages(),
            beforeCreation: () => Preferences.SetString("Times", "D001=37,D002=0,OLD=5"),
            storage: p => p.Values["Times"] = "D002=90,D001=40,D003=0,NEW=8");
        var levels = rig.Levels;

        Assert.Equal(37, levels.LevelCompletionTime("D001"));
        Assert.Equal(90, levels.LevelCompletionTime("D002"));
        Assert.Equal(0, levels.LevelCompletionTime("D003"));
        Assert.False(levels.LevelWasCompleted(rig.Level("D003")));
        Assert.True(levels.LevelWasCompleted(rig.Level("D002")));
        Assert.Equal(2, levels.UnlockedLevelsCount);

        rig.Complete(2, 12);
        // Identifiers outside the catalogue are kept, catalogue first.
        Assert.Equal("D001=37,D002=90,D003=12,E001=0,OLD=5,NEW=8", Preferences.GetString("Times"));
    }

    [Fact]
    public void Damaged_stored_entries_are_skipped_with_a_warning_and_progress_is_kept()
    {
        // Capturing starts before the rig is built because the stored times are read, and the
        // warnings written, while the managers are created.
        using var log = new LogCapture();
        using var rig = new LevelManagerRig(TwoPackages(),
            beforeCreation: () => Preferences.SetString("Times", "D001=37,D002=abc,garbage,D003=4"),
            storage: p => p.Values["Times"] = "E001=x1,D002=15");

        Assert.Equal(37, rig.Levels.LevelCompletionTime("D001"));
        Assert.Equal(15, rig.Levels.LevelCompletionTime("D002"));
        Assert.Equal(4, rig.Levels.LevelCompletionTime("D003"));
        // The three are D002=abc and garbage from the preferences and E001=x1 from the provider. A
        // damaged entry costs only itself: D003=4 after it is still read, and D002 takes its 15
        // from the other store.
        Assert.Equal(3, log.Messages.Count(m => m.Level == LogLevel.Warning && m.Message.StartsWith("Skipped a damaged completion time", StringComparison.Ordinal)));

        // Level numbers count within the current package, so after this switch level 0 is E001 and
        // no longer D001.
        rig.Levels.SwitchToPackage(1);
        rig.Complete(0, 30);
        Assert.Equal("D001=37,D002=15,D003=4,E001=30", Preferences.GetString("Times"));
    }

    [Fact]
    public void Unlocked_and_fast_counts_cover_every_package()
    {
        // The times sit on the edges of both counts. A=0 is not completed and counts in neither,
        // B=1 and C=45 count as fast, and D=46 is completed but too slow, which gives 3 unlocked
        // and 2 fast.
        using var rig = new LevelManagerRig(LevelManagerRig.MakeCatalogue(["A", "B"], ["C", "D"]),
            beforeCreation: () => Preferences.SetString("Times", "A=0,B=1,C=45,D=46"));

        Assert.Equal(3, rig.Levels.UnlockedLevelsCount);
        Assert.Equal(2, rig.Levels.UnlockedFastLevelsCount);
    }

    [Fact]
    public void Levels_open_when_their_dependencies_are_completed_and_packages_when_enough_levels_are()
    {
        var catalogue = TwoPackages();
        var d001 = catalogue.Packages[0].Levels[0];
        var d002 = catalogue.Packages[0].Levels[1];
        var d003 = catalogue.Packages[0].Levels[2];
        // D003 needs both levels. With only D001 completed it stays locked, and completing D002
        // opens it and also brings the total to the 2 that the second package requires.
        d003.DependsOn = [d001, d002];
        catalogue.Packages[1].RequiredLevels = 2;
        using var rig = new LevelManagerRig(catalogue, beforeCreation: () => Preferences.SetString("Times", "D001=10"));
        var second = catalogue.Packages[1];

        Assert.True(d003.IsLockedByDependency);
        Assert.False(d002.IsLockedByDependency);
        Assert.False(rig.Levels.IsPackageUnlocked(second));
        Assert.True(rig.Levels.IsPackageUnlocked(catalogue.Packages[0]));

        rig.Complete(1, 20);

        Assert.False(d003.IsLockedByDependency);
        Assert.True(rig.Levels.IsPackageUnlocked(second));
    }

    [Fact]
    public void A_duplicate_identifier_is_logged_and_shares_one_entry()
    {
        using var log = new LogCapture();
        using var rig = new LevelManagerRig(LevelManagerRig.MakeCatalogue(["D001", "D002"], ["D001"]));

        Assert.Contains("Duplicate identifier: D001", log.Errors);
        rig.Complete(0, 5);
        Assert.Equal("D001=5,D002=0", Preferences.GetString("Times"));
        // The count goes over levels, not stored entries: one completion of D001 marks the level
        // in each of the two packages as completed.
        Assert.Equal(2, rig.Levels.UnlockedLevelsCount);
    }

    [Fact]
    public void Package_switches_stay_within_the_enabled_packages_and_start_at_the_first_level()
    {
        // Nine packages, numbered 0 to 8, are one more than the default limit enables, so both the
        // limit and the catalogue's own end can be reached.
        var catalogue = LevelManagerRig.MakeCatalogue(Enumerable.Range(0, 9).Select(i => new[] { "P" + i + "L0", "P" + i + "L1" }).ToArray());
        using var rig = new LevelManagerRig(catalogue);
        var levels = rig.Levels;

        Assert.Same(catalogue.Packages[0], levels.LevelList);
        levels.SwitchToPackage(7);
        levels.StartLevelFromMenu(1, false);
        rig.Host.Step();
        Assert.Equal(1, levels.CurrentLevelNumber);

        // Package 8 is not enabled, so the number stays at 7, yet the switch still goes back to
        // the first level.
        levels.SwitchToOtherPackage(1);
        Assert.Equal(7, levels.CurrentPackageNumber);
        Assert.Equal(0, levels.CurrentLevelNumber);
        Assert.Same(catalogue.Packages[7], levels.LevelList);
        Assert.Same(catalogue.Packages[7], levels.CurrentPackage);
        Assert.Equal("P7L0", levels.CurrentLevel!.Identifier);

        // 7 - 20 would be -13 and is held at 0. With the limit raised to 20, a request for 15 is
        // held at 8, the last package there is.
        levels.SwitchToOtherPackage(-20);
        Assert.Equal(0, levels.CurrentPackageNumber);
        levels.EnabledPackagesCount = 20;
        levels.SwitchToPackage(15);
        Assert.Equal(8, levels.CurrentPackageNumber);
    }

    [Fact]
    public void Each_scene_load_builds_the_current_level_and_a_view_only_start_goes_to_the_model_view()
    {
        var catalogue = TwoPackages();
        using var rig = new LevelManagerRig(catalogue);
        var levels = rig.Levels;
        Assert.Equal(["LoadLevelData 0 False"], rig.Calls);
        Assert.True(levels.JustRun);
        Assert.False(levels.LevelAlreadySelected);

        levels.StartLevelFromMenu(catalogue.Packages[0].Levels[2], true);
        rig.Host.Step();

        Assert.Equal(["LoadLevelData 0 False", "LoadLevelData 2 True", "ViewModelStarted", "ModelView"], rig.Calls);
        Assert.False(levels.JustRun);
        Assert.True(levels.LevelAlreadySelected);
        Assert.True(levels.ModelViewOnly);
        // The managers outlive the scene load, so the reloaded scene must still hold exactly one
        // LevelManager.
        Assert.Single(GameObject.FindObjectsOfType<LevelManager>());

        // This level belongs to the second package while the first is current, so the start is
        // ignored and no further call is recorded.
        levels.StartLevelFromMenu(catalogue.Packages[1].Levels[0], false);
        rig.Host.Step();
        Assert.Equal(4, rig.Calls.Count);
    }

    [Fact]
    public void A_second_controller_built_by_a_reload_removes_itself_and_the_first_keeps_counting_loads()
    {
        var created = new List<LevelManager>();
        var catalogue = TwoPackages();
        // Unlike the rig, this scene adds a LevelManager on each load without looking for an
        // existing one, which forces the duplicate.
        using var host = new Services.GameTestHost(() => Services.GameTestHost.Build("Progression", obj =>
        {
            var levels = obj.AddComponent<LevelManager>();
            levels.PackageList = catalogue;
            created.Add(levels);
        }));

        created[0].StartLevelFromMenu(1, false);
        host.Step(2);

        Assert.Equal(2, created.Count);
        Assert.Same(created[0], LevelManager.Instance);
        Assert.True(created[1].IsDestroyed);
        // The duplicate removes only its own component; the object it sits on stays, along with
        // anything else attached to it.
        Assert.False(created[1].GameObject.IsDestroyed);
        Assert.Equal(2, created[0].SceneLoadedCounter);
        // Level settings look up completion times through this static reference, so the duplicate
        // must not leave it pointing at itself.
        Assert.Same(created[0], LevelSettings.CompletionTimes);
    }

    [Fact]
    public void Level_time_counts_real_frames_under_a_second_until_success()
    {
        using var rig = new LevelManagerRig(TwoPackages(), beforeCreation: () => Preferences.SetString("Times", "D001=80"));
        var levels = rig.Levels;
        // Before any time has been played the answer is the stored 80; after 2.7 s it is the
        // running time, rounded to 3.
        Assert.Equal(80, levels.LevelCompletionTimeForActiveLevel());

        rig.Host.StepSeconds(2.7);
        // Three frames of 5 s would add 15 s, but frames that long are left out, so the level time
        // stays at 2.7.
        rig.Host.FrameSeconds = 5;
        rig.Host.Step(3);
        // Frames go back to a length that counts, so that in the last step only the success can be
        // what stops the clock.
        rig.Host.FrameSeconds = 0.1;
        Assert.Equal(2.7f, levels.TimeForThisLevel, 3);
        Assert.Equal(3, levels.LevelCompletionTimeForActiveLevel());

        rig.FinishedWithSuccess = true;
        rig.Host.StepSeconds(3);
        Assert.Equal(2.7f, levels.TimeForThisLevel, 3);
    }

    /// <summary>
    /// Confetti is due 0.2 s after the report and the model view 4 s after that, at 4.2 s. The
    /// steps add up to 0.1, 0.3, 4.1 and 4.4 s, which puts one check on either side of each moment.
    /// </summary>
    [Fact]
    public void After_success_confetti_follows_after_a_fifth_of_a_second_and_the_model_view_four_seconds_later()
    {
        using var rig = new LevelManagerRig(TwoPackages());
        rig.Complete(0, 10);
        Assert.DoesNotContain("Confetti", rig.Calls);

        rig.Host.StepSeconds(0.1);
        Assert.DoesNotContain("Confetti", rig.Calls);
        rig.Host.StepSeconds(0.2);
        Assert.Contains("Confetti", rig.Calls);

        rig.Host.StepSeconds(3.8);
        Assert.DoesNotContain("ModelView", rig.Calls);
        rig.Host.StepSeconds(0.3);
        Assert.Equal("ModelView", rig.Calls[^1]);
        Assert.DoesNotContain("RateDialog", rig.Calls);
    }

    [Fact]
    public void With_rating_enabled_the_rating_panel_comes_first_and_continuing_shows_the_model()
    {
        using var rig = new LevelManagerRig(TwoPackages(), configure: l => l.LevelRatingEnabled = true);
        rig.Complete(0, 10);
        // 4.5 s lies past the 4.2 s at which the model view would otherwise come, so the panel has
        // taken its place and is not merely ahead of it.
        rig.Host.StepSeconds(4.5);
        Assert.Equal("RateDialog", rig.Calls[^1]);
        Assert.DoesNotContain("ModelView", rig.Calls);

        // Continuing acts within the call itself; no frame is stepped before the check.
        rig.Levels.ContinueAfterRating();
        Assert.Equal("ModelView", rig.Calls[^1]);
    }

    [Fact]
    public void The_celebration_of_a_level_left_early_does_not_reach_into_the_next_one()
    {
        using var rig = new LevelManagerRig(TwoPackages());
        rig.Complete(0, 10);
        rig.Host.StepSeconds(1);

        rig.Levels.StartLevelFromMenu(1, false);
        // Six seconds run well past the moment the first level's model view was due. The load of
        // level 1 must remain the last recorded call, so nothing left over from the celebration
        // may follow it.
        rig.Host.StepSeconds(6);

        Assert.DoesNotContain("ModelView", rig.Calls);
        Assert.Equal("LoadLevelData 1 False", rig.Calls[^1]);
    }

    [Fact]
    public void A_restart_plays_the_failure_sound_and_animation_and_reloads_after_the_pause()
    {
        using var rig = new LevelManagerRig(TwoPackages());
        var levels = rig.Levels;
        rig.Host.StepSeconds(3);
        int loads = levels.SceneLoadedCounter;

        // The analytics call is made during the report, with 0 points and the 3 s played; the
        // sound and the animation follow in the next frame.
        levels.ReportFinishedGame(false, false);
        Assert.Equal("Analytics 1 0 3 D001", rig.Calls[^1]);
        rig.Host.Step();

        var effect = AudioManager.Instance!.SoundSources[0];
        Assert.Same(LevelManagerRig.GameLostClip, effect.Clip);
        Assert.True(effect.IsPlaying);
        Assert.Equal("ErrorLines", rig.Calls[^1]);

        // The reload must come between 1.7 and 1.9 s after the frame that started the sound.
        rig.Host.StepSeconds(1.7);
        Assert.Equal(loads, levels.SceneLoadedCounter);
        rig.Host.StepSeconds(0.2);
        Assert.Equal(loads + 1, levels.SceneLoadedCounter);
        Assert.Equal("LoadLevelData 0 False", rig.Calls[^1]);
        Assert.Null(levels.CurrentSaveGame);
        Assert.Equal(0, levels.LevelCompletionTime("D001"));
    }

    [Fact]
    public void Loading_a_saved_game_reloads_at_once_into_it_and_success_clears_it()
    {
        using var rig = new LevelManagerRig(TwoPackages());
        var levels = rig.Levels;
        // Without a saved game this call does nothing, and the counter stays at the 1 of the first
        // load.
        levels.LoadSavedGame();
        rig.Host.Step();
        Assert.Equal(1, levels.SceneLoadedCounter);

        levels.SetSaveGame("D001;saved");
        // A stored game becomes the current one only when it is loaded, so this is still null
        // right after storing.
        Assert.Null(levels.CurrentSaveGame);
        levels.LoadSavedGame();
        rig.Host.Step();

        Assert.Equal(2, levels.SceneLoadedCounter);
        Assert.Equal("D001;saved", levels.CurrentSaveGame);
        Assert.DoesNotContain("ErrorLines", rig.Calls);
        Assert.All(AudioManager.Instance!.SoundSources, s => Assert.False(s.IsPlaying));

        levels.ReportFinishedGame(true, false);
        Assert.Null(levels.CurrentSaveGame);
        // Success drops the stored text as well as the current game, so loading again finds
        // nothing and the counter stays at 2.
        levels.LoadSavedGame();
        rig.Host.Step();
        Assert.Equal(2, levels.SceneLoadedCounter);
    }

    [Fact]
    public void The_first_success_asks_for_the_diorama_introduction_until_it_is_marked_shown()
    {
        using var rig = new LevelManagerRig(TwoPackages());
        var levels = rig.Levels;

        rig.Complete(0, 5);
        Assert.True(levels.JustFinishedFirstLevel);

        // The flag stays up until this call. The call also writes a mark to the preferences, and
        // later completions no longer raise the flag.
        levels.SetDioramaTutorialComplete();
        Assert.False(levels.JustFinishedFirstLevel);
        Assert.Equal("1", Preferences.GetString("FirstCompletedS"));

        rig.Complete(1, 5);
        Assert.False(levels.JustFinishedFirstLevel);
    }

    [Fact]
    public void A_level_finished_within_half_a_second_still_counts_as_completed()
    {
        using var rig = new LevelManagerRig(TwoPackages());

        // 0.3 s would round to 0, which stands for not completed, so the stored time is raised to
        // at least 1.
        rig.Complete(0, 0.3);

        Assert.Equal(1, rig.Levels.LevelCompletionTime("D001"));
        Assert.Equal(1, rig.Levels.UnlockedLevelsCount);
    }

    [Fact]
    public void Without_storage_times_go_to_the_preference_store_alone()
    {
        using var rig = new LevelManagerRig(TwoPackages(), withStorage: false);

        rig.Complete(1, 8);

        // Confirms that no storage manager exists, so the completion has to be saved without one
        // and the preferences alone hold the full list.
        Assert.Null(StorageManager.Instance);
        Assert.Equal("D001=0,D002=8,D003=0,E001=0", Preferences.GetString("Times"));
    }
}
