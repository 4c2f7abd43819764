using System.Text;
using Engine;
using Engine.UI;
using Platform.Lua;

namespace Framework.Foundation;

/// <summary>Small operations on engine objects that scripts call as if they were methods of those objects, plus a
/// few free-standing text helpers.</summary>
/// <remarks>
/// Operations whose documentation says so accept a missing (null or destroyed) first argument; every other one
/// needs its engine objects to exist and fails with the engine's error otherwise. Main thread only.
/// </remarks>
public static partial class VessaExtension
{
    /// <summary>Hangs <paramref name="child"/> under <paramref name="parent"/> in the parent's layer (the child alone,
    /// not its descendants) with a reset local pose; nothing unless both exist.</summary>
    /// <remarks>Reached through <see cref="SetParent"/>; a script's <c>AddChild</c> on a scene object is the
    /// activating one of <see cref="GameTool"/>.</remarks>
    [LuaHidden]
    public static void AddChild(this GameObject? parent, GameObject? child)
    {
        if (parent == null || child == null)
        {
            return;
        }

        child.transform.SetParent(parent.transform);
        child.layer = parent.layer;
        child.transform.ResetLocal();
    }

    /// <summary><see cref="AddChild"/> with the arguments the other way round.</summary>
    public static void SetParent(this GameObject? child, GameObject? parent) => AddChild(parent, child);

    /// <summary>Local position zero, local rotation identity, local scale one; nothing for a missing transform.</summary>
    public static void ResetLocal(this Transform? transform)
    {
        if (transform == null)
        {
            return;
        }

        transform.localPosition = Vector3.zero;
        transform.localRotation = Quaternion.identity;
        transform.localScale = Vector3.one;
    }

    /// <summary>World position zero, world rotation identity, local scale one; nothing for a missing transform.</summary>
    public static void Reset(this Transform? transform)
    {
        if (transform == null)
        {
            return;
        }

        transform.position = Vector3.zero;
        transform.rotation = Quaternion.identity;
        transform.localScale = Vector3.one;
    }

    /// <summary>Anchored position zero, size delta zero, local scale one; nothing for a missing rectangle.</summary>
    public static void Reset(this RectTransform? rectTransform)
    {
        if (rectTransform == null)
        {
            return;
        }

        rectTransform.anchoredPosition3D = Vector3.zero;
        rectTransform.sizeDelta = Vector2.zero;
        rectTransform.localScale = Vector3.one;
    }

    /// <summary><see cref="Reset(RectTransform)"/> on the object's rectangle; nothing when it has none or is missing.</summary>
    public static void ResetRectTransform(this GameObject? gameObject)
    {
        if (gameObject == null)
        {
            return;
        }

        if (gameObject.transform is RectTransform rectTransform)
        {
            rectTransform.Reset();
        }
    }

    /// <summary>The descendant named <paramref name="name"/> (exact, case-sensitive): a direct child wins over a deeper
    /// match, and among deeper matches the subtree of an earlier child wins; null when there is none.</summary>
    public static Transform? GetChildByName(this GameObject gameObject, string name) =>
        GetChildByName(gameObject.transform, name);

    /// <inheritdoc cref="GetChildByName(GameObject, string)"/>
    public static Transform? GetChildByName(this Transform transform, string name)
    {
        int count = transform.childCount;
        for (int i = 0; i < count; i++)
        {
            var child = transform.GetChild(i);
            if (child.gameObject.name == name)
            {
                return child;
            }
        }

        for (int i = 0; i < count; i++)
        {
            var found = GetChildByName(transform.GetChild(i), name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>"/" and the names from the topmost ancestor down to the object, joined by "/"; "" for a missing one.</summary>
    public static string GetHierachyPath(this GameObject? gameObject)
    {
        if (gameObject == null)
        {
            return string.Empty;
        }

        var names = new List<string>();
        for (Transform? t = gameObject.transform; t != null; t = t.parent)
        {
            names.Add(t.gameObject.name);
        }

        names.Reverse();
        return "/" + string.Join("/", names);
    }

    /// <summary>Every name from the topmost ancestor down to the transform, each followed by "/"; "" for a missing one.</summary>
    public static string GetPath(this Transform? transform)
    {
        if (transform == null)
        {
            return string.Empty;
        }

        var names = new List<string>();
        for (Transform? t = transform; t != null; t = t.parent)
        {
            names.Add(t.gameObject.name);
        }

        var path = new StringBuilder();
        for (int i = names.Count - 1; i >= 0; i--)
        {
            path.Append(names[i]).Append('/');
        }

        return path.ToString();
    }

    /// <summary>Sets the layer of the object and of every descendant that is active in the hierarchy; inactive
    /// descendants (and so everything under them) keep theirs.</summary>
    public static void SetAllLayer(this GameObject gameObject, int layer)
    {
        gameObject.layer = layer;
        foreach (Transform child in gameObject.transform)
        {
            if (child.gameObject.activeInHierarchy)
            {
                child.gameObject.SetAllLayer(layer);
            }
        }
    }

    /// <summary>Appends every direct child to <paramref name="list"/>, and before a child the result of this same walk
    /// below it when <paramref name="filter"/> accepts that child; returns the list.</summary>
    public static List<Transform> FilterChildren(this Transform transform, List<Transform> list, Func<Transform, bool> filter)
    {
        foreach (Transform child in transform)
        {
            if (filter(child))
            {
                child.FilterChildren(list, filter);
            }

            list.Add(child);
        }

        return list;
    }

    /// <summary>Destroys every child's object at once, from the last child to the first.</summary>
    /// <remarks>A script's <c>DestroyChildren</c> on a transform is the deferring one of <see cref="GameTool"/>.</remarks>
    public static void DestroyChildren(this Transform transform)
    {
        for (int i = transform.childCount - 1; i >= 0; i--)
        {
            Engine.Object.DestroyImmediate(transform.GetChild(i).gameObject);
        }
    }

    /// <summary>The engine's null test: true for null and for a destroyed object.</summary>
    public static bool IsNull(this Engine.Object? obj) => obj == null;

    /// <summary>The object's component of type <typeparamref name="T"/>, added first when it has none; null with the
    /// error "Null Pointer Exception!!" for a missing object.</summary>
    [LuaHidden]
    public static T? SafeGetComponent<T>(this GameObject? gameObject)
        where T : Component, new()
    {
        if (gameObject == null)
        {
            Logger.LogError("Null Pointer Exception!!");
            return null;
        }

        T? component = gameObject.GetComponent<T>();
        return component != null ? component : gameObject.AddComponent<T>();
    }
}
