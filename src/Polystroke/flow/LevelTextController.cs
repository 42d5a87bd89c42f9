using Polystroke.Engine;
using Polystroke.Engine.UI;

namespace Polystroke.Flow;

/// <summary>The current level's number, counted from 1.</summary>
public class LevelTextController : Component
{
    private Text? m_Text;

    protected override void OnCreated() => m_Text = GetComponent<Text>();

    protected override void OnEnabled() => Refresh();

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        if (m_Text != null && LevelManager.Instance is { } levels)
            m_Text.Value = (levels.CurrentLevelNumber + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
