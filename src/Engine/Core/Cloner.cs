/*
 * Copies a live object tree by reflection, in passes tied together by one map from each source
 * object to its copy. Clone has CloneTree build the objects and components and fill the map, and
 * only then copies field values, since a field may point at an object anywhere in the tree. Remap
 * decides for each value whether to re-link, copy or share it. All of this runs inside
 * World.SuspendWake, and World.WakeTree comes last, when fields, parent and pose are in place.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Deep-clones object hierarchies for <see cref="Object.Instantiate{T}(T, Transform, bool)"/>.</summary>
/// <remarks>
/// Copies public and [SerializeField] fields of every component, re-links references that point inside the
/// copied hierarchy and keeps references that point outside it; assets are shared. The copy wakes in the
/// engine's order once it is fully built.
/// </remarks>
internal static class Cloner
{
    /// <summary>
    /// Serialised fields by type, filled by FieldsOf so that the reflection walk is not repeated
    /// for each copy. Callers get the cached array itself and must not change it.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    /// <summary>
    /// Given a component, this copies the component's whole object and returns the matching
    /// component of the copy. A null position or rotation leaves that part as parenting left it.
    /// </summary>
    internal static T Clone<T>(T original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
        where T : Object
    {
        GameObject sourceRoot = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"cannot instantiate a {original.GetType().Name}", nameof(original)),
        };

        // Compared by identity, so two different objects can't share an entry even if they count
        // as equal.
        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        GameObject cloneRoot;
        using (World.SuspendWake())
        {
            // Sources must store their state before CopyFields reads it, so the hooks run first,
            // on inactive objects too.
            foreach (var c in sourceRoot.EnumerateSubtree(includeInactive: true))
            {
                foreach (var comp in c.ComponentList)
                {
                    if (comp is ISerializationHooks hooks)
                    {
                        hooks.OnBeforeStore();
                    }
                }
            }

            cloneRoot = CloneTree(sourceRoot, map);
            cloneRoot.name = sourceRoot.name + "(Clone)";
            // GameObjects in the map are passed over, as CloneTree has set them up. Transforms do
            // qualify, which brings over the stored fields of a specialised transform.
            foreach (var (src, dst) in map)
            {
                if (src is Component sc && dst is Component dc)
                {
                    CopyFields(sc, dc, map);
                }
            }

            // The pose is in world space, so it is set after parenting; set earlier, a SetParent
            // that keeps local values would move the object away from it.
            var t = cloneRoot.transform;
            if (parent != null)
            {
                t.SetParent(parent, worldPositionStays);
            }

            if (position.HasValue)
            {
                t.position = position.Value;
            }

            if (rotation.HasValue)
            {
                t.rotation = rotation.Value;
            }

            // Copies rebuild their state only now, with re-linked fields, parent and pose in
            // place.
            foreach (var dst in map.Values)
            {
                if (dst is ISerializationHooks hooks)
                {
                    hooks.OnAfterRestore();
                }
            }
        }

        // Must stay outside the using block, because waking is suspended until that block ends.
        World.WakeTree(cloneRoot);
        return original is GameObject ? (T)(Object)cloneRoot : (T)map[original];
    }

    /// <summary>
    /// Builds the copy of one object and, by recursion, its children, adding each object, transform
    /// and component to the map. Field values are left to CopyFields.
    /// </summary>
    private static GameObject CloneTree(GameObject source, Dictionary<Object, Object> map)
    {
        var clone = new GameObject(source.name);
        map[source] = clone;
        clone.layer = source.layer;
        clone.tag = source.tag;
        // The raw setter avoids an activation refresh on a half-built tree.
        clone.SetActiveSelfRaw(source.activeSelf);
        // Adding a specialised transform replaces the clone's transform, so this must come before
        // ct is read. Otherwise the map would lead to the discarded one.
        if (source.transform.GetType() != typeof(Transform))
        {
            clone.AddComponent(source.transform.GetType());
        }

        var st = source.transform;
        var ct = clone.transform;
        map[st] = ct;
        ct.SetLocalPositionAndRotation(st.localPosition, st.localRotation);
        ct.localScale = st.localScale;

        foreach (var comp in source.ComponentList)
        {
            if (comp is Transform || comp.IsDestroyed)
            {
                continue;
            }

            // Components are added in source order, so lookups that return the first match choose
            // the same one on the copy.
            var copy = clone.AddComponent(comp.GetType());
            if (comp is Behaviour sb && copy is Behaviour cb)
            {
                cb.EnabledFlag = sb.EnabledFlag;
            }

            map[comp] = copy;
        }

        foreach (var child in st.ChildList)
        {
            if (child.IsDestroyed)
            {
                continue;
            }

            var cc = CloneTree(child.gameObject, map);
            cc.transform.SetParent(ct, false);
            cc.transform.SetLocalPositionAndRotation(child.localPosition, child.localRotation);
            cc.transform.localScale = child.localScale;
        }

        return clone;
    }

    /// <summary>How deep nested stored objects are copied; deeper ones are shared, which also ends reference cycles.</summary>
    private const int MaxDepth = 10;

    /// <summary>
    /// Remembers the verdict of IsDeepCopied for each type.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, bool> s_deepCopied = new();

    /// <summary>
    /// Source and target have the same runtime type, so one field list serves both.
    /// </summary>
    private static void CopyFields(Component source, Component target, Dictionary<Object, Object> map)
    {
        foreach (var f in FieldsOf(source.GetType()))
        {
            f.SetValue(target, Remap(f.GetValue(source), f.FieldType, map, 0));
        }
    }

    /// <summary>
    /// Returns what the copy should hold in place of value. An engine object inside the copied tree
    /// becomes its counterpart, and one outside it stays the same reference. Arrays and lists are
    /// rebuilt item by item without adding to depth; only CopyStored adds to it. Stored objects at
    /// depths 0 to 9 are copied, so in a chain of eleven the last one is shared.
    /// </summary>
    private static object? Remap(object? value, Type declared, Dictionary<Object, Object> map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case Object o:
                return map.TryGetValue(o, out var mapped) ? mapped : o;
            // Needs a field or element declared as an array; an array held in a field of type
            // object falls to the default case and is shared.
            case Array array when declared.IsArray:
            {
                var element = declared.GetElementType()!;
                var copy = Array.CreateInstance(element, array.Length);
                for (int i = 0; i < array.Length; i++)
                {
                    copy.SetValue(Remap(array.GetValue(i), element, map, depth), i);
                }

                return copy;
            }

            // Matches List<> itself only. Other framework collections, such as a dictionary, reach
            // the default case and are shared.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var element = value.GetType().GetGenericArguments()[0];
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                {
                    copy.Add(Remap(item, element, map, depth));
                }

                return copy;
            }

            default:
                return depth < MaxDepth && IsDeepCopied(value.GetType()) ? CopyStored(value, map, depth + 1) : value;
        }
    }

    /// <summary>
    /// Stored nested state (our own [Serializable] classes, such as an event with its template listeners, and structs
    /// holding references) is copied member by member, so two copies never share it and its references re-link.
    /// </summary>
    private static bool IsDeepCopied(Type t) => s_deepCopied.GetOrAdd(t, static type =>
    {
        // Strings, delegates and framework types are handed over as they are.
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || typeof(Delegate).IsAssignableFrom(type)
            || type.Assembly == typeof(object).Assembly || (type.Assembly.GetName().Name ?? string.Empty).StartsWith("System", StringComparison.Ordinal))
        {
            return false;
        }

        // A struct of plain numbers needs no work, while one with a string or component field is
        // copied. A class also needs a public parameterless constructor, because CopyStored
        // creates it through one.
        return type.IsValueType
            ? FieldsOf(type).Any(f => !f.FieldType.IsPrimitive && !f.FieldType.IsEnum)
            : (type.IsDefined(typeof(SerializableAttribute), inherit: false) || typeof(IPersistentCalls).IsAssignableFrom(type))
              && type.GetConstructor(Type.EmptyTypes) != null;
    });

    /// <summary>
    /// A struct is written in its box, so fields outside FieldsOf keep their values. A class is
    /// built anew, and such fields keep what its constructor gave them.
    /// </summary>
    private static object CopyStored(object value, Dictionary<Object, Object> map, int depth)
    {
        var type = value.GetType();
        object copy = type.IsValueType ? value : Activator.CreateInstance(type)!;
        foreach (var f in FieldsOf(type))
        {
            f.SetValue(copy, Remap(f.GetValue(value), f.FieldType, map, depth));
        }

        return copy;
    }

    /// <summary>
    /// Walks up the base types one level at a time, since reflection doesn't list a base class's
    /// private fields on a derived type. It stops at Behaviour or Component, so engine state such
    /// as the owner is not copied.
    /// </summary>
    internal static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var c = t; c != null && c != typeof(Component) && c != typeof(Behaviour); c = c.BaseType)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Skipping delegates means that handlers subscribed to the source are not carried
                // over to the copy.
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute), inherit: false) || typeof(Delegate).IsAssignableFrom(f.FieldType))
                {
                    continue;
                }

                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), inherit: false))
                {
                    fields.Add(f);
                }
            }
        }

        return fields.ToArray();
    });
}
