/*
 * Turns a reflected method, constructor, property, field or indexer into a delegate that takes its
 * inputs from the Lua stack, performs the access and pushes the results. Each public Compile
 * method hands InvokerCache a factory that builds an expression tree and compiles it. The trees
 * are assembled from two type dispatchers, Read for stack to .NET and Push for .NET to stack,
 * while Target fetches the object at index 1. Both dispatchers refer to one shared set of
 * parameter nodes, so their output fits only into a lambda that declares those nodes. An invoker
 * returns the number of results it pushed.
 */
using System.Linq.Expressions;
using System.Reflection;
using Platform.Native;

namespace Platform.Lua;

/// <summary>Compiles members into <see cref="LuaInvoker"/> delegates with expression trees, once per member in the
/// process (see <see cref="InvokerCache"/>).</summary>
internal static class MemberCompiler
{
    /// <summary>
    /// Expression trees bind parameters by object identity, not by name: a second parameter also
    /// called L would leave the uses inside Read and Push unbound, and Compile would throw. The
    /// nodes are immutable and carry no run-time value, so many lambdas can share them.
    /// </summary>
    private static readonly ParameterExpression s_l = Expression.Parameter(typeof(IntPtr), "L");
    private static readonly ParameterExpression s_tr = Expression.Parameter(typeof(ObjectTranslator), "tr");
    /// <summary>
    /// Only optional and params arguments consult the count. Property, field, indexer and
    /// default-value invokers ignore it, which is why InvokerCallback can pass 0.
    /// </summary>
    private static readonly ParameterExpression s_argc = Expression.Parameter(typeof(int), "argc");

    /// <summary>The state and object-table parameters the compiled expressions read from.</summary>
    public static (ParameterExpression L, ParameterExpression Tr) Parameters => (s_l, s_tr);

    /// <summary>How the target of a call sits on the stack.</summary>
    public enum Shape
    {
        /// <summary>Arguments from index 1.</summary>
        Static,

        /// <summary>The target object at 1, arguments from 2.</summary>
        Instance,

        /// <summary>A static extension method whose first parameter is the object at 1.</summary>
        Extension,

        /// <summary>A class table at 1 (ignored), arguments from 2.</summary>
        ClassCall,
    }

    /// <summary>Compiles, and drops, the invoker of a plain static method: what every later compile would pay first.</summary>
    public static void Prepare()
    {
        // The delegate is compiled directly instead of through InvokerCache, so the warm-up adds
        // no cache entry. In the Static shape the entry text serves only as the name of the
        // lambda.
        var concat = typeof(string).GetMethod(nameof(string.Concat), [typeof(string), typeof(string)])!;
        _ = MethodLambda(concat, Shape.Static, "String.Concat").Compile();
    }

    /// <summary>The compiled invoker of a method or constructor; <paramref name="lambda"/> is its tree when the caller has built it.</summary>
    public static LuaInvoker CompileMethod(MethodBase method, Shape shape, string entry, Expression<LuaInvoker>? lambda = null) =>
        InvokerCache.Get(InvokerCache.Kind.Method, method, (int)shape, entry, () => (lambda ?? MethodLambda(method, shape, entry)).Compile());

