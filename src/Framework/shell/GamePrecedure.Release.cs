using Engine;
using Framework.Foundation;

namespace Framework.Shell;

// The full release, the scripts' clear, and disposal.
public sealed partial class GamePrecedure
{
    /// <summary>Releases every manager in the fixed order; an error stops the release at that step (logged), leaving
    /// the later managers alive and the application released.</summary>
    /// <remarks>What stays: the root object with its scheduler, HTTP manager and bridge, this object with its option,
    /// the configuration, the constants and stored settings, and every scene object outside "/Root".</remarks>
    /// <exception cref="Platform.Lua.LuaScriptException">Called from a script.</exception>
    public void Release()
    {
        LuaEngine.ThrowIfCalledFromScript();
        var managers = ShellManagers.Current;
        try
        {
            ShowMaskCamera(true);
            IsDisposing = true;
            bReleased = true;
            managers.DestroyCamera();
            managers.DestroyTouch();
            DisposeBridge();

            // Scripts may set the callback, so it runs while their environment still exists.
            var end = OnReleaseEnd;
            OnReleaseEnd = null;
            end?.Invoke();
            managers.DestroyLua();
            DestroyRootChildren();
            managers.DestroyJobs();
            managers.DestroyResources();
            managers.DestroyVersions();
            managers.DestroyLanguages();
            ErrorSystem.Reset();
            managers.FileStreamDestroy();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            IsDisposing = false;
        }
        catch (Exception e)
        {
            IsDisposing = false;
            Logger.LogException(e);
        }
    }

    /// <summary>The scripts' clear: the 3D-in-UI manager, the camera manager, the touch hub and the children of "/Root".</summary>
    public void Clear()
    {
        var managers = ShellManagers.Current;
        managers.DestroyUI3D();
        managers.DestroyCamera();
        managers.DestroyTouch();
        DestroyRootChildren();
    }

    /// <summary>A managed collection, then the engine drops the assets nothing references.</summary>
    public void GCCollect()
    {
        GC.Collect();
        Engine.Resources.UnloadUnusedAssets();
    }

    /// <summary>The full release, then the singleton's own disposal.</summary>
    /// <exception cref="Platform.Lua.LuaScriptException">Called from a script.</exception>
    public override void Dispose()
    {
        LuaEngine.ThrowIfCalledFromScript();
        Release();
        base.Dispose();
    }

    /// <summary>The bridge's cached script handles go before the Lua engine disposes their environment; a start scene
    /// without the bridge has none to drop.</summary>
    private static void DisposeBridge()
    {
        var bridge = PlatformManager.Instance;
        if (bridge != null)
        {
            bridge.Dispose();
        }
        else
        {
            Logger.LogWarning("No platform bridge to dispose");
        }
    }

    private static void DestroyRootChildren()
    {
        var root = GameObject.Find("/Root");
        if (root != null)
        {
            root.transform.DestroyChildren();
        }
    }
}
