using System.Numerics;

namespace Polystroke.Engine;

/// <summary>
/// A backend without a window: a fixed frame length, a set screen size and scripted input. Input scripted between
/// two frames is applied at the next frame's input poll, in the order it was given.
/// </summary>
public sealed class HeadlessBackend : IFrameBackend, IWindowControl, IClipboard
{
    private EngineHost? m_Host;
    private List<Action<InputState>> m_Next = new();
    private List<Action<InputState>> m_Later = new();
    private List<Action<InputState>> m_Spare = new();
    private readonly List<(int Id, Vector2 Position)> m_Touches = new();

    public HeadlessBackend(int screenWidth = 1080, int screenHeight = 1920, double frameLength = 1.0 / 60.0)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        FrameLength = frameLength;
    }

    /// <summary>Real seconds of every frame.</summary>
    public double FrameLength { get; set; }
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    /// <summary>The display the pretended window is on.</summary>
    public int DisplayWidth { get; set; } = 3840;
    public int DisplayHeight { get; set; } = 2160;
    public int WindowWidth => ScreenWidth;
    public int WindowHeight => ScreenHeight;
    /// <summary>Window sizes asked for, in order.</summary>
    public List<(int Width, int Height)> RequestedWindowSizes { get; } = new();

    /// <summary>The pretended window takes the size at once, clipped to the display.</summary>
    public void RequestWindowSize(int width, int height)
    {
        RequestedWindowSizes.Add((width, height));
        ScreenWidth = Math.Min(width, DisplayWidth);
        ScreenHeight = Math.Min(height, DisplayHeight);
    }

    /// <summary>The clipboard's text (a stand-in for the system's).</summary>
    public string? ClipboardText { get; set; }

    public string? GetClipboardText() => ClipboardText;
    public void SetClipboardText(string text) => ClipboardText = text;

    /// <summary>Frames rendered (calls of Render).</summary>
    public int RenderCount { get; private set; }

    public void Attach(EngineHost host) => m_Host = host;
    public double NextFrameRealDelta() => FrameLength;
    public void Render() => RenderCount++;

    public void PollInput()
    {
        var state = m_Host?.Input ?? throw new InvalidOperationException("The backend is not attached to a host.");
        var now = m_Next;
        m_Next = m_Later;
        m_Later = m_Spare;
        foreach (var a in now)
            a(state);
        now.Clear();
        m_Spare = now;
        for (int i = 0; i < m_Touches.Count; i++)
            state.AddTouch(m_Touches[i].Id, m_Touches[i].Position);
    }

    /// <summary>Applies a change at the next input poll.</summary>
    public void Enqueue(Action<InputState> change) => m_Next.Add(change);
    /// <summary>Applies a change at the input poll after the next one.</summary>
    public void EnqueueLater(Action<InputState> change) => m_Later.Add(change);

    internal void SetTouch(int id, Vector2 position)
    {
        int i = m_Touches.FindIndex(t => t.Id == id);
        if (i >= 0)
            m_Touches[i] = (id, position);
        else
            m_Touches.Add((id, position));
    }

    internal void RemoveTouch(int id) => m_Touches.RemoveAll(t => t.Id == id);
}
