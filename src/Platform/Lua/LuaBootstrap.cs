namespace Platform.Lua;

/// <summary>The binding's Lua-side helpers, run once per state before anything else.</summary>
/// <remarks>
/// Managed functions report failure by returning the error marker and a message. Where the native entry points
/// are missing, the wrappers made here raise the error from Lua code, so no Lua error ever unwinds managed frames. The member dispatchers look methods,
/// getters and setters up in per-type Lua tables first and ask the managed resolver only on a miss.
/// </remarks>
internal static class LuaBootstrap
{
    /// <summary>
    /// Called with the error and method markers and whether managed functions raise natively; returns the helper
    /// table. Raising natively, the functions a resolver hands out already raise, and <c>wrap</c> keeps them.
    /// </summary>
    public const string Core = """
        local ERR, METHOD, NATIVE = ...
        local error, rawget, rawset, select, type = error, rawget, rawset, select, type
        local traceback = debug.traceback

        local function pass(r, ...)
          if r == ERR then error((...), 0) end
          return r, ...
        end

        local fixed = {
          [0] = function(f) return function() local r, e = f() if r == ERR then error(e, 0) end return r end end,
          [1] = function(f) return function(a) local r, e = f(a) if r == ERR then error(e, 0) end return r end end,
          [2] = function(f) return function(a, b) local r, e = f(a, b) if r == ERR then error(e, 0) end return r end end,
          [3] = function(f) return function(a, b, c) local r, e = f(a, b, c) if r == ERR then error(e, 0) end return r end end,
          [4] = function(f) return function(a, b, c, d) local r, e = f(a, b, c, d) if r == ERR then error(e, 0) end return r end end,
          [5] = function(f) return function(a, b, c, d, g) local r, e = f(a, b, c, d, g) if r == ERR then error(e, 0) end return r end end,
        }

        local function wrap(f, arity)
          if NATIVE then return f end
          local mk = arity and fixed[arity]
          if mk then return mk(f) end
          return function(...) return pass(f(...)) end
        end

        local function make_index(methods, getters, resolve)
          return function(self, k)
            local m = methods[k]
            if m ~= nil then return m or nil end
            local g = getters[k]
            if g ~= nil then
              local v, e = g(self)
              if v == ERR then error(e, 0) end
              return v
            end
            local tag, a, b = resolve(self, k)
            if tag == METHOD then
              local w = wrap(a, b)
              methods[k] = w
              return w
            end
            if tag == ERR then error(a, 0) end
            return tag
          end
        end

        local function make_newindex(setters, resolve_set)
          return function(self, k, v)
            local s = setters[k]
            if s == nil then
              local tag, a = resolve_set(self, k)
              if tag == ERR then error(a, 0) end
              s = tag
            end
            local r, e = s(self, v, k)
            if r == ERR then error(e, 0) end
          end
        end

        local function make_class_index(getters, resolve)
          return function(cls, k)
            local g = getters[k]
            if g ~= nil then
              local v, e = g(cls)
              if v == ERR then error(e, 0) end
              return v
            end
            local tag, a, b = resolve(cls, k)
            if tag == METHOD then
              local w = wrap(a, b)
              rawset(cls, k, w)
              return w
            end
            if tag == ERR then error(a, 0) end
            return tag
          end
        end

        local function make_ns_index(resolve)
          return function(ns, k)
            local v, e = resolve(ns, k)
            if v == ERR then error(e, 0) end
            return v
          end
        end

        local last = {}
        local function handler(e)
          last.tb = traceback(nil, 2)
          return e
        end

        return {
          wrap = wrap,
          make_index = make_index,
          make_newindex = make_newindex,
          make_class_index = make_class_index,
          make_class_newindex = make_newindex,
          make_ns_index = make_ns_index,
          getfield = function(t, k) return t[k] end,
          setfield = function(t, k, v) t[k] = v end,
          handler = handler,
          last = last,
        }
        """;

