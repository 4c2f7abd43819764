using Engine;

namespace Platform.Lua;

/// <summary>The few engine facilities the binding itself needs: destroyed-object tests and the engine log.</summary>
internal static class EngineObjects
{
    /// <summary>True for an engine object that has been destroyed; false for anything else.</summary>
    public static bool IsDestroyed(object o) => o is Engine.Object eo && !eo.IsAlive();

    public static void LogInfo(string text) => EngineLog.Log(LogLevel.Info, text);

    public static void LogError(string text) => EngineLog.Log(LogLevel.Error, text);
}
