namespace Engine;

/// <summary>One member of a type that templates and data assets may set by name.</summary>
public sealed class TemplateMember
{
    public TemplateMember(string name, Type type, Func<object, object?> get, Action<object, object?> set)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Type = type ?? throw new ArgumentNullException(nameof(type));
        Get = get ?? throw new ArgumentNullException(nameof(get));
        Set = set ?? throw new ArgumentNullException(nameof(set));
    }

    /// <summary>The key in the JSON "fields" object.</summary>
    public string Name { get; }

    /// <summary>The declared type the JSON value converts to.</summary>
    public Type Type { get; }

    public Func<object, object?> Get { get; }

    public Action<object, object?> Set { get; }
}
