namespace Engine;

/// <summary>Built-in resources: read-only assets in the folder "Resources" beside the program, loaded by path without extension.</summary>
/// <remarks>
/// The extension of the file found gives its kind, as in bundles: "Prefabs/Earth" finds "Prefabs/Earth.prefab".
/// JSON data such as "BuildSettingsAsset" (a "BuildSettingsAsset.json" file) loads as a <see cref="TextAsset"/>,
/// which its reader parses. Loaded objects are kept until <see cref="UnloadUnusedAssets"/>; after it, assets that
/// nothing references any more are dropped and load afresh. Main thread only.
/// </remarks>
public static partial class Resources
{
    private static readonly Dictionary<string, Object[]> s_cache = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, WeakReference<Object[]>> s_released = new(StringComparer.Ordinal);

    // An asset still referenced keeps the whole set its file yielded (a picture's texture and sprites) reachable.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Object, Object[]> s_keepTogether = new();
    private static string? s_root;

    static Resources()
    {
        ContentTypes.EnsureRegistered();
        FrameHost.WorldReset += () =>
        {
            s_cache.Clear();
            s_released.Clear();
        };
    }

    /// <summary>The resource folder; "Resources" beside the program unless set (tests point it elsewhere).</summary>
    public static string RootFolder
    {
        get => s_root ?? Path.Combine(AppContext.BaseDirectory, "Resources");
        set
        {
            s_root = value;
            s_cache.Clear();
            s_released.Clear();
        }
    }

    public static Object? Load(string path) => Load(path, typeof(Object));

    public static T? Load<T>(string path)
        where T : Object => Load(path, typeof(T)) as T;

    /// <summary>The first file at <paramref name="path"/> (without extension) that yields a <paramref name="systemTypeInstance"/>, or null.</summary>
    public static Object? Load(string path, Type systemTypeInstance)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(systemTypeInstance);
        MainThread.EnsureMainThread();
        foreach (var file in Candidates(path))
        {
            var found = AssetImporters.Select(ObjectsOf(file), systemTypeInstance);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public static ResourceRequest LoadAsync(string path) => LoadAsync(path, typeof(Object));

    public static ResourceRequest LoadAsync<T>(string path)
        where T : Object => LoadAsync(path, typeof(T));

    /// <summary>Loads in a later frame; the request's asset is null when nothing was found.</summary>
    public static ResourceRequest LoadAsync(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        var request = new ResourceRequest();
        ContentScheduler.Schedule(() => request.Complete(Load(path, type)));
        return request;
    }

    public static Object[] LoadAll(string path) => LoadAll(path, typeof(Object));

    public static T[] LoadAll<T>(string path)
        where T : Object => LoadAll(path, typeof(T)).Cast<T>().ToArray();

    /// <summary>Every object of <paramref name="systemTypeInstance"/> in the folder <paramref name="path"/> (and below), or
    /// yielded by the file at <paramref name="path"/>; files in ordinal order of their paths.</summary>
    public static Object[] LoadAll(string path, Type systemTypeInstance)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(systemTypeInstance);
        MainThread.EnsureMainThread();
        var files = new List<string>(Candidates(path));
        var folder = Resolve(path);
        if (folder != null && Directory.Exists(folder))
        {
            files.AddRange(Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
                .Where(f => AssetKinds.TryFromPath(f, out _))
                .OrderBy(f => f, StringComparer.Ordinal));
        }

        return files.Distinct(StringComparer.Ordinal)
            .SelectMany(ObjectsOf)
            .Where(systemTypeInstance.IsInstanceOfType)
            .ToArray();
    }

