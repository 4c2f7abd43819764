using System.Runtime.InteropServices;
using Platform.Native;

namespace Platform.Lua;

/// <summary>The object table of one Lua state: managed objects behind userdata proxies, one proxy per object.</summary>
/// <remarks>
/// A proxy is a 16-byte userdata holding a marker, the entry index and the entry's serial. A weak-valued Lua
/// table maps entry indexes to live proxies, so pushing an object again gives the same userdata; the reverse
/// map finds the entry of an object. An entry's serial changes whenever the entry is dropped, so a proxy left
/// over from a dropped entry is recognised as stale even after its index is reused. Main thread only.
/// </remarks>
internal sealed unsafe partial class ObjectTranslator
{
    internal const int ProxyMagic = 0x4A424F46;

    private readonly Dictionary<object, int> _reverse = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> _free = new();
    private readonly Dictionary<Type, TypeBinding> _bindings = [];
    private readonly List<TypeBinding> _bindingsById = [];
    private object?[] _objects = new object?[256];
    private int[] _serials = new int[256];
    private int _top = 1;
    private int _nextSerial = 1;
    private Type? _lastType;
    private TypeBinding? _lastBinding;

    public ObjectTranslator(LuaEnv env, IntPtr L)
    {
        Env = env;
        LuaApi.lua_createtable(L, 0, 0);
        LuaApi.lua_createtable(L, 0, 1);
        LuaMarshal.PushString(L, "v");
        SetField(L, -2, "__mode");
        LuaApi.lua_setmetatable(L, -2);
        CacheRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        Delegates = new DelegateCache(this);
    }

    public LuaEnv Env { get; }

    public LuaTypeRegistry Registry => Env.Options.Registry;

    public DelegateCache Delegates { get; }

    /// <summary>Registry reference of the weak table from entry index to proxy.</summary>
    public int CacheRef { get; }

    /// <summary>One past the highest entry index in use so far.</summary>
    public int Capacity => _top;

    /// <summary>The number of objects in the table.</summary>
    public int Count => _reverse.Count + CountValueEntries();

    public object? EntryAt(int index) => index > 0 && index < _top ? _objects[index] : null;

    public bool Contains(object o) => _reverse.ContainsKey(o);

    public void PushObject(IntPtr L, object? o)
    {
        switch (o)
        {
            case null:
                LuaApi.lua_pushnil(L);
                return;
            case string s:
                LuaMarshal.PushString(L, s);
                return;
            case bool b:
                LuaMarshal.PushBoolean(L, b);
                return;
            case int i:
                LuaApi.lua_pushinteger(L, i);
                return;
            case long l:
                LuaApi.lua_pushinteger(L, l);
                return;
            case double d:
                LuaApi.lua_pushnumber(L, d);
                return;
            case float f:
                LuaApi.lua_pushnumber(L, f);
                return;
            case byte[] bytes:
                LuaMarshal.PushBytes(L, bytes);
                return;
            case LuaBase handle:
                handle.PushTo(L, Env);
                return;
            case UnmanagedDataView view:
                LuaMarshal.PushView(L, view);
                return;
            case LuaStringView sv:
                Pomix.lua_pushtstr(L, sv.pointer);
                return;
            case Enum e:
                LuaApi.lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case IConvertible c when o.GetType().IsPrimitive:
                PushPrimitive(L, c);
                return;
        }

        Type type = o.GetType();
        TypeBinding binding = type == _lastType ? _lastBinding! : Bind(type);
        if (type.IsValueType)
        {
            int index = Allocate(o);
            NewProxy(L, index, binding);
            return;
        }

        if (_reverse.TryGetValue(o, out int existing))
        {
            if (TryPushCached(L, existing))
            {
                return;
            }

            // The old proxy is unreachable and awaits finalisation; a new one takes the entry over.
            _serials[existing] = _nextSerial++;
            NewProxy(L, existing, binding);
            return;
        }

        int created = Allocate(o);
        _reverse[o] = created;
        NewProxy(L, created, binding);
    }

