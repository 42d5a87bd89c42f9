using System.Collections;
using Polystroke.Engine;
using Polystroke.Services;

namespace Polystroke.Flow;

/// <summary>
/// The progression controller: the current package and level, the time spent on the level, the best
/// completion time of every level and what happens after a level ends. Every level start is a reload of
/// the game scene; after each load it tells level loading which level to build.
/// </summary>
public class LevelManager : Component, ILevelCompletionTimes
{
    public const string TimesKey = "Times";
    public const string FirstCompletedKey = "FirstCompletedS";
    /// <summary>A level completed within this many seconds counts as fast.</summary>
    public const int FastLevelSeconds = 45;

    private static readonly InstanceSlot<LevelManager> s_Instance = new();

    public PackageSettings? LevelList;
    public PackageListSettings? PackageList;
    public Material? PersistentBackgroundMaterial;
    public bool LevelRatingEnabled;
    public int EnabledPackagesCount = 8;

    private int m_CurrentLevelNumber;
    private bool m_LevelAlreadySelected;
    private int m_CurrentPackageNumber;
    private OrderedDictionary<string, int> m_LevelCompletionTimes = new(StringComparer.Ordinal);
    private float m_TimeForThisLevel;
    private int m_SceneLoadedCounter;
    private bool m_ModelViewOnly;
    private bool m_JustFinishedFirstLevel;
    private int m_UnlockedLevelsCount;
    private int m_UnlockedFastLevelsCount;
    private string? m_CurrentSaveGame;
    private bool m_ShouldLoadSaveGame;
    private int m_LevelNumberBeforeDaily = -1;

    private Routine? m_AfterLevelRoutine;
    private bool m_RestartPending;
    private ILevelOutcomeEvents? m_OutcomeEvents;
    private bool m_OutcomeEventsSought;

    public static LevelManager? Instance => s_Instance.Value;

    /// <summary>
    /// None until a package with levels is set. Setting it makes a level current without a reload: found in the
    /// current package, or as the only level of a package of its own (a scene that plays one given level).
    /// </summary>
    public LevelSettings? CurrentLevel
    {
        get => LevelList != null && m_CurrentLevelNumber >= 0 && m_CurrentLevelNumber < LevelList.Levels.Count ? LevelList.Levels[m_CurrentLevelNumber] : null;
        internal set
        {
            ArgumentNullException.ThrowIfNull(value);
            int index = LevelList?.Levels.IndexOf(value) ?? -1;
            if (index < 0)
            {
                LevelList = new PackageSettings { Levels = [value] };
                index = 0;
            }
            m_CurrentLevelNumber = index;
        }
    }
    public PackageSettings? CurrentPackage =>
        PackageList != null && m_CurrentPackageNumber < PackageList.Packages.Count ? PackageList.Packages[m_CurrentPackageNumber] : null;
    public int CurrentLevelNumber => m_CurrentLevelNumber;
    public int CurrentPackageNumber => m_CurrentPackageNumber;
    public bool ModelViewOnly => m_ModelViewOnly;
    public bool LevelAlreadySelected => m_LevelAlreadySelected;
    public bool JustFinishedFirstLevel => m_JustFinishedFirstLevel;
    public int UnlockedLevelsCount => m_UnlockedLevelsCount;
    public int UnlockedFastLevelsCount => m_UnlockedFastLevelsCount;
    /// <summary>True until the second scene load: the game has only just started.</summary>
    public bool JustRun => m_SceneLoadedCounter < 2;
    /// <summary>The saved game while the next level start is to restore it, else none.</summary>
    public string? CurrentSaveGame => m_ShouldLoadSaveGame ? m_CurrentSaveGame : null;
    /// <summary>Seconds spent on the current level since its scene was loaded.</summary>
    public float TimeForThisLevel => m_TimeForThisLevel;
    internal int SceneLoadedCounter => m_SceneLoadedCounter;
    /// <summary>True from a restart's first press until the reload: further presses and completions do not move it.</summary>
    public bool RestartPending => m_RestartPending;

    protected override void OnCreated()
    {
        // Only a second copy goes: whatever else the reloaded scene put on its object is the scene's.
        if (!s_Instance.Claim(this, componentOnly: true))
            return;
        LevelSettings.CompletionTimes = this;

        if (PackageList != null && m_CurrentPackageNumber < PackageList.Packages.Count)
            LevelList = PackageList.Packages[m_CurrentPackageNumber];
        SceneManager.SceneLoaded += PerSceneInit;
        LoadLevelTimes();
    }

