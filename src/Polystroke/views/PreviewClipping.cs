using Polystroke.Engine;
using Polystroke.Engine.UI;

namespace Polystroke.Views;

/// <summary>An item of a scrolled list or grid whose level preview is drawn over the interface, unclipped.</summary>
public interface IClippedPreview
{
    /// <summary>Shows the preview only while its rectangle lies inside the area (the list's visible part).</summary>
    void ClipPreview(Rect visibleArea);
}

/// <summary>
/// Previews are drawn after the interface and no scroll view clips them, so a list shows each one only while its
/// rectangle lies wholly in the visible part, to within a pixel.
/// </summary>
internal static class PreviewClipping
{
    public static void Clip(GameObject? preview, RectTransform? rect, Rect visibleArea)
    {
        if (preview == null || rect == null)
            return;
        var r = rect.ScreenRect;
        bool inside = r.yMin >= visibleArea.yMin - 1f && r.yMax <= visibleArea.yMax + 1f;
        if (preview.ActiveSelf != inside)
            preview.SetActive(inside);
    }

    /// <summary>Every item's preview against the scroll view's viewport, while the view is shown.</summary>
    public static void ClipToViewport<T>(bool shown, ScrollRect? scroll, List<T> items) where T : IClippedPreview
    {
        if (!shown || scroll?.Viewport is not { } viewport)
            return;
        var area = viewport.ScreenRect;
        foreach (var item in items)
            item.ClipPreview(area);
    }
}
