using System.Text;
using Platform.Lua;

namespace Platform.Native;

/// <summary>Modules of the native library that this platform lacks ("pb", "socket", "socket.core", "yasio").</summary>
/// <remarks><c>require</c> succeeds, so scripts load; calling any function of the module raises a clear error.</remarks>
internal static class UnavailableModule
{
    private const string Chunk = """
        local name = ...
        local tostring, error = tostring, error
        return setmetatable({}, {
          __index = function(_, key)
            return function()
              error(name .. "." .. tostring(key) .. " is not available on this platform", 2)
            end
          end,
          __newindex = function() error(name .. " is not available on this platform", 2) end,
        })
        """;

    public static LuaCallback Opener(LuaEnv env, string name) => new DelegateCallback("luaopen_" + name, L =>
    {
        env.Load(L, Encoding.UTF8.GetBytes(Chunk), "=[" + name + "]");
        LuaMarshal.PushString(L, name);
        env.CallHelper(L, 1);
        return 1;
    });
}