    protected override void OnDestroyed()
    {
        if (s_Instance.Value != this)
            return;
        SceneManager.SceneLoaded -= PerSceneInit;
        if (LevelSettings.CompletionTimes == this)
            LevelSettings.CompletionTimes = null;
        s_Instance.Release(this);
    }

    protected override void OnUpdate()
    {
        if (s_Instance.Value != this)
            return;
        float frame = Time.UnscaledDeltaTime;
        // Long stalls, such as time in the background, do not count.
        if (frame < 1f && !(OutcomeEvents?.IsFinishedWithSuccess ?? false))
            m_TimeForThisLevel += frame;
    }

    private void PerSceneInit(int sceneIndex)
    {
        // Steps left over from the previous level (a celebration, a pending restart) must not act on this one.
        if (m_AfterLevelRoutine != null)
        {
            StopRoutine(m_AfterLevelRoutine);
            m_AfterLevelRoutine = null;
        }
        m_RestartPending = false;
        m_OutcomeEvents = null;
        m_OutcomeEventsSought = false;
        m_SceneLoadedCounter++;
        m_TimeForThisLevel = 0f;
        Find<ILevelDataLoader>()?.LoadLevelData(m_CurrentLevelNumber, m_ModelViewOnly);
        if (m_ModelViewOnly)
        {
            var events = OutcomeEvents;
            events?.ReportViewModelStarted();
            events?.SwitchToModelView();
        }
    }

    // Sought once per scene: the per-frame time check must not search the scene every frame.
    private ILevelOutcomeEvents? OutcomeEvents
    {
        get
        {
            if (!m_OutcomeEventsSought)
            {
                m_OutcomeEvents = Find<ILevelOutcomeEvents>();
                m_OutcomeEventsSought = true;
            }
            return m_OutcomeEvents;
        }
    }

    // What progression asks of the controllers around it (ILevelDataLoader, ILevelOutcomeEvents, ...) is looked
    // up in the loaded scenes when it is needed, so progression runs (and is tested) with any of them missing.
    private static T? Find<T>() where T : class => GameObject.FindObjectOfType<T>();

    // ---- Completion times ----

    public int LevelCompletionTime(LevelSettings level) => LevelCompletionTime(level.Identifier);

    public int LevelCompletionTime(string? levelId)
    {
        if (DailyLevel.TryGetDate(levelId, out var day))
            return DailyLevel.BestTime(day);
        return levelId != null && m_LevelCompletionTimes.TryGetValue(levelId, out int time) ? time : 0;
    }

    /// <summary>Changes the time in memory only; <see cref="SaveLevelTimes"/> stores it.</summary>
    public void SetCompletionTime(string levelId, int time) => m_LevelCompletionTimes[levelId] = time;

    public bool LevelWasCompleted(LevelSettings level) => LevelCompletionTime(level) > 0;

    /// <summary>The level in progress has a running time (its best time is shown otherwise).</summary>
    public bool LevelTimeIsRunning => RoundedSeconds(m_TimeForThisLevel) != 0;

    public int LevelCompletionTimeForActiveLevel()
    {
        int running = RoundedSeconds(m_TimeForThisLevel);
        return running != 0 ? running : LevelCompletionTime(CurrentLevel?.Identifier);
    }

    private static int RoundedSeconds(float seconds) => (int)(seconds + 0.5f);

    private void LoadLevelTimes()
    {
        var times = new OrderedDictionary<string, int>(StringComparer.Ordinal);
        if (PackageList != null)
        {
            foreach (var package in PackageList.Packages)
            {
                foreach (var level in package.Levels)
                {
                    var id = level.Identifier ?? "";
                    if (times.ContainsKey(id))
                        Log.Error("Duplicate identifier: " + id);
                    times[id] = 0;
                }
            }
        }
        m_LevelCompletionTimes = times;

        foreach (var (id, seconds) in LevelTimesText.Parse(Preferences.GetString(TimesKey, ""), "the preference store"))
            times[id] = seconds;

        OverrideLevelTimesFromStorage();
        UpdateUnlockedLevelsCount();
    }

    /// <summary>The better time of the two stores wins; a positive time always beats 0.</summary>
    private void OverrideLevelTimesFromStorage()
    {
        var storage = StorageManager.Instance;
        if (storage == null)
            return;
        foreach (var (id, seconds) in LevelTimesText.Parse(storage.GetKey(TimesKey, ""), "the key-value storage"))
        {
            if (seconds <= 0)
                continue;
            if (!m_LevelCompletionTimes.TryGetValue(id, out int current) || current == 0 || current > seconds)
                m_LevelCompletionTimes[id] = seconds;
        }
    }

