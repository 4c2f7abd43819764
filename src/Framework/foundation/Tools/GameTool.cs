using Engine;

namespace Framework.Foundation;

/// <summary>Static tools for scene objects (activation, copies, children, layers, destruction, messages, lookups,
/// camera view sides) and for text (line breaking, device information, stored settings, key captions).</summary>
/// <remarks>
/// Operations that say so tolerate a missing (null or destroyed) argument; every other one needs its arguments to
/// exist. Main thread only: <see cref="GetSides(Camera)"/> and <see cref="GetWorldCorners(Camera)"/> hand out one
/// shared array.
/// </remarks>
public static partial class GameTool
{
    /// <summary>Display names of component types, filled by <see cref="AddChild{T}(GameObject)"/>.</summary>
    internal static readonly Dictionary<Type, string> mTypeNames = new();

    /// <summary>The one result array of <see cref="GetSides(Camera)"/> and <see cref="GetWorldCorners(Camera)"/>.</summary>
    internal static readonly Vector3[] mSides = new Vector3[4];

    /// <summary>Active in the hierarchy.</summary>
    public static bool IsActive(GameObject gameObject) => gameObject.activeInHierarchy;

    /// <summary>True when the behaviour exists, is enabled and its object is active in the hierarchy.</summary>
    public static bool IsActive(Behaviour? behaviour) =>
        behaviour != null && behaviour.enabled && behaviour.gameObject.activeInHierarchy;

    /// <inheritdoc cref="IsActive(Behaviour)"/>
    public static bool GetActive(Behaviour? behaviour) => IsActive(behaviour);

    /// <summary>False for a missing object, else whether it is active in the hierarchy.</summary>
    public static bool GetActive(GameObject? gameObject) => gameObject != null && gameObject.activeInHierarchy;

    /// <summary>Sets the object's own active flag.</summary>
    public static void SetActiveSelf(GameObject gameObject, bool state) => gameObject.SetActive(state);

    /// <summary>Switches the object on; in compatibility mode, when none of its direct children is on, switches them
    /// all on the same way, so a subtree whose children were all off comes back level by level.</summary>
    public static void Activate(Transform transform, bool compatibilityMode = false)
    {
        transform.gameObject.SetActive(true);
        if (!compatibilityMode)
        {
            return;
        }

        int count = transform.childCount;
        for (int i = 0; i < count; i++)
        {
            if (transform.GetChild(i).gameObject.activeSelf)
            {
                return;
            }
        }

        for (int i = 0; i < count; i++)
        {
            Activate(transform.GetChild(i), true);
        }
    }

    /// <summary>Clears the object's own flag; its children keep theirs.</summary>
    public static void Deactivate(Transform transform) => transform.gameObject.SetActive(false);

    /// <summary><see cref="Activate"/> or <see cref="Deactivate"/>; nothing for a missing object.</summary>
    public static void SetActive(GameObject? gameObject, bool state, bool compatibilityMode = true)
    {
        if (gameObject == null)
        {
            return;
        }

        if (state)
        {
            Activate(gameObject.transform, compatibilityMode);
        }
        else
        {
            Deactivate(gameObject.transform);
        }
    }

    public static void SetActive(bool bActive, Transform? transform) =>
        SetActive(transform == null ? null : transform.gameObject, bActive, true);

    public static void SetActive(bool bActive, GameObject? gameObject) => SetActive(gameObject, bActive, true);

    /// <summary>The same for each element in order; nothing for a missing array.</summary>
    public static void SetActive(bool bActive, Transform?[]? transforms)
    {
        if (transforms == null)
        {
            return;
        }

        foreach (var t in transforms)
        {
            SetActive(bActive, t);
        }
    }

    /// <summary>The same for each element in order; nothing for a missing array.</summary>
    public static void SetActive(bool bActive, GameObject?[]? gameObjects)
    {
        if (gameObjects == null)
        {
            return;
        }

        foreach (var go in gameObjects)
        {
            SetActive(go, bActive, true);
        }
    }

    /// <summary>Activates (without compatibility mode) or deactivates every direct child; the object itself stays as it is.</summary>
    public static void SetActiveChildren(GameObject gameObject, bool state)
    {
        foreach (Transform child in gameObject.transform)
        {
            if (state)
            {
                Activate(child);
            }
            else
            {
                Deactivate(child);
            }
        }
    }
}
