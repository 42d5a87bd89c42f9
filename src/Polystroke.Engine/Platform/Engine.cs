namespace Polystroke.Engine;

/// <summary>
/// Seams between the frame driver and a backend (headless or window). The driver calls them at their
/// place in the frame: PollInput first, Render after the after-all-per-frame calls.
/// </summary>
public interface IFrameBackend
{
    /// <summary>Real seconds since the previous frame; the headless backend returns its fixed frame length.</summary>
    double NextFrameRealDelta();
    void PollInput();
    void Render();
}

/// <summary>
/// The running engine: one per process at a time. Owns the scenes, the objects, the frame driver and the clock.
/// Shutting it down destroys every object, so no class-wide instance survives into the next test.
/// </summary>
public sealed partial class EngineHost : IDisposable
{
    public static EngineHost? Current => throw new NotImplementedException();
    public void Step() => throw new NotImplementedException();
    public void Dispose() => throw new NotImplementedException();
}
