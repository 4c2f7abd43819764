namespace Engine;

/// <summary>Null and destruction tests that are safe on any reference.</summary>
public static class ObjectExtensions
{
    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool IsAlive(this Object? obj) => !Object.IsNull(obj);

    /// <summary>
    /// True when the object is gone or goes at the end of this frame: it, its scene object or a parent has been
    /// given to <see cref="Object.Destroy"/>. Work that would outlive the frame checks this before it starts.
    /// </summary>
    public static bool IsBeingDestroyed(this Object? obj)
    {
        if (Object.IsNull(obj) || obj!.IsMarkedForDestroy)
        {
            return true;
        }

        Transform? t = obj switch
        {
            GameObject go => go.transform,
            Component c => c.transform,
            _ => null,
        };
        for (; t != null; t = t.parent)
        {
            if (t.IsMarkedForDestroy || t.gameObject.IsMarkedForDestroy)
            {
                return true;
            }
        }

        return false;
    }
}