    /// <summary>Forgets a loaded asset; a later load reads it again. Scene objects cannot be unloaded this way.</summary>
    public static void UnloadAsset(Object assetToUnload)
    {
        ArgumentNullException.ThrowIfNull(assetToUnload);
        if (assetToUnload is GameObject or Component or AssetBundle)
        {
            EngineLog.Log(LogLevel.Error,
                "UnloadAsset may only be used on individual assets and can not be used on GameObject's / Components / AssetBundles");
            return;
        }

        foreach (var (key, objects) in s_cache.ToArray())
        {
            if (objects.Contains(assetToUnload))
            {
                s_cache.Remove(key);
            }
        }
    }

    /// <summary>Raised after <see cref="UnloadUnusedAssets"/> has let go of the assets and collected the released
    /// memory; the window back-end then frees the GPU copies of the textures that are gone.</summary>
    public static event Action? unusedAssetsUnloaded;

    /// <summary>In the next frame, lets go of every loaded asset that nothing else references, and of the GPU copies
    /// of textures nothing references any more.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var op = new ContentOperation();
        ContentScheduler.Schedule(() =>
        {
            ReleaseCache();

            // What nothing references is collected now, so that the GPU copies of its textures can go with it.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            try
            {
                unusedAssetsUnloaded?.Invoke();
            }
            finally
            {
                op.Complete();
            }
        });
        return op;
    }

    // Apart from the collection that follows it, so that no local of this step keeps a released asset reachable.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void ReleaseCache()
    {
        foreach (var (key, objects) in s_cache)
        {
            foreach (var o in objects)
            {
                s_keepTogether.AddOrUpdate(o, objects);
            }

            s_released[key] = new WeakReference<Object[]>(objects);
        }

        s_cache.Clear();
    }

    /// <summary>The asset files at <paramref name="path"/> (without extension), ordinal by file name.</summary>
    private static IEnumerable<string> Candidates(string path)
    {
        var full = Resolve(path);
        if (full == null)
        {
            return [];
        }

        var folder = Path.GetDirectoryName(full)!;
        var stem = Path.GetFileName(full);
        if (!Directory.Exists(folder) || stem.Length == 0)
        {
            return [];
        }

        return Directory.EnumerateFiles(folder)
            .Where(f => string.Equals(Path.GetFileNameWithoutExtension(f), stem, StringComparison.OrdinalIgnoreCase)
                        && AssetKinds.TryFromPath(f, out _))
            .OrderBy(f => string.Equals(Path.GetFileNameWithoutExtension(f), stem, StringComparison.Ordinal) ? 0 : 1)
            .ThenBy(f => f, StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>The full path of a resource path, or null when it would leave the resource folder.</summary>
    /// <remarks>Folder names match in any letter case (an exact match first), as resource paths do in the engine.</remarks>
    private static string? Resolve(string path)
    {
        var root = Path.GetFullPath(RootFolder);
        var full = Path.GetFullPath(Path.Combine(root, path.Replace('\\', '/').TrimStart('/')));
        if (full != root && !full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return null;
        }

        var current = root;
        var parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < parts.Length; i++)
        {
            var exact = Path.Combine(current, parts[i]);
            if (Directory.Exists(exact) || !Directory.Exists(current))
            {
                current = exact;
                continue;
            }

            var folder = Directory.EnumerateDirectories(current)
                .Where(d => string.Equals(Path.GetFileName(d), parts[i], StringComparison.OrdinalIgnoreCase))
                .Order(StringComparer.Ordinal)
                .FirstOrDefault();
            current = folder ?? exact;
        }

        return current;
    }

    private static Object[] ObjectsOf(string file)
    {
        if (s_cache.TryGetValue(file, out var cached))
        {
            return cached;
        }

        if (s_released.Remove(file, out var weak) && weak.TryGetTarget(out var alive))
        {
            s_cache[file] = alive;
            return alive;
        }

        AssetKinds.TryFromPath(file, out var kind);
        var objects = AssetImporters.Import(new AssetSource(file, kind, () => File.ReadAllBytes(file), ReadMeta(file), Resolver.Instance));
        s_cache[file] = objects;
        return objects;
    }
}
