namespace Platform.Lua;

/// <summary>The binding's Lua helper functions, in registry order.</summary>
internal enum LuaHelper
{
    Wrap,
    MakeIndex,
    MakeNewIndex,
    MakeClassIndex,
    MakeClassNewIndex,
    MakeNsIndex,
    GetField,
    SetField,
    Handler,
    Last,
}
