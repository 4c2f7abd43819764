/*
 * Keeps an ordered list of components, with the transform in slot 0, beside the object's own
 * switch, tag and layer. The constructor attaches a transform and registers the object as a scene
 * root before it adds the requested components. AddComponent attaches, lists and then reports each
 * new component to World. Lookups scan the list and pass over destroyed entries, going down
 * through EnumerateSubtree or up through the parents. The object's own switch is separate from the
 * cached state in the hierarchy, which SetActive has World refresh.
 */
namespace Engine;

/// <summary>A scene object: a transform, a list of components, a layer, a tag and an active switch.</summary>
/// <remarks>Main thread only.</remarks>
public sealed partial class GameObject : Object
{
    /// <summary>
    /// Slot 0 holds the transform, and ReplaceTransform relies on that. The order of the rest
    /// decides which match a lookup returns first.
    /// </summary>
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private string _tag = Tags.Untagged;
    private int _layer;

    public GameObject()
        : this("New Game Object")
    {
    }

    public GameObject(string name, params Type[] components)
    {
        base.name = name;
        // The transform comes first, so that it takes slot 0 and already exists when the scene and
        // the requested components need it.
        transform = new Transform();
        transform.Attach(this);
        _components.Add(transform);
        World.ActiveInHierarchyCache(this, true);
        Scene = SceneManager.CreationScene;
        Scene.AddRoot(this);
        foreach (var type in components)
        {
            AddComponent(type);
        }
    }

    public Transform transform { get; private set; }

    public GameObject gameObject => this;

    /// <summary>
    /// Taken from the root object, so a child reports its root's scene whatever its own Scene
    /// property holds.
    /// </summary>
    public Scene scene
    {
        get
        {
            ThrowIfDestroyed();
            return transform.root.gameObject.Scene;
        }
    }

    internal Scene Scene { get; set; }

    /// <summary>
    /// Whether this object and its ancestors are switched on, kept so that reads need no walk up
    /// the parents.
    /// </summary>
    internal bool ActiveInHierarchyCached { get; set; }

    internal List<Component> ComponentList => _components;

    public bool activeSelf
    {
        get
        {
            ThrowIfDestroyed();
            return _activeSelf;
        }
    }

    public bool activeInHierarchy
    {
        get
        {
            ThrowIfDestroyed();
            return ActiveInHierarchyCached;
        }
    }

    public int layer
    {
        get => _layer;
        set
        {
            ThrowIfDestroyed();
            // A layer is also a bit position in a 32-bit mask, hence 0 to 31.
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "layer must be between 0 and 31");
            }

