using System.Collections;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Input;
using Polystroke.Models;
using Polystroke.Services;

namespace Polystroke.Views;

/// <summary>
/// What both forms of the options share: the music, sound, vibration and timer switches, the entries that
/// lead back into the level (shown only when the options were opened from it), credits and quitting.
/// Every switch is stored at once, so a crash loses no choice.
/// </summary>
public abstract class OptionsView : ViewController
{
    /// <summary>Entries that only make sense over a level: back to it, restart, the level list.</summary>
    public GameObject?[] LevelEntries = [];
    /// <summary>Entries shown only when the options were opened from a menu, in the room the level entries leave.</summary>
    public GameObject?[] MenuOnlyEntries = [];
    /// <summary>The switch of the level timers (the level view's own), toggled by the timer entry.</summary>
    public TimeOfLevelController? TimeOfLevel;
    public IconGraphic? MusicSwitch;
    public IconGraphic? SoundSwitch;
    public IconGraphic? VibrationSwitch;
    public IconGraphic? TimerSwitch;
    public IconGraphic? ReducedMotionSwitch;
    public IconGraphic? EdgePaletteSwitch;
    public Text? UiScaleText;
    public IconGraphic? StatisticsSwitch;

    private readonly MenuSelection m_Selection = new();
    private AchievementsListController? m_Achievements;
    private ViewType m_ReturnView = ViewType.ChooseDioramaView;

    public MenuSelection Selection => m_Selection;

    /// <summary>The view the options were opened from, where the way back leads.</summary>
    public ViewType ReturnView => m_ReturnView;

    public override ViewType GetViewType() => ViewType.OptionsView;

    /// <summary>Whether the main stick walks the entries; the widescreen form binds the gamepad directly instead.</summary>
    protected virtual bool StickMovesSelection => true;

    public override IEnumerator BeforeViewShown()
    {
        // Runs before the framework names this view current: the view being left is the way back.
        if (m_MenuController?.CurrentView is { } current && current != this)
            m_ReturnView = current.GetViewType();
        PrepareEntries();
        yield return base.BeforeViewShown();
    }

    public override IEnumerator InitializeOnStart(bool isActiveView)
    {
        if (isActiveView)
            PrepareEntries();
        return base.InitializeOnStart(isActiveView);
    }

    private void PrepareEntries()
    {
        bool fromLevel = m_ReturnView == ViewType.LevelView;
        foreach (var entry in LevelEntries)
            entry?.SetActive(fromLevel);
        foreach (var entry in MenuOnlyEntries)
            entry?.SetActive(!fromLevel);
        m_Selection.Clear();
        foreach (var button in GameObject.GetComponentsInChildren<Button>(includeInactive: true))
            m_Selection.Add(button);
        // The keyboard starts on the first entry: back to the level, or the music.
        var first = fromLevel ? LevelEntries.FirstOrDefault(e => e != null) : MusicSwitch?.GameObject.Transform.Parent?.GameObject;
        if (first?.GetComponent<Button>() is { } start)
            m_Selection.Select(start);
        RefreshSwitches();
    }

    // ---- Switches ----

    /// <summary>Music and, following it, the sound effects: both on or both off.</summary>
    public void ToggleMusic()
    {
        var audio = AudioManager.Instance;
        if (audio == null)
            return;
        audio.IsMusicEnabled = !audio.IsMusicEnabled;
        audio.IsSoundEnabled = audio.IsMusicEnabled;
        SaveOptions();
    }

    /// <summary>The music alone, for the separate switch.</summary>
    public void ToggleMusicAlone()
    {
        var audio = AudioManager.Instance;
        if (audio == null)
            return;
        audio.IsMusicEnabled = !audio.IsMusicEnabled;
        SaveOptions();
    }

    public void ToggleSound()
    {
        var audio = AudioManager.Instance;
        if (audio == null)
            return;
        audio.IsSoundEnabled = !audio.IsSoundEnabled;
        SaveOptions();
    }

    public void ToggleVibrations()
    {
        var audio = AudioManager.Instance;
        if (audio == null)
            return;
        audio.IsVibeEnabled = !audio.IsVibeEnabled;
        SaveOptions();
    }

    public void ToggleTimeHidden()
    {
        if (TimeOfLevel != null)
            TimeOfLevel.ToggleTimeHidden();
        else
            TimeOfLevelController.ToggleStoredTimeHidden();
        SaveOptions();
    }

