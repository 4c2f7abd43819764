namespace Framework.Shell;

/// <summary>The managers the shell steps every frame and tears down in its fixed orders, one call per step.</summary>
/// <remarks>
/// The root object and the lifecycle reach every manager through this seam (<see cref="ShellManagers.Current"/>),
/// so the order of their calls is one list here. The managers are lazily created singletons: a step that obtains
/// one creates it on first use, a destroy step does nothing when none exists. Main thread only.
/// </remarks>
public interface IShellManagers
{
    /// <summary>The touch hub's frame step, with the frame time in seconds.</summary>
    void TouchUpdate(float deltaSeconds);

    /// <summary>The touch hub's late step.</summary>
    void TouchLateUpdate();

    void DestroyTouch();

    /// <summary>The camera manager's late step, with the frame time in seconds.</summary>
    void CameraLateUpdate(float deltaSeconds);

    void DestroyCamera();

    /// <summary>Destroys the manager of 3D models shown in UI (only the scripts' clear does).</summary>
    void DestroyUI3D();

    /// <summary>Starts the scripts (<c>require 'launch'</c>).</summary>
    void LuaStart();

    void LuaUpdate();

    void LuaLateUpdate();

    void LuaPause(bool pause);

    /// <summary>Destroys the Lua engine, which runs the scripts' exit function and disposes the environment.</summary>
    void DestroyLua();

    void JobUpdate();

    void DestroyJobs();

    /// <summary>Whether the resource manager exists; the frame step never creates it.</summary>
    bool HasResources { get; }

    /// <summary>The resource manager's frame step, with the frame time in milliseconds.</summary>
    void ResourceUpdate(float milliseconds);

    /// <summary>Obtains the resource manager (creating it, which starts the server-manifest exchange) and tells
    /// whether the content for the start script is present.</summary>
    bool ResourcesReady();

    /// <summary>Subscribes <paramref name="handler"/> to the resource manager's ready event.</summary>
    void AddReadyHandler(Action handler);

    void RemoveReadyHandler(Action handler);

    void DestroyResources();

    void DestroyVersions();

    void DestroyLanguages();

    /// <summary>Switches the native script library's five allocation logs off.</summary>
    void AllocLogsOff();

    /// <summary>The native file stream's shutdown hook.</summary>
    void FileStreamDestroy();
}
