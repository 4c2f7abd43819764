/*
 * Gives UI tests a frame-stepped engine and a running Lua engine without any resource manager, for
 * objects built by hand. The constructor starts the host before Lua, and Dispose takes them down
 * in reverse. Scripts report back through the global function note, whose entries Log reads out in
 * order.
 */
using Engine;
using Engine.UI;
using Framework.Tests.Shell;
using Platform.Lua;

namespace Framework.Tests.UI;

/// <summary>A stepped engine world with a started Lua engine over an in-memory launch script, and small builders of UI objects.</summary>
internal sealed class UIScene : IDisposable
{
    public UIScene(string launch = "")
    {
        Host = FrameHost.Start();
        // The log table and note come before the launch text, so the launch script can already
        // call note.
        Lua = new ShellLua("log = {}\nfunction note(s) log[#log + 1] = s end\n" + launch);
        Lua.Engine.Start();
    }

    public FrameHost Host { get; }

    public ShellLua Lua { get; }

    public LuaTable Table(string name) => Lua.Engine.GetEnv()!.Global.Get<LuaTable>(name)!;

    public object? Eval(string code) => Lua.Eval(code);

    public List<string> Log()
    {
        var log = Table("log");
        // Lua arrays count from 1, so the range starts there; an empty log gives an empty list.
        return Enumerable.Range(1, log.Length).Select(i => log.Get<string>(i)!).ToList();
    }

    public bool Logged(string text) => Host.Log.Entries.Any(e => e.Text.Contains(text, StringComparison.Ordinal));

    public int LogCount(string text) => Host.Log.Entries.Count(e => e.Text.Contains(text, StringComparison.Ordinal));

    public static GameObject Node(string name, GameObject? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent != null)
        {
            // With false the child keeps its local values under the new parent instead of being
            // adjusted to hold its world position.
            go.transform.SetParent(parent.transform, false);
        }

        return go;
    }

    public static T Child<T>(GameObject parent, string name)
        where T : Component, new() => Node(name, parent).AddComponent<T>();

    public void Dispose()
    {
        try
        {
            // The finally block shuts the host down even when closing Lua throws, so a failed test
            // does not leave its world to the next one.
            Lua.Dispose();
        }
        finally
        {
            Host.Dispose();
        }
    }
}
