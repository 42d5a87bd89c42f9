using System.Globalization;
using System.Numerics;
using Polystroke.Construction;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Scenes;
using Polystroke.Services;

namespace Polystroke.Tests.Services;

/// <summary>The shipped content through the real boot and game scenes, with extra providers on the services object.</summary>
internal sealed class ServicesGame : IDisposable
{
    public const double Frame = 1.0 / 30.0;

    public readonly HeadlessHost Host;
    public readonly ContentCatalogue Catalogue;
    public readonly GameStartOptions Options;

    public ServicesGame(string dataFolder, string? playLevel = null, bool autoPlay = false, int width = 1280, int height = 720,
        params Func<Component>[] providers)
    {
        Host = ShippedGame.Host(width, height, Frame, dataFolder);
        Catalogue = GameScenes.LoadCatalogue(ShippedGame.ContentRoot);
        Options = new GameStartOptions { PlayLevel = playLevel, AutoPlay = autoPlay };
        Options.ExtraProviders.AddRange(providers);
        GameScenes.Start(Catalogue, Options);
    }

    public static EventsDispatcher Events => EventsDispatcher.ActiveInstance!;

    /// <summary>Frames with the autoplayer's clicks joining the input, as the desktop program does.</summary>
    public int Run(Func<bool> until, int maxFrames = 3000) => Host.Play(until, maxFrames);

    public void RunSeconds(double seconds) => Run(AlwaysFalseFor(seconds), int.MaxValue);

    private Func<bool> AlwaysFalseFor(double seconds)
    {
        double end = Host.Engine.RealTime + seconds - 1e-6;
        return () => Host.Engine.RealTime >= end;
    }

    /// <summary>Booted, the start-up panel gone, no view switch running; with a level asked for, that level built.</summary>
    public void Boot() => Run(() => LoadingSceneController.Instance == null && EventsDispatcher.ActiveInstance is { AnyInterstitialActive: false } e
                                    && e.MenuViews?.InViewSwitch == false
                                    && (Options.PlayLevel == null || ShapeOverlayController.ActiveInstance?.ShapeLoaded == true
                                        && LevelManager.Instance?.CurrentLevel?.Identifier == Options.PlayLevel), 900);

    /// <summary>Starts a level of the current package as the level list does and waits until it is built and shown.</summary>
    public void StartLevel(int level)
    {
        LevelManager.Instance!.StartLevelFromMenu(level, false);
        string id = LevelManager.Instance.LevelList!.Levels[level].Identifier!;
        Run(() => ShapeOverlayController.ActiveInstance?.ShapeLoaded == true && LevelManager.Instance.CurrentLevel?.Identifier == id
                  && !Events.IsFinished && Events.CurrentViewType == Polystroke.Views.ViewType.LevelView && Events.MenuViews?.InViewSwitch == false, 600);
    }

    public void PlayToSuccess() => Run(() => Events.IsFinishedWithSuccess, 6000);

    /// <summary>Clicks the middle of the active control (a button, a text field) with this object name, as the player would.</summary>
    public void ClickButton(string objectName)
    {
        var button = GameObject.FindObjectsOfType<Selectable>().FirstOrDefault(b => b.GameObject.Name == objectName && b.IsActiveAndEnabled)
                     ?? throw new InvalidOperationException("no active control " + objectName);
        var rect = button.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        Host.Click(rect.Center);
    }

    public string LevelId(int package, int level) => Catalogue.PackageList.Packages[package].Levels[level].Identifier!;

    /// <summary>Best times written straight into the preference store, as an earlier run would have left them.</summary>
    public void StoreTimes(IEnumerable<(string Id, int Seconds)> times)
    {
        Preferences.SetString(LevelManager.TimesKey, string.Join(",", times.Select(t => t.Id + "=" + t.Seconds.ToString(CultureInfo.InvariantCulture))));
        Preferences.Save();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A temporary data folder that outlives program runs within one test.</summary>
internal sealed class DataFolder : IDisposable
{
    public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "polystroke-services-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(Path))
            Directory.Delete(Path, true);
    }
}

/// <summary>Writes down every analytics call as a line of text.</summary>
internal sealed class RecordingAnalytics : Component, IAnalyticsProvider
{
    public static readonly List<string> Calls = [];

    public bool IsReady { get; private set; }
    public void Initialize() => IsReady = true;
    public void Deinitialize() => IsReady = false;
    public void ReportAppStarted() => Calls.Add("AppStarted");
    public void ReportLevelStarted(int levelNum) => Calls.Add("LevelStarted " + levelNum);
    public void ReportLevelEnded(int level, int points, int timeInSeconds, string levelId) => Calls.Add($"LevelEnded {level} {points} {levelId}");
    public void ReportCustomEvent(string eventName, string[]? paramNames, string[]? paramValues) =>
        Calls.Add("Custom " + eventName + string.Concat((paramNames ?? []).Select((n, i) => " " + n + "=" + paramValues![i])));
    public void ReportLevelRated(string playerName, string levelId, int evaluation, int timeInSeconds) =>
        Calls.Add($"Rated [{playerName}] {levelId} {evaluation} {timeInSeconds}");
}

/// <summary>Ready, and failing in every report.</summary>
internal sealed class ThrowingAnalytics : Component, IAnalyticsProvider
{
    public bool IsReady => true;
    public void Initialize() => throw new InvalidOperationException("no service");
    public void Deinitialize() => throw new InvalidOperationException("no service");
    public void ReportAppStarted() => throw new InvalidOperationException("no service");
    public void ReportLevelStarted(int levelNum) => throw new InvalidOperationException("no service");
    public void ReportLevelEnded(int level, int points, int timeInSeconds, string levelId) => throw new InvalidOperationException("no service");
    public void ReportCustomEvent(string eventName, string[]? paramNames, string[]? paramValues) => throw new InvalidOperationException("no service");
    public void ReportLevelRated(string playerName, string levelId, int evaluation, int timeInSeconds) => throw new InvalidOperationException("no service");
}

/// <summary>A provider whose very making fails.</summary>
internal sealed class UnbuildableProvider : Component, IAnalyticsProvider
{
    public UnbuildableProvider() => throw new InvalidOperationException("the service library is missing");
    public bool IsReady => true;
    public void Initialize() { }
    public void Deinitialize() { }
    public void ReportAppStarted() { }
    public void ReportLevelStarted(int levelNum) { }
    public void ReportLevelEnded(int level, int points, int timeInSeconds, string levelId) { }
    public void ReportCustomEvent(string eventName, string[]? paramNames, string[]? paramValues) { }
    public void ReportLevelRated(string playerName, string levelId, int evaluation, int timeInSeconds) { }
}

/// <summary>An achievements service that counts what it is told, signed in like the local one.</summary>
internal sealed class RecordingAchievements : Component, IAchievementsProvider
{
    public static readonly List<string> Reports = [];

    public bool IsSignedIn => true;
    public void Initialize() { }
    public void ReportAchievement(string achievementId, double progress) => Reports.Add(achievementId);
    public bool IsEarned(string achievementId) => false;
}

/// <summary>An achievements service that signs in and then fails at everything.</summary>
internal sealed class ThrowingAchievements : Component, IAchievementsProvider
{
    public bool IsSignedIn => true;
    public void Initialize() { }
    public void ReportAchievement(string achievementId, double progress) => throw new InvalidOperationException("no service");
    public bool IsEarned(string achievementId) => throw new InvalidOperationException("no service");
}
