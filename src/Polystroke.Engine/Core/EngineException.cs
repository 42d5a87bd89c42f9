namespace Polystroke.Engine;

/// <summary>An exception raised inside a frame, re-thrown by <see cref="EngineHost.Step"/> when asked for.</summary>
public sealed class EngineException(string message, Exception inner) : Exception(message, inner);
