/*
 * Checks that these modules can be required although calling their functions raises an error;
 * `pcall` hands back the message, matched at its end because a position may precede it.
 */
namespace Platform.Tests.Lua;

public class NativeModuleTests
{
    [Theory]
    [InlineData("pb", "decode")]
    [InlineData("socket", "connect")]
    [InlineData("socket.core", "tcp")]
    [InlineData("yasio", "io_service")]
    public void Modules_Missing_On_This_Platform_Load_But_Their_Functions_Raise(string module, string function)
    {
        using var f = new LuaFixture();
        string err = (string)f.Eval($"local m = require '{module}' local ok, e = pcall(m.{function}) return e")!;
        Assert.EndsWith($"{module}.{function} is not available on this platform", err);
    }
}
