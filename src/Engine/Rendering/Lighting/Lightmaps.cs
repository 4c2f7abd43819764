namespace Engine;

/// <summary>How the baked lightmaps are laid out.</summary>
public enum LightmapsMode
{
    NonDirectional = 0,
    CombinedDirectional = 1,
}

/// <summary>One baked lightmap: colour, direction and shadow-mask textures.</summary>
public sealed class LightmapData
{
    public Texture2D? lightmapColor { get; set; }

    public Texture2D? lightmapDir { get; set; }

    public Texture2D? shadowMask { get; set; }
}

/// <summary>The scene's installed lightmaps; a renderer's <see cref="Renderer.lightmapIndex"/> indexes this list.</summary>
/// <remarks>Empty when a world starts. Main thread only.</remarks>
public static class LightmapSettings
{
    private static LightmapData[] s_lightmaps = [];

    static LightmapSettings() => FrameHost.WorldReset += () =>
    {
        s_lightmaps = [];
        lightmapsMode = LightmapsMode.NonDirectional;
    };

    /// <summary>A copy of the installed list; setting it installs a copy of the given one.</summary>
    public static LightmapData[] lightmaps
    {
        get => (LightmapData[])s_lightmaps.Clone();
        set => s_lightmaps = (LightmapData[])(value ?? []).Clone();
    }

    public static LightmapsMode lightmapsMode { get; set; }

    /// <summary>How many lightmaps are installed.</summary>
    public static int lightmapCount => s_lightmaps.Length;

    /// <summary>The installed lightmap at <paramref name="index"/>, or null outside the list (no copy is made).</summary>
    public static LightmapData? Get(int index) => index >= 0 && index < s_lightmaps.Length ? s_lightmaps[index] : null;
}

/// <summary>Recomputes the environment lighting from the sky; here each call is counted.</summary>
public static class DynamicGI
{
    static DynamicGI() => FrameHost.WorldReset += () => environmentUpdates = 0;

    /// <summary>How many times the environment lighting was recomputed since the world started.</summary>
    public static int environmentUpdates { get; private set; }

    public static void UpdateEnvironment() => environmentUpdates++;
}

/// <summary>The scene's light probes; rebuilding their tetrahedral structure is counted.</summary>
public static class LightProbes
{
    static LightProbes() => FrameHost.WorldReset += () => tetrahedralizeCount = 0;

    /// <summary>How many times the structure was rebuilt since the world started.</summary>
    public static int tetrahedralizeCount { get; private set; }

    public static void Tetrahedralize() => tetrahedralizeCount++;
}

/// <summary>Static batching: combining marks each mesh renderer below the root as part of a static batch and records the call.</summary>
/// <remarks>Meshes are not merged: drawing is the same, and a batched renderer keeps its lightmap coordinates. Main thread only.</remarks>
public static class StaticBatchingUtility
{
    private static readonly List<(GameObject Root, int Renderers)> s_calls = new();

    static StaticBatchingUtility() => FrameHost.WorldReset += s_calls.Clear;

    /// <summary>Every combine since the world started: the root and how many renderers it marked.</summary>
    public static IReadOnlyList<(GameObject Root, int Renderers)> calls => s_calls;

    /// <summary>Batches every active mesh renderer below <paramref name="staticBatchRoot"/>, the root included.</summary>
    public static void Combine(GameObject staticBatchRoot)
    {
        ArgumentNullException.ThrowIfNull(staticBatchRoot);
        var renderers = staticBatchRoot.GetComponentsInChildren<MeshRenderer>(false);
        Mark(renderers);
        s_calls.Add((staticBatchRoot, renderers.Length));
    }

    /// <summary>Batches the mesh renderers of <paramref name="gos"/> under <paramref name="staticBatchRoot"/>.</summary>
    public static void Combine(GameObject[] gos, GameObject staticBatchRoot)
    {
        ArgumentNullException.ThrowIfNull(gos);
        ArgumentNullException.ThrowIfNull(staticBatchRoot);
        var renderers = gos.Where(g => g != null).Select(g => g.GetComponent<MeshRenderer>()).Where(r => r != null).Select(r => r!).ToArray();
        Mark(renderers);
        s_calls.Add((staticBatchRoot, renderers.Length));
    }

    private static void Mark(IEnumerable<MeshRenderer> renderers)
    {
        foreach (var r in renderers)
        {
            r.isPartOfStaticBatch = true;
        }
    }
}

/// <summary>Draws a camera's sky from its own material instead of the render settings' one.</summary>
public sealed class Skybox : Behaviour
{
    public Material? material { get; set; }
}