    private void SaveLevelTimes()
    {
        var text = LevelTimesText.Format(m_LevelCompletionTimes);
        Preferences.SetString(TimesKey, text);
        StorageManager.Instance?.SetKey(TimesKey, text);
        Preferences.Save();
    }

    private void UpdateUnlockedLevelsCount()
    {
        int unlocked = 0, fast = 0;
        if (PackageList != null)
        {
            foreach (var package in PackageList.Packages)
            {
                foreach (var level in package.Levels)
                {
                    int time = LevelCompletionTime(level);
                    if (time < 1)
                        continue;
                    unlocked++;
                    if (time <= FastLevelSeconds)
                        fast++;
                }
            }
        }
        m_UnlockedLevelsCount = unlocked;
        m_UnlockedFastLevelsCount = fast;
    }

    // ---- Choosing packages and levels ----

    public void StartLevelFromMenu(int levelNum, bool viewOnly)
    {
        ChooseLevel(levelNum, viewOnly);
        RestartSameScene();
    }

    /// <summary>
    /// Chooses the level for the game scene being loaded, as <see cref="StartLevelFromMenu(int, bool)"/> does for the
    /// reload it asks for: a start that goes straight into a level, made while the scene is created (before its
    /// <see cref="SceneManager.SceneLoaded"/>, which builds the level), needs no second build of the scene.
    /// </summary>
    public void StartLevelInThisLoad(int levelNum) => ChooseLevel(levelNum, false);

    private void ChooseLevel(int levelNum, bool viewOnly)
    {
        m_CurrentLevelNumber = levelNum;
        m_LevelAlreadySelected = true;
        m_TimeForThisLevel = 0f;
        m_ModelViewOnly = viewOnly;
        m_ShouldLoadSaveGame = false;
        m_CurrentSaveGame = null;
    }

    /// <summary>Reloads the current level at the state of a saved-game line, as a player continuing it.</summary>
    public void ContinueLevelFromSave(string saveGame)
    {
        m_LevelAlreadySelected = true;
        m_TimeForThisLevel = 0f;
        m_ModelViewOnly = false;
        m_CurrentSaveGame = saveGame;
        m_ShouldLoadSaveGame = true;
        RestartSameScene();
    }

    /// <summary>
    /// Plays a day's level as a package of its own; the current package and its progress stay as they are.
    /// <paramref name="inThisLoad"/>: in the game scene being loaded (see <see cref="StartLevelInThisLoad"/>), not a reload.
    /// </summary>
    public void StartDailyLevel(LevelSettings daily, bool inThisLoad = false)
    {
        if (!PlayingDailyLevel)
            m_LevelNumberBeforeDaily = m_CurrentLevelNumber;
        LevelList = new PackageSettings { Name = "daily", PackageName = "Daily level", Levels = [daily] };
        if (inThisLoad)
            StartLevelInThisLoad(0);
        else
            StartLevelFromMenu(0, false);
    }

    public bool PlayingDailyLevel => DailyLevel.IsDaily(CurrentLevel);

    /// <summary>Back from the daily level to the current package's levels, at the level chosen before it.</summary>
    public void LeaveDailyLevel()
    {
        if (!PlayingDailyLevel)
            return;
        LevelList = CurrentPackage;
        m_CurrentLevelNumber = Math.Max(0, m_LevelNumberBeforeDaily);
        m_LevelNumberBeforeDaily = -1;
    }

    public void StartLevelFromMenu(LevelSettings level, bool viewOnly)
    {
        int levelNum = LevelList?.Levels.IndexOf(level) ?? -1;
        if (levelNum >= 0)
            StartLevelFromMenu(levelNum, viewOnly);
    }

    public void SwitchToPackage(int packageNum)
    {
        int count = EnabledPackagesCount;
        if (PackageList != null)
            count = Math.Min(count, PackageList.Packages.Count);
        m_CurrentPackageNumber = Math.Clamp(packageNum, 0, Math.Max(0, count - 1));
        if (PackageList is { Packages.Count: > 0 })
            LevelList = PackageList.Packages[m_CurrentPackageNumber];
        m_CurrentLevelNumber = 0;
    }

    public void SwitchToOtherPackage(int packageDelta) => SwitchToPackage(m_CurrentPackageNumber + packageDelta);

    /// <summary>True when enough levels are completed, in all packages, to open the package.</summary>
    public bool IsPackageUnlocked(PackageSettings package) => m_UnlockedLevelsCount >= package.RequiredLevels;

