using System.Text;
using Engine;

namespace Framework.Foundation;

public static partial class GameTool
{
    /// <summary>A copy of <paramref name="source"/> under the source's own parent.</summary>
    public static GameObject Inst(GameObject source) => Inst(source, source.transform.parent);

    /// <summary>A copy of <paramref name="source"/> with the source's name, under <paramref name="parent"/> when it exists,
    /// with the source's local position, Euler angles and scale.</summary>
    /// <remarks>A copied renderer that lost its shared material gets the source renderer's one.</remarks>
    public static GameObject Inst(GameObject source, Component? parent)
    {
        var copy = CopyOf(source, parent);
        var renderer = copy.GetComponent<Renderer>();
        if (renderer != null && renderer.sharedMaterial == null)
        {
            var sourceRenderer = source.GetComponent<Renderer>();
            if (sourceRenderer == null)
            {
                throw new InvalidOperationException($"{source.name} has no renderer to take the material from");
            }

            renderer.sharedMaterial = sourceRenderer.sharedMaterial;
        }

        CopyLocalPose(source.transform, copy.transform);
        return copy;
    }

    public static GameObject Inst(GameObject source, Vector3 position, Component? parent)
    {
        var copy = Inst(source, parent);
        copy.transform.position = position;
        return copy;
    }

    public static GameObject Inst(GameObject source, Quaternion rotation, Component? parent)
    {
        var copy = Inst(source, parent);
        copy.transform.rotation = rotation;
        return copy;
    }

    public static GameObject Inst(GameObject source, Vector3 position, Quaternion rotation, Component? parent)
    {
        var copy = Inst(source, parent);
        copy.transform.position = position;
        copy.transform.rotation = rotation;
        return copy;
    }

    /// <summary>Copies the component's object at the top level and returns the copy's component of the same type.</summary>
    public static T Inst<T>(T component)
        where T : Component => Inst(component, null);

    /// <summary>Copies the component's object (named like the source) under <paramref name="parent"/> and returns the
    /// copy's component of the same type; the source's local pose is copied only when a parent is given.</summary>
    public static T Inst<T>(T component, Component? parent)
        where T : Component
    {
        var copy = CopyOf(component.gameObject, parent);
        if (parent != null)
        {
            CopyLocalPose(component.transform, copy.transform);
        }

        return (T)copy.GetComponent(component.GetType())!;
    }

    public static T Inst<T>(T component, Vector3 position, Component? parent)
        where T : Component
    {
        var copy = Inst(component, parent);
        copy.transform.position = position;
        return copy;
    }

    public static T Inst<T>(T component, Quaternion rotation, Component? parent)
        where T : Component
    {
        var copy = Inst(component, parent);
        copy.transform.rotation = rotation;
        return copy;
    }

    public static T Inst<T>(T component, Vector3 position, Quaternion rotation, Component? parent)
        where T : Component
    {
        var copy = Inst(component, parent);
        copy.transform.position = position;
        copy.transform.rotation = rotation;
        return copy;
    }

    /// <summary>A new empty object under <paramref name="parent"/> (reset, in the parent's layer); at the top level
    /// without a parent.</summary>
    public static GameObject AddChild(GameObject? parent) => AddChild(parent, true, -1);

    /// <inheritdoc cref="AddChild(GameObject)"/>
    /// <param name="parent">The parent, or null for the top level.</param>
    /// <param name="undo">Has no effect.</param>
    public static GameObject AddChild(GameObject? parent, bool undo) => AddChild(parent, undo, -1);

    /// <summary>A new empty object under <paramref name="parent"/> with a reset local pose; layer −1 gives the parent's
    /// layer, 0 to 31 that layer, any other value leaves the default.</summary>
    public static GameObject AddChild(GameObject? parent, int layer) => AddChild(parent, true, layer);

    /// <inheritdoc cref="AddChild(GameObject, int)"/>
    /// <param name="parent">The parent, or null for the top level.</param>
    /// <param name="undo">Has no effect.</param>
    /// <param name="layer">−1 for the parent's layer, 0 to 31 for that layer.</param>
    public static GameObject AddChild(GameObject? parent, bool undo, int layer)
    {
        var go = new GameObject();
        if (parent != null)
        {
            go.transform.SetParent(parent.transform, false);
            ResetLocalPose(go.transform);
            ApplyLayer(go, parent, layer);
        }

        return go;
    }

    /// <summary>Moves an existing object under <paramref name="parent"/>: the layer rule of
    /// <see cref="AddChild(GameObject, int)"/>, a reset local pose, and switched on. No copy is made.</summary>
    /// <exception cref="ArgumentNullException">Either object is missing; nothing is changed then.</exception>
    public static GameObject AddChild(GameObject parent, GameObject obj, int layer = -1)
    {
        if (parent == null)
        {
            throw new ArgumentNullException(nameof(parent));
        }

        if (obj == null)
        {
            throw new ArgumentNullException(nameof(obj));
        }

        obj.transform.SetParent(parent.transform);
        ApplyLayer(obj, parent, layer);
        ResetLocalPose(obj.transform);
        obj.SetActive(true);
        return obj;
    }

