/*
 * Drives the booted game through ServicesGame and checks what lands on disk: event lines in the
 * statistics file and PNG files from ScreenshotTaker. The game tests create their DataFolder
 * before the game, so that disposal, which runs in reverse, shuts the game down before the folder
 * is deleted. They act through clicks, key presses and stepped frames, then compare files, log
 * messages and static engine state with what was there before. The window size theory alone calls
 * its method directly, without a game.
 */
using System.Text.Json;
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Scenes;
using Polystroke.Services;
using Polystroke.Views;

namespace Polystroke.Tests.Services;

/// <summary>The play statistics file and the screenshot capture, in the real game scene.</summary>
public class PlayStatisticsAndScreenshotTests
{
    private static string StatisticsFile(string data) => Path.Combine(data, PlayStatisticsFileProvider.FileName);
    private static string OlderFile(string data) => Path.Combine(data, PlayStatisticsFileProvider.OlderFileName);

    /// <summary>
    /// Waits for both the new view type and the end of the switch, so that a following ClickButton
    /// aims at controls that have come to rest. The limit of 300 frames is 10 seconds at 1/30 s a
    /// frame.
    /// </summary>
    private static void OpenOptions(ServicesGame game)
    {
        ServicesGame.Events.SwitchToOptionsView();
        game.Run(() => ServicesGame.Events.CurrentViewType == ViewType.OptionsView && !ServicesGame.Events.MenuViews!.InViewSwitch, 300);
    }

    [Fact]
    public void The_statistics_file_is_written_only_while_the_player_shares_them_and_is_rotated_at_1_MB_keeping_two_files()
    {
        using var data = new DataFolder();
        // The phone column, where the switch is also there over a level.
        using var game = new ServicesGame(data.Path, width: 720, height: 1280);
        game.Boot();
        // The data folder is new and holds no earlier choice, so this is the default. The level
        // start and restart below must then leave no file at all.
        Assert.False(PlayStatistics.IsShared);
        game.StartLevel(3);
        game.ClickButton("Restart");
        // StartLevel has already seen ShapeLoaded true, so the scene counter is there to hold this
        // wait until the restart's own load.
        game.Run(() => LevelManager.Instance!.SceneLoadedCounter > 2 && Polystroke.Construction.ShapeOverlayController.ActiveInstance?.ShapeLoaded == true, 300);
        Assert.False(File.Exists(StatisticsFile(data.Path)));

        OpenOptions(game);
        game.ClickButton("Statistics");
        Assert.True(PlayStatistics.IsShared);
        // Chosen before the view switch, because the DioramaView event carries the current package
        // as its parameter, here the text "2".
        LevelManager.Instance!.SwitchToPackage(2);
        ServicesGame.Events.SwitchToDioramaView();
        game.Run(() => ServicesGame.Events.CurrentViewType == ViewType.DioramaView, 300);
        // Fifteen more frames give a stray second event the chance to appear, which Single would
        // then catch.
        game.RunSeconds(0.5);
        var line = Assert.Single(File.ReadAllLines(StatisticsFile(data.Path)));
        using (var json = JsonDocument.Parse(line))
        {
            Assert.Equal("custom", json.RootElement.GetProperty("event").GetString());
            Assert.Equal("DioramaView", json.RootElement.GetProperty("name").GetString());
            Assert.Equal("2", json.RootElement.GetProperty("parameters").GetProperty("package").GetString());
        }

        // Nearly full: the next event starts a new file and the full one becomes the older; a second rotation replaces it.
        for (int round = 0; round < 2; round++)
        {
            // MaximumFileBytes - 10 characters and a newline make MaximumFileBytes - 9 bytes. That
            // leaves nine bytes, too few for an event line, so the next report has to rotate.
            File.WriteAllText(StatisticsFile(data.Path), new string('x', (int)PlayStatisticsFileProvider.MaximumFileBytes - 10) + "\n");
            AnalyticsManager.Instance!.ReportGameplayEnded(4, 0, 12, "M004");
            // Exactly the filler's length: the full file was moved whole, without the new event
            // appended first. In the second round it also shows that the two full files were not
            // joined.
            Assert.Equal(PlayStatisticsFileProvider.MaximumFileBytes - 9, new FileInfo(OlderFile(data.Path)).Length);
            // The event that caused the rotation is not lost: it is the one line of the new file.
            var fresh = Assert.Single(File.ReadAllLines(StatisticsFile(data.Path)));
            Assert.Contains("\"event\":\"level_ended\"", fresh);
            Assert.Contains("\"levelId\":\"M004\"", fresh);
        }
        Assert.Equal(2, Directory.GetFiles(data.Path, "analytics*").Length);

        OpenOptions(game);
        game.ClickButton("Statistics");
        Assert.False(PlayStatistics.IsShared);
        // Sharing is off again, so this report must add nothing. The single line is still the one
        // from the last rotation, which also shows that opening the options while sharing was on
        // wrote no event.
        AnalyticsManager.Instance!.ReportGameplayEnded(4, 0, 12, "M004");
        Assert.Single(File.ReadAllLines(StatisticsFile(data.Path)));
    }

