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
    /// <summary>A rough width of an average glyph, in font sizes, to keep a grown label inside its box where no renderer measures it.</summary>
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
        Apply(percent);
    }

    // A method of its own: the measuring closure's captures would otherwise be allocated on every frame's call, before the early return.
    private void Apply(int percent)
    {
        m_Applied = percent;
        float k = percent / 100f;
        var draw = EngineHost.Current?.Rendering.Draw2D;
        foreach (var text in GameObject.GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (!m_BaseSize.TryGetValue(text, out float size))
                m_BaseSize[text] = size = text.FontSize;
            var font = text.Font;
            text.FontSize = GrownSize(size, k, text.Value, text.RectTransform.Rect.width,
                draw == null ? null : (line, fontSize) => draw.MeasureText(font, line, fontSize).X);
        }
    }

    /// <summary>
    /// The size scaled by <paramref name="k"/>, no larger than the widest line of the text fits in the width
    /// (measured in its font when <paramref name="measure"/> is given, else estimated); never below the base size.
    /// </summary>
    public static float GrownSize(float baseSize, float k, string value, float width, Func<string, float, float>? measure = null)
    {
        float wanted = baseSize * k;
        if (width <= 0f || baseSize <= 0f)
            return wanted;
        // The widest line at the base size, in font sizes: widths grow with the size.
        float widest = 0f;
        foreach (var line in value.Split('\n'))
            widest = Math.Max(widest, measure != null ? measure(line, baseSize) / baseSize : GlyphWidth * line.Length);
        if (widest <= 0f)
            return wanted;
        float fits = width * (measure != null ? FillShare : 1f) / widest;
        return MathF.Max(baseSize, MathF.Min(wanted, fits));
    }

    /// <summary>The share of its box a measured line may fill, a margin for rounding in the glyphs' placement.</summary>
    public const float FillShare = 0.94f;
}
