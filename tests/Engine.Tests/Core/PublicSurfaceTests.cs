/*
 * Checks by reflection that the engine's public API exposes no type of the native graphics
 * library. The single test walks the exported types of the assembly that holds GameObject and
 * gathers the types that their bases, interfaces and visible members mention. Visible decides
 * which members count, Names takes each gathered type apart, and IsNative judges the pieces.
 * Offenders are collected in one list, so a failure reports them together instead of stopping at
 * the first.
 */
using System.Reflection;

namespace Engine.Tests.Core;

public sealed class PublicSurfaceTests
{
    [Fact]
    public void No_Public_Or_Protected_Signature_Of_The_Engine_Names_A_Native_Library_Type()
    {
        // NonPublic is needed to reach protected members; Visible then drops the private and
        // internal ones. DeclaredOnly keeps an inherited member from being reported again under
        // each derived type.
        const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var leaks = new List<string>();
        foreach (var type in typeof(GameObject).Assembly.GetExportedTypes())
        {
            var seen = new List<(string Where, Type Type)>();
            if (type.BaseType != null)
            {
                seen.Add(("base", type.BaseType));
            }

            seen.AddRange(type.GetInterfaces().Select(i => ("interface", i)));
            foreach (var member in type.GetMembers(Declared).Where(Visible))
            {
                switch (member)
                {
                    case FieldInfo f:
                        seen.Add((f.Name, f.FieldType));
                        break;
                    case PropertyInfo p:
                        seen.Add((p.Name, p.PropertyType));
                        break;
                    case EventInfo e when e.EventHandlerType != null:
                        seen.Add((e.Name, e.EventHandlerType));
                        break;
                    // MethodBase covers constructors too, which have parameters but no return
                    // type, hence the separate MethodInfo check below.
                    case MethodBase m:
                        seen.AddRange(m.GetParameters().Select(p => (m.Name, p.ParameterType)));
                        if (m is MethodInfo mi)
                        {
                            seen.Add((m.Name, mi.ReturnType));
                        }

                        break;
                }
            }

            // A type is unwrapped before it is judged, so a native type inside a generic argument,
            // an array or a by-ref parameter still counts.
            leaks.AddRange(seen.Where(s => Names(s.Type).Any(IsNative)).Select(s => $"{type.FullName}.{s.Where}: {s.Type}"));
        }

        Assert.True(leaks.Count == 0, "native types in the engine's public surface:\n" + string.Join("\n", leaks));
    }

    private static bool Visible(MemberInfo member) => member switch
    {
        FieldInfo f => f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly,
        MethodBase m => m.IsPublic || m.IsFamily || m.IsFamilyOrAssembly,
        PropertyInfo p => p.GetAccessors(nonPublic: true).Any(a => a.IsPublic || a.IsFamily || a.IsFamilyOrAssembly),
        EventInfo e => e.AddMethod is { } add && (add.IsPublic || add.IsFamily || add.IsFamilyOrAssembly),
        _ => false,
    };

    /// <summary>The type and every type it is built from: element types and generic arguments.</summary>
    private static IEnumerable<Type> Names(Type type)
    {
        // For List<T[]> this yields List<T[]>, then T[], then T: the recursion follows both
        // element types and generic arguments.
        yield return type;
        if (type.HasElementType && type.GetElementType() is { } element)
        {
            foreach (var t in Names(element))
            {
                yield return t;
            }
        }

        foreach (var argument in type.IsGenericType ? type.GetGenericArguments() : [])
        {
            foreach (var t in Names(argument))
            {
                yield return t;
            }
        }
    }

    /// <summary>
    /// Namespace is null for a type declared outside any namespace, which then counts as not native
    /// unless its assembly matches.
    /// </summary>
    private static bool IsNative(Type type) => type.Assembly.GetName().Name == "Raylib-cs" || (type.Namespace?.StartsWith("Raylib", StringComparison.Ordinal) ?? false);
}