    /// <summary>The invoker of a method or constructor as a tree; compiling it is the costly part, left to the caller.</summary>
    public static Expression<LuaInvoker> MethodLambda(MethodBase method, Shape shape, string entry)
    {
        // For int F(string a, out int b) in the Static shape the block becomes: b = default, push
        // F(string at 1, ref b), push b, return 2. Reads of by-value arguments sit inside the call
        // node; by-ref arguments go through locals that are filled beforehand.
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        ParameterInfo[] ps = method.GetParameters();
        int first = shape == Shape.Extension ? 1 : 0;
        // Index 1 holds the target, the extension's object or the class table in each shape but
        // Static, so script arguments start at 2 there. Candidate.ArgBase follows the same rule
        // and must stay equal to it, because scoring and reading have to look at the same slots.
        int argBase = shape == Shape.Static ? 1 : 2;
        var args = new Expression[ps.Length];
        var byRef = new List<(ParameterExpression Var, Type Type)>();

        if (shape == Shape.Extension)
        {
            args[0] = Expression.Convert(
                Expression.Call(s_tr, nameof(ObjectTranslator.GetExtensionSelf), null, s_l, Expression.Constant(1), Expression.Constant(entry)),
                ps[0].ParameterType);
        }

        // An out parameter takes no Lua argument: only inputs advance the stack position.
        int pos = argBase - 1;
        for (int i = first; i < ps.Length; i++)
        {
            ParameterInfo p = ps[i];
            if (!p.IsOut)
            {
                pos++;
            }
            Type pt = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            Expression read;
            if (p.IsDefined(typeof(ParamArrayAttribute), false))
            {
                // ReadParams takes what is left of the stack from pos to argc, each value as one
                // element, so a lone Lua table is not spread into the array. No default is needed
                // for an absent tail, which gives an empty array.
                read = Expression.Call(s_tr, nameof(ObjectTranslator.ReadParams), [pt.GetElementType()!], s_l, Expression.Constant(pos), s_argc);
            }
            else if (p.IsOut)
            {
                read = Expression.Default(pt);
            }
            else
            {
                // The error number counts from the first script argument: in an Instance call,
                // stack index 3 is argument 3 - 2 + 1 = 2.
                read = Read(pt, Expression.Constant(pos), pos - argBase + 1);
                if (p.HasDefaultValue || p.IsOptional)
                {
                    // Only a missing argument takes the default. With pos 3 and argc 2 the default
                    // is used; a nil passed explicitly at 3 makes argc 3 and goes through the
                    // reader instead.
                    read = Expression.Condition(Expression.GreaterThanOrEqual(s_argc, Expression.Constant(pos)), read, DefaultOf(p, pt));
                }
            }

            if (p.ParameterType.IsByRef)
            {
                // A by-ref argument needs a variable, since the callee's write to a plain read
                // expression would land in a temporary and be lost before it could be pushed.
                // These assignments run ahead of the call, so a bad by-ref argument is reported
                // before a bad by-value one.
                var v = Expression.Variable(pt, p.Name);
                locals.Add(v);
                body.Add(Expression.Assign(v, read));
                byRef.Add((v, pt));
                args[i] = v;
            }
            else
            {
                args[i] = read;
            }
        }

        Expression call;
        Type resultType;
        if (method is ConstructorInfo ctor)
        {
            call = Expression.New(ctor, args);
            resultType = ctor.DeclaringType!;
        }
        else
        {
            var mi = (MethodInfo)method;
            // Expression.Call rejects an instance for a static method, so only the Instance shape
            // builds a target. An extension method already has its object in args[0].
            Expression? target = shape == Shape.Instance ? Target(mi.DeclaringType!, entry) : null;
            call = Expression.Call(target, mi, args);
            resultType = mi.ReturnType;
        }

        // Results go out as the return value, unless void, and then the by-ref parameters in
        // declaration order: bool TryGet(string key, out int value) yields the bool, then the int,
        // and a count of 2. Candidate.Results computes the same number separately, and
        // MethodCallback relies on it when it decides on a fixed arity.
        int results = 0;
        if (resultType == typeof(void))
        {
            body.Add(call);
        }
        else
        {
            body.Add(Push(resultType, call));
            results++;
        }

        foreach (var (v, t) in byRef)
        {
            body.Add(Push(t, v));
            results++;
        }

        // The value of a block is that of its last expression, so this constant must stay last to
        // become the invoker's return value.
        body.Add(Expression.Constant(results));
        return Expression.Lambda<LuaInvoker>(Expression.Block(locals, body), entry, [s_l, s_tr, s_argc]);
    }

    /// <summary>A value-type default: the parameterless construction of <paramref name="valueType"/>.</summary>
    public static LuaInvoker CompileDefaultValue(Type valueType) =>
        InvokerCache.Get(InvokerCache.Kind.DefaultValue, valueType, 0, string.Empty, () => Expression.Lambda<LuaInvoker>(
            Expression.Block(Push(valueType, Expression.Default(valueType)), Expression.Constant(1)),
            [s_l, s_tr, s_argc]).Compile());

