using System.Runtime.InteropServices;
using System.Text;
using Platform.Native;

namespace Platform.Lua;

/// <summary>One Lua environment: the state, its object table, module searchers, built-in modules and handles.</summary>
/// <remarks>
/// Main thread only, except <see cref="EnqueueRelease"/>, which finalisers call from any thread. Once disposed,
/// <see cref="L"/> and every handle of the environment raise "this lua env had disposed!".
/// </remarks>
public sealed partial class LuaEnv : IDisposable
{
    /// <summary>The message of the error raised by any use of a disposed environment.</summary>
    public const string DisposedMessage = "this lua env had disposed!";

    private static int s_generation;

    private readonly KeraLua.Lua _lua;
    private readonly KeraLua.LuaFunction _panic;
    private readonly Queue<int> refQueue = new();
    private readonly List<CustomLoader> customLoaders = [];
    private readonly Dictionary<string, LuaCallback> buildin_initer = new(StringComparer.Ordinal);
    private readonly List<GCHandle> _handles = [];
    private readonly int[] _helperRefs = new int[(int)LuaHelper.Last + 1];
    private readonly int max_check_per_tick = 20;
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;
    private IntPtr rawL;
    private ObjectTranslator? translator;
    private int _buildinRef;
    private int last_check_point = -1;
    private int _sweepPerCall;
    private int _sweepPos;
    private bool disposed;

    /// <summary>Creates and prepares a state: libraries, searchers, built-in modules, "CS", the sandbox.</summary>
    /// <exception cref="InvalidProgramException">The native library is not version 105.</exception>
    public LuaEnv(LuaEnvOptions? options = null)
    {
        Options = options ?? new LuaEnvOptions();
        int version = Options.NativeVersion();
        if (version != Pomix.LibVersion)
        {
            throw new InvalidProgramException("wrong lib version expect:" + Pomix.LibVersion + " but got:" + version);
        }

        Generation = Interlocked.Increment(ref s_generation);
        RaisesNatively = Options.NativeRaise && LuaRaise.Available;
        _lua = new KeraLua.Lua(openLibs: true);
        rawL = _lua.Handle;
        _panic = OnPanic;
        try
        {
            Setup(rawL);
        }
        catch
        {
            _lua.Close();
            rawL = IntPtr.Zero;
            disposed = true;
            throw;
        }
    }

    public LuaEnvOptions Options { get; }

    /// <summary>Whether managed functions raise their failures natively (see <see cref="LuaRaise"/>).</summary>
    public bool RaisesNatively { get; }

    /// <summary>Unique per environment in the process; raised by every new environment.</summary>
    public int Generation { get; }

    /// <summary>The state; raises <see cref="InvalidOperationException"/> once disposed.</summary>
    /// <remarks>Also raises on any thread but the one that created the environment: a Lua state is not thread-safe,
    /// and a callback run on a worker thread must not reach it.</remarks>
    public IntPtr L
    {
        get
        {
            if (disposed)
            {
                throw new InvalidOperationException(DisposedMessage);
            }

            if (Environment.CurrentManagedThreadId != _ownerThread)
            {
                throw new InvalidOperationException("a Lua environment is used only on the thread that created it");
            }

            return rawL;
        }
    }

    public bool IsDisposed => disposed;

    /// <summary>The global table.</summary>
    public LuaTable Global { get; private set; } = null!;

    /// <summary>How many binding entry points are running on the stack; above 0 the call came from a script.</summary>
    public int CallDepth { get; internal set; }

    /// <summary>True while a script is calling into managed code.</summary>
    public bool IsInScriptCall => CallDepth > 0;

    internal ObjectTranslator Translator => translator ?? throw new InvalidOperationException(DisposedMessage);

    internal LuaCallback GcCallback { get; private set; } = null!;

    /// <summary>The number of objects the scripts can currently reach through proxies.</summary>
    public int ObjectCount => Translator.Count;

    /// <summary>Appends a loader for <c>require</c>; loaders are asked in the order added.</summary>
    public void AddLoader(CustomLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        customLoaders.Add(loader);
    }

