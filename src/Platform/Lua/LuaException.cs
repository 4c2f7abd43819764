namespace Platform.Lua;

/// <summary>A Lua error raised into managed code: the Lua message and, when known, the Lua stack trace.</summary>
public class LuaException : Exception
{
    /// <summary>The message used when the Lua error carried none.</summary>
    public const string UnknownError = "Unknown Lua Error";

    public LuaException(string message, string? luaStackTrace = null)
        : base(string.IsNullOrEmpty(message) ? UnknownError : message)
    {
        LuaStackTrace = luaStackTrace;
    }

    public LuaException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>The Lua traceback at the point of the error, or null.</summary>
    public string? LuaStackTrace { get; }
}