    /// <summary>
    /// The cases are a size that must be halved, one that fits and is not enlarged, and one that is
    /// only too tall. For the last, 1280 / 1080 is about 1.185 and 720 divided by that is 607.5,
    /// expected as 607.
    /// </summary>
    [Theory]
    [InlineData(2048, 2732, 1024, 1366, 1024, 1366, 2f)]
    [InlineData(640, 480, 1920, 1080, 640, 480, 1f)]
    [InlineData(720, 1280, 1920, 1080, 607, 1080, 1280f / 1080f)]
    public void The_window_size_keeps_the_shape_and_fits_the_display(int width, int height, int displayWidth, int displayHeight,
        int windowWidth, int windowHeight, float shrinker)
    {
        ScreenshotTaker.ComputeResolution(new ScreenshotSettings { Width = width, Height = height }, displayWidth, displayHeight,
            out int w, out int h, out float s);
        Assert.Equal((windowWidth, windowHeight), (w, h));
        Assert.Equal(shrinker, s, 4);
    }

    /// <summary>
    /// The taker sits on the analytics manager's object, so it can be reached only while that
    /// manager exists.
    /// </summary>
    private static ScreenshotTaker Taker => AnalyticsManager.Instance!.GameObject.GetComponent<ScreenshotTaker>()!;

    [Fact]
    public void F12_writes_every_configured_size_with_game_time_stopped_and_puts_the_window_back()
    {
        using var data = new DataFolder();
        using var log = new LogCapture();
        using var game = new ServicesGame(data.Path, width: 1280, height: 720);
        game.Boot();
        // This display holds the two landscape sizes whole but not the portrait one, 1280 high,
        // which forces the smaller window expected below.
        game.Host.Backend.DisplayWidth = 1920;
        game.Host.Backend.DisplayHeight = 1080;
        double gameTime = game.Host.Engine.GameTime;
        game.Host.PressKey(Key.F12);
        // These frames let the key be read and the capture begin. Without the InProgress check
        // after them, a capture that never started would pass the wait at once.
        game.Host.Step(2);
        Assert.True(Taker.InProgress);
        game.Run(() => !Taker.InProgress, 1000);
        game.Host.Step();
        // Three frames, 0.1 s in all, are allowed for those stepped around the capture. The frames
        // spent on the pictures must add no game time.
        Assert.InRange(game.Host.Engine.GameTime - gameTime, 0, 3 * ServicesGame.Frame);
        Assert.Equal(1f, Time.TimeScale);

        var sizes = game.Catalogue.ScreenshotSizes.Select(s => (s.Width, s.Height)).ToArray();
        Assert.Equal([(1280, 720), (1920, 1080), (720, 1280)], sizes);
        var files = Taker.WrittenFiles;
        Assert.Equal(sizes.Length, files.Count);
        for (int i = 0; i < files.Count; i++)
        {
            Assert.Equal(Path.Combine(data.Path, "screenshots"), Path.GetDirectoryName(files[i]));
            Assert.StartsWith($"scr_{sizes[i].Width}x{sizes[i].Height}_", Path.GetFileName(files[i]));
            var image = Image.DecodePng(File.ReadAllBytes(files[i]));
            // The picture has the full configured size even where its window had to be smaller, as
            // for 720x1280.
            Assert.Equal(sizes[i], (image.Width, image.Height));
            Assert.All(image.Pixels, p => Assert.Equal(255, p.a));
            Assert.Contains(log.Messages, m => m.Message == "Screenshot saved as " + files[i]);
        }
        // The portrait size does not fit the display's height: its window has the same shape, smaller.
        Assert.Equal([(1280, 720), (1920, 1080), (607, 1080), (1280, 720)], game.Host.Backend.RequestedWindowSizes);
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
        // Null means that no capture size is left in force and rendering follows the window again.
        Assert.Null(Display.RenderSizeOverride);
        // Every camera draws where it drew before: to the screen, the shadow camera into its own texture.
        Assert.All(GameObject.FindObjectsOfType<Camera>(), c =>
            Assert.Same(c.GetComponent<Polystroke.Models.ShadowCameraController>() != null ? Polystroke.Scenes.GameScene.Current!.Shadow.Texture : null,
                c.TargetTexture));
    }

