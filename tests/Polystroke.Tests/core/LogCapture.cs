using Polystroke.Engine;

namespace Polystroke.Tests.Core;

/// <summary>Collects what is written to the platform log while it is open.</summary>
internal sealed class LogCapture : IDisposable
{
    public List<(LogLevel Level, string Message)> Messages { get; } = [];

    public LogCapture() => Log.MessageWritten += OnMessage;

    public IEnumerable<string> Errors => Messages.Where(m => m.Level == LogLevel.Error).Select(m => m.Message);

    public void Dispose() => Log.MessageWritten -= OnMessage;

    private void OnMessage(LogLevel level, string message) => Messages.Add((level, message));
}