    public static string UiScaleLabel(int percent) => $"Text size {percent} %";

    public void ToggleReducedMotion()
    {
        AccessibilitySettings.ReducedMotion = !AccessibilitySettings.ReducedMotion;
        SaveOptions();
    }

    public void ToggleEdgePalette()
    {
        AccessibilitySettings.ColourBlindEdges = !AccessibilitySettings.ColourBlindEdges;
        SaveOptions();
    }

    /// <summary>100 %, 125 %, 150 %, and round again.</summary>
    public void StepUiScale()
    {
        AccessibilitySettings.UiScalePercent = AccessibilitySettings.NextUiScale();
        SaveOptions();
    }

    /// <summary>"Share play statistics": off until the player turns it on; nothing is sent off the machine.</summary>
    public void ToggleStatistics()
    {
        PlayStatistics.SetShared(!PlayStatistics.IsShared);
        SaveOptions();
    }

    /// <summary>The list of every achievement, earned and open, over the options.</summary>
    public void ShowAchievements()
    {
        m_Achievements = AchievementsListController.ActiveInstance;
        m_Achievements?.Show();
    }

    /// <summary>The achievements list over the options takes the keys and the pad's back button while it is up.</summary>
    protected bool AchievementsShown => m_Achievements is { IsShown: true };

    private void SaveOptions()
    {
        Preferences.Save();
        RefreshSwitches();
    }

    private void RefreshSwitches()
    {
        var audio = AudioManager.Instance;
        if (MusicSwitch != null)
            MusicSwitch.On = audio?.IsMusicEnabled ?? false;
        if (SoundSwitch != null)
            SoundSwitch.On = audio?.IsSoundEnabled ?? false;
        if (VibrationSwitch != null)
            VibrationSwitch.On = audio?.IsVibeEnabled ?? false;
        if (TimerSwitch != null)
            TimerSwitch.On = !TimeOfLevelController.TimeHidden;
        if (ReducedMotionSwitch != null)
            ReducedMotionSwitch.On = AccessibilitySettings.ReducedMotion;
        if (EdgePaletteSwitch != null)
            EdgePaletteSwitch.On = AccessibilitySettings.ColourBlindEdges;
        if (UiScaleText != null)
            UiScaleText.Value = UiScaleLabel(AccessibilitySettings.UiScalePercent);
        if (StatisticsSwitch != null)
            StatisticsSwitch.On = PlayStatistics.IsShared;
    }

    // ---- Ways out ----

    /// <summary>Back where the options were opened from.</summary>
    public void GoBack()
    {
        if (!m_IsShown)
            return;
        if (m_ReturnView == ViewType.LevelView)
        {
            GoBackToPlay();
            return;
        }
        PlayClip(AudioManager.Instance?.Settings?.MenuBack);
        EventsDispatcher.ActiveInstance?.SwitchToOtherViewFromButton(m_ReturnView);
    }

    public void GoBackToPlay()
    {
        if (m_ReturnView != ViewType.LevelView)
        {
            GoBack();
            return;
        }
        PlayClip(AudioManager.Instance?.Settings?.MenuConfirm);
        EventsDispatcher.ActiveInstance?.SwitchToLevelView();
    }

    public void GoBackToLevelList()
    {
        if (m_ReturnView != ViewType.LevelView)
            return;
        PlayClip(AudioManager.Instance?.Settings?.MenuBack);
        EventsDispatcher.ActiveInstance?.SwitchToLevelListView();
    }

    public void OnRestartLevelClicked()
    {
        if (m_ReturnView != ViewType.LevelView || LevelManager.Instance?.RestartPending == true)
            return;
        var events = EventsDispatcher.ActiveInstance;
        events?.SwitchToLevelView();
        events?.RestartLevel();
    }

    public void OnCreditsClicked()
    {
        PlayClip(AudioManager.Instance?.Settings?.MenuConfirm);
        EventsDispatcher.ActiveInstance?.SwitchToCreditsView();
    }

    /// <summary>Stores every option and closes the program (desktop).</summary>
    public void OnQuitClicked()
    {
        Preferences.Save();
        Application.Quit();
    }

    protected static void PlayClip(string? clip)
    {
        if (clip != null)
            AudioManager.Instance?.PlaySound(clip);
    }

    // ---- Input ----

