namespace Engine;

/// <summary>One recorded engine log entry.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, string Stack, int ThreadId);
