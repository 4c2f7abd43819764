/*
 * Send takes a message to the live Behaviours of an active object and calls at most one matching
 * method on each. Lookup finds the candidates by reflection and caches them by type and name.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Calls methods by name on an object's components, for messages from the host and the scripts.</summary>
internal static class MessageDispatch
{
    /// <summary>
    /// Empty results are cached too, so a type without the method is searched no further.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> s_cache = new();

    /// <summary>Calls every method named <paramref name="method"/> with no parameter or one compatible parameter.</summary>
    /// <returns>Whether any receiver was found.</returns>
    internal static bool Send(GameObject go, string method, object? arg)
    {
        // Only the object's state counts here; a disabled behaviour on an active object still
        // receives messages.
        if (!go.ActiveInHierarchyCached)
        {
            return false;
        }

        bool found = false;
        // A copy, because a receiver may add or remove components during its call.
        foreach (var c in go.ComponentList.ToArray())
        {
            if (c.IsDestroyed || c is not Behaviour)
            {
                continue;
            }

            foreach (var m in Lookup(c.GetType(), method))
            {
                var ps = m.GetParameters();
                object?[]? args;
                if (ps.Length == 0)
                {
                    args = null;
                }
                else if (arg == null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(arg))
                {
                    args = [arg];
                }
                else
                {
                    continue;
                }

                // Set before the call, so a receiver that throws still counts as found.
                found = true;
                try
                {
                    m.Invoke(c, args);
                }
                catch (TargetInvocationException e)
                {
                    // Reflection wraps the receiver's exception; the inner one is logged, and the
                    // remaining components still get the message.
                    EngineLog.LogException(e.InnerException ?? e);
                }

                break;
            }
        }

        return found;
    }

    private static MethodInfo[] Lookup(Type type, string method) =>
        s_cache.GetOrAdd((type, method), static key =>
        {
            var result = new List<MethodInfo>();
            // Going level by level from the most derived type also finds private methods of base
            // classes. Stopping at Behaviour leaves out the engine's own methods, though overrides
            // in subclasses are found.
            for (var t = key.Item1; t != null && t != typeof(Behaviour); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // An override and the method it overrides share a base definition, so just the
                    // most derived one is kept.
                    if (m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition
                        && !result.Any(r => r.GetBaseDefinition() == m.GetBaseDefinition()))
                    {
                        result.Add(m);
                    }
                }
            }

            // One parameter first: a message with an argument prefers the overload that takes it.
            return result.OrderByDescending(m => m.GetParameters().Length).ToArray();
        });
}
