using System.Reflection;
using System.Text;

namespace Platform.Lua;

/// <summary>The script surface of a registry as text: one line per class, alias and member scripts can reach.</summary>
/// <remarks>
/// The lines are sorted and free of anything that changes between builds, so a checked-in copy shows every
/// addition to the scripts' reach as a reviewed diff. The plain system types (numbers, text, lists) are left
/// out: what they expose is the runtime's, not the program's.
/// </remarks>
public static class LuaSurface
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>The surface lines of every registered type outside the system namespaces, and of every alias.</summary>
    public static IReadOnlyList<string> Describe(LuaTypeRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        var lines = new List<string>();
        foreach (Type t in registry.Types.Where(t => !IsSystemType(t)))
        {
            string name = TypeName(t);
            lines.Add(name + ": " + Kind(t));
            foreach (MemberInfo m in t.GetMembers(Declared).Where(registry.IsMemberVisible))
            {
                if (Describe(m) is { } line)
                {
                    lines.Add(name + "." + line);
                }
            }
        }

        foreach (var (alias, type) in registry.Aliases)
        {
            lines.Add("alias CS." + alias + " = " + TypeName(type));
        }

        lines.Sort(StringComparer.Ordinal);
        return lines;
    }

    private static bool IsSystemType(Type t) => t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal));

    private static string Kind(Type t) => t switch
    {
        { IsEnum: true } => "enum",
        { IsValueType: true } => "struct",
        { IsInterface: true } => "interface",
        { IsAbstract: true, IsSealed: true } => "static class",
        _ when typeof(Delegate).IsAssignableFrom(t) => "delegate",
        { IsAbstract: true } => "abstract class",
        _ => "class",
    };

    private static string? Describe(MemberInfo m)
    {
        switch (m)
        {
            case ConstructorInfo c when !c.IsStatic:
                return "ctor(" + Parameters(c) + ")";
            case MethodInfo mi when !mi.IsSpecialName || mi.Name.StartsWith("op_", StringComparison.Ordinal):
                return mi.Name + Generic(mi) + "(" + Parameters(mi) + "): " + Static(mi.IsStatic) + "method " + TypeName(mi.ReturnType);
            case PropertyInfo p:
                bool get = p.GetMethod?.IsPublic == true, set = p.SetMethod?.IsPublic == true;
                bool isStatic = (p.GetMethod ?? p.SetMethod)!.IsStatic;
                string ix = p.GetIndexParameters() is { Length: > 0 } ps ? "[" + string.Join(", ", ps.Select(x => TypeName(x.ParameterType))) + "]" : string.Empty;
                return p.Name + ix + ": " + Static(isStatic) + "property " + TypeName(p.PropertyType) + (get ? " get" : string.Empty) + (set ? " set" : string.Empty);
            case FieldInfo f when !f.IsSpecialName:
                string how = f.IsLiteral ? "const " : f.IsInitOnly ? "readonly " : string.Empty;
                return f.Name + ": " + Static(f.IsStatic && !f.IsLiteral) + how + "field " + TypeName(f.FieldType);
            case EventInfo e:
                return e.Name + ": " + Static(e.AddMethod?.IsStatic == true) + "event " + TypeName(e.EventHandlerType!);
            default:
                return null;
        }
    }

    private static string Static(bool isStatic) => isStatic ? "static " : string.Empty;

    private static string Generic(MethodInfo m) =>
        m.IsGenericMethodDefinition ? "<" + string.Join(", ", m.GetGenericArguments().Select(a => a.Name)) + ">" : string.Empty;

    private static string Parameters(MethodBase m) => string.Join(", ", m.GetParameters().Select(p =>
        (p.IsOut ? "out " : p.ParameterType.IsByRef ? "ref " : string.Empty) + TypeName(p.ParameterType) + (p.IsOptional ? "?" : string.Empty)));

    /// <summary>A type as scripts and reviewers read it: the script name for registered kinds, generics with their arguments.</summary>
    private static string TypeName(Type t)
    {
        if (t.IsByRef)
        {
            return TypeName(t.GetElementType()!);
        }

        if (t.IsArray)
        {
            return TypeName(t.GetElementType()!) + "[]";
        }

        if (t.IsGenericParameter)
        {
            return t.Name;
        }

        string name = t.Namespace is "System" && !t.IsGenericType ? t.Name : LuaTypeRegistry.ScriptName(t);
        if (!t.IsGenericType)
        {
            return name;
        }

        var sb = new StringBuilder(name).Append('<');
        sb.AppendJoin(", ", t.GetGenericArguments().Select(TypeName));
        return sb.Append('>').ToString();
    }
}