            _layer = value;
        }
    }

    public string tag
    {
        get
        {
            ThrowIfDestroyed();
            return _tag;
        }
        // An undefined tag is logged and the old tag stays; nothing is thrown.
        set
        {
            ThrowIfDestroyed();
            if (!Tags.IsDefined(value))
            {
                EngineLog.Log(LogLevel.Error, $"Tag: {value} is not defined.");
                return;
            }

            _tag = value;
        }
    }

    /// <summary>
    /// The comparison is case-sensitive. An undefined tag gives a warning and false.
    /// </summary>
    public bool CompareTag(string tag)
    {
        ThrowIfDestroyed();
        if (!Tags.IsDefined(tag))
        {
            Tags.WarnUndefined(tag);
            return false;
        }

        return string.Equals(_tag, tag, StringComparison.Ordinal);
    }

    /// <summary>
    /// Setting the current value again does nothing. Otherwise the switch is stored first, so that
    /// the refresh works from the new value.
    /// </summary>
    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        World.RefreshActivation(this);
    }

    /// <summary>Sets the switch without running callbacks; used while a template is being built.</summary>
    internal void SetActiveSelfRaw(bool value) => _activeSelf = value;

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>
    /// Throws for a type that is abstract or not a component. A transform type doesn't add a second
    /// transform but goes to ReplaceTransform, which may return the existing one.
    /// </summary>
    public Component AddComponent(Type type)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.Name}' is not a concrete component type", nameof(type));
        }

        if (typeof(Transform).IsAssignableFrom(type))
        {
            return ReplaceTransform(type);
        }

        var component = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"cannot create {type.Name}"));
        // The owner is set and the component listed before World hears of it, so code run from
        // there can already use gameObject and find the component.
        component.Attach(this);
        _components.Add(component);
        World.OnComponentAdded(this, component);
        return component;
    }

    /// <summary>
    /// Returns the first live match in list order, or null if there is none. T may be an interface,
    /// as the test is on the runtime type.
    /// </summary>
    public T? GetComponent<T>()
    {
        ThrowIfDestroyed();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return default;
    }

    public Component? GetComponent(Type type)
    {
        ThrowIfDestroyed();
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Looks a component up by its registered type name.</summary>
    public Component? GetComponent(string typeName)
    {
        // A name that resolves to no type gives null, just as a missing component does.
        var type = TypeRegistry.Resolve(typeName);
        return type == null ? null : GetComponent(type);
    }

    /// <summary>
    /// When this returns false, component is null despite its non-nullable type.
    /// </summary>
    public bool TryGetComponent<T>(out T component)
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>()
    {
        ThrowIfDestroyed();
        // Destroyed entries are dropped before the cast, because T may be an interface without
        // IsDestroyed.
        return _components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();
    }

    /// <summary>
    /// Searches this object first, then its descendants depth first. Without includeInactive, a
    /// start object that is inactive in the hierarchy gives null.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
    {
        foreach (var go in EnumerateSubtree(includeInactive))
        {
            var found = go.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return default;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
    {
        var result = new List<T>();
        foreach (var go in EnumerateSubtree(includeInactive))
        {
            foreach (var c in go._components)
            {
                if (c is T t && !c.IsDestroyed)
                {
                    result.Add(t);
                }
            }
        }

        return result.ToArray();
    }

    /// <summary>
    /// Starts with this object itself and, unlike the child search, doesn't check whether objects
    /// are active.
    /// </summary>
    public T? GetComponentInParent<T>()
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return default;
    }

    /// <summary>Finds an active object by name, by root path ("/Root") or by path ("Root/UIRoot").</summary>
    public static GameObject? Find(string name) => SceneManager.FindActive(name);

    /// <summary>The first active object tagged <paramref name="tag"/>, or none; an undefined tag is an error.</summary>
    public static GameObject? FindWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        if (!Tags.IsDefined(tag))
        {
            throw new ArgumentException($"Tag: {tag} is not defined.", nameof(tag));
        }

        return SceneManager.FindActiveWithTag(tag);
    }

    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);

    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        ThrowIfDestroyed();
        // Send also returns false for an inactive object, so the error is logged in that case too.
        if (!MessageDispatch.Send(this, methodName, value) && options == SendMessageOptions.RequireReceiver)
        {
            EngineLog.Log(LogLevel.Error, $"SendMessage {methodName} has no receiver!");
        }
    }

    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        ThrowIfDestroyed();
        bool any = false;
        // The snapshot lets receivers create, move or destroy objects while the message goes
        // round. An object switched off on the way is passed over by Send.
        foreach (var go in EnumerateSubtree(includeInactive: false).ToArray())
        {
            // The |= operator always evaluates its right side, so the message still goes out after
            // a receiver has been found.
            any |= MessageDispatch.Send(go, methodName, value);
        }

        if (!any && options == SendMessageOptions.RequireReceiver)
        {
            EngineLog.Log(LogLevel.Error, $"BroadcastMessage {methodName} has no receiver!");
        }
    }

    /// <summary>This object and its descendants in pre-order.</summary>
    internal IEnumerable<GameObject> EnumerateSubtree(bool includeInactive)
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchyCached))
        {
            yield break;
        }

        yield return this;
        // Children are read by index as the walk goes on, so a changed list raises no exception
        // but can shift positions. Callers that alter the tree should take a snapshot first, as
        // BroadcastMessage does.
        for (int i = 0; i < transform.ChildList.Count; i++)
        {
            var child = transform.ChildList[i].gameObject;
            if (child.IsDestroyed || (!includeInactive && !child.ActiveInHierarchyCached))
            {
                // Skipped here rather than by a nested walk that yields nothing: pools keep many objects switched off.
                continue;
            }

            foreach (var go in child.EnumerateSubtree(includeInactive))
            {
                yield return go;
            }
        }
    }

    /// <summary>
    /// Only takes the component off the list; it neither marks it destroyed nor runs callbacks.
    /// </summary>
    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>Swaps the plain transform for a specialised one (a rect transform), keeping pose and links.</summary>
    private Component ReplaceTransform(Type type)
    {
        // An object that already has a rect transform satisfies a request for a plain Transform,
        // and its present one is returned.
        if (type.IsInstanceOfType(transform))
        {
            return transform;
        }

        // Only a plain transform can be swapped; replacing one specialised type by another is
        // refused.
        if (transform.GetType() != typeof(Transform))
        {
            throw new ArgumentException($"'{NameForLog}' already has a {transform.GetType().Name}", nameof(type));
        }

        var replacement = (Transform)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"cannot create {type.Name}"));
        replacement.Attach(this);
        // The order matters: the replacement takes over pose and links while the old transform is
        // still live, and the old one is marked destroyed before the property stops pointing to
        // it. Slot 0 is then updated to match.
        replacement.TakeOver(transform);
        transform.MarkDestroyed();
        transform = replacement;
        _components[0] = replacement;
        World.OnComponentAdded(this, replacement);
        return replacement;
    }
}
