using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.UI;

namespace Polystroke.Views;

/// <summary>On a widescreen, gives its user-interface rectangle another size relative to its anchors, once at creation.</summary>
public class ChangeSizeOnWidescreen : Component
{
    public float Width;
    public float Height;

    protected override void OnCreated()
    {
        if (!Screen.IsWidescreen)
            return;
        var rect = GetComponent<RectTransform>();
        if (rect != null)
            rect.SizeDelta = new Vector2(Width, Height);
    }
}
