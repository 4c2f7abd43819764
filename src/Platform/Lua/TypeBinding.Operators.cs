/*
 * Fills a type's metatable with Lua operator entries found by reflection, and supplies the
 * equality test for values. CreateMetatable calls AddLength and AddOperators once, for visible
 * types only, with the metatable at stack index mt. AddOperators also builds the shared _equality
 * group, which ValueEquals uses later, when __eq runs on two values.
 */
using System.Reflection;

namespace Platform.Lua;

internal sealed partial class TypeBinding
{
    private static readonly (string Meta, string Op)[] s_operators =
    [
        ("__add", "op_Addition"), ("__sub", "op_Subtraction"), ("__mul", "op_Multiply"), ("__div", "op_Division"),
        ("__mod", "op_Modulus"), ("__unm", "op_UnaryNegation"), ("__lt", "op_LessThan"), ("__le", "op_LessThanOrEqual"),
    ];

    private MethodCallback? _equality;

    /// <summary>Arithmetic and comparison metamethods over the type's operator overloads.</summary>
    private void AddOperators(IntPtr L, int mt)
    {
        var statics = Type.GetMethods(BindingFlags.Public | BindingFlags.Static);
        foreach (var (meta, op) in s_operators)
        {
            // All overloads of one operator share a single entry, so the choice between them is
            // left to the group at call time. A type without the operator gets no metamethod.
            var methods = statics.Where(m => m.Name == op && IsVisible(m)).ToList();
            if (methods.Count == 0)
            {
                continue;
            }

            string entry = Name + "." + op;
            var group = Group(entry, methods.Select(m => new Candidate(m, MemberCompiler.Shape.Static, entry)));
            Env.PushFunction(L, group, -1);
            ObjectTranslator.SetField(L, mt, meta);
        }

        if (Type.IsValueType)
        {
            // Only overloads with Type on both sides are kept, matching the exact type test in
            // ValueEquals.
            var eq = statics
                .Where(m => m.Name == "op_Equality" && m.GetParameters().All(p => p.ParameterType == Type)).ToList();
            if (eq.Count > 0)
            {
                string entry = Name + ".op_Equality";
                _equality = Group(entry, eq.Select(m => new Candidate(m, MemberCompiler.Shape.Static, entry)));
            }
        }
    }

    /// <summary>The length operator over Count or Length, when the type has one.</summary>
    private void AddLength(IntPtr L, int mt)
    {
        // Length is looked up only when there is no Count.
        var p = Type.GetProperty("Count", InstanceFlags) ?? Type.GetProperty("Length", InstanceFlags);
        if (p is null || p.GetIndexParameters().Length != 0 || !IsVisible(p) || !p.CanRead)
        {
            return;
        }

        Env.PushFunction(L, Getter(p), 1);
        ObjectTranslator.SetField(L, mt, "__len");
    }

    /// <summary>Value equality through the type's == when it has one; otherwise identity for objects and Equals for values.</summary>
    private bool ValueEquals(IntPtr L, object a, object b)
    {
        if (_equality is not null && a.GetType() == Type && b.GetType() == Type)
        {
            int top = LuaApi.lua_gettop(L);
            try
            {
                // Invoke receives just the state, so the operands must still be on the Lua stack
                // as __eq received them. The finally block drops the result even when the call
                // throws.
                _equality.Invoke(L);
                return LuaApi.lua_toboolean(L, -1) != 0;
            }
            finally
            {
                LuaApi.lua_settop(L, top);
            }
        }

        return a.Equals(b);
    }
}
