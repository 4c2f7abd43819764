namespace Engine;

/// <summary>A destination for engine log entries.</summary>
/// <remarks>Called on the thread that logged; implementations must be thread-safe.</remarks>
public interface ILogSink
{
    void Write(LogLevel level, string text, string stack);
}
