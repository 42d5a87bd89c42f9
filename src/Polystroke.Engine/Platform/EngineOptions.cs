namespace Polystroke.Engine;

/// <summary>Settings of a host; every folder can be overridden so tests stay out of the player's data.</summary>
public sealed class EngineOptions
{
    /// <summary>Persistent data folder; null means the platform's usual place under "Polystroke".</summary>
    public string? DataFolder { get; set; }
    /// <summary>Content ("streaming assets") folder; null means the repository's or installation's content/.</summary>
    public string? ContentFolder { get; set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Longest game-time frame; a stall longer than this is not replayed.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>Fixed steps in one frame at most; the rest of the accumulator is dropped.</summary>
    public int MaximumFixedStepsPerFrame { get; set; } = 5;
    public int RandomSeed { get; set; } = 12345;
    /// <summary>Re-throw an exception caught in a lifecycle call or routine (tests want that; the game logs and goes on).</summary>
    public bool RethrowExceptions { get; set; }
    /// <summary>Write the log file into the data folder.</summary>
    public bool WriteLogFile { get; set; } = true;
    /// <summary>System language override (English name, e.g. "Japanese").</summary>
    public string? SystemLanguage { get; set; }
}
