namespace Polystroke.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The platform log. Failures are reported here and play goes on; nothing is thrown to the player.
/// Sinks: standard error, a file in the data folder (once the application sets one), and any number of
/// captures that tests open to assert a message was written.
/// </summary>
public static class Log
{
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static event Action<LogLevel, string>? MessageWritten;

    public static void Write(LogLevel level, string message)
    {
        if (level != LogLevel.Info || VerboseToStandardError)
            Console.Error.WriteLine(level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" } + message);
        MessageWritten?.Invoke(level, message);
    }

    /// <summary>Info lines go to standard error only when asked; warnings and errors always do.</summary>
    public static bool VerboseToStandardError { get; set; }
}
