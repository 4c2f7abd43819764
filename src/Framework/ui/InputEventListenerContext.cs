using Engine;
using Platform.Lua;

namespace Framework.UI;

/// <summary>One binding of a UI control to a Lua table.</summary>
public interface IInputEventListenerContext
{
    void RemoveListener();

    void Dispose();
}

/// <summary>The base of the control bindings: the bound object and the call of a Lua table's method by name.</summary>
/// <remarks>Main thread only.</remarks>
public class InputEventListenerContext : IInputEventListenerContext
{
#pragma warning disable CA1051, SA1401 // Derived bindings read and clear the bound object as the base does.
    protected GameObject? m_gameobject;
#pragma warning restore CA1051, SA1401

    /// <summary>Forgets the bound object.</summary>
    public virtual void Dispose() => m_gameobject = null;

    /// <summary>Binds the control; the base binds nothing.</summary>
    public virtual void AddListener(bool first)
    {
    }

    /// <summary>Unbinds the control; the base has nothing bound.</summary>
    public virtual void RemoveListener()
    {
    }

    /// <summary>Calls <c>luaTable[methodName](luaTable, sender)</c> when the table is alive and has the method.</summary>
    /// <remarks>The method is read at every call, so a script may replace or add it at any time.</remarks>
    protected static void _callLuaMethod<T>(LuaTable? luaTable, string methodName, T sender) =>
        Call(luaTable, methodName, [luaTable, sender]);

    /// <summary>Calls <c>luaTable[methodName](luaTable, sender, value)</c> when the table is alive and has the method.</summary>
    protected static void _callLuaMethod<T, C>(LuaTable? luaTable, string methodName, T sender, C value) =>
        Call(luaTable, methodName, [luaTable, sender, value]);

    private static void Call(LuaTable? luaTable, string methodName, object?[] args)
    {
        if (luaTable == null || !luaTable.IsAlive)
        {
            return;
        }

        using var fn = luaTable.GetFunction(methodName);
        fn?.Call(args);
    }
}
