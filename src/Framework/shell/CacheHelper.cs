using Engine;

namespace Framework.Shell;

/// <summary>Gives the scripts a fresh parent object for the objects they keep around.</summary>
public static class CacheHelper
{
    /// <summary>A new object "Cache" under the root object's <see cref="Boot.Root"/>; at the scene root without one.</summary>
    public static Transform GetRoot()
    {
        var cache = new GameObject("Cache");
        var root = Boot.GetInstance() is { } boot && boot != null ? boot.Root : null;
        if (root != null)
        {
            cache.transform.SetParent(root, false);
        }

        return cache.transform;
    }
}
