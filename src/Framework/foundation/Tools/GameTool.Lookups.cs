using System.Reflection;
using Engine;

namespace Framework.Foundation;

public static partial class GameTool
{
    private const string EnginePrefix = "Engine.";

    /// <summary>Sends the message to every active scene object; objects without a receiver are skipped silently.</summary>
    public static void Broadcast(string funcName) => Broadcast(funcName, null);

    /// <inheritdoc cref="Broadcast(string)"/>
    public static void Broadcast(string funcName, object? param)
    {
        foreach (var go in Engine.Object.FindObjectsOfType<GameObject>())
        {
            if (go != null)
            {
                go.SendMessage(funcName, param, SendMessageOptions.DontRequireReceiver);
            }
        }
    }

    /// <summary>Calls the parameterless instance method <paramref name="funcName"/> (public or not) of every component
    /// of type <typeparamref name="T"/> on the object that has one.</summary>
    public static void Execute<T>(GameObject gameObject, string funcName)
        where T : Component
    {
        foreach (var component in gameObject.GetComponents<T>())
        {
            var method = component.GetType().GetMethod(
                funcName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            method?.Invoke(component, null);
        }
    }

    /// <summary><see cref="Execute{T}"/> on the object, then on each descendant, depth first in child order.</summary>
    public static void ExecuteAll<T>(GameObject root, string funcName)
        where T : Component
    {
        Execute<T>(root, funcName);
        foreach (Transform child in root.transform)
        {
            ExecuteAll<T>(child.gameObject, funcName);
        }
    }

    /// <summary>The object's component of type <typeparamref name="T"/>, added first when it has none.</summary>
    public static T AddMissingComponent<T>(GameObject gameObject)
        where T : Component, new()
    {
        T? component = gameObject.GetComponent<T>();
        return component != null ? component : gameObject.AddComponent<T>();
    }

    /// <summary>The component of type <typeparamref name="T"/> on the object or its nearest ancestor that has one;
    /// null for a missing object.</summary>
    public static T? FindInParents<T>(GameObject? gameObject) =>
        gameObject == null ? default : gameObject.GetComponentInParent<T>();

    /// <inheritdoc cref="FindInParents{T}(GameObject)"/>
    public static T? FindInParents<T>(Transform? transform) =>
        transform == null ? default : transform.gameObject.GetComponentInParent<T>();

    /// <summary>Every active loaded object of type <typeparamref name="T"/>.</summary>
    public static T[] FindActive<T>()
        where T : Engine.Object => Engine.Object.FindObjectsOfType<T>();

    /// <summary>"Null" for a missing object, else the display name of its type.</summary>
    public static string GetTypeName(Engine.Object? obj) => obj == null ? "Null" : DisplayName(obj.GetType());

    /// <summary>The display name of <typeparamref name="T"/>: its full name without a leading "UI" or, failing that,
    /// without the engine's namespace.</summary>
    public static string GetTypeName<T>() => DisplayName(typeof(T));

    /// <summary>"&lt;null&gt;" for a missing object; else its full type name (the part after its last "/" when that
    /// stands past the start), followed by "/" and the method name when one is given.</summary>
    public static string GetFuncName(object? obj, string? method)
    {
        if (obj == null || (obj is Engine.Object engineObject && engineObject == null))
        {
            return "<null>";
        }

        string type = obj.GetType().FullName ?? obj.GetType().Name;
        int slash = type.LastIndexOf('/');
        if (slash > 0)
        {
            type = type[(slash + 1)..];
        }

        return string.IsNullOrEmpty(method) ? type : type + "/" + method;
    }

    private static string DisplayName(Type type)
    {
        string name = type.FullName ?? type.Name;
        if (name.StartsWith("UI", StringComparison.Ordinal))
        {
            return name[2..];
        }

        return name.StartsWith(EnginePrefix, StringComparison.Ordinal) ? name[EnginePrefix.Length..] : name;
    }
}
