/*
 * Refreshes the Text on its own object at enable and on every update, with a short date for a
 * daily level and otherwise CurrentLevelNumber plus one.
 */
using Polystroke.Engine;
using Polystroke.Engine.UI;

namespace Polystroke.Flow;

/// <summary>The current level's number, counted from 1; the day for the daily level.</summary>
public class LevelTextController : Component
{
    private Text? m_Text;
    private DateOnly? m_ShownDay;

    protected override void OnCreated() => m_Text = GetComponent<Text>();

    protected override void OnEnabled() => Refresh();

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        if (m_Text == null || LevelManager.Instance is not { } levels)
            return;
        if (DailyLevel.TryGetDate(levels.CurrentLevel?.Identifier, out var day))
        {
            // ShortDayText runs only when the day differs from the one last shown.
            if (m_ShownDay != day)
            {
                m_ShownDay = day;
                m_Text.Value = DailyLevel.ShortDayText(day);
            }
            return;
        }
        // Forgetting the day lets a later return to the same daily level replace the number.
        m_ShownDay = null;
        m_Text.Value = (levels.CurrentLevelNumber + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
