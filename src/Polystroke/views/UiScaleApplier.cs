using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;

namespace Polystroke.Views;

/// <summary>
/// Applies the UI scale option to every view canvas under this object (the menus' pages and the level
/// view's bar): a smaller reference resolution draws the same layout larger. Checked every frame, so a change
/// in the options shows at once.
/// </summary>
public sealed class UiScaleApplier : Component
{
    private readonly Dictionary<CanvasScaler, Vector2> m_BaseReference = new(ReferenceEqualityComparer.Instance);
    private int m_Applied = -1;

    public int AppliedPercent => m_Applied;

    protected override void OnUpdate()
    {
        int percent = AccessibilitySettings.UiScalePercent;
        if (percent == m_Applied)
            return;
        m_Applied = percent;
        if (m_BaseReference.Count == 0)
            foreach (var scaler in GameObject.GetComponentsInChildren<CanvasScaler>(includeInactive: true))
                m_BaseReference[scaler] = scaler.ReferenceResolution;
        float k = percent / 100f;
        foreach (var (scaler, reference) in m_BaseReference)
            scaler.ReferenceResolution = reference / k;
    }
}
