using Polystroke.Engine;

namespace Polystroke.Tests;

/// <summary>Collects what is written to the platform log while it is open.</summary>
public sealed class LogCapture : IDisposable
{
    public readonly List<(LogLevel Level, string Message)> Messages = [];

    public LogCapture() => Log.MessageWritten += OnMessage;

    public IEnumerable<string> Errors => Messages.Where(m => m.Level == LogLevel.Error).Select(m => m.Message);

    private void OnMessage(LogLevel level, string message) => Messages.Add((level, message));

    public void Dispose() => Log.MessageWritten -= OnMessage;
}
