using Engine;
using Engine.UI;
using Framework.Resources;
using Framework.Tests.ResourceManagement;
using Framework.Tests.Shell;
using Framework.UI;
using Platform.Lua;

namespace Framework.Tests.UI;

/// <summary>A resource manager over UI templates, a started Lua engine, a main camera and an event system on an
/// 800 × 600 screen; steps frames and clicks through the engine's input.</summary>
internal sealed class UIWorld : IDisposable
{
    private readonly ManagerWorld _world = new();
    private readonly ShellLua _lua;

    public UIWorld(string launch = "", int depths = 8, int skip = -1, Action<ContentKit>? more = null)
    {
        Screen.SetFramebufferSize(800, 600);
        var kit = new ContentKit().Bundle("ui_ab", Placement.Local,
            ("assets/ui/uiroot.prefab", AssetKind.Prefab, ContentKit.Bytes(UITemplates.Root(depths, skip))),
            ("assets/ui/page_a.prefab", AssetKind.Prefab, ContentKit.Bytes(UITemplates.Page("PageA"))),
            ("assets/ui/page_b.prefab", AssetKind.Prefab, ContentKit.Bytes(UITemplates.Page("PageB"))),
            ("assets/ui/lockpanel.prefab", AssetKind.Prefab, ContentKit.Bytes(UITemplates.LockPanel)),
            ("assets/ui/toppanel.prefab", AssetKind.Prefab, ContentKit.Bytes(UITemplates.TopPanel)));
        more?.Invoke(kit);
        _world.Start(kit);
        var main = new GameObject("Main Camera") { tag = "MainCamera" };
        MainCamera = main.AddComponent<Camera>();
        var events = new GameObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();
        _lua = new ShellLua("log = {}\nfunction note(s) log[#log + 1] = s end\n" + launch);
        _lua.Engine.Start();
    }

    public FrameHost Host => _world.Host;

    public ResourceManager Manager => _world.Manager;

    public Camera MainCamera { get; }

    public object? Eval(string code) => _lua.Eval(code);

    /// <summary>A script-only restart: a new Lua environment runs the launch script again.</summary>
    public void RestartScripts() => _lua.Engine.Restart();

    /// <summary>Destroys the resource manager, as the release does; records still held are reported then.</summary>
    public void DestroyManager() => ResourceManager.DestroyInstance();

    public LuaTable Table(string name) => _lua.Engine.GetEnv()!.Global.Get<LuaTable>(name)!;

    public List<string> Log()
    {
        var log = Table("log");
        return Enumerable.Range(1, log.Length).Select(i => log.Get<string>(i)!).ToList();
    }

    public bool Logged(string text) => _world.Logged(text);

    public int LogCount(string text) => _world.Count(text);

    public bool Until(Func<bool> done, int max = 30) => _world.Until(done, max);

    public void Frames(int n = 1) => _world.Frames(n);

    /// <summary>Loads the UI root through the manager and builds a layer manager on it.</summary>
    public UILayerManagerHelper Layers()
    {
        var handle = Manager.AsyncLoadAsset("uiroot.prefab");
        Assert.True(Until(handle.Ready));
        return new UILayerManagerHelper(8, handle);
    }

    /// <summary>Loads a page through the facade and waits for it.</summary>
    public UIView Page(string file)
    {
        GameObject? page = null;
        UIHelper.GetGameObject(file, go => page = go);
        Assert.True(Until(() => page != null));
        return page!.GetComponent<UIView>()!;
    }

    /// <summary>A press and release at the screen point, one frame each.</summary>
    public void Click(float x, float y)
    {
        Host.Input!.MoveMouse(x, y).Press(0, false);
        Host.Step();
        Host.Input.Press(0, true);
        Host.Step();
        Host.Input.Press(0, false);
        Host.Step();
    }

    public void Dispose()
    {
        try
        {
            _lua.Dispose();
        }
        finally
        {
            _world.Dispose();
        }
    }
}
