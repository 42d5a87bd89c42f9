using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.Raylib.Window;
using Polystroke.Engine.Rendering;

namespace Polystroke.WindowTests;

/// <summary>
/// Frames that redraw nothing send nothing to the window, and the window still shows the right picture:
/// what the X server shows of the window is compared with the composed screen, after idle frames, an expose
/// (mended by the regular refresh), a resize and a fullscreen toggle.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PresentWindowTests : IClassFixture<WindowFixture>, IDisposable
{
    private readonly WindowFixture m_Fixture;
    private readonly WindowHost m_Window;

    public PresentWindowTests(WindowFixture fixture)
    {
        m_Fixture = fixture;
        m_Window = new WindowHost(fixture);
    }

    public void Dispose() => m_Window.Dispose();

    private EngineHost Host => m_Window.Engine;

    private static void BuildStillScene()
    {
        var go = new GameObject("Main Camera");
        go.Transform.Position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.IsMain = true;
        cam.OrthographicSize = 1f;
        cam.BackgroundColor = new Color(0.1f, 0.2f, 0.5f, 1f);
        var square = new GameObject("square");
        square.AddComponent<MeshFilter>().SharedMesh = new Mesh("square")
        {
            Vertices = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0)],
            Colors = [Color.Red, Color.Red, Color.Green, Color.Green],
            Triangles = [0, 1, 2, 2, 1, 3],
        };
        square.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shaders.Unlit);
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
            Host.Step();
    }

    /// <summary>Asks for a resize, then steps frames until the window has the new width.</summary>
    private void ResizeTo(Action resize, int width)
    {
        resize();
        for (int i = 0; i < 50 && Raylib_cs.Raylib.GetScreenWidth() != width; i++)
        {
            Frames(1);
            Thread.Sleep(20);
        }
    }

    /// <summary>The window is shared with the other window tests.</summary>
    private void RestoreWindowSize()
    {
        ResizeTo(() => Raylib_cs.Raylib.SetWindowSize(WindowFixture.Width, WindowFixture.Height), WindowFixture.Width);
        Frames(2);
    }

    /// <summary>The window's picture as the X server has it equals the composed screen, pixel for pixel.</summary>
    private void AssertWindowShowsTheScreen(X11Client x, nuint window, string when)
    {
        var shown = x.Grab(window);
        var composed = m_Fixture.Window.Backend.ReadPixels(null);
        Assert.True((composed.Width, composed.Height) == (shown.GetLength(1), shown.GetLength(0)),
            $"{when}: the window is {shown.GetLength(1)}x{shown.GetLength(0)}, the screen {composed.Width}x{composed.Height}");
        Assert.True(composed.Pixels.Distinct().Count() >= 3, $"{when}: the screen shows the scene");
        int wrong = 0;
        for (int y = 0; y < composed.Height; y++)
            for (int xx = 0; xx < composed.Width; xx++)
            {
                var c = composed.GetPixel(xx, composed.Height - 1 - y);
                var s = shown[y, xx];
                if (Math.Abs(c.r - s.r) > 2 || Math.Abs(c.g - s.g) > 2 || Math.Abs(c.b - s.b) > 2)
                    wrong++;
            }
        Assert.True(wrong == 0, $"{when}: {wrong} pixels of the window differ from the screen");
    }

    /// <summary>Moves its object to and fro a little every frame, so each frame redraws a small part of the screen.</summary>
    private sealed class Slide : Component
    {
        private int m_Frame;

        protected override void OnUpdate()
        {
            m_Frame++;
            Transform.Position = new Vector3(0.3f * MathF.Sin(m_Frame * 0.7f), 0.1f * (m_Frame % 3), 0f);
        }
    }

    [WindowFact]
    public void Frames_that_redraw_a_small_part_keep_the_window_showing_the_screen()
    {
        var window = m_Fixture.Window;
        using var x = new X11Client(m_Fixture.Display.Display);
        var id = x.WaitForWindowOf(Environment.ProcessId);
        BuildStillScene();
        var marker = new GameObject("marker");
        marker.Transform.LocalScale = new Vector3(0.15f, 0.15f, 1f);
        marker.AddComponent<MeshFilter>().SharedMesh = new Mesh("marker")
        {
            Vertices = [new(-0.5f, -0.5f, -1), new(-0.5f, 0.5f, -1), new(0.5f, -0.5f, -1), new(0.5f, 0.5f, -1)],
            Colors = [Color.White, Color.Black, Color.Black, Color.White],
            Triangles = [0, 1, 2, 2, 1, 3],
        };
        marker.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shaders.Unlit);
        marker.AddComponent<Slide>();
        Frames(5);
        long inPart = window.PresentedInPart;
        for (int i = 0; i < 4; i++)
        {
            Frames(7 + i);
            Assert.InRange(window.Damage.LastRedrawnShare, 0.001f, 0.5f);
            AssertWindowShowsTheScreen(x, id, $"after {i + 1} runs of small redraws");
        }
        if (window.Backend.CanPresentInPart)
            Assert.True(window.PresentedInPart > inPart, "small redraws present only what they redrew");
    }

    /// <summary>
    /// Whole redraws go straight into the window and leave the screen target behind; a resize loses the
    /// window's picture, and a frozen camera then shows what the screen target keeps across it: the last
    /// picture shown, not the one the target held before.
    /// </summary>
    [WindowFact]
    public void A_picture_frozen_through_a_resize_is_the_last_one_shown()
    {
        BuildStillScene();
        var camera = Camera.Main!;
        var window = m_Fixture.Window;
        using var x = new X11Client(m_Fixture.Display.Display);
        var id = x.WaitForWindowOf(Environment.ProcessId);
        Frames(3);
        // The screen target holds the blue picture now.
        Pixels.AssertNear(new Color32(26, 51, 128, 255), window.Backend.ReadPixels(null).GetPixel(4, 4), where: "before");
        var yellow = new Color(0.9f, 0.8f, 0.1f, 1f);
        camera.BackgroundColor = yellow;
        long direct = window.Backend.FramesDrawnToWindow;
        window.Damage.ForceFullRedraw = true;
        try
        {
            ResizeTo(() => x.Resize(id, 400, 240), 400);
            if (window.Backend.CanPresentInPart)
                Assert.True(window.Backend.FramesDrawnToWindow > direct, "whole redraws go straight into the window");
            camera.ClearFlags = CameraClearFlags.Nothing;
            camera.CullingMask = 0;
            window.Damage.ForceFullRedraw = false;
            Frames(2);
            var kept = window.Backend.ReadPixels(null);
            Assert.Equal(400, kept.Width);
            Pixels.AssertNear(Color32.FromColor(yellow), kept.GetPixel(4, 4), where: "the frozen picture's corner");
        }
        finally
        {
            window.Damage.ForceFullRedraw = false;
            RestoreWindowSize();
        }
    }

    [WindowFact]
    public void Idle_frames_present_nothing_and_the_window_keeps_its_picture_through_expose_resize_and_fullscreen()
    {
        var window = m_Fixture.Window;
        using var x = new X11Client(m_Fixture.Display.Display);
        var id = x.WaitForWindowOf(Environment.ProcessId);
        BuildStillScene();
        Frames(5);
        AssertWindowShowsTheScreen(x, id, "after the first frames");

        // Unpaced frames come far faster than the refresh interval: none of them has anything to send.
        long before = window.PresentedFrames;
        Frames(20);
        Assert.Equal(before, window.PresentedFrames);
        AssertWindowShowsTheScreen(x, id, "after idle frames");

        // An expose is not reported to the window: the picture comes back with the next refresh.
        x.CoverAndUncover(id);
        for (int i = 0; i < 20; i++)
        {
            Frames(1);
            Thread.Sleep((int)(RaylibWindow.RefreshInterval * 1000 / 10));
        }
        Assert.True(window.PresentedFrames > before, "the refresh presents again");
        AssertWindowShowsTheScreen(x, id, "after an expose");

        try
        {
            ResizeTo(() => x.Resize(id, 400, 240), 400);
            Frames(3);
            AssertWindowShowsTheScreen(x, id, "after a resize");

            window.ToggleFullscreen();
            Thread.Sleep(200);
            Frames(5);
            AssertWindowShowsTheScreen(x, id, "in fullscreen");
            window.ToggleFullscreen();
            Thread.Sleep(200);
            Frames(5);
            AssertWindowShowsTheScreen(x, id, "back from fullscreen");
        }
        finally
        {
            RestoreWindowSize();
        }
    }
}