    /// <summary>
    /// An instance member expects its target at index 1; a static member reads nothing from the
    /// stack. One value is pushed in both cases.
    /// </summary>
    public static LuaInvoker CompileGetter(MemberInfo member, bool isStatic, string entry) =>
        InvokerCache.Get(InvokerCache.Kind.Getter, member, isStatic ? 1 : 0, entry, () => BuildGetter(member, isStatic, entry));

    /// <summary>A setter called as setter(target, value): the value is at index 2 for instance and static members alike.</summary>
    public static LuaInvoker CompileSetter(MemberInfo member, bool isStatic, string entry) =>
        InvokerCache.Get(InvokerCache.Kind.Setter, member, isStatic ? 1 : 0, entry, () => BuildSetter(member, isStatic, entry));

    /// <summary>An indexer read: target at 1, key at 2.</summary>
    public static LuaInvoker CompileIndexGet(PropertyInfo indexer, string entry) =>
        InvokerCache.Get(InvokerCache.Kind.IndexGet, indexer, 0, entry, () => BuildIndexGet(indexer, entry));

    /// <summary>An indexer write called as setter(target, value, key).</summary>
    public static LuaInvoker CompileIndexSet(PropertyInfo indexer, string entry) =>
        InvokerCache.Get(InvokerCache.Kind.IndexSet, indexer, 0, entry, () => BuildIndexSet(indexer, entry));

    private static LuaInvoker BuildGetter(MemberInfo member, bool isStatic, string entry)
    {
        // Property and Field nodes demand null for a static member and an instance for the others,
        // so isStatic has to agree with the member or building the tree throws.
        Expression? target = isStatic ? null : Target(member.DeclaringType!, entry);
        Expression value = member switch
        {
            PropertyInfo p => Expression.Property(target, p),
            FieldInfo { IsLiteral: true } f => Expression.Constant(f.GetRawConstantValue(), f.FieldType),
            FieldInfo f => Expression.Field(target, f),
            _ => throw new ArgumentException("not a property or field", nameof(member)),
        };
        Type t = value.Type;
        return Expression.Lambda<LuaInvoker>(Expression.Block(Push(t, value), Expression.Constant(1)), entry, [s_l, s_tr, s_argc]).Compile();
    }

    private static LuaInvoker BuildSetter(MemberInfo member, bool isStatic, string entry)
    {
        Expression? target = isStatic ? null : Target(member.DeclaringType!, entry);
        Expression slot = member switch
        {
            PropertyInfo p => Expression.Property(target, p),
            FieldInfo f => Expression.Field(target, f),
            _ => throw new ArgumentException("not a property or field", nameof(member)),
        };
        // The value at index 2 is reported as argument 1, because the target is not counted. A
        // property without a setter or a readonly field makes Expression.Assign throw here, while
        // the invoker is being built, not when it later runs.
        var assign = Expression.Assign(slot, Read(slot.Type, Expression.Constant(2), 1));
        return Expression.Lambda<LuaInvoker>(Expression.Block(assign, Expression.Constant(0)), entry, [s_l, s_tr, s_argc]).Compile();
    }

    private static LuaInvoker BuildIndexGet(PropertyInfo indexer, string entry)
    {
        Expression target = Target(indexer.DeclaringType!, entry);
        Type keyType = indexer.GetIndexParameters()[0].ParameterType;
        // Only the first index parameter is read. An indexer with two keys is refused by
        // Expression.Property while the tree is built, as the argument count does not match.
        var value = Expression.Property(target, indexer, Read(keyType, Expression.Constant(2), 1));
        return Expression.Lambda<LuaInvoker>(Expression.Block(Push(value.Type, value), Expression.Constant(1)), entry, [s_l, s_tr, s_argc]).Compile();
    }

    private static LuaInvoker BuildIndexSet(PropertyInfo indexer, string entry)
    {
        Expression target = Target(indexer.DeclaringType!, entry);
        Type keyType = indexer.GetIndexParameters()[0].ParameterType;
        // The key sits above the value on the stack: for setter(target, value, key) it comes from
        // index 3 and is reported as argument 2, the value from index 2 as argument 1. The key is
        // read first, since the slot's operands are evaluated before the assigned value.
        var slot = Expression.Property(target, indexer, Read(keyType, Expression.Constant(3), 2));
        var assign = Expression.Assign(slot, Read(indexer.PropertyType, Expression.Constant(2), 1));
        return Expression.Lambda<LuaInvoker>(Expression.Block(assign, Expression.Constant(0)), entry, [s_l, s_tr, s_argc]).Compile();
    }

