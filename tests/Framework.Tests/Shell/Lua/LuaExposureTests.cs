namespace Framework.Tests.Shell.Lua;

public class LuaExposureTests
{
    [Theory]
    [InlineData("CS.Engine.GameObject")]
    [InlineData("CS.Engine.Vector3")]
    [InlineData("CS.Engine.Time")]
    [InlineData("CS.Framework.Foundation.Logger")]
    [InlineData("CS.Framework.Foundation.AppConst")]
    [InlineData("CS.Framework.Foundation.LocalDB")]
    [InlineData("CS.Framework.Shell.LuaEngine")]
    [InlineData("CS.Engine.UI.Button")]
    [InlineData("CS.Engine.UI.RectTransform")]
    [InlineData("CS.Framework.Shell.LuaUIComponent")]
    [InlineData("CS.Framework.Resources.ResourceManager")]
    [InlineData("CS.Framework.Resources.ResHandle")]
    [InlineData("CS.Framework.Resources.LoadType")]
    public void Script_Visible_Classes_Resolve(string name)
    {
        using var f = new LuaEngineFixture();
        f.Engine.Start();
        Assert.Equal("table", f.Eval($"return type({name})"));
    }

    [Theory]
    [InlineData("CS.Engine.FrameHost")]
    [InlineData("CS.Framework.Shell.ErrorSystem")]
    [InlineData("CS.Engine.WebRequest")]
    [InlineData("CS.Engine.AssetBundle")]
    [InlineData("CS.Engine.EngineFolders")]
    [InlineData("CS.Framework.Resources.FileStreamNI")]
    [InlineData("CS.Framework.Foundation.DeploymentSettings")]
    public void Plumbing_And_Unconfined_File_Or_Network_Classes_Stay_Hidden(string name)
    {
        using var f = new LuaEngineFixture();
        f.Engine.Start();
        Assert.Equal("nil", f.Eval($"local ok, v = pcall(function() return {name} end) return ok and type(v) or 'nil'"));
    }

    [Theory]
    [InlineData("CS.Engine.Resources.RootFolder")]
    [InlineData("CS.Engine.SceneManager.LoadSceneFromFile")]
    [InlineData("CS.Engine.Application.AllowOpenUrl")]
    [InlineData("CS.Engine.Input.Source")]
    public void Program_Switches_And_File_Loads_Of_Exposed_Classes_Are_Hidden(string member)
    {
        using var f = new LuaEngineFixture();
        f.Engine.Start();
        Assert.Equal("nil", f.Eval($"return type({member})"));
        Assert.Equal("string", f.Eval("return type(CS.Engine.Application.persistentDataPath)"));
    }

    [Fact]
    public void Singleton_Statics_Come_Through_The_Generic_Base()
    {
        using var f = new LuaEngineFixture();
        f.Engine.Start();
        Assert.Equal(true, f.Eval("local E = CS.Framework.Shell.LuaEngine return E.HasInstance() and E.Instance:GetEnv() ~= nil"));
    }
}
