using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Finds a camera's image effects: the enabled behaviours on its object that override <see cref="Behaviour.OnRenderImage"/>.</summary>
internal static class ImageEffects
{
    private static readonly ConcurrentDictionary<Type, bool> s_overrides = new();

    /// <summary>The camera object's image effects in component order, or null when it has none.</summary>
    public static Behaviour[]? Of(Camera camera)
    {
        List<Behaviour>? found = null;
        foreach (var b in camera.GetComponents<Behaviour>())
        {
            if (b.isActiveAndEnabled && Overrides(b.GetType()))
            {
                (found ??= new List<Behaviour>()).Add(b);
            }
        }

        return found?.ToArray();
    }

    private static bool Overrides(Type type) => s_overrides.GetOrAdd(type, static t =>
        t.GetMethod("OnRenderImage", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [typeof(RenderTexture), typeof(RenderTexture)])
            ?.DeclaringType != typeof(Behaviour));
}
