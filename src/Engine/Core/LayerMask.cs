/*
 * Wraps an int in which bit n stands for layer n, and keeps one static table of layer names for
 * the whole program. Define changes that table, and the name lookups read it.
 */
namespace Engine;

/// <summary>Layer names and bit masks.</summary>
public struct LayerMask
{
    private static readonly string[] s_names = new string[32];

    static LayerMask()
    {
        s_names[0] = "Default";
        s_names[1] = "TransparentFX";
        s_names[2] = "Ignore Raycast";
        s_names[4] = "Water";
        s_names[5] = "UI";
        s_names[8] = "UIBackground";
        s_names[9] = "UIInvisible";
        s_names[10] = "UI3DModule";
        s_names[11] = "Build";
    }

    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask mask) => mask.value;

    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>
    /// An exact, case-sensitive search that gives -1 for an unknown name.
    /// </summary>
    public static int NameToLayer(string layerName) => Array.IndexOf(s_names, layerName);

    /// <summary>
    /// An unnamed or out-of-range layer gives an empty string.
    /// </summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_names[layer] ?? string.Empty : string.Empty;

    /// <summary>
    /// Unknown names are left out, and no known name gives 0. "Water" (4) and "UI" (5) give 16 | 32
    /// = 48.
    /// </summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    /// <summary>Names a layer, as the engine settings file does.</summary>
    public static void Define(int layer, string layerName) => s_names[layer] = layerName;
}
