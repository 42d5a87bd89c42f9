/*
 * Checks the long-lived managers as GameServices builds them from a small catalogue, across two
 * loads of the scene. The scene code runs GameServices.Build on every load, so the second load
 * tries to build everything again, and the test then counts instances, initializations and
 * channels to see that the first set stayed in use.
 */
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Services;
using Polystroke.Tests.Core;

namespace Polystroke.Tests.Services;

public class GameServicesTests
{
    /// <summary>
    /// Two packages with one level each are enough to tell the number of packages from a default,
    /// and the settings objects are compared by reference later.
    /// </summary>
    private static ContentCatalogue Catalogue()
    {
        var packages = new PackageListSettings();
        packages.Packages.Add(new PackageSettings { Name = "p1", Levels = [new LevelSettings { Name = "l1", Identifier = "D001" }] });
        packages.Packages.Add(new PackageSettings { Name = "p2", Levels = [new LevelSettings { Name = "l2", Identifier = "D002" }] });
        return new ContentCatalogue(packages, new AudioSettings { Name = "audio" }, new LoaderSettings(), new ScreenshotSettings(),
            new Dictionary<string, byte[]>());
    }

    [Fact]
    public void The_managers_built_on_every_load_live_once_with_their_channels_and_the_catalogue()
    {
        var catalogue = Catalogue();
        var haptics = new RecordingHaptics();
        using var log = new LogCapture();
        using var host = new GameTestHost(() => GameServices.Build(catalogue, haptics));

        // Starting a level loads the scene a second time, which is why the load counter below
        // reaches 2.
        LevelManager.Instance!.StartLevelFromMenu(0, false);
        host.Step(2);

        Assert.Single(GameObject.FindObjectsOfType<LevelManager>());
        Assert.Single(GameObject.FindObjectsOfType<AudioManager>());
        Assert.Single(GameObject.FindObjectsOfType<StorageManager>());
        Assert.Single(GameObject.FindObjectsOfType<HapticsManager>());
        Assert.Single(GameObject.FindObjectsOfType<FirebaseRemoteConfigManager>());
        Assert.Equal(2, LevelManager.Instance!.SceneLoadedCounter);
        Assert.Same(catalogue.PackageList, LevelManager.Instance.PackageList);
        Assert.Equal(2, LevelManager.Instance.EnabledPackagesCount);
        // Build received the same facility twice, but only the surviving manager may initialize
        // it.
        Assert.Equal(1, haptics.InitializeCount);

        var audio = AudioManager.Instance!;
        Assert.Same(catalogue.Audio, audio.Settings);
        Assert.Equal(GameServices.EffectChannelCount, audio.SoundSources.Count);
        // The game's own music from the content folder, looping from the start.
        Assert.Equal("background_music", audio.MusicSource!.Clip!.Name);
        Assert.True(audio.MusicSource.IsPlaying && audio.MusicSource.Loop);
        audio.PlaySound(audio.Settings.GameWon);
        Assert.Equal("game_won", audio.SoundSources[0].Clip!.Name);
        // A clip that cannot be found is logged as a warning, so this also covers the two clips
        // used above.
        Assert.DoesNotContain(log.Messages, m => m.Level != LogLevel.Info);
    }
}
