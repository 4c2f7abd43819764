/*
 * Builds typed delegates whose bodies run a Lua function, by compiling an expression tree per
 * delegate type and keeping the resulting factory for the whole process. Create fetches or
 * compiles the factory and applies it to one function; Prepare fills the same cache earlier, with
 * no function at hand. The compiled code brackets each call between LuaFunction.BeginCall and
 * EndCall, and leaves the conversion of arguments and result to MemberCompiler.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace Platform.Lua;

/// <summary>Compiles, once per delegate type, a thunk that calls a Lua function with typed pushes and reads.</summary>
internal static class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> s_factories = new();

    public static Delegate Create(Type delegateType, LuaFunction fn)
    {
        // GetOrAdd may run Compile twice when two threads meet on a new type, but one factory is
        // stored and both use it; a Compile that throws stores nothing.
        var d = s_factories.GetOrAdd(delegateType, Compile)(fn);
        LuaDelegateOwner.Remember(d, fn);
        return d;
    }

    /// <summary>Compiles the thunk of <paramref name="delegateType"/> now, on any thread.</summary>
    public static void Prepare(Type delegateType)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType == typeof(Delegate) || delegateType == typeof(MulticastDelegate)
            || delegateType.ContainsGenericParameters)
        {
            throw new ArgumentException($"{delegateType.Name} is not a delegate type", nameof(delegateType));
        }

        s_factories.GetOrAdd(delegateType, Compile);
    }

    private static Func<LuaFunction, Delegate> Compile(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException("not a delegate type", nameof(delegateType));
        var ps = invoke.GetParameters();
        // IsByRef also covers in parameters. CustomLoader, with its ref string, would be rejected
        // here.
        if (ps.Any(p => p.ParameterType.IsByRef))
        {
            throw new NotSupportedException($"delegate type {delegateType.Name} has ref or out parameters, which Lua functions cannot fill");
        }

        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var args = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var (l, tr) = MemberCompiler.Parameters;
        var top = Expression.Variable(typeof(int), "top");
        var body = new List<Expression>
        {
            Expression.Assign(tr, Expression.Property(Expression.Property(fn, nameof(LuaBase.Env)), nameof(LuaEnv.Translator))),
            Expression.Assign(top, Expression.Call(fn, nameof(LuaFunction.BeginCall), null, l)),
        };

        var inner = new List<Expression>();
        foreach (var a in args)
        {
            inner.Add(MemberCompiler.Push(a.Type, a));
        }

        bool hasResult = invoke.ReturnType != typeof(void);
        // Both counts are fixed at compile time: Func<int, string, bool> passes 2 arguments and
        // asks for 1 result.
        inner.Add(Expression.Call(fn, nameof(LuaFunction.Execute), null, l, top, Expression.Constant(args.Length), Expression.Constant(hasResult ? 1 : 0)));
        var locals = new List<ParameterExpression> { l, tr, top };
        if (hasResult)
        {
            var result = Expression.Variable(invoke.ReturnType, "result");
            locals.Add(result);
            // Read inside the try, so the value is in a managed local before EndCall runs; with
            // top at 5 it comes from slot 7.
            inner.Add(Expression.Assign(result, MemberCompiler.Read(invoke.ReturnType, Expression.Add(top, Expression.Constant(2)), 0)));
            body.Add(Expression.TryFinally(Expression.Block(inner), Expression.Call(typeof(LuaFunction), nameof(LuaFunction.EndCall), null, l, top)));
            body.Add(result);
        }
        else
        {
            body.Add(Expression.TryFinally(Expression.Block(inner), Expression.Call(typeof(LuaFunction), nameof(LuaFunction.EndCall), null, l, top)));
        }

        var thunk = Expression.Lambda(delegateType, Expression.Block(invoke.ReturnType, locals, body), args);
        // The thunk closes over fn, so one compilation serves all functions of this delegate type
        // and each factory call only binds another LuaFunction.
        return Expression.Lambda<Func<LuaFunction, Delegate>>(thunk, fn).Compile();
    }
}
