namespace Platform.Lua;

/// <summary>An exception whose message reaches Lua unchanged as the error text.</summary>
/// <remarks>
/// Other managed exceptions that escape a binding entry point reach Lua as "&lt;trace tag&gt;exception in
/// &lt;entry&gt;: &lt;message&gt;"; this one is for texts the scripts are promised verbatim.
/// </remarks>
public class LuaScriptException : Exception
{
    public LuaScriptException(string message)
        : base(message)
    {
    }
}
