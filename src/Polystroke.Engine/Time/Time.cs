namespace Polystroke.Engine;

/// <summary>
/// The clock as the frame driver last set it. Nothing here reads a system clock: the driver advances it
/// from its backend (a fixed frame length on the headless backend), so tests control time exactly.
/// Without a running engine every value is zero (time scale 1).
/// </summary>
public static class Time
{
    /// <summary>Game-time length of this frame (scaled by <see cref="TimeScale"/>); the fixed step inside OnFixedUpdate.</summary>
    public static float DeltaTime => EngineHost.Current is { } h ? (h.InFixedStep ? h.FixedDeltaTime : h.DeltaTime) : 0f;
    public static float UnscaledDeltaTime => EngineHost.Current?.UnscaledDeltaTime ?? 0f;
    /// <summary>Game time since start.</summary>
    public static float TimeSinceStart => (float)(EngineHost.Current?.GameTime ?? 0.0);
    public static float RealTimeSinceStart => (float)(EngineHost.Current?.RealTime ?? 0.0);
    public static double TimeSinceStartAsDouble => EngineHost.Current?.GameTime ?? 0.0;
    public static double RealTimeSinceStartAsDouble => EngineHost.Current?.RealTime ?? 0.0;
    public static float FixedDeltaTime => EngineHost.Current?.FixedDeltaTime ?? 0.02f;
    public static int FrameCount => EngineHost.Current?.FrameCount ?? 0;

    public static float TimeScale
    {
        get => EngineHost.Current?.TimeScale ?? 1f;
        set => EngineHost.Require().TimeScale = value;
    }
}
