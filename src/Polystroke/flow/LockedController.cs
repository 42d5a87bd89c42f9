using Polystroke.Engine;
using Polystroke.Engine.UI;

namespace Polystroke.Flow;

/// <summary>
/// Completed against required levels of a locked package, as in 12/20. It changes only while faded out, so
/// a visible counter never changes in view.
/// </summary>
public class LockedController : Component
{
    public const float FadedAlpha = 0.1f;

    private Text? m_Text;

    protected override void OnCreated()
    {
        m_Text = GetComponent<Text>();
        Refresh();
    }

    protected override void OnUpdate()
    {
        if (m_Text != null && m_Text.Color.a < FadedAlpha)
            Refresh();
    }

    private void Refresh()
    {
        var levels = LevelManager.Instance;
        var package = PackageTextController.CurrentPackageOrNull();
        if (m_Text == null || levels == null || package == null)
            return;
        m_Text.Value = $"{levels.UnlockedLevelsCount}/{package.RequiredLevels}";
    }
}
