/*
 * Gives a component access to its GameObject and forwards name, tag, lookups and messages to it.
 * GameObject creates the component and calls Attach before listing it, so the link is not there
 * yet while the constructor runs. The forwarding members go through the gameObject property and
 * therefore throw on a destroyed or unattached component.
 */
namespace Engine;

/// <summary>Base of everything attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : Object
{
    /// <summary>
    /// Null until Attach is called.
    /// </summary>
    private GameObject? _gameObject;

    public GameObject gameObject
    {
        get
        {
            ThrowIfDestroyed();
            return _gameObject ?? throw new InvalidOperationException("component is not attached to an object");
        }
    }

    public Transform transform => gameObject.transform;

    /// <summary>A component carries its object's name.</summary>
    public override string name
    {
        get => gameObject.name;
        set => gameObject.name = value;
    }

    /// <summary>
    /// Reads the field directly, so a log message can still be built for a destroyed or unattached
    /// component.
    /// </summary>
    internal override string NameForLog => _gameObject?.NameForLog ?? string.Empty;

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string tag) => gameObject.CompareTag(tag);

    public T? GetComponent<T>() => gameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => gameObject.GetComponent(type);

    public Component? GetComponent(string typeName) => gameObject.GetComponent(typeName);

    public bool TryGetComponent<T>(out T component) => gameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() => gameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) => gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) => gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() => gameObject.GetComponentInParent<T>();

    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        gameObject.SendMessage(methodName, value, options);

    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        gameObject.BroadcastMessage(methodName, value, options);

    /// <summary>
    /// The owner without the checks of gameObject: null before Attach, and no exception after
    /// destruction.
    /// </summary>
    internal GameObject? Owner => _gameObject;

    /// <summary>
    /// Sets the link only; the caller must also add the component to the object's list.
    /// </summary>
    internal void Attach(GameObject go) => _gameObject = go;

    /// <summary>Called by the world when the owning object becomes active in the hierarchy for the first time.</summary>
    internal virtual void OnAttachedActive()
    {
    }
}
