/*
 * Opens a Lua environment on a started resource manager and checks what scripts can do with it:
 * set mainLoad and load an asset by name, but neither read nor assign onDownLoading. The
 * constructor registers the types the scripts work with, and each DoString runs against the same
 * environment and manager singleton.
 */
using Framework.Foundation;
using Framework.Resources;
using Platform.Lua;

namespace Framework.Tests.ResourceManagement;

/// <summary>What the scripts reach of the resource manager through the binding.</summary>
public sealed class ScriptAccessTests : IDisposable
{
    private readonly ManagerWorld _world = new();
    private readonly LuaEnv _env;

    public ScriptAccessTests()
    {
        var registry = new LuaTypeRegistry().AddPlainTypes()
            .Add(typeof(Singleton<>), typeof(ResourceManager), typeof(ResHandle), typeof(Loader), typeof(LoadType));
        _env = new LuaEnv(new LuaEnvOptions
        {
            Registry = registry,
            PersistentDataPath = _world.Res.Temp.Combine("lua-data"),
            StreamingAssetsPath = _world.Res.Temp.Combine("lua-streaming"),
        });
    }

    public void Dispose()
    {
        // The environment goes first, while the world whose temporary folder holds its data paths
        // still exists.
        _env.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void Scripts_Load_By_Name_But_Cannot_Reach_The_Worker_Thread_Event()
    {
        _world.Start(new ContentKit().Templates("ui_ab", Placement.Local, "assets/ui/panel.prefab"));

        var results = _env.DoString("""
            local rm = CS.Framework.Resources.ResourceManager.Instance
            rm.mainLoad = 2
            local h = rm:AsyncLoadAsset("panel.prefab")
            return rm.mainLoad, h:GetPath()
            """);
        var read = _env.DoString("return CS.Framework.Resources.ResourceManager.Instance.onDownLoading");
        // A name that does not exist serves as the yardstick: reading the event must give the same
        // as reading an unknown member, without the test fixing what that is.
        var unknown = _env.DoString("return CS.Framework.Resources.ResourceManager.Instance.noSuchMember");
        var error = Assert.Throws<LuaException>(() => _env.DoString(
            "CS.Framework.Resources.ResourceManager.Instance.onDownLoading = function(size) end"));

        Assert.Equal(2L, Convert.ToInt64(results[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("assets/ui/panel.prefab", results[1]);
        Assert.Equal(unknown, read);
        Assert.Contains("onDownLoading", error.Message, StringComparison.Ordinal);
        Assert.Null(_world.Manager.onDownLoading);
    }
}
