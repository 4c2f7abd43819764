using Framework.Cameras;
using Framework.Foundation;
using Framework.Resources;
using Platform.Native;

namespace Framework.Shell;

/// <summary>The shell's steps on the real managers.</summary>
/// <remarks>
/// The 3D-in-UI manager belongs to a subsystem that plugs its singleton in here when it exists; until then that
/// step has nothing to destroy.
/// </remarks>
public sealed class SingletonManagers : IShellManagers
{
    public static readonly SingletonManagers Instance = new();

    private SingletonManagers()
    {
    }

    public bool HasResources => ResourceManager.HasInstance();

    public void TouchUpdate(float deltaSeconds) => GliskController.Instance.Update(deltaSeconds);

    public void TouchLateUpdate() => GliskController.Instance.DoLateUpdate();

    public void DestroyTouch() => GliskController.DestroyInstance();

    public void CameraLateUpdate(float deltaSeconds) => CCameraManager.Instance.LateUpdate(deltaSeconds);

    public void DestroyCamera() => CCameraManager.DestroyInstance();

    public void DestroyUI3D()
    {
    }

    public void LuaStart() => LuaEngine.Instance.Start();

    public void LuaUpdate() => LuaEngine.Instance.Update();

    public void LuaLateUpdate() => LuaEngine.Instance.LateUpdate();

    public void LuaPause(bool pause) => LuaEngine.Instance.OnApplicationPause(pause);

    public void DestroyLua() => LuaEngine.DestroyInstance();

    public void JobUpdate() => JobManager.Instance.Update();

    public void DestroyJobs() => JobManager.DestroyInstance();

    public void ResourceUpdate(float milliseconds) => ResourceManager.Instance.Update(milliseconds);

    public bool ResourcesReady() => ResourceManager.Instance.IsReady();

    // The event's own delegate type wraps the handler; wrappers of one handler compare equal, so removal works.
    public void AddReadyHandler(Action handler) => ResourceManager.Instance.onReady += new ResourceManager.OnReady(handler);

    public void RemoveReadyHandler(Action handler)
    {
        if (ResourceManager.HasInstance())
        {
            ResourceManager.Instance.onReady -= new ResourceManager.OnReady(handler);
        }
    }

    public void DestroyResources() => ResourceManager.DestroyInstance();

    public void DestroyVersions() => VersionManager.DestroyInstance();

    public void DestroyLanguages() => MultiLanguageManager.DestroyInstance();

    public void AllocLogsOff()
    {
        Pomix.lua_logalloctab(null);
        Pomix.lua_logrehashtab(null);
        Pomix.lua_logallocstring(null);
        Pomix.lua_logallocclosure(null);
        Pomix.lua_logallocudata(null);
    }

    public void FileStreamDestroy() => FileStreamNI.Destroy();
}
