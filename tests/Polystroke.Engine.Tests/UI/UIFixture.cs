/*
 * Supplies what the UI tests run on: an engine without a window, builders for canvases, rectangles
 * and images, and a pointer driven by script. A UIFixture has to be created first, since the
 * builders make GameObjects without naming an engine and ScriptedPointer looks up the current one.
 * ScriptedPointer passes its input directly to the event system, while UIFixture.Step runs whole
 * engine frames; a test may mix both.
 */
using System.Numerics;
using Polystroke.Engine.Rendering;
using Polystroke.Engine.UI;

namespace Polystroke.Engine.Tests.UI;

/// <summary>A fresh headless engine with a recording renderer and a screen of the given size, plus UI builders.</summary>
internal sealed class UIFixture : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;

    public RecordingBackend Render { get; }
    public HeadlessHost Host { get; }

    public UIFixture(int width = 1920, int height = 1080, IAudioDevice? audio = null)
    {
        Render = new RecordingBackend(width, height);
        Host = new HeadlessHost(width, height, FrameSeconds, renderBackend: Render, audioDevice: audio);
    }

    /// <summary>Takes effect at the next frame, as a window resize does.</summary>
    public void Resize(int width, int height)
    {
        // Renderer and host both get the new size before the step, so that the frame does not see
        // two different sizes.
        Render.ScreenWidth = width;
        Render.ScreenHeight = height;
        Host.SetScreenSize(width, height);
        Host.Step();
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        Host.Dispose();
    }

    public static Canvas NewCanvas(string name = "Canvas", Vector2? reference = null, float match = 0f, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        // With match 0 the width sets the scale: a 1280-pixel screen gives 1280 / 1920 = 2/3.
        scaler.ReferenceResolution = reference ?? new Vector2(1920f, 1080f);
        scaler.MatchWidthOrHeight = match;
        // Applies the scaler's settings now, so objects can be measured without running a frame.
        canvas.UpdateLayout();
        return canvas;
    }

    public static RectTransform NewRect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        // The size is added to the span of the anchors: with equal anchors it is the size itself,
        // with anchors 0 to 1 a value of 0 fills the parent.
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>A centred-anchor rectangle with an image: position is the centre in canvas units from the parent's centre.</summary>
    public static UIImage NewImage(Transform parent, string name, Vector2 centre, Vector2 size, Color? color = null)
    {
        var rect = NewRect(parent, name, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), centre, size);
        var image = rect.GameObject.AddComponent<UIImage>();
        image.Color = color ?? Color.White;
        return image;
    }

    public static Vector2 V(float x, float y) => new(x, y);
}

/// <summary>Scripted pointer for the event system: moves, presses and releases, one frame per call.</summary>
internal sealed class ScriptedPointer
{
    /// <summary>
    /// Indexed by the button's enum value and kept between calls, so a button stays down during
    /// moves until it is released.
    /// </summary>
    private readonly bool[] m_Held = new bool[3];
    private readonly EventSystem m_Events;

    public ScriptedPointer(EventSystem events)
    {
        m_Events = events;
        // Frames the engine runs in between see the pointer where the script left it.
        EngineHost.Require().UI.InputReader = frame =>
        {
            frame.PointerPosition = Position;
            for (int i = 0; i < 3; i++)
                frame.SetButton((PointerButton)i, m_Held[i], false, false);
            return frame;
        };
    }

    public Vector2 Position { get; private set; }

    public void MoveTo(float x, float y) => Frame(new Vector2(x, y));

    public void Press(PointerButton b = PointerButton.Left) => Frame(Position, down: b);

    public void Release(PointerButton b = PointerButton.Left) => Frame(Position, up: b);

    public void Click(float x, float y)
    {
        MoveTo(x, y);
        Press();
        Release();
    }

    public void Wheel(float notches) => Frame(Position, wheel: notches);

    public void Type(string characters, bool backspace = false, bool submit = false, bool cancel = false) =>
        Frame(Position, chars: characters, backspace: backspace, submit: submit, cancel: cancel);

    private void Frame(Vector2 position, PointerButton? down = null, PointerButton? up = null, float wheel = 0f,
        string chars = "", bool backspace = false, bool submit = false, bool cancel = false)
    {
        Position = position;
        var frame = new UIInputFrame { PointerPosition = position, ScrollDelta = new Vector2(0f, wheel), Characters = chars, Backspace = backspace, Submit = submit, Cancel = cancel };
        for (int i = 0; i < 3; i++)
        {
            var b = (PointerButton)i;
            // A null argument equals no button, so a plain move reports neither press nor release.
            bool isDown = down == b, isUp = up == b;
            if (isDown)
                m_Held[i] = true;
            if (isUp)
                m_Held[i] = false;
            // The held state is updated first: a press frame reports held and down together, a
            // release frame up and no longer held.
            frame.SetButton(b, m_Held[i], isDown, isUp);
        }
        // Runs one pass of the event system only; other components need a step of the host to
        // advance.
        m_Events.Process(frame, 1f / 60f);
    }
}
