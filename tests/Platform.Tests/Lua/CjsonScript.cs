namespace Platform.Tests.Lua;

/// <summary>A Lua environment with "cjson" loaded as <c>cjson</c> and small helpers for reading results back.</summary>
/// <remarks>
/// <c>hex(s)</c> spells a string's bytes, so any octet crosses intact; <c>describe(v)</c> names a value with its
/// Lua kind ("integer 1", "float 1.5", "string 41", "null"); <c>fails(f, ...)</c> returns the message of the error
/// that <c>f(...)</c> raises, and raises itself when the call succeeds.
/// </remarks>
internal sealed class CjsonScript : IDisposable
{
    private const string Prelude = """
        local cjson = require 'cjson'
        local function hex(s)
          return (s:gsub('.', function(c) return string.format('%02x', c:byte()) end))
        end
        local function describe(v)
          local kind = math.type(v)
          if kind == 'float' then
            if v ~= v then return 'float nan' end
            return 'float ' .. string.format('%.17g', v)
          elseif kind == 'integer' then
            return 'integer ' .. v
          elseif v == cjson.null then
            return 'null'
          elseif type(v) == 'string' then
            return 'string ' .. hex(v)
          end
          return type(v) .. ' ' .. tostring(v)
        end
        local function fails(f, ...)
          local ok, e = pcall(f, ...)
          if ok then error('no error raised', 0) end
          return e
        end

        """;

    private readonly LuaFixture _fixture = new();

    public object? Eval(string code) => _fixture.Eval(Prelude + code);

    public object?[] Run(string code) => _fixture.Run(Prelude + code);

    /// <summary>The message of the error raised by the Lua statements <paramref name="code"/>.</summary>
    public string? ErrorOf(string code) => (string?)Eval("return fails(function() " + code + " end)");

    public void Dispose() => _fixture.Dispose();
}
