namespace Polystroke.Engine;

/// <summary>
/// Seams between the frame driver and a backend (headless or window). The driver calls them at their
/// place in the frame: PollInput first, Render after the after-all-per-frame calls (after
/// <see cref="EngineHost.Renderer"/> has drawn the frame; a window backend presents the picture there).
/// </summary>
public interface IFrameBackend
{
    /// <summary>Real seconds since the previous frame; the headless backend returns its fixed frame length.</summary>
    double NextFrameRealDelta();
    /// <summary>Writes this frame's keyboard, mouse, touch and gamepad state into <see cref="EngineHost.Input"/>.</summary>
    void PollInput();
    void Render();

    /// <summary>Called once when a host starts on this backend.</summary>
    void Attach(EngineHost host) { }
    int ScreenWidth => 1920;
    int ScreenHeight => 1080;
}
