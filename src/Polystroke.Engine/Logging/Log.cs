namespace Polystroke.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The platform log. Failures are reported here and play goes on; nothing is thrown to the player.
/// Sinks: standard error, a file in the data folder (once the application sets one), and any number of
/// captures that tests open to assert a message was written.
/// </summary>
public static class Log
{
    private static StreamWriter? s_File;
    private static string? s_FilePath;
    private static readonly List<LogCapture> s_Captures = new();
    private static readonly Lock s_Lock = new();

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static event Action<LogLevel, string>? MessageWritten;

    public static void Write(LogLevel level, string message)
    {
        string prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        if (level != LogLevel.Info || VerboseToStandardError)
            Console.Error.WriteLine(prefix + message);
        lock (s_Lock)
        {
            if (s_File is not null)
            {
                try { s_File.WriteLine((level == LogLevel.Info ? "info: " : prefix) + message); }
                catch (IOException) { CloseFileLocked(); }
            }
            foreach (var capture in s_Captures)
                capture.Add(level, message);
        }
        MessageWritten?.Invoke(level, message);
    }

    /// <summary>Info lines go to standard error only when asked; warnings and errors always do.</summary>
    public static bool VerboseToStandardError { get; set; }

    /// <summary>A log file larger than this at opening is moved to "name.1" and a new one started.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>Path of the open log file, if any.</summary>
    public static string? FilePath => s_FilePath;

    /// <summary>Appends every message to the file from now on (creating its folder); a file that cannot be opened is reported and skipped.</summary>
    public static void OpenFile(string path)
    {
        lock (s_Lock)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                // Keep one older session's worth instead of growing without end.
                var info = new FileInfo(path);
                if (info.Exists && info.Length > MaxFileBytes)
                    File.Move(path, path + ".1", overwrite: true);
                s_File = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                s_FilePath = path;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"warning: cannot open the log file {path}: {ex.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (s_Lock)
            CloseFileLocked();
    }

    private static void CloseFileLocked()
    {
        try { s_File?.Dispose(); }
        catch (IOException) { }
        s_File = null;
        s_FilePath = null;
    }

    /// <summary>Records every message until disposed: <c>using var capture = Log.Capture();</c>.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        lock (s_Lock)
            s_Captures.Add(capture);
        return capture;
    }

    internal static void Release(LogCapture capture)
    {
        lock (s_Lock)
            s_Captures.Remove(capture);
    }
}

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Messages written while it is open.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> m_Entries = new();

    internal void Add(LogLevel level, string message) => m_Entries.Add(new LogEntry(level, message));

    public IReadOnlyList<LogEntry> Entries => m_Entries;
    public IEnumerable<string> Warnings => m_Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);
    public IEnumerable<string> Errors => m_Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    /// <summary>True when a message of this level containing the text was written.</summary>
    public bool Contains(LogLevel level, string text) =>
        m_Entries.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    public bool HasWarning(string text) => Contains(LogLevel.Warning, text);
    public bool HasError(string text) => Contains(LogLevel.Error, text);
    public void Clear() => m_Entries.Clear();
    public void Dispose() => Log.Release(this);
}