    public override void OnGamePadClicked(ButtonType button)
    {
        if (AchievementsShown)
        {
            if (button is ButtonType.MainBackButton or ButtonType.EnterMenu or ButtonType.MainConfirmButton)
                m_Achievements!.Hide();
            return;
        }
        switch (button)
        {
            case ButtonType.MainConfirmButton:
                m_Selection.Confirm();
                break;
            case ButtonType.MainBackButton:
            case ButtonType.EnterMenu:
                GoBack();
                break;
            default:
                m_Selection.HandleArrow(button, Input);
                break;
        }
    }

    protected override void OnUpdate()
    {
        if (!m_IsShown)
            return;
        RefreshSwitches();
        if (m_ShouldProcessInput && !AchievementsShown)
        {
            m_Selection.HandleKeyboard(Input, GoBack);
            if (StickMovesSelection)
                m_Selection.HandleStick(Input);
        }
        m_Selection.UpdateFrame(showForGamepad: StickMovesSelection);
    }
}

/// <summary>The phone options: a column of switches and entries; the achievements button shows when there are achievements.</summary>
public class OptionsViewController : OptionsView
{
    public GameObject? AchievementsButton;
    /// <summary>Rectangles that would make room for the achievements button where it exists; unused on phones.</summary>
    public RectTransform?[] ButtonsToMoveForAchievements = [];

    public override ViewScreenType GetViewScreenType() => ViewScreenType.MobileOnly;

    // The game's own achievements service is always there on the desktop; without records there is nothing to list.
    protected override void OnCreated() => AchievementsButton?.SetActive(AchievementsManager.Instance?.AllAchievements.Any() == true);
}

/// <summary>
/// The widescreen options: the same switches and entries, a small preview of the current package's diorama,
/// and the gamepad's direct bindings (down toggles music and sound, up restarts, left leaves to the level
/// list, right and back return to play).
/// </summary>
public class WideOptionsViewController : OptionsView
{
    public GameObject? MeshUIRoot;
    public RectTransform? TargetForDioramaPreview;

    private GameObject? m_DioramaPreview;

    public GameObject? DioramaPreview => m_DioramaPreview;

    public override ViewScreenType GetViewScreenType() => ViewScreenType.WidescreenOnly;

    protected override bool StickMovesSelection => false;

    public override IEnumerator BeforeViewShown()
    {
        yield return base.BeforeViewShown();
        CreatePreview();
    }

    public override IEnumerator InitializeOnStart(bool isActiveView)
    {
        if (isActiveView)
            CreatePreview();
        return base.InitializeOnStart(isActiveView);
    }

    private void CreatePreview()
    {
        DestroyPreview();
        var prefab = LevelManager.Instance?.CurrentPackage?.PreviewPrefab;
        if (prefab == null || MeshUIRoot == null)
            return;
        m_DioramaPreview = prefab.Instantiate(MeshUIRoot.Transform);
        // Drawn only by what follows the rectangle, never by the cameras of the level.
        m_DioramaPreview.SetLayerRecursively(GameObject.HiddenLayer);
        if (TargetForDioramaPreview != null)
            m_DioramaPreview.AddComponent(new MeshFollowingUI { TargetElement = TargetForDioramaPreview, RotationY = -180f });
    }

    public override IEnumerator AfterViewHidden()
    {
        yield return base.AfterViewHidden();
        DestroyPreview();
    }

    private void DestroyPreview()
    {
        if (m_DioramaPreview != null)
            GameObject.Destroy(m_DioramaPreview);
        m_DioramaPreview = null;
    }

    protected override void OnDestroyed() => DestroyPreview();

    public override void OnGamePadClicked(ButtonType button)
    {
        if (AchievementsShown)
        {
            base.OnGamePadClicked(button);
            return;
        }
        switch (button)
        {
            case ButtonType.MainConfirmButton:
            case ButtonType.ArrowDown:
                ToggleMusic();
                break;
            case ButtonType.MainBackButton:
            case ButtonType.ArrowRight:
            case ButtonType.EnterMenu:
                GoBackToPlay();
                break;
            case ButtonType.ArrowLeft:
            case ButtonType.SecondaryBackButton:
                GoBackToLevelList();
                break;
            case ButtonType.ArrowUp:
            case ButtonType.SecondaryConfirmButton:
                OnRestartLevelClicked();
                break;
        }
    }
}