    /// <summary>Adds a built-in module that <c>require</c> serves before any content file.</summary>
    public void AddBuildin(string name, LuaCallback opener)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(opener);
        IntPtr L = this.L;
        buildin_initer[name] = opener;
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _buildinRef);
        LuaMarshal.PushString(L, name);
        PushFunction(L, opener, -1);
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_settop(L, -2);
    }

    /// <summary>Runs a chunk in protected mode (in <paramref name="env"/> when given) and returns its results.</summary>
    /// <exception cref="LuaException">The chunk failed to load or raised an error.</exception>
    public unsafe object?[] DoString(string chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        return DoBytes(Encoding.UTF8.GetBytes(chunk), chunkName, env);
    }

    /// <summary>Runs a chunk given as bytes; see <see cref="DoString"/>.</summary>
    public unsafe object?[] DoBytes(ReadOnlySpan<byte> chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        IntPtr L = this.L;
        int top = LuaApi.lua_gettop(L);
        try
        {
            LuaApi.CheckStack(L, 4);
            PushHelper(L, LuaHelper.Handler);
            Load(L, chunk, chunkName);
            if (env != null)
            {
                env.PushTo(L, this);
                if (LuaApi.lua_setupvalue(L, -2, 1) == null)
                {
                    LuaApi.lua_settop(L, -2);
                }
            }

            if (LuaApi.lua_pcall(L, 0, LuaApi.LUA_MULTRET, top + 1) != LuaApi.LUA_OK)
            {
                throw TakeError(L, -1);
            }

            int n = LuaApi.lua_gettop(L) - top - 1;
            var results = new object?[n];
            for (int i = 0; i < n; i++)
            {
                results[i] = Translator.ReadAny(L, top + 2 + i);
            }

            return results;
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>Releases queued handle references, then checks up to 20 object-table entries and drops destroyed engine objects.</summary>
    public void Tick()
    {
        IntPtr L = this.L;
        lock (refQueue)
        {
            while (refQueue.Count > 0)
            {
                LuaApi.luaL_unref(L, LuaApi.LUA_REGISTRYINDEX, refQueue.Dequeue());
            }
        }

        var tr = Translator;
        int capacity = tr.Capacity;
        if (capacity <= 1)
        {
            return;
        }

        int pos = last_check_point < 1 || last_check_point >= capacity ? 1 : last_check_point;
        int checks = Math.Min(max_check_per_tick, capacity - 1);
        for (int i = 0; i < checks; i++)
        {
            if (tr.EntryAt(pos) is { } o && !ObjectValidCheck(o))
            {
                tr.Drop(L, pos);
            }

            pos = pos + 1 >= capacity ? 1 : pos + 1;
        }

        last_check_point = pos;
    }

    /// <summary>Arms the incremental sweep: <paramref name="num"/> entries per call, walking down from the last entry.</summary>
    public void ClearNullStart(int num)
    {
        _sweepPerCall = num;
        _sweepPos = Translator.Capacity - 1;
    }

    /// <summary>One step of the incremental sweep. It marks no entry: the regular <see cref="Tick"/> drops destroyed objects.</summary>
    public void ClearNull()
    {
        if (_sweepPerCall < 1 || disposed)
        {
            return;
        }

        for (int i = 0; i <= _sweepPerCall && _sweepPos > 0; i++)
        {
            _sweepPos--;
        }

        if (_sweepPos <= 0)
        {
            _sweepPos = Translator.Capacity - 1;
        }
    }

    /// <summary>Pays, on any thread, the one-time cost of the binding's first compiled member (the expression
    /// compiler's own start), so the first script that touches a class does not wait for it.</summary>
    public static void PrepareMemberCompiler() => MemberCompiler.Prepare();

    /// <summary>Compiles, on any thread, the invokers of the members a list written by <see cref="SaveMemberList"/>
    /// names, for every environment of the process to share; a list this build cannot use compiles nothing. With
    /// <paramref name="registry"/>, it also reads ahead the reflection of the listed members' types.</summary>
    /// <returns>How many invokers it compiled.</returns>
    public static int PrepareMembers(string listPath, LuaTypeRegistry? registry = null)
    {
        ArgumentNullException.ThrowIfNull(listPath);
        return InvokerCache.CompileList(listPath, registry);
    }

    /// <summary>Writes the list of the members whose invokers the process has compiled so far, in order, for
    /// <see cref="PrepareMembers"/> at the next start; members compiled later are not listed.</summary>
    public static void SaveMemberList(string listPath)
    {
        ArgumentNullException.ThrowIfNull(listPath);
        InvokerCache.SaveList(listPath);
    }

    /// <summary>Compiles, on any thread, the thunks that turn Lua functions into delegates of these types, for
    /// every environment of the process to share.</summary>
    /// <exception cref="ArgumentException">A type is not a delegate type the binding can make.</exception>
    public static void PrepareDelegates(params Type[] delegateTypes)
    {
        ArgumentNullException.ThrowIfNull(delegateTypes);
        foreach (var type in delegateTypes)
        {
            DelegateFactory.Prepare(type);
        }
    }

    /// <summary>True unless <paramref name="o"/> is an engine object that has been destroyed.</summary>
    public static bool ObjectValidCheck(object o) => !EngineObjects.IsDestroyed(o);

    /// <summary>Collects garbage, closes the state and drops the object table; a second call does nothing.</summary>
    /// <remarks>Once the player has quit the process ends, so the managed collections around the close are left
    /// out: they only hand memory back sooner.</remarks>
    /// <exception cref="LuaScriptException">Called from inside a script call of this environment.</exception>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        if (CallDepth > 0)
        {
            throw new LuaScriptException(Options.TraceTag + "not allowed from script; use Restart(option) or RequestToRestart");
        }

        bool collect = Engine.Application.isPlaying;
        if (collect)
        {
            GC.Collect();
        }

        Dispose(true);
        if (collect)
        {
            GC.Collect();
        }
    }

    /// <summary>True while the state is being collected and closed; only the proxies' finalisers reach managed code then.</summary>
    internal bool IsClosing { get; private set; }

    private void Dispose(bool disposing)
    {
        if (disposed)
        {
            return;
        }

        Tick();
        IntPtr L = rawL;
        Pomix.luaclose_net(L);
        FsniModule.CloseAll(this);

        // The last collection and the close run the scripts' finalisers, and Lua turns its hooks off inside them,
        // so nothing can stop an endless one. They run on a thread of their own: past the time limit the release
        // goes on and leaves that thread, the state and what it holds behind.
        IsClosing = true;
        var closer = new Thread(() =>
        {
            LuaApi.lua_gc(L, LuaApi.LUA_GCCOLLECT, 0);
            _lua.Close();
        })
        {
            IsBackground = true,
            Name = "Lua close",
        };
        closer.Start();
        if (closer.Join(Options.FinaliserTimeout))
        {
            Pomix.ReleaseStrings(L);
            foreach (var h in _handles)
            {
                h.Free();
            }
        }
        else
        {
            EngineObjects.LogError("[Lua] a finaliser still runs " + Options.FinaliserTimeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " s into closing the state; the release goes on without it");
        }

        _handles.Clear();
        translator = null;
        rawL = IntPtr.Zero;
        disposed = true;
    }

    /// <summary>Queues a handle's reference for release at the next tick; safe from any thread.</summary>
    internal void EnqueueRelease(int reference)
    {
        if (disposed)
        {
            return;
        }

        lock (refQueue)
        {
            refQueue.Enqueue(reference);
        }
    }

    /// <summary>The number of handle references waiting for the next tick.</summary>
    public int PendingReleases
    {
        get
        {
            lock (refQueue)
            {
                return refQueue.Count;
            }
        }
    }

    private int OnPanic(IntPtr L)
    {
        string text = LuaMarshal.ToText(L, -1) ?? LuaException.UnknownError;
        EngineObjects.LogError("[Lua] unprotected error, the Lua state aborts: " + text);
        return 0;
    }
}
