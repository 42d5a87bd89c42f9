/*
 * Runs the boot from the loader scene through the late loader to the game scene on a headless host
 * with simulated time. Boot registers the three scenes and starts the first; the tests then step
 * the host and watch Stage, the tasks and GameSceneBuilt. The late loader scene hands out tasks as
 * it is built, and those tasks decide when the game scene may come in. The last two tests use a
 * bare host, to show what happens with no loader or with one that has no settings.
 */
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Scenes;
using Polystroke.Tests.Core;

namespace Polystroke.Tests.Flow;

/// <summary>The boot stages with the real loader scene, a late loader holding tasks and a stand-in game scene.</summary>
public class BootSequenceTests
{
    /// <summary>
    /// Simulated seconds for one step, so a frame count times this value is a time in seconds.
    /// </summary>
    private const double Frame = 0.05;

    /// <summary>
    /// Owns the host, so each test must dispose it. Building a Boot already starts the loader
    /// scene.
    /// </summary>
    private sealed class Boot : IDisposable
    {
        public readonly HeadlessHost Host;
        /// <summary>
        /// Null until the late loader scene is built, and it stays null if the test asked for no
        /// such task.
        /// </summary>
        public LoadingTask? Required;
        public LoadingTask? Optional;
        public bool GameSceneBuilt;
        public double LateLoaderArrivedAt = -1;

        public Boot(bool required, bool optional, LoaderSettings? settings = null, int width = 1280, int height = 720, string? language = null)
        {
            Host = new HeadlessHost(width, height, Frame,
                new EngineOptions { RethrowExceptions = true, WriteLogFile = false, SystemLanguage = language ?? "English" });
            var catalogue = new ContentCatalogue(new PackageListSettings(), new AudioSettings(), settings ?? new LoaderSettings(),
                new ScreenshotSettings(), new Dictionary<string, byte[]>());
            // The indexes 0, 1 and 2 must fit the loader settings, whose defaults name 1 as the
            // late loader scene and 2 as the main scene. The build functions run when a scene is
            // loaded, not here.
            SceneManager.Register(0, new SceneDefinition("Loader", () => LoaderScene.Build(catalogue)));
            SceneManager.Register(1, new SceneDefinition("LateLoader", () =>
            {
                // Taken when the scene is built, as the start of the wait that the time limit is
                // measured against.
                LateLoaderArrivedAt = Host.Engine.RealTime;
                if (required)
                    Required = LoadingSceneController.AddLateLoaderTask(true);
                if (optional)
                    Optional = LoadingSceneController.AddLateLoaderTask(false);
            }));
            SceneManager.Register(2, new SceneDefinition("Game", () =>
            {
                GameSceneBuilt = true;
                new GameObject("GameContent");
            }));
            SceneManager.LoadSceneImmediate(0);
        }

        /// <summary>
        /// The loader removes itself when it is done, so a missing instance is read as Complete.
        /// </summary>
        public LoadingSceneStage Stage => LoadingSceneController.Instance?.CurrentStage ?? LoadingSceneStage.Complete;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_required_task_holds_the_game_scene_back_however_long_then_the_logo_fades_and_the_loader_goes()
    {
        using var boot = new Boot(required: true, optional: false);
        boot.Host.RunUntil(() => boot.Stage == LoadingSceneStage.LateLoaderScene, 20);
        Assert.NotNull(boot.Required);
        // Kept now because Instance is null once the loader has gone, and the object is checked
        // after that.
        var loaderObject = LoadingSceneController.Instance!.GameObject;

        // Thirty seconds is well past the default limit of 6 for late loading, so the limit does
        // not release a required task.
        boot.Host.RunFor(30);
        Assert.False(boot.GameSceneBuilt);
        Assert.Equal(LoadingSceneStage.LateLoaderScene, boot.Stage);

        boot.Required!.ReportTaskCompleted();
        boot.Host.Step(3);
        Assert.True(boot.GameSceneBuilt);
        Assert.Equal(LoadingSceneStage.FadingOut, boot.Stage);
        Assert.Equal(2, SceneManager.ActiveSceneIndex);

        // The logo goes first, the background after it; then the loader removes itself.
        var fade = loaderObject.GetComponent<LoadingCanvasFadeout>()!;
        boot.Host.RunUntil(() => fade.Progress >= 1f, 40);
        var background = fade.BackgroundImageToControl!.GetComponent<Graphic>()!;
        // When the fade progress reaches 1 the background is still fully opaque while the logo is
        // already about half gone, which proves the order.
        Assert.Equal(1f, background.Color.a);
        Assert.True(fade.LogoImages[0]!.GetComponent<CanvasGroup>()!.Alpha <= 0.55f);
        // Progress grows by about 2 a second, so the 4/3 still to go takes about 0.67 s, or 14
        // frames of 0.05.
        int frames = boot.Host.RunUntil(() => LoadingSceneController.Instance == null, 40);
        // Background gone at progress 7/3: about 1.17 s after the activation, 0.5 s of which have passed.
        Assert.InRange(frames * Frame, 0.6, 0.75);
        Assert.True(loaderObject.IsDestroyed);
        Assert.True(boot.GameSceneBuilt);
    }

