/*
 * Draws one frame with two cameras and two filled canvases, then reads the recorded primitives to
 * see what was drawn and in which order. The red canvas is on the UI layer with no render camera
 * set, and the blue one is on the overlay layer and tied to the overlay camera. Colour alone tells
 * the two apart in the recording.
 */
using System.Numerics;
using Polystroke.Engine.Rendering;
using Polystroke.Engine.UI;

namespace Polystroke.Engine.Tests.UI;

/// <summary>A camera that draws the canvases of its own layer, after the UI camera.</summary>
public sealed class OverlayCameraTests
{
    private const int OverlayLayer = 7;

    private static Canvas FilledCanvas(string name, int layer, Color color, Camera? renderCamera = null)
    {
        var canvas = UIFixture.NewCanvas(name);
        canvas.GameObject.Layer = layer;
        canvas.RenderCamera = renderCamera;
        // Stretched over the whole canvas, with a colour of its own for the primitive to be
        // recognised by.
        var fill = UIFixture.NewRect(canvas.Transform, name + " fill", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        fill.GameObject.AddComponent<UIImage>().Color = color;
        return canvas;
    }

    private static Camera NewCamera(string name, float depth, int mask, bool drawsCanvases)
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.Depth = depth;
        camera.ClearFlags = CameraClearFlags.Nothing;
        camera.CullingMask = mask;
        camera.DrawsCanvases = drawsCanvases;
        return camera;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_overlay_camera_draws_its_own_canvases_after_the_ui_camera_and_none_of_the_others_only_when_asked(bool drawsCanvases)
    {
        using var ui = new UIFixture();
        var red = new Color(1f, 0f, 0f, 1f);
        var blue = new Color(0f, 0f, 1f, 1f);
        // Its mask holds only the UI layer, and its depth of 10 puts it before the overlay camera
        // at 50.
        NewCamera("UICamera", 10f, 1 << GameObject.UILayer, false);
        var overlay = NewCamera("OverlayCamera", 50f, 1 << OverlayLayer, drawsCanvases);
        FilledCanvas("Menu", GameObject.UILayer, red);
        FilledCanvas("Overlay", OverlayLayer, blue, overlay);
        ui.Step();

        var colours = ui.Render.Primitives.Select(p => p.Color).ToList();
        Assert.Equal(1, colours.Count(c => c == red));
        // With the flag off, the blue canvas must not appear at all, even though the camera's mask
        // includes its layer and the canvas names that camera.
        Assert.Equal(drawsCanvases ? 1 : 0, colours.Count(c => c == blue));
        if (drawsCanvases)
            Assert.True(colours.IndexOf(blue) > colours.IndexOf(red));
    }
}
