/*
 * Checks how window size, display size and the size the game lays out for relate to each other.
 * The tests set values through the static display class and read them back through the screen, the
 * canvas and the headless backend. Each one needs a live host, and some changes show only after a
 * step.
 */
using System.Numerics;
using Polystroke.Engine.UI;

namespace Polystroke.Engine.Tests;

/// <summary>The window's size and the size the engine lays out for, on the headless backend's pretended window.</summary>
public sealed class DisplayTests
{
    [Fact]
    public void A_render_size_override_is_the_screen_for_the_game_and_the_canvases_until_cleared()
    {
        using var host = new HeadlessHost(1280, 720, 1.0 / 60.0, new EngineOptions { WriteLogFile = false });
        var canvasObject = new GameObject("Canvas") { Layer = GameObject.UILayer };
        canvasObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1920f, 1080f);
        var canvas = canvasObject.AddComponent<Canvas>();
        host.Step();
        // The canvas reports real pixels here, not the scaler's reference resolution.
        Assert.Equal(new Vector2(1280f, 720f), canvas.ScreenSize);

        Display.RenderSizeOverride = (720, 1280);
        // The screen follows the override at once; the canvas is asked only after a step and a
        // layout pass.
        Assert.Equal((720, 1280), (Screen.Width, Screen.Height));
        host.Step();
        canvas.UpdateLayout();
        Assert.Equal(new Vector2(720f, 1280f), canvas.ScreenSize);
        // The window itself is unchanged.
        Assert.Equal((1280, 720), (Display.WindowWidth, Display.WindowHeight));

        Display.RenderSizeOverride = null;
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
        Assert.Throws<ArgumentOutOfRangeException>(() => Display.RenderSizeOverride = (0, 10));
    }

    [Fact]
    public void The_pretended_window_takes_a_requested_size_within_its_display()
    {
        using var host = new HeadlessHost(1280, 720, 1.0 / 60.0, new EngineOptions { WriteLogFile = false });
        host.Backend.DisplayWidth = 1920;
        host.Backend.DisplayHeight = 1080;
        Assert.True(Display.CanResizeWindow);
        Assert.Equal((1920, 1080), (Display.Width, Display.Height));
        // The width exceeds the 1920 of the display and is cut to it, while 900 fits and stays.
        Display.RequestWindowSize(2000, 900);
        host.Step();
        Assert.Equal((1920, 900), (Screen.Width, Screen.Height));
        // The backend records the size as requested, before it is limited.
        Assert.Equal([(2000, 900)], host.Backend.RequestedWindowSizes);
        Assert.Throws<ArgumentOutOfRangeException>(() => Display.RequestWindowSize(0, 100));
    }
}
