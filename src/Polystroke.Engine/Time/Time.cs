namespace Polystroke.Engine;

/// <summary>
/// The clock as the frame driver last set it. Nothing here reads a system clock: the driver advances it
/// from its backend (a fixed frame length on the headless backend), so tests control time exactly.
/// </summary>
public static partial class Time
{
    /// <summary>Game-time length of this frame (scaled by <see cref="TimeScale"/>).</summary>
    public static float DeltaTime => throw new NotImplementedException();
    public static float UnscaledDeltaTime => throw new NotImplementedException();
    /// <summary>Game time since start.</summary>
    public static float TimeSinceStart => throw new NotImplementedException();
    public static float RealTimeSinceStart => throw new NotImplementedException();
    public static float FixedDeltaTime => throw new NotImplementedException();
    public static int FrameCount => throw new NotImplementedException();
    public static float TimeScale { get; set; }
}
