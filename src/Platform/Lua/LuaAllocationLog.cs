using System.Globalization;
using System.Text;
using Platform.Native;

namespace Platform.Lua;

/// <summary>
/// The allocation-log switches of the Lua <c>debug</c> table: <c>alloctab</c>, <c>rehashtab</c>,
/// <c>allocstring</c>, <c>allocclosure</c> and <c>allocudata</c>.
/// </summary>
/// <remarks>
/// <c>debug.alloctab(n)</c> with n ≥ 1 counts the native library's table allocations by name, source and line
/// and writes the sorted counts to the log as soon as one key passes n, then starts afresh; n &lt; 1 switches
/// the log off. The string switch counts by the string's text. Each switch has its own threshold and counts.
/// </remarks>
public sealed class LuaAllocationLog
{
    private const int SourceLimit = 60;

    private readonly LuaEnv _env;
    private readonly Switch[] _switches;
    private readonly StringBuilder _text = new();

    internal LuaAllocationLog(LuaEnv env)
    {
        _env = env;
        _switches =
        [
            new Switch(this, AllocLogKind.Table, "alloctab"),
            new Switch(this, AllocLogKind.Rehash, "rehashtab"),
            new Switch(this, AllocLogKind.String, "allocstring"),
            new Switch(this, AllocLogKind.Closure, "allocclosure"),
            new Switch(this, AllocLogKind.Userdata, "allocudata"),
        ];
    }

    /// <summary>The threshold a switch was last set to; 0 when off.</summary>
    public int Threshold(AllocLogKind kind) => _switches[(int)kind].Threshold;

    /// <summary>The count of one key since the last report.</summary>
    public int Count(AllocLogKind kind, string key) => _switches[(int)kind].Counts.GetValueOrDefault(key);

    /// <summary>Sets a switch as the script function does.</summary>
    public void Set(AllocLogKind kind, long n) => _switches[(int)kind].Set(n);

    internal void Register(IntPtr L)
    {
        int top = LuaApi.lua_gettop(L);
        LuaMarshal.PushString(L, "_LOADED");
        LuaApi.lua_rawget(L, LuaApi.LUA_REGISTRYINDEX);
        LuaMarshal.PushString(L, "debug");
        if (LuaApi.lua_rawget(L, -2) == LuaApi.LUA_TTABLE)
        {
            foreach (var s in _switches)
            {
                var sw = s;
                _env.PushFunction(L, "debug." + sw.Name, state =>
                {
                    sw.Set(LuaMarshal.ReadInteger(state, 1, 1));
                    return 0;
                });
                ObjectTranslator.SetField(L, -2, sw.Name);
            }
        }

        LuaApi.lua_settop(L, top);
    }

    private void Report(Switch sw)
    {
        _text.Clear();
        foreach (var (key, count) in sw.Counts.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal))
        {
            _text.Append(key).Append('|').Append(count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        sw.Counts.Clear();
        (_env.Options.Log ?? EngineObjects.LogInfo)(_text.ToString());
    }

    private sealed class Switch
    {
        private readonly LuaAllocationLog _owner;
        private readonly AllocLogKind _kind;

        public Switch(LuaAllocationLog owner, AllocLogKind kind, string name)
        {
            _owner = owner;
            _kind = kind;
            Name = name;
        }

        public string Name { get; }

        public int Threshold { get; private set; }

        public Dictionary<string, int> Counts { get; } = new(StringComparer.Ordinal);

        public void Set(long n)
        {
            bool on = n >= 1;
            Threshold = on ? (int)Math.Min(n, int.MaxValue) : 0;
            switch (_kind)
            {
                case AllocLogKind.Table:
                    Pomix.lua_logalloctab(on ? OnAlloc : null);
                    break;
                case AllocLogKind.Rehash:
                    Pomix.lua_logrehashtab(on ? OnAlloc : null);
                    break;
                case AllocLogKind.String:
                    Pomix.lua_logallocstring(on ? OnString : null);
                    break;
                case AllocLogKind.Closure:
                    Pomix.lua_logallocclosure(on ? OnAlloc : null);
                    break;
                case AllocLogKind.Userdata:
                    Pomix.lua_logallocudata(on ? OnAlloc : null);
                    break;
            }
        }

        private void OnAlloc(string name, string source, int line)
        {
            if (source.Length > SourceLimit)
            {
                source = source[^SourceLimit..];
            }

            Count(name + ":" + source + ":" + line.ToString(CultureInfo.InvariantCulture));
        }

        private void OnString(ReadOnlySpan<byte> text) => Count(Encoding.UTF8.GetString(text));

        private void Count(string key)
        {
            int n = Counts.GetValueOrDefault(key) + 1;
            Counts[key] = n;
            if (Threshold > 0 && n > Threshold)
            {
                _owner.Report(this);
            }
        }
    }
}
