namespace Engine;

public static partial class SceneManager
{
    private static string? s_builtinSceneFolder;

    /// <summary>The folder of the program's own scenes ("Scenes" beside the program unless set), found by name after open bundles.</summary>
    public static string BuiltinSceneFolder
    {
        get => s_builtinSceneFolder ?? Path.Combine(AppContext.BaseDirectory, "Scenes");
        set => s_builtinSceneFolder = value;
    }

    /// <summary>Loads a scene by name (file name without extension) or asset path from the open bundles or the
    /// program's scene folder, in the next frame. Single replaces every loaded scene but the persistent one.</summary>
    /// <remarks>The scenes loaded now stay until the frame ends. At the start of the next frame the new objects are
    /// built, the old scenes unloaded, then the new ones validate, wake in pre-order and <see cref="sceneLoaded"/> is
    /// raised; loads asked in one frame run in the order asked. A scene that is not found logs an error and changes
    /// nothing (checked now, and again when the load runs).</remarks>
    public static void LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        MainThread.EnsureMainThread();
        if (FindSceneText(sceneName) is null)
        {
            LogNotFound(sceneName);
            return;
        }

        ContentScheduler.ScheduleIn(1, () =>
        {
            if (FindSceneText(sceneName) is { } found)
            {
                Build(found.Name, found.Path, found.Text, found.Resolver, mode);
            }
            else
            {
                LogNotFound(sceneName);
            }
        });
    }

    /// <summary>Loads a scene file (such as the program's start scene) now; null with an error when it cannot be read.</summary>
    public static Scene? LoadSceneFromFile(string path, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(path);
        MainThread.EnsureMainThread();
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Log(LogLevel.Error, $"Scene file {path} cannot be read: {e.Message}");
            return null;
        }

        return Build(Path.GetFileNameWithoutExtension(path), path, text, new FolderResolver(Path.GetDirectoryName(path)!), mode);
    }

    /// <summary>Loads the scene in a later frame; null (with an error) when no open bundle or scene folder holds it.</summary>
    /// <remarks>With <see cref="AsyncOperation.allowSceneActivation"/> false the operation waits at 0.9 until it is set.</remarks>
    public static AsyncOperation? LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        if (FindSceneText(sceneName) is null)
        {
            LogNotFound(sceneName);
            return null;
        }

        var op = new ContentOperation();
        void Finish()
        {
            if (!op.allowSceneActivation)
            {
                op.Report(0.9f);
                ContentScheduler.ScheduleIn(1, Finish);
                return;
            }

            if (FindSceneText(sceneName) is { } found)
            {
                Build(found.Name, found.Path, found.Text, found.Resolver, mode);
            }
            else
            {
                LogNotFound(sceneName);
            }

            op.Complete();
        }

        ContentScheduler.Schedule(Finish);
        return op;
    }

    public static AsyncOperation? UnloadSceneAsync(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        var scene = GetSceneByName(sceneName);
        if (scene == null)
        {
            EngineLog.Log(LogLevel.Error, $"Scene '{sceneName}' is not loaded and cannot be unloaded.");
            return null;
        }

        return UnloadSceneAsync(scene);
    }

    /// <summary>Unloads a loaded scene in a later frame; null when it is not loaded or is the last one.</summary>
    public static AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!s_scenes.Contains(scene))
        {
            EngineLog.Log(LogLevel.Error, $"Scene '{scene.name}' is not loaded and cannot be unloaded.");
            return null;
        }

        if (s_scenes.Count <= 1)
        {
            EngineLog.Log(LogLevel.Warning, $"Unloading the last loaded scene {scene.name} is not supported.");
            return null;
        }

        var op = new ContentOperation();
        ContentScheduler.Schedule(() =>
        {
            if (s_scenes.Contains(scene))
            {
                UnloadNow(scene);
            }

            op.Complete();
        });
        return op;
    }

    private static Scene? Build(string name, string path, string text, IAssetResolver resolver, LoadSceneMode mode)
    {
        ContentTypes.EnsureRegistered();
        var scene = new Scene(name, path);
        var ctx = new TemplateContext(path, resolver);
        List<GameObject> roots;
        try
        {
            using var doc = TemplateDocument.Parse(text, ctx);
            roots = TemplateBuilder.Build(doc, scene, ctx);
        }
        catch (TemplateFormatException e)
        {
            EngineLog.Log(LogLevel.Error, $"Scene '{name}' cannot be loaded: {e.Message}");
            return null;
        }

        // The new scene is active before the old ones go, so unloading them leaves no empty placeholder scene behind.
        s_scenes.Add(scene);
        if (mode == LoadSceneMode.Single)
        {
            s_active = scene;
            UnloadAllButPersistent(scene);
        }

        World.WakeTrees(roots);
        RaiseSceneLoaded(scene, mode);
        return scene;
    }

    private static (string Name, string Path, string Text, IAssetResolver Resolver)? FindSceneText(string sceneName)
    {
        ContentTypes.EnsureRegistered();
        if (AssetBundle.FindScene(sceneName) is { } inBundle)
        {
            var (bundle, entry) = inBundle;
            return (Path.GetFileNameWithoutExtension(entry.Path), entry.Path, bundle.ReadText(entry), bundle);
        }

        var folder = BuiltinSceneFolder;
        var file = Path.Combine(folder, Path.GetFileNameWithoutExtension(sceneName) + ".vessa");
        if (Directory.Exists(folder) && File.Exists(file))
        {
            return (Path.GetFileNameWithoutExtension(file), file, File.ReadAllText(file), new FolderResolver(folder));
        }

        return null;
    }

    private static void LogNotFound(string sceneName) => EngineLog.Log(LogLevel.Error,
        $"Scene '{sceneName}' couldn't be loaded because it is not in the program's scenes or the AssetBundle has not been loaded.");

    /// <summary>References of a scene file: the open bundles first, then built-in resources.</summary>
    private sealed class FolderResolver(string folder) : IAssetResolver
    {
        public string Origin => folder;

        public Object? ResolveAsset(string path, Type type)
        {
            foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
            {
                if (((IAssetResolver)bundle).ResolveAsset(path, type) is { } found)
                {
                    return found;
                }
            }

            return Resources.Load(AssetKinds.TryFromPath(path, out _) ? Path.ChangeExtension(path, null) : path, type);
        }
    }
}
