/*
 * Shows a marker image only while the level is unfinished and whole-polygon mode is off, checking
 * both again on each update; its size is set once, at creation, and only on widescreen.
 */
using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;

namespace Polystroke.Core;

/// <summary>The extra marker on the selected vertex; the move engine re-parents it under that vertex's marker.</summary>
public class SelectedVertexController : Component
{
    public UIImage? MyImage;
    public float SizeInWidescreen = 155f;

    protected override void OnCreated()
    {
        MyImage ??= GameObject.GetComponent<UIImage>();
        if (PlayPointer.IsWidescreen && GameObject.GetComponent<RectTransform>() is { } rect)
            rect.SizeDelta = new Vector2(SizeInWidescreen, SizeInWidescreen);
    }

    protected override void OnUpdate()
    {
        if (MyImage == null)
            return;
        // A missing instance counts as false, so the image stays on without one.
        bool finished = EventsDispatcher.ActiveInstance?.IsFinished == true;
        bool wholePolygon = ShapeUIController.ActiveInstance?.SpecialModeWholePolygon == true;
        MyImage.Enabled = !finished && !wholePolygon;
    }
}