    /// <summary>A new child object named after <typeparamref name="T"/> with a new component of that type.</summary>
    public static T AddChild<T>(GameObject? parent)
        where T : Component, new() => AddChild<T>(parent, true);

    /// <inheritdoc cref="AddChild{T}(GameObject)"/>
    /// <param name="parent">The parent, or null for the top level.</param>
    /// <param name="undo">Has no effect.</param>
    public static T AddChild<T>(GameObject? parent, bool undo)
        where T : Component, new()
    {
        var go = AddChild(parent, undo);
        if (!mTypeNames.TryGetValue(typeof(T), out var name))
        {
            name = GetTypeName<T>();
            mTypeNames[typeof(T)] = name;
        }

        go.name = name;
        return go.AddComponent<T>();
    }

    /// <summary>Sets the layer of the object and of every descendant, active or not.</summary>
    public static void SetLayer(GameObject gameObject, int layer)
    {
        gameObject.layer = layer;
        SetChildLayer(gameObject.transform, layer);
    }

    /// <summary>Sets the layer of every descendant; the transform's own object keeps its layer.</summary>
    public static void SetChildLayer(Transform transform, int layer)
    {
        foreach (Transform child in transform)
        {
            child.gameObject.layer = layer;
            SetChildLayer(child, layer);
        }
    }

    /// <summary>The object of the topmost ancestor; the object itself when it has no parent.</summary>
    public static GameObject GetRoot(GameObject gameObject) => gameObject.transform.root.gameObject;

    /// <summary>Whether <paramref name="child"/> lies under <paramref name="parent"/>.</summary>
    public static bool IsChild(Transform parent, Transform child) => child.IsChildOf(parent);

    /// <summary>The names from the topmost ancestor down to the object joined by "\"; "" for a missing object.</summary>
    public static string GetHierarchy(GameObject? gameObject)
    {
        if (gameObject == null)
        {
            return string.Empty;
        }

        var path = new StringBuilder(gameObject.name);
        for (var t = gameObject.transform.parent; t != null; t = t.parent)
        {
            path.Insert(0, '\\').Insert(0, t.gameObject.name);
        }

        return path.ToString();
    }

    /// <summary>Destroys an object: a scene object (or a transform's object) is first detached from its parent and
    /// destroyed at the end of the frame while playing; anything else is destroyed at the end of the frame while
    /// playing; outside play mode at once. Nothing for a missing object.</summary>
    public static void Destroy(Engine.Object? obj)
    {
        if (obj == null)
        {
            return;
        }

        var target = obj switch
        {
            Transform t => t.gameObject,
            GameObject g => g,
            _ => obj,
        };
        if (!Application.isPlaying)
        {
            Engine.Object.DestroyImmediate(target);
            return;
        }

        if (target is GameObject go)
        {
            go.transform.SetParent(null);
        }

        Engine.Object.Destroy(target);
    }

    /// <summary>Detaches every child and destroys its object at the end of the frame (at once outside play mode);
    /// the transform has no children when this returns.</summary>
    public static void DestroyChildren(Transform transform)
    {
        while (transform.childCount > 0)
        {
            var child = transform.GetChild(0);
            if (Application.isPlaying)
            {
                child.SetParent(null);
                Engine.Object.Destroy(child.gameObject);
            }
            else
            {
                Engine.Object.DestroyImmediate(child.gameObject);
            }
        }
    }

    /// <summary>Destroys at once only inside the editor, otherwise at the end of the frame; nothing for a missing object.</summary>
    public static void DestroyImmediate(Engine.Object? obj)
    {
        if (obj == null)
        {
            return;
        }

        if (Application.isEditor)
        {
            Engine.Object.DestroyImmediate(obj);
        }
        else
        {
            Engine.Object.Destroy(obj);
        }
    }

    private static GameObject CopyOf(GameObject source, Component? parent)
    {
        var copy = Engine.Object.Instantiate(source);
        copy.name = source.name;
        if (parent != null)
        {
            copy.transform.SetParent(parent.transform);
        }

        return copy;
    }

    private static void CopyLocalPose(Transform from, Transform to)
    {
        to.localPosition = from.localPosition;
        to.localEulerAngles = from.localEulerAngles;
        to.localScale = from.localScale;
    }

    private static void ResetLocalPose(Transform transform)
    {
        transform.localPosition = Vector3.zero;
        transform.localRotation = Quaternion.identity;
        transform.localScale = Vector3.one;
    }

    private static void ApplyLayer(GameObject go, GameObject parent, int layer)
    {
        if (layer == -1)
        {
            go.layer = parent.layer;
        }
        else if (layer is >= 0 and <= 31)
        {
            go.layer = layer;
        }
    }
}