    /// <summary>Only packages numbered below <see cref="EnabledPackagesCount"/> can be chosen.</summary>
    public bool IsPackageEnabled(int packageNum) => packageNum >= 0 && packageNum < EnabledPackagesCount;

    // ---- The end of a level ----

    public void ReportFinishedGame(bool withSuccess, bool loadFromSave)
    {
        var level = CurrentLevel;
        if (m_RestartPending)
        {
            // The reload comes 1.8 s after the first press, once, whatever happens meanwhile; a level drawn
            // to its end in that time still keeps its time.
            if (withSuccess && level?.Identifier is { } finished)
                RecordCompletion(finished, RoundedSeconds(m_TimeForThisLevel));
            return;
        }
        Find<IGameplayAnalytics>()?.ReportGameplayEnded(
            m_CurrentLevelNumber + 1,
            withSuccess ? (m_CurrentLevelNumber + 1) * 1000 : 0,
            RoundedSeconds(m_TimeForThisLevel),
            level?.Identifier);
        if (!loadFromSave)
            Find<ILevelEndOffers>()?.ReactToFinishedGame(m_CurrentLevelNumber + 1, withSuccess);

        if (m_AfterLevelRoutine != null)
            StopRoutine(m_AfterLevelRoutine);

        if (withSuccess)
        {
            m_ShouldLoadSaveGame = false;
            m_CurrentSaveGame = null;
            if (Preferences.GetString(FirstCompletedKey, "0") == "0" && !PlayingDailyLevel)
                m_JustFinishedFirstLevel = true;
            if (level?.Identifier is { } id)
                RecordCompletion(id, RoundedSeconds(m_TimeForThisLevel));
            m_AfterLevelRoutine = StartRoutine(AfterSuccess());
        }
        else
        {
            m_ShouldLoadSaveGame = loadFromSave;
            m_RestartPending = !loadFromSave;
            m_AfterLevelRoutine = StartRoutine(Restart(loadFromSave));
        }
    }

    private void RecordCompletion(string levelId, int seconds)
    {
        // 0 means "not completed": a level finished in under half a second still counts as done.
        seconds = Math.Max(1, seconds);
        // A daily time has its own key: catalogue times, unlocking and achievements never see it.
        if (DailyLevel.TryGetDate(levelId, out var day))
        {
            if (DailyLevel.RecordTime(day, seconds))
                HintLedger.RecordBest(levelId);
            return;
        }
        int stored = LevelCompletionTime(levelId);
        if (stored != 0 && stored <= seconds)
            return;
        m_LevelCompletionTimes[levelId] = seconds;
        HintLedger.RecordBest(levelId);
        OverrideLevelTimesFromStorage();
        SaveLevelTimes();
        UpdateUnlockedLevelsCount();
        Find<IAchievementsUpdater>()?.UpdateAchievements();
    }

    private IEnumerator AfterSuccess()
    {
        yield return new WaitRealSeconds(0.2f);
        Find<ILevelEndAnimations>()?.ShowConfetti();
        yield return new WaitRealSeconds(4f);
        m_AfterLevelRoutine = null;
        if (LevelRatingEnabled)
            OutcomeEvents?.ShowRateLevelDialog();
        else
            ContinueAfterRating();
    }

    private IEnumerator Restart(bool loadFromSave)
    {
        if (!loadFromSave)
        {
            yield return WaitForEndOfFrame.Instance;
            var audio = AudioManager.Instance;
            audio?.PlaySound(audio.Settings.GameLost);
            Find<ILevelEndAnimations>()?.ShowErrorLinesAnimation();
            yield return new WaitRealSeconds(1.8f);
        }
        m_AfterLevelRoutine = null;
        RestartSameScene();
    }

    public void ContinueAfterRating() => OutcomeEvents?.SwitchToModelView();

    public void SetDioramaTutorialComplete()
    {
        m_JustFinishedFirstLevel = false;
        Preferences.SetString(FirstCompletedKey, "1");
    }

    // ---- Saved game ----

    public void SetSaveGame(string? saveGame) => m_CurrentSaveGame = saveGame;

    /// <summary>Restarts the current level from the saved game at once, when there is one.</summary>
    public void LoadSavedGame()
    {
        if (!string.IsNullOrEmpty(m_CurrentSaveGame))
            ReportFinishedGame(false, true);
    }

    public void RestartSameScene() => SceneManager.LoadScene(SceneManager.ActiveSceneIndex);
}
