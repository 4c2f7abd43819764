namespace Engine;

/// <summary>Base of every engine object: identity, name and destruction.</summary>
/// <remarks>
/// A destroyed object compares equal to null through <c>==</c> and converts to false, as scripts and the
/// framework expect; <c>is null</c>, <c>?.</c> and <c>??</c> bypass that, so engine-facing code uses
/// <c>== null</c> or <see cref="ObjectExtensions.IsAlive"/>. Main thread only.
/// </remarks>
public abstract class Object
{
    private static int s_nextId;
    private readonly int _instanceId = Interlocked.Increment(ref s_nextId);
    private string _name = string.Empty;

    /// <summary>True once the object has really been destroyed (not merely marked).</summary>
    internal bool IsDestroyed { get; private set; }

    /// <summary>True from <see cref="Destroy"/> until the end of the frame destroys it.</summary>
    internal bool IsMarkedForDestroy { get; set; }

    public virtual string name
    {
        get
        {
            ThrowIfDestroyed();
            return _name;
        }
        set
        {
            ThrowIfDestroyed();
            _name = value ?? string.Empty;
        }
    }

    /// <summary>The object's name even after destruction, for log lines.</summary>
    internal virtual string NameForLog => _name;

    public int GetInstanceID() => _instanceId;

    /// <summary>Marks the object and destroys it at the end of the frame, or after <paramref name="delay"/> seconds.</summary>
    public static void Destroy(Object? obj, float delay = 0f)
    {
        if (IsNull(obj) || obj!.IsMarkedForDestroy)
        {
            return;
        }

        World.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys the object now.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (IsNull(obj))
        {
            return;
        }

        World.DestroyNow(obj!);
    }

    public static void DontDestroyOnLoad(Object target)
    {
        var go = target switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("only scene objects can be kept across scene loads", nameof(target)),
        };
        SceneManager.MoveToPersistent(go.transform.root.gameObject);
    }

    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false)
        where T : Object
    {
        ArgumentNullException.ThrowIfNull(original);
        if (IsNull(original))
        {
            throw new MissingObjectException("The object to instantiate has been destroyed.");
        }

        return Cloner.Clone(original, parent, worldPositionStays, null, null);
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : Object
    {
        ArgumentNullException.ThrowIfNull(original);
        return Cloner.Clone(original, parent, false, position, rotation);
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : Object => FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    public static T[] FindObjectsOfType<T>(bool includeInactive = false)
        where T : Object
    {
        var found = new List<T>();
        foreach (var go in SceneManager.AllRootObjects())
        {
            foreach (var item in go.EnumerateSubtree(includeInactive))
            {
                if (item is T t)
                {
                    found.Add(t);
                }

                foreach (var c in item.ComponentList)
                {
                    if (c is T tc)
                    {
                        found.Add(tc);
                    }
                }
            }
        }

        return found.ToArray();
    }

    public static bool operator ==(Object? a, Object? b)
    {
        bool an = IsNull(a), bn = IsNull(b);
        if (an || bn)
        {
            return an && bn;
        }

        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);

    public static implicit operator bool(Object? obj) => !IsNull(obj);

    public override bool Equals(object? obj) => obj is Object o ? this == o : obj == null && IsDestroyed;

    public override int GetHashCode() => _instanceId;

    public override string ToString() => IsDestroyed ? "null" : $"{_name} ({GetType().Name})";

    internal static bool IsNull(Object? obj) => obj is null || obj.IsDestroyed;

    internal void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new MissingObjectException(
                $"The object of type '{GetType().Name}' has been destroyed but you are still trying to access it.");
        }
    }

    /// <summary>Runs the destruction callbacks of this object; called once by the world.</summary>
    internal virtual void OnDestroyedByWorld()
    {
    }

    internal void MarkDestroyed() => IsDestroyed = true;
}
