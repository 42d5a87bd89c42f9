using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;

namespace Polystroke.Views;

/// <summary>
/// Applies the text size option to every text of the views under this object (the menus' pages and the level
/// view's bar): each grows by the chosen scale as far as its line still fits the width of its box, so the
/// fixed layouts of the pages keep their places. Checked every frame, so a change in the options shows at once.
/// </summary>
public sealed class UiScaleApplier : Component
{
    /// <summary>A rough width of an average glyph, in font sizes, to keep a grown label inside its box.</summary>
    public const float GlyphWidth = 0.56f;

    private readonly Dictionary<Text, float> m_BaseSize = new(ReferenceEqualityComparer.Instance);
    private int m_Applied = 100;
    private int m_Seen;

    public int AppliedPercent => m_Applied;

    protected override void OnUpdate()
    {
        int percent = AccessibilitySettings.UiScalePercent;
        if (percent == m_Applied && (percent == 100 || ++m_Seen % 30 != 0))
            return;
        m_Applied = percent;
        float k = percent / 100f;
        foreach (var text in GameObject.GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (!m_BaseSize.TryGetValue(text, out float size))
                m_BaseSize[text] = size = text.FontSize;
            text.FontSize = GrownSize(size, k, text.Value, text.RectTransform.Rect.width);
        }
    }

    /// <summary>The size scaled by <paramref name="k"/>, no larger than a single line of the text fits in the width; never below the base size.</summary>
    public static float GrownSize(float baseSize, float k, string value, float width)
    {
        float wanted = baseSize * k;
        int longest = 0;
        foreach (var line in value.Split('\n'))
            longest = Math.Max(longest, line.Length);
        if (longest == 0 || width <= 0f)
            return wanted;
        float fits = width / (GlyphWidth * longest);
        return MathF.Max(baseSize, MathF.Min(wanted, fits));
    }
}
