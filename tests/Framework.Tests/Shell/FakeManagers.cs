using System.Globalization;
using Framework.Shell;

namespace Framework.Tests.Shell;

/// <summary>Managers that record every call the shell makes on them, in order, and can fail a chosen call.</summary>
internal sealed class FakeManagers : IShellManagers
{
    private readonly List<Action> _readyHandlers = [];

    public CallRecorder Calls { get; } = new();

    /// <summary>Runs inside the named call before it is recorded; throwing from it fails the call.</summary>
    public Dictionary<string, Action> During { get; } = new(StringComparer.Ordinal);

    /// <summary>What <see cref="ResourcesReady"/> answers.</summary>
    public bool Ready { get; set; }

    public bool HasResources { get; set; }

    /// <summary>Whether the scripts run: set by <see cref="LuaStart"/>, cleared by <see cref="DestroyLua"/>.</summary>
    public bool LuaStarted { get; private set; }

    public int ReadyHandlerCount => _readyHandlers.Count;

    /// <summary>The resource manager reports ready: a copy of the handler list runs, as a multicast event does.</summary>
    public void RaiseReady()
    {
        Ready = true;
        foreach (var handler in _readyHandlers.ToArray())
        {
            handler();
        }
    }

    /// <summary>The calls since the last take, without the frame-time arguments.</summary>
    public string[] TakeNames() => Calls.Take().Select(c => c.Split(' ')[0]).ToArray();

    public void TouchUpdate(float deltaSeconds) => Call("touch.update", deltaSeconds);

    public void TouchLateUpdate() => Call("touch.late");

    public void DestroyTouch() => Call("touch.destroy");

    public void CameraLateUpdate(float deltaSeconds) => Call("camera.late", deltaSeconds);

    public void DestroyCamera() => Call("camera.destroy");

    public void DestroyUI3D() => Call("ui3d.destroy");

    public void LuaStart()
    {
        Call("lua.start");
        LuaStarted = true;
    }

    public void LuaUpdate() => Call("lua.update");

    public void LuaLateUpdate() => Call("lua.late");

    public void LuaPause(bool pause) => Call("lua.pause", pause);

    public void DestroyLua()
    {
        Call("lua.destroy");
        LuaStarted = false;
    }

    public void JobUpdate() => Call("jobs.update");

    public void DestroyJobs() => Call("jobs.destroy");

    public void ResourceUpdate(float milliseconds) => Call("resources.update", milliseconds);

    public bool ResourcesReady()
    {
        Call("resources.ready");
        return Ready;
    }

    public void AddReadyHandler(Action handler)
    {
        Call("resources.subscribe");
        _readyHandlers.Add(handler);
    }

    public void RemoveReadyHandler(Action handler)
    {
        Call("resources.unsubscribe");
        _readyHandlers.Remove(handler);
    }

    public void DestroyResources() => Call("resources.destroy");

    public void DestroyVersions() => Call("versions.destroy");

    public void DestroyLanguages() => Call("languages.destroy");

    public void AllocLogsOff() => Call("alloclogs.off");

    public void FileStreamDestroy() => Call("filestream.destroy");

    private void Call(string name, object? arg = null)
    {
        if (During.TryGetValue(name, out var action))
        {
            action();
        }

        Calls.Add(arg == null ? name : name + " " + Convert.ToString(arg, CultureInfo.InvariantCulture));
    }
}
