namespace Platform.Lua;

/// <summary>A Lua value that a binding call cannot convert to the parameter it was given for.</summary>
public sealed class LuaArgumentException : ArgumentException
{
    public LuaArgumentException(string message)
        : base(message)
    {
    }
}