    /// <summary>The object behind the proxy at <paramref name="idx"/>, or null for anything else (stale proxies included).</summary>
    public object? ToObject(IntPtr L, int idx)
    {
        ProxyState state = Inspect(L, idx, out object? o);
        return state == ProxyState.Live ? o : null;
    }

    /// <summary>True when the value at <paramref name="idx"/> is one of this table's proxies, live or stale.</summary>
    public bool IsProxy(IntPtr L, int idx) => Inspect(L, idx, out _) != ProxyState.NotAProxy;

    /// <summary>The live object behind the proxy used as the target of a member; raises the script-facing errors otherwise.</summary>
    public object GetTarget(IntPtr L, int idx, string member)
    {
        switch (Inspect(L, idx, out object? o))
        {
            case ProxyState.Live:
                if (EngineObjects.IsDestroyed(o!))
                {
                    throw new LuaScriptException(Env.Options.TraceTag + "object destroyed: " + member);
                }

                return o!;
            case ProxyState.Stale:
                throw new LuaScriptException(Env.Options.TraceTag + "object destroyed: " + member);
            default:
                throw new LuaScriptException(
                    $"{Env.Options.TraceTag}bad self to {member} (object expected, got {LuaMarshal.TypeName(L, idx)}); call methods with ':'");
        }
    }

    /// <summary>The object for the first parameter of an extension method: a stale proxy gives null, so null tests work.</summary>
    public object? GetExtensionSelf(IntPtr L, int idx, string member)
    {
        return Inspect(L, idx, out object? o) switch
        {
            ProxyState.Live => o,
            ProxyState.Stale => null,
            _ => LuaApi.lua_type(L, idx) == LuaApi.LUA_TNIL
                ? null
                : throw new LuaScriptException($"{Env.Options.TraceTag}bad self to {member} (object expected, got {LuaMarshal.TypeName(L, idx)})"),
        };
    }

    /// <summary>Replaces the boxed value of a value-type proxy, for members that change a copy.</summary>
    public void ReplaceValue(IntPtr L, int idx, object boxed)
    {
        if (Inspect(L, idx, out _) == ProxyState.Live)
        {
            var p = (ProxyData*)LuaApi.lua_touserdata(L, idx);
            _objects[p->Index] = boxed;
        }
    }

    public TypeBinding Bind(Type type)
    {
        if (!_bindings.TryGetValue(type, out var b))
        {
            b = new TypeBinding(this, type, _bindingsById.Count);
            _bindings[type] = b;
            _bindingsById.Add(b);
        }

        _lastType = type;
        _lastBinding = b;
        return b;
    }

    public TypeBinding? BindingById(long id) => id >= 0 && id < _bindingsById.Count ? _bindingsById[(int)id] : null;

    /// <summary>Drops the entry a finalised proxy held, unless a newer proxy has taken the entry over.</summary>
    public void Collect(IntPtr L, int idx)
    {
        IntPtr p = LuaApi.lua_touserdata(L, idx);
        if (p == IntPtr.Zero || LuaApi.lua_rawlen(L, idx) != (ulong)sizeof(ProxyData))
        {
            return;
        }

        var d = (ProxyData*)p;
        if (d->Magic == ProxyMagic && d->Index > 0 && d->Index < _top && _serials[d->Index] == d->Serial)
        {
            Release(d->Index);
        }
    }

