using Polystroke.Engine;

namespace Polystroke.Flow;

/// <summary>
/// The player's accessibility options, kept in the preference store: reduced motion (no camera swings, the
/// reveal opens at once instead of sweeping, no confetti), the colour-blind-safe edge palette (edges to draw
/// dark and solid, drawn edges mid grey and dashed, so they differ in lightness and pattern, not only in hue) and
/// the size of the menus' and the bar's text. They are read where they act, so a change applies
/// at once.
/// </summary>
public static class AccessibilitySettings
{
    public const string ReducedMotionKey = "ReducedMotion";
    public const string EdgePaletteKey = "ColourBlindEdges";
    public const string UiScaleKey = "UiScalePercent";

    /// <summary>The UI scales offered, in per cent, in the order the option steps through them.</summary>
    public static readonly int[] UiScales = [100, 125, 150];

    /// <summary>Undrawn edges in the colour-blind-safe palette: near black, whatever the package.</summary>
    public static readonly Color SafeEdgeColor = new(0.08f, 0.08f, 0.1f, 1f);
    /// <summary>
    /// Drawn edges in the colour-blind-safe palette: mid grey, dashed. Half way in lightness between the undrawn
    /// edges and the light masks and backgrounds they lie on, so they stand apart from both.
    /// </summary>
    public static readonly Color SafeDrawnEdgeColor = new(0.5f, 0.5f, 0.52f, 1f);

    private static bool HasHost => EngineHost.Current != null;

    public static bool ReducedMotion
    {
        get => HasHost && Preferences.GetInt(ReducedMotionKey, 0) == 1;
        set => Store(ReducedMotionKey, value ? 1 : 0);
    }

    public static bool ColourBlindEdges
    {
        get => HasHost && Preferences.GetInt(EdgePaletteKey, 0) == 1;
        set => Store(EdgePaletteKey, value ? 1 : 0);
    }

    /// <summary>100, 125 or 150; anything else stored reads as 100.</summary>
    public static int UiScalePercent
    {
        get
        {
            int stored = HasHost ? Preferences.GetInt(UiScaleKey, 100) : 100;
            return Array.IndexOf(UiScales, stored) >= 0 ? stored : 100;
        }
        set => Store(UiScaleKey, Array.IndexOf(UiScales, value) >= 0 ? value : 100);
    }

    /// <summary>The next scale after the current one, round again after the largest.</summary>
    public static int NextUiScale() => UiScales[(Array.IndexOf(UiScales, UiScalePercent) + 1) % UiScales.Length];

    private static void Store(string key, int value)
    {
        Preferences.SetInt(key, value);
        Preferences.Save();
    }
}
