using Polystroke.Engine;
using Polystroke.Services;
using Polystroke.Views;

namespace Polystroke.Flow;

/// <summary>
/// The game scene's switchboard: the outcome of the level being played, whether animations may play, and
/// the one set of operations through which views switch the shown view, restart the level or change
/// package. It also shows the start-up interstitial panel once per run of the application.
/// </summary>
public class EventsDispatcher : Component, ILevelOutcomeEvents
{
    /// <summary>Seconds after a completion before the model's animations play in the level view.</summary>
    public const float AnimationsDelayAfterCompletion = 1f;
    /// <summary>How far <see cref="SkipLevels"/> jumps.</summary>
    public const int SkippedLevels = 10;

    private static readonly InstanceSlot<EventsDispatcher> s_ActiveInstance = new();

    public MenuViewsController? MenuViews;
    public GameObject? ReviewPanel;
    public InterstitialCameraController? InterstitialPanel;
    public bool UploadInProgress;

    private float m_TimeAfterLevelCompletion;
    private bool m_AnyInterstitialActive;
    /// <summary>Empty: not finished; true: finished with success; false: the player is stuck.</summary>
    private bool? m_FinishedResult;

    public static EventsDispatcher? ActiveInstance => s_ActiveInstance.Value;

    public bool IsFinished => m_FinishedResult.HasValue;
    public bool IsFinishedWithSuccess => m_FinishedResult == true;
    public bool IsFinishedWithFailure => m_FinishedResult == false;
    public bool AnyInterstitialActive => m_AnyInterstitialActive;

    /// <summary>The framework's current view; without a framework the type kept across scene loads.</summary>
    public ViewType CurrentViewType => MenuViews != null ? MenuViews.CurrentViewType : MenuViewsController.StoredCurrentView;

    internal float TimeAfterLevelCompletion => m_TimeAfterLevelCompletion;

    /// <summary>Restart requests seen in this scene.</summary>
    internal int RestartRequestCount { get; private set; }

    /// <summary>The level being played, or none while progression is missing or has no package.</summary>
    internal static LevelSettings? CurrentLevelOrNull() => LevelManager.Instance?.CurrentLevel;

    protected override void OnCreated() => s_ActiveInstance.Set(this);

    protected override void OnDestroyed()
    {
        s_ActiveInstance.Release(this);
    }

    protected override void OnStart()
    {
        if (InterstitialPanel == null)
            return;
        // A start that went straight into a level (chosen before its first load) is past the start-up panel too.
        bool laterLoad = LevelManager.Instance is { JustRun: false } or { LevelAlreadySelected: true };
        if (laterLoad)
        {
            InterstitialPanel.GameObject.SetActive(false);
            InterstitialPanel = null;
            m_AnyInterstitialActive = false;
        }
        else
        {
            InterstitialPanel.GameObject.SetActive(true);
            m_AnyInterstitialActive = true;
        }
    }

    protected override void OnUpdate()
    {
        if (IsFinishedWithSuccess)
            m_TimeAfterLevelCompletion += Time.DeltaTime;
        if (Gamepads.IsReady && Gamepads.AllPlayerCount > 1 && AnyButtonWentDown(Gamepads.GetPlayer(0)))
            OnCloseInterstitialClicked();
    }

    private static bool AnyButtonWentDown(GamepadPlayer player)
    {
        foreach (var joystick in player.Joysticks)
            for (var button = GamepadButton.A; button <= GamepadButton.RightStickPress; button++)
                if (joystick.WentDown(button))
                    return true;
        return false;
    }

    // ---- Outcome ----

    public void ReportFinishedGame(bool levelComplete, bool loadFromSave)
    {
        m_FinishedResult = levelComplete;
        if (!levelComplete)
        {
            var audio = AudioManager.Instance;
            audio?.PlaySound(audio.Settings?.NoWayOut);
            return;
        }
        LevelManager.Instance?.ReportFinishedGame(true, loadFromSave);
        m_TimeAfterLevelCompletion = 0f;
    }

    /// <summary>A level opened only to look at its model counts as finished.</summary>
    public void ReportViewModelStarted() => m_FinishedResult = true;

    public void OnUndo() => m_FinishedResult = null;

    /// <summary>Failure animation, then a reload.</summary>
    public void RestartLevel()
    {
        RestartRequestCount++;
        LevelManager.Instance?.ReportFinishedGame(false, false);
    }

    public bool AnimationsEnabled()
    {
        if (MenuViews == null)
            return true;
        var level = CurrentLevelOrNull();
        bool levelAnimates = level?.PlayAnimationInModelView ?? true;
        return CurrentViewType switch
        {
            ViewType.DioramaView => true,
            ViewType.ModelView => levelAnimates,
            ViewType.LevelView => m_TimeAfterLevelCompletion > AnimationsDelayAfterCompletion && levelAnimates,
            _ => false,
        };
    }

    // ---- Views and packages ----

    public void SwitchToOtherViewFromButton(ViewType newView)
    {
        // The menus of packages show the packages again once the daily level is left for them.
        if (newView is ViewType.LevelListView or ViewType.ChooseDioramaView or ViewType.DioramaView)
            LevelManager.Instance?.LeaveDailyLevel();
        MenuViews?.SwitchView(newView);
    }

    public void SwitchToLevelView() => SwitchToOtherViewFromButton(ViewType.LevelView);

    public void SwitchToModelView() => SwitchToOtherViewFromButton(ViewType.ModelView);

    /// <summary>Right after the first finished level the way back leads once to the diorama instead.</summary>
    public void SwitchToLevelListView()
    {
        // The daily level is entered from the packages' chooser, and the way back leads there.
        if (LevelManager.Instance is { PlayingDailyLevel: true })
            SwitchToChooseDioramaView();
        else if (LevelManager.Instance is { JustFinishedFirstLevel: true })
            SwitchToDioramaView();
        else
            SwitchToOtherViewFromButton(ViewType.LevelListView);
    }

    public void SwitchToChooseDioramaView() => SwitchToOtherViewFromButton(ViewType.ChooseDioramaView);

    public void SwitchToDioramaView()
    {
        SwitchToOtherViewFromButton(ViewType.DioramaView);
        var levels = LevelManager.Instance;
        if (levels is { JustFinishedFirstLevel: true })
            levels.SetDioramaTutorialComplete();
    }

    public void SwitchToOptionsView() => SwitchToOtherViewFromButton(ViewType.OptionsView);

    public void SwitchToCreditsView() => SwitchToOtherViewFromButton(ViewType.CreditsView);

    public void ChangeCurrentPackage(int delta)
    {
        var levels = LevelManager.Instance;
        levels?.SwitchToPackage(levels.CurrentPackageNumber + delta);
    }

    /// <summary>Ten levels on, or back to the first when that would pass the end of the package.</summary>
    public void SkipLevels()
    {
        var levels = LevelManager.Instance;
        if (levels == null)
            return;
        int count = levels.LevelList?.Levels.Count ?? 0;
        int next = levels.CurrentLevelNumber + SkippedLevels;
        if (next >= count)
            next = 0;
        levels.StartLevelFromMenu(next, false);
    }

    public void ShowRateLevelDialog() => ReviewPanel?.SetActive(true);

    // ---- Interstitial ----

    public void OnCloseInterstitialClicked()
    {
        if (InterstitialPanel == null)
            return;
        InterstitialPanel.m_ForceClosing = true;
        InterstitialPanel = null;
    }

    public void ReportInterstitialClosed() => m_AnyInterstitialActive = false;
}
