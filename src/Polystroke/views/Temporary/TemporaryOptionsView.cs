/*
 * Remembers which view the options were opened from and offers the way back to it. BeforeViewShown
 * records that view, then Fill picks the buttons by it: the level view gets resume, restart and
 * level list, while others get a plain Back. Switches change their service at once and call
 * Rebuild, because labels are only written during Fill.
 */
using Polystroke.Services;

namespace Polystroke.Views.Temporary;

/// <summary>Music and vibration switches, and the ways back to the level, a restart and the level list.</summary>
public class TemporaryOptionsView : TemporaryMenuView
{
    /// <summary>
    /// Stays at the level view until another current view has been recorded.
    /// </summary>
    private ViewType m_ReturnView = ViewType.LevelView;

    public override ViewType GetViewType() => ViewType.OptionsView;

    public override System.Collections.IEnumerator BeforeViewShown()
    {
        // Runs before the framework names this page current: the view being left is the way back.
        if (m_MenuController?.CurrentView is { } current && current != this)
            m_ReturnView = current.GetViewType();
        // The base rebuilds the page only when its steps are run, so Fill already sees the new
        // return view.
        return base.BeforeViewShown();
    }

    protected override void Fill()
    {
        SetTitle("Options");
        SetBack(() => Events?.SwitchToOtherViewFromButton(m_ReturnView));
        var audio = AudioManager.Instance;
        if (audio != null)
        {
            AddButton(audio.IsMusicEnabled ? "Music: on" : "Music: off", () =>
            {
                audio.IsMusicEnabled = !audio.IsMusicEnabled;
                // Sound has no switch of its own and follows the new music state.
                audio.IsSoundEnabled = audio.IsMusicEnabled;
                Rebuild();
            });
            AddButton(audio.IsVibeEnabled ? "Vibration: on" : "Vibration: off", () =>
            {
                audio.IsVibeEnabled = !audio.IsVibeEnabled;
                Rebuild();
            });
        }
        AddButton(PlayStatistics.IsShared ? "Share play statistics: on" : "Share play statistics: off", () =>
        {
            PlayStatistics.SetShared(!PlayStatistics.IsShared);
            Rebuild();
        });
        AddButton("Achievements", () => Flow.AchievementsListController.ActiveInstance?.Show());
        // The return ends the page here, so the level buttons below appear only for the level
        // view.
        if (m_ReturnView != ViewType.LevelView)
        {
            AddButton("Back", () => Events?.SwitchToOtherViewFromButton(m_ReturnView));
            return;
        }
        AddButton("Back to the level", () => Events?.SwitchToLevelView());
        AddButton("Restart the level", () =>
        {
            // Leaves the options first, then restarts.
            Events?.SwitchToLevelView();
            Events?.RestartLevel();
        });
        AddButton("Level list", () => Events?.SwitchToLevelListView());
    }
}