    /// <summary>Drops the entry at <paramref name="index"/> and its cached proxy (the sweep of destroyed objects).</summary>
    public void Drop(IntPtr L, int index)
    {
        if (_objects[index] is null)
        {
            return;
        }

        Release(index);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, CacheRef);
        LuaApi.lua_pushnil(L);
        LuaApi.lua_rawseti(L, -2, index);
        LuaApi.lua_settop(L, -2);
    }

    internal static void SetField(IntPtr L, int tableIdx, string key)
    {
        // Raw set of the value on top into the table at tableIdx, with key pushed below nothing else.
        int t = LuaApi.lua_absindex(L, tableIdx);
        LuaMarshal.PushString(L, key);
        LuaApi.lua_rotate(L, -2, 1);
        LuaApi.lua_rawset(L, t);
    }

    private void PushPrimitive(IntPtr L, IConvertible c)
    {
        var ic = System.Globalization.CultureInfo.InvariantCulture;
        switch (c.GetTypeCode())
        {
            case TypeCode.Char:
                LuaApi.lua_pushinteger(L, c.ToChar(ic));
                break;
            case TypeCode.Single:
            case TypeCode.Double:
            case TypeCode.Decimal:
                LuaApi.lua_pushnumber(L, c.ToDouble(ic));
                break;
            case TypeCode.UInt64:
                LuaApi.lua_pushinteger(L, unchecked((long)c.ToUInt64(ic)));
                break;
            default:
                LuaApi.lua_pushinteger(L, c.ToInt64(ic));
                break;
        }
    }

    private bool TryPushCached(IntPtr L, int index)
    {
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, CacheRef);
        if (LuaApi.lua_rawgeti(L, -1, index) == LuaApi.LUA_TUSERDATA)
        {
            var d = (ProxyData*)LuaApi.lua_touserdata(L, -1);
            if (d->Serial == _serials[index])
            {
                LuaApi.lua_rotate(L, -2, 1);
                LuaApi.lua_settop(L, -2);
                return true;
            }
        }

        LuaApi.lua_settop(L, -3);
        return false;
    }

    private void NewProxy(IntPtr L, int index, TypeBinding binding)
    {
        var d = (ProxyData*)LuaApi.lua_newuserdatauv(L, (nuint)sizeof(ProxyData), 0);
        d->Magic = ProxyMagic;
        d->Index = index;
        d->Serial = _serials[index];
        d->Pad = 0;
        binding.PushMetatable(L);
        LuaApi.lua_setmetatable(L, -2);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, CacheRef);
        LuaApi.lua_pushvalue(L, -2);
        LuaApi.lua_rawseti(L, -2, index);
        LuaApi.lua_settop(L, -2);
    }

    private ProxyState Inspect(IntPtr L, int idx, out object? o)
    {
        o = null;
        IntPtr p = LuaApi.lua_touserdata(L, idx);
        if (p == IntPtr.Zero || LuaApi.lua_type(L, idx) != LuaApi.LUA_TUSERDATA
            || LuaApi.lua_rawlen(L, idx) != (ulong)sizeof(ProxyData))
        {
            return ProxyState.NotAProxy;
        }

        var d = (ProxyData*)p;
        if (d->Magic != ProxyMagic || d->Index <= 0 || d->Index >= _top)
        {
            return ProxyState.NotAProxy;
        }

        if (_serials[d->Index] != d->Serial || _objects[d->Index] is null)
        {
            return ProxyState.Stale;
        }

        o = _objects[d->Index];
        return ProxyState.Live;
    }

    private int Allocate(object o)
    {
        int index;
        if (_free.Count > 0)
        {
            index = _free.Pop();
        }
        else
        {
            if (_top == _objects.Length)
            {
                Array.Resize(ref _objects, _objects.Length * 2);
                Array.Resize(ref _serials, _serials.Length * 2);
            }

            index = _top++;
        }

        _objects[index] = o;
        _serials[index] = _nextSerial++;
        return index;
    }

    private void Release(int index)
    {
        object? o = _objects[index];
        if (o is null)
        {
            return;
        }

        if (!o.GetType().IsValueType)
        {
            _reverse.Remove(o);
        }

        _objects[index] = null;
        _serials[index] = _nextSerial++;
        _free.Push(index);
    }

    private int CountValueEntries()
    {
        int n = 0;
        for (int i = 1; i < _top; i++)
        {
            if (_objects[i] is { } o && o.GetType().IsValueType)
            {
                n++;
            }
        }

        return n;
    }

    private enum ProxyState
    {
        NotAProxy,
        Live,
        Stale,
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct ProxyData
    {
        public int Magic;
        public int Index;
        public int Serial;
        public int Pad;
    }
}
