using System.Linq.Expressions;
using System.Reflection;

namespace Platform.Lua;

/// <summary>One overload of a member group, compiled when it is first called (once in the process: see <see cref="InvokerCache"/>).</summary>
/// <remarks>The invoker's tree is built up front, so a member that cannot be bound fails where it always did; only
/// the compilation waits, because a group (a type's operators, a constructor's overloads) is bound whole while a
/// script mostly calls one or two of its overloads.</remarks>
internal sealed class Candidate
{
    private readonly Type[] _types;
    private readonly string _entry;
    private Expression<LuaInvoker>? _lambda;
    private LuaInvoker? _invoke;

    public Candidate(MethodBase method, MemberCompiler.Shape shape, string entry)
    {
        Method = method;
        Shape = shape;
        _entry = entry;
        ParameterInfo[] ps = method.GetParameters();
        int skip = shape == MemberCompiler.Shape.Extension ? 1 : 0;
        var visible = ps.Skip(skip).ToArray();
        _types = visible.Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).ToArray();
        HasParams = visible.Length > 0 && visible[^1].IsDefined(typeof(ParamArrayAttribute), false);
        Required = visible.Count(p => !p.IsOptional && !p.HasDefaultValue && !p.IsOut && !p.IsDefined(typeof(ParamArrayAttribute), false));
        Max = HasParams ? int.MaxValue : visible.Count(p => !p.IsOut);
        Inputs = visible.Select(p => !p.IsOut).ToArray();
        ArgBase = shape == MemberCompiler.Shape.Static ? 1 : 2;
        Results = (method is MethodInfo mi && mi.ReturnType == typeof(void) ? 0 : 1) + visible.Count(p => p.ParameterType.IsByRef);
        _lambda = MemberCompiler.MethodLambda(method, shape, entry);
    }

    public MethodBase Method { get; }

    public MemberCompiler.Shape Shape { get; }

    public LuaInvoker Invoke => _invoke ?? Compile();

    public int ArgBase { get; }

    public int Required { get; }

    public int Max { get; }

    public bool HasParams { get; }

    public int Results { get; }

    private bool[] Inputs { get; }

    // Two threads that race here compile the same tree twice; the tree is dropped only after the invoker is set.
    private LuaInvoker Compile()
    {
        var lambda = Volatile.Read(ref _lambda);
        if (lambda is null)
        {
            return Volatile.Read(ref _invoke)!;
        }

        var invoke = MemberCompiler.CompileMethod(Method, Shape, _entry, lambda);
        Volatile.Write(ref _invoke, invoke);
        Volatile.Write(ref _lambda, null);
        return invoke;
    }

    /// <summary>True when the argument count fits no optional parameter and no params array: a fixed-arity call.</summary>
    public bool IsFixed => !HasParams && Required == Max;

    /// <summary>How well the stack arguments fit; negative when they cannot be converted.</summary>
    public int Score(IntPtr L, ObjectTranslator tr, int argc)
    {
        int given = argc - ArgBase + 1;
        if (given < Required || given > Max)
        {
            return -1;
        }

        int score = 1;
        int pos = ArgBase;
        for (int i = 0; i < _types.Length && pos <= argc; i++)
        {
            if (!Inputs[i])
            {
                continue;
            }

            Type t = HasParams && i == _types.Length - 1 ? _types[i].GetElementType()! : _types[i];
            int s = ArgumentFit.Score(L, tr, pos, t);
            if (s < 0)
            {
                return -1;
            }

            score += s;
            pos++;
            if (HasParams && i == _types.Length - 1)
            {
                for (; pos <= argc; pos++)
                {
                    int extra = ArgumentFit.Score(L, tr, pos, t);
                    if (extra < 0)
                    {
                        return -1;
                    }

                    score += extra;
                }
            }
        }

        return score;
    }
}

/// <summary>A method or constructor group: picks the overload by argument count, then by the kinds of the arguments.</summary>
internal sealed class MethodCallback : LuaCallback
{
    private readonly Candidate[] _candidates;
    private readonly ObjectTranslator _tr;
    private LuaInvoker? _single;

    public MethodCallback(ObjectTranslator tr, string entry, Candidate[] candidates)
        : base(entry)
    {
        _tr = tr;
        _candidates = candidates;
        if (candidates.All(c => c.IsFixed && c.Max == candidates[0].Max) && candidates.All(c => c.Results <= 1))
        {
            Arity = candidates[0].Max + candidates[0].ArgBase - 1;
        }
        else
        {
            Arity = -1;
        }
    }

    /// <summary>The fixed number of Lua arguments (target included) the wrapper passes, or -1 for any number.</summary>
    public int Arity { get; }

    protected internal override int Invoke(IntPtr L)
    {
        int argc = LuaApi.lua_gettop(L);
        if (_single is not null)
        {
            return _single(L, _tr, argc);
        }

        if (_candidates.Length == 1)
        {
            _single = _candidates[0].Invoke;
            return _single(L, _tr, argc);
        }

        Candidate? best = null;
        int bestScore = -1;
        bool tied = false;
        foreach (var c in _candidates)
        {
            int s = c.Score(L, _tr, argc);
            if (s > bestScore)
            {
                best = c;
                bestScore = s;
                tied = false;
            }
            else if (s == bestScore && s >= 0)
            {
                tied = true;
            }
        }

        if (best is null)
        {
            throw new LuaArgumentException($"no overload of {EntryName} takes these {Math.Max(0, argc - _candidates[0].ArgBase + 1)} arguments");
        }

        // A nil fits every reference parameter alike; declaration order must not decide which method runs.
        if (tied && HasNil(L, best.ArgBase, argc))
        {
            throw new LuaArgumentException($"ambiguous call of {EntryName}: a nil argument fits more than one overload equally");
        }

        return best.Invoke(L, _tr, argc);
    }

    private static bool HasNil(IntPtr L, int from, int argc)
    {
        for (int i = from; i <= argc; i++)
        {
            if (LuaApi.lua_type(L, i) == LuaApi.LUA_TNIL)
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>A compiled getter, setter, indexer or value-type default.</summary>
/// <remarks>These invokers read their target and value at fixed stack positions and never the argument count, so
/// none is asked of the state: a property read is on the scripts' hottest path.</remarks>
internal sealed class InvokerCallback(ObjectTranslator tr, string entry, LuaInvoker invoker) : LuaCallback(entry)
{
    protected internal override int Invoke(IntPtr L) => invoker(L, tr, 0);
}
