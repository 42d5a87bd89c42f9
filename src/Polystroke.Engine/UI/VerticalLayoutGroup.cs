using System.Numerics;

namespace Polystroke.Engine.UI;

/// <summary>
/// Stacks the active child rectangles from the top down, in sibling order, each keeping its own height:
/// rows of a scroll list. With <see cref="ControlChildWidth"/> the rows span the width inside the padding;
/// with <see cref="FitHeightToChildren"/> the rectangle's own height becomes the stack's (a scroll view's
/// content). Applied whenever the canvas lays out, and before a scroll view measures its content.
/// </summary>
public sealed class VerticalLayoutGroup : Component
{
    public float Spacing { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public bool ControlChildWidth { get; set; } = true;
    /// <summary>Horizontal place of rows that keep their width: 0 left, 0.5 centre, 1 right.</summary>
    public float ChildAlignment { get; set; } = 0.5f;
    public bool FitHeightToChildren { get; set; } = true;

    /// <summary>Height of the stack in canvas units, padding included, as last arranged.</summary>
    public float StackHeight { get; private set; }

    /// <summary>Places the children now.</summary>
    public void Arrange()
    {
        if (!IsActiveAndEnabled)
            return;
        float y = PaddingTop;
        int placed = 0;
        int n = Transform.ChildCount;
        for (int i = 0; i < n; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } rect)
                continue;
            if (placed > 0)
                y += Spacing;
            var size = rect.Size;
            float height = size.Y;
            var pivot = rect.Pivot;
            float ax;
            if (ControlChildWidth)
            {
                rect.AnchorMin = new Vector2(0f, 1f);
                rect.AnchorMax = new Vector2(1f, 1f);
                rect.SizeDelta = new Vector2(-(PaddingLeft + PaddingRight), height);
                // Left edge at the left padding, whatever the row's pivot.
                ax = PaddingLeft - (PaddingLeft + PaddingRight) * pivot.X;
            }
            else
            {
                float a = ChildAlignment;
                rect.AnchorMin = new Vector2(a, 1f);
                rect.AnchorMax = new Vector2(a, 1f);
                rect.SizeDelta = new Vector2(size.X, height);
                ax = PaddingLeft * (1f - a) - PaddingRight * a + size.X * (pivot.X - a);
            }
            rect.AnchoredPosition = new Vector2(ax, -(y + height * (1f - pivot.Y)));
            y += height;
            placed++;
        }
        y += PaddingBottom;
        StackHeight = y;
        if (FitHeightToChildren && GameObject.GetComponent<RectTransform>() is { } own)
            own.SetSizeWithCurrentAnchors(RectAxis.Vertical, y);
    }
}
