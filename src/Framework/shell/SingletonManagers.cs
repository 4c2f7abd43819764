using Framework.Cameras;
using Framework.Resources;
using Platform.Native;

namespace Framework.Shell;

/// <summary>The shell's steps on the real managers.</summary>
/// <remarks>
/// The shell steps every manager of the subsystems below it: touch hub, camera manager and the 3D-in-UI manager.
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

    public void DestroyUI3D() => Framework.UI.UI3DManager.DestroyInstance();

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