    /// <summary>The target at index 1 as the declaring type; value types are unboxed in place so members change the proxy's copy.</summary>
    private static Expression Target(Type declaring, string entry)
    {
        var obj = Expression.Call(s_tr, nameof(ObjectTranslator.GetTarget), null, s_l, Expression.Constant(1), Expression.Constant(entry));
        // Unbox yields the address inside the box, while Convert would copy the struct out, and a
        // script's p.X = 5 would then change only that copy.
        return declaring.IsValueType ? Expression.Unbox(obj, declaring) : Expression.Convert(obj, declaring);
    }

    private static Expression DefaultOf(ParameterInfo p, Type t)
    {
        object? v = p.HasDefaultValue ? p.DefaultValue : null;
        // A parameter merely marked optional has no stored default and arrives here as null, and
        // so does a struct parameter declared with = default. Both need default(t), because a null
        // constant cannot be converted to a value type.
        if (v is null || v is DBNull || v == Missing.Value)
        {
            return Expression.Default(t);
        }

        // Reflection can report an enum default as its bare number, notably for a nullable enum.
        // The number 2 first becomes the enum value 2, and the closing Convert then lifts it to
        // the nullable type.
        Type underlying = Nullable.GetUnderlyingType(t) ?? t;
        if (underlying.IsEnum && v.GetType() != underlying)
        {
            v = Enum.ToObject(underlying, v);
        }

        return Expression.Convert(Expression.Constant(v), t);
    }

    /// <summary>An expression reading the stack value at <paramref name="pos"/> as <paramref name="t"/>.</summary>
    internal static Expression Read(Type t, Expression pos, int argNo)
    {
        // The first matching branch wins, so special cases must stay above general ones: bool and
        // char are primitives too, and byte[] is also a one-dimensional array. What no branch
        // claims, such as a class, IntPtr or int[,], ends at ReadObject, which wants a proxied
        // object. The argument number is fixed in the tree, while pos is an expression so that one
        // compiled reader can serve many indexes.
        var no = Expression.Constant(argNo);
        if (t == typeof(bool))
        {
            return Expression.Call(typeof(LuaMarshal), nameof(LuaMarshal.ReadBoolean), null, s_l, pos);
        }

        if (t == typeof(string))
        {
            return Expression.Call(typeof(LuaMarshal), nameof(LuaMarshal.ReadString), null, s_l, pos, no);
        }

        if (t == typeof(double) || t == typeof(float) || t == typeof(decimal))
        {
            return Expression.Convert(Expression.Call(typeof(LuaMarshal), nameof(LuaMarshal.ReadNumber), null, s_l, pos, no), t);
        }

        if (t == typeof(char))
        {
            return Expression.Call(typeof(LuaMarshal), nameof(LuaMarshal.ReadChar), null, s_l, pos, no);
        }

        if (t.IsEnum)
        {
            return Expression.Call(s_tr, nameof(ObjectTranslator.ReadEnum), [t], s_l, pos, no);
        }

        if (t.IsPrimitive && t != typeof(IntPtr) && t != typeof(UIntPtr))
        {
            // Convert is unchecked and would wrap silently: 300 read as a byte would become 44.
            // Types with bounds therefore hand them to ReadIntegerIn ahead of the narrowing.
            return LuaMarshal.IntegerRange(t) is { } range
                ? Expression.Convert(Expression.Call(typeof(LuaMarshal), nameof(LuaMarshal.ReadIntegerIn), null, s_l, pos, no, Expression.Constant(range.Min), Expression.Constant(range.Max)), t)
                : Expression.Convert(Expression.Call(typeof(LuaMarshal), nameof(LuaMarshal.ReadInteger), null, s_l, pos, no), t);
        }

        if (t == typeof(byte[]))
        {
            return Expression.Call(typeof(LuaMarshal), nameof(LuaMarshal.ReadBytes), null, s_l, pos, no);
        }

        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            // LUA_TNIL is 0 and LUA_TNONE is -1, so one comparison covers nil and a missing value.
            // The tree contains pos more than once here, so callers must pass an expression
            // without side effects, such as a constant or a parameter.
            var isNil = Expression.LessThanOrEqual(Expression.Call(typeof(LuaApi), nameof(LuaApi.lua_type), null, s_l, pos), Expression.Constant(LuaApi.LUA_TNIL));
            return Expression.Condition(isNil, Expression.Default(t), Expression.Convert(Read(inner, pos, argNo), t));
        }

