namespace Engine;

/// <summary>Null and destruction tests that are safe on any reference.</summary>
public static class ObjectExtensions
{
    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool IsAlive(this Object? obj) => !Object.IsNull(obj);
}
