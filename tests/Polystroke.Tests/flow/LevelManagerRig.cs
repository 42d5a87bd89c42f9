using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Services;
using Polystroke.Tests.Services;

namespace Polystroke.Tests.Flow;

/// <summary>
/// A game scene with the long-lived managers (progression, storage with one in-memory provider, audio) and,
/// on every load, a stand-in for the per-scene controllers that records what progression asks of them.
/// Use it for progression alone; the whole game through the real scenes is <c>WholeGameTests</c>' host.
/// </summary>
internal sealed class LevelManagerRig : IDisposable
{
    public static readonly AudioClip GameLostClip = AudioClip.FromPcm16("game lost", new short[3000], 1, 1000);

    public LevelManagerRig(PackageListSettings catalogue, Action? beforeCreation = null, Action<FakeStorageProvider>? storage = null,
        bool withStorage = true, Action<LevelManager>? configure = null, string? dataFolder = null)
    {
        Catalogue = catalogue;
        Host = new GameTestHost(() =>
        {
            if (LevelManager.Instance == null)
            {
                beforeCreation?.Invoke();
                GameTestHost.Build("Managers", obj =>
                {
                    if (withStorage)
                    {
                        Provider = obj.AddComponent<FakeStorageProvider>();
                        storage?.Invoke(Provider);
                        obj.AddComponent<StorageManager>();
                    }
                    for (int i = 0; i < 4; i++)
                        obj.AddComponent<AudioSource>();
                    obj.AddComponent<AudioManager>().SetClip("game_lost.wav", GameLostClip);
                    var levels = obj.AddComponent<LevelManager>();
                    levels.PackageList = catalogue;
                    configure?.Invoke(levels);
                });
            }
            GameTestHost.Build("Level scene", obj => obj.AddComponent<LevelSceneStandIn>().Rig = this);
        }, dataFolder: dataFolder);
    }

    public PackageListSettings Catalogue { get; }
    public GameTestHost Host { get; }
    public FakeStorageProvider? Provider { get; private set; }
    public LevelManager Levels => LevelManager.Instance!;
    public List<string> Calls { get; } = [];
    /// <summary>What the game events answer for "finished with success".</summary>
    public bool FinishedWithSuccess { get; set; }

    public LevelSettings Level(string id) => Catalogue.Packages.SelectMany(p => p.Levels).First(l => l.Identifier == id);

    /// <summary>Starts the level from the menu, plays it for the given real seconds and completes it.</summary>
    public void Complete(int levelNum, double seconds)
    {
        Levels.StartLevelFromMenu(levelNum, false);
        Host.Step();
        Host.StepSeconds(seconds);
        Levels.ReportFinishedGame(true, false);
    }

    public void Dispose() => Host.Dispose();

    /// <summary>Packages of levels with the given identifiers.</summary>
    public static PackageListSettings MakeCatalogue(params string[][] packages)
    {
        var list = new PackageListSettings();
        foreach (var ids in packages)
            list.Packages.Add(new PackageSettings { Levels = ids.Select(id => new LevelSettings { Identifier = id }).ToList() });
        return list;
    }

    private sealed class LevelSceneStandIn : Component, ILevelDataLoader, ILevelOutcomeEvents, ILevelEndAnimations, IGameplayAnalytics, IAchievementsUpdater
    {
        public LevelManagerRig? Rig;

        private void Record(string call) => Rig!.Calls.Add(call);

        public bool IsFinishedWithSuccess => Rig!.FinishedWithSuccess;
        public void LoadLevelData(int levelNum, bool viewOnly) => Record($"LoadLevelData {levelNum} {viewOnly}");
        public void ReportViewModelStarted() => Record("ViewModelStarted");
        public void SwitchToModelView() => Record("ModelView");
        public void ShowRateLevelDialog() => Record("RateDialog");
        public void ShowConfetti() => Record("Confetti");
        public void ShowErrorLinesAnimation() => Record("ErrorLines");
        public void ReportGameplayEnded(int level, int points, int timeInSeconds, string? levelId) =>
            Record($"Analytics {level} {points} {timeInSeconds} {levelId}");
        public void UpdateAchievements() => Record("Achievements");
    }
}