        // Delegate and MulticastDelegate have no signature to wrap a Lua function in, so they fall
        // through to ReadObject and accept only an existing delegate object.
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
        {
            return Expression.Call(s_tr, nameof(ObjectTranslator.ReadDelegate), [t], s_l, pos, no);
        }

        if (t == typeof(Type))
        {
            return Expression.Call(s_tr, nameof(ObjectTranslator.ReadType), null, s_l, pos, no);
        }

        if (t == typeof(object))
        {
            return Expression.Call(s_tr, nameof(ObjectTranslator.ReadAny), null, s_l, pos);
        }

        if (t.IsArray && t.GetArrayRank() == 1)
        {
            return Expression.Call(s_tr, nameof(ObjectTranslator.ReadArray), [t.GetElementType()!], s_l, pos, no);
        }

        if (typeof(LuaBase).IsAssignableFrom(t))
        {
            // ReadHandle returns the base type; it creates a handle only when the wanted type can
            // hold it, so this cast succeeds.
            return Expression.Convert(Expression.Call(s_tr, nameof(ObjectTranslator.ReadHandle), null, s_l, pos, no, Expression.Constant(t)), t);
        }

        return Expression.Call(s_tr, nameof(ObjectTranslator.ReadObject), [t], s_l, pos, no);
    }

    /// <summary>An expression pushing <paramref name="value"/> of static type <paramref name="t"/>.</summary>
    internal static Expression Push(Type t, Expression value)
    {
        // Each branch puts value into the tree once, so a call passed in as value runs once.
        // Callers count each Push as one result.
        if (t == typeof(bool))
        {
            return Expression.Call(typeof(LuaMarshal), nameof(LuaMarshal.PushBoolean), null, s_l, value);
        }

        if (t == typeof(string))
        {
            return Expression.Call(typeof(LuaMarshal), nameof(LuaMarshal.PushString), null, s_l, value);
        }

        if (t == typeof(double) || t == typeof(float) || t == typeof(decimal))
        {
            // Lua floats are doubles, so a decimal is rounded to the nearest double and can lose
            // digits.
            return Expression.Call(typeof(LuaApi), nameof(LuaApi.lua_pushnumber), null, s_l, Expression.Convert(value, typeof(double)));
        }

        if (t.IsEnum)
        {
            // Enums reach Lua as plain integers, which ReadEnum accepts on the way back.
            return Expression.Call(typeof(LuaApi), nameof(LuaApi.lua_pushinteger), null, s_l,
                Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(t)), typeof(long)));
        }

        if (t.IsPrimitive && t != typeof(IntPtr) && t != typeof(UIntPtr))
        {
            // A char has no branch of its own here, so 'A' is pushed as 65. The conversion is
            // unchecked: ulong.MaxValue arrives in Lua as -1.
            return Expression.Call(typeof(LuaApi), nameof(LuaApi.lua_pushinteger), null, s_l, Expression.Convert(value, typeof(long)));
        }

        if (t == typeof(byte[]))
        {
            return Expression.Call(typeof(LuaMarshal), nameof(LuaMarshal.PushBytes), null, s_l, value);
        }

        if (t == typeof(UnmanagedDataView))
        {
            return Expression.Call(typeof(LuaMarshal), nameof(LuaMarshal.PushView), null, s_l, value);
        }

        if (t == typeof(LuaStringView))
        {
            return Expression.Call(typeof(Pomix), nameof(Pomix.lua_pushtstr), null, s_l, Expression.Field(value, nameof(LuaStringView.pointer)));
        }

        // Boxing gives the proxy its own copy of a struct. An int? also comes here and boxes to
        // null when empty, otherwise to a plain int.
        return Expression.Call(s_tr, nameof(ObjectTranslator.PushObject), null, s_l, Expression.Convert(value, typeof(object)));
    }
}