    /// <summary>
    /// The standard initialisation chunk (chunk name "Init"): the global class namespace, <c>typeof</c>, the
    /// printing function and the searchers. Called with the helper functions the managed side made.
    /// </summary>
    public const string Init = """
        local cs, typeof_fn, log, searchers_in, buildin = ...
        local select, tostring, concat = select, tostring, table.concat

        CS = cs
        typeof = typeof_fn

        print = function(...)
          local n = select('#', ...)
          local parts = {}
          for i = 1, n do parts[i] = tostring((select(i, ...))) end
          log(concat(parts, "\t"))
        end

        local searchers = package.searchers
        if type(searchers) ~= "table" then return false end
        local preload = searchers[1]
        for i = #searchers, 1, -1 do searchers[i] = nil end
        searchers[1] = preload
        searchers[2] = function(name)
          local opener = buildin[name]
          if opener then return opener, ":buildin" end
          return "no builtin module '" .. name .. "'"
        end
        searchers[3] = searchers_in.custom
        searchers[4] = searchers_in.resources
        searchers[5] = searchers_in.files
        searchers[6] = searchers_in.streaming
        return true
        """;

    /// <summary>
    /// Removes the functions that run commands or load native code and confines the file functions; called
    /// with the managed path check (path, write) that returns the resolved path or raises.
    /// </summary>
    public const string Sandbox = """
        local check = ...
        local io, os, package = io, os, package
        local open, lines, input, output = io.open, io.lines, io.input, io.output
        local remove, rename, load_file = os.remove, os.rename, loadfile
        local type, select, ipairs = type, select, ipairs

        os.execute, io.popen, os.exit, package.loadlib, os.tmpname = nil, nil, nil, nil, nil
        package.cpath = ""

        io.open = function(path, mode)
          local m = mode or "r"
          return open(check(path, m:find("[wa+]") ~= nil), m)
        end
        io.lines = function(path, ...)
          if path == nil then return lines() end
          return lines(check(path, false), ...)
        end
        io.input = function(f)
          if type(f) == "string" then return input(check(f, false)) end
          return input(f)
        end
        io.output = function(f)
          if type(f) == "string" then return output(check(f, true)) end
          return output(f)
        end
        os.remove = function(path) return remove(check(path, true)) end
        os.rename = function(a, b) return rename(check(a, true), check(b, true)) end
        -- Lua does not verify bytecode, so a hand-made binary chunk can corrupt memory: every load is text only.
        _G.loadfile = function(path, mode, ...)
          if path == nil then return nil, "loadfile needs a file name" end
          if select('#', ...) > 0 then return load_file(check(path, false), "t", ...) end
          return load_file(check(path, false), "t")
        end
        local raw_load = load
        _G.load = function(chunk, name, mode, ...)
          if select('#', ...) > 0 then return raw_load(chunk, name, "t", ...) end
          return raw_load(chunk, name, "t")
        end

        -- Searching a path tells whether a file exists, so the candidates are confined like io.open.
        package.searchpath = function(name, path, sep, rep)
          if type(name) ~= "string" or type(path) ~= "string" then
            error("bad argument to 'searchpath' (string expected)", 2)
          end
          sep, rep = sep or ".", rep or "/"
          if sep ~= "" then name = name:gsub(sep:gsub("%W", "%%%0"), (rep:gsub("%%", "%%%%"))) end
          local misses = {}
          for template in path:gmatch("[^;]+") do
            local candidate = template:gsub("%?", (name:gsub("%%", "%%%%")))
            local f = open(check(candidate, false), "r")
            if f then f:close() return candidate end
            misses[#misses + 1] = "\n\tno file '" .. candidate .. "'"
          end
          return nil, table.concat(misses)
        end

        -- Upvalues, locals, hooks and the registry would hand scripts the unconfined functions above and the
        -- binding's own tables: content keeps tracebacks, source information and the allocation-log switches.
        local full = debug
        local getinfo, running = full.getinfo, coroutine.running
        local safe = {
          traceback = full.traceback,
          -- Levels count from the caller of this wrapper, as they would from the caller of the real function.
          getinfo = function(a, b, c)
            local t
            if type(a) == "number" then
              t = getinfo(a + 1, b)
            elseif type(a) == "thread" and a == running() and type(b) == "number" then
              t = getinfo(a, b + 1, c)
            elseif type(a) == "thread" then
              t = getinfo(a, b, c)
            else
              t = getinfo(a, b)
            end
            if type(t) == "table" then t.func, t.activelines = nil, nil end
            return t
          end,
        }
        for _, k in ipairs({ "alloctab", "rehashtab", "allocstring", "allocclosure", "allocudata" }) do
          safe[k] = full[k]
        end
        debug = safe
        package.loaded.debug = safe
        """;
}