    [Theory]
    [InlineData(6f)]
    [InlineData(2f)]
    public void An_optional_task_that_never_completes_is_waited_for_the_late_loader_time_limit(float limit)
    {
        using var boot = new Boot(required: false, optional: true, new LoaderSettings { MaximumLateLoaderTime = limit });
        boot.Host.RunUntil(() => boot.GameSceneBuilt, 400);
        double waited = boot.Host.Engine.RealTime - boot.LateLoaderArrivedAt;
        // The task is still open, so it was the limit and not a completion that let the game scene
        // in.
        Assert.False(boot.Optional!.IsReady);
        // The scene may not come before the limit, and up to four frames (0.2 s) after it are
        // allowed for the change of scene.
        Assert.InRange(waited, limit, limit + 4 * Frame);
    }

    [Fact]
    public void An_optional_task_that_completes_early_lets_the_game_scene_in_at_once()
    {
        using var boot = new Boot(required: false, optional: true);
        boot.Host.RunUntil(() => boot.Stage == LoadingSceneStage.LateLoaderScene, 20);
        boot.Optional!.ReportTaskCompleted();
        int frames = boot.Host.RunUntil(() => boot.GameSceneBuilt, 400);
        // Four frames are far below the 120 that the default limit of 6 s would take.
        Assert.InRange(frames, 1, 4);
    }

    /// <summary>
    /// The last two numbers are offsets from the resting heights -40 and -150. In portrait the
    /// first logo goes to -40 + 310 = 270 and the second to -150 - 150 = -300; in landscape only
    /// the first one moves, to 120.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, "English", false, 0f, 0f)]
    [InlineData(1280, 720, "Japanese", true, 160f, 0f)]
    [InlineData(720, 1280, "Japanese", true, 310f, -150f)]
    public void The_second_logo_shows_on_a_Japanese_system_and_the_logos_make_room(int width, int height, string language,
        bool second, float firstLift, float secondShift)
    {
        using var boot = new Boot(required: false, optional: false, width: width, height: height, language: language);
        var fade = LoadingSceneController.Instance!.GameObject.GetComponent<LoadingCanvasFadeout>()!;
        var first = fade.LogoImages[0]!;
        var other = fade.LogoImages[1]!;
        Assert.True(first.GameObject.ActiveInHierarchy);
        Assert.Equal(second, other.GameObject.ActiveSelf);
        Assert.Equal(-40f + firstLift, first.RectTransform.AnchoredPosition.Y, 3);
        Assert.Equal(-150f + secondShift, other.RectTransform.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Without_a_loader_no_task_is_handed_out()
    {
        using var host = new HeadlessHost(1280, 720, Frame, new EngineOptions { RethrowExceptions = true, WriteLogFile = false });
        // Callers must allow for null: a scene started without the loader gets no task, not even a
        // required one.
        Assert.Null(LoadingSceneController.AddLateLoaderTask(true));
    }

    [Fact]
    public void A_loader_without_settings_says_so_and_stays_in_the_loader_stage()
    {
        using var host = new HeadlessHost(1280, 720, Frame, new EngineOptions { WriteLogFile = false });
        // The capture starts before the component is added, so an error logged at any point of its
        // start is caught.
        using var log = new LogCapture();
        var obj = new GameObject("Loader");
        var loader = obj.AddComponent<LoadingSceneController>();
        host.Step(10);
        Assert.Contains("Settings cannot be null. Please select BasicLoaderSettings.", log.Errors);
        // Ten frames later the stage is still the first one: without settings the boot does not go
        // on.
        Assert.Equal(LoadingSceneStage.LoaderScene, loader.CurrentStage);
    }
}
