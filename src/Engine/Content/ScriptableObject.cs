namespace Engine;

/// <summary>Base of data assets: named records loaded from ".asset" JSON by their registered type.</summary>
/// <remarks>Fields load by the same rules as component fields in templates. Main thread only.</remarks>
public abstract class ScriptableObject : Object
{
    /// <summary>A new instance, after its <see cref="OnEnable"/>.</summary>
    public static T CreateInstance<T>()
        where T : ScriptableObject, new()
    {
        var instance = new T();
        instance.OnEnable();
        return instance;
    }

    /// <summary>Called once the instance exists and, for a loaded asset, its fields are set.</summary>
    protected internal virtual void OnEnable()
    {
    }
}