    [Fact]
    public void In_a_level_the_sizes_of_the_other_shape_are_left_out_with_a_warning()
    {
        using var data = new DataFolder();
        using var log = new LogCapture();
        string first;
        // This first run only looks up the level's identifier, which the second game needs as a
        // constructor argument.
        using (var game = new ServicesGame(data.Path))
        {
            first = game.LevelId(0, 0);
            game.Host.Engine.Dispose();
        }
        using var played = new ServicesGame(data.Path, first, width: 1280, height: 720);
        played.Boot();
        played.Host.PressKey(Key.F12);
        played.Host.Step(2);
        played.Run(() => !Taker.InProgress, 1000);
        // Cuts each name after its last underscore, so only the size is compared and the varying
        // rest is ignored. The portrait size must be missing.
        Assert.Equal(["scr_1280x720_", "scr_1920x1080_"], Taker.WrittenFiles.Select(f => Path.GetFileName(f)[..(Path.GetFileName(f).LastIndexOf('_') + 1)]));
        Assert.Contains(log.Messages, m => m.Level == LogLevel.Warning && m.Message.StartsWith("Screenshot 720x1280 skipped: the level on screen is laid out for a landscape window"));
    }

    [Fact]
    public void When_the_files_cannot_be_written_the_window_screen_and_time_come_back_and_the_log_says_so()
    {
        using var data = new DataFolder();
        using var log = new LogCapture();
        using var game = new ServicesGame(data.Path, width: 1280, height: 720);
        game.Boot();
        // A file where the folder should be: no screenshot can be written.
        File.WriteAllText(Path.Combine(data.Path, "screenshots"), "");
        game.Host.PressKey(Key.F12);
        game.Host.Step(2);
        game.Run(() => !Taker.InProgress, 1000);
        game.Host.Step();
        Assert.Empty(Taker.WrittenFiles);
        // One error for each of the three configured sizes: a failed write does not stop the
        // attempts that follow.
        Assert.Equal(3, log.Errors.Count(e => e.StartsWith("Could not write the screenshot ")));
        Assert.Contains(log.Messages, m => m.Level == LogLevel.Warning && m.Message == "Screenshots: 3 of 3 not written; the window is back at 1280x720.");
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
        Assert.Equal((1280, 720), game.Host.Backend.RequestedWindowSizes[^1]);
        Assert.Null(Display.RenderSizeOverride);
        Assert.Equal(1f, Time.TimeScale);
        // Every camera draws where it drew before: to the screen, the shadow camera into its own texture.
        Assert.All(GameObject.FindObjectsOfType<Camera>(), c =>
            Assert.Same(c.GetComponent<Polystroke.Models.ShadowCameraController>() != null ? Polystroke.Scenes.GameScene.Current!.Shadow.Texture : null,
                c.TargetTexture));

        // The game goes on: the next level plays.
        game.StartLevel(1);
        // Reaching the level at index 1 needs running time and working view switches, so it shows
        // that the failed capture blocked neither.
        Assert.Equal(game.LevelId(0, 1), LevelManager.Instance!.CurrentLevel!.Identifier);
    }
}
