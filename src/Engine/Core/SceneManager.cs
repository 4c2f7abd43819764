namespace Engine;

/// <summary>The loaded scenes, the active one, and the persistent scene of objects kept across loads.</summary>
/// <remarks>Scene loading from bundles lives in a further part of this class. Main thread only.</remarks>
public static partial class SceneManager
{
    private static readonly List<Scene> s_scenes = new();
    private static Scene s_active = null!;
    private static Scene s_persistent = null!;

    static SceneManager() => Reset();

    /// <summary>Raised after a scene has loaded and its objects have woken.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;

    public static event Action<Scene>? sceneUnloaded;

    public static int sceneCount => s_scenes.Count;

    public static Scene GetActiveScene() => s_active;

    public static Scene GetSceneAt(int index) => s_scenes[index];

    public static Scene? GetSceneByName(string name) => s_scenes.FirstOrDefault(s => s.name == name);

    public static bool SetActiveScene(Scene scene)
    {
        if (!s_scenes.Contains(scene))
        {
            return false;
        }

        s_active = scene;
        return true;
    }

    /// <summary>Creates an empty scene and adds it to the loaded ones.</summary>
    public static Scene CreateScene(string name)
    {
        var scene = new Scene(name, name);
        s_scenes.Add(scene);
        return scene;
    }

    /// <summary>The scene new objects are created in: the one being loaded, else the active one.</summary>
    internal static Scene CreationScene => s_loading ?? s_active;

    private static Scene? s_loading;

    /// <summary>Routes new objects into <paramref name="scene"/> while a scene is being built.</summary>
    internal static IDisposable BeginBuilding(Scene scene)
    {
        var previous = s_loading;
        s_loading = scene;
        return new Restore(() => s_loading = previous);
    }

    internal static void RaiseSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        var handlers = sceneLoaded;
        if (handlers == null)
        {
            return;
        }

        foreach (Action<Scene, LoadSceneMode> h in handlers.GetInvocationList())
        {
            try
            {
                h(scene, mode);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    /// <summary>Destroys every root of every loaded scene but the persistent one, then drops those scenes.</summary>
    internal static void UnloadAllButPersistent(Scene keep)
    {
        foreach (var scene in s_scenes.ToArray())
        {
            if (scene == s_persistent || scene == keep)
            {
                continue;
            }

            UnloadNow(scene);
        }
    }

    internal static void UnloadNow(Scene scene)
    {
        foreach (var root in scene.GetRootGameObjects())
        {
            World.DestroyNow(root);
        }

        scene.isLoaded = false;
        s_scenes.Remove(scene);
        if (s_active == scene)
        {
            s_active = s_scenes.FirstOrDefault(s => s != s_persistent) ?? CreateScene("Untitled");
        }

        try
        {
            sceneUnloaded?.Invoke(scene);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    internal static void MoveToPersistent(GameObject root)
    {
        if (root.transform.parent != null)
        {
            EngineLog.Log(LogLevel.Warning, "DontDestroyOnLoad only works for root GameObjects.");
            return;
        }

        root.Scene.RemoveRoot(root);
        s_persistent.AddRoot(root);
    }

    /// <summary>Whether a root object belongs to a loaded scene (or the persistent one), so queries may see it.</summary>
    internal static bool IsQueried(GameObject root)
    {
        var scene = root.Scene;
        return !root.IsDestroyed && (ReferenceEquals(scene, s_persistent) || s_scenes.Contains(scene));
    }

    /// <summary>The place of a root object in the order <see cref="AllRootObjects"/> walks them.</summary>
    internal static (int Scene, int Root) RootPlace(GameObject root)
    {
        var scene = root.Scene;
        int index = ReferenceEquals(scene, s_persistent) ? s_scenes.Count : s_scenes.IndexOf(scene);
        int place = -1;
        for (int i = 0; i < scene.Roots.Count; i++)
        {
            if (ReferenceEquals(scene.Roots[i], root))
            {
                place = i;
                break;
            }
        }

        return (index, place);
    }

    internal static IEnumerable<GameObject> AllRootObjects()
    {
        foreach (var scene in s_scenes.Append(s_persistent).ToArray())
        {
            foreach (var root in scene.Roots.ToArray())
            {
                if (!root.IsDestroyed)
                {
                    yield return root;
                }
            }
        }
    }

    internal static GameObject? FindActive(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        bool rooted = name[0] == '/';
        var parts = name.TrimStart('/').Split('/', 2);
        foreach (var root in AllRootObjects())
        {
            IEnumerable<GameObject> candidates = rooted ? [root] : root.EnumerateSubtree(includeInactive: false);
            foreach (var go in candidates)
            {
                if (!go.ActiveInHierarchyCached || go.NameForLog != parts[0])
                {
                    continue;
                }

                if (parts.Length == 1)
                {
                    return go;
                }

                var t = go.transform.Find(parts[1]);
                if (t != null && t.gameObject.ActiveInHierarchyCached)
                {
                    return t.gameObject;
                }
            }
        }

        return null;
    }

    internal static void Reset()
    {
        s_scenes.Clear();
        s_loading = null;
        sceneLoaded = null;
        sceneUnloaded = null;
        s_active = CreateScene("Untitled");
        s_persistent = new Scene("DontDestroyOnLoad", "DontDestroyOnLoad");
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
